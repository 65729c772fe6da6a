/*
 * Runs iterator methods as tasks whose work is spread over frames. TaskScheduler.Start wraps an
 * iterator in a TaskHandle and steps it at once; Step pulls values until one of them, often built
 * by Wait, makes SetWait record a wait. Later calls of Resume ask IsDue of the handles and step
 * those whose wait is over. A live handle sits both in Running and in its owner's Tasks list:
 * ending or stopping takes it out of the owner's list immediately, while Running drops it in a
 * sweep by Resume or Clear.
 */
namespace Engine;

/// <summary>What a stepwise task may yield; <c>yield return null</c> waits for the next frame.</summary>
public static class Wait
{
    private sealed class EndOfFrameMarker { }
    internal sealed class GameSeconds(float seconds) { public readonly float Seconds = seconds; }
    internal sealed class RealTimeSeconds(float seconds) { public readonly float Seconds = seconds; }
    internal sealed class Condition(Func<bool> test) { public readonly Func<bool> Test = test; }
    internal sealed class Operation(IAsyncOperation op) { public readonly IAsyncOperation Op = op; }

    private static readonly EndOfFrameMarker EndOfFrameValue = new();

    /// <summary>Resumes after the frame has been drawn.</summary>
    public static object EndOfFrame => EndOfFrameValue;

    /// <summary>Game seconds: stands still while the time scale is 0.</summary>
    public static object Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Real seconds, whatever the time scale.</summary>
    public static object RealSeconds(float seconds) => new RealTimeSeconds(seconds);

    /// <summary>
    /// The condition is not tested at the yield itself: IsDue first calls it in a later frame, so
    /// even one that is already true costs a frame.
    /// </summary>
    public static object Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new Condition(condition);
    }

    public static object For(IAsyncOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        return new Operation(operation);
    }

    internal static bool IsEndOfFrame(object? o) => ReferenceEquals(o, EndOfFrameValue);
}

/// <summary>A running stepwise task; yielding it from another task waits until it ends.</summary>
public sealed class TaskHandle
{
    /// <summary>
    /// Innermost iterator on top: a yielded iterator is pushed, and the one below goes on once it
    /// is popped.
    /// </summary>
    private readonly Stack<IEnumerator<object?>> _stack = new(2);
    private enum WaitKind { NextFrame, GameTime, RealTime, Condition, Operation, Task, EndOfFrame }
    private WaitKind _kind;
    /// <summary>
    /// Absolute end of a timed wait, on the game or real clock according to _kind.
    /// </summary>
    private double _until;
    private Func<bool>? _condition;
    private IAsyncOperation? _operation;
    private TaskHandle? _awaited;
    private int _yieldFrame;
    private bool _stepping;

    internal TaskHandle(Behaviour? owner, string? name, IEnumerator<object?>? routine)
    {
        Owner = owner; Name = name;
        if (routine is not null) _stack.Push(routine);
        IsRunning = routine is not null;
    }

    public bool IsRunning { get; private set; }
    public string? Name { get; }
    internal Behaviour? Owner { get; }
    internal bool WaitsForEndOfFrame => IsRunning && _kind == WaitKind.EndOfFrame;

    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner?.Tasks?.Remove(this);
        // An iterator cannot run its finally blocks while its own MoveNext is on the call stack,
        // so Step disposes it once MoveNext has returned and IsRunning is seen false.
        if (!_stepping) DisposeAll();
    }

    private void DisposeAll()
    {
        while (_stack.Count > 0)
        {
            // One try per iterator, so an inner finally block that throws does not keep the outer
            // ones from being disposed.
            try { _stack.Pop().Dispose(); } catch (Exception e) { EngineLog.Exception(e, Owner); }
        }
    }

    /// <summary>True when the task's wait is over at this point of the frame.</summary>
    internal bool IsDue(bool endOfFramePhase)
    {
        if (!IsRunning) return false;
        // Yielded in frame 10, this wait can end in the end-of-frame phase of frame 10 itself,
        // hence >=.
        if (_kind == WaitKind.EndOfFrame) return endOfFramePhase && Time.FrameCount >= _yieldFrame;
        // Other waits need a later frame: Seconds(0) yielded in frame 10 is due in frame 11 at the
        // earliest.
        if (endOfFramePhase || Time.FrameCount <= _yieldFrame) return false;
        return _kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameTime => Time.GameTimePrecise >= _until,
            WaitKind.RealTime => Time.RealTimeSinceStartupPrecise >= _until,
            WaitKind.Condition => SafeTest(),
            WaitKind.Operation => _operation!.IsDone,
            WaitKind.Task => !_awaited!.IsRunning,
            _ => true,
        };
    }

    private bool SafeTest()
    {
        // A throwing condition ends the task, so the same exception is not logged again at each
        // later test.
        try { return _condition!(); }
        catch (Exception e) { EngineLog.Exception(e, Owner); Stop(); return false; }
    }

    /// <summary>Runs the task until its next wait, or its end.</summary>
    internal void Step()
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            _stepping = true;
            // If the task was stopped before it threw, Stop returns early, and the DisposeAll
            // after it is what releases the iterators.
            try { more = top.MoveNext(); }
            catch (Exception e) { _stepping = false; EngineLog.Exception(e, Owner); Stop(); DisposeAll(); return; }
            _stepping = false;
            if (!IsRunning) { DisposeAll(); return; }   // stopped from inside
            if (!more)
            {
                _stack.Pop().Dispose();
                continue;
            }
            if (top.Current is IEnumerator<object?> nested)
            {
                _stack.Push(nested);
                continue;
            }
            SetWait(top.Current);
            // Awaiting a finished task goes on within this step; so does a task that yields its
            // own handle, which could otherwise never end.
            if (_kind == WaitKind.Task && (!_awaited!.IsRunning || _awaited == this)) continue;
            return;
        }
        if (IsRunning) { IsRunning = false; Owner?.Tasks?.Remove(this); }
    }

    private void SetWait(object? value)
    {
        _yieldFrame = Time.FrameCount;
        _condition = null; _operation = null; _awaited = null;
        switch (value)
        {
            case null: _kind = WaitKind.NextFrame; break;
            case Wait.GameSeconds s: _kind = WaitKind.GameTime; _until = Time.GameTimePrecise + s.Seconds; break;
            case Wait.RealTimeSeconds r: _kind = WaitKind.RealTime; _until = Time.RealTimeSinceStartupPrecise + r.Seconds; break;
            case Wait.Condition c: _kind = WaitKind.Condition; _condition = c.Test; break;
            case Wait.Operation o: _kind = WaitKind.Operation; _operation = o.Op; break;
            case IAsyncOperation op: _kind = WaitKind.Operation; _operation = op; break;
            case TaskHandle t: _kind = WaitKind.Task; _awaited = t; break;
            default:
                // An unrecognised value waits one frame, like null.
                _kind = Wait.IsEndOfFrame(value) ? WaitKind.EndOfFrame : WaitKind.NextFrame;
                break;
        }
    }
}

/// <summary>Every running task, resumed at the task phase and at the end of the frame.</summary>
internal static class TaskScheduler
{
    private static readonly List<TaskHandle> Running = new();

    internal static TaskHandle Start(Behaviour owner, string? name, IEnumerator<object?> routine)
    {
        if (!owner.Owner.IsActiveInHierarchy)
        {
            EngineLog.Error($"A task cannot start on '{owner.Name}': the object is not active.");
            routine.Dispose();
            // Without a routine the handle is not running, so a task that yields it goes straight
            // on.
            return new TaskHandle(owner, name, null);
        }
        var handle = new TaskHandle(owner, name, routine);
        (owner.Tasks ??= new List<TaskHandle>()).Add(handle);
        Running.Add(handle);
        // Both lists hold the handle before its first step, which runs to the first wait; the task
        // may already be over when Start returns.
        handle.Step();
        return handle;
    }

    /// <summary>Resumes the due tasks; tasks started meanwhile wait for their own next turn.</summary>
    internal static void Resume(bool endOfFrame)
    {
        // Tasks started during the loop are appended beyond this count; the check against
        // Running.Count covers a Clear made by a step.
        int count = Running.Count;
        bool finished = false;
        for (int i = 0; i < count && i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.IsDue(endOfFrame)) t.Step();
            if (!t.IsRunning) finished = true;
        }
        if (finished) Running.RemoveAll(static t => !t.IsRunning);
    }

    internal static void Clear()
    {
        // Loops over a snapshot because finally blocks run by Stop may start tasks and so change
        // Running.
        foreach (var t in Running.ToArray()) t.Stop();
        Running.Clear();
    }
}
