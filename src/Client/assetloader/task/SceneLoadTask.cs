/*
 * Two queued tasks that bring in a scene by name: SceneLoadTask at once or over frames, and
 * SceneAssetBundleCreateTask over frames once SceneAssetBundleLoadTask has its packages loaded.
 * Both wait a frame, ask Scenes for the scene and judge success by whether one came back.
 * ToShowScene may be called at any time: the value is kept in _bCanShow and copied to the load
 * handle when that exists.
 */
using System.Collections;
using Engine;

namespace assetloader;

/// <summary>Loads a scene that ships with the program, by name, at once or over frames behind an activation switch.</summary>
public sealed class SceneLoadTask : TaskBase
{
    public bool _bCanShow = true;
    public string _sSceneName;
    public bool _bIsAsync;
    public bool _bAdditive;
    public bool _bLoading;
    public bool _bCompelete;
    public SceneLoad? _asyncOptOfLoading;

    /// <summary>
    /// With isAutoStart the base constructor queues the task before these fields are set, which
    /// works because the body first runs in a later frame. Otherwise the caller must call start.
    /// </summary>
    public SceneLoadTask(string strSceneName, bool bIsAsync, bool bAdditive, bool isAutoStart) : base(isAutoStart, 0)
    {
        ArgumentNullException.ThrowIfNull(strSceneName);
        _sSceneName = _taskName = strSceneName;
        _bIsAsync = bIsAsync;
        _bAdditive = bAdditive;
    }

    public override void ToShowScene(bool value)
    {
        _bCanShow = value;
        if (_asyncOptOfLoading is not null) _asyncOptOfLoading.ActivationAllowed = value;
    }

    /// <summary>
    /// A synchronous load has no handle, so its progress jumps from 0 to 1.
    /// </summary>
    public override float getProgress() =>
        _bCompelete ? 1f : _bLoading && _asyncOptOfLoading is not null ? _asyncOptOfLoading.Progress : 0f;

    public void LoadSceneOver() { }

    public override IEnumerator taskExec()
    {
        yield return null;
        _bLoading = true;
        bool loaded;
        if (_bIsAsync)
        {
            _asyncOptOfLoading = Scenes.LoadAsync(_sSceneName, _bAdditive);
            // Applies a ToShowScene call that came before the handle existed; later calls reach
            // the handle directly.
            _asyncOptOfLoading.ActivationAllowed = _bCanShow;
            yield return _asyncOptOfLoading;
            loaded = _asyncOptOfLoading.Scene is not null;
        }
        else
        {
            loaded = Scenes.Load(_sSceneName, _bAdditive) is not null;
            // Progress already reads 1 during the extra frame below, but _bSuccess is set and the
            // handlers run only after it.
            _bCompelete = true;
            yield return null;
        }
        _bLoading = false;
        _bCompelete = true;
        // A scene that could not be found or read is no success.
        _bSuccess = loaded;
    }
}

/// <summary>Creates a scene from its open package, held back while the activation switch is off.</summary>
public sealed class SceneAssetBundleCreateTask : TaskBase
{
    public bool _bCanShow = true;
    public string _sSceneName;
    public bool _bAdditive;
    public bool _bCreating;
    public bool _bCompelete;
    public SceneLoad? _asyncOptOfCreating;
    public readonly List<string> _listAssetsPathComplete = new();

    public SceneAssetBundleCreateTask(string strSceneName, bool bAdditive, bool isAutoStart) : base(isAutoStart, 0)
    {
        ArgumentNullException.ThrowIfNull(strSceneName);
        // SceneAssetBundleLoadTask compares this task name with the names of the loaded scenes to
        // find the new one.
        _sSceneName = _taskName = strSceneName;
        _bAdditive = bAdditive;
    }

    public override void ToShowScene(bool value)
    {
        _bCanShow = value;
        if (_asyncOptOfCreating is not null) _asyncOptOfCreating.ActivationAllowed = value;
    }

    public override float getProgress() =>
        _bCompelete ? 1f : _bCreating && _asyncOptOfCreating is not null ? _asyncOptOfCreating.Progress : 0f;

    public override IEnumerator taskExec()
    {
        yield return null;
        _asyncOptOfCreating = Scenes.LoadAsync(_sSceneName, _bAdditive);
        _bCreating = true;
        _asyncOptOfCreating.ActivationAllowed = _bCanShow;
        yield return _asyncOptOfCreating;
        _bCreating = false;
        _bCompelete = true;
        // Read only after the wait, when the load has its result; the parent scene task copies
        // this flag as its own outcome.
        _bSuccess = _asyncOptOfCreating.Scene is not null;
    }
}
