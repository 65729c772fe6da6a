using Engine;

namespace assetloader;

/// <summary>
/// Start-up of the registry and the manifest, the synchronous loads and the path checks of the typed loads.
/// </summary>
public sealed partial class AssetLoaderMgr
{
    /// <summary>The mini-program build switch; this client never sets it.</summary>
    public static bool bWXMini;

    /// <summary>Nothing fills it; kept because the scripts read it.</summary>
    public static readonly Dictionary<string, int> _dicSoundID = new(StringComparer.Ordinal);

    internal bool _bIniting;

    /// <summary>Forgets the manager so that the next use makes a new one. Nothing in the client calls it.</summary>
    public static void Init()
    {
        EngineLog.Information("AssetLoaderMgr reset.");
        SingletonInit();
    }

    public static int GetSoundID(string soundPath) =>
        soundPath is not null && _dicSoundID.TryGetValue(soundPath, out int id) ? id : -1;

    /// <summary>True when the stored version of the file is not newer than the shipped resources; false when none is stored.</summary>
    public static bool IsOldVersionFile(string fileName)
    {
        string stored = StoredSettings.GetString("sVersion_" + fileName, "");
        if (stored.Length == 0) return false;
        return AssetPathRules.TryParseDecimal(stored, out int v)
               && v <= (AssetPathRules.TryParseDecimal(LOCAL_SOURCE_VERSION, out int local) ? local : 0);
    }

    public static string PrefabPathCheck(string strAssetPath) => WithExtension(strAssetPath, ".prefab");
    public static string SpriteAtlasPathCheck(string strAssetPath) => WithExtension(strAssetPath, ".spriteatlas");
    public static string PngPathCheck(string strAssetPath) => WithExtension(strAssetPath, ".png");

    // The extension counts only after at least one character of name.
    private static string WithExtension(string path, string extension) =>
        path.Length > extension.Length && path.EndsWith(extension, StringComparison.Ordinal) ? path : path + extension;

    /// <summary>Creates the path registry for the running platform, once; its constructor reads the tables.</summary>
    public void initPathData()
    {
        _objPathData ??= IPath.CreateForPlatform(App.Platform);
    }

    /// <summary>Loads the package manifest from the package registered under the platform name; the package is closed again.</summary>
    public void initManifest(string? program_version = null)
    {
        if (_bIniting) return;
        _mainfest = null;
        _bIniting = true;
        try
        {
            if (_objPathData is null)
            {
                EngineLog.Error("The manifest package cannot be found: there is no path registry.");
                return;
            }
            string file = _objPathData.getLatestVersionPath(PlatformName);
            var package = OpenPackageFile(file);
            if (package is null)
            {
                EngineLog.Error("The manifest package " + file + " could not be opened.");
                return;
            }
            try { _mainfest = package.Get<PackageManifest>(PackageManifest.AssetName); }
            finally { package.Close(destroyTakenAssets: false); }
            if (_mainfest is null) EngineLog.Error("The package " + file + " holds no " + PackageManifest.AssetName + ".");
        }
        finally
        {
            _bIniting = false;
        }
    }

    /// <summary>A package file carries the 126-byte head or none.</summary>
    internal static AssetPackage? OpenPackageFile(string file) =>
        File.Exists(file) ? PersistentFiles.OpenPackageFile(file) : null;

    public EngineObject? loadAsset(string strPath, bool needCheckPath) => loadAsset<EngineObject>(strPath, needCheckPath, true);

    /// <summary>
    /// Loads at once, dependencies first; packages go into the loaded table without a reference, built-in assets
    /// are returned and not kept.
    /// </summary>
    /// <exception cref="InvalidCastException">The path holds an asset of another type.</exception>
    public T? loadAsset<T>(string strPath, bool needCheckPath, bool needReturn) where T : EngineObject =>
        As<T>(LoadUntyped(strPath, needCheckPath, needReturn, typeof(T)), strPath);

    private static T? As<T>(EngineObject? found, string path) where T : EngineObject => found switch
    {
        null => null,
        T typed => typed,
        _ => throw new InvalidCastException("The asset at \"" + path + "\" is a " + found.GetType().Name + ", not a " + typeof(T).Name + "."),
    };

    private EngineObject? LoadUntyped(string strPath, bool needCheckPath, bool needReturn, Type type, bool withDependencies = true)
    {
        ArgumentNullException.ThrowIfNull(strPath);
        string slashed = Slashes(strPath);
        string assetName = AssetNameOf(slashed);
        string key = slashed.ToLowerInvariant();
        if (needCheckPath && IsStreamingAssets(key)) key = PathCheck(key);

        if (_dictAssetBundles.TryGetValue(key, out var entry))
        {
            Log("start load asset = isLoaded!     " + key, 0);
            if (entry is AssetPackage loaded) return needReturn ? Named(loaded, assetName, type) : null;
            return entry;
        }

        if (bRecordUsefullAsset) UsefullFileXML.Save(key);
        Log("start load asset = " + key, 0);
        if (_objPathData is not { } registry) return null;
        int kind = registry.LocationKindOf(key);
        string file = registry.getLatestVersionPath(key);
        switch (kind)
        {
            case AssetLocationKind.StreamingAssets or AssetLocationKind.Persistent:
                return LoadPackage(key, file, assetName, needReturn, type, withDependencies);
            case AssetLocationKind.Cache:
                var (md5, version, _) = registry.RecordOf(key);
                if (!Groups.IsVersionDownload(key, md5, version))
                {
                    EngineLog.Error(" load asset error: catche resource not loaded!!!  path=" + key);
                    return null;
                }
                return LoadPackage(key, file, assetName, needReturn, type, withDependencies);
            case AssetLocationKind.SDCard:
                return File.Exists(file) ? LoadPackage(key, file, assetName, needReturn, type, withDependencies) : null;
            default:
                if (!needReturn) return null;
                Type wanted = type == typeof(EngineObject) ? registry.getAssetType(key) ?? typeof(TextAsset) : type;
                return BuiltInResources.Load(file, wanted);
        }
    }

    private EngineObject? LoadPackage(string key, string file, string assetName, bool needReturn, Type type, bool withDependencies)
    {
        if (withDependencies) LoadDependencies(key);
        var package = OpenPackageFile(file);
        if (package is null) return null;
        EngineObject? result = needReturn ? Named(package, assetName, type) : null;
        _dictAssetBundles[key] = package;
        addAssetbundleRefCount(key, 0);
        return result;
    }

    // The whole closure up front, each package once with the root last: following each dependency's own
    // dependencies instead would never end in a manifest with a cycle.
    private void LoadDependencies(string key)
    {
        var closure = new List<string>();
        AssetBundleLoadTask.CollectPaths(this, key, null, closure);
        for (int i = 0; i < closure.Count - 1; i++)
            LoadUntyped(closure[i], false, false, typeof(EngineObject), withDependencies: false);
    }

    private static EngineObject? Named(AssetPackage package, string name, Type type) =>
        package.Get(name, type == typeof(EngineObject) ? null : type) ?? package.Get(name);

    /// <summary>The object template of the path (".prefab" added when missing); an empty object of its name when there is none.</summary>
    public EngineObject loadPrefab(string strPath, bool needCheckPath)
    {
        ArgumentNullException.ThrowIfNull(strPath);
        string path = PrefabPathCheck(strPath);
        return loadAsset<EngineObject>(path, needCheckPath, true) ?? new SceneObject(AssetNameOf(Slashes(path)));
    }

    public Texture2D? loadTexture(string strPath, bool needCheckPath)
    {
        ArgumentNullException.ThrowIfNull(strPath);
        return loadAsset<Texture2D>(PngPathCheck(strPath), needCheckPath, true);
    }

    public SpriteAtlas? loadSpriteAtlas(string strPath, bool needCheckPath)
    {
        ArgumentNullException.ThrowIfNull(strPath);
        return loadAsset<SpriteAtlas>(SpriteAtlasPathCheck(strPath), needCheckPath, true);
    }

    /// <summary>The text asset from the built-in resources at the registry's file path of the path.</summary>
    public TextAsset? loadXML(string strPath)
    {
        ArgumentNullException.ThrowIfNull(strPath);
        string path = Slashes(strPath);
        string file = _objPathData?.getLatestVersionPath(path) ?? PersistentFiles.WithoutExtension(path);
        var text = BuiltInResources.Load<TextAsset>(file);
        if (text is null) EngineLog.Error("load xml file failed!! path is: " + file + "(" + strPath + ")");
        return text;
    }

    /// <summary>Calls the handler at the end of the frame, with manual true and no task. Nothing in the client calls it.</summary>
    public void loadAssetAsyncCallback(FinishedHandler handlerFinish)
    {
        ArgumentNullException.ThrowIfNull(handlerFinish);
        StartTask(CallAtEndOfFrame(handlerFinish));
    }

    private static IEnumerator<object?> CallAtEndOfFrame(FinishedHandler handler)
    {
        yield return Wait.EndOfFrame;
        handler(true, null!);   // the handler's contract allows no task here
    }

    static partial void LookUpLoaded(string path, bool isUnderResources, ref EngineObject? found)
    {
        if (path is null || getInstance() is not { } mgr) return;
        found = mgr.getAsset(path, isUnderResources, "");
    }
}
