using System.Security.Cryptography;
using System.Text;
using System.Xml;

namespace ContentBuilder;

/// <summary>
/// The built-in table "AssetsPathsInfo": every package written, under the asset path the client asks for, as shipped with the client, so that the client's
/// path registry finds each by its path. "md5" holds the first four bytes of the file's MD5 as a number, "hash" the whole MD5 in hex.
/// </summary>
internal static class PathTable
{
    public const string ResourceName = "AssetsPathsInfo";

    public static byte[] Xml(IEnumerable<(string Path, byte[] Bytes)> packages)
    {
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true, NewLineChars = "\n" };
        using var stream = new MemoryStream();
        using (var writer = XmlWriter.Create(stream, settings))
        {
            writer.WriteStartElement(ResourceName);
            foreach (var (path, bytes) in packages.OrderBy(p => p.Path, StringComparer.Ordinal))
            {
                byte[] md5 = MD5.HashData(bytes);
                writer.WriteStartElement("Asset");
                writer.WriteAttributeString("name", path);
                writer.WriteAttributeString("type", "STREAMINGASSETS");
                writer.WriteAttributeString("md5", System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(md5).ToString(System.Globalization.CultureInfo.InvariantCulture));
                writer.WriteAttributeString("hash", Convert.ToHexStringLower(md5));
                writer.WriteEndElement();
            }
            writer.WriteEndElement();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
