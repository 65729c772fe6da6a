using System.Numerics;
using System.Text;
using System.Text.Json;
using assetloader;
using Engine;
using presentation;
using sdk;
using sluaAux;
using Utils;

namespace asset;

/// <summary>
/// The one entry to the asset library for the client and the scripts. Asynchronous loads made here hold no
/// reference; a caller that keeps what they loaded beyond the callback takes its own reference or reloads.
/// </summary>
[CustomExLuaClass]
public sealed class AssetManager : Singleton<AssetManager>
{
    public delegate void PrefabDelegate(EngineObject? go, int iParam, string sParam);
    public delegate void PrefabDelegate2(EngineObject? go, int iParam, string sParam, string sParam2);
    public delegate void TextureDelegate(Texture2D? go);

    public const string PreloadAtlasScript = "luaScripts/preloadAtlas.lua";
    public const string PreloadSoundScript = "luaScripts/preloadSound.lua";
    public const string PreloadAtlasTable = "___lua_preload_atlas___";
    public const string PreloadSoundsTable = "___lua_preload_sounds___";
    public const string StreamSoundsTable = "___lua_stream_sounds___";

    /// <summary>Below this much free memory (kilobytes) the packages nothing holds are unloaded.</summary>
    public const long LowMemoryKB = 102400;

    /// <summary>The platform name, and so the name of the manifest package.</summary>
    public const string PlatformName = "android";

    [DoNotToLua] public static readonly List<string> _lisPreLoadComplete = new();
    public static int preloadResourcesCount = 100;
    [DoNotToLua] public static readonly Dictionary<string, SoundClip> _dicSoundPreload = new(StringComparer.Ordinal);
    [DoNotToLua] public static readonly Dictionary<string, int> _dicSoundID = new(StringComparer.Ordinal);

    private static bool _resetHooked;

    static AssetManager()
    {
        EnginePlayer.Ended += () =>
        {
            _lisPreLoadComplete.Clear();
            preloadResourcesCount = 100;
            _dicSoundPreload.Clear();
            _dicSoundID.Clear();
        };
    }

    /// <summary>The configuration the client constants run when they wake.</summary>
    internal static IAssetFrontConfig FrontConfig { get; } = new Config();

    private sealed class Config : IAssetFrontConfig
    {
        public void InitConfig() => AssetManager.InitConfig();
    }

    private static AssetLoaderMgr Lib =>
        AssetLoaderMgr.getInstance() ?? throw new InvalidOperationException("The asset library needs the scene object \"Singleton\".");

    // ---- configuration ----

    /// <summary>Copies the client constants into the library and installs its hooks.</summary>
    public static void InitConfig()
    {
        if (!_resetHooked)
        {
            // Each player starts with the library as it was built; the program runs one, tests many.
            _resetHooked = true;
            EnginePlayer.Ended += ResetLibraryConfig;
        }
        AssetLoaderMgr.PlatformName = PlatformName;
        AssetLoaderMgr._isFirstUseStreamingAssets = ClientDefine._IsFirstUseStreamingAssets;
        AssetLoaderMgr.LOCAL_PROGRAM_VERSION = ClientDefine.LOCAL_PROGRAM_VERSION ?? "";
        AssetLoaderMgr.LOCAL_SOURCE_VERSION = ClientDefine.LOCAL_SOURCE_VERSION ?? "";
        AssetLoaderMgr._IsLoadResourcesFromCDN = ClientDefine._IsLoadResourcesFromCDN;
        AssetLoaderMgr.funcAddSpriteAtlasPath = (path, type) => SpriteAtlasServices.Atlases?.AddSpriteAtlasPath(path, type);
        AssetLoaderMgr.funcLog = logActoin;
        CacheResourcesManager.funcSaveXml = SaveCacheList;
        UsefullFileXML.funcCount = SaveUsefullAssets;
    }

    private static void ResetLibraryConfig()
    {
        AssetLoaderMgr.PlatformName = "";
        AssetLoaderMgr._isFirstUseStreamingAssets = true;
        AssetLoaderMgr.LOCAL_PROGRAM_VERSION = "";
        AssetLoaderMgr.LOCAL_SOURCE_VERSION = "";
        AssetLoaderMgr._IsLoadResourcesFromCDN = true;
        AssetLoaderMgr.funcAddSpriteAtlasPath = null;
        AssetLoaderMgr.funcLog = null;
        CacheResourcesManager.funcSaveXml = null;
        UsefullFileXML.funcCount = null;
    }

    public static void logActoin(string sLog, int errorFlag)
    {
        if (errorFlag == 1) LogSys.LogError(sLog);
        else LogSys.Log(sLog);
    }

    private static string PersistentFolder => AppPaths.PersistentData.Replace('\\', '/').TrimEnd('/');

    /// <summary>The record of the downloaded cache files, with the loaded groups under "allLoadedGroup"; written whole.</summary>
    internal static void SaveCacheList()
    {
        string file = PersistentFolder + "/" + CacheResourcesManager.LocalFolderName + "/" + CacheResourcesManager.RecordFileName;
        LogSys.Log("Save Loaded CachePath " + file);
        string groups = string.Join(",", CacheResourcesManager._dicLoadedGroup.Where(g => g.Value).Select(g => g.Key));
        var record = CacheResourcesManager._dicLoadedFileMd5;
        string json;
        if (groups.Length > 0) record["allLoadedGroup"] = groups;
        try { json = JsonSerializer.Serialize(record); }
        finally { record.Remove("allLoadedGroup"); }
        WriteWhole(file, json + "\n");
    }

    /// <summary>Writes the used-asset counts at every 20th recorded use.</summary>
    internal static void SaveUsefullAssets(int count)
    {
        if (count <= 0 || count % 20 != 0) return;
        EngineLog.Error("AssetPath" + UsefullFileXML.CounterFilePath);
        UsefullFileXML.WriteCounterFile();
    }

    /// <summary>A temporary file moved into place, so a failed write leaves the old file as it was.</summary>
    private static bool WriteWhole(string file, string text)
    {
        string temporary = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(file + " could not be written: " + e.Message);
            try { File.Delete(temporary); } catch (Exception) { }
            return false;
        }
    }

    // ---- preload ----

    /// <summary>Starts loading the atlases the preload script lists (each held for the life of the client) and stores the native sound ids.</summary>
    public static void PreLoadCommonResources()
    {
        LogSys.Log("preload asset:-------------------");
        if (IsPreLoadComplete()) return;
        _lisPreLoadComplete.Clear();
        preloadResourcesCount = 0;

        var scripts = ScriptGlobals.Current;
        if (scripts is not null && RunAndRead(scripts, PreloadAtlasScript, PreloadAtlasTable) is { } atlases)
        {
            preloadResourcesCount = atlases.Count;
            var lib = Lib;
            foreach (string? path in atlases)
            {
                if (string.IsNullOrEmpty(path))
                {
                    // An entry that is no path still has to count, or the preload would never complete.
                    EngineLog.Error("The preload list holds an entry that is not a path; it is skipped.");
                    preloadResourcesCount--;
                    continue;
                }
                lib.loadAssetAsync(path, FinishedPreLoadCallback, true);
            }
        }

        LogSys.Log("PreLoadCommonResources:---------->sound effect 0");
        if (UtilTools.GetJARUtilTools() is not { } jar || scripts is null) return;
        var names = RunAndRead(scripts, PreloadSoundScript, PreloadSoundsTable);
        var streams = scripts.GetTextList(StreamSoundsTable);
        if (names is null || streams is null) return;
        for (int i = 0; i < names.Count && i < streams.Count; i++)
        {
            string? name = names[i], stream = streams[i];
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(stream)) continue;
            LogSys.Log("PreLoadSound:  strStream ----------> " + stream);
            _dicSoundID[name] = jar.loadSound(stream);
        }
    }

    private static IReadOnlyList<string?>? RunAndRead(IScriptGlobals scripts, string file, string table)
    {
        if (!scripts.DoFile(file)) EngineLog.Warning("The preload script " + file + " could not be run.");
        return scripts.GetTextList(table);
    }

    public static void FinishedPreLoadCallback(bool manual, TaskBase currentTask) =>
        _lisPreLoadComplete.Add(currentTask?._taskName ?? "");

    public static bool IsPreLoadComplete() => preloadResourcesCount == _lisPreLoadComplete.Count;

    public static SoundClip? GetSoundResource(string soundPath)
    {
        ArgumentNullException.ThrowIfNull(soundPath);
        return _dicSoundPreload.TryGetValue(soundPath, out var clip) ? clip : BuiltInResources.Load<SoundClip>(soundPath);
    }

    public static int GetSoundID(string soundPath) =>
        soundPath is not null && _dicSoundID.TryGetValue(soundPath, out int id) ? id : -1;

    // ---- low memory ----

    protected override void OnWake() => CallRepeating(nameof(checkAndroidAvailableRAMAndClear), 15f, 10f);

    /// <summary>Unloads the packages nothing holds when the phone runs low on memory; without the Android bridge nothing happens.</summary>
    private void checkAndroidAvailableRAMAndClear()
    {
        if (UtilTools.GetJARUtilTools() is not { } jar) return;
        if (jar.getAvailableMemoryKB() < LowMemoryKB) AssetLoaderMgr.getInstance()?.regularlyClearAssets();
    }

    // ---- loads ----

    private static bool IsMaterialInPackagedMode(string path) =>
        AssetLoaderMgr._isFirstUseStreamingAssets && path.EndsWith(".mat", StringComparison.Ordinal);

    private static string MaterialPackagePath(string path) =>
        IsMaterialInPackagedMode(path) ? path.Replace(".mat", ".ab", StringComparison.Ordinal) : path;

    public string[] getAssetBundleDependencies(string strAssetPath) => Lib.getAssetBundleDependencies(strAssetPath);

    public EngineObject? loadAsset(string strPath, bool needCheckPath) => Lib.loadAsset(strPath, needCheckPath);

    [DoNotToLua]
    public T? loadAsset<T>(string strPath, bool needCheckPath) where T : EngineObject => Lib.loadAsset<T>(strPath, needCheckPath, true);

    public EngineObject? loadMaterial(string strPath, bool needCheckPath)
    {
        ArgumentNullException.ThrowIfNull(strPath);
        return loadAsset(MaterialPackagePath(strPath), needCheckPath);
    }

    public void loadMaterialAsync(string strAssetPath, FinishedHandler handlerFinish)
    {
        ArgumentNullException.ThrowIfNull(strAssetPath);
        Lib.loadAssetAsync(MaterialPackagePath(strAssetPath), handlerFinish, false);
    }

    public EngineObject loadPrefab(string strPath, bool needCheckPath) => Lib.loadPrefab(strPath, needCheckPath);

    public Texture2D? loadTexture(string strPath, bool needCheckPath) => Lib.loadTexture(strPath, needCheckPath);

    public SpriteAtlas? loadSpriteAtlas(string strPath, bool needCheckPath) => Lib.loadSpriteAtlas(strPath, needCheckPath);

    public TextAsset? loadXML(string strPath) => Lib.loadXML(strPath);

    public bool IsStreamingAssets(string strAssetPath) => Lib.IsStreamingAssets(strAssetPath);

    public void loadAssetAsync2(string strAssetPath, FinishedHandler handlerFinish, bool addRef) =>
        Lib.loadAssetAsync(strAssetPath, handlerFinish, addRef);

    public void loadAssetAsync(string strAssetPath, FinishedHandler handlerFinish) => Lib.loadAssetAsync(strAssetPath, handlerFinish, false);

    public void loadPrefabAsync(string strAssetPath, PrefabDelegate callback, int iParam, string sParam)
    {
        ArgumentNullException.ThrowIfNull(strAssetPath);
        ArgumentNullException.ThrowIfNull(callback);
        Lib.loadAssetAsync(strAssetPath, (_, _) =>
        {
            if (TemplateOf(getAsset(strAssetPath, true), strAssetPath, out var go)) callback(go, iParam, sParam);
        }, false);
    }

    public void loadPrefabAsync(string strAssetPath, PrefabDelegate callback, int iParam, string sParam, string reservePath)
    {
        ArgumentNullException.ThrowIfNull(strAssetPath);
        loadPrefabAsync(IsExist(strAssetPath) ? strAssetPath : reservePath, callback, iParam, sParam);
    }

    public void loadPrefabAsync2(string strAssetPath, PrefabDelegate2 callback, int iParam, string sParam, string sParam2)
    {
        ArgumentNullException.ThrowIfNull(strAssetPath);
        ArgumentNullException.ThrowIfNull(callback);
        bool trace = sParam == "1040";
        if (trace) EngineLog.Error("strAssetPath = " + strAssetPath);
        Lib.loadAssetAsync(strAssetPath, (_, _) =>
        {
            var found = getAsset(strAssetPath, true);
            if (trace && found is null) EngineLog.Error("target is empty ");
            if (TemplateOf(found, strAssetPath, out var go)) callback(go, iParam, sParam, sParam2);
        }, false);
    }

    public void loadTextureAsync(string strAssetPath, TextureDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(strAssetPath);
        ArgumentNullException.ThrowIfNull(callback);
        Lib.loadAssetAsync(strAssetPath, (_, _) =>
        {
            var found = AssetLoaderMgr.getInstance()?.getAsset(strAssetPath, true, "");
            if (found is null or Texture2D) callback((Texture2D?)found);
            else ConversionError(found, strAssetPath, nameof(Texture2D));
        }, false);
    }

    /// <summary>A template, a live object or nothing; anything else is reported and the callback is skipped.</summary>
    private static bool TemplateOf(EngineObject? found, string path, out EngineObject? go)
    {
        go = found;
        if (found is null or ObjectTemplate or SceneObject) return true;
        ConversionError(found, path, nameof(ObjectTemplate));
        return false;
    }

    private static void ConversionError(EngineObject found, string path, string wanted) =>
        EngineLog.Error("The asset at \"" + path + "\" is a " + found.GetType().Name + ", not a " + wanted + "; its callback is not called.");

    public void addAssetBundle(string strPath, EngineObject obj) => Lib.addAssetBundle(strPath, obj);

    public bool isLoaded(string strPath, bool needCheckPath) => Lib.isLoaded(strPath, needCheckPath);

    /// <summary>What is loaded under the path; in packaged mode a material is asked of its package by its own name.</summary>
    public EngineObject? getAsset(string strPathFile, bool needCheckPath)
    {
        ArgumentNullException.ThrowIfNull(strPathFile);
        if (!IsMaterialInPackagedMode(strPathFile)) return Lib.getAsset(strPathFile, needCheckPath, "");
        string slashed = strPathFile.Replace('\\', '/');
        int slash = slashed.LastIndexOf('/');
        return Lib.getAsset(MaterialPackagePath(strPathFile), needCheckPath, slash < 0 ? slashed : slashed[(slash + 1)..]);
    }

    public AssetPackage? getAssetBundle(string strPath) => Lib.getAssetBundle(strPath);

    public void addAssetbundleRefCount(string strPath, int nCount) => Lib.addAssetbundleRefCount(strPath, nCount);

    public void minusAssetbundleRefCount(string strPath, int nCount) => Lib.minusAssetbundleRefCount(strPath, nCount);

    public void removeAssetbundle(string strPath) => Lib.removeAssetbundle(strPath);

    public void UnloadUnusedResourcesAssets() => Lib.UnloadUnusedResourcesAssets();

    public void Instantiate(string strAssetPath, AssetLoaderMgr.InitiateHandler handlerFinish, string[]? appendedAssets) =>
        Lib.Instantiate(strAssetPath, handlerFinish, appendedAssets);

    public void Instantiate(string strAssetPath, Vector3 position, Quaternion rotation, AssetLoaderMgr.InitiateHandler handlerFinish, string[]? appendedAssets) =>
        Lib.Instantiate(strAssetPath, position, rotation, handlerFinish, appendedAssets);

    public void InstantiateForLua(string strAssetPath, AssetLoaderMgr.InitiateHandler handlerFinish) => Lib.InstantiateForLua(strAssetPath, handlerFinish);

    public void regularlyClearAssets() => Lib.regularlyClearAssets();

    public void ClearAll()
    {
        _lisPreLoadComplete.Clear();
        Lib.ClearAll();
    }

    // ---- registry tests ----

    public static void ReadUsefullAsset() => UsefullFileXML.Read();

    public static bool IsCacheFile(string path) =>
        ClientDefine._IsLoadResourcesFromCDN && path is not null && path.Contains("subpackage_", StringComparison.Ordinal);

    public static bool IsUnusefullFile(string path)
    {
        if (!ClientDefine._IsLoadResourcesFromCDN) return false;
        AssetLoaderMgr._isFirstUseStreamingAssets = ClientDefine._IsFirstUseStreamingAssets;
        return UsefullFileXML.IsCacheFile(path);
    }

    public static bool IsZeroHashFile(string path) => ZeroHashAssetXML.IsZeroHashFile(path);

    private static bool HasResourcesPrefix(string p) =>
        p.Length > 10 && (p.StartsWith("Resources/", StringComparison.Ordinal) || p.StartsWith("resources/", StringComparison.Ordinal));

    private static int KindOf(string path)
    {
        AssetLoaderMgr.getInstance();
        return AssetLoaderMgr._objPathData?.LocationKindOf(path.ToLowerInvariant()) ?? AssetLocationKind.None;
    }

    public static bool IsExist(string strAssetPath)
    {
        if (strAssetPath is null) return false;
        if (HasResourcesPrefix(strAssetPath)) return KindOf(strAssetPath) != 0;
        return KindOf(strAssetPath) != 0 || KindOf("resources/" + strAssetPath) != 0;
    }

    public static bool IsDownloadAsset(string strAssetPath)
    {
        if (strAssetPath is null) return false;
        string q = HasResourcesPrefix(strAssetPath) ? strAssetPath : "resources/" + strAssetPath;
        return KindOf(q) is AssetLocationKind.Persistent or AssetLocationKind.Cache or AssetLocationKind.SDCard;
    }
}
