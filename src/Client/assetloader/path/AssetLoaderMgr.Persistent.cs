using Engine;

namespace assetloader;

/// <summary>The lookup of downloaded files in persistent storage, and loads of single assets from there or the app.</summary>
public partial class AssetLoaderMgr
{
    private const int PackageHeadLength = 126;

    internal static string? _strCachePersistent;
    internal static string? _strVersionPersistent;
    internal static int iLocalSourceVersion = -1;

    static AssetLoaderMgr()
    {
        // One player per process in the program; each test player has folders of its own.
        EnginePlayer.Ended += () =>
        {
            _strCachePersistent = null;
            _strVersionPersistent = null;
            iLocalSourceVersion = -1;
        };
    }

    private static void ComputePersistentValues()
    {
        string root = AssetPathRules.PersistentRoot;
        _strCachePersistent ??= root + "/" + CacheResourcesManager.LocalFolderName + "/";
        _strVersionPersistent ??= root + "/" + LOCAL_PROGRAM_VERSION + "/";
        if (iLocalSourceVersion == -1)
            iLocalSourceVersion = AssetPathRules.TryParseDecimal(LOCAL_SOURCE_VERSION, out int v) ? v : 0;
    }

    /// <summary>The full path of the newest downloaded file standing for the path, or null when none is newer than the app's.</summary>
    public static string? RealPathInPersistent(string path, bool isUnderResources)
    {
        ArgumentNullException.ThrowIfNull(path);
        ComputePersistentValues();
        if (isUnderResources) path = PathCheck(path);
        if (!AssetPathRules.IsSafeRelativePath(path))
        {
            EngineLog.Warning("RealPathInPersistent: refused the path \"" + path + "\".");
            return null;
        }
        if (ZeroHashAssetXML.IsZeroHashFile(path)) return _strVersionPersistent + path;

        string lower = path.ToLowerInvariant();
        int dot = lower.LastIndexOf('.');
        string stem = dot < 0 ? lower : lower[..dot];
        string versionDir = _strVersionPersistent + stem, cacheDir = _strCachePersistent + stem;
        string dir;
        bool inCache;
        if (lower.Contains("subpackage_", StringComparison.Ordinal))
        {
            (dir, inCache) = Directory.Exists(cacheDir) ? (cacheDir, true) : (versionDir, false);
        }
        else
        {
            (dir, inCache) = Directory.Exists(versionDir) ? (versionDir, false) : (cacheDir, true);
        }

        Log("1.RealPathInPersistent: " + dir, 0);
        string root = inCache ? _strCachePersistent! : _strVersionPersistent!;
        if (!AssetPathRules.IsInside(root, dir) || !Directory.Exists(dir)) return null;
        Log("2.RealPathInPersistent: ", 0);

        string[] names;
        try
        {
            names = Directory.GetFiles(dir).Select(Path.GetFileName).OfType<string>().ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("RealPathInPersistent: " + dir + " could not be listed: " + e.Message);
            return null;
        }
        // The file system's order is not stable across machines; equal versions go to the first in ordinal order.
        Array.Sort(names, StringComparer.Ordinal);

        Log("3.RealPathInPersistent: count=" + names.Length, 0);
        if (names.Length == 0) return null;
        if (names.Length == 1)
        {
            string name = names[0];
            Log("4.RealPathInPersistent: fileName=" + name, 0);
            if (!TryFileVersion(name, out int v)) return null;
            if (!inCache && iLocalSourceVersion >= v) return null;
            string single = dir + "/" + name;
            Log("5.RealPathInPersistent: filePath=" + single, 0);
            return single;
        }

        int best = -1;
        string? result = null;
        foreach (string name in names)
        {
            Log("4.RealPathInPersistent: fileName=" + name, 0);
            if (!TryFileVersion(name, out int v) || v <= best) continue;
            if (inCache || v > iLocalSourceVersion)
            {
                result = dir + "/" + name;
                Log("5.RealPathInPersistent: filePath=" + result, 0);
            }
            best = v;
        }
        return result;
    }

    /// <summary>A file name of exactly two "_"-separated parts whose first is a decimal integer.</summary>
    private static bool TryFileVersion(string name, out int version)
    {
        version = 0;
        string[] parts = name.Split('_');
        return parts.Length == 2 && AssetPathRules.TryParseDecimal(parts[0], out version);
    }

    /// <summary>The newest downloaded copy of the asset, else the copy shipped with the app. Nothing in the client calls it.</summary>
    public static EngineObject? LoadAssetInPersistentAndAPP(string path, bool isUnderResources)
    {
        EngineObject? found = null;
        LookUpLoaded(path, isUnderResources, ref found);
        return found ?? LoadAssetInPersistent(path, isUnderResources) ?? LoadAssetInAPP(path, isUnderResources);
    }

    /// <summary>The manager's loaded table, consulted first; its part implements this once the table exists.</summary>
    static partial void LookUpLoaded(string path, bool isUnderResources, ref EngineObject? found);

    /// <summary>The asset out of the newest downloaded package file of the path, or null.</summary>
    public static EngineObject? LoadAssetInPersistent(string path, bool isUnderResources)
    {
        string? file = RealPathInPersistent(path, isUnderResources);
        if (file is null) return null;
        var package = OpenPackageFile(file);
        if (package is null) return null;
        try { return package.Get(FileNameOf(path)); }
        finally { package.Close(false); }
    }

    /// <summary>The asset from the copy shipped with the app: its package in streaming assets, or the built-in resource.</summary>
    public static EngineObject? LoadAssetInAPP(string path, bool isUnderResources)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = path.Replace('\\', '/');
        if (path.StartsWith("Resources/", StringComparison.Ordinal) || path.StartsWith("resources/", StringComparison.Ordinal))
            path = path[10..];
        string packageFile = AssetPathRules.StreamingRoot + "/" + PlatformName + (isUnderResources ? "/resources/" : "/") + path.ToLowerInvariant();
        string resource = WithoutExtension(path);
        try
        {
            if (_isFirstUseStreamingAssets)
                return FromShippedPackage(packageFile, path, mustExist: false) ?? FromBuiltIn(resource);
            return FromBuiltIn(resource) ?? FromShippedPackage(packageFile, path, mustExist: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Error("LoadAssetInAPP Failed !!path: " + packageFile + "\n" + "  excetipn: " + e.Message);
            return null;
        }
    }

    private static EngineObject? FromShippedPackage(string file, string path, bool mustExist)
    {
        EngineLog.Information("start load item in APP: " + file);
        if (!AssetPathRules.IsSafeRelativePath(path) || !AssetPathRules.IsInside(AssetPathRules.StreamingRoot, file))
        {
            EngineLog.Warning("LoadAssetInAPP: refused the path \"" + path + "\".");
            return null;
        }
        if (!File.Exists(file))
        {
            if (!mustExist) EngineLog.Information("file no exist: " + file);
            return null;
        }
        var package = OpenPackageFile(file);
        if (package is null)
        {
            EngineLog.Error("LoadAssetInAPP Failed! path: " + file);
            return null;
        }
        try
        {
            var asset = package.Get(WithoutExtension(FileNameOf(path)));
            if (asset is null) EngineLog.Information("file no exist: " + file);
            return asset;
        }
        finally { package.Close(false); }
    }

    private static EngineObject? FromBuiltIn(string resource)
    {
        EngineLog.Information("start load item in APP: " + resource);
        // Typed resources need their type; asked for any asset, the texts are what can be told apart by path alone.
        var asset = BuiltInResources.Load<TextAsset>(resource);
        if (asset is null) EngineLog.Information("file no exist: " + resource);
        return asset;
    }

    /// <summary>A package file carries the 126-byte head or none.</summary>
    internal static AssetPackage? OpenPackageFile(string file) =>
        AssetPackage.Open(file, PackageHeadLength) ?? AssetPackage.Open(file, 0);

    private static string FileNameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private static string WithoutExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        int slash = path.LastIndexOf('/');
        return dot > slash ? path[..dot] : path;
    }
}
