/*
 * Checks the life cycle of particle systems: emission, bursts, the particle cap, control of child
 * systems, drawing and copying from a template. Systems start playing when added, so Make can stop
 * and empty one before a test sets its modules. The world then runs at 60 frames a second, and the
 * tests compare particle counts and play states at chosen frames. A system that no longer emits
 * still counts as playing until its last particle has died.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Animation;

public sealed class ParticleTests : IDisposable
{
    private readonly TestWorld _world = new();

    public ParticleTests() => _world.Step();

    public void Dispose() => _world.Dispose();

    private static ParticleSystem Make(string name, Transform? parent = null, bool playOnWake = true)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        var p = obj.Add<ParticleSystem>();
        // Clearing as well as stopping leaves no particle from the automatic start, which tests
        // that count exactly depend on.
        if (!playOnWake) p.Stop(withChildren: false, clear: true);
        return p;
    }

    [Fact]
    public void ANonLoopingSystemEmitsThroughItsDurationAndStopsWhenTheLastParticleDies()
    {
        var p = Make("smoke");
        p.Main.Loops = false;
        p.Main.Duration = 1f;
        p.Main.StartLifetime = 0.5f;
        p.Main.StartSpeed = 2f;
        p.Emission.RatePerSecond = 20f;
        p.Play();
        Assert.True(p.IsPlaying && p.IsEmitting);

        _world.Step(54);   // 0.9 s
        Assert.True(p.IsEmitting);
        // At 20 per second and 0.5 s of life about ten particles are alive at once; the range
        // allows for rounding at either end.
        Assert.InRange(p.ParticleCount, 8, 11);
        Assert.Equal(0.9f, p.PlaybackTime, 0.01f);
        // Each particle has climbed its speed times its own age, so one aged 0.25 s stands at y =
        // 0.5.
        Assert.All(p.Particles.ToArray(), q => Assert.Equal(2f * q.Age, q.Position.Y, 0.05f));

        _world.Step(12);   // 1.1 s: no more emission, particles live out
        Assert.False(p.IsEmitting);
        Assert.True(p.IsPlaying);
        Assert.False(p.IsStopped);

        // Emission ended at 1 s, so the last particle is gone by 1.5 s and the system has come to
        // rest by itself.
        _world.Step(30);   // 1.6 s
        Assert.True(p.IsStopped);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void StopPauseAndClearReachTheChildren()
    {
        var parent = Make("fire");
        var child = Make("sparks", parent.Transform);
        parent.Emission.Bursts.Add(new ParticleBurst(0, 5));
        parent.Play();
        _world.Step(10);
        // The child was never played directly after its parent; it emits with its default rate,
        // which gives the later checks particles to hold still and clear.
        Assert.True(child.IsEmitting && child.ParticleCount > 0);

        parent.Pause();
        int count = child.ParticleCount;
        var first = child.Particles[0].Position;
        _world.Step(30);
        Assert.True(child.IsPaused && parent.IsPaused);
        Assert.Equal(count, child.ParticleCount);
        Assert.Equal(first, child.Particles[0].Position);

        // Stop ends the emission, and Clear then removes the particles that remain. Only after
        // both is the child checked as stopped.
        parent.Stop();
        Assert.False(child.IsEmitting);
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        Assert.Equal(0, parent.ParticleCount);
        Assert.True(child.IsStopped);

        parent.Play(withChildren: false);
        Assert.True(parent.IsEmitting);
        Assert.False(child.IsEmitting);
        parent.Stop(withChildren: true, clear: true);
        Assert.True(parent.IsStopped && child.IsStopped);
    }

    [Fact]
    public void BurstsAndTheCapCountExactly()
    {
        var p = Make("pop", playOnWake: false);
        p.Emission.RatePerSecond = 0;
        p.Main.Duration = 0.5f;
        p.Main.StartLifetime = 10f;
        p.Main.MaxParticles = 12;
        p.Emission.Bursts.Add(new ParticleBurst(0, 5));
        p.Play();
        // A run lasts 30 frames and a life of 10 s means that no particle dies during the test.
        // The counts go 5, 10 and then 12, as the third burst finds room for only two of its five.
        _world.Step();
        Assert.Equal(5, p.ParticleCount);
        _world.Step(30);   // the next run's burst
        Assert.Equal(10, p.ParticleCount);
        _world.Step(30);   // capped
        Assert.Equal(12, p.ParticleCount);
    }

    [Fact]
    public void TheRendererDrawsOneQuadPerParticleInTheCamerasList()
    {
        var cam = new SceneObject("cam").Add<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var p = Make("glow", playOnWake: false);
        p.Owner.Add<ParticleSystemRenderer>().SortingOrder = 3000;
        p.Emission.RatePerSecond = 0;
        p.Emission.Bursts.Add(new ParticleBurst(0, 4));
        p.Main.StartSpeed = 0;
        p.Main.StartSize = 0.5f;
        p.Main.StartColor = Color.Red;
        p.Play();
        _world.Step();
        var item = Assert.Single(_world.LastFrame.Cameras[0].Items);
        // Four quads of two triangles each need 4 × 6 = 24 indices, all in a single draw item.
        Assert.Equal(24, item.IndexCount);
        Assert.Equal(3000, item.SortingOrder);
        Assert.Equal(new Color32(255, 0, 0), item.Geometry!.Colors[0]);
        var b = item.WorldBounds;
        // With no speed the particles stay where they were born. The width lies between one quad,
        // 0.5, and the full diameter plus half a quad on each side, 2.5, with 0.01 of slack.
        Assert.InRange(b.Size.X, 0.49f, 2.51f);   // born across the cone's unit radius
    }

    [Fact]
    public void ACopyOfATemplateKeepsTheModulesAndPlaysOnWake()
    {
        var template = SceneObject.CreateTemplate("effect", typeof(ParticleSystem));
        var source = template.Get<ParticleSystem>()!;
        source.Main.Duration = 2f;
        source.Main.StartSize = 0.25f;
        source.Emission.Bursts.Add(new ParticleBurst(0, 7));
        source.Shape.Kind = ParticleShapeKind.Sphere;

        var copy = SceneObject.Instantiate(template).Get<ParticleSystem>()!;
        Assert.Equal((2f, 0.25f, ParticleShapeKind.Sphere), (copy.Main.Duration, copy.Main.StartSize, copy.Shape.Kind));
        Assert.Equal([new ParticleBurst(0, 7)], copy.Emission.Bursts);
        // Emptying the copy's list must leave the template's burst in place, so the lists may not
        // be shared between them.
        copy.Emission.Bursts.Clear();
        Assert.Single(source.Emission.Bursts);
        Assert.True(copy.IsEmitting);
        // Only the copy wakes and plays; the template itself stays inactive.
        Assert.False(source.IsEmitting);
    }
}
