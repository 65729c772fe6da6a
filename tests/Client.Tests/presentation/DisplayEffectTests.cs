/*
 * Checks small visual components by stepping a world in 5 ms frames and comparing rotation, scale
 * or colour at chosen moments. Seconds turns a duration into frames, and the times in a test add
 * up, so each check depends on the waits before it. Components that start when enabled are set up
 * on an inactive object, which is activated once their fields are filled.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Client.Tests.Presentation;

/// <summary>The small template effects on a clock of 5 ms frames.</summary>
public sealed class DisplayEffectTests : IDisposable
{
    private const float Step = 0.005f;
    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(Step));
    private readonly LogCapture _log = new();

    public DisplayEffectTests() => _world.Step();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Rounds instead of truncating, because a float quotient can land just under a whole number
    /// and would lose a frame; 9.9 s becomes 1980 steps.
    /// </summary>
    private void Seconds(float s) => _world.Step((int)Math.Round(s / Step));

    private static Sprite Dot() => new("dot", new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));

    [Fact]
    public void The_sundial_stands_at_the_server_minute_and_moves_at_the_next_full_minute()
    {
        _world.DeviceClock.LocalNow = new DateTime(2024, 5, 1, 18, 30, 50, DateTimeKind.Local);
        var dial = new SceneObject("hand").Add<Sundial>();
        _world.Step();
        // The hand turns 0.25 degrees per minute of the day: 18:30 is minute 1110, which gives
        // -277.5. The 50 seconds don't show in the angle. A dot product near 1 means the two
        // rotations are practically equal.
        Assert.True(Quaternion.Dot(Transform.FromEuler(new Vector3(0, 0, -277.5f)), dial.Transform.LocalRotation) > 0.99999f);
        // The clock jumps to 18:31 at once, but the hand waits out the 10 s that were missing to
        // the full minute. It still stands after 9.9 s and has moved to minute 1111, -277.75, at
        // 10.1 s.
        _world.DeviceClock.LocalNow = new DateTime(2024, 5, 1, 18, 31, 0, DateTimeKind.Local);
        Seconds(9.9f);
        Assert.True(Quaternion.Dot(Transform.FromEuler(new Vector3(0, 0, -277.5f)), dial.Transform.LocalRotation) > 0.99999f);
        Seconds(0.2f);
        Assert.True(Quaternion.Dot(Transform.FromEuler(new Vector3(0, 0, -277.75f)), dial.Transform.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void The_plane_circles_restart_every_0_7_s_the_second_0_15_s_behind()
    {
        var o = new SceneObject("plane");
        // Kept inactive until both circles are assigned, so the effect doesn't start without them.
        o.SetActive(false);
        var c1 = new SceneObject("c1");
        var c2 = new SceneObject("c2");
        var r1 = c1.Add<SpriteRenderer>();
        c2.Add<SpriteRenderer>();
        var m = o.Add<PlaneHeadCircleMono>();
        m.circle_1 = c1.Transform;
        m.circle_2 = c2.Transform;
        o.SetActive(true);
        Assert.Equal(0.7f, m.oneLoopTime + m.circle2Delay, 4);
        Seconds(0.175f);
        // Scale runs from 0.37 to 1 in 0.35 s. At 0.175 s the first circle is halfway, 0.37 + 0.63
        // * 0.5 = 0.685, while the second, 0.15 s behind, has run for 0.025 s.
        Assert.Equal(0.685f, c1.Transform.LocalScale.X, 3);
        Assert.Equal(0.37f + 0.63f * (0.025f / 0.35f), c2.Transform.LocalScale.X, 3);
        Seconds(0.145f);
        Assert.Equal(0.5f, r1.Color.A, 2);
        // The waits add up to 0.705 s, one frame past the loop, so the first circle is close to
        // its smallest scale again.
        Seconds(0.385f);   // just past 0.7 s: the pair started again
        Assert.InRange(c1.Transform.LocalScale.X, 0.37f, 0.39f);
    }

    [Fact]
    public void The_alpha_pulse_fades_down_first_from_a_higher_start_and_waits_at_each_bound()
    {
        var o = new SceneObject("pulse");
        o.SetActive(false);
        var shown = new SceneObject("a").Add<SpriteRenderer>();
        shown.Sprite = Dot();
        shown.Color = new Color(0.2f, 0.4f, 0.6f);
        // Has no sprite, and the pulse must pass over it: its alpha is still 1 at the end.
        var bare = new SceneObject("b").Add<SpriteRenderer>();
        var p = o.Add<AlphaSpriteRenderMono>();
        p.targets = [shown, bare];
        (p.start, p.end, p.speed, p.startInterval, p.endInterval) = (1, 0.2f, 1, 0.3f, 0.5f);
        o.SetActive(true);
        // At speed 1 the alpha falls from 1 to 0.6 in 0.4 s and reaches the lower bound 0.2 after
        // 0.8 s.
        Seconds(0.4f);
        Assert.Equal(0.6f, shown.Color.A, 2);
        Seconds(0.4f);
        Assert.Equal(0.2f, shown.Color.A, 3);
        Seconds(0.3f);   // waiting the interval given for the start value
        Assert.Equal(0.2f, shown.Color.A, 3);
        Seconds(0.5f);
        Assert.InRange(shown.Color.A, 0.3f, 0.5f);
        // The pulse may change alpha alone, so the three colour channels must be as they were set.
        Assert.Equal((0.2f, 0.4f, 0.6f), (shown.Color.R, shown.Color.G, shown.Color.B));
        Assert.Equal(1, bare.Color.A);
    }

    [Fact]
    public void Tilt_goals_event_relay_the_pick_up_window_and_the_blood_icons_largest_scale()
    {
        var gyro = new SceneObject("g").Add<SimpleGyro>();
        Assert.Equal(new Vector3(0, 15, -2), gyro.Goal(new Vector3(0, 0, -1)));

        var o = new SceneObject("anim");
        string? heard = null;
        // Get adds the component if the object has none and returns the existing one afterwards,
        // so the handler set here is the one the message reaches.
        AnimationKeyEvent.Get(o).eventFunc = n => heard = n;
        Assert.Same(o.Get<AnimationKeyEvent>(), AnimationKeyEvent.Get(o));
        o.SendMessageToComponents("OnEventFunc", "hit");
        Assert.Equal("hit", heard);

        var item = new SceneObject("item").Add<ItemBehavior>();
        item.setItemInfo(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        // X and y come from the first vector, and z is set to 0.
        Assert.Equal(new Vector3(1, 2, 0), item.Transform.Position);
        item.ScaleBehaviorFinfished();
        // The item can be collected for about two seconds after the scaling ends: still at 1.95 s,
        // no longer at 2.05 s.
        Seconds(1.95f);
        Assert.True(item.bReadyToCollect);
        Seconds(0.1f);
        Assert.False(item.bReadyToCollect);
        item.ScaleBehaviorFinfished();
        _world.Step();
        Assert.False(item.bReadyToCollect);   // the window is never given back

        var blood = new SceneObject("blood").Add<AddBloodEffectMono>();
        Assert.Equal(0.934f, blood.biggest.X, 4);
        var icon = new SceneObject("i");
        icon.Transform.LocalPosition = new Vector3(5, 5, 5);
        blood.target1 = icon.Transform;
        Seconds(0.5f);
        Assert.Equal(new Vector3(5, 5, 5), icon.Transform.LocalPosition);   // its stop flags hold it
    }
}
