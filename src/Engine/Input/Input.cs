using System.Numerics;

namespace Engine;

/// <summary>
/// The devices' state for the current frame, taken once at the input phase and fixed until the next frame.
/// Positions are screen pixels, origin bottom-left; buttons are 0 left, 1 right, 2 middle.
/// </summary>
/// <remarks>
/// Desktop mapping: when the source reports no touches, the left button is touch 0 (Began on the press,
/// Moved or Stationary while held as the pointer moves or not, Ended on the release). When it reports touches,
/// the pointer follows the first one, and the first touch stands for the left button if the source left it idle,
/// so code written for either a mouse or a phone sees the same press.
/// While the source reports no touches and no button is held, wheel notches pinch: two touches centred on the
/// pointer begin 200 pixels apart at the first notch, move once without changing their distance, and from then
/// on each notch (the first included) makes their distance 1.1 times larger (forward) or smaller (back); they
/// end 0.3 s of real time after the last notch. They move neither the pointer nor the left button.
/// </remarks>
public static class Input
{
    private static readonly InputFrame Frame = new();
    private static Vector2 _lastPointer;
    private static bool _buttonTouchActive;
    private static bool _buttonTouchEndsNextFrame;

    internal const float PinchStartDistance = 200f, PinchStep = 1.1f, PinchEndSeconds = 0.3f;
    private static bool _pinching;
    private static int _pinchStage;            // 0 began this frame, 1 moved once, 2 on
    private static float _pinchDistance;
    private static int _pinchNotches;          // notches waiting to change the distance
    private static double _lastNotchAt;
    private static Vector2 _pinchA, _pinchB;

    public static int TouchCount => Frame.Touches.Count;

    /// <summary>The frame's touches; the list is the engine's and changes at the next frame.</summary>
    public static IReadOnlyList<Touch> Touches => Frame.Touches;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)Frame.Touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {Frame.Touches.Count} touches this frame.");
        return Frame.Touches[index];
    }

    public static Vector3 PointerPosition => new(Frame.PointerPosition, 0f);

    public static bool ButtonHeld(int button) => InRange(button) && Frame.ButtonsHeld[button];
    public static bool ButtonWentDown(int button) => InRange(button) && Frame.ButtonsDown[button];
    public static bool ButtonWentUp(int button) => InRange(button) && Frame.ButtonsUp[button];

    /// <summary>Wheel movement this frame; y above 0 is a turn away from the user.</summary>
    public static Vector2 WheelDelta => Frame.Wheel;

    public static bool KeyHeld(Key key) => Frame.KeysHeld.Contains(key);
    public static bool KeyWentDown(Key key) => Frame.KeysDown.Contains(key);
    public static bool KeyWentUp(Key key) => Frame.KeysUp.Contains(key);

    /// <summary>The characters typed this frame, in order; the list is the engine's and changes at the next frame.</summary>
    public static IReadOnlyList<char> TypedCharacters => Frame.Characters;

    /// <summary>The accelerometer, in units of gravity.</summary>
    public static Vector3 Acceleration => Frame.Acceleration;

    /// <summary>Input phase: the source fills the reused frame, then the desktop mapping runs. Allocates nothing.</summary>
    internal static void Snapshot(IInputSource? source)
    {
        Frame.Clear();
        source?.Fill(Frame);
        if (Frame.Touches.Count > 0) { _pinching = false; TouchToPointer(); }
        else if (!WheelPinch()) ButtonToTouch();
        _lastPointer = Frame.PointerPosition;
    }

    internal static void Reset()
    {
        Frame.Clear();
        _lastPointer = default;
        _buttonTouchActive = false;
        _buttonTouchEndsNextFrame = false;
        _pinching = false;
    }

    private static bool InRange(int button) => (uint)button < InputFrame.ButtonCount;

    /// <summary>The wheel's two touches of this frame; false when there are none (the button mapping runs).</summary>
    private static bool WheelPinch()
    {
        bool anyHeld = false;
        for (int b = 0; b < InputFrame.ButtonCount; b++) anyHeld |= Frame.ButtonsHeld[b] || Frame.ButtonsDown[b];
        float wheel = Frame.Wheel.Y;
        int notches = wheel == 0 || !float.IsFinite(wheel) ? 0 : Math.Sign(wheel) * Math.Max(1, (int)MathF.Round(MathF.Abs(wheel)));
        double now = Time.RealTimeSinceStartupPrecise;
        if (anyHeld)
        {
            if (!_pinching) return false;
            // A press ends the pinch; the button's own touch begins next frame.
            _pinching = false;
            AddPinchTouches(TouchPhase.Ended, _pinchA, _pinchB);
            return true;
        }
        if (!_pinching)
        {
            if (notches == 0) return false;
            _pinching = true;
            _pinchStage = 0;
            _pinchDistance = PinchStartDistance;
            _pinchNotches = notches;
            _lastNotchAt = now;
            var (a, b) = PinchPoints();
            _pinchA = a; _pinchB = b;
            Frame.Touches.Add(new Touch(0, a, Vector2.Zero, TouchPhase.Began));
            Frame.Touches.Add(new Touch(1, b, Vector2.Zero, TouchPhase.Began));
            return true;
        }
        if (notches != 0)
        {
            _pinchNotches += notches;
            _lastNotchAt = now;
        }
        else if (now - _lastNotchAt >= PinchEndSeconds - 1e-6 && _pinchNotches == 0)
        {
            _pinching = false;
            AddPinchTouches(TouchPhase.Ended, _pinchA, _pinchB);
            return true;
        }
        bool force = _pinchStage == 0;
        if (_pinchStage == 0) _pinchStage = 1;
        else
        {
            _pinchStage = 2;
            if (_pinchNotches != 0) _pinchDistance *= MathF.Pow(PinchStep, _pinchNotches);
            _pinchNotches = 0;
        }
        var (na, nb) = PinchPoints();
        var phase = force || na != _pinchA || nb != _pinchB ? TouchPhase.Moved : TouchPhase.Stationary;
        Frame.Touches.Add(new Touch(0, na, na - _pinchA, phase));
        Frame.Touches.Add(new Touch(1, nb, nb - _pinchB, phase));
        _pinchA = na; _pinchB = nb;
        return true;
    }

    private static (Vector2 A, Vector2 B) PinchPoints()
    {
        var half = new Vector2(_pinchDistance * 0.5f, 0);
        return (Frame.PointerPosition - half, Frame.PointerPosition + half);
    }

    private static void AddPinchTouches(TouchPhase phase, Vector2 a, Vector2 b)
    {
        Frame.Touches.Add(new Touch(0, a, Vector2.Zero, phase));
        Frame.Touches.Add(new Touch(1, b, Vector2.Zero, phase));
    }

    private static void ButtonToTouch()
    {
        Vector2 at = Frame.PointerPosition;
        Vector2 delta = at - _lastPointer;
        bool down = Frame.ButtonsDown[0], held = Frame.ButtonsHeld[0], up = Frame.ButtonsUp[0];

        if (_buttonTouchEndsNextFrame)
        {
            // The press and release came in one frame: the touch began last frame and ends now.
            _buttonTouchEndsNextFrame = false;
            _buttonTouchActive = false;
            Frame.Touches.Add(new Touch(0, at, delta, TouchPhase.Ended));
        }
        else if (down)
        {
            _buttonTouchActive = true;
            _buttonTouchEndsNextFrame = up && !held;
            Frame.Touches.Add(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
        }
        else if (up && _buttonTouchActive)
        {
            _buttonTouchActive = false;
            Frame.Touches.Add(new Touch(0, at, delta, TouchPhase.Ended));
        }
        else if (held)
        {
            var phase = !_buttonTouchActive ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _buttonTouchActive = true;
            Frame.Touches.Add(new Touch(0, at, phase == TouchPhase.Began ? Vector2.Zero : delta, phase));
        }
        else if (_buttonTouchActive)
        {
            // The source lost the button without a release (focus lost, device gone).
            _buttonTouchActive = false;
            Frame.Touches.Add(new Touch(0, at, delta, TouchPhase.Canceled));
        }
    }

    private static void TouchToPointer()
    {
        _buttonTouchActive = false;
        _buttonTouchEndsNextFrame = false;
        var first = Frame.Touches[0];
        Frame.PointerPosition = first.Position;
        if (Frame.ButtonsHeld[0] || Frame.ButtonsDown[0] || Frame.ButtonsUp[0]) return;
        switch (first.Phase)
        {
            case TouchPhase.Began:
                Frame.ButtonsDown[0] = true;
                Frame.ButtonsHeld[0] = true;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                Frame.ButtonsHeld[0] = true;
                break;
            default:
                Frame.ButtonsUp[0] = true;
                break;
        }
    }
}
