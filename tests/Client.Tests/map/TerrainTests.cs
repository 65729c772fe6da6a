/*
 * Checks how land and road pictures are chosen and which bytes are written for them. Land pictures
 * sit on positions between cells: drawing a cell sets one corner at each of the four positions
 * around it, and each position picks its picture from its own four corners. Roads sit on the cell
 * itself and look at their four neighbours. Shown reads the picture index from the layer, while
 * Value and Byte read the stored map data, so both results of a draw can be compared. Random
 * choices come from the queue _t.Draws, and the ranges asked for are kept in _t.DrawCalls.
 */
using Engine;

namespace Client.Tests.Map;

/// <summary>The land layers' corner rule and full pictures, the roads, and what a change of terrain redraws.</summary>
public sealed class TerrainTests : IDisposable
{
    private const int R = TownMap.R;
    private readonly TownMap _t = new(TownMap.AllGrass(), fromBase: false);
    private TilesManager Tiles => _t.Tiles;

    public TerrainTests()
    {
        // Bare cells on an empty corner grid: each test draws what it needs.
        for (int x = 0; x < 100; x++)
            for (int y = 0; y < 100; y++)
                Tiles.CreateTile(x, y);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The picture indices at the four positions a cell touches, in the order (x, y + 1), (x + 1, y
    /// + 1), (x + 1, y), (x, y); -1 stands for no picture.
    /// </summary>
    private int[] Around(LandLayer layer, int x, int y) =>
        [_t.Shown(layer, x, y + 1), _t.Shown(layer, x + 1, y + 1), _t.Shown(layer, x + 1, y), _t.Shown(layer, x, y)];

    private int[] AroundBytes(LandLayer layer, int x, int y)
    {
        // A land layer's byte type is the layer's number plus 4, so this cast depends on both
        // enums keeping their order.
        var type = (ByteDataType)((int)layer + 4);
        return [_t.Value(x, y + 1, type), _t.Value(x + 1, y + 1, type), _t.Value(x + 1, y, type), _t.Value(x, y, type)];
    }

    [Fact]
    public void An_isolated_cell_puts_four_partial_pictures_and_removing_it_leaves_none()
    {
        _t.Draw.DrawTile(new(10, 20, 0), LandLayer.Grass, false);
        Assert.Equal([R + 10, R + 8, R + 9, R + 11], Around(LandLayer.Grass, 10, 20));
        Assert.Equal([R + 10, R + 8, R + 9, R + 11], AroundBytes(LandLayer.Grass, 10, 20));
        _t.Draw.DrawTile(new(10, 20, 0), LandLayer.Grass, true);
        Assert.Equal([-1, -1, -1, -1], Around(LandLayer.Grass, 10, 20));
        Assert.Equal([-1, -1, -1, -1], AroundBytes(LandLayer.Grass, 10, 20));
        // Partial pictures take no random draw, neither when put down nor when removed.
        Assert.Empty(_t.DrawCalls);
    }

    [Fact]
    public void Two_cells_along_x_share_a_position_with_corners_a_and_b()
    {
        _t.Draw.DrawTile(new(10, 20, 0), LandLayer.Grass, false);
        _t.Draw.DrawTile(new(11, 20, 0), LandLayer.Grass, false);
        Assert.Equal(R + 1, _t.Shown(LandLayer.Grass, 11, 20));
        // Position (11, 20) lies between the two cells, so each gives it one corner; the pair 1 1
        // 0 0 selects R + 1.
        Assert.Equal([1, 1, 0, 0], Tiles.GetDrawTileMapTiles(LandLayer.Grass, new(11, 20, 0)));
    }

    /// <summary>
    /// The first draw, from the range (1, 100), must be above 80 to ask for a second one, which
    /// names the variant: 81 then 2 shows picture 2, while 80 stops at picture 0. The call counts
    /// cover the whole block, so they also show that the partial positions around the middle draw
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(1, new int[0], 1, 0)]        // the base map's variant, no draw
    [InlineData(-1, new[] { 81, 2 }, 2, 2)]  // one in five takes a variant from 1 to R − 1
    [InlineData(-1, new[] { 80 }, 0, 1)]
    [InlineData(5, new[] { 90, 2 }, 2, 2)]   // a stored index beyond the full pictures is no variant
    public void A_full_position_takes_the_base_variant_or_draws_one(int baseIndex, int[] draws, int expected, int drawCount)
    {
        if (baseIndex >= 0) SetBase(11, 21, LandLayer.Grass, baseIndex);
        foreach (int d in draws) _t.Draws.Enqueue(d);
        Block(10, 20, LandLayer.Grass);
        Assert.Equal(expected, _t.Shown(LandLayer.Grass, 11, 21));
        Assert.Equal(drawCount, _t.DrawCalls.Count);
        if (drawCount > 0) Assert.Equal((1, 100), _t.DrawCalls[0]);
        if (drawCount > 1) Assert.Equal((1, R - 1), _t.DrawCalls[1]);
    }

    [Fact]
    public void With_one_full_picture_every_full_position_shows_it()
    {
        _t.Draw.bulkTiles_3_RnadomCount = 1;
        _t.Draw.Rebuild();
        // 99 is high enough to ask for a variant, but with a single full picture there is none to
        // choose, so the second draw is left out.
        _t.Draws.Enqueue(99);
        Block(10, 20, LandLayer.Grass);
        Assert.Equal(0, _t.Shown(LandLayer.Grass, 11, 21));
        Assert.Single(_t.DrawCalls);
    }

    /// <summary>The base map gives (x, y) the picture index on the layer.</summary>
    private void SetBase(int x, int y, LandLayer layer, int index)
    {
        int offset = _t.W.Map._dicCellBase[x * 100 + y];
        // The base array holds index + 1, which leaves 0 for no picture; the layer's entry lies at
        // its number plus 2 from the cell's offset.
        _t.W.Map._arrayCellBase[offset + (int)layer + 2] = (byte)(index + 1);
    }

    /// <summary>A 2 × 2 block from (x, y): its middle position (x + 1, y + 1) is fully covered.</summary>
    private void Block(int x, int y, LandLayer layer)
    {
        // The middle position becomes full only with the fourth cell, so its variant is chosen
        // once.
        foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) }) _t.Draw.DrawTile(new(x + dx, y + dy, 0), layer, false);
    }

    /// <summary>
    /// Going back from picture to corners: the indices 0 to R - 1 are full pictures, so both ends
    /// of that range give corners of 1, and from R on the index names one pattern of corners.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1)]
    [InlineData(R - 1, 1, 1, 1)]
    [InlineData(R + 2, 1, 0, 1)]  // 1 0 1 0
    [InlineData(R + 3, 0, 1, 0)]  // 0 1 0 1
    [InlineData(R + 13, 0, 1, 1)] // 0 1 1 0
    public void A_stored_base_picture_restores_its_corners(int index, int a, int b, int c)
    {
        _t.Draw.DrawTile_FromMapData(30, 40, LandLayer.Base, index);
        var corners = Tiles.GetDrawTileMapTiles(LandLayer.Base, new(30, 40, 0));
        Assert.Equal(index, _t.Shown(LandLayer.Base, 30, 40));
        Assert.Equal((a, b, c), (corners[0], corners[1], corners[2]));
        Assert.Equal(-1, _t.Value(30, 40, ByteDataType.Beach));
    }

    [Fact]
    public void A_corner_other_than_0_or_1_draws_as_none()
    {
        _t.Draw.DrawTile(new(10, 20, 0), LandLayer.Grass, false);
        // Overwrites a corner that the first cell has set at position (11, 20). Drawing the second
        // cell makes that position choose again, and it finds a 2 there.
        Tiles.SetDrawTileMapTile(LandLayer.Grass, new Vector2Int(22, 41), 2);
        _t.Draw.DrawTile(new(11, 20, 0), LandLayer.Grass, false);
        Assert.Equal(-1, _t.Value(11, 20, ByteDataType.Grass));
        // Roads have no corner grid, so the write is logged and goes nowhere. The expected message
        // must keep the spelling of the logged text.
        Tiles.SetDrawTileMapTile(LandLayer.Road, new Vector2Int(1, 1), 1);
        Assert.Contains("DrawTileMap.SetTile the given key was not persent in the dictionary  key=Road", _t.W.Log.Errors);
        // Reading outside the corner grid gives -1 and does not throw.
        Assert.Equal(-1, Tiles.GetDrawTileMapTile(LandLayer.Grass, new Vector2Int(400, 0)));
    }

    [Fact]
    public void The_top_row_draws_beyond_the_map_but_writes_no_byte_there()
    {
        // This cell also touches the positions at y = 100, one row above the last row of bytes, so
        // the layer shows a picture there that has no byte.
        _t.Draw.DrawTile(new(5, 99, 0), LandLayer.Grass, false);
        Assert.Equal(R + 10, _t.Shown(LandLayer.Grass, 5, 100));
        Assert.Equal(R + 11, _t.Value(5, 99, ByteDataType.Grass));
        // (5, 100) would be the key of (6, 0).
        Assert.Equal(-1, _t.Value(6, 0, ByteDataType.Grass));
        Assert.DoesNotContain(_t.W.Log.Errors, e => e.Contains("out of bound", StringComparison.Ordinal));
    }

    private void Road(int x, int y, int type = 1) => Tiles.AddRoad(x, y, type);

    [Fact]
    public void Roads_choose_their_pictures_from_their_four_neighbours()
    {
        Road(10, 10); Road(11, 10); Road(12, 10);
        // Each new road also redraws its neighbours: (10, 10) starts as a lone piece, 15, and
        // turns to 11 once a road stands at x + 1. A road on both sides along x gives 10, and one
        // at x - 1 alone gives 9.
        Assert.Equal((11, 10, 9), (_t.Shown(LandLayer.Road, 10, 10), _t.Shown(LandLayer.Road, 11, 10), _t.Shown(LandLayer.Road, 12, 10)));
        Road(30, 30);
        Assert.Equal(15, _t.Shown(LandLayer.Road, 30, 30));
        Road(50, 50); Road(49, 50); Road(51, 50); Road(50, 49); Road(50, 51);
        Assert.Equal(4, _t.Shown(LandLayer.Road, 50, 50));
        Road(70, 70, 2); Road(71, 70, 2); Road(72, 70, 2);
        Assert.Equal(10, _t.Shown(LandLayer.Road, 71, 70));
        // Picture sets are indexed by road type minus one.
        Assert.Same(_t.Roads[1][10], _t.Layer(LandLayer.Road).GetTile(new(71, 70, 0)));
        // The byte holds type and piece together: piece 10 of type 2 gives 70, and below, piece 15
        // of type 1 gives 55.
        Assert.Equal(70, _t.Byte(71, 70, ByteDataType.Road));
        Road(80, 80, 6);
        Assert.Same(_t.Roads[5][15], _t.Layer(LandLayer.Road).GetTile(new(80, 80, 0)));

        Tiles.DelRoad(11, 10);
        // Removal redraws the neighbours too, so both ends become lone pieces again.
        Assert.Equal((15, -1, 15), (_t.Shown(LandLayer.Road, 10, 10), _t.Shown(LandLayer.Road, 11, 10), _t.Shown(LandLayer.Road, 12, 10)));
        Assert.Equal(0, _t.Byte(11, 10, ByteDataType.Road));
        Assert.Equal(15 + 40, _t.Byte(12, 10, ByteDataType.Road));
    }

    [Fact]
    public void A_road_on_sea_draws_nothing_and_a_stored_piece_beyond_its_set_is_logged()
    {
        Tiles.GetTile(20, 20)!.Init_FromMapData(TileState.Normal, TileType.Sea, -1, false);
        Road(20, 20);
        Assert.Equal(-1, _t.Shown(LandLayer.Road, 20, 20));
        Assert.Equal(0, _t.Byte(20, 20, ByteDataType.Road));
        // The cell still records the road, though neither picture nor byte was written.
        Assert.True(Tiles.GetTile(20, 20)!.HasRoad());

        // A set has the pieces 0 to 15, so 16 is the first index beyond it.
        _t.Draw.DrawRoad_FromMapData(5, 5, 1, 16);
        Assert.Equal(["DrawRoad_FromMapData: index outside the bounds of the array.  roadType=1,  roadIndex=16"], _t.W.Log.Errors);
        Assert.Equal(-1, _t.Shown(LandLayer.Road, 5, 5));
        _t.Draw.DrawRoad_FromMapData(5, 5, 1, 7);
        Assert.Equal(7, _t.Shown(LandLayer.Road, 5, 5));
    }
}
