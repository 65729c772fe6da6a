/*
 * Keeps data tables in a dictionary by type and passes load, clear and reload calls on to each of
 * them. initialize starts a fresh dictionary and loads what it holds; AddData only registers, so a
 * table added afterwards needs a further InitConfigData call or must load itself. A null
 * dictionary counts as nothing to do.
 */
using Utils;

namespace Data;

public enum ConfigDataType
{
    ModelElementConfig = 0,
}

/// <summary>The registry of data tables by table id; created empty, since the client registers no table.</summary>
public sealed class ConfigDataMgr : Singleton<ConfigDataMgr>
{
    public Dictionary<ConfigDataType, ConfigDataCommon>? allConfigData;
    public Dictionary<int, ConfigDataCommon>? rubbishConfigData;
    public bool bIsUseRubish;

    public void initialize()
    {
        // Replaces the whole registry, so tables added before this call are dropped.
        allConfigData = new Dictionary<ConfigDataType, ConfigDataCommon>();
        InitConfigData();
    }

    public void InitConfigData()
    {
        if (allConfigData is null) return;
        // Walks a copy, so a LoadXML that registers another table does not break the loop.
        foreach (var table in allConfigData.Values.ToList()) table.LoadXML();
    }

    public void AddData(ConfigDataType type, ConfigDataCommon data)
    {
        ArgumentNullException.ThrowIfNull(data);
        allConfigData ??= new Dictionary<ConfigDataType, ConfigDataCommon>();
        // The first table under a type wins; a second is logged and dropped.
        if (!allConfigData.TryAdd(type, data)) LogSys.Log(type + " is already exist");
    }

    public void AddRubbishData(int id, ConfigDataCommon data)
    {
        if (rubbishConfigData is null || rubbishConfigData.ContainsKey(id)) return;
        rubbishConfigData[id] = data;
    }

    public ConfigDataCommon? GetData(ConfigDataType type)
    {
        if (allConfigData is null) return null;
        if (allConfigData.TryGetValue(type, out var table)) return table;
        LogSys.LogError("key don't exist " + type);
        return null;
    }

    public bool IsAllConfigLoaded() => allConfigData is null || allConfigData.Values.All(t => t.IsLoadedXML());

    public float GetConfigLoadProcess()
    {
        if (allConfigData is null) return float.NaN;
        int loaded = allConfigData.Values.Count(t => t.IsLoadedXML());
        // The cast avoids integer division: 1 loaded of 4 gives 0.25. An empty registry gives 0/0,
        // which is NaN.
        return (float)loaded / allConfigData.Count;
    }

    /// <summary>
    /// Forgets the tables without calling their ClearData.
    /// </summary>
    public void ClearAll() => allConfigData?.Clear();

    public void ClearConfigData()
    {
        if (allConfigData is null) return;
        foreach (var table in allConfigData.Values) table.ClearData();
    }

    public void ReloadConfigData()
    {
        if (allConfigData is null) return;
        foreach (var table in allConfigData.Values.ToList()) table.ReloadData();
    }

    protected override void OnDestroyed()
    {
        ClearConfigData();
        base.OnDestroyed();
    }
}
