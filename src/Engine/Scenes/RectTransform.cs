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

    /// <summary>
    /// The point of this rectangle's plane under a screen point (pixels, origin bottom-left) seen through the
    /// camera; without a camera the screen point is taken as a world point (a screen-overlay canvas is in
    /// pixels). False when the view runs parallel to the plane or the plane is behind the camera.
    /// </summary>
    public bool ScreenPointToWorld(Vector2 screen, Camera? camera, out Vector3 world)
    {
        ThrowIfGone();
        SyncChain();
        var origin = Position;
        var normal = Vector3.Transform(-Vector3.UnitZ, Rotation);
        if (camera is null)
        {
            // Straight into the screen from the point, onto the plane.
            var from = new Vector3(screen, 0);
            if (MathF.Abs(normal.Z) < 1e-6f) { world = default; return false; }
            float t0 = Vector3.Dot(origin - from, normal) / normal.Z;
            world = from + Vector3.UnitZ * t0;
            return true;
        }
        var ray = camera.RayThroughScreenPoint(screen);
        float facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f) { world = default; return false; }
        float t = Vector3.Dot(origin - ray.Origin, normal) / facing;
        if (t < 0) { world = default; return false; }
        world = ray.Origin + ray.Direction * t;
        return true;
    }

    /// <summary>The screen point (pixels, origin bottom-left) in this rectangle's local space; see <see cref="ScreenPointToWorld"/>.</summary>
    public bool ScreenPointToLocal(Vector2 screen, Camera? camera, out Vector2 local)
    {
        if (!ScreenPointToWorld(screen, camera, out var world)) { local = default; return false; }
        var p = ToLocal(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>A point of this rectangle's local space on the screen (pixels, origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 LocalToScreenPoint(Vector2 local, Camera? camera)
    {
        ThrowIfGone();
        SyncChain();
        var world = ToWorld(new Vector3(local, 0));
        return camera is null ? world : camera.WorldToScreenPoint(world);
    }

    /// <summary>Whether the screen point falls inside the rectangle, seen through the camera (none for an overlay).</summary>
    public bool ContainsScreenPoint(Vector2 screen, Camera? camera)
    {
        if (!ScreenPointToLocal(screen, camera, out var local)) return false;
        var r = Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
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
