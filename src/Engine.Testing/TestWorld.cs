namespace Engine.Testing;

/// <summary>
/// A headless player on a manual clock (a fixed step per frame) and a fake device clock, with every folder
/// of the configuration in a temporary directory that goes with <see cref="Dispose"/>.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const double DefaultStep = 1.0 / 60;
    private readonly string _root;

    public TestWorld() : this(null) { }

    /// <summary>The action may change the configuration before the player starts.</summary>
    public TestWorld(Action<EngineConfig>? configure)
    {
        LifecycleLedger.Shared.Clear();
        _root = Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
        Clock = new ManualClock(DefaultStep);
        DeviceClock = new FakeDeviceClock();
        Config = new EngineConfig
        {
            PersistentDataPath = Folder("persistent"),
            StreamingAssetsPath = Folder("streaming"),
            DataPath = Folder("data"),
            BuiltInResourcesPath = Folder("resources"),
            TemporaryCachePath = Folder("cache"),
            Clock = Clock,
            DeviceClock = DeviceClock,
        };
        configure?.Invoke(Config);
        // A test may swap the clocks; the world steps whichever it was given.
        Clock = Config.Clock as ManualClock ?? Clock;
        DeviceClock = Config.DeviceClock as FakeDeviceClock ?? DeviceClock;
        Backend = new HeadlessBackend();
        try { Player = new EnginePlayer(Config, Backend); }
        catch { TryDelete(); throw; }
    }

    private string Folder(string name)
    {
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    public EngineConfig Config { get; }
    public ManualClock Clock { get; }
    public FakeDeviceClock DeviceClock { get; }
    public HeadlessBackend Backend { get; }
    public EnginePlayer Player { get; }
    public FrameReport LastFrame => Player.LastFrame;

    /// <summary>One frame, the clock moving by its step.</summary>
    public void Step() => Player.RunFrame();

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Player.RunFrame();
    }

    /// <summary>As many frames as it takes for the clock's step to cover the seconds (at least one).</summary>
    public void StepSeconds(float seconds)
    {
        double step = Clock.StepPerFrame > 0 ? Clock.StepPerFrame : DefaultStep;
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / step - 1e-9));
        if (Clock.StepPerFrame > 0) Step(frames);
        else
            for (int i = 0; i < frames; i++) { Clock.Advance(step); Player.RunFrame(); }
    }

    /// <summary>As if the window reported the application paused or resumed.</summary>
    public void SendPause(bool paused) => ((IWindowEvents)Player).PauseChanged(paused);

    /// <summary>As if the window reported a focus change.</summary>
    public void SendFocus(bool focused) => ((IWindowEvents)Player).FocusChanged(focused);

    public void Dispose()
    {
        try { Player.Dispose(); }
        finally { TryDelete(); }
    }

    private void TryDelete()
    {
        try { if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
