/*
 * Plays mouse input against a town of grass cells and checks which script events the map input
 * raises in its various modes. The constructor points a camera at cell (10, 10), connects the
 * scripted input and the event recorder, and clears what start-up raised. Helpers turn a cell into
 * a screen point, queue a press, hold or release and step the world to match. Order matters within
 * a test: the mode is set before the press, and screen points are worked out from where the camera
 * is at that moment.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.Map;

/// <summary>The map input against the recorded script events: taps in each mode, the sweeps and the editor's tools.</summary>
public sealed class MapInputTests : IDisposable
{
    private readonly TownMap _t = new(TownMap.AllGrass());
    private readonly ScriptedInput _input = new();
    private readonly BuildKit.Events _events = new();
    private readonly Camera _camera;
    /// <summary>
    /// The editor flag is static and some tests set it, so its value is kept here and put back in
    /// Dispose.
    /// </summary>
    private readonly bool _editor = GameDefine.IS_EDITOR;
    private TilesManager Tiles => _t.Tiles;
    private static BuildsManager Builds => BuildsManager.getInstance()!;
    private static OperationManager Input => OperationManager.getInstance()!;
    private MainCameraController Ctrl => Input.cameraCtrl!;

    public MapInputTests()
    {
        _t.W.World.Config.Input = _input;
        ScriptEvents.Host = _events;
        var marker = new SceneObject("cell");
        marker.Add<SpriteRenderer>();
        // The pool of cell markers has to exist before a test puts a building into edit.
        ObjectPools.getInstance()!.InitObj(BuildsManager.MoveTileCellsPool, marker, null, true, 0, null);
        var go = SceneObject.Find("Cameras/SceneCamera")!;
        _camera = go.Add<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 10;
        _camera.Far = 2000;
        // With cell (10, 10) at the centre of the screen, the panel made by UiPanel covers exactly
        // this place.
        var c = TilesManager.CellCentre(10, 10);
        go.Transform.Position = new Vector3(c.X, c.Y, -700);
        Scene.StartUpScene._sceneCamera = _camera;
        // Set by hand, as the controller's Init is not called in this fixture; a drag then moves
        // the camera by a known, non-zero amount per pixel.
        Ctrl.m_moveMultiple = 0.05f;
        _t.W.World.Step();
        // The first step may raise events of its own; clearing them lets tests compare the whole
        // list.
        _events.Raised.Clear();
    }

    public void Dispose()
    {
        GameDefine.IS_EDITOR = _editor;
        ScriptEvents.Host = null!;
        _t.Dispose();
    }

    /// <summary>
    /// The result holds only until the camera moves. After a pan the same cell lies at another
    /// pixel, so the pan tests keep the point they started from.
    /// </summary>
    private Vector2 At(int x, int y)
    {
        var c = TilesManager.CellCentre(x, y);
        var s = _camera.WorldToScreenPoint(new Vector3(c.X, c.Y, 0));
        return new Vector2(s.X, s.Y);
    }

    private static SceneObject Collider(SceneObject parent, string layer, Vector2 at)
    {
        var col = TownMap.Child(parent, "col");
        col.Layer = Layers.NameToNumber(layer);
        col.Transform.Position = new Vector3(at.X, at.Y, 0);
        col.Add<BoxCollider>().Size = new Vector3(0.9f, 0.4f, 1);
        return col;
    }

    /// <summary>A registered building on (x, y) whose root carries its collider on "Builds", or none.</summary>
    private BuildMono Building(int id, int x, int y, bool collider = true)
    {
        var view = BuildKit.View(1001, 1, 1);
        Builds.AddBuild(id, x, y, view);
        if (collider) Collider(view.Owner, "Builds", TilesManager.CellCentre(x, y));
        return view;
    }

    /// <summary>
    /// Queues one mouse position per frame and steps as many frames. After Press the button stays
    /// down, so this is a held drag; without a press it is plain hovering.
    /// </summary>
    private void Hold(Vector2 at, int frames = 1)
    {
        for (int i = 0; i < frames; i++) _input.MoveTo(at);
        _t.W.World.Step(frames);
    }

    private void Press(Vector2 at) { _input.Press(at); _t.W.World.Step(); }
    private void Release(Vector2 at) { _input.Release(at); _t.W.World.Step(); }
    /// <summary>
    /// The click takes two frames, one for the button going down and one for it coming up.
    /// </summary>
    private void RightClick(Vector2 at) { _input.Click(at, 1); _t.W.World.Step(2); }
    private void Tap(Vector2 at) { Press(at); Release(at); }

    /// <summary>A raycast-target panel on the layer given, over the middle of the screen (the cell (10, 10)).</summary>
    private static void UiPanel(string layer = "UI")
    {
        // The panel blocks the mouse only with all its parts there: canvas, raycaster, an image to
        // hit and the event system.
        var root = new SceneObject("UI", typeof(RectTransform)) { Layer = Layers.NameToNumber(layer) };
        root.Add<Canvas>();
        root.Add<UiRaycaster>();
        var panel = new SceneObject("Panel", typeof(RectTransform)) { Layer = root.Layer };
        panel.Transform.SetParent(root.Transform, keepWorld: false);
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(60, 60);
        panel.Add<Image>();
        new SceneObject("Events").Add<PointerEventSystem>();
    }

    [Fact]
    public void A_press_hold_and_release_on_a_building_report_it_and_a_long_press_cancels()
    {
        Building(5, 12, 7);
        Press(At(12, 7));
        // The press raises two events, and the second carries no id. Each held frame after it
        // repeats the long click with the building's id.
        Assert.Equal([("Build:ClickDown", "", 5), ("WXXYX:ClickDown", "", 0)], _events.Raised);
        Hold(At(12, 7), 3);
        Assert.Equal(3, _events.Raised.Count(e => e == ("Build:LongClick", "", 5)));
        Release(At(12, 7));
        Assert.Equal(("Build:ClickBuild", "", 5), _events.Raised[^1]);

        Press(At(12, 7));
        // With this flag set, the release on the same building is a cancel and not a click, and it
        // resets the flag so that the next tap works again.
        Input.LastLongClick = true;
        Release(At(12, 7));
        Assert.Equal(("Build:ClickCancle", "", 0), _events.Raised[^1]);
        Assert.False(Input.LastLongClick);
    }

    [Fact]
    public void A_release_after_the_camera_moved_gives_only_the_cancel()
    {
        var from = At(12, 7);
        Press(from);
        // 120 pixels are far beyond the drag threshold, so the camera pans. The events of press
        // and pan are cleared before the release to leave only its own.
        _input.MoveTo(from + new Vector2(120, 0));
        _t.W.World.Step();
        _events.Raised.Clear();
        Release(from + new Vector2(120, 0));
        Assert.Equal([("Build:ClickCancle", "", 0)], _events.Raised);
    }

    [Fact]
    public void With_the_mouse_alone_a_release_over_a_free_cell_names_the_cell_under_the_mouse()
    {
        Tap(At(12, 7));
        // The free cell is named by its text, x and y joined by a dash, with the number left at 0.
        Assert.Equal(("Tile:ClickEmptyTile", "12-7", 0), _events.Raised[^1]);
    }

    [Fact]
    public void Releases_name_locked_cells_scenery_walkers_and_the_ship()
    {
        Tiles.GetTile(13, 7)!.SetLock(true, false);
        Tap(At(13, 7));
        Assert.Equal(("Tile:EditLockedTile", "13-7", 0), _events.Raised[^1]);

        var ruin = new SceneObject("ruin");
        // The event carries the text set on the ruin, 10-20, and not the cell (11, 8) it was
        // tapped on.
        ComponentData.Get(ruin).Text = "10-20";
        Collider(ruin, "Ruins", TilesManager.CellCentre(11, 8));
        Tap(At(11, 8));
        Assert.Equal(("Tile:EditLockedTile", "10-20", 0), _events.Raised[^1]);

        // A trader is reported without an id, while the pupil below brings its disciple id 42.
        Walker("trader", 9, 12, RoleType.Trader, 0);
        Tap(At(9, 12));
        Assert.Equal(("Role:ClickTrader", "", 0), _events.Raised[^1]);
        Walker("pupil", 8, 12, RoleType.Pupil, 42);
        Tap(At(8, 12));
        Assert.Equal(("Role:ClickRole", "", 42), _events.Raised[^1]);
        // The ship has no role component; its object name and the Roles layer are what identify
        // it.
        Collider(new SceneObject("boat_seaship"), "Roles", TilesManager.CellCentre(12, 12));
        Tap(At(12, 12));
        Assert.Equal(("Role:ClickSeaShip", "", 0), _events.Raised[^1]);

        // A walker in front of a building's collider: the building is tried first.
        Building(6, 7, 9);
        Walker("walker", 7, 9, RoleType.Pedestrian, 7);
        Tap(At(7, 9));
        Assert.Equal(("Build:ClickBuild", "", 6), _events.Raised[^1]);

        // A building's cell without a collider reports the building by the cell.
        Building(8, 12, 9, collider: false);
        Tap(At(12, 9));
        Assert.Equal(("Build:ClickBuild", "", 8), _events.Raised[^1]);
    }

    /// <summary>A walker among the children of an object whose collider is on "Roles".</summary>
    private static void Walker(string name, int x, int y, RoleType type, int disciple)
    {
        var parent = new SceneObject(name);
        // The collider is moved one unit towards the camera at z -700, so a ray meets the walker
        // before a building on the same cell. That makes the priority of buildings a real choice
        // and not a matter of depth.
        Collider(parent, "Roles", TilesManager.CellCentre(x, y)).Transform.Position += new Vector3(0, 0, -1);
        var role = WalkerKit.Walker();
        role.Transform.SetParent(parent.Transform, keepWorld: false);
        role.InitData(900 + disciple, 1201, disciple, x, y, type, false, 0, 0);
    }

    [Fact]
    public void Painting_roads_switches_the_camera_off_reports_each_held_frame_and_cancels_on_release()
    {
        Input.ChangeMouseEditorState(MouseEditorState.RoadCreate);
        Assert.True(Ctrl.IsVisiable);
        // The press itself only switches the camera off. The two held frames each report the cell,
        // the same one twice, and the release adds the cancel and switches the camera on again.
        Press(At(3, 4));
        Assert.False(Ctrl.IsVisiable);
        Hold(At(3, 4), 2);
        Release(At(3, 4));
        Assert.Equal([("Road:EditRoad", "3-4", 0), ("Road:EditRoad", "3-4", 0), ("Road:CancleEditRoad", "", 0)], _events.Raised);
        Assert.True(Ctrl.IsVisiable);

        UiPanel();
        _events.Raised.Clear();
        // The stroke starts on the panel, so it stays ignored after the mouse has left it for the
        // map: no road, no cancel, and the camera is not switched off.
        Press(At(10, 10));
        Hold(At(3, 4), 2);
        Release(At(3, 4));
        Assert.Empty(_events.Raised);
        Assert.True(Ctrl.IsVisiable);
    }

    [Fact]
    public void Reaping_sweeps_ripe_working_fields_over_the_ui_each_once_the_first_is_idle()
    {
        // The panel lies over field 21 at (10, 10). Reaping must work through it, unlike road
        // painting.
        UiPanel();
        var first = Field(21, 10, 10);
        Field(22, 11, 10);
        Field(23, 12, 10);
        Input.SetFarmFirstId(21);
        Input.ChangeMouseEditorState(MouseEditorState.Reap);
        Press(At(10, 10));
        Hold(At(10, 10));
        Assert.Equal([("Field:Reap", "", 21)], _events.Raised);
        // Field 22 is ripe but has to wait while the first field is still working, so the list
        // keeps its single entry.
        Hold(At(11, 10));
        Assert.Single(_events.Raised);

        // Once the first field is idle the sweep goes on, and fields 22 and 23 are reported once
        // each.
        first.ChangeState(BuildState.Idel);
        Hold(At(11, 10));
        Hold(At(12, 10));
        Assert.Equal([("Field:Reap", "", 21), ("Field:Reap", "", 22), ("Field:Reap", "", 23)], _events.Raised);
        // The release ends the sweep: the mode returns to Null and the remembered first field is
        // dropped.
        Release(At(12, 10));
        Assert.Equal(MouseEditorState.Null, Input.editorState);
        Assert.Null(Input.frameFirstData);
    }

    /// <summary>A working field whose seed is ripe.</summary>
    private BuildData Field(int id, int x, int y)
    {
        var view = BuildKit.View(3001, 1, 1);
        // The seed and its two children are put in place before the Field component that goes with
        // them is added.
        var seed = TownMap.Child(view.Transform.Find("normal")!.Owner, "seed");
        seed.Add<SpriteRenderer>();
        TownMap.Child(seed, "actionIcon").Add<SpriteRenderer>();
        TownMap.Child(seed, "completeEffect");
        var crop = seed.Add<Field>();
        var data = Builds.AddBuild(id, x, y, view)!;
        // The data is marked as a field before it goes to Working, and the world steps once before
        // the crop is made ripe.
        data.baseData.bField = true;
        data.baseData.baseId = 3001;
        data.ChangeState(BuildState.Working);
        _t.W.World.Step();
        crop.QuickGrowing();
        return data;
    }

    [Fact]
    public void Moving_a_building_places_it_on_a_tap_drags_it_by_the_grab_and_pans_beside_it()
    {
        var view = Building(5, 10, 12);
        // The building is put into edit before the mode changes, so the move mode has something to
        // act on from the first tap.
        Builds.SetEditBuild(view.Owner);
        Input.ChangeMouseEditorState(MouseEditorState.BuildMove);
        // A tap on a free cell brings the building there at once, without a drag.
        Tap(At(14, 12));
        Assert.Equal(new Vector3Int(14, 12, 0), view.EditData.point);

        // Grabbed one cell beside its edit point (the footprint is 1 × 1: the grab is by the collider).
        Press(At(14, 12));
        Assert.False(Ctrl.IsVisiable);
        Hold(At(15, 13));
        Assert.Equal(new Vector3Int(15, 13, 0), view.EditData.point);
        Release(At(15, 13));
        Assert.True(Ctrl.IsVisiable);

        // A press beside it pans the map: nothing moves the building, and the release after the pan cancels.
        var beside = At(8, 8);
        Press(beside);
        _input.MoveTo(beside + new Vector2(150, 0));
        _t.W.World.Step();
        Release(beside + new Vector2(150, 0));
        Assert.Equal(new Vector3Int(15, 13, 0), view.EditData.point);
    }

    [Fact]
    public void The_package_mode_reports_the_building_released_on()
    {
        Building(5, 12, 7, collider: false);
        Input.ChangeMouseEditorState(MouseEditorState.PackageMode);
        Tap(At(12, 7));
        // The second tap hits a free cell and adds nothing. The exact list also shows that this
        // mode sends none of the usual press events.
        Tap(At(13, 7));
        Assert.Equal([("Build:PackageBuild", "", 5)], _events.Raised);
    }

    [Fact]
    public void With_no_button_held_the_editors_moved_building_follows_the_mouse()
    {
        GameDefine.IS_EDITOR = true;
        var view = Building(5, 10, 12);
        Builds.SetEditBuild(view.Owner);
        Input.ChangeMouseEditorState(MouseEditorState.BuildMove);
        // There is no press before this, so a single hovering frame is enough to move the
        // building.
        Hold(At(5, 6));
        Assert.Equal(new Vector3Int(5, 6, 0), view.EditData.point);
    }

    [Fact]
    public void The_editors_tools_dig_sea_only_without_a_building_lock_where_allowed_and_leave_on_the_right_button()
    {
        GameDefine.IS_EDITOR = true;
        Building(5, 12, 7, collider: false);
        Input.ChangeMouseEditorState(MouseEditorState.TileDig);
        // The cell under building 5 must stay grass. The same strokes on the free cell next to it
        // turn it into sea, so the refusal is due to the building.
        Press(At(12, 7));
        Hold(At(12, 7));
        Release(At(12, 7));
        Press(At(13, 7));
        Hold(At(13, 7));
        Release(At(13, 7));
        Assert.Equal(TileType.Grass, Tiles.GetTile(12, 7)!.Type);
        Assert.Equal(TileType.Sea, Tiles.GetTile(13, 7)!.Type);
        // The right button leaves the tool, and the lock tool below is left the same way.
        RightClick(At(13, 7));
        Assert.Equal(MouseEditorState.Null, Input.editorState);

        Input.ChangeMouseEditorState(MouseEditorState.TileLock);
        bool allowed = Tiles.CheckTilesCanBeLock(new Vector3Int(20, 20, 0));
        // The check is asserted to be true first, so the lock expected below cannot pass on a cell
        // where locking was refused anyway.
        Assert.True(allowed);
        Press(At(20, 20));
        Hold(At(20, 20));
        Release(At(20, 20));
        Assert.Equal(allowed, Tiles.GetTile(20, 20)!.Locked);
        // The building on (12, 7) makes the check fail, and the lock tool must then leave the cell
        // unlocked through the whole stroke.
        Assert.False(Tiles.CheckTilesCanBeLock(new Vector3Int(12, 7, 0)));
        Press(At(12, 7));
        Hold(At(12, 7));
        Release(At(12, 7));
        Assert.False(Tiles.GetTile(12, 7)!.Locked);
        RightClick(At(12, 7));
        Assert.Equal(MouseEditorState.Null, Input.editorState);
    }
}
