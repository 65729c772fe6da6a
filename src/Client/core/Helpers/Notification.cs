/*
 * Keeps callbacks with and without a Hashtable argument and runs them when the supplied test
 * returns true. The test is evaluated anew on each dispatch, and nothing is remembered while it
 * fails, so the owner must call Dispatch once ready. Callbacks stay listed after running and run
 * again on the next dispatch.
 */
using System.Collections;

namespace Zentrova_ExtensionMethod;

/// <summary>Two callback lists that run only once a readiness test passes.</summary>
public class Notification
{
    private readonly Func<bool> _isReady;
    private readonly List<Action> _callbacks = new();
    private readonly List<Action<Hashtable>> _argCallbacks = new();

    public Notification(Func<bool> isReady)
    {
        _isReady = isReady ?? throw new ArgumentNullException(nameof(isReady));
    }

    public bool IsReady() => _isReady();

    public void Add(Action? callback) { if (callback is not null) _callbacks.Add(callback); }
    public void Add(Action<Hashtable>? callback) { if (callback is not null) _argCallbacks.Add(callback); }
    /// <summary>
    /// Takes out one occurrence only, so a callback added twice still runs once per dispatch.
    /// </summary>
    public void Remove(Action? callback) { if (callback is not null) _callbacks.Remove(callback); }
    public void Remove(Action<Hashtable>? callback) { if (callback is not null) _argCallbacks.Remove(callback); }

    public void AddAndDispatch(Action? callback)
    {
        if (callback is null) return;
        _callbacks.Add(callback);
        if (IsReady()) callback();
    }

    /// <summary>
    /// With null args the callback is listed but not run now, even when ready.
    /// </summary>
    public void AddAndDispatch(Action<Hashtable>? callback, Hashtable? args)
    {
        if (callback is null) return;
        _argCallbacks.Add(callback);
        if (IsReady() && args is not null) callback(args);
    }

    public void Dispatch(Hashtable? args)
    {
        if (!IsReady()) return;
        // Copies, so that a callback may add or remove callbacks.
        foreach (Action callback in _callbacks.ToArray()) callback();
        // Null args still let the plain callbacks above run; only this second list is skipped.
        if (args is null) return;
        foreach (Action<Hashtable> callback in _argCallbacks.ToArray()) callback(args);
    }

    public void ClearDelegate()
    {
        _callbacks.Clear();
        _argCallbacks.Clear();
    }
}
