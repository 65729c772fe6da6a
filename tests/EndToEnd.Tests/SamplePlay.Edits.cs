/*
 * Plays the steps that change the town and checks their outcome in several places: script values,
 * log lines, the game's managers, the saved map file and pixels of screenshots. The steps depend
 * on their order: BuildMenu leaves the menu open for PlaceHouse, which records the house's id,
 * cell, turn and picture in fields; MoveHouse compares with that picture and updates cell and
 * turn; VisitFriend looks for the house where MoveHouse left it. The bodies run inside play.Step,
 * which marks the log at its start, so play.Logged sees just the lines of the running step. Pixel
 * checks use screen points with the origin bottom-left and the colour tests at the end of the
 * class.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Widgets;

namespace EndToEnd.Tests;

// The steps that change the town: the build menu, placing and moving a house, the crop field, a friend's visit.
public sealed partial class SamplePlay
{
    /// <summary>
    /// Checked for the first player in BuildMenu and again for the second account in VisitFriend,
    /// so both must begin with the same sum.
    /// </summary>
    private const int StartCoins = 500;
    /// <summary>
    /// Must equal the price in the menu's log line "card 1001 200". After PlaceHouse 500 - 200 =
    /// 300 coins are left, and MoveHouse expects the same 300, since moving costs nothing.
    /// </summary>
    private const int HouseCost = 200;
    private const int HarvestCoins = 20;
    /// <summary>
    /// The id of the field's building in the map; Harvest confirms it with bField before relying on
    /// it.
    /// </summary>
    private const int FieldId = 100;
    private const string CoinsLabel = "UIRoot/MainWin/TopBar/Gold/Text";

    /// <summary>The house placed in step 5 and moved in step 6.</summary>
    private int _houseId;
    /// <summary>
    /// The house's edit point, from which its footprint counts upwards in x and y. MoveHouse
    /// overwrites it, so that VisitFriend searches the latest place.
    /// </summary>
    private Vector2Int _houseCell;
    private bool _houseRotated;
    /// <summary>
    /// The unturned house, kept as MoveHouse's reference for the lighting of the walls. It is null
    /// until PlaceHouse has run to its end, and MoveHouse reads it without a check.
    /// </summary>
    private Picture? _placedPicture;
    /// <summary>
    /// Where the house stood on the screen when _placedPicture was taken; the point belongs to that
    /// picture and must be set together with it.
    /// </summary>
    private Vector2 _placedAt;

    /// <summary>The player's coins, as the scripts hold them and as the HUD shows them, which must agree.</summary>
    private static int Coins()
    {
        // Script numbers arrive as doubles, so 300.0 is turned into 300 before it is compared with
        // the label's "300". A missing label gives a text that no number equals, so the comparison
        // fails with a readable message.
        int held = Convert.ToInt32(PlayDriver.Script("PlayerController.coins"), CultureInfo.InvariantCulture);
        string shown = PlayDriver.Find(CoinsLabel)?.Get<TextLabel>()?.Text ?? "(no coins label)";
        Assert.Equal(held.ToString(CultureInfo.InvariantCulture), shown);
        return held;
    }

    /// <summary>
    /// A nil, a number or any other value that is not a boolean counts as false; an expression the
    /// scripts cannot run throws from Script instead.
    /// </summary>
    private static bool ScriptFlag(string expression) => PlayDriver.Script(expression) is true;

    /// <summary>
    /// Looked up afresh at each call. When the cube is not found this is null and IsGrey answers
    /// false, as it does for an object that is not active, so the steps wait for an object with
    /// Find before they assert that it is not grey.
    /// </summary>
    private static Material? GreyMaterial => SceneObject.Find("Scene/GrayCube")?.Get<MeshRenderer>()?.SharedMaterial;

    /// <summary>Grey as the sample greys a button or card: its image drawn with the grey cube's material.</summary>
    private static bool IsGrey(string name) =>
        PlayDriver.Find(name)?.Get<Image>()?.Material is { } m && GreyMaterial is { } grey && m == grey;

    /// <summary>
    /// A prefix to which the building's kind and a child's name are added, as in Card +
    /// "1001/Name".
    /// </summary>
    private const string Card = "UIRoot/BuildMenuWin/Panel/List/Content/Card_";
    private const string Put = "UIRoot/BuildEditWin/Bar/Put";
    private const string Rotate = "UIRoot/BuildEditWin/Bar/Rotate";

    // ---- 4 ----

    /// <summary>"建造" opens the build menu with its cards, none grey at the start's coins.</summary>
    public void BuildMenu(int step)
    {
        play.Step(step, "build-menu", () =>
        {
            Assert.Equal(StartCoins, Coins());
            play.Click("MainWin/Buttons/BuildButton");
            // Both cards are awaited because the checks below read their children without a null
            // check.
            play.RunUntil(() => PlayDriver.Find(Card + "1001") is not null && PlayDriver.Find(Card + "1002") is not null, "\"BuildMenuWin\" with its cards");
            play.RunFrames(5);
            Assert.True(play.Logged("BuildMenu: card 1001 200") && play.Logged("BuildMenu: card 1002 80"), "the cards are logged");
            // Logged looks for a fragment, so "card 1002 80" would also match a line ending in "
            // grey"; the absence of that ending needs its own check.
            Assert.DoesNotContain(play.StepLog(), l => l.Contains("BuildMenu: card", StringComparison.Ordinal) && l.EndsWith(" grey", StringComparison.Ordinal));
            Assert.Equal("红顶民居", PlayDriver.Find(Card + "1001/Name")!.Get<TextLabel>()!.Text);
            Assert.Equal("2×2", PlayDriver.Find(Card + "1001/Size")!.Get<TextLabel>()!.Text);
            Assert.False(IsGrey(Card + "1001") || IsGrey(Card + "1002"), "the cards are live");
            var picture = play.Shot("build-menu");
            foreach (string kind in new[] { "1001", "1002" })
            {
                var card = PlayDriver.ScreenRect(Card + kind + "/Picture");
                // The rectangle holds width in Z and height in W, so Z * W is the picture's area.
                // More than a twentieth must be roof red: a picture of 100 × 80 pixels needs over
                // 400.
                int roof = picture.Count(card.X, card.Y, card.Z, card.W, IsRoofRed);
                Assert.True(roof > card.Z * card.W / 20, $"card {kind}'s house picture: {roof} red pixels");
            }
        });
    }

    // ---- 5 ----

    /// <summary>A 2 × 2 house's card, green markers, an occupied cell refused, a free one taken and paid for.</summary>
    public void PlaceHouse(int step)
    {
        play.Step(step, "place", () =>
        {
            var builds = BuildsManager.getInstance()!;
            // The saved map before the purchase, compared with the file after the put to show that
            // something was written.
            byte[] before = File.ReadAllBytes(LocalMap(play, PlayerId));
            play.Click(Card + "1001");
            // "BuildEdit: can put" matches either verdict, so this only waits until one was given;
            // the assertion on canPut below tells which.
            play.RunUntil(() => PlayDriver.Find("UIRoot/BuildMenuWin") is null && PlayDriver.Find(Put) is not null
                && builds.GetEditBuild() is not null && play.Logged("BuildEdit: can put"), "\"BuildEditWin\" with the house under edit");
            play.RunFrames(5);
            var edit = builds.GetEditBuild()!;
            Assert.True(play.Logged("BuildEdit: new 1001 at "), "the new house is logged");
            Assert.True(ScriptFlag("BuildController.canPut") && !IsGrey(Put), "\"放置\" is live where the house starts");
            // One marker for each cell of the 2 × 2 footprint.
            Assert.Equal(4, Markers(green: true));
            var picture = play.Shot("markers");
            AssertMarkers(picture, Footprint(edit), IsMarkerGreen, "green");

            // Onto the sample house: red markers and "放置" grey, which does nothing.
            play.PressCell(52, 47);
            // The point and the verdict are awaited together, since the verdict for the former
            // cell was true and must not be read for this one.
            play.RunUntil(() => edit.EditData.point is { X: 52, Y: 47 } && !ScriptFlag("BuildController.canPut"), "the house over the sample's");
            play.RunFrames(5);
            Assert.True(play.Logged("BuildEdit: can put 0"), "the refusal is logged");
            Assert.True(IsGrey(Put), "\"放置\" is grey");
            Assert.True(Markers(green: false) > 0, "a red marker");
            picture = play.Shot("occupied");
            AssertMarkers(picture, Footprint(edit), IsMarkerRed, "red");
            // Pressing the grey button must change nothing: after ten frames the cell still
            // belongs to building 1 and the very same object is still under edit.
            play.Click(Put);
            play.RunFrames(10);
            Assert.Equal(1, builds.GetBuildDataByPos(52, 47)?.ID);
            Assert.Same(edit, builds.GetEditBuild());

            // To a free cell: placed there, paid for and saved.
            var free = FreeCell(2, 2);
            play.PressCell(free.X, free.Y);
            play.RunUntil(() => edit.EditData.point.X == free.X && edit.EditData.point.Y == free.Y && ScriptFlag("BuildController.canPut"), $"the house over {free}");
            play.RunFrames(5);
            Assert.False(IsGrey(Put), "\"放置\" is live on a free cell");
            play.Click(Put);
            play.WaitForLog($"BuildEdit: put 1001 at {free.X},{free.Y} rot 0");
            // Asked without running more frames, so the drop's end must be logged by the time the
            // put line is seen.
            Assert.True(play.Logged("Build:PutDownComplete "), "the drop's end is logged");
            // MoveHouse waits for version 3 next, so the two steps rely on no other save coming
            // before or between them.
            play.WaitForLog("BuildEdit: saved version 2");
            var house = builds.GetBuildDataByPos(free.X, free.Y)!;
            Assert.Equal(1001, house.baseData.baseId);
            Assert.Null(builds.GetEditBuild());
            Assert.Null(PlayDriver.Find("UIRoot/BuildEditWin"));
            (_houseId, _houseCell, _houseRotated) = (house.ID, free, house.Rotation);
            Assert.Equal(StartCoins - HouseCost, Coins());
            Assert.False(before.AsSpan().SequenceEqual(File.ReadAllBytes(LocalMap(play, PlayerId))), "the change is saved");
            var record = Assert.Single(worldmap.Parser.ParseFrom(File.ReadAllBytes(LocalMap(play, PlayerId))).ListBuild, b => b.Id == _houseId);
            // The saved position packs the cell into one number, x * 100 + y: cell 52,47 is stored
            // as 5247.
            Assert.Equal(free.X * 100 + free.Y, record.Pos);
            play.RunFrames(30);
            _placedPicture = play.Shot("placed");
            _placedAt = PlayDriver.SceneToScreen(house.Obj!.Transform.Position);
            // The box is 120 pixels wide around the house's point and reaches from 40 below it to
            // 100 above, to take in the roof. VisitFriend uses the same box and threshold.
            int roof = _placedPicture.Count(_placedAt.X - 60, _placedAt.Y - 40, 120, 140, IsRoofRed);
            Assert.True(roof > 150, $"the new house's roof at {_placedAt}: {roof} pixels");
        });
    }

    /// <summary>The cells the building under edit covers: its edit point and its size.</summary>
    private static IEnumerable<Vector2Int> Footprint(BuildMono edit)
    {
        // The edit point is the lowest cell in x and y: a 2 × 2 house at 52,47 covers 52,47,
        // 53,47, 52,48 and 53,48. As an iterator this reads the point when the cells are
        // enumerated, not when the method is called.
        var point = edit.EditData.point;
        for (int dy = 0; dy < edit.Size.Y; dy++)
            for (int dx = 0; dx < edit.Size.X; dx++)
                yield return new Vector2Int(point.X + dx, point.Y + dy);
    }

    /// <summary>
    /// How much lighter the house's left wall is than its right, in mean brightness: the walls lie below the roof, whose
    /// red pixels around the house's point give its box.
    /// </summary>
    private static double LeftWallLighter(Picture picture, Vector2 at)
    {
        // The box starts inside out, so the first roof pixel sets all four sides. With no roof
        // pixel the width stays hugely negative and the assertion below fails.
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        // The roof's red, not the autumn trees' orange beside some places.
        static bool IsRoof((int R, int G, int B) c) => c.R > 80 && c.R > 2 * c.G && c.R > 2 * c.B;
        for (int y = (int)at.Y; y < at.Y + 100; y++)
            for (int x = (int)at.X - 60; x < at.X + 60; x++)
                if (IsRoof(picture.AtScreen(x, y))) (x0, x1, y0, y1) = (MathF.Min(x0, x), MathF.Max(x1, x), MathF.Min(y0, y), MathF.Max(y1, y));
        // A narrower box would be stray red pixels rather than a roof, and the wall strips
        // measured from it would lie in the wrong place.
        Assert.True(x1 - x0 > 40, $"the house's roof near {at} ({picture.Path})");
        // Scales the offsets below to the roof's drawn width: k is 1 for a roof 90 pixels wide and
        // 0.5 for one of 45.
        float middle = (x0 + x1) / 2, k = (x1 - x0) / 90;
        double Wall(float from, float to)
        {
            // Collects R + G + B of the strip's pixels that are neither grass nor roof; the
            // division by 3 at the end turns their mean into a brightness from 0 to 255.
            var pixels = new List<int>();
            // Just below the roof's lowest point, which is lower than its eaves above the walls.
            for (float y = y0 - 2 * k; y < y0 + 6 * k; y++)
                for (float x = from; x < to; x++)
                    if (picture.AtScreen(x, y) is var c && !IsGrassGreen(c) && !IsRoof(c)) pixels.Add(c.R + c.G + c.B);
            // Guards the average, which throws on an empty list and would mean little on a handful
            // of pixels.
            Assert.True(pixels.Count > 20, $"a wall of the house near {at} ({picture.Path})");
            return pixels.Average() / 3;
        }
        // With k = 1 the strips run from 30 to 10 pixels left of the middle and from 10 to 30
        // right of it, leaving out the 20 pixels between. A positive result means that the left
        // wall is the lighter.
        double left = Wall(middle - 30 * k, middle - 10 * k), right = Wall(middle + 10 * k, middle + 30 * k);
        return left - right;
    }

    /// <summary>The footprint markers shown, green or red (their shadows left out).</summary>
    private static int Markers(bool green) =>
        ObjectPools.getInstance()!.pool[BuildsManager.MoveTileCellsPool].list_active
            .Select(m => (m.Get<SpriteRenderer>() ?? m.GetInChildren<SpriteRenderer>(true))!.Color)
            .Count(c => green ? c.G > 0.5f && c.R < 0.5f : c.R > 0.5f && c.G < 0.5f);

    /// <summary>The markers' colour around the cells' middles; the building's picture may hide one of the four.</summary>
    private static void AssertMarkers(Picture picture, IEnumerable<Vector2Int> cells, Func<(int R, int G, int B), bool> colour, string what)
    {
        // Counts the colour in a box of 40 × 16 pixels centred on each cell. ToList makes the
        // counts once, as they are used both for the verdict and for the message.
        var counts = cells.Select(cell =>
        {
            var at = PlayDriver.CellOnScreen(cell.X, cell.Y);
            return (cell, n: picture.Count(at.X - 20, at.Y - 8, 40, 16, colour));
        }).ToList();
        // Three cells with over 60 matching pixels are enough: counts of 200, 180, 90 and 10 pass,
        // while 200, 180, 50 and 10 fail.
        Assert.True(counts.Count(c => c.n > 60) >= 3, $"{what} markers: " + string.Join(", ", counts.Select(c => $"{c.cell.X},{c.cell.Y}: {c.n}")) + $" ({picture.Path})");
    }

    /// <summary>A grass cell near the middle of the screen whose footprint of the size is free, away from where the house is.</summary>
    private static Vector2Int FreeCell(int width, int height)
    {
        // A fixed point, not read from the window; MoveHouse ranks its targets by the same
        // numbers, so both must change with the window's size.
        var middle = new Vector2(568, 320);
        // Tries the cells from 30 to 69 in x and y, drops those within 120 pixels of the middle
        // and takes the nearest of the rest. First throws when none is left, which fails the step.
        return Enumerable.Range(30, 40).SelectMany(y => Enumerable.Range(30, 40).Select(x => new Vector2Int(x, y)))
            .Where(c => IsFree(c, width, height, 0))
            .Where(c => Vector2.Distance(PlayDriver.CellOnScreen(c.X, c.Y), middle) > 120)
            .OrderBy(c => Vector2.Distance(PlayDriver.CellOnScreen(c.X, c.Y), middle)).First();
    }

    /// <summary>
    /// The id goes to the scripts' own IsFree. MoveHouse passes the house's id because its 4 × 4
    /// check around a target two cells away overlaps the cells where the house still stands.
    /// </summary>
    private static bool IsFree(Vector2Int cell, int width, int height, int id)
    {
        var tiles = TilesManager.getInstance()!;
        // A cell without a tile gives null, which is not Grass, so places off the map are not
        // free. The scripts are asked only when the whole footprint is grass.
        return Enumerable.Range(0, width).All(dx => Enumerable.Range(0, height).All(dy => tiles.GetTile(cell.X + dx, cell.Y + dy)?.Type == TileType.Grass))
            && ScriptFlag(string.Create(CultureInfo.InvariantCulture, $"BuildController.IsFree({cell.X}, {cell.Y}, {width}, {height}, {id})"));
    }

    // ---- 6 ----

    /// <summary>A long press on the house, dragged two cells further, "旋转", "放置": moved, turned and saved.</summary>
    public void MoveHouse(int step)
    {
        play.Step(step, "move", () =>
        {
            var builds = BuildsManager.getInstance()!;
            var from = _houseCell;
            // The targets lie two cells off, straight or diagonal, so a 2 × 2 house leaves its old
            // cells entirely. Those with a free ring of one cell around them come first, then the
            // one nearest the middle of the screen; with no free target First throws.
            var to = new[] { (2, 0), (-2, 0), (0, 2), (0, -2), (2, 2), (-2, -2), (2, -2), (-2, 2) }
                .Select(d => new Vector2Int(from.X + d.Item1, from.Y + d.Item2))
                .Where(c => IsFree(c, 2, 2, _houseId))
                // Where nothing stands next to it that could be drawn over its walls.
                .OrderBy(c => IsFree(new Vector2Int(c.X - 1, c.Y - 1), 4, 4, _houseId) ? 0 : 1)
                .ThenBy(c => Vector2.Distance(PlayDriver.CellOnScreen(c.X, c.Y), new Vector2(568, 320))).First();
            var at = PlayDriver.CellOnScreen(from.X, from.Y);
            // The finger stays down until the house lifts, then drags it on.
            play.Input.Press(at);
            play.RunUntil(() => builds.GetEditBuild() is not null && PlayDriver.Find(Put) is not null, "the house under edit after a long press");
            Assert.True(play.Logged($"BuildEdit: move {_houseId} from {from.X},{from.Y}"), "the move is logged");
            var target = PlayDriver.CellOnScreen(to.X, to.Y);
            // Queues twelve even moves between press and release, the last exactly on the target.
            // The division is by 12f because whole numbers would give 0 for the first eleven.
            for (int i = 1; i <= 12; i++) play.Input.MoveTo(Vector2.Lerp(at, target, i / 12f));
            play.Input.Release(target);
            play.RunUntil(() => play.Input.PendingFrames == 0, "the drag");
            var edit = builds.GetEditBuild()!;
            play.RunUntil(() => edit.EditData.point.X == to.X && edit.EditData.point.Y == to.Y && ScriptFlag("BuildController.canPut"), $"the house dragged to {to}");
            play.Click(Rotate);
            play.RunUntil(() => edit.IsRotated, "the house turned");
            Assert.True(play.Logged("BuildEdit: rotate 1001 to 1"), "the turn is logged");
            // Awaited rather than asserted, since the verdict and the button may follow the turn
            // some frames later.
            play.RunUntil(() => ScriptFlag("BuildController.canPut") && !IsGrey(Put), "\"放置\" live for the turned house");
            play.Click(Put);
            play.WaitForLog($"BuildEdit: put 1001 at {to.X},{to.Y} rot 1");
            play.WaitForLog("BuildEdit: saved version 3");
            var house = builds.GetBuildData(_houseId)!;
            Assert.Equal(_houseId, builds.GetBuildDataByPos(to.X, to.Y)?.ID);
            Assert.True(house.Rotation, "the house is turned in the buildings");
            Assert.Equal(StartCoins - HouseCost, Coins());
            // The position is checked in three places that must agree: the buildings, the map data
            // and, below, the saved file.
            var map = MapData.getInstance()!;
            map.GetBuildPos(_houseId, out int x, out int y);
            Assert.Equal((to.X, to.Y), (x, y));
            var record = Assert.Single(worldmap.Parser.ParseFrom(File.ReadAllBytes(LocalMap(play, PlayerId))).ListBuild, b => b.Id == _houseId);
            // A turned building is saved with its kind negated: house 1001 at 54,47 gives Pos 5447
            // and Prefabid -1001.
            Assert.Equal((to.X * 100 + to.Y, -1001), (record.Pos, record.Prefabid));
            (_houseCell, _houseRotated) = (to, house.Rotation);

            play.RunFrames(30);
            var picture = play.Shot("moved");
            var now = PlayDriver.SceneToScreen(house.Obj!.Transform.Position);
            // The house is lit from the left; turned, its lit wall is on the right.
            double before = LeftWallLighter(_placedPicture!, _placedAt), after = LeftWallLighter(picture, now);
            // Asks for a clear difference both ways: 35 before and -33 after pass, while a house
            // drawn unturned keeps its positive value and fails.
            Assert.True(before > 20 && after < -20, $"the house drawn mirrored: the left wall {before:0} lighter than the right before, {after:0} after");
        });
    }

    // ---- 8 ----

    /// <summary>The server's clock a minute on: the field ripens within a heartbeat; a tap harvests and plants again.</summary>
    public void Harvest(int step)
    {
        play.Step(step, "harvest", () =>
        {
            var builds = BuildsManager.getInstance()!;
            var field = builds.GetBuildData(FieldId)!;
            Assert.True(field.baseData.bField, "building 100 is the field");
            Assert.False(ScriptFlag($"FieldController.IsRipe({FieldId})"), "the field grows");
            var cells = field.tiles;
            // Taken once and used for the three pictures below, so the view must stay still during
            // the step for their counts to be comparable.
            var middle = PlayDriver.SceneToScreen(field.Obj!.Transform.Position);
            var growing = play.Shot("growing");
            // Read here instead of computed from the constants, so the check holds whatever was
            // spent before.
            int coins = Coins();

            // Moves the game server's clock, so the step need not wait out the growth in real
            // time.
            play.Servers.Game!.AdvanceClock(TimeSpan.FromSeconds(60));
            // The limit is ten seconds instead of the usual minute: a newly planted field has at
            // most 60 seconds left, so a longer wait could pass by real time alone.
            play.RunUntil(() => play.Logged($"Field:Mature {FieldId}"), "\"Field:Mature\" within a heartbeat", TimeSpan.FromSeconds(10));
            Assert.True(ScriptFlag($"FieldController.IsRipe({FieldId})"), "the field is ripe");
            play.RunFrames(10);
            var ripe = play.Shot("ripe");
            int ripeBefore = growing.Count(middle.X - 50, middle.Y - 20, 100, 70, IsRipeYellow);
            int ripeNow = ripe.Count(middle.X - 50, middle.Y - 20, 100, 70, IsRipeYellow);
            // Compared with the growing field because other yellow may lie in the box: with 40
            // pixels before, more than 140 are needed now.
            Assert.True(ripeNow > ripeBefore + 100, $"the ripe ears: {ripeNow} yellow pixels, {ripeBefore} while growing ({ripe.Path})");

            play.PressCell(cells[0].X, cells[0].Y);
            play.WaitForLog($"Field: reaped {FieldId} +{HarvestCoins}, coins {coins + HarvestCoins}");
            play.RunUntil(() => play.Input.PendingFrames == 0, "the tap");
            play.RunFrames(10);
            Assert.Equal(coins + HarvestCoins, Coins());
            Assert.False(ScriptFlag($"FieldController.IsRipe({FieldId})"), "the field grows again");
            double left = Convert.ToDouble(PlayDriver.Script($"FieldController.TimeLeft({FieldId})"), CultureInfo.InvariantCulture);
            // The new growth starts at 60 seconds, and up to ten may have passed since the reaping
            // while frames ran.
            Assert.InRange(left, 50, 60);
            var planted = play.Shot("planted");
            int yellow = planted.Count(middle.X - 50, middle.Y - 20, 100, 70, IsRipeYellow);
            Assert.True(yellow < ripeNow - 100, $"the ripe ears are gone: {yellow} yellow pixels against {ripeNow}");
        });
    }

    // ---- 11 ----

    /// <summary>Another player's start: "好友" lists alice, a tap shows her town with the house, "回家" the own town.</summary>
    public void VisitFriend(int step, string account, string friend)
    {
        // Kept before Login, after which PlayerId is the second account's; the first player's id
        // names the friend's row and the visit's log line below.
        string friendId = PlayerId;
        // Taken while the servers still run, to check after the stop that they let their ports go.
        var ports = ServerPorts();
        play.Step(step, "restart", () =>
        {
            // Start throws while an app is still set, so Stop comes first. The play's folders
            // outlast the restart, which is how the first player's town is still there to visit.
            play.Stop();
            AssertPortsFree(ports);
            play.Start();
        });
        Login(step, account);
        Assert.NotEqual(friendId, PlayerId);
        Town(step, firstVisit: true, lookAtSea: false);
        play.Step(step, "friends", () =>
        {
            var builds = BuildsManager.getInstance()!;
            // The new account's town has neither the first player's house nor the cost of it.
            Assert.Null(builds.GetBuildData(_houseId));
            Assert.Equal(StartCoins, Coins());
            play.Click("MainWin/Buttons/FriendButton");
            string row = "UIRoot/FriendsWin/Panel/Players/Player_" + friendId;
            play.RunUntil(() => PlayDriver.Find(row) is not null, $"\"{friend}\" among the friends");
            Assert.True(play.Logged("FriendsController: "), "the players' answer is logged");
            Assert.Equal(friend, PlayDriver.Find(row + "/Text")!.Get<TextLabel>()!.Text);
            // The list must leave out the player who is looking at it.
            Assert.Null(PlayDriver.Find("UIRoot/FriendsWin/Panel/Players/Player_" + PlayerId));
            var picture = play.Shot("friends");
            var rect = PlayDriver.ScreenRect(row);
            Assert.True(picture.Count(rect.X, rect.Y, rect.Z, rect.W, c => c.R + c.G + c.B < 200) > 20, "the friend's name is drawn");

            play.Click(row);
            play.WaitForLog($"FriendsController: visit {friendId} {friend}");
            // The house's id at its last cell shows that the friend's map has replaced the own
            // one, where that id was absent.
            play.RunUntil(() => builds.GetBuildDataByPos(_houseCell.X, _houseCell.Y)?.ID == _houseId && PlayDriver.Find("MainWin/HomeButton") is not null,
                $"{friend}'s town with the house at {_houseCell}");
            Assert.True(MapData.getInstance()!.IsFriendMap(), "the map shown is the friend's");
            Assert.Equal(_houseRotated, builds.GetBuildData(_houseId)!.Rotation);
            Assert.Equal(friend + " 的小镇", PlayDriver.Find("MainWin/VisitText")!.Get<TextLabel>()!.Text);
            Assert.Equal("回家", PlayDriver.Find("MainWin/HomeButton/Text")!.Get<TextLabel>()!.Text);
            // Waits out the notice and the loading window before the picture is taken. The log
            // mark was set when this step began, so the line cannot come from the login's loading.
            play.RunUntil(() => PlayDriver.Find("MainWin/Notice") is null && play.Logged("LoadingWin: done"), "the town shown");
            play.RunFrames(30);
            picture = play.Shot("friend-town");
            var at = PlayDriver.SceneToScreen(builds.GetBuildData(_houseId)!.Obj!.Transform.Position);
            int roof = picture.Count(at.X - 60, at.Y - 40, 120, 140, IsRoofRed);
            Assert.True(roof > 150, $"{friend}'s house's roof at {at}: {roof} pixels");

            play.Click("MainWin/HomeButton");
            play.WaitForLog("FriendsController: home");
            // Waits for building 1's object as well, since the map's flag alone would not show
            // that the own town's buildings are back.
            play.RunUntil(() => !MapData.getInstance()!.IsFriendMap() && PlayDriver.Find("MainWin/HomeButton") is null
                && builds.GetBuildData(1)?.Obj is not null, "the own town again");
            Assert.Null(builds.GetBuildData(_houseId));
            play.Shot("home");
        });
    }

    // The grass is green too, but a dimmer and yellower one.
    private static bool IsMarkerGreen((int R, int G, int B) c) => c.G > c.R + 100 && c.G > c.B + 110;
    /// <summary>
    /// Red must lead both other channels: (220, 60, 60) passes, while an orange (200, 120, 60)
    /// fails on green.
    /// </summary>
    private static bool IsMarkerRed((int R, int G, int B) c) => c.R > c.G + 100 && c.R > c.B + 80;
    /// <summary>
    /// Yellow needs strong red and green with blue well below green: (210, 170, 80) passes, and
    /// white fails because its blue equals its green.
    /// </summary>
    private static bool IsRipeYellow((int R, int G, int B) c) => c.R > 170 && c.G > 130 && c.B < c.G - 50;
}
