/*
 * Walks a loaded path and its manifest dependencies when constructed, counting references on each,
 * then lets two frames pass before it reports success. With addRef there are two counts per path:
 * one from Collect, kept until the holder calls minusAssetbundleRefCount, and one from Lock,
 * dropped by UnLock as the body ends. UnLock runs before the completion handlers, so by then only
 * the holder's count remains.
 */
using System.Collections;
using Engine;

namespace assetloader;

/// <summary>
/// Answers a request for a path already in the loaded table two frames later, as a load would, holding the path
/// and its dependencies while it waits.
/// </summary>
public sealed class ExsitedAssetTask : TaskBase
{
    public string _strTaskName;
    public float fProgress;
    public readonly List<string> _listExistItem = new();
    public bool bMinus;
    public bool bLocked;

    public ExsitedAssetTask(string strAssetPath, bool addRef) : base(true, 0)
    {
        ArgumentNullException.ThrowIfNull(strAssetPath);
        _taskName = strAssetPath;
        _strTaskName = strAssetPath.ToLowerInvariant();
        _bAddRef = addRef;
        var mgr = AssetLoaderMgr.getInstance();
        if (mgr is not null)
        {
            var visited = new HashSet<string>(StringComparer.Ordinal);
            Collect(mgr, _strTaskName, visited);
        }
        Lock();
    }

    public string AssetTaskName => _strTaskName;

    // Dependencies first, each once; the visited set ends cycles in the manifest.
    private void Collect(AssetLoaderMgr mgr, string p, HashSet<string> visited)
    {
        // If A needs B and C, and both need D, the list becomes D, B, C, A, with D counted once.
        if (!visited.Add(p)) return;
        foreach (string dep in mgr.getAssetBundleDependencies(p))
        {
            string d = dep.Replace('\\', '/').ToLowerInvariant();
            if (d != p) Collect(mgr, d, visited);
        }
        if (_listExistItem.Contains(p)) return;
        if (_bAddRef)
        {
            _listExistItem.Add(p);
            mgr.addAssetbundleRefCount(p, 1);
        }
        else
        {
            // Without addRef the path stays out of _listExistItem, so Lock, UnLock and the release
            // have nothing to walk.
            mgr.addAssetbundleRefCount(p, 0);
        }
    }

    public EngineObject? getTargetAsset() =>
        _strTaskName is null ? null : AssetLoaderMgr.getInstance()?.getAsset(_strTaskName, true, "");

    public override void minusAssetbundleRefCount()
    {
        if (bMinus || !_bAddRef) return;
        var mgr = AssetLoaderMgr.getInstance();
        if (mgr is null) return;
        // Set only once a manager is found, so a call made without one leaves the release still to
        // be done.
        bMinus = true;
        foreach (string path in _listExistItem) mgr.minusAssetbundleRefCount(path, 1);
    }

    public override float getProgress() => fProgress;

    public void Lock()
    {
        if (bLocked) return;
        bLocked = true;
        var mgr = AssetLoaderMgr.getInstance();
        foreach (string path in _listExistItem) mgr?.addAssetbundleRefCount(path, 1);
    }

    public void UnLock()
    {
        if (!bLocked) return;
        bLocked = false;
        var mgr = AssetLoaderMgr.getInstance();
        foreach (string path in _listExistItem) mgr?.minusAssetbundleRefCount(path, 1);
    }

    public override IEnumerator taskExec()
    {
        fProgress = 0f;
        yield return null;
        fProgress = 1f;
        _bSuccess = true;
        UnLock();
    }
}
