using System.Numerics;
using Engine;

namespace assetloader;

/// <summary>
/// The asset library's core: the loaded table, the reference counts and what the load tasks ask of it.
/// The configuration, the synchronous loads and the manifest load live beside this in the manager's other parts.
/// </summary>
public sealed partial class AssetLoaderMgr : AssetSingleton<AssetLoaderMgr>
{
    /// <summary>The copy made by <see cref="Instantiate(string, InitiateHandler, string[])"/>.</summary>
    public delegate void InitiateHandler(SceneObject? go);

    /// <summary>The path registry; null until the start-up creates it and after <see cref="ClearAll"/>.</summary>
    public static IAssetPathResolver? _objPathData;

    /// <summary>The cache groups' downloads, for package items of location kind 4; the real managers unless a test installs its own.</summary>
    public static ICacheGroupLoads? CacheGroups;

    internal static ICacheGroupLoads Groups => CacheGroups ?? CacheGroupLoads.Instance;

    internal PackageManifest? _mainfest;
    internal readonly Dictionary<string, EngineObject> _dictAssetBundles = new();

    static AssetLoaderMgr()
    {
        EnginePlayer.Ended += () =>
        {
            _objPathData = null;
            CacheGroups = null;
            funcLog = null;
        };
    }

    public static IAssetPathResolver? PathData => _objPathData;

    private static bool HasResourcesPrefix(string p) =>
        p.Length > 10 && (p.StartsWith("Resources/", StringComparison.Ordinal) || p.StartsWith("resources/", StringComparison.Ordinal));

    private static string Slashes(string p) => p.Replace('\\', '/');

    /// <summary>Asset name of a path: the text after the last "/", with every ".ab" as ".mat" when it ends in ".ab".</summary>
    internal static string AssetNameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        string name = slash < 0 ? path : path[(slash + 1)..];
        return name.EndsWith(".ab", StringComparison.Ordinal) ? name.Replace(".ab", ".mat", StringComparison.Ordinal) : name;
    }

    /// <summary>The registry's location kind of a path; 0 without a registry.</summary>
    internal static int LocationKindOf(string path) => _objPathData?.LocationKindOf(path) ?? AssetLocationKind.None;

    public bool IsLoadManifestComplete() => _mainfest is not null;

    public string[] getAssetBundleDependencies(string strAssetPath) =>
        _mainfest is null || strAssetPath is null ? [] : _mainfest.AllDependenciesOf(strAssetPath);

    public bool IsStreamingAssets(string? strAssetPath)
    {
        if (strAssetPath is null)
        {
            EngineLog.Error("error param IsStreamingAssets: path = null");
            return false;
        }
        if (_objPathData is null) return false;
        string tested = _isFirstUseStreamingAssets && !HasResourcesPrefix(strAssetPath) ? "resources/" + strAssetPath : strAssetPath;
        return AssetLocationKind.IsPackage(_objPathData.LocationKindOf(tested.ToLowerInvariant()));
    }

    public bool isLoaded(string strPath, bool needCheckPath)
    {
        if (strPath is null) return false;
        return TryLoaded(Slashes(strPath).ToLowerInvariant(), needCheckPath, out _);
    }

    /// <summary>Stores an object under the path, unless the path is loaded already. Counts are not touched.</summary>
    public void addAssetBundle(string strPath, EngineObject? obj)
    {
        if (obj is null || strPath is null || isLoaded(strPath, true)) return;
        _dictAssetBundles[Slashes(strPath).ToLowerInvariant()] = obj;
    }

    // Packages are stored under their checked path, built-in resources under the lower-cased path as asked: a
    // checked lookup tries both, so a built-in is found in packaged mode too.
    private bool TryLoaded(string lower, bool needCheckPath, out EngineObject? entry)
    {
        if (needCheckPath && _dictAssetBundles.TryGetValue(PathCheck(lower), out entry)) return true;
        return _dictAssetBundles.TryGetValue(lower, out entry);
    }

    public AssetPackage? getAssetBundle(string strPath) =>
        TryLoaded(Slashes(strPath).ToLowerInvariant(), true, out var entry) ? entry as AssetPackage : null;

    /// <summary>What is loaded under the path, without loading anything; from a package, its asset of that name.</summary>
    public EngineObject? getAsset(string strPathFile, bool needCheckPath, string assetName)
    {
        string lower = Slashes(strPathFile).ToLowerInvariant();
        string key = needCheckPath ? PathCheck(lower) : lower;
        if (IsStreamingAssets(lower))
        {
            if (!TryLoaded(lower, needCheckPath, out var entry))
            {
                Log("1 getAsset not exist: " + key, 2);
                return null;
            }
            if (entry is not AssetPackage package) return entry;
            string name = string.IsNullOrEmpty(assetName) ? AssetNameOf(key) : assetName;
            if (name.EndsWith(".ab", StringComparison.Ordinal)) name = name.Replace(".ab", ".mat", StringComparison.Ordinal);
            return package.Get(name);
        }
        if (TryLoaded(lower, needCheckPath, out var found)) return found;
        Log("2 getAsset not exist: " + key, 2);
        return null;
    }

    /// <summary>
    /// Chooses the task that loads a path: a loaded path gets an <see cref="ExsitedAssetTask"/>, a package path an
    /// <see cref="AssetBundleLoadTask"/>, anything else an <see cref="AssetLoadTask"/>.
    /// </summary>
    public TaskBase loadAssetAsync(string strAssetPath, FinishedHandler? handlerFinish, bool addRef)
    {
        ArgumentNullException.ThrowIfNull(strAssetPath);
        string q = Slashes(strAssetPath);
        bool package = false;
        if (IsStreamingAssets(q))
        {
            q = PathCheck(q).ToLowerInvariant();
            package = true;
        }
        TaskBase task = isLoaded(q, true) ? new ExsitedAssetTask(q, addRef)
            : package ? new AssetBundleLoadTask(PathCheck(q), null, true, addRef)
            : new AssetLoadTask(q, null, true, addRef);
        if (handlerFinish is not null) task.EventFinished += handlerFinish;
        return task;
    }

    public void Instantiate(string strAssetPath, InitiateHandler? handlerFinish, string[]? appendedAssets) =>
        Instantiate(strAssetPath, Vector3.Zero, Quaternion.Identity, handlerFinish, appendedAssets);

    public void InstantiateForLua(string strAssetPath, InitiateHandler? handlerFinish) =>
        Instantiate(strAssetPath, Vector3.Zero, Quaternion.Identity, handlerFinish, null);

    /// <summary>
    /// Loads the template with references held for the load, copies it at the place and releases them. A path that
    /// loads nothing releases them too; its handler is not called.
    /// </summary>
    public void Instantiate(string strAssetPath, Vector3 position, Quaternion rotation, InitiateHandler? handlerFinish, string[]? appendedAssets)
    {
        ArgumentNullException.ThrowIfNull(strAssetPath);
        string path = IsStreamingAssets(strAssetPath) ? PathCheck(strAssetPath) : strAssetPath;
        TaskBase task = LocationKindOf(path.ToLowerInvariant()) == AssetLocationKind.Resources
            ? new AssetLoadTask(path, appendedAssets, true, true)
            : new AssetBundleLoadTask(path, appendedAssets, true, true);
        task.EventFinished += (_, t) =>
        {
            EngineObject? target = t switch
            {
                AssetLoadTask a => a.getTargetAsset(),
                AssetBundleLoadTask b => b.getTargetAsset(),
                _ => null,
            };
            if (target is null)
            {
                t.minusAssetbundleRefCount();
                return;
            }
            SceneObject? copy = target switch
            {
                ObjectTemplate template => SceneObject.Instantiate(template.Root, position, rotation),
                SceneObject live => SceneObject.Instantiate(live, position, rotation),
                _ => null,
            };
            t.minusAssetbundleRefCount();
            handlerFinish?.Invoke(copy);
        };
    }
}
