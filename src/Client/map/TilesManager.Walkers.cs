using Engine;

// What the walkers ask of the grid: whether a step may be taken, where to wander to, and the way there.
public sealed partial class TilesManager
{
    /// <summary>Whether a walker may step between the two side neighbours; a free road cell adds 0.2 to the step.</summary>
    public bool TileCanMove(int fromX, int fromY, int toX, int toY, bool canThroughSea, out float stepAddition)
    {
        stepAddition = 0;
        if (GetTile(toX, toY) is not { } to || to.State is TileState.UnUse or TileState.Hide || to.Locked) return false;
        var builds = BuildsManager.getInstance();
        if (GetTile(fromX, fromY) is { BuildID: > 0 } from
            && builds?.GetBuildData(from.BuildID)?.IsCanTroughTile(new Vector2Int(toX, toY), new Vector2Int(fromX, fromY)) != true)
            return false;
        bool walker = to.RoleId > 0 || to.ComeRoleId > 0;
        if (to.BuildID <= 0 || walker)
        {
            if (to.HasRoad() && !walker)
            {
                stepAddition = 0.2f;
                return true;
            }
            if (to.HasFence() || walker) return false;
            return to.Type != TileType.Sea || canThroughSea;
        }
        return builds?.GetBuildData(to.BuildID)?.IsCanTroughTile(new Vector2Int(fromX, fromY), new Vector2Int(toX, toY)) == true;
    }

    /// <summary>A free stand cell of a random building walkers may visit, or (−1, 0).</summary>
    public Vector3Int RandomTile() => RandomStandTile(out _) is { } cell ? cell : AStar.NoCell;

    /// <summary>The way from the start cell to a random building's free stand cell, or null.</summary>
    public List<Tile>? RandomPath(Vector3Int start, bool canThroughSea)
    {
        if (RandomStandTile(out var goal) is null || goal is null || GetTile(start.X, start.Y) is not { } from || aStar is null) return null;
        return aStar.FindNearlyPath(from, goal, canThroughSea);
    }

    /// <summary>One step of a wandering walker (none: (−1, 0)).</summary>
    public Vector3Int FindNextTile(Vector3Int pre, Vector3Int stand, Vector3Int target, bool canThroughSea) =>
        aStar?.FindNextTile(pre, stand, target, canThroughSea) ?? AStar.NoCell;

    private Vector3Int? RandomStandTile(out Tile? tile)
    {
        tile = null;
        var builds = BuildsManager.getInstance();
        if (builds is null) return null;
        int id = builds.RandomBuild();
        if (id < 0 || builds.GetBuildData(id) is not { } data || !data.CheckBuildCanArrived()) return null;
        var cell = data.GetRandomStandTile();
        tile = GetTile(cell.X, cell.Y);
        return cell;
    }
}
