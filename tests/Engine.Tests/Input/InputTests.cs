/*
 * Checks what the static Input class reports, frame by frame, for a script of pointer, touch, key
 * and wheel events. Start launches a player on that script, and each RunFrame consumes one
 * scripted frame, after which the test reads Input. The cases cover the mouse standing in for
 * touch 0, touches standing in for the mouse, and the wheel turned into a two-finger pinch. One
 * test swaps the script for CountingSource, to see when the engine reads its source and that the
 * result then holds still.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Tests.Services;

// Not "Engine.Tests.Input": a namespace of that name would hide the engine's Input class from every test.
namespace Engine.Tests.Devices;

public sealed class InputTests : IDisposable
{
    private readonly PlayerSandbox _sandbox = new();
    private readonly ScriptedInput _script = new();

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// The manual clock makes each frame 1/60 s whatever the speed of the machine, so the outcomes
    /// do not hang on real time.
    /// </summary>
    private EnginePlayer Start() => _sandbox.Start(c => { c.Input = _script; c.Clock = new ManualClock(1.0 / 60); });

    [Fact]
    public void TheLeftButtonIsTouchZeroThroughItsWholeLife()
    {
        var player = Start();
        _script.Press(new(10, 10)).MoveTo(new(25, 12)).Idle().Release(new(25, 12)).Idle();

        var seen = new List<(int Touches, TouchPhase? Phase, Vector2 Delta, bool Down, bool Held, bool Up)>();
        for (int frame = 0; frame < 5; frame++)
        {
            player.RunFrame();
            // GetTouch throws for an index with no touch, so a frame without one is noted as null.
            TouchPhase? phase = Input.TouchCount > 0 ? Input.GetTouch(0).Phase : null;
            Vector2 delta = Input.TouchCount > 0 ? Input.GetTouch(0).Delta : default;
            seen.Add((Input.TouchCount, phase, delta, Input.ButtonWentDown(0), Input.ButtonHeld(0), Input.ButtonWentUp(0)));
        }

        // Moved carries the step from (10,10) to (25,12), which is (15,2). On release the touch is
        // still counted for one frame as Ended, though the button already reads as not held.
        Assert.Equal(
            [
                (1, TouchPhase.Began, Vector2.Zero, true, true, false),
                (1, TouchPhase.Moved, new Vector2(15, 2), false, true, false),
                (1, TouchPhase.Stationary, Vector2.Zero, false, true, false),
                (1, TouchPhase.Ended, Vector2.Zero, false, false, true),
                (0, null, Vector2.Zero, false, false, false),
            ],
            seen);
    }

    [Fact]
    public void APressAndReleaseInOneFrameStillBeginsAndEndsATouch()
    {
        var player = Start();
        // A touch has one phase per frame, so Began is shown now and Ended waits for the next
        // frame. The button has no such limit and reports its release at once.
        _script.Frame(s => s.MoveTo(new(5, 5)).Press().Release());
        player.RunFrame();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.True(Input.ButtonWentUp(0));
        player.RunFrame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        player.RunFrame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void RealTouchesMoveThePointerAndStandForTheLeftButton()
    {
        var player = Start();
        // The mouse position (900,900) must lose to the first touch, (40,50). Ids 3 and 4 show
        // that GetTouch goes by index and not by id. Touch 4 is absent from the later frames, so
        // touch 3 alone carries the pointer and button there.
        _script.Frame(s => s.MoveTo(new(900, 900)).Touch(3, new(40, 50), TouchPhase.Began).Touch(4, new(300, 50), TouchPhase.Began))
               .Touches(new Touch(3, new(45, 55), new(5, 5), TouchPhase.Moved))
               .Touches(new Touch(3, new(45, 55), default, TouchPhase.Ended));

        player.RunFrame();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(new Vector3(40, 50, 0), Input.PointerPosition);
        Assert.True(Input.ButtonWentDown(0));
        player.RunFrame();
        Assert.Equal(new Vector3(45, 55, 0), Input.PointerPosition);
        Assert.True(Input.ButtonHeld(0) && !Input.ButtonWentDown(0));
        player.RunFrame();
        Assert.True(Input.ButtonWentUp(0) && !Input.ButtonHeld(0));
    }

    [Fact]
    public void WhatTheFrameSawStaysFixedUntilTheNextFrame()
    {
        var source = new CountingSource();
        var player = _sandbox.Start(c => c.Input = source);
        source.Pointer = new(1, 2);
        source.Keys.Add(Key.Escape);
        player.RunFrame();

        var touches = Input.Touches;
        // Changed after the frame has run, so what Input reports must still be the values copied
        // at its start.
        source.Pointer = new(100, 200);
        source.Keys.Clear();
        Assert.Equal(new Vector3(1, 2, 0), Input.PointerPosition);
        Assert.True(Input.KeyHeld(Key.Escape));
        // Several queries, yet one Fill: Input answers from the stored frame and does not go back
        // to the source.
        Assert.Equal(1, source.Fills);

        player.RunFrame();
        Assert.Equal(new Vector3(100, 200, 0), Input.PointerPosition);
        Assert.False(Input.KeyHeld(Key.Escape));
        Assert.Equal(2, source.Fills);
        Assert.Same(touches, Input.Touches);   // the engine reuses its frame: nothing is made per frame
    }

    [Fact]
    public void KeysWheelAndOutOfRangeQueries()
    {
        var player = Start();
        // One entry per frame: the key stays held through the idle frame, and the wheel comes in
        // the fourth, after the loop.
        _script.KeyDown(Key.R).Idle().KeyUp(Key.R).Wheel(new(3, 3), 2f);
        var keys = new List<(bool Down, bool Held, bool Up)>();
        for (int i = 0; i < 3; i++)
        {
            player.RunFrame();
            keys.Add((Input.KeyWentDown(Key.R), Input.KeyHeld(Key.R), Input.KeyWentUp(Key.R)));
        }
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true)], keys);

        player.RunFrame();
        Assert.Equal(new Vector2(0, 2), Input.WheelDelta);
        // A notch counts in its own frame only.
        player.RunFrame();
        Assert.Equal(Vector2.Zero, Input.WheelDelta);
        // An unknown button simply reads as not held, whereas an unknown touch index throws.
        Assert.False(Input.ButtonHeld(7));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(2));   // the wheel's pinch has two
    }

    [Fact]
    public void WheelNotchesPinchTwoTouchesAboutThePointer()
    {
        var player = Start();
        var at = new Vector2(400, 300);
        // Notches by frame number; other frames get 0. Each notch scales the finger distance by
        // 1.1: 200 to 220 to 242, and the reverse notch divides back to 220.
        var notches = new Dictionary<int, float> { [1] = 1, [5] = 1, [8] = -1 };
        var seen = new List<(int Frame, TouchPhase Phase, float Distance)>();
        for (int frame = 1; frame <= 30; frame++)
        {
            float n = notches.GetValueOrDefault(frame);
            _script.Frame(s => s.MoveTo(at).Wheel(new Vector2(0, n)));
            player.RunFrame();
            Assert.Equal(at, new Vector2(Input.PointerPosition.X, Input.PointerPosition.Y));
            // Unlike real touches, the pinch must not pass for the left button.
            Assert.False(Input.ButtonHeld(0) || Input.ButtonWentDown(0) || Input.ButtonWentUp(0));
            if (Input.TouchCount == 0) continue;
            Assert.Equal(2, Input.TouchCount);
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            Assert.Equal(a.Phase, b.Phase);
            // The fingers sit evenly about the pointer, so their midpoint is the pointer itself.
            Assert.Equal(at, (a.Position + b.Position) / 2);
            // Stationary frames are left out, so the list holds only the changes.
            if (a.Phase != TouchPhase.Stationary) seen.Add((frame, a.Phase, MathF.Round(Vector2.Distance(a.Position, b.Position), 3)));
        }
        // The first notch spends frame 1 on Began and frame 2 on a Moved at the starting distance;
        // its growth shows in frame 3. The pinch ends 18 frames after the last notch, 0.3 s at
        // this clock.
        Assert.Equal(
            [
                (1, TouchPhase.Began, 200f), (2, TouchPhase.Moved, 200f), (3, TouchPhase.Moved, 220f),
                (5, TouchPhase.Moved, 242f), (8, TouchPhase.Moved, 220f), (8 + 18, TouchPhase.Ended, 220f),
            ],
            seen);
    }

    [Fact]
    public void WithAButtonHeldTheWheelMakesNoPinch()
    {
        var player = Start();
        // Button 1 goes down and stays down through the wheel and idle frames. The idle frame is
        // checked too, in case a pinch came late.
        _script.Press(new(50, 50), button: 1).Frame(s => s.Wheel(new Vector2(0, 1))).Idle();
        for (int i = 0; i < 3; i++)
        {
            player.RunFrame();
            Assert.Equal(0, Input.TouchCount);
        }
        Assert.Equal(new Vector3(50, 50, 0), Input.PointerPosition);
    }

    private sealed class CountingSource : IInputSource
    {
        public Vector2 Pointer;
        public readonly HashSet<Key> Keys = new();
        public int Fills;

        public void Fill(InputFrame frame)
        {
            Fills++;
            frame.PointerPosition = Pointer;
            // Only adds keys, so Escape reads as released in the second frame only because the
            // engine hands over a frame whose held keys were emptied.
            frame.KeysHeld.UnionWith(Keys);
        }
    }
}
