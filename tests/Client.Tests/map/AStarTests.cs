/*
 * Exercises route finding on the tile grid at three levels: full searches that return a cell list,
 * the choice of a single next step, and the yes-or-no test for moving between two neighbouring
 * cells. Each test starts from a fresh map, changes a few tiles (roads, sea, walkers, buildings)
 * and calls the search or the tile manager. Random choices come from a queue of prepared draws
 * where the outcome matters, so a test can pick the winner and check the range that was asked for.
 */
using Engine;

namespace Client.Tests.Map;

/// <summary>The path finder and the grid's step test, on a 100 × 100 grass map.</summary>
public sealed class AStarTests : IDisposable
{
    private readonly TownMap _t;
    private TilesManager Tiles => _t.Tiles;
    private AStar Search => Tiles.aStar!;

    /// <summary>
    /// xUnit needs a single public constructor without arguments, so the map is passed on to the
    /// private one.
    /// </summary>
    public AStarTests() : this(TownMap.AllGrass()) { }

    private AStarTests(worldmap map) => _t = new TownMap(map);

    public void Dispose() => _t.Dispose();

    private Tile T(int x, int y) => Tiles.GetTile(x, y)!;

    /// <summary>
    /// A missing path becomes an empty array, so a comparison fails with readable cells and not
    /// with a null reference.
    /// </summary>
    private static (int, int)[] Cells(List<Tile>? path) => path?.Select(t => (t.X, t.Y)).ToArray() ?? [];

    /// <summary>
    /// Requires a coordinate distance of exactly 1 between neighbours, which rules out diagonal
    /// steps, jumps and repeated cells.
    /// </summary>
    private static void SideSteps(List<Tile> path)
    {
        for (int i = 1; i < path.Count; i++)
            Assert.Equal(1, Math.Abs(path[i].X - path[i - 1].X) + Math.Abs(path[i].Y - path[i - 1].Y));
    }

    [Fact]
    public void Full_searches_reach_adjacent_cells_and_occupied_goals_and_give_none_for_the_start_itself()
    {
        Assert.Equal([(10, 10), (11, 10)], Cells(Search.FindNearlyPath(T(10, 10), T(11, 10), false)));

        T(14, 10).RoleId = 3;   // a walker stands on the goal
        var path = Search.FindNearlyPath(T(10, 10), T(14, 10), false)!;
        Assert.Equal((14, 10), (path[^1].X, path[^1].Y));
        // Both ends are in the path: x = 10 to 14 is five cells for four steps.
        Assert.Equal(5, path.Count);

        // The walker is taken off first, so that no cell is barred when the closed count is
        // compared with all 100 × 100 cells.
        T(14, 10).RoleId = 0;
        Assert.Null(Search.FindNearlyPath(T(10, 10), T(10, 10), false));
        Assert.Equal(10000, Search.ClosedCount);   // every cell explored
    }

    [Fact]
    public void Of_two_equal_routes_the_road_wins_and_paths_never_wrap_across_the_map_edge()
    {
        foreach (var (x, y) in new[] { (10, 11), (10, 12), (11, 12) }) T(x, y).AddRoad(1);
        Assert.Equal([(10, 10), (10, 11), (10, 12), (11, 12), (12, 12)], Cells(Search.FindNearlyPath(T(10, 10), T(12, 12), false)));
        foreach (var (x, y) in new[] { (11, 10), (12, 10), (12, 11) }) T(x, y).AddRoad(1);
        // With this cell gone the first route has two road cells left against three on the other,
        // so the preference must switch.
        T(10, 11).DelRoad();
        Assert.Equal([(10, 10), (11, 10), (12, 10), (12, 11), (12, 12)], Cells(Search.FindNearlyPath(T(10, 10), T(12, 12), false)));

        // In a flat index of x * 100 + y these cells would be neighbours, 599 and 600, although
        // they lie at opposite edges. A path of two cells would mean that the search stepped over
        // the edge.
        var across = Search.FindNearlyPath(T(5, 99), T(6, 0), false)!;
        Assert.True(across.Count > 2);
        SideSteps(across);
    }

    [Fact]
    public void Only_flyers_cross_the_sea()
    {
        // The sea fills the whole column x = 20, so there is no way round it on land.
        for (int y = 0; y < 100; y++) T(20, y).ChangeType(TileType.Sea);
        Assert.Null(Search.FindNearlyPath(T(10, 10), T(30, 10), false));
        var flight = Search.FindNearlyPath(T(10, 10), T(30, 10), true)!;
        Assert.Equal(21, flight.Count);
        SideSteps(flight);
    }

    [Fact]
    public void The_open_list_orders_equal_scores_by_arrival_without_failing()
    {
        var (a, b, c, d) = (T(1, 1), T(2, 2), T(3, 3), T(4, 4));
        (a.node.f, b.node.f, c.node.f, d.node.f) = (3, 2, 2, 5);
        // b and c tie at 2 and must keep the order in which they came in.
        Assert.Equal([b, c, a, d], Search.OpenOrder([a, b, c, d]));
        // The comparer returns 0 for a tie, so it does not settle the order itself; that has to
        // come from how the list is sorted.
        Assert.Equal(0, AStar.OpenListSort(b, c));
        Assert.Equal(1, AStar.OpenListSort(a, b));
    }

    [Fact]
    public void One_step_never_goes_back_draws_among_equal_best_and_takes_a_road_step_within_its_bonus()
    {
        // Walled in but for the way back: nothing.
        foreach (var (x, y) in new[] { (11, 10), (10, 11), (9, 10) }) T(x, y).RoleId = 9;
        Assert.Equal(AStar.NoCell, Tiles.FindNextTile(new(10, 9), new(10, 10), new(10, 5), false));
        // The same step is allowed once no previous cell is given, so it was the ban on turning
        // back that blocked it, not the tile.
        Assert.Equal(new Vector3Int(10, 9), Tiles.FindNextTile(AStar.NoCell, new(10, 10), new(10, 5), false));
        foreach (var (x, y) in new[] { (11, 10), (10, 11), (9, 10) }) T(x, y).RoleId = 0;

        // Towards (15, 15) both (11, 10) and (10, 11) score the same; the draw picks between them in visiting order.
        _t.Draws.Enqueue(0);
        Assert.Equal(new Vector3Int(11, 10), Tiles.FindNextTile(AStar.NoCell, new(10, 10), new(15, 15), false));
        _t.Draws.Enqueue(1);
        Assert.Equal(new Vector3Int(10, 11), Tiles.FindNextTile(AStar.NoCell, new(10, 10), new(15, 15), false));
        // The draw covers 0 to 1 with both ends possible, which means exactly two candidates were
        // found.
        Assert.Equal((0, 1), _t.DrawCalls[^1]);

        // A road step (f 10.8) beside a plain one (f 11): both are candidates.
        T(11, 10).AddRoad(1);
        _t.Draws.Enqueue(1);
        // The road takes its 0.2 bonus off the 11 to give 10.8. That gap still counts as a tie, so
        // the second draw picks the plain cell.
        Assert.Equal(new Vector3Int(10, 11), Tiles.FindNextTile(AStar.NoCell, new(10, 10), new(15, 15), false));
        Assert.Equal((0, 1), _t.DrawCalls[^1]);
    }

    /// <summary>
    /// Each row holds the case name, whether sea may be crossed, whether the step is allowed and
    /// the bonus it should report.
    /// </summary>
    public static TheoryData<string, bool, bool, float> Steps() => new()
    {
        { "locked", false, false, 0 },
        { "unused", false, false, 0 },
        { "hidden", false, false, 0 },
        { "sea", false, false, 0 },
        { "sea, flying", true, true, 0 },
        { "sea road", false, true, 0.2f },
        { "road", false, true, 0.2f },
        { "road with walker", false, false, 0 },
        { "fence", false, false, 0 },
        { "walker", false, false, 0 },
        { "arriving walker", false, false, 0 },
        { "grass", false, true, 0 },
        { "building passable", false, true, 0 },
        { "building closed", false, false, 0 },
        { "from passable building", false, true, 0 },
        { "from closed building", false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_step_test(string target, bool canThroughSea, bool allowed, float addition)
    {
        var to = T(21, 20);
        // Cases starting with "from" put the building on the start cell, since leaving one is
        // tested as well as entering. A name without a branch, such as "grass", leaves the tile
        // untouched.
        switch (target)
        {
            case "locked": to.SetLock(true, false); break;
            case "unused": to.ChangeState(TileState.UnUse); break;
            case "hidden": to.ChangeState(TileState.Hide); break;
            case "sea" or "sea, flying": to.ChangeType(TileType.Sea); break;
            case "sea road": to.ChangeType(TileType.Sea); to.AddRoad(1); break;
            case "road": to.AddRoad(1); break;
            case "road with walker": to.AddRoad(1); to.RoleId = 4; break;
            case "fence": to.AddFence(1, null, 0); break;
            case "walker": to.RoleId = 4; break;
            case "arriving walker": to.ComeRoleId = 4; break;
            case "building passable" or "building closed": Building(21, 20, target == "building passable"); break;
            case "from passable building" or "from closed building": Building(20, 20, target == "from passable building"); break;
        }
        Assert.Equal(allowed, Tiles.TileCanMove(20, 20, 21, 20, canThroughSea, out float add));
        Assert.Equal(addition, add, 3);
    }

    private static void Building(int x, int y, bool passable)
    {
        // Without a pass-through text the building stays closed, which is what the closed cases
        // rely on.
        var view = BuildKit.View(1001, 1, 1);
        BuildsManager.getInstance()!.AddBuild(77, x, y, view);
        if (passable) view.SaveTroughTiles("0:0:1");   // left-right: the x-step of the table passes
    }

    [Fact]
    public void Without_a_walk_target_there_is_no_random_cell_nor_path()
    {
        Assert.Equal(AStar.NoCell, Tiles.RandomTile());
        Assert.Null(Tiles.RandomPath(new Vector3Int(10, 10), false));
        BuildsManager.getInstance()!.AddBuild(5, 30, 30, BuildKit.View(1001, 1, 1));
        var cell = Tiles.RandomTile();
        // The larger of the two distances is 1, so the cell touches the building, corners
        // included, and is never the building's own.
        Assert.Equal(1, Math.Max(Math.Abs(cell.X - 30), Math.Abs(cell.Y - 30)));
        var path = Tiles.RandomPath(new Vector3Int(10, 10), false)!;
        Assert.Equal((10, 10), (path[0].X, path[0].Y));
        // RandomPath draws its own target, so its end is checked only for being a cell to stand
        // on, not for matching the cell above.
        Assert.True(T(path[^1].X, path[^1].Y).CanStand());
    }
}
