using Utils;

public delegate void TimerEvent();

/// <summary>
/// A one-shot timer in milliseconds of its clock. It enters its queue when constructed; clearing
/// <see cref="_active"/> (or <see cref="TimerManager.RemoveTimer"/>) makes the queue drop it unrun.
/// </summary>
public class Timer : IComparable
{
    /// <summary>The clock number of game time; any other number means the device's wall clock.</summary>
    public const int GameClock = 1;

    public long _triggerTime;
    public bool _active;

    /// <summary>The same switch as <see cref="_active"/>, under the name the other areas use.</summary>
    public bool active
    {
        get => _active;
        set => _active = value;
    }

    public bool _inactiveWhenSceneChange;

    public event TimerEvent? _callback;

    public Timer(float delayTime, TimerEvent? callback, int type, bool inactiveWhenSceneChange)
        : this(delayTime, callback, type, inactiveWhenSceneChange, queue: true)
    {
    }

    /// <summary>A timer that is not queued starts stopped; a derived timer refuses its settings this way.</summary>
    protected Timer(float delayTime, TimerEvent? callback, int type, bool inactiveWhenSceneChange, bool queue)
    {
        _triggerTime = type == GameClock
            ? (long)(float)((Engine.Time.GameTime + delayTime) * 1000f)
            : TimerManager.WallClockNow() + (long)(float)(delayTime * 1000f);
        _callback = callback;
        _active = queue;
        _inactiveWhenSceneChange = inactiveWhenSceneChange;
        if (queue) TimerManager.GetInstance().AddTimer(this, type);
    }

    /// <summary>Reversed: the earliest trigger time is the greatest, so it sits on top of the heap.</summary>
    public virtual int CompareTo(object? other)
    {
        if (other is not Timer timer) throw new ArgumentException("A timer compares only with another timer.", nameof(other));
        return timer._triggerTime.CompareTo(_triggerTime);
    }

    public virtual void Callback()
    {
        TimerEvent? callback = _callback;
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            LogSys.Log(e.ToString());
        }
    }
}
