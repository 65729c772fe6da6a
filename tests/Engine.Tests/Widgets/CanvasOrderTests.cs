/*
 * Checks in which order canvases and sprites reach the frame's draw lists, and in which list each
 * canvas lands. Each test builds cameras and canvases in a fresh TestWorld, steps it once and
 * reads LastFrame: one item list per camera, plus the overlay list. Vertex counts tell which
 * images went into which canvas mesh, as each image here adds 6 vertices, two triangles.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Widgets;
using static Engine.Tests.Widgets.UiFixtures;

namespace Engine.Tests.Widgets;

public sealed class CanvasOrderTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The mask has the single bit of UiLayer, so this camera draws that layer alone.
    /// </summary>
    private static Camera UiCamera()
    {
        var camera = new SceneObject("UICamera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -20);
        camera.OrthographicSize = 3.2f;
        camera.CullingMask = 1 << UiLayer;
        return camera;
    }

    /// <summary>
    /// Starts from an overlay canvas and ties it to the camera, with its plane 10 units in front.
    /// The "Back" image gives the canvas one quad of its own, so that its mesh has something to
    /// count.
    /// </summary>
    private static Canvas CameraCanvas(Camera camera, string name, int order)
    {
        var canvas = OverlayCanvas(name, order);
        canvas.Placement = CanvasPlacement.ScreenWithCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        Element<Image>(canvas.Transform, name + "/Back", new Vector2(50, 50));
        return canvas;
    }

    private static string NameOf(RenderItem item) => item.Canvas is not null ? item.Renderer.Owner.Name : item.Renderer.Owner.Name;

    /// <summary>
    /// Orders 299 to 303 interleave three root canvases, an override child and a sprite. "Window"
    /// and "Effect" are parent and child, yet they become two items, because the override gives the
    /// child an order of its own.
    /// </summary>
    [Fact]
    public void AWindowCanvasItsOverrideChildAndASpriteOfTheUiLayerFallBetweenTheCanvasesAroundThem()
    {
        var camera = UiCamera();
        var behind = CameraCanvas(camera, "Behind", 299);
        var window = CameraCanvas(camera, "Window", 300);
        var effect = Element<Canvas>(window.Transform, "Effect", new Vector2(20, 20));
        effect.SortingOverride = true;
        effect.SortingOrder = 301;
        Element<Image>(effect.Transform, "Spark", new Vector2(10, 10));
        var sprite = new SceneObject("Glow") { Layer = UiLayer };
        // The camera stands at z -20 and the canvas planes lie 10 in front of it, so the sprite is
        // level with them and only the sorting order can separate them.
        sprite.Transform.Position = new Vector3(0, 0, -10);
        var r = sprite.Add<SpriteRenderer>();
        r.Sprite = PlainSprite();
        r.SortingOrder = 302;
        var front = CameraCanvas(camera, "Front", 303);
        _world.Step();

        var items = _world.LastFrame.Cameras.Single(c => c.Camera == camera).Items;
        Assert.Equal(["Behind", "Window", "Effect", "Glow", "Front"], items.Select(NameOf));
        Assert.Equal([299, 300, 301, 302, 303], items.Select(i => i.SortingOrder));
        // The window's item leaves the override canvas's image to that canvas's own item.
        var windowMesh = items[1].Canvas!;
        Assert.Equal(6, windowMesh.VertexCount);
        Assert.Equal(6, items[2].Canvas!.VertexCount);
        Assert.Same(behind.LastMesh, items[0].Canvas);
        Assert.Same(front.LastMesh, items[4].Canvas);
    }

    /// <summary>
    /// Without SortingOverride the 999 has no effect: the nested canvas reads back its parent's 300
    /// and draws into its parent's mesh, which gives one item with 6 + 6 = 12 vertices.
    /// </summary>
    [Fact]
    public void ANestedCanvasWithoutOverrideDrawsInItsParentsItemAndReportsItsParentsOrder()
    {
        var camera = UiCamera();
        var window = CameraCanvas(camera, "Window", 300);
        var nested = Element<Canvas>(window.Transform, "Nested", new Vector2(20, 20));
        nested.SortingOrder = 999;
        Element<Image>(nested.Transform, "Icon", new Vector2(10, 10));
        _world.Step();

        var items = _world.LastFrame.Cameras.Single(c => c.Camera == camera).Items;
        var only = Assert.Single(items);
        Assert.Equal(12, only.Canvas!.VertexCount);   // the window's image and the nested one's
        Assert.Equal(300, nested.SortingOrder);
        Assert.False(nested.IsRoot);
        Assert.Same(window, nested.RootCanvas);
    }

    /// <summary>
    /// Two cameras see the sign and one with an empty mask does not, so the item counts are 1, 1
    /// and 0. A world canvas belongs to no single camera, unlike one placed with a camera, and it
    /// stays out of the overlay list.
    /// </summary>
    [Fact]
    public void AWorldCanvasIsAnItemOfEveryCameraThatSeesItsLayer()
    {
        var ui = UiCamera();
        var all = new SceneObject("All").Add<Camera>();
        all.Transform.Position = new Vector3(0, 0, -10);
        var none = new SceneObject("Blind").Add<Camera>();
        none.Transform.Position = new Vector3(0, 0, -10);
        none.CullingMask = 0;
        var sign = OverlayCanvas("Sign", 7);
        sign.Placement = CanvasPlacement.World;
        // A world canvas keeps the placement it is given (here instead of the overlay's it had at first).
        ((RectTransform)sign.Transform).AnchoredPosition = Vector2.Zero;
        // At 0.01 the board of 100 by 50 becomes 1 by 0.5 units, which gives the bounds of plus
        // and minus 0.5 and 0.25 checked below.
        sign.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        Element<Image>(sign.Transform, "Board", new Vector2(100, 50));
        _world.Step();

        int Count(Camera c) => _world.LastFrame.Cameras.Single(f => f.Camera == c).Items.Count(i => i.Canvas is not null);
        Assert.Equal((1, 1, 0), (Count(ui), Count(all), Count(none)));
        Assert.Empty(_world.LastFrame.Overlay.Items);
        // Placed by its own transform: a metre wide, at the origin.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-0.5f, -0.25f, 0), new Vector3(0.5f, 0.25f, 0)), sign.LastMesh.WorldBounds);
    }

    [Fact]
    public void OverlaysComeAfterTheCamerasByOrderAndACameraCanvasOnlyInItsCamerasList()
    {
        var scene = new SceneObject("SceneCamera").Add<Camera>();
        scene.Transform.Position = new Vector3(0, 0, -10);
        var ui = UiCamera();
        ui.Depth = 1;
        // All bits are set, so the mask cannot be what keeps the canvas out of this camera's list.
        scene.CullingMask = -1;   // sees the UI layer too, yet the camera canvas is the UI camera's alone
        CameraCanvas(ui, "OnCamera", 5);
        var high = OverlayCanvas("High", 2);
        Element<Image>(high.Transform, "A", new Vector2(10, 10));
        // Created after "High" but with the lower order, so creation order alone would give the
        // wrong list.
        var low = OverlayCanvas("Low", 1);
        Element<Image>(low.Transform, "B", new Vector2(10, 10));
        _world.Step();

        var frame = _world.LastFrame;
        Assert.DoesNotContain(frame.Cameras.Single(c => c.Camera == scene).Items, i => i.Canvas is not null);
        Assert.Single(frame.Cameras.Single(c => c.Camera == ui).Items, i => i.Canvas is not null);
        Assert.Equal(["Low", "High"], frame.Overlay.Items.Select(NameOf));
        // One batch for the camera canvas and one for each of the two overlays.
        Assert.Equal(3, frame.BatchCount);
    }
}
