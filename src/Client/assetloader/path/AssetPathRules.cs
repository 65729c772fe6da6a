using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Engine;
using Engine.Web;

namespace assetloader;

/// <summary>
/// The checks every name, version and hash passes before it becomes part of a file path, and the safe readers of
/// the small local files. Names come from delivered tables and stored settings, so they are treated as outside input.
/// </summary>
public static class AssetPathRules
{
    /// <summary>A relative "/"-separated path with no empty, "." or ".." segment, no ":", "\" or NUL, not rooted.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path.AsSpan().IndexOfAny(':', '\\', '\0') >= 0) return false;
        if (path[0] == '/' || Path.IsPathRooted(path)) return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>Digits and dots only, not empty.</summary>
    public static bool IsVersionText(string? version)
    {
        if (string.IsNullOrEmpty(version)) return false;
        foreach (char c in version)
            if (c is not ((>= '0' and <= '9') or '.')) return false;
        return true;
    }

    /// <summary>Hexadecimal digits only; the empty text passes (no hash known).</summary>
    public static bool IsHexText(string? hash)
    {
        if (hash is null) return false;
        foreach (char c in hash)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// A version file name "V_M" or "V_M.ext": a decimal version, "_" and a hex MD5 text. The clean-up deletes
    /// nothing else, so a stray file of another kind in an asset folder survives it.
    /// </summary>
    public static bool IsVersionedFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        int underscore = name.IndexOf('_');
        if (underscore <= 0) return false;
        foreach (char c in name.AsSpan(0, underscore))
            if (c is < '0' or > '9') return false;
        int dot = name.IndexOf('.', underscore + 1);
        var md5 = dot < 0 ? name.AsSpan(underscore + 1) : name.AsSpan(underscore + 1, dot - underscore - 1);
        if (md5.Length == 0) return false;
        foreach (char c in md5)
            if (!char.IsAsciiHexDigit(c)) return false;
        return dot < 0 || dot < name.Length - 1;
    }

    /// <summary>A decimal integer in the invariant form: an optional sign and digits, nothing else.</summary>
    public static bool TryParseDecimal(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>True when the full form of <paramref name="path"/> is <paramref name="root"/> or lies below it.</summary>
    public static bool IsInside(string root, string path)
    {
        try
        {
            string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            if (string.Equals(full, fullRoot, comparison)) return true;
            return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, comparison)
                || full.StartsWith(fullRoot + Path.AltDirectorySeparatorChar, comparison);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>The persistent data folder with "/" separators, without a final "/".</summary>
    internal static string PersistentRoot => AppPaths.PersistentData.Replace('\\', '/').TrimEnd('/');

    /// <summary>The streaming-assets folder with "/" separators, without a final "/".</summary>
    internal static string StreamingRoot => AppPaths.StreamingAssets.Replace('\\', '/').TrimEnd('/');

    /// <summary>
    /// Reads a small local file through the engine's web request, blocking the calling thread; any failure gives
    /// the empty text. The file must lie inside <paramref name="root"/>.
    /// </summary>
    internal static string ReadLocalText(string root, string path)
    {
        if (!IsInside(root, path))
        {
            EngineLog.Error("Refused to read " + path + ": it lies outside its folder.");
            return "";
        }
        string url;
        try { url = new Uri(Path.GetFullPath(path)).AbsoluteUri; }
        catch (UriFormatException) { return ""; }
        using var request = WebRequest.Get(url);
        request.Send();
        request.WaitBlocking();
        return request.Result == WebResult.Success ? request.Text : "";
    }

    /// <summary>
    /// Parses XML with DTDs prohibited and no resolver; null for an empty or malformed text, with the reason logged.
    /// </summary>
    public static XElement? ParseXml(string? text, string what)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            return XDocument.Load(reader).Root;
        }
        catch (XmlException e)
        {
            EngineLog.Error(what + " is not readable XML and is ignored: " + e.Message);
            return null;
        }
    }

    /// <summary>An attribute's value, or null when it is absent.</summary>
    internal static string? Attr(XElement element, string name) => element.Attribute(name)?.Value;
}
