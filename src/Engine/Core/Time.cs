namespace Engine;

/// <summary>The frame's times, fixed at the clock phase. Main thread.</summary>
public static class Time
{
    private static float _timeScale = 1f;
    private static float _physicsStep = 0.02f;
    private static float _frameTime, _unscaledFrameTime;
    private static double _gameTime, _unscaledTime;
    private static bool _inPhysicsStep;
    private static IFrameClock? _clock;
    private static double _clockStart;

    /// <summary>Scaled seconds of this frame; inside a physics step, the physics step. The first frame reports the physics step.</summary>
    public static float FrameTime => _inPhysicsStep ? _physicsStep * _timeScale : _frameTime;

    public static float UnscaledFrameTime => _unscaledFrameTime;

    /// <summary>Game seconds since the start: stands still at time scale 0.</summary>
    public static float GameTime => (float)_gameTime;

    public static float UnscaledTime => (float)_unscaledTime;

    /// <summary>Read from the clock at each call, not fixed per frame.</summary>
    public static float RealTimeSinceStartup => (float)RealTimeSinceStartupPrecise;

    public static int FrameCount { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of 0 or more.");
            _timeScale = value;
        }
    }

    public static float PhysicsStep
    {
        get => _physicsStep;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a finite number above 0.");
            _physicsStep = value;
        }
    }

    /// <summary>Longest unscaled frame time; a longer stall counts as this much.</summary>
    public static float MaxFrameTime { get; internal set; } = 1f / 3;

    internal static bool InPhysicsStep { set => _inPhysicsStep = value; }
    internal static double GameTimePrecise => _gameTime;
    internal static double RealTimeSinceStartupPrecise => _clock is null ? 0 : _clock.Now - _clockStart;

    private static double _lastClock;

    internal static void Start(IFrameClock clock, float physicsStep, float maxFrameTime)
    {
        Reset();
        _clock = clock;
        _clockStart = _lastClock = clock.Now;
        PhysicsStep = physicsStep;
        MaxFrameTime = maxFrameTime > 0 ? maxFrameTime : 1f / 3;
    }

    /// <summary>Clock phase of a frame.</summary>
    internal static void BeginFrame()
    {
        double now = _clock?.Now ?? _lastClock;
        double elapsed = now - _lastClock;
        _lastClock = now;
        FrameCount++;
        float unscaled = FrameCount == 1 ? _physicsStep : (float)Math.Clamp(elapsed, 0, MaxFrameTime);
        _unscaledFrameTime = unscaled;
        _frameTime = unscaled * _timeScale;
        _unscaledTime += unscaled;
        _gameTime += _frameTime;
    }

    internal static void Reset()
    {
        _timeScale = 1f; _physicsStep = 0.02f;
        _frameTime = _unscaledFrameTime = 0;
        _gameTime = _unscaledTime = 0;
        _inPhysicsStep = false;
        _clock = null; _clockStart = _lastClock = 0;
        MaxFrameTime = 1f / 3;
        FrameCount = 0;
    }
}
