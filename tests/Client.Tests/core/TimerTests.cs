/*
 * Checks a priority queue against a plain sorted list, and the timers that a shared manager keeps
 * in two queues, one on the device clock and one on game time. Constructing a timer is enough to
 * queue it, so the tests often discard the new object. Nothing fires until Trigger is called: a
 * test creates timers, moves one of the clocks, calls Trigger, then looks at counters, the queue
 * sizes or the captured log. The two clocks move separately, Wall for the device clock and the
 * world's steps for game time.
 */
using Engine;
using Engine.Testing;
using Utils;

namespace Client.Tests.Core;

public sealed class PriorityQueueTests
{
    /// <summary>
    /// Apart from the first row, the capacity is smaller than the number of pushes (1 against 300,
    /// for example), so the queue has to grow while it holds elements.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(16, 40, 2)]
    [InlineData(1, 300, 3)]
    [InlineData(16, 1000, 4)]
    public void Pops_come_out_greatest_first_whatever_the_push_order(int capacity, int count, int seed)
    {
        // A fixed seed per row makes a failing sequence repeat exactly.
        var random = new Random(seed);
        var queue = new PriorityQueue<int>(capacity);
        var model = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Few distinct values, so equal elements meet in the heap.
            int v = random.Next(count / 3 + 1);
            queue.Push(v);
            model.Add(v);
            if (i % 7 == 3)
            {
                // Pops happen at i = 3, 10, 17 and so on, so the heap is also checked between
                // pushes and not only in the final drain. The model is sorted ascending, which
                // puts the greatest value last.
                model.Sort();
                Assert.Equal(model[^1], queue.Pop());
                model.RemoveAt(model.Count - 1);
            }
        }

        // Pushes after the last mixed pop leave the model unsorted, so it is sorted again and then
        // turned round to match a greatest-first drain.
        model.Sort();
        model.Reverse();
        var popped = new List<int>();
        while (queue.Count > 0) popped.Add(queue.Pop());
        Assert.Equal(model, popped);
    }

    [Fact]
    public void An_empty_queue_refuses_top_and_pop_with_the_fixed_text()
    {
        var queue = new PriorityQueue<int>();
        // The queue is emptied by a pop, so the refusal is tested on one that has already held an
        // element.
        queue.Push(4);
        queue.Pop();

        // The message is compared in full, so a change to the queue's wording fails here.
        Assert.Equal("优先队列为空", Assert.Throws<InvalidOperationException>(() => queue.Top()).Message);
        Assert.Equal("优先队列为空", Assert.Throws<InvalidOperationException>(() => queue.Pop()).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new PriorityQueue<int>(0));
    }

    [Fact]
    public void Lowering_the_count_keeps_a_heap_and_raising_it_is_refused()
    {
        var queue = new PriorityQueue<int>();
        foreach (int v in new[] { 5, 9, 1, 7, 3, 8 }) queue.Push(v);

        // Which two of the six values go depends on the heap's layout. The test therefore fixes
        // only that four remain, that they still pop in descending order and that 9 is still on
        // top.
        queue.Count = 4;
        // Five is refused although six elements were once stored: the limit is the current count
        // of 4. The drain below also shows that the refused assignments changed nothing.
        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Count = 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Count = -1);

        var rest = new List<int>();
        while (queue.Count > 0) rest.Add(queue.Pop());
        Assert.Equal(4, rest.Count);
        Assert.Equal(rest.OrderDescending(), rest);
        Assert.Equal(9, rest[0]);
    }
}

/// <summary>
/// xUnit builds a new instance for each test, so each one starts with its own world and log
/// capture, and Dispose runs after it.
/// </summary>
public sealed class TimerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the world and the log capture already
    /// exist when the static log state is cleared.
    /// </summary>
    public TimerTests() => LogSys.ClearForTests();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private static TimerManager Manager => TimerManager.GetInstance();

    /// <summary>
    /// Moves only the device clock. Game time stays where it is, and due timers still wait for a
    /// Trigger call.
    /// </summary>
    private void Wall(double seconds) => _world.DeviceClock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Throws from the Callback override itself, not from a handler passed to the constructor. The
    /// two cases are logged differently: a handler's exception appears as information, this one as
    /// an error and an exception.
    /// </summary>
    private sealed class FaultyTimer(float delay, int type) : Timer(delay, null, type, false)
    {
        public override void Callback() => throw new InvalidOperationException("faulty override");
    }

    [Fact]
    public void A_timer_with_no_delay_fires_only_once_its_clock_has_moved_past_the_construction_millisecond()
    {
        int fired = 0;
        _ = new Timer(0f, () => fired++, 0, false);

        // The due time equals the current millisecond here, and a timer is due only when the clock
        // is strictly later.
        Manager.Trigger();
        Assert.Equal(0, fired);

        Wall(0.001);
        Manager.Trigger();
        // The second call in the same millisecond shows that a one-shot timer is gone once it has
        // fired.
        Manager.Trigger();
        Assert.Equal(1, fired);
        Assert.Equal(0, Manager.WallClockCount);
    }

    [Fact]
    public void A_timer_made_by_a_handler_waits_for_a_later_trigger()
    {
        int fired = 0;
        // Each run queues a successor due in the current millisecond. The strict comparison holds
        // it back until the clock moves, which keeps a self-renewing timer from looping inside one
        // Trigger.
        void Chain()
        {
            fired++;
            _ = new Timer(0f, Chain, 0, false);
        }
        _ = new Timer(0f, Chain, 0, false);

        for (int i = 0; i < 3; i++)
        {
            // One millisecond per round releases exactly one link of the chain, so six Trigger
            // calls give three runs and leave one timer waiting.
            Wall(0.001);
            Manager.Trigger();
            Manager.Trigger();
        }

        Assert.Equal(3, fired);
        Assert.Equal(1, Manager.WallClockCount);
    }

    [Fact]
    public void Timers_fire_in_due_order_and_equal_due_times_fire_in_the_same_trigger()
    {
        var order = new List<string>();
        foreach (var (delay, name) in new[] { (3f, "c"), (1f, "a1"), (2f, "b"), (1f, "a2"), (4f, "d") })
            _ = new Timer(delay, () => order.Add(name), 0, false);

        Wall(1.5);
        Manager.Trigger();
        // The names are sorted before comparing because the order between equal due times is not
        // fixed.
        Assert.Equal(["a1", "a2"], order.Order());

        // The clock now stands at 3.5 s: the timers due at 2 and 3 s fire in that order, and the
        // one due at 4 s stays queued.
        Wall(2);
        Manager.Trigger();
        Assert.Equal(["b", "c"], order.Skip(2));
        Assert.Equal(1, Manager.WallClockCount);
    }

    [Theory]
    [InlineData(0, 100, 60, 40)]
    [InlineData(30, 40, 30, 10)] // dropped timers count against the limit
    [InlineData(0, 60, 60, 0)]
    public void Each_trigger_pops_at_most_60_per_queue(int inactive, int active, int firstFrame, int secondFrame)
    {
        int wallFired = 0, gameFired = 0;
        // The shorter delay puts the dropped timers ahead of the active ones. In the second row
        // the first Trigger pops 30 dropped and 30 active timers, which leaves 10 for the next.
        for (int i = 0; i < inactive; i++) new Timer(0.5f, () => wallFired++, 0, false)._active = false;
        for (int i = 0; i < active; i++) _ = new Timer(1f, () => wallFired++, 0, false);
        for (int i = 0; i < active; i++) _ = new Timer(0f, () => gameFired++, Timer.GameClock, false);

        Wall(2);
        _world.Step(); // moves game time on
        Manager.Trigger();
        Assert.Equal(firstFrame, wallFired);
        // The game-time queue has its own allowance of 60, so the pops from the wall-clock queue
        // take nothing from it.
        Assert.Equal(Math.Min(active, 60), gameFired);

        Manager.Trigger();
        Assert.Equal(firstFrame + secondFrame, wallFired);
        Assert.Equal(active, gameFired);
        Assert.Equal(0, Manager.WallClockCount);
    }

    [Fact]
    public void A_periodic_timer_that_fell_behind_fires_once_per_missed_period_from_its_previous_due_time()
    {
        int fired = 0;
        // The arguments are first delay, handler, period, clock, top limit (0 for none) and
        // whether Clean removes the timer.
        var timer = new PeriodicTimer(5f, () => fired++, 5f, 0, 0, false);
        // Trigger times are in milliseconds, so taking off the 5 s first delay gives the moment of
        // construction.
        long start = timer._triggerTime - 5000;

        Wall(17); // due at 5, 10 and 15 s
        Manager.Trigger();
        Assert.Equal(3, fired);
        // The next due time is 15 + 5 = 20 s, counted from the previous due time. Counting from
        // the late Trigger would give 22 s and make the timer drift.
        Assert.Equal(start + 20000, timer._triggerTime);
        Assert.Equal(3, timer._runTime);

        // This brings the clock to 19.999 s, just short of the due time, and the next 2 ms carry
        // it past.
        Wall(2.999);
        Manager.Trigger();
        Assert.Equal(3, fired);
        Wall(0.002);
        Manager.Trigger();
        Assert.Equal(4, fired);
    }

    [Fact]
    public void A_long_catch_up_spreads_over_frames_and_shares_the_limit_with_the_queue()
    {
        int periodic = 0, oneShot = 0;
        _ = new PeriodicTimer(1f, () => periodic++, 1f, 0, 0, false);
        Wall(130.5); // 130 periods missed
        // A delay of -200 s at 130.5 s gives a due time 69.5 s before the start, earlier than the
        // periodic timer's first at 1 s.
        for (int i = 0; i < 5; i++) _ = new Timer(-200f, () => oneShot++, 0, false);

        Manager.Trigger();
        Assert.Equal(5, oneShot); // due earliest, so they go first
        // The five one-shot timers use 5 of the 60 places, leaving 55 catch-up runs. The next
        // frames add 60 and then the last 15, making 130.
        Assert.Equal(55, periodic);
        Manager.Trigger();
        Assert.Equal(115, periodic);
        Manager.Trigger();
        Assert.Equal(130, periodic);
        Manager.Trigger();
        Assert.Equal(130, periodic);
        Assert.Equal(1, Manager.WallClockCount);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 10)]
    public void A_periodic_timer_stops_after_its_top_limit(int topLimit, int expected)
    {
        int fired = 0;
        // With no first delay the due times are 0, 1, 2 s and so on. At each whole second the due
        // time equal to now still waits, so every round fires once and ten rounds give ten runs
        // without a limit.
        _ = new PeriodicTimer(0f, () => fired++, 1f, 0, topLimit, false);

        for (int i = 0; i < 10; i++)
        {
            Wall(1);
            Manager.Trigger();
        }

        Assert.Equal(expected, fired);
        // A timer that reaches its limit leaves the queue, while one with limit 0 stays queued.
        Assert.Equal(topLimit == 0 ? 1 : 0, Manager.WallClockCount);
    }

    [Fact]
    public void A_wall_clock_timer_follows_the_device_clock_and_a_game_time_timer_does_not()
    {
        int wall = 0, game = 0;
        _ = new Timer(60f, () => wall++, 0, false);
        _ = new Timer(0.5f, () => game++, Timer.GameClock, false);

        Wall(3600); // the device clock is set an hour ahead
        Manager.Trigger();
        Assert.Equal((1, 0), (wall, game));

        // With a time scale of 0 the world still steps for two seconds, but game time does not
        // advance, so the 0.5 s timer is not due.
        Time.TimeScale = 0;
        _world.StepSeconds(2);
        Manager.Trigger();
        Assert.Equal(0, game); // game time stands still

        Time.TimeScale = 1;
        _world.StepSeconds(0.6f);
        Manager.Trigger();
        Assert.Equal(1, game);
    }

    [Fact]
    public void Stopped_timers_are_dropped_unrun_and_a_stopped_periodic_timer_goes_at_its_next_turn()
    {
        int fired = 0;
        // The one-shot handlers add 100 and the periodic one adds 1, so a stopped timer that ran
        // by mistake would show in the total.
        var oneShot = new Timer(1f, () => fired += 100, 0, false);
        var removed = new Timer(1f, () => fired += 100, 0, false);
        var periodic = new PeriodicTimer(1f, () => fired++, 1f, 0, 0, false);
        oneShot.active = false;
        Manager.RemoveTimer(removed);
        Manager.RemoveTimer(null);

        Wall(1.5);
        Manager.Trigger();
        Assert.Equal(1, fired);
        Assert.Equal(1, Manager.WallClockCount);

        // Clearing the flag does not take the timer out at once. It leaves the queue, unrun, when
        // its 2 s due time comes up.
        periodic._active = false;
        Wall(1);
        Manager.Trigger();
        Assert.Equal(1, fired);
        Assert.Equal(0, Manager.WallClockCount);
    }

    [Fact]
    public void A_throwing_handler_is_logged_as_information_and_the_trigger_goes_on()
    {
        var order = new List<int>();
        _ = new Timer(1f, () => order.Add(1), 0, false);
        _ = new Timer(2f, () => throw new InvalidOperationException("handler broke"), 0, false);
        // The handler records its run before throwing, so 3 appears in the order although the call
        // failed.
        var periodic = new PeriodicTimer(2.5f, () => { order.Add(3); throw new InvalidOperationException("again"); }, 10f, 0, 0, false);
        _ = new Timer(3f, () => order.Add(4), 0, false);

        Wall(3.5);
        Manager.Trigger();

        Assert.Equal([1, 3, 4], order);
        var info = _log.Texts(LogKind.Information).ToList();
        Assert.Contains(info, t => t.Contains("handler broke"));
        Assert.Contains(info, t => t.Contains("again"));
        // Exceptions from handlers must not reach the error level, unlike those that escape
        // Callback.
        Assert.Empty(_log.Errors);
        Assert.Equal(1, periodic._runTime); // still rescheduled
        Assert.Equal(1, Manager.WallClockCount);
    }

    [Fact]
    public void A_failure_escaping_the_callback_is_logged_as_a_timer_error_and_the_trigger_goes_on()
    {
        int fired = 0;
        // Each queue gets one faulty and one working timer, so a total of 2 shows that neither
        // queue stops at the failure.
        _ = new FaultyTimer(1f, 0);
        _ = new Timer(2f, () => fired++, 0, false);
        _ = new FaultyTimer(0f, Timer.GameClock);
        _ = new Timer(0f, () => fired++, Timer.GameClock, false);

        Wall(3);
        _world.Step();
        Manager.Trigger();

        Assert.Equal(2, fired);
        // Each failure is logged twice, as an error with the TimerError prefix and as an
        // exception, so both counts are 2 for the two faulty timers.
        Assert.Equal(2, _log.Errors.Count(e => e.StartsWith("TimerError: ") && e.Contains("faulty override")));
        Assert.Equal(2, _log.Texts(LogKind.Exception).Count(e => e.Contains("faulty override")));
    }

    [Fact]
    public void A_failure_is_logged_even_while_the_log_switch_is_off_through_the_engine_log()
    {
        // The switch silences the error entry only; the exception entry must still arrive.
        LogSys._bEnableLog = false;
        _ = new FaultyTimer(0f, 0);
        Wall(1);
        Manager.Trigger();

        Assert.Empty(_log.Texts(LogKind.Error));
        Assert.Single(_log.Texts(LogKind.Exception));
    }

    [Fact]
    public void Clean_keeps_only_the_timers_that_outlive_a_scene_change_and_all_clear_empties_both_queues()
    {
        var fired = new List<string>();
        _ = new Timer(1f, () => fired.Add("stay"), 0, false);
        _ = new Timer(1f, () => fired.Add("go"), 0, true);
        _ = new PeriodicTimer(1f, () => fired.Add("go-periodic"), 1f, 0, 0, true);
        _ = new Timer(0f, () => fired.Add("stay-game"), Timer.GameClock, false);
        _ = new Timer(0f, () => fired.Add("go-game"), Timer.GameClock, true);

        // The last constructor argument decides who goes: the three timers made with true are
        // removed, which leaves one in each queue.
        Manager.Clean();
        Assert.Contains("TimerClean", _log.Texts(LogKind.Information));
        Assert.Equal((1, 1), (Manager.WallClockCount, Manager.GameClockCount));

        Wall(2);
        _world.Step();
        Manager.Trigger();
        Assert.Equal(["stay", "stay-game"], fired.Order());

        // The earlier timers have fired by now, so both queues are filled again to give AllClear
        // something to remove.
        _ = new Timer(1f, () => fired.Add("late"), 0, false);
        _ = new Timer(1f, () => fired.Add("late"), Timer.GameClock, false);
        Manager.AllClear();
        Assert.Equal((0, 0), (Manager.WallClockCount, Manager.GameClockCount));
    }

    /// <summary>
    /// 0.0004 s is less than one whole millisecond, so the due time would never advance. NaN
    /// compares false with every number, so a simple less-than check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.0004f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_period_under_a_millisecond_is_refused_with_an_error_and_never_fires(float period)
    {
        int refused = 0, periodic = 0, once = 0;
        var timer = new PeriodicTimer(0f, () => refused++, period, 0, 0, false);
        _ = new PeriodicTimer(0f, () => refused++, period, Timer.GameClock, 0, false);
        _ = new PeriodicTimer(0.05f, () => periodic++, 0.1f, 0, 0, false);
        _ = new Timer(0.5f, () => once++, Timer.GameClock, false);

        // A hundred rounds of 10 ms cover one second. The valid periodic timer is due at 0.05,
        // 0.15 and so on up to 0.95 s, which makes 10 runs beside the refused timers.
        for (int i = 0; i < 100; i++)
        {
            Wall(0.01);
            _world.StepSeconds(0.01f);
            Manager.Trigger();
        }

        Assert.Equal(0, refused);
        Assert.False(timer._active);
        Assert.Equal((10, 1), (periodic, once));
        string named = period.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        Assert.Equal(2, _log.Errors.Count(e => e.Contains(named)));
    }

    [Fact]
    public void Game_time_trigger_times_are_computed_in_single_precision()
    {
        // Game time is moved off zero so that the sum below has a real start value to round with.
        _world.StepSeconds(1);
        float game = Time.GameTime;

        var timer = new Timer(0.3f, null, Timer.GameClock, false);

        // The cast to float drops any extra precision before the cut to whole milliseconds;
        // computing in double could give a different millisecond.
        Assert.Equal((long)(float)((game + 0.3f) * 1000f), timer._triggerTime);
        // File time counts units of 100 ns, so dividing by 10000 gives milliseconds, and 0.3 s
        // adds 300.
        Assert.Equal(DeviceTime.LocalNow.ToFileTime() / 10000 + 300, new Timer(0.3f, null, 0, false)._triggerTime);
    }
}
