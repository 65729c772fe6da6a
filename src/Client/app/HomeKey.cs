using Engine;
using network.protobuf;
using Scene;
using Utils;

/// <summary>
/// Receives the application's pause and focus notifications. A pause stops the heartbeat and tells the scripts;
/// a resume picks, from the time away and the connection, which script event to raise. Every call out of the
/// shell runs inside a catch, so a failing script event or network call never stops the handling.
/// </summary>
public sealed class HomeKey : Behaviour
{
    public const int DefaultLostTime = 120;
    /// <summary>The away limit once the scripts switch always-relogin mode, on or off.</summary>
    public const int AlwaysReloginLostTime = 300;

    /// <summary>A pause was seen and not yet answered by a resume; the heartbeat clears it when it sends.</summary>
    public static bool _isPause;
    public static bool _isAlwaysRelogin;
    public static bool _isAlwaysReloginBake;
    /// <summary>The away limit in seconds.</summary>
    public static int _lostTime = DefaultLostTime;

    /// <summary>Client clock of the last pause, in whole seconds since 1970 local time.</summary>
    private int _pauseTime;

    static HomeKey()
    {
        // Tests start many players in one process; each starts as a fresh program would.
        EnginePlayer.Ended += () =>
        {
            _isPause = false;
            _isAlwaysRelogin = false;
            _isAlwaysReloginBake = false;
            _lostTime = DefaultLostTime;
        };
    }

    public static bool IsReLogin() => _isAlwaysRelogin;

    /// <summary>nTime is not used: switching the mode either way sets the away limit to 300 s.</summary>
    public static void SetAlwaysRelogin(bool flag, int nTime)
    {
        _isAlwaysRelogin = flag;
        _isAlwaysReloginBake = flag;
        _lostTime = AlwaysReloginLostTime;
    }

    public static void SetAlwaysReloginTmp(bool flag) => _isAlwaysRelogin = flag;

    public static void SetAlwaysReloginRevert() => _isAlwaysRelogin = _isAlwaysReloginBake;

    protected override void OnFocusNotification(bool isFocus) => LogSys.Log("--------HomeKey isFocus=" + (isFocus ? "True" : "False"));

    protected override void OnPauseNotification(bool isPause)
    {
        if (isPause) Pause();
        else Resume();
    }

    private void Pause()
    {
        LogSys.Log("--------HomeKey isPause=True");
        LogSys.Log("游戏暂停 一切停止");
        _isPause = true;
        _pauseTime = UtilTools.GetClientTime();
        if (_isAlwaysRelogin) Guard(static () => NetworkServices.Client.Init());
        Guard(static () => NetworkServices.HeartBeat.Stop());
        RaiseCall("OnApplicationPause");
    }

    private void Resume()
    {
        LogSys.Log("--------HomeKey isPause=False");
        LogSys.Log("游戏开始  精彩继续");
        if (!_isPause) return;

        bool alwaysRelogin = _isAlwaysRelogin;
        _isPause = false;
        if (UtilTools.bLoginOtherDev || VersionCheckShown() || LoginWinShown()) return;

        if (alwaysRelogin)
        {
            Guard(static () => UtilTools.AutoReLogin());
            RaiseCall("OnApplicationFocus");
            return;
        }

        int now = UtilTools.GetClientTime();
        int networkType = 0;
        Guard(() => networkType = UtilTools.GetCurrentNetworkType());
        bool connected = false;
        Guard(() => connected = NetworkServices.Client.IsConnected);
        LogSys.Log("--------OnApplicationFocus---" + networkType + "     bConnect = " + (connected ? "True" : "False"));

        if (networkType == 0 || !connected)
        {
            RaiseCall("OnApplicationFocusOffline");
            return;
        }
        // Away times are whole seconds of the device clock; a clock set back gives a negative time, a plain resume.
        if (_pauseTime >= 1 && now - _pauseTime > _lostTime)
        {
            int away = now - _pauseTime;
            Guard(() => ScriptEvents.Host.CallLuaFuncParam("OnApplicationFocusLongTime", "", away));
            return;
        }
        LogSys.Log("ReStartHeartBeast~~");
        Guard(static () => NetworkServices.HeartBeat.ReStart(true));
        RaiseCall("OnApplicationFocus");
    }

    private static bool VersionCheckShown()
    {
        bool shown = false;
        Guard(() =>
        {
            SceneObject? root = GameSceneManager.getInstance()?.CurSceneObject;
            shown = root is not null && root.Get<IVersionCheckState>() is { VersionCheckIsShow: true };
        });
        return shown;
    }

    private static bool LoginWinShown()
    {
        bool shown = false;
        Guard(() => shown = ScriptEvents.Host.IsWinShow("LoginWin"));
        return shown;
    }

    private void RaiseCall(string eventName)
    {
        SceneObject owner = Owner;
        Guard(() => ScriptEvents.Host.CallLuaFuncCall(eventName, owner));
    }

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
