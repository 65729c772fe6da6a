using System.Buffers.Binary;

namespace ContentBuilder;

/// <summary>
/// The vertical metrics of a TrueType font (from its "hhea" table), which the rasteriser does not hand out:
/// they give the line height and the baseline.
/// </summary>
internal readonly record struct TrueTypeMetrics(int Ascender, int Descender, int LineGap)
{
    /// <summary>The rasteriser scales a font so that ascender minus descender is the pixel size.</summary>
    public float ScaleFor(int pixelSize) => (float)pixelSize / (Ascender - Descender);

    /// <exception cref="InvalidDataException">The bytes are no TrueType font with an "hhea" table.</exception>
    public static TrueTypeMetrics Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("The font file is too short.");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > font.Length) break;
            if (!font.Slice(record, 4).SequenceEqual("hhea"u8)) continue;
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]));
            if (offset < 0 || offset + 10 > font.Length) break;
            var hhea = font[offset..];
            var metrics = new TrueTypeMetrics(
                BinaryPrimitives.ReadInt16BigEndian(hhea[4..]),
                BinaryPrimitives.ReadInt16BigEndian(hhea[6..]),
                BinaryPrimitives.ReadInt16BigEndian(hhea[8..]));
            if (metrics.Ascender - metrics.Descender <= 0) throw new InvalidDataException("The font's ascender and descender leave no line.");
            return metrics;
        }
        throw new InvalidDataException("The font has no readable \"hhea\" table.");
    }
}
