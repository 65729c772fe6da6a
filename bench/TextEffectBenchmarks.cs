/*
 * Measures what an eight-way outline costs on a 100-character label, in whole frames and in
 * isolation. Setup builds the label under a canvas and steps the world so that its layout exists,
 * then keeps a copy of the laid-out quads. Rebuild and Unchanged step that world, while
 * OutlineRebuild feeds the kept quads to the outline directly and needs no frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Canvas = Engine.Widgets.Canvas;

namespace Bench;

/// <summary>
/// A 100-character label with the eight-way outline (9 × 600 = 5,400 vertices) on an overlay canvas: a frame that
/// rebuilds it, and an unchanged frame, against a plain loop writing the same 5,400 vertices into a preallocated
/// array.
/// </summary>
[MemoryDiagnoser]
public class TextEffectBenchmarks
{
    /// <summary>
    /// Six vertices per character, as two triangles, times nine layers: the text itself and its
    /// eight outline copies.
    /// </summary>
    public const int Characters = 100, Vertices = Characters * 6 * 9;
    private TestWorld? _world;
    private TextLabel? _label;
    private WidgetVertex[] _plain = [];
    private Outline8? _outline;
    private readonly MeshBuffer _buffer = new();
    private readonly List<WidgetVertex> _quads = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        var root = new SceneObject("Window", typeof(RectTransform));
        root.Add<Canvas>();
        var o = new SceneObject("Title", typeof(RectTransform));
        o.Transform.SetParent(root.Transform, keepWorld: false);
        ((RectTransform)o.Transform).SizeDelta = new Vector2(1100, 60);
        _label = o.Add<TextLabel>();
        _label.Font = TestFonts.Fixed();
        _label.FontSize = TestFonts.Size;
        _label.Horizontal = TextOverflow.Overflow;
        _label.Text = string.Concat(Enumerable.Range(0, Characters).Select(i => (char)('a' + i % 26)));
        _outline = o.Add<Outline8>();
        _plain = new WidgetVertex[Vertices];
        // The frames must run before the vertex count and the layout are read below, as they build
        // both.
        _world.Step(3);
        Console.WriteLine($"// {_label.TriangleStream.Count} vertices");
        _quads.AddRange(_label.Layout.Vertices);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop: 5,400 vertices into a preallocated array")]
    public void Plain()
    {
        var c = new Color32(255, 255, 255);
        for (int i = 0; i < Vertices; i++)
        {
            // Integer division gives the character and the remainder wraps it for each layer:
            // vertex 13 belongs to character 2 at x = 20, and vertex 605 to character 100 % 100 =
            // 0 at x = 0.
            float x = i / 6 % Characters * 10;
            _plain[i] = new WidgetVertex(new Vector3(x, i % 3, 0), c, new Vector2(i % 2, 0));
        }
    }

    [Benchmark(Description = "the label's 100 quads and the outline's rebuild of them")]
    public void OutlineRebuild()
    {
        // The buffer is reused, so without this each call would outline the quads of all earlier
        // calls too.
        _buffer.Clear();
        for (int i = 0; i + 3 < _quads.Count; i += 4) _buffer.AddQuad(_quads[i], _quads[i + 1], _quads[i + 2], _quads[i + 3]);
        _outline!.Apply(_buffer);
    }

    [Benchmark(Description = "frame, the outlined label rebuilt")]
    public void Rebuild()
    {
        // Without this mark the step would be the same frame that Unchanged measures.
        _label!.MarkVerticesDirty();
        _world!.Step();
    }

    [Benchmark(Description = "frame, nothing changed")]
    public void Unchanged() => _world!.Step();
}
