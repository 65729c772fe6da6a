/*
 * Splits one package request into items and joins their ends into a single result. The constructor
 * collects the dependency closure, makes an item for each path still to open, counts those already
 * loaded, and then takes a temporary hold through the manager's reference counts. The items do the
 * opening and call FinishedHandlerCallback as they end; the last call sets the result, finishes
 * the task and drops the hold. The lasting references stay until minusAssetbundleRefCount is
 * called.
 */
using Engine;

namespace assetloader;

/// <summary>
/// Loads a package with the dependencies the manifest names: one queued item per path that is not loaded yet, plus
/// always one for the package itself, and one report when all items have ended. Every path of the task is held by
/// a temporary reference while the items run, so that a clearing cannot close a dependency under a loading package.
/// </summary>
public sealed class AssetBundleLoadTask : TaskBase
{
    public string _strTaskName;
    public readonly Dictionary<string, object> _dictAssetBundles = new();
    public readonly List<AssetBundleLoadTaskItem> _listTaskItem = new();
    /// <summary>
    /// Paths found loaded by the constructor are split by whether a lasting reference was added,
    /// because minusAssetbundleRefCount may release only those in _listExistItem.
    /// </summary>
    public readonly List<string> _listExistItem = new();
    public readonly List<string> _listExistNotAddRefItem = new();
    public readonly List<string> _listAssetsPathWaitingLoad = new();
    public readonly List<string> _listAssetsPathComplete = new();
    public bool _bFailed;
    public bool bMinus;
    public bool bLocked;

    /// <summary>
    /// The base gets false because this task has no taskExec of its own: isAutoStart goes to the
    /// items, and their callbacks end the task.
    /// </summary>
    public AssetBundleLoadTask(string strAssetPath, string[]? append, bool isAutoStart, bool addRef) : base(false, 0)
    {
        ArgumentNullException.ThrowIfNull(strAssetPath);
        _taskName = strAssetPath;
        _strTaskName = strAssetPath.ToLowerInvariant();
        _bAddRef = addRef;

        var mgr = AssetLoaderMgr.getInstance();
        CollectPaths(mgr, _strTaskName, append, _listAssetsPathWaitingLoad);

        foreach (string path in _listAssetsPathWaitingLoad)
        {
            // The requested path gets an item even when it is loaded. Completion is driven by
            // items alone, so with none the task would never finish.
            if (path == _strTaskName || mgr is null || !mgr.isLoaded(path, true))
            {
                var item = new AssetBundleLoadTaskItem(path, isAutoStart, addRef);
                item.EventFinished += FinishedHandlerCallback;
                _listTaskItem.Add(item);
            }
            else
            {
                AssetLoaderMgr.Log("start load item = isLoaded!  " + path, 0);
                // Adding 0 still creates the count entry. With addRef, a path at count 0 goes to 1
                // here, to 2 under the hold, and back to 1 when the task ends.
                mgr.addAssetbundleRefCount(path, addRef ? 1 : 0);
                (addRef ? _listExistItem : _listExistNotAddRefItem).Add(path);
            }
        }
        Lock();
    }

    public string AssetBundleTaskName => _strTaskName;

    /// <summary>
    /// The dependency closure, once each, depth first, every path after the ones it depends on: the requested
    /// path's dependencies, then the appended paths with theirs, the requested path last. A visited set ends cycles.
    /// </summary>
    internal static void CollectPaths(AssetLoaderMgr? mgr, string root, string[]? append, List<string> into)
    {
        // The root is marked at once, so neither a cycle nor an appended copy can add it early. If
        // A needs B and C, and B needs C, the result is C, B, A.
        var visited = new HashSet<string>(StringComparer.Ordinal) { root };
        void Collect(string p)
        {
            if (mgr is null) return;
            foreach (string dep in mgr.getAssetBundleDependencies(p))
            {
                string d = dep.Replace('\\', '/').ToLowerInvariant();
                if (!visited.Add(d)) continue;
                Collect(d);
                into.Add(d);
            }
        }
        Collect(root);
        if (append is not null)
            foreach (string extra in append)
            {
                if (extra is null) continue;
                string a = extra.Replace('\\', '/').ToLowerInvariant();
                if (!visited.Add(a)) continue;
                Collect(a);
                into.Add(a);
            }
        into.Add(root);
    }

    public override float getProgress() =>
        _listAssetsPathWaitingLoad.Count == 0 ? 0f : (float)_listAssetsPathComplete.Count / _listAssetsPathWaitingLoad.Count;

    public override AssetPackage? getTargetAssetbundle()
    {
        foreach (var item in _listTaskItem)
            if (item._taskName == _strTaskName) return item.getTargetAssetbundle();
        return AssetLoaderMgr.getInstance()?._dictAssetBundles.GetValueOrDefault(_strTaskName) as AssetPackage;
    }

    public EngineObject? getTargetAsset()
    {
        var package = getTargetAssetbundle();
        if (package is null || package.IsClosed) return null;
        string name = _strTaskName[(_strTaskName.LastIndexOf('/') + 1)..];
        AssetLoaderMgr.Log("getTargetAsset:>>>>>>>>>>>   " + name, 0);
        // The asset wanted from a ".ab" package is the material of the same name: "ui/foo.ab"
        // looks up "foo.mat". Other names are used unchanged.
        if (name.EndsWith(".ab", StringComparison.Ordinal)) name = name.Replace(".ab", ".mat", StringComparison.Ordinal);
        return package.Get(name);
    }

    public override void minusAssetbundleRefCount()
    {
        // bMinus lets the release happen once, so a second call cannot take away references that
        // belong to other holders.
        if (bMinus || !_bAddRef || (_listTaskItem.Count == 0 && _listExistItem.Count == 0)) return;
        bMinus = true;
        foreach (var item in _listTaskItem) item.minusAssetbundleRefCount();
        var mgr = AssetLoaderMgr.getInstance();
        foreach (string path in _listExistItem) mgr?.minusAssetbundleRefCount(path, 1);
    }

    public void Lock()
    {
        // The flag pairs each hold with one release, so repeated calls to Lock or UnLock leave the
        // counts balanced.
        if (bLocked) return;
        bLocked = true;
        Hold(1);
    }

    public void UnLock()
    {
        if (!bLocked) return;
        bLocked = false;
        Hold(-1);
    }

    /// <summary>
    /// Adds n to the count of each path in the three lists. This class does not change those lists
    /// after the constructor, so +1 and -1 reach the same paths.
    /// </summary>
    private void Hold(int n)
    {
        var mgr = AssetLoaderMgr.getInstance();
        if (mgr is null) return;
        foreach (string path in _listExistNotAddRefItem) mgr.addAssetbundleRefCount(path, n);
        foreach (var item in _listTaskItem) mgr.addAssetbundleRefCount(item._taskName, n);
        foreach (string path in _listExistItem) mgr.addAssetbundleRefCount(path, n);
    }

    public void FinishedHandlerCallback(bool manual, TaskBase currentTask)
    {
        // One failed item fails the whole task, but the others are still waited for.
        if (!currentTask._bSuccess) _bFailed = true;
        _listAssetsPathComplete.Add(currentTask._taskName);
        // Compared with the number of items, not of paths, since paths that were already loaded
        // send no callback.
        if (_listAssetsPathComplete.Count != _listTaskItem.Count) return;
        _bSuccess = !_bFailed;
        stop();
        finishExec();
        // Released after finishExec, so the packages are still held while the finish is being
        // handled.
        UnLock();
    }

    public bool IsCurLoadingAssetPath(TaskBase except_task, string sAssetPath)
    {
        if (string.IsNullOrEmpty(sAssetPath)) return false;
        foreach (var item in _listTaskItem)
            if (item != except_task && item._taskName == sAssetPath && !item.IsLoadComplete && item.IsLoading) return true;
        return false;
    }

    /// <summary>
    /// Matches an item in any state, including one that has ended; IsCurLoadingAssetPath accepts
    /// only items that are still opening.
    /// </summary>
    public bool GetLoadingAssetPathTask(out AssetBundleLoadTaskItem? taskLoading, string sAssetPath)
    {
        foreach (var item in _listTaskItem)
            if (item._taskName == sAssetPath) { taskLoading = item; return true; }
        taskLoading = null;
        return false;
    }
}
