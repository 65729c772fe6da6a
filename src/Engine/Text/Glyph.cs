namespace Engine;

/// <summary>
/// One character of a font asset at a requested size. The atlas rectangle is in atlas pixels at the size the
/// glyph was built at; offsets and advance are already scaled to the requested size, and <see cref="Scale"/>
/// turns the rectangle's size into drawn size. Offsets are from the pen position at the top of the line.
/// </summary>
public readonly record struct Glyph(
    int Codepoint, int AtlasX, int AtlasY, int Width, int Height,
    float OffsetX, float OffsetY, float Advance, float Scale)
{
    public float DrawnWidth => Width * Scale;
    public float DrawnHeight => Height * Scale;
}

/// <summary>The glyphs of one built size, as built (unscaled).</summary>
public sealed record FontSizeTable(int Size, int LineHeight, int Ascent, IReadOnlyList<Glyph> Glyphs);
