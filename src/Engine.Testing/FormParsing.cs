using System.Text;

namespace Engine.Testing;

/// <summary>Reads back form bodies the way a web server would, to check what a client sent.</summary>
internal static class FormParsing
{
    public static IReadOnlyList<(string Name, string Value)> ParseUrlEncoded(string text)
    {
        var fields = new List<(string, string)>();
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string name = eq < 0 ? pair : pair[..eq];
            string value = eq < 0 ? "" : pair[(eq + 1)..];
            fields.Add((Decode(name), Decode(value)));
        }
        return fields;
    }

    public static IReadOnlyList<LoopbackFormPart> ParseMultipart(string contentType, byte[] body)
    {
        string? boundary = Parameter(contentType, "boundary");
        if (string.IsNullOrEmpty(boundary)) return [];
        var parts = new List<LoopbackFormPart>();
        byte[] delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        ReadOnlySpan<byte> rest = body;
        int start = rest.IndexOf(delimiter);
        if (start < 0) return [];
        rest = rest[(start + delimiter.Length)..];
        while (!rest.StartsWith("--"u8))
        {
            if (rest.StartsWith("\r\n"u8)) rest = rest[2..];
            int end = rest.IndexOf(delimiter);
            if (end < 0) break;
            var part = rest[..end];
            if (part.EndsWith("\r\n"u8)) part = part[..^2];
            int headEnd = part.IndexOf("\r\n\r\n"u8);
            if (headEnd >= 0)
            {
                string head = Encoding.UTF8.GetString(part[..headEnd]);
                byte[] content = part[(headEnd + 4)..].ToArray();
                string? disposition = null, type = null;
                foreach (var line in head.Split("\r\n"))
                {
                    int colon = line.IndexOf(':');
                    if (colon < 0) continue;
                    string key = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
                    if (key.Equals("Content-Disposition", StringComparison.OrdinalIgnoreCase)) disposition = value;
                    else if (key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) type = value;
                }
                if (disposition is not null)
                    parts.Add(new LoopbackFormPart(Parameter(disposition, "name") ?? "", Parameter(disposition, "filename"), type, content));
            }
            rest = rest[(end + delimiter.Length)..];
        }
        return parts;
    }

    /// <summary>A parameter of a header value such as <c>form-data; name="a"</c>, quoted or not.</summary>
    private static string? Parameter(string headerValue, string name)
    {
        foreach (var piece in headerValue.Split(';'))
        {
            var p = piece.Trim();
            int eq = p.IndexOf('=');
            if (eq < 0 || !p[..eq].Trim().Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            string v = p[(eq + 1)..].Trim();
            return v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;
        }
        return null;
    }

    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
