/*
 * Finds out whether the program or its resources are out of date and brings the resources up to
 * the newest published version. The constructor requests the version file; its handler either ends
 * the check or has Decide choose the pending resource versions, whose file lists are then fetched
 * one by one and merged into _downloadFilesList. When the lists are merged and StartUpdateVersion
 * has been called, in either order, DownloadVersion works through the merged list, one
 * LoadFileList per version that has files to fetch. Progress and outcome are kept in _versionType
 * and _errorCode, and Fail can change only a check that is Checking or Inner.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Engine;

namespace assetloader;

// One update check: the version file, the file lists of the pending resource versions and their downloads.
public partial class VersionData
{
    /// <summary>
    /// Checking leads to one of the other values. Inner means that the file lists are merged and
    /// resource versions are pending; it turns into None when the last of them is recorded, or into
    /// Error.
    /// </summary>
    public enum VersionType
    {
        Checking = 0,
        None = 1,
        Program = 2,
        Inner = 3,
        Error = 4,
    }

    /// <summary>
    /// The values 1006 to 1011 are also the plain numbers LoadFileList reports, which
    /// DownloadVersion casts to this type, so both places must change together. No error is 1000,
    /// not 0.
    /// </summary>
    public enum ErrorCode
    {
        None = 1000,
        DownLoadVersionXMLFailed = 1001,
        ParseVersionXMLFailed = 1002,
        DownLoadFileListXMLFailed = 1003,
        ParseFileListXMLFailed = 1004,
        NotFoundVersion = 1005,
        DownLoaAssetBundleFailed = 1006,
        DownLoadFileFailed = 1007,
        DownLoadFileMD5Error = 1008,
        CreateFileFailed = 1009,
        WriteFileFailed = 1010,
        RenameFileFailed = 1011,
    }

    public const string ProgressVersionKey = "ProgressVersion";
    public const string FileListName = "filespath.xml";

    /// <summary>
    /// Groups of one to nine digits joined by dots, so each group fits an int: 1.0.12 matches,
    /// while v1.0 and 1..2 do not.
    /// </summary>
    private static readonly Regex ProgramVersionText = new(@"^[0-9]{1,9}(\.[0-9]{1,9})*$", RegexOptions.CultureInvariant);
    private static readonly Regex ResourceVersionText = new(@"^[0-9]{1,9}$", RegexOptions.CultureInvariant);

    public static string _strPackageSize = "50.0";
    public static string _toLoadProgramVersion = "1.0.1";
    /// <summary>
    /// The sum of the merged file sizes. The value -1 means that no file has been added yet, which
    /// differs from a sum of 0.
    /// </summary>
    public static float _realTotalSize = -1;
    public static string _defaultProgressVersion = "1.0.0";
    public static string _strShowVersion = "1.0.0";
    public static bool _versionChecked;

    public string _strVersionXMLUrl = "";
    public string _strDownloadUrl = "";
    public string _sCurVersion = "";
    public VersionType _versionType = VersionType.Checking;
    public ErrorCode _errorCode = ErrorCode.None;
    public readonly List<VersionNode> _listVersionList = new();
    public readonly List<VersionNode> _waitingList = new();
    /// <summary>
    /// Index into _waitingList of the version whose file list is being fetched; it moves on only
    /// after that list has been merged.
    /// </summary>
    public int curWaiting;
    /// <summary>
    /// One flat list for all pending versions, each opened by its marker: marker 1001, its files,
    /// marker 1002, its files.
    /// </summary>
    public readonly List<FileMD5Node> _downloadFilesList = new();
    /// <summary>
    /// The next entry of _downloadFilesList to read. It only moves forward and keeps its place from
    /// one version's download to the next.
    /// </summary>
    public int _downloadIndex;
    public int _totalDownloadFile;
    public int _loadedCount;
    public float _loadedTotalSize;
    public LoadFileList? _loadVersionFiles;
    public bool _isAllFileListReady;
    public bool _isSureToUpdateVersion;
    private bool _downloadStarted;

    private static void ResetCheckStatics()
    {
        _strPackageSize = "50.0";
        _toLoadProgramVersion = "1.0.1";
        _realTotalSize = -1;
        _strShowVersion = "1.0.0";
        _versionChecked = false;
    }

    /// <summary>Starts the check at once: the version file is requested on a later frame.</summary>
    public VersionData()
    {
        string time = TimeText();
        _strVersionXMLUrl = AssetLoaderMgr.VersionXMLUrl + "?p=" + time;
        // Ends with a slash because the resource version is appended directly, both for the file
        // lists and for the files.
        _strDownloadUrl = AssetLoaderMgr.VersionDownloadUrl + AssetLoaderMgr.LOCAL_PROGRAM_VERSION + "/";
        _realTotalSize = -1;
        var task = new WWWLoadTask("", _strVersionXMLUrl, "", true);
        task.EventFinished += OnVersionFile;
    }

    public VersionType VersionTypeToUpdate => _versionType;
    public VersionType GetUpdateVersionType() => _versionType;
    public ErrorCode ErrorCodeData => _errorCode;

    /// <summary>Seconds since 1 January 1970 in local time, with fraction: the query that defeats caches.</summary>
    public static string TimeText() =>
        (DateTime.Now - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)).TotalSeconds.ToString(CultureInfo.InvariantCulture);

    public static void SaveLocalVersion(string version) => StoredSettings.SetString(SourceVersionKey, version ?? _defaultSourceVersion);

    public static string GeProgressVersion() => StoredSettings.GetString(ProgressVersionKey, _defaultProgressVersion);

    /// <summary>
    /// Records the program version whose resources persistent storage holds; on a change the resource version
    /// starts again from "1000" and the old program version's folder goes.
    /// </summary>
    public static void SaveProgressVersion(string version)
    {
        if (version == GeProgressVersion()) return;
        // Read again with an empty default to tell a stored version from none. With nothing
        // stored, GeProgressVersion answers 1.0.0, so a change to 1.0.1 gets this far although
        // there is no old folder to delete.
        string old = StoredSettings.GetString(ProgressVersionKey, "");
        SaveLocalVersion("1000");
        StoredSettings.SetString(ProgressVersionKey, version);
        // Both settings are already stored here, so a refused or failed deletion leaves the old
        // folder behind but does not hold back the version change.
        if (old.Length == 0) return;
        string root = AssetPathRules.PersistentRoot;
        string folder = root + "/" + old;
        // The stored text becomes a folder to delete recursively: only a plain version naming a direct child.
        if (!ProgramVersionText.IsMatch(old) || !IsDirectChild(root, folder))
        {
            EngineLog.Warning("Delete Old Persistent Folder " + old + " refused");
            return;
        }
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Delete Old Persistent Folder " + old + " Failed.  Exception=" + e.Message);
        }
    }

    private static bool IsDirectChild(string root, string folder)
    {
        try
        {
            // Both paths are resolved before they are compared, so a name with parent steps shows
            // its real parent. A path without a parent gives an empty text, which does not equal
            // the root.
            string parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder))) ?? "";
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) == parent;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    public static bool IsReviewingTime() => DateTime.Now < new DateTime(2017, 10, 12, 23, 59, 0, DateTimeKind.Local);

    public float GetUpdateVersionSize() => _realTotalSize / 1000f;

    /// <summary>
    /// The result is a fraction, not a percentage: with a total of 1000, finished versions of 400
    /// and a running list at 300 it is 0.7. With no running list it is 1 only when the finished
    /// sizes equal the total, else 0.
    /// </summary>
    public float GetUpdatePercent()
    {
        if (_realTotalSize <= 0) return 0f;
        if (_loadVersionFiles is null) return _loadedTotalSize == _realTotalSize ? 1f : 0f;
        return (_loadedTotalSize + _loadVersionFiles.getLoadedSize()) / _realTotalSize;
    }

    public string GetDownloadingVersion() => _sCurVersion;

    /// <summary>The player agreed: the download starts now, or as soon as every file list is merged.</summary>
    public void StartUpdateVersion()
    {
        // The call may come while the lists are still being fetched; the flag is kept and
        // OnFileList starts the download after the last merge.
        _isSureToUpdateVersion = true;
        if (_isAllFileListReady && _versionType == VersionType.Inner) BeginDownload();
    }

    private void BeginDownload()
    {
        // A second start would run another pass over the same _downloadIndex beside the first, so
        // later calls do nothing.
        if (_downloadStarted) return;
        _downloadStarted = true;
        DownloadVersion();
    }

    private void Fail(ErrorCode code, string why)
    {
        // A settled check keeps its result: the first failure keeps its code, and a late one
        // cannot undo None or Program.
        if (_versionType is VersionType.Error or VersionType.None or VersionType.Program) return;
        AssetLoaderMgr.Log("VersionData error " + (int)code + " " + code + ": " + why, 1);
        _errorCode = code;
        _versionType = VersionType.Error;
    }

    private void OnVersionFile(bool bManual, TaskBase task)
    {
        if (bManual) return;
        var request = task.GetWebRequest();
        if (request is null || request.Data.Length == 0)
        {
            request?.Dispose();
            Fail(ErrorCode.DownLoadVersionXMLFailed, "no version file from " + sdk.TrustedAddress.ForLog(_strVersionXMLUrl));
            return;
        }
        string text = request.Text;
        request.Dispose();
        if (!ParseVersionFile(text)) return;
        if (_versionType == VersionType.Checking) Decide();
    }

    /// <summary>Reads the whole document before any effect; false when the check ended on it.</summary>
    private bool ParseVersionFile(string text)
    {
        var root = AssetPathRules.ParseXml(text, "The version file");
        if (root is null)
        {
            Fail(ErrorCode.ParseVersionXMLFailed, "the version file is not well-formed");
            return false;
        }
        var program = root.Element("programVersion");
        // A well-formed file without this element is an answer, not an error: the version list
        // stays empty and Decide ends the check with None.
        if (program is null) return true;
        string version = AssetPathRules.Attr(program, "version") ?? "";
        if (!ProgramVersionText.IsMatch(version))
        {
            Fail(ErrorCode.ParseVersionXMLFailed, "the program version \"" + version + "\" is not a version");
            return false;
        }
        // Gathered apart from _listVersionList, which is changed only after the comparison below.
        // A bad program version ends the check, while a bad resource version costs only its own
        // entry.
        var entries = new List<VersionNode>();
        foreach (var child in program.Elements())
        {
            string resource = AssetPathRules.Attr(child, "version") ?? "";
            if (!ResourceVersionText.IsMatch(resource))
            {
                AssetLoaderMgr.Log("VersionData refused the resource version \"" + resource + "\" of the version file", 1);
                continue;
            }
            entries.Add(new VersionNode { _strVersion = resource, _fSize = Number(child, "size"), _fIgnorSize = Number(child, "ignorSize") });
        }

        if (AssetPathRules.Attr(program, "showVersion") is { } show) _strShowVersion = show;
        if (AssetPathRules.Attr(program, "reviewingVersion") is { Length: > 0 } reviewing) _strReViewingVersion = reviewing;
        if (AssetPathRules.Attr(program, "size") is { Length: > 0 } size) _strPackageSize = size;
        // Negative means that the running program is older than the published one. Resource
        // versions do not matter then, so the check ends with Program and false keeps Decide from
        // running.
        int order = CompareProgramVersion(AssetLoaderMgr.LOCAL_PROGRAM_VERSION, version);
        if (order < 0)
        {
            _toLoadProgramVersion = version;
            _versionType = VersionType.Program;
            return false;
        }
        SaveProgressVersion(version);
        _listVersionList.Clear();
        // The entries belong to the published program version. A running program newer than that
        // gets an empty list, and Decide then ends with None.
        if (order == 0) _listVersionList.AddRange(entries);
        return true;
    }

    /// <summary>
    /// A missing or unreadable number counts as 0. The invariant culture makes 12.5 read the same
    /// whatever decimal sign the player's system uses.
    /// </summary>
    private static float Number(XElement element, string name) =>
        float.TryParse(AssetPathRules.Attr(element, name), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    private void Decide()
    {
        if (_listVersionList.Count == 0)
        {
            _versionType = VersionType.None;
            SaveLocalVersion("1000");
            return;
        }
        string local = GetLocalVersion();
        // A local version above the built-in one relies on downloaded files, which need the path
        // table in persistent storage. Without the table the built-in version counts again: with
        // 1000 built in and 1003 stored, versions 1001 to 1003 become pending once more.
        if (CompareVersion(local, AssetLoaderMgr.LOCAL_SOURCE_VERSION) > 0)
        {
            string? table = AssetLoaderMgr.RealPathInPersistent(IPath.PersistentPathsInfoName, false);
            EngineLog.Information(IPath.PersistentPathsInfoName + " Path = " + table);
            if (string.IsNullOrEmpty(table) || !File.Exists(table))
            {
                SaveLocalVersion(AssetLoaderMgr.LOCAL_SOURCE_VERSION);
                local = AssetLoaderMgr.LOCAL_SOURCE_VERSION;
            }
        }
        _waitingList.Clear();
        // The order of the version file is kept, and it matters because later lists replace
        // entries of earlier ones. With local version 1001 and 1000 to 1003 published, 1002 and
        // 1003 are left waiting.
        foreach (var node in _listVersionList)
            if (CompareVersion(local, node._strVersion) < 0) _waitingList.Add(node);
        if (_waitingList.Count == 0)
        {
            _versionType = VersionType.None;
            return;
        }
        _downloadFilesList.Clear();
        curWaiting = 0;
        _totalDownloadFile = 0;
        FetchFileList();
    }

    private void FetchFileList()
    {
        // One request at a time: OnFileList asks for the next list only after merging this one, so
        // the lists are merged in waiting order.
        string version = _waitingList[curWaiting]._strVersion;
        var task = new WWWLoadTask("", _strDownloadUrl + version + "/" + FileListName + "?p=" + TimeText(), "", true);
        task.EventFinished += OnFileList;
    }

    private void OnFileList(bool bManual, TaskBase task)
    {
        if (bManual || _versionType != VersionType.Checking) return;
        var request = task.GetWebRequest();
        string version = _waitingList[curWaiting]._strVersion;
        if (request is null || request.Data.Length == 0 || !task._bSuccess)
        {
            request?.Dispose();
            Fail(ErrorCode.DownLoadFileListXMLFailed, "no file list of " + version);
            return;
        }
        string text = request.Text;
        request.Dispose();
        if (!MergeFileList(version, text)) return;
        curWaiting++;
        if (curWaiting < _waitingList.Count)
        {
            FetchFileList();
            return;
        }
        // Set before the download starts, because that can finish within the call when the files
        // are already on disk; setting it afterwards would overwrite the None of a finished check.
        _versionType = VersionType.Inner;
        _isAllFileListReady = true;
        if (_isSureToUpdateVersion) BeginDownload();
    }

    /// <summary>Reads the whole list before any effect; refused entries are logged and skipped.</summary>
    private bool MergeFileList(string version, string text)
    {
        var root = AssetPathRules.ParseXml(text, "The file list of " + version);
        if (root is null)
        {
            Fail(ErrorCode.ParseFileListXMLFailed, "the file list of " + version + " is not well-formed");
            return false;
        }
        var files = new List<FileMD5Node>();
        foreach (var element in root.Elements())
        {
            string name = AssetPathRules.Attr(element, "name") ?? "";
            string md5 = AssetPathRules.Attr(element, "md5") ?? "";
            if (!IsPlainName(name) || !Md5Text.IsMd5Text(md5))
            {
                AssetLoaderMgr.Log("VersionData refused the entry of " + version + ": name \"" + name + "\", md5 \"" + md5 + "\"", 1);
                continue;
            }
            files.Add(new FileMD5Node
            {
                _path = name,
                _md5 = md5,
                _cachegroup = AssetPathRules.Attr(element, "cachegroup") ?? "",
                _size = Number(element, "size"),
            });
        }

        // Added even when the list yields no files, so that DownloadVersion still meets the
        // version and records it.
        _downloadFilesList.Add(FileMD5Node.Marker(version));
        foreach (var file in files)
        {
            // The first file replaces the -1 instead of being added to it: sizes of 300 and 200
            // give 300 and then 500.
            _realTotalSize = _realTotalSize < 0 ? file._size : _realTotalSize + file._size;
            // A path listed again is fetched once, under the later version. If it has size 100 in
            // 1001 and 120 in 1002, the total goes from 100 to 220 and back to 120, and the
            // earlier entry is removed. This also gives LoadFileList the distinct paths it needs.
            int earlier = _downloadFilesList.FindIndex(f => !f.IsMarker && f._path == file._path);
            if (earlier >= 0)
            {
                _realTotalSize -= _downloadFilesList[earlier]._size;
                _totalDownloadFile--;
                _downloadFilesList.RemoveAt(earlier);
            }
            _downloadFilesList.Add(file);
            _totalDownloadFile++;
        }
        return true;
    }

    private static bool IsPlainName(string name)
    {
        if (!AssetPathRules.IsSafeRelativePath(name)) return false;
        // A control character such as a tab or line break refuses the name, which goes on into a
        // request address and a file path.
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        return true;
    }

    private void DownloadVersion()
    {
        // Each pass takes one version. For marker 1001, a file of a group not loaded, marker 1002
        // and an ungrouped file, the first pass selects nothing, records 1001 and loops; the
        // second starts a list for 1002 and returns, leaving the rest to the finish handler.
        while (true)
        {
            if (_downloadIndex >= _downloadFilesList.Count)
            {
                Fail(ErrorCode.NotFoundVersion, "no version marker at " + _downloadIndex);
                return;
            }
            bool marker = false;
            var selected = new List<FileMD5Node>();
            float size = 0;
            var groups = CacheResourcesManager.getInstance();
            while (_downloadIndex < _downloadFilesList.Count)
            {
                var entry = _downloadFilesList[_downloadIndex];
                if (entry.IsMarker)
                {
                    // The next version's marker ends the pass without being consumed, so the index
                    // still points at it when the next pass begins.
                    if (marker) break;
                    marker = true;
                    _sCurVersion = entry._md5;
                    _downloadIndex++;
                    continue;
                }
                _downloadIndex++;
                string group = entry._cachegroup ?? "";
                // Files of other groups are passed over for good in this check, as the index has
                // already moved beyond them. Without a cache manager a named group counts as not
                // loaded.
                if (group.Length == 0 || group == CacheResourcesManager.BackgroundGroup || (groups?.IsGroupLoaded(group) ?? false))
                {
                    selected.Add(entry);
                    size += entry._size;
                }
            }
            if (!marker)
            {
                Fail(ErrorCode.NotFoundVersion, "no version marker before the end of the list");
                return;
            }
            if (selected.Count > 0)
            {
                // A copy for the error handler, since _sCurVersion changes as soon as the next
                // version is read.
                string version = _sCurVersion;
                var list = new LoadFileList(selected, version, _strDownloadUrl, size,
                    (v, count, total) =>
                    {
                        // Added before FinishVersion, which can start the next version's list, or
                        // end the check, before it returns.
                        _loadedTotalSize += total;
                        _loadedCount += count;
                        FinishVersion(v);
                    },
                    code => Fail((ErrorCode)code, "the download of " + version + " failed"));
                // A list that finished inside its constructor has already moved the check on.
                if (!list.IsEnded) _loadVersionFiles = list;
                return;
            }
            if (!FinishVersionAndContinue(_sCurVersion)) return;
        }
    }

    private void FinishVersion(string version)
    {
        if (FinishVersionAndContinue(version)) DownloadVersion();
    }

    /// <summary>Records the version; true when another version follows and is to be downloaded.</summary>
    private bool FinishVersionAndContinue(string version)
    {
        // The finished list's size is already in _loadedTotalSize, so keeping the list would count
        // it twice in GetUpdatePercent.
        _loadVersionFiles = null;
        // Recorded after each version rather than at the end, so an update that breaks off resumes
        // with the first version not yet recorded.
        SaveLocalVersion(version);
        if (version != "1001") StoredSettings.SetString(IPath.ChangeTimeKey, TimeText());
        // A pass stops only at a marker or at the end of the list, so an index below the count
        // points at the next version's marker.
        if (_downloadIndex < _downloadFilesList.Count) return true;
        _versionType = VersionType.None;
        return false;
    }
}
