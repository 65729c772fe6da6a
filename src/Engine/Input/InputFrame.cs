using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions in screen pixels, origin at the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 Delta, TouchPhase Phase);

public enum Key
{
    None, Escape, Space, Return, Backspace, Delete, Tab, Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// One frame's raw device state, filled by an input source at the input phase and fixed until the next frame.
/// Pointer and touch positions are screen pixels with the origin at the bottom-left, as the cameras expect;
/// buttons are 0 left, 1 right, 2 middle.
/// </summary>
public sealed class InputFrame
{
    public const int ButtonCount = 3;

    public Vector2 PointerPosition { get; set; }
    public bool[] ButtonsHeld { get; } = new bool[ButtonCount];
    public bool[] ButtonsDown { get; } = new bool[ButtonCount];
    public bool[] ButtonsUp { get; } = new bool[ButtonCount];
    public Vector2 Wheel { get; set; }
    public HashSet<Key> KeysHeld { get; } = new();
    public HashSet<Key> KeysDown { get; } = new();
    public HashSet<Key> KeysUp { get; } = new();
    /// <summary>Real touches; on the desktop the engine adds touch 0 from the left button when this is empty.</summary>
    public List<Touch> Touches { get; } = new();
    public Vector3 Acceleration { get; set; }
    /// <summary>The characters typed this frame, in order (UTF-16; a character beyond the basic plane is two).</summary>
    public List<char> Characters { get; } = new();

    public void Clear()
    {
        PointerPosition = default;
        Array.Clear(ButtonsHeld); Array.Clear(ButtonsDown); Array.Clear(ButtonsUp);
        Wheel = default;
        KeysHeld.Clear(); KeysDown.Clear(); KeysUp.Clear();
        Touches.Clear();
        Acceleration = default;
        Characters.Clear();
    }
}

/// <summary>Fills a cleared frame with the devices' state: polled devices, or a script in tests.</summary>
public interface IInputSource
{
    void Fill(InputFrame frame);
}
