/*
 * Plays the build menu, placing, moving, harvest and friend-visit steps, each inside play.Step and
 * checked against manager state, log lines or screenshot pixels. PlaceHouse leaves the house's id,
 * cell, rotation and picture in private fields; MoveHouse reads them and rewrites the cell and
 * rotation, and VisitFriend looks for the same id at that cell. PlaceHouse therefore needs a login
 * that set PlayerId and an open build menu, and MoveHouse needs PlaceHouse. Restart reads the same
 * fields and takes an id of 0 to mean that no house was placed.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;

namespace EndToEnd.Tests;

// The steps that wait for the build menu, placing and moving, the crops and the friends: written with what their
// windows are named and labelled, to be finished once those are in the sample.
public sealed partial class SamplePlay
{
    /// <summary>
    /// BuildMenu asserts this balance exactly, so nothing may be bought or harvested on the account
    /// before it. PlaceHouse then only needs the balance to be lower.
    /// </summary>
    private const int StartCoins = 500;
    /// <summary>
    /// The exact gain of one harvest: Harvest waits for equality, so from 480 coins it accepts 500
    /// and nothing else.
    /// </summary>
    private const int HarvestCoins = 20;

    /// <summary>The house placed in step 5 and moved in step 6.</summary>
    private int _houseId;
    /// <summary>
    /// The cell by which GetBuildDataByPos finds the house. MoveHouse must rewrite it after the
    /// move, or the restart and the friend's visit would look at the old cell.
    /// </summary>
    private Vector2Int _houseCell;
    private bool _houseRotated;
    /// <summary>
    /// The house before its turn, with its screen point in that picture; MoveHouse needs both to
    /// line up its mirror comparison.
    /// </summary>
    private Picture? _placedPicture;
    private Vector2 _placedAt;
    private int _coinsAfterPlacing;

    /// <summary>
    /// Convert takes whichever numeric type the script hands back, where a direct cast would need
    /// the exact one.
    /// </summary>
    private static int Coins() => Convert.ToInt32(PlayDriver.Script("PlayerController.coins"), System.Globalization.CultureInfo.InvariantCulture);

    // ---- 4 ----

    /// <summary>"建造" opens the build menu with its cards.</summary>
    public void BuildMenu(int step)
    {
        play.Step(step, "build-menu", () =>
        {
            Assert.Equal(StartCoins, Coins());
            play.Click("MainWin/Buttons/BuildButton");
            // The window alone is not enough: its grid keeps a pool of cells, and the wait ends
            // only when at least one of them is active. That also guarantees that the First below
            // finds a card.
            play.RunUntil(() => PlayDriver.Find("BuildMenuWin") is { } menu && menu.GetInChildren<GridCellMgr>() is { } grid
                && Enumerable.Range(0, grid.PoolSize).Any(i => grid.PoolCell(i).Owner.IsActiveInHierarchy), "\"BuildMenuWin\" with its cards");
            var grid = PlayDriver.Find("BuildMenuWin")!.GetInChildren<GridCellMgr>()!;
            var picture = play.Shot("build-menu");
            var card = PlayDriver.ScreenRect(Enumerable.Range(0, grid.PoolSize).Select(grid.PoolCell).First(c => c.Owner.IsActiveInHierarchy).Owner);
            // The rectangle holds X, Y, width and height. More than a quarter of it must be
            // brighter than near-black: a card of 100 by 80 needs over 2000 such pixels.
            Assert.True(picture.Count(card.X, card.Y, card.Z, card.W, c => c.R + c.G + c.B > 120) > card.Z * card.W / 4, "the first card is drawn");
        });
    }

    // ---- 5 ----

    /// <summary>A 2 × 2 house's card, green markers, an occupied cell refused, a free one taken and paid for.</summary>
    public void PlaceHouse(int step)
    {
        play.Step(step, "place", () =>
        {
            var builds = BuildsManager.getInstance()!;
            // Read before anything is placed, so that the comparison at the end of the step can
            // show that the file changed.
            byte[] before = File.ReadAllBytes(LocalMap(play, PlayerId));
            play.ClickLabel("BuildMenuWin", "2×2");
            play.RunUntil(() => PlayDriver.Find("BuildMenuWin") is null && PlayDriver.Find("BuildEditWin") is not null
                && builds.GetEditBuild() is not null, "\"BuildEditWin\" with the house under edit");
            var edit = builds.GetEditBuild()!;
            // One entry for each cell of the 2 × 2 footprint; the loop below looks for a marker on
            // each.
            Assert.Equal(4, edit.LandIndexList.Count);
            var picture = play.Shot("markers");
            foreach (var cell in edit.LandIndexList)
            {
                var at = PlayDriver.CellOnScreen(cell.X, cell.Y);
                // The box is 20 by 10 around the cell's point, 200 pixels, of which more than 40
                // must be clearly green.
                Assert.True(picture.Count(at.X - 10, at.Y - 5, 20, 10, c => c.G > c.R + 40 && c.G > c.B + 20) > 40, $"a green marker at {cell}");
            }

            // Onto the sample house: a red marker and "放置" grey.
            var from = PlayDriver.CellOnScreen(edit.LandIndexList[0].X, edit.LandIndexList[0].Y);
            // (52, 47) is the origin of building 1 in SampleBuilds, so the cell is known to be
            // occupied. The drag starts on a cell of the footprint to take hold of the house.
            play.Input.Drag(from, PlayDriver.CellOnScreen(52, 47), 12);
            play.RunFrames(20);
            picture = play.Shot("occupied");
            var taken = PlayDriver.CellOnScreen(52, 47);
            Assert.True(picture.Count(taken.X - 20, taken.Y - 10, 40, 20, c => c.R > c.G + 60 && c.R > c.B + 40) > 40, "a red marker on the taken cell");
            Assert.False(PlayDriver.LabelObject("BuildEditWin", "放置").Get<Button>()!.IsInteractable, "\"放置\" is grey");

            // To a free cell: placed there, paid for and saved.
            var free = FreeCell(2, 2);
            // The refused drag left the house under edit over the taken cell, so this one starts
            // there and not at the first position.
            play.Input.Drag(taken, PlayDriver.CellOnScreen(free.X, free.Y), 12);
            play.RunFrames(20);
            Assert.True(PlayDriver.LabelObject("BuildEditWin", "放置").Get<Button>()!.IsInteractable, "\"放置\" is live on a free cell");
            play.ClickLabel("BuildEditWin", "放置");
            play.WaitForLog("Build:PutDownComplete");
            play.RunUntil(() => builds.GetBuildDataByPos(free.X, free.Y) is not null, "the house in the buildings");
            var house = builds.GetBuildDataByPos(free.X, free.Y)!;
            (_houseId, _houseCell, _houseRotated) = (house.ID, free, house.Rotation);
            _coinsAfterPlacing = Coins();
            Assert.True(_coinsAfterPlacing < StartCoins, $"the cost is taken: {_coinsAfterPlacing}");
            // Compares content, not file times: a save that wrote the same bytes again would fail
            // here.
            Assert.False(before.AsSpan().SequenceEqual(File.ReadAllBytes(LocalMap(play, PlayerId))), "the change is saved");
            _placedPicture = play.Shot("placed");
            _placedAt = PlayDriver.SceneToScreen(house.Obj!.Transform.Position);
        });
    }

    /// <summary>A grass cell near the middle of the screen whose footprint of the size is free.</summary>
    private static Vector2Int FreeCell(int width, int height)
    {
        var tiles = TilesManager.getInstance()!;
        var builds = BuildsManager.getInstance()!;
        var middle = new Vector2(568, 320);
        // Tries origins 30 to 69 on both axes. The footprint grows from the origin towards higher
        // x and y: for 2 × 2 at (40, 40) it tests (40, 40), (40, 41), (41, 40) and (41, 41). A
        // missing tile has no type and so fails. The result is the nearest origin still more than
        // 120 pixels from the middle; First throws when there is none.
        return Enumerable.Range(30, 40).SelectMany(y => Enumerable.Range(30, 40).Select(x => new Vector2Int(x, y)))
            .Where(c => Enumerable.Range(0, width).All(dx => Enumerable.Range(0, height).All(dy =>
                tiles.GetTile(c.X + dx, c.Y + dy)?.Type == TileType.Grass && builds.GetBuildDataByPos(c.X + dx, c.Y + dy) is null)))
            .Where(c => Vector2.Distance(PlayDriver.CellOnScreen(c.X, c.Y), middle) > 120)
            .OrderBy(c => Vector2.Distance(PlayDriver.CellOnScreen(c.X, c.Y), middle)).First();
    }

    // ---- 6 ----

    /// <summary>A long press on the house, two cells further, "旋转", "放置": moved, turned and saved.</summary>
    public void MoveHouse(int step)
    {
        play.Step(step, "move", () =>
        {
            var builds = BuildsManager.getInstance()!;
            var at = PlayDriver.CellOnScreen(_houseCell.X, _houseCell.Y);
            play.Input.Press(at).Idle(45);
            // The press and the idle frames are queued, so the wait covers both the emptied queue
            // and the edit state before the drag is added.
            play.RunUntil(() => play.Input.PendingFrames == 0 && builds.GetEditBuild() is not null, "the house under edit after a long press");
            // Two cells is the house's own width, so the new footprint shares no cell with the old
            // one.
            var to = new Vector2Int(_houseCell.X + 2, _houseCell.Y);
            play.Input.Drag(at, PlayDriver.CellOnScreen(to.X, to.Y), 12);
            play.RunFrames(20);
            play.ClickLabel("BuildEditWin", "旋转");
            play.ClickLabel("BuildEditWin", "放置");
            play.WaitForLog("Build:PutDownComplete");
            // Comparing the id shows that the same house moved, not that another was built there.
            play.RunUntil(() => builds.GetBuildDataByPos(to.X, to.Y)?.ID == _houseId, "the house at its new cell");
            var house = builds.GetBuildData(_houseId)!;
            Assert.NotEqual(_houseRotated, house.Rotation);
            var map = MapData.getInstance()!;
            // The map data is a second record beside the buildings manager; its position and
            // rotation must both follow the move.
            map.GetBuildPos(_houseId, out int x, out int y);
            Assert.Equal((to.X, to.Y), (x, y));
            map.GetBuildModel(_houseId, out _, out bool savedRotation, out _);
            Assert.Equal(house.Rotation, savedRotation);
            _houseCell = to;
            _houseRotated = house.Rotation;

            var picture = play.Shot("moved");
            var now = PlayDriver.SceneToScreen(house.Obj!.Transform.Position);
            // Both 120 by 120 windows sit at the same offset from the house's point, so the
            // pictures line up although the house moved. Only the two distances are compared with
            // each other, which needs no fixed limit for the changed ground behind it.
            double straight = picture.Distance(now.X - 60, now.Y - 20, _placedPicture!, _placedAt.X - 60, _placedAt.Y - 20, 120, 120, mirrored: false);
            double mirrored = picture.Distance(now.X - 60, now.Y - 20, _placedPicture!, _placedAt.X - 60, _placedAt.Y - 20, 120, 120, mirrored: true);
            Assert.True(mirrored < straight, $"the house is drawn mirrored: {mirrored:0.0} against {straight:0.0} unmirrored");
        });
    }

    // ---- 8 ----

    /// <summary>The server's clock a minute on: the field ripens within a heartbeat; a tap harvests and plants again.</summary>
    public void Harvest(int step)
    {
        play.Step(step, "harvest", () =>
        {
            var builds = BuildsManager.getInstance()!;
            // Walks the building types and takes the first building whose base data marks it as a
            // field. First throws if the town has none.
            int field = builds.GetAllBuildType(out _).SelectMany(type => builds.GetBuildsByType((BuildType)type, out _))
                .First(id => builds.GetBuildData(id)?.baseData.bField == true);
            // Read now because earlier purchases changed the balance; only the difference matters
            // below.
            int coins = Coins();
            ((dynamic)play.Servers.Game!).AdvanceClock(TimeSpan.FromSeconds(60));
            play.WaitForLog("Field:Mature");
            var cell = builds.GetBuildData(field)!.tiles[0];
            play.Shot("ripe");
            play.PressCell(cell.X, cell.Y);
            play.RunUntil(() => Coins() == coins + HarvestCoins, $"coins {coins} + {HarvestCoins}");
            play.RunFrames(10);
            // A seed other than 0 means that the tap also planted the field again after the
            // harvest.
            Assert.NotEqual(0, builds.GetFieldPlantSeed(field));
            play.Shot("planted");
        });
    }

    // ---- 11 ----

    /// <summary>Another player's start: "好友" lists alice, and a tap shows her town with the house.</summary>
    public void VisitFriend(int step, string account, string friend)
    {
        play.Step(step, "restart", () =>
        {
            play.Stop();
            play.Start();
        });
        // Replaces PlayerId with the visitor's id; the house fields still describe the friend's
        // town.
        Login(step, account);
        Town(step, firstVisit: true, lookAtSea: false);
        play.Step(step, "friends", () =>
        {
            play.Click("MainWin/Buttons/FriendButton");
            play.RunUntil(() => PlayDriver.HasLabel(null, friend), $"\"{friend}\" among the friends");
            play.Shot("friends");
            play.ClickLabel(null, friend);
            // The visitor's own town has the same sample buildings, so the placed house is what
            // tells the two towns apart. The manager and the building may both be null while towns
            // change; the wait then simply goes on.
            play.RunUntil(() => BuildsManager.getInstance()?.GetBuildDataByPos(_houseCell.X, _houseCell.Y)?.ID == _houseId,
                $"{friend}'s town with the house at {_houseCell}");
            Assert.True(PlayDriver.HasLabel(null, "回家"), "\"回家\" leads home");
            play.Shot("friend-town");
        });
    }
}
