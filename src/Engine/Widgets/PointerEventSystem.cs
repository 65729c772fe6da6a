using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// Turns the frame's pointer, wheel and keys into UI events, at the input phase. Each of the three buttons is a
/// pointer of its own (touches arrive as the left one). Enter and exit follow the object under the pointer and
/// its parents; the press goes to the nearest press receiver at or above the hit, the release to whatever took
/// the press, the click to the click receiver found at the press when the release finds the same one and no drag
/// started. A drag starts once the pointer is more than <see cref="DragThresholdPixels"/> from the press, when
/// something at or above the press receives drags; a press receiver other than the dragged one gets its release
/// then. A press selects the nearest selectable at or above it, or deselects; the selection gets update-selected
/// every frame, submit on Return and cancel on Escape. The wheel scrolls what is under the pointer.
/// Receivers run inside the catch of the behaviour moments: one that throws is logged and the rest still run.
/// </summary>
public sealed class PointerEventSystem : Behaviour
{
    private static readonly List<PointerEventSystem> Systems = new();

    private readonly PointerEvent[] _pointers = new PointerEvent[InputFrame.ButtonCount];
    private readonly PointerEvent _keys = new();
    private readonly List<UiHit> _hits = new();
    private readonly List<SceneObject> _hovered = new();
    private readonly List<SceneObject> _hovering = new();
    private readonly List<UiHit> _query = new();
    private readonly PointerEvent _queryEvent = new();
    private Vector2 _lastPosition;
    private bool _hasLast;
    private SceneObject? _selected;
    private bool _selecting;

    [TemplateField] private float _dragThresholdPixels = 10f;

    static PointerEventSystem() => EnginePlayer.Ended += Systems.Clear;

    public PointerEventSystem()
    {
        for (int i = 0; i < _pointers.Length; i++) _pointers[i] = new PointerEvent { PointerId = -1 - i, Button = (PointerButton)i };
    }

    /// <summary>The last enabled event system; null when there is none.</summary>
    public static PointerEventSystem? Current => Systems.Count > 0 ? Systems[^1] : null;

    public float DragThresholdPixels
    {
        get { ThrowIfGone(); return _dragThresholdPixels; }
        set { ThrowIfGone(); _dragThresholdPixels = float.IsFinite(value) && value >= 0 ? value : _dragThresholdPixels; }
    }

    /// <summary>The selected object; null once it is gone.</summary>
    public SceneObject? Selected => _selected is { IsAlive: true } s ? s : null;

    /// <summary>The object under the pointer at this frame's input phase.</summary>
    public SceneObject? Hovered => _hovering.Count > 0 ? _hovering[0] : null;

    /// <summary>Deselects the selection (deselect receivers), then selects the object (select receivers).</summary>
    public void Select(SceneObject? o)
    {
        ThrowIfGone();
        if (_selecting) return;   // a receiver selecting during a selection change would recurse
        if (o is { IsAlive: false }) o = null;
        if (ReferenceEquals(o, Selected)) return;
        _selecting = true;
        try
        {
            _keys.Position = _lastPosition;
            if (Selected is { } old) Send<IDeselectReceiver>(old, _keys, static (r, e) => r.OnDeselect(e));
            _selected = o;
            if (o is not null) Send<ISelectReceiver>(o, _keys, static (r, e) => r.OnSelect(e));
        }
        finally { _selecting = false; }
    }

    /// <summary>Every raycast-target graphic under the event's position from every raycaster, top-most first.</summary>
    public void HitTest(PointerEvent e, List<UiHit> hits)
    {
        ArgumentNullException.ThrowIfNull(e);
        ArgumentNullException.ThrowIfNull(hits);
        RaycastAll(e.Position, hits);
    }

    /// <summary>Whether any raycast-target graphic lies under the screen point.</summary>
    public bool HitsAnything(Vector2 screen)
    {
        _queryEvent.Position = screen;
        RaycastAll(screen, _query);
        bool any = _query.Count > 0;
        _query.Clear();
        return any;
    }

    internal static void RaycastAll(Vector2 screen, List<UiHit> hits)
    {
        hits.Clear();
        var raycasters = UiRaycaster.All;
        for (int i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (!r.IsAlive || !r.IsEnabledAndActive) continue;
            try { r.Raycast(screen, hits, i); }
            catch (Exception ex) { EngineLog.Exception(ex, r); }
        }
        if (hits.Count > 1) hits.Sort(TopFirst);
    }

    private static readonly Comparison<UiHit> TopFirst = static (a, b) =>
    {
        // Overlays draw after every camera.
        int k = (b.Camera is null).CompareTo(a.Camera is null);
        if (k != 0) return k;
        k = b.SortingLayerOrder.CompareTo(a.SortingLayerOrder);
        if (k != 0) return k;
        k = b.SortingOrder.CompareTo(a.SortingOrder);
        if (k != 0) return k;
        if (a.RaycasterRank == b.RaycasterRank) return b.Depth.CompareTo(a.Depth);
        if (a.Camera is not null && a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return b.RaycasterRank.CompareTo(a.RaycasterRank);
    };

    protected override void OnEnabled() { Systems.Remove(this); Systems.Add(this); }
    protected override void OnDisabled() => Systems.Remove(this);
    protected override void OnDestroyed() => Systems.Remove(this);

    /// <summary>Input phase, after the frame's input is fixed.</summary>
    internal static void RunFrame()
    {
        if (Current is not { } system) return;
        try { system.Dispatch(); }
        catch (Exception e) { EngineLog.Exception(e, system); }
    }

    private void Dispatch()
    {
        var position = new Vector2(Input.PointerPosition.X, Input.PointerPosition.Y);
        var delta = _hasLast ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLast = true;
        RaycastAll(position, _hits);
        SceneObject? hit = _hits.Count > 0 ? _hits[0].Object : null;
        Camera? camera = _hits.Count > 0 ? _hits[0].Camera : null;

        for (int b = 0; b < _pointers.Length; b++)
        {
            var e = _pointers[b];
            e.Position = position;
            e.Delta = delta;
            e.HoverTarget = hit;
            e.Camera = camera;
        }
        Hover(hit, _pointers[0]);

        for (int b = 0; b < _pointers.Length; b++)
        {
            var e = _pointers[b];
            if (Input.ButtonWentDown(b) && !e.Pressed) Press(e, hit, camera);
            else if (e.Pressed) Move(e);
            if (e.Pressed && (Input.ButtonWentUp(b) || !Input.ButtonHeld(b) && !Input.ButtonWentDown(b))) Release(e, hit);
        }

        var wheel = Input.WheelDelta;
        if (wheel != Vector2.Zero && float.IsFinite(wheel.X) && float.IsFinite(wheel.Y) && hit is not null)
        {
            var e = _pointers[0];
            e.ScrollDelta = wheel;
            if (FindReceiver<IScrollReceiver>(hit) is { } scroller) Send<IScrollReceiver>(scroller, e, static (r, ev) => r.OnScroll(ev));
            e.ScrollDelta = Vector2.Zero;
        }

        if (Selected is { } selected)
        {
            _keys.Position = position;
            Send<IUpdateSelectedReceiver>(selected, _keys, static (r, e) => r.OnUpdateSelected(e));
            if (Input.KeyWentDown(Key.Return) && Selected is { } s1) Send<ISubmitReceiver>(s1, _keys, static (r, e) => r.OnSubmit(e));
            if (Input.KeyWentDown(Key.Escape) && Selected is { } s2) Send<ICancelReceiver>(s2, _keys, static (r, e) => r.OnCancel(e));
        }
        else _selected = null;
    }

    private void Hover(SceneObject? hit, PointerEvent e)
    {
        _hovering.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) _hovering.Add(t.Owner);
        for (int i = 0; i < _hovered.Count; i++)
        {
            var o = _hovered[i];
            if (o.IsAlive && !_hovering.Contains(o)) Send<IExitReceiver>(o, e, static (r, ev) => r.OnPointerExit(ev));
        }
        for (int i = _hovering.Count - 1; i >= 0; i--)
        {
            var o = _hovering[i];
            if (!_hovered.Contains(o)) Send<IEnterReceiver>(o, e, static (r, ev) => r.OnPointerEnter(ev));
        }
        _hovered.Clear();
        _hovered.AddRange(_hovering);
    }

    private void Press(PointerEvent e, SceneObject? hit, Camera? camera)
    {
        e.Pressed = true;
        e.Dragging = false;
        e.Used = false;
        e.UseDragThreshold = true;
        e.Delta = Vector2.Zero;
        e.PressPosition = e.Position;
        e.PressHit = hit;
        e.PressCamera = camera;
        Select(FindReceiver<ISelectReceiver>(hit));
        var pressReceiver = FindReceiver<IPressReceiver>(hit);
        e.ClickTarget = FindReceiver<IClickReceiver>(hit);
        e.PressTarget = pressReceiver ?? e.ClickTarget;
        e.DragTarget = FindReceiver<IDragReceiver>(hit);
        if (pressReceiver is not null) Send<IPressReceiver>(pressReceiver, e, static (r, ev) => r.OnPointerPress(ev));
        if (e.DragTarget is { } drag) Send<IPotentialDragReceiver>(drag, e, static (r, ev) => r.OnPotentialDrag(ev));
    }

    private void Move(PointerEvent e)
    {
        if (e.DragTarget is not { IsAlive: true } drag) return;
        if (!e.Dragging)
        {
            if (Vector2.Distance(e.Position, e.PressPosition) <= (e.UseDragThreshold ? _dragThresholdPixels : 0)) return;
            e.Dragging = true;
            Send<IDragStartReceiver>(drag, e, static (r, ev) => r.OnDragStart(ev));
            // Once something else drags, the pressed control lets go and will not be clicked.
            if (e.PressTarget is { } pressed && !ReferenceEquals(pressed, drag))
            {
                if (pressed.IsAlive) Send<IReleaseReceiver>(pressed, e, static (r, ev) => r.OnPointerRelease(ev));
                e.PressTarget = null;
            }
            e.ClickTarget = null;
        }
        if (e.Delta != Vector2.Zero && drag.IsAlive) Send<IDragReceiver>(drag, e, static (r, ev) => r.OnDrag(ev));
    }

    private void Release(PointerEvent e, SceneObject? hit)
    {
        e.Pressed = false;
        if (e.PressTarget is { IsAlive: true } pressed) Send<IReleaseReceiver>(pressed, e, static (r, ev) => r.OnPointerRelease(ev));
        if (!e.Dragging && e.ClickTarget is { IsAlive: true } click && ReferenceEquals(FindReceiver<IClickReceiver>(hit), click))
        {
            e.ClickCount++;
            e.ClickTime = Time.UnscaledTime;
            Send<IClickReceiver>(click, e, static (r, ev) => r.OnPointerClick(ev));
        }
        if (e.Dragging)
        {
            if (FindReceiver<IDropReceiver>(hit) is { } drop) Send<IDropReceiver>(drop, e, static (r, ev) => r.OnDrop(ev));
            if (e.DragTarget is { IsAlive: true } drag) Send<IDragEndReceiver>(drag, e, static (r, ev) => r.OnDragEnd(ev));
        }
        e.Dragging = false;
        e.PressTarget = null;
        e.ClickTarget = null;
        e.DragTarget = null;
        e.PressHit = null;
    }

    /// <summary>The nearest object at or above the start with an enabled receiver of the kind.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (HasReceiver<T>(t.Owner)) return t.Owner;
        return null;
    }

    private static bool HasReceiver<T>(SceneObject o) where T : class
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && Live(components[i])) return true;
        return false;
    }

    private static bool Live(Component c) => c.IsAlive && (c is not Behaviour b || b.IsEnabledAndActive);

    /// <summary>Hands the event to every enabled receiver of the kind on the object; one that throws is logged.</summary>
    public static void Send<T>(SceneObject o, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (i >= components.Count) break;
            var c = components[i];
            if (c is not T receiver || !Live(c)) continue;
            try { call(receiver, e); }
            catch (Exception ex) { EngineLog.Exception(ex, c); }
        }
    }
}
