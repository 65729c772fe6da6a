using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// A text in the element's rectangle, laid out by a <see cref="TextGenerator"/> from its font asset: four
/// vertices a character of the source text (six in the triangle stream). No font, or a font that is gone,
/// draws with <see cref="FontAsset.Bundled"/> after one error naming the label; tags that do not pair up show as
/// text after one error.
/// </summary>
public class TextLabel : Graphic
{
    [TemplateField] private string _text = "";
    [TemplateField] private FontAsset? _font;
    [TemplateField] private int _fontSize = 14;
    [TemplateField] private FontStyle _style;
    [TemplateField] private TextAlign _align;
    [TemplateField] private bool _richText = true;
    [TemplateField] private float _lineSpacing = 1f;
    [TemplateField] private TextOverflow _horizontal = TextOverflow.Wrap;
    [TemplateField] private TextOverflow _vertical = TextOverflow.Truncate;

    private readonly TextGenerator _layout = new();
    private bool _reportedFont, _reportedTags, _reportedSize;

    public string Text
    {
        get { ThrowIfGone(); return _text; }
        set { ThrowIfGone(); value ??= ""; if (value == _text) return; _text = value; MarkVerticesDirty(); }
    }

    public FontAsset? Font { get { ThrowIfGone(); return _font; } set { ThrowIfGone(); if (_font == value) return; _font = value; MarkVerticesDirty(); MarkMaterialDirty(); } }

    public int FontSize
    {
        get { ThrowIfGone(); return _fontSize; }
        set
        {
            ThrowIfGone();
            if (value <= 0)
            {
                ReportOnce(ref _reportedSize, $"font size {value} is not positive; it stays {_fontSize}");
                return;
            }
            if (value == _fontSize) return;
            _fontSize = value;
            MarkVerticesDirty();
        }
    }

    public FontStyle Style { get { ThrowIfGone(); return _style; } set { ThrowIfGone(); _style = value; MarkVerticesDirty(); } }
    public TextAlign Align { get { ThrowIfGone(); return _align; } set { ThrowIfGone(); _align = value; MarkVerticesDirty(); } }
    public virtual bool RichText { get { ThrowIfGone(); return _richText; } set { ThrowIfGone(); _richText = value; MarkVerticesDirty(); } }
    public float LineSpacing { get { ThrowIfGone(); return _lineSpacing; } set { ThrowIfGone(); _lineSpacing = value; MarkVerticesDirty(); } }
    public TextOverflow Horizontal { get { ThrowIfGone(); return _horizontal; } set { ThrowIfGone(); _horizontal = value; MarkVerticesDirty(); } }
    public TextOverflow Vertical { get { ThrowIfGone(); return _vertical; } set { ThrowIfGone(); _vertical = value; MarkVerticesDirty(); } }

    /// <summary>The font laid out and drawn with: the label's own while it lives, else the bundled one.</summary>
    public FontAsset? DrawnFont => _font is { IsAlive: true } f ? f : FontAsset.Bundled;

    public override Texture2D? MainTexture => DrawnFont?.Atlas;

    /// <summary>The layout of the last rebuild.</summary>
    public TextGenerator Layout => _layout;

    /// <summary>The text's width without wrapping: the sum of the advances of its widest line.</summary>
    public float NaturalWidth
    {
        get
        {
            ThrowIfGone();
            if (NeedsRebuild) Rebuild();
            return _layout.PreferredWidth;
        }
    }

    /// <summary>The settings this label lays out with, for a rectangle of that size.</summary>
    public TextLayoutSettings LayoutSettings(Vector2 extents) =>
        new(DrawnFont, _fontSize, _style, _align, RichText, _lineSpacing, _horizontal, _vertical, extents,
            RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f), Color)
        { Links = ReadsLinks };

    protected virtual bool ReadsLinks => false;

    protected override void BuildMesh(MeshBuffer buffer)
    {
        if (_font is not { IsAlive: true })
            ReportOnce(ref _reportedFont, FontAsset.Bundled is null
                ? "it has no font and no bundled font is loaded; its characters draw as empty quads"
                : $"it has no font; it draws with {FontAsset.BundledName}");
        var r = DrawRect;
        var settings = LayoutSettings(r.Size);
        _layout.Run(_text, settings);
        if (_layout.RichTextProblem is { } problem) ReportOnce(ref _reportedTags, problem + "; its tags show as text");
        // The layout puts the pivot at the origin, as the rectangle is.
        var vertices = _layout.Vertices;
        for (int i = 0; i + 3 < vertices.Count; i += 4)
            buffer.AddQuad(vertices[i], vertices[i + 1], vertices[i + 2], vertices[i + 3]);
    }
}
