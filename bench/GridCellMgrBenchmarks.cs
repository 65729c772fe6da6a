using System.Numerics;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Canvas = Engine.Widgets.Canvas;

namespace Bench;

/// <summary>
/// A virtual grid of 10,000 items in four columns (cells 130 × 120 in a 520 × 500 view, a label each) whose
/// C# item callback sets prepared texts, scrolled down by 7 pixels every frame (back to the top at the end):
/// in pool mode, against the same items laid out one cell each, measured in the same run.
/// </summary>
[MemoryDiagnoser]
public class GridCellMgrBenchmarks
{
    public const int Items = 10000;
    private TestWorld? _world;
    private ScrollView? _scroll;
    private RectTransform? _content;
    private GridCellMgr? _grid;
    private readonly string[] _texts = new string[Items];
    private GridCellMgr.OnShowItemDelegate? _show;
    private float _offset;

    [Params(GridCellMgr.CreateCellType.UseCellPool, GridCellMgr.CreateCellType.CreatAllCell)]
    public GridCellMgr.CreateCellType Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        for (int i = 0; i < Items; i++) _texts[i] = "物品 " + i;
        string ttf = Path.Combine(AppContext.BaseDirectory, "fonts", "WenQuanYiMicroHei.ttf");
        var font = FontBuilder.Build("Bag", File.ReadAllBytes(ttf), "物品 0123456789".EnumerateRunes().Select(r => r.Value).Distinct().Order().ToArray(), [20], out _);

        var root = new SceneObject("Bag", typeof(RectTransform));
        root.Add<Canvas>();
        var view = new SceneObject("List", typeof(RectTransform));
        view.Transform.SetParent(root.Transform, keepWorld: false);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(520, 500);
        _scroll = view.Add<ScrollView>();
        _scroll.Horizontal = false;
        var cell = new SceneObject("Item", typeof(RectTransform));
        cell.Transform.SetParent(root.Transform, keepWorld: false);
        ((RectTransform)cell.Transform).SizeDelta = new Vector2(130, 120);
        var label = new SceneObject("Label", typeof(RectTransform));
        label.Transform.SetParent(cell.Transform, keepWorld: false);
        var text = label.Add<TextLabel>();
        text.Font = font;
        text.FontSize = 20;
        var content = new SceneObject("Content", typeof(RectTransform));
        content.SetActive(false);
        content.Transform.SetParent(view.Transform, keepWorld: false);
        _content = (RectTransform)content.Transform;
        _scroll.Content = _content;
        _grid = content.Add<GridCellMgr>();
        _grid.cellTemplate = cell.Transform;
        _grid.createCellType = Mode;
        content.SetActive(true);
        _show = (c, item, _) => c.Transform.GetChild(0).Owner.Get<TextLabel>()!.Text = _texts[item];
        _grid.Init(Items, _show);
        _world.Step(3);
        Console.WriteLine($"// {Mode}: {_grid.PoolSize} cells");
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Description = "frame, list scrolled by 7 pixels")]
    public void ScrollFrame()
    {
        _offset += 7;
        if (_offset > 120 * (Items / 4) - 500) _offset = 0;
        var at = _content!.AnchoredPosition;
        _content.AnchoredPosition = at with { Y = _offset };
        // The scroll view tells its listeners of the move, as after a drag or a wheel notch.
        _scroll!.Changed.Raise(Vector2.Zero);
        _world!.Step();
    }

    [Benchmark(Description = "Init(10,000)")]
    public void Init() => _grid!.Init(Items, _show);
}
