using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>
/// Drags a ghost of its item over other objects: the ghost shows at the drag's start, follows the pointer in the
/// parent's plane plus <see cref="offSet"/>, and hides at the end; the callbacks hear the object under the pointer.
/// Without a parent rect nothing is projected and the ghost stays where it is.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class DragEvent : Behaviour, IDragStartReceiver, IDragReceiver, IDragEndReceiver
{
    public delegate void OnDragStartDelegate(SceneObject startObj);
    public delegate void OnDragDelegate(SceneObject startObj, SceneObject endObj);
    public delegate void OnDragEndDelegate(SceneObject startObj, SceneObject? endObj);

    [DoNotToLua] public RectTransform? rt;
    [DoNotToLua] public Vector3 offSet;
    public SceneObject? cellShow;
    public float setAlpha = 0.5f;
    public OnDragStartDelegate? onBeginDrag;
    public OnDragDelegate? onDrag;
    public OnDragEndDelegate? onEndDrag;

    private readonly List<UiHit> _hits = new();

    protected override void OnStart() => rt = Transform.Parent as RectTransform;

    public void OnDragStart(PointerEvent e)
    {
        if (EngineObject.Live(cellShow)) cellShow!.SetActive(true);
        if (onBeginDrag is not { } begin) return;
        try { begin(Owner); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }

    public void OnDrag(PointerEvent e)
    {
        if (EngineObject.Live(cellShow) && EngineObject.Live(rt) && rt!.ScreenPointToWorld(e.Position, e.PressCamera, out var world))
            UiPlacement.SetPosition(cellShow!.Transform, world + offSet);
        if (onDrag is not { } drag || PointerHits.TopHit(e, _hits) is not { } under) return;
        try { drag(Owner, under); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (EngineObject.Live(cellShow)) cellShow!.SetActive(false);
        if (onEndDrag is not { } end) return;
        var under = PointerHits.TopHit(e, _hits);
        try { end(Owner, under); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }
}
