/*
 * Checks the members of UtilTools that reach into the application shell: frame rate, status tips,
 * message dialogs, window events, log switch, away limit and versions. StartUpFakes is installed
 * in place of the start-up's collaborators and records tips and script calls, while scene objects
 * are found by name, so a test controls a member's reach by creating "Scene" or leaving it out.
 * Much of the state is static, so the event system is reset on both sides of each test.
 */
using asset;
using assetloader;
using Client.Tests.App;
using Engine;
using Engine.Testing;
using EventManager;
using Scene;
using UI.Controller;
using Utils;

namespace Client.Tests.Scripting;

/// <summary>The facade's login, window, version and frame-rate members, against the start-up's stand-ins.</summary>
public sealed class UtilToolsShellTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly StartUpFakes _fakes = new();
    private readonly LogCapture _log = new();

    public UtilToolsShellTests()
    {
        EventSystem.ResetForTests();
        _fakes.Install();
    }

    public void Dispose()
    {
        StartUpFakes.Uninstall();
        EventSystem.ResetForTests();
        // One test turns logging off through this static switch, so it is turned on again here
        // even if that test fails.
        LogSys._bEnableLog = true;
        _log.Dispose();
        _world.Dispose();
    }

    [Theory]
    [InlineData(FPSLevel.Normal, 60)]
    [InlineData(FPSLevel.OnlyUI, 60)]
    [InlineData((FPSLevel)2, 25)]
    public void The_frame_rate_levels_all_run_at_60(FPSLevel level, int expected)
    {
        // Starting from 25 makes a missing change visible: Normal and OnlyUI move the rate to 60,
        // while the undefined level 2 leaves 25 in place.
        ApplicationMgr.SetFPS(25);
        UtilTools.SetFPS(level);
        Assert.Equal(expected, Engine.App.TargetFrameRate);
        Assert.Equal(expected, ApplicationMgr._curFPS);
    }

    [Fact]
    public void A_rate_for_the_scripts_is_the_new_normal_rate_after_a_timed_one()
    {
        _fakes.LuaDone = true;
        StartUpFakes.MakeScene(out _);
        _world.Step(8);
        // The timed rate runs for 2 seconds. Setting 45 in between replaces the rate it returns
        // to, so after 0.5 + 2 = 2.5 seconds the target is 45 and not 30.
        UtilTools.SetFPSByTime(30, 2f);
        Assert.Equal(30, Engine.App.TargetFrameRate);
        _world.StepSeconds(0.5f);
        UtilTools.SetFPSForLua(45);
        Assert.Equal(45, Engine.App.TargetFrameRate);
        Engine.App.TargetFrameRate = 30;                        // as the timed rate would hold it
        _world.StepSeconds(2f);
        Assert.Equal(45, Engine.App.TargetFrameRate);
        // The reported rate comes from the length of the last frame, not from the target.
        Assert.Equal(1f / Time.FrameTime, UtilTools.GetFPS());
    }

    [Fact]
    public void The_status_tip_goes_to_the_version_check_under_the_scene_root()
    {
        // Without a Scene object, or without a VersionCheck child below it, the tip is dropped
        // silently; only the third call gets through.
        UtilTools.SetServerListTip("no scene yet", false, 0);
        new SceneObject("Singleton");
        var root = new SceneObject("Scene");
        UtilTools.SetServerListTip("no version check", false, 0);
        new SceneObject("VersionCheck").Transform.SetParent(root.Transform);
        UtilTools.SetServerListTip("50%", true, 0.5f);

        Assert.Equal([("50%", true, 0.5f)], _fakes.Tips);
    }

    [Fact]
    public void The_message_dialog_leaves_its_texts_on_the_scene_holder()
    {
        // With no Scene object there is nowhere to put the texts, so no script event is raised
        // either.
        UtilTools.MessageDialog("lost", "ignored");
        Assert.Empty(_fakes.Calls);

        var scene = new SceneObject("Scene");
        UtilTools.MessageDialog("网络断开", "retry");

        // The event itself carries no texts. The first argument is left in the holder's Text and
        // the second in its Name, where the scripts can read them.
        var holder = scene.Get<ComponentData>()!;
        Assert.Equal(("网络断开", "retry"), (holder.Text, holder.Name));
        Assert.Equal(["event main:ShowMessageDialog"], _fakes.Calls);
    }

    [Fact]
    public void A_ui_event_reaches_only_a_window_that_has_a_controller()
    {
        UIManager.InitAllControllers();
        UtilTools.CallUIEvent("NoSuchWin", 3, null);

        var controller = new ControllerBase();
        // Planted directly in the static table, so the controllers are initialised again at the
        // end to drop it.
        UIManager._components!["ShopWin"] = controller;
        var heard = new List<object?>();
        controller.RegisterUIEvent(3, args => heard.Add(args.GetArg<object>("UI_EVENT_ID")));
        UtilTools.CallUIEvent("ShopWin", 3, null);
        controller.CallAllCacheEvent();                  // no window yet: the event waited

        // The event id arrives in the arguments as a short, hence the cast; a boxed int 3 would
        // not be equal.
        Assert.Equal([(short)3], heard);
        Assert.Empty(_log.Errors);
        UIManager.InitAllControllers();
    }

    [Fact]
    public void The_log_switch_sets_the_asset_librarys_log_hook()
    {
        UtilTools.SetLogSwitch(false);
        Assert.False(LogSys._bEnableLog);
        // Switching off removes the hook altogether, and switching on installs AssetManager's own
        // delegate. The hook is static, so the test clears it at the end.
        Assert.Null(AssetLoaderMgr.funcLog);

        UtilTools.SetLogSwitch(true);
        Assert.True(LogSys._bEnableLog);
        Assert.Equal(AssetManager.logActoin, AssetLoaderMgr.funcLog);
        AssetLoaderMgr.funcLog = null;
    }

    [Fact]
    public void Always_relogin_leaves_a_300_second_away_limit_whatever_the_time_given()
    {
        // Neither the 20 set here nor the 30 passed below survives: the limit ends at 300.
        EngineTools.SetHomeKeyTimeOut(20);
        UtilTools.SetHomeKeyAlwaysRelogin(true, 30);

        Assert.Equal(300, HomeKey._lostTime);
        Assert.True(HomeKey.IsReLogin());
    }

    [Fact]
    public void Versions_and_switches_answer_from_the_constants_and_the_sdk()
    {
        Assert.Equal(ClientDefine.LOCAL_PROGRAM_VERSION, UtilTools.GetDefineProgramVersion());
        Assert.Equal(ClientDefine.LOCAL_SOURCE_VERSION, UtilTools.GetDefineSourceVersion());
        Assert.Equal(VersionData.GetLocalVersion(), UtilTools.GetCurSourceVersion());
        Assert.Equal("android", UtilTools.getPlatformName());
        Assert.False(UtilTools.getIsEditor());
        Assert.Equal(sdk.SDKManager.bAppStore, UtilTools.isAppStoreVersion());
        Assert.Equal(sdk.SDKManager.Q_ID, UtilTools.GetQID());
        Assert.Equal(0, UtilTools.GetCurrentNetworkType());
    }

    [Fact]
    public void The_time_scale_is_the_engines()
    {
        UtilTools.SetTimeScale(0.5f);
        Assert.Equal(0.5f, Time.TimeScale);
        // A negative scale is refused with an exception; the scale is then set back to 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => UtilTools.SetTimeScale(-1));
        UtilTools.SetTimeScale(1);
    }
}
