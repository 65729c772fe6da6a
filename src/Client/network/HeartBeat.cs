using System.Globalization;
using System.Text.Json;
using Utils;

namespace network.protobuf;

/// <summary>
/// Keeps the game-server connection watched: a beat every 5 s, its reply expected within 3 s. The reply carries
/// the server time, from which the client's server clock is derived. Two checks in a row without a reply, or a
/// connection found down, count as offline: the socket client is reset and the scripts are asked to log in again.
/// The timers are on the wall-clock queue and not tied to the scene; the reply comes from the per-frame dispatch,
/// which runs after the timers.
/// </summary>
public class HeartBeat : Singleton<HeartBeat>, IHeartBeat
{
    public const string SendLine1 = "=========SendHeartBeat1:===========";
    public const string SendLine2 = "=========SendHeartBeat2:===========";
    public const string ReplyLine = "=========OnMsgHeartBeat:===========";
    public const string OfflineLine = "=========HeartBeat   ClientOffline===========";
    public const string PauseLine = "=========Pause  HeartBeat:===========";
    public const string CheckLine1 = "CheckHeartBeat1~~~~~~~~~~~~~~~";
    public const string CheckLine2 = "CheckHeartBeat2~~~~~~~~~~~~~~~";
    public const string CheckFirstEvent = "OnCheckFirstOnlyOnce";

    // Any clock number but the game clock's is the wall clock.
    private const int WallClock = 0;

    public bool heartBeatReplyWaiting;
    public PeriodicTimer? heartBeatTimer;
    public int NowTime;
    public int OffsetTime;
    public float beatTime = 5f;
    public float checkTime = 3f;
    public Timer? checkTimer;
    public Timer? pingTimer;
    public bool bBeating;
    public double ping_time;
    public double send_time;
    public int lostCount;
    public bool bCheckFirstOnlyOnce;

    // Made once: a beat every 5 s would otherwise make new ones.
    private ProtoCallback? _onReply;
    private TimerEvent? _onCheck, _onPingOver;

    // The last one made, so that stopping never makes one.
    private static HeartBeat? _made;

    public HeartBeat() => _made = this;

    /// <summary>The heartbeat when one was made and is not destroyed, else null; never makes one.</summary>
    public static HeartBeat? Existing => Engine.EngineObject.Live(_made) ? _made : null;

    private ProtoCallback OnReply => _onReply ??= OnMsgHeartBeat;

    /// <summary>Starts beating (one beat now unless already running); exactly one reply handler stays registered.</summary>
    public void ReStart(bool bCheckFirst)
    {
        // Before the beat: on a near server its reply is read before the beat's send returns, and a reply read
        // while no handler is registered reaches it unparsed and is lost.
        MsgCallManager.SetCallbackOnce((int)ProtoID.sc_heartbeat_rsp, OnReply);
        Continue(bCheckFirst);
    }

    public void Stop()
    {
        Pause();
        MsgCallManager.RemoveCallback((int)ProtoID.sc_heartbeat_rsp, OnReply);
    }

    public void SendHeartBeat()
    {
        if (!ClientNetwork.Instance.IsConnected)
        {
            ClientOffline();
            return;
        }
        LogSys.Log(SendLine1);
        heartBeatReplyWaiting = true;
        UtilTools.SendMsg((int)ProtoID.cs_heartbeat_rep, "{}");
        Cancel(ref checkTimer);
        Cancel(ref pingTimer);
        checkTimer = new Timer(checkTime, _onCheck ??= CheckHeartBeat, WallClock, false);
        pingTimer = new Timer(1f, _onPingOver ??= PingOverTime, WallClock, false);
        HomeKey._isPause = false;
        send_time = UtilTools.GetMilliseconds();
        LogSys.Log(SendLine2);
    }

    public virtual void CheckHeartBeat()
    {
        bool checkFirst = bCheckFirstOnlyOnce;
        bCheckFirstOnlyOnce = false;
        if (!ClientNetwork.Instance.IsConnected)
        {
            LogSys.Log(CheckLine2);
            ClientOffline();
            return;
        }
        LogSys.Log(CheckLine1);
        if (!heartBeatReplyWaiting) return;
        lostCount++;
        if (checkFirst) ScriptEvents.Host.CallLuaFuncParam(CheckFirstEvent, "", 1);
        else if (lostCount < 2) return;
        ClientOffline();
        heartBeatReplyWaiting = false;
    }

    public void PingOverTime() => ping_time = 1000;

    /// <summary>The reply handler; proto is the body as text. A body that is not a JSON object fails here, after the reset.</summary>
    public void OnMsgHeartBeat(object? proto)
    {
        lostCount = 0;
        using (JsonDocument reply = JsonDocument.Parse(proto as string ?? ""))
        {
            if (reply.RootElement.TryGetProperty("time", out JsonElement time))
            {
                string text = time.ValueKind == JsonValueKind.String ? time.GetString() ?? "" : time.GetRawText();
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int serverTime))
                {
                    NowTime = serverTime;
                    OffsetTime = UtilTools.GetClientTime() - NowTime;
                }
                else
                {
                    // A time that is no 32-bit whole number would make the server clock the client clock
                    // plus the epoch; the last good reply keeps counting instead.
                    LogSys.LogWarning("HeartBeat: the reply's time \"" + text + "\" is not a whole number of seconds; the server time stays.");
                }
                heartBeatReplyWaiting = false;
                Cancel(ref pingTimer);
                ping_time = UtilTools.GetMilliseconds() - send_time;
                LogSys.Log(NowTime.ToString(CultureInfo.InvariantCulture) + ReplyLine + OffsetTime.ToString(CultureInfo.InvariantCulture));
            }
        }
        if (bCheckFirstOnlyOnce) ScriptEvents.Host.CallLuaFuncParam(CheckFirstEvent, "", 0);
    }

    public void ClientOffline()
    {
        LogSys.LogError(OfflineLine);
        lostCount = 0;
        ClientNetwork.Instance.Init();
        UtilTools.AutoReLogin();
    }

    public void Continue(bool bCheckFirst)
    {
        bCheckFirstOnlyOnce = bCheckFirst;
        lostCount = 0;
        bBeating = true;
        if (heartBeatTimer is not null) return;
        heartBeatTimer = new PeriodicTimer(beatTime, SendHeartBeat, beatTime, WallClock, 0, false);
        heartBeatReplyWaiting = false;
        SendHeartBeat();
    }

    public void Pause()
    {
        lostCount = 0;
        bBeating = false;
        if (heartBeatTimer is not null)
        {
            heartBeatTimer._active = false;
            heartBeatTimer = null;
        }
        Cancel(ref checkTimer);
        Cancel(ref pingTimer);
        heartBeatReplyWaiting = false;
        LogSys.Log(PauseLine);
    }

    protected override void OnDestroyed()
    {
        // A destroyed heartbeat must not beat on from the timer queue.
        Pause();
        MsgCallManager.RemoveCallback((int)ProtoID.sc_heartbeat_rsp, OnReply);
        base.OnDestroyed();
    }

    private static void Cancel(ref Timer? timer)
    {
        if (timer is not null) timer._active = false;
        timer = null;
    }
}
