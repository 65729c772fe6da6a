/*
 * Gives a test a headless player on a fresh folder with a unique name, and a recorder for its log.
 * Start disposes the running player before it builds the next one on the same folder, so what the
 * first wrote is there for the second to read; this is how tests play a restart.
 */
namespace Engine.Tests.Services;

/// <summary>A headless player whose folders all live in one temporary folder, removed at the end.</summary>
internal sealed class PlayerSandbox : IDisposable
{
    public PlayerSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "engine-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    public EnginePlayer? Player { get; private set; }
    public string PersistentData => Path.Combine(Root, "persistent");
    public string Resources => Path.Combine(Root, "resources");
    public string SettingsFile => Path.Combine(PersistentData, StoredSettings.FileName);

    /// <summary>
    /// The change runs last, so it can override any of the sandbox's paths.
    /// </summary>
    public EngineConfig Config(Action<EngineConfig>? change = null)
    {
        var config = new EngineConfig
        {
            PersistentDataPath = PersistentData,
            StreamingAssetsPath = Path.Combine(Root, "streaming"),
            DataPath = Path.Combine(Root, "data"),
            BuiltInResourcesPath = Resources,
            TemporaryCachePath = Path.Combine(Root, "cache"),
        };
        change?.Invoke(config);
        return config;
    }

    public EnginePlayer Start(Action<EngineConfig>? change = null)
    {
        Stop();
        // Messages logged while the player is built still reach the sinks set before Start, which
        // are emptied only afterwards.
        Player = new EnginePlayer(Config(change), new HeadlessBackend());
        // Tests read the log through listeners; the console adds nothing but noise.
        EngineLog.Sinks = [];
        return Player;
    }

    public void Stop()
    {
        Player?.Dispose();
        Player = null;
    }

    public void Dispose()
    {
        Stop();
        // The player is stopped first so that it no longer writes here. A file still in use leaves
        // the folder behind instead of failing the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects what the log's listeners hear.</summary>
internal sealed class LogRecorder
{
    /// <summary>
    /// Create it after Start: the log has no listeners before a player runs.
    /// </summary>
    public LogRecorder() => EngineLog.MessageReceived += (text, trace, kind) => Messages.Add((text, trace, kind));

    public List<(string Text, string Trace, LogKind Kind)> Messages { get; } = new();

    public bool Heard(LogKind kind, string part) => Messages.Any(m => m.Kind == kind && m.Text.Contains(part));
}
