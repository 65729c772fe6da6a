using System.Text;
using System.Xml;
using assetloader;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The cache group "unusefull": two small packages that the client does not ship but fetches in the background after
/// start-up. They are listed in the built-in cache table "SubPackagePathsInfo" with their MD5 texts and written
/// into the local update server's folder of files without a resource version.
/// </summary>
internal static class CacheGroupFiles
{
    public const string TableName = "SubPackagePathsInfo";
    public const string Group = "unusefull";
    /// <summary>Where the update server serves cache files of the program version from, below its root.</summary>
    public static string ServerFolder =>
        $"UpdateServer/VERSION_PELLIMOR3/version_window/{ClientDefine.LOCAL_PROGRAM_VERSION}/{CacheResourcesManager.HttpFolderName}";

    public static readonly string[] Paths = ["resources/extra/notice_a.bytes", "resources/extra/notice_b.bytes"];

    /// <summary>Writes the packages into the server's folder and the table into the resources; gives each path with its bytes.</summary>
    public static List<(string Path, byte[] Bytes)> Write(OutputFolder output, string resourcesFolder)
    {
        var files = new List<(string Path, byte[] Bytes)>();
        foreach (string path in Paths)
        {
            var writer = new AssetPackageWriter();
            string name = PackageSet.AssetName(path);
            writer.AddMain(name, TextAsset.Kind, Encoding.UTF8.GetBytes("Fetched in the background: " + name + "\n"));
            byte[] bytes = writer.ToBytes(AssetPackageWriter.ClientHeadLength);
            output.Write($"{ServerFolder}/{path}", bytes);
            files.Add((path, bytes));
        }
        output.Write($"{resourcesFolder}/{TableName}.xml", Table(files));
        return files;
    }

    public static byte[] Table(IEnumerable<(string Path, byte[] Bytes)> files)
    {
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true, NewLineChars = "\n" };
        using var stream = new MemoryStream();
        using (var writer = XmlWriter.Create(stream, settings))
        {
            writer.WriteStartElement(TableName);
            writer.WriteStartElement("Group");
            writer.WriteAttributeString("cachegroup", Group);
            foreach (var (path, bytes) in files)
            {
                writer.WriteStartElement("File");
                writer.WriteAttributeString("name", path);
                writer.WriteAttributeString("version", "");
                writer.WriteAttributeString("md5", Md5Text.Of(bytes));
                writer.WriteEndElement();
            }
            writer.WriteEndElement();
            writer.WriteEndElement();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
