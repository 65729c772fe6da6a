/*
 * Ties each building id to its BuildData and view, and keeps side tables beside that registry: ids
 * per base id, walk targets, special cells, views being created and dust clouds. AddBuild copies
 * the view's base data, fills the tables, places the footprint and reports to MapData; DelBuild
 * and PackageBuild undo this to different degrees. Queries read the dictionaries, and those by
 * cell first ask TilesManager which id stands there. Calls that act on all views test
 * EngineObject.Live first, since data can outlast its view. ClearRegistry empties the state that
 * ClearData and ClearDataForFriend both drop.
 */
using System.Numerics;
using System.Text;
using Engine;

/// <summary>
/// The registry of the town's buildings: registers views under the server's ids, takes buildings off the map, keeps
/// the walk targets and the views parked while the saved map loads, and sums the buildings up for the server.
/// </summary>
[CustomExLuaClass]
public sealed partial class BuildsManager : Utils.Singleton<BuildsManager>
{
    private readonly Dictionary<int, BuildData> _dicBuilds = new();
    /// <summary>
    /// Base id to building ids, in the order they were added.
    /// </summary>
    private readonly Dictionary<int, List<int>> _dicBuildTypes = new();
    private readonly Dictionary<int, Vector2Int> _dicSpecial = new();
    private readonly Dictionary<int, SceneObject> _dicCreatingBuilds = new();
    /// <summary>
    /// The ids RandomBuild draws from; EditMoveBuildData keeps them free of duplicates.
    /// </summary>
    private readonly List<int> _moveBuildIds = new();
    /// <summary>
    /// Counts buildings whose bTotal flag is set, so it can be lower than the size of _dicBuilds.
    /// </summary>
    private int totalBuildCount;
    private BuildMono? editBuildObj;
    private static int editId;
    private readonly Dictionary<string, Transform> dicSmoke = new();
    private readonly Dictionary<Vector2Int, SpriteRenderer> usingMoveTiles = new();
    private readonly Dictionary<Vector2Int, SpriteRenderer> usingMoveShadowTiles = new();
    public Material? fieldSwayMat;

    /// <summary>
    /// The counter is static and so not tied to one manager instance; it is zeroed when the player
    /// ends as well as in ClearRegistry.
    /// </summary>
    static BuildsManager() => EnginePlayer.Ended += () => editId = 0;

    private static TilesManager? Tiles => TilesManager.getInstance();

    // ---- registering and removing ----

    public BuildData? AddBuild(int id, int indexX, int indexY, BuildMono buildMono)
    {
        // Tested before anything is written, so a duplicate id leaves the tables, the tiles and
        // the passed view as they were, and the caller gets null.
        if (_dicBuilds.ContainsKey(id))
        {
            EngineLog.Error(BetterString.Builder("BuildsManager.AddBuild失败，已经有该id:", id.ToString(), ", x=", indexX.ToString(), ", y=",
                indexY.ToString(), ", baseID=", buildMono.BaseData.baseId.ToString()));
            return null;
        }
        var data = new BuildData(id) { buildObj = buildMono };
        data.Rotation = buildMono.IsRotated;
        var src = buildMono.BaseData;
        // The values are copied into the data's own baseData, and landPoses is filled item by
        // item, so the list is not shared with the view.
        var dst = data.baseData;
        dst.baseId = src.baseId;
        dst.size = src.size;
        dst.type = src.type;
        dst.uiType = src.uiType;
        dst.area = src.area;
        dst.canEditor = src.canEditor;
        dst.canRotate = src.canRotate;
        dst.bField = src.bField;
        dst.bFence = src.bFence;
        dst.bTopLevel = src.bTopLevel;
        dst.bTotal = src.bTotal;
        dst.landPoses.AddRange(src.landPoses);
        dst.centerPos = src.centerPos;
        dst.res = src.res;

        // The id is stamped on the view and the data registered before UpdateTiles runs, so a
        // lookup by id already succeeds while the tiles are being changed.
        buildMono.BuildID = id;
        _dicBuilds.Add(id, data);
        if (!_dicBuildTypes.TryGetValue(dst.baseId, out var ids)) _dicBuildTypes[dst.baseId] = ids = new List<int>();
        ids.Add(id);
        // A footprint cut by the map edge keeps the cells it took: a saved building must not vanish.
        data.UpdateTiles(indexX, indexY);
        if (dst.bTotal) totalBuildCount++;
        var map = MapData.getInstance();
        map?.SetBuildPos(id, indexX, indexY);
        map?.SetBuildModel(id, dst.baseId, buildMono.IsRotated, buildMono.PrefabId);
        buildMono.ShowHideLight(TilesManager.bNight);
        buildMono.UpdateSpriteColor();
        return data;
    }

    public void DelBuild(int id)
    {
        // The entry leaves the dictionary before Destroy runs, so GetBuildData already gives null
        // for this id during the teardown.
        if (_dicBuilds.Remove(id, out var data))
        {
            data.Destroy();
            _moveBuildIds.Remove(id);
            if (_dicBuildTypes.TryGetValue(data.baseData.baseId, out var ids))
            {
                ids.Remove(id);
                // An empty list has to go with its key, because GetAllBuildType reports every key
                // as a base id that is present.
                if (ids.Count == 0) _dicBuildTypes.Remove(data.baseData.baseId);
            }
        }
        // Runs for an unregistered id too, so the map record is told to drop the id even when no
        // BuildData exists.
        MapData.getInstance()?.RemoveBuild(id);
    }

    /// <summary>
    /// Unlike DelBuild, this does not itself take the id out of the registry: BuildData does the
    /// packing, the id stops being a walk target and MapData is told to drop it.
    /// </summary>
    public void PackageBuild(int id)
    {
        if (_dicBuilds.TryGetValue(id, out var data))
        {
            data.PackageBuild();
            _moveBuildIds.Remove(id);
        }
        MapData.getInstance()?.RemoveBuild(id);
    }

    /// <summary>
    /// Handles the view and the _dicBuilds entry only: neither BuildData.Destroy nor MapData is
    /// called, so use DelBuild where the map must follow.
    /// </summary>
    public void DelBuildWithoutUpdateTile(int id)
    {
        if (!_dicBuilds.TryGetValue(id, out var data)) return;
        if (data.buildObj is { } view && EngineObject.Live(view))
        {
            // Pools are named by the base id as text, for example "2001". The view goes back to
            // its pool if there is one; with no pool, or no ObjectPools instance, it is destroyed.
            string pool = data.baseData.baseId.ToString();
            var pools = ObjectPools.getInstance();
            if (pools?.HasPool(pool) == true) pools.RecycleObj(pool, view.Owner);
            else EngineObject.Destroy(view.Owner);
        }
        _dicBuilds.Remove(id);
    }

    /// <summary>Keeps the view made by the map loader; a second view under the id fails the call.</summary>
    public void AddCreatingBuild(int id, SceneObject go) => _dicCreatingBuilds.Add(id, go);

    public SceneObject? GetCreatingBuild(int id) => _dicCreatingBuilds.TryGetValue(id, out var go) ? go : null;

    /// <summary>The first cell given for a special-lock building wins.</summary>
    public void AddSpecialBuild(int buildId, int x, int y) => _dicSpecial.TryAdd(buildId, new Vector2Int(x, y));

    /// <summary>
    /// Gives (-1, -1) for an unknown building, because (0, 0) could be taken for a real cell.
    /// </summary>
    public Vector2Int GetSpecialBuildIndex(int buildId) => _dicSpecial.TryGetValue(buildId, out var cell) ? cell : new Vector2Int(-1, -1);

    public void RemoveSpecialBuild(int buildId) => _dicSpecial.Remove(buildId);

    public void ClearData()
    {
        ClearRegistry();
        foreach (var smoke in dicSmoke.Values)
            if (EngineObject.Live(smoke)) EngineObject.Destroy(smoke.Owner);
        dicSmoke.Clear();
        RecycleMarkers();
    }

    /// <summary>
    /// Keeps the dust clouds and markers, which ClearData also removes.
    /// </summary>
    public void ClearDataForFriend()
    {
        ClearRegistry();
        EngineLog.Information("BuildsManager.ClearDataForFriend()");
    }

    private void ClearRegistry()
    {
        // Handled before the loop below: an edited view whose BuildID is still 0 was not stamped
        // by AddBuild, so the loop over registered data would not reach it. One with an id is left
        // to that loop.
        if (editBuildObj is { } edited)
        {
            if (EngineObject.Live(edited) && edited.BuildID == 0) EngineObject.Destroy(edited.Owner);
            ClearEditBuild();
        }
        foreach (var data in _dicBuilds.Values) data.Destroy();
        _dicBuilds.Clear();
        _dicBuildTypes.Clear();
        _dicSpecial.Clear();
        _dicCreatingBuilds.Clear();
        _moveBuildIds.Clear();
        editId = 0;
        totalBuildCount = 0;
    }

    // ---- queries ----

    public BuildData? GetBuildData(int id) => _dicBuilds.TryGetValue(id, out var data) ? data : null;

    /// <summary>
    /// Yields null when there is no TilesManager, no such tile, no building id above 0 on it, or no
    /// data registered under that id.
    /// </summary>
    public BuildData? GetBuildDataByPos(int x, int y) =>
        Tiles?.GetTile(x, y) is { BuildID: > 0 } tile ? GetBuildData(tile.BuildID) : null;

    /// <summary>
    /// On a cell without a registered building both out values are 0 and the type is UnSet.
    /// </summary>
    public BuildType GetBuildTypeByIndex(int x, int y, out int buildId, out int baseId)
    {
        if (GetBuildDataByPos(x, y) is { } data)
        {
            buildId = data.id;
            baseId = data.baseData.baseId;
            return data.baseData.type;
        }
        buildId = baseId = 0;
        return BuildType.UnSet;
    }

    /// <summary>
    /// The position is that of the origin tile, with z set to 0. An unknown id or a missing
    /// TilesManager gives Vector3.Zero, which a caller cannot tell from a real position at the
    /// origin.
    /// </summary>
    public Vector3 GetBuildPosById(int buildId)
    {
        if (GetBuildData(buildId) is not { } data || Tiles is not { } tm) return Vector3.Zero;
        var o = data.GetOriginTile();
        var p = tm.GetPosByTile(o.X, o.Y);
        return new Vector3(p.X, p.Y, 0);
    }

    public List<int> GetBuildsByBaseId(int buildBaseId, bool includeBuilding, out int count)
    {
        if (!_dicBuildTypes.TryGetValue(buildBaseId, out var ids))
        {
            count = 0;
            return new List<int>();
        }
        // This branch hands out the registry's own list, not a copy: changing it changes the
        // registry, and calling DelBuild while looping over it alters the list under the loop. The
        // other branches return a new list.
        if (includeBuilding)
        {
            count = ids.Count;
            return ids;
        }
        var list = new List<int>();
        foreach (int id in ids)
            if (_dicBuilds.TryGetValue(id, out var d) && !IsUnderConstruction(d)) list.Add(id);
        count = list.Count;
        return list;
    }

    /// <summary>
    /// Both states count as unfinished, so a building waiting for completion is still left out when
    /// includeBuilding is false.
    /// </summary>
    private static bool IsUnderConstruction(BuildData d) => d.state is BuildState.Building or BuildState.WaittingComplete;

    /// <summary>
    /// Follows the same rules as GetBuildsByBaseId but builds no list, so prefer it when only the
    /// number is needed.
    /// </summary>
    public int GetBuildTypeCount(int buildBaseId, bool includeBuilding)
    {
        if (!_dicBuildTypes.TryGetValue(buildBaseId, out var ids)) return 0;
        if (includeBuilding) return ids.Count;
        int n = 0;
        foreach (int id in ids)
            if (_dicBuilds.TryGetValue(id, out var d) && !IsUnderConstruction(d)) n++;
        return n;
    }

    public List<int> GetBuildsByType(BuildType type, out int count)
    {
        var list = new List<int>();
        foreach (var d in _dicBuilds.Values)
            if (d.baseData.type == type) list.Add(d.id);
        count = list.Count;
        return list;
    }

    public List<int> GetBuildsByUIType(int uiType, out int count)
    {
        var list = new List<int>();
        foreach (var d in _dicBuilds.Values)
            if (d.baseData.uiType == uiType) list.Add(d.id);
        count = list.Count;
        return list;
    }

    /// <summary>
    /// The results are base ids, not BuildType values, copied so that the caller may change the
    /// list.
    /// </summary>
    public List<int> GetAllBuildType(out int count)
    {
        var list = new List<int>(_dicBuildTypes.Keys);
        count = list.Count;
        return list;
    }

    /// <summary>
    /// Finds the far corner of the footprint: origin (10, 20) with size 2 by 3 gives (11, 22). The
    /// -1 is there because the origin cell is part of the size. Null data gives (1, 1).
    /// </summary>
    public Vector2Int GetBuildLayerIndex(BuildData? buildData)
    {
        if (buildData is null) return new Vector2Int(1, 1);
        var o = buildData.GetOriginTile();
        return new Vector2Int(o.X + buildData.baseData.size.X - 1, o.Y + buildData.baseData.size.Y - 1);
    }

    public static bool IsSpecialBuild(int baseId) => baseId is 1013 or 1031 or 1032;

    /// <summary>
    /// The ranges include both ends: 4011 and 4024 match, while 4012 to 4023 do not.
    /// </summary>
    public static bool IsSamllBuild(int baseId) =>
        baseId is 2001 or 4001 or 4002 or (>= 4006 and <= 4011) or (>= 4024 and <= 4028) or 4031;

    /// <summary>
    /// Returns a building id, or -1 when there are no walk targets. The draw starts at 1 and is
    /// shifted to a list index, so with three targets a draw of 3 picks index 2.
    /// </summary>
    public int RandomBuild()
    {
        int n = _moveBuildIds.Count;
        if (n == 0) return -1;
        return _moveBuildIds[UtilTools.BestIntRandom(1, n) - 1];
    }

    /// <summary>
    /// Gives -1 for an unknown id or a building that is no field, and 0 when neither component sits
    /// on "normal/seed"; otherwise the component's state as a number. Field is tried before
    /// FieldHole.
    /// </summary>
    public int CheckFieldOrHoleState(int id)
    {
        if (GetBuildData(id) is not { } data) return -1;
        if (!data.baseData.bField)
        {
            EngineLog.Error("Build is not Field!");
            return -1;
        }
        var seed = data.buildObj?.Transform.Find("normal/seed")?.Owner;
        if (seed?.Get<Field>() is { } field) return (int)field.State;
        if (seed?.Get<FieldHole>() is { } hole) return (int)hole.State;
        EngineLog.Error("Field has not Component!");
        return 0;
    }

    /// <summary>
    /// The failure values differ from CheckFieldOrHoleState: an unknown id gives 0 here, and only a
    /// building that is no field gives -1.
    /// </summary>
    public int GetFieldPlantSeed(int buildId)
    {
        if (GetBuildData(buildId) is not { } data) return 0;
        if (!data.baseData.bField)
        {
            EngineLog.Error("Build is not Field!");
            return -1;
        }
        var seed = data.buildObj?.Transform.Find("normal/seed")?.Owner;
        if (seed?.Get<Field>() is { } field) return field.SeedId;
        if (seed?.Get<FieldHole>() is { } hole) return hole.SeedId;
        return 0;
    }

    /// <summary>"type,base:id-id+base:id;type,…" over the buildings of type Landscape or lower, in registry order.</summary>
    public string PackageAllBuilds()
    {
        var byType = new List<(int type, List<(int baseId, List<int> ids)> bases)>();
        foreach (var d in _dicBuilds.Values)
        {
            int type = (int)d.baseData.type;
            if (type > (int)BuildType.Landscape) continue;
            // Find returns a default tuple when nothing matches, so a null list means the type is
            // new. The tuples are copies, but they share their inner lists, so adding through a
            // copy also reaches the stored one.
            var group = byType.Find(g => g.type == type);
            if (group.bases is null)
            {
                group = (type, new List<(int, List<int>)>());
                byType.Add(group);
            }
            var kind = group.bases.Find(b => b.baseId == d.baseData.baseId);
            if (kind.ids is null)
            {
                kind = (d.baseData.baseId, new List<int>());
                group.bases.Add(kind);
            }
            kind.ids.Add(d.id);
        }
        // Ids 5 and 9 of base 2001 and id 7 of base 2002, all of type T, become
        // "T,2001:5-9+2002:7". Separators are written before each item but the first, so none
        // trails.
        var sb = new StringBuilder();
        for (int t = 0; t < byType.Count; t++)
        {
            if (t > 0) sb.Append(';');
            sb.Append(byType[t].type).Append(',');
            var bases = byType[t].bases;
            for (int b = 0; b < bases.Count; b++)
            {
                if (b > 0) sb.Append('+');
                sb.Append(bases[b].baseId).Append(':').AppendJoin('-', bases[b].ids);
            }
        }
        return sb.ToString();
    }

    public int BuildCount() => totalBuildCount;

    /// <summary>
    /// Increments first, so the first id after a reset is 1 and 0 is not handed out.
    /// </summary>
    public int NextEditId() => ++editId;

    // ---- acting on all views ----

    public void ChangeMode(BuildMode mode)
    {
        // The view being edited is skipped and keeps its own mode.
        foreach (var d in _dicBuilds.Values)
            if (d.buildObj is { } v && v != editBuildObj && EngineObject.Live(v)) v.ChangeMode(mode);
    }

    public void BuildsTranslucent(bool bTranslucent)
    {
        // Roads and floor tiles stay opaque; other views go to 0.5 and return to 1.
        foreach (var d in _dicBuilds.Values)
            if (d.baseData.type is not (BuildType.Road or BuildType.FloorTile) && d.buildObj is { } v && EngineObject.Live(v))
                v.Translucent(bTranslucent, bTranslucent ? 0.5f : 1);
    }

    public void ShowHideLight(bool bOpen)
    {
        // The shared flag is set as well as the views, because AddBuild reads it to light
        // buildings registered later.
        TilesManager.bNight = bOpen;
        foreach (var d in _dicBuilds.Values)
            if (d.buildObj is { } v && EngineObject.Live(v)) v.ShowHideLight(bOpen);
    }

    public void UpdateAllSpriteColor()
    {
        foreach (var d in _dicBuilds.Values)
            if (d.buildObj is { } v && EngineObject.Live(v)) v.UpdateSpriteColor();
    }

    public void EditMoveBuildData(int buildId, bool bDel)
    {
        // The Contains test matters: a doubled id would be drawn more often by RandomBuild, and a
        // single Remove would leave one copy behind.
        if (bDel) _moveBuildIds.Remove(buildId);
        else if (!_moveBuildIds.Contains(buildId)) _moveBuildIds.Add(buildId);
    }

    /// <summary>Keeps a dust cloud under its footprint text; a second one under the key fails the call.</summary>
    public void AddSmoke(string key, Transform smoke)
    {
        smoke.Owner.GetOrAdd<AutoHideObj>();
        dicSmoke.Add(key, smoke);
        smoke.Owner.SetActive(false);
    }

    public Transform? GetSmoke(string key) => dicSmoke.TryGetValue(key, out var t) ? t : null;

    public int GetSmokeCount() => dicSmoke.Count;

    /// <summary>Shows a dust cloud for a second, drawn just above the view and turned round when the view is.</summary>
    [DoNotToLua]
    public static void ShowSmoke(Transform smoke, int order, bool turned, Vector3 at)
    {
        // Order, turn and position are set before activation, so the cloud does not first appear
        // with the values of its previous use.
        foreach (var ps in smoke.Owner.GetAllInChildren<ParticleSystemRenderer>(true)) ps.SortingOrder = order;
        smoke.LocalEulerAngles = new Vector3(0, turned ? 180 : 0, 0);
        smoke.Position = new Vector3(at.X, at.Y, 0);
        smoke.Owner.SetActive(true);
        smoke.Owner.GetOrAdd<AutoHideObj>().SetHideTime(1);
    }
}
