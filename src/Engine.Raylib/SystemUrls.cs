namespace Engine.RaylibBackend;

/// <summary>
/// Hands the addresses a frame asked to open to the system's browser: only absolute http and https addresses, since
/// anything else (a file, a custom scheme) would have the system run what a script named.
/// </summary>
internal static class SystemUrls
{
    /// <summary>The address to give the system, or null when it is not an absolute http or https address.</summary>
    internal static string? Openable(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return uri.AbsoluteUri;
    }

    internal static void OpenAll(IReadOnlyList<string> urls, Action<string> open)
    {
        for (int i = 0; i < urls.Count; i++)
        {
            if (Openable(urls[i]) is { } address)
            {
                try { open(address); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            else EngineLog.Warning("Only http and https addresses are handed to the system; another was not opened.");
        }
    }
}
