namespace Scene;

/// <summary>
/// What the start-up asks of the data tables, the game text and the player record. Until those exist the
/// stand-in has no tables, so every load is done at once and the texts are their keys.
/// </summary>
public interface IStartupData
{
    /// <summary>Reads the game text table.</summary>
    void InitGameText();

    /// <summary>Creates the data-table registry and starts loading the registered tables.</summary>
    void InitConfigData();

    bool IsAllConfigLoaded { get; }

    /// <summary>Fraction of the tables loaded, 0 to 1; not a number when no table is registered.</summary>
    float ConfigLoadProgress { get; }

    /// <summary>Sets up the player record and game data.</summary>
    void InitGameData();

    void ClearAllGameData();

    /// <summary>The display text of the key with the argument put in.</summary>
    string FormatText(string key, string arg);

    string GetText(string key);
}

/// <summary>Where the start-up reaches the data services: the real ones by default; null puts back the real ones,
/// <see cref="NoTablesStandIn"/> the stand-in.</summary>
public static class StartupData
{
    private static IStartupData _current = StartupDataServices.Instance;

    /// <summary>The stand-in with no tables: every load done at once, the texts their keys.</summary>
    public static IStartupData NoTablesStandIn => NoTables.Instance;

    public static IStartupData Current { get => _current; set => _current = value ?? StartupDataServices.Instance; }

    private sealed class NoTables : IStartupData
    {
        public static readonly NoTables Instance = new();
        public void InitGameText() { }
        public void InitConfigData() { }
        public bool IsAllConfigLoaded => true;
        public float ConfigLoadProgress => float.NaN;
        public void InitGameData() { }
        public void ClearAllGameData() { }
        public string FormatText(string key, string arg) => key + " " + arg;
        public string GetText(string key) => key;
    }
}
