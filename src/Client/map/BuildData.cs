/*
 * Keeps the record of a placed building and ties together the map tiles it occupies, the view that
 * draws it and the cells beside it where walkers may stop. UpdateTiles is the centre: it frees the
 * old cells, claims the new ones, sends walkers away and rebuilds the stand list and the drawing
 * order. The queries for walkers and sorting then read those results, with the first footprint
 * cell as the origin. PackageBuild and Destroy give the cells back. The descriptions and edit
 * state declared here are shared with BuildMono and the edit flow.
 */
using System.Numerics;
using Engine;

[CustomLuaClass]
public enum BuildType { UnSet = 0, Functional = 1, Production = 2, Population = 3, Landscape = 4, Road = 5, FloorTile = 6, Fence = 7 }

/// <summary>
/// The order counts: BuildMono.ChangeMode treats a state above Building as finished construction.
/// </summary>
[CustomLuaClass]
public enum BuildState { Unset = 0, Building = 1, WaittingComplete = 2, Idel = 3, Working = 4 }

/// <summary>The ground a building needs.</summary>
[CustomLuaClass]
public enum SubgradeType { UnSet = 0, Land = 1, Water = 2, Both = 3, AllCan = 4 }

/// <summary>How walkers may cross a cell of a building.</summary>
[CustomLuaClass]
public enum ThroughType { UnSet = 0, LeftRight = 1, UpDown = 2, Whole = 3 }

/// <summary>The description of a building kind; its size is the unrotated one.</summary>
[CustomLuaClass]
public sealed class BuildBaseData
{
    public int baseId;
    public Vector2Int size;
    public BuildType type;
    public int uiType;
    public SubgradeType area;
    /// <summary>
    /// Footprint offsets, unrotated, that must be land when area is Both; the remaining cells must
    /// then be sea.
    /// </summary>
    public List<Vector2Int> landPoses = new();
    public Vector2 centerPos;
    public string res = "";
    public bool canEditor;
    public bool canRotate = true;
    public bool bField;
    public bool bFence;
    public bool bTopLevel;
    public bool bTotal;

    public BuildBaseData() { }

    public int Width { set => size = size with { X = value }; }
    public int Height { set => size = size with { Y = value }; }

    /// <summary>
    /// Goes back to the field defaults, so canRotate becomes true while the other flags become
    /// false; the landPoses list is emptied, not replaced.
    /// </summary>
    public void Clear()
    {
        baseId = 0;
        size = default;
        type = BuildType.UnSet;
        uiType = 0;
        area = SubgradeType.UnSet;
        landPoses.Clear();
        centerPos = default;
        res = "";
        canEditor = false;
        canRotate = true;
        bField = bFence = bTopLevel = bTotal = false;
    }
}

/// <summary>The edit cursor of a building view.</summary>
[CustomLuaClass]
public sealed class BuildEditData
{
    /// <summary>
    /// While false, the next MoveTilesState reports its verdict even if it equals preIsPut.
    /// </summary>
    public bool bInit;
    public Vector3Int point;
    public bool preIsPut;
    public bool curIsPut;

    public BuildEditData() { }

    public void Clear()
    {
        bInit = preIsPut = curIsPut = false;
        point = default;
    }
}

/// <summary>One registered building: its footprint (origin first), the cells walkers may stop at, and its view.</summary>
[CustomLuaClass]
public sealed class BuildData
{
    private static readonly Vector3Int None = default;

    [DoNotToLua] public int id;
    /// <summary>
    /// Filled row by row from the origin, so tiles[0] is what GetOriginTile returns.
    /// </summary>
    [DoNotToLua] public List<Vector3Int> tiles = new();
    [DoNotToLua] public List<Vector3Int> aroundStandTiles = new();
    [DoNotToLua] public bool bRotate;
    [DoNotToLua] public BuildMono? buildObj;
    public BuildBaseData baseData = new();
    [DoNotToLua] public BuildState state = BuildState.Unset;
    [DoNotToLua] public int coolTime;

    private readonly List<Vector3Int> _blocked = new();

    public BuildData(int buildId) => id = buildId;

    public int ID => id;
    public BuildMono? Obj { get => buildObj; set => buildObj = value; }
    public BuildState State => state;
    public int CoolTime { get => coolTime; set => coolTime = value; }

    /// <summary>
    /// Records the turn here and in MapData only; the view is turned by BuildMono.Rotate. Without a
    /// view, prefab id 0 is recorded.
    /// </summary>
    public bool Rotation
    {
        get => bRotate;
        set
        {
            if (value == bRotate) return;
            bRotate = value;
            MapData.getInstance()?.SetBuildModel(id, baseData.baseId, bRotate, buildObj?.PrefabId ?? 0);
        }
    }

    private static TilesManager? Tiles => TilesManager.getInstance();

    /// <summary>
    /// A repeated state is dropped, so running work animations are not restarted. Without a view
    /// only the state is stored.
    /// </summary>
    public void ChangeState(BuildState buildState)
    {
        if (buildState == state) return;
        state = buildState;
        buildObj?.ChangeStateBehavior(buildState);
    }

    /// <summary>Moves the footprint to a new origin; false when a cell lies off the map (the cells taken so far keep the building).</summary>
    public bool UpdateTiles(int indexX, int indexY)
    {
        var tm = Tiles;
        // The old cells are freed before the new ones are taken: old and new footprints may
        // overlap, and freeing later would wipe the building from shared cells.
        foreach (var c in tiles) tm?.GetTile(c.X, c.Y)?.DelBuild(id);
        tiles.Clear();
        aroundStandTiles.Clear();
        // The view's size follows its rotation, whereas baseData.size does not, so the view must
        // be turned before this runs.
        var size = buildObj?.size ?? baseData.size;
        for (int i = 0; i < size.Y; i++)
            for (int j = 0; j < size.X; j++)
            {
                var cell = new Vector3Int(indexX + j, indexY + i, 0);
                if (tm?.GetTile(cell.X, cell.Y) is not { } tile) return false;
                tile.AddBuild(id, i == 0 && j == 0);
                tiles.Add(cell);
                MoveWalkersOff(tm, tile, cell);
            }
        if (!BuildsManager.IsSpecialBuild(baseData.baseId))
            foreach (var c in tiles)
                foreach (var n in tm!.GetTile(c.X, c.Y)!.GetNeighbours())
                    if (n.State == TileState.Normal && n.CanStand() && n.Type != TileType.Sea)
                        aroundStandTiles.Add(new Vector3Int(n.X, n.Y, 0));
        if (aroundStandTiles.Count > 0) BuildsManager.getInstance()?.EditMoveBuildData(id, false);
        buildObj?.SetSortingLayer(GetSortingLayer());
        return true;
    }

    /// <summary>
    /// A tile can hold one walker that is on it and one that is on its way. Each is told to change
    /// its road before the tile's record of it is dropped.
    /// </summary>
    private static void MoveWalkersOff(TilesManager tm, Tile tile, Vector3Int cell)
    {
        var roles = RolesManager.getInstance();
        if (tile.RoleId > 0)
        {
            roles?.ChangeRoad(tile.RoleId);
            tm.RemoveRole(cell);
        }
        if (tile.ComeRoleId > 0)
        {
            roles?.ChangeComeRoad(tile.ComeRoleId);
            tm.RemoveComeRole(cell);
        }
    }

    public Vector3Int GetOriginTile() => tiles.Count > 0 ? tiles[0] : None;

    /// <summary>
    /// Averages the layers of the covered tiles with integer division: two cells with layers 10 and
    /// 13 give 23 / 2 = 11. An empty size returns 0, which also avoids dividing by zero.
    /// </summary>
    public int GetSortingLayer()
    {
        var o = GetOriginTile();
        var size = buildObj?.size ?? baseData.size;
        int n = size.X * size.Y;
        if (n == 0 || Tiles is not { } tm) return 0;
        int sum = 0;
        for (int i = 0; i < size.Y; i++)
            for (int j = 0; j < size.X; j++)
                sum += tm.GetTileSortingLayer(o.X + j, o.Y + i);
        return sum / n;
    }

    /// <summary>Into the player's storage: the cells are freed and the view switched off; the footprint list stays.</summary>
    public void PackageBuild()
    {
        if (Tiles is { } tm)
            foreach (var c in tiles)
                if (tm.GetTile(c.X, c.Y) is { } tile)
                {
                    tile.DelBuild(id);
                    MoveWalkersOff(tm, tile, c);
                }
        buildObj?.Owner.SetActive(false);
    }

    public void Destroy()
    {
        if (buildObj is { } view && EngineObject.Live(view))
        {
            var go = view.Owner;
            var pools = ObjectPools.getInstance();
            // The pool named after the prefab id is tried first. Failing that, an object name of
            // exactly two parts, such as "2001_5", leads to pool "2001"; with neither pool the
            // object is destroyed.
            string byTemplate = view.PrefabId.ToString();
            if (pools?.HasPool(byTemplate) == true)
            {
                pools.RecycleObj(byTemplate, go);
                view.ClearData();
            }
            else if (go.Name.Split('_') is { Length: 2 } parts && pools?.HasPool(parts[0]) == true)
            {
                pools.RecycleObj(parts[0], go);
                view.ClearData();
            }
            else EngineObject.Destroy(go);
        }
        if (Tiles is { } tm)
            foreach (var c in tiles)
                if (tm.GetTile(c.X, c.Y) is { } tile)
                {
                    // A floor tile lies on the cell as a decoration, not as a build id, so it is
                    // removed by another call.
                    if (baseData.type == BuildType.FloorTile) tile.DelDecoration();
                    else tile.DelBuild(id);
                }
        tiles.Clear();
    }

    public void ReplaceBuildMono(BuildMono newMono)
    {
        if (buildObj is { } old && EngineObject.Live(old))
        {
            // Taken before ClearData, which sets the view's prefab id to 0 and would lose the pool
            // name.
            string name = old.PrefabId.ToString();
            var pools = ObjectPools.getInstance();
            old.ClearData();
            if (pools?.HasPool(name) == true) pools.RecycleObj(name, old.Owner);
            else EngineObject.Destroy(old.Owner);
        }
        buildObj = newMono;
        newMono.BuildID = id;
    }

    /// <summary>
    /// Prunes the stand cells that can no longer be stood on and tells whether one is left. Blocked
    /// cells are collected first because the list cannot be changed while it is being walked. When
    /// every cell is blocked, the list is emptied and BuildsManager is notified with true, the
    /// opposite of the flag UpdateTiles sends.
    /// </summary>
    public bool CheckBuildCanArrived()
    {
        if (aroundStandTiles.Count == 0) return false;
        _blocked.Clear();
        var tm = Tiles;
        foreach (var c in aroundStandTiles)
            if (tm?.GetTile(c.X, c.Y) is not { } t || !t.CanStand()) _blocked.Add(c);
        if (_blocked.Count == aroundStandTiles.Count)
        {
            aroundStandTiles.Clear();
            BuildsManager.getInstance()?.EditMoveBuildData(id, true);
        }
        else
            foreach (var c in _blocked) aroundStandTiles.Remove(c);
        return aroundStandTiles.Count > 0;
    }

    /// <summary>
    /// Needs a non-empty list, so call it after CheckBuildCanArrived has returned true; with no
    /// cells the upper bound would be -1.
    /// </summary>
    public Vector3Int GetRandomStandTile() => aroundStandTiles[UtilTools.BestIntRandom(0, aroundStandTiles.Count - 1)];

    /// <summary>Whether a walker's step between the two cells may pass through this building's cell <paramref name="point"/>.</summary>
    public bool IsCanTroughTile(Vector2Int fromPoint, Vector2Int point)
    {
        if (buildObj is not { } view) return false;
        var o = GetOriginTile();
        bool rotated = view.bRotated;
        foreach (var e in view.listBuildThrough)
        {
            if (o.X + e.X != point.X || o.Y + e.Y != point.Y) continue;
            var kind = (ThroughType)e.Z;
            if (fromPoint.X != point.X)
            {
                // BuildMono.Rotate swaps the stored offsets but leaves the kind as it was, so the
                // direction is swapped here. A step from (4, 7) to (5, 7) runs along X: it needs
                // LeftRight on an unrotated building, UpDown on a rotated one, or Whole on either.
                if (kind == ThroughType.Whole || kind == (rotated ? ThroughType.UpDown : ThroughType.LeftRight)) return true;
            }
            else if (fromPoint.Y != point.Y)
            {
                if (kind == ThroughType.Whole || kind == (rotated ? ThroughType.LeftRight : ThroughType.UpDown)) return true;
            }
        }
        return false;
    }

    /// <summary>Where a walker stands inside the building on that cell; the offsets are in the art's pixels.</summary>
    public Vector3 GetPosOffset(Vector2Int point)
    {
        if (buildObj is not { } view) return Vector3.Zero;
        var o = GetOriginTile();
        foreach (var e in view.listBuildMovePosition)
        {
            // Z packs the cell offset as dx * 100 + dy: 203 means two columns and three rows from
            // the origin. The small addend keeps the float division from falling just below a
            // whole number.
            int code = (int)e.Z;
            int dx = (int)MathF.Floor(e.Z / 100 + 0.0001f);
            int dy = code % 100;
            if (o.X + dx == point.X && o.Y + dy == point.Y)
                return new Vector3(e.X / GameDefine.TILE_WIDTH, e.Y / GameDefine.TILE_WIDTH, 0);
        }
        return Vector3.Zero;
    }
}
