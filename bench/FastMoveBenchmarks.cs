using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using FastAction;

namespace Bench;

/// <summary>
/// A frame of flying coins: 1,000 or 5,000 queued moves on one manager with the default budget of 600 steps,
/// beside 200 speed movers and 200 path movers, against a plain loop moving the same transforms toward their ends.
/// </summary>
[MemoryDiagnoser]
public class FastMoveBenchmarks
{
    public const int SpeedMovers = 200;
    public const int PathMovers = 200;

    [Params(1000, 5000)]
    public int Coins { get; set; }

    /// <summary>"none" keeps the objects but switches the manager and the movers off: the rest of the frame, to subtract.</summary>
    [Params("all", "none")]
    public string Parts { get; set; } = "all";

    private TestWorld? _world;
    private Transform[] _coins = [];
    private Vector3[] _coinEnds = [];
    private Transform[] _runners = [];
    private Transform[] _flyers = [];
    private MyBezier[] _paths = [];
    private float _pathTime;

    [GlobalSetup]
    public void Setup()
    {
        Console.WriteLine($"// {Coins} coins of 1 s each: the last lands in frame {LastLandingFrame(Coins)}");
        _world = new TestWorld();
        // The speed movers read the battle manager's pause flag, which lives on "Singleton".
        new SceneObject("Singleton");
        // Moves that outlast the run: the frame stays the same from one iteration to the next.
        (_coins, _coinEnds) = Queue(Coins, durationMs: int.MaxValue / 2);
        bool on = Parts == "all";
        SceneObject.FindFirst<FastMoveManager>()!.Enabled = on;
        _runners = new Transform[SpeedMovers];
        for (int i = 0; i < SpeedMovers; i++)
        {
            var m = new SceneObject("Runner" + i).Add<MoveBySpeed>();
            m.currType = MoveBySpeed.moveType.loopRestart;
            m.speed = 2;
            m.lengthToRestar = 10;
            m.Enabled = on;
            _runners[i] = m.Transform;
        }
        _flyers = new Transform[PathMovers];
        _paths = new MyBezier[PathMovers];
        for (int i = 0; i < PathMovers; i++)
        {
            var m = new SceneObject("Flyer" + i).Add<BezierMove>();
            m.isRotate = true;
            m.ResetData(Vector3.Zero, new Vector3(i, 5, 0), new Vector3(10, 0, 0), 1e6f, 0);
            m.StartMove();
            m.Enabled = on;
            _flyers[i] = m.Transform;
            _paths[i] = new MyBezier(Vector3.Zero, new Vector3(i, 5, 0), new Vector3(10, 0, 0));
        }
        _world.Step(3);   // past the starts: steady state
    }

    private static (Transform[], Vector3[]) Queue(int count, int durationMs)
    {
        var manager = new SceneObject("Hud").Add<FastMoveManager>();
        var transforms = new Transform[count];
        var ends = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var m = new SceneObject("goldPrefab" + i).Add<FastMove>();
            ends[i] = new Vector3(500, 300, 0);
            manager.actionBegin(m, 9999, i % 100, i / 100, 0, ends[i].X, ends[i].Y, ends[i].Z, durationMs, 0, false, true);
            transforms[i] = m.Transform;
        }
        return (transforms, ends);
    }

    /// <summary>The frame in which the last of count one-second coins lands, at 60 frames a second.</summary>
    public static int LastLandingFrame(int count)
    {
        using var world = new TestWorld();
        world.Step();
        Queue(count, 1000);
        var manager = SceneObject.FindFirst<FastMoveManager>()!;
        int frames = 0;
        while (manager._listCount > 0 && frames < 100_000) { world.Step(); frames++; }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop: every transform toward its end, straight or on its curve")]
    public void PlainLoop()
    {
        const float dt = 1f / 60;
        for (int i = 0; i < _coins.Length; i++)
        {
            var t = _coins[i];
            var at = t.LocalPosition;
            var way = _coinEnds[i] - at;
            float left = way.Length(), step = 0.001f * dt;
            t.LocalPosition = left <= step ? _coinEnds[i] : at + way / left * step;
        }
        for (int i = 0; i < _runners.Length; i++) _runners[i].LocalPosition += Vector3.UnitX * (2 * dt);
        _pathTime += dt;
        var p = Vector3.Zero;
        for (int i = 0; i < _flyers.Length; i++)
        {
            var t = _flyers[i];
            var before = t.LocalPosition;
            _paths[i].GetPointAtTime(_pathTime / 1e6f, ref p);
            t.LocalPosition = p;
            // The path movers turn along the path.
            if (Vector3.Distance(p, before) >= 0.001f)
                t.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(p.Y - before.Y, p.X - before.X) * (180f / MathF.PI) + 90);
        }
    }

    [Benchmark(Description = "EnginePlayer.RunFrame with the coins, speed movers and path movers")]
    public void RunFrame() => _world!.Step();
}
