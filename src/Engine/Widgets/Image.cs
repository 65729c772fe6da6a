using System.Numerics;

namespace Engine.Widgets;

public enum ImageSizing
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine parts: the corners keep their size, the edges and the middle stretch.</summary>
    Sliced,
    /// <summary>A part of the rectangle by <see cref="Image.Fill"/>, as the fill method says.</summary>
    Filled,
}

public enum FillMethod
{
    /// <summary>From the left edge.</summary>
    Horizontal,
    /// <summary>From the bottom edge.</summary>
    Vertical,
    /// <summary>A sweep round the centre, clockwise from straight down.</summary>
    Radial360,
}

/// <summary>
/// A sprite in the element's rectangle, simple, sliced by the sprite's borders or filled. Sprite pixels count
/// as UI units at the sprite's pixels per unit over <see cref="Canvas.ReferencePixelsPerUnit"/>.
/// </summary>
public class Image : Graphic
{
    [TemplateField] private Sprite? _sprite;
    [TemplateField] private ImageSizing _sizing;
    [TemplateField] private FillMethod _fillMethod;
    [TemplateField] private float _fill = 1f;
    [TemplateField] private bool _keepAspect;

    private bool _reportedNoBorders;

    public Sprite? Sprite { get { ThrowIfGone(); return _sprite; } set { ThrowIfGone(); if (_sprite == value) return; _sprite = value; MarkVerticesDirty(); MarkMaterialDirty(); } }
    public ImageSizing Sizing { get { ThrowIfGone(); return _sizing; } set { ThrowIfGone(); _sizing = value; MarkVerticesDirty(); } }
    public FillMethod FillMethod { get { ThrowIfGone(); return _fillMethod; } set { ThrowIfGone(); _fillMethod = value; MarkVerticesDirty(); } }

    /// <summary>0 to 1: how much of a filled image shows.</summary>
    public float Fill
    {
        get { ThrowIfGone(); return _fill; }
        set { ThrowIfGone(); float f = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); if (f == _fill) return; _fill = f; MarkVerticesDirty(); }
    }

    /// <summary>A simple image keeps the sprite's aspect, centred in the rectangle.</summary>
    public bool KeepAspect { get { ThrowIfGone(); return _keepAspect; } set { ThrowIfGone(); _keepAspect = value; MarkVerticesDirty(); } }

    public override Texture2D? MainTexture => _sprite is { IsAlive: true } s ? s.Texture : null;

    /// <summary>Sprite pixels per UI unit.</summary>
    public float PixelsPerUnit => (_sprite is { IsAlive: true } s ? s.PixelsPerUnit : Canvas.ReferencePixelsPerUnit) / Canvas.ReferencePixelsPerUnit;

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SizeToSprite()
    {
        ThrowIfGone();
        if (_sprite is not { IsAlive: true } s || RectTransform is not { } rect) return;
        var size = s.Rect.Size / PixelsPerUnit;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = size;
    }

    protected override void BuildMesh(MeshBuffer buffer)
    {
        var sprite = _sprite is { IsAlive: true } s ? s : null;
        var outer = OuterUv(sprite);
        var sizing = _sizing;
        if (sizing == ImageSizing.Sliced && (sprite is null || sprite.Border == Vector4.Zero))
        {
            ReportOnce(ref _reportedNoBorders, "sliced sizing needs a sprite with borders; it draws simple");
            sizing = ImageSizing.Simple;
        }
        switch (sizing)
        {
            case ImageSizing.Sliced: Sliced(buffer, sprite!, outer); break;
            case ImageSizing.Filled: Filled(buffer, outer); break;
            default: Quad(buffer, SimpleRect(sprite), outer); break;
        }
    }

    /// <summary>The sprite's rectangle in texture fractions, v from the bottom row.</summary>
    private static Rect OuterUv(Sprite? s)
    {
        if (s is null) return new Rect(0, 0, 1, 1);
        float w = s.Texture.Width, h = s.Texture.Height;
        return Rect.FromMinMax(s.Rect.X / w, 1 - s.Rect.YMax / h, s.Rect.XMax / w, 1 - s.Rect.Y / h);
    }

    private Rect SimpleRect(Sprite? sprite)
    {
        var r = DrawRect;
        if (!_keepAspect || sprite is null || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = sprite.Rect.Width / sprite.Rect.Height;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void Quad(MeshBuffer buffer, Rect r, Rect uv)
    {
        var c = (Color32)Color;
        buffer.AddQuad(
            new WidgetVertex(new Vector3(r.X, r.Y, 0), c, new Vector2(uv.X, uv.Y)),
            new WidgetVertex(new Vector3(r.X, r.YMax, 0), c, new Vector2(uv.X, uv.YMax)),
            new WidgetVertex(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(uv.XMax, uv.YMax)),
            new WidgetVertex(new Vector3(r.XMax, r.Y, 0), c, new Vector2(uv.XMax, uv.Y)));
    }

    /// <summary>Nine quads; borders that do not fit the rectangle shrink in proportion.</summary>
    private void Sliced(MeshBuffer buffer, Sprite sprite, Rect outer)
    {
        var r = DrawRect;
        var border = sprite.Border;   // left, bottom, right, top in sprite pixels
        float ppu = PixelsPerUnit;
        float left = border.X / ppu, bottom = border.Y / ppu, right = border.Z / ppu, top = border.W / ppu;
        if (left + right > r.Width && left + right > 0) { float k = r.Width / (left + right); left *= k; right *= k; }
        if (bottom + top > r.Height && bottom + top > 0) { float k = r.Height / (bottom + top); bottom *= k; top *= k; }
        Span<float> xs = [r.X, r.X + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.Y, r.Y + bottom, r.YMax - top, r.YMax];
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> us = [outer.X, outer.X + border.X / tw, outer.XMax - border.Z / tw, outer.XMax];
        Span<float> vs = [outer.Y, outer.Y + border.Y / th, outer.YMax - border.W / th, outer.YMax];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;   // an edge of no width draws nothing
                Quad(buffer, Rect.FromMinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.FromMinMax(us[i], vs[j], us[i + 1], vs[j + 1]));
            }
    }

    private void Filled(MeshBuffer buffer, Rect uv)
    {
        var r = DrawRect;
        if (_fill <= 0) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                Quad(buffer, r with { Width = r.Width * _fill }, uv with { Width = uv.Width * _fill });
                break;
            case FillMethod.Vertical:
                Quad(buffer, r with { Height = r.Height * _fill }, uv with { Height = uv.Height * _fill });
                break;
            default:
                Radial(buffer, r, uv);
                break;
        }
    }

    /// <summary>
    /// A fan from the centre over the part of the rectangle the sweep has passed: from straight down, clockwise,
    /// through <see cref="Fill"/> of a turn, along the rectangle's edge.
    /// </summary>
    private void Radial(MeshBuffer buffer, Rect r, Rect uv)
    {
        var c = (Color32)Color;
        var centre = r.Center;
        // The rectangle's edge points the sweep passes, as angles clockwise from straight down: the corners.
        Span<Vector2> corners = [new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y)];
        float end = _fill * 360f;
        var previous = EdgePoint(r, 0);
        float angleOfPrevious = 0;
        int centreIndex = buffer.VertexCount;
        buffer.AddVertex(Vertex(centre, r, uv, c));
        int last = buffer.VertexCount;
        buffer.AddVertex(Vertex(previous, r, uv, c));
        for (int k = 0; k < 4; k++)
        {
            float cornerAngle = SweepAngle(corners[k] - centre);
            if (cornerAngle <= angleOfPrevious) continue;
            if (cornerAngle >= end) break;
            int next = buffer.VertexCount;
            buffer.AddVertex(Vertex(corners[k], r, uv, c));
            buffer.AddTriangle(centreIndex, last, next);
            last = next;
            angleOfPrevious = cornerAngle;
        }
        int final = buffer.VertexCount;
        buffer.AddVertex(Vertex(EdgePoint(r, end), r, uv, c));
        buffer.AddTriangle(centreIndex, last, final);
    }

    /// <summary>Degrees clockwise from straight down, 0 to 360.</summary>
    private static float SweepAngle(Vector2 d)
    {
        // Straight down is (0, -1); clockwise on screen (y up) goes towards -x first.
        float a = MathF.Atan2(-d.X, -d.Y) * EngineMath.Rad2Deg;
        return a < 0 ? a + 360 : a;
    }

    /// <summary>Where the ray from the centre at that sweep angle leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect r, float degrees)
    {
        float rad = degrees * EngineMath.Deg2Rad;
        var d = new Vector2(-MathF.Sin(rad), -MathF.Cos(rad));
        float hw = r.Width / 2, hh = r.Height / 2;
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.PositiveInfinity;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.PositiveInfinity;
        return r.Center + d * MathF.Min(tx, ty);
    }

    private static WidgetVertex Vertex(Vector2 p, Rect r, Rect uv, Color32 c)
    {
        float fx = r.Width > 0 ? (p.X - r.X) / r.Width : 0, fy = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
        return new WidgetVertex(new Vector3(p, 0), c, new Vector2(uv.X + fx * uv.Width, uv.Y + fy * uv.Height));
    }
}
