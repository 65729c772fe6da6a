/*
 * Setup builds the scene in a TestWorld and mirrors its boxes into arrays. RunFrames advances the
 * world, while PlainLoop works on the arrays alone, and OperationsPerInvoke turns both into a time
 * per step. State carries over between invocations on both sides: neither benchmark resets it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// Physics steps at the battle kit's scale: 200 dynamic bodies with box colliders resting on a floor and 50 trigger
/// volumes, one step a frame, measured over 10 s of steps (600) after the bodies have settled; against a plain
/// loop integrating the same velocities and testing the same boxes pairwise over arrays.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    public const int BodyCount = 200, TriggerCount = 50, Steps = 600;
    private const float Dt = 1f / 60;

    private TestWorld? _world;
    private readonly Vector3[] _positions = new Vector3[BodyCount];
    private readonly Vector3[] _velocities = new Vector3[BodyCount];
    /// <summary>
    /// Slots 0 to 199 are the bodies, 200 is the floor and 201 to 250 are the trigger volumes.
    /// PlainLoop tells the kinds apart by index alone, so this order must hold.
    /// </summary>
    private readonly Vector3[] _min = new Vector3[BodyCount + TriggerCount + 1];
    private readonly Vector3[] _max = new Vector3[BodyCount + TriggerCount + 1];
    private int _touching;

    /// <summary>
    /// Listens on each body, so that hearing the stay callbacks is part of the measured frame.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Heard;
        protected override void OnContactStay(ContactInfo contact) => Heard++;
        protected override void OnTriggerStay(Collider other) => Heard++;
    }

    /// <summary>
    /// Lays out rows of 20 at a spacing of 2, using integer division for the row: i = 45 gives
    /// column 5, row 2, so (10, 0.5, 4). A height of 0.5 rests a unit box on the floor's top at 0.
    /// </summary>
    private static Vector3 BodyPlace(int i) => new(i % 20 * 2f, 0.5f, i / 20 * 2f);

    [GlobalSetup]
    public void Setup()
    {
        // The world steps by the same 1/60 s that PlainLoop integrates with.
        _world = new TestWorld(c => c.PhysicsStep = Dt);
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(19, -0.5f, 9);
        floor.Add<BoxCollider>().Size = new Vector3(60, 1, 40);
        for (int i = 0; i < BodyCount; i++)
        {
            var o = new SceneObject("body" + i);
            // Bodies start 0.2 above their resting place and fall during the settling steps; the
            // arrays start at rest.
            o.Transform.Position = BodyPlace(i) + new Vector3(0, 0.2f, 0);
            o.Add<BoxCollider>();
            o.Add<RigidBody>();
            o.Add<Counter>();
            _positions[i] = BodyPlace(i);
        }
        for (int i = 0; i < TriggerCount; i++)
        {
            var o = new SceneObject("volume" + i);
            // Volumes stand beside every fourth body. Relative to that body they span x from -0.25
            // to 1.25, short of the neighbour that begins at 1.5, so each overlaps one body.
            o.Transform.Position = BodyPlace(i * 4) + new Vector3(0.5f, 0, 0);
            var box = o.Add<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1.5f, 2, 1.5f);
        }
        // The same extents as the floor object: centre (19, -0.5, 9) plus and minus half of (60,
        // 1, 40). Floor and volume bounds are set once, since PlainLoop recomputes only the body
        // slots.
        _min[BodyCount] = new Vector3(-11, -1, -11);
        _max[BodyCount] = new Vector3(49, 0, 29);
        for (int i = 0; i < TriggerCount; i++)
        {
            var c = BodyPlace(i * 4) + new Vector3(0.5f, 0, 0);
            _min[BodyCount + 1 + i] = c - new Vector3(0.75f, 1, 0.75f);
            _max[BodyCount + 1 + i] = c + new Vector3(0.75f, 1, 0.75f);
        }
        _world.Step(Steps);   // settled on the floor, every pair begun
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps, Description = "plain loop: integrate and test boxes pairwise")]
    public int PlainLoop()
    {
        var gravity = new Vector3(0, -9.81f, 0);
        var half = new Vector3(0.5f);
        int n = BodyCount + TriggerCount + 1;
        for (int step = 0; step < Steps; step++)
        {
            for (int i = 0; i < BodyCount; i++)
            {
                _velocities[i] += gravity * Dt;
                _positions[i] += _velocities[i] * Dt;
                _min[i] = _positions[i] - half;
                _max[i] = _positions[i] + half;
            }
            // Restarted each step, so the result is the last step's count: 200 floor contacts and
            // 50 volume overlaps make 250.
            _touching = 0;
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                {
                    if (i >= BodyCount && j >= BodyCount) continue;
                    var lo = Vector3.Max(_min[i], _min[j]);
                    var hi = Vector3.Min(_max[i], _max[j]);
                    var overlap = hi - lo;
                    if (overlap.X <= 0 || overlap.Y <= 0 || overlap.Z <= 0) continue;
                    _touching++;
                    // Only the floor pushes back. One step from rest sinks a body by 9.81 / 3600,
                    // about 0.0027, which is added back while its fall speed is cleared.
                    if (j == BodyCount && i < BodyCount)
                    {
                        _positions[i].Y += overlap.Y;
                        _velocities[i].Y = 0;
                    }
                }
        }
        return _touching;
    }

    [Benchmark(OperationsPerInvoke = Steps, Description = "RunFrame with one physics step")]
    public void RunFrames() => _world!.Step(Steps);
}
