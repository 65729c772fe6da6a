/*
 * Downloads, tracks and deletes cache files by named group. StartLoad skips the files already
 * present, creates a CacheLoadTask for each of the rest, stores their number and only then starts
 * them. LoadCallback counts the reports, and the one that reaches that number ends the pass, sets
 * the group's flag and calls back. The _dicLoad counters and callbacks share the lower-case group
 * name as their key. ToSaveCacheFileMd5 only raises needSaveLoadedFlag, and OnFrame does the
 * actual save. DeleteGroup reaches a running pass through a false flag, which LoadCallback turns
 * into code 98.
 */
using System.Text.RegularExpressions;
using Engine;

namespace assetloader;

// Group passes: download every file of a group not yet on disk, then flag the group complete and write the record.
public partial class CacheResourcesManager
{
    public const string BackgroundGroup = "unusefull";

    /// <summary>
    /// Matches a version, an underscore, 16 to 32 lower-case hex digits and an optional extension.
    /// The delete passes remove only names of this form, so anything else in a folder survives,
    /// including the temporary files of CacheLoadTask, which have no version prefix.
    /// </summary>
    private static readonly Regex VersionedName = new(@"^[0-9]+_[0-9a-f]{16,32}(\.[A-Za-z0-9]+)?$", RegexOptions.CultureInvariant);

    /// <summary>
    /// An entry exists from the start of a pass until its last report, so the presence of the key,
    /// not the content of the list, means that a pass is running.
    /// </summary>
    internal readonly Dictionary<string, List<CacheLoadTask>> _dicLoading = new(StringComparer.Ordinal);
    /// <summary>
    /// Number of tasks started by the latest pass. It and the two counters below outlive the pass,
    /// so getProgress can still tell 1 from -2 afterwards; the next StartLoad that has paths to
    /// check resets them.
    /// </summary>
    internal readonly Dictionary<string, int> _dicLoadCount = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, int> _dicLoadCompleteCount = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, int> _dicLoadCallbackCount = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the last non-zero code of the pass, since a later failure overwrites an earlier one;
    /// no entry means no failure so far.
    /// </summary>
    internal readonly Dictionary<string, int> _dicLoadErrorCode = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Action<int>?> _dicLoadCallback = new(StringComparer.Ordinal);
    public bool needSaveLoadedFlag;
    public static readonly bool bEditor;

    public bool IsGroupLoaded(string key)
    {
        // The flags come from the saved record, so the record is loaded on first use; without
        // that, a group finished in an earlier run would look unknown.
        if (!bInit) LoadCacheFileMd5();
        return key is not null && _dicLoadedGroup.TryGetValue(key.ToLowerInvariant(), out bool done) && done;
    }

    public bool IsLoading(string key)
    {
        bool loading = key is not null && _dicLoading.ContainsKey(key);
        AssetLoaderMgr.Log("SubPackage IsLoading  key = " + key + (loading ? ",  true" : ",  false"), 0);
        return loading;
    }

    /// <summary>The cache folder holds the versioned file of the path with that version and MD5 text (by existence alone).</summary>
    public static bool IsVersionDownload(string path, string md5, string version)
    {
        if (string.IsNullOrEmpty(path)) return false;
        // Lower-cases the path and turns an empty version into 0, just as CacheLoadTask.Files
        // does, so both arrive at the same name. The content is not hashed again here.
        string file = CachePersistent + IPath.VersionedFileName(path.ToLowerInvariant(), string.IsNullOrEmpty(version) ? "0" : version, md5 ?? "", true);
        return File.Exists(file);
    }

    public void AddLoadedFile(string path, string md5, string group) => _dicLoadedFileMd5[path] = md5 ?? "";

    public void ToSaveCacheFileMd5() => needSaveLoadedFlag = true;

    public static void Init()
    {
        EngineLog.Information("DownloadHttpAssetBundle reset.");
        createInstance();
    }

    /// <summary>Empties the path list of a group the tables name; the group stays known.</summary>
    public void ClearCache(string key)
    {
        // The list is emptied in place. Afterwards StartLoad has nothing to fetch and calls back
        // with 0 at once, and GetStateByKey gives 3 unless a pass is running.
        if (key is not null && _dicFileList.TryGetValue(key.ToLowerInvariant(), out var list)) list.Clear();
    }

    /// <summary>0 a group the tables do not name, 1 a file missing on disk, 2 a pass running, 3 every file present.</summary>
    public int GetStateByKey(string key)
    {
        string group = key?.ToLowerInvariant() ?? "";
        if (!_dicFileList.TryGetValue(group, out var paths))
        {
            AssetLoaderMgr.Log("SubPackage GetStateByKey  key = " + key + ",  state=0", 0);
            return 0;
        }
        // Tested before the disk, because during a pass some files are still missing and the loop
        // below would answer 1.
        if (_dicLoading.ContainsKey(group))
        {
            AssetLoaderMgr.Log("SubPackage GetStateByKey  key = " + key + ",  state=2", 0);
            return 2;
        }
        var registry = AssetLoaderMgr._objPathData;
        foreach (string path in paths)
        {
            // An empty version is fine here, as IsVersionDownload reads it as 0. A group with an
            // empty list skips the loop and counts as present.
            string version = registry?.RecordOf(path).sourceVersion ?? "";
            if (!IsVersionDownload(path, _dicNewestFileMd5.GetValueOrDefault(path, ""), version)) return 1;
        }
        AssetLoaderMgr.Log("SubPackage GetStateByKey  key = " + key + ",  state=3", 0);
        return 3;
    }

    /// <summary>
    /// -1 without a pass; 1 when every download of the pass succeeded, -2 when all reported and some failed; else the
    /// share of the group's files found on disk or reported.
    /// </summary>
    public float getProgress(string key)
    {
        string group = key?.ToLowerInvariant() ?? "";
        if (!_dicLoadCount.TryGetValue(group, out int started) || !_dicFileList.TryGetValue(group, out var paths)) return -1f;
        int reported = _dicLoadCallbackCount.GetValueOrDefault(group);
        // Also covers a pass that found every file on disk: 0 reported of 0 started, with 0
        // completed, gives 1.
        if (reported >= started) return _dicLoadCompleteCount.GetValueOrDefault(group) == started ? 1f : -2f;
        int total = paths.Count;
        // Files not started were already on disk, so they count as done. With 10 files, 4 started
        // and 1 reported, the result is (10 - 4 + 1) / 10 = 0.7. A failed download counts as
        // reported too. The total can be 0 if ClearCache ran during the pass.
        return total == 0 ? 1f : (float)(total - started + reported) / total;
    }

    // The queue's pauses, for callers that know only the groups.
    public void PauseHigh() => TaskCacheManager.getInstance()?.PauseHigh();
    public void PauseLow() => TaskCacheManager.getInstance()?.PauseLow();
    public void ContinueLow() => TaskCacheManager.getInstance()?.ContinueLow();
    public bool IsPauseLow() => TaskCacheManager.getInstance()?.IsPauseLow() ?? false;
    public bool IsPauseAll() => TaskCacheManager.getInstance()?.IsPauseHigh() ?? false;

    public void ContinueAll()
    {
        var queue = TaskCacheManager.getInstance();
        queue?.ContinueHigh();
        queue?.ContinueLow();
    }

    /// <summary>
    /// Hands out the live dictionary, not a copy, so callers see later changes and should not
    /// enumerate it across calls that alter the record.
    /// </summary>
    public IReadOnlyDictionary<string, string> GetAllLoadedFileMd5() => _dicLoadedFileMd5;

    public IReadOnlyDictionary<string, bool> GetAllLoadedGroup() => _dicLoadedGroup;

    protected override void OnFrame()
    {
        // A request made before the record is loaded stays pending. Several requests within one
        // frame lead to a single save.
        if (!bInit || !needSaveLoadedFlag) return;
        // Cleared before the call, so a request raised during the save is kept for the next frame
        // and a failing save is not repeated every frame.
        needSaveLoadedFlag = false;
        try { funcSaveXml?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>
    /// Null throws, and a group the tables do not name is only logged, without calling
    /// downloadComplete. When the list is empty or every file is on disk, downloadComplete runs
    /// before this method returns, so callers must be ready for that.
    /// </summary>
    public void StartLoad(string key, Action<int>? downloadComplete = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = key.ToLowerInvariant();
        int queue = key == BackgroundGroup ? 2 : 1;
        if (!_dicFileList.TryGetValue(key, out var paths))
        {
            EngineLog.Error("SubPackage not found key: " + key);
            return;
        }
        if (paths.Count == 0)
        {
            downloadComplete?.Invoke(0);
            return;
        }
        if (!bInit) LoadCacheFileMd5();
        _dicLoadCount[key] = 0;
        _dicLoadCompleteCount[key] = 0;
        _dicLoadCallbackCount[key] = 0;
        _dicLoadErrorCode.Remove(key);
        var running = new List<CacheLoadTask>();
        _dicLoading[key] = running;
        _dicLoadCallback[key] = downloadComplete;
        var registry = AssetLoaderMgr._objPathData;
        var created = new List<CacheLoadTask>();
        foreach (string path in paths)
        {
            string md5 = _dicNewestFileMd5.TryGetValue(path, out var m) ? m : "";
            // Uses the same 0 for a missing version as CacheLoadTask, so the file looked for here
            // is the one a task would write.
            string version = registry?.RecordOf(path).sourceVersion is { Length: > 0 } v ? v : "0";
            if (IsVersionDownload(path, md5, version))
            {
                // A file found on disk goes into the record as well, which restores entries the
                // record lacks.
                AddLoadedFile(path, md5, key);
                AssetLoaderMgr.Log("SubPackage StartLoad  file exist = " + key + ",  file = " + path, 0);
                continue;
            }
            string url = registry?.urlForWWW(path, AssetLocationKind.Cache) ?? "";
            // Created with false for bAutoStart so that LoadCallback is attached before the task
            // can finish. The lower-case key becomes _sGroup, by which LoadCallback finds the
            // counters.
            var task = new CacheLoadTask(path, url, md5, key, version, false, queue);
            AssetLoaderMgr.Log("SubPackage StartLoad  key = " + key + ",  file = " + url, 0);
            task.EventFinished += LoadCallback;
            running.Add(task);
            created.Add(task);
        }
        _dicLoadCount[key] = created.Count;
        if (created.Count == 0)
        {
            _dicLoadedGroup[key] = true;
            _dicLoading.Remove(key);
            ToSaveCacheFileMd5();
            downloadComplete?.Invoke(0);
            return;
        }
        // Started only once the count is known, so a task that ends at once cannot complete the pass early.
        foreach (var task in created) task.start();
    }

    /// <summary>
    /// Called once for each finished task. With three tasks ending in codes 0, 2 and 0, the third
    /// call finds 3 reported of 3, the completed count is 2, the callback receives 2 and
    /// getProgress then gives -2.
    /// </summary>
    public void LoadCallback(bool bManual, TaskBase task)
    {
        if (task is not CacheLoadTask load) return;
        string key = load._sGroup;
        int reported = _dicLoadCallbackCount.GetValueOrDefault(key) + 1;
        _dicLoadCallbackCount[key] = reported;
        // A task stopped before its file was written must not be recorded as on disk.
        if (bManual && !load._bSuccess && load.errorCode == 0) load.errorCode = 1;
        // Only a stored false, as DeleteGroup leaves it, gives 98; a group with no entry passes.
        // The code replaces even a success, which keeps AddLoadedFile from putting back a path
        // that DeleteGroup has dropped.
        if (_dicLoadedGroup.TryGetValue(key, out bool flag) && !flag) load.errorCode = 98;
        if (load.errorCode != 0) _dicLoadErrorCode[key] = load.errorCode;
        else
        {
            _dicLoadCompleteCount[key] = _dicLoadCompleteCount.GetValueOrDefault(key) + 1;
            AddLoadedFile(load._taskName, load._sMD5, key);
        }
        int started = _dicLoadCount.GetValueOrDefault(key);
        AssetLoaderMgr.Log("SubPackage LoadCallback  count = " + started + ",  loadCount = " + reported, 0);
        if (reported != started) return;
        _dicLoadedGroup[key] = true;
        ToSaveCacheFileMd5();
        // The pass is closed and its callback removed before the callback runs. The callback may
        // therefore start the same group again without its new entries being removed here.
        _dicLoading.Remove(key);
        var callback = _dicLoadCallback.GetValueOrDefault(key);
        _dicLoadCallback.Remove(key);
        int result = _dicLoadErrorCode.TryGetValue(key, out int code) ? code : 0;
        try { callback?.Invoke(result); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>
    /// Deletes the versioned files of the group's paths from the cache folder, clears its flag (a running pass then
    /// reports 98) and drops its paths from the record.
    /// </summary>
    public void DeleteGroup(string key)
    {
        if (key is null) return;
        key = key.ToLowerInvariant();
        if (!_dicFileList.TryGetValue(key, out var paths)) return;
        if (!bInit) LoadCacheFileMd5();
        string root = CachePersistent;
        foreach (string path in paths)
        {
            // Dropped before the path checks, so a path that is skipped below still leaves the
            // record.
            _dicLoadedFileMd5.Remove(path);
            if (!AssetPathRules.IsSafeRelativePath(path)) continue;
            string lower = path.ToLowerInvariant();
            int dot = lower.LastIndexOf('.');
            // The folder of a path is the path without its extension: ui/main.ab keeps its
            // versioned copies in ui/main under the root. Only files directly in that folder are
            // looked at.
            string folder = root + (dot < 0 ? lower : lower[..dot]);
            if (!AssetPathRules.IsInside(root, folder) || !Directory.Exists(folder)) continue;
            try
            {
                foreach (string file in Directory.GetFiles(folder))
                {
                    if (!VersionedName.IsMatch(Path.GetFileName(file)) || !AssetPathRules.IsInside(root, file)) continue;
                    // Clears a read-only attribute, which would make the delete fail on Windows.
                    File.SetAttributes(file, FileAttributes.Normal);
                    File.Delete(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A locked or protected file ends the work on this path only; the loop goes on
                // with the next one.
                AssetLoaderMgr.Log("DeleteGroup " + key + " could not delete " + path + ": " + e.Message, 1);
            }
        }
        // Stored as false and not removed, because LoadCallback tells a deleted group from an
        // unknown one by this value.
        _dicLoadedGroup[key] = false;
        ToSaveCacheFileMd5();
    }

    /// <summary>
    /// Deletes, for every listed cache path, the versioned copies in its folder other than the one of its newest
    /// version and MD5 text; a record entry of a deleted copy goes too.
    /// </summary>
    public void DeleteUsedFiles()
    {
        if (!bInit) LoadCacheFileMd5();
        string root = CachePersistent;
        var registry = AssetLoaderMgr._objPathData;
        bool changed = false;
        // A path may be listed in several groups, and Distinct has its folder scanned only once.
        foreach (string path in _dicFileList.Values.SelectMany(p => p).Distinct(StringComparer.Ordinal))
        {
            if (!AssetPathRules.IsSafeRelativePath(path)) continue;
            string md5 = _dicNewestFileMd5.GetValueOrDefault(path, "");
            string version = registry?.RecordOf(path).sourceVersion is { Length: > 0 } v ? v : "0";
            string lower = path.ToLowerInvariant();
            // Only the file name is kept, for comparison with the names in the folder. It is built
            // from the same version and MD5 text that StartLoad uses, so a copy StartLoad would
            // accept is not deleted.
            string newest = Path.GetFileName(IPath.VersionedFileName(lower, version, md5, true));
            int dot = lower.LastIndexOf('.');
            string folder = root + (dot < 0 ? lower : lower[..dot]);
            if (!AssetPathRules.IsInside(root, folder) || !Directory.Exists(folder)) continue;
            try
            {
                foreach (string file in Directory.GetFiles(folder))
                {
                    string name = Path.GetFileName(file);
                    if (name == newest || !VersionedName.IsMatch(name) || !AssetPathRules.IsInside(root, file)) continue;
                    File.SetAttributes(file, FileAttributes.Normal);
                    File.Delete(file);
                    AssetLoaderMgr.Log("SubPackage DeleteUsedFiles  file = " + file, 0);
                    string stem = Path.GetFileNameWithoutExtension(name);
                    // The part of the stem after the first underscore is the MD5 text, so 12_
                    // followed by 32 hex digits yields those digits. The record entry goes only if
                    // it names that same text.
                    if (_dicLoadedFileMd5.TryGetValue(path, out var kept) && kept == stem[(stem.IndexOf('_') + 1)..])
                    {
                        _dicLoadedFileMd5.Remove(path);
                        changed = true;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AssetLoaderMgr.Log("DeleteUsedFiles could not delete in " + folder + ": " + e.Message, 1);
            }
        }
        if (changed) ToSaveCacheFileMd5();
    }

    /// <summary>
    /// Each other group gets the full treatment of DeleteGroup, including the false flag, so their
    /// running passes end with 98. The key is compared in lower case.
    /// </summary>
    public void DeleteAllGroupExcept(string key)
    {
        string keep = key?.ToLowerInvariant() ?? "";
        foreach (string group in _dicFileList.Keys.ToList())
            if (group != keep) DeleteGroup(group);
    }
}
