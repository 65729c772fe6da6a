using Engine;

namespace assetloader;

/// <summary>
/// Runs the load tasks (queue kind 0) with a limit on how many run at once and a first-in, first-out waiting list.
/// The limit only admits new tasks: a finishing task always hands its slot to the oldest waiting one.
/// </summary>
public sealed class TaskManager : AssetSingleton<TaskManager>
{
    public const int DefaultConcurrency = 10;

    public static int MAX_CONCURRENCY_TASK = DefaultConcurrency;

    public float fTime;
    public readonly List<TaskBase> _listRuningTasks = new();
    public readonly List<TaskBase> _listWaitingTasks = new();
    public readonly List<TaskBase> _listPausedTasks = new();
    public bool bPreloaded;

    static TaskManager()
    {
        EnginePlayer.Ended += () => MAX_CONCURRENCY_TASK = DefaultConcurrency;
    }

    public static void Init()
    {
        EngineLog.Information("TaskManager reset.");
        SingletonInit();
    }

    public void startTask(TaskBase? task)
    {
        if (task is null) return;
        task.EventFinished += taskFinishHandler;
        if (_listRuningTasks.Count < MAX_CONCURRENCY_TASK)
        {
            _listRuningTasks.Add(task);
            StartTask(task.coroutineWrapper());
        }
        else
        {
            _listWaitingTasks.Add(task);
        }
    }

    public void taskFinishHandler(bool bManual, TaskBase task)
    {
        _listRuningTasks.Remove(task);
        if (_listWaitingTasks.Count == 0) return;
        var next = _listWaitingTasks[0];
        _listWaitingTasks.RemoveAt(0);
        _listRuningTasks.Add(next);
        StartTask(next.coroutineWrapper());
    }

    /// <summary>
    /// Another running item of the same path: the first that has finished, else the first loading, else the first
    /// waiting one. An item that has not begun is never taken.
    /// </summary>
    public void OtherTaskLoadingAssetPath(out AssetBundleLoadTaskItem? taskLoading, string assetBundlePath)
    {
        taskLoading = null;
        AssetBundleLoadTaskItem? waiting = null;
        int count = _listRuningTasks.Count;
        for (int i = 0; i < count && i < _listRuningTasks.Count; i++)
        {
            if (_listRuningTasks[i] is not AssetBundleLoadTaskItem item || item._taskName != assetBundlePath) continue;
            if (item.IsLoadComplete) { taskLoading = item; return; }
            if (item.IsLoading) taskLoading ??= item;
            else if (item.IsWaiting) waiting ??= item;
        }
        taskLoading ??= waiting;
    }

    /// <summary>Running tasks that first had to download their file; what the loading tip waits on.</summary>
    public int GetNeedLoadCount()
    {
        if (bPreloaded) return 0;
        int n = 0;
        foreach (var task in _listRuningTasks)
            if (task._bNeedLoad) n++;
        return n;
    }
}
