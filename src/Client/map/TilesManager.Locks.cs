/*
 * Gives map cells their lock size, origin and scenery. Configuration comes first: the special-area
 * tables and the unlocking list must be filled before RegisterLock reads them for each cell.
 * RegisterLock then queues a model, counts one whose pool exists, or sets a placeholder and asks
 * the scripts to load. LoadLockCompletForLua counts the reports, and CreateLock and
 * CreateSpecialBuild put scenery, sorting order and sign on the cells. Ordinary locks are 2×2
 * blocks starting on even coordinates, and the editor tools snap to the same blocks.
 */
using System.Numerics;
using Engine;

// Locked areas: their configuration, their registration while the town is built, their scenery, unlocking, and the
// editor's lock tools.
public sealed partial class TilesManager
{
    /// <summary>The lock value that marks a cell of a special area.</summary>
    [DoNotToLua] public const int SpecialLockValue = 125;
    /// <summary>
    /// The model id follows this prefix, so model 7 uses the pool "lockmod_7". Registration, pool
    /// creation and CreateLock must build the same name, or a loaded model is not found again.
    /// </summary>
    [DoNotToLua] public const string LockPoolPrefix = "lockmod_";

    /// <summary>
    /// Keyed by x * 100 + y for each covered cell. X and Y hold the area's origin cell and Z its
    /// prefab id.
    /// </summary>
    [DoNotToLua] public readonly Dictionary<int, Vector3Int> _listSpecialBuild = new();
    /// <summary>
    /// Holds the same keys as _listSpecialBuild. RegisterLock indexes it without a check once the
    /// origin is found, so the two tables must be filled and cleared together.
    /// </summary>
    [DoNotToLua] public readonly Dictionary<int, Vector2Int> _listSpecialBuildSize = new();

    // ---- configuration ----

    public void AddSpecialBuildConfig(int pos, int width, int height, int prefabid)
    {
        // The key splits back into its cell: pos 1204 gives the origin (12, 4).
        var origin = new Vector3Int(pos / 100, pos % 100, prefabid);
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
            {
                // A 3×2 area at 1204 covers 1204, 1205, 1304, 1305, 1404 and 1405. The y part must
                // stay below 100, because a larger one carries into the key of the next column. A
                // cell configured twice keeps the later area.
                int key = pos + i * 100 + j;
                _listSpecialBuild[key] = origin;
                _listSpecialBuildSize[key] = new Vector2Int(width, height);
            }
    }

    /// <summary>
    /// ClearMapData empties the unlocking list but leaves these two tables, so areas stay
    /// configured between towns until this is called.
    /// </summary>
    public void ClearSpecialBuildConfig()
    {
        _listSpecialBuild.Clear();
        _listSpecialBuildSize.Clear();
    }

    public void GetSpcialBuildPos(int posX, int posY) { }

    public void AddUnlockingCell(int pos)
    {
        // Keeping a key only once lets the single Remove in DelUnlockingCell take the cell out
        // completely.
        if (!_listUnlocking.Contains(pos)) _listUnlocking.Add(pos);
    }

    public void DelUnlockingCell(int pos) => _listUnlocking.Remove(pos);

    public void ClearUnlockingCell() => _listUnlocking.Clear();

    // ---- registration while the town is built ----

    private void RegisterLock(Tile tile, int c)
    {
        int x = tile.X, y = tile.Y, k = tile.Key;
        if (c == SpecialLockValue)
        {
            if (!_listSpecialBuild.TryGetValue(k, out var origin))
            {
                EngineLog.Error("LockMapInitConfig.lua配置错误，没有找到特殊解锁地块  pos = " + k + ",  主pos = ");
                return;
            }
            var size = _listSpecialBuildSize[k];
            tile.TileLockedWidth = size.X;
            tile.TileLockedHeight = size.Y;
            tile.OriginLockedTile = new Vector2Int(origin.X, origin.Y);
            // All cells of the area store the same origin, but only the origin cell queues the
            // model, so a 3×2 area gets one building and not six.
            if (origin.X == x && origin.Y == y && AddToLoadingList(KindSpecial, origin.Z, k, ""))
                LoadModel(origin.Z, special: true);
            return;
        }
        tile.TileLockedWidth = 2;
        tile.TileLockedHeight = 2;
        // Clearing the lowest bit rounds down to the even corner of the block: (7, 4) and (6, 5)
        // both give (6, 4).
        tile.OriginLockedTile = new Vector2Int(x & ~1, y & ~1);
        bool unlocking = _listUnlocking.Contains(k);
        // This comes before the test of c, so an unlocking block shows the expansion model
        // whatever its lock value. Only the even corner queues it; the block's other unlocking
        // cells end at the next test without scenery.
        if ((x & 1) == 0 && (y & 1) == 0 && unlocking)
        {
            tile.SetLocking();
            if (AddToLoadingList(KindLock, ExpansionModelId, k, "")) LoadModel(ExpansionModelId, special: false);
            return;
        }
        if (c <= 0 || unlocking || !AddToLoadingList(KindLock, c, k, "")) return;
        if (ObjectPools.getInstance()?.HasPool(LockPoolPrefix + c) == true)
        {
            // The model is pooled already, so nothing needs loading. The report without an object
            // keeps loadedCount in step with the groups waited for.
            LoadLockCompletForLua(null, c);
            return;
        }
        var placeholder = new SceneObject(ModelName(x, y, c));
        if (SceneItemsLand is { } root) placeholder.Transform.SetParent(root, keepWorld: false);
        placeholder.Transform.LocalScale = defaultScale;
        placeholder.Transform.LocalPosition = CellPoint(x, y, 0);
        // CreateLock finds this live object on the cell and keeps it instead of taking a copy from
        // the pool.
        tile.SceneItemParent = placeholder;
        _placeholders.Add(placeholder);
        ScriptEvents.Host.CallLuaFuncParam("LoadingWin:OnStartLoadLock", c.ToString(), k);
    }

    // Placeholders are no pool's copies: handed to a lock pool when the map is torn down, they would come back
    // out of it as empty lock models in the next town.
    private readonly HashSet<SceneObject> _placeholders = new();

    /// <summary>Destroys the cell's placeholder scenery, if it has one, before the cell is torn down.</summary>
    private void DropPlaceholder(Tile tile)
    {
        // Removal from the set also tells whether the object is a placeholder. Pooled scenery is
        // left alone for ReleaseModelObjects, which DestroyTiles calls next.
        if (tile.SceneItemParent is not { } go || !_placeholders.Remove(go)) return;
        if (EngineObject.Live(go)) EngineObject.Destroy(go);
        tile.SceneItemParent = null;
    }

    private static string ModelName(int x, int y, int model) =>
        BetterString.Builder("mod_", x.ToString(), "_", y.ToString(), "_", model.ToString())!;

    /// <summary>The scripts report a lock model they loaded; an absent one still counts its group.</summary>
    public void LoadLockCompletForLua(EngineObject? go, int valueLock)
    {
        loadedCount++;
        if (Template(go) is { } template)
        {
            ObjectPools.getInstance()?.InitObj(LockPoolPrefix + valueLock, template, SceneItemsLand, true, 0, null);
            // A loaded template is shown so that its copies come out shown; a live object stays a hidden template.
            if (go is ObjectTemplate) template.SetActive(true);
        }
        // A report after the first phase would otherwise never start the second one.
        if (!_creatingFromMapData) CheckBuildIsAllLoaded();
    }

    // ---- scenery ----

    internal void CreateLock(int model, int k)
    {
        if (GetTileByPos(k) is not { } tile) return;
        int x = tile.X, y = tile.Y;
        if (!EngineObject.Live(tile.SceneItemParent))
        {
            var go = TakeModel(model == ExpansionModelId ? Tile.ExpansionPool : LockPoolPrefix + model);
            // Without a copy the cell stays bare, and the sorting and sign steps below are
            // skipped.
            if (go is null) return;
            go.Name = ModelName(x, y, model);
            // The depth follows the column, two units for each x: column 10 lies at −180 and
            // column 99 at −2.
            go.Transform.LocalPosition = CellPoint(x, y, 2 * x - 200);
            tile.SceneItemParent = go;
        }
        tile.RecordTreeSprite();
        tile.SetTreeSortingOrder(GetTileSortingLayer(x, y));
        tile.UpdateSpriteColor();
        var sign = tile.SceneItemParent!.Transform.Find("sign");
        // The sign shows only on a nearly unlocked cell that is not being unlocked already. A
        // missing sign is an error only where it should show.
        if (!tile.IsNearlyLock || _listUnlocking.Contains(k))
        {
            sign?.Owner.SetActive(false);
            return;
        }
        if (sign is null) EngineLog.Error("牌子缺失：" + model);
        // A pooled copy may come back with its sign shown from another town.
        else sign.Owner.SetActive(!FriendMap);
    }

    internal void CreateSpecialBuild(int model, int k)
    {
        if (GetTileByPos(k) is not { } tile) return;
        int x = tile.X, y = tile.Y;
        if (!EngineObject.Live(tile.SceneItemParent))
        {
            if (TakeModel(PoolName(model)) is not { } go) return;
            go.Transform.LocalPosition = CellPoint(x, y, 2 * x - 200);
            tile.SceneItemParent = go;
        }
        var scenery = tile.SceneItemParent!;
        BuildsManager.getInstance()?.AddSpecialBuild(model, x, y);
        // The scripts get the scenery's name and the cell key, so the scenery must be on the cell
        // before this call.
        ScriptEvents.Host.CallLuaFuncParam("LoadingWin:OnCreateSpecialBuildComplete", scenery.Name, k);
        tile.RecordTreeSprite();
        tile.SetTreeSortingOrder(tile.GetSpecialLockedSortingLayer());
        tile.UpdateSpriteColor();
        var sign = scenery.Transform.Find("sign");
        sign?.Owner.SetActive(tile.IsNearlyLock && !FriendMap);
    }

    /// <summary>
    /// Without map data the map counts as the player's own, and signs may show.
    /// </summary>
    private static bool FriendMap => MapData.getInstance()?.bFriendMap == true;

    // ---- unlocking and signs ----

    /// <summary>Unlocks every cell of the area whose origin is (x, y).</summary>
    public void TilesLocked(int x, int y)
    {
        if (GetTile(x, y) is not { } origin) return;
        // The size is read before the loop, so the bounds hold whatever SetLock does to the origin
        // cell. Origin (6, 4) with size 2×2 unlocks (6, 4), (6, 5), (7, 4) and (7, 5).
        int w = origin.TileLockedWidth, h = origin.TileLockedHeight;
        for (int i = x; i < x + w; i++)
            for (int j = y; j < y + h; j++)
                GetTile(i, j)?.SetLock(false, false);
    }

    public void TileIsNearly(int x, int y)
    {
        // This flips the flag instead of setting it, so a second call for the same cell asks for
        // the old value again. Unlocked and absent cells are ignored.
        if (GetTile(x, y) is { Locked: true } tile) tile.SetIsNearlyLock(!tile.IsNearlyLock);
    }

    // ---- editor tools ----

    private void CreateEditLockTile()
    {
        var go = new SceneObject("LockTile");
        if (SceneItemsLand is { } root) go.Transform.SetParent(root, keepWorld: false);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var r = go.Add<SpriteRenderer>();
        if (BuiltInResources.Load<Texture2D>(Path.ChangeExtension(LockCursorPicture, null)) is { } tex)
            r.Sprite = new Sprite("white", tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.25f), 194);
        // The cursor stays hidden until ChangeEditorTileState shows it. If the picture is missing
        // the object still exists, only without a sprite.
        go.SetActive(false);
        editlockTile = go;
    }

    [DoNotToLua] public const string LockCursorPicture = "UI/Texture/Tiles/white.png";

    /// <summary>The lock cursor's renderer, for tests.</summary>
    internal SpriteRenderer? LockCursor => EngineObject.Live(editlockTile) ? editlockTile!.Get<SpriteRenderer>() : null;

    /// <summary>
    /// Half-transparent red stands for bLock, green for its opposite. Without a live cursor, as
    /// outside the editor, nothing happens.
    /// </summary>
    public void ChangeEditorTileState(bool bShow, bool bLock)
    {
        if (!EngineObject.Live(editlockTile)) return;
        editlockTile!.SetActive(bShow);
        if (editlockTile.Get<SpriteRenderer>() is { } r) r.Color = bLock ? new Color(1, 0, 0, 0.5f) : new Color(0, 1, 0, 0.5f);
    }

    public void MoveLockTile(Vector3Int point)
    {
        if (EngineObject.Live(editlockTile)) editlockTile!.Transform.LocalPosition = CellPoint(point.X & ~1, point.Y & ~1, 0);
    }

    public bool CheckTilesCanBeLock(Vector3Int point)
    {
        int x = point.X & ~1, y = point.Y & ~1;
        return CanBeLocked(x, y) && CanBeLocked(x + 1, y) && CanBeLocked(x, y + 1) && CanBeLocked(x + 1, y + 1);
    }

    /// <summary>
    /// An absent cell fails the pattern, so a block reaching over the map's edge is refused.
    /// </summary>
    private bool CanBeLocked(int x, int y) =>
        GetTile(x, y) is { State: TileState.Normal, BuildID: 0 } t && !t.HasRoad() && !t.HasFence();

    /// <summary>
    /// Applies to the whole block around the point, so (7, 5) changes (6, 4) to (7, 5). It makes no
    /// test of its own; CheckTilesCanBeLock answers that beforehand. Absent cells are skipped.
    /// </summary>
    public void SetTilesLock(Vector3Int point, bool bLock, bool bSpecial)
    {
        int x = point.X & ~1, y = point.Y & ~1;
        GetTile(x, y)?.SetLock(bLock, bSpecial);
        GetTile(x + 1, y)?.SetLock(bLock, bSpecial);
        GetTile(x, y + 1)?.SetLock(bLock, bSpecial);
        GetTile(x + 1, y + 1)?.SetLock(bLock, bSpecial);
    }
}
