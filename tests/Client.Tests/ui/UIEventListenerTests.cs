/*
 * Checks how UIEventListener turns pointer, selection and key events into callbacks carrying a
 * number and a text. A bind stores that pair under its event key and also makes it the component's
 * own pair, so the tests bind several different pairs and read from the recorded notes which one
 * was passed. Some call the handlers directly to isolate one rule; others script clicks, drags and
 * keys through the world and play them, to check the order of events. The slider and input field
 * hooks are tested the same way, through the widgets' own change and end-of-edit events.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;

namespace Client.Tests.UI;

public sealed class UIEventListenerTests : IDisposable
{
    private readonly UiListenerWorld _w = new();
    /// <summary>
    /// Notes in the order the callbacks ran, so comparing the whole list checks order and absence
    /// as well as content.
    /// </summary>
    private readonly List<string> _seen = new();

    public void Dispose() => _w.Dispose();

    private SceneObject Ok => _w.Ok;

    /// <summary>
    /// Builds a callback that writes its label, the object's name, the number and the text, giving
    /// for example "press Ok 1 p".
    /// </summary>
    private UIEventListener.VoidDelegate Note(string what) => (go, i, s) => _seen.Add($"{what} {go.Name} {i} {s}");

    /// <summary>
    /// The form for drag and drop callbacks: no object name, but the position at the end. An empty
    /// text leaves two spaces in a row, which the expected strings below contain too.
    /// </summary>
    private UIEventListener.PointDataDelegate NoteAt(string what) => (go, i, s, p) => _seen.Add($"{what} {i} {s} {p.X},{p.Y}");

    // Every key gets its own pair; a delegate field set directly uses its key's stored pair.
    public static TheoryData<string, int, bool> Events => new()
    {
        { "onHover", 0, true }, { "onHover", 1, false },
        { "onExit", 0, true }, { "onExit", 1, false },
        { "onPress", 0, true }, { "onPress", 2, false },
        { "onClick", 0, true }, { "onClick", 1, false },
        { "onDragStart", 1, true }, { "onDrag", 2, true }, { "onDragEnd", 0, true }, { "onDrop", 1, true },
        { "onSelect", 1, true }, { "onDeSelect", 0, true }, { "onUpdateSelect", 0, true },
        { "onSubmit", 0, true }, { "onCancel", 0, true },
    };

    /// <summary>
    /// Hover, exit, press and click answer only to button 0, while the other events are delivered
    /// with whichever button their case uses. Where the condition fails, the list must stay empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_reaches_its_delegate_with_its_keys_parameters_under_its_button_condition(string key, int button, bool called)
    {
        var listener = UIEventListener.Get(Ok)!;
        // A bind with a null callback still stores its pair under the key, and that pair is what
        // the delegate assigned further down must receive.
        UIEventListener.BindVoid(Ok, key, null, 11, key);
        // Overwrites the component's own pair with 99 and "own". Receiving 11 afterwards shows
        // that the pair came from the event's key and not from the latest bind.
        UIEventListener.BindVoid(Ok, "other", null, 99, "own");
        var v = Note(key);
        var p = NoteAt(key);
        // The delegate is set straight on its field, bypassing the bind, so this step adds no
        // pair.
        switch (key)
        {
            case "onHover": listener.onHover = v; break;
            case "onExit": listener.onExit = v; break;
            case "onPress": listener.onPress = v; break;
            case "onClick": listener.onClick = v; break;
            case "onDragStart": listener.onDragStart = p; break;
            case "onDrag": listener.onDrag = p; break;
            case "onDragEnd": listener.onDragEnd = p; break;
            case "onDrop": listener.onDrop = p; break;
            case "onSelect": listener.onSelect = v; break;
            case "onDeSelect": listener.onDeSelect = v; break;
            case "onUpdateSelect": listener.onUpdateSelect = v; break;
            case "onSubmit": listener.onSubmit = v; break;
            case "onCancel": listener.onCancel = v; break;
        }
        _w.Step();   // no touch in this frame: positions are the event's own
        var e = new PointerEvent { Button = (PointerButton)button, Position = new Vector2(3, 4) };
        switch (key)
        {
            case "onHover": listener.OnPointerEnter(e); break;
            case "onExit": listener.OnPointerExit(e); break;
            case "onPress": listener.OnPointerPress(e); break;
            case "onClick": listener.OnPointerClick(e); break;
            case "onDragStart": listener.OnDragStart(e); break;
            case "onDrag": listener.OnDrag(e); break;
            case "onDragEnd": listener.OnDragEnd(e); break;
            case "onDrop": listener.OnDrop(e); break;
            case "onSelect": listener.OnSelect(e); break;
            case "onDeSelect": listener.OnDeselect(e); break;
            case "onUpdateSelect": listener.OnUpdateSelected(e); break;
            case "onSubmit": listener.OnSubmit(e); break;
            case "onCancel": listener.OnCancel(e); break;
        }
        // One delegate is set per case, so a non-null drag or drop field tells which of the two
        // note forms to expect. The position is 3,4 because no touch replaces the event's own.
        string expected = listener.onDrag is not null || listener.onDragStart is not null || listener.onDragEnd is not null || listener.onDrop is not null
            ? $"{key} 11 {key} 3,4"
            : $"{key} Ok 11 {key}";
        Assert.Equal(called ? [expected] : [], _seen);
    }

    [Fact]
    public void The_event_system_brings_presses_selection_submit_cancel_drags_and_drops()
    {
        // Four binds with four different pairs. The last one, 4 and "de", becomes the component's
        // own pair and turns up in each event that has no pair of its own to pass.
        UIEventListener.BindVoid(Ok, "onPress", Note("press"), 1, "p");
        UIEventListener.BindVoid(Ok, "onUp", Note("up"), 2, "u");
        UIEventListener.BindPointData(Ok, "onDragStart", NoteAt("start"), 3, "ds");
        UIEventListener.BindPointData(Ok, "onDragEnd", NoteAt("end"), 4, "de");
        var listener = Ok.Get<UIEventListener>()!;
        listener.onSelect = Note("select");
        listener.onSubmit = Note("submit");
        listener.onCancel = Note("cancel");
        var target = UiListenerWorld.Widget("Target", _w.Root, new Vector2(50, 50));
        ((RectTransform)target.Transform).AnchoredPosition = new Vector2(200, 0);
        // The target gets a delegate but no bind, so its drop arrives with the number 0 and no
        // text.
        UIEventListener.Get(target)!.onDrop = NoteAt("drop");

        _w.Input.Click(_w.Centre).KeyTap(Key.Return).KeyTap(Key.Escape);
        _w.Play();
        // Selection comes before the press. The release shows 4 and "de" although onUp was bound
        // with 2 and "u", because a release passes the component's own pair.
        Assert.Equal(["select Ok 4 de", "press Ok 1 p", "up Ok 4 de", "submit Ok 4 de", "cancel Ok 4 de"], _seen);

        _seen.Clear();
        // Four steps over 200 pixels are 50 each, and the drag start is reported at the end of the
        // first one. On release the order is up, drop on the target, then drag end, so a drop
        // handler runs before the dragged object learns that its drag is over.
        _w.Input.Drag(_w.Centre, _w.Centre + new Vector2(200, 0), steps: 4);
        _w.Play();
        string at = $"{_w.Centre.X + 200},{_w.Centre.Y}";
        Assert.Equal(["press Ok 1 p", $"start 3 ds {_w.Centre.X + 50},{_w.Centre.Y}", "up Ok 4 de", $"drop 0  {at}", $"end 4 de {at}"], _seen);
    }

    [Fact]
    public void An_exit_bind_stores_its_pair_for_a_later_assignment_and_a_release_passes_the_last_binds_pair()
    {
        UIEventListener.BindVoid(Ok, "onExit", Note("exit"), 5, "E");
        var listener = Ok.Get<UIEventListener>()!;
        // For onExit the bind keeps the number and text but doesn't install the callback; the
        // field stays null until it is assigned directly.
        Assert.Null(listener.onExit);
        UIEventListener.BindVoid(Ok, "onUp", Note("up"), 6, "U");
        UIEventListener.BindPointData(Ok, "onDrag", NoteAt("drag"), 8, "D");
        listener.onExit = Note("exit");
        var e = new PointerEvent { Button = PointerButton.Left };
        listener.OnPointerExit(e);
        listener.OnPointerRelease(e);
        // The exit finds its stored 5 and "E" although two binds came after it. The release
        // reports 8 and "D" from the drag bind, the latest of the three, and not its own 6 and
        // "U".
        Assert.Equal(["exit Ok 5 E", "up Ok 8 D"], _seen);
    }

    [Theory]
    [InlineData(true, "deselect Ok 3 d")]
    [InlineData(false, "deselect Ok 9 own")]
    public void A_deselection_passes_its_entry_or_the_components_own_pair(bool withEntry, string expected)
    {
        if (withEntry) UIEventListener.BindVoid(Ok, "onDeSelect", null, 3, "d");
        // Comes after the onDeSelect bind and makes 9 and "own" the component's pair. With an
        // entry the deselection must still pass 3 and "d"; without one it falls back to this pair.
        UIEventListener.BindVoid(Ok, "onClick", null, 9, "own");
        var listener = Ok.Get<UIEventListener>()!;
        listener.onDeSelect = Note("deselect");
        if (!withEntry) UIEventListener.BindVoid(Ok, "onClick", null, 9, "own");
        listener.OnDeselect(new PointerEvent());
        Assert.Equal([expected], _seen);
    }

    [Fact]
    public void A_left_click_sounds_before_the_callback_a_right_click_only_sets_the_time_and_no_double_click_is_raised()
    {
        var order = new List<string>();
        // Notes how many sounds had been played when the callback ran. "click 1" on the first
        // click therefore means that the sound came first.
        UIEventListener.BindVoid(Ok, "onClick", (_, _, _) => order.Add("click " + _w.Sounds.Calls.Count), 0, "");
        UIEventListener.BindVoid(Ok, "onDoubleClick", (_, _, _) => order.Add("double"), 0, "");
        var listener = Ok.Get<UIEventListener>()!;
        // Moves the clock on before the first click, so a lastRealTime left at zero would fail the
        // comparison below.
        _w.Step(60);

        // Button 1 is the right button: it updates lastRealTime but plays no sound and calls
        // nothing.
        _w.Input.Click(_w.Centre, 1);
        _w.Play();
        Assert.Empty(order);
        Assert.Empty(_w.Sounds.Calls);
        Assert.Equal(Time.RealTimeSinceStartup, listener.lastRealTime, 4);

        _w.Input.Click(_w.Centre).Idle(10).Click(_w.Centre);   // left clicks 0.2 s apart
        _w.Play();
        // Two clicks this close together are two single clicks. The onDoubleClick callback would
        // have added "double" to the same list.
        Assert.Equal(["click 1", "click 2"], order);
        Assert.Equal(UIEventListener.ClickSound, _w.Sounds.Calls[0].Name);
        Assert.Equal(("Sounds/effect/Other/onclick", 3f, false, 1f, (SceneObject?)null, 1, 0f), _w.Sounds.Calls[0]);
        Assert.Equal(Time.RealTimeSinceStartup, listener.lastRealTime, 4);
    }

    [Fact]
    public void Drags_pass_the_first_touch_when_there_is_one_else_the_events_own_position()
    {
        UIEventListener.BindPointData(Ok, "onDrag", NoteAt("drag"), 0, "");
        var listener = Ok.Get<UIEventListener>()!;
        _w.Input.Drag(_w.Centre, new Vector2(100, 200), steps: 2, button: 1);
        _w.Play();
        // The last note is the end of the drag. With no touch present the position is that of the
        // event itself.
        Assert.Equal("drag 0  100,200", _seen[^1]);

        // The touch lies somewhere else than the event's position of 100,200, so the note shows
        // which of the two was used. Play makes it the current input before the handler is called
        // directly.
        _w.Input.Touches(new Touch(0, new Vector2(300, 40), Vector2.Zero, TouchPhase.Stationary));
        _w.Play();
        listener.OnDrag(new PointerEvent { Button = PointerButton.Right, Position = new Vector2(100, 200) });
        Assert.Equal("drag 0  300,40", _seen[^1]);
    }

    [Fact]
    public void The_slider_hook_passes_the_value_at_the_change_and_no_callback_removes_every_listener()
    {
        var slider = Ok.Add<Slider>();
        var values = new List<float>();
        int other = 0;
        // A listener added without the hook, to show how far the removal below reaches.
        slider.Changed.Add(_ => other++);
        UIEventListener.AddSliderOnValueChanged(Ok, v => values.Add(v));
        // Neither a null object nor the root, which is given no slider here, may throw or add a
        // second entry per change.
        UIEventListener.AddSliderOnValueChanged(null, v => values.Add(v));
        UIEventListener.AddSliderOnValueChanged(_w.Root, v => values.Add(v));
        slider.Value = 0.25f;
        slider.Value = 0.75f;
        Assert.Equal([0.25f, 0.75f], values);

        // A null callback clears the slider's whole listener list, including the one the hook
        // didn't add. Both counts stay at two after the third change.
        UIEventListener.AddSliderOnValueChanged(Ok, null);
        slider.Value = 0.5f;
        Assert.Equal(2, values.Count);
        Assert.Equal(2, other);
        Assert.Equal(0, slider.Changed.Count);
    }

    [Fact]
    public void The_end_of_edit_hooks_pass_the_fields_text_when_editing_ends()
    {
        var field = Ok.Add<InputField>();
        var seen = new List<string>();
        // Compared by reference in the callback, so the hook has to pass on this very object.
        var data = new object();
        UIEventListener.AddInputOnEndEdit(Ok, t => seen.Add("plain " + t));
        UIEventListener.AddInputOnEndEditWithData(Ok, (t, d) => seen.Add($"data {t} {ReferenceEquals(d, data)}"), data);
        UIEventListener.AddInputOnEndEditWithObj(Ok, (o, t) => seen.Add($"obj {o.Name} {t}"));
        // The root is given no input field, so this hook must do nothing, and "none" never
        // appears.
        UIEventListener.AddInputOnEndEdit(_w.Root, t => seen.Add("none"));

        // The click gives the field the focus, the typing fills it, and Return ends the edit. All
        // three hooks then run in the order they were added, so a later hook doesn't replace an
        // earlier one.
        _w.Input.Click(_w.Centre).Type("Ann").KeyTap(Key.Return);
        _w.Play();
        Assert.Equal(["plain Ann", "data Ann True", "obj Ok Ann"], seen);
    }

    [Fact]
    public void A_bind_on_a_gone_object_logs_the_error_and_binds_nothing()
    {
        var gone = new SceneObject("Gone");
        // The object is destroyed at once but the reference is still held, so the binds get
        // something that is not a plain null and whose name can still be read for the message.
        EngineObject.DestroyNow(gone);
        UIEventListener.BindVoid(gone, "onClick", Note("click"), 0, "");
        UIEventListener.BindPointData(gone, "onDrag", NoteAt("drag"), 0, "");
        // One error for each of the two binds. Their callbacks are dropped, and Get then returns
        // null where a live object would yield a listener.
        Assert.Equal(2, _w.Log.Errors.Count(e => e == "Gone 上还有Button"));
        Assert.Null(UIEventListener.Get(gone));
    }
}
