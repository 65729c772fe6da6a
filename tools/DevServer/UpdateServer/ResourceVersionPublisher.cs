using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;

namespace DevServer.UpdateServer;

/// <summary>A file of a published resource version: its asset path, its bytes and its cache group (empty for an ordinary file).</summary>
public sealed record PublishedFile(string Name, byte[] Bytes, string CacheGroup = "");

/// <summary>
/// Publishes what the client's update check reads: the version file of a channel, and per resource version its
/// files with the list "filespath.xml" naming them with their sizes and MD5 texts.
/// </summary>
public static class ResourceVersionPublisher
{
    public const string Channel = "VERSION_PELLIMOR3/version_window";
    public const string VersionFileName = "version.xml";
    public const string FileListName = "filespath.xml";
    public const string PathTableName = "AssetsPersistentPathsInfo.xml";

    /// <summary>Where the version file lies below the server's root.</summary>
    public static string VersionFilePath => Channel + "/" + VersionFileName;

    /// <summary>
    /// The client's MD5 text: each digest byte in lower-case hexadecimal without a leading zero, so 16 to 32
    /// characters. The client compares it exactly, so no other form may be published.
    /// </summary>
    public static string Md5Text(ReadOnlySpan<byte> data)
    {
        var text = new StringBuilder(32);
        foreach (byte b in MD5.HashData(data)) text.Append(b.ToString("x", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>Writes the version file: the program version and the resource versions published for it, in order.</summary>
    public static void WriteVersionFile(string root, string programVersion, IEnumerable<string> resourceVersions, string showVersion = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentException.ThrowIfNullOrEmpty(programVersion);
        ArgumentNullException.ThrowIfNull(resourceVersions);
        WriteWhole(Path.Combine(root, Channel, VersionFileName), Xml(writer =>
        {
            writer.WriteStartElement("version");
            writer.WriteStartElement("programVersion");
            writer.WriteAttributeString("version", programVersion);
            writer.WriteAttributeString("showVersion", showVersion.Length > 0 ? showVersion : programVersion);
            foreach (string version in resourceVersions)
            {
                if (!IsResourceVersion(version)) throw new ArgumentException($"\"{version}\" is not a resource version.", nameof(resourceVersions));
                writer.WriteStartElement("resource");
                writer.WriteAttributeString("version", version);
                writer.WriteAttributeString("size", "0");
                writer.WriteAttributeString("ignorSize", "0");
                writer.WriteEndElement();
            }
            writer.WriteEndElement();
            writer.WriteEndElement();
        }));
    }

    /// <summary>
    /// Writes the files of a resource version under "programVersion/version/" and then its list, so a client
    /// never reads a list naming a file not yet written. Every name is checked before anything is written.
    /// </summary>
    /// <exception cref="ArgumentException">A name is not a plain relative path, or the version is no resource version.</exception>
    public static void PublishVersion(string root, string programVersion, string version, IReadOnlyList<PublishedFile> files)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentNullException.ThrowIfNull(files);
        if (!IsResourceVersion(version)) throw new ArgumentException($"\"{version}\" is not a resource version.", nameof(version));
        string folder = Path.GetFullPath(Path.Combine(root, Channel, programVersion, version));
        foreach (var file in files)
        {
            if (!IsPlainPath(file.Name)) throw new ArgumentException($"\"{file.Name}\" is not a plain relative path.", nameof(files));
        }
        foreach (var file in files) WriteWhole(Path.Combine(folder, file.Name.Replace('/', Path.DirectorySeparatorChar)), file.Bytes);
        WriteWhole(Path.Combine(folder, FileListName), Xml(writer =>
        {
            writer.WriteStartElement("files");
            foreach (var file in files)
            {
                writer.WriteStartElement("file");
                writer.WriteAttributeString("name", file.Name);
                writer.WriteAttributeString("md5", Md5Text(file.Bytes));
                writer.WriteAttributeString("size", file.Bytes.Length.ToString(CultureInfo.InvariantCulture));
                writer.WriteAttributeString("cachegroup", file.CacheGroup);
                writer.WriteEndElement();
            }
            writer.WriteEndElement();
        }));
    }

    /// <summary>The delivered path table for a version: each package as a downloaded file of that version.</summary>
    public static byte[] PathTable(string version, IEnumerable<PublishedFile> packages) => Xml(writer =>
    {
        writer.WriteStartElement("AssetsPersistentPathsInfo");
        writer.WriteStartElement("version");
        writer.WriteAttributeString("id", version);
        foreach (var package in packages)
        {
            writer.WriteStartElement("file");
            writer.WriteAttributeString("name", package.Name);
            writer.WriteAttributeString("type", "PERSISTENT");
            writer.WriteAttributeString("md5", Md5Text(package.Bytes));
            writer.WriteAttributeString("cachegroup", package.CacheGroup);
            writer.WriteEndElement();
        }
        writer.WriteEndElement();
        writer.WriteEndElement();
    });

    private static bool IsResourceVersion(string? version) =>
        !string.IsNullOrEmpty(version) && version.Length <= 9 && version.All(char.IsAsciiDigit);

    private static bool IsPlainPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.StartsWith('/')) return false;
        foreach (string segment in path.Split('/'))
            if (segment is "" or "." or ".." || segment.Any(c => c is '\\' or ':' || char.IsControl(c))) return false;
        return true;
    }

    private static byte[] Xml(Action<XmlWriter> write)
    {
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true, NewLineChars = "\n" };
        using var stream = new MemoryStream();
        using (var writer = XmlWriter.Create(stream, settings)) write(writer);
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static void WriteWhole(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string temporary = file + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, file, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
