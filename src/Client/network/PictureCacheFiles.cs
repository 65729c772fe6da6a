using Engine;

namespace Utils;

/// <summary>The folders and INI indexes the picture caches share.</summary>
internal static class PictureCacheFiles
{
    /// <summary>The persistent data folder, backslashes as slashes.</summary>
    public static string Root => AppPaths.PersistentData.Replace('\\', '/');

    public static string FileUrl(string path) => "file://" + path;

    /// <summary>Not empty, not "." or "..", and no separator, drive colon or control character.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or "..") return false;
        foreach (char c in name)
            if (c is '/' or '\\' or ':' || char.IsControl(c)) return false;
        return true;
    }

    public static string Printable(string? text)
    {
        if (text is null) return "";
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    /// <summary>The section's entries; the folder is made (normal attributes) and the file created when missing.</summary>
    public static List<(string Key, string Value)> ReadIndex(string folder, string indexPath, string section)
    {
        var entries = new List<(string, string)>();
        try
        {
            Directory.CreateDirectory(folder);
            File.SetAttributes(folder, FileAttributes.Normal | FileAttributes.Directory);
            var ini = new Zentrova_INIParser();
            ini.Open(indexPath);
            if (ini.GetOneSection(section) is { } found)
                foreach (var (key, value) in found) entries.Add((key, value));
            ini.Close();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Exception(e);
        }
        return entries;
    }

    public static void WriteEntry(string indexPath, string section, string key, string value)
    {
        try
        {
            var ini = new Zentrova_INIParser();
            ini.Open(indexPath);
            ini.WriteValue(section, key, value);
            ini.Close();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Exception(e);
        }
    }
}
