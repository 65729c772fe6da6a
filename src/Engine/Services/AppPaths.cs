namespace Engine;

/// <summary>The application's folders, from the player's config. The writable ones exist once the player has started.</summary>
public static class AppPaths
{
    /// <summary>Writable, kept across runs: settings, logs, downloads, saves.</summary>
    public static string PersistentData { get; internal set; } = Path.GetTempPath();
    /// <summary>Read-only files shipped beside the program.</summary>
    public static string StreamingAssets { get; internal set; } = Path.GetTempPath();
    /// <summary>The application's data folder.</summary>
    public static string Data { get; internal set; } = Path.GetTempPath();
    /// <summary>Writable, may be emptied between runs.</summary>
    public static string TemporaryCache { get; internal set; } = Path.GetTempPath();
    /// <summary>Where the built-in resources are loaded from by path.</summary>
    public static string BuiltInResources { get; internal set; } = Path.GetTempPath();

    internal static void Start(EngineConfig config)
    {
        PersistentData = Path.GetFullPath(config.PersistentDataPath);
        StreamingAssets = Path.GetFullPath(config.StreamingAssetsPath);
        Data = Path.GetFullPath(config.DataPath);
        TemporaryCache = Path.GetFullPath(config.TemporaryCachePath);
        BuiltInResources = Path.GetFullPath(config.BuiltInResourcesPath);
        foreach (var writable in new[] { PersistentData, TemporaryCache })
        {
            try { Directory.CreateDirectory(writable); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Cannot create the folder {writable}: {e.Message}");
            }
        }
    }
}
