/*
 * Forwards the package items' cache calls to the TaskCacheManager instance and to
 * CacheResourcesManager, and holds no state of its own, so one shared Instance is enough.
 */
namespace assetloader;

/// <summary>The package items' view of the cache queue and the cache folder: the real managers.</summary>
internal sealed class CacheGroupLoads : ICacheGroupLoads
{
    public static readonly CacheGroupLoads Instance = new();

    public TaskBase? CacheTaskLoadingAssetPath(string path)
    {
        // Preset to null because the conditional call, along with its out argument, is skipped
        // when there is no manager.
        TaskBase? task = null;
        TaskCacheManager.getInstance()?.CacheTaskLoadingAssetPath(out task, path);
        return task;
    }

    public bool IsCacheTaskComplete(TaskBase cacheTask) => cacheTask is CacheLoadTask load ? load.IsLoadComplete() : !cacheTask._bRunning;

    public void UpLevelLoadTask(TaskBase cacheTask) => TaskCacheManager.getInstance()?.UpLevelLoadTask(cacheTask);

    public bool IsVersionDownload(string path, string md5, string version) => CacheResourcesManager.IsVersionDownload(path, md5, version);

    /// <summary>
    /// The true argument makes the constructor start the task before the caller receives it.
    /// </summary>
    public TaskBase NewCacheLoadTask(string path, string url, string md5, string group, string version) =>
        new CacheLoadTask(path, url, md5, group, version, true, 1);

    public int ErrorCodeOf(TaskBase cacheTask) => cacheTask is CacheLoadTask load ? load.errorCode : cacheTask._bSuccess ? 0 : 1;
}
