/*
 * Drives a paged scroll view, and separately the drag-end check of a scrolling list, inside a
 * scripted world where time passes only when a test steps it. The pager tests build their view
 * through Make, which installs a recording listener, lets the test configure the pager and then
 * runs one frame. They then act on it by calling its handlers, clicking its buttons or scripting a
 * drag, and run Settle before reading the page, the content position and the recorded calls. The
 * shared lists and the log belong to one test case, because xUnit constructs the class anew for
 * each.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.UI;

public sealed class TabViewScrollTests : IDisposable
{
    // Frames are a sixtieth of a second each.
    private readonly ScriptedInput _input = new();
    private readonly TestWorld _world;
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture already exists when the
    /// world is built there.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly SceneObject _root;
    /// <summary>
    /// Page numbers in the order OnPageChangeListener received them. Pagers made in the same test
    /// append to the same list, and repeated numbers are kept, so a double notification shows up as
    /// a double entry.
    /// </summary>
    private readonly List<int> _told = new();
    /// <summary>
    /// Handed to the handlers with no position or button set. The direct handler calls therefore
    /// carry no movement of their own, and Swipe has to move the content itself.
    /// </summary>
    private readonly PointerEvent _pointer = new();

    public TabViewScrollTests()
    {
        // The scripted input has to be given to the world while it is being configured, otherwise
        // _input.Drag would have no effect on the widgets.
        _world = new TestWorld(c => c.Input = _input);
        _root = new SceneObject("UIRoot", typeof(RectTransform)) { Layer = 5 };
        _root.Add<Canvas>();
        _root.Add<UiRaycaster>();
        ((RectTransform)_root.Transform).SizeDelta = new Vector2(1136, 640);
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private sealed record Pager(TabViewScroll Tabs, ScrollView Scroll, RectTransform Content);

    /// <summary>
    /// Builds a bare rectangle on the root's layer. Parenting with keepWorld false keeps the local
    /// values as they are, so the size and any later AnchoredPosition are relative to the parent.
    /// </summary>
    private static SceneObject Ui(string name, Transform parent, Vector2 size)
    {
        var o = new SceneObject(name, typeof(RectTransform)) { Layer = 5 };
        o.Transform.SetParent(parent, keepWorld: false);
        ((RectTransform)o.Transform).SizeDelta = size;
        return o;
    }

    /// <summary>A 720 × 400 pager of the given pages, set up before its first frame, started by one frame.</summary>
    private Pager Make(int pages, Action<TabViewScroll, SceneObject>? setUp = null)
    {
        var view = Ui("Pager", _root.Transform, new Vector2(720, 400));
        view.Add<Image>();
        var scroll = view.Add<ScrollView>();
        // With vertical movement and inertia off, the content changes only along X and does not
        // coast after a release. Whatever moves it afterwards is the pager's own settle.
        scroll.Vertical = false;
        scroll.Inertia = false;
        var content = Ui("Pages", view.Transform, new Vector2(720 * pages, 400));
        var rect = (RectTransform)content.Transform;
        // Anchors and pivot at the left middle make AnchoredPosition.X zero when page 0 is flush
        // with the view's left edge. Page n is then shown at -720 * n, which the position checks
        // below rely on.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < pages; i++) Ui("Page" + i, content.Transform, new Vector2(720, 400));
        scroll.Content = rect;
        var tabs = view.Add<TabViewScroll>();
        // Set before setUp runs, so a notification raised as early as the first frame would be
        // recorded too.
        tabs.OnPageChangeListener = (go, page) => _told.Add(page);
        // Has to come before the step: startingPage, the button container and the icons must be in
        // place when the pager runs for the first time.
        setUp?.Invoke(tabs, view);
        _world.Step();
        return new Pager(tabs, scroll, rect);
    }

    /// <summary>
    /// The default of 120 frames is two seconds of world time, enough for the settles in these
    /// tests to finish. A longer settle would make the callers read a content position still on its
    /// way.
    /// </summary>
    private void Settle(int frames = 120) => _world.Step(frames);

    /// <summary>A drag by the handlers: the content moved left by <paramref name="left"/> pixels over the frames.</summary>
    private void Swipe(Pager p, float left, int frames)
    {
        // The first OnDrag comes while the content is still at rest, and the frames pass before
        // the content is moved. Distance and duration therefore both lie between this pair of
        // calls and OnDragEnd: 12 frames make a drag of 0.2 s, 24 frames one of 0.4 s.
        p.Tabs.OnDragStart(_pointer);
        p.Tabs.OnDrag(_pointer);
        _world.Step(frames);
        // A positive distance lowers X and so heads for later pages; a negative one heads back
        // towards page 0.
        p.Content.AnchoredPosition -= new Vector2(left, 0);
        p.Tabs.OnDrag(_pointer);
        p.Tabs.OnDragEnd(_pointer);
    }

    [Fact]
    public void PagesLieOneViewWidthApart()
    {
        var p = Make(5);
        // The positions are those the content takes, not those of the pages, hence the negative
        // sign: page 3 is shown with the content at -3 * 720 = -2160.
        Assert.Equal([new(0, 0), new(-720, 0), new(-1440, 0), new(-2160, 0), new Vector2(-2880, 0)], p.Tabs.PagePositions);
        Assert.Equal(Vector2.Zero, p.Content.AnchoredPosition);
    }

    /// <summary>
    /// Half a page is 360 pixels, so after 150 pixels page 0 is still nearest and only the speed of
    /// the swipe can lead to page 1. After 800 pixels the content is at -800, just 80 from page 1
    /// at -720, and the quick rule must not add another page. From page 4 the content reaches -3030
    /// and has to come back to -2880.
    /// </summary>
    [Theory]
    [InlineData(0, 150, 12, 1)]    // quick: the next page though page 0 is still the nearest
    [InlineData(0, 100, 12, 0)]    // not more than the threshold: the nearest
    [InlineData(0, 800, 12, 1)]    // not less than a page: the nearest
    [InlineData(0, 150, 24, 0)]    // too slow: the nearest
    [InlineData(4, 150, 12, 4)]    // past the last page: clamped
    [InlineData(2, -150, 12, 1)]   // quick to the right: the page before
    public void ADragSettlesOnTheNearestPageOrAQuickSwipesNeighbour(int start, float left, int frames, int settled)
    {
        var p = Make(5, (t, _) => t.startingPage = start);
        Swipe(p, left, frames);
        // A release only begins the settle. The listener must stay silent until the content has
        // arrived, which is why the empty list is checked before Settle.
        Assert.True(p.Tabs.IsSettling);
        Assert.Empty(_told);
        Settle();
        Assert.Equal(settled, p.Tabs.CurrentPage);
        Assert.Equal(new Vector2(-720 * settled, 0), p.Content.AnchoredPosition);
        // One call per drag, also when the pager returns to the page it started from, as in the
        // cases that end on page 0 or 4 again.
        Assert.Equal([settled], _told);
    }

    /// <summary>
    /// Each tab gets 720 / pages of width and is placed by its centre, measured from the middle of
    /// the bar: (i + 0.5) * width - 360. With four pages the first centre is 0.5 * 180 - 360 =
    /// -270; with three it is 120 - 360 = -240.
    /// </summary>
    [Theory]
    [InlineData(4, 180, new float[] { -270, -90, 90, 270 })]
    [InlineData(3, 240, new float[] { -240, 0, 240 })]
    public void TabButtonsShareTheViewsWidthAlongItsBottom(int pages, float width, float[] xs)
    {
        var p = Make(pages, (t, view) =>
        {
            // The bar and its tabs start at 10 by 10, so the sizes checked later can only come
            // from the pager's layout.
            var bar = Ui("Tabs", view.Transform, new Vector2(10, 10));
            for (int i = 0; i < pages; i++) Ui("Tab" + i, bar.Transform, new Vector2(10, 10)).Add<Button>();
            t.buttonsContainer = (RectTransform)bar.Transform;
            t.useButtons = true;
        });
        var tabs = p.Tabs.TabButtons;
        Assert.Equal(xs, tabs.Select(b => ((RectTransform)b.Transform).AnchoredPosition.X));
        // Tab height is 12 percent of the view's height, 400 * 0.12 = 48, the same as the bar's.
        Assert.All(tabs, b => Assert.Equal(new Vector2(width, 400 * 0.12f), ((RectTransform)b.Transform).SizeDelta));
        var bar = p.Tabs.buttonsContainer!;
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(720, 48)), (bar.AnchorMin, bar.Pivot, bar.SizeDelta));

        // A tab click jumps rather than glides: page and position are checked with no frame in
        // between. It also leaves the listener uncalled, even after two further seconds, unlike
        // the step buttons and drags.
        tabs[pages - 1].Clicked.Raise();
        Assert.Equal(pages - 1, p.Tabs.CurrentPage);
        Assert.Equal(new Vector2(-720 * (pages - 1), 0), p.Content.AnchoredPosition);
        Settle();
        Assert.Empty(_told);
    }

    [Fact]
    public void MiscountedTabsAreLoggedAndDraggingStillPages()
    {
        // The scripted drag below reaches the pager through this event system. The other tests
        // call the handlers directly and do without it.
        new SceneObject("Events").Add<PointerEventSystem>();
        var p = Make(5, (t, view) =>
        {
            var bar = Ui("Tabs", view.Transform, new Vector2(10, 10));
            // Three tabs for five pages. The mismatch drops the tab buttons altogether instead of
            // wiring the first three.
            for (int i = 0; i < 3; i++) Ui("Tab" + i, bar.Transform, new Vector2(10, 10)).Add<Button>();
            t.buttonsContainer = (RectTransform)bar.Transform;
            t.useButtons = true;
        });
        Assert.Contains("Number of buttons is not equal to number of pages", _log.Errors);
        Assert.Empty(p.Tabs.TabButtons);

        // The middle of the 1136 by 640 root, where the pager is centred as well. Moving 300
        // pixels left is less than half a page, so landing on page 1 depends on the quick swipe
        // rule working with real pointer input.
        var centre = new Vector2(568, 320);
        _input.Drag(centre, centre - new Vector2(300, 0), steps: 10);
        Settle();
        Assert.Equal(1, p.Tabs.CurrentPage);
        Assert.Equal(new Vector2(-720, 0), p.Content.AnchoredPosition);
        Assert.Equal([1], _told);
    }

    [Fact]
    public void StepButtonsTellTheListenerAtOnceAndAgainWhenTheSettleEnds()
    {
        SceneObject? next = null, prev = null;
        var begun = new List<int>();
        var p = Make(5, (t, view) =>
        {
            t.nextButton = next = Ui("Next", view.Transform, new Vector2(50, 50));
            t.prevButton = prev = Ui("Prev", view.Transform, new Vector2(50, 50));
            t.OnBeginDragListener = (_, page) => begun.Add(page);
        });
        // The test adds no listener to the button object; the pager has attached one by the time
        // Make returns.
        next!.Get<ButtonEventListener>()!.OnPointerClick(_pointer);
        Assert.Equal([1], _told);
        Settle();
        // One click gives two entries with the same page, the first at the click and the second
        // when the content arrives. A listener that must act once per page change has to allow for
        // this.
        Assert.Equal([1, 1], _told);
        prev!.Get<ButtonEventListener>()!.OnPointerClick(_pointer);
        Settle();
        Assert.Equal([1, 1, 0, 0], _told);
        p.Tabs.OnDragStart(_pointer);
        // The begin-drag listener gets the page the drag starts from, here 0 after going forward
        // and back.
        Assert.Equal([0], begun);
    }

    /// <summary>
    /// The size is part of the sprite on purpose: with 30 for selected and 20 for unselected, an
    /// icon's SizeDelta reveals which sprite it was last fitted to.
    /// </summary>
    private static Sprite Dot(int size) => new("dot" + size, new Texture2D(size, size), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));

    [Fact]
    public void PageIconsFollowTheNearestPage()
    {
        var on = Dot(30);
        var off = Dot(20);
        var images = new List<Image>();
        var p = Make(3, (t, view) =>
        {
            var icons = Ui("Icons", view.Transform, new Vector2(100, 20));
            for (int i = 0; i < 3; i++) images.Add(Ui("Icon" + i, icons.Transform, new Vector2(5, 5)).Add<Image>());
            t.pageSelectionIcons = icons.Transform;
            t.selectedPage = on;
            t.unselectedPage = off;
        });
        Assert.Equal(0, p.Tabs.SelectedIcon);
        Assert.Same(on, images[0].Sprite);
        // The icon was created 5 by 5, so the pager has resized it to the sprite's own size as
        // well as swapping the picture.
        Assert.Equal(new Vector2(30, 30), images[0].RectTransform!.SizeDelta);

        // Going from 0 to 2 makes page 1 the nearest for a while, so icon 1 has to be selected and
        // then released again on the way.
        p.Tabs.LerpToPage(2);
        Settle();
        Assert.Equal(2, p.Tabs.SelectedIcon);
        Assert.Equal([off, off, on], images.Select(i => i.Sprite));   // the settle passed page 1
        Assert.Equal(new Vector2(20, 20), images[0].RectTransform!.SizeDelta);
    }

    [Fact]
    public void MissingOrMiscountedIconsAreWarnedAbout()
    {
        Make(3, (t, view) =>
        {
            var icons = Ui("Icons", view.Transform, new Vector2(100, 20));
            Ui("Icon0", icons.Transform, new Vector2(5, 5)).Add<Image>();
            // The middle icon has no Image. The position in the warning counts from zero, so this
            // one is reported as 1.
            Ui("Icon1", icons.Transform, new Vector2(5, 5));
            Ui("Icon2", icons.Transform, new Vector2(5, 5)).Add<Image>();
            t.pageSelectionIcons = icons.Transform;
            t.selectedPage = Dot(30);
            t.unselectedPage = Dot(20);
        });
        Assert.True(_log.Has(LogKind.Warning, "Page selection icon at position 1 is missing Image component"));

        // This pager has both sprites but no icon container. That counts as a mismatch with its
        // four pages, and SelectedIcon then stays at 0.
        var p = Make(4, (t, _) =>
        {
            t.selectedPage = Dot(30);
            t.unselectedPage = Dot(20);
        });
        Assert.True(_log.Has(LogKind.Warning, "Different count of pages and selection icons - will not show page selection"));
        Assert.Equal(0, p.Tabs.SelectedIcon);
    }

    [Fact]
    public void APagerWithoutPagesDoesNothingAndWarnsOnce()
    {
        // With no pages the content is 0 wide and there is no page position to look up, so each
        // call below has to return without indexing anything or starting a settle.
        var p = Make(0);
        p.Tabs.SetPage(2);
        p.Tabs.LerpToPage(1);
        p.Tabs.NextScreen();
        p.Tabs.PreviousScreen();
        Swipe(p, 150, 5);
        Settle(10);
        Assert.Equal(0, p.Tabs.CurrentPage);
        Assert.False(p.Tabs.IsSettling);
        Assert.Empty(_told);
        // The message is found by the view's name. Exactly one is allowed, so the calls and frames
        // above must not repeat it.
        Assert.Single(_log.Texts(LogKind.Warning), w => w.Contains("Pager", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void SetInspectorAddsTheViewsParts()
    {
        var o = Ui("Bare", _root.Transform, new Vector2(10, 10)).Add<TabViewScroll>();
        // No frame runs between adding the pager and the checks, so the parts must be present as
        // soon as SetInspector returns.
        o.SetInspector();
        Assert.NotNull(o.Owner.Get<Image>());
        Assert.NotNull(o.Owner.Get<Mask>());
        Assert.NotNull(o.Owner.Get<ScrollView>());
    }
}

/// <summary>
/// Checks ScrollRectControl on a 500 pixel view with 1000 pixels of content, so 500 is the furthest
/// regular scroll. OnDragEnd is called directly with the content already placed, and its result is
/// read from the two callbacks and the scroll view's velocity.
/// </summary>
public sealed class ScrollRectControlTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The bottom end needs an overshoot of at least 80: 580 - 500 is enough, 579 - 500 = 79 is
    /// not. Horizontally the signs are reversed, because the content moves to negative X as it
    /// scrolls on; there -100 is an ordinary position, and the top end answers at 81 but not at 80.
    /// </summary>
    [Theory]
    [InlineData(false, 580, "bottom")]
    [InlineData(false, 579, "")]
    [InlineData(false, -100, "top")]
    [InlineData(false, -79, "")]
    [InlineData(true, -100, "")]
    [InlineData(true, -580, "bottom")]
    [InlineData(true, -579, "")]
    [InlineData(true, 81, "top")]
    [InlineData(true, 80, "")]
    public void TheEndOfADragPastAnEndByTheDistanceTellsTheScripts(bool horizontal, float p, string expected)
    {
        var view = new SceneObject("List", typeof(RectTransform));
        var viewRect = (RectTransform)view.Transform;
        viewRect.SizeDelta = new Vector2(500, 500);
        var scroll = view.Add<ScrollView>();
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(viewRect, keepWorld: false);
        var contentRect = (RectTransform)content.Transform;
        contentRect.SizeDelta = horizontal ? new Vector2(1000, 500) : new Vector2(500, 1000);
        contentRect.AnchoredPosition = horizontal ? new Vector2(p, 0) : new Vector2(0, p);
        scroll.Content = contentRect;
        var control = view.Add<ScrollRectControl>();
        // The control has found the scroll view on its own object without a frame having run, so
        // the ScrollView must be added first.
        Assert.Same(scroll, control.scrollRect);
        control.contentRect = contentRect;
        control.bHorizontal = horizontal;
        var told = new List<string>();
        control.BottomToScrollAction = t => told.Add("bottom " + t.Name);
        control.TopToScrollAction = t => told.Add("top " + t.Name);
        // A non-zero velocity makes the stop visible: it is cleared only when a callback is told,
        // and is left at (10, 10) otherwise.
        scroll.Velocity = new Vector2(10, 10);

        control.OnDragEnd(new PointerEvent());

        // The callbacks receive the content's transform, not the view's, hence the name Content in
        // the expected text.
        Assert.Equal(expected == "" ? [] : [expected + " Content"], told);
        Assert.Equal(expected == "" ? new Vector2(10, 10) : Vector2.Zero, scroll.Velocity);
    }
}
