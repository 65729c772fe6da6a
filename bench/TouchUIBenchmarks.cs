/*
 * Lays 500 overlapping images over one canvas in a test world and keeps each rectangle and its
 * layer in a side list, so both benchmarks answer from the same targets. The pointer sits still,
 * and its position reaches the engine's input when setup steps the world. The benchmarks step
 * nothing themselves; they only query the state that setup left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Bench;

/// <summary>
/// <c>UtilTools.IsTouchUI_2D()</c>, which the map asks every frame, with 500 raycast-target images on the "UI"
/// layer under the pointer (the last one on top), against a plain loop testing the pointer against the same 500
/// rectangles and their layers.
/// </summary>
[MemoryDiagnoser]
public class TouchUIBenchmarks
{
    private const int Graphics = 500;
    private sealed class Pointer : IInputSource
    {
        public void Fill(InputFrame frame) => frame.PointerPosition = new Vector2(568, 320);
    }

    private TestWorld? _world;
    private readonly List<(RectTransform Rect, int Layer)> _plain = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld(c => c.Input = new Pointer());
        int ui = Layers.NameToNumber("UI");
        var root = new SceneObject("UIRoot", typeof(RectTransform)) { Layer = ui };
        root.Add<Canvas>();
        root.Add<UiRaycaster>();
        new SceneObject("Events").Add<PointerEventSystem>();
        for (int i = 0; i < Graphics; i++)
        {
            var o = new SceneObject("Image" + i, typeof(RectTransform)) { Layer = ui };
            o.Transform.SetParent(root.Transform, keepWorld: false);
            var rect = (RectTransform)o.Transform;
            // Sizes vary slightly, from 200 × 100 up to 206 × 104: image 8, for instance, gets 201
            // × 103.
            rect.SizeDelta = new Vector2(200 + i % 7, 100 + i % 5);
            o.Add<Image>();
            _plain.Add((rect, ui));
        }
        _world.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true)]
    public bool PlainRectangleLoop()
    {
        var p = new Vector2(Input.PointerPosition.X, Input.PointerPosition.Y);
        bool any = false;
        // A hit only sets the flag and does not end the loop, so the cost is the full 500 tests,
        // and the backward order does not affect the answer.
        for (int i = _plain.Count - 1; i >= 0; i--)
        {
            var (rect, layer) = _plain[i];
            if (rect.ContainsScreenPoint(p, null) && layer == 5) any = true;
        }
        return any;
    }

    [Benchmark]
    public bool IsTouchUI_2D() => UtilTools.IsTouchUI_2D();
}
