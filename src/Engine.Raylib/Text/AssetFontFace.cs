using Engine.RaylibBackend.Text;

namespace Engine.RaylibBackend;

/// <summary>A font asset's advances for the line breaker: what the headless layout measures is what is drawn.</summary>
internal sealed class AssetFontFace : IGlyphMetrics
{
    public FontAsset? Font { get; set; }

    /// <summary>Font assets are built at whole sizes.</summary>
    public static int SizeOf(float fontSize) => Math.Max(1, (int)MathF.Round(fontSize));

    public float Advance(int codepoint, float fontSize) =>
        Font is not null && Font.TryGetGlyph(codepoint, SizeOf(fontSize), out var g) ? g.Advance : 0;
}
