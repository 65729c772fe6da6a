/*
 * Plays the sample town's build menu and edit bar by clicks, taps and holds, then checks the
 * managers, the scripts' log lines and the saved map file. SampleBuildTests holds both the tests
 * and the steps they share: a card or a long hold starts an edit, Tap moves it, and Press ends it
 * with Put or Cancel. The restart tests borrow those steps for a town they start themselves, end
 * it, and start a second one on the same folder. The managers are reached through static
 * instances, so one town must be disposed before the next starts.
 */
using Engine;
using Engine.Widgets;
using UI.Controller;

namespace Desktop.Tests;

/// <summary>The build menu and the edit flow of the sample town, as built, driven through its windows and the map.</summary>
public sealed class SampleBuildTests : IDisposable
{
    private readonly SampleTown _town;
    /// <summary>
    /// True only when this instance started the town itself; a borrowed town is left for its owner
    /// to dispose.
    /// </summary>
    private readonly bool _own;

    public SampleBuildTests()
    {
        _town = new SampleTown();
        _own = true;
        _town.Enter();
    }

    /// <summary>The steps below on a town a test starts itself.</summary>
    internal SampleBuildTests(SampleTown town) => _town = town;

    public void Dispose()
    {
        if (_own) _town.Dispose();
    }

    internal static BuildsManager Builds => BuildsManager.getInstance()!;

    /// <summary>
    /// Convert takes whichever numeric type the script engine returns, where a direct cast would
    /// depend on it.
    /// </summary>
    private int Coins => Convert.ToInt32(_town.LuaValue("PlayerController.coins"), System.Globalization.CultureInfo.InvariantCulture);

    internal static (int X, int Y) CellOf(int id)
    {
        MapData.getInstance()!.GetBuildPos(id, out int x, out int y);
        return (x, y);
    }

    /// <summary>
    /// Parses the file again on each call, so two calls around a step compare the map on disk
    /// before and after it.
    /// </summary>
    private worldmap Saved() => worldmap.Parser.ParseFrom(File.ReadAllBytes(_town.MapFile));

    private static Material? GreyMaterial => SceneObject.Find("Scene/GrayCube")!.Get<MeshRenderer>()!.SharedMaterial;

    /// <summary>
    /// Greyness is judged by material identity with the scene's GrayCube. An image with no material
    /// is not grey, even if the cube had none either.
    /// </summary>
    private static bool IsGrey(SceneObject o) => o.Get<Image>()!.Material is { } m && m == GreyMaterial;

    private bool IsOff(string button) => IsGrey(_town.Find("BuildEditWin/Bar/" + button));

    /// <summary>The colours of the footprint markers shown, shadows left out.</summary>
    private static List<Color> Markers() =>
        ObjectPools.getInstance()!.pool[BuildsManager.MoveTileCellsPool].list_active
            .Select(m => (m.Get<SpriteRenderer>() ?? m.GetInChildren<SpriteRenderer>(true))!.Color)
            .Where(c => c.G > 0.5f || c.R > 0.5f).ToList();

    /// <summary>
    /// Works only while the main window's button can be clicked; the extra frames after the window
    /// appears let its cards settle before a test looks for them.
    /// </summary>
    private SceneObject OpenMenu()
    {
        _town.Click(_town.Find("MainWin/Buttons/BuildButton"));
        _town.Until(() => SampleTown.Win("BuildMenuWin") is not null, "the build menu");
        _town.World.Step(3);
        return SampleTown.Win("BuildMenuWin")!;
    }

    internal void ChooseHouse() => Choose(1001);

    /// <summary>
    /// The player must be able to afford the kind: a grey card opens no edit, and the wait for the
    /// edit bar would then fail. On return an edit is running.
    /// </summary>
    private void Choose(int kind)
    {
        OpenMenu();
        _town.Click(_town.Find("BuildMenuWin/Panel/List/Content/Card_" + kind));
        _town.Until(() => SampleTown.Win("BuildEditWin") is not null, "the edit bar");
        _town.World.Step(3);
    }

    /// <summary>
    /// During an edit this moves the edited building's point to the cell, whether or not the cell
    /// is free.
    /// </summary>
    internal void Tap(int x, int y)
    {
        _town.Input.Click(SampleTown.CellOnScreen(x, y));
        _town.World.Step(3);
    }

    /// <summary>
    /// Clicking a grey button is allowed and changes nothing, which the tests rely on. The 30
    /// frames leave time for the action and the window's closing.
    /// </summary>
    internal void Press(string button)
    {
        _town.Click(_town.Find("BuildEditWin/Bar/" + button));
        _town.World.Step(30);
    }

    /// <summary>A 2 × 2 footprint beside the cell that building id may take (its own cells count as free).</summary>
    internal (int X, int Y) FreeNear(int x, int y, int id)
    {
        // At least two cells off, nearest first, and lower on the screen first, where the building's picture does not reach.
        var steps = from dx in Enumerable.Range(-6, 13)
                    from dy in Enumerable.Range(-6, 13)
                    where Math.Max(Math.Abs(dx), Math.Abs(dy)) >= 2
                    orderby Math.Abs(dx) + Math.Abs(dy), dx + dy
                    select (dx, dy);
        // Offsets run from -6 to 6. The nearest allowed ones are two cells off along one axis, and
        // the lower sum goes first, so for 50,50 the order starts 48,50, then 50,48, then 50,52
        // and 52,50 in one of the two orders the query yields. A script answer other than true
        // counts as not free.
        foreach (var (dx, dy) in steps)
            if (_town.LuaValue($"BuildController.IsFree({x + dx}, {y + dy}, 2, 2, {id})") is true) return (x + dx, y + dy);
        throw new InvalidOperationException($"no free 2 x 2 footprint near {x}, {y}");
    }

    [Fact]
    public void The_menu_shows_a_card_per_kind_with_its_name_and_cost_and_greys_the_one_the_coins_do_not_reach()
    {
        var menu = OpenMenu();
        Assert.True(UIManager.IsWinShow("BuildMenuWin"));
        Assert.Equal(UIDepth.NORMAL + 10, menu.Get<Canvas>()!.SortingOrder);
        var house = _town.Find("BuildMenuWin/Panel/List/Content/Card_1001");
        var hut = _town.Find("BuildMenuWin/Panel/List/Content/Card_1002");
        Assert.Equal(("红顶民居", "2×2", "200"), (Text(house, "Name"), Text(house, "Size"), Text(house, "Cost")));
        Assert.Equal(("小屋", "1×1", "80"), (Text(hut, "Name"), Text(hut, "Size"), Text(hut, "Cost")));
        Assert.Equal("building_house", house.Transform.Find("Picture")!.Owner.Get<Image>()!.Sprite!.Name);
        Assert.False(IsGrey(house) || IsGrey(hut));
        _town.Click(_town.Find("BuildMenuWin/Panel/Close"));
        _town.World.Step(3);
        Assert.False(UIManager.IsWinShow("BuildMenuWin"));

        // 150 lies between the hut's 80 and the house's 200, so exactly one of the two cards must
        // turn grey.
        _town.Lua("PlayerController.SetCoins(150)");
        OpenMenu();
        // Looked up again because the menu was closed and reopened, and the earlier card object
        // need not be the one now shown.
        house = _town.Find("BuildMenuWin/Panel/List/Content/Card_1001");
        Assert.True(IsGrey(house));
        Assert.True(IsGrey(house.Transform.Find("Picture")!.Owner));
        Assert.False(IsGrey(_town.Find("BuildMenuWin/Panel/List/Content/Card_1002")));
        // A grey card opens no edit.
        _town.Click(house);
        _town.World.Step(10);
        Assert.True(UIManager.IsWinShow("BuildMenuWin"));
        Assert.Null(Builds.GetEditBuild());
        Assert.Contains("BuildMenu: 1001 costs 200, the player has 150", _town.Lines);
        Assert.Empty(_town.Log.Errors);
    }

    private static string Text(SceneObject card, string path) => card.Transform.Find(path)!.Owner.Get<TextLabel>()!.Text;

    [Fact]
    public void A_house_placed_on_a_free_cell_is_registered_there_costs_its_price_is_saved_with_the_next_version_and_brings_a_walker()
    {
        // Taken before the edit, as the base for the expected list and walker count after the
        // house is put down.
        string before = Builds.PackageAllBuilds();
        int walkers = RolesManager.getInstance()!.RoleCount(RoleType.Unknow);
        ChooseHouse();
        Assert.False(UIManager.IsWinShow("BuildMenuWin"));
        Assert.Equal(UIDepth.TOP + 10, SampleTown.Win("BuildEditWin")!.Get<Canvas>()!.SortingOrder);
        var edited = Builds.GetEditBuild()!;
        // A new building carries id 0 while it is being edited; it gets its real id only when it
        // is put down.
        Assert.Equal((0, 1001), (edited.BuildID, edited.BaseData.baseId));
        Assert.Equal(MouseEditorState.BuildMove, OperationManager.getInstance()!.editorState);
        // Green under its four cells, and "放置" live.
        Assert.Equal(4, Markers().Count(c => c.G > 0.5f));
        Assert.False(IsOff("Put"));
        // Read now because Put ends the edit, after which GetEditBuild returns null.
        var point = edited.EditData.point;

        Press("Put");
        Assert.Contains($"BuildEdit: put 1001 at {point.X},{point.Y} rot 0", _town.Lines);
        var data = Builds.GetBuildDataByPos(point.X, point.Y)!;
        Assert.Equal(1001, data.baseData.baseId);
        // The edited object itself becomes the placed building; no second one is made for it.
        Assert.Same(edited, data.Obj);
        Assert.Equal(4, data.ID);   // past the sample's three
        // The list groups building ids by kind, so the house only adds its id to the 1001 group:
        // "1001:1-3" becomes "1001:1-3-4" and the rest stays.
        Assert.Equal(before.Replace("1001:1-3", "1001:1-3-4", StringComparison.Ordinal), Builds.PackageAllBuilds());
        // The town starts with 500 coins, and the house costs 200.
        Assert.Equal(300, Coins);
        Assert.Null(Builds.GetEditBuild());
        Assert.Equal(MouseEditorState.Null, OperationManager.getInstance()!.editorState);
        Assert.False(UIManager.IsWinShow("BuildEditWin"));
        Assert.Equal(walkers + 1, RolesManager.getInstance()!.RoleCount(RoleType.Unknow));
        Assert.Equal(BuildState.Working, data.State);

        var saved = Saved();
        Assert.Equal(2, saved.Vsn);
        var record = Assert.Single(saved.ListBuild, b => b.Id == 4);
        // The map file packs a cell as x * 100 + y, so cell 50,47 is stored as 5047. The prefab id
        // is positive because the house is not turned.
        Assert.Equal((point.X * 100 + point.Y, 1001, 1001), (record.Pos, record.Model, record.Prefabid));
        Assert.Equal(2, Convert.ToInt32(_town.LuaValue("BuildController.MapVersion()"), System.Globalization.CultureInfo.InvariantCulture));
        // The save goes to the web server at once, though the start's upload took the map data's hourly slot.
        Assert.True(MapData.getInstance()!.nextMapDataUploadTime > UtilTools.GetClientTime(), "the start's upload set the next slot an hour on");
        // The value is -1 when no map version is waiting to be uploaded; the server answers in
        // real time, hence the wait.
        _town.Until(() => MapData.getInstance()!.needUploadMapVersion == -1, "the upload");
        // Compares whole contents, so the check does not depend on the name or subfolder the
        // server gives the upload.
        Assert.Contains(Directory.GetFiles(_town.Servers.Web!.Files.FilesFolder, "*", SearchOption.AllDirectories),
            f => File.ReadAllBytes(f).AsSpan().SequenceEqual(File.ReadAllBytes(_town.MapFile)));
        Assert.Empty(_town.Log.Errors);
    }

    [Fact]
    public void Over_another_building_the_markers_turn_red_and_put_stays_grey_until_a_free_cell_is_tapped()
    {
        ChooseHouse();
        var (hx, hy) = CellOf(1);
        // The edit opened on this cell, and the test returns to it later as one known to be free.
        var start = Builds.GetEditBuild()!.EditData.point;

        Tap(hx, hy);
        Assert.Equal((hx, hy), (Builds.GetEditBuild()!.EditData.point.X, Builds.GetEditBuild()!.EditData.point.Y));
        Assert.Contains("BuildEdit: can put 0", _town.Lines);
        Assert.Contains(Markers(), c => c.R > 0.5f);
        Assert.True(IsOff("Put"));
        // The press on the grey button must leave everything alone: the edit bar stays, building 1
        // keeps the cell, no coins go and the file keeps version 1.
        Press("Put");
        Assert.True(UIManager.IsWinShow("BuildEditWin"));
        Assert.Equal(1, Builds.GetBuildDataByPos(hx, hy)!.ID);
        Assert.Equal(500, Coins);
        Assert.Equal(1, Saved().Vsn);

        Tap(start.X, start.Y);
        // The last such line is compared, since an earlier one could also say 1 and would satisfy
        // a plain search.
        Assert.Equal("BuildEdit: can put 1", _town.Lines.Last(l => l.StartsWith("BuildEdit: can put", StringComparison.Ordinal)));
        Assert.False(IsOff("Put"));
        Press("Put");
        Assert.Equal(1001, Builds.GetBuildDataByPos(start.X, start.Y)!.baseData.baseId);
        Assert.Equal(300, Coins);
        Assert.Empty(_town.Log.Errors);
    }

    /// <summary>Holds the finger on a building's cell for the frames given, then lifts it.</summary>
    internal void Hold(int x, int y, int frames)
    {
        // The screen point is fixed before the hold, so press and release hit the same spot even
        // if the view changes meanwhile.
        var at = SampleTown.CellOnScreen(x, y);
        // The input is queued as a script and plays out only as frames are stepped; the four
        // frames beyond the hold cover the press, the release and their handling.
        _town.Input.Press(at).Idle(frames).Release(at);
        _town.World.Step(frames + 4);
    }

    [Fact]
    public void A_building_held_half_a_second_moves_turned_to_a_new_cell_and_both_are_saved()
    {
        var (hx, hy) = CellOf(1);
        // Against the half-second threshold 20 frames are too short and 40 are long enough, so the
        // first hold must not start an edit.
        Hold(hx, hy, 20);
        Assert.Null(Builds.GetEditBuild());
        Assert.DoesNotContain(_town.Lines, l => l.StartsWith("BuildEdit: move", StringComparison.Ordinal));

        // Counted after the short hold, which may itself log a tap, so that only the long hold can
        // change the number.
        int taps = _town.Lines.Count(l => l == "map: Build:ClickBuild  1");
        Hold(hx, hy, 40);
        _town.Until(() => SampleTown.Win("BuildEditWin") is not null, "the edit bar");
        _town.World.Step(3);
        Assert.Contains($"BuildEdit: move 1 from {hx},{hy}", _town.Lines);
        Assert.Equal(1, Builds.GetEditBuild()!.BuildID);
        // The lift that ended the hold is no tap.
        Assert.Equal(taps, _town.Lines.Count(l => l == "map: Build:ClickBuild  1"));

        var (tx, ty) = FreeNear(hx, hy, 1);
        Tap(tx, ty);
        Assert.Equal((tx, ty), (Builds.GetEditBuild()!.EditData.point.X, Builds.GetEditBuild()!.EditData.point.Y));
        Press("Rotate");
        Assert.True(Builds.GetEditBuild()!.IsRotated);
        Press("Put");

        Assert.Contains($"BuildEdit: put 1001 at {tx},{ty} rot 1", _town.Lines);
        Assert.Equal((tx, ty), CellOf(1));
        var data = Builds.GetBuildData(1)!;
        Assert.True(data.Rotation);
        Assert.Equal(1, Builds.GetBuildDataByPos(tx, ty)!.ID);
        // The new point is at least two cells off along one axis, so the two 2 × 2 footprints
        // cannot overlap. The old cell is therefore empty or another building's, never building
        // 1's.
        if (Builds.GetBuildDataByPos(hx, hy) is { } left) Assert.NotEqual(1, left.ID);
        var record = Assert.Single(Saved().ListBuild, b => b.Id == 1);
        // A turned building is stored with its prefab id negated: 1001 becomes -1001.
        Assert.Equal((tx * 100 + ty, -1001), (record.Pos, record.Prefabid));
        // Tapping and turning save nothing themselves; the single Put writes both changes, so the
        // version rises by one only.
        Assert.Equal(2, Saved().Vsn);
        Assert.Equal(500, Coins);   // a move costs nothing
        Assert.Empty(_town.Log.Errors);
    }

    /// <summary>
    /// For the restart tests, which have a town at hand but no access to the private instance
    /// method.
    /// </summary>
    internal static worldmap Saved(SampleTown town) => worldmap.Parser.ParseFrom(File.ReadAllBytes(town.MapFile));

    [Fact]
    public void Cancel_takes_a_new_building_away_and_puts_a_moved_one_back_as_it_was()
    {
        string before = Builds.PackageAllBuilds();
        // The hut's card does not turn it: "旋转" is grey and does nothing.
        Choose(1002);
        Assert.True(IsOff("Rotate"));
        Press("Rotate");
        Assert.False(Builds.GetEditBuild()!.IsRotated);
        Press("Cancel");
        Assert.Null(Builds.GetEditBuild());
        Assert.False(UIManager.IsWinShow("BuildEditWin"));
        Assert.Equal(before, Builds.PackageAllBuilds());
        Assert.Equal(500, Coins);
        Assert.Equal(MouseEditorState.Null, OperationManager.getInstance()!.editorState);

        var (hx, hy) = CellOf(1);
        // The edit works on the placed building's own view, so its position is noted beforehand to
        // prove that Cancel restores it exactly.
        var view = Builds.GetBuildData(1)!.Obj!;
        var at = view.CachTransfrom.Position;
        Hold(hx, hy, 40);
        _town.Until(() => SampleTown.Win("BuildEditWin") is not null, "the edit bar");
        _town.World.Step(3);
        var (tx, ty) = FreeNear(hx, hy, 1);
        Tap(tx, ty);
        Press("Rotate");
        Press("Cancel");

        Assert.Null(Builds.GetEditBuild());
        Assert.Equal((hx, hy), CellOf(1));
        Assert.False(view.IsRotated);
        Assert.False(Builds.GetBuildData(1)!.Rotation);
        Assert.Equal(1, Builds.GetBuildDataByPos(hx, hy)!.ID);
        Assert.Equal(at, view.CachTransfrom.Position);
        // Neither cancelled edit reached the file, which still has its starting version.
        Assert.Equal(1, Saved().Vsn);
        // The lines name the kind, not the building's id: the second is building 1, of kind 1001.
        Assert.Equal(["BuildEdit: cancel 1002", "BuildEdit: cancel 1001"], _town.Lines.Where(l => l.StartsWith("BuildEdit: cancel", StringComparison.Ordinal)));
        Assert.Empty(_town.Log.Errors);
    }
}

/// <summary>The sample town started twice on the same device and server folders.</summary>
public sealed class SampleTownRestartTests
{
    [Fact]
    public void A_start_whose_kept_map_version_differs_from_the_files_keeps_the_town_and_saves_it_on_under_a_newer_one()
    {
        // SampleTown deletes only folders it made up itself. This one is passed in to outlive both
        // starts, so the test removes it in its finally block, after the second town has been
        // disposed.
        string kept = Path.Combine(Path.GetTempPath(), "sample-town-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new SampleTown(kept))
            {
                first.Enter();
                // This helper is not disposed, and need not be: it does not own the town, which
                // the using block ends.
                var town = new SampleBuildTests(first);
                town.ChooseHouse();
                town.Press("Put");
                Assert.Equal(2, SampleBuildTests.Saved(first).Vsn);
                // As if the settings were lost: the version kept here no longer names the file's.
                first.LuaValue("(function() WXPlayerPrefs.SetInt('mapVersion_' .. LoginController.playerId, 1) WXPlayerPrefs.Save() return 0 end)()");
            }

            using var second = new SampleTown(kept);
            second.Enter();
            Assert.Contains("LoginController: own map true", second.Lines);
            Assert.Equal("1,1001:1-3-4+1002:2+2001:100", BuildsManager.getInstance()!.PackageAllBuilds());
            // The number is past the 1 kept in the settings and equal to the one the file already
            // had.
            Assert.Equal(2, SampleBuildTests.Saved(second).Vsn);
        }
        finally
        {
            SampleTown.Delete(kept);
        }
    }

    [Fact]
    public void A_second_start_finds_the_placed_house_and_the_moved_one_where_they_were_left()
    {
        string kept = Path.Combine(Path.GetTempPath(), "sample-town-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int X, int Y) placed, moved;
            using (var first = new SampleTown(kept))
            {
                first.Enter();
                var town = new SampleBuildTests(first);
                town.ChooseHouse();
                // The cell is noted before Put, while the edit still exists, for comparison with
                // building 4 after the restart.
                var point = BuildsManager.getInstance()!.GetEditBuild()!.EditData.point;
                placed = (point.X, point.Y);
                town.Press("Put");
                var (hx, hy) = SampleBuildTests.CellOf(1);
                town.Hold(hx, hy, 40);
                first.Until(() => SampleTown.Win("BuildEditWin") is not null, "the edit bar");
                first.World.Step(3);
                moved = town.FreeNear(hx, hy, 1);
                town.Tap(moved.X, moved.Y);
                town.Press("Rotate");
                town.Press("Put");
                // The file starts at version 1; placing the house makes it 2 and moving the other
                // one makes it 3.
                Assert.Equal(3, SampleBuildTests.Saved(first).Vsn);
            }

            using var second = new SampleTown(kept);
            second.Enter();
            Assert.Contains("LoginController: own map true", second.Lines);
            // The sample's four walkers and the one the placed house brought.
            Assert.Contains("sample town: 5 walkers", second.Lines);
            // This list holds kinds and ids but no cells, so it reads the same whether or not
            // building 1 moved; the positions and the turn need the checks below.
            Assert.Equal("1,1001:1-3-4+1002:2+2001:100", BuildsManager.getInstance()!.PackageAllBuilds());
            Assert.Equal(placed, SampleBuildTests.CellOf(4));
            Assert.Equal(4, BuildsManager.getInstance()!.GetBuildDataByPos(placed.X, placed.Y)!.ID);
            // Both the stored cell and, below, the turn are checked, the turn in the data and
            // again in the view rebuilt from it.
            Assert.Equal(moved, SampleBuildTests.CellOf(1));
            Assert.True(BuildsManager.getInstance()!.GetBuildData(1)!.Rotation);
            Assert.True(BuildsManager.getInstance()!.GetBuildData(1)!.Obj!.IsRotated);
            // The 200 spent in the first start stay spent: 500 less the house's price, while the
            // move was free.
            Assert.Equal(300, Convert.ToInt32(second.LuaValue("PlayerController.coins"), System.Globalization.CultureInfo.InvariantCulture));
            // The start saves the town as it found it, under the version it has.
            Assert.Equal(3, SampleBuildTests.Saved(second).Vsn);
            Assert.Empty(second.Log.Errors);
        }
        finally
        {
            SampleTown.Delete(kept);
        }
    }
}
