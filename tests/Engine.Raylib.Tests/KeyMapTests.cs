/*
 * Guards the table that pairs engine keys with raylib keys: one test checks it as a whole for gaps
 * and repeats, the other checks chosen pairs.
 */
using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.Raylib.Tests;

public class KeyMapTests
{
    [Fact]
    public void EveryEngineKeyIsPolledThroughADistinctRaylibKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        // Sequences are compared, not sets: the table must list its keys in the order GetValues
        // gives, which is by enum value.
        Assert.Equal(keys, KeyMap.Pairs.Select(p => p.Key));
        Assert.DoesNotContain(KeyboardKey.Null, KeyMap.Pairs.Select(p => p.Raylib));
        Assert.Equal(keys.Length, KeyMap.Pairs.Select(p => p.Raylib).Distinct().Count());
    }

    [Theory]
    [InlineData(Key.Return, KeyboardKey.Enter)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.RightAlt, KeyboardKey.RightAlt)]
    public void RangesLineUp(Key key, KeyboardKey raylibKey) => Assert.Equal(raylibKey, KeyMap.ToRaylib(key));
}
