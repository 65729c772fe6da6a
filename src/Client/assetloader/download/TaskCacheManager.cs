using Engine;

namespace assetloader;

/// <summary>
/// Runs the cache downloads (queue kinds 1 and 2), at most ten at once apart from the normal task manager: a
/// waiting list for files needed now and a preload list for background groups, each of which can be paused.
/// </summary>
public sealed class TaskCacheManager : AssetSingleton<TaskCacheManager>, ICacheTaskQueue
{
    public static int MAX_CONCURRENCY_TASK = 10;

    public readonly List<TaskBase> _listRuningTasks = new();
    public readonly List<TaskBase> _listWaitingTasks = new();
    public readonly List<TaskBase> _listPreloadTasks = new();
    public readonly Dictionary<string, TaskBase> _dicAllTasks = new(StringComparer.Ordinal);
    public bool bPauseHigh;
    public bool bPauseLow;

    static TaskCacheManager()
    {
        EnginePlayer.Ended += () => MAX_CONCURRENCY_TASK = 10;
    }

    public static void Init()
    {
        EngineLog.Information("TaskCacheManager reset.");
        SingletonInit();
    }

    /// <summary>The queue the cache tasks start through; made on first use on "Singleton".</summary>
    public static TaskCacheManager? Install()
    {
        var queue = getInstance();
        if (queue is not null) TaskBase.CacheTaskQueue = queue;
        return queue;
    }

    public void startTask(TaskBase task, bool preload)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.EventFinished += taskFinishHandler;
        _dicAllTasks.TryAdd(task._taskName, task);
        if (_listRuningTasks.Count < MAX_CONCURRENCY_TASK) Run(task);
        else if (preload) _listPreloadTasks.Add(task);
        else _listWaitingTasks.Add(task);
    }

    public void taskFinishHandler(bool bManual, TaskBase task)
    {
        _listRuningTasks.Remove(task);
        if (_dicAllTasks.TryGetValue(task._taskName, out var registered) && registered == task) _dicAllTasks.Remove(task._taskName);
        if (!bPauseHigh && _listWaitingTasks.Count > 0) RunFirst(_listWaitingTasks);
        else if (!bPauseLow && _listPreloadTasks.Count > 0) RunFirst(_listPreloadTasks);
    }

    /// <summary>A background task someone needs now: started when a slot is free, else first in line after the waiting ones.</summary>
    public void UpLevelLoadTask(TaskBase task)
    {
        if (!_listPreloadTasks.Remove(task)) return;
        if (_listRuningTasks.Count < MAX_CONCURRENCY_TASK) Run(task);
        else _listWaitingTasks.Add(task);
    }

    public void CacheTaskLoadingAssetPath(out TaskBase? task, string assetPath)
    {
        task = assetPath is not null && _dicAllTasks.TryGetValue(assetPath, out var t) ? t : null;
    }

    public void PauseHigh() => bPauseHigh = true;
    public void PauseLow() => bPauseLow = true;
    public bool IsPauseHigh() => bPauseHigh;
    public bool IsPauseLow() => bPauseLow;

    public void ContinueHigh()
    {
        if (!bPauseHigh || _listRuningTasks.Count >= MAX_CONCURRENCY_TASK) return;
        bPauseHigh = false;
        if (_listWaitingTasks.Count > 0) RunFirst(_listWaitingTasks);
    }

    public void ContinueLow()
    {
        if (!bPauseLow || _listRuningTasks.Count >= MAX_CONCURRENCY_TASK) return;
        bPauseLow = false;
        if (_listWaitingTasks.Count > 0) RunFirst(_listWaitingTasks);
        else if (_listPreloadTasks.Count > 0) RunFirst(_listPreloadTasks);
    }

    private void RunFirst(List<TaskBase> list)
    {
        var next = list[0];
        list.RemoveAt(0);
        Run(next);
    }

    private void Run(TaskBase task)
    {
        _listRuningTasks.Add(task);
        StartTask(task.coroutineWrapper());
    }
}
