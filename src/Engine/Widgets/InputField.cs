namespace Engine.Widgets;

/// <summary>
/// A line of text the user types into while it is selected: typed characters are added, Backspace takes the last
/// one away, and Return or losing the selection ends the edit with <see cref="EditEnded"/>. Its label shows the text.
/// A typed control character is reported once and left out.
/// </summary>
public sealed class InputField : SelectableWidget, IPressReceiver, IUpdateSelectedReceiver, ISubmitReceiver
{
    [TemplateField] private string _text = "";
    [TemplateField] private TextLabel? _label;
    [TemplateField] private int _characterLimit;
    private readonly System.Text.StringBuilder _editing = new();
    private bool _isEditing;
    private bool _toldControl;

    public InputField()
    {
        EditEnded = new ValueEvent<string>(this);
        Changed = new ValueEvent<string>(this);
    }

    /// <summary>Raised with the text when an edit ends.</summary>
    public ValueEvent<string> EditEnded { get; }

    /// <summary>Raised with the text whenever typing changes it.</summary>
    public ValueEvent<string> Changed { get; }

    public string Text
    {
        get { ThrowIfGone(); return _text; }
        set { ThrowIfGone(); _text = value ?? ""; if (_isEditing) { _editing.Clear().Append(_text); } Show(); }
    }

    public TextLabel? Label { get { ThrowIfGone(); return _label; } set { ThrowIfGone(); _label = value; Show(); } }

    /// <summary>At most this many characters; 0 is no limit.</summary>
    public int CharacterLimit { get { ThrowIfGone(); return _characterLimit; } set { ThrowIfGone(); _characterLimit = Math.Max(0, value); } }

    public bool IsEditing => _isEditing;

    private void Show()
    {
        if (_label is { IsAlive: true } l && l.Text != _text) l.Text = _text;
    }

    protected override void OnEnabled() => Show();

    public override void OnSelect(PointerEvent e)
    {
        if (!IsInteractable) return;
        _isEditing = true;
        _editing.Clear().Append(_text);
    }

    public override void OnDeselect(PointerEvent e) => EndEdit();

    /// <summary>A press on the field while it keeps the selection after an edit starts a new one.</summary>
    public void OnPointerPress(PointerEvent e)
    {
        if (!_isEditing && IsSelected) OnSelect(e);
    }

    protected override void OnDisabled() => EndEdit();

    public void OnUpdateSelected(PointerEvent e)
    {
        if (!_isEditing) return;
        bool changed = false;
        var typed = Input.TypedCharacters;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (char.IsControl(c))
            {
                WarnOnce(ref _toldControl, $"the control character U+{(int)c:X4} was typed; it is left out");
                continue;
            }
            if (_characterLimit > 0 && _editing.Length >= _characterLimit) break;
            _editing.Append(c);
            changed = true;
        }
        if (Input.KeyWentDown(Key.Backspace) && _editing.Length > 0)
        {
            int cut = _editing.Length >= 2 && char.IsLowSurrogate(_editing[^1]) && char.IsHighSurrogate(_editing[^2]) ? 2 : 1;
            _editing.Length -= cut;
            changed = true;
        }
        if (!changed) return;
        _text = _editing.ToString();
        Show();
        Changed.Raise(_text);
    }

    public void OnSubmit(PointerEvent e)
    {
        if (_isEditing) EndEdit();
        else OnSelect(e);
    }

    private void EndEdit()
    {
        if (!_isEditing) return;
        _isEditing = false;
        EditEnded.Raise(_text);
    }
}
