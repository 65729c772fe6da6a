/*
 * Verifies which sprite renderers each camera lists, in what order, and with what geometry and
 * colour. Tests build scenes through AddCamera and AddRenderer, step the world, then read the list
 * back from LastFrame, often as a string of names made by Names. Creation order breaks ties in
 * sorting, so the order of the helper calls is part of each test. The list is rebuilt on a step,
 * so a change to the scene is visible only after the next one.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Rendering;

public sealed class RenderListTests : IDisposable
{
    private const int CulledLayer = 9;
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly Sprite _sprite = Sprite.Whole(Pictures.Checker(4, 4));

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The mask has one bit per object layer: -1 has all bits set and sees every layer, while 1
    /// &lt;&lt; 9 sees layer 9 alone. All these cameras stand at z -10, so a larger z among the
    /// test sprites means farther away.
    /// </summary>
    private static Camera AddCamera(string name, float depth, int mask)
    {
        var camera = new SceneObject(name).Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Depth = depth;
        camera.CullingMask = mask;
        return camera;
    }

    /// <summary>"name:sortingLayer:order:z" with optional ":objectLayer" and flags ":off" (object), ":disabled" (renderer), ":nosprite".</summary>
    private SpriteRenderer AddRenderer(string description)
    {
        var parts = description.Split(':');
        var o = new SceneObject(parts[0]);
        o.Transform.Position = new Vector3(0, 0, float.Parse(parts[3]));
        // The fifth part counts as a layer only if it is a number: "window:UI:0:0:9" goes to layer
        // 9, while a description of four parts keeps the default layer.
        if (parts.Length > 4 && int.TryParse(parts[4], out int layer)) o.Layer = layer;
        var r = o.Add<SpriteRenderer>();
        // Flags are looked up among all parts, whatever their position, so an object must not be
        // named after a flag.
        r.Sprite = parts.Contains("nosprite") ? null : _sprite;
        r.SortingLayerName = parts[1];
        r.SortingOrder = int.Parse(parts[2]);
        if (parts.Contains("disabled")) r.Enabled = false;
        if (parts.Contains("off")) o.SetActive(false);
        return r;
    }

    private static string Names(CameraFrame frame) => string.Join(" ", frame.Items.Select(i => i.Renderer.Name));

    /// <summary>
    /// Each row gives renderers in creation order and the names expected in drawing order. In the
    /// second row b and d share order 1 and b was made first, giving "b d c a". In the third the
    /// sorting layer outranks the order, so ui comes last despite -100 and def first despite 99.
    /// </summary>
    [Theory]
    [InlineData("a:Default:0:0 b:Default:0:0 c:Default:0:0 d:Default:0:0", "a b c d")]          // ties keep creation order
    [InlineData("a:Default:5:0 b:Default:1:0 c:Default:3:0 d:Default:1:0", "b d c a")]          // higher order later
    [InlineData("ui:UI:-100:0 map:Map:50:0 def:Default:99:0 role:Role:0:0 eff:Effect:-5:0 b:Build:7:0", "def map b role eff ui")]
    [InlineData("near:Default:0:-1 far:Default:0:5 mid:Default:0:0", "far mid near")]           // farther from the camera first
    [InlineData("far:Default:1:5 near:Default:0:-1", "near far")]                               // order outranks distance
    [InlineData("a:Default:0:0 culled:Default:0:0:9 c:Default:0:0", "a c")]                     // a layer the camera culls
    [InlineData("a:Default:0:0:0:off b:Default:0:0 c:Default:0:0:0:disabled d:Default:0:0:0:nosprite", "b")]
    public void TheListIsSortedByLayerOrderDistanceAndCreation(string renderers, string expected)
    {
        // All bits except bit 9, so a renderer on layer 9 is the one this camera skips.
        AddCamera("Main", 0, ~(1 << CulledLayer));
        // ToList creates the renderers now and in sequence. Select alone is lazy, and nothing
        // would exist yet when the world steps.
        var made = renderers.Split(' ').Select(AddRenderer).ToList();

        _world.Step();

        var frame = Assert.Single(_world.LastFrame.Cameras);
        Assert.Equal(expected, Names(frame));
        // IsVisible must agree with the list: true for each expected name and false for those
        // culled, switched off, disabled or without a sprite.
        foreach (var r in made) Assert.Equal(expected.Split(' ').Contains(r.Name), r.IsVisible);
    }

    [Fact]
    public void CamerasListByDepthEachWithItsOwnMask()
    {
        // Created first but listed second, because depth 5 comes after -1: cameras go by depth,
        // not by creation.
        var ui = AddCamera("UICamera", 5, 1 << CulledLayer);
        var scene = AddCamera("SceneCamera", -1, -1);
        var off = AddCamera("Off", 0, -1);
        off.Enabled = false;
        AddRenderer("map:Map:0:0");
        AddRenderer("window:UI:0:0:9");
        ui.Background = Color.Red;

        _world.Step();

        Assert.Equal([scene, ui], Camera.All);
        var cameras = _world.LastFrame.Cameras;
        Assert.Equal(["SceneCamera", "UICamera"], cameras.Select(c => c.Camera.Name));
        // The scene camera's mask covers layer 9 too, so the window appears in both lists.
        Assert.Equal("map window", Names(cameras[0]));
        Assert.Equal("window", Names(cameras[1]));
        Assert.Equal(Color.Red, cameras[1].Background);

        // a depth change reorders the cameras; a destroyed camera leaves the frame
        scene.Depth = 10;
        EngineObject.Destroy(off.Owner);
        _world.Step();
        Assert.Equal(["UICamera", "SceneCamera"], _world.LastFrame.Cameras.Select(c => c.Camera.Name));
        EngineObject.Destroy(ui.Owner);
        _world.Step();
        Assert.Equal("SceneCamera", Assert.Single(_world.LastFrame.Cameras).Camera.Name);
    }

    [Fact]
    public void ARendererLeavesTheListWhenDestroyedOrItsSpriteIs()
    {
        AddCamera("Main", 0, -1);
        var a = AddRenderer("a:Default:0:0");
        var b = AddRenderer("b:Default:0:0");
        // A separate texture, so that destroying it below cannot touch the sprite shared by the
        // other renderers.
        var own = Sprite.Whole(Pictures.Checker(2, 2));
        b.Sprite = own;
        _world.Step();
        Assert.Equal("a b", Names(_world.LastFrame.Cameras[0]));

        EngineObject.Destroy(a.Owner);
        // Only the texture is destroyed; b and its object live on, yet b must drop out of the
        // list.
        EngineObject.DestroyNow(own.Texture);
        _world.Step();
        Assert.Empty(_world.LastFrame.Cameras[0].Items);
    }

    [Fact]
    public void ACopiedRendererKeepsItsSettingsAndSortsAfterItsTemplate()
    {
        AddCamera("Main", 0, -1);
        var template = SceneObject.CreateTemplate("Walker");
        var r = template.Add<SpriteRenderer>();
        r.Sprite = _sprite;
        r.SortingLayerName = "Role";
        r.SortingOrder = 4;
        r.Color = Color.Green;
        r.FlipX = true;

        var first = SceneObject.Instantiate(template);
        var second = SceneObject.Instantiate(template);
        _world.Step();

        var items = _world.LastFrame.Cameras[0].Items;
        // Exactly the two copies are listed, in the order they were instantiated; the template
        // itself is not drawn.
        Assert.Equal([first.Get<SpriteRenderer>(), second.Get<SpriteRenderer>()], items.Select(i => i.Renderer));
        // The 3 is the place of "Role" among the sorting layers, after Default, Map and Build,
        // counting from 0.
        Assert.All(items, i => Assert.Equal((3, 4, Color.Green), (i.SortingLayerOrder, i.SortingOrder, i.Color)));
        Assert.True(first.Get<SpriteRenderer>()!.FlipX);
    }

    private sealed class FrameMover : Behaviour
    {
        /// <summary>
        /// Both stay null until the test sets them, so the mover does nothing in the step that
        /// starts it.
        /// </summary>
        public SpriteRenderer? Goes, Moves;
        protected override void OnFrame()
        {
            if (Goes is not null) EngineObject.Destroy(Goes.Owner);
            if (Moves is not null) Moves.Transform.Position = new Vector3(7, 0, 0);
        }
        protected override void OnAfterFrame()
        {
            // Changes the order in the later of the two callbacks, so the test fails if the list
            // is built or sorted before OnAfterFrame has run.
            if (Moves is not null) Moves.SortingOrder = 3;
        }
    }

    [Fact]
    public void TheListIsBuiltAfterTheFramesCallsAndItsDestructions()
    {
        AddCamera("Main", 0, -1);
        var goes = AddRenderer("goes:Default:0:0");
        var moves = AddRenderer("moves:Default:0:0");
        var stays = AddRenderer("stays:Default:1:0");
        _world.Step();
        new SceneObject("Mover").Add<FrameMover>();
        _world.Step();   // the mover starts
        var mover = SceneObject.Find("Mover")!.Get<FrameMover>()!;
        mover.Goes = goes;
        mover.Moves = moves;

        _world.Step();

        var items = _world.LastFrame.Cameras[0].Items;
        // "moves" began with order 0, ahead of "stays" with 1; the new order 3 puts it behind, and
        // "goes" is missing although it was destroyed during this same step.
        Assert.Equal("stays moves", Names(_world.LastFrame.Cameras[0]));
        Assert.Equal(7, items[1].Position.X, 4);
        Assert.False(goes.IsAlive);
        Assert.True(stays.IsVisible);
    }

    /// <summary>
    /// The unflipped sprite spans x 2 to 6 and y 3.5 to 4.5. FlipX mirrors it about the pivot at x
    /// 3, so the left edge, 1 unit before it, moves to 4 and the right edge, 3 units after it, to
    /// 0. A quarter turn maps (x, y) to (-y, x), so (2, 3.5) becomes (-3.5, 2).
    /// </summary>
    public static TheoryData<bool, bool, bool, Vector3, Vector3> Quads => new()
    {
        // flipX, flipY, parent turned 90° about z → where the rectangle's bottom-left and top-right corners go
        { false, false, false, new(2, 3.5f, 1), new(6, 4.5f, 1) },
        { true, false, false, new(4, 3.5f, 1), new(0, 4.5f, 1) },
        { false, true, false, new(2, 4.5f, 1), new(6, 3.5f, 1) },
        { false, false, true, new(-3.5f, 2, 1), new(-4.5f, 6, 1) },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void AnItemsQuadComesFromTheSpritesRectanglePivotAndTheWorldPlacement(bool flipX, bool flipY, bool turned, Vector3 bottomLeft, Vector3 topRight)
    {
        AddCamera("Main", 0, -1);
        var texture = new Texture2D(256, 128, "atlas");
        // 200 × 100 pixels at 100 per unit make 2 × 1 units. The pivot at a quarter of the width
        // and half the height leaves x from -0.5 to 1.5 and y from -0.5 to 0.5. The x scale of 2
        // stretches that to -1 to 3, and the position (3, 4) shifts it to 2 to 6 and 3.5 to 4.5.
        var sprite = new Sprite("wall", texture, new Rect(10, 20, 200, 100), new Vector2(0.25f, 0.5f), pixelsPerUnit: 100);
        var parent = new SceneObject("Parent");
        if (turned) parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var o = new SceneObject("Wall");
        // With keepWorld false the local values set next count relative to the parent, so its turn
        // carries the wall around with it.
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = new Vector3(3, 4, 1);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        var r = o.Add<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = new Color(1, 0.5f, 0.25f, 0.8f);
        r.FlipX = flipX;
        r.FlipY = flipY;

        _world.Step();

        var item = Assert.Single(_world.LastFrame.Cameras[0].Items);
        AssertNear(bottomLeft, item.BottomLeft);
        AssertNear(topRight, item.TopRight);
        Assert.Equal(new Rect(10, 20, 200, 100), item.Source);
        Assert.Same(texture, item.Texture);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.8f), item.Color);
        var bounds = r.Bounds;
        // A flip or turn can swap the corners, so the box takes the smaller and larger value per
        // axis: with flipX, x 4 and 0 give a minimum of 0 and a maximum of 4.
        AssertNear(Vector3.Min(bottomLeft, topRight), bounds.Min);
        AssertNear(Vector3.Max(bottomLeft, topRight), bounds.Max);
    }

    [Fact]
    public void AnUnknownSortingLayerIsRefusedAndTheLayerStays()
    {
        var r = new SceneObject("R").Add<SpriteRenderer>();
        r.SortingLayerName = "Build";

        r.SortingLayerName = "Nowhere";
        // Name and id are two ways to set the same layer; each refusal logs a warning with the
        // rejected value and leaves "Build" in both properties.
        r.SortingLayerId = 99;

        Assert.Equal(("Build", SortingLayers.IdOf("Build")), (r.SortingLayerName, r.SortingLayerId));
        Assert.True(_log.Has(LogKind.Warning, "Nowhere"));
        Assert.True(_log.Has(LogKind.Warning, "99"));
    }

    /// <summary>
    /// Compares by distance because a rotation in floating point does not land exactly on the
    /// expected corners.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
