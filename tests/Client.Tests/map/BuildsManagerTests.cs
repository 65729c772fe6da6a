/*
 * Checks BuildsManager as a registry: what adding, packing, deleting and clearing do to the
 * records, the map cells and the save data, and what its queries answer for known and unknown ids.
 * Each test starts from its own all-grass TownMap, and Dispose takes it down. Most tests register
 * 1x1 views through Add and then compare the manager's answers with the tiles, the save data or
 * the log.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Map;

/// <summary>The buildings manager: registering, packing, deleting, its queries and the summary text.</summary>
public sealed class BuildsManagerTests : IDisposable
{
    private readonly TownMap _t = new(TownMap.AllGrass());
    private TilesManager Tiles => _t.Tiles;
    private static BuildsManager Builds => BuildsManager.getInstance()!;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Buildings share row 10 unless y is given, so callers choose different x values to keep them
    /// from overlapping.
    /// </summary>
    private BuildData Add(int id, int baseId, BuildType type, int x, int y = 10) => Builds.AddBuild(id, x, y, BuildKit.View(baseId, 1, 1, type))!;

    [Fact]
    public void The_summary_groups_by_type_then_base_id_and_leaves_out_roads_and_fences()
    {
        Assert.Equal("", Builds.PackageAllBuilds());
        Add(11, 1001, BuildType.Functional, 10);
        Add(12, 1001, BuildType.Functional, 12);
        Add(13, 1002, BuildType.Functional, 14);
        Add(20, 3001, BuildType.Population, 16);
        Add(30, 5001, BuildType.Road, 18);
        Add(31, 9001, BuildType.Fence, 20);
        // Types are split by ";", base ids by "+" and building ids by "-". Type 1 holds 1001 with
        // 11 and 12, then 1002 with 13; type 3 holds 3001 with 20. The road and the fence are
        // missing here, yet BuildCount still includes them and gives 6.
        Assert.Equal("1,1001:11-12+1002:13;3,3001:20", Builds.PackageAllBuilds());
        Assert.Equal(6, Builds.BuildCount());
    }

    [Fact]
    public void A_duplicate_id_is_logged_and_refused_keeping_the_first()
    {
        var first = Add(5, 1001, BuildType.Functional, 1, 2);
        // The refused call returns null and logs the id, the cell and the new base id; the record
        // under id 5 stays the same object.
        Assert.Null(Builds.AddBuild(5, 1, 2, BuildKit.View(1002, 1, 1)));
        Assert.Contains("BuildsManager.AddBuild失败，已经有该id:5, x=1, y=2, baseID=1002", _t.W.Log.Errors);
        Assert.Same(first, Builds.GetBuildData(5));
        Assert.Equal(1001, Builds.GetBuildData(5)!.baseData.baseId);
    }

    [Fact]
    public void Packing_keeps_the_record_but_frees_the_cells_the_walk_target_and_the_save_data()
    {
        var data = Add(5, 1001, BuildType.Functional, 10);
        Add(6, 1002, BuildType.Functional, 20);
        Builds.PackageBuild(5);
        Assert.Same(data, Builds.GetBuildData(5));
        Assert.Equal(0, Tiles.GetTile(10, 10)!.BuildID);
        Assert.False(data.buildObj!.Owner.IsSwitchedOn);
        // With 5 packed, 6 is the one candidate left, so the random pick has a certain result.
        Assert.Equal(6, Builds.RandomBuild());
        Assert.Equal((1, 1), _t.DrawCalls[^1]);
        _t.W.Map.GetBuildModel(5, out int model, out _, out _);
        Assert.Equal(0, model);
        // A packed building still belongs to the player's summary, unlike its cells and its saved
        // model, which are cleared.
        Assert.Equal("1,1001:5+1002:6", Builds.PackageAllBuilds());
    }

    [Fact]
    public void Deleting_frees_the_cells_and_always_clears_the_save_data()
    {
        // Id 99 has save data but no registered building, which shows that the clearing does not
        // depend on finding a record.
        _t.W.Map.SetBuildPos(99, 3, 4);
        Builds.DelBuild(99);
        _t.W.Map.GetBuildPos(99, out int x, out _);
        Assert.Equal(0, x);

        Add(5, 1001, BuildType.Functional, 10);
        Builds.DelBuild(5);
        Assert.Null(Builds.GetBuildData(5));
        Assert.Equal(0, Tiles.GetTile(10, 10)!.BuildID);
        Assert.Empty(Builds.GetAllBuildType(out int count));
        Assert.Equal(0, count);
        // With nothing left to choose from, the answer is -1 rather than an error.
        Assert.Equal(-1, Builds.RandomBuild());
    }

    /// <summary>
    /// The accepted ids do not form one unbroken range: 4028 and 4031 pass, but 4029 between them
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(2001, true)]
    [InlineData(4006, true)]
    [InlineData(4011, true)]
    [InlineData(4028, true)]
    [InlineData(4031, true)]
    [InlineData(4003, false)]
    [InlineData(4029, false)]
    [InlineData(2002, false)]
    public void Small_buildings(int baseId, bool small) => Assert.Equal(small, BuildsManager.IsSamllBuild(baseId));

    [Fact]
    public void Queries_leave_out_buildings_under_construction_unless_asked_and_answer_unknown_ids()
    {
        // The id also sets the column, x = id * 2, so the five buildings stand apart and a cell
        // can be traced back to its building.
        foreach (var (id, state) in new[] { (1, BuildState.Unset), (2, BuildState.Building), (3, BuildState.WaittingComplete), (4, BuildState.Idel), (5, BuildState.Working) })
            Add(id, 1001, BuildType.Functional, id * 2).ChangeState(state);
        // Building and WaittingComplete count as under construction, which removes ids 2 and 3 and
        // leaves three.
        Assert.Equal([1, 4, 5], Builds.GetBuildsByBaseId(1001, false, out int count));
        Assert.Equal(3, count);
        Assert.Equal(5, Builds.GetBuildsByBaseId(1001, true, out _).Count);
        Assert.Equal(3, Builds.GetBuildTypeCount(1001, false));
        Assert.Empty(Builds.GetBuildsByBaseId(7, true, out count));
        // Cell (4, 10) belongs to id 2, since 2 * 2 = 4.
        Assert.Equal(BuildType.Functional, Builds.GetBuildTypeByIndex(4, 10, out int bid, out int baseId));
        Assert.Equal((2, 1001), (bid, baseId));
        Assert.Equal(BuildType.UnSet, Builds.GetBuildTypeByIndex(50, 50, out bid, out baseId));
        Assert.Equal((0, 0), (bid, baseId));
        // Each query has its own answer for "not found", and callers must know which: zero, (-1,
        // -1), (1, 1) for a null argument, -1 or 0.
        Assert.Equal(Vector3.Zero, Builds.GetBuildPosById(77));
        Assert.Equal(new Vector2Int(-1, -1), Builds.GetSpecialBuildIndex(77));
        Assert.Equal(new Vector2Int(1, 1), Builds.GetBuildLayerIndex(null));
        Assert.Equal(-1, Builds.CheckFieldOrHoleState(77));
        Assert.Equal(0, Builds.GetFieldPlantSeed(77));
    }

    [Fact]
    public void Crop_queries_name_what_is_missing()
    {
        Add(5, 1001, BuildType.Functional, 10);
        // There are three outcomes: a building that is no field gives -1 and an error, a field
        // without a crop component gives 0 and another error, and a complete field gives its
        // state.
        Assert.Equal(-1, Builds.CheckFieldOrHoleState(5));
        Assert.Contains("Build is not Field!", _t.W.Log.Errors);
        var view = BuildKit.View(2002, 1, 1);
        view.BaseData.bField = true;
        Builds.AddBuild(6, 20, 20, view);
        Assert.Equal(0, Builds.CheckFieldOrHoleState(6));
        Assert.Contains("Field has not Component!", _t.W.Log.Errors);
        // Added after registering and still found, so the component is looked up when the query
        // runs.
        TownMap.Child(view.Transform.Find("normal")!.Owner, "seed").Add<Field>();
        Assert.Equal((int)FieldState.UnGrow, Builds.CheckFieldOrHoleState(6));
    }

    [Fact]
    public void Clearing_empties_the_registry_and_restarts_the_edit_ids()
    {
        Add(5, 1001, BuildType.Functional, 10);
        // Moves the counter on first; otherwise the restart at 1 after ClearData would prove
        // nothing.
        Builds.NextEditId();
        Builds.ClearData();
        Assert.Null(Builds.GetBuildData(5));
        Assert.Equal(0, Tiles.GetTile(10, 10)!.BuildID);
        Assert.Equal(0, Builds.BuildCount());
        Assert.Equal(1, Builds.NextEditId());
        Assert.Equal(2, Builds.NextEditId());
    }

    [Fact]
    public void Duplicate_parked_views_and_smokes_fail_the_call()
    {
        Builds.AddCreatingBuild(3, new SceneObject("a"));
        // A second view under a parked id throws instead of replacing the first, and smokes keep
        // the same rule for their size key.
        Assert.Throws<ArgumentException>(() => Builds.AddCreatingBuild(3, new SceneObject("b")));
        Assert.Equal("a", Builds.GetCreatingBuild(3)!.Name);
        var smoke = new SceneObject("smoke");
        Builds.AddSmoke("1_1", smoke.Transform);
        Assert.False(smoke.IsSwitchedOn);
        Assert.NotNull(smoke.Get<AutoHideObj>());
        Assert.Throws<ArgumentException>(() => Builds.AddSmoke("1_1", new SceneObject("s2").Transform));
        Assert.Equal(1, Builds.GetSmokeCount());
    }

    [Fact]
    public void The_night_tint_and_lights_reach_every_registered_view_and_a_new_one_takes_them_on_registering()
    {
        // Tint and night flag are static and outlive the test, so they are saved here and restored
        // in the finally block even if an assertion fails.
        var before = (TilesManager.commonSpriteColor, TilesManager.bNight);
        try
        {
            var first = BuildKit.View(1001, 1, 1);
            // The tint reaches the sprites in this list, so the test adds "body" and leaves
            // "Image" out for comparison.
            first._listOtherSprite.Add(BuildKit.Sprite(first, "normal/body"));
            var light = TownMap.Child(first.Owner, "light");
            first._listNightEffect.Add(light.Transform);
            Builds.AddBuild(1, 10, 10, first);
            var tint = new Color(0.4f, 0.4f, 0.6f, 1);
            TilesManager.commonSpriteColor = tint;
            Builds.UpdateAllSpriteColor();
            Builds.ShowHideLight(true);
            Assert.Equal(tint, BuildKit.Sprite(first, "normal/body").Color);
            Assert.Equal(Color.White, BuildKit.Sprite(first, "normal/Image").Color);   // not one of the tinted sprites
            Assert.True(light.IsSwitchedOn);

            var second = BuildKit.View(1002, 1, 1);
            second._listOtherSprite.Add(BuildKit.Sprite(second, "normal/body"));
            // Registered after the tint was set, with no further UpdateAllSpriteColor call, so
            // AddBuild itself must apply the colour.
            Builds.AddBuild(2, 12, 10, second);
            Assert.Equal(tint, BuildKit.Sprite(second, "normal/body").Color);
            Builds.ShowHideLight(false);
            Assert.False(light.IsSwitchedOn);
            Assert.False(TilesManager.bNight);
        }
        finally { (TilesManager.commonSpriteColor, TilesManager.bNight) = before; }
    }
}
