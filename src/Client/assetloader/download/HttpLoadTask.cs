/*
 * Fetches an asset package over HTTP inside a coroutine and holds the opened package for its
 * callers. taskExec checks the address, sends one request carrying the CRC, yields until it is
 * done, then either publishes the package or closes it. getProgress and getTargetAssetbundle read
 * the fields taskExec sets, so they can be asked at any moment of the run.
 */
using System.Collections;
using Engine;
using Engine.Web;

namespace assetloader;

/// <summary>Downloads an asset package straight into the package loader, checked against its CRC; one attempt.</summary>
public sealed class HttpLoadTask : TaskBase
{
    public string _strHttp;
    public uint _iCRC;
    public bool _bCompelete;
    public WebRequest? _downloadTask;
    public AssetPackage? _assetBundle;

    public HttpLoadTask(string strHttp, uint iCRC, bool bAutoStart)
        : base(bAutoStart, 0)
    {
        _strHttp = strHttp ?? "";
        _taskName = _strHttp;
        _iCRC = iCRC;
    }

    public override float getProgress()
    {
        if (_bCompelete) return 1f;
        return _downloadTask?.DownloadProgress ?? 0f;
    }

    /// <summary>
    /// Until this task has its own package, the manager is asked for one under the task name, which
    /// is the URL.
    /// </summary>
    public override AssetPackage? getTargetAssetbundle() =>
        _assetBundle ?? AssetLoaderMgr.getInstance()?.getAssetBundle(_taskName);

    public override IEnumerator taskExec()
    {
        yield return null;
        if (!DownloadRules.Allowed(_strHttp, "HttpLoadTask")) yield break;
        var request = WebRequest.GetPackage(_strHttp, _iCRC);
        request.NoProgressLimitSeconds = sdk.SDKManager.NoProgressLimitSeconds;
        _downloadTask = request;
        request.Send();
        while (!request.IsDone) yield return null;
        // A finished transfer is not enough: the final address must pass too, and a package must
        // exist without an error text.
        bool ok = DownloadRules.Succeeded(request) && string.IsNullOrEmpty(request.Error) && request.Package is not null;
        if (ok)
        {
            _bSuccess = true;
            _assetBundle = request.Package;
            _bCompelete = true;
            yield return null;
        }
        else
        {
            EngineLog.Error(request.Result == WebResult.Success && request.Package is not null
                ? "HttpLoadTask: the package came from an address not trusted: " + sdk.TrustedAddress.ForLog(request.FinalUrl)
                : request.Error ?? "HttpLoadTask: the download of " + sdk.TrustedAddress.ForLog(_strHttp) + " failed");
            // An untrusted answer's package must not stay open.
            if (request.Package is { } untrusted && !ok) untrusted.Close(false);
        }
        // Cleared before the disposal, so getProgress cannot reach a disposed request.
        _downloadTask = null;
        request.Dispose();
    }
}
