/*
 * Turns a font into a single blob and back, and teaches packages and built-in resources to load
 * such blobs. Write serializes the metrics and appends the encoded atlas. Read walks the same
 * layout forwards, parsing the metrics before it decodes the image, and lets the FontAsset
 * constructor judge sizes, duplicates and glyph rectangles. Content that fails a check ends in
 * Refuse, which logs the reason and yields null. WriteMetrics and ReadMetrics share an unnamed,
 * positional glyph row, so they must change together.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The stored form of a font asset, one blob: the magic "TFNT", the metrics' length (32-bit little-endian),
/// the metrics as UTF-8 JSON, then the atlas as PNG. Written the same way every time, so equal fonts give equal bytes.
/// </summary>
public static class FontAssetFile
{
    /// <summary>Built-in resources hold fonts under this extension.</summary>
    public const string Extension = ".font";

    /// <summary>
    /// Read accepts this exact number only, so raising it makes blobs written with the earlier
    /// number unreadable.
    /// </summary>
    private const int FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "TFNT"u8;

    public static byte[] Write(FontAsset font)
    {
        ArgumentNullException.ThrowIfNull(font);
        byte[] metrics = WriteMetrics(font);
        byte[] png = font.Atlas.ToPng();
        // The 4 is the length field. With 100 bytes of metrics the PNG starts at 4 + 4 + 100 = 108
        // and runs to the end, so its own length is not stored.
        var bytes = new byte[Magic.Length + 4 + metrics.Length + png.Length];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(Magic.Length), metrics.Length);
        metrics.CopyTo(bytes, Magic.Length + 4);
        png.CopyTo(bytes, Magic.Length + 4 + metrics.Length);
        return bytes;
    }

    /// <summary>The font in the bytes, or null (after logging why, naming the source) when they hold none.</summary>
    public static FontAsset? Read(string name, ReadOnlySpan<byte> bytes, string source)
    {
        // Checked outside the try, so a null name reaches the caller as an exception instead of
        // being logged as a bad font.
        ArgumentNullException.ThrowIfNull(name);
        try
        {
            // The length test comes first because slicing a shorter span would throw.
            if (bytes.Length < Magic.Length + 4 || !bytes[..Magic.Length].SequenceEqual(Magic))
                return Refuse(source, "it does not start as a font");
            int metricsLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[Magic.Length..]);
            int start = Magic.Length + 4;
            // Subtracting from the known length avoids the overflow that start + metricsLength
            // could hit when the stored length is near int.MaxValue.
            if (metricsLength < 0 || metricsLength > bytes.Length - start)
                return Refuse(source, "its metrics run past its end");
            var tables = ReadMetrics(bytes.Slice(start, metricsLength), out string? problem);
            if (tables is null) return Refuse(source, problem!);
            var atlas = Texture2D.Decode(bytes[(start + metricsLength)..], name, source);
            if (atlas is null) return Refuse(source, "its atlas is no readable PNG");
            // The font owns the atlas only once its constructor succeeds. When that rejects the
            // tables, the atlas is destroyed here, and the rethrown exception becomes the logged
            // reason in the outer catch.
            try { return new FontAsset(name, tables, atlas); }
            catch (ArgumentException) { atlas.DestroyCore(); throw; }
        }
        catch (ArgumentException e)
        {
            return Refuse(source, e.Message);
        }
    }

    /// <summary>Teaches packages the kind "font" and built-in resources the ".font" files; at player start, before the resources are indexed.</summary>
    internal static void Register()
    {
        AssetKinds.Register(FontAsset.KindName, typeof(FontAsset), (blob, _) => Read(blob.Name, blob.Bytes.Span, blob.Source));
        BuiltInResources.RegisterLoader(typeof(FontAsset), [Extension],
            path => Read(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), path));
    }

    private static FontAsset? Refuse(string source, string why)
    {
        EngineLog.Error($"Font {source} not read: {why}.");
        return null;
    }

    private static byte[] WriteMetrics(FontAsset font)
    {
        using var stream = new MemoryStream();
        // This inner block disposes the writer, which flushes its buffered JSON into the stream
        // before ToArray copies it.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteStartArray("sizes");
            foreach (var table in font.Tables)
            {
                json.WriteStartObject();
                json.WriteNumber("size", table.Size);
                json.WriteNumber("lineHeight", table.LineHeight);
                json.WriteNumber("ascent", table.Ascent);
                // One compact row per glyph: codepoint, atlas x, y, width, height, offset x, offset y, advance.
                json.WriteStartArray("glyphs");
                // Sorting removes the order in which the glyphs were supplied; codepoints are
                // unique within a size, so there are no ties.
                foreach (var g in table.Glyphs.OrderBy(g => g.Codepoint))
                {
                    json.WriteStartArray();
                    json.WriteNumberValue(g.Codepoint);
                    json.WriteNumberValue(g.AtlasX);
                    json.WriteNumberValue(g.AtlasY);
                    json.WriteNumberValue(g.Width);
                    json.WriteNumberValue(g.Height);
                    json.WriteNumberValue(g.OffsetX);
                    json.WriteNumberValue(g.OffsetY);
                    json.WriteNumberValue(g.Advance);
                    json.WriteEndArray();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Returns either the tables with a null problem, or null with the problem set.
    /// </summary>
    private static List<FontSizeTable>? ReadMetrics(ReadOnlySpan<byte> utf8, out string? problem)
    {
        problem = null;
        try
        {
            // The written form nests five deep: root, sizes, one size, glyphs, row.
            using var doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number)
            { problem = "its metrics name no format"; return null; }
            if (format.GetInt32() != FormatVersion) { problem = $"its format {format.GetRawText()} is not {FormatVersion}"; return null; }
            if (!root.TryGetProperty("sizes", out var sizes) || sizes.ValueKind != JsonValueKind.Array)
            { problem = "its metrics hold no sizes"; return null; }
            var tables = new List<FontSizeTable>();
            foreach (var s in sizes.EnumerateArray())
            {
                int size = s.GetProperty("size").GetInt32();
                var glyphs = new List<Glyph>();
                foreach (var row in s.GetProperty("glyphs").EnumerateArray())
                {
                    if (row.GetArrayLength() != 8) { problem = $"a glyph row of size {size} does not hold 8 numbers"; return null; }
                    // Indexes follow the order WriteMetrics uses. Scale is not stored: built
                    // glyphs carry 1, and TryGetGlyph replaces it for the requested size.
                    glyphs.Add(new Glyph(row[0].GetInt32(), row[1].GetInt32(), row[2].GetInt32(), row[3].GetInt32(), row[4].GetInt32(),
                        row[5].GetSingle(), row[6].GetSingle(), row[7].GetSingle(), 1f));
                }
                tables.Add(new FontSizeTable(size, s.GetProperty("lineHeight").GetInt32(), s.GetProperty("ascent").GetInt32(), glyphs));
            }
            return tables;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            // The JSON getters signal bad content by exception: a missing property, a value of the
            // wrong kind, or a number such as 1.5 where an integer is needed.
            problem = $"its metrics are malformed ({e.Message})";
            return null;
        }
    }
}
