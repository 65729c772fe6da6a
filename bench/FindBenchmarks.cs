/*
 * Times the engine's name and path lookups against hand-written scans over a list in creation
 * order. Each class builds its scene in Setup, keeps the objects in _all for the scan, and
 * disposes of the world in Cleanup. The engine's lookups search that same scene, so both sides
 * work on the same objects.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>Global find by name on a 10,000-object scene, against a linear scan of every object.</summary>
[MemoryDiagnoser]
public class GlobalFindBenchmarks
{
    private TestWorld? _world;
    private List<SceneObject> _all = new();
    private const string Target = "Target";

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        // One object fewer than the scene size, because the target added below brings the total to
        // 10,000.
        _all = SceneTrees.Build(FrameBenchmarks.Objects - 1);
        var target = new SceneObject(Target);
        // The parent is read before the target joins the list, since _all[^1] would otherwise be
        // the target itself.
        target.Transform.SetParent(_all[^1].Transform);
        _all.Add(target);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "linear scan by name")]
    public SceneObject? LinearScan()
    {
        var all = _all;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveInHierarchy && all[i].Name == Target) return all[i];
        return null;
    }

    [Benchmark(Description = "SceneObject.Find(name)")]
    public SceneObject? Find() => SceneObject.Find(Target);
}

/// <summary>Finding a child by path on a 10,000-object scene, against a scan that checks every object's path.</summary>
[MemoryDiagnoser]
public class PathFindBenchmarks
{
    private TestWorld? _world;
    private List<SceneObject> _all = new();
    private SceneObject? _root;
    private static readonly string[] Steps = ["Root9", "Branch9", "Leaf98"];

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        _all = SceneTrees.Build(FrameBenchmarks.Objects);
        _root = SceneObject.Find("Root9");
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "scan of every object's path")]
    public SceneObject? PathScan()
    {
        var all = _all;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i].Transform;
            int s = Steps.Length - 1;
            // Climbs toward the root, matching names from the last step to the first; an object
            // with another name stops at once.
            while (t is not null && s >= 0 && t.Name == Steps[s]) { t = t.Parent; s--; }
            // A negative s means all three names matched, and a null t means nothing lies above
            // them, so a deeper object is refused.
            if (s < 0 && t is null) return all[i];
        }
        return null;
    }

    [Benchmark(Description = "Transform.Find(\"Branch9/Leaf98\")")]
    public Transform? ChildFind() => _root!.Transform.Find("Branch9/Leaf98");

    [Benchmark(Description = "SceneObject.Find(\"Root9/Branch9/Leaf98\")")]
    public SceneObject? GlobalPathFind() => SceneObject.Find("Root9/Branch9/Leaf98");
}
