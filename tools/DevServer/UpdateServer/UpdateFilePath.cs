namespace DevServer.UpdateServer;

/// <summary>Maps a request path to a file under the update server's root, refusing anything that could leave it.</summary>
public static class UpdateFilePath
{
    public enum Outcome { File, Missing, Refused }

    /// <summary>
    /// The file that a raw request path ("/a/b%20c.lua", no query) names under the root. Each segment is
    /// percent-decoded on its own, so an encoded "/" or "\" cannot join or split segments; a segment that is empty,
    /// "." or "..", or holds "/", "\", ":" or NUL after decoding, is refused.
    /// </summary>
    public static Outcome Resolve(string root, string rawPath, out string fullPath)
    {
        fullPath = "";
        if (!rawPath.StartsWith('/')) return Outcome.Refused;
        string[] segments = rawPath[1..].Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            string segment = Uri.UnescapeDataString(segments[i]);
            if (segment is "" or "." or ".." || segment.AsSpan().IndexOfAny("/\\:\0") >= 0) return Outcome.Refused;
            segments[i] = segment;
        }

        string rootFull = Path.GetFullPath(root);
        string inside = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(rootFull, Path.Combine(segments)));
        if (!full.StartsWith(inside, StringComparison.Ordinal)) return Outcome.Refused;
        fullPath = full;
        return File.Exists(full) ? Outcome.File : Outcome.Missing;
    }
}
