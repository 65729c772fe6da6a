/*
 * Compares the content's position at the end of a drag with its scroll range, and on a long enough
 * overpull stops the view and calls one of two callbacks with the content. The content rectangle
 * must be assigned from outside, while the scroll view defaults to the one on the same object.
 */
using Engine;
using Engine.Widgets;

/// <summary>Tells the scripts when a list was pulled past its top or bottom by a set distance at the end of a drag.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class ScrollRectControl : Behaviour, IDragEndReceiver
{
    public Action<Transform>? BottomToScrollAction;
    public Action<Transform>? TopToScrollAction;
    public ScrollView? scrollRect;
    public RectTransform? contentRect;
    public bool bHorizontal;
    public float distance = 80f;

    protected override void OnWake() => scrollRect ??= Owner.Get<ScrollView>();

    public void OnDragEnd(PointerEvent e)
    {
        if (scrollRect is not { IsAlive: true } scroll || contentRect is not { IsAlive: true } content) return;
        var view = scroll.Transform as RectTransform;
        var viewSize = view?.SizeDelta ?? default;
        bool bottom, top;
        if (bHorizontal)
        {
            // Horizontal content runs from 0 down to −limit.
            float limit = content.SizeDelta.X - viewSize.X;
            // Content 1000 wide in a view of 400 gives limit 600; with distance 80, bottom needs p
            // at or below -680 and top needs p above 80.
            float p = content.AnchoredPosition.X;
            bottom = p < -limit && -limit - p >= distance;
            top = !bottom && p >= -limit && p > 0 && p > distance;
        }
        else
        {
            // Vertical content runs from 0 up to limit: with limit 600 and distance 80, bottom
            // starts at 680 and top at -80.
            float limit = content.SizeDelta.Y - viewSize.Y;
            float p = content.AnchoredPosition.Y;
            bottom = p > limit && p - limit >= distance;
            top = !bottom && p < 0 && -p >= distance;
        }
        if (!bottom && !top) return;
        // Movement stops on an overpull even when no callback is bound.
        scroll.StopMoving();
        var action = bottom ? BottomToScrollAction : TopToScrollAction;
        if (action is null) return;
        try { action(content); }
        catch (Exception ex) { EngineLog.Error("ScrollRectControl on " + Owner.Name + ": " + ex, this); }
    }
}
