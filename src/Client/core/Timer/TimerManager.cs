using Engine;
using Utils;

/// <summary>
/// The two timer queues, wall clock and game time, fired by <see cref="Trigger"/> once per frame. Main thread only.
/// </summary>
public sealed class TimerManager
{
    /// <summary>Pops per queue and frame, inactive timers included; bounds the work of one frame.</summary>
    public const int MaxPopsPerFrame = 60;

    private static TimerManager? _instance;

    internal readonly PriorityQueue<Timer> _priorQueue = new();
    internal readonly PriorityQueue<Timer> _battleTimerQueue = new();

    static TimerManager()
    {
        // Tests start many players in one process; each starts with empty queues.
        EnginePlayer.Ended += () => _instance = null;
    }

    private TimerManager() { }

    public static TimerManager GetInstance() => _instance ??= new TimerManager();

    /// <summary>Milliseconds since 1601 UTC of the device's local time, so a changed device clock moves the timers.</summary>
    public static long WallClockNow() => DeviceTime.LocalNow.ToFileTime() / 10000;

    /// <summary>Game time in milliseconds, computed in 32-bit floating point; stands still at time scale 0.</summary>
    public static long GameClockNow() => (long)(float)(Time.GameTime * 1000f);

    /// <summary>Timers waiting in the wall-clock and the game-time queue.</summary>
    public int WallClockCount => _priorQueue.Count;
    public int GameClockCount => _battleTimerQueue.Count;

    public void AddTimer(Timer timer, int type)
    {
        ArgumentNullException.ThrowIfNull(timer);
        (type == Timer.GameClock ? _battleTimerQueue : _priorQueue).Push(timer);
    }

    /// <summary>The timer is dropped when it next comes up.</summary>
    public void RemoveTimer(Timer? timer)
    {
        if (timer is not null) timer._active = false;
    }

    public void Trigger()
    {
        Step(_priorQueue, WallClockNow());
        Step(_battleTimerQueue, GameClockNow());
    }

    private static void Step(PriorityQueue<Timer> queue, long now)
    {
        int popped = 0;
        while (queue.Count > 0 && popped < MaxPopsPerFrame)
        {
            if (queue.Top()._triggerTime >= now) break;
            Timer timer = queue.Pop();
            popped++;
            if (!timer._active) continue;
            try
            {
                timer.Callback();
            }
            catch (Exception e)
            {
                LogSys.LogError("TimerError: " + e);
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>Drops the timers marked to go with a scene change.</summary>
    public void Clean()
    {
        LogSys.Log("TimerClean");
        Keep(_priorQueue);
        Keep(_battleTimerQueue);
    }

    private static void Keep(PriorityQueue<Timer> queue)
    {
        var kept = new List<Timer>(queue.Count);
        while (queue.Count > 0)
        {
            Timer timer = queue.Pop();
            if (!timer._inactiveWhenSceneChange) kept.Add(timer);
        }
        foreach (Timer timer in kept) queue.Push(timer);
    }

    public void AllClear()
    {
        while (_priorQueue.Count > 0) _priorQueue.Pop();
        while (_battleTimerQueue.Count > 0) _battleTimerQueue.Pop();
    }
}
