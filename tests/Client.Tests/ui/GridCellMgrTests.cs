/*
 * Checks a grid that lays out cells in a scroll view's content and, for long lists, reuses a small
 * pool of cells as items come into view. Make builds view, content and grid; Init gives the item
 * count and the Record callback, which logs in _shown which cell and slot was given which item.
 * Tests then scroll, with ScrollToOffset standing in for a drag or with the grid's own ScrollTo,
 * and compare _shown, the pool size and local positions. A vertical view 500 high puts the
 * content's top at local Y 250, and scrolling down raises that value.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using sluaAux;

namespace Client.Tests.UI;

public sealed class GridCellMgrTests : IDisposable
{
    // Frames are a sixtieth of a second each.
    private readonly TestWorld _world = new();
    /// <summary>
    /// Collects what the grid logs; several tests check the messages themselves, so their texts are
    /// part of what is tested.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly SceneObject _root;
    private readonly List<(string Cell, int Item, int Slot)> _shown = new();

    public GridCellMgrTests()
    {
        _root = new SceneObject("UIRoot", typeof(RectTransform)) { Layer = 5 };
        _root.Add<Canvas>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private sealed record List(RectTransform View, ScrollView Scroll, RectTransform Content, GridCellMgr Grid);

    /// <summary>A scroll view of the given size with a grid on its content; cells 100 × 100 unless the template says otherwise.</summary>
    private List Make(Vector2 view, bool horizontal = false, Vector2? pivot = null, bool template = true)
    {
        var cell = new SceneObject("Item", typeof(RectTransform)) { Layer = 5 };
        cell.Transform.SetParent(_root.Transform, keepWorld: false);
        ((RectTransform)cell.Transform).SizeDelta = new Vector2(100, 100);
        var viewObject = new SceneObject("List", typeof(RectTransform)) { Layer = 5 };
        viewObject.Transform.SetParent(_root.Transform, keepWorld: false);
        var viewRect = (RectTransform)viewObject.Transform;
        viewRect.SizeDelta = view;
        viewRect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        var scroll = viewObject.Add<ScrollView>();
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        var content = new SceneObject("Content", typeof(RectTransform)) { Layer = 5 };
        // Kept off while the grid is added, so that it does not wake before cellTemplate is set.
        // Switching the content on below wakes it, and with no template that is when the error is
        // logged.
        content.SetActive(false);
        content.Transform.SetParent(viewRect, keepWorld: false);
        scroll.Content = (RectTransform)content.Transform;
        var grid = content.Add<GridCellMgr>();
        if (template) grid.cellTemplate = cell.Transform;
        content.SetActive(true);
        return new List(viewRect, scroll, (RectTransform)content.Transform, grid);
    }

    private void Record(SceneObject cell, int item, int slot) => _shown.Add((cell.Name, item, slot));

    private static Vector2 Local(Transform t) => new(t.LocalPosition.X, t.LocalPosition.Y);

    /// <summary>Places the content at a scroll offset below its top and tells the view's listeners, as a drag would.</summary>
    private static void ScrollToOffset(List list, float offset)
    {
        var at = Local(list.Content);
        // The view's top edge is at height * (1 - pivot.Y), 250 for a view 500 high. Adding the
        // offset gives the wanted local Y, 400 for an offset of 150, and the anchored position is
        // moved by the difference.
        list.Content.AnchoredPosition += new Vector2(0, list.View.Rect.Height * (1 - list.View.Pivot.Y) + offset - at.Y);
        // Moving the content by hand tells nobody; without this call the grid would not refill its
        // cells.
        list.Scroll.Changed.Raise(list.Scroll.NormalizedPosition);
    }

    /// <summary>
    /// Counts the cells switched on; the pool may hold more that are spare and switched off.
    /// </summary>
    private static int ActiveCells(List list) =>
        Enumerable.Range(0, list.Grid.PoolSize).Count(i => list.Grid.PoolCell(i).Owner.IsSwitchedOn);

    /// <summary>
    /// Five cells fill the view and a sixth covers a partly scrolled row, so the pool is 6. Lists
    /// of 10 and 11 still get a cell per item, while 15 uses the pool. The content is sized for all
    /// items in both modes.
    /// </summary>
    [Theory]
    [InlineData(10, 10, GridCellMgr.CreateCellType.CreatAllCell)]
    [InlineData(11, 11, GridCellMgr.CreateCellType.CreatAllCell)]
    [InlineData(15, 6, GridCellMgr.CreateCellType.UseCellPool)]
    public void ShortListsGetACellPerItemAndLongOnesAPool(int items, int cells, GridCellMgr.CreateCellType decided)
    {
        var list = Make(new Vector2(100, 500));
        list.Grid.Init(items, Record);
        Assert.Equal(cells, list.Grid.PoolSize);
        Assert.Equal(decided, list.Grid.createCellType);
        Assert.Equal("Cell0", list.Grid.PoolCell(0).Owner.Name);
        Assert.Equal(new Vector2(100, 100 * items), list.Content.Rect.Size);
    }

    /// <summary>
    /// The first Init, with 8 items, chooses a cell per item. The second keeps that choice and
    /// makes 500 cells, although a fresh list of that length would use a pool. Going down to 3
    /// items switches cells off but removes none.
    /// </summary>
    [Fact]
    public void TheFirstDecisionSticksAndThePoolOnlyGrows()
    {
        var list = Make(new Vector2(100, 500));
        list.Grid.Init(8, Record);
        list.Grid.Init(500, Record);
        Assert.Equal(GridCellMgr.CreateCellType.CreatAllCell, list.Grid.createCellType);
        Assert.Equal(500, list.Grid.PoolSize);
        // Skips the eight reports of the first Init.
        Assert.Equal(Enumerable.Range(0, 500).Select(i => ($"Cell{i}", i, i)), _shown.Skip(8));
        list.Grid.Init(3, Record);
        Assert.Equal(500, list.Grid.PoolSize);
        Assert.Equal(3, ActiveCells(list));
    }

    [Fact]
    public void APooledListReportsOnlyTheItemsThatComeIntoView()
    {
        var list = Make(new Vector2(100, 500));
        list.Grid.Init(1000, Record);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => ($"Cell{i}", i, i)), _shown);
        Assert.Equal(6, list.Grid.PoolSize);

        // At offset 50 six rows are partly in view, which uses up the spare cell. At 150 item 0
        // has gone and item 6 arrives, so it takes slot 0, centred at 6 * 100 + 50 = 650 below the
        // top.
        ScrollToOffset(list, 50);
        _shown.Clear();
        ScrollToOffset(list, 150);

        Assert.Equal([("Cell0", 6, 0)], _shown);
        Assert.Equal(new Vector2(50, -650), Local(list.Grid.PoolCell(0)));
        Assert.Equal(6, list.Grid.PoolSize);
    }

    [Fact]
    public void ScrollingOneRowReusesTheTopRowsSlotsForTheNextRow()
    {
        var list = Make(new Vector2(400, 500));
        list.Grid.Init(10000, Record);
        // Four columns by six rows, one row more than the view shows at rest.
        Assert.Equal(24, list.Grid.PoolSize);
        ScrollToOffset(list, 50);
        _shown.Clear();

        ScrollToOffset(list, 150);

        // Items 4 to 27 are now in view. Only the new row is reported, in the slots that items 0
        // to 3 gave up.
        Assert.Equal([("Cell0", 24, 0), ("Cell1", 25, 1), ("Cell2", 26, 2), ("Cell3", 27, 3)], _shown);
        Assert.Equal([24, 25, 26, 27], Enumerable.Range(0, 4).Select(list.Grid.ShownBy));
        Assert.Equal(24, ActiveCells(list));
    }

    [Fact]
    public void ItemsBeyondThePoolStayUnshown()
    {
        var list = Make(new Vector2(100, 500));
        list.Grid.Init(1000, Record);
        // The view grew after the pool was sized: the pool covers what it can.
        list.View.SizeDelta = new Vector2(100, 900);
        _shown.Clear();
        list.Grid.ScrollTo(500, false);

        Assert.Equal(6, list.Grid.PoolSize);
        Assert.Equal(6, ActiveCells(list));
        // ShownBy gives a negative number for a cell that shows nothing. Six different items from
        // zero up mean that no item is shown twice.
        Assert.Equal(6, Enumerable.Range(0, 6).Select(list.Grid.ShownBy).Distinct().Count(i => i >= 0));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void UpdateCellsReReportsTheVisibleItemsInPoolModeAndEveryItemOtherwise()
    {
        var pooled = Make(new Vector2(100, 500));
        pooled.Grid.Init(1000, Record);
        ScrollToOffset(pooled, 150);
        _shown.Clear();
        pooled.Grid.UpdateCells();
        // Sorted because reports need not come in item order: after this scroll, slot 0 holds item
        // 6.
        Assert.Equal([1, 2, 3, 4, 5, 6], _shown.Select(s => s.Item).Order());

        var all = Make(new Vector2(100, 500));
        all.Grid.Init(7, Record);
        _shown.Clear();
        all.Grid.UpdateCells();
        Assert.Equal(Enumerable.Range(0, 7).Select(i => ($"Cell{i}", i, i)), _shown);
    }

    [Fact]
    public void ScrollToMovesOnlyForAnItemOutOfViewAndEasesOverAThirdOfASecond()
    {
        var list = Make(new Vector2(100, 500));
        list.Grid.Init(1000, Record);
        // Item 2 is already in view, so the content stays put; the target position, 250 + 2 * 100
        // = 450, is still logged.
        list.Grid.ScrollTo(2, true);
        _world.StepSeconds(0.3f);
        Assert.Equal(new Vector2(-50, 250), Local(list.Content));
        Assert.Contains("up ====================== 450", _log.Texts(LogKind.Information));

        // Marks the end of the earlier messages, so that only those of the next call are compared.
        var before = _log.Messages.Count;
        list.Grid.ScrollTo(50, true);
        // "up" would put item 50 at the top of the view, 250 + 5000. "down" puts it at the bottom,
        // four rows less, and is where the content goes, since the item lies below the view.
        Assert.Equal(
            ["SR_size.x ====================== 100", "SR_size.y ====================== 500", "cell_h ====================== 100",
             "up ====================== 5250", "down ====================== 4850"],
            _log.Messages.Skip(before).Select(m => m.Text));
        // Nine frames are half of the 0.3 second move. It slows towards its end, so three quarters
        // of the 4600 units are already done.
        _world.Step(9);
        Assert.Equal(250 + 0.75f * 4600, Local(list.Content).Y, 0.5f);
        _world.Step(9);
        Assert.Equal(new Vector2(-50, 4850), Local(list.Content));
        Assert.Equal([46, 47, 48, 49, 50], Enumerable.Range(0, 6).Select(list.Grid.ShownBy).Where(i => i >= 0).Order());
        Assert.NotNull(list.Content.Owner.Get<TweenHolder>());

        list.Grid.ScrollTo(0, false);
        Assert.Equal(new Vector2(-50, 250), Local(list.Content));
    }

    [Fact]
    public void AHorizontalListFillsRowsAcrossItsColumns()
    {
        var list = Make(new Vector2(500, 200), horizontal: true);
        list.Grid.Init(30, Record);
        Assert.Equal(GridCellMgr.CreateCellType.UseCellPool, list.Grid.createCellType);
        // Two rows by six columns, the five that fit plus one spare.
        Assert.Equal(12, list.Grid.PoolSize);
        Assert.Equal(new Vector2(1500, 200), list.Content.Rect.Size);
        // Items run along a row first: 30 items in two rows make 15 columns, so item 15 starts the
        // second row, right below item 0.
        Assert.Equal([0, 1, 2, 3, 4, 15, 16, 17, 18, 19], _shown.Select(s => s.Item).Order());
        int slot = _shown.Single(s => s.Item == 15).Slot;
        Assert.Equal(new Vector2(50, -150), Local(list.Grid.PoolCell(slot)));

        list.Grid.ScrollTo(12, false);
        // Item 12 becomes the last visible column, so columns 8 to 12 show. The view's left edge
        // is at -250, and eight columns further gives -1050.
        Assert.Equal(new Vector2(-1050, 100), Local(list.Content));
        Assert.Equal([8, 9, 10, 11, 12, 23, 24, 25, 26, 27], Enumerable.Range(0, 12).Select(list.Grid.ShownBy).Where(i => i >= 0).Order());
        list.Grid.ResetPosition();
        // Local X becomes 0 and Y keeps its value.
        Assert.Equal(new Vector2(0, 100), Local(list.Content));
    }

    [Fact]
    public void RePositionLaysOutChildrenAScriptMade()
    {
        var list = Make(new Vector2(200, 500));
        for (int i = 0; i < 5; i++)
        {
            var child = new SceneObject("Own" + i, typeof(RectTransform));
            child.Transform.SetParent(list.Content, keepWorld: false);
        }
        // No Init was called: the grid arranges whatever children the content has. Two columns fit
        // in 200, so five children need three rows, 300 high, and the pivot moves to the content's
        // top left corner.
        list.Grid.RePosition();
        Assert.Equal(new Vector2(0, 1), list.Content.Pivot);
        Assert.Equal(new Vector2(-100, 250), Local(list.Content));
        Assert.Equal(new Vector2(200, 300), list.Content.Rect.Size);
        Assert.Equal([new(50, -50), new(150, -50), new(50, -150), new(150, -150), new Vector2(50, -250)],
            Enumerable.Range(0, 5).Select(i => Local(list.Content.GetChild(i))));
    }

    [Fact]
    public void ResetPositionReturnsAVerticalListToTheTopKeepingX()
    {
        var list = Make(new Vector2(100, 500));
        list.Grid.Init(1000, Record);
        ScrollToOffset(list, 700);
        list.Grid.ResetPosition();
        // Local Y becomes 0, whatever the scroll offset was, and X stays at -50.
        Assert.Equal(new Vector2(-50, 0), Local(list.Content));
    }

    [Fact]
    public void BadSetUpsAreLoggedAndDoNothing()
    {
        var noTemplate = Make(new Vector2(100, 500), template: false);
        Assert.Contains("滚动窗口：Content 没有指定Cell模板", _log.Errors);
        noTemplate.Grid.Init(20, Record);
        Assert.Equal(0, noTemplate.Grid.PoolSize);

        var sleeping = new SceneObject("Sleeper", typeof(RectTransform));
        sleeping.SetActive(false);
        var grid = sleeping.Add<GridCellMgr>();
        // Any transform will do as a template here; with one set, the error logged can only be
        // about the grid not having woken.
        grid.cellTemplate = _root.Transform;
        grid.Init(20, Record);
        Assert.Contains("GridCellMgr on Sleeper has not woken yet", _log.Errors);

        // There is no scroll view above this object, so RePosition logs an error and returns
        // without throwing.
        var loose = new SceneObject("Loose", typeof(RectTransform)).Add<GridCellMgr>();
        loose.RePosition();
        Assert.Contains("GridCellMgr必需加在ScrollRect的子结点上", _log.Errors);
        Assert.Empty(_shown);

        var flat = Make(new Vector2(100, 500));
        // Set after waking, so it is Init that has to refuse a cell height of zero; it logs an
        // error and makes no cells.
        flat.Grid.cell_h = 0;
        flat.Grid.Init(20, Record);
        Assert.Equal(0, flat.Grid.PoolSize);
        Assert.Contains("GridCellMgr on Content: cells of 100 x 0 cannot be laid out", _log.Errors);

        var list = Make(new Vector2(100, 500));
        // A negative count is only a warning, and gives an empty pool.
        list.Grid.Init(-3, Record);
        Assert.Equal(0, list.Grid.PoolSize);
        Assert.True(_log.Has(LogKind.Warning, "-3"));
    }

    [Fact]
    public void AScriptFillsOnlyTheVisibleItemsOfTenThousand()
    {
        var list = Make(new Vector2(400, 500));
        using var lua = new LuaState();
        // The types are registered before the script runs, so that it can call Init on the grid
        // and read Name from a cell. The Lua function takes the place of Record.
        foreach (var t in LuaExports.All()) lua.Register(t);
        lua["grid"] = list.Grid;
        var (ok, _) = lua.DoString("""
            seen = {}
            grid:Init(10000, function(cell, item, slot) seen[#seen + 1] = cell.Name .. ":" .. item .. ":" .. slot end)
            count = #seen
            first = seen[1]
            last = seen[#seen]
            """);
        Assert.True(ok, string.Join("\n", _log.Errors));
        // Four columns by five visible rows; the spare row of the pool shows nothing yet and is
        // not reported. The number comes back from Lua as a double, hence 20.0.
        Assert.Equal(20.0, lua["count"]);
        Assert.Equal("Cell0:0:0", lua["first"]);
        Assert.Equal("Cell19:19:19", lua["last"]);
    }
}
