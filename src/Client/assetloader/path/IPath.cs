using System.Globalization;
using System.Xml.Linq;
using Engine;

namespace assetloader;

/// <summary>
/// The path registry: for an asset path, where its current copy lives (built in, shipped, delivered, cache group,
/// plain file) and the file path or URL to open it from. Built once by a platform class's constructor.
/// </summary>
/// <remarks>
/// Every name, version and MD5 text that becomes part of a file path is checked when it is recorded; a refused
/// entry is logged and skipped, and the rest of its table still counts.
/// </remarks>
public abstract class IPath : IAssetPathResolver
{
    public const string AssetsPathsInfoName = "AssetsPathsInfo";
    public const string SubPackagePathsInfoName = "SubPackagePathsInfo";
    public const string PersistentPathsInfoName = "AssetsPersistentPathsInfo.xml";
    public const string LastDeleteKey = "SourceVersion_LastDelete";
    public const string ChangeTimeKey = "SourceVersion_ChangeTime";
    public const string DefaultLastDeleteVersion = "1000";
    private const string SoundStreamPrefix = "resources/sounds_stream/";

    protected readonly Dictionary<string, SAssetBundleData> _dictAssetsPathRecordBuff = new(StringComparer.Ordinal);
    protected string _lastDeleteVersion = "";
    protected bool _needDeleteOldVersion;

    protected string _strVersionDownloadUrl = "";
    protected string _strCacheDownloadUrl = "";
    protected string _strCachePersistent = "";

    internal static readonly List<string> _listSoundStream = new();
    internal static string _persistentDataPath = "", _persistentPathPlatform = "", _streamingAssetsPath = "", _streamingAssetsPathPlatform = "";
    internal static readonly Dictionary<string, string> _listToDeleteFile = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, int> str2int = new(StringComparer.Ordinal);

    static IPath()
    {
        // Kept for the run; each test player has folders of its own.
        EnginePlayer.Ended += () =>
        {
            _listSoundStream.Clear();
            _persistentDataPath = _persistentPathPlatform = _streamingAssetsPath = _streamingAssetsPathPlatform = "";
            _listToDeleteFile.Clear();
            str2int.Clear();
        };
    }

    /// <summary>The registry for the running platform: none where the client has no path rules.</summary>
    public static IPath? CreateForPlatform(DevicePlatform platform) => platform switch
    {
        DevicePlatform.Android => new AndroidPath(),
        DevicePlatform.IPhone => new iOSPath(),
        _ => null,
    };

    /// <summary>Steps 1 to 3 of every platform's construction; the platform class then reads its tables.</summary>
    protected IPath()
    {
        _listToDeleteFile.Clear();
        string folder = persistentDataPath();
        if (!Directory.Exists(folder))
        {
            try
            {
                Directory.CreateDirectory(folder);
                AssetLoaderMgr.Log("create persistent folder: " + folder, 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("The program-version folder " + folder + " could not be created: " + e.Message);
            }
        }
        _strVersionDownloadUrl = AssetLoaderMgr.VersionDownloadUrl + AssetLoaderMgr.LOCAL_PROGRAM_VERSION + "/";
        _strCacheDownloadUrl = AssetLoaderMgr.CacheDownloadUrl + AssetLoaderMgr.LOCAL_PROGRAM_VERSION + "/";
        _strCachePersistent = CacheResourcesManager.CachePersistent;
    }

    // ---- virtual operations, in slot order ----

    /// <summary>The file path to open, or for built-in resources the resource name.</summary>
    public abstract string getLatestVersionPath(string path);

    /// <summary>The URL from which to download or open the asset.</summary>
    public abstract string urlForWWW(string path, EAssetPathType eType);

    public abstract string urlWWWForHead(string path);

    // ---- lookups ----

    public EAssetPathType getAssetPathType(string path) =>
        path is not null && _dictAssetsPathRecordBuff.TryGetValue(path.ToLowerInvariant(), out var r) ? r.eType : EAssetPathType.eNone;

    /// <summary>The record, or a fresh empty one (not stored) for a path that is not registered.</summary>
    public SAssetBundleData getAssetBundleConfig(string path) =>
        path is not null && _dictAssetsPathRecordBuff.TryGetValue(path.ToLowerInvariant(), out var r) ? r : new SAssetBundleData();

    /// <summary>Registered as delivered or cache-group package; the path is looked up as given.</summary>
    public bool HasAssetInPersistent(string path) =>
        path is not null && _dictAssetsPathRecordBuff.TryGetValue(path, out var r) && r.eType is EAssetPathType.ePersistent or EAssetPathType.eCache;

    /// <summary>The engine asset kind of the path's extension: a texture, a material or an object template; null otherwise.</summary>
    public Type? getAssetType(string path)
    {
        if (path is null) return null;
        string lower = path.ToLowerInvariant();
        int dot = lower.LastIndexOf('.');
        return (dot < 0 ? "" : lower[(dot + 1)..]) switch
        {
            "png" => typeof(Texture2D),
            "mat" => typeof(Material),
            "prefab" => typeof(ObjectTemplate),
            _ => null,
        };
    }

    public IEnumerator<KeyValuePair<string, SAssetBundleData>> getAssetsListEnumerator() => _dictAssetsPathRecordBuff.GetEnumerator();

    public static List<string> GetSoundStreamList() => _listSoundStream;

    /// <summary>1, -1 or 0 by the integer values; a text that is not a decimal integer counts as 0.</summary>
    public static int CompareVersion(string A, string B)
    {
        int a = CachedValue(A), b = CachedValue(B);
        return a > b ? 1 : a < b ? -1 : 0;
    }

    private static int CachedValue(string text)
    {
        text ??= "";
        if (str2int.TryGetValue(text, out int v)) return v;
        v = AssetPathRules.TryParseDecimal(text, out int parsed) ? parsed : 0;
        str2int[text] = v;
        return v;
    }

    // ---- registry update ----

    /// <summary>
    /// Stores a record under the lower-cased path, replacing an earlier one. A path, version or MD5 text that could
    /// lead a file path out of its folder is refused with a log line and nothing is stored.
    /// </summary>
    public void updateAssetRecordBuff(string path, EAssetPathType eType, string version, string hash, uint md5, string sMD5)
    {
        version ??= "";
        sMD5 ??= "";
        if (!AssetPathRules.IsSafeRelativePath(path)
            || (version.Length > 0 && !AssetPathRules.IsVersionText(version))
            || !AssetPathRules.IsHexText(sMD5))
        {
            EngineLog.Warning($"Path registry: refused the entry \"{path}\" (version \"{version}\", md5 \"{sMD5}\").");
            return;
        }
        string key = path.ToLowerInvariant();
        _dictAssetsPathRecordBuff[key] = new SAssetBundleData
        {
            eType = eType, sourceVersion = version, hash = hash ?? "", md5 = md5, sMD5 = sMD5,
        };
        if (key.EndsWith(".spriteatlas", StringComparison.Ordinal)) AssetLoaderMgr.funcAddSpriteAtlasPath?.Invoke(key, eType);
    }

    // ---- paths ----

    /// <summary>The program-version folder.</summary>
    public string persistentDataPath()
    {
        if (_persistentDataPath.Length == 0)
            _persistentDataPath = AssetPathRules.PersistentRoot + "/" + AssetLoaderMgr.LOCAL_PROGRAM_VERSION;
        return _persistentDataPath;
    }

    public static string persistentDataPathPlatform()
    {
        if (_persistentPathPlatform.Length == 0)
            _persistentPathPlatform = AssetPathRules.PersistentRoot + "/" + AssetLoaderMgr.PlatformName;
        return _persistentPathPlatform;
    }

    public static string streamingAssetsPath()
    {
        if (_streamingAssetsPath.Length == 0) _streamingAssetsPath = WebPrefixed(AssetPathRules.StreamingRoot);
        return _streamingAssetsPath;
    }

    /// <summary>The folder of the shipped packages and of the manifest named like the platform.</summary>
    public static string streamingAssetsPathPlatform()
    {
        if (_streamingAssetsPathPlatform.Length == 0)
            _streamingAssetsPathPlatform = WebPrefixed(AssetPathRules.StreamingRoot + "/" + AssetLoaderMgr.PlatformName);
        return _streamingAssetsPathPlatform;
    }

    public string resourcesPath() => "";

    private static string WebPrefixed(string path) =>
        AssetLoaderMgr.SHORT_PROGRAM_VERSION.Length == 0
            ? path
            : path.Replace("StreamingAssets/webgl", AssetLoaderMgr.SHORT_PROGRAM_VERSION + "/StreamingAssets/webgl", StringComparison.Ordinal);

    /// <summary>The last "/"-separated segment.</summary>
    public string GetNameFromPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>
    /// The stored name of a delivered package: "/" + version + "_" + MD5 text inserted before the last "." of the
    /// path (appended when it has none). In the cache folder an empty version is written as "0".
    /// </summary>
    public static string VersionedFileName(string path, string version, string md5, bool inCache)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (inCache && string.IsNullOrEmpty(version)) version = "0";
        int dot = path.LastIndexOf('.');
        return dot < 0
            ? path + "/" + version + "_" + md5
            : path[..dot] + "/" + version + "_" + md5 + path[dot..];
    }

    /// <summary>The path with "/" separators and without its extension: the built-in resource name.</summary>
    protected static string ResourceName(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[..dot];
    }

    // ---- tables ----

    /// <summary>The built-in path table "AssetsPathsInfo", then the clean-up state from the stored settings.</summary>
    protected void LoadAssetsPathsInfo()
    {
        foreach (var element in PathListReader.Children(AssetsPathsInfoName))
        {
            if (AssetPathRules.Attr(element, "name") is not { } name)
            {
                EngineLog.Warning("AssetsPathsInfo: an entry without a name is skipped.");
                continue;
            }
            string path = name.Replace('\\', '/');
            switch (AssetPathRules.Attr(element, "type"))
            {
                case "STREAMINGASSETS":
                    uint md5 = uint.TryParse(AssetPathRules.Attr(element, "md5"), NumberStyles.None, CultureInfo.InvariantCulture, out uint m) ? m : 0;
                    updateAssetRecordBuff(path, EAssetPathType.eStreamingAssets, "", AssetPathRules.Attr(element, "hash") ?? "", md5, "");
                    if (md5 == 0 && path.Length > SoundStreamPrefix.Length && path.StartsWith(SoundStreamPrefix, StringComparison.Ordinal)
                        && AssetPathRules.IsSafeRelativePath(path))
                        _listSoundStream.Add(path);
                    break;
                case "SDCARD":
                    updateAssetRecordBuff(path, EAssetPathType.eSDCard, "", "", 0, "");
                    break;
                default:
                    updateAssetRecordBuff(path, EAssetPathType.eResources, "", "", 0, "");
                    break;
            }
        }

        _lastDeleteVersion = StoredSettings.GetString(LastDeleteKey, DefaultLastDeleteVersion);
        if (!AssetPathRules.IsVersionText(_lastDeleteVersion))
        {
            EngineLog.Warning($"The stored {LastDeleteKey} \"{_lastDeleteVersion}\" is not a version; {DefaultLastDeleteVersion} is used.");
            _lastDeleteVersion = DefaultLastDeleteVersion;
        }
        _needDeleteOldVersion = StoredSettings.GetString(ChangeTimeKey, "").Length > 0;
        _listToDeleteFile.Clear();
    }

    /// <summary>The built-in cache table "SubPackagePathsInfo" (when cache groups come from the network), then the record of the copies on disk.</summary>
    protected void LoadCachePathInfo()
    {
        if (!AssetLoaderMgr._IsLoadResourcesFromCDN) return;
        var manager = CacheResourcesManager.getInstance();
        foreach (var group in PathListReader.Children(SubPackagePathsInfoName))
        {
            string groupName = AssetPathRules.Attr(group, "cachegroup") ?? "";
            foreach (var file in group.Elements())
            {
                if (AssetPathRules.Attr(file, "name") is not { } name)
                {
                    EngineLog.Warning("SubPackagePathsInfo: an entry without a name is skipped.");
                    continue;
                }
                string version = AssetPathRules.Attr(file, "version") ?? "";
                string md5 = AssetPathRules.Attr(file, "md5") ?? "";
                RecordCacheFile(manager, groupName, name.Replace('\\', '/'), version, md5);
            }
        }
        manager?.LoadCacheFileMd5();
    }

    /// <summary>The persistent path table delivered by the resource updates; only versions above the shipped one count.</summary>
    protected void LoadPersistentPathInfo()
    {
        string? path = AssetLoaderMgr.RealPathInPersistent(PersistentPathsInfoName, false);
        EngineLog.Information("LoadPersistentPathInfo Step 1: " + path);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        EngineLog.Information("LoadPersistentPathInfo Step 2");
        AssetLoaderMgr.Log("start load persistent.xml: " + path, 0);
        string text = AssetPathRules.ReadLocalText(AssetPathRules.PersistentRoot, path);
        if (text.Length == 0) return;
        AssetLoaderMgr.Log("LoadPersistentPathInfo Step 3", 0);
        var root = AssetPathRules.ParseXml(text, PersistentPathsInfoName);
        if (root is null) return;

        var manager = CacheResourcesManager.getInstance();
        foreach (var versionElement in root.Elements())
        {
            string id = (AssetPathRules.Attr(versionElement, "id") ?? "").Replace('\\', '/');
            if (!AssetPathRules.IsVersionText(id))
            {
                EngineLog.Warning($"{PersistentPathsInfoName}: refused the version \"{id}\" and its files.");
                continue;
            }
            if (CompareVersion(id, AssetLoaderMgr.LOCAL_SOURCE_VERSION) <= 0) continue;
            foreach (var file in versionElement.Elements())
                RecordDeliveredFile(manager, id, file);
        }
    }

    private void RecordDeliveredFile(CacheResourcesManager? manager, string id, XElement file)
    {
        if (AssetPathRules.Attr(file, "name") is not { } name)
        {
            EngineLog.Warning($"{PersistentPathsInfoName}: an entry without a name is skipped.");
            return;
        }
        string path = name.Replace('\\', '/');
        string type = AssetPathRules.Attr(file, "type") ?? "";
        string group = AssetPathRules.Attr(file, "cachegroup") ?? "";
        string md5 = AssetPathRules.Attr(file, "md5") ?? "";
        if (type is not ("PERSISTENT" or "CACHE" or "SDCARD")) return;
        if (!AssetPathRules.IsSafeRelativePath(path) || !AssetPathRules.IsHexText(md5) || (type == "CACHE" && group.Length == 0))
        {
            EngineLog.Warning($"{PersistentPathsInfoName}: refused the entry \"{path}\" of version {id} (md5 \"{md5}\", group \"{group}\").");
            return;
        }

        if (_needDeleteOldVersion && HasAssetInPersistent(path) && CompareVersion(id, _lastDeleteVersion) > 0)
            _listToDeleteFile[path] = id;

        if (type == "SDCARD") updateAssetRecordBuff(path, EAssetPathType.eSDCard, "", "", 0, md5);
        else if (type == "PERSISTENT" && group.Length == 0) updateAssetRecordBuff(path, EAssetPathType.ePersistent, id, "", 0, md5);
        else RecordCacheFile(manager, group, path, id, md5);
    }

    private void RecordCacheFile(CacheResourcesManager? manager, string group, string path, string version, string md5)
    {
        if (!AssetPathRules.IsSafeRelativePath(path) || (version.Length > 0 && !AssetPathRules.IsVersionText(version)) || !AssetPathRules.IsHexText(md5))
        {
            EngineLog.Warning($"Path registry: refused the cache entry \"{path}\" (version \"{version}\", md5 \"{md5}\").");
            return;
        }
        manager?.AddCachePathInfo(group, path, md5);
        updateAssetRecordBuff(path, EAssetPathType.eCache, version, group, 0, md5);
    }

    /// <summary>
    /// Deletes the files of versions older than the newest that delivered each path, in folders holding more than
    /// one file. Only versioned file names inside the persistent folders are touched.
    /// </summary>
    protected void deleteOldVersionFile()
    {
        if (_listToDeleteFile.Count == 0) return;
        string versionRoot = AssetPathRules.PersistentRoot + "/" + AssetLoaderMgr.LOCAL_PROGRAM_VERSION + "/";
        try
        {
            foreach (var (path, version) in _listToDeleteFile)
            {
                bool inCache = path.Contains("subpackage_", StringComparison.Ordinal);
                string root = inCache ? _strCachePersistent : versionRoot;
                string folder = ResourceName(root + path);
                if (!AssetPathRules.IsSafeRelativePath(path) || !AssetPathRules.IsVersionText(version)
                    || !AssetPathRules.IsInside(root, folder) || Path.GetFullPath(folder) == Path.GetFullPath(root))
                {
                    EngineLog.Warning("deleteOldVersionFile: refused the folder of \"" + path + "\".");
                    continue;
                }
                if (!Directory.Exists(folder)) continue;
                string[] files = Directory.GetFiles(folder);
                if (files.Length <= 1) continue;
                foreach (string file in files)
                {
                    string name = Path.GetFileName(file);
                    if (!AssetPathRules.IsVersionedFileName(name)) continue;
                    if (name[..name.IndexOf('_')] == version) continue;
                    AssetLoaderMgr.Log("4.deleteOldVersionFile: fileName=" + file + ",  newVersion=" + version, 0);
                    File.Delete(file);
                }
            }
            StoredSettings.SetString(LastDeleteKey, VersionData.GetLocalVersion());
            StoredSettings.SetString(ChangeTimeKey, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Delete Old Version File Failed.  Exception=" + e.Message);
        }
    }

    int IAssetPathResolver.LocationKindOf(string path) => (int)getAssetPathType(path);

    (string sMD5, string sourceVersion, string hash) IAssetPathResolver.RecordOf(string path)
    {
        SAssetBundleData record = getAssetBundleConfig(path);
        return (record.sMD5, record.sourceVersion, record.hash);
    }

    string IAssetPathResolver.urlForWWW(string path, int locationKind) => urlForWWW(path, (EAssetPathType)locationKind);
}
