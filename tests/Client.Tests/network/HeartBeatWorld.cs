using DevServer.GameServer;
using Engine;
using Engine.Testing;
using network.protobuf;

namespace Client.Tests.Network;

/// <summary>
/// The heartbeat on a player's fake device clock against a local game server. A frame is what the scene root does
/// each frame: the timers, then the dispatch. Waits on the network are real; the heartbeat's time is only the fake clock.
/// </summary>
internal sealed class HeartBeatWorld : IDisposable
{
    public static readonly DateTime Epoch = new(1970, 1, 1);

    public readonly NetWorld Net = new();
    public readonly TestWorld World = new();
    public readonly LogCapture Log = new();
    public readonly RecordingScriptEvents Events = new();
    public readonly DevGameServer Server;
    private readonly DateTime _start;

    public HeartBeatWorld(long clientTime = 1_700_000_010)
    {
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        ScriptEvents.Host = Events;
        World.DeviceClock.LocalNow = _start = Epoch.AddSeconds(clientTime);
        Server = Net.Server();
        Net.Connect(Server);
        MsgCallManager.funcLuaRunMsg = (_, _, _, _) => Dispatched++;
    }

    /// <summary>Messages handed to the scripts' side so far.</summary>
    public int Dispatched { get; private set; }

    public HeartBeat Beat => HeartBeat.getInstance()!;

    /// <summary>Seconds of the fake clock since the world began.</summary>
    public double Now => (World.DeviceClock.LocalNow - _start).TotalSeconds;

    /// <summary>One frame at the given time, in seconds since the world began (never backwards).</summary>
    public void FrameAt(double seconds)
    {
        World.DeviceClock.LocalNow = _start + TimeSpan.FromSeconds(seconds);
        TimerManager.GetInstance().Trigger();
        MsgCallManager.Run(0);
    }

    /// <summary>Frames every step seconds from now up to and including the time.</summary>
    public void RunTo(double seconds, double step = 0.5)
    {
        for (double t = Now + step; t < seconds; t += step) FrameAt(t);
        FrameAt(seconds);
    }

    /// <summary>
    /// Waits until the server has had the beats and the client has the answers, dispatched or queued; an answer
    /// that came in time may already have been dispatched by the frame that followed its beat.
    /// </summary>
    public void AwaitAnswers(int beats, int? answers = null)
    {
        NetWorld.Until(() => Server.Beats >= beats, $"beat {beats} at the server");
        NetWorld.Until(() => Dispatched + MsgCallManager.QueuedCount >= (answers ?? beats), "the answer at the client");
    }

    public int AutoReLogins => Events.Calls.Count(c => c == "LoginController:AutoReLogin");

    public void Dispose()
    {
        HeartBeat.Existing?.Stop();
        ScriptEvents.Host = null!;
        Net.Dispose();
        Log.Dispose();
        World.Dispose();
    }
}

internal sealed class RecordingScriptEvents : IScriptEvents
{
    public readonly List<string> Calls = new();

    public void CallLuaFuncCall(string eventName, SceneObject? go) => Calls.Add(eventName);

    public void CallLuaFuncParam(string eventName, string sParam, int iParam) => Calls.Add($"{eventName} \"{sParam}\" {iParam}");

    public bool IsWinShow(string sUIName) => false;
}
