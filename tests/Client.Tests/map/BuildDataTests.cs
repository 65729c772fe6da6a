/*
 * Follows buildings from the view to the grid and back. BuildKit makes a view from a base id, a
 * width and a height, and AddBuild ties it to a building id and an origin cell and returns the
 * data record. The tests then rotate, move or feed texts to the view and read the effect from the
 * record, the tiles or the sprites. Some rules concern the view alone and are tested without
 * AddBuild. Each test has its own grass map.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Client.Tests.Map;

/// <summary>Building records: footprints, stand cells, pass-through and stand positions, sorting and the view's own rules.</summary>
public sealed class BuildDataTests : IDisposable
{
    private readonly TownMap _t = new(TownMap.AllGrass());
    private TilesManager Tiles => _t.Tiles;
    private static BuildsManager Builds => BuildsManager.getInstance()!;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_footprint_covers_its_cells_in_row_order_and_rotated_swaps_width_and_height()
    {
        var view = BuildKit.View(1001, 2, 3);
        var data = Builds.AddBuild(5, 10, 20, view)!;
        // x runs fastest, then y, so a 2 by 3 building lists three rows of two cells.
        Assert.Equal([new(10, 20), new(11, 20), new(10, 21), new(11, 21), new(10, 22), new(11, 22)], data.tiles);
        Assert.True(Tiles.GetTile(10, 20)!.IsBuildBaseTile);
        Assert.Equal(5, Tiles.GetTile(11, 22)!.BuildID);
        _t.W.Map.GetBuildPos(5, out int x, out int y);
        Assert.Equal((10, 20), (x, y));

        view.SetPosRotate(10, 20, true);
        Assert.Equal([new(10, 20), new(11, 20), new(12, 20), new(10, 21), new(11, 21), new(12, 21)], data.tiles);
        // Turned to 3 by 2, the building no longer reaches row 22, and the cell it left must be
        // free again.
        Assert.Equal(0, Tiles.GetTile(10, 22)!.BuildID);
        _t.W.Map.GetBuildModel(5, out _, out bool rotated, out int prefab);
        Assert.True(rotated);
        Assert.Equal(1001, prefab);
    }

    [Fact]
    public void Stand_cells_are_free_normal_land_cells_listed_once_per_touching_footprint_cell()
    {
        // One cell beside the footprint is spoiled in each way: sea, unused, occupied by a walker,
        // fenced.
        Tiles.GetTile(11, 9)!.ChangeType(TileType.Sea);
        Tiles.GetTile(9, 10)!.ChangeState(TileState.UnUse);
        Tiles.GetTile(12, 10)!.RoleId = 3;
        Tiles.AddFence(12, 11, 1, null, 1);
        var data = Builds.AddBuild(5, 10, 10, BuildKit.View(1001, 2, 1))!;
        // (10, 11) touches both footprint cells.
        Assert.Equal(2, data.aroundStandTiles.Count(c => c == new Vector3Int(10, 11)));
        Assert.DoesNotContain(new Vector3Int(11, 9), data.aroundStandTiles);
        Assert.DoesNotContain(new Vector3Int(9, 10), data.aroundStandTiles);
        Assert.DoesNotContain(new Vector3Int(12, 10), data.aroundStandTiles);
        Assert.DoesNotContain(new Vector3Int(12, 11), data.aroundStandTiles);
        Assert.Equal(5, Builds.RandomBuild());

        // Distinct skips the repeated entries, and ToList takes a copy so that the loop does not
        // depend on the building's own list while walkers are placed.
        foreach (var c in data.aroundStandTiles.Distinct().ToList()) Tiles.GetTile(c.X, c.Y)!.RoleId = 9;
        Assert.False(data.CheckBuildCanArrived());
        Assert.Empty(data.aroundStandTiles);
        // With a walker on every stand cell the only building is out of the draw, and -1 means no
        // target.
        Assert.Equal(-1, Builds.RandomBuild());
    }

    [Theory]
    [InlineData(1013)]
    [InlineData(1031)]
    [InlineData(1032)]
    public void Special_buildings_get_no_stand_cells_and_are_no_walk_target(int baseId)
    {
        // The map is open grass, so the empty list comes from the base id and not from blocked
        // cells.
        var data = Builds.AddBuild(5, 10, 10, BuildKit.View(baseId, 1, 1))!;
        Assert.Empty(data.aroundStandTiles);
        Assert.Equal(-1, Builds.RandomBuild());
    }

    /// <summary>
    /// dx and dy give the direction of the step into the cell. LeftRight passes x-steps and changes
    /// to y-steps when rotated, while Whole passes both ways. A step of (0, 0) is refused even by
    /// Whole.
    /// </summary>
    [Theory]
    [InlineData(ThroughType.LeftRight, false, 1, 0, true)]
    [InlineData(ThroughType.LeftRight, false, 0, 1, false)]
    [InlineData(ThroughType.LeftRight, true, 1, 0, false)]
    [InlineData(ThroughType.LeftRight, true, 0, 1, true)]
    [InlineData(ThroughType.UpDown, false, 0, 1, true)]
    [InlineData(ThroughType.Whole, false, 1, 0, true)]
    [InlineData(ThroughType.Whole, true, 0, 1, true)]
    [InlineData(ThroughType.Whole, false, 0, 0, false)]
    public void A_step_passes_by_the_kind_of_the_cell_and_the_rotation(ThroughType kind, bool rotated, int dx, int dy, bool passes)
    {
        var view = BuildKit.View(1001, 1, 1);
        var data = Builds.AddBuild(5, 10, 10, view)!;
        // The text is cell x, cell y and kind, counted from the building's origin.
        view.SaveTroughTiles("0:0:" + (int)kind);
        if (rotated) view.Rotate();
        Assert.Equal(passes, data.IsCanTroughTile(new Vector2Int(10 - dx, 10 - dy), new Vector2Int(10, 10)));
    }

    [Fact]
    public void Texts_read_with_the_invariant_culture_and_rotation_twice_restores_the_view()
    {
        var saved = CultureInfo.CurrentCulture;
        // German number format uses the comma for decimals and the point for grouping, so a parse
        // that followed the culture would read 12.5 as 125.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var view = BuildKit.View(1001, 3, 1);
            var data = Builds.AddBuild(5, 20, 20, view)!;
            view.SaveMovePoses("12.5:-3:101");
            Assert.Equal(new Vector3(12.5f, -3, 101), view.listBuildMovePosition[0]);
            // x and y are divided by 194 and z becomes 0, although the stored position keeps its
            // 101.
            Assert.Equal(new Vector3(12.5f / 194, -3f / 194, 0), data.GetPosOffset(new Vector2Int(21, 21)));
            Assert.Equal(Vector3.Zero, data.GetPosOffset(new Vector2Int(20, 20)));

            view.SaveTroughTiles("0:1:3;1:1:1");
            view.InsertLandIndex(2, 0);
            var scale = view.Transform.Find("normal")!.LocalScale;
            view.Rotate();
            // Rotation swaps x and y of each entry and keeps its kind: (0, 1, 3) becomes (1, 0,
            // 3), while (1, 1, 1) looks unchanged.
            Assert.Equal([new(1, 0, 3), new(1, 1, 1)], view.listBuildThrough);
            Assert.Equal(new Vector2Int(1, 3), view.size);
            // Turning the view mirrors its normal part by negating the x scale, so a second turn
            // restores it.
            Assert.Equal(-scale.X, view.Transform.Find("normal")!.LocalScale.X);
            Assert.Equal([new Vector2Int(0, 2)], view.LandIndexList);
            view.Rotate();
            Assert.Equal([new(0, 1, 3), new(1, 1, 1)], view.listBuildThrough);
            Assert.Equal(new Vector2Int(3, 1), view.size);
            Assert.False(view.IsRotated);
            Assert.Equal(scale, view.Transform.Find("normal")!.LocalScale);
            Assert.Equal([new Vector2Int(2, 0)], view.LandIndexList);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// A trailing separator, a missing third field and a letter in place of a number are all
    /// refused; bad entries are not skipped.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0:1:3;")]
    [InlineData("0:1")]
    [InlineData("a:1:1")]
    public void Malformed_pass_through_texts_fail_the_call(string text)
    {
        var view = BuildKit.View(1001, 1, 1);
        Assert.ThrowsAny<FormatException>(() => view.SaveTroughTiles(text));
    }

    [Fact]
    public void The_sorting_order_is_the_mean_of_the_cells_and_the_view_stands_at_z_by_its_origin_column()
    {
        var view = BuildKit.View(1001, 3, 3);
        var data = Builds.AddBuild(5, 30, 12, view)!;
        int sum = 0;
        // i counts rows and j columns over the nine cells, and the mean below is an integer
        // division that drops the remainder.
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) sum += Tiles.GetTileSortingLayer(30 + j, 12 + i);
        Assert.Equal(sum / 9, data.GetSortingLayer());
        Assert.Equal(sum / 9, view.curLayer);
        Assert.Equal(-140, view.Transform.LocalPosition.Z);
        // The sprites follow three rules: the easy part takes the layer of the origin cell, the
        // easy roof a fixed layer, and the normal body the mean.
        Assert.Equal(Tiles.GetTileSortingLayer(30, 12), BuildKit.Sprite(view, "easy/part").SortingOrder);
        Assert.Equal(GameDefine.EASY_MODE_LAYER, BuildKit.Sprite(view, "easy/roof").SortingOrder);
        Assert.Equal(view.curLayer, BuildKit.Sprite(view, "normal/body").SortingOrder);

        // The same value again re-sorts nothing.
        BuildKit.Sprite(view, "normal/body").SortingOrder = 77;
        view.SetSortingLayer(view.curLayer);
        Assert.Equal(77, BuildKit.Sprite(view, "normal/body").SortingOrder);
    }

    /// <summary>
    /// In the last two columns -1 means that the sprite takes the layer passed in, here 40. For
    /// 2002 only the image gets the special value 3, and not while the building is being edited.
    /// </summary>
    [Theory]
    [InlineData(4006, false, 3, 3)]
    [InlineData(4003, false, -1, -1)]
    [InlineData(2002, false, -1, 3)]
    [InlineData(2002, true, -1, -1)]
    public void Normal_sprites_sort_by_small_building_and_the_image_of_2002_unless_edited(int baseId, bool edited, int body, int image)
    {
        var view = BuildKit.View(baseId, 1, 1);
        view.bIsEditPos = edited;
        view.SetSortingLayer(40);
        Assert.Equal(body < 0 ? 40 : body, BuildKit.Sprite(view, "normal/body").SortingOrder);
        Assert.Equal(image < 0 ? 40 : image, BuildKit.Sprite(view, "normal/Image").SortingOrder);
    }

    [Fact]
    public void After_flashing_sprites_take_the_common_colour_and_lanterns_white()
    {
        var view = BuildKit.View(1001, 1, 1);
        var lamp = BuildKit.Sprite(view, "normal/lamp");
        // Being in this list is what makes the lamp return to white and not to the common colour.
        view._listNightDengLong.Add(lamp);
        TilesManager.commonSpriteColor = new Color(0.5f, 0.5f, 0.6f, 1);
        view.Flashing();
        // Enough steps for the flash to have changed the colour; without this check the later ones
        // could pass on a lamp that never flashed.
        _t.W.World.Step(20);
        Assert.NotEqual(Color.White, lamp.Color);
        view.StopFlashing();
        Assert.Equal(TilesManager.commonSpriteColor, BuildKit.Sprite(view, "normal/body").Color);
        Assert.Equal(Color.White, lamp.Color);
        // More steps after the stop show that no leftover flash goes on changing the sprite.
        _t.W.World.Step(5);
        Assert.Equal(Color.White, lamp.Color);
    }

    [Fact]
    public void Mode_changes_need_a_registered_building_and_layer_changes_touch_active_renderers_once()
    {
        var view = BuildKit.View(1001, 1, 1);
        // The view was never given to AddBuild, so the call must leave the mode as it was.
        view.ChangeMode(BuildMode.Easy);
        Assert.Equal(BuildMode.Normal, view.Mode);

        var scaffold = new SceneObject("scaffold");
        var on = TownMap.Child(scaffold, "a").Add<SpriteRenderer>();
        var off = TownMap.Child(scaffold, "b").Add<SpriteRenderer>();
        off.Owner.SetActive(false);
        var lc = scaffold.Add<LayerChange>();
        lc.SetSortingLayer(7);
        // A value of 1 marks the sprite: if the second call with layer 7 did any work, it would be
        // overwritten.
        on.SortingOrder = 1;
        lc.SetSortingLayer(7);
        Assert.Equal(1, on.SortingOrder);
        // The inactive child was skipped by the first call too, so it still has its initial order
        // of 0.
        Assert.Equal(0, off.SortingOrder);
        var s = scaffold.Transform.LocalScale;
        lc.Rotate();
        lc.Rotate();
        // One turn may change the scale, but two must bring back the exact starting value.
        Assert.Equal(s, scaffold.Transform.LocalScale);
    }
}
