using System.Diagnostics;

namespace Engine.RaylibBackend;

/// <summary>
/// Holds frames to a target rate by waiting at the end of each frame. Deadlines follow a schedule, so a
/// slightly late wake-up is made good on the next frame; a frame that overran starts a new schedule rather
/// than being followed by a burst of unpaced frames.
/// </summary>
internal sealed class FramePacer
{
    private readonly Func<long> _now;
    private readonly Action<long> _waitUntil;
    private readonly long _ticksPerSecond;
    private long _last = -1;

    public FramePacer() : this(Stopwatch.GetTimestamp, WaitUntil, Stopwatch.Frequency) { }

    /// <param name="now">Current time in ticks.</param>
    /// <param name="waitUntil">Returns once the clock has reached the given tick.</param>
    public FramePacer(Func<long> now, Action<long> waitUntil, long ticksPerSecond)
    {
        _now = now;
        _waitUntil = waitUntil;
        _ticksPerSecond = ticksPerSecond;
    }

    /// <summary>Called once at each frame's end; a target of 0 or less means as fast as possible.</summary>
    public void Pace(int targetFrameRate)
    {
        long now = _now();
        if (targetFrameRate <= 0 || _last < 0)
        {
            _last = now;
            return;
        }
        long deadline = _last + _ticksPerSecond / targetFrameRate;
        if (now < deadline)
        {
            _waitUntil(deadline);
            _last = deadline;
        }
        else
        {
            _last = now;
        }
    }

    private static void WaitUntil(long deadline)
    {
        // Sleep most of the way, then yield: sleeping alone overshoots by up to a scheduler tick.
        long remaining = deadline - Stopwatch.GetTimestamp();
        long sleepMs = remaining * 1000 / Stopwatch.Frequency - 2;
        if (sleepMs > 0) Thread.Sleep((int)sleepMs);
        while (Stopwatch.GetTimestamp() < deadline) Thread.Yield();
    }
}
