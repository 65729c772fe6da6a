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
/// </remarks>
public static class Input
{
    private static readonly InputFrame Frame = new();
    private static Vector2 _lastPointer;
    private static bool _buttonTouchActive;
    private static bool _buttonTouchEndsNextFrame;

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

    /// <summary>The accelerometer, in units of gravity.</summary>
    public static Vector3 Acceleration => Frame.Acceleration;

    /// <summary>Input phase: the source fills the reused frame, then the desktop mapping runs. Allocates nothing.</summary>
    internal static void Snapshot(IInputSource? source)
    {
        Frame.Clear();
        source?.Fill(Frame);
        if (Frame.Touches.Count == 0) ButtonToTouch();
        else TouchToPointer();
        _lastPointer = Frame.PointerPosition;
    }

    internal static void Reset()
    {
        Frame.Clear();
        _lastPointer = default;
        _buttonTouchActive = false;
        _buttonTouchEndsNextFrame = false;
    }

    private static bool InRange(int button) => (uint)button < InputFrame.ButtonCount;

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
