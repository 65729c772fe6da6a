/*
 * Steps the world's clock frame by frame and compares each walker's state with the marks on the
 * map's cells, where RoleId names the occupant and ComeRoleId the walker on its way there; 0 means
 * nobody. The managers, the script event host and the draw functions are static, so the map field
 * sets them up first and the constructor then puts in its own host and float draws. A test that
 * needs a certain choice replaces a draw function after that. Buildings matter even where none is
 * looked at, because they give walkers somewhere to go.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Map;

/// <summary>Walkers on a manual clock over a grass map: routes, pauses, talks, flights, re-routing and their cell marks.</summary>
public sealed class WalkerTests : IDisposable
{
    private readonly TownMap _t = new(TownMap.AllGrass());
    private readonly BuildKit.Events _events = new();
    private TilesManager Tiles => _t.Tiles;
    private static RolesManager Roles => RolesManager.getInstance()!;
    private static BuildsManager Builds => BuildsManager.getInstance()!;

    public WalkerTests()
    {
        ScriptEvents.Host = _events;
        // Float draws give the middle of the range asked for, so 0 to 1 gives 0.5 and timings
        // repeat from run to run.
        UtilTools.FloatDraws = (from, to) => (from + to) / 2;
    }

    public void Dispose()
    {
        ScriptEvents.Host = null!;
        _t.Dispose();
    }

    private Tile T(int x, int y) => Tiles.GetTile(x, y)!;

    private void Run(float seconds) => _t.W.World.StepSeconds(seconds);

    /// <summary>Frames until the walker stands still, at most ten seconds.</summary>
    private void RunUntilIdle(RoleMono w)
    {
        // Running out of frames raises no error, so callers check the state or the cell
        // afterwards. 600 frames are ten seconds at 60 a second.
        for (int i = 0; i < 600 && w.State != RoleState.Idel; i++) _t.W.World.Step();
    }

    [Fact]
    public void A_route_ends_on_its_last_cell_calls_back_once_and_leaves_no_arriving_mark()
    {
        var w = WalkerKit.Placed(7, 3, 3);
        int called = 0;
        // A call with the wrong walker adds 100, so a total of 1 proves both a single call and the
        // right argument.
        w.walkOverCallback = r => called += r == w ? 1 : 100;
        w.SetWalkPaths("3:4;3:5", 0);
        Assert.True(w.HasRoute());
        RunUntilIdle(w);
        Assert.Equal(new Vector3Int(3, 5), w.StandIndex);
        Assert.False(w.HasRoute());
        Assert.Equal(RoleState.Idel, w.State);
        Assert.Equal(1, called);
        // One more second of idling would reveal a callback that fires again after the arrival.
        Run(1);
        Assert.Equal(1, called);
        Assert.Equal((7, 0), (T(3, 5).RoleId, T(3, 5).ComeRoleId));
        Assert.Equal((0, 0), (T(3, 4).RoleId, T(3, 4).ComeRoleId));
        Assert.Equal((0, 0), (T(3, 3).RoleId, T(3, 3).ComeRoleId));
    }

    [Fact]
    public void During_a_step_the_occupied_cell_changes_only_when_the_walker_crosses_into_the_next_cell()
    {
        var w = WalkerKit.Placed(7, 3, 3);
        w.SetWalkPaths("3:4", 0);
        // Holds the first frame after which the walker occupied (3, 4), or -1 while that has not
        // happened.
        int changedAt = -1;
        for (int frame = 0; frame < 120 && w.State == RoleState.Walking; frame++)
        {
            var under = Tiles.GetTileIndexByPos(w.CachTransform.Position);
            _t.W.World.Step();
            // A frame's occupied cell is the one its position was in when the frame began.
            if (w.State == RoleState.Walking) Assert.Equal(under, w.StandIndex);
            if (w.StandIndex == new Vector3Int(3, 4) && changedAt < 0) changedAt = frame;
        }
        // Above 0 rules out both a change on the very first frame, before the walker has crossed
        // over, and no change at all.
        Assert.True(changedAt > 0);
        Assert.Equal(new Vector3Int(3, 4), w.StandIndex);
    }

    [Fact]
    public void A_paused_walker_keeps_to_its_route_but_does_not_wander()
    {
        // Without a building there would be nowhere to wander to, and standing still would prove
        // nothing about the pause.
        Builds.AddBuild(5, 20, 20, BuildKit.View(1001, 1, 1));
        _t.Draws.Clear();
        var w = WalkerKit.Placed(7, 3, 3);
        w.Pause(true);
        UtilTools.IntDraws = (from, to) => to;   // every plan would walk
        Run(2);
        Assert.Equal(RoleState.Idel, w.State);
        Assert.Equal(new Vector3Int(3, 3), w.StandIndex);
        // A route given from outside is still walked while paused; only the walker's own plans are
        // held back.
        w.SetWalkPaths("4:3", 0);
        RunUntilIdle(w);
        Assert.Equal(new Vector3Int(4, 3), w.StandIndex);
    }

    /// <summary>
    /// The draws sit at the edges of the chance: 0.001 is just above chance 0 and must not talk,
    /// while 1 equals chance 1 and must.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 1)]
    public void A_stopping_walker_talks_by_the_chance_and_waits_for_the_talk_to_end(float chance, int talks)
    {
        Builds.AddBuild(5, 20, 20, BuildKit.View(1001, 1, 1));
        Roles.UpdateTalkPro(chance);
        UtilTools.FloatDraws = (from, to) => chance == 0 ? 0.001f : 1f;
        var w = WalkerKit.Placed(7, 3, 3);
        Assert.Empty(_events.Raised);   // set-up states never talk
        w.SetWalkPaths("3:4", 0);
        RunUntilIdle(w);
        // The event carries its name, the base id as text and the walker's own id.
        Assert.Equal(talks, _events.Raised.Count(e => e == ("Role:Talk", "1201", 7)));
        UtilTools.IntDraws = (from, to) => to;   // every plan walks, once the stop's wait is over
        // 5.5 seconds outlast the stop's wait, so a walker still idle is held by its talk alone.
        Run(5.5f);
        Assert.Equal(talks == 1 ? RoleState.Idel : RoleState.Walking, w.State);
        // The total is unchanged, so neither waiting nor setting off again has raised another
        // talk.
        Assert.Equal(talks, _events.Raised.Count);
        if (talks == 0) return;
        Roles.RoleCompleteTalk(7);
        Run(5.5f);   // the stop's wait only runs once the talk is over
        Assert.Equal(RoleState.Walking, w.State);
    }

    [Fact]
    public void A_flight_circles_at_radius_ten_above_the_buildings_grows_and_lands_where_it_took_off()
    {
        var w = WalkerKit.Placed(7, 30, 30, canFly: true);
        var trail = w.Transform.Find("flyeffect")!.Owner.Get<TrailRenderer>()!;
        var start = w.CachTransform.Position;
        w.RandomFly();
        Assert.Equal(RoleState.Fly, w.State);
        Assert.Equal(GameDefine.TOPBUILD_LAYER + 1, w.curLayer);
        Assert.True(trail.Owner.IsSwitchedOn);
        // Only X and Y are compared, so depth does not count towards the radius.
        Assert.Equal(10, Vector2.Distance(new Vector2(start.X, start.Y), new Vector2(w.flyCircleCenter.X, w.flyCircleCenter.Y)), 3);
        Run(0.4f);
        // Growth is still under way after 0.4 seconds, so one decimal is enough here; after a full
        // second the scale has settled at 1.4 and is checked to three.
        Assert.Equal(1.2f, w.CachTransform.LocalScale.Y, 1);
        Run(0.6f);
        Assert.Equal(1.4f, w.CachTransform.LocalScale.Y, 3);
        Assert.Equal(10, Vector2.Distance(new Vector2(w.CachTransform.Position.X, w.CachTransform.Position.Y), new Vector2(w.flyCircleCenter.X, w.flyCircleCenter.Y)), 3);
        Assert.True(trail.PointCount > 1);
        for (int i = 0; i < 600 && w.State == RoleState.Fly; i++) _t.W.World.Step();
        Assert.Equal(RoleState.Idel, w.State);   // no walk target: it stands after landing
        Assert.Equal(start.X, w.CachTransform.Position.X, 3);
        Assert.Equal(start.Y, w.CachTransform.Position.Y, 3);
        // X also carries the mirroring in its sign, so its size is compared here, and the growth
        // above is read from Y.
        Assert.Equal(1, Math.Abs(w.CachTransform.LocalScale.X), 3);
        // At most one point left means the trail was emptied on landing and draws no streak on the
        // next flight.
        Assert.True(trail.PointCount <= 1);
        Assert.Equal(Tiles.GetTileSortingLayer(30, 30), w.curLayer);
    }

    [Fact]
    public void A_building_over_a_walker_moves_it_to_a_stand_cell_of_a_building_or_deletes_it_when_there_is_none()
    {
        Builds.AddBuild(5, 30, 30, BuildKit.View(1001, 1, 1));
        var w = WalkerKit.Placed(7, 10, 10);
        Builds.AddBuild(6, 10, 10, BuildKit.View(1002, 1, 1));
        Assert.Same(w, Roles.GetRole(7));
        var cell = w.StandIndex;
        // The larger of the two offsets is 1 only on the ring around the building: (29, 30) gives
        // 1, the building's own cell (30, 30) gives 0.
        Assert.Equal(1, Math.Max(Math.Abs(cell.X - 30), Math.Abs(cell.Y - 30)));
        Assert.Equal(7, T(cell.X, cell.Y).RoleId);
        Assert.Equal(0, T(10, 10).RoleId);

        // With the other buildings gone, the next walker has no stand cell to be moved to and is
        // removed.
        Builds.ClearData();
        var lone = WalkerKit.Placed(8, 12, 12);
        Builds.AddBuild(9, 12, 12, BuildKit.View(1002, 1, 1));
        Assert.Null(Roles.GetRole(8));
        // Unknow counts walkers of all kinds here; the one left is walker 7, which clearing the
        // buildings did not remove.
        Assert.Equal(1, Roles.RoleCount(RoleType.Unknow));
        Assert.Equal(0, T(12, 12).RoleId);
    }

    [Fact]
    public void A_cell_turned_to_sea_re_routes_a_walker_that_cannot_fly_and_keeps_a_flyer()
    {
        // Gives the walker on the flooded cell a place to be moved to; without it, it would be
        // deleted.
        Builds.AddBuild(5, 30, 30, BuildKit.View(1001, 1, 1));
        var walker = WalkerKit.Placed(1, 10, 20);
        var flyer = WalkerKit.Placed(2, 12, 20, canFly: true);
        T(10, 20).ChangeType(TileType.Sea);
        T(12, 20).ChangeType(TileType.Sea);
        Assert.NotEqual(new Vector3Int(10, 20), walker.StandIndex);
        Assert.Equal(new Vector3Int(12, 20), flyer.StandIndex);
        Assert.Equal((0, 2), (T(10, 20).RoleId, T(12, 20).RoleId));
    }

    [Fact]
    public void A_removed_or_hidden_walker_leaves_no_arriving_mark_behind()
    {
        var w = WalkerKit.Placed(7, 3, 3);
        w.SetWalkPaths("3:4;3:5", 0);
        // Three frames are enough to set off and mark (3, 4) as the next cell, but too few to
        // reach it.
        _t.W.World.Step(3);
        Assert.Equal(7, T(3, 4).ComeRoleId);
        Roles.DelRole(7);
        Assert.Equal(0, T(3, 4).ComeRoleId);
        Assert.True(T(3, 4).CanStand());
        Assert.True(T(3, 3).CanStand());

        // Starts on the same cell as the removed walker, which works because its marks were
        // cleared.
        var h = WalkerKit.Placed(8, 3, 3);
        h.SetWalkPaths("3:4;3:5", 0);
        _t.W.World.Step(3);
        Assert.Equal(8, T(3, 4).ComeRoleId);
        h.Hide();
        Assert.False(h.Owner.IsSwitchedOn);
        // Hiding drops the route for good: once shown again, the walker is idle and does not go on
        // to (3, 4).
        h.Show();
        Assert.Equal(0, T(3, 4).ComeRoleId);
        Assert.Equal(RoleState.Idel, h.State);
    }

    [Fact]
    public void Bad_script_input_fails_the_call_and_changes_nothing()
    {
        var w = WalkerKit.Placed(7, 3, 3);
        // The first step is valid and only the second is not, so the whole text must be parsed
        // before any of it is taken over.
        Assert.Throws<FormatException>(() => w.SetWalkPaths("3:4;3:x", 0));
        Assert.False(w.HasRoute());
        Assert.Equal(RoleState.Idel, w.State);
        var odd = WalkerKit.Walker();
        // Unknow serves as a filter when counting, but a walker of that kind cannot be registered.
        odd.InitData(9, 1201, 0, 5, 5, RoleType.Unknow, false, 1000, 90);
        Assert.Throws<ArgumentOutOfRangeException>(() => Roles.AddRole(9, odd));
        Assert.Null(Roles.GetRole(9));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.ChangeRoleStyle("3", 4, "b"));
    }

    [Fact]
    public void The_registry_counts_kinds_replaces_a_reused_id_and_clears_with_its_ids()
    {
        // Automatic ids start at 1, so this walker gets 1 and the pupil below gets 2, the ids used
        // literally further down.
        var a = WalkerKit.Placed(Roles.NextAutoId(), 3, 3);
        var pupil = WalkerKit.Walker(1301);
        pupil.InitData(Roles.NextAutoId(), 1301, 44, 5, 5, RoleType.Pupil, false, 1000, 90);
        Roles.AddRole(2, pupil);
        Assert.Equal((2, 1, 1), (Roles.RoleCount(RoleType.Unknow), Roles.RoleCount(RoleType.Pedestrian), Roles.GetRoleTypeCount(RoleType.Pupil)));
        // The pupil is found by two different numbers: 44, the third argument of InitData, and its
        // base id 1301.
        Assert.True(Roles.DiscipleHasCreated(44));
        Assert.Same(pupil, Roles.GetDiscipleByBaseId(1301));
        var b = WalkerKit.Placed(1, 8, 8);
        // A frame passes before the check, so a destruction that waits for the frame to run has
        // happened too.
        _t.W.World.Step();
        Assert.False(EngineObject.Live(a));   // replaced: no pool, so destroyed
        Assert.Same(b, Roles.GetRole(1));
        Assert.Equal(0, T(3, 3).RoleId);
        Roles.ClearData();
        Assert.Equal(0, Roles.RoleCount(RoleType.Unknow));
        // Clearing also restarts the numbering, so the next id is 1 again and not 3.
        Assert.Equal(1, Roles.NextAutoId());
        Assert.Equal(0, T(8, 8).RoleId);
    }
}
