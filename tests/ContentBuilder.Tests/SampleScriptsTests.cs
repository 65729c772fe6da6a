/*
 * Runs the sample Lua scripts out of the built script archive in a bare LuaState, without the
 * client's own host. The constructor registers the client types the scripts call, points the
 * state's loader at the archive and replaces print, so that tests can read the printed lines back
 * as a list. StartUp then repeats the host's start order: make.lua, the scripts it leads to, the
 * configs, the window controllers and finally main. Tests compare the printed lines with what
 * LogCapture collected, so an unexpected script error shows even where a call returns normally.
 */
using Engine;
using Engine.Testing;
using sluaAux;
using UI.Controller;

namespace ContentBuilder.Tests;

/// <summary>
/// The sample scripts, read from the built archive, run in the order the client's host runs them and keep the forms
/// it reads: every script they name is there, and each event the client fires prints its name.
/// </summary>
public sealed class SampleScriptsTests : IClassFixture<BuiltContent>, IDisposable
{
    private readonly BuiltContent _built;
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly LuaState _lua = new();
    private readonly AssetPackage _archive;

    public SampleScriptsTests(BuiltContent built)
    {
        _built = built;
        // A missing or unreadable archive stops the constructor here with a clear message, rather
        // than surfacing later as scripts that are not found.
        _archive = AssetPackage.Open(Path.Combine(built.PackagesFolder, LuaArchive.FileName), AssetPackageWriter.ClientHeadLength)
                   ?? throw new Xunit.Sdk.XunitException("The script archive does not open.");
        _lua.Register(typeof(UIManager));
        // The login handler loads the base map and hands it to the map data.
        new SceneObject("Singleton");
        asset.AssetManager.InitConfig();
        _lua.Register(typeof(asset.AssetManager));
        _lua.Register(typeof(MapData));
        // The login connects, switches the heartbeat on and sends through these.
        _lua.Register(typeof(UtilTools));
        _lua.Register(typeof(luaProtobuf));
        // The login answer reads the player's coins and map version through this.
        _lua.Register(typeof(WXPlayerPrefs));
        // Logged in, the scripts fetch a picture through this and start the share posters.
        _lua.Register(typeof(Utils.Zentrova_AsyncHttpUpDown));
        _lua.Register(typeof(BarcodeCam));
        // The initialisation handler plays the click.
        _lua.Register(typeof(Zentrova_SoundEffect));
        // The cutscene controller registers its dialogue hook when it loads.
        _lua.Register(typeof(TimelineManager));
        // The HUD's controller sets the click hook when it loads.
        _lua.Register(typeof(ButtonEventListener));
        // Scripts are looked up by bare file name: "luaScripts/config/data/x.lua" becomes "x". Two
        // scripts of the same name in different folders would therefore resolve to one asset. An
        // unknown name gives null, which makes DoFile fail and Run report the path.
        _lua.Loader = path => _archive.Get<TextAsset>(Path.GetFileNameWithoutExtension(path)) is { } text
            ? Zentrova_EncryptFile.DecryptIfScrambled(text.Bytes)
            : null;
        // Printed lines are collected in the state, whatever the client does with them.
        Assert.True(_lua.DoString("""
            printed = {}
            print = function(...)
              local parts = {}
              for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
              printed[#printed + 1] = table.concat(parts, "\t")
            end
            """).Ok);
    }

    public void Dispose()
    {
        // The Lua state goes first, while the packages and the world its scripts use still exist.
        // The world, made first, is released last.
        _lua.Dispose();
        AssetPackage.CloseAll(destroyTakenAssets: true);
        _log.Dispose();
        _world.Dispose();
    }

    private string[] Printed()
    {
        // Lua sequences start at 1, so the range does too. The result is copied into an array
        // before the table handle is released.
        using var printed = _lua.GetTable("printed")!;
        return Enumerable.Range(1, printed.Length).Select(i => (string)printed[i]!).ToArray();
    }

    private static int ClosedPort()
    {
        // Port 0 makes the system choose a free port. Once the listener stops, nothing answers on
        // that number, so a connect to it fails without leaving this machine.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// DoFile reports failure as a flag, so the reason is taken from the captured errors and
    /// warnings and put behind the path.
    /// </summary>
    private void Run(string path) => Assert.True(_lua.DoFile(path).Ok, $"{path}: {string.Join("\n", _log.Errors.Concat(_log.Texts(LogKind.Warning)))}");

    /// <summary>
    /// A non-string entry fails the test here instead of turning into a wrong path. ToArray
    /// finishes reading while the caller's table is still open.
    /// </summary>
    private static string[] Texts(LuaTable sequence) =>
        Enumerable.Range(1, sequence.Length).Select(i => Assert.IsType<string>(sequence[i])).ToArray();

    /// <summary>The start scripts in the host's order, up to and including main.</summary>
    private void StartUp()
    {
        // Nothing has run before make.lua, so the list of unbind scripts read next must come from
        // it.
        Run("luaScripts/make.lua");
        using (var unbind = _lua.GetTable("___all_unbind_scripts___")!)
            foreach (string path in Texts(unbind)) Run(path);
        using (var configs = _lua.GetTable("___lua_config_path___")!)
            foreach (string name in Texts(configs)) Run("luaScripts/config/data/" + name + ".lua");
        // Windows returns a finished list, so its table handle is already closed when the
        // controllers run and may change globals. They run in the order the table's pairs come
        // out.
        foreach (var (name, controller, _) in Windows()) Run(controller);
        using var main = _lua.GetFunction("main");
        Assert.NotNull(main);
        main.Call();
    }

    /// <summary>Each window of the table: its name, its controller script and whether it is full-screen.</summary>
    private List<(string Name, string Controller, bool FullScreen)> Windows()
    {
        // Each value is itself a sequence: slot 1 must be a number, slot 2 a string, and slot 3
        // may name the folder. LoginWin with "Login" in slot 3 gives
        // "luaScripts/mono/Login/LoginWinController.lua"; without a string there, the folder would
        // be "LoginWin".
        using var table = _lua.GetTable("___lua_win_table___")!;
        var windows = new List<(string, string, bool)>();
        foreach (var (key, value) in table.Pairs())
        {
            string name = Assert.IsType<string>(key);
            using var entry = Assert.IsType<LuaTable>(value);
            Assert.IsType<double>(entry[1]);
            Assert.IsType<string>(entry[2]);
            string folder = entry[3] as string ?? name;
            // The flag counts as set for the string "1" alone; a Lua number 1 arrives as a double
            // and reads as false.
            windows.Add((name, $"luaScripts/mono/{folder}/{name}Controller.lua", entry[5] is "1"));
        }
        return windows;
    }

    [Fact]
    public void TheStartScriptsRunInTheHostsOrderFindingEveryScriptTheyName()
    {
        StartUp();

        Assert.Empty(_log.Errors);
        Assert.Empty(_log.Texts(LogKind.Warning));
        Assert.Equal(new[] { "main" }, Printed());
        // Must exist once the start scripts are through, even if it holds nothing.
        using (var behaviours = _lua.GetTable("___dynamic_lua_mono_table___"))
            Assert.NotNull(behaviours);
        using var loop = Assert.IsType<LuaFunction>(_lua["luaLoop"]);
        // Two frames with slightly different lengths. The loop must neither log an error nor
        // print, so the printed list still holds just "main".
        loop.Call(0.016);
        loop.Call(0.017);
        Assert.Empty(_log.Errors);
        Assert.Equal(new[] { "main" }, Printed());
    }

    [Theory]
    [InlineData("WaitingWin", "luaScripts/mono/WaitingWin/WaitingWinController.lua", false)]
    [InlineData("GameNoticeWin", "luaScripts/mono/Notice/GameNoticeWinController.lua", true)]
    [InlineData("LoginWin", "luaScripts/mono/Login/LoginWinController.lua", false)]
    [InlineData("LoadingWin", "luaScripts/mono/Loading/LoadingWinController.lua", false)]
    [InlineData("MainWin", "luaScripts/mono/Main/MainWinController.lua", true)]
    [InlineData("FriendsWin", "luaScripts/mono/Friends/FriendsWinController.lua", false)]
    [InlineData("BuildMenuWin", "luaScripts/mono/BuildMenu/BuildMenuWinController.lua", false)]
    [InlineData("BuildEditWin", "luaScripts/mono/BuildEdit/BuildEditWinController.lua", false)]
    public void AWindowOfTheTableHasItsControllerInTheArchive(string window, string controller, bool fullScreen)
    {
        Run("luaScripts/make.lua");

        // Compares the whole tuple, so a changed folder or full-screen flag fails as well as a
        // missing window.
        Assert.Contains((window, controller, fullScreen), Windows());
        // Uses the same bare-name lookup as the loader, so a hit means that Run would find the
        // script too.
        Assert.True(_archive.Has(Path.GetFileNameWithoutExtension(controller)));
    }

    [Theory]
    [InlineData("{\"players\":[{\"id\":\"1\",\"name\":\"ali\\\"ce\"},{\"id\":2}]}", "v.players[1].name .. ' ' .. v.players[2].id", "ali\"ce 2")]
    [InlineData(" { \"a\" : [1, 2.5, -3e2], \"b\": true, \"c\": null, \"d\": {} } ", "v.a[1] + v.a[2] + v.a[3] .. ' ' .. tostring(v.b) .. ' ' .. tostring(v.c) .. ' ' .. type(v.d)", "-296.5 true nil table")]
    [InlineData("\"\\u4e2d\\ud83d\\ude00\\n\\/\"", "v", "中😀\n/")]
    [InlineData("{\"a\":", "why", "unexpected end")]
    [InlineData("{\"a\" 1}", "why", "expected :")]
    [InlineData("[1,]", "why", "unexpected ]")]
    [InlineData("", "why", "unexpected end")]
    [InlineData("nul", "why", "unexpected n")]
    [InlineData("{\"a\":1} x", "why", "text after the value")]
    [InlineData("\"\\x\"", "why", "bad escape")]
    public void TheJsonReaderGivesTheServersAnswersOrWhyNot(string text, string shown, string expected)
    {
        Run("luaScripts/controller/Json.lua");
        // Handing the text over as a global spares it Lua quoting, so quotes and backslashes reach
        // the reader unchanged.
        _lua["text"] = text;
        // Malformed text must come back as a nil value with a reason, not as a Lua error, hence
        // the check for Ok on every row. tostring lets numbers, booleans and nil be compared as
        // text.
        Assert.True(_lua.DoString($"v, why = Json.Decode(text); shown = tostring({shown})").Ok, string.Join("\n", _log.Errors));
        Assert.Equal(expected, _lua["shown"]);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheClientsEventsAndAServerMessageEachPrintOneLine()
    {
        StartUp();

        UIManager.CallLuaFuncCall("main:GameInitOK", null);
        UIManager.CallLuaFuncCall("GameNoticeWin:NoticeOpen", null);
        // Fired like the others, though this event adds no line to the expected list below.
        UIManager.CallLuaFuncCall("WaitingWin:OpenWin", null);
        // Where nothing listens: the connect fails unseen, as no shell passes its result on here.
        Assert.True(_lua.DoString($"GameConfig.gameServer.port = {ClosedPort()}").Ok);
        // A second closed port takes the place of the web server, so the scripts' requests cannot
        // reach a server that happens to run on this machine.
        Assert.True(_lua.DoString($"GameConfig.webServer = 'http://127.0.0.1:{ClosedPort()}'").Ok);
        UIManager.CallLuaFuncCall("LoginController:StartLogin", null);
        UIManager.CallLuaFuncCall("LoginController:SocketConnectFailed", null);
        // Message 1001 ends as the general line with its number, while 10002 is carried on to
        // LoginController:LoginAnswer, which prints its body.
        _lua.CallGlobal("reciveJsonMsg", 7.0, 1001.0, 0.0, "{\"gold\":5}");
        _lua.CallGlobal("reciveJsonMsg", 1.0, 10002.0, 0.0, "{\"player_id\":\"1\"}");
        // Unconnected, the heartbeat's first beat already goes offline and asks for a new login.
        UIManager.CallLuaFuncCall("LoginController:SocketConnectOK", null);
        // Stops the beat before the comparison, so that a further one cannot add lines or errors.
        UtilTools.HeartBeastSwitch(false);

        // The order is part of the check. The failed connect gives two lines, the event's own and
        // the window's notice, and the unconnected heartbeat accounts for the closing AutoReLogin.
        Assert.Equal(new[]
        {
            "main", "main:GameInitOK", "GameNoticeWin:NoticeOpen", "LoginController:StartLogin", "LoginController:SocketConnectFailed",
            "LoginWin: 连接服务器失败", "reciveJsonMsg 1001", "LoginController:LoginAnswer 0 {\"player_id\":\"1\"}", "LoginController:SocketConnectOK",
            "LoginController:AutoReLogin",
        }, Printed());
        // The login and its answer ask for their windows; the window table is the host's, which this bare state lacks.
        Assert.Equal(new[]
        {
            "prefabsPath is null: luaWinConfig中未找到界面配置 uiName=LoginWin", "prefabsPath is null: luaWinConfig中未找到界面配置 uiName=LoadingWin",
            network.protobuf.HeartBeat.OfflineLine,
        }, _log.Errors);
    }

    [Fact]
    public void TheBuildingKindsAreReadFromTheirLinesAndALineWithoutSizeOrCostIsLeftOutWithAWord()
    {
        StartUp();
        // The lines hold the awkward cases: a building inside an XML comment, which must not be
        // counted, 1003 without a cost, and 1002 without a house attribute and with no space
        // before its end.
        const string Xml = """
            <buildings>
              <!-- <building id="9" width="1" height="1" cost="1" /> -->
              <building id="1001" name="民居" picture="atlas_town/building_house" width="2" height="2" cy="0.25" cost="200" rotate="1" house="1" />
              <building id="1003" name="无价" width="1" height="1" />
              <building id="1002" name="小屋" width="1" height="1" cost="80" rotate="0"/>
            </buildings>
            """;
        _lua["xml"] = Xml;
        Assert.True(_lua.DoString("""
            local kinds = BuildController.ParseKinds(xml)
            read = #kinds .. ";"
            for _, k in ipairs(kinds) do
                read = read .. k.id .. " " .. k.name .. " " .. k.w .. "x" .. k.h .. " " .. k.cost .. " " .. tostring(k.rotate) .. " " .. tostring(k.house) .. ";"
            end
            """).Ok);
        // The leading 2 is the number of kinds kept. A rotate of "1" reads as true and "0" as
        // false, and the absent house attribute also reads as false.
        Assert.Equal("2;1001 民居 2x2 200 true true;1002 小屋 1x1 80 false false;", _lua["read"]);
        // The rejected line is reported through print rather than the log, with its attributes, so
        // a content author can find it by its id.
        Assert.Contains(Printed(), p => p.StartsWith("BuildController: a building without a base id, size or cost is left out: id=\"1003\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePreloadScriptsNameAtlasesTheBuildWritesAndNoSounds()
    {
        // These two scripts need nothing from StartUp; they run alone and leave their lists in
        // globals.
        Run("luaScripts/preloadAtlas.lua");
        Run("luaScripts/preloadSound.lua");

        using var atlases = _lua.GetTable("___lua_preload_atlas___")!;
        // A known atlas is asked for first, because the check of all entries below would pass on
        // an empty list.
        Assert.Contains("resources/ui/atlas_ui.spriteatlas", Texts(atlases));
        // Entries are paths relative to the packages folder, so each can be tested as a file; a
        // missing one is named in the failure.
        Assert.All(Texts(atlases), a => Assert.True(File.Exists(Path.Combine(_built.PackagesFolder, a)), a));
        using var sounds = _lua.GetTable("___lua_preload_sounds___")!;
        using var streams = _lua.GetTable("___lua_stream_sounds___")!;
        Assert.Equal((0, 0), (sounds.Length, streams.Length));
    }
}
