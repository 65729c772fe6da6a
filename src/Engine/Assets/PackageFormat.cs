// The asset package file, little-endian throughout:
//
//   head       optional bytes of any content before the package (shipped files carry 126); never read
//   magic      4 bytes "TPAK"
//   version    u16 (1)
//   flags      u16, 0 (reserved)
//   count      i32 number of entries
//   main       i32 index of the main asset, -1 when the package has none
//   tocLength  i32 bytes of the table of contents that follows
//   entries    count times:
//                name   u16 byte length + UTF-8 (unique, ignoring case)
//                kind   u8 byte length + UTF-8 ("texture", "sprite", ...)
//                offset i64 from the first magic byte
//                length i64
//                meta   u16 byte length + UTF-8, a short per-entry text (a clip's "length=1.25;channels=2;...")
//   blobs      the assets' bytes, each where its entry says
//
// Offsets count from the magic, so a head can be put before a finished package without changing it.
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>One entry of a package's table of contents.</summary>
public sealed record PackageEntry(string Name, string Kind, long Offset, long Length, string Meta);

internal static class PackageFormat
{
    public static ReadOnlySpan<byte> Magic => "TPAK"u8;
    public const ushort Version = 1;
    public const int FixedHeaderLength = 4 + 2 + 2 + 4 + 4 + 4;
    public const int MaxNameBytes = ushort.MaxValue;
    public const int MaxKindBytes = byte.MaxValue;
    public const int MaxMetaBytes = ushort.MaxValue;

    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The table of contents, or the reason the bytes hold none.</summary>
    public sealed record Table(PackageEntry[] Entries, int MainIndex);

    /// <summary>Reads the fixed header; gives the count, main index and table length, or why the bytes are no package.</summary>
    public static string? ReadHeader(ReadOnlySpan<byte> header, out int count, out int mainIndex, out int tocLength)
    {
        count = mainIndex = tocLength = 0;
        if (header.Length < FixedHeaderLength) return "the file ends before a package header";
        if (!header[..4].SequenceEqual(Magic)) return "no package starts there (foreign bytes)";
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version) return $"package version {version} is not supported (this engine reads {Version})";
        count = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        mainIndex = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        tocLength = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        if (count < 0 || tocLength < 0) return "the package header is damaged";
        if (mainIndex < -1 || mainIndex >= Math.Max(count, 0) && mainIndex != -1) return "the package header names a main asset it does not hold";
        return null;
    }

    /// <summary>Parses the table; every entry must lie inside <paramref name="packageLength"/> bytes, after the table.</summary>
    public static string? ReadTable(ReadOnlySpan<byte> toc, int count, long packageLength, out PackageEntry[] entries)
    {
        entries = new PackageEntry[count];
        long blobsStart = FixedHeaderLength + (long)toc.Length;
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        int at = 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                string name = ReadString(toc, ref at, 2);
                string kind = ReadString(toc, ref at, 1);
                if (at + 16 > toc.Length) return "the table of contents is cut short";
                long offset = BinaryPrimitives.ReadInt64LittleEndian(toc[at..]);
                long length = BinaryPrimitives.ReadInt64LittleEndian(toc[(at + 8)..]);
                at += 16;
                string meta = ReadString(toc, ref at, 2);
                if (name.Length == 0) return $"entry {i} has no name";
                if (!seen.Add(name)) return $"the name \"{name}\" occurs twice";
                if (offset < blobsStart)
                    return $"the table of contents points before the blobs (\"{name}\" at {offset})";
                if (length < 0 || offset > packageLength || length > packageLength - offset)
                    return $"the table of contents points past the end of the file (\"{name}\": {length} bytes at {offset}, package of {packageLength} bytes)";
                entries[i] = new PackageEntry(name, kind, offset, length, meta);
            }
        }
        catch (FormatException e) { return e.Message; }
        catch (DecoderFallbackException) { return "a name in the table of contents is not UTF-8"; }
        if (at != toc.Length) return "the table of contents does not fill its stated length";
        return null;
    }

    private static string ReadString(ReadOnlySpan<byte> toc, ref int at, int prefix)
    {
        if (at + prefix > toc.Length) throw new FormatException("the table of contents is cut short");
        int length = prefix == 1 ? toc[at] : BinaryPrimitives.ReadUInt16LittleEndian(toc[at..]);
        at += prefix;
        if (at + length > toc.Length) throw new FormatException("the table of contents is cut short");
        string s = Utf8.GetString(toc.Slice(at, length));
        at += length;
        return s;
    }

    public static void WriteString(BinaryWriter w, string s, int prefix)
    {
        byte[] bytes = Utf8.GetBytes(s);
        if (prefix == 1) w.Write((byte)bytes.Length);
        else w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    public static int ByteCount(string s) => Utf8.GetByteCount(s);
}
