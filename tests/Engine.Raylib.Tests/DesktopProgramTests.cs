/*
 * Checks the desktop program from its option parser up to whole runs in a separate process. Parser
 * and local server tests call the program's classes directly, while run tests start the program
 * with its data folders inside a temporary folder and judge it by exit code, log text and
 * screenshot pixels. Runs are started with the local servers off, so a test that needs a server
 * starts one itself on a port the system picks and passes its address on. The pixel helpers read
 * colours as RGBA with rows counted from the top. Window runs need a reachable display and a
 * finished build with its content.
 */
using System.Diagnostics;
using Desktop;

namespace Engine.Raylib.Tests;

public class DesktopProgramTests
{
    /// <summary>
    /// The columns give headless, frames and screenshot; the other three options are expected from
    /// the text of the line itself. A new row therefore has to use the values out.png and kept,
    /// which the checks below spell out.
    /// </summary>
    [Theory]
    [InlineData("", false, null, false)]
    [InlineData("--headless --frames 3", true, 3, false)]
    [InlineData("--frames 30 --screenshot out.png", false, 30, true)]
    [InlineData("--screenshot out.png --headless", true, null, true)]
    [InlineData("--no-local-servers --headless", true, null, false)]
    [InlineData("--headless --sample-update", true, null, false)]
    [InlineData("--servers-data kept --headless", true, null, false)]
    public void ReadsItsOptions(string line, bool headless, int? frames, bool screenshot)
    {
        var options = DesktopOptions.Parse(Split(line), out string? error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal((headless, frames), (options.Headless, options.Frames));
        Assert.Equal(line.Contains("--no-local-servers"), options.NoLocalServers);
        Assert.Equal(line.Contains("--sample-update"), options.SampleUpdate);
        // File and folder options come back as full paths, resolved against the current directory;
        // an option not given stays null.
        Assert.Equal(screenshot ? Path.GetFullPath("out.png") : null, options.Screenshot);
        Assert.Equal(line.Contains("--servers-data") ? Path.GetFullPath("kept") : null, options.ServersData);
    }

    /// <summary>
    /// The second column is text the error must contain: the option's name when its value is
    /// missing, or the quoted word when that word is not accepted. An option in the place of a
    /// value counts as missing, as in "--screenshot --headless", and 99999999999 is refused because
    /// it exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "\"0\"")]
    [InlineData("--frames -2", "\"-2\"")]
    [InlineData("--frames 3x", "\"3x\"")]
    [InlineData("--frames 99999999999", "\"99999999999\"")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--screenshot --headless", "--screenshot")]
    [InlineData("--headless --fast", "\"--fast\"")]
    [InlineData("--servers-data", "--servers-data")]
    [InlineData("--servers-data --headless", "--servers-data")]
    public void SaysWhatIsWrongWithAMistakenCommandLine(string line, string named)
    {
        Assert.Null(DesktopOptions.Parse(Split(line), out string? error));
        Assert.Contains(named, error);
    }

    [Fact]
    public async Task LocalServersStartTheGameServerAndAPortInUseGivesOneWarningNamingIt()
    {
        // Port 0 lets the system choose a free port, and the started listener keeps it occupied
        // while the first set of servers tries to use it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var warnings = new StringWriter();
        // The block disposes the first set of servers before the port is released and a second set
        // is started.
        await using (var blocked = LocalServers.Start(warnings, port, webPort: 0, updatePort: 0, updateRoot: UpdateRoot()))
            Assert.Null(blocked.Game);
        // Comparing the whole list of lines proves both the wording and that there is just one
        // warning.
        Assert.Equal([$"TownClient: port {port} on 127.0.0.1 is in use, so the local game server is not started."],
            warnings.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // Frees the port, so the same number must now lead to a running game server at that
        // address.
        taken.Stop();

        await using var servers = LocalServers.Start(warnings, port, webPort: 0, updatePort: 0, updateRoot: UpdateRoot());
        Assert.Equal("127.0.0.1:" + port, servers.Game!.Address);
    }

    [Fact]
    public async Task LocalServersStartTheWebServerWithTheSamplePictureAndAPortInUseGivesOneWarningNamingIt()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var warnings = new StringWriter();
        await using (var blocked = LocalServers.Start(warnings, gamePort: 0, webPort: port, updatePort: 0, updateRoot: UpdateRoot()))
        {
            // A blocked web port costs the web server alone; the game server of the same start
            // still has to come up.
            Assert.Null(blocked.Web);
            Assert.NotNull(blocked.Game);
        }
        Assert.Equal([$"TownClient: port {port} on 127.0.0.1 is in use, so the local web server is not started."],
            warnings.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        taken.Stop();

        await using var servers = LocalServers.Start(warnings, gamePort: 0, webPort: port, updatePort: 0, updateRoot: UpdateRoot());
        Assert.Equal("http://127.0.0.1:" + port, servers.Web!.BaseUrl);
        using var http = new HttpClient();
        byte[] png = await http.GetByteArrayAsync(servers.Web.Url("/img/" + LocalServers.SamplePicture));
        // The first eight bytes are the PNG signature, so an error page or an empty picture would
        // not pass.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
    }

    [Fact]
    public async Task LocalServersOnTheSameDataFolderKeepTheirAccountsAndUploadedMapsAcrossARestart()
    {
        using var temp = new TempFolder();
        string data = temp.File("servers");
        // The first set has to be disposed before the second opens the same folder, as in a real
        // restart.
        await using (var first = LocalServers.Start(new StringWriter(), gamePort: 0, webPort: 0, updatePort: 0, updateRoot: UpdateRoot(), dataFolder: data))
        {
            // In a fresh data folder the first name to log in gets id 2, which the check after the
            // restart builds on.
            Assert.Equal("2", first.Game!.Accounts.Login("alice", null).Id);
            first.Web!.Files.PlaceFile("kept.bytes", [1, 2, 3]);
        }
        await using var again = LocalServers.Start(new StringWriter(), gamePort: 0, webPort: 0, updatePort: 0, updateRoot: UpdateRoot(), dataFolder: data);
        // The tuple is evaluated left to right: alice must find her old id 2, and bob, who is new,
        // must get 3. That shows both the stored accounts and the next free id survived; a counter
        // starting over would give bob an id already in use.
        Assert.Equal(("2", "3"), (again.Game!.Accounts.Login("alice", null).Id, again.Game.Accounts.Login("bob", null).Id));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(again.Web!.Files.FilesFolder, "kept.bytes")));
        Assert.StartsWith(data, again.Web.Files.Folder, StringComparison.Ordinal);
    }

    [Fact]
    public void ThePlayCommandKeepsItsServersDataBesideThePersistentFolder()
    {
        string persistent = Path.GetFullPath(new EngineConfig().PersistentDataPath);
        // The expected folder is a sibling of the persistent one: same parent, last name replaced
        // by "servers".
        Assert.Equal(Path.Combine(Path.GetDirectoryName(persistent)!, "servers"), Desktop.Program.DefaultServersData());
    }

    [Fact]
    public async Task TheLocalUrlTableNamesTheLocalWebServerAsLoginHostOnThePortItGot()
    {
        await using var servers = LocalServers.Start(new StringWriter(), gamePort: 0, webPort: 0, updatePort: 0, updateRoot: UpdateRoot());
        using var http = new HttpClient();
        string table = await http.GetStringAsync(servers.Update!.BaseUrl + "/" + DevServer.UpdateServer.UrlTable.RelativePath);

        var login = System.Xml.Linq.XDocument.Parse(table).Descendants("Item").First(i => (string?)i.Attribute("name") == "LoginServer");
        // Authority is host and port without the scheme, which is the form the table's url
        // attribute holds.
        Assert.Equal(new Uri(servers.Web!.BaseUrl).Authority, (string?)login.Attribute("url"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheSampleVersionsScriptListIsServedEvenWhenItIsNotOfferedSoAClientThatInstalledItFindsIt(bool offered)
    {
        await using var servers = LocalServers.Start(new StringWriter(), gamePort: 0, webPort: 0, updatePort: 0, updateRoot: UpdateRoot(),
            sampleUpdate: offered);
        using var http = new HttpClient();
        string scripts = DevServer.UpdateServer.ResourceVersionPublisher.Channel + "/" + ClientDefine.LOCAL_PROGRAM_VERSION + "/"
            + LocalServers.SampleVersion + "/luaCode/" + sluaAux.luaSvrManager.FileCodeName;
        // The script list must answer with OK for both values of offered; only the version file
        // checked next depends on it.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(servers.Update!.Url(scripts))).StatusCode);

        string file = await http.GetStringAsync(servers.Update.Url(DevServer.UpdateServer.ResourceVersionPublisher.VersionFilePath));
        Assert.Equal(offered, System.Xml.Linq.XDocument.Parse(file).Descendants().Any(e => (string?)e.Attribute("version") == LocalServers.SampleVersion));
    }

    [Fact]
    public void HeadlessRunWritesAScreenSizedScreenshotOfTheLastFrame()
    {
        using var temp = new TempFolder();
        string shot = temp.File("shots", "out.png");
        var run = RunProgram(temp, "--headless", "--frames", "3", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Output);
        var picture = Picture.Read(shot);
        Assert.Equal((1136, 640), (picture.Width, picture.Height));
        // The folder may hold nothing but the picture, so a temporary file left beside it fails
        // the test.
        Assert.Equal(["out.png"], Directory.GetFiles(temp.File("shots")).Select(Path.GetFileName));
    }

    /// <summary>
    /// Plays a whole start without input: servers are started, the settings script is rewritten to
    /// name their ports and published as an update, and the program runs until the late log lines
    /// have appeared. The log is then checked step by step, together with the requests the web
    /// server counted.
    /// </summary>
    [Fact]
    public async Task HeadlessRunStartsTheSampleScriptsAndBuildsTheSampleTownWithoutErrors()
    {
        using var temp = new TempFolder();
        // The program's own servers stay off here, so these stand in for them on ephemeral ports: the URL table's login
        // host is the web server, as in play, and the scripts' settings, sent as a changed script, name both servers.
        await using var game = DevServer.GameServer.DevGameServer.Start(0);
        await using var web = await DevServer.DevWebServer.StartAsync(0);
        LocalServers.PlaceSamplePictures(web);
        string webHost = new Uri(web.BaseUrl).Authority;
        // The build's update folder holds the cache group the client fetches after the login starts.
        CopyTree(Path.Combine(Path.GetDirectoryName(BuiltProgram())!, "UpdateServer"), temp.File("update"));
        // Serves the copy in the temporary folder, so the script published below does not end up
        // in the build's own update folder.
        var update = LocalServers.StartUpdateServer(temp.File("update"), 0, webHost);
        // Replace leaves the text as it is when nothing matches, so GameConfig.lua has to keep
        // these exact spellings of port and address; otherwise the program would go on using the
        // default ones.
        string config = File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "luaScripts", "config", "data", "GameConfig.lua"))
            .Replace("port = " + LocalServers.GamePort, "port = " + game.Port, StringComparison.Ordinal)
            .Replace("http://127.0.0.1:" + LocalServers.WebPort, web.BaseUrl, StringComparison.Ordinal);
        // This is the folder whose file list is asked for in the request count below, where both
        // version constants are written out as 1.0.1 and 1006. Changing a constant means changing
        // that path too.
        DevServer.UpdateServer.LuaCodePublisher.Publish(Path.Combine(temp.File("update"), "VERSION_PELLIMOR3", "version_window",
            ClientDefine.LOCAL_PROGRAM_VERSION, ClientDefine.LOCAL_SOURCE_VERSION, "luaCode"),
            new Dictionary<string, byte[]> { ["luaScripts/config/data/GameConfig.lua"] = System.Text.Encoding.UTF8.GetBytes(config) });
        ProgramRun run;
        try
        {
            // The login window logs the guest in by itself after 3 s; the last lines come once the town stands.
            run = RunProgramUntil(BuiltProgram(), temp, ["MapData.UploadMapData 上传地图成功", "sample town: the ship is in", "posters 2",
                "DownloadMapData 1 2", "local notification: Sunday market"], "--headless", "--update-base", update.BaseUrl);
            // Shows that the program fetched the published script list, without which the
            // rewritten settings could not have reached it.
            Assert.True(update.RequestCount("/VERSION_PELLIMOR3/version_window/1.0.1/1006/luaCode/fileCode.lua") >= 1, run.Output);
        }
        finally
        {
            await update.DisposeAsync();
        }

        // The run is ended by an interrupt, and the program is expected to treat that as a normal
        // exit.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Information] CurSDK-------------->version_window", run.Output);
        Assert.Contains($"[Information]  LoginUrl = http://{webHost}/api/index/loginByOpenid", run.Output);
        Assert.Contains($"[Information] LoginController:LoginAnswer 0 {{\"player_id\":\"1\"}}", run.Output);
        // Without input the guest is logged in 3 s after the login window shows.
        double waited = (Stamp(run.Output, "[Information] LoginController:LoginAnswer 0") - Stamp(run.Output, "[Information] LoginWin shown")).TotalSeconds;
        // The lower bound lets the two log times lie 50 ms closer than the 3 s delay; the upper
        // one leaves a slow machine 5 s more.
        Assert.InRange(waited, 2.95, 8);
        Assert.Contains("[Information] LoginController:StartLogin", run.Output);
        // Both phases of the town: two lock models the scripts load, seven other groups the map loads.
        Assert.Contains("[Information] LoadingWin:OnStartLoadLock 5 5446", run.Output);
        Assert.Contains("[Information] LoadingWin:OnCreatedComplete 9", run.Output);
        Assert.Contains("[Information] sample town: 1,1001:1-3+1002:2+2001:100", run.Output);
        Assert.Contains("[Information] Field: planted 100 ripe at ", run.Output);
        Assert.Contains("[Information] CacheResourcesManager Preload Complete!", run.Output);
        Assert.Contains("[Information] sample town: 4 walkers", run.Output);
        Assert.Contains("[Information] sample town: rain and evening", run.Output);
        Assert.Contains("[Information] sample town: the ship is in", run.Output);
        // Logged in as "1": the town saved once goes up to the web server; a friend it holds no map of gives 1.
        Assert.Contains("[Information] LoginController: own map false", run.Output);
        Assert.Contains("[Information] MapData.UploadMapData 上传地图成功", run.Output);
        Assert.Contains("[Information] DownloadMapData 1 2", run.Output);
        Assert.Contains("[Information] local notification: Your town ", run.Output);
        Assert.Contains("[Information] local notification: Sunday market ", run.Output);
        // Exactly one upload and one download for friend 2, so a repeated request fails as surely
        // as a missing one.
        Assert.Equal(1, web.Transfers.RequestCount(DevServer.WebServer.TransferRoutes.UploadPath));
        Assert.Equal(1, web.Transfers.RequestCount(DevServer.WebServer.TransferRoutes.DownloadMapPrefix + "2"));
        // Two share posters from the web server's backgrounds, with the head picture and the player's QR code.
        Assert.Contains("[Information] posters 2", run.Output);
        Assert.Contains("[Information] sample town: sparkle sample_sparkle", run.Output);
        Assert.DoesNotContain("[Error]", run.Output);
    }

    /// <summary>When the first line holding the text was logged.</summary>
    private static DateTime Stamp(string output, string text)
    {
        // A log line starts with its time in 23 characters: 10 for the date, a space, and 12 for
        // the time with milliseconds. First throws when no line holds the text, so a missing line
        // fails the test here.
        string line = output.Split('\n').First(l => l.Contains(text, StringComparison.Ordinal));
        return DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Goes by files and creates the folders each one needs, so empty folders are not copied; a
    /// file already at the target is overwritten.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void AMistakenCommandLineExitsWithUsageAndRunsNothing()
    {
        using var temp = new TempFolder();
        var run = RunProgram(temp, "--headless", "--frames", "none", "--screenshot", temp.File("out.png"));
        // Exit code 2 stands for a wrong command line, apart from the 1 that a failed run gives in
        // the tests below.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: TownClient", run.Output);
        Assert.False(File.Exists(temp.File("out.png")));
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        using var temp = new TempFolder();
        // A plain file cannot also be a folder, so a path beneath it cannot be written whatever
        // rights the user has.
        File.WriteAllText(temp.File("blocker"), "");
        var run = RunProgram(temp, "--headless", "--frames", "1", "--screenshot", temp.File("blocker", "out.png"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Screenshot not written", run.Output);
    }

    /// <summary>
    /// A null display removes the variable from the program's environment, while ":4999" names a
    /// display expected not to exist. Each case has its own reason in the message, and both must
    /// point to --headless as the way out.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4999", "cannot be reached")]
    public void WithoutAReachableDisplayTheWindowRunFailsWithAReason(string? display, string reason)
    {
        using var temp = new TempFolder();
        var run = RunProgram(temp, new Dictionary<string, string?> { ["DISPLAY"] = display }, "--frames", "1");
        Assert.True(run.ExitCode == 1, run.Output); // not a crash of the native window library
        Assert.Contains(reason, run.Output);
        Assert.Contains("--headless", run.Output);
    }

    [WindowFact]
    public void WindowRunShowsTheStartScreenInItsScreenshot()
    {
        // Held by this process from here on, the display does not reset when the program leaves it.
        Assert.Null(Engine.RaylibBackend.DisplayCheck.Problem());
        using var temp = new TempFolder();
        string shot = temp.File("window.png");
        // The program with the sample content beside it, so the start scene, its cameras and the title plate are there.
        var run = RunProgramAt(BuiltProgram(), temp, new Dictionary<string, string?>(), "--frames", "2", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Output);
        var picture = Picture.Read(shot);
        Assert.Equal((1136, 640), (picture.Width, picture.Height));
        // The bottom right pixel serves as the background sample and is itself checked against the
        // known backdrop, so the counts below do not rest on a wrong reference.
        uint background = picture[picture.Width - 1, picture.Height - 1];
        Assert.Equal(Backdrop, background.ToString("x8"));
        // The title and the Chinese label sit in the middle of the screen; the top right corner is empty.
        Assert.True(picture.CountOther(new Rect(300, 230, 536, 140), background) > 500);
        // This area reaches from x 800 to the right edge at 1136 and must be wholly background.
        Assert.Equal(0, picture.CountOther(new Rect(800, 0, 336, 160), background));

        // The plate's highlight strip keeps clear of the title's letters: no row holds both.
        var plate = new Rect(240, 160, 656, 320);
        // The strip is matched by its exact colour, the letters by all three channels above 240,
        // which leaves out their softer edge pixels.
        var stripRows = RowsWith(picture, plate, c => c == PlateHighlight);
        var letterRows = RowsWith(picture, plate, c => (c >> 24) > 240 && (c >> 16 & 0xff) > 240 && (c >> 8 & 0xff) > 240);
        // Both sets must hold something first, since an empty set would make the overlap check
        // pass without proving anything.
        Assert.NotEmpty(stripRows);
        Assert.NotEmpty(letterRows);
        Assert.Empty(stripRows.Intersect(letterRows));
    }

    [WindowFact]
    public void WindowRunShowsTheLoginWindowWithItsChineseLabel()
    {
        Assert.Null(Engine.RaylibBackend.DisplayCheck.Problem());
        using var temp = new TempFolder();
        string shot = temp.File("login.png");
        // The version-check screen hands over once the URL table and the version file have come; the class
        // registration comes first, and the window needs a few frames after them.
        var update = LocalServers.StartUpdateServer(temp.File("update"), 0, "127.0.0.1:1");
        // Left alone, the window would log the guest in and close before the screenshot: the settings, sent as a
        // changed script, give it longer.
        string config = File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "luaScripts", "config", "data", "GameConfig.lua"))
            .Replace("autoLoginSeconds = 3", "autoLoginSeconds = 600", StringComparison.Ordinal);
        // The script goes into the folder of the program's own two version constants, the same
        // place the headless town test publishes to.
        DevServer.UpdateServer.LuaCodePublisher.Publish(Path.Combine(temp.File("update"), "VERSION_PELLIMOR3", "version_window",
            ClientDefine.LOCAL_PROGRAM_VERSION, ClientDefine.LOCAL_SOURCE_VERSION, "luaCode"),
            new Dictionary<string, byte[]> { ["luaScripts/config/data/GameConfig.lua"] = System.Text.Encoding.UTF8.GetBytes(config) });
        ProgramRun run;
        try
        {
            // The picture shows the last frame, so the whole path to the login window has to fit
            // into these 300 frames.
            run = RunProgramAt(BuiltProgram(), temp, new Dictionary<string, string?>(), "--frames", "300", "--screenshot", shot,
                "--update-base", update.BaseUrl);
        }
        finally
        {
            // The test method is not async, so it blocks until the update server is closed; the
            // finally block closes it even when the run fails.
            update.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Information] LoginWin shown", run.Output);
        var picture = Picture.Read(shot);
        // The window's panel in the middle of the screen: parchment, with the label's dark brown strokes on it
        // ("欢迎来到海岛小镇", 460 × 80 around (568, 270)), the pale name field under it (320 × 44 around
        // (568, 350)) and the white text of the green button below.
        Assert.True(Near(picture[568, 320], 0xf3, 0xe6, 0xc4), picture[568, 320].ToString("x8"));
        // The panel also fills this area, so strokes are counted by their own colour; more than
        // 400 pixels means text was drawn, not merely a stray edge.
        int label = Count(picture, new Rect(338, 230, 460, 80), c => Near(c, 92, 59, 33));
        Assert.True(label > 400, $"label strokes: {label}");
        int field = Count(picture, new Rect(412, 332, 312, 36), c => Near(c, 255, 255, 255));
        // The area has 312 × 36 = 11232 pixels and more than 10108 must be near white, which
        // leaves a tenth for text or a cursor in the field.
        Assert.True(field > 312 * 36 * 9 / 10, $"name field: {field}");
        int button = Count(picture, new Rect(458, 388, 220, 64), c => Near(c, 255, 255, 255));
        Assert.True(button > 100, $"button text: {button}");
        // The start screen stepped aside: its yellow Chinese title no longer draws over the window.
        Assert.Equal(0, Count(picture, new Rect(300, 320, 536, 60), c => Near(c, 255, 217, 115)));
    }

    [WindowFact]
    public void WindowRunOfTheStoreChannelOnAFreshFolderShowsTheConsentWindowInPlaceOfTheStartUp()
    {
        Assert.Null(Engine.RaylibBackend.DisplayCheck.Problem());
        using var temp = new TempFolder();
        string shot = temp.File("consent.png");
        var run = RunProgramAt(BuiltProgram(), temp, new Dictionary<string, string?>(), "--frames", "20", "--screenshot", shot,
            "--channel-id", "300006");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Information]  应用宝渠道 ", run.Output);
        // The consent window has to hold back the start-up, so the line logged when ApplicationMgr
        // wakes must be missing after 20 frames.
        Assert.DoesNotContain("ApplicationMgr Awake", run.Output);
        var picture = Picture.Read(shot);
        // The window's dark brown panel, the white lines of its Chinese text on it, and the orange agree button.
        Assert.True(Near(picture[200, 520], 0x29, 0x21, 0x1a), picture[200, 520].ToString("x8"));
        // White strokes are counted against the dark panel, whose colour was checked just above at
        // a point outside this area.
        int text = Count(picture, new Rect(228, 180, 680, 75), c => Near(c, 255, 255, 255));
        Assert.True(text > 400, $"text strokes: {text}");
        Assert.True(Near(picture[650, 500], 0xf2, 0x9e, 0x33), picture[650, 500].ToString("x8"));
        // The start screen's title waits behind the window.
        Assert.Equal(0, Count(picture, new Rect(300, 320, 536, 60), c => Near(c, 255, 217, 115)));
    }

    /// <summary>
    /// Each colour channel may differ by up to 23, which allows for blending and rounding; alpha,
    /// the lowest byte, is not compared.
    /// </summary>
    private static bool Near(uint c, int r, int g, int b) =>
        Math.Abs((int)(c >> 24) - r) < 24 && Math.Abs((int)(c >> 16 & 0xff) - g) < 24 && Math.Abs((int)(c >> 8 & 0xff) - b) < 24;

    /// <summary>
    /// Visits each pixel of the area, its right and bottom edges excluded. The area must lie inside
    /// the picture, as coordinates are not clipped here.
    /// </summary>
    private static int Count(Picture picture, Rect area, Func<uint, bool> wanted)
    {
        int n = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
            for (int x = (int)area.X; x < (int)area.XMax; x++)
                if (wanted(picture[x, y])) n++;
        return n;
    }

    // The start screen's backdrop (0.12, 0.14, 0.18) and the sample title plate's highlight, as RGBA.
    private const string Backdrop = "1f242eff";
    /// <summary>
    /// Kept as a number because pixels are compared with it directly, while the backdrop is text
    /// compared with a pixel printed as eight hex digits.
    /// </summary>
    private const uint PlateHighlight = 0xd9a866ff;

    /// <summary>
    /// Collects the rows that hold at least one wanted pixel and leaves a row at its first hit,
    /// since further hits add nothing.
    /// </summary>
    private static HashSet<int> RowsWith(Picture picture, Rect area, Func<uint, bool> wanted)
    {
        var rows = new HashSet<int>();
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
            for (int x = (int)area.X; x < (int)area.XMax; x++)
                if (wanted(picture[x, y]))
                {
                    rows.Add(y);
                    break;
                }
        return rows;
    }

    /// <summary>
    /// A new name on each call, so servers of different tests or of two starts in one test do not
    /// share update files. It builds the path without creating the folder.
    /// </summary>
    private static string UpdateRoot() => Path.Combine(Path.GetTempPath(), "townclient-update-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Splits at spaces and drops empty pieces, so an empty line gives no arguments at all. Quotes
    /// have no meaning here, so a value cannot contain a space.
    /// </summary>
    internal static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Output holds both streams: standard output followed by errors from RunProgramAt, but lines
    /// mixed in order of arrival from RunProgramUntil.
    /// </summary>
    private sealed record ProgramRun(int ExitCode, string Output);

    /// <summary>Runs the built program as its own process, its data folders inside the test's folder.</summary>
    private static ProgramRun RunProgram(TempFolder temp, params string[] args) => RunProgram(temp, new Dictionary<string, string?>(), args);

    /// <summary>
    /// Starts the program copy that the tests themselves have loaded. Tests that need the sample
    /// content beside the program use BuiltProgram with RunProgramAt instead.
    /// </summary>
    private static ProgramRun RunProgram(TempFolder temp, Dictionary<string, string?> environment, params string[] args) =>
        RunProgramAt(typeof(Desktop.Program).Assembly.Location, temp, environment, args);

    /// <summary>The program in its own build folder, where the content build put the sample content beside it.</summary>
    private static string BuiltProgram()
    {
        // The loaded copy's last two folder names are configuration and framework, so a Release
        // test run starts the Release build. Both builds must exist, since nothing is built here.
        var dir = new DirectoryInfo(Path.GetDirectoryName(typeof(Desktop.Program).Assembly.Location)!);
        return Path.Combine(RepositoryRoot(), "src", "Desktop", "bin", dir.Parent!.Name, dir.Name, "TownClient.dll");
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's own folder until the solution file is found; above the drive's
        // root Parent is null, which ends the loop and leads to the exception.
        for (var root = new DirectoryInfo(AppContext.BaseDirectory); root is not null; root = root.Parent)
            if (File.Exists(Path.Combine(root.FullName, "TownClient.slnx"))) return root.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    /// <param name="environment">Variables to set for the program; a null value removes one.</param>
    private static ProgramRun RunProgramAt(string dll, TempFolder temp, Dictionary<string, string?> environment, params string[] args)
    {
        // The dotnet tool sets DOTNET_HOST_PATH to the host it runs on, so the program gets the
        // same one; without it, dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = temp.Path,
        };
        start.ArgumentList.Add(dll);
        // Tests bind ephemeral ports only, so the program's own local servers stay off.
        start.ArgumentList.Add("--no-local-servers");
        foreach (string arg in args) start.ArgumentList.Add(arg);
        // These two variables move the user's data and settings folders into the test's folder, so
        // a run neither reads earlier state nor leaves any behind.
        start.Environment["XDG_DATA_HOME"] = temp.File("data");
        start.Environment["XDG_CONFIG_HOME"] = temp.File("config");
        // Applied after the two folders above, so a test may override those as well.
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        // Both streams are read from the start, side by side. Waiting for the exit first could
        // hang, because a program stops writing once a pipe nobody reads is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // After two minutes the program and its child processes are killed, and Assert.Fail
        // throws, so the result below is built only for a program that ended by itself.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("TownClient did not exit");
        }
        return new ProgramRun(process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>
    /// Runs the program until its output holds every line wanted (or two minutes have passed), then stops it as Ctrl+C
    /// does: headless frames run as fast as they can, so a number of frames says little about the seconds they take.
    /// </summary>
    private static ProgramRun RunProgramUntil(string dll, TempFolder temp, IReadOnlyCollection<string> wanted, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = temp.Path,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--no-local-servers");
        foreach (string arg in args) start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = temp.File("data");
        start.Environment["XDG_CONFIG_HOME"] = temp.File("config");

        // The two handlers run on other threads while the loop below reads the text, so every
        // access takes the lock on it.
        var text = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        // A null line marks the end of the stream and is not added.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string Output()
        {
            lock (text) return text.ToString();
        }
        var watch = Stopwatch.StartNew();
        // Looks every 100 ms and ends when the program exits, the time is up or all lines are
        // there. Missing lines do not fail here; the caller's own checks on the output find them.
        while (!process.HasExited && watch.Elapsed < TimeSpan.FromMinutes(2) && !wanted.All(w => Output().Contains(w, StringComparison.Ordinal)))
            Thread.Sleep(100);
        // Signal 2 is SIGINT, the one Ctrl+C sends. The result is discarded because the program
        // may exit between the check and the call, and the wait below decides either way.
        if (!process.HasExited) _ = Interrupt(process.Id, 2);
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("TownClient did not stop at Ctrl+C");
        }
        // The wait with a time limit may return before the last lines have been handed over; this
        // one without a limit also waits for both readers to finish, so the output is complete.
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, Output());
    }

    /// <summary>
    /// The C library's kill sends a signal to a process, which ties the test using it to Unix-like
    /// systems. It returns 0 on success and -1 on failure.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Interrupt(int pid, int signal);
}
