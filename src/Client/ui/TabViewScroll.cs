/*
 * Pages a scroll view's content horizontally by moving its anchored position. OnStart counts the
 * pages, records one resting position for each and wires the buttons, so the other methods depend
 * on it having run. Drags, tab buttons and step buttons end in SetPage, which jumps, or
 * LerpToPage, which sets a target that OnFrame approaches. currentPage is the page chosen, and
 * changes as soon as a move begins; the icons instead follow the page nearest to the content while
 * it moves.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>
/// Turns a horizontal scroll view into a pager: the content's children are pages one view-width apart. A drag
/// settles on the nearest page, a quick swipe on the neighbour; tab buttons jump, step buttons settle, page icons
/// show the current page.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public class TabViewScroll : Behaviour, IDragStartReceiver, IDragReceiver, IDragEndReceiver
{
    public delegate void VoidDelegate(SceneObject go, int page);

    public VoidDelegate? OnPageChangeListener;
    public VoidDelegate? OnBeginDragListener;
    public int startingPage;
    public float fastSwipeThresholdTime = 0.3f;
    /// <summary>
    /// In the content's anchored units: a swipe has to travel farther than this, yet less than the
    /// view's width, to turn the page.
    /// </summary>
    public int fastSwipeThresholdDistance = 100;
    public float decelerationRate = 10f;
    public SceneObject? prevButton;
    public SceneObject? nextButton;
    public Sprite? unselectedPage;
    public Sprite? selectedPage;
    public Transform? pageSelectionIcons;
    public RectTransform? buttonsContainer;
    public bool useButtons;
    private float buttonHeight;
    private int fastSwipeMaxLimit;
    private ScrollView? scrollRectComponent;
    private RectTransform? scrollRectRect;
    private RectTransform? container;
    private int pageCount, currentPage, buttonsCount;
    private bool lerp;
    private Vector2 lerpTo;
    private readonly List<Vector2> pagePositions = new();
    private bool dragging;
    private float timeStamp;
    private Vector2 startPosition;
    private readonly List<Button> tabButtons = new();
    private bool showPageSelection;
    private int previousPageSelectionIndex;
    private List<Image?>? pageSelectionImages;
    private bool _toldNoPages;

    [DoNotToLua] public int CurrentPage => currentPage;
    [DoNotToLua] public bool IsSettling => lerp;
    [DoNotToLua] public int SelectedIcon => previousPageSelectionIndex;
    [DoNotToLua] public IReadOnlyList<Vector2> PagePositions => pagePositions;
    [DoNotToLua] public IReadOnlyList<Button> TabButtons => tabButtons;

    /// <summary>
    /// The order matters: the page count is needed to lay out the tabs, the positions before
    /// SetPage can use them, and the icons have to be checked before one is selected.
    /// </summary>
    protected override void OnStart()
    {
        scrollRectComponent = Owner.Get<ScrollView>();
        scrollRectRect = Transform as RectTransform;
        container = scrollRectComponent?.Content;
        pageCount = container is { IsAlive: true } c ? c.ChildCount : 0;
        buttonsCount = buttonsContainer is { IsAlive: true } b ? b.ChildCount : 0;
        lerp = false;

        if (useButtons)
        {
            // Tabs are matched to pages by index, so unequal counts leave them all unwired.
            if (buttonsCount == pageCount)
            {
                for (int i = 0; i < buttonsCount; i++)
                {
                    var button = buttonsContainer!.GetChild(i).Owner.Get<Button>();
                    if (button is null) continue;
                    tabButtons.Add(button);
                    // The copy gives each handler its own page number; capturing i would leave
                    // them all with its final value.
                    int page = i;
                    button.Clicked.Add(() => SetPage(page));
                }
                SetButtonsPosition();
            }
            else EngineLog.Error("Number of buttons is not equal to number of pages", this);
        }

        // The width is cut to a whole number, and pages lie at negative offsets because the
        // content moves left to show later ones: a width of 720 gives 0, -720 and -1440.
        int w = (int)(scrollRectRect?.Rect.Width ?? 0);
        fastSwipeMaxLimit = w;
        pagePositions.Clear();
        for (int i = 0; i < pageCount; i++) pagePositions.Add(new Vector2(-i * w, 0));

        SetPage(startingPage);
        InitPageSelection();
        if (showPageSelection) SetPageSelection(startingPage);
        IL_Start();

        if (prevButton is { IsAlive: true } prev) ButtonEventListener.Get(prev)!.onClick = (_, _, _) => PreviousScreen();
        if (nextButton is { IsAlive: true } next) ButtonEventListener.Get(next)!.onClick = (_, _, _) => NextScreen();
    }

    /// <summary>
    /// Both hooks are empty here and meant for overriding. IL_Start runs once the starting page is
    /// set but before the step buttons are wired; IL_Update runs at the end of OnFrame, whether or
    /// not the pager is settling.
    /// </summary>
    public virtual void IL_Start() { }

    public virtual void IL_Update() { }

    protected override void OnFrame()
    {
        if (lerp && container is { IsAlive: true } c)
        {
            // The step is a share of the remaining distance, so the movement slows towards the
            // end: at rate 10 a frame of 0.016 seconds covers 16 percent. The clamp keeps a long
            // frame from overshooting the target.
            float t = Math.Clamp(decelerationRate * Time.FrameTime, 0f, 1f);
            var position = Vector2.Lerp(c.AnchoredPosition, lerpTo, t);
            c.AnchoredPosition = position;
            // The distance is squared, so the move ends within about 0.7 units of the target.
            // Without such a limit the shrinking steps would linger just short of the page.
            if (Vector2.DistanceSquared(position, lerpTo) < 0.5f)
            {
                c.AnchoredPosition = lerpTo;
                lerp = false;
                // Clears the scroll view's remaining speed, which could otherwise carry the
                // content off the page it has just reached.
                if (scrollRectComponent is { IsAlive: true } s) s.Velocity = Vector2.Zero;
                Tell(OnPageChangeListener, currentPage);
            }
            if (showPageSelection) SetPageSelection(NearestPage());
        }
        IL_Update();
    }

    /// <summary>
    /// Lays the tabs side by side along the bottom of the view, each as wide as the view divided by
    /// the page count, in a bar 12 percent of the view's height.
    /// </summary>
    public void SetButtonsPosition()
    {
        if (buttonsContainer is not { IsAlive: true } bar || scrollRectRect is not { IsAlive: true } view) return;
        var size = view.Rect.Size;
        bar.AnchorMin = new Vector2(0.5f, 0);
        bar.AnchorMax = new Vector2(0.5f, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        buttonHeight = size.Y * 0.12f;
        bar.SizeDelta = new Vector2(size.X, buttonHeight);
        bar.AnchoredPosition = Vector2.Zero;
        int n = tabButtons.Count;
        if (n == 0 || pageCount == 0) return;
        float w = size.X / pageCount;
        for (int i = 0; i < n; i++)
        {
            if (tabButtons[i] is not { IsAlive: true } button || button.Transform is not RectTransform rect) continue;
            rect.SizeDelta = new Vector2(w, buttonHeight);
            // Offsets are measured from the bar's centre. Three tabs of width 100 stand at -100, 0
            // and 100; four stand at -150, -50, 50 and 150, the half width making up for the
            // missing middle tab.
            float x = n % 2 == 1 ? w * (i - n / 2) : w * (i - (n - 1) / 2) - w / 2;
            rect.AnchoredPosition = new Vector2(x, 0);
        }
    }

    public void SetInspector()
    {
        Owner.GetOrAdd<Image>();
        Owner.GetOrAdd<Mask>();
        Owner.GetOrAdd<ScrollView>();
    }

    /// <summary>
    /// Guards every page move; the warning is logged only the first time.
    /// </summary>
    private bool HasPages()
    {
        if (pageCount > 0 && container is { IsAlive: true }) return true;
        if (!_toldNoPages) EngineLog.Warning("TabViewScroll on " + Owner.Name + " has no pages; it does not page", this);
        _toldNoPages = true;
        return false;
    }

    /// <summary>
    /// Jumps without animation and without telling OnPageChangeListener. A page outside the range
    /// is clamped to the first or last one.
    /// </summary>
    [DoNotToLua]
    public void SetPage(int page)
    {
        EngineLog.Information(page, this);
        if (!HasPages()) return;
        page = Math.Clamp(page, 0, pageCount - 1);
        container!.AnchoredPosition = pagePositions[page];
        currentPage = page;
    }

    /// <summary>
    /// Only sets the target; OnFrame does the moving. Clamping here lets callers pass currentPage
    /// plus or minus one without checking the ends.
    /// </summary>
    public void LerpToPage(int page)
    {
        if (!HasPages()) return;
        page = Math.Clamp(page, 0, pageCount - 1);
        lerpTo = pagePositions[page];
        lerp = true;
        currentPage = page;
    }

    [DoNotToLua] public void PreviousScreen() => Step(-1);

    [DoNotToLua] public void NextScreen() => Step(1);

    /// <summary>
    /// Tells the listener at once, and OnFrame tells it again on arrival, so a listener has to
    /// accept the same page twice. At either end the clamped page is reported although nothing
    /// changes.
    /// </summary>
    private void Step(int by)
    {
        if (!HasPages()) return;
        LerpToPage(currentPage + by);
        Tell(OnPageChangeListener, currentPage);
    }

    /// <summary>
    /// A listener's exception is logged and goes no further, so the rest of the calling method
    /// still runs.
    /// </summary>
    private void Tell(VoidDelegate? listener, int page)
    {
        if (listener is null) return;
        try { listener(Owner, page); }
        catch (Exception e) { EngineLog.Error("TabViewScroll on " + Owner.Name + ": " + e, this); }
    }

    /// <summary>
    /// With no positions or no live content the current page is the answer. The strict comparison
    /// gives a tie to the lower page.
    /// </summary>
    private int NearestPage()
    {
        if (pagePositions.Count == 0 || container is not { IsAlive: true } c) return currentPage;
        var at = c.AnchoredPosition;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < pagePositions.Count; i++)
        {
            float d = Vector2.DistanceSquared(at, pagePositions[i]);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private void InitPageSelection()
    {
        showPageSelection = unselectedPage is not null && selectedPage is not null;
        if (!showPageSelection) return;
        // Icons are matched to pages by index, so a missing container or a different count turns
        // them off altogether.
        if (pageSelectionIcons is not { IsAlive: true } icons || icons.ChildCount != pageCount)
        {
            EngineLog.Warning("Different count of pages and selection icons - will not show page selection", this);
            showPageSelection = false;
            return;
        }
        // No icon is selected yet; -1 makes the first SetPageSelection skip restoring an old one.
        previousPageSelectionIndex = -1;
        pageSelectionImages = new List<Image?>(pageCount);
        for (int i = 0; i < icons.ChildCount; i++)
        {
            var image = icons.GetChild(i).Owner.Get<Image>();
            if (image is null) EngineLog.Warning("Page selection icon at position " + i + " is missing Image component", this);
            // A missing image is stored as null to keep the list's indices equal to the page
            // numbers.
            pageSelectionImages.Add(image);
        }
    }

    private void SetPageSelection(int page)
    {
        // This runs on each settling frame and most drag events, so an unchanged page returns
        // before any sprite is touched.
        if (previousPageSelectionIndex == page || pageSelectionImages is null) return;
        if (previousPageSelectionIndex >= 0 && previousPageSelectionIndex < pageSelectionImages.Count
            && pageSelectionImages[previousPageSelectionIndex] is { IsAlive: true } old)
        {
            old.Sprite = unselectedPage;
            old.SizeToSprite();
        }
        if (page >= 0 && page < pageSelectionImages.Count && pageSelectionImages[page] is { IsAlive: true } now)
        {
            now.Sprite = selectedPage;
            now.SizeToSprite();
        }
        previousPageSelectionIndex = page;
    }

    public void OnDragStart(PointerEvent e)
    {
        // Ends any settling, as OnFrame would otherwise pull the content against the finger.
        lerp = false;
        dragging = false;
        Tell(OnBeginDragListener, currentPage);
    }

    public void OnDrag(PointerEvent e)
    {
        // The first drag event, not the drag's start, fixes the time and position from which
        // OnDragEnd judges a swipe. Unscaled time keeps that judgement independent of the game's
        // time scale.
        if (!dragging)
        {
            dragging = true;
            timeStamp = Time.UnscaledTime;
            startPosition = container is { IsAlive: true } c ? c.AnchoredPosition : Vector2.Zero;
        }
        else if (showPageSelection) SetPageSelection(NearestPage());
    }

    public void OnDragEnd(PointerEvent e)
    {
        var at = container is { IsAlive: true } c ? c.AnchoredPosition : startPosition;
        float d = MathF.Abs(startPosition.X - at.X);
        int target;
        // Moving from -720 to -900 within 0.2 seconds covers 180 units to the left and so selects
        // the next page. A slower, shorter or view-wide drag settles on the nearest page instead.
        if (Time.UnscaledTime - timeStamp < fastSwipeThresholdTime && d > fastSwipeThresholdDistance && d < fastSwipeMaxLimit)
            target = startPosition.X - at.X > 0 ? currentPage + 1 : currentPage - 1;
        else target = NearestPage();
        LerpToPage(target);
        dragging = false;
    }

    /// <summary>The tab buttons keep their listeners while the pager is switched off.</summary>
    public void OnDisable() { }

    protected override void OnDisabled() => OnDisable();
}
