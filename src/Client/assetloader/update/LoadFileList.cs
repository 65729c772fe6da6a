/*
 * Turns a list of file entries into stored files and one closing report. The constructor starts
 * tasks for entries not yet on disk; the finish handlers check each result, and ordinary bodies go
 * through a background store whose outcome is posted back to the main thread. Both kinds of file
 * meet in Done, which counts names up to the number of entries, or in Error, which ends the list
 * at the first failure. Once _ended is set, later results are ignored. A list can end while its
 * constructor is still running, so a caller must look at IsEnded before keeping it.
 */
using Engine;

namespace assetloader;

/// <summary>
/// Downloads the selected files of one resource version at once: ordinary files into the program-version folder
/// under their versioned names, cache-group files through the cache queue. Files already on disk are counted
/// without a request. It reports once: finished, or the first error after stopping every running download.
/// </summary>
public sealed class LoadFileList
{
    public delegate void LoadFinishedHandler(string version, int count, float totalSize);
    public delegate void LoadErrorHandler(int errorCode);

    /// <summary>
    /// The MD5 text of a zero-length body. It has 29 digits, not 32, because bytes such as 00, 04
    /// and 09 are written without their leading zero.
    /// </summary>
    public const string EmptyMd5Text = "d41d8cd98f0b24e980998ecf8427e";

    public event LoadFinishedHandler? EventFinished;
    public event LoadErrorHandler? EventError;

    public float _totalSize;
    public float _existSize;
    public readonly List<string> _loadedFilesList = new();
    public readonly List<FileMD5Node> _waittingFilesList = new();
    public readonly List<CacheLoadTask> _tasks = new();
    public readonly List<WWWLoadTask> _tasksWWW = new();
    public bool hasCacheFile;
    public string _sVersion;

    private readonly HashSet<string> _done = new(StringComparer.Ordinal);
    /// <summary>
    /// A finish event hands over only the task, so this finds the list entry the task was started
    /// for.
    /// </summary>
    private readonly Dictionary<TaskBase, FileMD5Node> _entryOf = new();
    private readonly string _versionFolder;
    private bool _ended;

    /// <summary>
    /// The files must hold each path once and must not be empty: the list finishes when the number
    /// of distinct names reaches the number of entries, and with no entries nothing would start or
    /// report.
    /// </summary>
    public LoadFileList(List<FileMD5Node> files, string version, string downloadUrl, float totalSize,
        LoadFinishedHandler? finished, LoadErrorHandler? error)
    {
        ArgumentNullException.ThrowIfNull(files);
        _sVersion = version ?? "";
        _totalSize = totalSize;
        if (finished is not null) EventFinished += finished;
        if (error is not null) EventError += error;
        // Filled before the first start, because a file already on disk calls Done from inside the
        // loop and Done compares its count with this one.
        _waittingFilesList.AddRange(files);
        _versionFolder = AssetPathRules.PersistentRoot + "/" + AssetLoaderMgr.LOCAL_PROGRAM_VERSION;
        foreach (var file in files)
        {
            // Error stops only the tasks made so far, so none may be started after it.
            if (_ended) break;
            // The request keeps the letter case of the listed path; only the name on disk is
            // lowercased and versioned. No slash is put after downloadUrl, so it must end with its
            // own.
            string url = (downloadUrl ?? "") + _sVersion + "/" + file._path;
            if (string.IsNullOrEmpty(file._cachegroup)) StartOrdinary(file, url);
            else StartCache(file, url);
        }
    }

    /// <summary>The list has reported, finished or failed.</summary>
    public bool IsEnded => _ended;

    public int LoadedCount => _loadedFilesList.Count;

    /// <summary>
    /// Finished tasks stay in their lists and keep counting, so the sum needs no separate total for
    /// them. With 300 found on disk and one task of 200 at half its progress, the result is 400.
    /// </summary>
    public float getLoadedSize()
    {
        float size = _existSize;
        foreach (var task in _tasks) size += task.getProgress() * task.downloadSize;
        foreach (var task in _tasksWWW) size += task.getProgress() * task.downloadSize;
        return size;
    }

    private void StartOrdinary(FileMD5Node file, string url)
    {
        string versioned = IPath.VersionedFileName(file._path.ToLowerInvariant(), _sVersion, file._md5, false);
        string target = _versionFolder + "/" + versioned;
        if (!AssetPathRules.IsInside(_versionFolder, target))
        {
            Error(1009, "the target of " + file._path + " lies outside the program-version folder");
            return;
        }
        // Store builds this same name for a file without the zero hash, so one stored by an
        // earlier run is found here and costs no request.
        if (File.Exists(target))
        {
            AssetLoaderMgr.Log("load file exist: " + target, 0);
            _existSize += file._size;
            Done(versioned);
            return;
        }
        AssetLoaderMgr.Log("load start normal: " + url, 0);
        var task = new WWWLoadTask(file._path, url, file._md5, true) { downloadSize = file._size };
        _entryOf[task] = file;
        _tasksWWW.Add(task);
        task.EventFinished += OnOrdinaryFinished;
    }

    private void StartCache(FileMD5Node file, string url)
    {
        hasCacheFile = true;
        string root = CacheResourcesManager.CachePersistent;
        string versioned = IPath.VersionedFileName(file._path.ToLowerInvariant(), _sVersion, file._md5, true);
        string target = root + versioned;
        if (!AssetPathRules.IsInside(root, target))
        {
            Error(1009, "the target of " + file._path + " lies outside the cache folder");
            return;
        }
        if (File.Exists(target))
        {
            // Registered although nothing was downloaded, so that the save in Done also covers
            // files found on disk.
            CacheResourcesManager.getInstance()?.AddLoadedFile(file._path, file._md5, file._cachegroup);
            AssetLoaderMgr.Log("load file exist: " + target, 0);
            _existSize += file._size;
            Done(versioned);
            return;
        }
        AssetLoaderMgr.Log("load start cache: " + file._path, 0);
        var task = new CacheLoadTask(file._path, url, file._md5, file._cachegroup, _sVersion, true, 1) { downloadSize = file._size };
        _entryOf[task] = file;
        _tasks.Add(task);
        task.EventFinished += OnCacheFinished;
    }

    private void OnCacheFinished(bool bManual, TaskBase task)
    {
        // Error sets _ended before it stops the tasks, so a finish raised by stopping them goes no
        // further than this line.
        if (bManual || _ended || task is not CacheLoadTask load) return;
        var file = _entryOf[task];
        if (load.errorCode != 0)
        {
            // The listener gets 1006 whatever the task's own code was; that code appears only in
            // the log.
            Error(1006, "the cache file " + file._path + " ended with " + load.errorCode);
            return;
        }
        CacheResourcesManager.getInstance()?.AddLoadedFile(file._path, file._md5, file._cachegroup);
        AssetLoaderMgr.Log("load end cache: " + file._path, 0);
        Done(file._path);
    }

    private void OnOrdinaryFinished(bool bManual, TaskBase task)
    {
        if (bManual || _ended) return;
        var file = _entryOf[task];
        var request = task.GetWebRequest();
        // An empty body is the file only when the list says the file is empty.
        if (request is null || (request.Data.Length == 0 && file._md5 != EmptyMd5Text))
        {
            request?.Dispose();
            Error(1007, "no body for " + file._path);
            return;
        }
        byte[] body = request.Data;
        request.Dispose();
        AssetLoaderMgr.Log("load end normal: " + file._path, 0);
        bool zeroHash = ZeroHashAssetXML.IsZeroHashFile(file._path);
        var player = EnginePlayer.Current;
        // The hash and the write run off the main thread so a frame never waits for the disk; the outcome comes
        // back through the main-thread queue.
        _ = Task.Run(() => Store(file, body, zeroHash)).ContinueWith(work =>
        {
            // An exception that escapes Store counts as a write failure, 1010; otherwise the code
            // and text Store returned pass through.
            var (code, failure) = work.IsCompletedSuccessfully ? work.Result : (1010, "LoadFileList WriteFileError msg : " + work.Exception?.GetBaseException().Message);
            // A store that ends after its player has gone reports to no later player.
            MainThread.Post(() =>
            {
                if (ReferenceEquals(EnginePlayer.Current, player)) AfterStore(file, code, failure);
            });
        }, TaskScheduler.Default);
    }

    private void AfterStore(FileMD5Node file, int code, string failure)
    {
        // Logged before the _ended test, so a failed store is still on record when the list has
        // ended meanwhile.
        if (failure.Length > 0) AssetLoaderMgr.Log(failure, 1);
        if (_ended) return;
        if (code != 0)
        {
            Error(code, "the file " + file._path + " was not stored");
            return;
        }
        Done(file._path);
    }

    /// <summary>
    /// Runs on a worker thread, so it changes no field of the list and returns its outcome for
    /// AfterStore to act on. The hash comes first: a body that neither matches nor is waived is
    /// never written.
    /// </summary>
    private (int Code, string Failure) Store(FileMD5Node file, byte[] body, bool zeroHash)
    {
        string computed = Md5Text.Of(body);
        if (computed != file._md5 && !IsWaivedTable(file._path, body))
            return (1008, "LoadFileList: the MD5 text of " + file._path + " is " + computed + ", not " + file._md5);
        string final, temporary;
        if (zeroHash)
        {
            // A file with the zero hash keeps its listed name, so its versions share one target.
            // For ui.xml the temporary is ui.xmltemp.
            final = _versionFolder + "/" + file._path;
            temporary = final + "temp";
        }
        else
        {
            string lower = file._path.ToLowerInvariant();
            final = _versionFolder + "/" + IPath.VersionedFileName(lower, _sVersion, file._md5, false);
            // The temporary lies in the folder of the final file and is named by the MD5 text: for
            // Main.XML with MD5 text M it is M.xml.
            temporary = Path.Combine(Path.GetDirectoryName(final)!, file._md5 + Path.GetExtension(lower));
        }
        if (!AssetPathRules.IsInside(_versionFolder, final) || !AssetPathRules.IsInside(_versionFolder, temporary))
            return (1009, "LoadFileList WriteFileError msg : " + file._path + " lies outside the program-version folder");
        int code = Write(body, final, temporary, out string failure);
        return (code, failure);
    }

    /// <summary>The delivered path table is stored despite its MD5 text when its last version is 1000 or more.</summary>
    private static bool IsWaivedTable(string path, byte[] body)
    {
        if (!path.Contains(IPath.PersistentPathsInfoName, StringComparison.Ordinal)) return false;
        var root = AssetPathRules.ParseXml(System.Text.Encoding.UTF8.GetString(body), IPath.PersistentPathsInfoName);
        // Only the last child decides: an id of 1003 there waives the mismatch, 999 does not, and
        // a table without children is not waived.
        string? id = root?.Elements().LastOrDefault() is { } last ? AssetPathRules.Attr(last, "id") : null;
        return AssetPathRules.TryParseDecimal(id, out int version) && version >= 1000;
    }

    private static int Write(byte[] body, string final, string temporary, out string failure)
    {
        // The failed step chooses the code, and the numbers must agree with VersionData.ErrorCode,
        // to which the listener there casts them.
        var step = StagedFile.Write(body, final, temporary, out string error);
        failure = step == StagedFile.Failure.None ? "" : "LoadFileList WriteFileError msg : " + error;
        return step switch
        {
            StagedFile.Failure.None => 0,
            StagedFile.Failure.Create => 1009,
            StagedFile.Failure.Write => 1010,
            _ => 1011,
        };
    }

    private void Done(string name)
    {
        if (_ended || !_done.Add(name)) return;
        _loadedFilesList.Add(name);
        if (_loadedFilesList.Count < _waittingFilesList.Count) return;
        _ended = true;
        // Saved before the report, since the listener may record the version as complete and start
        // the next list before it returns.
        if (hasCacheFile) CacheResourcesManager.getInstance()?.ToSaveCacheFileMd5();
        // The size reported is the one given to the constructor, not a measured one. An exception
        // from the listener is logged and does not reach the code that called Done.
        try { EventFinished?.Invoke(_sVersion, _loadedFilesList.Count, _totalSize); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void Error(int code, string why)
    {
        if (_ended) return;
        _ended = true;
        AssetLoaderMgr.Log("LoadFileList " + _sVersion + " error " + code + ": " + why, 1);
        foreach (var task in _tasks) task.stop();
        foreach (var task in _tasksWWW) task.stop();
        try { EventError?.Invoke(code); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
