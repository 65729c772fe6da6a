/*
 * Forwards each start-up data step to the manager that owns the data and turns a missing answer
 * into one the start-up can use.
 */
using Data;

namespace Scene;

/// <summary>The start-up's data steps over the text table, the data-table registry and the player record.</summary>
public sealed class StartupDataServices : IStartupData
{
    public static readonly StartupDataServices Instance = new();

    public void InitGameText() => GameText.Instance.InitData();

    public void InitConfigData() => ConfigDataMgr.getInstance()?.initialize();

    /// <summary>
    /// Without a registry there is nothing to wait for, so it counts as loaded.
    /// </summary>
    public bool IsAllConfigLoaded => ConfigDataMgr.getInstance()?.IsAllConfigLoaded() ?? true;

    public float ConfigLoadProgress => ConfigDataMgr.getInstance()?.GetConfigLoadProcess() ?? float.NaN;

    public void InitGameData() => GameDataMgr.InitData();

    public void ClearAllGameData() => GameDataMgr.ClearAllData();

    /// <summary>
    /// A missing text shows its key.
    /// </summary>
    public string FormatText(string key, string arg) => GameText.Format(key, arg) ?? key;

    public string GetText(string key) => GameText.GetStr(key) ?? key;
}
