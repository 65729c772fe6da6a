using Engine;
using static EventManager.DelegateType;

namespace EventManager;

/// <summary>
/// The client's publish-and-subscribe channel. Events sent at once run on the caller's thread;
/// queued events are delivered by <see cref="update"/> on the main thread, once per frame.
/// </summary>
public static class EventSystem
{
    // Socket callbacks read the table from worker threads while the main thread edits it.
    private static readonly object _tableLock = new();
    private static readonly Dictionary<uint, EventCallback?> idEventCallback = new();

    private static readonly object _queueLock = new();
    private static Queue<EventMultiArgs> _eventCachePool = new();
    // The drain swaps queues so that payloads are taken out in one step and delivered outside the lock.
    private static Queue<EventMultiArgs> _draining = new();
    private static bool _isDraining;

    public static void RegisterEvent(uint id, EventCallback de)
    {
        lock (_tableLock)
        {
            idEventCallback.TryGetValue(id, out EventCallback? list);
            idEventCallback[id] = list + de;
        }
    }

    public static void RemoveEvent(uint id, EventCallback de)
    {
        lock (_tableLock)
        {
            if (idEventCallback.TryGetValue(id, out EventCallback? list))
                idEventCallback[id] = list - de;
        }
    }

    /// <summary>Sends an event. Dropped silently when the id has no handler now, also when meant for the queue.</summary>
    public static void CallEvent(uint id, EventMultiArgs? args, bool bRunNow)
    {
        EventCallback? handlers = Handlers(id);
        if (handlers is null) return;
        args ??= new EventMultiArgs();
        args.AddArg("EVENT_ID", id);
        if (bRunNow)
        {
            try { handlers(args); }
            catch (Exception e) { EngineLog.Exception(e); }
            return;
        }
        lock (_queueLock) _eventCachePool.Enqueue(args);
    }

    /// <summary>The drain, run once per frame by the main loop: delivers what was queued before it began.</summary>
    public static void update()
    {
        if (_isDraining) return;
        Queue<EventMultiArgs> batch;
        lock (_queueLock)
        {
            if (_eventCachePool.Count == 0) return;
            batch = _eventCachePool;
            _eventCachePool = _draining;
            _draining = batch;
        }
        _isDraining = true;
        try
        {
            while (batch.TryDequeue(out EventMultiArgs? args))
            {
                EventCallback? handlers = Handlers(args.GetArg<uint>("EVENT_ID"));
                if (handlers is null) continue;
                try { handlers(args); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        finally
        {
            batch.Clear();
            _isDraining = false;
        }
    }

    /// <summary>Removes every handler of every id; queued payloads stay and find no handler when drained.</summary>
    public static void Dispose()
    {
        lock (_tableLock) idEventCallback.Clear();
    }

    /// <summary>Number of payloads waiting for the next drain.</summary>
    public static int QueuedCount { get { lock (_queueLock) return _eventCachePool.Count; } }

    private static EventCallback? Handlers(uint id)
    {
        lock (_tableLock) return idEventCallback.TryGetValue(id, out EventCallback? list) ? list : null;
    }

    internal static void ResetForTests()
    {
        Dispose();
        lock (_queueLock) _eventCachePool.Clear();
    }
}
