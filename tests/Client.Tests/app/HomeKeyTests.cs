/*
 * Checks how HomeKey reacts when the application is paused and resumed. The constructor puts one
 * Ledger behind the script events, the game client and the heartbeat, then builds a world with the
 * HomeKey component; tests send pause and resume, move the device clock between them and compare
 * the recorded calls in order. The outcome of a resume depends on the time away, the network type,
 * the connection, the relogin mode and whether something blocks it. Hosts and flags are static, so
 * Dispose clears them before the world goes.
 */
using Engine;
using Engine.Testing;
using network.protobuf;
using Scene;
using sdk;
using Utils;

namespace Client.Tests.App;

public sealed class HomeKeyTests : IDisposable
{
    /// <summary>Records every call of the shell into the scripts and the network, in one ledger.</summary>
    private sealed class Ledger : IScriptEvents, IGameServerClient, IHeartBeat
    {
        /// <summary>
        /// Events and network calls are kept in separate lists, so a test can check the order
        /// within each list but not between the two.
        /// </summary>
        public readonly List<string> Events = new();
        public readonly List<string> Network = new();
        public readonly HashSet<string> ShownWindows = new();
        public readonly HashSet<string> Failing = new();
        public bool Connected = true;
        public int NetworkType = 1;

        public void CallLuaFuncCall(string eventName, SceneObject? go)
        {
            // Recorded before a possible throw, so a failing event still shows in the list. "none"
            // marks an event raised without an object.
            Events.Add(eventName + "@" + (go?.Name ?? "none"));
            if (Failing.Contains(eventName)) throw new InvalidOperationException("script failed: " + eventName);
        }

        public void CallLuaFuncParam(string eventName, string sParam, int iParam) =>
            Events.Add(eventName + "(\"" + sParam + "\", " + iParam + ")");

        public bool IsWinShow(string sUIName) => ShownWindows.Contains(sUIName);

        /// <summary>
        /// Written as "client reset", the text by which tests recognise a dropped connection.
        /// </summary>
        public void Init() => Network.Add("client reset");
        public bool IsConnected => Connected;
        public void Stop() => Network.Add("heartbeat stop");
        public void ReStart(bool bCheckFirst) => Network.Add("heartbeat restart " + bCheckFirst);
    }

    /// <summary>
    /// A scene root that also reports a version check, whose visibility a test sets through Shown.
    /// </summary>
    private sealed class StartScene : BaseScene, IVersionCheckState
    {
        public bool Shown;
        public bool VersionCheckIsShow => Shown;
    }

    private readonly Ledger _ledger = new();
    private readonly FakeJavaBridge _java = new();
    private readonly TestWorld _world;
    private readonly SceneObject _owner;
    private readonly LogCapture _log = new();

    public HomeKeyTests()
    {
        ScriptEvents.Host = _ledger;
        NetworkServices.Client = _ledger;
        NetworkServices.HeartBeat = _ledger;
        // The network type comes from the plugin through the bridge component.
        _java.Answer(JARUtilTools.SystemUtilsClass, "GetNetType", _ => _ledger.NetworkType);
        // The Java bridge must be part of the configuration when the world is created. Its answer
        // reads the ledger at call time, so a test can still change NetworkType afterwards.
        _world = new TestWorld(c => c.Java = _java);
        UtilTools.bLoginOtherDev = false;
        _ = new SceneObject("Singleton");
        _ = new SceneObject("UIRoot", typeof(JARUtilTools));
        // This name appears after the @ in the expected events, because HomeKey passes its own
        // object to the scripts.
        _owner = new SceneObject("ApplicationMgr", typeof(HomeKey));
    }

    public void Dispose()
    {
        ScriptEvents.Host = null!;
        NetworkServices.Client = null!;
        NetworkServices.HeartBeat = null!;
        UtilTools.bLoginOtherDev = false;
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// One full trip to the background. Only the device clock moves and no frames are stepped, so
    /// the time away is what that clock shows.
    /// </summary>
    private void AwayFor(int seconds)
    {
        _world.SendPause(true);
        _world.DeviceClock.Advance(TimeSpan.FromSeconds(seconds));
        _world.SendPause(false);
    }

    [Fact]
    public void A_pause_logs_stops_the_heartbeat_and_tells_the_scripts_with_its_object()
    {
        _world.SendPause(true);

        Assert.True(HomeKey._isPause);
        Assert.Equal(["heartbeat stop"], _ledger.Network);
        Assert.Equal(["OnApplicationPause@ApplicationMgr"], _ledger.Events);
        var lines = _log.Texts(LogKind.Information).ToList();
        // The second line must directly follow the first. If both were missing, the comparison
        // would be 0 against -1 and still fail.
        Assert.Equal(lines.IndexOf("--------HomeKey isPause=True") + 1, lines.IndexOf("游戏暂停 一切停止"));
    }

    /// <summary>
    /// The limit is exclusive: 120 s is a plain resume and 121 s a long one. Being offline is
    /// decided before the time away, so 500 s without a network raises the offline event and not
    /// the long-time one.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true, "OnApplicationFocus@ApplicationMgr", true)]
    [InlineData(120, 2, true, "OnApplicationFocus@ApplicationMgr", true)]          // exactly the limit: a plain resume
    [InlineData(121, 1, true, "OnApplicationFocusLongTime(\"\", 121)", false)]
    [InlineData(4000, 1, true, "OnApplicationFocusLongTime(\"\", 4000)", false)]
    [InlineData(30, 0, true, "OnApplicationFocusOffline@ApplicationMgr", false)]   // no network
    [InlineData(30, 1, false, "OnApplicationFocusOffline@ApplicationMgr", false)]  // not connected
    [InlineData(500, 0, false, "OnApplicationFocusOffline@ApplicationMgr", false)]
    public void A_resume_raises_by_time_away_and_connection(int away, int networkType, bool connected, string expected, bool restarted)
    {
        _ledger.NetworkType = networkType;
        _ledger.Connected = connected;

        AwayFor(away);

        Assert.False(HomeKey._isPause);
        Assert.Equal(["OnApplicationPause@ApplicationMgr", expected], _ledger.Events);
        // Only a plain resume restarts the heartbeat; after a long or offline one it stays
        // stopped.
        Assert.Equal(restarted ? ["heartbeat stop", "heartbeat restart True"] : ["heartbeat stop"], _ledger.Network);
        Assert.Contains("--------OnApplicationFocus---" + networkType + "     bConnect = " + (connected ? "True" : "False"),
            _log.Texts(LogKind.Information));
        Assert.Equal(restarted, _log.Texts(LogKind.Information).Contains("ReStartHeartBeast~~"));
    }

    /// <summary>
    /// In this mode neither the time away nor the connection matters: 900 s raises no long-time
    /// event, and an offline resume raises no offline event.
    /// </summary>
    [Theory]
    [InlineData(10, 1, true)]
    [InlineData(900, 1, true)]
    [InlineData(10, 0, false)]  // offline still logs in again
    public void Always_relogin_mode_drops_the_connection_on_pause_and_logs_in_again_on_resume(int away, int networkType, bool connected)
    {
        UtilTools.SetHomeKeyAlwaysRelogin(true, 5);
        _ledger.NetworkType = networkType;
        _ledger.Connected = connected;

        AwayFor(away);

        // The client is reset before the heartbeat stops, and the resume does not restart the
        // heartbeat.
        Assert.Equal(["client reset", "heartbeat stop"], _ledger.Network);
        // The login event comes first and carries no object; the focus event still follows it.
        Assert.Equal(["OnApplicationPause@ApplicationMgr", "LoginController:AutoReLogin@none", "OnApplicationFocus@ApplicationMgr"],
            _ledger.Events);
    }

    [Fact]
    public void A_resume_without_an_unanswered_pause_only_logs()
    {
        _world.SendPause(false);
        Assert.Empty(_ledger.Events);
        Assert.Contains("游戏开始  精彩继续", _log.Texts(LogKind.Information));

        // A heartbeat sent while away answers the pause.
        _world.SendPause(true);
        // Clearing the flag by hand has the effect of that heartbeat. The resume then raises
        // nothing, although 500 s is far beyond the limit.
        HomeKey._isPause = false;
        _world.DeviceClock.Advance(TimeSpan.FromSeconds(500));
        _world.SendPause(false);
        Assert.Equal(["OnApplicationPause@ApplicationMgr"], _ledger.Events);
        Assert.Equal(["heartbeat stop"], _ledger.Network);

        // A second resume after an answered one raises nothing either.
        AwayFor(5);
        // The first resume cleared the pause flag, so this one finds no pause to answer.
        _world.SendPause(false);
        Assert.Equal(["OnApplicationPause@ApplicationMgr", "OnApplicationPause@ApplicationMgr", "OnApplicationFocus@ApplicationMgr"],
            _ledger.Events);
    }

    [Theory]
    [InlineData("other device", false)]
    [InlineData("version check", false)]
    [InlineData("LoginWin", false)]
    [InlineData("other device", true)]
    [InlineData("LoginWin", true)]
    public void A_resume_while_blocked_clears_the_pause_and_raises_nothing(string blocker, bool alwaysRelogin)
    {
        if (alwaysRelogin) HomeKey.SetAlwaysRelogin(true, 0);
        switch (blocker)
        {
            case "other device": UtilTools.bLoginOtherDev = true; break;
            case "LoginWin": _ledger.ShownWindows.Add("LoginWin"); break;
            // The version check is found through the object named "Scene", whose root component
            // reports it as shown.
            default: new SceneObject("Scene").Add<StartScene>().Shown = true; break;
        }

        AwayFor(10);

        // The flag is cleared although nothing is raised, so the pause is used up and a later
        // resume will not answer it.
        Assert.False(HomeKey._isPause);
        Assert.Equal(["OnApplicationPause@ApplicationMgr"], _ledger.Events);
        Assert.DoesNotContain("heartbeat restart True", _ledger.Network);
    }

    [Fact]
    public void A_scene_root_whose_version_check_is_hidden_or_absent_does_not_block()
    {
        var start = new SceneObject("Scene").Add<StartScene>();
        AwayFor(1);
        // Renaming lets the new object be found as "Scene". The manager would still hold the old
        // root, so its cached reference must be cleared as well before the second trip.
        start.Owner.Name = "Elsewhere";
        new SceneObject("Scene").Add<BaseScene>();
        GameSceneManager.getInstance()!.CurSceneObject = null;
        AwayFor(1);

        // One plain resume for the hidden check and one for the root component that has no check.
        Assert.Equal(2, _ledger.Events.Count(e => e == "OnApplicationFocus@ApplicationMgr"));
    }

    [Fact]
    public void The_away_limit_follows_the_scripts_and_the_mode_switch()
    {
        // The limit set from the scripts takes effect at once: 61 s is over 60 and counts as long.
        EngineTools.SetHomeKeyTimeOut(60);
        AwayFor(61);
        Assert.Equal("OnApplicationFocusLongTime(\"\", 61)", _ledger.Events[^1]);

        // Switching the mode off still sets the limit to 300 s.
        HomeKey.SetAlwaysRelogin(false, 10);
        Assert.Equal(300, HomeKey._lostTime);
        // The same exclusive limit as before: 300 s is a plain resume and 301 s a long one.
        AwayFor(300);
        Assert.Equal("OnApplicationFocus@ApplicationMgr", _ledger.Events[^1]);
        AwayFor(301);
        Assert.Equal("OnApplicationFocusLongTime(\"\", 301)", _ledger.Events[^1]);
    }

    [Fact]
    public void A_temporary_mode_change_is_reverted_to_the_saved_mode()
    {
        HomeKey.SetAlwaysRelogin(true, 0);
        // Changes the active mode only; the saved mode stays on, and the revert below brings it
        // back.
        HomeKey.SetAlwaysReloginTmp(false);
        Assert.False(HomeKey.IsReLogin());
        AwayFor(10);
        Assert.Equal("OnApplicationFocus@ApplicationMgr", _ledger.Events[^1]);
        Assert.DoesNotContain("client reset", _ledger.Network);

        HomeKey.SetAlwaysReloginRevert();
        Assert.True(HomeKey.IsReLogin());
        AwayFor(10);
        // Second from the end, because the focus event follows the login event.
        Assert.Equal("LoginController:AutoReLogin@none", _ledger.Events[^2]);
    }

    [Fact]
    public void A_failing_script_event_is_logged_and_the_handling_goes_on()
    {
        // One failure during the pause and one during the resume, so both halves of the handling
        // are shown to continue.
        _ledger.Failing.Add("OnApplicationPause");
        _ledger.Failing.Add("LoginController:AutoReLogin");
        HomeKey.SetAlwaysRelogin(true, 0);

        AwayFor(10);

        // Both network calls of the pause are made despite the script failure.
        Assert.Equal(["client reset", "heartbeat stop"], _ledger.Network);
        Assert.Equal("OnApplicationFocus@ApplicationMgr", _ledger.Events[^1]);
        // Each script failure is logged as an exception of its own and does not reach the caller.
        Assert.Equal(2, _log.Messages.Count(m => m.Kind == LogKind.Exception && m.Text.Contains("script failed")));
    }

    [Fact]
    public void A_device_clock_set_back_while_away_is_a_plain_resume()
    {
        _world.SendPause(true);
        // The time away comes out as minus 18000 s, which is not over the limit.
        _world.DeviceClock.Advance(TimeSpan.FromHours(-5));
        _world.SendPause(false);

        Assert.Equal("OnApplicationFocus@ApplicationMgr", _ledger.Events[^1]);
    }

    /// <summary>
    /// Focus and pause are separate signals; only the pause signal drives the scripts and the
    /// heartbeat.
    /// </summary>
    [Fact]
    public void A_focus_change_only_logs()
    {
        _world.SendFocus(false);
        _world.SendFocus(true);

        Assert.Empty(_ledger.Events);
        Assert.Empty(_ledger.Network);
        Assert.Equal(["--------HomeKey isFocus=False", "--------HomeKey isFocus=True"],
            _log.Texts(LogKind.Information).Where(t => t.Contains("isFocus")));
    }

    [Fact]
    public void The_client_clock_counts_local_seconds_from_1970()
    {
        _world.DeviceClock.LocalNow = new DateTime(2024, 1, 1, 12, 0, 0, 500, DateTimeKind.Local);

        // 19723 days of 86400 s plus 43200 s for noon give 1704110400. The local wall time is
        // counted as it stands, with no time zone offset taken off, and the half second is cut
        // here but kept by GetCurrentTime.
        Assert.Equal(1704110400, UtilTools.GetClientTime());
        Assert.Equal(1704110400.5, UtilTools.GetCurrentTime(), 3);
    }
}
