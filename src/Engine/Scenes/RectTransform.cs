using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a layout element: a rectangle relative to anchors on the parent's rectangle. The local position's
/// x and y follow from the anchors and <see cref="AnchoredPosition"/>; z stays the caller's.
/// A parent that is not a rect transform counts as a rectangle of size zero at its origin.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get { ThrowIfGone(); return _anchorMin; }
        set { ThrowIfGone(); _anchorMin = value; Relayout(); }
    }

    public Vector2 AnchorMax
    {
        get { ThrowIfGone(); return _anchorMax; }
        set { ThrowIfGone(); _anchorMax = value; Relayout(); }
    }

    /// <summary>The point of the rectangle, in fractions of its size, that sits at the anchored position.</summary>
    public Vector2 Pivot
    {
        get { ThrowIfGone(); return _pivot; }
        set { ThrowIfGone(); _pivot = value; Relayout(); }
    }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { ThrowIfGone(); return _anchoredPosition; }
        set { ThrowIfGone(); _anchoredPosition = value; Relayout(); }
    }

    /// <summary>The size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get { ThrowIfGone(); return _sizeDelta; }
        set { ThrowIfGone(); _sizeDelta = value; Relayout(); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { ThrowIfGone(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Relayout();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { ThrowIfGone(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
            Relayout();
        }
    }

    /// <summary>The rectangle in local space, the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            ThrowIfGone();
            var size = ParentRect().Size * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Bottom-left, top-left, top-right, bottom-right, in local space.</summary>
    public void GetLocalCorners(Vector3[] four)
    {
        ArgumentNullException.ThrowIfNull(four);
        if (four.Length < 4) throw new ArgumentException("Four corners need an array of at least four.", nameof(four));
        var r = Rect;
        four[0] = new Vector3(r.X, r.Y, 0);
        four[1] = new Vector3(r.X, r.YMax, 0);
        four[2] = new Vector3(r.XMax, r.YMax, 0);
        four[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>Bottom-left, top-left, top-right, bottom-right, in world space.</summary>
    public void GetWorldCorners(Vector3[] four)
    {
        SyncChain();
        GetLocalCorners(four);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) four[i] = Vector3.Transform(four[i], m);
    }

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    /// <summary>The local x and y the anchors give, for the parent as it is now.</summary>
    private void SyncPosition()
    {
        var parent = ParentRect();
        var reference = parent.Position + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        var p = LocalPosition;
        LocalPosition = new Vector3(reference + _anchoredPosition, p.Z);
    }

    /// <summary>Parents may have changed since they were laid out (reparenting, copies); top down.</summary>
    private void SyncChain()
    {
        if (Parent is RectTransform p) p.SyncChain();
        SyncPosition();
    }

    /// <summary>This rectangle changed: its position and its children's follow.</summary>
    private void Relayout()
    {
        SyncPosition();
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child && child.IsAlive) child.Relayout();
    }

    protected internal override void CopyFrom(Transform source)
    {
        base.CopyFrom(source);
        if (source is not RectTransform r) return;
        _anchorMin = r._anchorMin;
        _anchorMax = r._anchorMax;
        _pivot = r._pivot;
        _anchoredPosition = r._anchoredPosition;
        _sizeDelta = r._sizeDelta;
    }
}
