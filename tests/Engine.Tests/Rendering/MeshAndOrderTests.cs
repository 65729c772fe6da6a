/*
 * Checks what a camera's frame contains: which renderers yield items, in what order, with what
 * geometry, and how items group into batches. Tests build meshes, sprites or tile layers, call
 * Step to render, then read Items or Batches of the first camera. A LogCapture collects the errors
 * that refused input should leave behind, since bad data is reported in the log and not thrown.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Rendering;

/// <summary>Meshes, sliced sprites and the mixed list of tile layers, sprites and meshes one camera draws.</summary>
public sealed class MeshAndOrderTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly Camera _camera;
    private readonly Sprite _sprite = Sprite.Whole(Pictures.Checker(100, 50));

    public MeshAndOrderTests()
    {
        _camera = new SceneObject("Camera").Add<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
        _camera.OrthographicSize = 3.2f;   // 11.36 × 6.4 units on the 1136 × 640 screen
    }

    public void Dispose()
    {
        // Disposed in the reverse of the order in which the fields are created, so the log capture
        // ends before the world does.
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Evaluated at each use, so it shows the frame of the latest Step and not later changes to the
    /// scene.
    /// </summary>
    private List<RenderItem> Items => _world.LastFrame.Cameras[0].Items;

    /// <summary>Two sea cells side by side, their corners shared as the sea builder shares them.</summary>
    private static Mesh TwoSeaCells()
    {
        var mesh = new Mesh("WaterMesh");
        // left, top, right, bottom of cell A; cell B (x + 1) takes over A's top and right as its left and bottom
        mesh.Vertices = [new(-0.5f, 0, 0), new(0, 0.25f, 0), new(0.5f, 0, 0), new(0, -0.25f, 0), new(0.5f, 0.5f, 0), new(1, 0.25f, 0)];
        // Both cells use the same pattern: left, top, right, then left, right, bottom. For cell B
        // these are vertices 1, 4, 5 and 1, 5, 2.
        mesh.Triangles = [0, 1, 2, 0, 2, 3, 1, 4, 5, 1, 5, 2];
        mesh.RecalculateNormals();
        return mesh;
    }

    private MeshRenderer AddSea(Mesh mesh)
    {
        var sea = new SceneObject("Sea");
        sea.Transform.Position = new Vector3(0, 0.25f, 10);
        sea.Add<MeshFilter>().Mesh = mesh;
        var r = sea.Add<MeshRenderer>();
        // Far below the orders used for layers and buildings, so the sea is listed first.
        r.SortingOrder = -208;
        return r;
    }

    [Fact]
    public void TwoNeighbouringSeaCellsAreOneItemOfSixVerticesAndTwelveIndices()
    {
        var mesh = TwoSeaCells();
        var sea = AddSea(mesh);
        _world.Step();

        var item = Assert.Single(Items);
        // Two cells of four corners share two, which leaves 6 vertices; two cells of two triangles
        // give 12 indices.
        Assert.Equal((6, 12), (item.Geometry!.VertexCount, item.IndexCount));
        // The sign of z depends on the winding, so only the direction across the flat mesh is
        // checked.
        Assert.All(mesh.Normals, n => Assert.Equal(1, MathF.Abs(n.Z), 4));
        // The vertices span x −0.5 to 1 and y −0.25 to 0.5, which centres them on (0.25, 0.125).
        // The object's position (0, 0.25, 10) is then added for the world bounds.
        Assert.Equal(new Vector3(0.25f, 0.125f, 0), mesh.Bounds.Center);
        Assert.Equal(new Vector3(0.25f, 0.375f, 10), item.WorldBounds.Center);
        Assert.Equal(item.WorldBounds, sea.Bounds);

        // The object and its renderer remain, but a mesh without vertices yields no item.
        mesh.Clear();
        _world.Step();
        Assert.Empty(Items);
    }

    /// <summary>
    /// The mesh has vertices 0 to 5, so the rows cover an incomplete triangle, an index past the
    /// end and a negative one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "not come in threes")]
    [InlineData(new[] { 0, 1, 7 }, "names vertex 7")]
    [InlineData(new[] { 0, -1, 2 }, "names vertex -1")]
    public void BadTrianglesAreRefusedAndTheMeshKeepsWhatItHad(int[] triangles, string why)
    {
        var mesh = TwoSeaCells();
        mesh.Triangles = triangles;
        // The old 12 indices survive because the list is refused as a whole, not in part.
        Assert.Equal(12, mesh.IndexCount);
        Assert.Contains(_log.Errors, e => e.Contains("WaterMesh") && e.Contains(why));
        // Texture coordinates must match the vertices in number, and one for six is reported too.
        mesh.Uv = [Vector2.Zero];
        Assert.Contains(_log.Errors, e => e.Contains("1 texture coordinates for 6 vertices"));
    }

    [Fact]
    public void TileLayersSpritesAndTheSeaListByOrderAndTheBatchesFollowTheDrawingState()
    {
        var grid = new SceneObject("Lands").Add<Grid>();
        grid.Shape = GridShape.Isometric;
        grid.CellSize = new Vector3(1, 0.5f, 1);
        // Puts one tile at the same cell of the grid with the same sprite each time, so the layers
        // differ only in name and sorting order.
        TileLayerRenderer Layer(string name, int order)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(grid.Transform, keepWorld: false);
            o.Add<TileLayer>().SetTile(new Vector3Int(1, 1), new TilePicture("t", _sprite));
            var r = o.Add<TileLayerRenderer>();
            r.SortingOrder = order;
            return r;
        }
        // The upper layer is made first on purpose for the check: creation order alone would give
        // the wrong list.
        var upper = Layer("upper", 400);
        var lower = Layer("lower", 300);
        var building = new SceneObject("building").Add<SpriteRenderer>();
        building.Sprite = _sprite;
        building.SortingOrder = 340;
        AddSea(TwoSeaCells()).SharedMaterial = new Material(Shaders.Find("Custom/Sea")!);

        _world.Step();

        Assert.Equal(["Sea", "lower", "building", "upper"], Items.Select(i => i.Renderer.Name));
        // the sea draws with its own shader; the same picture with the default material after it is one batch
        var batches = _world.LastFrame.Cameras[0].Batches;
        // Each pair is a batch's first item and its item count: the sea alone, then lower,
        // building and upper together.
        Assert.Equal([(0, 1), (1, 3)], batches.Select(b => (b.First, b.Count)));
        Assert.Equal("Custom/Sea", batches[0].Shader.Name);

        var block = new PropertyBlock();
        block.SetFloat("_Wave", 1);
        // A property block sets lower apart from the building, and a new material sets upper
        // apart, so the run of three falls into single items.
        lower.SetPropertyBlock(block);
        upper.SharedMaterial = new Material(Shaders.DefaultSprite) { Color = Color.Gray };
        _world.Step();
        Assert.Equal([(0, 1), (1, 1), (2, 1), (3, 1)], _world.LastFrame.Cameras[0].Batches.Select(b => (b.First, b.Count)));
    }

    /// <summary>
    /// The view reaches 5.68 units to each side and 3.2 up and down. A sprite 1 unit wide still
    /// overlaps it at x 5.6 but not at 6.5, and one 0.5 high at y −3.8 stays below −3.2. The last
    /// row stands at z −20, behind the camera at −10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(5.6f, 0, true)]        // its left edge is still in the 11.36-unit-wide view
    [InlineData(6.5f, 0, false)]
    [InlineData(0, -3.8f, false)]
    [InlineData(0, 0, false, -20f)]    // behind the camera
    public void AnItemOutOfViewIsLeftOutAndTheRendererIsNotVisible(float x, float y, bool seen, float z = 0)
    {
        var r = new SceneObject("r").Add<SpriteRenderer>();
        r.Sprite = _sprite;   // 1 × 0.5 units
        r.Transform.Position = new Vector3(x, y, z);
        _world.Step();
        Assert.Equal(seen ? 1 : 0, Items.Count);
        Assert.Equal(seen, r.IsVisible);
    }

    [Fact]
    public void ASlicedSpriteKeepsItsCornersAtTheSizeItIsGiven()
    {
        var texture = new Texture2D(30, 30, "panel");
        // At 10 pixels a unit, the 10-pixel borders are 1 unit wide, and they must stay so when
        // the panel is stretched to 5 × 2.
        var panel = new Sprite("panel", texture, new Rect(0, 0, 30, 30), new Vector2(0, 0), pixelsPerUnit: 10, border: new Vector4(10, 10, 10, 10));
        var r = new SceneObject("bar").Add<SpriteRenderer>();
        r.Sprite = panel;
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(5, 2);
        _world.Step();

        var item = Assert.Single(Items);
        var g = item.Geometry!;
        // Nine patches need a 4 × 4 grid of vertices and 9 × 6 = 54 indices.
        Assert.Equal((16, 54), (g.VertexCount, item.IndexCount));
        Assert.Equal([0f, 1, 4, 5], g.Positions.ToArray().Take(4).Select(p => p.X));
        // Every fourth vertex starts a row. The two borders use up the height of 2, so the middle
        // row is flat, yet its patches still count among the indices.
        Assert.Equal([0f, 1, 1, 2], g.Positions.ToArray().Where((_, i) => i % 4 == 0).Select(p => p.Y));
        // Texture coordinates split at 10 of 30 pixels whatever the drawn size, so only the middle
        // stretches.
        Assert.Equal([0f, 1 / 3f, 2 / 3f, 1], g.Uvs.ToArray().Take(4).Select(u => u.X));
        // The pivot is the bottom-left corner, so the bounds are centred at half the size.
        Assert.Equal(new Bounds(new Vector3(2.5f, 1, 0), new Vector3(5, 2, 0)), r.Bounds);

        // One NaN refuses the whole size, including the valid height of 1.
        r.Size = new Vector2(float.NaN, 1);
        Assert.Equal(new Vector2(5, 2), r.Size);
        r.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, r.MaskInteraction);
    }

    [Fact]
    public void ASpriteWithoutALiveTextureOrAtANaNPlacementIsSkippedWithOneError()
    {
        var lost = new SceneObject("lost").Add<SpriteRenderer>();
        // Uses a texture of its own, because destroying it must leave the shared sprite whole for
        // the other renderer.
        lost.Sprite = Sprite.Whole(Pictures.Checker(4, 4));
        EngineObject.DestroyNow(lost.Sprite.Texture);
        var nan = new SceneObject("nan").Add<SpriteRenderer>();
        nan.Sprite = _sprite;
        nan.Transform.Position = new Vector3(float.NaN, 0, 0);

        // Three frames are drawn, yet each renderer must report its problem only once.
        _world.Step(3);

        Assert.Empty(Items);
        Assert.Single(_log.Errors, e => e.Contains("'lost'") && e.Contains("no live texture"));
        Assert.Single(_log.Errors, e => e.Contains("'nan'") && e.Contains("not a number"));
    }

    [Fact]
    public void ASkinnedMeshDrawsUnskinnedAndKeepsItsBonesAsData()
    {
        var body = new SceneObject("body");
        var bone = new SceneObject("bone");
        bone.Transform.SetParent(body.Transform);
        var r = body.Add<SkinnedMeshRenderer>();
        // This mesh has no bone weights, so moving the bone by 3 must leave the drawn item where
        // the body stands.
        r.Mesh = TwoSeaCells();
        r.Bones = [bone.Transform];
        r.RootBone = bone.Transform;
        bone.Transform.LocalPosition = new Vector3(3, 0, 0);
        _world.Step();
        var item = Assert.Single(Items);
        Assert.Equal(12, item.IndexCount);
        Assert.Equal(Vector3.Zero, item.Matrix.Translation);
        Assert.Same(bone.Transform, Assert.Single(r.Bones));
    }
}
