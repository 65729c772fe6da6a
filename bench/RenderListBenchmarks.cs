/*
 * Setup lays out 2,025 cells under one parent, with two cameras, and keeps their transforms in
 * _cells. RunFrame steps that world, while Plain reads the same transforms, fills _plain with
 * corners and sort keys, and sorts it. The array is sized once and overwritten on each call, and
 * no benchmark moves a cell, so the work repeats unchanged.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// A headless frame of a 45 × 45 map of sprite cells (map order 2·(W + H − x − y)) seen by a scene camera and
/// a UI camera that culls them, against the plain reference of computing the same quads into an array and
/// sorting it by the same key.
/// </summary>
[MemoryDiagnoser]
public class RenderListBenchmarks
{
    public const int Side = 45;

    private TestWorld? _world;
    /// <summary>
    /// Filled row by row, so index i is y * 45 + x; Plain recovers x and y from it.
    /// </summary>
    private readonly List<Transform> _cells = new();
    private Quad[] _plain = [];
    private Sprite? _sprite;

    /// <summary>
    /// A value type of 60 bytes, so the sort moves whole quads within one array.
    /// </summary>
    private struct Quad
    {
        public Vector3 A, B, C, D;
        public int Order, Index;
        public float Distance;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        var scene = new SceneObject("SceneCamera").Add<Camera>();
        scene.Transform.Position = new Vector3(0, 0, -10);
        var ui = new SceneObject("UICamera").Add<Camera>();
        ui.Depth = 1;
        ui.CullingMask = Layers.Mask("UI");
        _sprite = Sprite.Whole(Pictures.Checker(194, 97));
        var map = new SceneObject("Map");
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                var cell = new SceneObject($"Cell{x}_{y}");
                cell.Transform.SetParent(map.Transform, keepWorld: false);
                // Diamond layout: cell (3, 1) lands at (1.94, 1.94).
                cell.Transform.LocalPosition = new Vector3((x - y) * 0.97f, (x + y) * 0.485f, 0);
                var r = cell.Add<SpriteRenderer>();
                r.Sprite = _sprite;
                r.SortingLayerName = "Map";
                // Falls from 180 at cell (0, 0) to 4 at cell (44, 44); cells with equal x + y
                // share an order.
                r.SortingOrder = 2 * (Side + Side - x - y);
                _cells.Add(cell.Transform);
            }
        _plain = new Quad[_cells.Count];
        _world.Step(3);   // past the starts, lists grown: steady state
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "plain quads of 2,025 cells into an array, sorted")]
    public void Plain()
    {
        var size = _sprite!.Size;
        var eye = new Vector3(0, 0, -10);
        for (int i = 0; i < _cells.Count; i++)
        {
            var m = _cells[i].LocalToWorld;
            ref var q = ref _plain[i];
            q.A = Vector3.Transform(new Vector3(-size.X / 2, -size.Y / 2, 0), m);
            q.B = Vector3.Transform(new Vector3(-size.X / 2, size.Y / 2, 0), m);
            q.C = Vector3.Transform(new Vector3(size.X / 2, size.Y / 2, 0), m);
            q.D = Vector3.Transform(new Vector3(size.X / 2, -size.Y / 2, 0), m);
            // For i = 47, x is 2 and y is 1, giving 2 * (90 - 3) = 174, the same as the renderer's
            // order.
            q.Order = 2 * (Side + Side - i % Side - i / Side);
            q.Index = i;
            // Depth along the view axis; with the cells at z = 0 it is 10 for each.
            q.Distance = Vector3.Dot(m.Translation - eye, Vector3.UnitZ);
        }
        // Lower order first, then farther first. Span sorting is not stable, so Index settles ties
        // and keeps the result repeatable.
        _plain.AsSpan().Sort(static (a, b) =>
        {
            int c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
    }

    [Benchmark(Description = "EnginePlayer.RunFrame with the two cameras' lists")]
    public void RunFrame() => _world!.Step();
}
