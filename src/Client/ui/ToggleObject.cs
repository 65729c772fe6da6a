/*
 * Drives two groups of objects from one toggle: waking finds or adds the toggle and subscribes,
 * and each change gives one group the new state and the other its opposite. Nothing is switched at
 * wake, so both groups keep their state until the first change.
 */
using Engine;
using Engine.Widgets;

/// <summary>A toggle that shows one group of objects and hides another, then tells the click hook in which window.</summary>
[TemplateComponent]
public sealed class ToggleObject : Behaviour
{
    public List<SceneObject> active = new();
    public List<SceneObject> unactive = new();
    public Toggle? toggle;

    protected override void OnWake()
    {
        toggle = Owner.Get<Toggle>() ?? Owner.Add<Toggle>();
        toggle.Changed.Add(OnValueChanged);
    }

    private void OnValueChanged(bool state)
    {
        foreach (var o in active) if (EngineObject.Live(o)) o.SetActive(state);
        foreach (var o in unactive) if (EngineObject.Live(o)) o.SetActive(!state);
        if (ButtonEventListener.onClickPosition is not { } hook) return;
        // The groups are already switched here, and a throwing hook is logged instead of reaching
        // the toggle.
        try { hook(ButtonEventListener.NearestBehaviourName(Owner)); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }

    protected override void OnDestroyed()
    {
        if (EngineObject.Live(toggle)) toggle!.Changed.Remove(OnValueChanged);
    }
}
