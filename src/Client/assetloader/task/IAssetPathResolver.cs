namespace assetloader;

/// <summary>
/// What the load tasks ask of the path registry. Location kinds are numbered as the registry's:
/// 0 not registered, 1 built-in resource, 2 shipped package, 3 delivered package, 4 cache-group package, 5 plain file.
/// </summary>
public interface IAssetPathResolver
{
    /// <summary>The location kind of the path (looked up lower-cased); 0 when it is not registered.</summary>
    int LocationKindOf(string path);

    /// <summary>The file to open, or for built-in resources the resource name.</summary>
    string getLatestVersionPath(string path);

    /// <summary>The engine asset type for the path's extension ("png", "mat", "prefab"); null for any type.</summary>
    Type? getAssetType(string path);

    /// <summary>The record's MD5 text, resource version and hash (the cache group for cache files); empty texts when unregistered.</summary>
    (string sMD5, string sourceVersion, string hash) RecordOf(string path);

    /// <summary>The address from which a file of that location kind is downloaded.</summary>
    string urlForWWW(string path, int locationKind);
}

/// <summary>The registry's location kinds that the tasks branch on.</summary>
public static class AssetLocationKind
{
    public const int None = 0;
    public const int Resources = 1;
    public const int StreamingAssets = 2;
    public const int Persistent = 3;
    public const int Cache = 4;
    public const int SDCard = 5;

    /// <summary>Kinds that load as asset package files.</summary>
    public static bool IsPackage(int kind) => kind is >= StreamingAssets and <= SDCard;
}

/// <summary>What a package item needs of the cache groups: their downloads run as tasks of the cache queue.</summary>
public interface ICacheGroupLoads
{
    /// <summary>The cache queue's task for the path, when there is one.</summary>
    TaskBase? CacheTaskLoadingAssetPath(string path);

    bool IsCacheTaskComplete(TaskBase cacheTask);

    /// <summary>Moves a preload task up so that it starts as soon as the cache queue has a slot.</summary>
    void UpLevelLoadTask(TaskBase cacheTask);

    /// <summary>The cache file of that MD5 text and version is on disk.</summary>
    bool IsVersionDownload(string path, string md5, string version);

    /// <summary>Starts a download of a cache file (queue kind 1).</summary>
    TaskBase NewCacheLoadTask(string path, string url, string md5, string group, string version);

    /// <summary>0 when the download succeeded.</summary>
    int ErrorCodeOf(TaskBase cacheTask);
}
