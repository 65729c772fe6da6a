using System.Globalization;
using Engine;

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
        : base(delayTime, callback, type, inactiveWhenSceneChange, queue: IsValidPeriod(periodic))
    {
        _runTime = 0;
        _topLimit = topLimit;
        _periodic = PeriodMilliseconds(periodic);
        _type = type;
        if (!_active)
            EngineLog.Error("PeriodicTimer refused: the period " + periodic.ToString(CultureInfo.InvariantCulture)
                            + " s is under one millisecond; the timer never fires.");
    }

    public override void Callback()
    {
        if (_periodic < 1) return;   // a refused period: it never fires, whoever calls
        base.Callback();
        _triggerTime += _periodic;
        _runTime++;
        if (_topLimit != 0 && _runTime >= _topLimit) return;
        TimerManager.GetInstance().AddTimer(this, _type);
    }

    private static long PeriodMilliseconds(float periodic) => (long)(float)(periodic * 1000f);

    // A period under a millisecond would keep the timer due for good: it would take all 60 firings of every
    // frame and starve the other timers of its queue.
    private static bool IsValidPeriod(float periodic) => PeriodMilliseconds(periodic) >= 1;
}
