using System.Numerics;
using Engine;
using UI.Controller;

// The scenery of a locked area on the cell (lock model, expansion model or special-area model), and the editor's
// debug objects.
public sealed partial class Tile
{
    /// <summary>The pool of the expansion model.</summary>
    [DoNotToLua] public const string ExpansionPool = "kuojian";

    public void RecordTreeSprite()
    {
        _listOtherSprite.Clear();
        if (EngineObject.Live(sceneItemParent)) sceneItemParent!.GetAllInChildren(_listOtherSprite, includeInactive: true);
    }

    /// <summary>The time a lock model takes to fade out when its area is unlocked.</summary>
    [DoNotToLua] public const float HideSeconds = 0.8f;

    /// <summary>
    /// Gives the scenery's sprites the order; with a reference sprite they keep their layering relative to it.
    /// Its particle systems take the order as it is.
    /// </summary>
    public void SetTreeSortingOrder(int value)
    {
        SortTreeSprites(value);
        if (!EngineObject.Live(sceneItemParent)) return;
        foreach (var p in sceneItemParent!.GetAllInChildren<ParticleSystemRenderer>(includeInactive: true)) p.SortingOrder = value;
    }

    private void SortTreeSprites(int value)
    {
        if (_listOtherSprite.Count == 0) return;
        if (_signSprite is null || !EngineObject.Live(_signSprite))
        {
            foreach (var s in _listOtherSprite)
                if (EngineObject.Live(s)) s.SortingOrder = value;
            return;
        }
        int a = _signSprite.SortingOrder;
        if (value == a) return;
        foreach (var s in _listOtherSprite)
            if (EngineObject.Live(s)) s.SortingOrder = value + (s.SortingOrder - a);
    }

    /// <summary>
    /// Fades the scenery out and, once its last sprite has faded, returns it to its pool. Scenery without sprites
    /// stays as it is.
    /// </summary>
    public void HideAndDestorySceneItems()
    {
        if (!EngineObject.Live(sceneItemParent)) return;
        var sprites = sceneItemParent!.GetAllInChildren<SpriteRenderer>(includeInactive: true);
        for (int i = 0; i < sprites.Count; i++)
        {
            var fade = sprites[i].TweenFade(0, HideSeconds);
            if (i == sprites.Count - 1) fade.WhenDone(RecycleSceneItems);
        }
    }

    public void ClearSceneItems()
    {
        ReleaseScenery(withEvent: true);
        ForgetScenery();
    }

    /// <summary>The scenery back to its pool with the common colour (undoing a fade).</summary>
    public void RecycleSceneItems()
    {
        var go = sceneItemParent;
        if (EngineObject.Live(go))
        {
            string[] parts = go!.Name.Split('_');
            string pool = parts[0] switch
            {
                ExpansionPool => ExpansionPool,
                "mod" when parts.Length >= 4 => "lockmod_" + parts[3],
                _ => parts[0],
            };
            ResetSceneryColour(go);
            Pools?.RecycleObj(pool, go);
        }
        ForgetScenery();
    }

    public void Destory()
    {
        if (!GameDefine.IS_EDITOR && buildId == LockingId && EngineObject.Live(sceneItemParent))
        {
            ResetSceneryColour(sceneItemParent!);
            Pools?.RecycleObj(ExpansionPool, sceneItemParent!);
        }
        else ReleaseScenery(withEvent: true);
        ForgetScenery();
        if (EngineObject.Live(goTile)) EngineObject.Destroy(goTile!);
        goTile = null;
    }

    /// <summary>
    /// Editor scenery and unpooled names are destroyed; a lock model goes to its "lockmod_" pool; any other scenery
    /// tells the scripts and goes to the pool its name starts with.
    /// </summary>
    private void ReleaseScenery(bool withEvent)
    {
        var go = sceneItemParent;
        if (!EngineObject.Live(go)) return;
        string[] parts = go!.Name.Split('_');
        if (GameDefine.IS_EDITOR || parts.Length < 2)
        {
            EngineObject.Destroy(go);
            return;
        }
        if (parts[0] == "mod")
        {
            if (parts.Length >= 4) Pools?.RecycleObj("lockmod_" + parts[3], go);
            else EngineObject.Destroy(go);
            return;
        }
        if (withEvent) UIManager.CallLuaFuncParam("Tile:SpecialDestroy", "", Key);
        Pools?.RecycleObj(parts[0], go);
    }

    private void ForgetScenery()
    {
        sceneItemParent = null;
        _listOtherSprite.Clear();
        _signSprite = null;
    }

    private static void ResetSceneryColour(SceneObject go)
    {
        var c = TilesManager.commonSpriteColor;
        foreach (var s in go.GetAllInChildren<SpriteRenderer>(includeInactive: true)) s.Color = c;
    }

    // ---- editor ----

    public void Show(bool bShow)
    {
        if (GameDefine.IS_EDITOR && EngineObject.Live(goTile)) goTile!.SetActive(bShow);
    }

    public void ShowEditMask(bool bShow)
    {
        if (GameDefine.IS_EDITOR) DebugChild("State")?.SetActive(bShow);
    }

    public void ShowLockSign(bool bShow)
    {
        if (GameDefine.IS_EDITOR) DebugChild("Lock")?.SetActive(bShow && Locked);
    }

    public void StateColor()
    {
        if (!GameDefine.IS_EDITOR || DebugChild("State")?.Get<SpriteRenderer>() is not { } r) return;
        r.Color = tileState switch
        {
            TileState.Normal => new Color(1, 1, 1, 0),
            TileState.UnUse => new Color(1, 0, 0, 0.5f),
            TileState.Hide => new Color(0, 0, 0, 0.5f),
            _ => r.Color,
        };
    }

    private SceneObject? DebugChild(string name) => EngineObject.Live(goTile) ? goTile!.Transform.Find(name)?.Owner : null;

    /// <summary>
    /// The cell's debug object under the editor root: its outline, and in the editor the state mask, the lock and
    /// the flag markers. Cell indices as text need a text renderer on the map, which it does not have yet.
    /// </summary>
    private void CreateDebugObjects(bool needInit)
    {
        var m = Manager;
        var go = new SceneObject($"Tile_{idX}_{idY}");
        if (m?.EditorLand is { } root) go.Transform.SetParent(root.Transform, keepWorld: false);
        var centre = TilesManager.CellCentre(idX, idY);
        go.Transform.LocalPosition = new Vector3(centre.X, centre.Y, -1);
        goTile = go;
        DebugSprite(go, "box", 2205, Vector3.Zero);
        if (GameDefine.IS_EDITOR)
        {
            DebugSprite(go, "State", -204, Vector3.Zero).Owner.SetActive(false);
            DebugSprite(go, "Lock", GameDefine.TOPBUILD_LAYER, Vector3.Zero);
            DebugSprite(go, "Flag", 30000, new Vector3(0, 0.5f, 0));
            if (needInit)
            {
                ChangeState(TileState.Normal);
                SetLock(false, false);
                SetIsNearlyLock(false);
            }
        }
    }

    private static SpriteRenderer DebugSprite(SceneObject parent, string name, int order, Vector3 at)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = at;
        var r = child.Add<SpriteRenderer>();
        r.SortingOrder = order;
        return r;
    }
}
