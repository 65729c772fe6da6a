using Engine.Web;
using sdk;

namespace assetloader;

/// <summary>What every download of the asset library shares: which addresses it may fetch and how long a silent server is waited for.</summary>
internal static class DownloadRules
{
    /// <summary>
    /// Downloaded packages and files decide what the client runs and shows, so they come only from https or this machine.
    /// Logs the refusal.
    /// </summary>
    public static bool Allowed(string url, string task)
    {
        if (TrustedAddress.Allows(url)) return true;
        AssetLoaderMgr.Log(task + " refused " + TrustedAddress.ForLog(url) + ": the address is neither https nor on this machine", 1);
        Engine.EngineLog.Error(task + " refused " + TrustedAddress.ForLog(url) + ": the address is neither https nor on this machine");
        return false;
    }

    /// <summary>A GET without a total time-out that gives up only after the no-progress limit passes without a byte.</summary>
    public static WebRequest Get(string url)
    {
        var request = WebRequest.Get(url);
        request.NoProgressLimitSeconds = SDKManager.NoProgressLimitSeconds;
        return request;
    }

    /// <summary>The answer counts only when it arrived and came from an address as trusted as the one asked for.</summary>
    public static bool Succeeded(WebRequest request) =>
        request.Result == WebResult.Success && TrustedAddress.Allows(request.FinalUrl);
}
