/*
 * Checks how a camera maps world points to screen pixels and back, and what a new camera starts
 * with. Each row of Points names a setup that Make turns into a camera; the test projects the
 * world point, compares the pixel, then feeds the result back to recover the world point. The
 * TestWorld lives for one test case.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Rendering;

/// <summary>Projections on the default 1136 × 640 screen; screen points have their origin at the bottom-left.</summary>
public sealed class CameraTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Worked example: at size 3.2 a unit is 100 pixels, so (1, 2, 0) lands 100 right of and 200
    /// above the centre (568, 320), and z 0 is 10 in front of the camera at z −10.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Points => new()
    {
        // camera setup, world point → screen point (z = distance in front of the camera)
        { "ortho", new(0, 0, 0), new(568, 320, 10) },
        { "ortho", new(1, 2, 0), new(668, 520, 10) },
        { "ortho", new(-5.68f, -3.2f, 4), new(0, 0, 14) },
        { "moved", new(2, 1, 0), new(568, 320, 10) },
        { "moved", new(0, 0, 0), new(368, 220, 10) },
        { "zoomed", new(1, 1, 0), new(618, 370, 10) },              // size 6.4: 50 pixels a unit
        { "right-half", new(0, 0, 0), new(852, 320, 10) },          // viewport (0.5, 0, 0.5, 1)
        { "right-half", new(2.84f, 3.2f, 0), new(1136, 640, 10) },
        { "turned", new(0, 1, 0), new(668, 320, 10) },              // rolled 90° about its view: world up is screen right
        { "perspective", new(0, 10, 0), new(568, 640, 10) },        // 90° field of view, 10 in front: half height 10
        { "perspective", new(0, 10, 10), new(568, 480, 20) },
    };

    /// <summary>
    /// Each setup changes one thing on the same base camera; a name without a case, such as
    /// "ortho", returns the base unchanged.
    /// </summary>
    private static Camera Make(string setup)
    {
        var camera = new SceneObject("Camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = 3.2f;
        switch (setup)
        {
            case "moved": camera.Transform.Position = new Vector3(2, 1, -10); break;
            case "zoomed": camera.OrthographicSize = 6.4f; break;
            // The viewport covers pixels 568 to 1136, so its centre is at 852, and its full height
            // keeps 100 pixels a unit.
            case "right-half": camera.ViewportRect = new Rect(0.5f, 0, 0.5f, 1); break;
            case "turned": camera.Transform.LocalEulerAngles = new Vector3(0, 0, 90); break;
            case "perspective": camera.Orthographic = false; camera.FieldOfView = 90; break;
        }
        return camera;
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void WorldToScreenAndBack(string setup, Vector3 world, Vector3 screen)
    {
        var camera = Make(setup);

        var onScreen = camera.WorldToScreenPoint(world);
        // The whole projected point goes back in, since its z carries the depth without which the
        // world point could not be recovered.
        var back = camera.ScreenToWorld(onScreen);

        Assert.True(Vector3.Distance(screen, onScreen) < 1e-3f, $"expected {screen}, got {onScreen}");
        Assert.True(Vector3.Distance(world, back) < 1e-4f, $"expected {world} back, got {back}");
    }

    [Fact]
    public void DefaultsDrawEverythingOnTheWholeScreen()
    {
        var camera = new SceneObject("Camera").Add<Camera>();

        Assert.Equal(-1, camera.CullingMask);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.ViewportRect);
        Assert.Equal(new Rect(0, 0, 1136, 640), camera.PixelRect);
        Assert.True(camera.Orthographic);
        Assert.Same(camera, Assert.Single(Camera.All));

        // The list of cameras must shrink at once, with no step in between.
        camera.Owner.SetActive(false);
        Assert.Empty(Camera.All);
    }
}
