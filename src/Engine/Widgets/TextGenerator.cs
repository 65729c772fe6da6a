using System.Globalization;
using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// Lays a text out from a font asset's metrics, headless, so that what is measured is what the window draws.
/// Every UTF-16 character of the source text gets four vertices (bottom-left, top-left, top-right,
/// bottom-right), line breaks, spaces and rich-text tags included; what is not shown gets an empty quad at the
/// pen position. A line's width is the sum of its characters' advances. Storage is reused between runs.
/// </summary>
public sealed class TextGenerator : IGlyphMetrics
{
    private readonly List<WidgetVertex> _vertices = new();
    private readonly List<TextLine> _lines = new();
    private readonly List<TextLink> _links = new();
    private readonly List<TextLine> _shownLines = new();
    private char[] _shown = new char[64];
    private int[] _map = new int[64];
    private Color32[] _colors = new Color32[64];
    private bool[] _hidden = new bool[64];
    private readonly List<(int Kind, Color32 Color, int Start, string? Link)> _open = new();
    private FontAsset? _font;
    private int _size;

    public IReadOnlyList<WidgetVertex> Vertices => _vertices;
    public int VertexCount => _vertices.Count;

    /// <summary>The lines shown, with their source ranges and tops.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Link regions read from link tags (only when the settings ask for them).</summary>
    public IReadOnlyList<TextLink> Links => _links;

    /// <summary>How many characters of the source text, from its start, the rectangle shows.</summary>
    public int VisibleCharacterCount { get; private set; }

    /// <summary>The widest line's width without wrapping: the sum of its characters' advances.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Why the tags were read as plain text in the last run; null when they were fine.</summary>
    public string? RichTextProblem { get; private set; }

    /// <summary>Lays the text out; false when there is no font to measure with (every quad is then empty).</summary>
    public bool Run(string text, in TextLayoutSettings s)
    {
        ArgumentNullException.ThrowIfNull(text);
        _vertices.Clear();
        _lines.Clear();
        _links.Clear();
        RichTextProblem = null;
        VisibleCharacterCount = 0;
        PreferredWidth = 0;
        int n = text.Length;
        Reserve(n);
        var baseColor = (Color32)s.Color;
        var origin = new Vector2(-s.Pivot.X * s.Extents.X, -s.Pivot.Y * s.Extents.Y);
        _font = s.Font is { IsAlive: true } f ? f : null;
        _size = Math.Max(1, s.FontSize);
        if (_font is null)
        {
            for (int i = 0; i < n; i++) AddEmpty(new Vector2(origin.X, origin.Y + s.Extents.Y), baseColor);
            return false;
        }
        _font.PrepareCharacters(text, _size);   // warns once of what the font lacks

        for (int i = 0; i < n; i++) { _hidden[i] = false; _colors[i] = baseColor; }
        if (s.RichText && !ReadTags(text, baseColor, s.Links))
        {
            for (int i = 0; i < n; i++) { _hidden[i] = false; _colors[i] = baseColor; }
            _links.Clear();
        }
        int shownCount = 0;
        for (int i = 0; i < n; i++)
        {
            if (_hidden[i]) continue;
            _shown[shownCount] = text[i];
            _map[shownCount] = i;
            shownCount++;
        }
        var shown = _shown.AsSpan(0, shownCount);
        TextLayout.Break(shown, _size, float.PositiveInfinity, this, _shownLines);
        for (int l = 0; l < _shownLines.Count; l++) PreferredWidth = MathF.Max(PreferredWidth, _shownLines[l].Width);
        if (s.Horizontal == TextOverflow.Wrap)
            TextLayout.Break(shown, _size, MathF.Max(s.Extents.X, 1), this, _shownLines);

        float lineHeight = _font.LineHeight(_size) * (s.LineSpacing > 0 ? s.LineSpacing : 1f);
        int lineCount = _shownLines.Count;
        if (s.Vertical == TextOverflow.Truncate && lineHeight > 0)
            lineCount = Math.Min(lineCount, Math.Max(0, (int)MathF.Floor((s.Extents.Y + 0.001f) / lineHeight)));
        float blockHeight = lineCount * lineHeight;
        int row = (int)s.Align / 3, column = (int)s.Align % 3;
        float top = row switch
        {
            0 => origin.Y + s.Extents.Y,
            1 => origin.Y + (s.Extents.Y + blockHeight) / 2,
            _ => origin.Y + blockHeight,
        };

        // Pen positions by source character; what no shown line reaches keeps the place after the last one.
        var pen = new Vector2(origin.X, top);
        int next = 0;   // next source character to give its quad
        for (int l = 0; l < lineCount; l++)
        {
            var line = _shownLines[l];
            float lineTop = top - l * lineHeight;
            float x = column switch
            {
                0 => origin.X,
                1 => origin.X + (s.Extents.X - line.Width) / 2,
                _ => origin.X + s.Extents.X - line.Width,
            };
            int sourceStart = line.Length > 0 ? _map[line.Start] : (line.Start < shownCount ? _map[line.Start] : n);
            for (; next < sourceStart && next < n; next++) AddEmpty(pen, _colors[next]);
            pen = new Vector2(x, lineTop);
            for (int k = line.Start; k < line.Start + line.Length; k++)
            {
                int src = _map[k];
                for (; next < src; next++) AddEmpty(pen, _colors[next]);   // tags inside the line
                float advance = AddGlyph(text, src, ref pen, lineTop);
                pen.X += advance;
                next = src + 1;
                if (char.IsHighSurrogate(text[src]) && src + 1 < n && char.IsLowSurrogate(text[src + 1]))
                {
                    AddEmpty(pen, _colors[src + 1]);
                    next = src + 2;
                    k++;
                }
            }
            int sourceEnd = line.Length > 0 ? _map[line.Start + line.Length - 1] + 1 : sourceStart;
            _lines.Add(new TextLine(Math.Min(sourceStart, n), Math.Max(0, Math.Min(sourceEnd, n) - Math.Min(sourceStart, n)), line.Width) { Top = lineTop });
        }
        VisibleCharacterCount = lineCount >= _shownLines.Count ? n
            : _shownLines[lineCount].Start < shownCount ? _map[_shownLines[lineCount].Start] : n;
        for (; next < n; next++) AddEmpty(pen, _colors[next]);
        return true;
    }

    float IGlyphMetrics.Advance(int codepoint, float fontSize) =>
        _font is not null && _font.TryGetGlyph(codepoint, _size, out var g) ? g.Advance : 0;

    private float AddGlyph(string text, int i, ref Vector2 pen, float lineTop)
    {
        char ch = text[i];
        int codepoint = char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
            ? char.ConvertToUtf32(ch, text[i + 1]) : ch;
        if (!_font!.TryGetGlyph(codepoint, _size, out var g))
        {
            AddEmpty(pen, _colors[i]);
            return 0;
        }
        if (g.Width == 0 || g.Height == 0 || char.IsControl(ch))
        {
            AddEmpty(pen, _colors[i]);
            return g.Advance;
        }
        float left = pen.X + g.OffsetX, upper = lineTop - g.OffsetY;
        float right = left + g.DrawnWidth, lower = upper - g.DrawnHeight;
        var atlas = _font.Atlas;
        float u0 = (float)g.AtlasX / atlas.Width, u1 = (float)(g.AtlasX + g.Width) / atlas.Width;
        float vTop = 1f - (float)g.AtlasY / atlas.Height, vBottom = 1f - (float)(g.AtlasY + g.Height) / atlas.Height;
        var c = _colors[i];
        _vertices.Add(new WidgetVertex(new Vector3(left, lower, 0), c, new Vector2(u0, vBottom)));
        _vertices.Add(new WidgetVertex(new Vector3(left, upper, 0), c, new Vector2(u0, vTop)));
        _vertices.Add(new WidgetVertex(new Vector3(right, upper, 0), c, new Vector2(u1, vTop)));
        _vertices.Add(new WidgetVertex(new Vector3(right, lower, 0), c, new Vector2(u1, vBottom)));
        return g.Advance;
    }

    private void AddEmpty(Vector2 at, Color32 c)
    {
        var v = new WidgetVertex(new Vector3(at, 0), c, Vector2.Zero);
        _vertices.Add(v);
        _vertices.Add(v);
        _vertices.Add(v);
        _vertices.Add(v);
    }

    private void Reserve(int n)
    {
        if (_shown.Length >= n) return;
        int size = Math.Max(n, _shown.Length * 2);
        _shown = new char[size];
        _map = new int[size];
        _colors = new Color32[size];
        _hidden = new bool[size];
    }

    private const int ColorTag = 1, BoldTag = 2, ItalicTag = 3, LinkTag = 4;

    /// <summary>
    /// Marks the tags' characters hidden and colours the characters inside colour tags. False (and
    /// <see cref="RichTextProblem"/>) when a tag is left open or closed out of turn: the text is then plain.
    /// </summary>
    private bool ReadTags(string text, Color32 baseColor, bool links)
    {
        _open.Clear();
        var color = baseColor;
        for (int i = 0; i < text.Length; i++)
        {
            _colors[i] = color;
            if (text[i] != '<') continue;
            int close = text.IndexOf('>', i + 1);
            if (close < 0) break;
            var tag = text.AsSpan(i + 1, close - i - 1);
            int kind;
            bool closing = tag.Length > 0 && tag[0] == '/';
            var name = closing ? tag[1..] : tag;
            if (closing)
            {
                kind = name.SequenceEqual("color") ? ColorTag : name.SequenceEqual("b") ? BoldTag
                    : name.SequenceEqual("i") ? ItalicTag : links && name.SequenceEqual("link") ? LinkTag : 0;
                if (kind == 0) continue;
                if (_open.Count == 0 || _open[^1].Kind != kind)
                {
                    RichTextProblem = $"the tag </{name}> at {i} closes no open tag";
                    return false;
                }
                var opened = _open[^1];
                _open.RemoveAt(_open.Count - 1);
                if (kind == ColorTag) color = _open.FindLast(o => o.Kind == ColorTag) is { Kind: ColorTag } outer ? outer.Color : baseColor;
                if (kind == LinkTag) _links.Add(new TextLink(opened.Link!, Shown(text, opened.Start, i), opened.Start, i - opened.Start));
            }
            else if (name.StartsWith("color=") && TryColor(name[6..], baseColor, out var c))
            {
                kind = ColorTag;
                _open.Add((kind, c, close + 1, null));
                color = c;
            }
            else if (name.SequenceEqual("b")) { kind = BoldTag; _open.Add((kind, color, close + 1, null)); }
            else if (name.SequenceEqual("i")) { kind = ItalicTag; _open.Add((kind, color, close + 1, null)); }
            else if (links && name.StartsWith("link=")) { kind = LinkTag; _open.Add((kind, color, close + 1, name[5..].Trim('"').ToString())); }
            else continue;
            for (int k = i; k <= close; k++) { _hidden[k] = true; _colors[k] = color; }
            i = close;
        }
        if (_open.Count > 0)
        {
            RichTextProblem = $"a tag opened at {_open[^1].Start} is not closed";
            return false;
        }
        return true;
    }

    /// <summary>The characters of the range that are not tags.</summary>
    private string Shown(string text, int start, int end)
    {
        var chars = new char[end - start];
        int n = 0;
        for (int i = start; i < end; i++) if (!_hidden[i]) chars[n++] = text[i];
        return new string(chars, 0, n);
    }

    /// <summary>"#rrggbb" or "#rrggbbaa"; the alpha multiplies the element's.</summary>
    private static bool TryColor(ReadOnlySpan<char> value, Color32 baseColor, out Color32 color)
    {
        color = default;
        value = value.Trim('"');
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        byte a = 255;
        if (value.Length == 9) { a = (byte)(v & 0xFF); v >>= 8; }
        color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)(a * baseColor.A / 255));
        return true;
    }
}
