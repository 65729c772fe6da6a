using System.Text;

namespace Engine.Web;

/// <summary>Request bodies are encoded once, up front, so every transport sends the same bytes.</summary>
public static class FormEncoding
{
    public const string UrlEncodedContentType = "application/x-www-form-urlencoded";

    public static byte[] UrlEncode(IReadOnlyList<(string Name, string Value)> fields)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Escape(name ?? "")).Append('=').Append(Escape(value ?? ""));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>Returns the body and its content type (which carries the boundary).</summary>
    public static (byte[] Body, string ContentType) Multipart(IReadOnlyList<FormPart> parts, string? boundary = null)
    {
        boundary ??= "----EngineFormBoundary" + Guid.NewGuid().ToString("N");
        using var body = new MemoryStream();
        foreach (var part in parts)
        {
            var head = new StringBuilder();
            head.Append("--").Append(boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(QuoteSafe(part.Name)).Append('"');
            if (part.IsFile)
            {
                head.Append("; filename=\"").Append(QuoteSafe(part.FileName!)).Append('"').Append("\r\n");
                head.Append("Content-Type: ").Append(StripLineBreaks(part.ContentType!));
            }
            head.Append("\r\n\r\n");
            Write(body, Encoding.UTF8.GetBytes(head.ToString()));
            Write(body, part.IsFile ? part.Bytes! : Encoding.UTF8.GetBytes(part.Text!));
            Write(body, "\r\n"u8);
        }
        Write(body, Encoding.ASCII.GetBytes("--" + boundary + "--\r\n"));
        return (body.ToArray(), "multipart/form-data; boundary=" + boundary);
    }

    // Space as '+', everything outside the unreserved set percent-encoded as UTF-8: what forms send.
    private static string Escape(string s) => Uri.EscapeDataString(s).Replace("%20", "+");

    // A quote or line break inside a name would end the header early and let the name forge other headers.
    private static string QuoteSafe(string s) => s.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    private static string StripLineBreaks(string s) => s.Replace("\r", "").Replace("\n", "");

    private static void Write(MemoryStream stream, ReadOnlySpan<byte> bytes) => stream.Write(bytes);
}
