/*
 * Exercises small window behaviours one at a time in a headless world: a loading spinner, timed
 * hides and delayed calls, a label that fetches its own text, and a rolling number driven by a
 * script. Each test builds its own objects, some of them inactive so that fields are set before
 * the component starts, and then moves the manual clock in frames of a sixtieth of a second.
 * Checks on both sides of a deadline pin the timing down. Dispose resets the game text because
 * that store is static and would leak into other tests.
 */
using System.Numerics;
using Data;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.UI;

public sealed class WindowGlueTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public WindowGlueTests() => _world.Step();   // the world's first frame is not a sixtieth long

    public void Dispose()
    {
        GameText.ResetForTests();
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The canvas is switched on last, so the component starts with all its parts already in place.
    /// The tip stays off, because showing it is the job of Play.
    /// </summary>
    private static (LoadingTipCanvasMono Spinner, SceneObject Tip) Spinner()
    {
        var canvas = new SceneObject("LoadingTipCanvas", typeof(RectTransform));
        canvas.SetActive(false);
        var tip = new SceneObject("LoadingTip", typeof(RectTransform));
        tip.Transform.SetParent(canvas.Transform, keepWorld: false);
        tip.SetActive(false);
        foreach (var name in new[] { "Back", "Circle1", "Circle2", "Circle3", "Center1", "Center2" })
        {
            var part = new SceneObject(name, typeof(RectTransform));
            part.Transform.SetParent(tip.Transform, keepWorld: false);
            part.Add<Image>();
        }
        var spinner = canvas.Add<LoadingTipCanvasMono>();
        canvas.SetActive(true);
        return (spinner, tip);
    }

    private static Transform Part(SceneObject tip, string name) => tip.Transform.Find(name)!;

    [Fact]
    public void The_spinner_fades_in_grows_its_rings_and_shows_the_centre_once_the_second_ring_is_grown()
    {
        var (spinner, tip) = Spinner();
        var back = Part(tip, "Back").Owner.Get<Image>()!;

        spinner.Play();

        Assert.True(tip.IsSwitchedOn);
        // Read before any step: Play itself sets the starting values, a clear backdrop and rings
        // at a tenth of their size.
        Assert.Equal(0, back.Color.A);
        Assert.Equal(new Vector3(0.1f), Part(tip, "Circle1").LocalScale);
        Assert.False(Part(tip, "Circle3").Owner.IsSwitchedOn);
        Assert.False(Part(tip, "Center1").Owner.IsSwitchedOn);
        _world.StepSeconds(0.2f);
        Assert.False(Part(tip, "Center2").Owner.IsSwitchedOn);
        // 0.32 s in all. The second ring is now full size, and that is what switches on the third
        // ring and the centre.
        _world.StepSeconds(0.12f);
        Assert.Equal(Vector3.One, Part(tip, "Circle2").LocalScale);
        Assert.True(Part(tip, "Circle3").Owner.IsSwitchedOn);
        Assert.True(Part(tip, "Center2").Owner.IsSwitchedOn);
        // About 1.02 s in all, by which time the backdrop has settled at an alpha of 0.3, its
        // highest here.
        _world.StepSeconds(0.7f);
        Assert.Equal(0.3f, back.Color.A, 2);
    }

    [Fact]
    public void Repeated_calls_are_harmless_and_a_new_play_restarts_fade_and_scales_not_the_rotations()
    {
        var (spinner, tip) = Spinner();
        spinner.Stop();
        Assert.False(tip.IsSwitchedOn);
        spinner.Play();
        _world.StepSeconds(0.5f);
        var back = Part(tip, "Back").Owner.Get<Image>()!;
        float alpha = back.Color.A;
        // Play on a running spinner changes nothing; the fade and the scales start over only after
        // a Stop.
        spinner.Play();
        Assert.Equal(alpha, back.Color.A);
        Assert.Equal(Vector3.One, Part(tip, "Circle1").LocalScale);

        var turned = Part(tip, "Circle1").LocalEulerAngles.Z;
        spinner.Stop();
        Assert.False(tip.IsSwitchedOn);
        spinner.Play();
        Assert.Equal(0, back.Color.A);
        Assert.Equal(new Vector3(0.1f), Part(tip, "Circle1").LocalScale);
        // No frame passes between the two readings, so the angle can be compared exactly: neither
        // Stop nor Play touches it.
        Assert.Equal(turned, Part(tip, "Circle1").LocalEulerAngles.Z);
    }

    [Fact]
    public void The_spinner_shows_only_when_played()
    {
        var (_, tip) = Spinner();
        // The canvas is active all this time, so only the missing Play keeps the tip hidden.
        _world.StepSeconds(2);
        Assert.False(tip.IsSwitchedOn);
    }

    [Fact]
    public void The_auto_hide_switches_off_at_its_time_and_again_after_re_arming()
    {
        var fx = new SceneObject("Smoke");
        var hide = fx.Add<AutoHideObj>();
        _world.Step(5);
        Assert.True(fx.IsSwitchedOn);   // nothing armed at start

        hide.SetHideTime(1);
        _world.Step(59);
        Assert.True(fx.IsSwitchedOn);
        _world.Step(2);   // sixty sixtieths in single precision fall a hair short of 1
        Assert.False(fx.IsSwitchedOn);

        fx.SetActive(true);
        _world.Step(90);
        Assert.True(fx.IsSwitchedOn);   // the timer was spent
        hide.hideTime = 0.5f;
        // Replay arms the timer from the hideTime field, here half a second or thirty frames.
        hide.Replay();
        _world.Step(30);
        Assert.False(fx.IsSwitchedOn);
    }

    [Fact]
    public void Hide_delays_count_physics_steps_or_frames()
    {
        var a = new SceneObject("A");
        var physics = a.Add<HideDelay>();
        physics.SetDelayTime(0.1f);   // five steps of 0.02 s
        var b = new SceneObject("B");
        var frames = b.Add<HideDelay2>();
        SceneObject? told = null;
        frames.OnComplete = go => told = go;
        frames.SetDelayTime(0.5f);

        // Four frames last 4/60 = 0.067 s, room for three steps of 0.02 s; eight last 0.133 s,
        // room for six. The fifth step, which hides the object, so falls between the two checks.
        _world.Step(4);   // three physics steps
        Assert.True(a.IsSwitchedOn);
        _world.Step(4);   // six
        Assert.False(a.IsSwitchedOn);
        // A spent delay leaves the field at -1.
        Assert.Equal(-1, physics.fDelay);
        Assert.True(b.IsSwitchedOn);
        // 32 frames in all, about 0.53 s, so the half second has passed; the callback is given the
        // object that was hidden.
        _world.Step(24);
        Assert.False(b.IsSwitchedOn);
        Assert.Same(b, told);
    }

    [Fact]
    public void The_delayed_call_runs_once_and_re_arming_restarts_the_wait()
    {
        var o = new SceneObject("Delay");
        var calls = new List<(SceneObject, float, string)>();
        var delay = ActiveDoDelay.Get(o);
        Assert.Same(delay, ActiveDoDelay.Get(o));
        delay.setData(2, (go, i, s) => calls.Add((go, i, s)), 7.5f, "x");
        _world.StepSeconds(1.5f);
        // Arms again at 1.5 s, which moves the call from 2 s to 3.5 s. The checks at 3.4 s and 3.6
        // s lie on either side, and the first would fail if the old wait went on.
        delay.setData(2, (go, i, s) => calls.Add((go, i, s)), 7.5f, "x");
        _world.StepSeconds(1.9f);
        Assert.Empty(calls);
        _world.StepSeconds(0.2f);
        Assert.Equal([(o, 7.5f, "x")], calls);
        _world.StepSeconds(3);
        Assert.Single(calls);
        // Unlike the hide components, the delayed call leaves its object switched on.
        Assert.True(o.IsSwitchedOn);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Children_show_after_the_delay(float delay)
    {
        var win = new SceneObject("Win");
        win.SetActive(false);
        var child = new SceneObject("Child");
        child.Transform.SetParent(win.Transform, keepWorld: false);
        // The child starts in the opposite state to the one expected right after the window shows:
        // on when a delay must hide it first, off when a zero delay must show it at once.
        // Otherwise the first check could pass with the component doing nothing.
        child.SetActive(delay == 0 ? false : true);
        win.Add<DelayToShowChildren>().delayTime = delay;
        win.SetActive(true);

        Assert.Equal(delay == 0, child.IsSwitchedOn);
        _world.StepSeconds(0.55f);
        Assert.True(child.IsSwitchedOn);
    }

    /// <summary>
    /// Key and source are set while the object is inactive, because the static label writes its
    /// text on activation. The text is final on return, without a step.
    /// </summary>
    private static TextLabel Label(string key, bool fromLua = true, string template = "template")
    {
        var o = new SceneObject("Label", typeof(RectTransform));
        o.SetActive(false);
        var label = o.Add<TextLabel>();
        label.Text = template;
        var s = o.Add<StaticLabel>();
        s.key = key;
        s.FromLua = fromLua;
        o.SetActive(true);
        return label;
    }

    [Fact]
    public void A_static_label_takes_the_game_text_before_the_scripts_loaded_and_warns_on_an_empty_key()
    {
        // The key's text holds a backslash and an n as two characters; the label turns them into a
        // real line break.
        GameText.Instance.AddOrOverlay("hello", "A\\nB");
        Assert.Equal("A\nB", Label("hello").Text);
        Assert.Equal("A\nB", Label("hello", fromLua: false).Text);
        Assert.Equal("missing_key", Label("missing_key").Text);   // the game text's rule: the key itself

        // An empty key leaves the text the template came with and logs a warning.
        Assert.Equal("template", Label("").Text);
        Assert.True(_log.Has(LogKind.Warning, "key is empty"));
    }

    [Fact]
    public void Scripts_arm_the_delayed_call_and_roll_a_number_and_a_bad_number_fails_into_the_script()
    {
        // Only a RectTransform is given here; the label read below comes into being through the
        // script's calls.
        var go = new SceneObject("Gold", typeof(RectTransform));
        using var lua = new sluaAux.LuaState();
        foreach (var t in sluaAux.LuaExports.All()) lua.Register(t);
        lua["go"] = go;

        var (ok, _) = lua.DoString("ActiveDoDelay.Get(go):setData(0.1, function(g, i, s) got = s .. i end, 2, 'x')");
        Assert.True(ok, string.Join("\n", _log.Errors));
        (ok, _) = lua.DoString("ChangeNumber.Get(go):StartChange('0', '10', 3)");
        Assert.True(ok, string.Join("\n", _log.Errors));
        // Twelve frames are 0.2 s: past the 0.1 s delay and enough for the roll to reach 10.
        _world.Step(12);
        Assert.Equal("x2", lua["got"]);
        Assert.Equal("10", go.Get<TextLabel>()!.Text);

        (ok, _) = lua.DoString("ChangeNumber.Get(go):StartChange('abc', '1', 1)");
        // The bad number fails the script call, and the label still reads 10 three frames later,
        // so no roll was begun.
        Assert.False(ok);
        _world.Step(3);
        Assert.Equal("10", go.Get<TextLabel>()!.Text);
    }
}
