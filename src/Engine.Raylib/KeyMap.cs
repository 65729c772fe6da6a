/*
 * Translates engine keys to raylib keys with ToRaylib, and from it builds the Pairs table once,
 * leaving out Key.None and keys that have no raylib counterpart.
 */
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The engine's keys and the raylib keys that stand for them.</summary>
internal static class KeyMap
{
    /// <summary>Every engine key with its raylib key, in enum order; polled each frame.</summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Enum.GetValues<Key>()
        .Where(k => k != Key.None)
        .Select(k => (k, ToRaylib(k)))
        .Where(p => p.Item2 != KeyboardKey.Null)
        .ToArray();

    /// <summary>
    /// The ranges map by offset, so letters, digits and function keys must be consecutive and in
    /// the same order in both enums: Key.C is A + 2 and becomes KeyboardKey.A + 2. A key with no
    /// arm here gives Null, which drops it from Pairs without any error.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Space => KeyboardKey.Space,
        Key.Return => KeyboardKey.Enter,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Tab => KeyboardKey.Tab,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        _ => KeyboardKey.Null,
    };
}
