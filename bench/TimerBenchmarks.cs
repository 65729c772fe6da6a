/*
 * Compares the cost of one 16 ms frame of 10,000 periodic timers in TimerManager, in a
 * PriorityQueue and in a scanned list. Setup gives all three the same random delays and periods,
 * then runs them side by side into steady state. Each frame method moves its own clock on before
 * firing what is due, so the three schedules advance independently once measuring begins.
 */
using BenchmarkDotNet.Attributes;
using Engine.Testing;

namespace Bench;

/// <summary>
/// One frame's trigger with 10,000 live periodic timers (periods 1-10 s, so about 45 fire per 16 ms frame),
/// against the same schedule kept in the runtime's PriorityQueue and in a plain list scanned every frame.
/// </summary>
[MemoryDiagnoser]
public class TimerBenchmarks
{
    public const int Timers = 10_000;
    private const long FrameMs = 16;
    /// <summary>
    /// The references stop at the manager's own cap, so no side may do more work in a frame than
    /// another.
    /// </summary>
    private const int Limit = TimerManager.MaxPopsPerFrame;

    private TestWorld? _world;
    private static int _fired;

    private sealed class Entry
    {
        public long Due;
        public long Period;
    }

    private readonly System.Collections.Generic.PriorityQueue<Entry, long> _refHeap = new();
    private readonly List<Entry> _refList = new();
    private long _refNow;
    private long _listNow;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        var random = new Random(7);
        for (int i = 0; i < Timers; i++)
        {
            float period = 1f + (float)random.NextDouble() * 9f;
            float delay = (float)random.NextDouble() * period;
            _ = new PeriodicTimer(delay, static () => _fired++, period, 0, 0, false);
            long periodMs = (long)(period * 1000f), delayMs = (long)(delay * 1000f);
            // The heap and the list get separate entries, because each moves Due on by itself.
            _refHeap.Enqueue(new Entry { Due = delayMs, Period = periodMs }, delayMs);
            _refList.Add(new Entry { Due = delayMs, Period = periodMs });
        }
        // Past the first firings of every timer: steady state.
        for (int i = 0; i < 700; i++)
        {
            // 700 frames of 16 ms make 11,200 ms, which is past the longest possible delay of just
            // under 10 s.
            TimerManagerFrame();
            PriorityQueueFrame();
            ListScanFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Description = "TimerManager.Trigger")]
    public int TimerManagerFrame()
    {
        _world!.DeviceClock.Advance(TimeSpan.FromMilliseconds(FrameMs));
        _fired = 0;
        TimerManager.GetInstance().Trigger();
        return _fired;
    }

    [Benchmark(Description = "wall clock read alone")]
    public long WallClockRead() => TimerManager.WallClockNow();

    [Benchmark(Baseline = true, Description = "PriorityQueue<,> pops")]
    public int PriorityQueueFrame()
    {
        _refNow += FrameMs;
        int popped = 0;
        // An entry fires only once its time is strictly past: one due at 32 ms waits for the frame
        // at 48 ms.
        while (popped < Limit && _refHeap.TryPeek(out Entry? entry, out long due) && due < _refNow)
        {
            _refHeap.Dequeue();
            popped++;
            _fired++;
            // Counts on from the due time, not from now, so lateness does not add up: due 1,500
            // with period 1,234 gives 2,734 whichever frame fires it. The entry goes back in under
            // a new priority, as the queue does not follow changes to Due.
            entry.Due += entry.Period;
            _refHeap.Enqueue(entry, entry.Due);
        }
        return popped;
    }

    [Benchmark(Description = "List scan")]
    public int ListScanFrame()
    {
        _listNow += FrameMs;
        int fired = 0;
        var list = _refList;
        for (int i = 0; i < list.Count && fired < Limit; i++)
        {
            Entry entry = list[i];
            // The list is unsorted, so an entry that is not due says nothing about those after it
            // and the scan must go on.
            if (entry.Due >= _listNow) continue;
            fired++;
            entry.Due += entry.Period;
        }
        return fired;
    }
}
