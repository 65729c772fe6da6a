using Engine;
using Engine.Widgets;

/// <summary>
/// Tells the scripts of gestures on a scroll view's item. Drags are then handed, with the same event, to the nearest
/// scroll view at or above the item's parent, so the view still scrolls; clicks are not handed on.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class ScrollDragHelp : Behaviour, IClickReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver
{
    public delegate void ScrollClick();
    public delegate void ScrollOnDrag();
    public delegate void ScrollOnBeginDrag();
    public delegate void ScrollOnEndDrag();

    public ScrollClick? onClick;
    public ScrollOnDrag? onDrag;
    public ScrollOnBeginDrag? onBeginDrag;
    public ScrollOnEndDrag? onEndDrag;

    public void OnPointerClick(PointerEvent e)
    {
        if (onClick is not { } click) return;
        try { click(); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }

    public void OnDrag(PointerEvent e)
    {
        if (onDrag is { } drag)
        {
            try { drag(); }
            catch (Exception ex) { EngineLog.Exception(ex, this); }
        }
        View()?.OnDrag(e);
    }

    public void OnDragStart(PointerEvent e)
    {
        if (onBeginDrag is { } begin)
        {
            try { begin(); }
            catch (Exception ex) { EngineLog.Exception(ex, this); }
        }
        View()?.OnDragStart(e);
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (onEndDrag is { } end)
        {
            try { end(); }
            catch (Exception ex) { EngineLog.Exception(ex, this); }
        }
        View()?.OnDragEnd(e);
    }

    private ScrollView? View()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.Owner.Get<ScrollView>() is { IsEnabledAndActive: true } view) return view;
        return null;
    }
}
