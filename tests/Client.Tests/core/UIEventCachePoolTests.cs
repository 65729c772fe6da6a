/*
 * Checks a pool that holds UI events until they are asked for and then hands them to the handlers
 * registered under their id. SaveUIEvent only stores, CallAllCacheEvent delivers what is stored
 * and empties the cache, and RunUIEvent delivers one event at once. The handlers write their name
 * and the event's tag into a shared list, which the tests compare with the expected deliveries.
 */
using Engine;
using Engine.Testing;
using EventManager;
using Utils;

namespace Client.Tests.Core;

public sealed class UIEventCachePoolTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly UIEventCachePool _pool = new();
    private readonly List<string> _seen = new();

    public UIEventCachePoolTests() => LogSys.ClearForTests();
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The id is taken as an object so that a test can choose its boxed type, which matters because
    /// the pool reads it as a 16-bit integer.
    /// </summary>
    private static EventMultiArgs Ui(object id, string tag)
    {
        var args = new EventMultiArgs();
        args.AddArg("UI_EVENT_ID", id);
        args.AddArg("tag", tag);
        return args;
    }

    private DelegateType.UIEventCallback Recorder(string name) => a => _seen.Add(name + ":" + a.GetArg<string>("tag"));

    [Fact]
    public void Cached_events_replay_in_sending_order_once_and_the_cache_is_empty_after()
    {
        _pool.RegisterUIEvent(UIEventID.TIPS, Recorder("tips"));
        _pool.RegisterUIEvent(UIEventID.SHOW_WIN, Recorder("show"));
        _pool.SaveUIEvent(Ui(UIEventID.TIPS, "1"));
        _pool.SaveUIEvent(Ui(UIEventID.SHOW_WIN, "2"));
        _pool.SaveUIEvent(Ui(UIEventID.TIPS, "3"));
        Assert.Empty(_seen);

        _pool.CallAllCacheEvent();
        // The second call must add nothing, which shows that the first one used up the cache.
        _pool.CallAllCacheEvent();

        Assert.Equal(["tips:1", "show:2", "tips:3"], _seen);
        Assert.Equal(0, _pool.CachedCount);
    }

    [Fact]
    public void Removed_handlers_and_unknown_ids_are_skipped_without_error()
    {
        var h = Recorder("h");
        _pool.RegisterUIEvent(UIEventID.TIPS, h);
        _pool.RegisterUIEvent(UIEventID.HIDE_WIN, Recorder("hide"));
        _pool.UnRegisterUIEvent(UIEventID.TIPS, h);
        // No handler was ever registered under this id, and removing one must still pass quietly.
        _pool.UnRegisterUIEvent(UIEventID.MAIN_CITY_UPDATE, h);
        _pool.SaveUIEvent(Ui(UIEventID.TIPS, "a"));
        _pool.SaveUIEvent(Ui(UIEventID.MAIN_CITY_UPDATE, "b"));
        _pool.SaveUIEvent(Ui(UIEventID.HIDE_WIN, "c"));

        _pool.CallAllCacheEvent();

        Assert.Equal(["hide:c"], _seen);
        Assert.True(_pool.IdEventCallback.ContainsKey(UIEventID.TIPS)); // the entry stays, empty
        Assert.Empty(_log.Texts(LogKind.Error));
    }

    [Fact]
    public void Throwing_handler_is_logged_the_replay_goes_on_and_nothing_is_delivered_twice()
    {
        _pool.RegisterUIEvent(UIEventID.TIPS, a =>
        {
            _seen.Add("tips:" + a.GetArg<string>("tag"));
            // It throws after recording, so the list shows the failed event as delivered, and the
            // second replay would reveal a repeat.
            if (a.GetArg<string>("tag") == "1") throw new InvalidOperationException("window broke");
        });
        _pool.SaveUIEvent(Ui(UIEventID.TIPS, "1"));
        _pool.SaveUIEvent(Ui(UIEventID.TIPS, "2"));

        _pool.CallAllCacheEvent();
        _pool.CallAllCacheEvent();

        Assert.Equal(["tips:1", "tips:2"], _seen);
        Assert.Contains(_log.Texts(LogKind.Exception), t => t.Contains("window broke"));
        Assert.Equal(0, _pool.CachedCount);
    }

    [Fact]
    public void Id_stored_as_a_32_bit_integer_reaches_the_handlers_of_id_0_after_the_type_error()
    {
        _pool.RegisterUIEvent(0, Recorder("zero"));
        _pool.RegisterUIEvent(UIEventID.TIPS, Recorder("tips"));

        // The cast boxes the id as Int32. Reading it as Int16 logs the type error and yields 0, so
        // the event goes to the handlers of id 0 and not to those of TIPS.
        _pool.RunUIEvent(Ui((int)UIEventID.TIPS, "x"));

        Assert.Equal(["zero:x"], _seen);
        Assert.Contains(_log.Texts(LogKind.Error), t => t.Contains("'UI_EVENT_ID' type is Int32, not Int16"));
    }

    [Fact]
    public void Clearing_drops_the_cache_and_unregistering_all_drops_the_handlers()
    {
        _pool.RegisterUIEvent(UIEventID.TIPS, Recorder("tips"));
        _pool.SaveUIEvent(Ui(UIEventID.TIPS, "1"));
        _pool.ClearAllCacheEvent();
        _pool.CallAllCacheEvent();

        _pool.UnRegisterAllUIEvent();
        // Uses direct delivery, because the cache is already empty and a replay would prove
        // nothing about the handlers.
        _pool.RunUIEvent(Ui(UIEventID.TIPS, "2"));

        Assert.Empty(_seen);
        Assert.Empty(_pool.IdEventCallback);
    }
}
