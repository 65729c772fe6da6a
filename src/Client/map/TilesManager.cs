using System.Numerics;
using Engine;
using Utils;

/// <summary>One object waiting for its model while the town is built: its cell key and, for a building, its id.</summary>
public sealed class BuildData_WaitForLoad
{
    public int iParam;
    public string sParam;

    public BuildData_WaitForLoad(int iParam, string sParam)
    {
        this.iParam = iParam;
        this.sParam = sParam;
    }
}

/// <summary>
/// The single owner of the town's grid of cells: their creation from the map data, the terrain and the sea that
/// follow their types, and the map-wide edits and queries of single cells.
/// </summary>
[CustomExLuaClass]
public sealed partial class TilesManager : Singleton<TilesManager>
{
    [DoNotToLua] public const int MaxSide = 100;

    /// <summary>The night switch; the buildings manager sets and reads it.</summary>
    public static bool bNight;
    /// <summary>The common sprite colour (night tint) of all map scenery.</summary>
    public static Color commonSpriteColor = Color.White;

    [DoNotToLua] public DrawTiles? drawTiles;
    [DoNotToLua] public DrawTileMap? drawTileMap;
    [DoNotToLua] public SeaCreator? seaCreator;
    [DoNotToLua] public AStar? aStar;
    private bool bInit;
    [DoNotToLua] public Dictionary<int, Tile> dicTiles = new();
    [DoNotToLua] public List<Vector2Int> listDecorations = new();
    private Dictionary<int, Vector3[]> seaTiles = new();
    public Vector3Int[] neighoubrs = [];
    private SceneObject? editlockTile;
    private int _width, _height;

    [DoNotToLua] public readonly Dictionary<int, List<BuildData_WaitForLoad>> _dicLockWait = new();
    [DoNotToLua] public readonly Dictionary<int, List<BuildData_WaitForLoad>> _dicFloorWait = new();
    [DoNotToLua] public readonly Dictionary<int, List<BuildData_WaitForLoad>> _dicBuildWait = new();
    [DoNotToLua] public readonly Dictionary<int, List<BuildData_WaitForLoad>> _dicLockSpecialBuild = new();
    [DoNotToLua] public readonly Dictionary<int, List<BuildData_WaitForLoad>> _dicFenceWait = new();
    [DoNotToLua] public readonly Dictionary<int, Vector2> _dicFloorLocationConfig = new();
    [DoNotToLua] public readonly Dictionary<int, Vector2Int> _dicFloorSize = new();
    [DoNotToLua] public readonly List<int> _listUnlocking = new();
    [DoNotToLua] public int waitListCount, loadedCount, createdCount;
    [DoNotToLua] public static readonly Vector3 farawayPos = new(99999, 0, 0);
    [DoNotToLua] public static readonly Vector3 defaultScale = new(1, 1, 0.1f);

    public bool IsInit => bInit;
    public Dictionary<int, Vector3[]> Sea => seaTiles;
    public SceneObject? EditLockTile => editlockTile;
    public int Width => _width;
    public int Height => _height;
    public SceneObject? MotherLand => drawTiles?.MotherLand;
    public Transform? SceneItemsLand => drawTiles?.SceneItemsLand;
    public TileLayer? FloorLand => drawTiles?.FloorLand;
    public SceneObject? EditorLand => drawTiles?.EditorLand;

    /// <summary>Tells tests each cell whose terrain is redrawn, in order.</summary>
    internal Action<int, int>? onRefreshTileType;

    /// <summary>A cell as the scripts name it: "x-y".</summary>
    [DoNotToLua]
    public static string PosText(int x, int y) => BetterString.Builder(x.ToString(), "-", y.ToString())!;

    /// <summary>Once per scene: the terrain of "Lands", a new sea maker and path finder, the neighbour offsets.</summary>
    public void Init()
    {
        drawTiles = SceneObject.Find("Lands")?.Get<DrawTiles>() ?? SceneObject.FindFirst<DrawTiles>();
        if (drawTiles is null) EngineLog.Warning("TilesManager.Init: the scene has no \"Lands\" with its terrain.");
        listDecorations = new List<Vector2Int>();
        seaCreator = new SeaCreator();
        aStar = new AStar();
        neighoubrs = [new(1, 1, 0), new(0, 1, 0), new(-1, 1, 0), new(-1, 0, 0), new(-1, -1, 0), new(0, -1, 0), new(1, -1, 0), new(1, 0, 0)];
        if (GameDefine.IS_EDITOR && !EngineObject.Live(editlockTile)) CreateEditLockTile();
    }

    public void InitMap(int width, int height)
    {
        if (drawTiles is null || seaCreator is null)
        {
            EngineLog.Warning("TilesManager.InitMap: Init has not run in this scene.");
            return;
        }
        _width = width;
        _height = height;
        drawTileMap = new DrawTileMap(width, height);
        dicTiles = new Dictionary<int, Tile>();
        seaTiles = new Dictionary<int, Vector3[]>();
        // The map keeps one sea: the one made for an earlier town goes first.
        seaCreator.Destory();
        var sea = seaCreator.CreateSea();
        if (drawTiles.SeaLand is { } seaLand) sea.Transform.SetParent(seaLand, keepWorld: false);
        sea.Transform.LocalPosition = new Vector3(0, GameDefine.TILE_ASPECT_RATIO * 0.5f, 10);
        bInit = true;
        SceneCamera()?.Init(width, height);
    }

    /// <summary>The controller on the start scene's map camera, "Cameras/SceneCamera".</summary>
    private static MainCameraController? SceneCamera()
    {
        var go = global::Scene.StartUpScene._sceneCamera is { IsAlive: true } camera ? camera.Owner
            : SceneObject.Find("Scene/Cameras/SceneCamera") ?? SceneObject.Find("Cameras/SceneCamera");
        return go is null ? null : go.GetOrAdd<MainCameraController>();
    }

    /// <summary>The editor's blank map: every cell of the size.</summary>
    public void CreateTiles(int width, int height)
    {
        InitMap(width, height);
        if (!bInit) return;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                CreateTile(x, y);
    }

    public Tile CreateTile(int x, int y)
    {
        var tile = new Tile(x, y, true);
        dicTiles[x * 100 + y] = tile;
        sceneryVersion++;
        return tile;
    }

    /// <summary>The cells and their terrain from the map data, without any model objects; the sea mesh waits for <c>UpdateSea</c>.</summary>
    public void InitTile_FromMapBase()
    {
        EngineLog.Information("InitTile_FromMapBase 0");
        var map = MapData.getInstance();
        if (map is null || drawTiles is null || drawTileMap is null) return;
        foreach (int k in map._dicCell.Keys.ToArray())
        {
            int x = k / 100, y = k % 100;
            if (x >= MaxSide) continue;
            map.GetValue(x, y, ByteDataType.State, out int state);
            if (state == (int)TileState.Hide) continue;
            var tile = new Tile(x, y, false);
            dicTiles[k] = tile;
            sceneryVersion++;
            map.GetValue(x, y, ByteDataType.TileType, out int type);
            map.GetLock(x, y, out int lockid, out bool near);
            map.GetValue(x, y, ByteDataType.Fence, out int fence);
            if (type >= 0 && type <= (int)TileType.Desert) drawTileMap.SetCell((LandLayer)type, x, y, 1);
            tile.Init_FromMapData((TileState)state, (TileType)type, lockid, near);
            for (var layer = LandLayer.Water; layer <= LandLayer.Desert; layer++)
            {
                map.GetValue(x, y, (ByteDataType)((int)layer + 4), out int index);
                if (index >= 0) drawTiles.DrawTile_FromMapData(x, y, layer, index);
            }
            if (type == (int)TileType.Sea) AddSeaTile(x, y);
            map.GetRoad(x, y, out int roadType, out int value);
            if (roadType > 0)
            {
                tile.AddRoad(roadType);
                drawTiles.DrawRoad_FromMapData(x, y, roadType, value);
            }
            else if (roadType == 0 && value > 0) tile.DecorationId = value;
            if (Tile.FenceFromValue(fence, out int fenceId, out int perfabId)) tile.SetFenceFromMapData(fenceId, perfabId);
        }
    }

    /// <summary>The building object the scripts keep on the cell with that key.</summary>
    public void GetBuildObj_ForLua(int pos, out SceneObject? buildObj) =>
        buildObj = dicTiles.TryGetValue(pos, out var tile) ? tile.buildGameObj : null;

    public void AddFloorConfig(int modelid, int width, int height, float offsetX, float offsetY)
    {
        _dicFloorSize[modelid] = new Vector2Int(width, height);
        _dicFloorLocationConfig[modelid] = new Vector2(offsetX, offsetY);
    }

    public Vector3 GetFloorLocationConfig(int modelid) =>
        _dicFloorLocationConfig.TryGetValue(modelid, out var o) ? new Vector3(o.X, o.Y, 0) : Vector3.Zero;

    public Vector2Int GetFloorSizeConfig(int modelid) => _dicFloorSize.TryGetValue(modelid, out var s) ? s : default;

    public void ClearMapData()
    {
        waitListCount = loadedCount = createdCount = 0;
        _dicLockWait.Clear();
        _dicFloorWait.Clear();
        _dicBuildWait.Clear();
        _dicFenceWait.Clear();
        _listUnlocking.Clear();
    }

    /// <summary>Tears the map down; a new town needs <c>Init</c> again.</summary>
    public void ClearData()
    {
        if (!bInit) return;
        ClearMapData();
        seaTiles.Clear();
        drawTiles?.ClearData();
        if (drawTiles is { IsAlive: true } && drawTiles.Transform.Parent?.Find("FrontBackground") is { } back) EngineObject.Destroy(back.Owner);
        seaCreator?.Destory();
        seaCreator = null;
        if (SceneItemsLand?.Find("MoveTile") is { } move) EngineObject.Destroy(move.Owner);
        aStar = null;
        drawTiles = null;
        drawTileMap?.ClearData();
        drawTileMap = null;
        bInit = false;
        DestroyTiles();
    }

    /// <summary>Empties the map before another town is built in the same scene; terrain, sea object and configuration stay.</summary>
    public void ClearDataForFriend()
    {
        if (!bInit) return;
        ClearMapData();
        bInit = false;
        seaTiles.Clear();
        DestroyTiles();
        listDecorations.Clear();
        drawTiles?.ClearData();
        drawTileMap?.ClearData_ForFriend();
    }

    private void DestroyTiles()
    {
        foreach (var tile in dicTiles.Values)
        {
            DropPlaceholder(tile);
            tile.ReleaseModelObjects();
            tile.Destory();
        }
        _placeholders.Clear();
        dicTiles.Clear();
        sceneryVersion++;
    }

    static TilesManager()
    {
        // Tests start many players in one process; each starts by day.
        EnginePlayer.Ended += () =>
        {
            bNight = false;
            commonSpriteColor = Color.White;
        };
    }
}
