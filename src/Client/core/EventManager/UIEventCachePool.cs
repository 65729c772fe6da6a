using Engine;
using static EventManager.DelegateType;

namespace EventManager;

/// <summary>A window's UI event handlers, and the events sent while its object is still loading.</summary>
public class UIEventCachePool
{
    private readonly Dictionary<short, UIEventCallback?> idEventCallback = new();
    private Queue<EventMultiArgs> _eventCachePool = new();

    public Dictionary<short, UIEventCallback?> IdEventCallback => idEventCallback;

    public void RegisterUIEvent(short eventID, UIEventCallback de)
    {
        idEventCallback.TryGetValue(eventID, out UIEventCallback? list);
        idEventCallback[eventID] = list + de;
    }

    public void UnRegisterUIEvent(short eventID, UIEventCallback de)
    {
        if (idEventCallback.TryGetValue(eventID, out UIEventCallback? list))
            idEventCallback[eventID] = list - de;
    }

    public void UnRegisterAllUIEvent() => idEventCallback.Clear();

    public void SaveUIEvent(EventMultiArgs eventObj) => _eventCachePool.Enqueue(eventObj);

    public int CachedCount => _eventCachePool.Count;

    public void RunUIEvent(EventMultiArgs args)
    {
        short id = args.GetArg<short>("UI_EVENT_ID");
        if (!idEventCallback.TryGetValue(id, out UIEventCallback? list) || list is null) return;
        // A failing handler must not reach the window that sent the event.
        try { list(args); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>
    /// Replays the cached events in order once the window has loaded. A failing handler is logged and the
    /// replay goes on; the cache is always emptied, so no event is delivered twice. Events cached by a
    /// handler during the replay wait for the next one.
    /// </summary>
    public void CallAllCacheEvent()
    {
        if (_eventCachePool.Count == 0) return;
        Queue<EventMultiArgs> batch = _eventCachePool;
        _eventCachePool = new Queue<EventMultiArgs>();
        while (batch.TryDequeue(out EventMultiArgs? args)) RunUIEvent(args);
    }

    public void ClearAllCacheEvent() => _eventCachePool.Clear();
}
