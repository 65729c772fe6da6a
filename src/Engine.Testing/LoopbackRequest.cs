using System.Text;

namespace Engine.Testing;

/// <summary>A request as the loopback server received it, with its form fields parsed.</summary>
public sealed class LoopbackRequest
{
    internal LoopbackRequest(string method, string target, IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        Method = method;
        int q = target.IndexOf('?');
        Path = Uri.UnescapeDataString(q < 0 ? target : target[..q]);
        Query = q < 0 ? "" : target[(q + 1)..];
        QueryFields = FormParsing.ParseUrlEncoded(Query);
        Headers = headers;
        Body = body;
        string contentType = GetHeader("Content-Type") ?? "";
        Form = contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
            ? FormParsing.ParseUrlEncoded(Encoding.UTF8.GetString(body))
            : [];
        Parts = contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            ? FormParsing.ParseMultipart(contentType, body)
            : [];
    }

    public string Method { get; }
    /// <summary>Percent-decoded, without the query.</summary>
    public string Path { get; }
    /// <summary>The raw query, without "?".</summary>
    public string Query { get; }
    public IReadOnlyList<(string Name, string Value)> QueryFields { get; }
    /// <summary>Case-insensitive; repeated headers joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }
    public byte[] Body { get; }
    public string BodyText => Encoding.UTF8.GetString(Body);
    /// <summary>Fields of a URL-encoded form body, in the order sent.</summary>
    public IReadOnlyList<(string Name, string Value)> Form { get; }
    /// <summary>Parts of a multipart form body, in the order sent.</summary>
    public IReadOnlyList<LoopbackFormPart> Parts { get; }

    public string? GetHeader(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    public string? FormValue(string name)
    {
        foreach (var (n, v) in Form) if (n == name) return v;
        foreach (var p in Parts) if (p.Name == name) return p.Text;
        return null;
    }
}

public sealed record LoopbackFormPart(string Name, string? FileName, string? ContentType, byte[] Bytes)
{
    public string Text => Encoding.UTF8.GetString(Bytes);
}
