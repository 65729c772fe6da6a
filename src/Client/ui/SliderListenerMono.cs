/*
 * Forwards a slider's state to script callbacks by two routes. OnStart hooks drag and click events
 * to OnSliderValue, while OnFrame polls the slider's neighbours and passes each to Direction.
 * Callback exceptions are logged, so one failing callback does not keep the next from running.
 */
using Engine;
using Engine.Widgets;

/// <summary>
/// Reports a slider's value on each drag move and click, and, every frame, calls each bound direction callback
/// whose direction has a navigation neighbour of the slider.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class SliderListenerMono : Behaviour
{
    public delegate void onEventDelegate(SceneObject go);
    public delegate void onValueChangeDelegate(SceneObject go, float value);

    public Slider? slider;
    public onEventDelegate? onDown;
    public onEventDelegate? onLeft;
    public onEventDelegate? onRight;
    public onEventDelegate? onUp;
    public onValueChangeDelegate? onValueChanged;

    protected override void OnStart()
    {
        // The events are hooked only here, so the slider must be assigned before start; one
        // assigned later gets only the per-frame direction calls.
        if (!EngineObject.Live(slider)) return;
        var trigger = slider!.Owner.Add<EventTrigger>();
        trigger.Add(PointerEventKind.Drag, _ => OnSliderValue());
        trigger.Add(PointerEventKind.Click, _ => OnSliderValue());
    }

    public void OnSliderValue()
    {
        if (onValueChanged is not { } changed || !EngineObject.Live(slider)) return;
        // Value callbacks receive the slider's object, whereas direction callbacks receive this
        // component's own.
        try { changed(slider!.Owner, slider.Value); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }

    protected override void OnFrame()
    {
        if (!EngineObject.Live(slider)) return;
        var n = slider!.Neighbours;
        Direction(onDown, n.Down);
        Direction(onLeft, n.Left);
        Direction(onRight, n.Right);
        Direction(onUp, n.Up);
    }

    /// <summary>
    /// Needs both a bound callback and a live neighbour, and repeats each frame while both hold; no
    /// key press is involved.
    /// </summary>
    private void Direction(onEventDelegate? callback, SelectableWidget? neighbour)
    {
        if (callback is null || !EngineObject.Live(neighbour)) return;
        try { callback(Owner); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }
}
