namespace Engine.Web;

/// <summary>What a transport sends: the body is already encoded, so every transport sees the same bytes.</summary>
public sealed class WebRequestData
{
    public WebRequestData(string method, Uri url, IReadOnlyList<KeyValuePair<string, string>> headers, byte[]? body, string? contentType)
    {
        Method = method; Url = url; Headers = headers; Body = body; ContentType = contentType;
    }

    public string Method { get; }
    public Uri Url { get; }
    /// <summary>Headers set by the caller, in the order set; the content type is not among them.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }
    public byte[]? Body { get; }
    public string? ContentType { get; }

    public string? GetHeader(string name)
    {
        for (int i = Headers.Count - 1; i >= 0; i--)
            if (string.Equals(Headers[i].Key, name, StringComparison.OrdinalIgnoreCase)) return Headers[i].Value;
        return null;
    }
}
