/*
 * Starts the whole desktop app inside the test process, headless and on temporary folders, and
 * checks what it logs, serves, refuses and leaves behind. Start builds the app from command-line
 * words and then collects the engine's log in _log; RunUntil drives frames on the test's thread
 * until a wanted line turns up there. A test that needs its own device clock sets _clock before
 * Start, which hands it to the app's settings. Shutdown is checked from outside, by binding the
 * ports again or by passing a reminder's next time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Desktop.Platform;
using Engine;
using Engine.Testing;

namespace Desktop.Tests;

/// <summary>The play command's composition started in-process, headless, on free ports and folders of its own.</summary>
public sealed class DesktopAppTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid keeps tests out of each other's files.
    /// The path is only composed here; the folder appears once a test or the app creates something
    /// under it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "townclient-app-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();
    /// <summary>
    /// Stays null unless a test assigns it, and it has to be assigned before Start, which reads it
    /// once.
    /// </summary>
    private FakeDeviceClock? _clock;

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, an IOException, so a
        // test that wrote nothing also ends quietly here.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private DesktopApp Start(params string[] args)
    {
        // Parse returns null for words it refuses; the throw then ends the test with the parser's
        // own reason.
        var options = DesktopOptions.Parse(["--headless", .. args], out string? error) ?? throw new InvalidOperationException(error);
        var app = new DesktopApp(options, new DesktopAppSettings
        {
            FreePorts = true,
            PersistentFolder = Path.Combine(_folder, "persistent"),
            CacheFolder = Path.Combine(_folder, "cache"),
            ProgramFolder = ProgramFolder(),
            UpdateRoot = Path.Combine(_folder, "update"),
            Warnings = new StringWriter(),
            DeviceClock = _clock,
        });
        app.Start();
        // Attached after app.Start returns, so RunUntil can wait for lines logged by later frames
        // but not for lines logged during the start itself.
        EngineLog.MessageReceived += (text, _, _) => _log.Add(text);
        return app;
    }

    /// <summary>The program's build folder, where the content build put the sample content.</summary>
    private static string ProgramFolder()
    {
        // The app's assembly sits in the folder the tests run from, which ends in a configuration
        // and a framework folder. The walk up to the solution file finds the repository root, and
        // those two names are reused: a path ending in bin/Debug/X gives src/Desktop/bin/Debug/X.
        var dir = new DirectoryInfo(Path.GetDirectoryName(typeof(DesktopApp).Assembly.Location)!);
        for (var root = dir; root is not null; root = root.Parent)
            if (File.Exists(Path.Combine(root.FullName, "TownClient.slnx")))
                return Path.Combine(root.FullName, "src", "Desktop", "bin", dir.Parent!.Name, dir.Name);
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    /// <summary>
    /// Looks through the whole log before each frame, so a line that has already come returns at
    /// once without running a frame. The time limit is in real time and fails the test with the
    /// missing line's text.
    /// </summary>
    private void RunUntil(DesktopApp app, string line)
    {
        var clock = Stopwatch.StartNew();
        while (!_log.Any(l => l.Contains(line, StringComparison.Ordinal)))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"no \"{line}\" within 60 s");
            app.RunFrame();
        }
    }

    [Fact]
    public void OnFreePortsTheScriptsLogInAtTheGameServerItStartedAndDisposeLeavesNoListener()
    {
        int[] ports;
        using (var app = Start("--servers-data", Path.Combine(_folder, "servers")))
        {
            var servers = app.Servers!;
            Assert.NotEqual(LocalServers.GamePort, servers.Game!.Port);
            // Read while the app is alive, because the probes below need the numbers after the
            // using block has disposed it.
            ports = [servers.Game.Port, new Uri(servers.Web!.BaseUrl).Port, new Uri(servers.Update!.BaseUrl).Port];

            // Left alone, the login window logs the guest in; the town's save goes up to the web server started here.
            RunUntil(app, "LoginController:LoginAnswer 0 {\"player_id\":\"1\"}");
            RunUntil(app, "MapData.UploadMapData 上传地图成功");
            // The same guest asked for directly at this server must have the id 1 that the scripts
            // logged.
            Assert.Equal("1", servers.Game.Accounts.Login("guest", null).Id);
            Assert.True(File.Exists(Path.Combine(servers.Web.Files.FilesFolder, "map_1_1.data")));
            Assert.Contains(_log, l => l.Contains("DownloadTexture 0", StringComparison.Ordinal));
        }

        foreach (int port in ports)
        {
            // Binding throws a SocketException if a listener still holds the port, so reaching the
            // end of the loop is the proof.
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
        }
    }

    [Fact]
    public void AServersFolderThatCannotBeMadeStopsTheStartWithItsReasonAndStartsNoServer()
    {
        Directory.CreateDirectory(_folder);
        // A plain file where a parent folder is needed makes creating "blocker/servers" fail.
        string blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "");
        var options = DesktopOptions.Parse(["--headless", "--servers-data", Path.Combine(blocker, "servers")], out _)!;
        using var app = new DesktopApp(options, new DesktopAppSettings { FreePorts = true, ProgramFolder = ProgramFolder(), Warnings = new StringWriter() });

        var refused = Assert.Throws<DesktopStartException>(app.Start);
        Assert.StartsWith("the local servers' folder cannot be used", refused.Message, StringComparison.Ordinal);
        Assert.Null(app.Servers);
        Assert.Null(app.Player);
    }

    [Fact]
    public void WhenTheWebServersFolderCannotBeUsedTheGameServerStartedBeforeItStopsToo()
    {
        string data = Path.Combine(_folder, "servers");
        Directory.CreateDirectory(data);
        // A file takes the web server's folder name, so the start gets past the game server and
        // fails at the web server.
        File.WriteAllText(Path.Combine(data, LocalServers.WebData), "");
        int port;
        // Port 0 makes the system pick a free port, released again at the end of this block. The
        // number must be known beforehand, because the failing Start returns no object to ask for
        // it.
        using (var free = new TcpListener(IPAddress.Loopback, 0))
        {
            free.Start();
            port = ((IPEndPoint)free.LocalEndpoint).Port;
        }

        Assert.ThrowsAny<IOException>(() => LocalServers.Start(new StringWriter(), gamePort: port, webPort: 0, updatePort: 0,
            updateRoot: Path.Combine(_folder, "update"), dataFolder: data));
        // This bind succeeds only if the game server has let go of its port.
        using var probe = new TcpListener(IPAddress.Loopback, port);
        probe.Start();
    }

    [Fact]
    public void TheRemindersStopWithTheAppSoALaterPlayersClockPassingTheirTimeShowsNothing()
    {
        const string daily = """{"list":[{"id":"1","title":"Town","text":"Harvest","hour":"20","minute":"0","yy":"-1","mm":"-1","dd":"-1"}]}""";
        var shown = new ConcurrentQueue<string>();
        _clock = new FakeDeviceClock(new DateTime(2025, 1, 15, 19, 0, 0));
        var app = Start("--no-local-servers");
        app.RunFrames(3);
        var reminders = Assert.IsType<DesktopJavaBridge>(app.Config!.Java).Reminders;
        // The hook runs off the test's thread, since the wait below sleeps without running frames;
        // hence the concurrent queue.
        reminders.Show = e => shown.Enqueue(e.Title + " " + e.Message);
        reminders.Schedule(daily);

        // While the app runs, its own check shows the reminder when the clock passes its time.
        _clock.LocalNow = new DateTime(2025, 1, 15, 20, 0, 1);
        var clock = Stopwatch.StartNew();
        while (shown.IsEmpty && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        Assert.Equal(["Town Harvest"], shown);

        app.Dispose();
        // The next in-process player's clock passes the reminder's next time: the ended app's check is gone.
        using var later = new TestWorld();
        later.DeviceClock.LocalNow = new DateTime(2025, 1, 16, 20, 0, 1);
        // Long enough for more than one of the once-a-second checks, had the ended app's check
        // survived.
        Thread.Sleep(2500);
        Assert.Equal(["Town Harvest"], shown);
        // Being shown on the 15th moved the entry on to the 16th. A check still running would have
        // shown it again and moved it to the 17th.
        Assert.Equal(new DateTime(2025, 1, 16, 20, 0, 0), Assert.Single(reminders.Entries).Due);
    }
}
