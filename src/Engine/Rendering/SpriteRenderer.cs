using System.Numerics;

namespace Engine;

/// <summary>Draws a sprite at its object's placement, pivot on the object's origin, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    [TemplateField] private Sprite? _sprite;
    [TemplateField] private Color _color = Color.White;
    [TemplateField] private bool _flipX;
    [TemplateField] private bool _flipY;

    public Sprite? Sprite
    {
        get { ThrowIfGone(); return _sprite; }
        set { ThrowIfGone(); _sprite = value; }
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

    public override Bounds Bounds
    {
        get
        {
            if (!Describe(out var item)) return base.Bounds;
            var min = Vector3.Min(Vector3.Min(item.BottomLeft, item.TopLeft), Vector3.Min(item.TopRight, item.BottomRight));
            var max = Vector3.Max(Vector3.Max(item.BottomLeft, item.TopLeft), Vector3.Max(item.TopRight, item.BottomRight));
            return Bounds.FromMinMax(min, max);
        }
    }

    internal override bool Describe(out RenderItem item)
    {
        var sprite = _sprite;
        if (sprite is null || !sprite.IsAlive || !sprite.Texture.IsAlive)
        {
            item = default;
            return false;
        }
        // Local corners in world units with the pivot at the origin; a flip mirrors them about the pivot, so
        // the picture's left edge lands on the right.
        var size = sprite.Size;
        float left = -sprite.Pivot.X * size.X, right = left + size.X;
        float bottom = -sprite.Pivot.Y * size.Y, top = bottom + size.Y;
        if (_flipX) (left, right) = (-left, -right);
        if (_flipY) (bottom, top) = (-bottom, -top);
        var world = Transform.LocalToWorld;
        item = new RenderItem(
            this, sprite, sprite.Texture, sprite.Rect, _color,
            Vector3.Transform(new Vector3(left, bottom, 0), world),
            Vector3.Transform(new Vector3(left, top, 0), world),
            Vector3.Transform(new Vector3(right, top, 0), world),
            Vector3.Transform(new Vector3(right, bottom, 0), world),
            world.Translation,
            SortingLayers.OrderOf(SortingLayerId), SortingOrder, 0f, CreationIndex);
        return true;
    }
}
