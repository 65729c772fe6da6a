using Engine;

namespace assetloader;

/// <summary>
/// Reference counts per lower-case path, and the clearings that unload what nobody holds. Nothing unloads when a
/// count reaches 0; a count is held, not owned, so a holder that releases more than it added drives it negative.
/// </summary>
public sealed partial class AssetLoaderMgr
{
    internal readonly Dictionary<string, int> _dictAssetbundlesRefCount = new();
    internal readonly List<string> _listRegularlyClear = new();

    private static string CountKey(string strPath) => strPath.Replace('\\', '/').ToLowerInvariant();

    /// <summary>With <paramref name="nCount"/> 0 it only makes sure the entry exists.</summary>
    public void addAssetbundleRefCount(string strPath, int nCount)
    {
        if (strPath is null) return;
        string key = CountKey(strPath);
        _dictAssetbundlesRefCount[key] = _dictAssetbundlesRefCount.GetValueOrDefault(key) + nCount;
    }

    public void minusAssetbundleRefCount(string strPath, int nCount)
    {
        if (strPath is null) return;
        string key = CountKey(strPath);
        _dictAssetbundlesRefCount[key] = _dictAssetbundlesRefCount.GetValueOrDefault(key) - nCount;
    }

    /// <summary>The path's count; 0 when it has no entry.</summary>
    internal int GetRefCount(string strPath) => _dictAssetbundlesRefCount.GetValueOrDefault(CountKey(strPath));

    /// <summary>
    /// Unloads one path now; the key keeps its case. A package is closed with what was taken from it left alive.
    /// </summary>
    public void removeAssetbundle(string strPath)
    {
        if (strPath is null) return;
        string key = strPath.Replace('\\', '/');
        if (!_dictAssetBundles.Remove(key, out var entry)) return;
        _dictAssetbundlesRefCount.Remove(key);
        if (entry is AssetPackage package) package.Close(destroyTakenAssets: false);
    }

    /// <summary>Unloads every path whose count is 0 or less.</summary>
    public void regularlyClearAssets()
    {
        Log("start regularlyClearAssets!!!", 0);
        _listRegularlyClear.Clear();
        foreach (var (key, count) in _dictAssetbundlesRefCount)
            if (count <= 0) _listRegularlyClear.Add(key);
        foreach (string key in _listRegularlyClear)
        {
            removeAssetbundle(key);
            Log("regularly : " + key, 0);
        }
        _listRegularlyClear.Clear();
        UnloadUnusedResourcesAssets();
        Log("end regularlyClearAssets", 0);
    }

    /// <summary>Unloads everything and drops the registry and the manifest; loading needs both set up again.</summary>
    public void ClearAll()
    {
        _objPathData = null;
        _mainfest = null;
        _listRegularlyClear.Clear();
        _listRegularlyClear.AddRange(_dictAssetbundlesRefCount.Keys);
        foreach (string key in _listRegularlyClear) removeAssetbundle(key);
        _listRegularlyClear.Clear();
        _dictAssetBundles.Clear();
        UnloadUnusedResourcesAssets();
        _dictAssetbundlesRefCount.Clear();
    }

    public void UnloadUnusedResourcesAssets() => Assets.ReleaseUnreferenced();
}
