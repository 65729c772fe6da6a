/*
 * Checks the static EventSystem: registering and removing handlers, running an event at once, and
 * queuing it until update() drains the queue. Handlers append to _seen, so most assertions compare
 * the exact order of deliveries. Because handlers and queue are static, the state is reset before
 * and after each test. The last test posts from several worker threads while the main thread
 * registers and drains.
 */
using Engine;
using Engine.Testing;
using EventManager;
using Utils;
using static EventManager.DelegateType;

namespace Client.Tests.Core;

public sealed class EventSystemTests : IDisposable
{
    private const uint Id = 77;
    private readonly List<string> _seen = new();

    public EventSystemTests()
    {
        EventSystem.ResetForTests();
        LogSys.ClearForTests();
    }

    public void Dispose() => EventSystem.ResetForTests();

    /// <summary>
    /// Creates a new delegate on each call, so a test that later removes the handler must keep the
    /// instance it registered. The handler reads "n", which Args supplies.
    /// </summary>
    private EventCallback Recorder(string name) => args => _seen.Add(name + ":" + args.GetArg<int>("n"));

    private static EventMultiArgs Args(int n)
    {
        var args = new EventMultiArgs();
        args.AddArg("n", n);
        return args;
    }

    [Fact]
    public void Immediate_event_runs_handlers_in_order_now_and_queued_event_waits_for_the_drain()
    {
        EventSystem.RegisterEvent(Id, Recorder("a"));
        EventSystem.RegisterEvent(Id, Recorder("b"));

        EventSystem.CallEvent(Id, Args(1), bRunNow: true);
        Assert.Equal(["a:1", "b:1"], _seen);

        EventSystem.CallEvent(Id, Args(2), bRunNow: false);
        EventSystem.CallEvent(Id, Args(3), bRunNow: false);
        // Still two entries: the queued events have not run yet. The first update() then delivers
        // them in posting order, each to both handlers, and the second finds nothing left.
        Assert.Equal(2, _seen.Count);

        EventSystem.update();
        Assert.Equal(["a:1", "b:1", "a:2", "b:2", "a:3", "b:3"], _seen);

        EventSystem.update();
        Assert.Equal(6, _seen.Count);
    }

    /// <summary>
    /// Registrations form a list and not a set: two entries give two "h:1", one removal leaves a
    /// single "h:2", and after the second removal the third call reaches nobody.
    /// </summary>
    [Fact]
    public void Same_handler_registered_twice_runs_twice_and_removal_takes_one_occurrence()
    {
        EventCallback h = Recorder("h");
        EventSystem.RegisterEvent(Id, h);
        EventSystem.RegisterEvent(Id, h);
        EventSystem.CallEvent(Id, Args(1), true);
        EventSystem.RemoveEvent(Id, h);
        EventSystem.CallEvent(Id, Args(2), true);
        EventSystem.RemoveEvent(Id, h);
        EventSystem.CallEvent(Id, Args(3), true);
        EventSystem.RemoveEvent(Id, h); // nothing left: no error

        Assert.Equal(["h:1", "h:1", "h:2"], _seen);
    }

    /// <summary>
    /// Whether an event has a handler matters at the time of posting, so registering one before
    /// update() doesn't revive it.
    /// </summary>
    [Fact]
    public void Queued_event_without_handler_at_posting_is_dropped_even_if_one_registers_before_the_drain()
    {
        EventSystem.CallEvent(Id, Args(1), false);
        EventSystem.RegisterEvent(Id, Recorder("late"));

        EventSystem.update();

        Assert.Empty(_seen);
        Assert.Equal(0, EventSystem.QueuedCount);
    }

    [Theory]
    [InlineData("remove")]
    [InlineData("dispose")]
    public void Queued_event_whose_handlers_are_gone_at_the_drain_is_not_delivered(string how)
    {
        EventCallback h = Recorder("h");
        EventSystem.RegisterEvent(Id, h);
        EventSystem.CallEvent(Id, Args(1), false);
        if (how == "remove") EventSystem.RemoveEvent(Id, h);
        else EventSystem.Dispose();
        // Neither removing the handler nor Dispose takes the event out of the queue; update()
        // consumes it later and finds no one to call.
        Assert.Equal(1, EventSystem.QueuedCount);

        EventSystem.update();

        Assert.Empty(_seen);
        Assert.Equal(0, EventSystem.QueuedCount);
        EventSystem.CallEvent(Id, Args(2), true);
        Assert.Empty(_seen);
    }

    [Fact]
    public void Handler_that_posts_and_registers_during_the_drain_neither_deadlocks_nor_sees_its_event_twice()
    {
        const uint Other = 78;
        int round = 0;
        EventSystem.RegisterEvent(Other, a => _seen.Add("other"));
        EventSystem.RegisterEvent(Id, a =>
        {
            _seen.Add("id" + ++round);
            // Only the first round posts again, otherwise each update() would queue another event
            // without end.
            if (round == 1)
            {
                EventSystem.RegisterEvent(Id + 100, _ => { });
                EventSystem.CallEvent(Other, null, false);
                EventSystem.CallEvent(Id, null, false);
            }
        });
        EventSystem.CallEvent(Id, null, false);

        EventSystem.update();
        Assert.Equal(["id1"], _seen);
        // A drain handles only the events that were queued when it began. The two posted by the
        // handler wait for the next update(), which gives "other" and then "id2".
        Assert.Equal(2, EventSystem.QueuedCount);

        EventSystem.update();
        Assert.Equal(["id1", "other", "id2"], _seen);
        EventSystem.update();
        Assert.Equal(3, _seen.Count);
    }

    /// <summary>
    /// An exception skips the remaining handlers of that event, so "after" never records anything,
    /// but it doesn't escape from CallEvent or update(), and the next queued event is still
    /// delivered. The two logged exceptions are one from the immediate call and one from the queued
    /// one.
    /// </summary>
    [Fact]
    public void Throwing_handler_is_logged_stops_its_list_and_the_drain_goes_on()
    {
        using var log = new LogCapture();
        EventSystem.RegisterEvent(Id, _ => throw new InvalidOperationException("handler failed"));
        EventSystem.RegisterEvent(Id, Recorder("after"));
        EventSystem.RegisterEvent(Id + 1, Recorder("next"));

        EventSystem.CallEvent(Id, Args(1), true);
        EventSystem.CallEvent(Id, Args(2), false);
        EventSystem.CallEvent(Id + 1, Args(3), false);
        EventSystem.update();

        Assert.Equal(["next:3"], _seen);
        Assert.Equal(2, log.Texts(LogKind.Exception).Count(t => t.Contains("handler failed")));
        Assert.Equal(0, EventSystem.QueuedCount);
    }

    /// <summary>
    /// The caller's own payload object is passed on and altered: its EVENT_ID of 5 becomes 77. With
    /// null, the handler still receives a payload carrying the id.
    /// </summary>
    [Fact]
    public void Call_sets_the_event_id_over_a_given_one_and_creates_a_payload_when_none_is_given()
    {
        var received = new List<EventMultiArgs>();
        EventSystem.RegisterEvent(Id, received.Add);
        var own = new EventMultiArgs();
        own.AddArg("EVENT_ID", 5u);

        EventSystem.CallEvent(Id, own, true);
        EventSystem.CallEvent(Id, null, true);

        Assert.Same(own, received[0]);
        Assert.All(received, a => Assert.Equal(Id, a.GetArg<uint>("EVENT_ID")));
    }

    [Fact]
    public async Task Worker_threads_post_while_the_main_thread_registers_and_drains_and_each_event_arrives_once()
    {
        const int Threads = 4, PerThread = 2000;
        int delivered = 0;
        // Must be registered before the workers start, as events posted without a handler are
        // dropped. The total must be exactly 4 * 2000 = 8000; a lost event makes it smaller, a
        // repeated one larger.
        EventSystem.RegisterEvent(Id, _ => Interlocked.Increment(ref delivered));
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, Threads).Select(_ => Task.Run(() =>
        {
            // Holds the workers back until all are created, so that their posts overlap with the
            // loop below.
            go.Wait();
            for (int i = 0; i < PerThread; i++) EventSystem.CallEvent(Id, null, false);
        })).ToArray();

        go.Set();
        var churn = new EventCallback(_ => { });
        while (!workers.All(w => w.IsCompleted))
        {
            // Changes the registrations under a neighbouring id, which stresses them during
            // posting without ever leaving Id with no handler.
            EventSystem.RegisterEvent(Id + 1, churn);
            EventSystem.RemoveEvent(Id + 1, churn);
            EventSystem.update();
        }
        await Task.WhenAll(workers);
        // Events may have been posted after the loop's last drain, so one more is needed once the
        // workers have finished.
        EventSystem.update();

        Assert.Equal(Threads * PerThread, delivered);
    }
}
