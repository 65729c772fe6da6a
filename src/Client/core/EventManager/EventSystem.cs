using Engine;
using static EventManager.DelegateType;

namespace EventManager;

/// <summary>
/// The client's publish-and-subscribe channel. Events sent at once run on the caller's thread;
/// queued events are delivered by <see cref="update"/> on the main thread, once per frame.
/// </summary>
public static class EventSystem
{
    // Socket callbacks read the table from worker threads while the main thread edits it: readers take the
    // current snapshot without a lock, writers publish a changed copy under the lock.
    private static readonly object _tableLock = new();
    private static Dictionary<uint, Entry> idEventCallback = new();

    // The boxed id is kept with the handlers, so that stamping a payload does not allocate.
    private sealed record Entry(object BoxedId, EventCallback? Handlers);

    private static readonly object _queueLock = new();
    private static Queue<EventMultiArgs> _eventCachePool = new();
    // The drain swaps queues so that payloads are taken out in one step and delivered outside the lock.
    private static Queue<EventMultiArgs> _draining = new();
    private static bool _isDraining;

    public static void RegisterEvent(uint id, EventCallback de)
    {
        lock (_tableLock)
        {
            var table = new Dictionary<uint, Entry>(idEventCallback);
            table[id] = table.TryGetValue(id, out Entry? entry)
                ? entry with { Handlers = entry.Handlers + de }
                : new Entry(id, de);
            Volatile.Write(ref idEventCallback, table);
        }
    }

    public static void RemoveEvent(uint id, EventCallback de)
    {
        lock (_tableLock)
        {
            if (!idEventCallback.TryGetValue(id, out Entry? entry)) return;
            var table = new Dictionary<uint, Entry>(idEventCallback);
            table[id] = entry with { Handlers = entry.Handlers - de };
            Volatile.Write(ref idEventCallback, table);
        }
    }

    /// <summary>Sends an event. Dropped silently when the id has no handler now, also when meant for the queue.</summary>
    public static void CallEvent(uint id, EventMultiArgs? args, bool bRunNow)
    {
        if (!Volatile.Read(ref idEventCallback).TryGetValue(id, out Entry? entry)) return;
        EventCallback? handlers = entry.Handlers;
        if (handlers is null) return;
        args ??= new EventMultiArgs();
        args.AddArg("EVENT_ID", entry.BoxedId);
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
        lock (_tableLock) Volatile.Write(ref idEventCallback, new Dictionary<uint, Entry>());
    }

    /// <summary>Number of payloads waiting for the next drain.</summary>
    public static int QueuedCount { get { lock (_queueLock) return _eventCachePool.Count; } }

    private static EventCallback? Handlers(uint id)
    {
        return Volatile.Read(ref idEventCallback).TryGetValue(id, out Entry? entry) ? entry.Handlers : null;
    }

    internal static void ResetForTests()
    {
        Dispose();
        lock (_queueLock) _eventCachePool.Clear();
    }
}
