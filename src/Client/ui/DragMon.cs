using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>Detects an upward swipe: a drag that rises more than <see cref="offSet_Y"/> ends as a swipe, a shorter one is a plain release.</summary>
[TemplateComponent]
public sealed class DragMon : Behaviour, IDragStartReceiver, IDragReceiver, IDragEndReceiver, IPressReceiver, IReleaseReceiver
{
    public delegate void OnDragDelegate(SceneObject startObj);

    public Vector2 mBeginDrag_Position;
    public Vector2 mEndDrag_Position;
    public bool valid;
    public float offSet_Y;
    public OnDragDelegate? onBeginDrag;
    public OnDragDelegate? onDrag;
    public OnDragDelegate? onEndDrag;
    public OnDragDelegate? onUp;
    public OnDragDelegate? onPress;

    // The swipe starts where the finger went down: the engine reports the begin only past its drag threshold.
    public void OnDragStart(PointerEvent e)
    {
        mBeginDrag_Position = e.PressPosition;
        Call(onBeginDrag);
    }

    public void OnDrag(PointerEvent e)
    {
        valid = e.Position.Y - mBeginDrag_Position.Y > offSet_Y;
        if (valid) Call(onDrag);
    }

    public void OnDragEnd(PointerEvent e)
    {
        mEndDrag_Position = e.Position;
        if (onUp is not null && valid) Call(onEndDrag);
    }

    public void OnPointerRelease(PointerEvent e)
    {
        if (e.Button == PointerButton.Left && !valid) Call(onUp);
    }

    public void OnPointerPress(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || onPress is null) return;
        Call(onPress);
        valid = false;
    }

    private void Call(OnDragDelegate? callback)
    {
        if (callback is null) return;
        try { callback(Owner); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }
}
