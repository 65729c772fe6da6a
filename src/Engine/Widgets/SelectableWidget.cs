namespace Engine.Widgets;

/// <summary>The widgets a selectable hands the selection to with the arrow keys' directions.</summary>
public struct Neighbours
{
    public SelectableWidget? Up, Down, Left, Right;
}

/// <summary>
/// A widget the event system can select. It is interactable while its own flag and every canvas group above it
/// allow; one that is not takes no pointer input. A widget outside any canvas is reported once and does nothing.
/// </summary>
public class SelectableWidget : Behaviour, ISelectReceiver, IDeselectReceiver
{
    [TemplateField] private bool _interactable = true;
    private bool _toldOutside;

    public bool Interactable { get { ThrowIfGone(); return _interactable; } set { ThrowIfGone(); _interactable = value; } }

    public Neighbours Neighbours { get; set; }

    /// <summary>Whether this widget has the event system's selection.</summary>
    public bool IsSelected => IsAlive && PointerEventSystem.Current?.Selected == Owner;

    /// <summary>The flag and every enabled canvas group above allow input, and the widget lies in a canvas.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!IsEnabledAndActive || !_interactable) return false;
            bool inCanvas = false;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var o = t.Owner;
                if (o.Get<CanvasGroup>() is { IsEnabledAndActive: true, Interactable: false }) return false;
                if (o.Get<Canvas>() is { IsEnabledAndActive: true }) inCanvas = true;
            }
            if (!inCanvas) ReportOutsideCanvas();
            return inCanvas;
        }
    }

    private void ReportOutsideCanvas()
    {
        if (_toldOutside) return;
        _toldOutside = true;
        EngineLog.Warning($"{GetType().Name} on '{Owner.Name}' lies outside any canvas; it takes no input.", this);
    }

    protected override void OnStart()
    {
        if (Owner.GetInParents<Canvas>() is null) ReportOutsideCanvas();
    }

    /// <summary>Logs a problem of this widget once, naming its object.</summary>
    protected void WarnOnce(ref bool told, string problem)
    {
        if (told) return;
        told = true;
        EngineLog.Warning($"{GetType().Name} on '{Owner.Name}': {problem}.", this);
    }

    public virtual void OnSelect(PointerEvent e) { }
    public virtual void OnDeselect(PointerEvent e) { }
}

/// <summary>A selectable that raises <see cref="Clicked"/> on a left click or a submit while interactable.</summary>
public sealed class Button : SelectableWidget, IClickReceiver, ISubmitReceiver
{
    public Button() => Clicked = new ValueEvent(this);

    public ValueEvent Clicked { get; }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button == PointerButton.Left && IsInteractable) Clicked.Raise();
    }

    public void OnSubmit(PointerEvent e)
    {
        if (IsInteractable) Clicked.Raise();
    }
}

/// <summary>An on/off switch: a left click or a submit flips it; its check graphic shows while it is on.</summary>
public sealed class Toggle : SelectableWidget, IClickReceiver, ISubmitReceiver
{
    [TemplateField] private bool _on;
    [TemplateField] private Graphic? _checkGraphic;

    public Toggle() => Changed = new ValueEvent<bool>(this);

    public ValueEvent<bool> Changed { get; }

    public bool On
    {
        get { ThrowIfGone(); return _on; }
        set { ThrowIfGone(); Set(value, notify: true); }
    }

    /// <summary>Sets the state without raising <see cref="Changed"/>.</summary>
    public void SetWithoutNotify(bool on) { ThrowIfGone(); Set(on, notify: false); }

    public Graphic? CheckGraphic
    {
        get { ThrowIfGone(); return _checkGraphic; }
        set { ThrowIfGone(); _checkGraphic = value; ShowCheck(); }
    }

    private void Set(bool on, bool notify)
    {
        if (_on == on) return;
        _on = on;
        ShowCheck();
        if (notify) Changed.Raise(on);
    }

    private void ShowCheck()
    {
        if (_checkGraphic is { IsAlive: true } g && g.Enabled != _on) g.Enabled = _on;
    }

    protected override void OnEnabled() => ShowCheck();

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button == PointerButton.Left && IsInteractable) On = !_on;
    }

    public void OnSubmit(PointerEvent e)
    {
        if (IsInteractable) On = !_on;
    }
}

/// <summary>An item of a drop-down list.</summary>
public sealed class DropdownOption
{
    public DropdownOption() { }
    public DropdownOption(string text, Sprite? picture = null) { Text = text ?? ""; Picture = picture; }

    public string Text { get; set; } = "";
    public Sprite? Picture { get; set; }
}
