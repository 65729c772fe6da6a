/*
 * Runs the editing of one building view at a time: it picks the view up, lays pooled markers under
 * its cells, follows the pointer and judges whether the spot is allowed. SetEditBuild or
 * SetNewBuildToEdit starts an edit, MoveBuild and EditBuildRotate change it, and each ends in
 * MoveTilesState, which colours the markers and tells the scripts. The edited view and the two
 * marker maps, keyed by column and row in the footprint, are shared by these methods.
 * RemoveEditBuild cancels, while ClearEditBuild only ends the edit and leaves the building where
 * it is.
 */
using System.Numerics;
using Engine;

// The edit flow: one view floats above the map with a marker under each footprint cell while it is moved or placed.
public sealed partial class BuildsManager
{
    [DoNotToLua] public const string MoveTileCellsPool = "MoveTileCells";

    private static readonly Color Green = new(0, 1, 0, 0.5f), Red = new(1, 0, 0, 0.5f), Shadow = new(0, 0, 0, 0.5f);
    private readonly List<MeshCollider> _colliders = new();
    /// <summary>
    /// Filled before the view turns, because Rotate changes the size that the keys come from.
    /// </summary>
    private readonly List<Vector2Int> _swapKeys = new();

    private static Vector3 CellPos(int x, int y)
    {
        var p = Tiles?.GetPosByTile(x, y) ?? Vector2.Zero;
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>
    /// The maps are emptied together with the pool's recall, so they never keep sprites that have
    /// gone back to the pool.
    /// </summary>
    private void RecycleMarkers()
    {
        ObjectPools.getInstance()?.RecycleAllObj(MoveTileCellsPool);
        usingMoveTiles.Clear();
        usingMoveShadowTiles.Clear();
    }

    /// <summary>
    /// Pulls the colliders to another depth while the view is edited; ClearEditBuild sets them back
    /// to 0.
    /// </summary>
    private void SetCollidersZ(BuildMono view, float z)
    {
        view.Owner.GetAllInChildren(_colliders, includeInactive: true);
        foreach (var c in _colliders) c.Transform.LocalPosition = c.Transform.LocalPosition with { Z = z };
    }

    /// <summary>A marker's sprite; the pooled copy itself is switched on, as its sprite may sit on a child.</summary>
    private static SpriteRenderer? TakeMarker()
    {
        if (ObjectPools.getInstance()?.GetObj(MoveTileCellsPool) is not { } go) return null;
        go.SetActive(true);
        return go.Get<SpriteRenderer>() ?? go.GetInChildren<SpriteRenderer>(true);
    }

    /// <summary>
    /// Picks up a view and lays its markers. An object without a BuildMono leaves the previous edit
    /// view in place, though its markers are already recycled. A registered building is judged at
    /// its own origin at once; a new one waits for SetNewBuildToEdit to give the cell.
    /// </summary>
    public void SetEditBuild(SceneObject obj)
    {
        RecycleMarkers();
        if (obj.Get<BuildMono>() is not { } view) return;
        editBuildObj = view;
        view.EditData.bInit = false;
        // Set before the layer, since ChangeSortingLayer reads it to keep special pieces on the
        // building's own layer.
        view.bIsEditPos = true;
        view.SetSortingLayer(GameDefine.EDITBUILD_LAYER);
        view.Flashing();
        SetCollidersZ(view, -10);
        for (int i = 0; i < view.size.Y; i++)
            for (int j = 0; j < view.size.X; j++)
            {
                var key = new Vector2Int(j, i);
                if (TakeMarker() is { } marker)
                {
                    usingMoveTiles[key] = marker;
                    marker.Owner.SetActive(true);
                }
                if (TakeMarker() is { } shadow)
                {
                    usingMoveShadowTiles[key] = shadow;
                    shadow.Color = Shadow;
                    // Drawing order from the back: shadow, allowed marker, building, forbidden
                    // marker.
                    shadow.SortingOrder = GameDefine.EDITBUILD_LAYER - 2;
                    shadow.Owner.SetActive(true);
                }
            }
        if (view.BuildID > 0)
        {
            var t = view.CachTransfrom;
            // An older tween would pull against the new lift, so it is stopped first.
            Tweens.StopAll(t);
            t.TweenMoveY(t.Position.Y + 0.2f, 0.2f).Ease(EaseKind.OutBack);
            var origin = GetBuildData(view.BuildID)?.GetOriginTile() ?? default;
            view.EditData.point = origin;
            MoveTilesState(origin);
        }
    }

    public BuildMono? SetNewBuildToEdit(SceneObject obj, int x, int y)
    {
        SetEditBuild(obj);
        // SetEditBuild keeps the former view when obj has no BuildMono, so the owner is compared
        // to detect that.
        if (editBuildObj is not { } view || view.Owner != obj) return null;
        var point = new Vector3Int(x, y, 0);
        view.EditData.point = point;
        // Cleared so that the verdict for this cell reaches the scripts even if SetEditBuild has
        // just reported one.
        view.EditData.bInit = false;
        var t = view.CachTransfrom;
        Tweens.StopAll(t);
        var p = CellPos(x, y);
        // The view starts 0.4 above the cell and settles at 0.2, the height it keeps while edited.
        t.Position = p with { Y = p.Y + 0.4f };
        t.TweenMoveY(p.Y + 0.2f, 0.2f).Ease(EaseKind.OutBack);
        MoveTilesState(point);
        return view;
    }

    /// <summary>
    /// Makes the view current without markers, flashing or a verdict for the scripts.
    /// </summary>
    public BuildMono? SetNewBuildToUnLock(SceneObject obj, int x, int y)
    {
        if (obj.Get<BuildMono>() is not { } view) return null;
        editBuildObj = view;
        view.EditData.bInit = false;
        view.EditData.point = new Vector3Int(x, y, 0);
        view.CachTransfrom.Position = CellPos(x, y);
        return view;
    }

    /// <summary>
    /// Ignores a repeated cell, so it can be called on each pointer move without restarting the
    /// judgement.
    /// </summary>
    public void MoveBuild(Vector3Int playerPoint)
    {
        if (editBuildObj is not { } view || view.EditData.point == playerPoint) return;
        var t = view.CachTransfrom;
        Tweens.StopAll(t);
        var p = CellPos(playerPoint.X, playerPoint.Y);
        var c = view.BaseData.centerPos;
        t.Position = new Vector3(p.X + c.X, p.Y + c.Y + 0.2f, 0);
        view.EditData.point = playerPoint;
        MoveTilesState(playerPoint);
    }

    public void MoveBuildForLua(int x, int y) => MoveBuild(new Vector3Int(x, y, 0));

    /// <summary>Judges the placement at the point, colours the markers and tells the scripts when the verdict changes.</summary>
    internal void MoveTilesState(Vector3Int point)
    {
        if (editBuildObj is not { } view) return;
        var edit = view.EditData;
        edit.curIsPut = true;
        var tm = Tiles;
        for (int i = 0; i < view.size.Y; i++)
            for (int j = 0; j < view.size.X; j++)
            {
                var key = new Vector2Int(j, i);
                // A cell off the map forbids the placement even in the editor; its marker and
                // shadow stay where they last were.
                if (tm?.GetTile(point.X + j, point.Y + i) is not { } tile)
                {
                    edit.curIsPut = false;
                    continue;
                }
                var p = CellPos(tile.X, tile.Y);
                usingMoveTiles.TryGetValue(key, out var marker);
                if (usingMoveShadowTiles.TryGetValue(key, out var shadow)) shadow.Transform.Position = p with { Z = -1 };
                bool ok = tile.IsFree(view.BuildID) && view.CheckLandTypeMatching(tile, key);
                // In the editor an occupied cell or wrong ground only turns the marker red and
                // does not forbid the placement.
                if (!ok && !GameDefine.IS_EDITOR) edit.curIsPut = false;
                if (marker is null) continue;
                marker.Transform.Position = new Vector3(p.X, p.Y + 0.2f, -1);
                marker.SortingOrder = ok ? GameDefine.EDITBUILD_LAYER - 1 : GameDefine.EDITBUILD_LAYER + 1;
                marker.Color = ok ? Green : Red;
            }
        // Scripts hear only the first verdict and later changes: allowed, allowed, forbidden sends
        // 1, then nothing, then 0.
        if (edit.bInit && edit.preIsPut == edit.curIsPut) return;
        edit.bInit = true;
        edit.preIsPut = edit.curIsPut;
        ScriptEvents.Host.CallLuaFuncParam("Building:IsCanPutBuild", "", edit.curIsPut ? 1 : 0);
    }

    /// <summary>
    /// Reassigns the markers to the turned footprint instead of taking new ones. Cells with equal
    /// column and row keep their key; for a 3 by 1 building, (1, 0) and (2, 0) become (0, 1) and
    /// (0, 2). Roads and floor tiles are not turned.
    /// </summary>
    public void EditBuildRotate()
    {
        if (editBuildObj is not { } view || view.BaseData.type is BuildType.Road or BuildType.FloorTile) return;
        _swapKeys.Clear();
        for (int i = 0; i < view.size.Y; i++)
            for (int j = 0; j < view.size.X; j++)
                if (i != j) _swapKeys.Add(new Vector2Int(j, i));
        foreach (var k in _swapKeys)
        {
            Swap(usingMoveTiles, k);
            Swap(usingMoveShadowTiles, k);
        }
        view.Rotate();
        MoveTilesState(view.EditData.point);
    }

    private static void Swap(Dictionary<Vector2Int, SpriteRenderer> map, Vector2Int key)
    {
        var other = new Vector2Int(key.Y, key.X);
        bool a = map.ContainsKey(key), b = map.ContainsKey(other);
        // With both keys present the markers are interchangeable, as MoveTilesState positions and
        // colours them afresh; with neither there is nothing to move.
        if (a == b) return;
        if (a)
        {
            map[other] = map[key];
            map.Remove(key);
        }
        else
        {
            map[key] = map[other];
            map.Remove(other);
        }
    }

    /// <summary>
    /// The footprint is half open: from origin (4, 7) a 2 by 1 view covers (5, 7) but not (6, 7). A
    /// point with a nonzero Z matches only the exact edit point.
    /// </summary>
    public bool IsEditingBuildInTile(Vector3Int point)
    {
        if (editBuildObj is not { } view) return false;
        var e = view.EditData.point;
        if (point == e) return true;
        if (point.Z != 0) return false;
        int dx = point.X - e.X, dy = point.Y - e.Y;
        return dx >= 0 && dy >= 0 && dx < view.size.X && dy < view.size.Y;
    }

    public void HideOrShowUsingMoveTiles(bool isShow)
    {
        if (editBuildObj is not { } view) return;
        view.Owner.SetActive(isShow);
        foreach (var m in usingMoveTiles.Values) m.Owner.SetActive(isShow);
        foreach (var m in usingMoveShadowTiles.Values) m.Owner.SetActive(isShow);
    }

    /// <summary>
    /// Only hands the cell to the scripts; this method neither commits the placement nor ends the
    /// edit.
    /// </summary>
    public void EditBuildComplete(Vector3Int playerPoint)
    {
        if (editBuildObj is null) return;
        ScriptEvents.Host.CallLuaFuncParam("Build:EditBuildComplete", TilesManager.PosText(playerPoint.X, playerPoint.Y), 0);
    }

    /// <summary>
    /// Lowers a registered view onto its cell and tells the scripts when it lands. Only Y is
    /// animated, so X must already be right. The smoke is chosen as in BuildMono.ClickAnimation,
    /// and a missing one does not stop the landing call.
    /// </summary>
    public void PutDownBuild(int id, int x, int y)
    {
        if (GetBuildData(id) is not { } data || data.buildObj is not { } view) return;
        var p = CellPos(x, y);
        var t = view.CachTransfrom;
        Tweens.StopAll(t);
        t.TweenMoveY(p.Y + data.baseData.centerPos.Y, 0.2f).Ease(EaseKind.OutBack)
            .WhenDone(() => ScriptEvents.Host.CallLuaFuncParam("Build:PutDownComplete", "", id));
        var s = data.baseData.size;
        string k1 = BetterString.Builder(s.X.ToString(), "_", s.Y.ToString())!;
        string k2 = BetterString.Builder(s.Y.ToString(), "_", s.X.ToString())!;
        string key = k1;
        var smoke = GetSmoke(k1);
        if (smoke is null)
        {
            key = k2;
            smoke = GetSmoke(k2);
        }
        if (smoke is null) return;
        string kv = BetterString.Builder(view.size.X.ToString(), "_", view.size.Y.ToString())!;
        ShowSmoke(smoke, view.curLayer + 1, kv != key, p);
    }

    /// <summary>
    /// Cancels the edit: a registered building returns to its committed place, while a new one goes
    /// to its pool or is destroyed.
    /// </summary>
    public void RemoveEditBuild()
    {
        if (editBuildObj is not { } view) return;
        if (view.BuildID != 0) view.ResetPosRotate();
        else
        {
            // Read before ClearData resets the base id.
            string pool = view.BaseData.baseId.ToString();
            var pools = ObjectPools.getInstance();
            if (pools?.HasPool(pool) == true)
            {
                view.ClearData();
                pools.RecycleObj(pool, view.Owner);
            }
            else EngineObject.Destroy(view.Owner);
        }
        ClearEditBuild();
    }

    /// <summary>
    /// A registered building goes through DelBuild so that its record is handled too; an
    /// unregistered one is just a scene object to destroy.
    /// </summary>
    public void DeleteBuildForEditor()
    {
        if (editBuildObj is { } view)
        {
            if (view.BuildID != 0 && GetBuildData(view.BuildID) is not null) DelBuild(view.BuildID);
            else EngineObject.Destroy(view.Owner);
        }
        ClearEditBuild();
    }

    public void ClearEditBuild()
    {
        RecycleMarkers();
        // Callers may have destroyed the view just before, so it is touched only while live; the
        // reference is dropped in either case.
        if (editBuildObj is { } view && EngineObject.Live(view))
        {
            SetCollidersZ(view, 0);
            view.StopFlashing();
            view.bIsEditPos = false;
        }
        editBuildObj = null;
    }

    public bool EditIsRoad() => editBuildObj is { } v && v.BaseData.type == BuildType.Road;

    /// <summary>
    /// Null when no edit is running.
    /// </summary>
    public BuildMono? GetEditBuild() => editBuildObj;
}
