/*
 * Gathers everything a scene needs before creating it. The constructor makes one loader for the
 * scene package and one item for each dependency not yet loaded, and takes a reference on those
 * that are. This task has no body of its own and is never queued: the loaders' completion events
 * drive it through LoadFinishedHandler, which starts a SceneAssetBundleCreateTask after the last
 * one, and CreateFinishedHandler then ends it. References stay until minusAssetbundleRefCount is
 * called, also after a failure.
 */
using Engine;

namespace assetloader;

/// <summary>
/// Loads a scene package and its dependencies with package items (or downloads it), then creates the scene. It
/// reports once; its references stay counted until its holder releases them.
/// </summary>
public sealed class SceneAssetBundleLoadTask : TaskBase
{
    public const string ScenePackageExtension = ".ab";

    /// <summary>Makes the task that downloads a scene package from an address (address, checksum, auto start).</summary>
    public static Func<string, int, bool, TaskBase>? CreateDownloadTask =
        (url, crc, autoStart) => new HttpLoadTask(url, unchecked((uint)crc), autoStart);

    public bool _bCanShow = true;
    public string _sSceneName;
    public string _strPath;
    public int _iCRC;
    public bool _bAdditive;
    /// <summary>
    /// The phases run from _bDownLoading through _bCreating to _bCompelete; a failed load passes
    /// through _bCreating too, but without a create task.
    /// </summary>
    public bool _bDownLoading;
    public bool _bCreating;
    public bool _bCompelete;
    public bool _bFailed;
    public bool _isUpdateShader = true;
    /// <summary>
    /// Its count is the number of completions awaited. The constructor fills it in one go, before
    /// any loader can finish, since tasks do not run in the frame that made them.
    /// </summary>
    public readonly List<TaskBase> _listTaskItem = new();
    public readonly List<string> _listExistItem = new();
    public readonly List<string> _listAssetsPathComplete = new();
    public SceneAssetBundleCreateTask? _create_task;
    public readonly List<string> _listAssetsPathDepend = new();
    public bool bMinus;

    public SceneAssetBundleLoadTask(string strSceneName, string strFolder, string strPath, int crc, bool bAdditive, bool isAutoStart, bool isUpdateShader)
        : base(false, 0)
    {
        ArgumentNullException.ThrowIfNull(strSceneName);
        // Folder "city" and scene "Town" give "resources/levels/city/town.ab"; only the scene name
        // is lower-cased here.
        _taskName = "resources/levels/" + strFolder + "/" + strSceneName.ToLowerInvariant() + ScenePackageExtension;
        _sSceneName = strSceneName;
        _strPath = strPath ?? "";
        _iCRC = crc;
        _bAdditive = bAdditive;
        _isUpdateShader = isUpdateShader;
        _bDownLoading = true;

        TaskBase loader;
        if (_strPath.Length == 0) loader = new AssetBundleLoadTaskItem(_taskName, true, true);
        else if (CreateDownloadTask is { } download) loader = download(_strPath, crc, isAutoStart);
        else
        {
            EngineLog.Error("Scene package " + _taskName + " cannot be downloaded from " + _strPath + ": no download task is installed.");
            loader = new TaskBase(true, 0);   // ends on a later frame without success
        }
        loader.EventFinished += LoadFinishedHandler;
        _listTaskItem.Add(loader);

        var mgr = AssetLoaderMgr.getInstance();
        AssetBundleLoadTask.CollectPaths(mgr, _taskName, null, _listAssetsPathDepend);
        foreach (string path in _listAssetsPathDepend) AssetLoaderMgr.Log("CollectAllDependFiles = " + path, 0);
        // The scene's own package already has its loader, so its path is taken out to avoid a
        // second item for it.
        _listAssetsPathDepend.Remove(_taskName);

        foreach (string path in _listAssetsPathDepend)
        {
            if (mgr is null || !mgr.isLoaded(path, true))
            {
                var item = new AssetBundleLoadTaskItem(path, true, true);
                item.EventFinished += LoadFinishedHandler;
                _listTaskItem.Add(item);
            }
            else
            {
                AssetLoaderMgr.Log("scene start load item = isLoaded!  " + path, 0);
                // No item is made for this path, so the task takes the reference itself and notes
                // it in _listExistItem for the later release.
                mgr.addAssetbundleRefCount(path, 1);
                _listExistItem.Add(path);
            }
        }
    }

    public override void ToShowScene(bool value)
    {
        _bCanShow = value;
        _create_task?.ToShowScene(value);
    }

    /// <summary>
    /// Loading counts as a flat half and creation fills the rest: a create task at 0.4 gives 0.5 +
    /// 0.5 * 0.4 = 0.7.
    /// </summary>
    public override float getProgress()
    {
        if (_bCompelete) return 1f;
        if (_bDownLoading) return 0.5f;
        if (_bCreating) return 0.5f + 0.5f * (_create_task?.getProgress() ?? 0f);
        return 0f;
    }

    /// <summary>
    /// Releases once, guarded by bMinus. Package items give back their own references, while a
    /// download loader is passed over because it is not an AssetBundleLoadTaskItem.
    /// </summary>
    public override void minusAssetbundleRefCount()
    {
        if (bMinus || (_listTaskItem.Count == 0 && _listExistItem.Count == 0)) return;
        bMinus = true;
        foreach (var item in _listTaskItem)
            if (item is AssetBundleLoadTaskItem packageItem) packageItem.minusAssetbundleRefCount();
        var mgr = AssetLoaderMgr.getInstance();
        foreach (string path in _listExistItem) mgr?.minusAssetbundleRefCount(path, 1);
    }

    /// <summary>
    /// Failed loaders are counted as well, so the total is always reached: with three loaders and
    /// one failure, the third completion still ends the task, only without creating a scene.
    /// </summary>
    public void LoadFinishedHandler(bool manual, TaskBase currentTask)
    {
        if (!currentTask._bSuccess) _bFailed = true;
        _listAssetsPathComplete.Add(currentTask._taskName);
        if (_listAssetsPathComplete.Count != _listTaskItem.Count) return;
        _bDownLoading = false;
        _bCreating = true;
        _bSuccess = !_bFailed;
        if (!_bFailed)
        {
            _create_task = new SceneAssetBundleCreateTask(_sSceneName, _bAdditive, true);
            _create_task.EventFinished += CreateFinishedHandler;
            // ToShowScene may have been called while the packages were loading, when there was no
            // create task to tell, so the remembered value is handed over now.
            _create_task.ToShowScene(_bCanShow);
            return;
        }
        // Handlers run before _bCompelete is set, so getProgress called from one of them still
        // gives 0.5 here.
        finishExec();
        _bCreating = false;
        _bCompelete = true;
    }

    public void CreateFinishedHandler(bool manual, TaskBase currentTask)
    {
        // The package opened but the scene in it may still fail to read.
        _bSuccess = currentTask._bSuccess;
        finishExec();
        _bCreating = false;
        _bCompelete = true;
        if (!_isUpdateShader || !currentTask._bSuccess) return;
        foreach (var scene in Scenes.Loaded)
        {
            // The create task's name is the scene name as the caller wrote it, so this match is
            // case-sensitive.
            if (scene.Name != currentTask._taskName) continue;
            foreach (var root in scene.Roots) UpdateShaders(root, _taskName + "." + root);
        }
    }

    /// <summary>
    /// Binds the materials of the object's renderers to the client's shaders of the same names. The engine has no
    /// renderers yet, so there is nothing to bind; the count line is still written.
    /// </summary>
    public void UpdateShaders(SceneObject target, string name)
    {
        ArgumentNullException.ThrowIfNull(target);
        AssetLoaderMgr.Log("Scene:" + name + "  Reset Shader count=" + 0, 0);
    }
}
