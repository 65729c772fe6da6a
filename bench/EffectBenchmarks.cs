using BenchmarkDotNet.Attributes;
using effect;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// One frame of 50 live effects, each of three looping particle systems of about 100 particles: `Effects` with the
/// effect components on them (the default behaviour watching visibility, an armed hide-or-destroy that tests its
/// particles, a forever self-destroy with its time events spent), `Plain` the same particle systems alone.
/// </summary>
[MemoryDiagnoser]
public class EffectBenchmarks
{
    private const int Count = 50;
    private TestWorld _world = null!;

    public enum Case { Plain, Effects }

    [Params(Case.Plain, Case.Effects)]
    public Case Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Camera").Add<Camera>();
        for (int i = 0; i < Count; i++)
        {
            var root = new SceneObject("effect" + i);
            root.SetActive(false);
            for (int s = 0; s < 3; s++)
            {
                var child = new SceneObject("ps" + s);
                child.Transform.SetParent(root.Transform, false);
                var p = child.Add<ParticleSystem>();
                p.Main.Loops = true;
                p.Main.Duration = 1000;   // the armed hide-or-destroy checks every system each frame and waits
                p.Main.StartLifetime = 1;
                p.Main.MaxParticles = 100;
                p.Emission.RatePerSecond = 100;
                child.Add<ParticleSystemRenderer>();
            }
            if (Mode == Case.Effects)
            {
                root.Add<EffectDefaultBehaviour>();
                var auto = root.Add<AutoHideOrDestroyEffect>();
                var end = root.Add<Utils.AutoDestroy>();
                end.AutoDestroyType = Utils.AutoDestroy.EType.eForever;
                end.registerTimeEvent(0.5f, static (_, _) => { });
                root.SetActive(true);
                auto.StartPlay(2);
            }
            else root.SetActive(true);
        }
        _world.Step(180);   // three seconds: the particle counts are full and steady
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Description = "one frame of 50 effects of three particle systems")]
    public void Frame() => _world.Step();
}
