using assetloader;
using System.Numerics;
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
        EventSystem.ResetForTests();
        _w = new FrontWorld(content.Output, c => c.Input = _input);
        _fakes.Install();
        StartupAssets.Current = StartupAssets.Library;
        sdk.SDKManager.LuaXiaZaiURL = "";
    }

    public void Dispose()
    {
        network.protobuf.NetworkServices.Messages = null!;
        StartUpFakes.Uninstall();
        StartupAssets.Current = StartupAssets.Library;
        EventSystem.ResetForTests();
        _w.Dispose();
    }

    private List<string> Lines() => _w.Log.Texts(LogKind.Information).ToList();

    private SceneObject OpenBag()
    {
        LuaHostServices.Lua = null!;
        LuaHostServices.Windows = null!;
        ScriptEvents.Host = null!;
        StartUpFakes.MakeScene(out _);
        _w.RunUntil(() => Lines().Contains("LoginController:StartLogin"), limit: 300);
        new SceneObject("Events").Add<PointerEventSystem>();
        // No server answers the login here, so its waiting window would stay over everything.
        UIManager.DestroyWin("WaitingWin", false, null);
        UIManager.CallLuaFuncCall("BagWin:Open", null);
        _w.RunUntil(() => UIManager.GetControler("BagWin")?.winObject is not null, limit: 60);
        _w.World.Step();
        return UIManager.GetControler("BagWin")!.winObject!;
    }

    private static List<string> ShownLabels(GridCellMgr grid) =>
        Enumerable.Range(0, grid.PoolSize).Select(grid.PoolCell).Where(c => c.Owner.IsSwitchedOn)
            .Select(c => c.Find("Label")!.Owner.Get<TextLabel>()!.Text).ToList();

    private static Vector2 ScreenOf(SceneObject o)
    {
        var canvas = o.GetInParents<Canvas>()!.RootCanvas;
        var camera = canvas.Placement == CanvasPlacement.ScreenWithCamera ? canvas.WorldCamera : null;
        var p = ((RectTransform)o.Transform).LocalToScreenPoint(Vector2.Zero, camera);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void TheBagScrollsTenThousandItemsOnAPoolOfCellsAndPages()
    {
        var bag = OpenBag();
        var grid = bag.Transform.Find("List/Content")!.Owner.Get<GridCellMgr>()!;
        Assert.True(grid.createCellType == GridCellMgr.CreateCellType.UseCellPool, string.Join("\n", _w.Log.Messages.Where(m => m.Kind != LogKind.Information).Select(m => m.Text)));
        var first = ShownLabels(grid);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "物品 " + i), first.Order(StringComparer.Ordinal).OrderBy(s => int.Parse(s[3..])));
        int cells = grid.PoolSize;
        Assert.Equal(24, cells);

        var list = ScreenOf(bag.Transform.Find("List")!.Owner);
        _input.Drag(list, list - new Vector2(0, 150), steps: 5);
        _w.World.Step(60);
        Assert.Equal(["BagWin:Refresh"], Lines().Where(l => l.StartsWith("BagWin:", StringComparison.Ordinal)));
        Assert.Equal(first, ShownLabels(grid));

        for (int i = 0; i < 10; i++) _input.Wheel(list, -1);
        _w.World.Step(12);
        var later = ShownLabels(grid);
        Assert.Equal(cells, grid.PoolSize);
        Assert.DoesNotContain("物品 0", later);
        Assert.Contains("物品 20", later);

        bag.Transform.Find("BottomButton")!.Owner.Get<ButtonEventListener>()!.OnPointerClick(new PointerEvent());
        _w.World.Step(30);
        Assert.Contains("物品 9999", ShownLabels(grid));
        Assert.Equal(cells, grid.PoolSize);

        bag.Transform.Find("NextButton")!.Owner.Get<ButtonEventListener>()!.OnPointerClick(new PointerEvent());
        _w.World.Step(120);
        Assert.Equal(2, Lines().Count(l => l == "BagWin:Page 1"));
        Assert.Empty(_w.Log.Errors);
    }
}
