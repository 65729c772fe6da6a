/// <summary>
/// A timer that fires first after its delay and then every period, each due time counted from the previous one,
/// so one that fell behind catches up a firing per missed period.
/// </summary>
public class PeriodicTimer : Timer
{
    public long _periodic;
    public int _runTime;
    public int _topLimit;
    public int _type;

    public PeriodicTimer(float delayTime, TimerEvent? callback, float periodic, int type, int topLimit, bool inactiveWhenSceneChange)
        : base(delayTime, callback, CheckedType(periodic, type), inactiveWhenSceneChange)
    {
        _runTime = 0;
        _topLimit = topLimit;
        _periodic = PeriodMilliseconds(periodic);
        _type = type;
    }

    public override void Callback()
    {
        base.Callback();
        _triggerTime += _periodic;
        _runTime++;
        if (_topLimit != 0 && _runTime >= _topLimit) return;
        TimerManager.GetInstance().AddTimer(this, _type);
    }

    private static long PeriodMilliseconds(float periodic) => (long)(float)(periodic * 1000f);

    // Runs before the base constructor queues the timer. A period under a millisecond would keep the timer due
    // for good: it would take all 60 firings of every frame and starve the other timers of its queue.
    private static int CheckedType(float periodic, int type)
    {
        if (!(PeriodMilliseconds(periodic) >= 1))
            throw new ArgumentOutOfRangeException(nameof(periodic), periodic, "The period must be at least one millisecond.");
        return type;
    }
}
