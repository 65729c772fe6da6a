/*
 * Runs the real start-up over the sample content, opens the bag window through its script call and
 * walks through it in one long scenario. The constructor resets static services and installs the
 * start-up fakes; OpenBag then makes the scene, waits for the login line in the log and returns
 * the window's object. The test drives the window by scripted input or direct click events, steps
 * frames, and reads the result from cell labels, icons and script log lines. Its steps build on
 * each other: the guide mask has to be ended before the list can scroll.
 */
using System.Numerics;
using assetloader;
using Client.Tests.App;
using Client.Tests.Assetloader;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using EventManager;
using Scene;
using UI.Controller;

namespace Client.Tests.UI;

/// <summary>The sample bag window over the content build, opened by its script event after the real start-up.</summary>
public sealed class BagWinTests : IClassFixture<SampleContent>, IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly FrontWorld _w;
    private readonly StartUpFakes _fakes = new();

    public BagWinTests(SampleContent content)
    {
        // Static events are cleared before the world is built, and the fakes go in after it;
        // OpenBag relies on both being done.
        EventSystem.ResetForTests();
        _w = new FrontWorld(content.Output, c => c.Input = _input);
        _fakes.Install();
        StartupAssets.Current = StartupAssets.Library;
        sdk.SDKManager.LuaXiaZaiURL = "";
    }

    public void Dispose()
    {
        // These services are static and outlive the test, so they are put back here before the
        // world itself is disposed.
        network.protobuf.NetworkServices.Messages = null!;
        StartUpFakes.Uninstall();
        StartupAssets.Current = StartupAssets.Library;
        EventSystem.ResetForTests();
        _w.Dispose();
    }

    private List<string> Lines() => _w.Log.Texts(LogKind.Information).ToList();

    private SceneObject OpenBag()
    {
        // The static script hosts are emptied before the scene is made, so that the start-up below
        // does not meet those of an earlier run.
        LuaHostServices.Lua = null!;
        LuaHostServices.Windows = null!;
        ScriptEvents.Host = null!;
        StartUpFakes.MakeScene(out _);
        // The login line in the log marks the start-up as far enough along to open windows; the
        // wait is bounded by the limit of 300.
        _w.RunUntil(() => Lines().Contains("LoginController:StartLogin"), limit: 300);
        new SceneObject("Events").Add<PointerEventSystem>();
        // No server answers the login here, so its waiting window would stay over everything.
        UIManager.DestroyWin("WaitingWin", false, null);
        UIManager.CallLuaFuncCall("BagWin:Open", null);
        // The window object is not there as soon as the call returns, so frames are run until the
        // controller has it, and one more follows before the tests read it.
        _w.RunUntil(() => UIManager.GetControler("BagWin")?.winObject is not null, limit: 60);
        _w.World.Step();
        return UIManager.GetControler("BagWin")!.winObject!;
    }

    /// <summary>
    /// Reads the labels of the switched-on cells only, in pool order, which need not be item order.
    /// </summary>
    private static List<string> ShownLabels(GridCellMgr grid) =>
        Enumerable.Range(0, grid.PoolSize).Select(grid.PoolCell).Where(c => c.Owner.IsSwitchedOn)
            .Select(c => c.Find("Label")!.Owner.Get<TextLabel>()!.Text).ToList();

    /// <summary>Where the object's pivot lies in its window's rectangle.</summary>
    private static Vector2 ScreenLocal(Transform o)
    {
        var window = o.Owner.GetInParents<Canvas>()!.Transform;
        var p = window.ToLocal(o.Position);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 ScreenOf(SceneObject o)
    {
        var canvas = o.GetInParents<Canvas>()!.RootCanvas;
        // Only a canvas placed with a camera needs that camera for the conversion; other
        // placements pass null.
        var camera = canvas.Placement == CanvasPlacement.ScreenWithCamera ? canvas.WorldCamera : null;
        var p = ((RectTransform)o.Transform).LocalToScreenPoint(Vector2.Zero, camera);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void TheBagGuidesToItsFirstButtonThenScrollsTenThousandItemsOnAPoolOfCellsAndPages()
    {
        var bag = OpenBag();
        var grid = bag.Transform.Find("List/Content")!.Owner.Get<GridCellMgr>()!;
        // On failure the message lists every log entry that is not plain information, to show why
        // the grid is not using its cell pool.
        Assert.True(grid.createCellType == GridCellMgr.CreateCellType.UseCellPool, string.Join("\n", _w.Log.Messages.Where(m => m.Kind != LogKind.Information).Select(m => m.Text)));
        var first = ShownLabels(grid);
        // Pool order is not fixed, so the labels are sorted by number. The text before the number
        // is three characters long, so s[3..] of "物品 12" is "12"; sorting as text alone would put
        // 10 before 2.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "物品 " + i), first.Order(StringComparer.Ordinal).OrderBy(s => int.Parse(s[3..])));
        int cells = grid.PoolSize;
        // Twenty cells are shown out of a pool of 24, and this size must stay the same through all
        // the scrolling below.
        Assert.Equal(24, cells);

        // The first opening's tutorial: the mask catches presses but over the first button, which ends it.
        var mask = bag.Transform.Find("GuideMask")!.Owner;
        Assert.True(mask.IsSwitchedOn);
        var top = bag.Transform.Find("TopButton")!;
        var list = ScreenOf(bag.Transform.Find("List")!.Owner);
        // The wheel turns over the list while the mask is on, and the labels must not change.
        _input.Wheel(list, -1);
        _w.World.Step(3);
        Assert.Equal(first, ShownLabels(grid));
        _w.World.Step(30);
        var circle = mask.Get<Image>()!.Material!;
        // The hole in the mask is centred on the button's pivot, both measured in the window's own
        // coordinates.
        Assert.Equal(new Vector3(ScreenLocal(top), 0), new Vector3(circle.GetVector("_Center").X, circle.GetVector("_Center").Y, 0));
        _input.Click(ScreenOf(top.Owner));
        _w.World.Step(3);
        Assert.False(mask.IsSwitchedOn);
        Assert.Contains("BagWin:GuideDone", Lines());
        // The title: two characters, each outlined eight times.
        Assert.Equal(2 * 6 * 9, bag.Transform.Find("Title")!.Owner.Get<TextLabel>()!.TriangleStream.Count);
        Assert.Equal("远方来的旅行商...", bag.Transform.Find("OwnerText")!.Owner.Get<TextLabel>()!.Text);

        // Pulling the list 150 pixels down from its first row asks for one refresh, after which
        // the same first items are shown again.
        _input.Drag(list, list - new Vector2(0, 150), steps: 5);
        _w.World.Step(60);
        Assert.Equal(["BagWin:GuideDone", "BagWin:Refresh"], Lines().Where(l => l.StartsWith("BagWin:", StringComparison.Ordinal)));
        Assert.Equal(first, ShownLabels(grid));

        for (int i = 0; i < 10; i++) _input.Wheel(list, -1);
        _w.World.Step(12);
        var later = ShownLabels(grid);
        Assert.Equal(cells, grid.PoolSize);
        // The list is searched for whole labels, so "物品 20" does not count as "物品 0".
        Assert.DoesNotContain("物品 0", later);
        Assert.Contains("物品 20", later);

        // The click event is handed straight to the listener, without the scripted pointer. Item
        // numbers start at 0, so the last of ten thousand is 9999.
        bag.Transform.Find("BottomButton")!.Owner.Get<ButtonEventListener>()!.OnPointerClick(new PointerEvent());
        _w.World.Step(30);
        Assert.Contains("物品 9999", ShownLabels(grid));
        Assert.Equal(cells, grid.PoolSize);

        // The page icons: the built-in coin on the page shown, the wood on the others.
        string Icons() => string.Join(" ", Enumerable.Range(0, 3).Select(i => bag.Transform.Find("PagerIcons/Icon" + i)!.Owner.Get<Image>()!.Sprite?.Name));
        Assert.Equal("icon_coin icon_wood icon_wood", Icons());
        bag.Transform.Find("NextButton")!.Owner.Get<ButtonEventListener>()!.OnPointerClick(new PointerEvent());
        _w.World.Step(120);
        Assert.Equal(2, Lines().Count(l => l == "BagWin:Page 1"));
        Assert.Equal("icon_wood icon_coin icon_wood", Icons());
        // Checked at the end, so it covers errors from the start-up as well as from each step
        // above.
        Assert.Empty(_w.Log.Errors);
    }
}
