namespace Engine.Testing;

/// <summary>Fonts of fixed metrics built in code, for layouts that tests can count in whole pixels.</summary>
public static class TestFonts
{
    public const int Size = 20, LineHeight = 24, Advance = 10, GlyphWidth = 8, GlyphHeight = 10;

    /// <summary>Printable ASCII at size 20: every glyph 8 × 10 atlas pixels, offset (1, 4) from the pen at the line's top, advance 10.</summary>
    public const string Ascii = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    /// <summary>
    /// A font of the characters (printable ASCII by default) at size 20; a space draws nothing. Named
    /// <see cref="FontAsset.BundledName"/>, it stands in for the bundled font.
    /// </summary>
    public static FontAsset Fixed(string? chars = null, string name = "fixed")
    {
        var distinct = (chars ?? Ascii).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var atlas = new Texture2D(GlyphWidth * Math.Max(1, distinct.Length), GlyphHeight, name);
        for (int x = 0; x < atlas.Width; x++)
            for (int y = 0; y < GlyphHeight; y++) atlas.SetPixel32(x, y, new Color32(255, 255, 255, 255));
        atlas.Apply();
        var glyphs = distinct.Select((c, i) => c == ' '
            ? new Glyph(c, 0, 0, 0, 0, 0, 0, Advance, 1)
            : new Glyph(c, GlyphWidth * i, 0, GlyphWidth, GlyphHeight, 1, 4, Advance, 1)).ToList();
        return new FontAsset(name, [new FontSizeTable(Size, LineHeight, 18, glyphs)], atlas);
    }

    /// <summary>A stand-in for the bundled font: ASCII and the characters given.</summary>
    public static FontAsset Bundled(string extra = "") => Fixed(Ascii + extra, FontAsset.BundledName);
}
