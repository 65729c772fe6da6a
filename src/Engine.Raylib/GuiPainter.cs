/*
 * Turns a frame's list of GUI calls into raylib rectangles and glyphs, later calls covering
 * earlier ones. Paint prepares the cached fonts for the whole list and sweeps the atlas textures
 * before it draws anything, then sets the clip and dispatches on each call's kind. Text takes one
 * of two routes: a live font asset goes through AssetText, which draws a quad per glyph, and the
 * rest goes through a FontCache face and DrawLine. Both routes reuse the same line list and the
 * clip state is kept in fields, so one text is laid out and drawn before the next begins.
 */
using System.Numerics;
using System.Text;
using Engine.RaylibBackend.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>Draws the immediate-mode GUI pass in call order, each call inside its clip rectangle.</summary>
internal sealed class GuiPainter : IDisposable
{
    private const float Padding = 4;
    /// <summary>
    /// Base colours, which ToRaylib multiplies by the call's colour: a white call shows them as
    /// written, and a call alpha of 0.5 draws this panel at 0.80 * 0.5 = 0.40.
    /// </summary>
    private static readonly Color PanelColor = new(0.10f, 0.10f, 0.12f, 0.80f);
    private static readonly Color ButtonColor = new(0.32f, 0.34f, 0.40f, 1f);
    private static readonly Color ButtonEdge = new(0.55f, 0.58f, 0.66f, 1f);
    private static readonly Color WindowColor = new(0.19f, 0.20f, 0.24f, 0.94f);
    private static readonly Color TitleBarColor = new(0.22f, 0.28f, 0.40f, 1f);
    private static readonly Color TextAreaColor = new(0.06f, 0.06f, 0.07f, 0.92f);
    private static readonly Color EdgeColor = new(0.40f, 0.42f, 0.48f, 1f);

    private readonly FontCache _fonts;
    private readonly FontAtlasTextures _atlases = new();
    private readonly AssetFontFace _assetFace = new();
    /// <summary>
    /// Scratch for the text being drawn. Neither text route clears it, so both count on
    /// TextLayout.Break to leave only the current text's lines.
    /// </summary>
    private readonly List<TextLine> _lines = new();
    /// <summary>
    /// Grows by doubling in DrawLine and is kept between lines; only the first count entries belong
    /// to the current line.
    /// </summary>
    private int[] _codepoints = new int[256];
    /// <summary>
    /// Means something only while _scissored is true.
    /// </summary>
    private Rect _scissor;
    private bool _scissored;

    public GuiPainter(FontCache fonts) => _fonts = fonts;

    internal FontAtlasTextures Atlases => _atlases;

    public void Paint(List<GuiCall> calls)
    {
        // Loading a bucket unloads its old face, so this comes before any glyph of the pass is
        // drawn; Get then finds the finished faces.
        _fonts.Prepare(calls);
        _atlases.Sweep();
        foreach (GuiCall call in calls)
        {
            if (call.Clip.Width <= 0 || call.Clip.Height <= 0) continue; // scrolled out of sight
            SetScissor(call.Clip);
            switch (call.Kind)
            {
                case GuiCallKind.Label:
                    if (call.Style.Background)
                    {
                        Box(call.Rect, PanelColor, call.Color);
                        Text(call, Inset(call.Rect, Padding), call.Style.Alignment);
                    }
                    else
                    {
                        Text(call, call.Rect, call.Style.Alignment);
                    }
                    break;
                case GuiCallKind.Button:
                    Box(call.Rect, ButtonColor, call.Color);
                    Edge(call.Rect, ButtonEdge, call.Color);
                    // Buttons and window titles are centred whatever alignment the style asks for.
                    Text(call, Inset(call.Rect, Padding), GuiAlignment.MiddleCenter);
                    break;
                case GuiCallKind.Window:
                    Window(call);
                    break;
                case GuiCallKind.TextArea:
                    Box(call.Rect, TextAreaColor, call.Color);
                    Edge(call.Rect, EdgeColor, call.Color);
                    Text(call, Inset(call.Rect, Padding), call.Style.Alignment);
                    break;
                case GuiCallKind.BeginScrollView:
                case GuiCallKind.EndScrollView:
                    break; // the calls inside carry the view's clip
            }
        }
        // Scissoring is raylib state that would outlive the pass and cut whatever is drawn next.
        if (_scissored)
        {
            Raylib.EndScissorMode();
            _scissored = false;
        }
    }

    private void Window(GuiCall call)
    {
        // Font size 14 gives 14 + 8 = 22; size 10 gives 18, which is raised to 20.
        float titleHeight = MathF.Max(20, FontCache.FontSize(call.Style) + 8);
        Box(call.Rect, WindowColor, call.Color);
        // A window lower than its title bar gets a bar of its own height, so the bar does not
        // stick out below.
        var bar = call.Rect with { Height = MathF.Min(titleHeight, call.Rect.Height) };
        Box(bar, TitleBarColor, call.Color);
        // Drawn after the bar, which would otherwise cover the top of the outline.
        Edge(call.Rect, EdgeColor, call.Color);
        Text(call, Inset(bar, Padding), GuiAlignment.MiddleCenter);
    }

    private void SetScissor(Rect clip)
    {
        // Each scissor change flushes raylib's batch, so a run of calls with the same clip sets it
        // once.
        if (_scissored && clip == _scissor) return;
        // Rounds outward so that partly covered pixels stay visible: X 10.4 to XMax 20.2 gives x =
        // 10 and w = 21 - 10 = 11.
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        int w = (int)MathF.Ceiling(clip.XMax) - x, h = (int)MathF.Ceiling(clip.YMax) - y;
        Raylib.BeginScissorMode(x, y, w, h);
        _scissor = clip;
        _scissored = true;
    }

    private static void Box(Rect rect, Color fill, Color tint) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(fill, tint));

    private static void Edge(Rect rect, Color edge, Color tint) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), 1, ToRaylib(edge, tint));

    /// <summary>
    /// The size stops at zero but the corner still moves: a width of 6 inset by 4 gives 6 - 8 = -2,
    /// so 0.
    /// </summary>
    private static Rect Inset(Rect rect, float by) =>
        new(rect.X + by, rect.Y + by, MathF.Max(0, rect.Width - 2 * by), MathF.Max(0, rect.Height - 2 * by));

    private void Text(GuiCall call, Rect area, GuiAlignment alignment)
    {
        if (call.Text.Length == 0) return;
        // A style with no font asset, or with one no longer alive, falls through to the cached
        // font.
        if (call.Style.Font is { IsAlive: true } asset)
        {
            AssetText(call, asset, area, alignment);
            return;
        }
        float size = FontCache.FontSize(call.Style);
        FontFace face = _fonts.Get(size);
        // An inset area can be 0 wide, so wrapping gets at least 1; infinity means that width
        // breaks no line.
        float maxWidth = call.Style.WordWrap ? MathF.Max(area.Width, 1) : float.PositiveInfinity;
        TextLayout.Break(call.Text, size, maxWidth, face, _lines);

        // Size 14 gives ceil(16.8) = 17, and glyphTop then centres the glyphs in the line with (17
        // - 14) / 2 = 1.5 above them.
        float lineHeight = MathF.Ceiling(size * 1.2f);
        float blockHeight = _lines.Count * lineHeight;
        float top = BlockTop(area, alignment, blockHeight);
        bool centred = alignment is GuiAlignment.UpperCenter or GuiAlignment.MiddleCenter;
        RColor color = ToRaylib(call.Style.TextColor, call.Color);
        float glyphTop = (lineHeight - size) / 2;

        for (int l = 0; l < _lines.Count; l++)
        {
            TextLine line = _lines[l];
            float x = centred ? area.X + (area.Width - line.Width) / 2 : area.X;
            // Whole pixels, so that a fractional position adds no blur through the bilinear
            // filter.
            var position = new Vector2(MathF.Round(x), MathF.Round(top + l * lineHeight + glyphTop));
            DrawLine(face, call.Text, line, position, size, color);
        }
    }

    /// <summary>
    /// A block taller than its area overflows evenly when in the middle (Y 100, height 20, block 34
    /// starts at 93) and upwards when at the bottom; the clip trims it.
    /// </summary>
    private static float BlockTop(Rect area, GuiAlignment alignment, float blockHeight) => alignment switch
    {
        GuiAlignment.MiddleLeft or GuiAlignment.MiddleCenter => area.Y + (area.Height - blockHeight) / 2,
        GuiAlignment.LowerLeft => area.YMax - blockHeight,
        _ => area.Y,
    };

    /// <summary>A text in a font asset: laid out by the asset's advances, each glyph a quad of its atlas.</summary>
    private void AssetText(GuiCall call, FontAsset font, Rect area, GuiAlignment alignment)
    {
        int size = AssetFontFace.SizeOf(FontCache.FontSize(call.Style));
        font.PrepareCharacters(call.Text, size);   // reports what the font lacks, once
        // The shared face measures for whichever asset is set, so it is set just for the layout
        // and then lets go of the asset.
        _assetFace.Font = font;
        float maxWidth = call.Style.WordWrap ? MathF.Max(area.Width, 1) : float.PositiveInfinity;
        TextLayout.Break(call.Text, size, maxWidth, _assetFace, _lines);
        _assetFace.Font = null;

        float lineHeight = font.LineHeight(size);
        float blockHeight = _lines.Count * lineHeight;
        float top = BlockTop(area, alignment, blockHeight);
        bool centred = alignment is GuiAlignment.UpperCenter or GuiAlignment.MiddleCenter;
        RColor color = ToRaylib(call.Style.TextColor, call.Color);
        Raylib_cs.Texture2D atlas = _atlases.Get(font.Atlas);

        for (int l = 0; l < _lines.Count; l++)
        {
            TextLine line = _lines[l];
            float x = MathF.Round(centred ? area.X + (area.Width - line.Width) / 2 : area.X);
            float y = MathF.Round(top + l * lineHeight);
            foreach (Rune rune in call.Text.AsSpan(line.Start, line.Length).EnumerateRunes())
            {
                // A character without a glyph draws nothing and leaves x where it is.
                if (!font.TryGetGlyph(rune.Value, size, out var g)) continue;
                // A glyph without width has nothing to draw but still moves x by its advance.
                if (g.Width > 0)
                {
                    var source = new Rectangle(g.AtlasX, g.AtlasY, g.Width, g.Height);
                    var target = new Rectangle(x + g.OffsetX, y + g.OffsetY, g.DrawnWidth, g.DrawnHeight);
                    Raylib.DrawTexturePro(atlas, source, target, Vector2.Zero, 0, color);
                }
                x += g.Advance;
            }
        }
    }

    private unsafe void DrawLine(FontFace face, string text, TextLine line, Vector2 position, float size, RColor color)
    {
        int count = 0;
        foreach (Rune rune in text.AsSpan(line.Start, line.Length).EnumerateRunes())
        {
            // Left in, a carriage return missing from the font would be drawn as '?'.
            if (rune.Value == '\r') continue;
            if (count == _codepoints.Length) Array.Resize(ref _codepoints, count * 2);
            _codepoints[count++] = rune.Value;
        }
        if (count == 0) return;
        // Pinned because raylib reads the array through a raw pointer during the call.
        fixed (int* codepoints = _codepoints)
        {
            Raylib.DrawTextCodepoints(face.Font, codepoints, count, position, size, face.Spacing(size), color);
        }
    }

    /// <summary>The GUI colour tints what it draws, as the style colours are multiplied by it.</summary>
    internal static RColor ToRaylib(Color color, Color tint) => new(
        ToByte(color.R * tint.R), ToByte(color.G * tint.G), ToByte(color.B * tint.B), ToByte(color.A * tint.A));

    /// <summary>
    /// Clamping first keeps a tint above 1 from wrapping in the byte cast: 1.2 gives 255, and 0.5
    /// gives 127.5, rounded to 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>
    /// The painter also disposes the FontCache it was given. This must run while the window is
    /// open, since unloading textures needs its graphics context.
    /// </summary>
    public void Dispose()
    {
        _atlases.Dispose();
        _fonts.Dispose();
    }
}
