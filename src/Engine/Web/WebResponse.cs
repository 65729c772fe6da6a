namespace Engine.Web;

/// <summary>A transport's answer. Build it with the factory methods so the result kind and the status agree.</summary>
public sealed class WebResponse
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private WebResponse(WebResult result, long statusCode, string? error, byte[] data, IReadOnlyDictionary<string, string>? headers)
    {
        Result = result; StatusCode = statusCode; Error = error; Data = data; Headers = headers ?? NoHeaders;
    }

    public WebResult Result { get; }
    /// <summary>The HTTP status; 0 when no answer arrived (and for local files).</summary>
    public long StatusCode { get; }
    public string? Error { get; }
    public byte[] Data { get; }
    /// <summary>Case-insensitive; repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>Where the answer came from after redirects; null when the transport does not say.</summary>
    public Uri? FinalUrl { get; private set; }

    /// <summary>Records where the answer came from; returns this answer.</summary>
    public WebResponse From(Uri? finalUrl)
    {
        FinalUrl = finalUrl;
        return this;
    }

    /// <summary>Success for 2xx, a protocol error with the body kept for any other status.</summary>
    public static WebResponse FromStatus(long statusCode, byte[] body, IReadOnlyDictionary<string, string>? headers = null) =>
        statusCode is >= 200 and <= 299
            ? new WebResponse(WebResult.Success, statusCode, null, body, headers)
            : new WebResponse(WebResult.ProtocolError, statusCode, StatusText(statusCode), body, headers);

    public static WebResponse LocalFile(byte[] bytes) => new(WebResult.Success, 0, null, bytes, null);

    public static WebResponse ConnectionFailed(string error) => new(WebResult.ConnectionError, 0, error, [], null);

    public static WebResponse ReadFailed(string error, long statusCode = 0, IReadOnlyDictionary<string, string>? headers = null) =>
        new(WebResult.ReadError, statusCode, error, [], headers);

    private static string StatusText(long code)
    {
        string reason = code is >= 100 and <= 999 && Enum.IsDefined(typeof(System.Net.HttpStatusCode), (int)code)
            ? SplitWords(((System.Net.HttpStatusCode)(int)code).ToString())
            : "Unknown Status";
        return $"HTTP/1.1 {code} {reason}";
    }

    private static string SplitWords(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
