/*
 * Drives what a building shows on the map and keeps the view's own copy of its description, size
 * and rotation. InitDataByLua or Copy fills the view; SetPosRotate then commits a place through
 * the registered BuildData, which claims tiles and sends back a sorting layer. Mode and state
 * changes switch the child objects found by OnWake, while flashing and transparency work on the
 * sprite list gathered there. Rotate keeps size and cell offsets in the current orientation,
 * leaving baseData unrotated. ClearData undoes this before the view is used again from a pool.
 */
using System.Globalization;
using System.Numerics;
using Engine;

[CustomLuaClass]
public enum BuildMode { Normal = 0, Easy = 1 }

/// <summary>
/// The view of a building on the map: its "normal" and "easy" looks, the construction anchor "building", its
/// drawing order, its mirroring when rotated, its flashing while edited, and the cells walkers cross or stand in.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class BuildMono : Behaviour
{
    private static readonly Color FlashColor = new(0.7f, 0.7f, 0.7f, 1);

    public List<Transform> _listWorkingShow = new();
    public List<Transform> _listWorkingHide = new();
    public List<Transform> _listWorkingAnimation = new();
    public List<SpriteRenderer> _listNightDengLong = new();
    public List<Transform> _listNightEffect = new();
    public List<SpriteRenderer> _listOtherSprite = new();
    /// <summary>
    /// The sprites that Flashing, StopFlashing and Translucent work on; taken from _listOtherSprite
    /// when that has entries, else from the scene.
    /// </summary>
    [DoNotToLua] public SpriteRenderer[] listBuildFlashing = [];
    /// <summary>
    /// Last layer applied; -1 after waking or ClearData, so the next real layer is not skipped as
    /// unchanged.
    /// </summary>
    public int curLayer = -1;
    private Transform? cachTransform;
    private Animator? ani;
    private BuildEditData? buildEditData;
    /// <summary>
    /// Both looks are optional. Without an easy look ChangeMode does nothing and ChangeSortingLayer
    /// treats the object as one piece.
    /// </summary>
    private SceneObject? easyMode, normalMode;
    private Transform? buildingPoint;
    private int prefabId;
    private BuildMode mode;
    private int buildId;
    private BuildBaseData baseData = new();
    /// <summary>
    /// X and Y are the cell's offset from the origin in the current orientation; Z is a
    /// ThroughType.
    /// </summary>
    public List<Vector3Int> listBuildThrough = new();
    /// <summary>
    /// X and Y are the art offset in pixels; Z packs the cell as dx * 100 + dy, read by
    /// BuildData.GetPosOffset.
    /// </summary>
    public List<Vector3> listBuildMovePosition = new();
    /// <summary>
    /// Size in the current orientation; baseData.size stays unrotated.
    /// </summary>
    [DoNotToLua] public Vector2Int size;
    /// <summary>
    /// The landPoses offsets, turned along with the view by Rotate.
    /// </summary>
    private readonly List<Vector2Int> landIndexList = new();
    [DoNotToLua] public bool bRotated;
    public bool bIsEditPos;

    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<Renderer> _renderers = new();

    /// <summary>
    /// The setter also records the model in MapData under the current build id, base id and
    /// rotation, so those must be set first. ClearData writes the field directly, which leaves the
    /// record alone.
    /// </summary>
    public int PrefabId
    {
        get => prefabId;
        set
        {
            prefabId = value;
            MapData.getInstance()?.SetBuildModel(buildId, baseData.baseId, bRotated, prefabId);
        }
    }

    public BuildEditData EditData => buildEditData ??= new BuildEditData();
    public Transform CachTransfrom => cachTransform ??= Transform;
    public int BuildID { get => buildId; set => buildId = value; }
    public BuildBaseData BaseData => baseData;
    public Vector2Int Size => size;
    public int Width { set => size = size with { X = value }; }
    public int Height { set => size = size with { Y = value }; }
    public bool IsRotated => bRotated;
    [DoNotToLua] public BuildMode Mode => mode;
    [DoNotToLua] public IReadOnlyList<Vector2Int> LandIndexList => landIndexList;

    protected override void OnWake()
    {
        cachTransform = Transform;
        if (Transform.Find("easy") is { } easy)
        {
            easyMode = easy.Owner;
            // The first child whose name contains "part" is renamed to exactly "part", since
            // ChangeSortingLayer compares the whole name.
            for (int i = 0; i < easy.ChildCount; i++)
                if (easy.GetChild(i).Owner.Name.Contains("part"))
                {
                    easy.GetChild(i).Owner.Name = "part";
                    break;
                }
        }
        if (Transform.Find("normal") is { } normal)
        {
            normalMode = normal.Owner;
            listBuildFlashing = _listOtherSprite is { Count: > 0 } ? [.. _listOtherSprite] : [.. normalMode.GetAllInChildren<SpriteRenderer>(true)];
        }
        else listBuildFlashing = [.. Owner.GetAllInChildren<SpriteRenderer>(true)];
        buildingPoint = Transform.Find("building");
        mode = BuildMode.Normal;
        ani = Get<Animator>();
        // The animator stays off until PlayClickAnimatiom enables it.
        if (ani is not null) ani.Enabled = false;
        ChangeStateBehavior(BuildState.Unset);
    }

    public void InitDataByLua(int buildId, int baseId, BuildType type, int uiType, bool bField, bool bFence, SubgradeType area, string res,
        float centerPosX, float centerPosY, int width, int height, int prefabId, bool bTopLevel, bool bCanEditor, bool bCanRotate, bool bTotal)
    {
        this.buildId = buildId;
        baseData.baseId = baseId;
        baseData.size = new Vector2Int(width, height);
        baseData.type = type;
        baseData.uiType = uiType;
        baseData.area = area;
        baseData.centerPos = new Vector2(centerPosX, centerPosY);
        baseData.res = res ?? "";
        baseData.bField = bField;
        baseData.bFence = bFence;
        baseData.bTopLevel = bTopLevel;
        baseData.canEditor = bCanEditor;
        baseData.canRotate = bCanRotate;
        baseData.bTotal = bTotal;
        // Goes through the property after buildId and baseId are set, because the setter passes
        // both to MapData.
        PrefabId = prefabId;
        size = new Vector2Int(width, height);
    }

    /// <summary>
    /// Works only for a view with a positive build id and an easy look. The normal look appears
    /// only if the registered state is above Building, so a site under construction shows just its
    /// "building" anchor; an unregistered id counts as not built.
    /// </summary>
    public void ChangeMode(BuildMode curMode)
    {
        if (buildId <= 0 || curMode == mode || easyMode is null) return;
        mode = curMode;
        easyMode.SetActive(mode == BuildMode.Easy);
        bool built = BuildsManager.getInstance()?.GetBuildData(buildId) is { } data && data.state > BuildState.Building;
        normalMode?.SetActive(mode == BuildMode.Normal && built);
        buildingPoint?.Owner.SetActive(mode == BuildMode.Normal);
    }

    /// <summary>
    /// Switches the working parts on for Working and back to rest for WaittingComplete, Unset and
    /// Idel. Building has no case, so it leaves the parts as they are. In the editor nothing is
    /// switched.
    /// </summary>
    public void ChangeStateBehavior(BuildState state)
    {
        if (GameDefine.IS_EDITOR) return;
        switch (state)
        {
            case BuildState.Working:
                foreach (var t in _listWorkingShow) t?.Owner.SetActive(true);
                foreach (var t in _listWorkingHide) t?.Owner.SetActive(false);
                for (int n = 0; n < _listWorkingAnimation.Count; n++)
                {
                    var t = _listWorkingAnimation[n];
                    if (t is null) continue;
                    if (t.Owner.Get<Animator>() is { } a)
                    {
                        a.Enabled = true;
                        a.Rebind();
                        // The state name holds the base id and the one-based list position: the
                        // second entry of building 2001 plays "2001_working_2". Null entries still
                        // use up a number.
                        a.Play(BetterString.Builder(baseData.baseId.ToString(), "_working_", (n + 1).ToString())!);
                    }
                    else t.Owner.Get<PListMonoSpriteRender>()?.Play(true, 1);
                }
                break;
            case BuildState.WaittingComplete:
                easyMode?.SetActive(false);
                normalMode?.SetActive(true);
                // A finished building shows its normal look whatever the mode, then its working
                // parts go to rest like an idle one's.
                goto case BuildState.Unset;
            case BuildState.Unset:
            case BuildState.Idel:
                foreach (var t in _listWorkingShow) t?.Owner.SetActive(false);
                foreach (var t in _listWorkingHide) t?.Owner.SetActive(true);
                foreach (var t in _listWorkingAnimation)
                {
                    if (t is null) continue;
                    if (t.Owner.Get<Animator>() is { } a)
                    {
                        // The reset is evaluated with a zero-length step before the animator is
                        // disabled, so the part rests in its starting pose.
                        a.Rebind();
                        a.Advance(0);
                        a.Enabled = false;
                    }
                    else t.Owner.Get<PListMonoSpriteRender>()?.Pause(1);
                }
                break;
        }
    }

    /// <summary>
    /// Start of construction: the normal look is hidden in both modes, which sets this apart from
    /// BuildBuildingComplete.
    /// </summary>
    public void BuildToBuilding()
    {
        easyMode?.SetActive(mode == BuildMode.Easy);
        normalMode?.SetActive(false);
        buildingPoint?.Owner.SetActive(mode == BuildMode.Normal);
    }

    public void BuildBuildingComplete()
    {
        easyMode?.SetActive(mode == BuildMode.Easy);
        normalMode?.SetActive(mode == BuildMode.Normal);
        buildingPoint?.Owner.SetActive(mode == BuildMode.Normal);
    }

    /// <summary>
    /// Applies a layer only when it differs from the last one. Call ChangeSortingLayer directly to
    /// reapply the same layer, for instance after renderers were added.
    /// </summary>
    public void SetSortingLayer(int layer)
    {
        if (layer == curLayer) return;
        if (prefabId == 1031) EngineLog.Error("SetSortingLayer : " + layer);
        curLayer = layer;
        ChangeSortingLayer();
    }

    /// <summary>
    /// Spreads curLayer over the renderers. With no easy look, or in the editor, sprites get the
    /// layer and other renderers one more. Otherwise the easy look uses fixed layers and the normal
    /// look uses curLayer, apart from small buildings and the exceptions below.
    /// </summary>
    [DoNotToLua]
    public void ChangeSortingLayer()
    {
        int l = curLayer;
        if (GameDefine.IS_EDITOR || easyMode is null)
        {
            Owner.GetAllInChildren(_renderers, includeInactive: true);
            foreach (var r in _renderers) r.SortingOrder = r is SpriteRenderer ? l : l + 1;
        }
        else
        {
            var data = buildId != 0 ? BuildsManager.getInstance()?.GetBuildData(buildId) : null;
            easyMode.GetAllInChildren(_renderers, includeInactive: true);
            foreach (var r in _renderers)
            {
                // The "part" sprite sorts by the origin tile alone, not by the footprint average;
                // an unregistered building has no origin, so its part gets EASY_MODE_LAYER like
                // the rest.
                if (r is SpriteRenderer && r.Owner.Name == "part" && data is not null)
                {
                    var o = data.GetOriginTile();
                    r.SortingOrder = TilesManager.getInstance()?.GetTileSortingLayer(o.X, o.Y) ?? 0;
                }
                else r.SortingOrder = GameDefine.EASY_MODE_LAYER;
            }
            if (normalMode is not null)
            {
                bool small = BuildsManager.IsSamllBuild(baseData.baseId);
                normalMode.GetAllInChildren(_renderers, includeInactive: true);
                foreach (var r in _renderers) r.SortingOrder = r is SpriteRenderer && small ? GameDefine.SMALL_BUILD_LAYER : l;
                // These pieces are lowered after the general loop, which would otherwise overwrite
                // them. While the view is being edited they stay on its own layer, so they lift
                // together with the building.
                if (!bIsEditPos)
                {
                    if (baseData.baseId == 2002)
                    {
                        SetSpritesOrder(normalMode.Transform.Find("Image"), GameDefine.SMALL_BUILD_LAYER);
                        SetSpritesOrder(normalMode.Transform.Find("seed/Effect/2002_growingIcon"), GameDefine.SMALL_BUILD_LAYER);
                    }
                    else if (baseData.baseId == 2001) SetSpritesOrder(normalMode.Transform.Find("Image"), GameDefine.SMALL_BUILD_LAYER);
                }
            }
        }
        if (buildingPoint is { ChildCount: > 0 }) buildingPoint.GetChild(0).Owner.Get<LayerChange>()?.SetSortingLayer(l);
        if (buildId != 0 && BuildsManager.getInstance()?.GetBuildData(buildId) is { } registered)
        {
            var o = registered.GetOriginTile();
            var p = CachTransfrom.LocalPosition;
            // Depth follows the origin column: column 30 gives 2 * 30 - 200 = -140. An
            // unregistered view keeps its Z.
            CachTransfrom.LocalPosition = p with { Z = 2 * o.X - 200 };
        }
    }

    private static void SetSpritesOrder(Transform? t, int order)
    {
        if (t?.Owner.Get<SpriteRenderer>() is { } sr) sr.SortingOrder = order;
    }

    public bool IsNewBuild() => buildId == 0;

    /// <summary>
    /// Takes unrotated offsets into both lists. Rotate turns only landIndexList, so insert before
    /// rotating.
    /// </summary>
    public void InsertLandIndex(int x, int y)
    {
        baseData.landPoses.Add(new Vector2Int(x, y));
        landIndexList.Add(new Vector2Int(x, y));
    }

    private static Vector3 CellPos(int x, int y)
    {
        var p = TilesManager.getInstance()?.GetPosByTile(x, y) ?? Vector2.Zero;
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>Commits a placement of a registered building.</summary>
    public void SetPosRotate(int x, int y, bool bRotate)
    {
        var p = CellPos(x, y);
        CachTransfrom.Position = new Vector3(p.X + baseData.centerPos.X, p.Y + baseData.centerPos.Y, 0);
        // The view turns first because UpdateTiles reads its size to lay out the footprint.
        if (bRotate != bRotated) Rotate();
        if (BuildsManager.getInstance()?.GetBuildData(buildId) is not { } data)
            throw new InvalidOperationException($"BuildMono.SetPosRotate: building {buildId} is not registered");
        data.Rotation = bRotate;
        data.UpdateTiles(x, y);
    }

    /// <summary>
    /// Undoes an edit: rotation while editing touches only the view, so the registered origin and
    /// bRotate still hold the last committed placement. The view is left 0.2 above its resting
    /// height. An unregistered building is left alone.
    /// </summary>
    public void ResetPosRotate()
    {
        if (BuildsManager.getInstance()?.GetBuildData(buildId) is not { } data) return;
        var o = data.GetOriginTile();
        var p = CellPos(o.X, o.Y);
        CachTransfrom.Position = new Vector3(p.X + baseData.centerPos.X, p.Y + baseData.centerPos.Y + 0.2f, 0);
        if (bRotated != data.bRotate) Rotate();
        SetSortingLayer(data.GetSortingLayer());
    }

    /// <summary>
    /// Toggles between two orientations, so a second call restores the first. A 3 by 2 building
    /// becomes 2 by 3, and a cell offset (2, 0) becomes (0, 2). The pictures are mirrored by
    /// negating their X scale instead of being turned.
    /// </summary>
    public void Rotate()
    {
        bRotated = !bRotated;
        size = bRotated ? new Vector2Int(baseData.size.Y, baseData.size.X) : baseData.size;
        if (normalMode is not null)
        {
            Mirror(normalMode.Transform);
            // The glow sits inside the mirrored look, so flipping it again cancels the parent's
            // flip and keeps its own picture unmirrored.
            if (prefabId == 2007 && normalMode.Transform.Find("glow_m") is { } glow) Mirror(glow);
            // Written back unchanged: whether the empty points should mirror too is open.
            if (normalMode.Transform.Find("emptypoints") is { } ep) ep.LocalPosition = ep.LocalPosition;
        }
        if (easyMode is not null) Mirror(easyMode.Transform);
        if (buildingPoint is { ChildCount: > 0 }) buildingPoint.GetChild(0).Owner.Get<LayerChange>()?.Rotate();
        if (baseData.bField) Transform.Find("normal/seed")?.Owner.Get<Field>()?.Rotate(bRotated);
        for (int i = 0; i < landIndexList.Count; i++) landIndexList[i] = new Vector2Int(landIndexList[i].Y, landIndexList[i].X);
        for (int i = 0; i < listBuildThrough.Count; i++)
        {
            var e = listBuildThrough[i];
            listBuildThrough[i] = new Vector3Int(e.Y, e.X, e.Z);
        }
    }

    private static void Mirror(Transform t)
    {
        var s = t.LocalScale;
        t.LocalScale = s with { X = -s.X };
    }

    public bool CheckLandTypeMatching(Tile tile, Vector2Int index)
    {
        bool sea = tile.Type == TileType.Sea;
        return baseData.area switch
        {
            SubgradeType.Land => !sea,
            SubgradeType.Water => sea,
            SubgradeType.AllCan => true,
            SubgradeType.Both => landIndexList.Contains(index) == !sea,
            _ => false,
        };
    }

    /// <summary>
    /// The animator is enabled first, as OnWake leaves it off; Rebind makes a repeated click start
    /// from the beginning.
    /// </summary>
    public void PlayClickAnimatiom()
    {
        if (ani is null) return;
        ani.Enabled = true;
        ani.Rebind();
        ani.Play("click");
    }

    public void ClickAnimation()
    {
        PlayClickAnimatiom();
        var manager = BuildsManager.getInstance();
        // Smoke is stored under a size such as "2_3", and one entry serves both orientations, so
        // the swapped key is tried second.
        string k1 = BetterString.Builder(baseData.size.X.ToString(), "_", baseData.size.Y.ToString())!;
        string k2 = BetterString.Builder(baseData.size.Y.ToString(), "_", baseData.size.X.ToString())!;
        string key = k1;
        var smoke = manager?.GetSmoke(k1);
        if (smoke is null)
        {
            key = k2;
            smoke = manager?.GetSmoke(k2);
        }
        if (smoke is null) return;
        string kv = BetterString.Builder(size.X.ToString(), "_", size.Y.ToString())!;
        // The flag is true when the current size differs from the key that was found: with smoke
        // "2_3", a building now 3 by 2 passes true. One layer above the building keeps the smoke
        // in front.
        BuildsManager.ShowSmoke(smoke, curLayer + 1, kv != key, CachTransfrom.Position);
    }

    /// <summary>
    /// Expects an unrotated target with empty land lists, since points are added and Rotate
    /// toggles. It takes over the build id too, so both views then refer to the same registered
    /// building.
    /// </summary>
    public void Copy(BuildMono buildMono)
    {
        buildId = buildMono.buildId;
        var o = buildMono.baseData;
        baseData.uiType = o.uiType;
        baseData.area = o.area;
        baseData.res = o.res;
        baseData.baseId = o.baseId;
        baseData.size = o.size;
        baseData.type = o.type;
        baseData.canEditor = o.canEditor;
        baseData.canRotate = o.canRotate;
        baseData.bField = o.bField;
        baseData.bFence = o.bFence;
        baseData.bTopLevel = o.bTopLevel;
        baseData.bTotal = o.bTotal;
        size = buildMono.size;
        // The unrotated points go in before Rotate, which turns landIndexList into the source's
        // orientation.
        foreach (var p in o.landPoses.ToArray()) InsertLandIndex(p.X, p.Y);
        if (buildMono.bRotated) Rotate();
        SetSortingLayer(buildMono.curLayer);
    }

    /// <summary>
    /// Destroys the scene object only; the registered BuildData and its tiles are not touched here.
    /// </summary>
    public void RemoveBuild() => Destroy(Owner);

    /// <summary>
    /// The scaffold is later found as the anchor's first child by ClearScaffold, Rotate and
    /// ChangeSortingLayer, so the anchor is expected to hold nothing before it.
    /// </summary>
    public void AddScaffold(SceneObject scaffold)
    {
        if (buildingPoint is null) return;
        var t = scaffold.Transform;
        t.SetParent(buildingPoint, false);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        t.LocalEulerAngles = Vector3.Zero;
    }

    public void ClearScaffold()
    {
        if (buildingPoint is { ChildCount: > 0 }) Destroy(buildingPoint.GetChild(0).Owner);
    }

    /// <summary>
    /// The colour tween keeps repeating until StopFlashing ends it and restores the colours.
    /// </summary>
    public void Flashing()
    {
        foreach (var sr in listBuildFlashing)
            if (EngineObject.Live(sr)) sr.TweenColor(FlashColor, 0.8f).Repeat(-1, RepeatKind.BackAndForth);
    }

    public void StopFlashing()
    {
        foreach (var sr in listBuildFlashing)
        {
            if (!EngineObject.Live(sr)) continue;
            // The tween must end before the colour is set, or its next step would overwrite it.
            // Ordinary sprites return to the shared map colour, those in _listNightDengLong to
            // white, and the growing icon keeps the colour it has.
            Tweens.StopAll(sr);
            if (!_listNightDengLong.Contains(sr)) sr.Color = TilesManager.commonSpriteColor;
            else if (sr.Owner.Name != "2002_growingIcon") sr.Color = Color.White;
        }
    }

    /// <summary>
    /// Passing false restores full opacity and ignores alpha. A sprite named "seed" is skipped
    /// unless the building is a field.
    /// </summary>
    public void Translucent(bool bTranslucent, float alpha)
    {
        foreach (var sr in listBuildFlashing)
        {
            if (!EngineObject.Live(sr) || sr.Owner.Name == "seed" && !baseData.bField) continue;
            OnlyChangeAlpha(sr, bTranslucent ? alpha : 1);
        }
    }

    [DoNotToLua]
    public void OnlyChangeAlpha(SpriteRenderer sr, float alpha) => sr.Color = sr.Color with { A = alpha };

    /// <summary>"dx:dy:kind;…"; an empty text or entry, or a missing number, fails the call.</summary>
    public void SaveTroughTiles(string tiles)
    {
        listBuildThrough.Clear();
        if (string.IsNullOrEmpty(tiles)) throw new FormatException("BuildMono.SaveTroughTiles: empty text");
        foreach (string entry in tiles.Split(';'))
        {
            string[] parts = entry.Split(':');
            if (parts.Length < 3) throw new FormatException($"BuildMono.SaveTroughTiles: entry '{entry}' needs three numbers");
            // "1:0:3" marks the cell one column right of the origin as Whole.
            listBuildThrough.Add(new Vector3Int(ParseInt(parts[0]), ParseInt(parts[1]), ParseInt(parts[2])));
        }
    }

    /// <summary>
    /// Empty text is accepted here and leaves no positions. An entry "12.5:-8:203" gives a pixel
    /// offset for the cell at (2, 3); the third number must be whole.
    /// </summary>
    public void SaveMovePoses(string poses)
    {
        if (listBuildMovePosition is null) return;
        listBuildMovePosition.Clear();
        if (string.IsNullOrEmpty(poses)) return;
        foreach (string entry in poses.Split(';'))
        {
            string[] parts = entry.Split(':');
            if (parts.Length < 3) throw new FormatException($"BuildMono.SaveMovePoses: entry '{entry}' needs three numbers");
            listBuildMovePosition.Add(new Vector3(ParseFloat(parts[0]), ParseFloat(parts[1]), ParseInt(parts[2])));
        }
    }

    private static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture makes "12.5" read the same on systems that use a decimal comma.
    /// </summary>
    private static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    public void ClearAllPListTempFrame()
    {
        // Looks up the normal look itself when OnWake has not recorded one yet, and gathers the
        // flashing sprites with it.
        if (normalMode is null && Transform.Find("normal") is { } normal)
        {
            normalMode = normal.Owner;
            listBuildFlashing = [.. normalMode.GetAllInChildren<SpriteRenderer>(true)];
        }
        if (normalMode is null) return;
        foreach (var p in normalMode.GetAllInChildren<PListMonoSpriteRender>(true)) p.ClearAllFrames();
    }

    public void ShowHideLight(bool bOpen)
    {
        foreach (var t in _listNightEffect) t?.Owner.SetActive(bOpen);
    }

    public void UpdateSpriteColor()
    {
        foreach (var sr in _listOtherSprite)
            if (EngineObject.Live(sr)) sr.Color = TilesManager.commonSpriteColor;
    }

    /// <summary>Prepares the view for its pool.</summary>
    public void ClearData()
    {
        ClearScaffold();
        // Must run while buildId is still set, as ChangeMode ignores a view without one.
        ChangeMode(BuildMode.Normal);
        // The field parts are reset before baseData.Clear, which drops the bField flag tested
        // here.
        if (baseData.bField)
        {
            GetInChildren<Field>(true)?.Reset();
            GetInChildren<FieldHole>(true)?.Reset();
        }
        baseData.Clear();
        buildEditData?.Clear();
        prefabId = 0;
        buildId = 0;
        curLayer = -1;
        size = default;
        // Turned back so the next user of the pooled view starts unrotated; baseData is already
        // empty, so size stays zero.
        if (bRotated) Rotate();
        landIndexList.Clear();
        listBuildThrough.Clear();
        Tweens.StopAll(CachTransfrom);
    }
}
