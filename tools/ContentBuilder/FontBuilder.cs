/*
 * Turns one TrueType file into a font asset holding a single white atlas, with each glyph's
 * coverage in alpha, and one glyph table per size. Build scales the font's vertical metrics, has
 * Rasterise draw the characters at each size, and passes the rasters of all sizes to Pack
 * together, because they share the atlas. It then copies each raster to its placed spot and
 * records the same spot in the size's table. The Raster objects are the keys between these steps,
 * so the instances that were packed must be the ones looked up. The caller owns the returned asset
 * and destroys it.
 */
using Engine;
using Raylib_cs;
using Texture2D = Engine.Texture2D;

namespace ContentBuilder;

/// <summary>
/// Rasterises a TrueType font at a few sizes with raylib's CPU-only loader (no window) and packs every glyph of
/// every size into one atlas. The same font file and characters give the same atlas and metrics.
/// </summary>
internal static class FontBuilder
{
    private const int Padding = 2;   // keeps bilinear sampling from bleeding a neighbour in

    /// <summary>Characters the font lacks are left out and named in <paramref name="missing"/>.</summary>
    /// <exception cref="InvalidDataException">The font could not be read or rasterised.</exception>
    public static FontAsset Build(string name, byte[] fontFile, IReadOnlyList<int> codepoints, IReadOnlyList<int> sizes, out IReadOnlyList<int> missing)
    {
        var metrics = TrueTypeMetrics.Read(fontFile);
        var rasters = new List<Raster>();
        // A set, so a character lacking at several sizes is reported once, in ascending order.
        var lacking = new SortedSet<int>();
        var layouts = new List<(int Size, int LineHeight, int Ascent)>();
        foreach (int size in sizes.Order())
        {
            float scale = metrics.ScaleFor(size);
            // The descender is subtracted, so a negative one adds height: 800, -200 and gap 0 make
            // 1000 units, which at scale 0.016 is a 16-pixel line.
            layouts.Add((size, (int)MathF.Round((metrics.Ascender - metrics.Descender + metrics.LineGap) * scale), (int)MathF.Round(metrics.Ascender * scale)));
            foreach (var r in Rasterise(fontFile, size, codepoints))
            {
                if (r.Missing) lacking.Add(r.Codepoint);
                else rasters.Add(r);
            }
        }
        missing = lacking.ToArray();

        var placed = Pack(rasters, out int atlasWidth, out int atlasHeight);
        var pixels = new byte[atlasWidth * atlasHeight * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255; }
        var tables = new List<FontSizeTable>();
        foreach (var (size, lineHeight, ascent) in layouts)
        {
            var glyphs = new List<Glyph>();
            foreach (var r in rasters.Where(r => r.Size == size))
            {
                // Blank glyphs were never packed, so looking them up would throw; they get 0,0
                // with no area.
                var (x, y) = r.Width > 0 ? placed[r] : (0, 0);
                // Only the alpha byte is set: in a 64-wide atlas, the first pixel of a glyph at
                // 2,2 is byte (2 * 64 + 2) * 4 + 3 = 523.
                for (int row = 0; row < r.Height; row++)
                    for (int col = 0; col < r.Width; col++)
                        pixels[((y + row) * atlasWidth + x + col) * 4 + 3] = r.Coverage[row * r.Width + col];
                glyphs.Add(new Glyph(r.Codepoint, x, y, r.Width, r.Height, r.OffsetX, r.OffsetY, r.Advance, 1f));
            }
            tables.Add(new FontSizeTable(size, lineHeight, ascent, glyphs.OrderBy(g => g.Codepoint).ToArray()));
        }
        var atlas = new Texture2D(atlasWidth, atlasHeight, name);
        var colours = new Color32[atlasWidth * atlasHeight];
        for (int p = 0; p < colours.Length; p++) colours[p] = new Color32(255, 255, 255, pixels[p * 4 + 3]);
        atlas.SetPixels32(colours);
        return new FontAsset(name, tables, atlas);
    }

    /// <summary>
    /// Gives one raster per codepoint, in the order given, copied into managed memory so nothing
    /// refers to raylib's buffers afterwards.
    /// </summary>
    private static unsafe List<Raster> Rasterise(byte[] fontFile, int size, IReadOnlyList<int> codepoints)
    {
        int[] wanted = codepoints.ToArray();
        var result = new List<Raster>(wanted.Length);
        GlyphInfo* glyphs;
        // Both arrays are pinned so the collector cannot move them while native code reads them.
        fixed (byte* data = fontFile)
        fixed (int* cps = wanted)
        {
            glyphs = Raylib.LoadFontData(data, fontFile.Length, size, cps, wanted.Length, FontType.Default);
        }
        if (glyphs is null) throw new InvalidDataException($"The font could not be rasterised at size {size}.");
        try
        {
            for (int i = 0; i < wanted.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                Image image = g.Image;
                if (image.Format != PixelFormat.UncompressedGrayscale && image.Data != null)
                    throw new InvalidDataException($"The rasteriser gave pixel format {image.Format} for U+{wanted[i]:X4}.");
                var coverage = new byte[image.Data == null ? 0 : image.Width * image.Height];
                if (coverage.Length > 0) new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
                bool blank = Array.TrueForAll(coverage, b => b == 0);
                // Counts as missing only with no ink, no advance and no whitespace meaning; a mark
                // with ink but zero advance is kept.
                bool missing = g.AdvanceX == 0 && blank && !System.Text.Rune.IsWhiteSpace(new System.Text.Rune(wanted[i]));
                // A blank glyph (a space) needs only its advance, not room in the atlas.
                result.Add(blank
                    ? new Raster(wanted[i], size, 0, 0, 0, 0, g.AdvanceX, [], missing)
                    : new Raster(wanted[i], size, image.Width, image.Height, g.OffsetX, g.OffsetY, g.AdvanceX, coverage, missing));
            }
        }
        finally
        {
            // Runs on a throw as well, since the native glyphs are not garbage collected; the
            // count must match the one loaded.
            Raylib.UnloadFontData(glyphs, wanted.Length);
        }
        return result;
    }

    /// <summary>Shelves, tallest first; the atlas is a power of two on each side.</summary>
    private static Dictionary<Raster, (int X, int Y)> Pack(List<Raster> rasters, out int width, out int height)
    {
        // Size and codepoint break ties in height, which keeps the layout repeatable.
        var order = rasters.Where(r => r.Width > 0)
            .OrderByDescending(r => r.Height).ThenBy(r => r.Size).ThenBy(r => r.Codepoint).ToList();
        long area = order.Sum(r => (long)(r.Width + Padding) * (r.Height + Padding));
        // The width is the first power of two whose square holds the padded area plus a quarter
        // for shelf waste: area 10000 needs 12500, so 64 (4096) fails and 128 (16384) is taken.
        width = 64;
        while ((long)width * width < area * 5 / 4) width *= 2;
        int widest = order.Count == 0 ? 0 : order.Max(r => r.Width) + Padding;
        while (width < widest) width *= 2;

        // Matches keys by instance instead of the record's value equality.
        var placed = new Dictionary<Raster, (int, int)>(ReferenceEqualityComparer.Instance);
        int x = Padding, y = Padding, shelf = 0;
        foreach (var r in order)
        {
            // With width 64, two 28-wide glyphs land at x 2 and 32; a third would need 62 + 28 +
            // 2, so it starts a new shelf.
            if (x + r.Width + Padding > width) { x = Padding; y += shelf + Padding; shelf = 0; }
            placed.Add(r, (x, y));
            x += r.Width + Padding;
            shelf = Math.Max(shelf, r.Height);
        }
        // With no inked glyphs this is 4, and the atlas is still 64 high.
        int used = y + shelf + Padding;
        height = 64;
        while (height < used) height *= 2;
        return placed;
    }

    /// <summary>
    /// One character at one size; Width 0 means no ink and no place in the atlas, and Coverage
    /// holds one byte per pixel, row by row.
    /// </summary>
    private sealed record Raster(int Codepoint, int Size, int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage, bool Missing);
}
