/*
 * Exercises an isometric tile layer from two sides: the cell arithmetic and tile storage that can
 * be asked directly, and the render items that appear only after the world has been stepped. The
 * constructor gives each test its own world with a camera, a grid, and a child object holding the
 * layer and its renderer. A drawing test sets tiles, calls Step, then reads the last frame's items
 * or the layer's running count of chunk rebuilds. The second class does the same with a complete
 * town and checks its batch, index and sprite totals.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Tiles;

/// <summary>An isometric layer of cell size (1, 0.5): the centre of cell (x, y) is ((x − y)·0.5, (x + y)·0.25).</summary>
public sealed class TileLayerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly Grid _grid;
    private readonly TileLayer _layer;
    private readonly TileLayerRenderer _renderer;
    private readonly TilePicture _grass = new("grass", Sprite.Whole(Pictures.Checker(100, 50)));

    public TileLayerTests()
    {
        var camera = new SceneObject("Camera").Add<Camera>();
        // Cells 0 to 100 have centres from y = 0 to y = 50, so y = 25 puts the camera at the
        // middle of the full layer. The index totals below count on no tile falling outside the
        // view.
        camera.Transform.Position = new Vector3(0, 25, -10);
        camera.OrthographicSize = 30;
        _grid = new SceneObject("Lands").Add<Grid>();
        _grid.Shape = GridShape.Isometric;
        _grid.CellSize = new Vector3(1, 0.5f, 1);
        var land = new SceneObject("Land_2");
        // The layer gets no cell size of its own. It hangs under the grid, and the expected
        // centres follow from the grid's shape and cell size.
        land.Transform.SetParent(_grid.Transform, keepWorld: false);
        _layer = land.Add<TileLayer>();
        _renderer = land.Add<TileLayerRenderer>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Holds what the last Step drew, so a tile set since then does not show here until the next
    /// Step.
    /// </summary>
    private List<RenderItem> Items => _world.LastFrame.Cameras[0].Items;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 0)]
    [InlineData(0, 100)]
    [InlineData(100, 100)]
    [InlineData(37, 61)]
    public void CellCentresMapBackToTheirCellsAndPointsJustInsideTheDiamondsCornersToo(int x, int y)
    {
        // For (37, 61) the centre is ((37 − 61)·0.5, (37 + 61)·0.25) = (−12, 24.5), and both the
        // layer and the grid must turn it back into (37, 61).
        var cell = new Vector3Int(x, y);
        var centre = _layer.CellCentre(cell);
        Assert.Equal(new Vector3((x - y) * 0.5f, (x + y) * 0.25f, 0), centre);
        Assert.Equal(cell, _layer.CellAt(centre));
        Assert.Equal(cell, _grid.CellAt(_grid.CellCentre(cell)));
        // A diamond's corner is shared with its neighbours, so the exact corner has no single
        // owner. At 0.98 the right-hand probe sits 0.49 from the centre, just within the cell.
        const float inside = 0.98f;
        foreach (var corner in new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 0.25f, 0), new Vector3(0, -0.25f, 0) })
            Assert.Equal(cell, _layer.CellAt(centre + corner * inside));
        // The origin of a cell is the diamond's lowest corner, half a cell height under the
        // centre: (−12, 24.25) for (37, 61).
        Assert.Equal(centre - new Vector3(0, 0.25f, 0), _layer.CellOrigin(cell));
    }

    [Fact]
    public void TheLayersOwnTransformPlacesItsCells()
    {
        // Cell (3, 1) is centred at (1, 1) on the grid. The layer's offset lifts that to (1, 1.25)
        // and moves it to z = 10, and CellAt has to undo the same offset.
        _layer.Transform.LocalPosition = new Vector3(0, 0.25f, 10);
        var centre = _layer.CellCentre(new Vector3Int(3, 1));
        Assert.Equal(new Vector3(1, 1.25f, 10), centre);
        Assert.Equal(new Vector3Int(3, 1), _layer.CellAt(centre));
    }

    [Fact]
    public void TilesAreSetReadAndRemovedAndAPositionOutsideIsRefusedOnce()
    {
        var at = new Vector3Int(4, 7);
        _layer.SetTile(at, _grass);
        Assert.Same(_grass, _layer.GetTile(at));
        Assert.Same(_grass.Sprite, _layer.GetSprite(at));
        Assert.Equal(1, _layer.TileCount);

        // One position is past the upper end, one below zero and one off the z = 0 plane.
        foreach (var outside in new[] { new Vector3Int(101, 0), new Vector3Int(-1, 5), new Vector3Int(3, 3, 1) })
        {
            // Setting the same bad position twice must log once, so the three positions give three
            // errors and not six.
            _layer.SetTile(outside, _grass);
            _layer.SetTile(outside, _grass);
            Assert.Null(_layer.GetTile(outside));
        }
        Assert.Equal(3, _log.Errors.Count(e => e.Contains("outside 0 to 100")));
        Assert.Contains(_log.Errors, e => e.Contains("Land_2") && e.Contains("101"));
        Assert.Equal(1, _layer.TileCount);

        _layer.SetTile(at, null);
        Assert.Null(_layer.GetTile(at));
        Assert.Equal(0, _layer.TileCount);
    }

    [Fact]
    public void OneChangedTileRebuildsOneChunkTheSamePictureAgainNoneAndAfterClearNothingDraws()
    {
        // Every tenth cell from 0 to 100 makes 11 × 11 = 121 tiles, each a quad of two triangles
        // and so six indices.
        for (int y = 0; y <= 100; y += 10)
            for (int x = 0; x <= 100; x += 10)
                _layer.SetTile(new Vector3Int(x, y), _grass);
        _world.Step();
        // The counter only matters as a difference: the first build raises it by some number of
        // chunks, and the later checks compare against this value.
        int rebuilt = _layer.ChunkRebuilds;
        Assert.Equal(121 * 6, Items.Sum(i => i.IndexCount));

        _world.Step();
        Assert.Equal(rebuilt, _layer.ChunkRebuilds);                 // nothing changed: nothing rebuilt

        // The new tile shares the old one's sprite, yet it is a different TilePicture, and that
        // alone counts as a change to the cell.
        _layer.SetTile(new Vector3Int(50, 50), new TilePicture("sand", _grass.Sprite));
        _world.Step();
        Assert.Equal(rebuilt + 1, _layer.ChunkRebuilds);

        _layer.SetTile(new Vector3Int(40, 40), _grass);                // already there
        _world.Step();
        Assert.Equal(rebuilt + 1, _layer.ChunkRebuilds);

        _layer.Clear();
        _world.Step();
        // An emptied layer must leave no item behind, not even one with zero indices.
        Assert.Empty(Items);
        Assert.False(_renderer.IsVisible);
    }

    [Fact]
    public void TilesDrawBackToFrontAtTheirCentresInTheLayersColour()
    {
        // The two tints travel separately: the layer's colour is expected on the render item, the
        // tile's own colour in the vertex colours.
        _layer.Color = new Color(1, 0.5f, 0.5f);
        _grass.Color = new Color(0.5f, 1, 1);
        // the deepest first: (2, 2) is behind (0, 0) on the diamond grid, whatever the order they were put in
        _layer.SetTile(new Vector3Int(0, 0), _grass);
        _layer.SetTile(new Vector3Int(40, 40), _grass);
        _layer.SetTile(new Vector3Int(2, 2), _grass);
        _world.Step();

        var items = Items;
        Assert.All(items, i => Assert.Same(_renderer, i.Renderer));
        Assert.Equal(new Color(1, 0.5f, 0.5f), items[0].Color);
        // An item may hold many quads, so its index range is cut into runs of six, beginning at
        // FirstIndex, and each run is reduced to its centre. The order of the resulting list is
        // the draw order.
        var quads = items.SelectMany(i => Enumerable.Range(0, i.IndexCount / 6).Select(q => QuadCentre(i, i.FirstIndex + q * 6))).ToList();
        // Cell (40, 40) is centred at y = 20, (2, 2) at y = 1 and (0, 0) at y = 0; the higher on
        // the screen, the earlier it is drawn.
        Assert.Equal([new Vector3(0, 20, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 0)], quads);
        var g = items[0].Geometry!;
        Assert.Equal((Color32)new Color(0.5f, 1, 1), g.Colors[0]);
        // texture rows count from the top: a tile's bottom edge samples the picture's last row
        Assert.True(g.Positions[0].Y < g.Positions[1].Y);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 0)), (g.Uvs[0], g.Uvs[1]));
        Assert.Single(_world.LastFrame.Cameras[0].Batches);   // one texture, one material: one draw call
        var bounds = _renderer.Bounds;                         // the chunks' boxes together
        // The lowest tile reaches 0.25 below y = 0 and the highest 0.25 above y = 20, so the
        // bounds must cover whole tiles and not just their centres.
        Assert.True(bounds.Min.Y <= -0.25f && bounds.Max.Y >= 20.25f, $"{bounds.Min} {bounds.Max}");
    }

    [Fact]
    public void ATileWhoseSpriteLostItsTextureIsLeftOutWithOneError()
    {
        var lost = new TilePicture("lost", Sprite.Whole(Pictures.Checker(4, 4)));
        _layer.SetTile(new Vector3Int(1, 1), lost);
        _layer.SetTile(new Vector3Int(2, 1), _grass);
        // The texture goes after the tile was placed, so the loss has to be noticed while drawing.
        // Three frames follow to show that the error is not repeated in each.
        EngineObject.DestroyNow(lost.Sprite!.Texture);
        _world.Step(3);

        var item = Assert.Single(Items);
        Assert.Equal(6, item.IndexCount);
        Assert.Single(_log.Errors, e => e.Contains("Land_2") && e.Contains("no live texture"));
    }

    /// <summary>
    /// Averages the distinct corners of one quad and moves the result into world space by the
    /// item's matrix. Rounding to three decimals lets the caller compare with exact vectors.
    /// </summary>
    private static Vector3 QuadCentre(RenderItem item, int firstIndex)
    {
        var g = item.Geometry!;
        var p = g.Positions;
        var idx = g.Indices;
        var sum = Vector3.Zero;
        var seen = new HashSet<int>();
        // The two triangles share two corners, so six indices name four vertices; Add returns
        // false for a repeat, which is then skipped.
        for (int k = 0; k < 6; k++) if (seen.Add(idx[firstIndex + k])) sum += p[idx[firstIndex + k]];
        var c = Vector3.Transform(sum / seen.Count, item.Matrix);
        return new Vector3(MathF.Round(c.X, 3), MathF.Round(c.Y, 3), MathF.Round(c.Z, 3));
    }
}

/// <summary>The whole town in one camera's list.</summary>
public sealed class FullTownTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheFullTownIsAFewBatchesAndAnUnchangedFrameRebuildsNoChunk()
    {
        var town = new TownScene(
            TownScene.Atlas("atlas_terrain", 8, 100, 50, new Vector2(0.5f, 0.5f)),
            TownScene.Atlas("atlas_town", 12, 120, 160, new Vector2(0.5f, 0)));
        _world.Step();
        var frame = _world.LastFrame;
        // Taken after the first frame, when the chunks have been built, so that any rise after the
        // second Step is a needless rebuild.
        int rebuilt = town.Layers.Sum(l => l.ChunkRebuilds);

        _world.Step();

        Assert.True(frame.BatchCount <= 30, $"{frame.BatchCount} batches");
        Assert.Equal(rebuilt, town.Layers.Sum(l => l.ChunkRebuilds));
        var items = frame.Cameras[0].Items;
        // The product is 360,000 indices, or 60,000 tile quads, which shows that the low batch
        // count was not reached by leaving tiles out.
        Assert.Equal(6 * 100 * 100 * 6, items.Where(i => i.Renderer is TileLayerRenderer).Sum(i => i.IndexCount));
        Assert.Equal("Sea", items.First(i => i.Renderer.Name != "Land_0").Renderer.Name);   // over the water layer, under the rest
        Assert.Equal(700, items.Count(i => i.Renderer is SpriteRenderer));
    }
}
