using System.Numerics;

namespace Engine;

/// <summary>How a sprite renderer sizes its picture.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite's own size.</summary>
    Simple,

    /// <summary>Nine-slice at <see cref="SpriteRenderer.Size"/>: corners keep their size, edges and middle stretch.</summary>
    Sliced,
}

/// <summary>Where a sprite shows against sprite masks; kept as data, nothing is masked yet.</summary>
public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>
/// Draws a sprite at its object's placement, pivot on the object's origin, tinted by <see cref="Color"/>.
/// A negative scale or a flip mirrors it about the pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [TemplateField] private Sprite? _sprite;
    [TemplateField] private Color _color = Color.White;
    [TemplateField] private bool _flipX;
    [TemplateField] private bool _flipY;
    [TemplateField] private SpriteDrawMode _drawMode;
    [TemplateField] private Vector2 _size = Vector2.One;
    [TemplateField] private SpriteMaskInteraction _maskInteraction;

    private RenderGeometry? _sliced;
    private (Sprite? Sprite, Vector2 Size, bool FlipX, bool FlipY) _slicedFor;
    private bool _reportedTexture, _reportedPlacement;

    public Sprite? Sprite
    {
        get { ThrowIfGone(); return _sprite; }
        set
        {
            ThrowIfGone();
            if (_sprite != value) _reportedTexture = false;
            _sprite = value;
        }
    }

    /// <summary>Multiplies the texture's colours.</summary>
    public Color Color
    {
        get { ThrowIfGone(); return _color; }
        set { ThrowIfGone(); _color = value; }
    }

    /// <summary>Mirrors the picture about the pivot, left to right.</summary>
    public bool FlipX
    {
        get { ThrowIfGone(); return _flipX; }
        set { ThrowIfGone(); _flipX = value; }
    }

    /// <summary>Mirrors the picture about the pivot, top to bottom.</summary>
    public bool FlipY
    {
        get { ThrowIfGone(); return _flipY; }
        set { ThrowIfGone(); _flipY = value; }
    }

    public SpriteDrawMode DrawMode
    {
        get { ThrowIfGone(); return _drawMode; }
        set { ThrowIfGone(); _drawMode = value; }
    }

    /// <summary>The drawn size in local units when sliced; a simple sprite keeps its own size.</summary>
    public Vector2 Size
    {
        get { ThrowIfGone(); return _size; }
        set
        {
            ThrowIfGone();
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                EngineLog.Error($"SpriteRenderer '{Name}': the size {value} is not a number; the size stays {_size}.");
                return;
            }
            _size = value;
        }
    }

    public SpriteMaskInteraction MaskInteraction
    {
        get { ThrowIfGone(); return _maskInteraction; }
        set { ThrowIfGone(); _maskInteraction = value; }
    }

    internal override void AddItems(List<RenderItem> into)
    {
        var sprite = _sprite;
        if (sprite is null) return;
        if (!sprite.IsAlive || !sprite.Texture.IsAlive)
        {
            ReportOnce(ref _reportedTexture, $"its sprite '{sprite.Name}' has no live texture; it is not drawn.");
            return;
        }
        var world = Transform.LocalToWorld;
        if (!IsFinite(world))
        {
            ReportOnce(ref _reportedPlacement, "its placement is not a number; it is not drawn.");
            return;
        }
        _reportedPlacement = false;
        var item = NewItem(sprite, sprite.Texture, sprite.Rect, _color, world.Translation);
        if (_drawMode == SpriteDrawMode.Sliced)
        {
            var geometry = SlicedGeometry(sprite);
            into.Add(item with
            {
                Geometry = geometry,
                IndexCount = geometry.IndexCount,
                Matrix = world,
                WorldBounds = WorldBox(geometry.LocalBounds, world),
            });
            return;
        }
        // Local corners in world units with the pivot at the origin; a flip mirrors them about the pivot, so
        // the picture's left edge lands on the right.
        var size = sprite.Size;
        float left = -sprite.Pivot.X * size.X, right = left + size.X;
        float bottom = -sprite.Pivot.Y * size.Y, top = bottom + size.Y;
        if (_flipX) (left, right) = (-left, -right);
        if (_flipY) (bottom, top) = (-bottom, -top);
        var bl = Vector3.Transform(new Vector3(left, bottom, 0), world);
        var tl = Vector3.Transform(new Vector3(left, top, 0), world);
        var tr = Vector3.Transform(new Vector3(right, top, 0), world);
        var br = Vector3.Transform(new Vector3(right, bottom, 0), world);
        var min = Vector3.Min(Vector3.Min(bl, tl), Vector3.Min(tr, br));
        var max = Vector3.Max(Vector3.Max(bl, tl), Vector3.Max(tr, br));
        into.Add(item with
        {
            BottomLeft = bl,
            TopLeft = tl,
            TopRight = tr,
            BottomRight = br,
            Matrix = world,
            WorldBounds = Bounds.FromMinMax(min, max),
        });
    }

    /// <summary>Sixteen vertices and nine quads, rebuilt only when the sprite, size or flips change.</summary>
    private RenderGeometry SlicedGeometry(Sprite sprite)
    {
        var key = (sprite, _size, _flipX, _flipY);
        if (_sliced is not null && _slicedFor == key) return _sliced;
        _slicedFor = key;
        var g = _sliced ??= new RenderGeometry();
        g.Clear();
        float ppu = sprite.PixelsPerUnit;
        var b = sprite.Border;   // left, bottom, right, top in pixels
        float w = MathF.Abs(_size.X), h = MathF.Abs(_size.Y);
        float l = b.X / ppu, r = b.Z / ppu, bt = b.Y / ppu, t = b.W / ppu;
        // Borders wider than the size shrink together, as a picture squeezed below its corners would.
        if (l + r > w && l + r > 0) { float k = w / (l + r); l *= k; r *= k; }
        if (bt + t > h && bt + t > 0) { float k = h / (bt + t); bt *= k; t *= k; }
        float x0 = -sprite.Pivot.X * w, y0 = -sprite.Pivot.Y * h;
        Span<float> xs = [x0, x0 + l, x0 + w - r, x0 + w];
        Span<float> ys = [y0, y0 + bt, y0 + h - t, y0 + h];
        var rect = sprite.Rect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> us = [rect.X / tw, (rect.X + b.X) / tw, (rect.XMax - b.Z) / tw, rect.XMax / tw];
        Span<float> vs = [rect.YMax / th, (rect.YMax - b.Y) / th, (rect.Y + b.W) / th, rect.Y / th];
        var white = new Color32(255, 255, 255);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                float x = _flipX ? -xs[col] : xs[col], y = _flipY ? -ys[row] : ys[row];
                g.AddVertex(new Vector3(x, y, 0), new Vector2(us[col], vs[row]), white);
            }
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                int a = row * 4 + col;
                g.AddTriangle(a, a + 4, a + 5);
                g.AddTriangle(a, a + 5, a + 1);
            }
        g.Seal();
        return g;
    }

    internal static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24
            + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);

    /// <summary>The world box round a local box placed by the matrix.</summary>
    internal static Bounds WorldBox(Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        // The extents of a transformed box: the absolute matrix applied to the local extents.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2);
    }
}
