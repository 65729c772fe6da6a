/*
 * Checks camera conversions between screen and world, and physics ray casts, with real scene
 * objects in a TestWorld. The constructor places an orthographic camera at z −20; the tests send
 * screen points through it and back, or cast rays at colliders built by Box and Plate. xUnit makes
 * a new instance for each case, so world and camera start fresh and Dispose ends them. No test
 * steps the world, so casts must see moved, disabled and destroyed colliders straight away.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Physics;

/// <summary>Screen points, camera rays and casts against box and mesh colliders on the default 1136 × 640 screen.</summary>
public sealed class RayCastTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Camera _camera;

    public RayCastTests()
    {
        _camera = new SceneObject("SceneCamera").Add<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -20);
        // The size is half the height of the view: 6.4 units over 640 pixels makes 100 pixels a
        // unit.
        _camera.OrthographicSize = 3.2f;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The narrower viewport covers x 113.6 to 1022.4 only, so the corner points (0, 0) and (1136,
    /// 640) lie outside it. The conversions have to extend past the viewport's edges and not clamp,
    /// or these points would not come back.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 1f)]
    [InlineData(5f, 0f, 0f, 1f, 1f)]
    [InlineData(1f, 0.1f, 0f, 0.8f, 1f)]
    [InlineData(5f, 0.1f, 0f, 0.8f, 1f)]
    public void ScreenToWorldToScreenComesBackWithinAThousandthOfAPixel(float size, float vx, float vy, float vw, float vh)
    {
        _camera.OrthographicSize = size;
        _camera.ViewportRect = new Rect(vx, vy, vw, vh);
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(1136, 640), new Vector2(300.5f, 17.25f), new Vector2(1000, 600) })
        {
            // Depth is measured from the camera, so 20 in front of z −20 lands on the plane z 0.
            var world = _camera.ScreenToWorld(new Vector3(screen, 20));
            var back = _camera.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(screen, new Vector2(back.X, back.Y)) < 1e-3f, $"{screen} came back as {back}");
            var ray = _camera.RayThroughScreenPoint(screen);
            // The 7 is an arbitrary distance: each point along the ray through a pixel has to
            // project back onto that pixel.
            var onRay = _camera.WorldToScreenPoint(ray.PointAt(7));
            Assert.True(Vector2.Distance(screen, new Vector2(onRay.X, onRay.Y)) < 1e-3f, $"{screen}: the ray passes {onRay}");
        }
        // the middle of the viewport is the camera's axis, whatever the viewport
        var middle = _camera.ViewportToWorld(new Vector3(0.5f, 0.5f, 20));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0), middle) < 1e-4f, $"{middle}");
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 20), _camera.WorldToViewport(middle)) < 1e-4f);
    }

    /// <summary>
    /// Gives a collider centred on its object, a unit cube when no size is passed, so a box at z 0
    /// has its near face at z −0.5. The collider is returned so that a test can switch off either
    /// it or its owner.
    /// </summary>
    private static BoxCollider Box(string name, string layer, Vector3 at, Vector3? size = null)
    {
        var o = new SceneObject(name) { Layer = Layers.NameToNumber(layer) };
        o.Transform.Position = at;
        var box = o.Add<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    /// <summary>
    /// Builds a 2 × 2 square facing −z, towards the camera, on a child object. The parent stays at
    /// the origin, so localZ is also the world z, provided that the collider follows the whole
    /// transform chain. The central ray meets the square at (0, 0), on the diagonal shared by both
    /// triangles, so a hit on an edge has to count.
    /// </summary>
    private static MeshCollider Plate(string name, float localZ)
    {
        var parent = new SceneObject(name + "_view") { Layer = Layers.NameToNumber("Builds") };
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = new Vector3(0, 0, localZ);
        var mesh = new Mesh(name);
        mesh.Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var c = o.Add<MeshCollider>();
        c.Mesh = mesh;
        return c;
    }

    /// <summary>
    /// Distances run from the camera at z −20: the near box is hit at 19.5, the far one at 24.5,
    /// the plates at 20 and 10, and the flat plane at 30.
    /// </summary>
    public static TheoryData<string, string, float, string?> Casts => new()
    {
        // what stands, layer mask, length → the name hit (null: none)
        { "boxes", "Builds", 10000, "near" },
        { "boxes", "Roles", 10000, null },
        { "boxes", "Builds", 15, null },                 // the nearer face is 19.5 away
        { "boxes", "Builds,Roles", 10000, "near" },
        { "far-off", "Builds", 10000, "far" },           // the nearer box switched off
        { "disabled", "Builds", 10000, "far" },          // its collider switched off
        { "plates", "Builds", 10000, "moved" },          // two overlapping mesh colliders: the one at local z −10 first
        { "plane", "SeaHorizontal", 800, "plane" },      // a flat box under the map
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void TheNearestHitOnTheMaskWithinTheLengthIsReported(string setup, string mask, float length, string? expected)
    {
        switch (setup)
        {
            case "boxes" or "far-off" or "disabled":
                var near = Box("near", "Builds", new Vector3(0, 0, 0));
                Box("far", "Builds", new Vector3(0, 0, 5));
                // Switching off the object and switching off the collider are separate routes to
                // the same result: the ray passes through to the far box.
                if (setup == "far-off") near.Owner.SetActive(false);
                if (setup == "disabled") near.Enabled = false;
                break;
            case "plates":
                Plate("still", 0);
                Plate("moved", -10);
                break;
            case "plane":
                Box("plane", "SeaHorizontal", new Vector3(0, 0, 10), new Vector3(300, 300, 0));
                break;
        }
        // This is the centre of the 1136 × 640 screen, so the ray runs along the camera's axis,
        // through x 0 and y 0, where the setups are centred.
        var ray = _camera.RayThroughScreenPoint(new Vector2(568, 320));

        bool hit = Physics3D.CastRay(ray, length, Layers.Mask(mask.Split(',')), out var h);

        Assert.Equal(expected is not null, hit);
        // A miss has no collider to look at, so the checks on h run only after a hit.
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Same(h.Collider.Transform, h.Transform);
        Assert.Equal(h.Distance, Vector3.Distance(ray.Origin, h.Point), 3);
        Assert.Equal(-1, h.Normal.Z, 4);   // the face turned to the camera
    }

    [Fact]
    public void ACollidersShapeMovesTurnsAndScalesWithItsObject()
    {
        // The local centre (0, 0, 1) doubles with the scale, which puts the box at (3, 2, 2) with
        // its near face at z 1, 51 from the ray's start at z −50.
        var box = Box("b", "Default", new Vector3(3, 2, 0));
        box.Centre = new Vector3(0, 0, 1);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        var ray = new Ray(new Vector3(3, 2, -50), Vector3.UnitZ);

        Assert.True(Physics3D.CastRay(ray, 100, Physics3D.AllLayers, out var hit));
        Assert.Equal(new Vector3(3, 2, 1), hit.Point);            // centre z 2, half depth 1
        Assert.Equal(51, hit.Distance, 4);

        box.Transform.LocalEulerAngles = new Vector3(0, 90, 0);    // the centre swings to x + 2
        // After the turn the box spans x 4 to 6, so the old ray at x 3 misses and one at x 5 hits.
        // The −1 mask has all its bits set.
        Assert.False(Physics3D.CastRay(ray, 100, Physics3D.AllLayers, out _));
        Assert.True(Physics3D.CastRay(new Ray(new Vector3(5, 2, -50), Vector3.UnitZ), 100, -1, out hit));
        Assert.Equal(-1, hit.Normal.Z, 4);
        // No step follows the destruction, so the very next cast must already miss.
        EngineObject.DestroyNow(box.Owner);
        Assert.False(Physics3D.CastRay(new Ray(new Vector3(5, 2, -50), Vector3.UnitZ), 100, -1, out _));
    }
}
