/*
 * Compares a named object pool with a hand-kept queue, and with the pool's list type used on its
 * own. Setup makes one set of 10,000 objects for the pool and another for the queue and the bare
 * lists. Each timed method takes all its objects before returning any, parking them in the shared
 * _taken array between its two loops.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// One frame of the town map's pooling: 10,000 objects taken from a named pool and switched on, then
/// all returned, against a plain queue of objects switched on and off by hand.
/// </summary>
[MemoryDiagnoser]
public class ObjectPoolsBenchmarks
{
    /// <summary>
    /// Sizes the pool, the queue and the array alike; they must agree, because all the objects are
    /// out at once.
    /// </summary>
    private const int Objects = 10_000;

    private TestWorld? _world;
    private ObjectPools _pools = null!;
    private readonly Queue<SceneObject> _queue = new(Objects);
    private readonly SceneObject[] _taken = new SceneObject[Objects];

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Singleton");
        _pools = ObjectPools.getInstance()!;
        var root = new SceneObject("Root");
        _pools.InitObj("cell", new TemplateBuilder("Cell").Build(), root.Transform, false, Objects, null);
        var plain = new TemplateBuilder("Plain").Build();
        for (int i = 0; i < Objects; i++)
        {
            var o = SceneObject.Instantiate(plain, root.Transform);
            o.Name = "Plain_" + (i + 1);   // unique names, as the pool gives its copies: the engine's name lookup then costs the same
            o.SetActive(false);
            _queue.Enqueue(o);
            _ready.Add(o);
        }
    }

    /// <summary>
    /// Bare lists for ListsAlone, holding the same objects as the queue, so that list upkeep can be
    /// timed apart from switching.
    /// </summary>
    private readonly PoolObjectList _ready = new(), _out = new();

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "Queue<SceneObject> + SetActive")]
    public void PlainQueue()
    {
        for (int i = 0; i < Objects; i++)
        {
            SceneObject o = _queue.Dequeue();
            o.SetActive(true);
            _taken[i] = o;
        }
        for (int i = 0; i < Objects; i++)
        {
            SceneObject o = _taken[i];
            o.SetActive(false);
            // Objects go back in the order they were taken, so the queue ends each call as it
            // began.
            _queue.Enqueue(o);
            _ready.Add(o);
        }
    }

    [Benchmark(Description = "ObjectPools GetObj + RecycleObj")]
    public void NamedPool()
    {
        for (int i = 0; i < Objects; i++)
        {
            SceneObject o = _pools.GetObj("cell")!;
            o.SetActive(true);
            _taken[i] = o;
        }
        for (int i = 0; i < Objects; i++)
            _pools.RecycleObj("cell", _taken[i]);
    }

    [Benchmark(Description = "the pool's two lists alone, no SetActive")]
    public void ListsAlone()
    {
        for (int i = 0; i < Objects; i++)
        {
            SceneObject o = _ready.TakeFirst()!;
            _out.Add(o);
            _taken[i] = o;
        }
        for (int i = 0; i < Objects; i++)
        {
            // Removal runs from the oldest entry on, the order in which the objects were added.
            _out.Remove(_taken[i]);
            _ready.Add(_taken[i]);
        }
    }
}
