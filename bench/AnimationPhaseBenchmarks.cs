/*
 * Setup builds one headless world holding the animators, tweens and particle systems, then steps
 * it until the load is level. RunFrame advances that world by one frame per call, while PlainLoop
 * advances separate arrays by a fixed 1/60 second. Both carry their state from call to call, so
 * each measured call continues where the last one stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// The animation phase at scale: 200 animators, 500 running tweens and 50 particle systems of about 100 live
/// particles, in a whole headless frame (the other phases have nothing else to do), against a plain loop doing
/// the same arithmetic on arrays.
/// </summary>
[MemoryDiagnoser]
public class AnimationPhaseBenchmarks
{
    public const int AnimatorCount = 200, TweenCount = 500, SystemCount = 50, ParticlesEach = 100;

    private TestWorld? _world;
    private readonly float[] _tweenValues = new float[TweenCount];
    private readonly float[] _tweenTimes = new float[TweenCount];
    private readonly float[] _animatorTimes = new float[AnimatorCount];
    private readonly Vector3[] _positions = new Vector3[SystemCount * ParticlesEach];
    private readonly Vector3[] _velocities = new Vector3[SystemCount * ParticlesEach];
    private readonly float[] _ages = new float[SystemCount * ParticlesEach];

    private sealed class Holder { public float Value; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        var controller = new AnimationController("walker",
            [new ControllerClip("walk", 1f, true), new ControllerClip("look", 0.5f, false)],
            [new ControllerState("Walk", "walk", null), new ControllerState("Look", "look", "Walk")],
            "Walk", [new ControllerTransition("Walk", "Look", "Look")]);
        for (int i = 0; i < AnimatorCount; i++) new SceneObject("walker" + i).Add<Animator>().Controller = controller;
        for (int i = 0; i < TweenCount; i++)
        {
            var h = new Holder();
            // Each tween closes over its own Holder, so no two write the same field. Durations run
            // from 0.5 to 1.1 seconds by index: i = 9 gives 9 % 7 = 2, so 0.7.
            Tweens.Run(() => h.Value, v => h.Value = v, 1f, 0.5f + i % 7 * 0.1f).Repeat(-1, RepeatKind.BackAndForth);
        }
        for (int i = 0; i < SystemCount; i++)
        {
            var p = new SceneObject("smoke" + i).Add<ParticleSystem>();
            p.Main.StartLifetime = 1f;
            p.Main.MaxParticles = 200;
            // A rate of 100 a second with a lifetime of one second settles near 100 live
            // particles, below the cap of 200.
            p.Emission.RatePerSecond = ParticlesEach;
        }
        for (int i = 0; i < _velocities.Length; i++) _velocities[i] = new Vector3(0, 5, 0);
        _world.Step(180);   // past the starts, the particle counts at their level
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop over arrays")]
    public float PlainLoop()
    {
        const float dt = 1f / 60;
        for (int i = 0; i < _animatorTimes.Length; i++) _animatorTimes[i] += dt;
        for (int i = 0; i < _tweenValues.Length; i++)
        {
            // Time wraps at one second, and the value follows 1 - (1 - t)², so t = 0.5 gives 0.75.
            float t = _tweenTimes[i] = (_tweenTimes[i] + dt) % 1f;
            float r = 1 - t;
            _tweenValues[i] = 1 - r * r;
        }
        for (int i = 0; i < _positions.Length; i++)
        {
            float age = _ages[i] += dt;
            // A particle reaching one second restarts at the origin with age zero, which keeps the
            // array count constant without a spawn step.
            if (age >= 1f) { _ages[i] = 0; _positions[i] = Vector3.Zero; }
            else _positions[i] += _velocities[i] * dt;
        }
        return _tweenValues[0];
    }

    [Benchmark(Description = "RunFrame with the animation phase")]
    public void RunFrame() => _world!.Step();
}
