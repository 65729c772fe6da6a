/*
 * Drives pointer, touch, wheel and key input through a script and checks which receivers and
 * widgets respond, and in what order. A typical test builds boxes with PointerWorld, queues input
 * on its Script, steps frames until the queue is used up, and compares a log or a widget's state.
 * Recorders on different boxes write to one shared list, so the order of its entries is the order
 * of the events across objects. Window builds the common scene for the table of cases and the
 * scroll view tests.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Widgets;
using static Engine.Tests.Widgets.UiFixtures;

namespace Engine.Tests.Widgets;

public sealed class PointerEventTests : IDisposable
{
    private readonly PointerWorld _w = new();
    /// <summary>
    /// Static initialisers run in the order they are written, so C has to stay above the points
    /// computed from it. With the centre at (568, 320), AtA is (368, 320) and AtD is (568, 520).
    /// </summary>
    private static readonly Vector2 C = PointerWorld.Centre;
    private static readonly Vector2 AtA = C + new Vector2(-200, 0), AtB = C + new Vector2(200, 0), AtD = C + new Vector2(0, 200);
    /// <summary>
    /// AtView is the middle of the scroll view and of the button in it; AtStack is the shared
    /// middle of Under and Over.
    /// </summary>
    private static readonly Vector2 AtView = C + new Vector2(0, -150), AtStack = C + new Vector2(-400, 0);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The window: boxes A and B, a drag box D, a scroll view whose button Btn stands in its middle, a box Under
    /// with a box Over drawn on top of it, and a box Parent whose child Icon has no receiver.
    /// </summary>
    private (ScrollView View, Image Over) Window()
    {
        _w.Box("A", new(100, 100), new(-200, 0));
        _w.Box("B", new(100, 100), new(200, 0));
        var d = _w.Box("D", new(100, 100), new(0, 200));
        // Box has already given D a click recorder. Both write to the same list, so press, drag
        // and release entries appear in their true order.
        d.Owner.Add<Drags>().Log = _w.Log;
        // Without a click recorder here, the view shows up in the log only through the moves of
        // its content.
        var viewImage = _w.Box("View", new(200, 100), new(0, -150), clicks: false);
        var view = viewImage.Owner.Add<ScrollView>();
        viewImage.Owner.Add<Mask>();
        // Content 300 high in a view of 100 can travel 200. Its centre is 100 below the view's, so
        // its top edge is at -100 + 150 = 50, the view's own top: it starts scrolled to the top.
        var content = PointerWorld.Area(viewImage.Transform, "Content", new(200, 300), new(0, -100));
        view.Content = content;
        view.Horizontal = false;
        view.Changed.Add(_ => _w.Log.Add("View.Moved"));
        // 100 above the content's centre is the middle of the view, so a press at AtView lands on
        // this button.
        _w.Box("Btn", new(100, 40), new(0, 100), content);
        _w.Box("Under", new(100, 100), new(-400, 0));
        // Same size and place as Under but made later, so it is drawn above and meets the pointer
        // first.
        var over = _w.Box("Over", new(100, 100), new(-400, 0));
        var parent = _w.Box("Parent", new(100, 100), new(400, 0));
        // With no receiver on Icon, a click on it has to climb to Parent to be heard.
        _w.Box("Icon", new(40, 40), default, parent.Transform, clicks: false);
        return (view, over);
    }

    /// <summary>
    /// Each row names a case of the switch below and the log it must leave, joined by spaces. A
    /// click needs press and release on the same object without a drag between: 5 px still clicks,
    /// 11 px is a drag, and then the pressed object gets its release but no click.
    /// </summary>
    [Theory]
    [InlineData("click", "A.Press:Left A.Release:Left A.Click:Left")]
    [InlineData("press A, release B", "A.Press:Left A.Release:Left")]
    [InlineData("11 px over a drag receiver", "D.Press:Left D.PotentialDrag D.DragStart D.Drag D.Drag D.Release:Left D.Drop D.DragEnd")]
    [InlineData("15 px on a button in a scroll view", "Btn.Press:Left Btn.Release:Left View.Moved")]
    [InlineData("5 px on a button in a scroll view", "Btn.Press:Left Btn.Release:Left Btn.Click:Left")]
    [InlineData("raycast target off", "Under.Press:Left Under.Release:Left Under.Click:Left")]
    [InlineData("group that does not block", "Under.Press:Left Under.Release:Left Under.Click:Left")]
    [InlineData("refusing filter", "Under.Press:Left Under.Release:Left Under.Click:Left")]
    [InlineData("point outside a mask", "Under.Press:Left Under.Release:Left Under.Click:Left")]
    [InlineData("over on top", "Over.Press:Left Over.Release:Left Over.Click:Left")]
    [InlineData("click on a child image", "Parent.Press:Left Parent.Release:Left Parent.Click:Left")]
    [InlineData("two receivers on one object", "A.Press:Left A.Press:Left A.Release:Left A.Release:Left A.Click:Left A.Click:Left")]
    [InlineData("right button", "A.Press:Right A.Release:Right A.Click:Right")]
    [InlineData("touch", "A.Press:Left A.Release:Left A.Click:Left")]
    public void PointerTable(string @case, string expected)
    {
        var (view, over) = Window();
        var s = _w.Script;
        switch (@case)
        {
            case "click": s.Click(AtA); break;
            case "press A, release B": s.Press(AtA).MoveTo(AtB).Release(AtB); break;
            // The move to 5 px stays under the drag threshold and logs nothing. The one to 11 px
            // logs DragStart and Drag, the one to 20 px the second Drag. D is also the drop
            // receiver under the pointer, so it gets Drop, ahead of DragEnd.
            case "11 px over a drag receiver": s.Press(AtD).MoveTo(AtD + new Vector2(5, 0)).MoveTo(AtD + new Vector2(11, 0)).MoveTo(AtD + new Vector2(20, 0)).Release(AtD + new Vector2(20, 0)); break;
            // The button has no drag receiver, so the scroll view above it takes the drag. The
            // button's release is logged before the first View.Moved, and its click is lost.
            case "15 px on a button in a scroll view": s.Press(AtView).MoveTo(AtView + new Vector2(0, 15)).Release(AtView + new Vector2(0, 15)); break;
            case "5 px on a button in a scroll view": s.Press(AtView).MoveTo(AtView + new Vector2(0, 5)).Release(AtView + new Vector2(0, 5)); break;
            case "raycast target off": over.RaycastTarget = false; s.Click(AtStack); break;
            case "group that does not block": over.Owner.Add<CanvasGroup>().BlocksRaycasts = false; s.Click(AtStack); break;
            case "refusing filter": over.Owner.Add<Refuses>(); s.Click(AtStack); break;
            case "point outside a mask":
                var masking = _w.Box("Masking", new(10, 10), new(-400, 100), clicks: false);
                masking.Owner.Add<Mask>();
                // keepWorld leaves Over at AtStack although its new parent stands 100 higher. The
                // 10 × 10 mask does not reach the point, so Over cannot be hit there and Under
                // takes the click.
                over.Transform.SetParent(masking.Transform, keepWorld: true);
                s.Click(AtStack);
                break;
            case "over on top": s.Click(AtStack); break;
            case "click on a child image": s.Click(C + new Vector2(400, 0)); break;
            case "two receivers on one object":
                // A second recorder beside the one from Box, with the same list: each event must
                // reach both, so each entry comes twice.
                SceneObject.Find("A")!.Add<Clicks>().Log = _w.Log;
                s.Click(AtA);
                break;
            case "right button": s.Click(AtA, button: 1); break;
            case "touch":
                // Finger 3 goes down and up at the same point, and its events carry the left
                // button like a mouse click.
                s.Touches(new Touch(3, AtA, default, TouchPhase.Began)).Touches(new Touch(3, AtA, default, TouchPhase.Ended));
                break;
        }
        _w.Play();
        _w.Play();   // the spring back of the scroll view settles
        // Enter and exit entries depend on the pointer's path and have a test of their own, so
        // they are left out here.
        var seen = _w.Log.Where(l => !l.EndsWith(".Enter") && !l.EndsWith(".Exit")).ToList();
        // The number of entries would otherwise depend on how many frames the content keeps
        // moving.
        if (@case.Contains("scroll view")) seen = Collapse(seen);
        Assert.Equal(expected, string.Join(" ", seen));
    }

    /// <summary>A run of content moves counts once.</summary>
    private static List<string> Collapse(List<string> log)
    {
        var r = new List<string>();
        // Only a repeat of View.Moved is dropped. Other repeats stay, so a receiver called twice
        // by mistake still shows.
        foreach (var l in log) if (r.Count == 0 || r[^1] != l || l != "View.Moved") r.Add(l);
        return r;
    }

    [Fact]
    public void EnterAndExitFollowThePointerAndItsParents()
    {
        var parent = _w.Box("Parent", new(200, 200), new(0, 0));
        _w.Box("Child", new(50, 50), new(0, 0), parent.Transform);
        // 80 off the centre is inside Parent (half size 100) but outside Child (half size 25).
        // Moving onto Child logs no Parent.Exit, because a parent counts as entered while the
        // pointer is on its child; 400 off leaves Parent too.
        _w.Script.MoveTo(C + new Vector2(80, 0)).MoveTo(C).MoveTo(C + new Vector2(80, 0)).MoveTo(C + new Vector2(400, 0));
        _w.Play();
        Assert.Equal(["Parent.Enter", "Child.Enter", "Child.Exit", "Parent.Exit"], _w.Log);
    }

    [Fact]
    public void AScrollViewPulledPastItsEndFollowsThePointerAndSpringsBackAfterTheRelease()
    {
        var (view, _) = Window();
        var content = view.Content!;
        float start = content.AnchoredPosition.Y;
        var from = AtView;
        // The content starts at its top end, so pulling down goes past it. The pointer stays
        // pressed through the idle frames, which would reveal a spring back that began before the
        // release.
        _w.Script.Press(from).MoveTo(from - new Vector2(0, 40)).MoveTo(from - new Vector2(0, 80)).Idle(3);
        while (_w.Script.PendingFrames > 0) _w.World.Step();
        // The content follows one to one, counted from the press: neither the drag threshold nor
        // the overshoot takes anything off the 80.
        Assert.Equal(start - 80, content.AnchoredPosition.Y, 3);

        // 120 frames give the spring time to finish. The content must then lie within its 200 of
        // travel, give or take 0.01, with a velocity of exactly zero.
        _w.Script.Release(from - new Vector2(0, 80)).Idle(120);
        while (_w.Script.PendingFrames > 0) _w.World.Step();
        Assert.InRange(content.AnchoredPosition.Y, start - 0.01f, start + 200.01f);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void AGlidingScrollViewStopsWhenToldAndReportsEveryMove()
    {
        var (view, _) = Window();
        var content = view.Content!;
        int changes = 0;
        view.Changed.Add(_ => changes++);
        // The drag uses 60 of the 200 units of travel, so the content is still between its ends
        // and what moves it after the release is the glide, not a spring back.
        _w.Script.Press(AtView).MoveTo(AtView + new Vector2(0, 20)).MoveTo(AtView + new Vector2(0, 40)).MoveTo(AtView + new Vector2(0, 60)).Release(AtView + new Vector2(0, 60));
        while (_w.Script.PendingFrames > 0) _w.World.Step();
        // The frames were stepped without Play, which would have added one more frame of gliding
        // before this point.
        Assert.NotEqual(Vector2.Zero, view.Velocity);
        int afterDrag = changes;
        var at = content.AnchoredPosition;
        _w.World.Step();
        Assert.NotEqual(at, content.AnchoredPosition);
        // One frame of gliding is one move and must give one report.
        Assert.Equal(afterDrag + 1, changes);

        view.StopMoving();
        Assert.Equal(Vector2.Zero, view.Velocity);
        at = content.AnchoredPosition;
        // Three more frames would show any motion left over after StopMoving.
        _w.World.Step(3);
        Assert.Equal(at, content.AnchoredPosition);
    }

    [Fact]
    public void WheelNotchesScrollTheViewUnderThePointerWithinItsEnds()
    {
        var (view, _) = Window();
        var content = view.Content!;
        float start = content.AnchoredPosition.Y;
        _w.Script.Wheel(AtView, -1);
        _w.Play();
        // A notch of -1 moves the content up by one ScrollSensitivity, towards what lies further
        // down.
        Assert.Equal(start + view.ScrollSensitivity, content.AnchoredPosition.Y, 3);
        _w.Script.Wheel(AtView, -100);
        _w.Play();
        // A hundred notches would go too far, so the content is held at its travel of 300 - 100 =
        // 200. NormalizedPosition.Y is 0 at this bottom end and 1 at the top.
        Assert.Equal(start + 200, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, view.NormalizedPosition.Y, 3);
        _w.Script.Wheel(AtView, 100);
        _w.Play();
        Assert.Equal(1f, view.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void APressSelectsAToggleWhichThenGetsUpdatesSubmitAndCancelAndEmptySpaceDeselects()
    {
        var image = _w.Box("Toggle", new(100, 100), clicks: false);
        var toggle = image.Owner.Add<Toggle>();
        // This recorder keeps its own list, apart from _w.Log, so the positions checked below
        // count selection events alone.
        var selection = image.Owner.Add<Selection>();
        // The press selects the toggle and the release completes the click. Return then arrives as
        // Submit and Escape as Cancel, which does not flip the state.
        _w.Script.Press(C).Release(C).Idle(2).KeyTap(Key.Return).KeyTap(Key.Escape);
        _w.Play();
        Assert.Same(image.Owner, _w.Events.Selected);
        Assert.False(toggle.On);   // the click turned it on, the submit off again
        Assert.Equal("Select", selection.Log[0]);
        // A lower bound, since the exact number of updates depends on how many frames the script
        // takes.
        Assert.True(selection.Log.Count(l => l == "Update") >= 6);
        Assert.Contains("Submit", selection.Log);
        Assert.Contains("Cancel", selection.Log);
        Assert.True(selection.Log.IndexOf("Submit") < selection.Log.IndexOf("Cancel"));

        // (300, 200) off the centre is well past the box's half size of 50, so the click meets
        // nothing and clears the selection.
        _w.Script.Click(C + new Vector2(300, 200));
        _w.Play();
        Assert.Null(_w.Events.Selected);
        Assert.Equal("Deselect", selection.Log[^1]);
        // Counted after the deselection; two more frames must not add to it.
        int updates = selection.Log.Count(l => l == "Update");
        _w.World.Step(2);
        Assert.Equal(updates, selection.Log.Count(l => l == "Update"));
    }

    [Fact]
    public void HitTestListsEverythingUnderThePointTopMostFirst()
    {
        var back = _w.Box("Back", new(300, 300));
        _w.Box("Front", new(100, 100), default, back.Transform);
        // The popup's higher order puts its image ahead of the window's boxes. Within the window
        // the child Front comes before its parent Back.
        var other = OverlayCanvas("Popup", order: 5);
        other.Owner.Add<UiRaycaster>();
        Element<Image>(other.Transform, "Popup/Back", new(50, 50));
        _w.World.Step();
        var hits = new List<UiHit>();
        _w.Events.HitTest(new PointerEvent { Position = C }, hits);
        Assert.Equal(["Popup/Back", "Front", "Back"], hits.Select(h => h.Object.Name));
        Assert.Equal(5, hits[0].SortingOrder);
        Assert.Same(other, hits[0].Canvas);
        // Turning Back off takes its child Front out as well, with no step in between. The list is
        // passed in again with three hits still in it, so HitTest has to empty it first.
        SceneObject.Find("Back")!.SetActive(false);
        _w.Events.HitTest(new PointerEvent { Position = C }, hits);
        Assert.Equal(["Popup/Back"], hits.Select(h => h.Object.Name));
    }

    [Fact]
    public void OfTwoClickListenersTheFirstThrowsTheSecondRunsAndTheNextFrameRuns()
    {
        var image = _w.Box("Ok", new(100, 100), clicks: false);
        var button = image.Owner.Add<Button>();
        int second = 0;
        // The exception must end up in the log. If it escaped, the second listener would be
        // skipped and Play would throw.
        button.Clicked.Add(() => throw new InvalidOperationException("listener broke"));
        button.Clicked.Add(() => second++);
        var errors = new List<(string Text, string Stack)>();
        Action<string, string, LogKind> note = (text, stack, kind) => { if (kind == LogKind.Exception) errors.Add((text, stack)); };
        // The handler is attached to a static event, so it is taken off in the finally block; left
        // on, it would go on receiving messages after this test.
        EngineLog.MessageReceived += note;
        try
        {
            _w.Script.Click(C);
            _w.Play();
        }
        finally { EngineLog.MessageReceived -= note; }
        var error = Assert.Single(errors);
        Assert.Contains("listener broke", error.Text);
        // The stack names this test because the throwing lambda is written inside it.
        Assert.Contains("OfTwoClickListeners", error.Stack);
        Assert.Equal(1, second);
        _w.Script.Click(C);
        _w.Play();
        // The first listener is still attached and throws again on this click, yet the second is
        // called once more.
        Assert.Equal(2, second);
    }

    [Fact]
    public void ARemovedOrClearedListenerIsNotCalled()
    {
        var image = _w.Box("Ok", new(100, 100), clicks: false);
        var button = image.Owner.Add<Button>();
        var calls = new List<string>();
        // Held in variables so that Remove is given the same delegate as Add.
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        button.Clicked.Add(a);
        button.Clicked.Add(b);
        button.Clicked.Remove(a);
        // Raise calls the listeners without any pointer; the click further down goes the whole way
        // through the event system.
        button.Clicked.Raise();
        Assert.Equal(["b"], calls);
        button.Clicked.Add(a);
        // Both a and b are attached at this point, so RemoveAll has two listeners to clear, and
        // the click adds nothing to the single "b".
        button.Clicked.RemoveAll();
        _w.Script.Click(C);
        _w.Play();
        Assert.Equal(["b"], calls);
        Assert.Equal(0, button.Clicked.Count);
    }

    [Fact]
    public void ASliderDragSetsItsValueAndPlacesItsFillAndRaisesChangedOncePerChange()
    {
        var track = _w.Box("Slider", new(200, 20), clicks: false);
        var slider = track.Owner.Add<Slider>();
        slider.Min = 0;
        slider.Max = 10;
        var fill = PointerWorld.Area(track.Transform, "Fill", default);
        slider.Fill = fill;
        var values = new List<float>();
        slider.Changed.Add(v => values.Add(v));
        // The track is 200 wide, so its left edge is 100 left of C. The value is the distance from
        // that edge / 200 × 10: 50 gives 2.5, 100 gives 5, and 300 is past the end and is held at
        // 10.
        var left = C - new Vector2(100, 0);
        _w.Script.Press(left + new Vector2(50, 0)).MoveTo(left + new Vector2(100, 0)).Idle().MoveTo(left + new Vector2(300, 0)).Release(left + new Vector2(300, 0));
        _w.Play();
        // The idle frame and the release at an unchanged point raise nothing.
        Assert.Equal([2.5f, 5f, 10f], values);
        Assert.Equal(10f, slider.Value);
        // The fill is sized through its anchor, as a fraction of the track, so the largest value
        // gives 1.
        Assert.Equal(1f, fill.AnchorMax.X);
    }

    [Fact]
    public void ASliderWithMinAboveMaxIsReportedOnceAndClampsBetweenTheTwo()
    {
        var slider = _w.Box("Odd", new(200, 20), clicks: false).Owner.Add<Slider>();
        using var log = new LogCapture();
        slider.Max = -5;
        slider.Min = 5;
        // With the limits crossed, the value is held between the lower and the higher number, -5
        // and 5, whichever property holds which.
        slider.Value = 9;
        Assert.Equal(5, slider.Value);
        slider.Value = -9;
        Assert.Equal(-5, slider.Value);
        // Two writes to the limits and two to the value give a single warning, which names the
        // object.
        Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("'Odd'"));
    }

    [Fact]
    public void TypingIntoAnInputFieldEndsWithTheEditedTextOnReturn()
    {
        var image = _w.Box("Name", new(200, 40), clicks: false);
        var field = image.Owner.Add<InputField>();
        field.Label = Label(image.Transform, "", Font(), new(200, 40), "Name/Text");
        var ended = new List<string>();
        field.EditEnded.Add(t => ended.Add(t));
        using var log = new LogCapture();
        // The click puts the field into editing. Backspace cuts "ab" to "a", "c" is added, the
        // control character is refused with a warning, and Return ends the edit with "ac".
        _w.Script.Click(C).Type("ab").KeyTap(Key.Backspace).Type("c\u0007").KeyTap(Key.Return);
        _w.Play();
        Assert.Equal(["ac"], ended);
        Assert.Equal("ac", field.Text);
        Assert.Equal("ac", field.Label.Text);
        Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("'Name'") && t.Contains("U+0007"));

        // Losing the selection ends a new edit too.
        _w.Script.Click(C).Type("d").Click(C + new Vector2(400, 250));
        _w.Play();
        // The second edit goes on from the kept text, so "d" makes "acd", and the click on empty
        // space ends it without Return.
        Assert.Equal(["ac", "acd"], ended);
    }

    [Fact]
    public void AWidgetOutsideAnyCanvasIsReportedOnceAndAScrollViewWithoutContentDoesNothing()
    {
        using var log = new LogCapture();
        var loose = new SceneObject("Loose", typeof(RectTransform));
        var button = loose.Add<Button>();
        var view = loose.Add<ScrollView>();
        _w.World.Step(3);
        Assert.False(button.IsInteractable);
        Assert.False(button.IsInteractable);
        // Called directly, because with no canvas above it no raycast can lead here. Both this
        // call and the next need the missing content; they must not throw, and they share one
        // warning.
        view.OnScroll(new PointerEvent { ScrollDelta = new(0, 1) });
        view.NormalizedPosition = new(1, 1);
        // Two widgets on the object, three frames and two queries of IsInteractable must still
        // give one warning.
        Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("'Loose'") && t.Contains("outside any canvas"));
        Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("'Loose'") && t.Contains("no content"));
    }

    [Fact]
    public void AGraphicTweensItsAlphaAndARectangleItsAnchoredPosition()
    {
        var image = _w.Box("Fade", new(10, 10), clicks: false);
        image.TweenFade(0f, 1f);
        image.RectTransform!.TweenAnchoredPosition(new Vector2(100, 50), 1f);
        // 1.1 seconds runs past the length of 1 second, so both tweens have to stop on their
        // targets; the position is compared exactly.
        _w.World.StepSeconds(1.1f);
        Assert.Equal(0f, image.Color.A, 3);
        Assert.Equal(new Vector2(100, 50), image.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void AToggleShowsItsCheckWhileOnAndRaisesChangedWithItsState()
    {
        var image = _w.Box("Sound", new(100, 100), clicks: false);
        var toggle = image.Owner.Add<Toggle>();
        var check = _w.Box("Sound/Check", new(40, 40), default, image.Transform, clicks: false);
        // The check lies over the middle of the toggle. Kept out of hit tests, it lets the click
        // at C land on the toggle's own image.
        check.RaycastTarget = false;
        toggle.CheckGraphic = check;
        var seen = new List<bool>();
        toggle.Changed.Add(on => seen.Add(on));
        // The toggle is off, so the check must be hidden as soon as it is assigned, before a frame
        // has run.
        Assert.False(check.Enabled);
        _w.Script.Click(C);
        _w.Play();
        Assert.True(toggle.On);
        Assert.True(check.Enabled);
        _w.Script.Click(C).Click(C, button: 1);
        _w.Play();
        Assert.Equal([true, false], seen);   // a right click flips nothing
        Assert.False(check.Enabled);
    }

    [Fact]
    public void AnEventTriggerCallsItsEntriesByKindAndADragDropsOnTheReceiverUnderThePointer()
    {
        var source = _w.Box("Source", new(100, 100), new(-200, 0), clicks: false);
        var trigger = source.Owner.Add<EventTrigger>();
        var calls = new List<string>();
        trigger.Add(PointerEventKind.Press, e => calls.Add("press"));
        trigger.Add(PointerEventKind.DragStart, e => calls.Add("start"));
        trigger.Add(PointerEventKind.DragEnd, e => calls.Add("end"));
        trigger.Add(PointerEventKind.Click, e => calls.Add("click"));
        var target = _w.Box("Target", new(100, 100), new(200, 0), clicks: false);
        target.Owner.Add<Drags>().Log = _w.Log;
        // 400 px is far past the drag threshold, so the trigger gets start and end, and no click.
        // Nothing is registered for the moves between. Target logs Drop alone, because the press
        // and the drag belong to Source.
        _w.Script.Drag(AtA, AtB, steps: 4);
        _w.Play();
        Assert.Equal(["press", "start", "end"], calls);
        Assert.Equal(["Target.Drop"], _w.Log);
    }
}
