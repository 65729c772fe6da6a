/*
 * Drives the script host through its start-up and into the frame loop with small script sets
 * written for each test. Scripts builds the set around make.lua, HostWorld writes it as the
 * archive, and the host is then started by Start or, where single frames matter, by initialize and
 * Step. The globals that make.lua sets, such as ___lua_win_table___, tell the host what else to
 * load and which functions to call. Results are read from Lua globals, from the captured log and
 * from RecordingNetwork, which notes the state of the host at the moment the held-back messages
 * are released.
 */
using Engine;
using network.protobuf;
using sluaAux;
using UI.Controller;

namespace Client.Tests.Scripting;

public sealed class ScriptHostStartupTests : IDisposable
{
    private readonly HostWorld _w = new();
    private readonly RecordingNetwork _network = new();

    /// <summary>
    /// Field initialisers run before this body, so the recorder is put in place after HostWorld has
    /// been built and before any test starts the host.
    /// </summary>
    public ScriptHostStartupTests() => NetworkStartup.Current = _network;

    public void Dispose() => _w.Dispose();

    private static Dictionary<string, string> Scripts(string make, params (string File, string Text)[] more)
    {
        var scripts = new Dictionary<string, string> { ["luaScripts/make.lua"] = make };
        // The indexer replaces an entry with the same path, where Add would throw.
        foreach (var (file, text) in more) scripts[file] = text;
        return scripts;
    }

    /// <summary>
    /// The function is local to make.lua, but the list it fills is global. The other files append
    /// to that list directly, which works only because make.lua has run first and created it.
    /// </summary>
    private const string Note = "local function note(s) order = order or {}; order[#order + 1] = s end\n";

    /// <summary>
    /// The paths follow from the tables in OrderedMake: "Items" leads to config/data/Items.lua, and
    /// a window to mono/&lt;folder&gt;/&lt;window&gt;Controller.lua. GameNoticeWin names its folder
    /// in element three; WaitingWin has no such element and uses its own name.
    /// </summary>
    private static readonly (string, string)[] OrderedSet =
    [
        ("luaScripts/a.lua", "order[#order + 1] = 'a'"),
        ("luaScripts/b.lua", "order[#order + 1] = 'b'"),
        ("luaScripts/config/data/Items.lua", "order[#order + 1] = 'Items'"),
        ("luaScripts/mono/WaitingWin/WaitingWinController.lua", "order[#order + 1] = 'WaitingWin'"),
        ("luaScripts/mono/Notice/GameNoticeWinController.lua", "order[#order + 1] = 'GameNoticeWin'"),
    ];

    /// <summary>
    /// In a window's row, element one is the level, two the prefab path, three the folder, four the
    /// add-scene mark and five the full-screen mark. The level is given once as a number and once
    /// as text to cover both forms.
    /// </summary>
    private const string OrderedMake = Note + """
        note("make")
        ___all_unbind_scripts___ = { "luaScripts/a.lua", "luaScripts/b.lua" }
        ___dynamic_lua_mono_table___ = { Town = "luaScripts/mono/town.lua" }
        ___lua_proto_msg_def_table___ = { [10103] = "heart" }
        ___lua_config_path___ = { "Items" }
        ___lua_win_table___ = {
          WaitingWin = { 5, "Prefabs/UI/WaitingWin" },
          GameNoticeWin = { "3", "Prefabs/UI/GameNoticeWin", "Notice", "true", "1" },
        }
        function main() note("main") end
        function luaLoop(dt) frames = (frames or 0) + 1; lastDt = dt end
        function memorySample() note("memorySample") end
        """;

    [Fact]
    public void StartUpRunsTheScriptsInTheirOrderThenLoadsAndCallsTheLoopEveryFrame()
    {
        _w.WriteArchive(Scripts(OrderedMake, OrderedSet));
        var host = _w.Host;
        // The machine and its globals exist as soon as this returns, while the scripts are loaded
        // over the frames that follow.
        host.initialize();
        Assert.False(host.IsLoaded);
        Assert.NotNull(host.GetLuaState());
        Assert.NotNull(ScriptGlobals.Current);

        var percents = new List<int>();
        // The bound turns a host that never finishes into a failed assertion instead of an endless
        // loop.
        for (int i = 0; i < 100 && !host.IsLoaded; i++)
        {
            _w.World.Step();
            percents.Add(luaSvrManager._loadLuaPercent);
        }
        Assert.True(host.IsLoaded);
        Assert.Equal(100, percents[^1]);
        Assert.True(percents.Count > 2, "registration and start-up come over several frames");

        string order = _w.Global("order")!;
        // The space after Items makes sure that the name is complete and that something follows
        // it.
        Assert.StartsWith("make a b Items ", order);
        Assert.EndsWith(" main memorySample", order);
        // The windows are keyed by name, and Lua gives such keys no fixed order, so only their
        // presence between the two ends is checked.
        Assert.Contains("WaitingWin", order);
        Assert.Contains("GameNoticeWin", order);
        // Messages held back reach the scripts only once the host is loaded and main has run.
        Assert.Equal([(true, order)], _network.Replays);

        var info = _w.Log.Texts(LogKind.Information).ToList();
        for (int phase = 1; phase <= 5; phase++)
            Assert.Contains(info, t => t.StartsWith(phase + "----------->  ", StringComparison.Ordinal));
        Assert.Contains("luaScripts/mono/WaitingWin/WaitingWinController.lua", info);
        Assert.Contains("luaScripts/mono/Notice/GameNoticeWinController.lua", info);
        Assert.Equal(luaSvrManager.LoadedText, info[^1]);
        Assert.Empty(_w.Log.Errors);

        // The tables are kept for the windows, the behaviours and (with body type 1) not the message definitions.
        Assert.Equal(5, host.GetLuaWinLevel("WaitingWin"));
        // The level was written as the text "3" and is read as a number. A window that is not in
        // the table has level 0 and no prefab path.
        Assert.Equal(3, host.GetLuaWinLevel("GameNoticeWin"));
        Assert.Equal(0, host.GetLuaWinLevel("NoSuchWin"));
        Assert.Equal("Prefabs/UI/GameNoticeWin", host.GetLuaWinPrefabPath("GameNoticeWin"));
        Assert.Null(host.GetLuaWinPrefabPath("NoSuchWin"));
        Assert.True(host.GetLuaAddScene("GameNoticeWin"));
        Assert.False(host.GetLuaAddScene("WaitingWin"));
        Assert.Equal("luaScripts/mono/town.lua", host.getDynLuaMono("Town"));
        Assert.Equal("", host.getDynLuaMono("NoSuchObject"));
        Assert.Null(host.LuaProtoDefTbl);
        Assert.True(UIManager.IsFullScreen("GameNoticeWin"));
        Assert.False(UIManager.IsFullScreen("WaitingWin"));

        _w.World.Step(3);
        // Exactly three calls for three frames: the loop was not called in any frame of the
        // start-up.
        Assert.Equal("3", _w.Global("frames"));
        Assert.Equal((float)TestWorldStep, (float)(double)_w.Lua["lastDt"]!, 4);
    }

    private const double TestWorldStep = Engine.Testing.TestWorld.DefaultStep;

    /// <summary>
    /// The number 1 counts because its text is "1". The word "true", which works for the add-scene
    /// mark in element four, does not count here.
    /// </summary>
    [Theory]
    [InlineData("\"1\"", true)]
    [InlineData("1", true)]
    [InlineData("\"true\"", false)]
    [InlineData("1.5", false)]
    [InlineData("\"0\"", false)]
    [InlineData("nil", false)]
    public void OnlyTheTextOneInElementFiveMarksAWindowFullScreen(string element5, bool fullScreen)
    {
        // The two nil elements keep the tested one in fifth place.
        _w.WriteArchive(Scripts($"___lua_win_table___ = {{ W = {{ 1, 'p', nil, nil, {element5} }} }}"));
        _w.Start();
        Assert.Equal(fullScreen, UIManager.IsFullScreen("W"));
    }

    [Fact]
    public void WithoutTheBehaviourTableABehaviourPathIsTheEmptyText()
    {
        _w.WriteArchive(Scripts("function main() end"));
        Assert.True(_w.Start().IsLoaded);
        Assert.Equal("", _w.Host.getDynLuaMono("Town"));
    }

    [Fact]
    public void AFullCollectionFollowsEveryHundredthDataFileOnly()
    {
        int collections = 0, filesAtCollection = -1;
        var saved = luaSvrManager.FullCollect;
        // The static hook is replaced by a counter that also notes how many data files have run so
        // far. It is put back in the finally block because it outlives this test.
        luaSvrManager.FullCollect = () => { collections++; filesAtCollection = (int)(double)_w.Lua["count"]!; };
        try
        {
            var scripts = Scripts("local t = {} for i = 1, 250 do t[i] = 'D' .. i end ___lua_config_path___ = t count = 0");
            for (int i = 1; i <= 250; i++) scripts[$"luaScripts/config/data/D{i}.lua"] = "count = count + 1";
            _w.WriteArchive(scripts);
            Assert.True(_w.Start().IsLoaded);
            Assert.Equal("250", _w.Global("count"));
            // With 250 files the collections come after the 100th and the 200th. The last 50 bring
            // none, so the last one saw a count of 200.
            Assert.Equal(2, collections);
            Assert.Equal(200, filesAtCollection);
        }
        finally { luaSvrManager.FullCollect = saved; }
    }

    [Fact]
    public void AScriptErrorInMakeIsReportedAndTheSequenceStillReachesMain()
    {
        // main is defined before the error is raised, so it already exists when the rest of the
        // chunk is given up.
        _w.WriteArchive(Scripts("function main() reached = true end\nerror('make broke')"));
        Assert.True(_w.Start().IsLoaded);
        Assert.Equal("true", _w.Global("reached"));
        Assert.Contains(_w.Log.Errors, e => e.Contains("make broke", StringComparison.Ordinal) && e.Contains("traceback:", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingFilesAreWarnedAboutAndMissingGlobalsSkipTheirSteps()
    {
        // A listed file that is absent from the archive gives only a warning. The window table is
        // never set, so its step is passed over and both lookups answer null without an error.
        _w.WriteArchive(Scripts("___all_unbind_scripts___ = { 'luaScripts/gone.lua' }"));
        var host = _w.Start();
        Assert.True(host.IsLoaded);
        Assert.True(_w.Log.Has(LogKind.Warning, "Can't find luaScripts/gone.lua"));
        Assert.Null(host.LuaWinsDef);
        Assert.Null(host.getLuaWinDef("WaitingWin"));
        Assert.Empty(_w.Log.Errors);
    }

    /// <summary>
    /// The last value tells how far the start-up came: the four tables are rejected before main is
    /// called, luaLoop only after it.
    /// </summary>
    [Theory]
    [InlineData("___all_unbind_scripts___ = { 'luaScripts/a.lua', 7 }", "___all_unbind_scripts___", false)]
    [InlineData("___lua_config_path___ = 'Items'", "___lua_config_path___", false)]
    [InlineData("___lua_win_table___ = { WaitingWin = 'Prefabs/UI/WaitingWin' }", "___lua_win_table___", false)]
    [InlineData("___dynamic_lua_mono_table___ = 3", "___dynamic_lua_mono_table___", false)]
    [InlineData("luaLoop = {}", "luaLoop", true)]
    public void AScriptSetOfTheWrongFormIsRejectedWithAnErrorNamingTheGlobal(string make, string global, bool mainRan)
    {
        _w.WriteArchive(Scripts("function main() reached = true end\n" + make));
        // These hosts never become loaded, so the wait is given a limit.
        var host = _w.Start(limit: 100);
        Assert.False(host.IsLoaded);
        Assert.Contains(_w.Log.Errors, e => e.Contains("start-up stopped", StringComparison.Ordinal) && e.Contains(global, StringComparison.Ordinal));
        Assert.Equal(mainRan, _w.Lua["reached"] is true);
        // The messages held back are not released when the start-up stops early.
        Assert.Empty(_network.Replays);
    }

    [Fact]
    public void AMainThatIsNoFunctionIsRejected()
    {
        _w.WriteArchive(Scripts("main = 5"));
        Assert.False(_w.Start(limit: 100).IsLoaded);
        Assert.Contains(_w.Log.Errors, e => e.Contains("the global main is a number", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingLoopIsReportedEveryFrameAndCalledAgain()
    {
        // The counter is raised before the error, so it counts the calls that failed too: two
        // frames, two calls, two reports.
        _w.WriteArchive(Scripts("calls = 0 function luaLoop() calls = calls + 1 error('loop broke') end"));
        _w.Start();
        _w.World.Step(2);
        Assert.Equal("2", _w.Global("calls"));
        Assert.Equal(2, _w.Log.Errors.Count(e => e.Contains("loop broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void InReviewModeNoListIsFetchedAndTheListStaysUnread()
    {
        _w.Download.bGreenBag = true;
        // A fetch from this address would fail and leave an error in the log, so the empty log at
        // the end shows that none was tried.
        _w.Download.LuaXiaZaiURL = Engine.Testing.LoopbackHttpServer.RefusingUrl();
        _w.WriteArchive(Scripts("loaded = true"));
        var host = _w.Start();
        Assert.True(host.IsLoaded);
        Assert.Null(host.LuaFileCodes);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void SkillFilesRunUnderTheirModuleIdentityAfterTheModuleIsAnnounced()
    {
        // The skill file fails on purpose, because the name a chunk runs under shows in the text
        // of its error. The registered function keeps the module name it is handed.
        _w.WriteArchive(Scripts("""
            UI.Controller.UIManager.RegisterLuaFuncCall("basicFunc:SetModuleID", function(go)
              announced = UI.Controller.UIManager.GetLuaFuncParam().Text
            end)
            """,
            ("luaScripts/skill/fire.lua", "error('where am I')")));
        UIManager.uiRoot = new SceneObject("UIRoot");
        var host = _w.Start();

        // With an empty module name nothing is announced and the error carries the plain path.
        // False is returned because the script failed.
        Assert.False(host.loadSkillLuaFile("skill/fire.lua", ""));
        Assert.Null(_w.Lua["announced"]);
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("luaScripts/skill/fire.lua:1: where am I", StringComparison.Ordinal));

        // The announcement is already there although the file itself failed, and the chunk name
        // now has the module in front of the path.
        Assert.False(host.loadSkillLuaFile("skill/fire.lua", "battle"));
        Assert.Equal("battle", _w.Global("announced"));
        Assert.Contains(_w.Log.Errors, e => e.Contains("battle@luaScripts/skill/fire.lua", StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptsSeeOnlyTheThreeFileAndLogFunctionsOfTheHost()
    {
        _w.WriteArchive(Scripts("""
            local names = {}
            for k in pairs(sluaAux.luaSvrManager) do names[#names + 1] = tostring(k) end
            table.sort(names)
            seen = table.concat(names, " ")
            hidden = { sluaAux.luaSvrManager.getInstance, sluaAux.luaSvrManager.New, sluaAux.luaSvrManager.Destroy,
              sluaAux.luaSvrManager.CallLater, sluaAux.luaSvrManager.initialize, sluaAux.luaSvrManager._loadLuaPercent }
            """));
        _w.Start();
        Assert.Equal("GetLogState loadLuaFile loadSkillLuaFile", _w.Global("seen"));
        // A nil in a table constructor leaves no entry, so a single visible member would make this
        // table non-empty.
        Assert.Empty(((LuaTable)_w.Lua["hidden"]!).Pairs());
    }

    [Fact]
    public void TheMachineGoesWithTheHost()
    {
        _w.WriteArchive(Scripts("x = 1"));
        var host = _w.Start();
        // Taken before the host is destroyed, so that its disposal can be checked afterwards.
        var state = host.GetLuaState()!;
        EngineObject.DestroyNow(host);
        Assert.True(state.IsDisposed);
        Assert.Null(ScriptGlobals.Current);
    }

    [Fact]
    public void ScriptsLoadFurtherFilesThroughTheHostAndPrintToTheLog()
    {
        // The file name is relative to luaScripts, so "extra.lua" loads luaScripts/extra.lua.
        // print joins its arguments with tabs and writes nil and true as words.
        _w.WriteArchive(Scripts("""
            sluaAux.luaSvrManager:loadLuaFile("extra.lua")
            logging = sluaAux.luaSvrManager:GetLogState()
            print("printed", 1, 2.5, nil, true)
            """,
            ("luaScripts/extra.lua", "extra = 'ran'")));
        _w.Start();
        Assert.Equal("ran", _w.Global("extra"));
        Assert.Equal("true", _w.Global("logging"));
        Assert.Contains("printed\t1\t2.5\tnil\ttrue", _w.Log.Texts(LogKind.Information));
    }

    private sealed class RecordingNetwork : INetworkStartup
    {
        public readonly List<(bool Loaded, string? Order)> Replays = new();

        /// <summary>
        /// Takes a snapshot at the moment of the call. The start-up test compares it with the order
        /// read at the end; being equal, it shows that main and memorySample had both run before
        /// the messages were released.
        /// </summary>
        public void ProcessCaches()
        {
            var host = luaSvrManager.getInstance()!;
            // Lua lists count from 1. The entries are joined with spaces, the form in which
            // HostWorld.Global gives the same list, and scripts that set no order give null.
            Replays.Add((host.IsLoaded, host.GetLuaState()!["order"] is LuaTable t
                ? string.Join(" ", Enumerable.Range(1, t.Length).Select(i => t[i] as string)) : null));
        }

        /// <summary>
        /// Needed only to satisfy the interface; the tests look at ProcessCaches alone.
        /// </summary>
        public void InstallHooks(NetworkHooks hooks) { }
        public void PushStreamCache(uint sqno, int pid, int result, MemoryStream stream) { }
        public void ResetAllData() { }
        public void EnsureHeadLoader(SceneObject uiRoot) { }
    }
}
