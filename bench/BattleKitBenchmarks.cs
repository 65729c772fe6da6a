using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// One frame of 200 concurrent timed moves going back and forth between two points (about three arrivals a frame,
/// each starting the next move from its callback), with the record pool's per-frame fill, against a plain loop
/// moving the same transforms by the same steps and turning them round at the same times.
/// </summary>
[MemoryDiagnoser]
public class BattleKitBenchmarks
{
    private const int Movers = 200;
    private const float Frame = 1f / 60;
    private const float Speed = 10f;

    private TestWorld? _world;
    private MoveManager _moves = null!;
    private PoolsMgr _pools = null!;
    private readonly Transform[] _managed = new Transform[Movers];
    private readonly Transform[] _plain = new Transform[Movers];
    private readonly Vector3[] _goal = new Vector3[Movers];
    private readonly float[] _left = new float[Movers];
    private MoveComplete _turn = null!;

    private static Vector3 Far(int i) => new(10 + i % 7, i % 5, 0);

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Singleton");
        _pools = PoolsMgr.getInstance()!;
        _moves = MoveManager.getInstance()!;
        _turn = (go, i) => _moves.StartMove(go, i % 2 == 1 ? Far(i / 2) : Vector3.Zero, Speed, _turn, i ^ 1);
        for (int i = 0; i < Movers; i++)
        {
            _managed[i] = new SceneObject("Moved" + i).Transform;
            _plain[i] = new SceneObject("Plain" + i).Transform;
            // Staggered starts spread the arrivals over the frames.
            _managed[i].LocalPosition = _plain[i].LocalPosition = Far(i) * (i / (float)Movers);
            _moves.StartMove(_managed[i].Owner, Vector3.Zero, Speed, _turn, 2 * i + 1);
            _goal[i] = Vector3.Zero;
            _left[i] = Vector3.Distance(_plain[i].LocalPosition, Vector3.Zero) / Speed;
        }
        for (int f = 0; f < 600; f++) { _pools.Update(); _moves.Step(Frame); PlainLoop(); }   // past the pool's fill and the first turns
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop over the 200 transforms")]
    public void PlainLoop()
    {
        for (int i = 0; i < Movers; i++)
        {
            var t = _plain[i];
            _left[i] -= Frame;
            if (_left[i] < 0)
            {
                t.LocalPosition = _goal[i];
                _goal[i] = _goal[i] == Vector3.Zero ? Far(i) : Vector3.Zero;
                _left[i] = Vector3.Distance(t.LocalPosition, _goal[i]) / Speed;
                continue;
            }
            var p = t.LocalPosition;
            var way = _goal[i] - p;
            float length = way.Length();
            if (length > 0.00001f) t.LocalPosition = p + way / length * (Speed * Frame);
        }
    }

    [Benchmark(Description = "PoolsMgr.Update + MoveManager frame, 200 moves")]
    public void MoveManagerFrame()
    {
        _pools.Update();
        _moves.Step(Frame);
    }
}
