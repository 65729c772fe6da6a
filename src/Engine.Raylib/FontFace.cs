using Engine.RaylibBackend.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>A loaded raylib font with its glyph advances, for layout and drawing.</summary>
internal sealed class FontFace : IGlyphMetrics
{
    private readonly Dictionary<int, float> _advances = new();
    private readonly float _missingAdvance;

    public Font Font { get; }
    public bool IsDefault { get; }

    public unsafe FontFace(Font font, bool isDefault)
    {
        Font = font;
        IsDefault = isDefault;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo glyph = font.Glyphs[i];
            // raylib advances by the glyph's rectangle when the font gives no advance.
            _advances[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
        }
        // raylib draws '?' for a codepoint it lacks, so that is what a missing one measures.
        _missingAdvance = _advances.TryGetValue('?', out float q) ? q : font.BaseSize / 2f;
    }

    /// <summary>The extra space raylib puts between glyphs: its default font is drawn spaced, outline fonts are not.</summary>
    public float Spacing(float fontSize) => IsDefault ? MathF.Max(1, fontSize / 10) : 0;

    public float Advance(int codepoint, float fontSize)
    {
        float advance = _advances.TryGetValue(codepoint, out float a) ? a : _missingAdvance;
        return advance * fontSize / Font.BaseSize + Spacing(fontSize);
    }
}
