/*
 * Runs as a stepped routine that brings one package into the manager's loaded table. taskExec
 * first lets other work on the same path end, then reuses a loaded package or fetches and opens
 * the file itself. The _bWaiting, _bLoading and _bLoaded flags show its stage to other items,
 * which poll them instead of opening the file twice. A reference added on success is given back by
 * minusAssetbundleRefCount.
 */
using System.Collections;
using Engine;

namespace assetloader;

/// <summary>
/// Opens one package file: waits while another item opens the same path or its cache-group download runs,
/// downloads a missing cache-group file, then opens the file from offset 126, from 0, and under its unversioned name.
/// </summary>
public sealed class AssetBundleLoadTaskItem : TaskBase
{
    public const ulong HeadLength = 126;

    public AssetPackage? _assetBundle;
    public bool _bLoading;
    public bool _bLoaded;
    public bool _bWaiting;
    public PackageOpening? w;
    public bool bMinus;

    // Only the reference this item added is its to release.
    private bool _bRefAdded;

    public AssetBundleLoadTaskItem(string strAssetPath, bool isAutoStart, bool addRef) : base(isAutoStart, 0)
    {
        ArgumentNullException.ThrowIfNull(strAssetPath);
        _taskName = strAssetPath.Replace('\\', '/').ToLowerInvariant();
        _bAddRef = addRef;
        AssetLoaderMgr.Log("start load item = " + strAssetPath, 0);
    }

    public string AssetBundleTaskName => _taskName;
    public bool IsLoadComplete => _bLoaded;
    public bool IsLoading => _bLoading;
    public bool IsWaiting => _bWaiting;

    public override float getProgress() => w?.Progress ?? 0f;

    /// <summary>
    /// Falls back on the manager's table when this item holds no package itself.
    /// </summary>
    public override AssetPackage? getTargetAssetbundle() =>
        _assetBundle ?? AssetLoaderMgr.getInstance()?._dictAssetBundles.GetValueOrDefault(_taskName) as AssetPackage;

    /// <summary>The package's main asset, else the asset named after the path's last segment.</summary>
    public EngineObject? getTargetAsset()
    {
        var package = getTargetAssetbundle();
        if (package is null || package.IsClosed) return null;
        return package.MainAsset ?? package.Get(AssetLoaderMgr.AssetNameOf(_taskName));
    }

    public override void minusAssetbundleRefCount()
    {
        if (bMinus) return;
        if (_bAddRef && _bRefAdded) AssetLoaderMgr.getInstance()?.minusAssetbundleRefCount(_taskName, 1);
        bMinus = true;
    }

    public static double GetCurrentTime() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    public override IEnumerator taskExec()
    {
        yield return null;

        var mgr = AssetLoaderMgr.getInstance();
        string path = _taskName;
        bool loaded = mgr?.isLoaded(path, true) ?? false;
        if (AssetLoaderMgr.bRecordUsefullAsset) UsefullFileXML.Save(path);
        AssetBundleLoadTaskItem? other = null;
        if (!loaded) TaskManager.getInstance()?.OtherTaskLoadingAssetPath(out other, path);

        // If the other item succeeded, its package is reused. If it failed, loaded stays false and
        // this item goes on to try the file itself.
        while (other is not null && other != this)
        {
            _bWaiting = true;
            if (other._bLoaded)
            {
                if (other._bSuccess) loaded = true;
                other = null;
            }
            yield return null;
        }

        if (!loaded && AssetLoaderMgr.LocationKindOf(path) == AssetLocationKind.Cache
            && AssetLoaderMgr.Groups is { } groups && groups.CacheTaskLoadingAssetPath(path) is { } running
            && !groups.IsCacheTaskComplete(running))
        {
            // The running download is moved up because a package load now depends on it, then
            // polled until it is complete.
            groups.UpLevelLoadTask(running);
            while (!groups.IsCacheTaskComplete(running))
            {
                _bWaiting = true;
                yield return null;
            }
        }
        _bWaiting = false;

        // Read again because the manager may have changed during the steps spent waiting.
        mgr = AssetLoaderMgr.getInstance();
        if (loaded)
        {
            if (mgr?._dictAssetBundles.GetValueOrDefault(path) is AssetPackage found)
            {
                _assetBundle = found;
                AddRef(mgr);
            }
            _bLoaded = true;
            _bSuccess = true;
            yield break;
        }

        _bLoading = true;
        int type = AssetLoaderMgr.LocationKindOf(path);
        if (type == AssetLocationKind.Cache && AssetLoaderMgr._objPathData is { } registry && AssetLoaderMgr.Groups is { } cache)
        {
            var (sMD5, version, group) = registry.RecordOf(path);
            // Checked after the wait above, so a file that has just been fetched in the right
            // version is not downloaded again.
            if (!cache.IsVersionDownload(path, sMD5, version))
            {
                _bNeedLoad = true;
                var download = cache.NewCacheLoadTask(path, registry.urlForWWW(path, AssetLocationKind.Cache), sMD5, group, version);
                bool ended = false;
                download.EventFinished += (_, t) =>
                {
                    ended = true;
                    // A failed download does not end the item: the file is still tried below, and
                    // opening it sets _bSuccess to true.
                    if (cache.ErrorCodeOf(t) != 0) _bSuccess = false;
                };
                while (!ended) yield return null;
            }
        }

        // Without a location or a registry there is nothing to open; the item ends without marking
        // success, and _bLoaded releases those waiting on it.
        if (type == AssetLocationKind.None || AssetLoaderMgr._objPathData is null)
        {
            _bLoading = false;
            _bLoaded = true;
            yield break;
        }

        string file = AssetLoaderMgr._objPathData.getLatestVersionPath(path);
        // Drops the last segment's name but keeps its extension: "d/foo/123.ab" becomes
        // "d/foo.ab".
        string unversioned = file.Replace("/" + Path.GetFileNameWithoutExtension(file), "", StringComparison.Ordinal);
        AssetPackage? package = null;
        // The order matters, as the first candidate that opens wins: the versioned file at both
        // offsets, then the unversioned one.
        foreach (var (candidate, offset) in new[] { (file, HeadLength), (file, 0UL), (unversioned, HeadLength), (unversioned, 0UL) })
        {
            w = AssetPackage.OpenAsync(candidate, offset);
            yield return w;
            package = w.Package;
            if (package is not null) break;
        }

        if (package is not null)
        {
            _bSuccess = true;
            _assetBundle = package;
            mgr = AssetLoaderMgr.getInstance();
            mgr?.addAssetBundle(path, package);
            if (mgr is not null) AddRef(mgr);
        }
        _bLoading = false;
        // Set last, because a waiting item that sees _bLoaded reads _bSuccess at once and then
        // takes the package from the table.
        _bLoaded = true;
    }

    private void AddRef(AssetLoaderMgr mgr)
    {
        // Called with 0 too, since that creates the count entry. regularlyClearAssets walks the
        // counts, so a package without an entry would not be found and unloaded.
        mgr.addAssetbundleRefCount(_taskName, _bAddRef ? 1 : 0);
        if (_bAddRef) _bRefAdded = true;
    }
}
