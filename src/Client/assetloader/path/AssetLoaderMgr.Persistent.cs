using Engine;

namespace assetloader;

/// <summary>The lookup of downloaded files in persistent storage, and loads of single assets from there or the app.</summary>
public partial class AssetLoaderMgr
{
    internal static string? _strCachePersistent;
    internal static string? _strVersionPersistent;
    internal static int iLocalSourceVersion = -1;

    private static bool _persistentResetHooked;

    private static void ComputePersistentValues()
    {
        if (!_persistentResetHooked)
        {
            // One player per process in the program; each test player has folders of its own.
            _persistentResetHooked = true;
            EnginePlayer.Ended += () =>
            {
                _strCachePersistent = null;
                _strVersionPersistent = null;
                iLocalSourceVersion = -1;
            };
        }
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
            if (!PersistentFiles.TryFileVersion(name, out int v)) return null;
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
            if (!PersistentFiles.TryFileVersion(name, out int v) || v <= best) continue;
            if (inCache || v > iLocalSourceVersion)
            {
                result = dir + "/" + name;
                Log("5.RealPathInPersistent: filePath=" + result, 0);
            }
            best = v;
        }
        return result;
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
        var package = PersistentFiles.OpenPackageFile(file);
        if (package is null) return null;
        try { return package.Get(PersistentFiles.FileNameOf(path)); }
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
        string resource = PersistentFiles.WithoutExtension(path);
        try
        {
            if (_isFirstUseStreamingAssets)
                return PersistentFiles.FromShippedPackage(packageFile, path, mustExist: false) ?? PersistentFiles.FromBuiltIn(resource);
            return PersistentFiles.FromBuiltIn(resource) ?? PersistentFiles.FromShippedPackage(packageFile, path, mustExist: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Error("LoadAssetInAPP Failed !!path: " + packageFile + "\n" + "  excetipn: " + e.Message);
            return null;
        }
    }
}
