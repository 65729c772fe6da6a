using System.Diagnostics;

namespace Engine;

/// <summary>Source of frame timing: real in the program, manual in tests.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the clock started; read once per frame.</summary>
    double Now { get; }
}

/// <summary>The device's local wall time; tests move it.</summary>
public interface IDeviceClock
{
    DateTime LocalNow { get; }
}

public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when told: by <see cref="Advance"/>, or by a fixed step at each frame's start.</summary>
public sealed class ManualClock : IFrameClock
{
    public ManualClock(double stepPerFrame = 0) => StepPerFrame = stepPerFrame;

    public double Now { get; private set; }

    /// <summary>Seconds added at the start of every frame; 0: only <see cref="Advance"/> moves the clock.</summary>
    public double StepPerFrame { get; set; }

    public void Advance(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock only moves forward.");
        Now += seconds;
    }

    internal void TickFrame()
    {
        if (StepPerFrame > 0) Now += StepPerFrame;
    }
}

public sealed class SystemDeviceClock : IDeviceClock
{
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>The configured device clock (the system's local time unless a test gives its own).</summary>
public static class DeviceTime
{
    private static IDeviceClock _clock = new SystemDeviceClock();

    public static DateTime LocalNow => _clock.LocalNow;

    internal static void Use(IDeviceClock? clock) => _clock = clock ?? new SystemDeviceClock();
}
