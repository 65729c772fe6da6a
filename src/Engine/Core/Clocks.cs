// STUB: owned by the object-model work; replaced whole.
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
