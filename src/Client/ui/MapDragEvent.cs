using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>
/// Drags a piece by its ghost, which keeps the offset at which it was grabbed and stays shown after the drag; a click
/// on the object's button turns it 90 degrees about the screen axis unless a drag is under way.
/// </summary>
[TemplateComponent]
public sealed class MapDragEvent : Behaviour, IDragStartReceiver, IDragReceiver, IDragEndReceiver
{
    public delegate void OnDragDelegate(SceneObject startObj);
    public delegate void OnDragEndDelegate(SceneObject startObj, SceneObject? endObj);

    public RectTransform? rt;
    public Vector3 offSet;
    public SceneObject? cellShow;
    public float setAlpha = 1;
    public OnDragDelegate? onBeginDrag;
    public OnDragDelegate? onDrag;
    public OnDragEndDelegate? onEndDrag;
    public bool bFindParent = true;
    public Button? clickBtn;
    public bool isDraging;

    private readonly List<UiHit> _hits = new();

    protected override void OnStart()
    {
        rt = Transform.Parent as RectTransform;
        clickBtn = Owner.Get<Button>();
        clickBtn?.Clicked.Add(Turn);
    }

    private void Turn()
    {
        if (isDraging || !IsAlive) return;
        var euler = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = euler with { Z = euler.Z + 90 };
    }

    public void OnDragStart(PointerEvent e)
    {
        isDraging = true;
        if (PointerWorld(e, out var world)) offSet = UiPlacement.Position(Transform) - world;
        if (EngineObject.Live(cellShow))
        {
            cellShow!.SetActive(true);
            if (cellShow.Get<CanvasGroup>() is { } group) group.Alpha = setAlpha;
        }
        Call(onBeginDrag);
    }

    public void OnDrag(PointerEvent e)
    {
        if (EngineObject.Live(cellShow) && PointerWorld(e, out var world)) UiPlacement.SetPosition(cellShow!.Transform, world + offSet);
        Call(onDrag);
    }

    public void OnDragEnd(PointerEvent e)
    {
        isDraging = false;
        var under = PointerHits.TopHit(e, _hits);
        if (bFindParent) under = under?.Transform.Parent?.Owner;
        if (onEndDrag is not { } end) return;
        try { end(Owner, under); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }

    // Without a parent rect there is no plane to project on: nothing is placed.
    private bool PointerWorld(PointerEvent e, out Vector3 world)
    {
        world = default;
        return EngineObject.Live(rt) && rt!.ScreenPointToWorld(e.Position, e.PressCamera, out world);
    }

    private void Call(OnDragDelegate? callback)
    {
        if (callback is null) return;
        try { callback(Owner); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }

    protected override void OnDestroyed()
    {
        if (EngineObject.Live(clickBtn)) clickBtn!.Clicked.Remove(Turn);
    }
}
