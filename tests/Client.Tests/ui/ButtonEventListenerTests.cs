/*
 * Checks ButtonEventListener through scripted presses on a widget: which callbacks run, in which
 * order, with which parameters, and what sound, scale and highlight go with them. Most tests bind
 * recorders made by Note, play a click with ClickAfter and compare the list of strings in _seen,
 * so order and parameters are checked together. Time moves only with the stepped frames, so hold
 * times and click gaps are written as frame counts. The UiListenerWorld supplies the button,
 * input, log and recorded sounds, and is disposed after each test.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;
using sluaAux;

namespace Client.Tests.UI;

public sealed class ButtonEventListenerTests : IDisposable
{
    private readonly UiListenerWorld _w = new();
    private readonly List<string> _seen = new();

    public void Dispose() => _w.Dispose();

    private SceneObject Ok => _w.Ok;

    /// <summary>
    /// Writes the event, object name and both parameters into one string, such as "click Ok 7
    /// seven".
    /// </summary>
    private ButtonEventListener.VoidDelegate Note(string what) => (go, i, s) => _seen.Add($"{what} {go.Name} {i} {s}");

    /// <summary>
    /// The idle frames come before the click, so in a row of calls they set the gap since the
    /// previous one.
    /// </summary>
    private void ClickAfter(int idleFrames)
    {
        _w.Input.Idle(idleFrames).Click(_w.Centre);
        _w.Play();
    }

    [Fact]
    public void A_click_calls_the_bound_callback_with_its_parameters_and_replaces_an_engine_button()
    {
        Ok.Add<Button>();
        ButtonEventListener.Bind(Ok, "onClick", Note("click"), 7, "seven");
        // A bind without a callback still stores its parameters on the component, so the listener
        // ends with (1, "one") while the click passes the 7 and "seven" it was bound with.
        ButtonEventListener.Bind(Ok, "onPress", null, 1, "one");
        // The engine's own Button is looked for only after a frame has passed.
        _w.Step();
        Assert.Null(Ok.Get<Button>());

        _w.Input.Click(_w.Centre);
        _w.Play();

        Assert.Equal(["click Ok 7 seven"], _seen);
        var listener = Ok.Get<ButtonEventListener>()!;
        Assert.Same(ButtonEventListener.Get(Ok), listener);
        Assert.Equal((1, "one"), (listener.iParam, listener.sParam));
    }

    [Fact]
    public void Clicks_a_quarter_second_apart_give_click_double_click_click_and_only_the_single_clicks_sound_and_tell_the_hook()
    {
        ButtonEventListener.Bind(Ok, "onClick", Note("click"), 1, "a");
        ButtonEventListener.Bind(Ok, "onDoubleClick", Note("double"), 2, "b");
        var hooked = new List<string>();
        ButtonEventListener.onClickPosition = name => hooked.Add(name);
        var listener = Ok.Get<ButtonEventListener>()!;

        ClickAfter(60);   // a second after start-up: the first click of a run is timed from 0
        // Thirteen frames are about 0.22 s, close enough for a double click. The third click
        // follows just as quickly but is single again, because a double click completes its pair.
        ClickAfter(13);
        ClickAfter(13);

        Assert.Equal(["click Ok 1 a", "double Ok 2 b", "click Ok 1 a"], _seen);
        // The hook and the sound go with the two single clicks; the double click adds to neither.
        Assert.Equal(2, hooked.Count);
        Assert.Equal(2, _w.Sounds.Calls.Count);
        Assert.Equal(("Sounds/audio/normal_button", 3f, false, 1f, (SceneObject?)null, 1, 0f), _w.Sounds.Calls[0]);
        Assert.Equal(Time.RealTimeSinceStartup, listener.lastRealTime, 4);
    }

    [Theory]
    [InlineData("Untagged", 1)]
    [InlineData("noClickSound", 0)]
    public void The_click_sound_is_left_out_for_an_object_tagged_noClickSound(string tag, int sounds)
    {
        Ok.Tag = tag;
        ButtonEventListener.Bind(Ok, "onClick", Note("click"), 0, "");
        // Even without its sound the click still reaches the callback, as the single entry shows.
        ClickAfter(0);
        Assert.Single(_seen);
        Assert.Equal(sounds, _w.Sounds.Calls.Count);
    }

    public static TheoryData<string[], int, string[]> Holds => new()
    {
        // Binds, frames held (1/60 s each), what happens; "release" marks the release frame.
        { ["longPress", "onPress"], 24, ["release", "press"] },
        { ["longPress", "onPress"], 36, ["release", "long"] },
        { ["longPress2"], 30, ["long2 0.30", "release"] },
        { ["longPress2"], 12, ["release"] },
        { ["longPress", "longPress2"], 30, ["long2 0.15", "release"] },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Long_and_held_presses_fire_by_the_time_held(string[] binds, int frames, string[] expected)
    {
        // The longPress2 callback captures this variable and reads it when it fires, so it may be
        // set after binding.
        float pressedAt = 0;
        foreach (var bind in binds)
        {
            ButtonEventListener.VoidDelegate f = bind switch
            {
                "longPress" => (_, _, _) => _seen.Add("long"),
                "longPress2" => (_, _, _) => _seen.Add($"long2 {Time.GameTime - pressedAt:0.00}"),
                _ => (_, _, _) => _seen.Add("press"),
            };
            ButtonEventListener.Bind(Ok, bind, f, 0, "");
        }
        _w.Step();
        _w.Input.Press(_w.Centre);
        _w.Step();
        // The press was handled in the frame just stepped, so its beginning is the current time
        // less one frame.
        pressedAt = Time.GameTime - Time.FrameTime;
        Assert.Empty(_seen);
        // The press frame already counts as one of the frames held.
        _w.Step(frames - 1);
        // Written before the release is played, so entries after it were caused by the release and
        // entries before it by the holding.
        _seen.Add("release");
        _w.Input.Release(_w.Centre);
        _w.Step(3);

        Assert.Equal(expected, _seen);
    }

    [Fact]
    public void The_release_passes_the_components_own_parameters_and_the_click_its_bound_ones()
    {
        // The second bind overwrites the component's own parameters, so the release reports 7 and
        // "B" although onUp was bound with 5 and "A"; the click has its own pair.
        ButtonEventListener.Bind(Ok, "onUp", Note("up"), 5, "A");
        ButtonEventListener.Bind(Ok, "onClick", Note("click"), 7, "B");
        ClickAfter(0);
        Assert.Equal(["up Ok 7 B", "click Ok 7 B"], _seen);
    }

    [Fact]
    public void Scale_feedback_grows_on_press_bounces_after_release_and_an_interrupted_one_comes_back_at_its_scale()
    {
        var listener = ButtonEventListener.Get(Ok)!;
        listener.actionType = ButtonEventListener.ButtonTransition.ScaleTint;
        float Scale() => Ok.Transform.LocalScale.X;

        _w.Input.Press(_w.Centre);
        // The scale is sampled every 0.06 s: 1.15 while pressed, then 0.85, 1.075 and 1 after the
        // release.
        _w.World.StepSeconds(0.06f);
        Assert.Equal(1.15f, Scale(), 4);
        _w.Input.Release(_w.Centre);
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            _w.World.StepSeconds(0.06f);
            seen.Add(MathF.Round(Scale(), 4));
        }
        Assert.Equal([0.85f, 1.075f, 1f], seen);

        _w.Input.Press(_w.Centre);
        _w.Step(2);
        Assert.True(Scale() > 1.01f);
        // Switching the object off stops the growth part way. Once it is on again the scale must
        // return to one and not keep the enlarged value.
        Ok.SetActive(false);
        _w.Step();
        Ok.SetActive(true);
        _w.Step(8);
        Assert.Equal(Vector3.One, Ok.Transform.LocalScale);
    }

    [Theory]
    [InlineData(5, 15, 1)]    // 10 pixels, released off the button: the guard clicks at the frame's end
    [InlineData(5, 16, 0)]    // 11 pixels: no click
    [InlineData(-5, 5, 1)]    // 10 pixels on the button: the engine's click, and the guard adds none
    public void A_scaled_release_near_the_press_is_clicked_once_at_the_end_of_the_frame(int pressX, int releaseX, int clicks)
    {
        // The button is 20 pixels wide, so its edge lies 10 from the centre: a release at 15 or 16
        // is off it, one at 5 is on it.
        var small = UiListenerWorld.Widget("Small", _w.Root, new Vector2(20, 20));
        ButtonEventListener.Bind(small, "onClick", Note("click"), 0, "");
        small.Get<ButtonEventListener>()!.actionType = ButtonEventListener.ButtonTransition.ScaleTint;
        _w.Step();

        _w.Input.Press(_w.Centre + new Vector2(pressX, 0)).Release(_w.Centre + new Vector2(releaseX, 0));
        _w.Step(2);
        Assert.Equal(clicks, _seen.Count);
        Assert.Equal(clicks, _w.Sounds.Calls.Count);
        // Three more frames show that no second click arrives late.
        _w.Step(3);
        Assert.Equal(clicks, _seen.Count);
    }

    [Theory]
    [InlineData(true, "Win")]
    [InlineData(false, "")]
    public void The_hook_hears_the_nearest_behaviours_object_before_the_click(bool inWindow, string name)
    {
        var win = UiListenerWorld.Widget("Win", _w.Root, new Vector2(300, 300));
        // Item, between the button and Win, carries no behaviour, so the search has to go further
        // up to reach Win. Without any behaviour above, the hook gets an empty name.
        if (inWindow) win.Add<luaBehaviour>();
        var item = new SceneObject("Item", typeof(RectTransform));
        item.Transform.SetParent(win.Transform, false);
        var button = UiListenerWorld.Widget("Button", item, new Vector2(50, 50));
        // Hook and click write into the same list, which is how their order is checked.
        ButtonEventListener.onClickPosition = n => _seen.Add("hook " + n);
        ButtonEventListener.Bind(button, "onClick", Note("click"), 0, "");

        ClickAfter(0);
        Assert.Equal(["hook " + name, "click Button 0 "], _seen);
    }

    [Fact]
    public void The_highlight_gives_the_shared_material_its_brightness_while_pressed_and_no_material_after()
    {
        var child = UiListenerWorld.Widget("Icon", Ok, new Vector2(20, 20));
        var listener = ButtonEventListener.Get(Ok)!;
        listener.actionType = ButtonEventListener.ButtonTransition.HighLightTint;
        var image = Ok.Get<Image>()!;
        var icon = child.Get<Image>()!;

        _w.Input.Press(_w.Centre);
        _w.Step();
        Assert.NotNull(image.Material);
        // The button and its child image get one and the same material object, so one colour
        // change brightens both. It must not be the default UI material, which other images may
        // use.
        Assert.Same(image.Material, icon.Material);
        Assert.Equal(new Color(1.3f, 1.3f, 1.3f, 1), image.Material!.Color);
        Assert.NotSame(Material.DefaultUI, image.Material);

        _w.Input.Release(_w.Centre);
        _w.Step();
        // The release sets both materials back to null instead of leaving them with a dimmed copy.
        Assert.Null(image.Material);
        Assert.Null(icon.Material);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Right_and_middle_clicks_call_nothing_and_still_set_the_click_time(int button)
    {
        // Four callbacks are bound so that an empty list rules out each of them, not just the
        // click.
        foreach (var name in new[] { "onClick", "onDoubleClick", "onPress", "onUp" }) ButtonEventListener.Bind(Ok, name, Note(name), 0, "");
        var listener = Ok.Get<ButtonEventListener>()!;
        _w.Step(5);
        _w.Input.Click(_w.Centre, button);
        _w.Play();
        Assert.Empty(_seen);
        Assert.Empty(_w.Sounds.Calls);
        Assert.Equal(Time.RealTimeSinceStartup, listener.lastRealTime, 4);
    }

    [Fact]
    public void Triggering_calls_the_click_callback_without_sound_and_Remove_destroys_the_listener()
    {
        ButtonEventListener.Bind(Ok, "onClick", Note("click"), 7, "B");
        var listener = Ok.Get<ButtonEventListener>()!;
        // Changing the component's own text afterwards does not touch the bound pair, so the plain
        // trigger still passes 7 and "B". An empty text argument falls back to this "own", while a
        // non-empty one such as "x" is passed as given.
        listener.sParam = "own";
        listener.TriggerButton();
        listener.TriggerButton(3, "");
        listener.TriggerButton(4, "x");
        Assert.Equal(["click Ok 7 B", "click Ok 3 own", "click Ok 4 x"], _seen);
        Assert.Empty(_w.Sounds.Calls);

        ButtonEventListener.Remove(Ok);
        Assert.False(listener.IsAlive);
        // The managed object can still be read after it is destroyed, which shows that its
        // callback was dropped as well.
        Assert.Null(listener.onClick);
        Assert.Null(Ok.Get<ButtonEventListener>());
        // A real click after the removal adds nothing to the three triggered entries.
        ClickAfter(0);
        Assert.Equal(3, _seen.Count);
    }

    [Fact]
    public void Binding_on_a_gone_object_logs_and_binds_nothing_and_an_unknown_name_binds_nothing()
    {
        var gone = new SceneObject("Gone");
        // Destroyed at once, so the bind meets an object that is already gone; it logs an error
        // with the name instead of throwing.
        EngineObject.DestroyNow(gone);
        ButtonEventListener.Bind(gone, "onClick", Note("click"), 0, "");
        Assert.Contains("Gone 上还有Button", _w.Log.Errors);

        // An unknown event name still creates the listener and stores the parameters, but no
        // callback is attached to anything.
        ButtonEventListener.Bind(Ok, "onHover", Note("hover"), 9, "h");
        var listener = Ok.Get<ButtonEventListener>()!;
        Assert.Equal((9, "h"), (listener.iParam, listener.sParam));
        ClickAfter(0);
        Assert.Empty(_seen);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_event_still_runs()
    {
        // The release handler runs before the click handler, so its exception comes first and the
        // click must still arrive.
        ButtonEventListener.Bind(Ok, "onUp", (_, _, _) => throw new InvalidOperationException("up broke"), 0, "");
        ButtonEventListener.Bind(Ok, "onClick", Note("click"), 0, "");
        ClickAfter(0);
        Assert.Single(_seen);
        Assert.Contains(_w.Log.Errors, e => e.Contains("up broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Submit_reaches_a_selected_button_with_its_own_parameters()
    {
        Ok.Add<Toggle>();   // something selectable, so that a press selects the object
        // The null callback keeps the mouse click silent while storing 4 and "s", which the submit
        // then passes.
        ButtonEventListener.Bind(Ok, "onClick", null, 4, "s");
        Ok.Get<ButtonEventListener>()!.onSubmit = Note("submit");
        ClickAfter(0);
        // The click above selected the object, so the Return key is sent to it as a submit.
        _w.Input.KeyTap(Key.Return);
        _w.Play();
        Assert.Equal(["submit Ok 4 s"], _seen);
    }

    [Fact]
    public void A_script_binds_a_function_that_a_click_calls_with_the_object_and_its_parameters()
    {
        using var lua = new LuaState();
        foreach (var t in LuaExports.All()) lua.Register(t);
        lua["go"] = Ok;
        // Binds one script function twice and compares the delegates: the same function must give
        // the same delegate object, not a new wrapper for each bind.
        var (ok, _) = lua.DoString("""
            calls = {}
            function f(go, i, s) calls[#calls + 1] = go.Name .. ' ' .. i .. ' ' .. s end
            ButtonEventListener.Bind(go, 'onClick', f, 7, 'B')
            first = ButtonEventListener.Get(go).onClick
            ButtonEventListener.Bind(go, 'onClick', f, 7, 'B')
            same = rawequal(first, ButtonEventListener.Get(go).onClick)
            """);
        Assert.True(ok, string.Join("\n", _w.Log.Errors));
        var d1 = Ok.Get<ButtonEventListener>()!.onClick;
        // A third bind, from a separate script run, must also give the same delegate.
        lua.DoString("ButtonEventListener.Bind(go, 'onClick', f, 7, 'B')");
        Assert.Same(d1, Ok.Get<ButtonEventListener>()!.onClick);

        ClickAfter(0);
        Assert.Equal("Ok 7 B", lua.DoString("return calls[1]").Item2);
        // Three binds lead to one call, since each bind replaces the callback and does not add to
        // it.
        Assert.Equal("1", lua.DoString("return tostring(#calls)").Item2);
        Assert.Equal(true, lua["same"]);
    }
}
