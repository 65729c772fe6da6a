using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevServer.UpdateServer;

/// <summary>
/// Publishes changed scripts into a "luaCode" folder of the update server: each script under its path, and the list
/// "fileCode.lua" that names them with the MD5 of their bytes, which the client fetches at every start.
/// </summary>
public static class LuaCodePublisher
{
    public const string ListFileName = "fileCode.lua";
    public const string ListGlobal = "___files_code___";

    /// <summary>
    /// Writes the scripts (paths like "luaScripts/make.lua") and then the list, each file whole. With check false the
    /// list switches the client's update check off. Every path is checked before anything is written.
    /// </summary>
    /// <exception cref="ArgumentException">A path is not a plain relative ".lua" path inside the folder, or two differ only in case.</exception>
    public static void Publish(string luaCodeFolder, IReadOnlyDictionary<string, byte[]> scripts, bool check = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(luaCodeFolder);
        ArgumentNullException.ThrowIfNull(scripts);
        string folder = Path.GetFullPath(luaCodeFolder);
        string inside = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        var files = new List<(string Path, string File, byte[] Bytes)>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ListFileName };
        foreach (var (path, bytes) in scripts.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            if (bytes is null) throw new ArgumentException($"The script \"{path}\" has no bytes.", nameof(scripts));
            string file = Path.GetFullPath(Path.Combine(folder, CheckedPath(path)));
            if (!file.StartsWith(inside, StringComparison.Ordinal))
                throw new ArgumentException($"The script path \"{path}\" leaves the folder.", nameof(scripts));
            // The list's keys are case-sensitive while some file systems are not: two such paths would share a file.
            if (!seen.Add(path)) throw new ArgumentException($"The script path \"{path}\" clashes with another path or the list.", nameof(scripts));
            files.Add((path, file, bytes));
        }

        // The list last, so a client never reads a list that names a file not yet written.
        foreach (var (_, file, bytes) in files) WriteWhole(file, bytes);
        WriteWhole(Path.Combine(folder, ListFileName), ListText(files.Select(f => (f.Path, f.Bytes)), check));
    }

    private static string CheckedPath(string path)
    {
        if (string.IsNullOrEmpty(path) || !path.EndsWith(".lua", StringComparison.Ordinal) || path.Length <= 4)
            throw new ArgumentException($"The script path \"{path}\" does not end in \".lua\".", "scripts");
        foreach (string segment in path.Split('/'))
        {
            if (segment is "" or "." or ".." || segment.Any(c => c is '\\' or ':' || char.IsControl(c)))
                throw new ArgumentException($"The script path \"{path}\" is not a plain relative path.", "scripts");
        }
        return path.Replace('/', Path.DirectorySeparatorChar);
    }

    /// <summary>The list as the client runs it: each key is the path without its ".lua".</summary>
    private static byte[] ListText(IEnumerable<(string Path, byte[] Bytes)> scripts, bool check)
    {
        var text = new StringBuilder();
        text.Append(ListGlobal).Append(" = {\n");
        text.Append("    _CHECK = \"").Append(check ? '1' : '0').Append("\",\n");
        foreach (var (path, bytes) in scripts)
        {
            text.Append("    [").Append(Quoted(path[..^4])).Append("] = \"")
                .Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append("\",\n");
        }
        text.Append("}\n");
        return new UTF8Encoding(false).GetBytes(text.ToString());
    }

    private static string Quoted(string s)
    {
        var quoted = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            if (c is '"' or '\\') quoted.Append('\\').Append(c);
            else if (char.IsControl(c)) quoted.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
            else quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }

    private static void WriteWhole(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string temporary = file + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, file, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
