/*
 * Turns the map data into cells and scene objects in two phases that meet through three counters.
 * CreateTile_FromMapData makes a Tile per cell record, sorts the needed models into groups by kind
 * and model id, and requests a model when its group is new. A finished load, failed or not, raises
 * loadedCount, and once that equals waitListCount CheckBuildIsAllLoaded starts CreateBuildAsync.
 * That task works through the groups kind by kind, raises createdCount per group and finally tells
 * the scripts. Cells have to exist before buildings are grouped or objects placed, because both
 * look their tile up by key.
 */
using System.Numerics;
using asset;
using Engine;

// Building the town from the map data: the first phase decodes every cell and loads each model once, the second
// creates the model objects a few groups per frame.
public sealed partial class TilesManager
{
    /// <summary>The load group kinds.</summary>
    [DoNotToLua] public const int KindLock = 1, KindFloor = 2, KindBuild = 3, KindSpecial = 4, KindFence = 5;
    /// <summary>The expansion model's id.</summary>
    [DoNotToLua] public const int ExpansionModelId = 999990;
    [DoNotToLua] public const string CreateTaskName = "CreateBuildAsync";

    // While the first phase runs its own last step checks the counts, so lock reports made meanwhile must not.
    private bool _creatingFromMapData;

    /// <summary>Tells tests each object the second phase creates and each pause it makes (null).</summary>
    internal Action<SceneObject?>? onCreated;

    /// <summary>Builds the town from the map data; <paramref name="size"/> is not used.</summary>
    public void CreateTile_FromMapData(int size)
    {
        EngineLog.Information("CreateTile_FromMapData 0");
        // Counters and groups are reset together, and before the check below, so a call that
        // returns early leaves progress at 0 and no groups from a previous build.
        waitListCount = loadedCount = createdCount = 0;
        ClearLoadGroups();
        var map = MapData.getInstance();
        if (map is null || drawTiles is null || drawTileMap is null)
        {
            EngineLog.Warning("CreateTile_FromMapData: the map data, the terrain or InitMap is missing.");
            return;
        }
        _creatingFromMapData = true;
        try
        {
            EngineLog.Information("CreateTile_FromMapData 1   count=" + map._dicCell.Count);
            foreach (int k in map._dicCell.Keys.ToArray()) CreateTileFromRecord(map, k);
            EngineLog.Information("CreateTile_FromMapData 2");
            seaCreator?.UpdateMesh();
            EngineLog.Information("CreateTile_FromMapData 3");
            EngineLog.Information("CreateTile_FromMapData 4");
            // Buildings come after the cells because each needs its tile; one whose cell is hidden
            // or absent is skipped and requests no model.
            foreach (var build in map._dicBuild.Values.ToArray())
            {
                if (GetTileByPos(build.Pos) is not { } tile) continue;
                tile.BuildID = build.Id;
                // The sign of the prefab id is dropped, so 120 and -120 share one group and one
                // load.
                int model = Math.Abs(build.Prefabid);
                if (AddToLoadingList(KindBuild, model, build.Pos, build.Id.ToString())) LoadModel(model, special: false);
            }
            EngineLog.Information("CreateTile_FromMapData 5");
        }
        finally
        {
            _creatingFromMapData = false;
        }
        // A model whose pool already exists raises loadedCount without checking the counts, so
        // this check is what starts the second phase when no load is pending. It also covers a map
        // without models, where 0 equals 0.
        CheckBuildIsAllLoaded();
        EngineLog.Information("CreateTile_FromMapData 6");
    }

    /// <summary>
    /// The key is x * 100 + y, so 1207 is column 12, row 7. The tile is stored before anything else
    /// is decoded, since the later steps and the second phase work on it.
    /// </summary>
    private void CreateTileFromRecord(MapData map, int k)
    {
        int x = k / 100, y = k % 100;
        if (x >= MaxSide) return;
        map.GetValue(x, y, ByteDataType.State, out int state);
        if (state == (int)TileState.Hide) return;
        var tile = new Tile(x, y, false);
        dicTiles[k] = tile;
        // UpdateAllSpriteColor compares this counter and the dictionary reference; adding a cell
        // keeps the reference, so only the counter makes it rebuild its list.
        sceneryVersion++;
        map.GetValue(x, y, ByteDataType.TileType, out int type);
        map.GetLock(x, y, out int lockid, out bool near);
        map.GetValue(x, y, ByteDataType.Fence, out int fence);
        // An unset type (-1) marks no corner grid; the other types use their number directly as
        // the land layer.
        if (type >= 0 && type <= (int)TileType.Desert) drawTileMap!.SetCell((LandLayer)type, x, y, 1);
        tile.Init_FromMapData((TileState)state, (TileType)type, lockid, near);
        if (lockid >= 0) RegisterLock(tile, lockid);
        // Each layer's picture index is read from the byte type four above the layer's number; a
        // negative index draws nothing.
        for (var layer = LandLayer.Water; layer <= LandLayer.Desert; layer++)
        {
            map.GetValue(x, y, (ByteDataType)((int)layer + 4), out int index);
            if (index >= 0) drawTiles!.DrawTile_FromMapData(x, y, layer, index);
        }
        // Only the outline is stored here; the sea mesh is rebuilt once after all cells, not per
        // cell as in RefreshTileType.
        if (type == (int)TileType.Sea) AddSeaTile(x, y);
        map.GetRoad(x, y, out int roadType, out int value);
        // A road type above 0 is a road and value goes to its drawing. Type 0 with a positive
        // value is a decoration, and value is then its model id. Anything else leaves the cell
        // bare.
        if (roadType > 0)
        {
            tile.AddRoad(roadType);
            drawTiles!.DrawRoad_FromMapData(x, y, roadType, value);
        }
        else if (roadType == 0 && value > 0)
        {
            tile.DecorationId = value;
            if (AddToLoadingList(KindFloor, value, k, "")) LoadModel(value, special: false);
        }
        if (Tile.FenceFromValue(fence, out int fenceId, out int perfabId))
        {
            // The ids are kept on the tile now because CreateFence reads them back from there; the
            // group entry carries only the cell key.
            tile.SetFenceFromMapData(fenceId, perfabId);
            if (AddToLoadingList(KindFence, perfabId, k, "")) LoadModel(perfabId, special: false);
        }
    }

    private Dictionary<int, List<BuildData_WaitForLoad>>? Group(int kind) => kind switch
    {
        KindLock => _dicLockWait,
        KindFloor => _dicFloorWait,
        KindBuild => _dicBuildWait,
        KindSpecial => _dicLockSpecialBuild,
        KindFence => _dicFenceWait,
        _ => null,
    };

    /// <summary>Adds the entry to its model's group; true when the group is new and the caller starts the model's load.</summary>
    internal bool AddToLoadingList(int kind, int model, int iParam, string sParam)
    {
        // An unknown kind adds and counts nothing, and false keeps the caller from starting a
        // load.
        if (Group(kind) is not { } groups) return false;
        // Only buildings need the text: it holds the building id that CreateBuild parses.
        if (kind != KindBuild) sParam = "";
        var entry = new BuildData_WaitForLoad(iParam, sParam);
        if (groups.TryGetValue(model, out var list))
        {
            list.Add(entry);
            return false;
        }
        groups.Add(model, [entry]);
        // Counts groups, not entries: three cells with the same floor model raise it by 1, and
        // only the first call returns true. A model used under two kinds counts twice, and so does
        // its load.
        waitListCount++;
        return true;
    }

    /// <summary>The pool a model's objects come from.</summary>
    [DoNotToLua]
    public static string PoolName(int model) => model == ExpansionModelId ? Tile.ExpansionPool : model.ToString();

    [DoNotToLua]
    public static string AssetPath(int model) =>
        "Prefabs/Buildings/" + (model == ExpansionModelId ? Tile.ExpansionPool : model.ToString()) + ".prefab";

    /// <summary>A new group's model: counted at once when its pool exists, else loaded.</summary>
    private void LoadModel(int model, bool special)
    {
        if (ObjectPools.getInstance()?.HasPool(PoolName(model)) == true)
        {
            loadedCount++;
            return;
        }
        AssetManager.PrefabDelegate done = special ? LoadLockSpecialBuildComplet : LoadBuildComplete;
        if (loadPrefab is { } load)
        {
            load(AssetPath(model), done, model);
            return;
        }
        if (AssetManager.getInstance() is { } assets) assets.loadPrefabAsync(AssetPath(model), done, model, "");
        else done(null, model, "");
    }

    /// <summary>Where tests take the model loads; null: the asset front.</summary>
    internal Action<string, AssetManager.PrefabDelegate, int>? loadPrefab;

    /// <summary>The completion of every model load but the special areas' and the lock models the scripts load.</summary>
    public void LoadBuildComplete(EngineObject? go, int iParam, string sParam)
    {
        if (Template(go) is { } template)
            ObjectPools.getInstance()?.InitObj(PoolName(iParam), template, SceneItemsLand, true, 1, null);
        else EngineLog.Error("model " + iParam + " could not be loaded");
        // Raised after a failure too; otherwise one missing model would keep the counts apart and
        // the town would never be created.
        loadedCount++;
        CheckBuildIsAllLoaded();
    }

    public void LoadLockSpecialBuildComplet(EngineObject? go, int valueLock, string sParam)
    {
        // Counted before the template is examined, so a failed load counts as well. The pool is
        // named by the plain number and is set up without the parent that LoadBuildComplete
        // passes.
        loadedCount++;
        if (Template(go) is { } template)
        {
            ObjectPools.getInstance()?.InitObj(valueLock.ToString(), template, null, false, 0, null);
            if (go is ObjectTemplate) template.SetActive(true);
        }
        else EngineLog.Error("model " + valueLock + " could not be loaded");
        CheckBuildIsAllLoaded();
    }

    /// <summary>The object a pool copies: a loaded template's root, or a scene object as it is.</summary>
    private static SceneObject? Template(EngineObject? go) => go switch
    {
        ObjectTemplate { IsAlive: true } t => t.Root,
        SceneObject { IsAlive: true } s => s,
        _ => null,
    };

    /// <summary>Starts the second phase anew once every group's model is loaded.</summary>
    internal void CheckBuildIsAllLoaded()
    {
        // With 3 groups and 2 loads finished this returns; the third completion passes.
        if (waitListCount != loadedCount) return;
        // A run still in progress is stopped first, so two runs never work through the groups side
        // by side.
        StopTask(CreateTaskName);
        if (!IsAlive || !Owner.IsActiveInHierarchy) return;
        StartTask(CreateTaskName, CreateBuildAsync);
    }

    private IEnumerator<object?> CreateBuildAsync()
    {
        // Counts objects since the last pause, while createdCount counts finished groups. Pauses
        // fall only between groups, so one large group is created within a single frame. The outer
        // loops walk array copies, which lets the dictionaries change during a pause.
        int count = 0;
        foreach (var (model, list) in _dicLockWait.ToArray())
        {
            foreach (var e in list)
            {
                CreateLock(model, e.iParam);
                count++;
            }
            createdCount++;
            // With groups of 8 locks the count goes 8, 16, 24, so the pause follows the third
            // group.
            if (count >= 20)
            {
                count = 0;
                yield return Pause();
            }
        }
        foreach (var (model, list) in _dicLockSpecialBuild.ToArray())
        {
            foreach (var e in list) CreateSpecialBuild(model, e.iParam);
            createdCount++;
        }
        yield return Pause();
        foreach (var (model, list) in _dicFloorWait.ToArray())
        {
            foreach (var e in list)
            {
                CreateFloor(model, e.iParam);
                count++;
            }
            createdCount++;
            if (count >= 100)
            {
                count = 0;
                yield return Pause();
            }
        }
        EngineLog.Information("MapData.buildListCount = " + _dicBuildWait.Count);
        var pools = ObjectPools.getInstance();
        foreach (var (model, list) in _dicBuildWait.ToArray())
        {
            foreach (var e in list)
            {
                if (pools?.HasPool(PoolName(model)) != true)
                {
                    EngineLog.Error("CreateBuild Error: not found Object go  modelid=" + model + ", pos=" + e.iParam);
                    // Skips the entry only; the group is still counted below, so the final
                    // comparison can succeed.
                    continue;
                }
                CreateBuild(model, e.iParam, e.sParam);
                count++;
            }
            createdCount++;
            if (count >= 20)
            {
                count = 0;
                yield return Pause();
            }
        }
        foreach (var (model, list) in _dicFenceWait.ToArray())
        {
            foreach (var e in list)
            {
                CreateFence(model, e.iParam);
                count++;
            }
            createdCount++;
            if (count >= 100)
            {
                count = 0;
                yield return Pause();
            }
        }
        // If the counts differ, for instance because another model was reported during a pause,
        // the run ends without telling the scripts and the groups stay stored.
        if (loadedCount != createdCount) yield break;
        ScriptEvents.Host.CallLuaFuncParam("LoadingWin:OnCreatedComplete", "", createdCount);
        ClearLoadGroups();
    }

    /// <summary>0 to 0.5 while the models load, then to 1 as the groups are created.</summary>
    public float GetCreateMapProcess()
    {
        // Guards the divisions below. With 4 groups, 2 loaded gives 0.25; all loaded and 1 created
        // gives 0.625.
        if (waitListCount == 0) return 0;
        if (loadedCount < waitListCount) return 0.5f * loadedCount / waitListCount;
        return 0.5f + 0.5f * createdCount / waitListCount;
    }

    private object Pause()
    {
        onCreated?.Invoke(null);
        return Wait.EndOfFrame;
    }

    /// <summary>
    /// Leaves the counters alone, so GetCreateMapProcess keeps its final value after the groups are
    /// gone.
    /// </summary>
    private void ClearLoadGroups()
    {
        _dicLockWait.Clear();
        _dicFloorWait.Clear();
        _dicBuildWait.Clear();
        _dicLockSpecialBuild.Clear();
        _dicFenceWait.Clear();
    }

    /// <summary>A shown copy from the model's pool with the map's scale; null (the pools log it) without one.</summary>
    private SceneObject? TakeModel(string pool)
    {
        if (ObjectPools.getInstance()?.GetObj(pool) is not { } go) return null;
        go.SetActive(true);
        go.Transform.LocalScale = defaultScale;
        onCreated?.Invoke(go);
        return go;
    }

    /// <summary>
    /// For cell (3, 1) x is 1 and y is three times the tile aspect ratio; z comes from the caller.
    /// </summary>
    private static Vector3 CellPoint(int x, int y, float z)
    {
        var c = CellCentre(x, y);
        return new Vector3(c.X, c.Y, z);
    }

    internal void CreateFloor(int model, int k)
    {
        // The tile is looked up first, so no copy leaves the pool for a missing cell.
        if (GetTileByPos(k) is not { } tile || TakeModel(PoolName(model)) is not { } go) return;
        int x = tile.X, y = tile.Y;
        go.Transform.LocalPosition = CellPoint(x, y, 0) + GetFloorLocationConfig(model);
        var size = GetFloorSizeConfig(model);
        // One object is registered on every existing cell it covers, along with its origin cell: a
        // 2 by 1 floor at (5, 5) covers (5, 5) and (6, 5).
        for (int j = 0; j < size.X; j++)
            for (int i = 0; i < size.Y; i++)
                GetTile(x + j, y + i)?.AddDecoration(tile.DecorationId, go, x, y);
        tile.SetDecorationSortingOrder(GameDefine.DECORATION_LAYER);
    }

    internal void CreateFence(int model, int k)
    {
        if (GetTileByPos(k) is not { } tile || TakeModel(PoolName(model)) is not { } go) return;
        go.Transform.LocalPosition = CellPoint(tile.X, tile.Y, 0);
        tile.AddFence(tile.FenceId, go, tile.FencePerfabId);
    }

    internal void CreateBuild(int model, int k, string sParam)
    {
        // Parsed before a copy is taken, so a bad id costs no pooled object.
        if (!int.TryParse(sParam, out int id))
        {
            EngineLog.Error("CreateBuild Error: no building id  modelid=" + model + ", pos=" + k);
            return;
        }
        if (TakeModel(PoolName(model)) is not { } go) return;
        // The building is not put on its cell here: it waits at farawayPos and is handed to
        // BuildsManager under its id.
        go.Transform.Position = farawayPos;
        BuildsManager.getInstance()?.AddCreatingBuild(id, go);
    }
}
