using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>Moves a marker to the pointer while a drag stays inside an area, shrunk at start so the marker fits inside.</summary>
[TemplateComponent]
public sealed class DragToPoint : Behaviour, IDragStartReceiver, IDragReceiver, IDragEndReceiver
{
    public delegate void OnDragDelegate(SceneObject startObj);

    public SceneObject? Target;
    public RectTransform? RectTransform;
    public Vector2 calibration;
    public OnDragDelegate? onBeginDrag;
    public OnDragDelegate? onDrag;
    public OnDragDelegate? onEndDrag;

    protected override void OnStart()
    {
        if (Transform is not RectTransform own || !EngineObject.Live(RectTransform)) return;
        var area = RectTransform!.SizeDelta;
        var size = own.SizeDelta;
        RectTransform.SizeDelta = new Vector2(area.X - size.X * 0.5f + calibration.X, area.Y - size.Y * 0.5f + calibration.Y);
    }

    public void OnDragStart(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        // Without an area the move places nothing; the callback still runs.
        if (EngineObject.Live(RectTransform))
        {
            if (!RectTransform!.ContainsScreenPoint(e.Position, e.PressCamera)) return;
            if (EngineObject.Live(Target) && RectTransform.ScreenPointToWorld(e.Position, e.PressCamera, out var world))
                UiPlacement.SetPosition(Target!.Transform, world);
        }
        Call(onDrag);
    }

    public void OnDragEnd(PointerEvent e) => Call(onEndDrag);

    private void Call(OnDragDelegate? callback)
    {
        if (callback is null) return;
        try { callback(Owner); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }
}
