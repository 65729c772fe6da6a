/*
 * Drives trail and line renderers frame by frame in a test world and checks the geometry they hand
 * to the first camera. The tests place an object or set a line's points, step the world, then
 * compare index counts and world bounds of the drawn item. The constructor has to add a camera
 * first, because the items are read through Cameras[0] of the last frame.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Animation;

public sealed class TrailAndLineTests : IDisposable
{
    private readonly TestWorld _world = new();

    public TrailAndLineTests()
    {
        _world.Step();
        new SceneObject("cam").Add<Camera>().Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ATrailKeepsTheLastLifetimeOfPlacesAndClearsThem()
    {
        var obj = new SceneObject("comet");
        var trail = obj.Add<TrailRenderer>();
        trail.Lifetime = 0.5f;
        trail.Width = 0.2f;
        trail.MinVertexDistance = 0;
        // At 60 frames a second a lifetime of 0.5 s covers 30 frames, so about half of the 60
        // places survive. The newest lies at 59 × 0.05 = 2.95, which is the right edge checked
        // below.
        for (int i = 0; i < 60; i++)
        {
            obj.Transform.Position = new Vector3(i * 0.05f, 0, 0);
            _world.Step();
        }
        Assert.InRange(trail.PointCount, 30, 32);
        var item = Assert.Single(_world.LastFrame.Cameras[0].Items);
        // Neighbouring points are joined by a quad of two triangles, so n points give (n - 1) × 6
        // indices.
        Assert.Equal((trail.PointCount - 1) * 6, item.IndexCount);
        Assert.Equal(0.2f, item.WorldBounds.Size.Y, 0.001f);
        Assert.Equal(2.95f, item.WorldBounds.Max.X, 0.001f);

        trail.ClearTrail();
        Assert.Equal(0, trail.PointCount);
        _world.Step();
        Assert.Empty(_world.LastFrame.Cameras[0].Items);
    }

    [Fact]
    public void ASlowTrailKeepsAPlaceEachMinimumDistance()
    {
        var obj = new SceneObject("snail");
        var trail = obj.Add<TrailRenderer>();
        trail.MinVertexDistance = 0.1f;
        for (int i = 0; i <= 100; i++)
        {
            obj.Transform.Position = new Vector3(i * 0.01f, 0, 0);   // a tenth of the distance a frame
            _world.Step();
        }
        // A distance of 1.0 cut into steps of 0.1 gives about ten kept places rather than 101, and
        // the right edge at 1 shows that the strip still reaches the object itself.
        Assert.InRange(trail.PointCount, 10, 12);
        Assert.Equal(1f, Assert.Single(_world.LastFrame.Cameras[0].Items).WorldBounds.Max.X, 0.001f);
    }

    [Fact]
    public void ALineDrawsAStripThroughItsPoints()
    {
        var line = new SceneObject("road").Add<LineRenderer>();
        line.Points = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)];
        line.Width = 0.5f;
        _world.Step();
        var item = Assert.Single(_world.LastFrame.Cameras[0].Items);
        Assert.Equal(12, item.IndexCount);
        Assert.Equal(new Vector3(-0.0f, -0.25f, 0), item.WorldBounds.Min, new Vector3Comparer(0.3f));

        using var log = new LogCapture();
        // A width that is no number is refused: the old 0.5 stays and one error is logged.
        line.Width = float.NaN;
        Assert.Equal(0.5f, line.Width);
        Assert.Single(log.Errors);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance allows no finer hash, since two vectors that count as equal
        /// must share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
