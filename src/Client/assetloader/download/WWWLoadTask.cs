/*
 * Fetches one file into memory inside a coroutine, trying again at once when an attempt fails.
 * taskExec publishes the current request in _downloadTask, where getProgress reads it during the
 * transfer and GetWebRequest hands it out afterwards. Completion is set on success, failure and
 * refusal alike, so _bSuccess has to be read to tell them apart.
 */
using System.Collections;
using Engine.Web;

namespace assetloader;

/// <summary>
/// Downloads one file into memory with up to three immediate attempts. The finished request stays with the task for
/// the completion handler; after a failure there is none.
/// </summary>
public sealed class WWWLoadTask : TaskBase
{
    /// <summary>
    /// Counts the first try as well; a refused address uses none.
    /// </summary>
    public const int Attempts = 3;

    public string _strTaskName;
    public string _strMD5;
    public string _strHttp;
    public bool _bDownLoading;
    public bool _bCompelete;
    public WebRequest? _downloadTask;

    public WWWLoadTask(string strTaskName, string strHttp, string strMD5, bool bAutoStart)
        : base(bAutoStart, 0)
    {
        _strTaskName = strTaskName ?? "";
        _taskName = _strTaskName;
        _strHttp = strHttp ?? "";
        _strMD5 = strMD5 ?? "";
        _bDownLoading = true;
    }

    public override WebRequest? GetWebRequest() => _downloadTask;

    public override float getProgress()
    {
        if (_bCompelete) return 1f;
        if (_bDownLoading && _downloadTask is { } request) return request.DownloadProgress;
        return 0f;
    }

    public override IEnumerator taskExec()
    {
        yield return null;
        if (DownloadRules.Allowed(_strHttp, "WWWLoadTask"))
        {
            for (int attempt = 1; attempt <= Attempts; attempt++)
            {
                var request = DownloadRules.Get(_strHttp);
                _downloadTask = request;
                request.Send();
                while (!request.IsDone) yield return null;
                if (DownloadRules.Succeeded(request))
                {
                    _bSuccess = true;
                    // Leaves before the disposal below, so the successful request and its body
                    // stay readable through GetWebRequest.
                    break;
                }
                // Failures of attempts 1 and 2 go unlogged; only the third writes the two log
                // lines.
                if (attempt == Attempts)
                {
                    // A successful result can land here only because the final address was
                    // refused, so the request's own error would not explain it.
                    string? error = request.Result == WebResult.Success
                        ? "the answer came from an address not trusted: " + sdk.TrustedAddress.ForLog(request.FinalUrl)
                        : request.Error;
                    AssetLoaderMgr.Log("LoadFileFailed:" + _strHttp, 1);
                    AssetLoaderMgr.Log("LoadFileFailed error msg : " + (string.IsNullOrEmpty(error) ? "UnKown" : error), 1);
                }
                request.Dispose();
                _downloadTask = null;
            }
        }
        _bDownLoading = false;
        _bCompelete = true;
    }
}
