/*
 * Plays scripted pointer input through a UiListenerWorld and checks how the drag, link, toggle,
 * slider and scroll components answer it. A typical test builds widgets with the static helpers,
 * hooks callbacks that append a line to the shared _seen list, runs _w.Step() once before any
 * input, then queues input on _w.Input and runs it with _w.Play(). The assertions compare _seen,
 * whose order is the order of the callbacks, and the positions and switches left behind. Some
 * tests play the moves and the release separately, so that they can look at the state in mid-drag.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Scene;
using sluaAux;

namespace Client.Tests.UI;

public sealed class DragComponentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world and the list start
    /// fresh and Dispose ends the world after each one.
    /// </summary>
    private readonly UiListenerWorld _w = new();
    private readonly List<string> _seen = new();

    public void Dispose() => _w.Dispose();

    private Vector2 C => _w.Centre;

    /// <summary>
    /// Turns null into a printable name, so a callback that is handed no object shows up in _seen
    /// as "none" instead of throwing.
    /// </summary>
    private static string N(SceneObject? o) => o?.Name ?? "none";

    /// <summary>
    /// The cast needs an object made with a RectTransform; a plain SceneObject would throw here. In
    /// these tests the offset counts from C, so (200, 0) puts the widget's middle at C + (200, 0).
    /// </summary>
    private static void Place(SceneObject o, Vector2 anchored) => ((RectTransform)o.Transform).AnchoredPosition = anchored;

    private static SceneObject Panel(SceneObject parent, string name = "Panel")
    {
        var panel = new SceneObject(name, typeof(RectTransform)) { Layer = 5 };
        panel.Transform.SetParent(parent.Transform, false);
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(1136, 640);
        return panel;
    }

    private static SceneObject Ghost(SceneObject parent)
    {
        var ghost = UiListenerWorld.Widget("Ghost", parent, new Vector2(40, 40));
        // The ghost travels with the pointer. If it took raycasts, it could be reported as the
        // object under the pointer in place of the slot below it.
        ghost.Get<Image>()!.RaycastTarget = false;
        // Starts switched off, so a ghost found on later was switched on by the drag.
        ghost.SetActive(false);
        return ghost;
    }

    private DragEvent Dragged(SceneObject parent, SceneObject? ghost)
    {
        // Ok also sits at C, where the item is about to go; switched off, it cannot take the press
        // or be named as the object under the pointer.
        _w.Ok.SetActive(false);
        var item = UiListenerWorld.Widget("Item", parent, new Vector2(50, 50));
        var drag = item.Add<DragEvent>();
        drag.cellShow = ghost;
        drag.onBeginDrag = o => _seen.Add("begin " + N(o));
        drag.onDrag = (o, under) => _seen.Add($"drag {N(o)} {N(under)}");
        drag.onEndDrag = (o, under) => _seen.Add($"end {N(o)} {N(under)}");
        return drag;
    }

    /// <summary>
    /// The moves end 100 and 300 to the right of C, outside the 50-wide item and over nothing.
    /// DragEvent still moves the ghost, but onDrag is not called without an object underneath, so
    /// _seen holds only the begin and an end with none.
    /// </summary>
    [Fact]
    public void A_ghost_follows_the_pointer_over_empty_space_and_the_end_hears_no_object()
    {
        var panel = Panel(_w.Root);
        var ghost = Ghost(panel);
        var drag = Dragged(panel, ghost);
        drag.offSet = new Vector3(5, 7, 0);
        _w.Step();
        _w.Input.Press(C).MoveTo(C + new Vector2(100, 0)).MoveTo(C + new Vector2(300, 0));
        _w.Play();
        Assert.True(ghost.IsSwitchedOn);
        // Pointer plus offSet: 300 + 5 across and 0 + 7 up from C.
        Assert.Equal(new Vector3(C.X + 305, C.Y + 7, 0), UiPlacement.Position(ghost.Transform));
        _w.Input.Release(C + new Vector2(300, 0));
        _w.Play();

        Assert.False(ghost.IsSwitchedOn);
        Assert.Equal(["begin Item", "end Item none"], _seen);
    }

    /// <summary>
    /// Four steps put the pointer at 50, 100, 150 and 200 from C. The slot is 100 wide around 200,
    /// so it covers 150 to 250: the first two moves hit nothing and the last two each give a drag
    /// line.
    /// </summary>
    [Fact]
    public void A_drag_over_a_target_tells_each_move_and_the_end_the_target()
    {
        var panel = Panel(_w.Root);
        var drag = Dragged(panel, Ghost(panel));
        var slot = UiListenerWorld.Widget("Slot", panel, new Vector2(100, 100));
        Place(slot, new Vector2(200, 0));
        _w.Step();
        _w.Input.Drag(C, C + new Vector2(200, 0), steps: 4);
        _w.Play();
        Assert.Equal(["begin Item", "drag Item Slot", "drag Item Slot", "end Item Slot"], _seen);
    }

    [Fact]
    public void Without_a_parent_rect_the_ghost_stays_put_and_every_callback_still_runs()
    {
        // Made without a RectTransform, which is what leaves drag.rt null below.
        var plain = new SceneObject("Plain");
        plain.Transform.SetParent(_w.Root.Transform, false);
        var ghost = new SceneObject("Ghost");
        ghost.Transform.SetParent(plain.Transform, false);
        ghost.SetActive(false);
        var drag = Dragged(plain, ghost);
        // Spans 40 to 260 from C, so the moves to 60, 130 and 200 all land on it and onDrag runs
        // three times.
        var slot = UiListenerWorld.Widget("Slot", _w.Root, new Vector2(220, 100));
        Place(slot, new Vector2(150, 0));
        bool shownDuring = false;
        // Replaces the recorder set in Dragged, because the ghost's switch has to be read while
        // the drag is still running; by the end it is off again.
        drag.onDrag = (o, under) => { _seen.Add("drag"); shownDuring = ghost.IsSwitchedOn; };
        _w.Step();
        _w.Input.Press(C).MoveTo(C + new Vector2(60, 0)).MoveTo(C + new Vector2(130, 0)).MoveTo(C + new Vector2(200, 0)).Release(C + new Vector2(200, 0));
        _w.Play();

        Assert.Null(drag.rt);
        Assert.Equal(["begin Item", "drag", "drag", "drag", "end Item Slot"], _seen);
        Assert.True(shownDuring);
        Assert.False(ghost.IsSwitchedOn);
        // The ghost was shown and hidden but not placed, since there was no parent rect to place
        // it in.
        Assert.Equal(Vector3.Zero, ghost.Transform.LocalPosition);
        Assert.Empty(_w.Log.Errors);
    }

    /// <summary>
    /// Button and MapDragEvent share one object, so the same press can become a click or a drag.
    /// Only onEndDrag is hooked here; tests that need the other callbacks add them.
    /// </summary>
    private MapDragEvent MapPiece(SceneObject panel, out SceneObject ghost, out Button button)
    {
        var piece = UiListenerWorld.Widget("Piece", panel, new Vector2(60, 60));
        button = piece.Add<Button>();
        var map = piece.Add<MapDragEvent>();
        ghost = Ghost(panel);
        ghost.Add<CanvasGroup>();
        map.cellShow = ghost;
        map.setAlpha = 0.4f;
        map.onEndDrag = (o, end) => _seen.Add($"end {N(end)}");
        return map;
    }

    [Fact]
    public void A_map_piece_turns_on_a_click_while_idle_and_not_during_a_drag()
    {
        var map = MapPiece(Panel(_w.Root), out _, out var button);
        _w.Step();
        _w.Input.Click(C);
        _w.Play();
        Assert.Equal(90, map.Transform.LocalEulerAngles.Z, 3);

        // Raises a click from inside the drag. The angle must stay at the 90 degrees of the first,
        // idle click; a click that counted would have turned the piece further.
        map.onBeginDrag = _ => button.Clicked.Raise();
        _w.Input.Drag(C, C + new Vector2(100, 0), steps: 2);
        _w.Play();
        Assert.Equal(90, map.Transform.LocalEulerAngles.Z, 3);
        Assert.False(map.isDraging);
    }

    /// <summary>
    /// The release lands on Icon, a child in the middle of Slot. With bFindParent the callback gets
    /// the parent of the object hit, Slot; without it, Icon itself.
    /// </summary>
    [Theory]
    [InlineData(true, "Slot")]
    [InlineData(false, "Icon")]
    public void A_map_piece_drags_its_ghost_at_the_grab_offset_and_ends_on_the_hit_or_its_parent(bool findParent, string end)
    {
        var panel = Panel(_w.Root);
        var map = MapPiece(panel, out var ghost, out _);
        map.bFindParent = findParent;
        var slot = UiListenerWorld.Widget("Slot", panel, new Vector2(100, 100));
        Place(slot, new Vector2(300, 0));
        UiListenerWorld.Widget("Icon", slot, new Vector2(40, 40));
        _w.Step();

        // Grabs the piece off its middle but inside its 60 × 60 area, so that the offset being
        // tested is not zero.
        var grab = C + new Vector2(20, 10);
        _w.Input.Press(grab).MoveTo(grab + new Vector2(40, 0)).MoveTo(C + new Vector2(300, 0));
        _w.Play();
        // The drag begins at the first move; the ghost keeps the piece's offset from the pointer there.
        var offset = new Vector3(C, 0) - new Vector3(grab + new Vector2(40, 0), 0);
        // The drag begins with the pointer at C + (60, 10), so the offset is (-60, -10). With the
        // pointer at C + (300, 0) the ghost therefore stands at C + (240, -10).
        Assert.Equal(offset, map.offSet);
        Assert.Equal(new Vector3(C + new Vector2(300, 0), 0) + offset, UiPlacement.Position(ghost.Transform));
        Assert.Equal(0.4f, ghost.Get<CanvasGroup>()!.Alpha);
        _w.Input.Release(C + new Vector2(300, 0));
        _w.Play();

        // Unlike DragEvent, MapDragEvent leaves its ghost switched on after the release.
        Assert.True(ghost.IsSwitchedOn);
        Assert.Equal(["end " + end], _seen);
    }

    [Fact]
    public void A_map_piece_without_a_parent_rect_places_nothing_and_still_calls_back()
    {
        _w.Ok.SetActive(false);
        var plain = new SceneObject("Plain");
        plain.Transform.SetParent(_w.Root.Transform, false);
        var map = MapPiece(Panel(_w.Root), out var ghost, out _);
        // Moves only the piece out of the panel; the ghost stays behind in it. This happens before
        // the first Step, and map.rt is null afterwards because the new parent has no
        // RectTransform.
        map.Transform.SetParent(plain.Transform, false);
        map.onBeginDrag = _ => _seen.Add("begin");
        map.onDrag = _ => _seen.Add("drag");
        var ghostAt = UiPlacement.Position(ghost.Transform);
        _w.Step();
        _w.Input.Drag(C, C + new Vector2(300, 0), steps: 2);
        _w.Play();

        Assert.Null(map.rt);
        // Both moves are over empty space, yet each calls onDrag: MapDragEvent does not need an
        // object under the pointer as DragEvent does.
        Assert.Equal(["begin", "drag", "drag", "end none"], _seen);
        Assert.Equal(ghostAt, UiPlacement.Position(ghost.Transform));
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void A_link_click_hands_on_the_links_id_text_and_the_pointer_and_a_miss_two_empty_texts()
    {
        var label = new SceneObject("Story", typeof(RectTransform)) { Layer = 5 };
        label.Transform.SetParent(_w.Root.Transform, false);
        ((RectTransform)label.Transform).SizeDelta = new Vector2(400, 40);
        var rich = label.Add<RichTextLabel>();
        rich.Font = TestFonts.Fixed();
        rich.FontSize = TestFonts.Size;
        rich.Align = TextAlign.MiddleLeft;
        rich.Text = "go <link=\"id1\">T</link> now";
        var link = label.Add<TMPLink>();
        link.linkClick = (go, id, text, pos) => _seen.Add($"{go.Name} '{id}' '{text}' {pos.X},{pos.Y},{pos.Z}");
        // This field is static and so outlives the test's world; it is set here so that the result
        // does not depend on what was there before.
        StartUpScene._uiCamera = null;
        _w.Step();

        // The label is 400 wide around x = 568, so its text starts at 368. The three characters of
        // "go " take 30, and 5 more is the middle of the T: x = 403. The point onGo, at 373, is
        // inside the g, which is text but no link.
        var onLink = new Vector2(568 - 200 + 30 + 5, 320);
        var onGo = new Vector2(568 - 200 + 5, 320);
        _w.Input.Click(onGo).Click(onLink);
        _w.Play();
        Assert.Equal(["Story '' '' 0,0,0", $"Story 'id1' 'T' {onLink.X},{onLink.Y},0"], _seen);
    }

    /// <summary>
    /// Ok has no RichTextLabel to look links up in. Both clicks still reach linkClick, with empty
    /// texts and a zero position, while the warning is logged once and not per click.
    /// </summary>
    [Fact]
    public void A_link_without_a_rich_text_label_warns_once_and_clicks_outside_every_link()
    {
        var link = Ok().Add<TMPLink>();
        link.linkClick = (go, id, text, pos) => _seen.Add($"'{id}' '{text}' {pos}");
        _w.Input.Click(C).Click(C);
        _w.Play();
        Assert.Single(_w.Log.Texts(LogKind.Warning), t => t.Contains("TMPLink on 'Ok'", StringComparison.Ordinal));
        Assert.Equal(2, _seen.Count(s => s == $"'' '' {Vector3.Zero}"));
    }

    private SceneObject Ok() => _w.Ok;

    /// <summary>
    /// The hook gets the name of the object above the toggle that carries a luaBehaviour, here Win,
    /// or an empty string when there is none.
    /// </summary>
    [Theory]
    [InlineData(true, "Win")]
    [InlineData(false, "")]
    public void A_toggle_object_switches_both_lists_then_tells_the_hook_its_window(bool inWindow, string window)
    {
        var win = Panel(_w.Root, "Win");
        if (inWindow) win.Add<luaBehaviour>();
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        var holder = UiListenerWorld.Widget("Switch", win, new Vector2(40, 40));
        var toggleObject = holder.Add<ToggleObject>();
        toggleObject.active.Add(on);
        toggleObject.unactive.Add(off);
        // Reads both switches at the moment of the call, which proves that the lists were switched
        // before the hook ran.
        ButtonEventListener.onClickPosition = name => _seen.Add($"hook '{name}' {on.IsSwitchedOn} {off.IsSwitchedOn}");

        // The test adds no Toggle itself; it is there once ToggleObject has been added.
        Assert.NotNull(toggleObject.toggle);
        toggleObject.toggle!.On = true;
        toggleObject.toggle.On = false;
        Assert.Equal([$"hook '{window}' True False", $"hook '{window}' False True"], _seen);
    }

    [Fact]
    public void A_slider_listener_reports_each_drag_move_and_a_click_and_calls_directions_that_have_a_neighbour()
    {
        var track = UiListenerWorld.Widget("Track", _w.Root, new Vector2(200, 20));
        var slider = track.Add<Slider>();
        var other = UiListenerWorld.Widget("Other", _w.Root, new Vector2(10, 10)).Add<Toggle>();
        // Moved 200 up, clear of the track, so it cannot take the pointer meant for the slider.
        Place(other.Owner, new Vector2(0, 200));
        slider.Neighbours = new Neighbours { Left = other };
        var listener = new SceneObject("Listener").Add<SliderListenerMono>();
        listener.slider = slider;
        listener.onValueChanged = (go, v) => _seen.Add($"value {go.Name} {v:0.00}");
        listener.onLeft = go => _seen.Add("left " + go.Name);
        listener.onRight = go => _seen.Add("right");
        _w.Step();
        // One Step is enough for the left call. No right neighbour is set, so onRight stays
        // silent.
        Assert.Equal(["left Listener"], _seen);

        _seen.Clear();
        listener.onLeft = null;
        // The track runs from -100 to 100 around C. The press at its left end adds no report, -50
        // is a quarter of the way (0.25) and C is half (0.50). The release adds nothing either.
        _w.Input.Press(C - new Vector2(100, 0)).MoveTo(C - new Vector2(50, 0)).MoveTo(C).Release(C);
        _w.Play();
        Assert.Equal(["value Track 0.25", "value Track 0.50"], _seen);

        _seen.Clear();
        _w.Input.Click(C + new Vector2(50, 0));
        _w.Play();
        Assert.Equal(["value Track 0.75"], _seen);
    }

    [Fact]
    public void A_drag_to_point_shrinks_its_area_and_places_the_target_only_inside_it()
    {
        var area = UiListenerWorld.Widget("Area", _w.Root, new Vector2(300, 200));
        var marker = UiListenerWorld.Widget("Marker", area, new Vector2(40, 20));
        var target = new SceneObject("Target", typeof(RectTransform));
        target.Transform.SetParent(area.Transform, false);
        var point = marker.Add<DragToPoint>();
        point.Target = target;
        point.RectTransform = (RectTransform)area.Transform;
        point.calibration = new Vector2(2, 4);
        int drags = 0, ends = 0;
        point.onDrag = _ => drags++;
        point.onEndDrag = _ => ends++;
        _w.Step();
        // Each side loses half the marker's size and gains the calibration: 300 - 20 + 2 = 282 and
        // 200 - 10 + 4 = 194.
        Assert.Equal(new Vector2(300 - 20 + 2, 200 - 10 + 4), ((RectTransform)area.Transform).SizeDelta);

        // The shrunken area reaches 141 to each side of C. The move to 50 is inside and places the
        // target; the one to 200 is outside, so it neither moves the target nor calls onDrag. The
        // release out there still calls onEndDrag.
        _w.Input.Press(C).MoveTo(C + new Vector2(50, 30)).MoveTo(C + new Vector2(200, 30));
        _w.Play();
        Assert.Equal(new Vector3(C.X + 50, C.Y + 30, 0), UiPlacement.Position(target.Transform));
        Assert.Equal(1, drags);
        _w.Input.Release(C + new Vector2(200, 30));
        _w.Play();
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// With neither Target nor RectTransform set there is no area to test against, so both moves
    /// count as drags.
    /// </summary>
    [Fact]
    public void A_drag_to_point_without_target_or_area_moves_nothing_and_still_calls_back()
    {
        var point = UiListenerWorld.Widget("Marker", _w.Root, new Vector2(40, 40)).Add<DragToPoint>();
        int drags = 0;
        point.onDrag = _ => drags++;
        _w.Step();
        _w.Input.Drag(C, C + new Vector2(60, 0), steps: 2);
        _w.Play();
        Assert.Equal(2, drags);
        Assert.Empty(_w.Log.Errors);
    }

    /// <summary>
    /// With offSet_Y at 50, a rise of 80 gives a drag and ends with onEndDrag. A rise of 30 begins
    /// too, but gives no drag and finishes with onUp instead of onEndDrag.
    /// </summary>
    [Theory]
    [InlineData(80, "begin drag end")]
    [InlineData(30, "begin up")]
    public void A_swipe_up_past_the_offset_ends_as_a_swipe_and_a_shorter_one_as_a_release(int rise, string expected)
    {
        var mon = _w.Ok.Add<DragMon>();
        mon.offSet_Y = 50;
        mon.onBeginDrag = _ => _seen.Add("begin");
        mon.onDrag = _ => _seen.Add("drag");
        mon.onEndDrag = _ => _seen.Add("end");
        mon.onUp = _ => _seen.Add("up");
        _w.Step();
        _w.Input.Drag(C, C + new Vector2(0, rise), steps: 1);
        _w.Play();
        Assert.Equal(expected, string.Join(" ", _seen));
    }

    [Fact]
    public void A_scroll_items_helper_calls_back_and_hands_the_drag_on_so_the_view_still_scrolls()
    {
        var view = UiListenerWorld.Widget("View", _w.Root, new Vector2(200, 200));
        var scroll = view.Add<ScrollView>();
        scroll.Horizontal = false;
        // Without inertia the content stops where the pointer leaves it, so its position can be
        // compared exactly after the release.
        scroll.Inertia = false;
        var content = new SceneObject("Content", typeof(RectTransform)) { Layer = 5 };
        content.Transform.SetParent(view.Transform, false);
        var rect = (RectTransform)content.Transform;
        rect.SizeDelta = new Vector2(200, 1000);
        scroll.Content = rect;
        var item = UiListenerWorld.Widget("Item", content, new Vector2(200, 100));
        var help = item.Add<ScrollDragHelp>();
        help.onClick = () => _seen.Add("click");
        help.onBeginDrag = () => _seen.Add("begin");
        help.onDrag = () => _seen.Add("drag");
        help.onEndDrag = () => _seen.Add("end");
        _w.Step();
        // Read after the Step, so that any placing the scroll view does on its first frame is not
        // counted as scrolling.
        float start = rect.AnchoredPosition.Y;

        _w.Input.Press(C).MoveTo(C + new Vector2(0, 50)).MoveTo(C + new Vector2(0, 100));
        _w.Play();
        // The content follows the pointer one to one over the full 100 units, although the item's
        // helper received the drag first.
        Assert.Equal(start + 100, rect.AnchoredPosition.Y, 3);
        _w.Input.Release(C + new Vector2(0, 100));
        _w.Play();
        Assert.Equal(["begin", "drag", "drag", "end"], _seen);

        _seen.Clear();
        float before = rect.AnchoredPosition.Y;
        // The item rode up with the content, so its middle is now at C + (0, 100). A click there
        // must call onClick alone and leave the content where it is.
        _w.Input.Click(C + new Vector2(0, 100));
        _w.Play();
        Assert.Equal(["click"], _seen);
        Assert.Equal(before, rect.AnchoredPosition.Y, 3);
    }
}
