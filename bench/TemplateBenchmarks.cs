/*
 * Compares three ways of getting a window of 200 objects a thousand times: copying a loaded
 * template, parsing its JSON, and only reading the JSON's bytes from disk. Setup builds the window
 * in code, writes it as JSON to a file and reads it back, so the copied template has itself come
 * through the reader. Instantiate leaves its copies in an array, which DestroyCopies empties after
 * each iteration; ReadJson destroys its own results as it goes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>A cell of a benchmark window: a few values and a reference to its neighbour, remapped on every copy.</summary>
[TemplateComponent("Bench.Cell")]
public sealed class BenchCell : Behaviour
{
    public string Label = "";
    public int Index;
    public Vector3 Offset;
    public Color Tint;
    public int[] Costs = [];
    /// <summary>
    /// The cell before this one in the same panel, null for the first cell. With 21 cells a panel
    /// has 20 such links, each pointing inside the template, so a copy must point them at its own
    /// cells.
    /// </summary>
    public SceneObject? Neighbour;
}

/// <summary>
/// 1,000 copies of a 200-object template read from JSON, against reading the template's JSON bytes from its file
/// 1,000 times with a plain FileStream (what loading it afresh would cost at the least), and one JSON read 1,000 times.
/// </summary>
[MemoryDiagnoser]
public class TemplateBenchmarks
{
    public const int Copies = 1000;
    public const int Panels = 9, CellsPerPanel = 21;   // 1 root + 9 panels + 189 cells + 1 footer = 200 objects

    private TestWorld? _world;
    private string _file = "";
    private string _json = "";
    private ObjectTemplate? _template;
    private readonly SceneObject[] _copies = new SceneObject[Copies];
    /// <summary>
    /// One megabyte, allocated once so that ReadBytes does not count a buffer per read. A larger
    /// file still works, as the read loop goes on until it gets 0 bytes.
    /// </summary>
    private readonly byte[] _buffer = new byte[1 << 20];

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        // The cell type is registered before the template is written and read back, since the JSON
        // has to name it and the reader has to find it again.
        ComponentTypes.RegisterAssembly(typeof(BenchCell).Assembly);
        var root = SceneObject.CreateTemplate("Window");
        for (int p = 0; p < Panels; p++)
        {
            var panel = SceneObject.CreateTemplate("Panel" + p);
            panel.Transform.SetParent(root.Transform, keepWorld: false);
            // Starts again at null in each panel, so no link crosses from one panel to the next.
            SceneObject? previous = null;
            for (int c = 0; c < CellsPerPanel; c++)
            {
                var cell = SceneObject.CreateTemplate("Cell" + c);
                cell.Transform.SetParent(panel.Transform, keepWorld: false);
                cell.Transform.LocalPosition = new Vector3(c * 10, p * 10, 0);
                var bc = cell.Add<BenchCell>();
                bc.Label = $"cell {p}.{c}";
                bc.Index = c;
                bc.Offset = new Vector3(1, 2, 3);
                bc.Tint = new Color(1, 0.5f, 0.25f);
                bc.Costs = [c, c * 2, c * 3];
                bc.Neighbour = previous;
                previous = cell;
            }
        }
        SceneObject.CreateTemplate("Footer").Transform.SetParent(root.Transform, keepWorld: false);

        _json = TemplateJson.Write(root);
        _file = Path.Combine(_world.Config.TemporaryCachePath, "window.json");
        File.WriteAllText(_file, _json);
        _template = TemplateJson.Read(File.ReadAllText(_file), null, "window")
            ?? throw new InvalidOperationException("The benchmark template did not read back.");
        if (CountObjects(_template.Root) != 200) throw new InvalidOperationException("The benchmark template must have 200 objects.");
        Console.WriteLine($"// template JSON: {new FileInfo(_file).Length} bytes, {CountObjects(_template.Root)} objects");
    }

    private static int CountObjects(SceneObject o)
    {
        // Counts the object itself, then adds its children's subtrees. A panel gives 1 + 21 = 22,
        // and the root 1 + 9 × 22 + 1 = 200.
        int n = 1;
        for (int i = 0; i < o.Transform.ChildCount; i++) n += CountObjects(o.Transform.GetChild(i).Owner);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    /// <summary>The copies of one iteration go before the next, outside the measured time.</summary>
    [IterationCleanup]
    public void DestroyCopies()
    {
        for (int i = 0; i < _copies.Length; i++)
        {
            // This cleanup also follows the benchmarks that make no copies, when the array holds
            // only nulls; the pattern skips those as well as objects already destroyed.
            if (_copies[i] is { IsAlive: true } c) EngineObject.DestroyNow(c);
            _copies[i] = null!;
        }
        _world!.Step();   // the frame's destruction phase compacts the behaviour lists the copies joined
    }

    [Benchmark(Baseline = true, Description = "FileStream read of the JSON bytes, x1000")]
    public long ReadBytes()
    {
        long total = 0;
        for (int i = 0; i < Copies; i++)
        {
            // A buffer size of 1 turns off FileStream's own buffering, so bytes go straight into
            // the shared buffer without a second copy.
            using var stream = new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            int n;
            while ((n = stream.Read(_buffer, 0, _buffer.Length)) > 0) total += n;
        }
        return total;
    }

    [Benchmark(Description = "Instantiate 200-object template, x1000")]
    public SceneObject Instantiate()
    {
        var root = _template!.Root;
        // Overwrites the slots without destroying what they held, so it relies on DestroyCopies
        // having run since the last call. BenchmarkDotNet by default makes one call per iteration
        // when an iteration cleanup exists.
        for (int i = 0; i < Copies; i++) _copies[i] = SceneObject.Instantiate(root);
        return _copies[^1];
    }

    [Benchmark(Description = "TemplateJson.Read of the same JSON, x1000")]
    public ObjectTemplate? ReadJson()
    {
        ObjectTemplate? last = null;
        for (int i = 0; i < Copies; i++)
        {
            last = TemplateJson.Read(_json, null, "window");
            // Destroyed within the loop so that a thousand templates do not pile up. This is part
            // of the measured time, unlike the destruction of the copies, and the returned
            // template is already destroyed.
            if (last is not null) EngineObject.DestroyNow(last);
        }
        return last;
    }
}
