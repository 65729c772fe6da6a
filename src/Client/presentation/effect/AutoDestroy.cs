/*
 * Measures time from OnStart and on each frame first fires the registered events that are due,
 * then decides whether the object ends. An event due on the ending frame therefore still fires.
 * Exceptions from handlers, the condition and the end callback are logged, so they stop neither
 * the walk nor the destruction.
 */
using Engine;

namespace Utils;

public delegate bool DestroyConditionDelegate();

public delegate void TimeEventDelegate(int idEvent, float fTime);

/// <summary>Destroys its object after a time, on a condition, or never; fires the time events registered on it meanwhile.</summary>
[TemplateComponent]
public sealed class AutoDestroy : Behaviour
{
    public enum EType
    {
        eFixedTime = 0,
        eCondition = 1,
        eForever = 2,
    }

    public sealed class TimeEvent
    {
        public float _fTime;
        public TimeEventDelegate? _handle;
        public bool _bValid = true;
        public int _nIdx;

        public void execWapper()
        {
            _bValid = false;
            _handle?.Invoke(_nIdx, _fTime);
        }
    }

    public EType AutoDestroyType = EType.eFixedTime;
    public float Duration = 5;
    public DestroyConditionDelegate? DestroyCondition;
    public onDestroyDelegate? onDestroyEvent;
    internal readonly List<TimeEvent> _listTimeEvent = new();
    internal float _fStartTime;
    private bool _ended;

    protected override void OnStart() => _fStartTime = Time.GameTime;

    public int registerTimeEvent(float fTime, TimeEventDelegate deg)
    {
        int index = _listTimeEvent.Count;
        _listTimeEvent.Add(new TimeEvent { _fTime = fTime, _handle = deg, _nIdx = index });
        return index;
    }

    protected override void OnFrame()
    {
        if (_ended) return;
        float elapsed = Time.GameTime - _fStartTime;
        // Walked backwards so that RemoveAt does not shift entries still to be visited. Of events
        // due on the same frame the last registered fires first, and one registered by a handler
        // waits for the next frame.
        for (int i = _listTimeEvent.Count - 1; i >= 0; i--)
        {
            var e = _listTimeEvent[i];
            if (!e._bValid || elapsed < e._fTime) continue;
            try { e.execWapper(); }
            catch (Exception ex) { EngineLog.Error("AutoDestroy time event: " + ex); }
            _listTimeEvent.RemoveAt(i);
        }
        // A missing condition counts as met, so eCondition without one ends on the first frame.
        bool end = AutoDestroyType switch
        {
            EType.eFixedTime => elapsed >= Duration,
            EType.eCondition => DestroyCondition is null || Ask(DestroyCondition),
            _ => false,
        };
        if (end) End();
    }

    /// <summary>
    /// A condition that throws counts as not met and is asked again on the next frame.
    /// </summary>
    private static bool Ask(DestroyConditionDelegate condition)
    {
        try { return condition(); }
        catch (Exception e)
        {
            EngineLog.Error("AutoDestroy condition: " + e);
            return false;
        }
    }

    private void End()
    {
        // Set before the callback, so a further frame returns early and the end is announced once.
        _ended = true;
        if (onDestroyEvent is { } done)
        {
            try { done(); }
            catch (Exception e) { EngineLog.Error("AutoDestroy: " + e); }
        }
        EngineObject.Destroy(Owner);
    }
}
