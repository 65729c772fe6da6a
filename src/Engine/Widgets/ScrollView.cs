using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// Moves its content rectangle inside its viewport (its own rectangle when none is set) by drags and the wheel.
/// Dragged past an end, an elastic view's content follows the pointer one to one and springs back inside its ends
/// after the release; a clamped one stops at the ends. With inertia the content glides on after a drag, slowing
/// by <see cref="Deceleration"/> (the part of the speed kept after a second). <see cref="Changed"/> is raised with
/// the normalised position whenever the content moves. The drag receivers are public so that a component on an
/// item can hand a drag on to the view.
/// </summary>
public sealed class ScrollView : Behaviour, IPotentialDragReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver, IScrollReceiver
{
    [TemplateField] private RectTransform? _content;
    [TemplateField] private RectTransform? _viewport;
    [TemplateField] private bool _horizontal = true;
    [TemplateField] private bool _vertical = true;
    [TemplateField] private bool _elastic = true;
    [TemplateField] private float _elasticity = 0.1f;
    [TemplateField] private bool _inertia = true;
    [TemplateField] private float _deceleration = 0.135f;
    [TemplateField] private float _scrollSensitivity = 30f;

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart, _contentStart;
    private Vector2 _lastPosition;
    private bool _toldNoContent, _toldNoViewport;

    public ScrollView() => Changed = new ValueEvent<Vector2>(this);

    public ValueEvent<Vector2> Changed { get; }

    public RectTransform? Content { get { ThrowIfGone(); return _content; } set { ThrowIfGone(); _content = value; } }
    /// <summary>The rectangle the content is seen through; none is the view's own.</summary>
    public RectTransform? Viewport { get { ThrowIfGone(); return _viewport; } set { ThrowIfGone(); _viewport = value; } }
    public bool Horizontal { get { ThrowIfGone(); return _horizontal; } set { ThrowIfGone(); _horizontal = value; } }
    public bool Vertical { get { ThrowIfGone(); return _vertical; } set { ThrowIfGone(); _vertical = value; } }
    /// <summary>Past the ends during a drag, back inside after it; otherwise clamped at the ends.</summary>
    public bool Elastic { get { ThrowIfGone(); return _elastic; } set { ThrowIfGone(); _elastic = value; } }
    /// <summary>About how long, in seconds, the content takes to spring back.</summary>
    public float Elasticity { get { ThrowIfGone(); return _elasticity; } set { ThrowIfGone(); _elasticity = float.IsFinite(value) ? Math.Max(0.01f, value) : _elasticity; } }
    public bool Inertia { get { ThrowIfGone(); return _inertia; } set { ThrowIfGone(); _inertia = value; } }
    public float Deceleration { get { ThrowIfGone(); return _deceleration; } set { ThrowIfGone(); _deceleration = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _deceleration; } }
    /// <summary>Pixels the content moves per wheel notch.</summary>
    public float ScrollSensitivity { get { ThrowIfGone(); return _scrollSensitivity; } set { ThrowIfGone(); _scrollSensitivity = float.IsFinite(value) ? value : _scrollSensitivity; } }
    /// <summary>Pixels a second the content glides at.</summary>
    public Vector2 Velocity { get { ThrowIfGone(); return _velocity; } set { ThrowIfGone(); _velocity = value; } }
    public bool IsDragging => _dragging;

    public void StopMoving() { ThrowIfGone(); _velocity = Vector2.Zero; }

    /// <summary>0 to 1 on each axis: left to right, bottom to top; 0 where the content fits in the view.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            ThrowIfGone();
            if (!Parts(out var content, out var view)) return Vector2.Zero;
            var (cmin, cmax) = ContentBounds(content, view);
            var v = view.Rect;
            return new Vector2(Normalised(v.X, v.XMax, cmin.X, cmax.X), Normalised(v.Y, v.YMax, cmin.Y, cmax.Y));
        }
        set
        {
            ThrowIfGone();
            if (!Parts(out var content, out var view) || !float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            var (cmin, cmax) = ContentBounds(content, view);
            var v = view.Rect;
            var shift = Vector2.Zero;
            float free = cmax.X - cmin.X - v.Width;
            if (free > 0) shift.X = v.X - free * Math.Clamp(value.X, 0, 1) - cmin.X;
            free = cmax.Y - cmin.Y - v.Height;
            if (free > 0) shift.Y = v.Y - free * Math.Clamp(value.Y, 0, 1) - cmin.Y;
            MoveContent(content, content.AnchoredPosition + shift);
        }
    }

    private static float Normalised(float vmin, float vmax, float cmin, float cmax)
    {
        float free = cmax - cmin - (vmax - vmin);
        return free <= 0 ? 0 : (vmin - cmin) / free;
    }

    private bool Parts(out RectTransform content, out RectTransform view)
    {
        content = null!; view = null!;
        if (_content is not { IsAlive: true } c)
        {
            if (!_toldNoContent) EngineLog.Warning($"ScrollView on '{Owner.Name}' has no content; it does not scroll.", this);
            _toldNoContent = true;
            return false;
        }
        var v = _viewport is { IsAlive: true } own ? own : Transform as RectTransform;
        if (v is null)
        {
            if (!_toldNoViewport) EngineLog.Warning($"ScrollView on '{Owner.Name}' has no viewport and no rectangle of its own; it does not scroll.", this);
            _toldNoViewport = true;
            return false;
        }
        content = c; view = v;
        return true;
    }

    /// <summary>The content's box in the viewport's space; an axis on which it is smaller than the view is widened to it about the pivot.</summary>
    private static (Vector2 Min, Vector2 Max) ContentBounds(RectTransform content, RectTransform view)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var r = content.Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.ToLocal(content.ToWorld(corners[i]));
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var v = view.Rect;
        var size = max - min;
        var pivot = content.Pivot;
        if (size.X < v.Width) { float d = v.Width - size.X; min.X -= d * pivot.X; max.X += d * (1 - pivot.X); }
        if (size.Y < v.Height) { float d = v.Height - size.Y; min.Y -= d * pivot.Y; max.Y += d * (1 - pivot.Y); }
        return (min, max);
    }

    /// <summary>How far the content must move (in view space) to lie within its ends once moved by delta.</summary>
    private Vector2 Offset(RectTransform content, RectTransform view, Vector2 delta)
    {
        var (cmin, cmax) = ContentBounds(content, view);
        var v = view.Rect;
        var offset = Vector2.Zero;
        if (_horizontal)
        {
            if (cmin.X + delta.X > v.X) offset.X = v.X - (cmin.X + delta.X);
            else if (cmax.X + delta.X < v.XMax) offset.X = v.XMax - (cmax.X + delta.X);
        }
        if (_vertical)
        {
            if (cmax.Y + delta.Y < v.YMax) offset.Y = v.YMax - (cmax.Y + delta.Y);
            else if (cmin.Y + delta.Y > v.Y) offset.Y = v.Y - (cmin.Y + delta.Y);
        }
        return offset;
    }

    private void MoveContent(RectTransform content, Vector2 to)
    {
        if (!_horizontal) to.X = content.AnchoredPosition.X;
        if (!_vertical) to.Y = content.AnchoredPosition.Y;
        if (to == content.AnchoredPosition) return;
        content.AnchoredPosition = to;
        Changed.Raise(NormalizedPosition);
    }

    private bool PointerInView(PointerEvent e, RectTransform view, out Vector2 local) =>
        view.ScreenPointToLocal(e.Position, e.PressCamera, out local);

    public void OnPotentialDrag(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public void OnDragStart(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsEnabledAndActive || !Parts(out var content, out var view)) return;
        // From the press, so the content keeps up with the pointer over the drag threshold too.
        if (!view.ScreenPointToLocal(e.PressPosition, e.PressCamera, out _pointerStart)) return;
        _contentStart = content.AnchoredPosition;
        _lastPosition = _contentStart;
        _dragging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !Parts(out var content, out var view)) return;
        if (!PointerInView(e, view, out var now)) return;
        var position = _contentStart + (now - _pointerStart);
        if (!_elastic) position += Offset(content, view, position - content.AnchoredPosition);
        MoveContent(content, position);
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEvent e)
    {
        if (!IsEnabledAndActive || !Parts(out var content, out var view)) return;
        var delta = e.ScrollDelta;
        // A wheel turned towards the user shows what lies further down.
        delta.Y = -delta.Y;
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y;
            delta.Y = 0;
        }
        var position = content.AnchoredPosition + delta * _scrollSensitivity;
        // The wheel never leaves the content past an end.
        position += Offset(content, view, position - content.AnchoredPosition);
        _velocity = Vector2.Zero;
        MoveContent(content, position);
    }

    protected override void OnDisabled()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void OnAfterFrame()
    {
        if (_content is not { IsAlive: true } || !Parts(out var content, out var view)) return;
        float dt = Time.UnscaledFrameTime;
        var position = content.AnchoredPosition;
        if (_dragging)
        {
            if (_inertia && dt > 0) _velocity = Vector2.Lerp(_velocity, (position - _lastPosition) / dt, Math.Min(1f, dt * 10));
            _lastPosition = position;
            return;
        }
        if (dt <= 0) return;
        var offset = Offset(content, view, Vector2.Zero);
        if (offset == Vector2.Zero && _velocity == Vector2.Zero) { _lastPosition = position; return; }
        for (int axis = 0; axis < 2; axis++)
        {
            float off = axis == 0 ? offset.X : offset.Y;
            float v = axis == 0 ? _velocity.X : _velocity.Y;
            float p = axis == 0 ? position.X : position.Y;
            if (_elastic && off != 0)
            {
                // Eased back towards the end; the last fraction of a pixel lands on it.
                float k = 1 - MathF.Exp(-dt * 4f / _elasticity);
                float step = off * k;
                if (MathF.Abs(off - step) < 0.5f) step = off;
                p += step;
                v = 0;
            }
            else if (_inertia)
            {
                v *= MathF.Pow(_deceleration, dt);
                if (MathF.Abs(v) < 1) v = 0;
                p += v * dt;
            }
            else v = 0;
            if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
        }
        if (!_elastic) position += Offset(content, view, position - content.AnchoredPosition);
        MoveContent(content, position);
        _lastPosition = content.AnchoredPosition;
    }
}
