namespace sdk;

/// <summary>
/// Where downloads that decide what code runs may come from: https (with the platform's certificate check), or
/// plain http to this machine. Callers test the address they ask for and the one the answer came from.
/// </summary>
public static class TrustedAddress
{
    public static bool Allows(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>The address without its query, for log lines.</summary>
    public static string ForLog(string url)
    {
        int query = url.IndexOf('?');
        return query < 0 ? url : url[..query];
    }
}
