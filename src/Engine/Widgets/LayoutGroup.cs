using System.Numerics;

namespace Engine.Widgets;

/// <summary>Space kept free inside a layout group's rectangle, in UI units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its object (those with rectangle transforms) before each drawing, inside its
/// rectangle less the padding, the whole block aligned by <see cref="ChildAlignment"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    [TemplateField] private TextAlign _childAlignment;
    [TemplateField] private Vector4 _padding;   // left, right, top, bottom

    private readonly List<RectTransform> _children = new();

    public TextAlign ChildAlignment
    {
        get { ThrowIfGone(); return _childAlignment; }
        set
        {
            ThrowIfGone();
            if (!Enum.IsDefined(value))
            {
                EngineLog.Warning($"Child alignment {(int)value} refused for '{Name}': it counts 0 (upper left) to 8 (lower right).");
                return;
            }
            _childAlignment = value;
        }
    }

    public Padding Padding
    {
        get { ThrowIfGone(); return new Padding(_padding.X, _padding.Y, _padding.Z, _padding.W); }
        set { ThrowIfGone(); _padding = new Vector4(value.Left, value.Right, value.Top, value.Bottom); }
    }

    internal void Place()
    {
        if (Transform is not RectTransform rect) return;
        _children.Clear();
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child && child.IsAlive && child.Owner.IsSwitchedOn) _children.Add(child);
        Arrange(rect.Rect, _children);
    }

    /// <summary>Places the children in the group's rectangle (its local space).</summary>
    protected abstract void Arrange(Rect area, IReadOnlyList<RectTransform> children);

    /// <summary>Where a block of that size starts on an axis (0 = x from the left, 1 = y from the top).</summary>
    protected float StartOffset(int axis, float requiredSpace, Rect area)
    {
        var padding = Padding;
        float required = requiredSpace + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = axis == 0 ? area.Width : area.Height;
        float alignment = axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;
        return (axis == 0 ? padding.Left : padding.Top) + (available - required) * alignment;
    }

    /// <summary>Puts a child's cell at a distance from the group's left and top edges, anchored at the top-left.</summary>
    protected static void SetCell(RectTransform child, float fromLeft, float fromTop, Vector2 size)
    {
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
        if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
        if (child.SizeDelta != size) child.SizeDelta = size;
        var pivot = child.Pivot;
        var position = new Vector2(fromLeft + size.X * pivot.X, -fromTop - size.Y * (1 - pivot.Y));
        if (child.AnchoredPosition != position) child.AnchoredPosition = position;
    }

    protected override void OnEnabled() => Canvases.AddLayout(this);
    protected override void OnDisabled() => Canvases.RemoveLayout(this);
}
