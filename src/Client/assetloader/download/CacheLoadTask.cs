/*
 * Fetches one file in a coroutine, taskExec, which waits a frame, checks the name and address,
 * tries the download up to three times, then hashes and stores the body on a worker thread while
 * it polls once a frame. Files supplies the two paths, and Write turns the outcome of StagedFile
 * into a number. Each exit of taskExec sets _bCompelete, failures included, so success has to be
 * read from _bSuccess or errorCode. The codes set here are 1 for the download, 2 for an MD5
 * mismatch, 3 for a refused name or file creation, 4 for writing and 5 for renaming.
 */
using System.Collections;
using Engine;
using Engine.Web;

namespace assetloader;

/// <summary>
/// Downloads one cache-group file, checks its MD5 text and writes it under its versioned name in the cache folder
/// through a temporary file, so the final name never holds a partial or unverified body.
/// </summary>
public sealed class CacheLoadTask : TaskBase
{
    public const int Attempts = 3;

    public string _sMD5;
    public string _sGroup;
    public string _strHttp;
    public string _strVersion;
    public bool _bCompelete;
    public WebRequest? _downloadTask;
    public int errorCode;

    public CacheLoadTask(string strPath, string strHttp, string strMD5, string strGroup, string strVersion, bool bAutoStart, int iType)
        : base(false, iType)
    {
        _taskName = strPath ?? "";
        _strHttp = strHttp ?? "";
        _sMD5 = strMD5 ?? "";
        _sGroup = strGroup ?? "";
        // _strVersion goes into the file name, with 0 for a missing version, while _rawVersion
        // keeps the text as given, so Files can let an absent version pass and still test a
        // present one.
        _strVersion = string.IsNullOrEmpty(strVersion) ? "0" : strVersion;
        _rawVersion = strVersion ?? "";
        // Comes last because a started task relies on the fields set above.
        if (bAutoStart) start();
    }

    private readonly string _rawVersion;

    public override float getProgress() => _bCompelete ? 1f : 0f;

    public bool IsLoadComplete() => _bCompelete;

    public static bool IsLoading() => false;

    public static long GetCurrentTime() =>
        (long)(DateTime.Now - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)).TotalSeconds;

    public override WebRequest? GetWebRequest() => _downloadTask;

    /// <summary>The final and temporary file of this task, or null when its name, version or MD5 text could reach outside the cache folder.</summary>
    internal (string Final, string Temporary)? Files()
    {
        // The texts are checked before any path is built from them, and IsInside then checks the
        // finished paths. taskExec turns a null result into code 3 before anything is requested.
        if (!AssetPathRules.IsSafeRelativePath(_taskName)) return null;
        if (_rawVersion.Length > 0 && !IsPlainVersion(_rawVersion)) return null;
        if (!Md5Text.IsMd5Text(_sMD5)) return null;
        string root = CacheResourcesManager.CachePersistent;
        string lower = _taskName.ToLowerInvariant();
        string final = root + IPath.VersionedFileName(lower, _strVersion, _sMD5, true);
        string folder = Path.GetDirectoryName(final)!;
        // This name is the MD5 text without a version prefix, so it does not match VersionedName
        // and the delete passes of CacheResourcesManager leave it alone.
        string temporary = Path.Combine(folder, _sMD5 + Path.GetExtension(lower));
        if (!AssetPathRules.IsInside(root, final) || !AssetPathRules.IsInside(root, temporary)) return null;
        return (final, temporary);
    }

    private static bool IsPlainVersion(string version)
    {
        // Only one to nine ASCII digits pass: 120 does, 1.2 and a ten-digit number do not. The
        // largest value, 999999999, still fits an int.
        if (version.Length is < 1 or > 9) return false;
        foreach (char c in version)
            if (c is < '0' or > '9') return false;
        return true;
    }

    public override IEnumerator taskExec()
    {
        _bSuccess = false;
        // Other code has this one frame to set _bSuccess; if it does, the task ends as complete
        // without a download and with errorCode untouched.
        yield return null;
        if (_bSuccess)
        {
            _bCompelete = true;
            yield break;
        }
        if (Files() is not { } files)
        {
            errorCode = 3;
            AssetLoaderMgr.Log("3 CacheLoadFile CreateFileError msg : the name, version or MD5 text does not make a file inside the cache folder: " + _taskName, 1);
            EngineLog.Error("CacheLoadTask refused " + _taskName + ": the name, version or MD5 text does not make a file inside the cache folder.");
            _bCompelete = true;
            yield break;
        }
        if (!DownloadRules.Allowed(_strHttp, "CacheLoadTask"))
        {
            errorCode = 1;
            _bCompelete = true;
            yield break;
        }

        WebRequest? request = null;
        // A good answer breaks out with request still set. A failed try disposes and clears it, so
        // after the third failure the storing step below is skipped and errorCode stays 1. A
        // failure followed by a success leaves no code behind, because only the third try sets
        // one.
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            request = DownloadRules.Get(_strHttp);
            _downloadTask = request;
            request.Send();
            while (!request.IsDone) yield return null;
            if (DownloadRules.Succeeded(request)) break;
            string error = request.Result == WebResult.Success
                ? "the answer came from an address not trusted: " + sdk.TrustedAddress.ForLog(request.FinalUrl)
                : request.Error ?? "";
            switch (attempt)
            {
                case 1: EngineLog.Error("cache try first error: " + error + "      " + _strHttp); break;
                case 2: EngineLog.Error("cache try second error: " + error + "      " + _strHttp); break;
                default:
                    EngineLog.Error("cache try third error: " + _strHttp);
                    EngineLog.Error("CacheLoadFileFailed error msg : " + (error.Length == 0 ? "UnKown" : error));
                    errorCode = 1;
                    break;
            }
            request.Dispose();
            request = null;
            _downloadTask = null;
        }

        if (request is not null)
        {
            // The hash and the write run off the main thread so a frame never waits for the disk; only this
            // task's own body and files are touched there.
            byte[] body = request.Data;
            // Copied first so that the worker compares against a fixed value and not against a
            // public field that may change meanwhile.
            string listed = _sMD5;
            var work = Task.Run(() =>
            {
                // The tuple carries the computed MD5, the code and the failure text. On a mismatch
                // Write is not called, so neither file is touched. The comparison is
                // case-sensitive, so the listed text must use the letter case that Md5Text.Of
                // returns.
                string computed = Md5Text.Of(body);
                return computed != listed ? (computed, 2, "") : (computed, Write(body, files.Final, files.Temporary, out string message), message);
            });
            while (!work.IsCompleted) yield return null;
            // Reading Result of a faulted task would throw out of the coroutine and leave
            // _bCompelete unset, so an escaped exception becomes code 4 instead.
            var (computed, code, failure) = work.IsCompletedSuccessfully
                ? work.Result
                : ("", 4, "4 CacheLoadFile WriteFileError msg : " + work.Exception?.GetBaseException().Message);
            if (code == 2) EngineLog.Error("LoadCacheFileFailed: " + _sMD5 + " != " + computed + "   " + _strHttp);
            else if (code != 0) AssetLoaderMgr.Log(failure, 1);
            errorCode = code;
            _bSuccess = code == 0;
            request.Dispose();
            _downloadTask = null;
        }
        _bCompelete = true;
    }

    /// <summary>
    /// Runs on the worker thread, so it hands the failure text back for taskExec to log once the
    /// wait is over.
    /// </summary>
    private static int Write(byte[] body, string final, string temporary, out string failure)
    {
        var step = StagedFile.Write(body, final, temporary, out string error);
        (int code, failure) = step switch
        {
            StagedFile.Failure.None => (0, ""),
            StagedFile.Failure.Create => (3, "3 CacheLoadFile CreateFileError msg : " + error),
            StagedFile.Failure.Write => (4, "4 CacheLoadFile WriteFileError msg : " + error),
            _ => (5, "5 CacheLoadFile ChangeFileNameError msg : " + error),
        };
        return code;
    }
}
