/*
 * Works through a list of built-in resource paths in one stepped routine. The constructor queues
 * the appended paths and then the requested one, all in lower case. For each, taskExec takes the
 * asset from the manager if it is loaded, or else loads it by type and hands it to the manager.
 * Results are also kept in _dictAssetBundles, whose keys tell minusAssetbundleRefCount what to
 * release.
 */
using System.Collections;
using Engine;

namespace assetloader;

/// <summary>
/// Loads paths from the built-in resources one after another and stores each result in the loaded table. It
/// always succeeds; a path that was not found gives null from <see cref="getTargetAsset"/>.
/// </summary>
public sealed class AssetLoadTask : TaskBase
{
    public string _strTaskName;
    /// <summary>
    /// Keyed by lower-case path. A null value means the load was tried and nothing was found.
    /// </summary>
    public readonly Dictionary<string, EngineObject?> _dictAssetBundles = new();
    public readonly List<string> _listAssetsPathWaitingLoad = new();
    public readonly List<string> _listAssetsPathComplete = new();
    public bool bMinus;

    public AssetLoadTask(string strAssetPath, string[]? append, bool isAutoStart, bool addRef) : base(isAutoStart, 0)
    {
        ArgumentNullException.ThrowIfNull(strAssetPath);
        _taskName = _strTaskName = strAssetPath;
        _bAddRef = addRef;
        if (append is not null)
            foreach (string extra in append)
            {
                if (extra is null) continue;
                string a = extra.ToLowerInvariant();
                if (!_listAssetsPathWaitingLoad.Contains(a)) _listAssetsPathWaitingLoad.Add(a);
            }
        // The requested path goes last, after the appended ones; an empty one is not queued.
        if (strAssetPath.Length > 0) _listAssetsPathWaitingLoad.Add(strAssetPath.ToLowerInvariant());
        AssetLoaderMgr.Log("start load item = " + strAssetPath, 0);
    }

    public string AssetTaskName => _strTaskName;

    public EngineObject? getTargetAsset()
    {
        if (_strTaskName is null) return null;
        string key = _strTaskName.ToLowerInvariant();
        // A stored null is returned as it is, without asking the manager.
        if (_dictAssetBundles.TryGetValue(key, out var own)) return own;
        return AssetLoaderMgr.getInstance()?.getAsset(key, true, "");
    }

    public override void minusAssetbundleRefCount()
    {
        // bMinus is set only once a manager is there, so a call made without one releases nothing
        // and can be repeated.
        if (bMinus || !_bAddRef) return;
        var mgr = AssetLoaderMgr.getInstance();
        if (mgr is null) return;
        bMinus = true;
        foreach (string path in _dictAssetBundles.Keys) mgr.minusAssetbundleRefCount(path, 1);
    }

    public override float getProgress() =>
        _listAssetsPathWaitingLoad.Count == 0 ? 0f : (float)_listAssetsPathComplete.Count / _listAssetsPathWaitingLoad.Count;

    public override IEnumerator taskExec()
    {
        yield return null;
        foreach (string p in _listAssetsPathWaitingLoad)
        {
            var mgr = AssetLoaderMgr.getInstance();
            if (mgr is null) break;
            if (mgr.isLoaded(p, true))
            {
                var asset = mgr.getAsset(p, true, "");
                // Passed over with no reference and no key, so the later release leaves this path
                // alone.
                if (asset is null) continue;
                _dictAssetBundles[p] = asset;
                _listAssetsPathComplete.Add(p);
                mgr.addAssetbundleRefCount(p, _bAddRef ? 1 : 0);
                continue;
            }
            var registry = AssetLoaderMgr._objPathData;
            string file = registry?.getLatestVersionPath(p) ?? WithoutExtension(p);
            EngineObject? result;
            // A known type is loaded asynchronously; otherwise the routine gives up one step and
            // then tries the types in a blocking call.
            if (registry?.getAssetType(p) is { } type)
            {
                var request = BuiltInResources.LoadAsync(file, type);
                yield return request;
                result = request.Asset;
            }
            else
            {
                yield return null;
                result = LoadAnyType(file);
            }
            // The manager may be gone after the wait. The loop then stops before storing this
            // result, and the task still ends as a success.
            mgr = AssetLoaderMgr.getInstance();
            if (mgr is null) break;
            _dictAssetBundles[p] = result;
            _listAssetsPathComplete.Add(p);
            // A null result is stored and counted like any other, which keeps the added references
            // equal to the keys released later.
            mgr.addAssetBundle(p, result);
            mgr.addAssetbundleRefCount(p, _bAddRef ? 1 : 0);
        }
        _bSuccess = true;
    }

    // The resources load by type; a path whose extension names none is tried as each kind of asset in turn.
    private static readonly Type[] AnyType =
        [typeof(ObjectTemplate), typeof(Material), typeof(SpriteAtlas), typeof(DataAsset), typeof(SoundClip), typeof(Texture2D), typeof(TextAsset)];

    private static EngineObject? LoadAnyType(string file)
    {
        // The first type that yields an asset wins, so the order of AnyType decides when several
        // kinds share one name.
        foreach (var type in AnyType)
            if (BuiltInResources.Load(file, type) is { } found) return found;
        return null;
    }

    private static string WithoutExtension(string p)
    {
        int dot = p.LastIndexOf('.');
        // A dot counts only after the last slash: "a/b.prefab" gives "a/b", while "a.b/c" is
        // unchanged. With neither, both indexes are -1 and the path is returned whole.
        return dot > p.LastIndexOf('/') ? p[..dot] : p;
    }
}
