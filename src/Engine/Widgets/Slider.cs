using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/>, left to right: a press or a drag on the slider's
/// rectangle sets it from the pointer, and the fill rectangle stretches to it and the handle stands at it.
/// With min above max it is reported once and the value stays between the two.
/// </summary>
public sealed class Slider : SelectableWidget, IPressReceiver, IPotentialDragReceiver, IDragReceiver
{
    [TemplateField] private float _value;
    [TemplateField] private float _min;
    [TemplateField] private float _max = 1f;
    [TemplateField] private bool _wholeNumbers;
    [TemplateField] private RectTransform? _fill;
    [TemplateField] private RectTransform? _handle;
    private bool _toldReversed;

    public Slider() => Changed = new ValueEvent<float>(this);

    public ValueEvent<float> Changed { get; }

    public float Value { get { ThrowIfGone(); return _value; } set { ThrowIfGone(); Set(value, notify: true); } }
    public float Min { get { ThrowIfGone(); return _min; } set { ThrowIfGone(); _min = Finite(value, _min); Set(_value, notify: true); } }
    public float Max { get { ThrowIfGone(); return _max; } set { ThrowIfGone(); _max = Finite(value, _max); Set(_value, notify: true); } }
    public bool WholeNumbers { get { ThrowIfGone(); return _wholeNumbers; } set { ThrowIfGone(); _wholeNumbers = value; Set(_value, notify: true); } }

    /// <summary>Stretched from the left to the value.</summary>
    public RectTransform? Fill { get { ThrowIfGone(); return _fill; } set { ThrowIfGone(); _fill = value; Place(); } }
    /// <summary>Stands at the value.</summary>
    public RectTransform? Handle { get { ThrowIfGone(); return _handle; } set { ThrowIfGone(); _handle = value; Place(); } }

    /// <summary>Where the value lies between min and max, 0 to 1.</summary>
    public float NormalizedValue
    {
        get { var (lo, hi) = Range(); return hi == lo ? 0 : (Value - lo) / (hi - lo); }
        set { var (lo, hi) = Range(); Value = lo + (hi - lo) * EngineMath.Clamp01(value); }
    }

    public void SetWithoutNotify(float value) { ThrowIfGone(); Set(value, notify: false); }

    private static float Finite(float v, float old) => float.IsFinite(v) ? v : old;

    private (float Lo, float Hi) Range()
    {
        if (_min <= _max) return (_min, _max);
        WarnOnce(ref _toldReversed, $"its min {_min} lies above its max {_max}; the value stays between the two");
        return (_max, _min);
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) value = _value;
        var (lo, hi) = Range();
        value = Math.Clamp(value, lo, hi);
        if (_wholeNumbers) value = MathF.Round(value);
        bool changed = value != _value;
        _value = value;
        Place();
        if (changed && notify) Changed.Raise(value);
    }

    private void Place()
    {
        float t = NormalizedValue;
        if (_fill is { IsAlive: true } fill)
        {
            fill.AnchorMin = new Vector2(0, fill.AnchorMin.Y);
            fill.AnchorMax = new Vector2(t, fill.AnchorMax.Y);
        }
        if (_handle is { IsAlive: true } handle)
        {
            handle.AnchorMin = new Vector2(t, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(t, handle.AnchorMax.Y);
        }
    }

    protected override void OnEnabled() => Place();

    private void FromPointer(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable || Transform is not RectTransform rect) return;
        if (!rect.ScreenPointToLocal(e.Position, e.PressCamera, out var local)) return;
        var r = rect.Rect;
        if (r.Width <= 0) return;
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    public void OnPointerPress(PointerEvent e) => FromPointer(e);

    public void OnPotentialDrag(PointerEvent e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEvent e) => FromPointer(e);
}
