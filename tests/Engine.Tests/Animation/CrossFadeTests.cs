/*
 * Plays clips with constant curves on a LegacyAnimation, so that a measured value depends only on
 * how the states are weighted and not on where the clips stand. A manual clock moves 0.05 s per
 * frame, which turns every expected value into a count of frames. The constructor runs one frame
 * before each test, and the log capture lets a test check that only the expected errors appeared.
 */
using Engine.Testing;

namespace Engine.Tests.Animation;

/// <summary>Blending from one state to another, and events added to a clip while it plays.</summary>
public sealed class CrossFadeTests : IDisposable
{
    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(0.05));
    private readonly LogCapture _log = new();

    public CrossFadeTests() => _world.Step();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Records each call with the game time at which it arrived, so a test can check when an event
    /// fired and not only that it did. OnMark is private and is reached by the name given in the
    /// event.
    /// </summary>
    private sealed class Heard : Behaviour
    {
        public readonly List<(string What, float Time)> Calls = new();
        private void OnMark(string what) => Calls.Add((what, Time.GameTime));
    }

    /// <summary>
    /// Both keys hold the same value, so the clip gives x at any time. With step set it also drives
    /// the switched-on property: 0 for the clip named "b" and 1 for any other name.
    /// </summary>
    private static AnimationClip Holding(string name, float x, bool step = false)
    {
        var clip = new AnimationClip(name) { Length = 1, Loop = true };
        clip.AddCurve("", ClipProperty.LocalPositionX, KeyCurve.Line(0, x, 1, x));
        if (step) clip.AddCurve("", ClipProperty.SwitchedOn, KeyCurve.Line(0, name == "b" ? 0 : 1, 1, name == "b" ? 0 : 1));
        return clip;
    }

    [Fact]
    public void A_cross_fade_blends_the_placement_linearly_and_then_plays_the_new_state_alone()
    {
        var obj = new SceneObject("Body");
        var animation = obj.Add<LegacyAnimation>();
        animation.AddClip(Holding("a", 0));
        animation.AddClip(Holding("b", 10));
        animation.Play("a");
        _world.Step(2);
        Assert.Equal(0, obj.Transform.LocalPosition.X, 4);

        Assert.True(animation.CrossFade("b", 0.3f));
        var xs = new List<float>();
        // The fade takes six frames. After three, b weighs 0.5 and the blend is 0 × 0.5 + 10 × 0.5
        // = 5; after six only b counts, and the last two frames show that it stays so.
        for (int i = 0; i < 8; i++)
        {
            _world.Step();
            xs.Add(obj.Transform.LocalPosition.X);
        }
        Assert.Equal(5, xs[2], 3);           // 0.15 s
        Assert.Equal(10, xs[5], 3);          // 0.3 s
        Assert.Equal(10, xs[7], 3);
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2]);
        Assert.False(animation["a"]!.Enabled);
        Assert.True(animation["b"]!.Enabled);
        Assert.Equal(1, animation["b"]!.Weight);
        Assert.False(animation.CrossFade("none", 0.3f));
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void A_stepped_curve_takes_the_heavier_state_value()
    {
        var obj = new SceneObject("Body");
        var animation = obj.Add<LegacyAnimation>();
        animation.AddClip(Holding("a", 0, step: true));
        animation.AddClip(Holding("b", 10, step: true));
        animation.Play("a");
        _world.Step();
        animation.CrossFade("b", 0.3f);
        // After two frames b weighs 0.1 / 0.3, a third, so a's value 1 holds. Two frames later it
        // weighs two thirds and its 0 takes over. The even split at 0.15 s falls between the
        // checks.
        _world.Step(2);
        Assert.True(obj.IsSwitchedOn);
        _world.Step(2);
        Assert.False(obj.IsSwitchedOn);
    }

    [Fact]
    public void An_event_added_while_the_clip_plays_fires_at_its_time()
    {
        var obj = new SceneObject("Body");
        var heard = obj.Add<Heard>();
        var animation = obj.Add<LegacyAnimation>();
        var clip = Holding("a", 0);
        animation.AddClip(clip);
        animation.Play("a");
        float start = Time.GameTime;
        _world.Step(3);
        // The event goes onto the clip object already handed to the component, at 0.15 s of play,
        // so a running state must notice events added later. The 20 frames end at 1.15 s, short of
        // the second pass's 1.5 s, hence a single call.
        clip.AddEvent(new AnimationEvent(0.5f, "OnMark", EventArgument.Text, TextValue: "half"));
        _world.Step(20);
        var call = Assert.Single(heard.Calls);
        Assert.Equal("half", call.What);
        Assert.Equal(start + 0.5f, call.Time, 3);
    }
}
