/*
 * Drives buildings through the edit flow of BuildsManager: pick up, move, rotate, put down or
 * cancel. Each test gets its own all-grass TownMap and checks the view, the pooled cell markers
 * and the recorded script events. The managers, the event host and IS_EDITOR are reached through
 * statics, so the constructor installs the host and the marker pool before any edit, and Dispose
 * undoes the static changes. Time passes when a test steps the world.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Map;

/// <summary>The edit flow on a manual clock, with the script events recorded.</summary>
public sealed class BuildEditTests : IDisposable
{
    private readonly TownMap _t = new(TownMap.AllGrass());
    private readonly BuildKit.Events _events = new();
    /// <summary>
    /// Saved because one test switches this static flag on; Dispose writes the value back for
    /// whatever test runs next.
    /// </summary>
    private readonly bool _editor = GameDefine.IS_EDITOR;
    private TilesManager Tiles => _t.Tiles;
    private static BuildsManager Builds => BuildsManager.getInstance()!;
    private static ObjectPools Pools => ObjectPools.getInstance()!;

    /// <summary>
    /// Field initialisers run before this body, so the TownMap already exists when the pool is set
    /// up. The template carries a SpriteRenderer because the tests read one from the active pool
    /// objects.
    /// </summary>
    public BuildEditTests()
    {
        ScriptEvents.Host = _events;
        var marker = new SceneObject("cell");
        marker.Add<SpriteRenderer>();
        Pools.InitObj(BuildsManager.MoveTileCellsPool, marker, null, true, 0, null);
    }

    public void Dispose()
    {
        GameDefine.IS_EDITOR = _editor;
        ScriptEvents.Host = null!;
        _t.Dispose();
    }

    /// <summary>
    /// Registers the view first and then places it on the same cell, so the record and the view
    /// agree before an edit starts.
    /// </summary>
    private BuildMono Registered(int id, int x, int y, int w, int h, BuildType type = BuildType.Functional)
    {
        var view = BuildKit.View(1001, w, h, type);
        Builds.AddBuild(id, x, y, view);
        view.SetPosRotate(x, y, false);
        return view;
    }

    private IEnumerable<(string, string, int)> Raised(string name) => _events.Raised.Where(e => e.Name == name);

    [Fact]
    public void Editing_a_registered_building_lifts_it_over_markers_and_judges_once()
    {
        var view = Registered(5, 10, 10, 2, 2);
        float y = view.Transform.Position.Y;
        Builds.SetEditBuild(view.Owner);
        Assert.Equal(GameDefine.EDITBUILD_LAYER, view.curLayer);
        Assert.Equal(-10, view.Transform.Find("normal/hit/col")!.LocalPosition.Z);
        // Each cell takes two pool objects, a marker and a shadow: a 2x2 building has 8 active
        // objects, and half of that is 4.
        Assert.Equal(4, Pools.pool[BuildsManager.MoveTileCellsPool].list_active.Count / 2);
        // The building's own registered cells do not block it, so the first verdict is 1.
        Assert.Equal([("Building:IsCanPutBuild", "", 1)], _events.Raised);
        Assert.Equal(new Vector3Int(10, 10), view.EditData.point);
        _t.W.World.StepSeconds(0.5f);
        Assert.Equal(y + 0.2f, view.Transform.Position.Y, 3);

        var shadows = Pools.pool[BuildsManager.MoveTileCellsPool].list_active.Select(o => o.Get<SpriteRenderer>()!)
            .Where(r => r.SortingOrder == GameDefine.EDITBUILD_LAYER - 2).ToList();
        Assert.Equal(4, shadows.Count);
        Assert.All(shadows, s => Assert.Equal(new Color(0, 0, 0, 0.5f), s.Color));

        // The verdict stays 1 on this free ground, so no second event is raised; a move reports
        // when the answer changes.
        Builds.MoveBuild(new Vector3Int(20, 20));
        Assert.Single(Raised("Building:IsCanPutBuild"));
        // The 2x2 footprint at (30, 30) covers x 30 to 31 and y 30 to 31, so this 1x1 building
        // blocks one of the four cells and the verdict drops to 0.
        Registered(6, 31, 30, 1, 1);
        Builds.MoveBuild(new Vector3Int(30, 30));
        Assert.Equal(("Building:IsCanPutBuild", "", 0), _events.Raised[^1]);
        var markers = Pools.pool[BuildsManager.MoveTileCellsPool].list_active.Select(o => o.Get<SpriteRenderer>()!)
            .Where(r => r.SortingOrder != GameDefine.EDITBUILD_LAYER - 2).ToList();
        // The blocked cell's marker is red and sorts above the building, while the three free ones
        // are green and sort below it.
        Assert.Single(markers, m => m.SortingOrder == GameDefine.EDITBUILD_LAYER + 1 && m.Color == new Color(1, 0, 0, 0.5f));
        Assert.Equal(3, markers.Count(m => m.SortingOrder == GameDefine.EDITBUILD_LAYER - 1 && m.Color == new Color(0, 1, 0, 0.5f)));

        int n = _events.Raised.Count;
        var at = view.Transform.Position;
        // A move to the cell the building already stands on must leave both the event list and the
        // position as they were.
        Builds.MoveBuild(new Vector3Int(30, 30));
        Assert.Equal(n, _events.Raised.Count);
        Assert.Equal(at, view.Transform.Position);
        Assert.True(Builds.IsEditingBuildInTile(new Vector3Int(31, 31)));
        Assert.False(Builds.IsEditingBuildInTile(new Vector3Int(32, 31)));
    }

    [Fact]
    public void Rotating_moves_the_markers_to_the_swapped_offsets_and_a_road_does_not_turn()
    {
        // Unturned, 2x1 covers (10, 10) and (11, 10); turned, 1x2 covers (10, 10) and (10, 11).
        // The two cell checks below tell these footprints apart.
        var view = Registered(5, 10, 10, 2, 1);
        Builds.SetEditBuild(view.Owner);
        Builds.EditBuildRotate();
        Assert.True(view.IsRotated);
        Assert.Equal(new Vector2Int(1, 2), view.size);
        Assert.True(Builds.IsEditingBuildInTile(new Vector3Int(10, 11)));
        Assert.False(Builds.IsEditingBuildInTile(new Vector3Int(11, 10)));

        var road = Registered(6, 20, 20, 2, 1, BuildType.Road);
        Builds.SetEditBuild(road.Owner);
        Assert.True(Builds.EditIsRoad());
        Builds.EditBuildRotate();
        Assert.False(road.IsRotated);
    }

    [Fact]
    public void In_the_map_editor_an_occupied_cell_is_red_but_accepted_and_off_the_map_refused()
    {
        GameDefine.IS_EDITOR = true;
        // Occupies one cell of the 2x2 footprint that the move to (20, 20) will cover. The marker
        // still turns red, but the verdict stays 1, so the event count stays at one.
        Registered(6, 21, 20, 1, 1);
        var view = Registered(5, 10, 10, 2, 2);
        Builds.SetEditBuild(view.Owner);
        Builds.MoveBuild(new Vector3Int(20, 20));
        Assert.Single(Raised("Building:IsCanPutBuild"));
        Assert.Contains(Pools.pool[BuildsManager.MoveTileCellsPool].list_active, o => o.Get<SpriteRenderer>()!.SortingOrder == GameDefine.EDITBUILD_LAYER + 1);
        // From x 99 a building two cells wide also needs x 100, and that is refused even in the
        // editor.
        Builds.MoveBuild(new Vector3Int(99, 50));
        Assert.Equal(("Building:IsCanPutBuild", "", 0), _events.Raised[^1]);
    }

    /// <summary>
    /// The view is 2x3 and turned. With both smokes stored, "2_3" wins and is turned 180 degrees
    /// about Y; with "3_2" alone, that one is used unturned.
    /// </summary>
    [Theory]
    [InlineData(true, "2_3", 180)]
    [InlineData(false, "3_2", 0)]
    public void Putting_down_takes_the_smoke_of_the_size_and_reports_after_the_drop(bool stored23, string taken, float turn)
    {
        var view = Registered(5, 10, 10, 2, 3);
        view.SetPosRotate(10, 10, true);
        var s23 = new SceneObject("s23");
        var s32 = new SceneObject("s32");
        if (stored23) Builds.AddSmoke("2_3", s23.Transform);
        Builds.AddSmoke("3_2", s32.Transform);
        Builds.SetEditBuild(view.Owner);
        _events.Raised.Clear();
        Builds.PutDownBuild(5, 10, 10);
        var smoke = taken == "2_3" ? s23 : s32;
        Assert.True(smoke.IsSwitchedOn);
        Assert.Equal(turn, smoke.Transform.LocalEulerAngles.Y, 2);
        // The drop is still running after 0.1 s and has ended by 0.3 s, when the event carries the
        // building id. The smoke has hidden itself by 1.3 s.
        _t.W.World.StepSeconds(0.1f);
        Assert.Empty(Raised("Build:PutDownComplete"));
        _t.W.World.StepSeconds(0.2f);
        Assert.Equal([("Build:PutDownComplete", "", 5)], Raised("Build:PutDownComplete"));
        _t.W.World.StepSeconds(1f);
        Assert.False(smoke.IsSwitchedOn);
    }

    [Fact]
    public void Cancelling_recycles_a_new_view_and_returns_a_registered_one()
    {
        var fresh = BuildKit.View(1001, 1, 1);
        // The pool is named after the view's base id. The view is added to its active list by
        // hand, as if the pool had handed it out, so cancelling can recycle it.
        Pools.InitObj("1001", new SceneObject("tpl"), null, true, 0, null);
        Pools.pool["1001"].list_active.Add(fresh.Owner);
        Builds.SetNewBuildToEdit(fresh.Owner, 20, 20);
        Assert.Single(Raised("Building:IsCanPutBuild"));
        Builds.RemoveEditBuild();
        Assert.Null(Builds.GetEditBuild());
        Assert.Equal(0, fresh.BaseData.baseId);
        Assert.False(fresh.Owner.IsSwitchedOn);

        var view = Registered(5, 10, 10, 2, 2);
        Builds.SetEditBuild(view.Owner);
        Builds.MoveBuild(new Vector3Int(30, 30));
        Builds.RemoveEditBuild();
        var p = Tiles.GetPosByTile(10, 10);
        // No time is stepped after the cancel, so the return to (10, 10) has to be immediate. Z is
        // set to 0 to leave depth out of the comparison.
        Assert.Equal(new Vector3(p.X, p.Y + 0.2f, 0), view.Transform.Position with { Z = 0 });
        // Picking up moved the collider to Z -10, so cancelling has to bring it back to 0.
        Assert.Equal(0, view.Transform.Find("normal/hit/col")!.LocalPosition.Z);
        Assert.False(view.bIsEditPos);
        Assert.Equal(TilesManager.commonSpriteColor, BuildKit.Sprite(view, "normal/body").Color);
        Assert.Empty(Pools.pool[BuildsManager.MoveTileCellsPool].list_active);
    }
}
