/*
 * Runs tweens on a test world whose clock moves only when Step is called, so values and
 * completions can be checked at exact frames. Tweens are given a getter, a setter, an end value
 * and a duration, or are started from a transform or sprite, and the tests then step a computed
 * number of frames. The cases cover easing, repeats, stopping, time scale, destroyed targets, the
 * place of tweens within the frame, and failing or refused input. Frames turns seconds into steps
 * at 60 frames a second, and the constructor's first step must come before any of this timing.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Animation;

public sealed class TweenTests : IDisposable
{
    private readonly TestWorld _world = new();

    public TweenTests() => _world.Step();   // past the first frame, whose time is the physics step

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Rounds instead of truncating, so a product that lands just under a whole number does not
    /// lose a frame; 0.15 s gives 9 steps.
    /// </summary>
    private static int Frames(double seconds) => (int)Math.Round(seconds * 60);

    [Fact]
    public void TheDefaultEaseIsQuadraticOutAndLandsOnTheEnd()
    {
        float value = 0;
        Tweens.Run(() => value, v => value = v, 100f, 0.5f);
        _world.Step(Frames(0.25));
        // Halfway through, quadratic-out gives 1 - (1 - 0.5)² = 0.75, hence 75 of 100. The end is
        // compared without tolerance because the last step has to set it exactly.
        Assert.Equal(75f, value, 0.5f);
        _world.Step(Frames(0.25));
        Assert.Equal(100f, value);
    }

    /// <summary>
    /// These names are matched as strings by the switch in TweensOnAManualClock, so a new case
    /// needs its name here and a label there.
    /// </summary>
    public static TheoryData<string> Cases => new() { "out-back", "restart x3", "back and forth endless", "stop", "stop all of a", "time scale 0", "destroyed target" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TweensOnAManualClock(string name)
    {
        float value = 0;
        int completions = 0;
        var seen = new List<float>();
        switch (name)
        {
            case "out-back":
            {
                // Every written value is collected because the overshoot shows only on the way:
                // the peak must pass the end by more than 5 %, while the final value is exactly
                // 10.
                Tweens.Run(() => value, v => { value = v; seen.Add(v); }, 10f, 0.5f).Ease(EaseKind.OutBack).WhenDone(() => completions++);
                _world.Step(Frames(0.5));
                Assert.True(seen.Max() > 10.5f, $"peak {seen.Max()}");
                Assert.Equal(10f, value);
                Assert.Equal(1, completions);
                break;
            }
            case "restart x3":
            {
                var obj = new SceneObject("spinner");
                var done = new List<int>();
                obj.Transform.TweenLocalRotate(new Vector3(0, 0, 120), 0.15f).Ease(EaseKind.Linear)
                    .Repeat(3, RepeatKind.Restart).WhenDone(() => done.Add(Time.FrameCount));
                int start = Time.FrameCount;
                // One pass takes 9 frames. After 8 of them the angle is 120 × 8/9, about 106.7,
                // which is still short of the restart.
                _world.Step(Frames(0.15) - 1);
                Assert.True(obj.Transform.LocalEulerAngles.Z > 100f);
                // Each repeat begins again at the start value.
                _world.Step();
                Assert.InRange(obj.Transform.LocalEulerAngles.Z, -0.01f, 0.01f);
                // 8 + 1 + 17 makes 26 frames, one short of the 27 that three passes take. The
                // three steps that follow go past the end, and the recorded frame number shows
                // that completion ran once, exactly at frame 27.
                _world.Step(Frames(0.30) - 1);
                Assert.Empty(done);
                _world.Step(3);
                Assert.Equal([start + Frames(0.45)], done);
                // Only passes with another one after them jump back to the start; the last one
                // rests at the end value.
                Assert.Equal(120f, obj.Transform.LocalEulerAngles.Z, 0.01f);
                break;
            }
            case "back and forth endless":
            {
                var t = Tweens.Run(() => value, v => { value = v; seen.Add(v); }, 1f, 0.1f).Ease(EaseKind.Linear)
                    .Repeat(-1, RepeatKind.BackAndForth).WhenDone(() => completions++);
                // 120 frames are 2 s, or 20 legs of 0.1 s, so both ends are visited often. A
                // repeat count of -1 keeps the tween running and its completion is not called.
                _world.Step(120);
                Assert.True(t.IsRunning);
                Assert.Equal(0, completions);
                Assert.True(seen.Count(v => v < 0.1f) > 5 && seen.Count(v => v > 0.9f) > 5);
                break;
            }
            case "stop":
            {
                var t = Tweens.Run(() => value, v => value = v, 1f, 0.5f).WhenDone(() => completions++);
                _world.Step(10);
                float stoppedAt = value;
                t.Stop();
                // 60 frames are far more than the 20 the tween had left, so a tween that was still
                // alive would have changed the value and completed.
                _world.Step(60);
                Assert.Equal(stoppedAt, value);
                Assert.Equal(0, completions);
                Assert.False(t.IsRunning);
                break;
            }
            case "stop all of a":
            {
                var a = new SceneObject("a");
                var b = new SceneObject("b");
                var ta = a.Transform.TweenLocalMoveX(5, 1f);
                var tb = b.Transform.TweenLocalMoveX(5, 1f);
                var tbSprite = b.Add<SpriteRenderer>().TweenFade(0, 1f);
                _world.Step(5);
                // Tweens are grouped by their target, here the transform, so b's tweens go on and
                // the returned count is 1.
                Assert.Equal(1, Tweens.StopAll(a.Transform));
                Assert.False(ta.IsRunning);
                Assert.True(tb.IsRunning);
                // The holder is added after b's tweens began and still finds both, the one on the
                // transform and the one on the sprite.
                var holder = b.Add<TweenHolder>();
                Assert.Equal(2, holder.StopAll());
                Assert.False(tb.IsRunning || tbSprite.IsRunning);
                break;
            }
            case "time scale 0":
            {
                Tweens.Run(() => value, v => value = v, 1f, 0.5f);
                _world.Step(5);
                float before = value;
                // With time scaled to 0 frames still pass but the tween gets no time. Back at 1 it
                // carries on from where it stood and finishes within the 60 frames.
                Time.TimeScale = 0;
                _world.Step(60);
                Assert.Equal(before, value);
                Time.TimeScale = 1;
                _world.Step(60);
                Assert.Equal(1f, value);
                break;
            }
            case "destroyed target":
            {
                var obj = new SceneObject("moved");
                using var log = new LogCapture();
                var t = obj.Transform.TweenMoveY(3, 1f).WhenDone(() => completions++);
                _world.Step(5);
                EngineObject.Destroy(obj);
                // 5 + 70 frames exceed the 60 of the tween's full second, so its end would have
                // been reached. It must stop quietly instead, without completion or error.
                _world.Step(70);
                Assert.False(t.IsRunning);
                Assert.Equal(0, completions);
                Assert.Empty(log.Errors);
                break;
            }
        }
    }

    /// <summary>
    /// Samples a value at two points of the frame, in the per-frame call and in the after-frame
    /// call, so a test can tell what changed between them.
    /// </summary>
    private sealed class Reader : Behaviour
    {
        public Func<float> Read = () => 0;
        public float InFrame, AfterFrame;
        protected override void OnFrame() => InFrame = Read();
        protected override void OnAfterFrame() => AfterFrame = Read();
    }

    [Fact]
    public void TweensStepAfterThePerFrameCallsAndBeforeTheAfterFrameCalls()
    {
        float value = 0;
        var reader = new SceneObject("reader").Add<Reader>();
        reader.Read = () => value;
        _world.Step();
        Tweens.Run(() => value, v => value = v, 1f, 0.5f).Ease(EaseKind.Linear);
        // In the tween's first frame OnFrame still reads 0, while OnAfterFrame reads one step of
        // progress: (1/60) / 0.5 = 1/30.
        _world.Step();
        Assert.Equal(0f, reader.InFrame);
        Assert.Equal(1f / 30, reader.AfterFrame, 0.0001f);
    }

    [Fact]
    public void AThrowingCompletionIsLoggedOnceAndTheNextStillRuns()
    {
        using var log = new LogCapture();
        float a = 0, b = 0;
        bool secondRan = false;
        Tweens.Run(() => a, v => a = v, 1f, 0.1f).WhenDone(() => throw new InvalidOperationException("first completion broke"));
        Tweens.Run(() => b, v => b = v, 1f, 0.1f).WhenDone(() => secondRan = true);
        // Both tweens end on the same sixth frame and the throwing one was started first, so the
        // second completion runs only if the exception is caught for each tween. The extra step
        // afterwards shows that the frame loop goes on too.
        _world.Step(Frames(0.1));
        Assert.True(secondRan);
        Assert.Single(log.Messages, m => m.Kind == LogKind.Exception && m.Text.Contains("first completion broke"));
        int frame = Time.FrameCount;
        _world.Step();
        Assert.Equal(frame + 1, Time.FrameCount);
    }

    /// <summary>
    /// A refused tween still returns a handle, one that is not running, so callers can use it
    /// without a null check. The setter must not be called, which the value staying 0 shows.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(1f, float.NaN)]
    public void BadNumbersAreRefusedWithOneError(float end, float seconds)
    {
        using var log = new LogCapture();
        float value = 0;
        var t = Tweens.Run(() => value, v => value = v, end, seconds);
        _world.Step(5);
        Assert.False(t.IsRunning);
        Assert.Equal(0f, value);
        Assert.Single(log.Errors);
    }
}
