/*
 * Reads the pointer each frame and turns it into named script events, or into direct edits through
 * TilesManager and BuildsManager. OnFrame gives up while the camera moves or scales, or when the
 * UI has the finger; otherwise it finds the cell under the pointer and hands release, press or
 * hold to GameFrame, or to EditorFrame in the editor, and both branch on editorState. The camera's
 * input switch doubles as the drag state: a press that grabs a building or begins a paint stroke
 * turns it off, the following holds act while it is off, and the release turns it on again. The
 * grab offset and downHitUI also carry over from the press to later frames.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>What a finger on the map does: plain taps, painting, moving a building, sweeping fields, or the editor's tools.</summary>
[CustomLuaClass]
public enum MouseEditorState
{
    Null = 0,
    /// <summary>
    /// EditorFrame gets the tile type by subtracting TileDig, so values 1 to 5 must stay
    /// consecutive and in the order of TileType: TileSnow gives type 3.
    /// </summary>
    TileDig = 1,
    TileBeach = 2,
    TileGrass = 3,
    TileSnow = 4,
    TileDesert = 5,
    TileEditor = 6,
    BuildMove = 10,
    /// <summary>
    /// Values 99 to 101 turn into a TileState by subtracting 99 and adding 1, so TileUnUse gives 2
    /// and TileHide 3; keep them consecutive.
    /// </summary>
    TileNormal = 99,
    TileUnUse = 100,
    TileHide = 101,
    TileLock = 199,
    TileUnlock = 200,
    TileLockModEdit = 201,
    TileLockModDelete = 202,
    TileLockNear = 203,
    RoadCreate = 299,
    RoadDestory = 300,
    DecorationCreate = 399,
    DecorationDestory = 400,
    PackageMode = 499,
    Framing = 599,
    Reap = 600,
    FenceCreate = 699,
    FenceDestory = 700,
}

/// <summary>
/// Turns the finger (or the left button) on the map into the scripts' map events, or into edits, by the mode the
/// scripts chose; passes the scripts' camera settings to the map camera and takes screenshots.
/// </summary>
[CustomExLuaClass]
public sealed class OperationManager : Utils.Singleton<OperationManager>
{
    private const float RayLength = 20000;

    /// <summary>
    /// Change it through ChangeMouseEditorState: a direct write would leave the camera input and
    /// the grab offset as the previous mode had them.
    /// </summary>
    public MouseEditorState editorState = MouseEditorState.Null;
    [DoNotToLua] public MainCameraController? cameraCtrl;
    /// <summary>
    /// Set from outside through LastLongClick. It turns the next release in the Null mode into a
    /// cancel event instead of a click.
    /// </summary>
    private bool lastLongClick;
    /// <summary>
    /// The field a sweep is measured against: Framing compares its kind, Reap its identity and
    /// state. The release that ends a sweep clears it.
    /// </summary>
    [DoNotToLua] public BuildData? frameFirstData;
    [DoNotToLua] public Vector3Int offsetPoint;
    /// <summary>
    /// Holds the result of the last press until the next one, so a finger that went down on the UI
    /// and slid onto the map stays without effect, its release included.
    /// </summary>
    [DoNotToLua] public bool downHitUI;

    private int _buildsMask, _ruinsMask, _rolesMask;

    public bool LastLongClick { get => lastLongClick; set => lastLongClick = value; }

    private static IScriptEvents Events => ScriptEvents.Host;

    protected override void OnWake()
    {
        // The ray test takes a bit mask, not a layer number: layer 8, for example, would become
        // 256.
        _buildsMask = 1 << Layers.NameToNumber("Builds");
        _ruinsMask = 1 << Layers.NameToNumber("Ruins");
        _rolesMask = 1 << Layers.NameToNumber("Roles");
    }

    public void Init()
    {
        // Returns early when the mode is Null already, and then leaves the camera input untouched.
        ChangeMouseEditorState(MouseEditorState.Null);
        offsetPoint = default;
        SetCanScaleState(false);
    }

    public void InitCameraCtrl(MainCameraController ctrl) => cameraCtrl = ctrl;

    /// <summary>
    /// Without a BuildsManager this stores null, and with null neither kind of sweep sends an
    /// event.
    /// </summary>
    public void SetFarmFirstId(int buildId) => frameFirstData = BuildsManager.getInstance()?.GetBuildData(buildId);

    /// <summary>
    /// Like the other camera settings here, a call made before InitCameraCtrl is dropped, not kept
    /// for later.
    /// </summary>
    public void SetCanScaleState(bool canScale) => cameraCtrl?.SetCanScaleCamera(canScale);

    public void ResetCameraAction() => cameraCtrl?.ResetCameraAction();

    public void SetJustCanMoveState(bool justCanMove)
    {
        if (cameraCtrl is not null) cameraCtrl.justMoveCamera = justCanMove;
    }

    public void SetCameraOrthographicSize(float value, bool bNeedAni) => cameraCtrl?.SetCameraOrthographicSize(value, bNeedAni);

    public void SetUIThresholdValue(float minValue, float maxValue) => cameraCtrl?.SetUIThresholdValue(minValue, maxValue);

    public void CameraShake(float duration, float originDelta, float finalDelta) => cameraCtrl?.ShakeCamera(duration, originDelta, finalDelta);

    public void ChangeMouseEditorState(MouseEditorState state)
    {
        // Choosing the current mode again neither turns the camera input on nor takes a new grab
        // offset.
        if (state == editorState) return;
        editorState = state;
        // With the button already down no new press will come, so the drag has to begin here: the
        // camera is held still and the offset taken now. Any other change gives the input back to
        // the camera, so a stroke cut short by a mode change does not leave it off.
        if (Input.ButtonHeld(0) && state == MouseEditorState.BuildMove)
        {
            CameraInput(false);
            GetOffsetPoint(CellUnderPointer());
        }
        else CameraInput(true);
    }

    /// <summary>The grab offset: the cell minus the edit point of the building under edit; zero when none is.</summary>
    [DoNotToLua]
    public void GetOffsetPoint(Vector3Int cell)
    {
        var edit = BuildsManager.getInstance()?.GetEditBuild();
        offsetPoint = edit is { IsAlive: true } ? cell - edit.EditData.point : default;
    }

    /// <summary>After the frame is drawn: the screen into a new texture, shown by the image, then "ScreenShot:Complete".</summary>
    public void ScreenShot(Image? image, string sParam) => StartTask(ScreenShotSteps(image, sParam ?? ""));

    private IEnumerator<object?> ScreenShotSteps(Image? image, string sParam)
    {
        yield return Wait.EndOfFrame;
        int w = Screen.Width, h = Screen.Height;
        var texture = new Texture2D(w, h, "ScreenShot");
        // With no render texture active, the read below takes its pixels from the screen.
        RenderTexture.Active = null;
        texture.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        texture.Apply();
        var sprite = new Sprite("ScreenShot", texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100);
        // The image may have been destroyed during the wait. The event goes out all the same, with
        // sParam to tell the receiver which request is done.
        if (image is { IsAlive: true }) image.Sprite = sprite;
        Events.CallLuaFuncParam("ScreenShot:Complete", sParam, 0);
    }

    protected override void OnFrame()
    {
        var tiles = TilesManager.getInstance();
        if (tiles is null || !tiles.IsInit) return;
        var cam = cameraCtrl;
        // A camera gesture is not a tap: the cancel event is sent in each frame it lasts, and a
        // pending long click is forgotten.
        if (cam is not null && (cam.IsMoving() || cam.IsScaling()))
        {
            Events.CallLuaFuncParam("Build:ClickCancle", "", 0);
            lastLongClick = false;
            return;
        }
        // Only one of release, press and hold applies per frame, in that order.
        bool up = Input.ButtonWentUp(0), down = !up && Input.ButtonWentDown(0), held = !up && !down && Input.ButtonHeld(0);
        if (down) downHitUI = UtilTools.IsTouchUI_2D();
        // Sweeps carry on over the UI, so a release there still ends the sweep and resets the
        // mode.
        bool sweep = editorState is MouseEditorState.Framing or MouseEditorState.Reap;
        // Both the place of the press and the present one count: a drag begun on the UI stays dead
        // after leaving it, and one begun on the map pauses while over the UI. Frames without a
        // left-button event pass, because the editor's right-button, key and pointer-following
        // tools need them.
        if (!sweep && (up || down || held) && (downHitUI || UtilTools.IsTouchUI_2D())) return;

        var cell = CellUnderPointer();
        if (GameDefine.IS_EDITOR) EditorFrame(tiles, cell, up, down, held);
        else GameFrame(tiles, cell, up, down, held);
    }

    /// <summary>
    /// The cell under the first touch, or with no touch under the mouse, both through the scene camera at depth 0; the
    /// editor's pointer-following tools would otherwise all point at the cell of the world origin.
    /// </summary>
    private Vector3Int CellUnderPointer()
    {
        var tiles = TilesManager.getInstance();
        if (tiles is null) return default;
        Vector2 screen;
        if (Input.TouchCount > 0) screen = Input.GetTouch(0).Position;
        else
        {
            var p = Input.PointerPosition;
            screen = new Vector2(p.X, p.Y);
        }
        var camera = Scene.StartUpScene._sceneCamera;
        // Without a live camera the world origin is used, so the caller still gets a cell and
        // cannot tell the difference.
        var world = camera is { IsAlive: true } c ? c.ScreenToWorld(new Vector3(screen.X, screen.Y, 0)) : Vector3.Zero;
        return tiles.GetTileIndexByPos(world);
    }

    /// <summary>The collider hit by a ray from the scene camera through the pointer, against one layer.</summary>
    private static Collider? Pick(int mask)
    {
        // Null means no camera as well as no hit; callers then go on to their next test.
        var camera = Scene.StartUpScene._sceneCamera;
        if (camera is not { IsAlive: true } c) return null;
        var p = Input.PointerPosition;
        return Physics3D.CastRay(c.RayThroughScreenPoint(new Vector2(p.X, p.Y)), RayLength, mask, out var hit) ? hit.Collider : null;
    }

    /// <summary>
    /// The colliders are expected on a child of the object that holds the BuildMono, the RoleMono
    /// or the ruin's text; null for a collider without a parent.
    /// </summary>
    private static SceneObject? ParentOf(Collider collider) => collider.Owner.Transform.Parent?.Owner;

    private static BuildData? KnownBuild(Tile tile) =>
        tile.BuildID >= 1 ? BuildsManager.getInstance()?.GetBuildData(tile.BuildID) : null;

    private void CameraInput(bool on)
    {
        if (cameraCtrl is not null) cameraCtrl.IsVisiable = on;
    }

    /// <summary>
    /// Also false when there is no camera, so the hold steps that test it run then without a press
    /// having switched anything off.
    /// </summary>
    private bool CameraInputOn => cameraCtrl?.IsVisiable ?? false;

    private void GameFrame(TilesManager tiles, Vector3Int cell, bool up, bool down, bool held)
    {
        switch (editorState)
        {
            case MouseEditorState.Null:
                if (up) NullRelease(tiles, cell);
                else if (down) NullPressOrHold(tiles, cell, "Build:ClickDown", true);
                else if (held) NullPressOrHold(tiles, cell, "Build:LongClick", false);
                break;
            case MouseEditorState.BuildMove:
                BuildMove(tiles, cell, up, down, held);
                break;
            case MouseEditorState.PackageMode:
                if (up && tiles.GetTile(cell.X, cell.Y) is { } packed && KnownBuild(packed) is { } data)
                    Events.CallLuaFuncParam("Build:PackageBuild", "", data.ID);
                break;
            case MouseEditorState.Framing or MouseEditorState.Reap:
                Sweep(tiles, cell, up, held);
                break;
            default:
                // Modes without an event pair, such as the tile lock tools, do nothing in the
                // game. Paint's result is of use only to EditorFrame.
                if (PaintEvents(editorState) is { } events) Paint(events, cell, up, down, held);
                break;
        }
    }

    private void NullRelease(TilesManager tiles, Vector3Int cell)
    {
        // The release that ends a long click must not count as a tap too, or it would also click
        // whatever lies under the finger.
        if (lastLongClick)
        {
            lastLongClick = false;
            Events.CallLuaFuncParam("Build:ClickCancle", "", 0);
            return;
        }
        if (cameraCtrl?.GetScalingFlag() == 2) return;
        // Colliders are tried as buildings, ruins, then roles, and the tile comes last. The first
        // hit uses up the tap even if no event results, for example when the parent has no
        // BuildMono.
        if (Pick(_buildsMask) is { } built)
        {
            if (ParentOf(built)?.Get<BuildMono>() is { } view) Events.CallLuaFuncParam("Build:ClickBuild", "", view.BuildID);
            return;
        }
        if (Pick(_ruinsMask) is { } ruin)
        {
            // A ruin sends the same event as a locked tile, but with the text stored on its parent
            // in place of the cell's position.
            if (ParentOf(ruin) is { } scenery) Events.CallLuaFuncParam("Tile:EditLockedTile", ComponentData.Get(scenery).Text ?? "", 0);
            return;
        }
        if (Pick(_rolesMask) is { } roleHit)
        {
            var parent = ParentOf(roleHit);
            if (parent is null) return;
            var role = parent.Get<RoleMono>() ?? parent.GetInChildren<RoleMono>();
            if (role is not null)
            {
                if (role.Type == RoleType.Trader) Events.CallLuaFuncParam("Role:ClickTrader", "", 0);
                else Events.CallLuaFuncParam("Role:ClickRole", "", role.DiscipleID);
            }
            else if (parent.Name.Contains("seaship", StringComparison.Ordinal)) Events.CallLuaFuncParam("Role:ClickSeaShip", "", 0);
            return;
        }
        // No collider was hit, so the tile decides: a building can still be clicked through any
        // cell that carries its id.
        if (tiles.GetTile(cell.X, cell.Y) is not { } tile) return;
        if (tile.BuildID < 1)
        {
            Events.CallLuaFuncParam(tile.Locked ? "Tile:EditLockedTile" : "Tile:ClickEmptyTile", TilesManager.PosText(cell.X, cell.Y), 0);
            return;
        }
        // An id for which BuildsManager gives no data sends nothing; the cell is not treated as
        // empty.
        if (KnownBuild(tile) is { } data) Events.CallLuaFuncParam("Build:ClickBuild", "", data.ID);
    }

    /// <summary>
    /// Finds buildings only, by collider and then by tile. No time is measured here:
    /// "Build:LongClick" is sent in every held frame that finds a building, so any delay is left to
    /// the receiver.
    /// </summary>
    private void NullPressOrHold(TilesManager tiles, Vector3Int cell, string eventName, bool press)
    {
        if (Pick(_buildsMask) is { } built)
        {
            if (ParentOf(built)?.Get<BuildMono>() is { } view) Events.CallLuaFuncParam(eventName, "", view.BuildID);
        }
        else if (tiles.GetTile(cell.X, cell.Y) is { } tile && KnownBuild(tile) is { } data)
            Events.CallLuaFuncParam(eventName, "", data.ID);
        // Sent for a press whether or not it found a building.
        if (press) Events.CallLuaFuncParam("WXXYX:ClickDown", "", 0);
    }

    private void BuildMove(TilesManager tiles, Vector3Int cell, bool up, bool down, bool held)
    {
        var builds = BuildsManager.getInstance();
        if (builds is null) return;
        if (up)
        {
            // Input still on means that the press did not grab the building, so this is a tap that
            // sends it to the tapped cell, without offset. After a drag the last hold has already
            // moved it, and only the camera input needs restoring.
            if (CameraInputOn) builds.MoveBuild(cell);
            else CameraInput(true);
        }
        else if (down)
        {
            var edit = builds.GetEditBuild();
            // A building can cover screen space outside its own cells, so a hit on its collider
            // counts as a grab, but only if it is the one under edit.
            bool grabbed = edit is { IsAlive: true } && Pick(_buildsMask) is { } hit && ParentOf(hit)?.Get<BuildMono>() == edit;
            if (grabbed || tiles.GetTile(cell.X, cell.Y) is not null && builds.IsEditingBuildInTile(cell))
            {
                CameraInput(false);
                // Example: pressing cell (12, 7) with the edit point at (10, 6) stores (2, 1);
                // holding over (15, 9) then moves the building to (13, 8), so it does not jump to
                // the finger.
                GetOffsetPoint(cell);
            }
        }
        else if (held && !CameraInputOn) builds.MoveBuild(cell - offsetPoint);
    }

    /// <summary>
    /// Also serves as the test for a paint mode, null meaning none. Both frame methods reach it
    /// from their default branch, so a new paint mode needs an enum value that their other cases do
    /// not take, and a pair here. The scripts receive these names, so keep the spelling.
    /// </summary>
    private static (string Edit, string Cancel)? PaintEvents(MouseEditorState state) => state switch
    {
        MouseEditorState.TileEditor => ("Tile:EditTile", "Tile:CancleEditTile"),
        MouseEditorState.RoadCreate => ("Road:EditRoad", "Road:CancleEditRoad"),
        MouseEditorState.RoadDestory => ("Road:DestoryRoad", "Road:CancleDestoryRoad"),
        MouseEditorState.DecorationCreate => ("Decoration:EditDecoration", "Decoration:CancleEditDecoration"),
        MouseEditorState.DecorationDestory => ("Decoration:DestoryDecoration", "Decoration:CancleDestoryDecoration"),
        MouseEditorState.FenceCreate => ("Fence:EditFence", "Fence:CancleEditFence"),
        MouseEditorState.FenceDestory => ("Fence:DestoryFence", "Fence:CancleDestoryFence"),
        _ => null,
    };

    /// <summary>True when a paint step (press, edit event or release) took the frame.</summary>
    private bool Paint((string Edit, string Cancel) events, Vector3Int cell, bool up, bool down, bool held)
    {
        if (up)
        {
            // Sent at every release, after a stroke that painted as well as after one that did
            // not.
            Events.CallLuaFuncParam(events.Cancel, "", 0);
            CameraInput(true);
            return true;
        }
        if (down)
        {
            // The press only starts the stroke. Edit events begin with the next held frame, so a
            // press released in the very next frame paints nothing.
            CameraInput(false);
            return true;
        }
        if (held && !CameraInputOn)
        {
            // Sent in each held frame, even while the finger rests on one cell, so the receiver
            // has to cope with repeats.
            Events.CallLuaFuncParam(events.Edit, TilesManager.PosText(cell.X, cell.Y), 0);
            return true;
        }
        return false;
    }

    private void Sweep(TilesManager tiles, Vector3Int cell, bool up, bool held)
    {
        if (up)
        {
            // Any release ends the sweep, so SetFarmFirstId and the mode have to be set again for
            // the next one.
            frameFirstData = null;
            ChangeMouseEditorState(MouseEditorState.Null);
            return;
        }
        if (!held || tiles.GetTile(cell.X, cell.Y) is not { } tile || KnownBuild(tile) is not { } data || !data.baseData.bField) return;
        if (editorState == MouseEditorState.Framing)
        {
            // Only idle fields of the same kind as the first are taken; one that has left Idel is
            // passed over when the finger returns to it.
            if (frameFirstData is { } first && data.baseData.baseId == first.baseData.baseId && data.State == BuildState.Idel)
                Events.CallLuaFuncParam("Field:Framing", "", data.ID);
            return;
        }
        if (data.State != BuildState.Working || !IsRipe(data)) return;
        // The first field has to be reaped before the others: a different ripe field counts only
        // once the first is back to Idel.
        if (data == frameFirstData || frameFirstData?.State == BuildState.Idel)
            Events.CallLuaFuncParam("Field:Reap", "", data.ID);
    }

    private static bool IsRipe(BuildData data)
    {
        // Ripeness is read from the scene view, not from the building's data, so a field whose
        // view or "normal/seed" child is missing counts as unripe.
        var seed = data.Obj is { IsAlive: true } view ? view.Transform.Find("normal/seed")?.Owner : null;
        if (seed is null) return false;
        // A Field component decides alone when present; FieldHole is looked at only without one.
        if (seed.Get<Field>() is { } field) return field.State == FieldState.Ripe;
        return seed.Get<FieldHole>() is { } hole && hole.State == FieldState.Ripe;
    }

    private void EditorFrame(TilesManager tiles, Vector3Int cell, bool up, bool down, bool held)
    {
        var builds = BuildsManager.getInstance();
        bool rightUp = Input.ButtonWentUp(1);
        switch (editorState)
        {
            case MouseEditorState.Null:
                if (up && tiles.GetTile(cell.X, cell.Y) is { } tile && KnownBuild(tile) is { Obj: { IsAlive: true } view })
                {
                    // Set before the event is sent, so that its receiver already finds this
                    // building under edit.
                    builds?.SetEditBuild(view.Owner);
                    ChangeMouseEditorState(MouseEditorState.BuildMove);
                    Events.CallLuaFuncParam("Build:StartEditBuild", "", 0);
                }
                return;
            case >= MouseEditorState.TileDig and <= MouseEditorState.TileDesert:
                if (held && tiles.GetTile(cell.X, cell.Y) is { } painted && painted.State != TileState.Hide)
                {
                    int type = editorState - MouseEditorState.TileDig;
                    bool free = painted.BuildID < 1;
                    // Type 0 needs a cell without a building. The other types may also go under a
                    // building, unless the cell is sea: TileGrass, type 2, leaves a built-on sea
                    // cell as it is.
                    if (type == 0 ? free : free || painted.Type != TileType.Sea) tiles.ChangeTileType(cell, (TileType)type);
                }
                else if (!held && rightUp) ChangeMouseEditorState(MouseEditorState.Null);
                return;
            case MouseEditorState.BuildMove:
                if (builds is null) return;
                // One action per frame, the first that matches. With none, the building follows
                // the pointer with no button held, whereas in the game it has to be dragged.
                if (Input.KeyWentUp(Key.R)) builds.EditBuildRotate();
                else if (up) builds.EditBuildComplete(cell);
                else if (rightUp)
                {
                    builds.RemoveEditBuild();
                    ChangeMouseEditorState(MouseEditorState.Null);
                }
                else if (Input.KeyWentUp(Key.Delete))
                {
                    builds.DeleteBuildForEditor();
                    ChangeMouseEditorState(MouseEditorState.Null);
                }
                else builds.MoveBuild(cell);
                return;
            case MouseEditorState.TileNormal or MouseEditorState.TileUnUse or MouseEditorState.TileHide:
                if (held) tiles.ChangeTileState(cell, (TileState)(editorState - MouseEditorState.TileNormal + 1));
                else if (rightUp) ChangeMouseEditorState(MouseEditorState.Null);
                return;
            case MouseEditorState.TileLock or MouseEditorState.TileUnlock:
                if (held)
                {
                    tiles.MoveLockTile(cell);
                    bool locking = editorState == MouseEditorState.TileLock;
                    // Only locking has to pass the check; unlocking goes ahead without it.
                    if (!locking || tiles.CheckTilesCanBeLock(cell)) tiles.SetTilesLock(cell, locking, false);
                }
                else if (rightUp)
                {
                    tiles.ChangeEditorTileState(false, false);
                    ChangeMouseEditorState(MouseEditorState.Null);
                }
                else tiles.MoveLockTile(cell);
                return;
            case MouseEditorState.TileLockModEdit:
                if (up && tiles.GetTile(cell.X, cell.Y) is not null)
                    Events.CallLuaFuncParam("Tile:StartEditLockedTile", TilesManager.PosText(cell.X, cell.Y), 0);
                else if (rightUp) ChangeMouseEditorState(MouseEditorState.Null);
                return;
            case MouseEditorState.TileLockModDelete:
                // Clearing the lowest bit rounds each coordinate down to an even number, negative
                // ones too: (5, -3) becomes (4, -4). The lock and the scene item are thus looked
                // up on one corner cell of a 2 by 2 block, whichever of its cells was tapped.
                if (up && tiles.GetTile(cell.X & ~1, cell.Y & ~1) is { Locked: true } locked)
                {
                    locked.ClearSceneItems();
                    locked.SceneItemModId = 0;
                }
                else if (rightUp) ChangeMouseEditorState(MouseEditorState.Null);
                return;
            case MouseEditorState.TileLockNear:
                if (up) tiles.TileIsNearly(cell.X & ~1, cell.Y & ~1);
                else if (rightUp) ChangeMouseEditorState(MouseEditorState.Null);
                return;
            default:
                // Paint is called inside the condition, so it runs before the right button is
                // looked at, and a frame it used cannot leave the mode. Paint modes end when the
                // right button goes down, the remaining modes when it comes up.
                if (PaintEvents(editorState) is { } events && !Paint(events, cell, up, down, held) && !down && !up
                    && Input.ButtonWentDown(1))
                {
                    ChangeMouseEditorState(MouseEditorState.Null);
                    CameraInput(true);
                }
                else if (PaintEvents(editorState) is null && rightUp) ChangeMouseEditorState(MouseEditorState.Null);
                return;
        }
    }
}
