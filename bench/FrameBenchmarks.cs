using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// One frame of a scene of 10,000 objects, 1,000 of them with a per-frame behaviour, against the plain
/// reference of calling those 1,000 behaviours' work directly. The other 9,000 objects carry no behaviour and no
/// renderer: no phase of the frame visits them, so the figure is the cost of the 1,000 behaviour calls and the
/// phases around them, not of walking 10,000 objects.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Objects = 10_000;
    public const int WithBehaviour = 1_000;

    private TestWorld? _world;
    private readonly List<Spinner> _spinners = new();

    public sealed class Spinner : Behaviour
    {
        public int Ticks;
        protected override void OnFrame() => Ticks++;
        public void Tick() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        var roots = SceneTrees.Build(Objects);
        int every = Objects / WithBehaviour;
        for (int i = 0; i < roots.Count; i += every) _spinners.Add(roots[i].Add<Spinner>());
        _world.Step(3);   // past the starts: steady state
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop over the 1,000 behaviours")]
    public void PlainLoop()
    {
        var list = _spinners;
        for (int i = 0; i < list.Count; i++) list[i].Tick();
    }

    [Benchmark(Description = "EnginePlayer.RunFrame")]
    public void RunFrame() => _world!.Step();
}

/// <summary>Scene trees for the benchmarks.</summary>
public static class SceneTrees
{
    /// <summary>
    /// <paramref name="count"/> objects: roots "Root{r}" with 10 branches "Branch{b}" of up to 99 leaves "Leaf{l}".
    /// Returns every object in creation order.
    /// </summary>
    public static List<SceneObject> Build(int count)
    {
        var all = new List<SceneObject>(count);
        int r = 0;
        while (all.Count < count)
        {
            var root = new SceneObject("Root" + r++);
            all.Add(root);
            for (int b = 0; b < 10 && all.Count < count; b++)
            {
                var branch = new SceneObject("Branch" + b);
                branch.Transform.SetParent(root.Transform, keepWorld: false);
                all.Add(branch);
                for (int l = 0; l < 99 && all.Count < count; l++)
                {
                    var leaf = new SceneObject("Leaf" + l);
                    leaf.Transform.SetParent(branch.Transform, keepWorld: false);
                    all.Add(leaf);
                }
            }
        }
        return all;
    }
}
