/*
 * Drives the client's start-up scene frame by frame without a screen and checks its numbered
 * steps, the hand-over to the scripts and the static helpers around them. A test makes the scene
 * with StartUpFakes.MakeScene, advances _world, and reads the outcome from ApplicationMgr, the
 * scene and the records in _fakes. Flags such as TablesDone, LuaDone and WaitingWinShown hold or
 * release one stage, so they are set before the frame that should notice them. Much of the state
 * is static, which is why setup and Dispose both reset the event bus.
 */
using Engine;
using Engine.Testing;
using EventManager;
using network.protobuf;
using Scene;
using Utils;

namespace Client.Tests.App;

public sealed class StartUpSceneTests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly TestWorld _world;
    private readonly StartUpFakes _fakes = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The test framework builds a new instance for each case, so this runs before every fact and
    /// every theory row. The bus is reset before the world and the fakes exist, and the world gets
    /// the scripted input at creation so that a test can queue keys later.
    /// </summary>
    public StartUpSceneTests()
    {
        EventSystem.ResetForTests();
        _world = new TestWorld(c => c.Input = _input);
        _fakes.Install();
    }

    /// <summary>
    /// One test puts its own dispatcher into the static NetworkServices.Messages; clearing it here
    /// keeps it out of the next case, even when an assertion failed halfway.
    /// </summary>
    public void Dispose()
    {
        NetworkServices.Messages = null!;
        StartUpFakes.Uninstall();
        EventSystem.ResetForTests();
        _log.Dispose();
        _world.Dispose();
    }


    /// <summary>
    /// Cuts each step line after its first '&gt;', so "ApplicationMgr DataInit Step1 OK-----&gt;"
    /// compares equal whatever text follows the arrow. A line that starts with "ApplicationMgr"
    /// must therefore end in "Awake" or contain a '&gt;'; otherwise the slice gets a negative end
    /// and throws.
    /// </summary>
    private IEnumerable<string> StepLines() =>
        _log.Texts(LogKind.Information).Where(t => t.StartsWith("ApplicationMgr", StringComparison.Ordinal))
            .Select(t => t.EndsWith("Awake", StringComparison.Ordinal) ? t : t[..t.IndexOf('>')] + ">");

    /// <summary>
    /// Walks the whole chain by releasing one hold at a time: the tables at InitOkStep 1, the
    /// scripts at InitOkStep 5, and the waiting window at StartUpStep 3.
    /// </summary>
    [Fact]
    public void A_headless_start_up_runs_the_numbered_steps_then_hands_over_to_the_scripts()
    {
        _fakes.TablesDone = false;
        var scene = StartUpFakes.MakeScene(out _);
        // No frame has run yet, so these calls, and their order, belong to making the scene
        // itself.
        Assert.Equal(["crash reporting", "SDKManager", "SpriteAtlasTools", "PoolsMgr", "EnsureHeadLoader UIRoot"], _fakes.Calls);
        Assert.Same(SceneObject.Find("UIRoot")!.Get<sdk.TopOnAdManager>(), scene.adManager);
        Assert.Same(scene, GameSceneManager.getInstance()!.SceneMono);
        Assert.Same(SceneObject.Find("UIRoot"), LuaHostServices.uiRoot);

        _world.Step();
        // HasVersionScreen is left unset here, so the first frame starts the client without the
        // test calling StartUp.
        Assert.True(scene.IsStartedUp);
        Assert.Equal(1, scene.StartUpStep);
        Assert.Same(SceneObject.Find("Scene/Cameras/SceneCamera")!.Get<Camera>(), StartUpScene._sceneCamera);
        Assert.Same(SceneObject.Find("Scene/Cameras/UICamera")!.Get<Camera>(), StartUpScene._uiCamera);
        Assert.Contains(("检查资源中...", false, 0f), _fakes.Tips);

        // The tables hold the client at step 1 with the narrowed task limit; the tip shows 0 for a progress that is no number.
        _world.Step(3);
        var manager = scene.ApplicationManager!;
        Assert.Equal(1, manager.InitOkStep);
        // The limit is 2 while the tables load and 10 once they are done; the call list further
        // down shows the same 2 reaching InitConfigData.
        Assert.Equal(2, _fakes.MaxConcurrencyTask);
        Assert.Contains(("initingLoadXml:0", false, 0f), _fakes.Tips);

        _fakes.TablesDone = true;
        _world.Step(3);
        Assert.Equal(5, manager.InitOkStep);
        Assert.Equal(10, _fakes.MaxConcurrencyTask);
        Assert.Equal(60, Engine.App.TargetFrameRate);
        Assert.Equal(60, ApplicationMgr._curFPS);
        Assert.True(Engine.App.NeverSleep);
        Assert.Equal(1, Engine.App.QualityLevel);
        Assert.NotNull(ApplicationMgr.defaultMat);
        Assert.NotNull(ApplicationMgr.defaultMat_Light);
        Assert.NotNull(BigNumberPool.getInstance());
        Assert.Equal(["ApplicationMgr Awake", "ApplicationMgr DataInit Step1 OK----->", "ApplicationMgr DataInit Step2 OK----->",
            "ApplicationMgr DataInit Step3 OK----->", "ApplicationMgr DataInit Step4 OK----->"], StepLines());
        // One progress value appears in two forms: 42 as a whole percent in the text and 0.42f as
        // the fraction.
        Assert.Contains(("loadingNotice:42", true, 0.42f), _fakes.Tips);
        // InitOkStep 5 alone is not the end: until LuaDone is set, no event goes to the scripts
        // and _bInitOK stays false.
        Assert.Empty(_fakes.Events);
        Assert.False(ApplicationMgr._bInitOK);

        _fakes.LuaDone = true;
        _world.Step();
        Assert.True(ApplicationMgr._bInitOK);
        Assert.Equal("ApplicationMgr DataInit Step All OK----->", StepLines().Last());
        Assert.Equal(["main:GameInitOK", "GameNoticeWin:NoticeOpen"], _fakes.Events);

        // Four frames without the waiting window leave StartUpStep at 3 and the login unstarted;
        // the single frame after WaitingWinShown is set moves both on.
        _world.Step(4);
        Assert.Equal(3, scene.StartUpStep);
        Assert.DoesNotContain("LoginController:StartLogin", _fakes.Events);
        _fakes.WaitingWinShown = true;
        _world.Step();
        Assert.Equal(4, scene.StartUpStep);
        Assert.Equal(["main:GameInitOK", "GameNoticeWin:NoticeOpen", "LoginController:StartLogin"], _fakes.Events);

        // The recorded calls are filtered down to the entries of this list and then compared as a
        // sequence. Calls not named here may come in between, but a named call that is missing,
        // repeated or out of order fails the test.
        string[] order = ["initToolSDK", "initCommonSDK", "CheckToClearFriendMap", "InstallHooks", "initPathData", "initManifest 1.0.1", "InitGameText",
            "InitConfigData limit 2", "loadMaterial " + ApplicationMgr.DefaultMatPath, "loadMaterial " + ApplicationMgr.DefaultMatLightPath,
            "InitGameData", "EffectManager", "ClientNetwork.Init", "lua initialize",
            "event main:GameInitOK", "event GameNoticeWin:NoticeOpen", "PreLoadCommonResources", "CreateLuaWin WaitingWin",
            "event LoginController:StartLogin", "LoadCacheGroup unusefull"];
        Assert.Equal(order, _fakes.Calls.Where(order.Contains));
        Assert.True(_log.Has(LogKind.Information, "CacheResourcesManager Preload Complete!"));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// HasVersionScreen keeps the scene from starting by itself, so everything queued below has to
    /// wait for the explicit StartUp.
    /// </summary>
    [Fact]
    public void Nothing_of_the_main_loop_runs_before_StartUp()
    {
        const uint Queued = 977;
        // Three sources write to this one list, so it shows both whether each was served and in
        // what order.
        var served = new List<string>();
        NetworkServices.Messages = new Dispatcher(served);
        _fakes.HasVersionScreen = true;
        var scene = StartUpFakes.MakeScene(out _);
        EventSystem.RegisterEvent(Queued, _ => served.Add("bus"));
        _ = new Timer(0f, () => served.Add("timer"), Timer.GameClock, false);
        // With bRunNow false the event is only queued; its handler runs when the main loop empties
        // the queue.
        EventSystem.CallEvent(Queued, null, bRunNow: false);
        EventSystem.CallEvent(EventID.SOKECT_CONNECT_RESULT, null, bRunNow: false);

        _world.Step(5);
        Assert.Empty(served);
        Assert.False(scene.IsStartedUp);
        Assert.Null(SceneObject.Find(ApplicationMgr.ObjectName));
        Assert.Empty(_fakes.Events);

        scene.StartUp();
        _world.Step();
        // One frame serves timers first, then network messages, then queued bus events. The exact
        // list also shows that each of them ran once in that frame.
        Assert.Equal(["timer", "net", "bus"], served);
        Assert.Equal(["LoginController:SocketConnectOK"], _fakes.Events);   // no "result": success
    }

    /// <summary>
    /// Adds one "net" for each Run whatever the limit, so the number of entries is the number of
    /// calls.
    /// </summary>
    private sealed class Dispatcher(List<string> served) : network.protobuf.IMessageDispatcher
    {
        public void Run(int limit) => served.Add("net");
    }

    [Fact]
    public void KillSelf_resets_the_network_and_a_later_StartUp_runs_the_steps_again_on_a_fresh_manager()
    {
        _fakes.LuaDone = true;
        _fakes.WaitingWinShown = true;
        var scene = StartUpFakes.MakeScene(out _);
        _world.Step(10);
        var first = scene.ApplicationManager!;
        Assert.True(ApplicationMgr._bInitOK);
        // Cleared so that the exact list after KillSelf holds nothing from the first start-up.
        _fakes.Calls.Clear();

        ApplicationMgr.KillSelf();
        Assert.False(ApplicationMgr._bInitOK);
        // The variable still refers to the manager, so being destroyed shows only through the
        // engine's liveness check, not as a null reference.
        Assert.False(EngineObject.Live(first));
        Assert.Equal(["ResetAllData", "HeartBeat.Stop"], _fakes.Calls);

        scene.StartUp();
        Assert.NotSame(first, scene.ApplicationManager);
        // The new manager begins at step 0 and has to pass every step again; nothing of the old
        // progress carries over.
        Assert.Equal(0, scene.ApplicationManager!.InitOkStep);
        _world.Step(10);
        Assert.True(ApplicationMgr._bInitOK);
        Assert.Equal(4, scene.StartUpStep);
        Assert.Equal(["main:GameInitOK", "GameNoticeWin:NoticeOpen", "LoginController:StartLogin"], _fakes.Events);
    }

    [Fact]
    public void After_a_logout_drops_every_bus_handler_a_second_StartUp_receives_the_socket_results_once()
    {
        var scene = StartUpFakes.MakeScene(out _);
        _world.Step(8);
        _fakes.Calls.Clear();

        // Dropping all handlers takes the scene's socket handlers with them, so StartUp has to
        // register them again. Calling it twice must still leave one registration, or each result
        // below would arrive twice.
        EventSystem.Dispose();   // the logout tear-down
        scene.StartUp();
        scene.StartUp();         // registering again adds nothing
        ApplicationMgr.ConnectSocketCallback(true);
        ApplicationMgr.ChangeSocketCallback(false);
        // The callback may come from a thread other than the main loop's. Joining the worker
        // before the frame makes sure its event is queued, and queued last, which the expected
        // order relies on.
        var worker = new Thread(() => ApplicationMgr.ConnectSocketCallback(false));
        worker.Start();
        worker.Join();
        Assert.Empty(_fakes.Events);   // queued, delivered by the main loop

        _world.Step();
        Assert.Equal(["LoginController:SocketConnectOK", "LoginController:SocketChangeFailed", "LoginController:SocketConnectFailed"],
            _fakes.Events);
    }

    [Fact]
    public void The_StartUp_fallback_adopts_the_live_root_without_destroying_it()
    {
        // Stops the automatic start, so the StartUp call below is the first and meets the state
        // prepared here.
        _fakes.HasVersionScreen = true;
        var scene = StartUpFakes.MakeScene(out var root);
        var manager = GameSceneManager.getInstance()!;
        Assert.Same(root, manager.CurSceneObject);   // cached, as other parts reach it before start-up
        // Without its scene the manager has to be given one by StartUp, while the root object it
        // has already cached must be kept and stay alive.
        manager.SceneMono = null;

        scene.StartUp();
        _world.Step(2);
        Assert.True(EngineObject.Live(root));
        Assert.Same(scene, manager.SceneMono);
        Assert.Same(root, manager.CurSceneObject);
        Assert.Contains("music " + GameSceneManager.StartSceneMusic, _fakes.Calls);
        Assert.Equal(SceneName.s_StartupScene, GameSceneManager.sCurSenceName);
    }

    [Fact]
    public void A_second_StartUp_finds_the_persistent_objects_and_the_manager_instead_of_making_more()
    {
        var scene = StartUpFakes.MakeScene(out _);
        _world.Step(8);
        var first = scene.ApplicationManager;
        string[] names = ["Listener", "Singleton", "UIRoot", ApplicationMgr.ObjectName];
        var before = names.Select(n => SceneObject.Find(n)).ToArray();
        // Wakes the same manager a second time; the last assertion allows only one "ApplicationMgr
        // Awake" line, so a repeated wake must not run the set-up again.
        first!.WakeAgain();
        scene.StartUp();
        _world.Step(8);
        Assert.Same(first, scene.ApplicationManager);
        Assert.Equal(before, names.Select(n => SceneObject.Find(n)));
        // Finding the object by name would not reveal a second manager on it, so the components
        // are counted as well.
        Assert.Single(SceneObject.Find(ApplicationMgr.ObjectName)!.Components.OfType<ApplicationMgr>());
        Assert.Single(_log.Texts(LogKind.Information), "ApplicationMgr Awake");
    }

    [Fact]
    public void A_step_whose_load_never_finishes_is_named_once_by_the_watchdog()
    {
        // Holds the chain at InitOkStep 0, before the manifest is ready.
        _fakes.ManifestDone = false;
        var scene = StartUpFakes.MakeScene(out _);
        _world.StepSeconds(ApplicationMgr.WatchdogSeconds - 1);
        Assert.DoesNotContain(_log.Texts(LogKind.Warning), t => t.StartsWith(ApplicationMgr.WatchdogLine, StringComparison.Ordinal));

        // The total is now twice WatchdogSeconds less one, well past the limit. The step is still
        // stuck, yet exactly one warning may have been logged, and it has to name the manifest.
        _world.StepSeconds(ApplicationMgr.WatchdogSeconds);
        string line = Assert.Single(_log.Texts(LogKind.Warning), t => t.StartsWith(ApplicationMgr.WatchdogLine, StringComparison.Ordinal));
        Assert.Contains("manifest", line);
        Assert.Equal(0, scene.ApplicationManager!.InitOkStep);
    }

    [Fact]
    public void The_default_material_reaches_the_tile_layers_of_lands_2_to_6_only()
    {
        StartUpFakes.MakeScene(out var root);
        var lands = new SceneObject("Lands");
        // Uses the World object under the root if the scene has one, because the lands are placed
        // along the path World, Lands, Land_i.
        var world = root.Transform.Find("World")?.Owner ?? new SceneObject("World");
        world.Transform.SetParent(root.Transform);
        lands.Transform.SetParent(world.Transform);
        // Seven lands, 0 to 6, put two below the range that gets the material. ToArray matters:
        // Select is lazy, and without it each later pass over layers would create new lands
        // instead of reading these.
        var layers = Enumerable.Range(0, 7).Select(i =>
        {
            var land = new SceneObject("Land_" + i);
            land.Transform.SetParent(lands.Transform);
            land.Add<TileLayer>();
            return land.Add<TileLayerRenderer>();
        }).ToArray();

        _world.Step(6);
        Assert.NotNull(ApplicationMgr.defaultMat);
        Assert.Equal([null, null, ApplicationMgr.DefaultMatPath, ApplicationMgr.DefaultMatPath, ApplicationMgr.DefaultMatPath,
            ApplicationMgr.DefaultMatPath, ApplicationMgr.DefaultMatPath], layers.Select(l => l.SharedMaterial?.Name));
        // Equal names could also come from copies, so this checks that the layers share the one
        // material instance.
        Assert.All(layers.Skip(2), l => Assert.Same(ApplicationMgr.defaultMat, l.SharedMaterial));
    }

    [Fact]
    public void A_material_that_never_loads_holds_the_client_at_step_3()
    {
        // Material loads now stay pending in MaterialLoads until the test completes them through
        // Done.
        _fakes.MaterialsAnswerAtOnce = false;
        var scene = StartUpFakes.MakeScene(out _);
        _world.Step(6);
        Assert.Equal(3, scene.ApplicationManager!.InitOkStep);
        _fakes.MaterialLoads[0].Done(new Material(new Shader("s")));
        _world.Step(2);
        // One of the two materials is not enough to leave step 3; once the second has arrived, a
        // single frame takes the step from 3 to 5.
        Assert.Equal(3, scene.ApplicationManager.InitOkStep);
        _fakes.MaterialLoads[1].Done(new Material(new Shader("s")));
        _world.Step();
        Assert.Equal(5, scene.ApplicationManager.InitOkStep);
    }

    [Fact]
    public void The_back_key_is_ignored_until_the_initialisation_has_finished()
    {
        var scene = StartUpFakes.MakeScene(out _);
        _ = new SceneObject("Singleton");
        // The recorder writes into _fakes.Calls, so an exit reaching the SDK shows up among the
        // other calls.
        sdk.SDKManager.getInstance()!.UseCommonSDKInterface(new ExitRecorder(_fakes.Calls));
        _input.KeyDown(Key.Escape).KeyUp(Key.Escape).Idle(4);
        _world.Step(6);
        Assert.DoesNotContain("sdk exit", _fakes.Calls);

        // Two frames with the scripts ready finish the initialisation. Only the second key press
        // may then exit; a single entry also means the early press was dropped and not kept for
        // later.
        _fakes.LuaDone = true;
        _world.Step(2);
        _input.KeyDown(Key.Escape);
        _world.Step();
        Assert.Single(_fakes.Calls, "sdk exit");
    }

    [Fact]
    public void A_temporary_frame_rate_is_overruled_by_a_new_normal_rate()
    {
        _fakes.LuaDone = true;
        StartUpFakes.MakeScene(out _);
        _world.Step(8);   // past step 4, which sets the normal rate
        ApplicationMgr.SetFPSByTime(30, 2f);
        Assert.Equal(30, Engine.App.TargetFrameRate);
        _world.StepSeconds(1f);
        Assert.Equal(30, Engine.App.TargetFrameRate);
        ApplicationMgr.SetFPS(50);
        Assert.Equal(50, Engine.App.TargetFrameRate);
        // 1 s and 1.5 s add up to 2.5 s, past the 2 s of the temporary rate. Its expiry must not
        // bring back the earlier normal rate over the 50 set in between.
        _world.StepSeconds(1.5f);
        Assert.Equal(50, Engine.App.TargetFrameRate);
    }

    [Fact]
    public void Messages_wait_in_the_cache_while_the_scripts_load_and_only_the_heartbeat_bodies_are_read()
    {
        var scene = StartUpFakes.MakeScene(out _);
        _world.Step(6);
        var hooks = _fakes.Hooks!;
        hooks.LuaRunMsg(7, 20001, 0, new MemoryStream("{}"u8.ToArray()));
        Assert.Equal([(7u, 20001)], _fakes.Cached);
        Assert.DoesNotContain(_fakes.Calls, c => c.StartsWith("reciveJsonMsg", StringComparison.Ordinal));

        // Once the scripts are ready, a message goes straight to them within the call, with no
        // frame in between.
        _fakes.LuaDone = true;
        hooks.LuaRunMsg(8, 20001, 1, new MemoryStream("{\"a\":1}"u8.ToArray()));
        Assert.Contains("reciveJsonMsg 8 20001 1 {\"a\":1}", _fakes.Calls);

        // Only message 10104 is turned into text and only 10103 is written; for 20001 parsing
        // gives null and serializing leaves the stream empty.
        Assert.Equal("{\"beat\":1}", hooks.ProtoParse!(10104, new MemoryStream("{\"beat\":1}"u8.ToArray())));
        Assert.Null(hooks.ProtoParse(20001, new MemoryStream("{}"u8.ToArray())));
        var sent = new MemoryStream();
        hooks.ProtoSerialize!(10103, sent, "{}");
        Assert.Equal("{}"u8.ToArray(), sent.ToArray());
        // The assignment inside the call swaps in a new stream, so the length checked next is not
        // that of the two bytes written before.
        hooks.ProtoSerialize(20001, sent = new MemoryStream(), "{}");
        Assert.Equal(0, sent.Length);
        Assert.False(hooks.LuaHasListener(10104));
    }

    /// <summary>
    /// The first differing part decides, so 2.0.0 beats 1.9.9 and 1.0.1 is below 1.0.10 because 1
    /// is less than 10. A part that is no number, a missing third part and a fourth part make no
    /// difference: 1.0.x equals 1.0.0, and 1.2.3 equals 1.2.3.9.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", "1.0.10", -1)]
    [InlineData("1.0.9", "1.0.0", 0 + 1)]
    [InlineData("1.0.x", "1.0.0", 0)]
    [InlineData("2.0.0", "1.9.9", 1)]
    [InlineData("1.2.3", "1.2.3.9", 0)]
    [InlineData("1.0", "1.0.0", 0)]
    public void Program_versions_compare_part_by_part_as_numbers(string a, string b, int expected) =>
        Assert.Equal(expected, StartUpScene.CompareProgramVersion(a, b));

    /// <summary>
    /// The rows assume a running program version of 1.0.1. A higher one in the file gives 2, the
    /// same one with newer resources gives 1, and a lower one gives 0 however high its resource
    /// number is. Cut-off XML, JSON and a document type declaration give null, which keeps
    /// "unreadable" apart from "nothing to update".
    /// </summary>
    [Theory]
    [InlineData("""<root><programVersion version="1.0.1"><r version="1005"/><r version="1007"/><r version="1006"/></programVersion></root>""", 1)]
    [InlineData("""<root><programVersion version="1.0.2"><r version="1000"/></programVersion></root>""", 2)]
    [InlineData("""<root><programVersion version="1.0.0"><r version="9999"/></programVersion></root>""", 0)]
    [InlineData("""<root><programVersion version="1.0.1"><r version=""/><r version="1006"/></programVersion></root>""", 0)]
    [InlineData("""<root><other/></root>""", 0)]
    [InlineData("""<root><programVersion version="1.0.1"><r version="10""", null)]
    [InlineData("""{"programVersion":"9.9.9"}""", null)]
    [InlineData("""<!DOCTYPE root [<!ENTITY x "1">]><root/>""", null)]
    public void A_version_file_gives_the_update_state_and_one_that_does_not_parse_gives_none(string body, int? expected) =>
        Assert.Equal(expected, StartUpScene.CheckUpdateFrom(body));

    [Fact]
    public void The_scene_camera_mask_is_saved_while_blanked_and_a_restore_without_a_save_changes_nothing()
    {
        StartUpFakes.MakeScene(out _);
        _world.Step();
        var camera = StartUpScene._sceneCamera!;
        camera.CullingMask = 0x30;
        // Nothing has been saved yet, so this restore has to leave 0x30 alone.
        StartUpScene.SceneCameraCullMaskSwitch(true);
        Assert.Equal(0x30, camera.CullingMask);
        StartUpScene.SceneCameraCullMaskSwitch(false);
        // The second blanking finds a mask of 0 and must not save it over the 0x30, or the restore
        // below would leave the camera blank.
        StartUpScene.SceneCameraCullMaskSwitch(false);
        Assert.Equal(0, camera.CullingMask);
        StartUpScene.SceneCameraCullMaskSwitch(true);
        Assert.Equal(0x30, camera.CullingMask);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_store_build_adds_its_two_ios_components_to_Singleton_once(bool appStore)
    {
        _fakes.bAppStore = appStore;
        var singleton = new SceneObject("Singleton");
        // Singleton already carries this component before the scene is made, so in both rows it
        // must stay the only one and its "Add" line must not be logged; only ObjectCCallback
        // depends on the flag.
        singleton.Add<sdk.IOSPurchase>();
        StartUpFakes.MakeScene(out _);

        Assert.Equal(appStore, singleton.Get<sdk.ObjectCCallback>() is not null);
        Assert.Single(singleton.GetAllInChildren<sdk.IOSPurchase>(true));
        Assert.Equal(appStore, _log.Has(LogKind.Information, "--Add ObjectCCallback--"));
        Assert.False(_log.Has(LogKind.Information, "--Add IOSPurchase--"));
    }
}

/// <summary>The SDK interface whose exit the back key reaches.</summary>
internal sealed class ExitRecorder(List<string> calls) : sdk.ISDKCommonInterfce
{
    public override void exit() => calls.Add("sdk exit");
}
