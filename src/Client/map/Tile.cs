using System.Numerics;
using Engine;
using UI.Controller;

/// <summary>
/// One cell of the town: its state and terrain, the occupant stack of buildings and locks, the walkers on it, the
/// scenery of a locked area, a floor decoration, a road and a fence. Every change that belongs in the saved map is
/// written into the map data at once.
/// </summary>
[CustomLuaClass]
public sealed partial class Tile
{
    /// <summary>The lock ids: a locked cell, one being unlocked, one locked by the special switch.</summary>
    [DoNotToLua] public const int LockId = -999, LockingId = -1000, SpecialLockId = -9999;

    private readonly int idX, idY;
    /// <summary>The cell's debug object, in the editor or when cell indices are shown.</summary>
    public SceneObject? goTile;
    private SceneObject? sceneItemParent;
    private Vector2Int originLockedTile;
    private Vector2Int tileLockedSize;
    private TileState tileState = TileState.UnSet;
    private TileType tileType = TileType.UnSet;
    private int sceneItemModId;
    private int roleId, comeRoleId, coolTime;
    public AStarNode node = new();
    public List<SpriteRenderer> _listOtherSprite = new();
    public SpriteRenderer? _signSprite;
    private int fenceId, fencePerfabId;
    private readonly List<SpriteRenderer> fenceSprite = new();
    private SceneObject? fencePrefab;
    private int decorationId;
    private readonly List<SpriteRenderer> decorationSprite = new();
    private SceneObject? decorationPrefab;
    private Vector2Int decorationOrigionIndex;
    private int roadId;
    private bool isDecorationBaseTile;
    private int buildId;
    private readonly List<int> buildIds = new();
    private bool isBuildBaseTile;
    private bool isNearlyLock;
    /// <summary>A building object the scripts keep on the cell.</summary>
    public SceneObject? buildGameObj;

    public Tile(int x, int y, bool needInit)
    {
        idX = x;
        idY = y;
        if (GameDefine.IS_EDITOR || GameDefine.IS_SHOW_TILE_POS) CreateDebugObjects(needInit);
    }

    public int X => idX;
    public int Y => idY;
    public TileState State => tileState;
    public TileType Type => tileType;
    [DoNotToLua] public int Key => idX * 100 + idY;

    public SceneObject? SceneItemParent
    {
        get => sceneItemParent;
        set
        {
            sceneItemParent = value;
            // A tap on the scenery names its cell.
            if (EngineObject.Live(value)) ComponentData.Get(value!).Text = TilesManager.PosText(idX, idY);
        }
    }

    public Vector2Int OriginLockedTile { get => originLockedTile; set => originLockedTile = value; }
    public int OriginLockedTileX => originLockedTile.X;
    public int OriginLockedTileY => originLockedTile.Y;
    public int TileLockedWidth { get => tileLockedSize.X; set => tileLockedSize = tileLockedSize with { X = value }; }
    public int TileLockedHeight { get => tileLockedSize.Y; set => tileLockedSize = tileLockedSize with { Y = value }; }

    public int SceneItemModId
    {
        get => sceneItemModId;
        set
        {
            sceneItemModId = value;
            Map?.SetLock(idX, idY, value, isNearlyLock);
        }
    }

    public int RoleId { get => roleId; set => roleId = value; }
    public int ComeRoleId { get => comeRoleId; set => comeRoleId = value; }
    public int CoolTime { get => coolTime; set => coolTime = value; }
    public int FenceId => fenceId;
    public int FencePerfabId => fencePerfabId;
    public SceneObject? FencePrefab => fencePrefab;
    public int DecorationId { get => decorationId; set => decorationId = value; }
    public SceneObject? DecorationPrefab => decorationPrefab;
    public Vector2Int DecorationOrigionIndex => decorationOrigionIndex;
    public int RoadId => roadId;
    public bool IsDecorationBaseTile => isDecorationBaseTile;
    public bool IsBuildBaseTile => isBuildBaseTile;
    public bool IsNearlyLock => isNearlyLock;

    /// <summary>The earlier occupants, most recent first.</summary>
    [DoNotToLua] public IReadOnlyList<int> BuildIds => buildIds;

    /// <summary>
    /// The occupant. Setting a new one keeps the current one underneath; setting 0 brings back the one underneath.
    /// </summary>
    public int BuildID
    {
        get => buildId;
        set
        {
            if (value == buildId) return;
            TilesManager.sceneryVersion++;
            buildIds.Remove(value);
            if (value != 0)
            {
                if (buildId != 0) buildIds.Insert(0, buildId);
                buildId = value;
                return;
            }
            buildId = 0;
            if (buildIds.Count > 0)
            {
                buildId = buildIds[0];
                buildIds.RemoveAt(0);
            }
        }
    }

    public bool Locked => buildId < -998 || GameDefine.IS_EDITOR && buildId > 0 && BuildData(buildId)?.baseData.baseId > 13999;
    public bool IsLocking => buildId == LockingId;
    public bool SpecialLock => buildId == SpecialLockId;

    public bool HasRoad() => roadId > 0;

    public bool HasFence() => fenceId > 0 || buildId > 0 && BuildData(buildId) is { } data && data.baseData.bFence;

    private static MapData? Map => MapData.getInstance();
    private static BuildData? BuildData(int id) => BuildsManager.getInstance()?.GetBuildData(id);
    private static TilesManager? Manager => TilesManager.getInstance();
    private int SortingOrder => Manager?.GetTileSortingLayer(idX, idY) ?? 0;

    // ---- occupancy and queries ----

    public bool IsFree(int checkBuildId) =>
        tileState == TileState.Normal && (buildId == 0 || buildId == checkBuildId) && !HasRoad() && !HasFence();

    public bool CanStand() =>
        tileState == TileState.Normal && buildId == 0 && roleId <= 0 && comeRoleId <= 0 && fenceId <= 0;

    public bool IsCoast()
    {
        if (tileType == TileType.Sea || Manager is not { } m) return false;
        foreach (var o in m.neighoubrs)
            if (m.GetTile(idX + o.X, idY + o.Y) is { tileType: TileType.Sea }) return true;
        return false;
    }

    public bool IsOriginLockedTile() => originLockedTile.X == idX && originLockedTile.Y == idY;

    public List<Tile> GetNeighbours()
    {
        var list = new List<Tile>(8);
        if (Manager is not { } m) return list;
        foreach (var o in m.neighoubrs)
            if (m.GetTile(idX + o.X, idY + o.Y) is { } t) list.Add(t);
        return list;
    }

    /// <summary>The truncated mean of the sorting orders of the locked area's cells from this one; 0 for an empty area.</summary>
    public int GetSpecialLockedSortingLayer()
    {
        int w = tileLockedSize.X, h = tileLockedSize.Y;
        if (w <= 0 || h <= 0 || Manager is not { } m) return 0;
        long sum = 0;
        for (int j = 0; j < w; j++)
            for (int i = 0; i < h; i++)
                sum += m.GetTileSortingLayer(idX + j, idY + i);
        return (int)(sum / (w * h));
    }

    // ---- buildings and locks ----

    public void AddBuild(int id, bool isFirst)
    {
        isBuildBaseTile = isFirst;
        BuildID = id;
        if (isFirst) Map?.SetBuildPos(id, idX, idY);
    }

    /// <summary>Removes the id wherever it is on the stack; the occupant underneath comes back when it was on top.</summary>
    public void DelBuild(int id)
    {
        if (id == 0) return;
        if (id == buildId) BuildID = 0;
        else buildIds.Remove(id);
    }

    public void SetLocking() => BuildID = LockingId;

    public void SetLock(bool bLocked, bool bSpecial)
    {
        if (bLocked) BuildID = bSpecial ? SpecialLockId : LockId;
        else
        {
            // Every lock id goes, from the top and from underneath; a building that stood on the lock stays.
            buildIds.RemoveAll(IsLockId);
            if (IsLockId(buildId))
            {
                buildId = 0;
                TilesManager.sceneryVersion++;
                int first = buildIds.FindIndex(id => id > 0);
                if (first >= 0)
                {
                    buildId = buildIds[first];
                    buildIds.RemoveAt(first);
                }
            }
            sceneItemModId = 0;
            Map?.SetLock(idX, idY, -1, false);
        }
        if (GameDefine.IS_EDITOR) DebugChild("Lock")?.SetActive(Locked);
    }

    private static bool IsLockId(int id) => id is LockId or LockingId or SpecialLockId;

    public void SetIsNearlyLock(bool isNearly)
    {
        isNearlyLock = isNearly;
        if (GameDefine.IS_EDITOR) DebugChild("Flag")?.SetActive(isNearly);
        else if (EngineObject.Live(sceneItemParent))
        {
            if (sceneItemParent!.Transform.Find("sign") is { } sign) sign.Owner.SetActive(isNearly);
            else EngineLog.Error($"策划编辑地图忘记添加sign木牌  posX={idX},  posY={idY}");
        }
        Map?.SetLock(idX, idY, sceneItemModId, isNearly);
    }

    /// <summary>State, type and lock as the map data holds them, without writing back.</summary>
    public void Init_FromMapData(TileState state, TileType type, int lockid, bool bNearlyLock)
    {
        tileState = state;
        tileType = type;
        if (lockid == -1)
        {
            sceneItemModId = 0;
            isNearlyLock = bNearlyLock;
            return;
        }
        if (lockid < 0) return;
        BuildID = LockId;
        sceneItemModId = lockid;
        isNearlyLock = bNearlyLock;
    }

    // ---- state and terrain ----

    public void ChangeState(TileState state)
    {
        Map?.SetValue(idX, idY, ByteDataType.State, (int)state);
        if (state == tileState) return;
        tileState = state;
        if (GameDefine.IS_EDITOR) StateColor();
    }

    public void ChangeType(TileType type)
    {
        if (type == tileType) return;
        tileType = type;
        if (type == TileType.Sea)
        {
            roleId = SendWalkerAway(roleId, arriving: false);
            comeRoleId = SendWalkerAway(comeRoleId, arriving: true);
        }
        var m = Manager;
        m?.RefreshTileType(idX, idY);
        // Their coast edges depend on this cell.
        if (m is not null && type is TileType.Sea or TileType.Grass or TileType.Snow or TileType.Desert)
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = idX + dx, ny = idY + dy;
                    if ((dx != 0 || dy != 0) && nx >= 0 && ny >= 0) m.RefreshTileType(nx, ny);
                }
        Map?.SetValue(idX, idY, ByteDataType.TileType, (int)type);
    }

    /// <summary>The walker id that stays on the cell: a flying walker stays, any other is re-routed.</summary>
    private static int SendWalkerAway(int id, bool arriving)
    {
        if (id <= 0) return id;
        var roles = RolesManager.getInstance();
        var role = roles?.GetRole(id);
        if (role is null) return 0;
        if (role.CanFly) return id;
        if (arriving) roles!.ChangeComeRoad(id);
        else roles!.ChangeRoad(id);
        return 0;
    }

    // ---- roads ----

    public void AddRoad(int id) => roadId = id;
    public void DelRoad() => roadId = 0;

    // ---- floor decorations ----

    public void AddDecoration(int id, SceneObject? go, int originX, int originY)
    {
        decorationOrigionIndex = new Vector2Int(originX, originY);
        decorationId = id;
        if (originX != idX || originY != idY)
        {
            isDecorationBaseTile = false;
            return;
        }
        isDecorationBaseTile = true;
        Manager?.AddDecorationTile(new Vector3Int(idX, idY, 0));
        decorationPrefab = go;
        TilesManager.sceneryVersion++;
        decorationSprite.Clear();
        if (EngineObject.Live(go)) go!.GetAllInChildren(decorationSprite, includeInactive: true);
        Colour(decorationSprite, TilesManager.commonSpriteColor);
        if (!GameDefine.IS_EDITOR) Map?.SetRoad(idX, idY, 0, id);
    }

    public void DelDecoration()
    {
        if (isDecorationBaseTile)
        {
            if (EngineObject.Live(decorationPrefab)) EngineObject.Destroy(decorationPrefab!);
            Manager?.DelDecorationTile(new Vector3Int(idX, idY, 0));
        }
        decorationSprite.Clear();
        decorationPrefab = null;
        TilesManager.sceneryVersion++;
        isDecorationBaseTile = false;
        decorationId = 0;
        decorationOrigionIndex = default;
        if (!GameDefine.IS_EDITOR) Map?.SetRoad(idX, idY, -1, 0);
    }

    public void SetDecorationSortingOrder(int value)
    {
        foreach (var s in decorationSprite)
            if (EngineObject.Live(s)) s.SortingOrder = value;
    }

    public void DecoratioTranslucent(bool bTranslucent)
    {
        if (!EngineObject.Live(decorationPrefab)) return;
        foreach (var s in decorationSprite)
            if (EngineObject.Live(s)) s.Color = s.Color with { A = bTranslucent ? 0.5f : 1f };
    }

    // ---- fences ----

    public void AddFence(int id, SceneObject? go, int perfabId)
    {
        ReturnFence();
        fenceId = id;
        fencePerfabId = perfabId;
        if (EngineObject.Live(go)) TakeFence(go!);
        if (!GameDefine.IS_EDITOR) WriteFence();
    }

    public void AddFenceObj(SceneObject? go)
    {
        ReturnFence();
        if (EngineObject.Live(go)) TakeFence(go!);
    }

    public void ForceUpdateFencePerfab(int perfabId)
    {
        fencePerfabId = perfabId;
        if (!GameDefine.IS_EDITOR) WriteFence();
    }

    public void DelFence()
    {
        ReturnFence();
        fenceId = 0;
        fencePerfabId = 0;
        if (!GameDefine.IS_EDITOR) Map?.SetValue(idX, idY, ByteDataType.Fence, -1);
    }

    /// <summary>
    /// The fence and floor objects back to their pools when the map is torn down, without touching the map data:
    /// the next town in the scene must not show them.
    /// </summary>
    internal void ReleaseModelObjects()
    {
        ReturnFence();
        var floor = decorationPrefab;
        decorationPrefab = null;
        TilesManager.sceneryVersion++;
        decorationSprite.Clear();
        if (!isDecorationBaseTile || !EngineObject.Live(floor)) return;
        string[] parts = floor!.Name.Split('_');
        if (parts.Length >= 2 && Pools?.HasPool(parts[0]) == true) Pools.RecycleObj(parts[0], floor);
        else EngineObject.Destroy(floor);
    }

    /// <summary>The fence as the map data holds it, without an object and without writing back.</summary>
    internal void SetFenceFromMapData(int id, int perfabId)
    {
        fenceId = id;
        fencePerfabId = perfabId;
    }

    private void TakeFence(SceneObject go)
    {
        fencePrefab = go;
        TilesManager.sceneryVersion++;
        go.Get<BuildMono>()?.SetSortingLayer(SortingOrder);
        go.GetAllInChildren(fenceSprite, includeInactive: true);
        Colour(fenceSprite, TilesManager.commonSpriteColor);
    }

    /// <summary>The fence object back to the pool named by its name's first part; an unpooled one is destroyed.</summary>
    private void ReturnFence()
    {
        var go = fencePrefab;
        fencePrefab = null;
        TilesManager.sceneryVersion++;
        fenceSprite.Clear();
        if (!EngineObject.Live(go)) return;
        string[] parts = go!.Name.Split('_');
        if (parts.Length >= 2) Pools?.RecycleObj(parts[0], go);
        else EngineObject.Destroy(go);
    }

    /// <summary>The fence byte: the model's variant k plus 16 per fence type above the first.</summary>
    private void WriteFence() => Map?.SetValue(idX, idY, ByteDataType.Fence, FenceValue(fenceId, fencePerfabId));

    internal static int FenceValue(int fenceId, int perfabId)
    {
        int typeBase = GameDefine.FENCE_BASE_ID + (fenceId - 1) * 100;
        int k = typeBase > 0 ? perfabId % typeBase : perfabId;
        return k + (fenceId - 1) * 16;
    }

    /// <summary>A stored fence value back to its type and model id; false for no fence.</summary>
    internal static bool FenceFromValue(int v, out int fenceId, out int perfabId)
    {
        fenceId = perfabId = 0;
        if (v < 1) return false;
        fenceId = (v + 15) / 16;
        perfabId = GameDefine.FENCE_BASE_ID + (fenceId - 1) * 100 + v - (fenceId - 1) * 16;
        return true;
    }

    // ---- colour ----

    public void UpdateSpriteColor()
    {
        var c = TilesManager.commonSpriteColor;
        Colour(_listOtherSprite, c);
        Colour(decorationSprite, c);
        Colour(fenceSprite, c);
    }

    private static void Colour(List<SpriteRenderer> sprites, Color c)
    {
        foreach (var s in sprites)
            if (EngineObject.Live(s)) s.Color = c;
    }

    private static ObjectPools? Pools => ObjectPools.getInstance();
}
