/*
 * Exercises the 100 by 100 cell grid through a TownMap fixture that is torn down after each test.
 * The tests call TilesManager directly and compare what it leaves behind: the Tile objects, the
 * bytes stored in the map record and the pictures shown in the land layers. Replaced callbacks
 * such as onRefreshTileType record which cells are redrawn and in what order. Tests that need
 * another map dispose the current fixture and put a new one into the same field, so the final
 * Dispose tears down whichever is current.
 */
using System.Numerics;
using Engine;
using Google.Protobuf;
using sluaAux;

namespace Client.Tests.Map;

/// <summary>The grid: lookups and their bounds, the position lookup, terrain changes and what they redraw, the edits and the display switches.</summary>
public sealed class TilesManagerTests : IDisposable
{
    private const int R = TownMap.R;
    /// <summary>
    /// The single sea cell (6, 0) has the key 6 * 100 + 0 = 600, the same number that (5, 100)
    /// would produce. The bounds test depends on that clash.
    /// </summary>
    private TownMap _t = new(TownMap.Base((x, y) => x == 6 && y == 0 ? TileType.Sea : TileType.Grass));
    private TilesManager Tiles => _t.Tiles;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A cell key is x * 100 + y, so without a check on the row, (5, 100) would resolve to the sea
    /// cell (6, 0). For the same reason (5, 99) must not count as coast, while (5, 0), which really
    /// lies next to the sea, must.
    /// </summary>
    [Fact]
    public void Lookups_outside_columns_and_rows_0_to_99_find_no_cell()
    {
        Assert.True(Tiles.HasTile(5, 99));
        Assert.False(Tiles.HasTile(5, 100));
        Assert.False(Tiles.HasTile(5, -1));
        Assert.Null(Tiles.GetTile(100, 0));
        Assert.NotNull(Tiles.GetTileByPos(600));
        Assert.False(Tiles.GetTile(5, 99)!.IsCoast());
        Assert.True(Tiles.GetTile(5, 0)!.IsCoast());

        var redrawn = new List<(int, int)>();
        Tiles.onRefreshTileType = (x, y) => redrawn.Add((x, y));
        // On the last row the redraw covers the cell and the five neighbours that exist: (4, 98),
        // (5, 98), (6, 98), (4, 99) and (6, 99). A neighbour wrapped into the next column would
        // show up with y = 0.
        Tiles.DigHole(5, 99);
        Assert.DoesNotContain(redrawn, c => c.Item2 == 0);
        Assert.Equal(6, redrawn.Count);
    }

    [Fact]
    public void Grass_to_beach_redraws_the_cell_alone()
    {
        var redrawn = new List<(int, int)>();
        Tiles.onRefreshTileType = (x, y) => redrawn.Add((x, y));
        // The int overload takes 1 as Beach. This change leaves the neighbours alone, unlike a
        // change to sea.
        Tiles.ChangeTileType(40, 40, 1);
        Assert.Equal([(40, 40)], redrawn);
        Assert.Equal((int)TileType.Beach, _t.Value(40, 40, ByteDataType.TileType));
    }

    [Fact]
    public void Grass_to_sea_redraws_the_cell_then_its_neighbours_row_by_row_then_writes_the_type()
    {
        var redrawn = new List<(int X, int Y, int StoredType)>();
        // Reads the stored type of (40, 40) during each redraw. As it still reads Grass in all
        // nine, the byte is written after the last callback, and redraw code cannot rely on the
        // record holding the new type yet.
        Tiles.onRefreshTileType = (x, y) => redrawn.Add((x, y, _t.Value(40, 40, ByteDataType.TileType)));
        Tiles.ChangeTileType(new Vector3Int(40, 40, 0), TileType.Sea);
        Assert.Equal([(40, 40), (39, 39), (40, 39), (41, 39), (39, 40), (41, 40), (39, 41), (40, 41), (41, 41)],
            redrawn.Select(r => (r.X, r.Y)));
        Assert.All(redrawn, r => Assert.Equal((int)TileType.Grass, r.StoredType));
        Assert.Equal((int)TileType.Sea, _t.Value(40, 40, ByteDataType.TileType));

        // The neighbours are coast now: they carry the base layer, and the sea cell the water.
        Assert.Equal(R + 10, _t.Shown(LandLayer.Water, 40, 41));
        // (41, 41) touches the new sea only at a corner and still gets its base picture, both
        // shown and stored.
        Assert.Equal(R + 4, _t.Shown(LandLayer.Base, 41, 41));
        Assert.Equal(R + 4, _t.Value(41, 41, ByteDataType.Beach));
        Assert.Equal(R + 4, _t.Shown(LandLayer.Grass, 41, 41));
        // The sea dictionary uses the cell key as well: 40 * 100 + 40 = 4040.
        Assert.True(Tiles.Sea.ContainsKey(4040));

        // Both overloads ignore the type value 7, so the cell stays Sea.
        Tiles.ChangeTileType(40, 40, 7);
        Tiles.ChangeTileType(new Vector3Int(40, 40, 0), (TileType)7);
        Assert.Equal(TileType.Sea, Tiles.GetTile(40, 40)!.Type);
    }

    [Fact]
    public void The_position_lookup_finds_the_cell_of_every_point_inside_its_diamond()
    {
        foreach (var (x, y) in new[] { (10, 20), (0, 0), (50, 51), (99, 3) })
        {
            var c = TilesManager.CellCentre(x, y);
            // u and v are offsets from the centre in units of the half width 0.5 and the half
            // height 0.25, so the diamond is |u| + |v| < 1.
            for (float u = -0.95f; u <= 0.95f; u += 0.1f)
                for (float v = -0.95f; v <= 0.95f; v += 0.1f)
                {
                    // The samples fall on sums of about 0.1, 0.2 and so on. Those at 1.0 lie on
                    // the border, where float rounding would decide the cell, so the outermost
                    // points tested have a sum of about 0.9.
                    if (MathF.Abs(u) + MathF.Abs(v) >= 0.98f) continue;
                    var p = new Vector3(c.X + u * 0.5f, c.Y + v * 0.25f, 0);
                    Assert.Equal(new Vector3Int(x, y, 0), Tiles.GetTileIndexByPos(p));
                }
        }
        // On line A, left of line B: the left quarter of tile position (X, Y), cell (X − 1, Y).
        var centre = _t.Draw.GetTileCenterPos(new Vector3Int(10, 20, 0));
        float h = 0.125f, py = centre.Y + 0.05f;
        // The line runs from (+0.25, -0.125) to (-0.25, +0.125) around the centre. At py = centre
        // + 0.05 the offset is 0.25 - 0.175 * 0.5 / 0.25 = -0.1, a point exactly on the line,
        // which has to fall to the cell on its left.
        var onA = new Vector3(centre.X + 0.25f - (py - centre.Y + h) * 0.5f / (2 * h), py, 0);
        Assert.Equal(new Vector3Int(9, 20, 0), Tiles.GetTileIndexByPos(onA));
        // For the line going down from (1, 1) to (1, -1), a point at x = 0 gives 1 and a point at
        // x = 2 gives -1. Swapping the two line points would turn the signs round.
        Assert.Equal(1, Tiles.SideOfLine(new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, -1)));
        Assert.Equal(-1, Tiles.SideOfLine(new Vector2(2, 0), new Vector2(1, 1), new Vector2(1, -1)));
    }

    [Fact]
    public void A_state_write_of_the_same_state_lists_no_changed_cell()
    {
        // The cell is already Normal, so the write must not put it in the list of changed cells.
        Tiles.ChangeTileState(new Vector3Int(10, 20, 0), TileState.Normal);
        Assert.Empty(_t.W.Map.mapChanged.ListCell);
        Tiles.ChangeTileState(new Vector3Int(10, 20, 0), TileState.UnUse);
        Assert.Equal(TileState.UnUse, Tiles.GetTile(10, 20)!.State);
        Assert.Equal((int)TileState.UnUse, _t.Value(10, 20, ByteDataType.State));
        // Row 100 does not exist. Nothing is asserted afterwards; the test only needs the call to
        // return without throwing.
        Tiles.ChangeTileState(new Vector3Int(10, 100, 0), TileState.UnUse);
    }

    [Fact]
    public void The_common_colour_reaches_only_locked_cells_floors_and_fences()
    {
        // Gives a cell a scenery object with one sprite below it. The sprite and the parent are in
        // place before RecordTreeSprite runs, so there is something to record.
        SpriteRenderer Scenery(Tile t, string name)
        {
            var go = new SceneObject(name);
            var s = TownMap.Child(go, "s").Add<SpriteRenderer>();
            t.SceneItemParent = go;
            t.RecordTreeSprite();
            return s;
        }
        // The second argument of SetLock marks the special kind of lock. Both kinds take the
        // common colour, while the scenery of the free cell stays white.
        var locked = Tiles.GetTile(1, 1)!; locked.SetLock(true, false);
        var special = Tiles.GetTile(2, 2)!; special.SetLock(true, true);
        var free = Tiles.GetTile(3, 3)!;
        var (a, b, c) = (Scenery(locked, "a"), Scenery(special, "b"), Scenery(free, "c"));
        var floor = new SceneObject("7001_1");
        var floorSprite = TownMap.Child(floor, "f").Add<SpriteRenderer>();
        Tiles.GetTile(4, 4)!.AddDecoration(7001, floor, 4, 4);
        var fence = new SceneObject("9105_1");
        var fenceSprite = TownMap.Child(fence, "f").Add<SpriteRenderer>();
        Tiles.AddFence(5, 5, 2, fence, 9105);
        _t.W.Map.GetRoad(4, 4, out int kind, out int value);
        Assert.Equal((0, 7001), (kind, value));
        // The one byte holds kind and model together: 22 is 17 + 5 for kind 2 with model 9105,
        // just as 17 + 1 stands for 9101 in the base map test.
        Assert.Equal(22, _t.Byte(5, 5, ByteDataType.Fence));

        TilesManager.commonSpriteColor = new Color(0.5f, 0.5f, 0.5f);
        Tiles.UpdateAllSpriteColor();
        Assert.All(new[] { a, b, floorSprite, fenceSprite }, s => Assert.Equal(TilesManager.commonSpriteColor, s.Color));
        Assert.Equal(Color.White, c.Color);

        Tiles.DecoratioTranslucent(true);
        Assert.Equal(0.5f, floorSprite.Color.A);
        Tiles.FloorTranslucent(true);
        Assert.Equal(new Color(1, 1, 1, 0.5f), Tiles.FloorLand!.Color);
        Tiles.FloorTranslucent(false);
        Assert.Equal(Color.White, Tiles.FloorLand!.Color);
        // Removing the floor has to clear both the road byte in the record and the manager's own
        // list.
        Tiles.DelDecoration(4, 4);
        Assert.Equal(0, _t.Byte(4, 4, ByteDataType.Road));
        Assert.Empty(Tiles.listDecorations);
    }

    [Fact]
    public void Walkers_mark_and_clear_their_cells()
    {
        Tiles.AddComeRole(new(7, 7, 0), 4);
        // The arrival of role 3 also clears the mark of the expected role 4, so the cell reads (3,
        // 0) and not (3, 4).
        Tiles.AddRole(7, 7, 3);
        Assert.Equal((3, 0), (Tiles.GetTile(7, 7)!.RoleId, Tiles.GetTile(7, 7)!.ComeRoleId));
        Tiles.AddComeRole(new(7, 7, 0), 4);
        Tiles.RemoveRole(new(7, 7, 0));
        Tiles.RemoveComeRole(new(7, 7, 0));
        Assert.Equal((0, 0), (Tiles.GetTile(7, 7)!.RoleId, Tiles.GetTile(7, 7)!.ComeRoleId));
        Tiles.AddRole(new(7, 100, 0), 3);
    }

    [Fact]
    public void The_base_map_draws_its_stored_pictures_without_a_draw()
    {
        // The default fixture goes first, so that two towns are never alive together.
        _t.Dispose();
        var record = TownMap.Base((x, y) => x < 3 ? TileType.Sea : TileType.Grass);
        // The first two bytes of a cell form a big-endian number, and its remainder by 10000 is
        // the cell key.
        var cells = record.ListCell.ToDictionary(c => (c.Info[0] * 256 + c.Info[1]) % 10000);
        byte[] Bytes(int key) => cells[key].Info.ToByteArray();
        // A ByteString cannot be changed in place, so the bytes are copied out, edited and stored
        // back as a new one.
        void Put(int key, byte[] b) => cells[key].Info = ByteString.CopyFrom(b);
        // Grass holds the picture plus one, so 3 shows picture 2. Road 47 reads as road 1 with
        // picture 7. Lock 134 is 128 for the near flag plus 6, which is model 5 plus one.
        var b1 = Bytes(1010); b1[(int)ByteDataType.Grass] = 2 + 1; b1[(int)ByteDataType.Road] = 20 + 20 + 7; b1[(int)ByteDataType.Fence] = 17 + 1; b1[(int)ByteDataType.Lock] = 134; Put(1010, b1);
        var b2 = Bytes(1011); b2[(int)ByteDataType.Beach] = R + 2 + 1; b2[(int)ByteDataType.Road] = 13; Put(1011, b2);
        _t = new TownMap(record);

        Assert.Empty(_t.DrawCalls);
        Assert.Equal(2, _t.Shown(LandLayer.Grass, 10, 10));
        Assert.Equal(7, _t.Shown(LandLayer.Road, 10, 10));
        Assert.Equal(R + 2, _t.Shown(LandLayer.Base, 10, 11));
        Assert.Equal([1, 0, 1, 0], Tiles.GetDrawTileMapTiles(LandLayer.Base, new(10, 11, 0)));
        var t = Tiles.GetTile(10, 10)!;
        Assert.Equal((1, 2, 9101, -999, 5, true), (t.RoadId, t.FenceId, t.FencePerfabId, t.BuildID, t.SceneItemModId, t.IsNearlyLock));
        Assert.Equal(7012, Tiles.GetTile(10, 11)!.DecorationId);
        // Three sea columns of 100 rows make 300 cells. They are registered at once, but the mesh
        // stays empty until UpdateSea builds it.
        Assert.Equal(300, Tiles.Sea.Count);
        Assert.Equal(0, Tiles.seaCreator!.Mesh!.VertexCount);
        Tiles.UpdateSea();
        Assert.True(Tiles.seaCreator.Mesh.VertexCount > 0);
        Assert.Empty(_t.W.Map.mapChanged.ListCell);
    }

    [Fact]
    public void The_map_keeps_one_sea_object_and_clearing_tears_it_down()
    {
        var seaLand = _t.Lands.Transform.Find("Land_0")!;
        // Counts only living objects, so a destroyed sea that is still listed as a child does not
        // distort the result.
        int Seas() => Enumerable.Range(0, seaLand.ChildCount).Count(i => seaLand.GetChild(i).Owner is { IsAlive: true, Name: "Sea" });
        Tiles.ClearDataForFriend();
        Assert.False(Tiles.IsInit);
        Assert.Empty(Tiles.dicTiles);
        Assert.Equal(0, _t.Layer(LandLayer.Grass).TileCount);
        Tiles.InitMap(100, 100);
        _t.W.World.Step();
        Assert.Equal(1, Seas());
        var sea = Tiles.seaCreator!.sea!;
        Assert.Equal(new Vector3(0, 0.25f, 10), sea.Transform.LocalPosition);
        Assert.Equal(-208, sea.Get<MeshRenderer>()!.SortingOrder);
        Assert.Equal("WaterMesh", Tiles.seaCreator.Mesh!.Name);
        // Unlike ClearDataForFriend, after which InitMap is called again above, this is the full
        // teardown and also drops drawTiles.
        Tiles.ClearData();
        _t.W.World.Step();
        Assert.Equal(0, Seas());
        Assert.Null(Tiles.drawTiles);
        Assert.False(Tiles.IsInit);
    }

    [Fact]
    public void The_editor_gives_each_new_cell_its_debug_object_and_a_written_state()
    {
        _t.Dispose();
        _t = new TownMap(MapData.NewRecord(), fromBase: false);
        // Set before CreateTiles, because the debug objects are made while the cells are created.
        GameDefine.IS_EDITOR = true;
        Tiles.CreateTiles(3, 2);
        Assert.Equal(6, Tiles.dicTiles.Count);
        var debug = SceneObject.Find("Lands/EditorLand/Tile_2_1")!;
        Assert.Equal(["box", "State", "Lock", "Flag"], Enumerable.Range(0, debug.Transform.ChildCount).Select(i => debug.Transform.GetChild(i).Owner.Name));
        Assert.Equal(new Vector3(0.5f, 1.25f, -1), debug.Transform.LocalPosition);
        Assert.Equal((int)TileState.Normal, _t.Value(2, 1, ByteDataType.State));
        // In the editor a new cell's state is written to the record, so 3 * 2 cells give six
        // changes, whereas the base map lists none.
        Assert.Equal(6, _t.W.Map.mapChanged.ListCell.Count);
        var tile = Tiles.GetTile(2, 1)!;
        tile.SetLock(true, false);
        Assert.True(debug.Transform.Find("Lock")!.Owner.IsSwitchedOn);
        tile.ChangeState(TileState.UnUse);
        Assert.Equal(new Color(1, 0, 0, 0.5f), debug.Transform.Find("State")!.Owner.Get<SpriteRenderer>()!.Color);
        Tiles.ClearData();
        _t.W.World.Step();
        Assert.False(debug.IsAlive);
    }

    [Fact]
    public void The_map_camera_takes_its_bounds_and_start_from_the_map_size()
    {
        var camera = SceneObject.Find("Cameras/SceneCamera")!.Get<MainCameraController>()!;
        // The start height of 25 is not the middle of the vertical bounds, which would be 22, so
        // the two are checked separately.
        Assert.Equal((-46f, 46f, 0f, 44f), (camera.m_minPosX, camera.m_maxPosX, camera.m_minPosY, camera.m_maxPosY));
        Assert.Equal(new Vector3(0, 25, 0), camera.Transform.Position);
        Assert.Same(camera, OperationManager.getInstance()!.cameraCtrl);
    }

    [Fact]
    public void Scripts_reach_the_grid_the_cell_and_the_constants()
    {
        Tiles.GetTile(12, 7)!.AddBuild(5, false);
        using var svr = new LuaSvr();
        svr.RegisterAllNow();
        // Folds four script lookups into one number. The building gives 5, the editor flag 0, and
        // the sorting layer and the position together 408. With the editor flag on, the sum would
        // be 1413.
        var (ok, result) = svr.luaState.DoString("return TilesManager:GetTile(12, 7).BuildID + (GameDefine.IS_EDITOR and 1000 or 0) + TilesManager:GetTileSortingLayer(0, 0) + TilesManager:GetPosByTile(10, 20).Y");
        Assert.True(ok, result?.ToString());
        Assert.Equal(413.0, Convert.ToDouble(result));
    }
}
