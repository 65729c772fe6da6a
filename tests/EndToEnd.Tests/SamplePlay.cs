/*
 * Plays the sample game through a PlayDriver from update and login to the town, the walkers, the
 * map upload and a restart, checking game state and logs together with pixel counts from
 * screenshots. Login sets PlayerId and Town sets TownBuilds, and later steps build paths and
 * comparisons from them, so the order is Update, Login, Town, then the rest. Restart keeps the old
 * values, runs Login and Town again and compares. The colour predicates at the end decide what a
 * screenshot region counts as showing.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using DevServer.UpdateServer;
using Engine;
using Engine.Widgets;
using Scene;

namespace EndToEnd.Tests;

/// <summary>
/// The steps of playing the sample, each checking state, a log line and the pixels of its screenshot. Screen points
/// have their origin at the bottom-left, as input has them.
/// </summary>
public sealed partial class SamplePlay(PlayDriver play)
{
    /// <summary>
    /// Used both to slow the download and to count its requests, so the two always speak of the
    /// same package.
    /// </summary>
    private const string SamplePackage = "/" + ResourceVersionPublisher.Channel + "/1.0.1/1007/resources/shaders/spritesdefault.ab";

    // The sample's buildings as the base map places them: view template and footprint origin.
    private static readonly (int Id, int Template, int X, int Y)[] SampleBuilds = [(1, 1001, 52, 47), (2, 1002, 52, 52), (3, 1001, 47, 47)];

    /// <summary>
    /// Empty until Login reads it from the server's answer. Each login overwrites it, so Restart
    /// copies it first.
    /// </summary>
    public string PlayerId { get; private set; } = "";

    /// <summary>The town as step 3 left it, for the restart to find again.</summary>
    public string TownBuilds { get; private set; } = "";

    /// <summary>
    /// Player "42" gives MapData/map_42.data under the driver's persistent folder.
    /// </summary>
    public static string LocalMap(PlayDriver play, string player) => Path.Combine(play.Persistent, "MapData", $"map_{player}.data");

    // ---- 1 ----

    /// <summary>The sample update: the bar part filled under the download tip, then the update done.</summary>
    public void Update()
    {
        var update = play.Servers.Update!;
        // The sample version is one small package: sent a byte at a time it is seen half way.
        update.TrickleInterval = TimeSpan.FromMilliseconds(10);
        update.SetFault(SamplePackage, FileFault.Trickle, 1);
        play.Step(1, "update", () =>
        {
            // The pattern simply fails while the check, tip or bar is null, so polling can start
            // before they exist. Keeping the bar between 0.1 and 0.9 leaves a filled and an empty
            // part to measure.
            play.RunUntil(() => VersionCheck() is { loadingTip: { IsAlive: true } tip, sliderProgress: { } bar }
                && tip.Owner.IsActiveInHierarchy && tip.Text.StartsWith("下载资源包(编号1007)", StringComparison.Ordinal)
                && bar.Value is > 0.1f and < 0.9f, "the download tip over a part-filled bar");
            var check = VersionCheck()!;
            var bar = PlayDriver.ScreenRect(check.sliderProgress!.Owner);
            float part = check.sliderProgress.Value;
            var picture = play.Shot("update");
            Assert.True(play.Logged("load start normal: ") && play.Logged("/1007/resources/shaders/spritesdefault.ab"), "the package's download is logged");
            // The filled part is the bar's yellow, the rest is not.
            float split = bar.X + bar.Z * part;
            // Both regions stay 8 pixels clear of the split and 4 clear of the bar's ends. For a
            // bar at X 100, 400 wide and half full, the split is 300: yellow is counted from 104
            // to 292, and its absence from 308 to 496.
            int filled = picture.Count(bar.X + 4, bar.Y + 4, split - bar.X - 12, bar.W - 8, IsBarYellow);
            int empty = picture.Count(split + 8, bar.Y + 4, bar.X + bar.Z - split - 12, bar.W - 8, IsBarYellow);
            Assert.True(filled > (split - bar.X - 12) * (bar.W - 8) * 0.8f && empty == 0, $"bar at {part:0.00}: {filled} yellow before, {empty} after");
            // Y grows upwards, so bar.Y + bar.W is the bar's top edge and the strip is the 40
            // pixels above it.
            Assert.True(picture.Count(bar.X, bar.Y + bar.W, bar.Z, 40, IsLight) > 100, "the tip's letters above the bar");

            play.RunUntil(() => VersionCheck() is { loadingTip: { IsAlive: true } done } && done.Text == "资源更新完成", "\"资源更新完成\"");
            picture = play.Shot("updated");
            Assert.Equal("1007", assetloader.VersionData.GetLocalVersion());
            Assert.True(picture.Count(bar.X + 4, bar.Y + 4, bar.Z - 8, bar.W - 8, IsBarYellow) > (bar.Z - 8) * (bar.W - 8) * 0.9f, "the full bar");
            // Exactly one request: a retry or a second download of the package would raise the
            // count.
            Assert.Equal(1, update.RequestCount(SamplePackage));
        });
    }

    /// <summary>
    /// Looked up anew on each call, so a polling condition notices when the object appears or goes.
    /// </summary>
    private static assetloader.VersionCheckMono? VersionCheck() => SceneObject.FindFirst<assetloader.VersionCheckMono>();

    // ---- 2 ----

    /// <summary>The login window with its Chinese label; the account typed and "登录" pressed.</summary>
    public void Login(int step, string account)
    {
        play.Step(step, "login", () =>
        {
            // Login is played again after a restart, so the log line must come from the current
            // run, and the button must exist before it is used.
            play.RunUntil(() => play.LoggedThisRun("LoginWin shown") && PlayDriver.Find("LoginWin/Panel/StartButton") is not null, "\"LoginWin shown\"");
            var picture = play.Shot("login");
            var label = PlayDriver.ScreenRect("LoginWin/Panel/Label");
            Assert.Contains("欢迎", PlayDriver.Find("LoginWin/Panel/Label")!.Get<TextLabel>()!.Text, StringComparison.Ordinal);
            // Counts pixels within 23 of the label's brown in every channel; the background is
            // left out as long as it differs more than that in one of them.
            int strokes = picture.Count(label.X, label.Y, label.Z, label.W, c => Near(c, 92, 59, 33));
            Assert.True(strokes > 400, $"the label's strokes: {strokes}");

            play.Click("LoginWin/Panel/NameField");
            play.Type(account);
            Assert.Equal(account, PlayDriver.Find("LoginWin/Panel/NameField")!.Get<InputField>()!.Text);
            Assert.True(play.Logged("LoginWin: count stopped"), "typing stops the guest's count");
            picture = play.Shot("typed");
            var field = PlayDriver.ScreenRect("LoginWin/Panel/NameField");
            // A channel sum under 400 means darker than about 133 on average, which picks the
            // letters out of a lighter field.
            int letters = picture.Count(field.X, field.Y, field.Z, field.W, c => c.R + c.G + c.B < 400);
            Assert.True(letters > 60, $"the typed name's letters: {letters}");
            Assert.Equal("登录", PlayDriver.Find("LoginWin/Panel/StartButton/Text")!.Get<TextLabel>()!.Text);
            play.Click("LoginWin/Panel/StartButton");
            play.WaitForLog("LoginController:LoginAnswer 0");
            Assert.True(play.Logged("LoginWin: start " + account), "the typed account logs in");
            // Searches this step's log only, so an answer to an earlier login cannot supply the
            // id.
            string answer = play.StepLog().First(l => l.Contains("LoginController:LoginAnswer 0", StringComparison.Ordinal));
            // Without a match the group is empty, and the comparison with the server's id for the
            // account then decides.
            PlayerId = PlayerIdIn().Match(answer).Groups[1].Value;
            Assert.Equal(PlayerId, play.Servers.Game!.Accounts.Login(account, null).Id);
        });
    }

    /// <summary>
    /// Captures everything up to the next quote: "player_id":"42" gives 42.
    /// </summary>
    [GeneratedRegex("\"player_id\":\"([^\"]+)\"")]
    private static partial Regex PlayerIdIn();

    // ---- 3 ----

    /// <summary>The town: the HUD, the sample buildings at their cells, land and sea where the map has them.</summary>
    public void Town(int step, bool firstVisit = true, bool lookAtSea = true)
    {
        play.Step(step, "town", () =>
        {
            play.WaitForLog("LoadingWin: done");
            play.WaitForLog("sample town: the ship is in");
            play.RunUntil(() => PlayDriver.Find("MainWin/Buttons/BuildButton") is not null, "the main HUD");
            // The logged flag is the reverse of firstVisit: a new account logs false, a returning
            // one true.
            Assert.True(play.LoggedThisRun("LoginController: own map " + (firstVisit ? "false" : "true")), "the own map is read as saved");
            var builds = BuildsManager.getInstance()!;
            // Each building is found by id, checked for its view template and found again by its
            // cell, so that the id and position lookups agree.
            foreach (var (id, template, x, y) in SampleBuilds)
            {
                var data = builds.GetBuildData(id);
                Assert.True(data?.Obj is not null, $"building {id} stands");
                Assert.Equal(template, data!.Obj!.PrefabId);
                Assert.Equal(id, builds.GetBuildDataByPos(x, y)?.ID);
            }
            // Kept as one string, so that Restart can compare the whole town at once.
            TownBuilds = builds.PackageAllBuilds();
            Assert.True(play.LoggedThisRun("sample town: " + TownBuilds), "the town's buildings are logged");
            // The notice over the right of the town closes by itself.
            play.RunUntil(() => PlayDriver.Find("MainWin/Notice") is null, "the notice closes");
            play.RunFrames(10);

            var picture = play.Shot("town");
            foreach (var (id, _, _, _) in SampleBuilds)
            {
                var at = PlayDriver.SceneToScreen(builds.GetBuildData(id)!.Obj!.Transform.Position);
                // The box reaches 60 to each side of the building's point, 40 below and 100 above
                // it. Of its 16800 pixels over 150 must be roof red, so a building partly hidden
                // still passes.
                int roof = picture.Count(at.X - 60, at.Y - 40, 120, 140, IsRoofRed);
                Assert.True(roof > 150, $"building {id}'s roof at {at}: {roof} pixels");
            }
            AssertTerrain(picture, TileType.Grass, IsGrassGreen, "grass");
            // Leaves only this step's lambda. Restart passes firstVisit false and VisitFriend
            // passes lookAtSea false, so neither drags the view.
            if (!firstVisit || !lookAtSea) return;

            // The sea lies south of the town: the view is dragged there and back.
            var sea = NearestCell(TileType.Sea);
            // The sea cell stays fixed, but its screen point is worked out again on each check
            // because the view moves under it. Dragging upwards lifts the cells below into view.
            play.DragUntil(new Vector2(568, 200), new Vector2(568, 400), () => PlayDriver.CellOnScreen(sea.X, sea.Y).Y > 250,
                "the sea in view");
            picture = play.Shot("shore");
            AssertTerrain(picture, TileType.Sea, IsSeaBlue, "sea");
            AssertTerrain(picture, TileType.Beach, IsSand, "beach");
            // Later steps look for cells and walkers near the middle of the screen, so the view
            // must come back to the town.
            play.DragUntil(new Vector2(568, 400), new Vector2(568, 200), () => PlayDriver.CellOnScreen(50, 50).Y < 420,
                "the town in view again");
        });
    }

    /// <summary>Most cells of the kind in the middle of the screen, away from the HUD, show their colour.</summary>
    private static void AssertTerrain(Picture picture, TileType kind, Func<(int R, int G, int B), bool> colour, string what)
    {
        var tiles = TilesManager.getInstance()!;
        var builds = BuildsManager.getInstance()!;
        int cells = 0, coloured = 0;
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
            {
                // Cells under a building are passed over, since its picture would hide the ground
                // colour; a missing tile never equals the kind.
                if (tiles.GetTile(x, y)?.Type != kind || builds.GetBuildDataByPos(x, y) is not null) continue;
                var at = PlayDriver.CellOnScreen(x, y);
                if (at.X is < 60 or > 1076 || at.Y is < 140 or > 520) continue;
                cells++;
                // One pixel at the cell's point stands for the whole cell.
                if (colour(picture.AtScreen(at.X, at.Y))) coloured++;
            }
        // Asking for ten cells keeps an almost empty view from passing. With 50 cells on screen,
        // 30 must show the colour; the rest allows for whatever stands in front.
        Assert.True(cells >= 10 && coloured >= cells * 0.6, $"{what}: {coloured} of {cells} cells on screen show its colour ({picture.Path})");
    }

    /// <summary>
    /// Measures distance on screen, not in cells, so the answer depends on the present view. On a
    /// tie the first cell found stays.
    /// </summary>
    private static (int X, int Y) NearestCell(TileType kind)
    {
        var tiles = TilesManager.getInstance()!;
        (int X, int Y) best = (-1, -1);
        float nearest = float.MaxValue;
        var middle = new Vector2(568, 320);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
            {
                if (tiles.GetTile(x, y)?.Type != kind) continue;
                float d = Vector2.Distance(PlayDriver.CellOnScreen(x, y), middle);
                if (d < nearest) (nearest, best) = (d, (x, y));
            }
        // X is still -1 only when no tile of the kind was met, so callers always get a real cell.
        Assert.True(best.X >= 0, "the map has " + kind);
        return best;
    }

    // ---- 7 ----

    /// <summary>Two pictures a second apart differ around a walker whose cell changed.</summary>
    public void Walkers(int step)
    {
        play.Step(step, "walkers", () =>
        {
            var roles = RolesManager.getInstance()!;
            Assert.True(roles.RoleCount(RoleType.Unknow) >= 4, "the sample's walkers");
            // No condition ends the loop: it returns on the first walker that passes, or the
            // assertion at its end fails on the fifth attempt.
            for (int attempt = 1; ; attempt++)
            {
                var before = Walking(roles);
                var first = play.Shot($"walkers-{attempt}a");
                play.RunFor(TimeSpan.FromSeconds(1));
                var after = Walking(roles);
                var second = play.Shot($"walkers-{attempt}b");
                foreach (var (id, (cell, at)) in before)
                {
                    // Walkers that vanished or stayed in their cell prove nothing and are passed
                    // over.
                    if (!after.TryGetValue(id, out var now) || now.Cell == cell) continue;
                    // The box encloses both positions with 40 to each side, 30 below and 70 above.
                    // A walk from (500, 300) to (520, 310) gives x 460 to 560 and y 270 to 380.
                    float x0 = MathF.Min(at.X, now.At.X) - 40, y0 = MathF.Min(at.Y, now.At.Y) - 30;
                    float x1 = MathF.Max(at.X, now.At.X) + 40, y1 = MathF.Max(at.Y, now.At.Y) + 70;
                    // The box must lie wholly on the 1136 wide screen and between 70 and 570 in
                    // height, or the count would take in the edges.
                    if (x0 < 0 || y0 < 70 || x1 > 1136 || y1 > 570) continue;
                    int changed = second.Differing(first, x0, y0, x1 - x0, y1 - y0);
                    // One suitable walker is enough, but it must pass: too few changed pixels fail
                    // the step at once, without another attempt.
                    Assert.True(changed > 150, $"walker {id} went from {cell} to {now.Cell}, but only {changed} pixels around it changed");
                    return;
                }
                Assert.True(attempt < 5, "no walker on screen changed its cell within a second, five times");
            }
        });
    }

    private static Dictionary<int, (Vector3Int Cell, Vector2 At)> Walking(RolesManager roles)
    {
        var found = new Dictionary<int, (Vector3Int, Vector2)>();
        // Tries ids 1 to 64 and skips gaps; a role with a higher id is not seen. Keys are ids, so
        // the readings before and after can be matched.
        for (int id = 1; id <= 64; id++)
            if (roles.GetRole(id) is { } role) found[id] = (role.StandIndex, PlayDriver.SceneToScreen(role.Transform.Position));
        return found;
    }

    // ---- 9 ----

    /// <summary>The web server's copy of the player's map equals the local save byte for byte.</summary>
    public void Upload(int step)
    {
        play.Step(step, "upload", () =>
        {
            string local = LocalMap(play, PlayerId);
            string folder = play.Servers.Web!.Files.FilesFolder;
            int version = Convert.ToInt32(PlayDriver.Script("BuildController.MapVersion()"), System.Globalization.CultureInfo.InvariantCulture);
            // The version is part of the name: player "42" at version 3 is expected as
            // map_42_3.data.
            string uploaded = Path.Combine(folder, $"map_{PlayerId}_{version}.data");
            // Waits for the success line, the file and needUploadMapVersion at -1 together, so the
            // bytes are compared only once the upload has ended on both sides.
            play.RunUntil(() => play.LoggedThisRun("MapData.UploadMapData 上传地图成功") && File.Exists(uploaded) && MapData.getInstance()!.needUploadMapVersion == -1,
                $"the upload of version {version}");
            Assert.True(File.ReadAllBytes(local).AsSpan().SequenceEqual(File.ReadAllBytes(uploaded)), $"{uploaded} differs from {local}");
            var picture = play.Shot("uploaded");
            // The region is x 60 to 1076 and y 140 to 520, the same bounds as in AssertTerrain.
            Assert.True(picture.Count(60, 140, 1016, 380, IsGrassGreen) > 10000, "the town still shows");
        });
    }

    // ---- 10 ----

    /// <summary>The program closed and started again on the same folders: the same account finds the town as left.</summary>
    public void Restart(int step, string account)
    {
        // Everything to compare is read before the stop: afterwards this run's managers are gone,
        // and Login overwrites PlayerId.
        string builds = BuildsManager.getInstance()!.PackageAllBuilds();
        byte[] saved = File.ReadAllBytes(LocalMap(play, PlayerId));
        string player = PlayerId;
        var ports = ServerPorts();
        // The house of the build steps, when they ran, with the coins left.
        var house = _houseId == 0 ? null : new { Id = _houseId, Cell = _houseCell, Rotated = _houseRotated, Coins = Coins() };
        play.Step(step, "restart", () =>
        {
            play.Stop();
            // Must stand between Stop and Start, while no server of either run should hold the
            // ports.
            AssertPortsFree(ports);
            play.Start();
        });
        Login(step, account);
        // The update was installed: it is not fetched again.
        Assert.Equal(0, play.Servers.Update!.RequestCount(SamplePackage));
        Assert.Equal(player, PlayerId);
        // Expects the saved map to be found, and sets TownBuilds anew for the comparison below.
        Town(step, firstVisit: false);
        play.Step(step, "restart", () =>
        {
            Assert.Equal(builds, TownBuilds);
            // Starting and logging in must leave the save as it was, down to the byte.
            Assert.Equal(saved, File.ReadAllBytes(LocalMap(play, PlayerId)));
            if (house is { } placed)
            {
                var data = BuildsManager.getInstance()!.GetBuildDataByPos(placed.Cell.X, placed.Cell.Y);
                // A missing building becomes (0, false), which cannot equal a placed house, so the
                // assertion reports a mismatch instead of a null reference.
                Assert.Equal((placed.Id, placed.Rotated), (data?.ID ?? 0, data?.Rotation ?? false));
                Assert.Equal(placed.Coins, Coins());
            }
        });
    }

    /// <summary>
    /// Needs running servers, so callers take the ports before they stop the play.
    /// </summary>
    public (int Game, int Web, int Update) ServerPorts() =>
        (play.Servers.Game!.Port, new Uri(play.Servers.Web!.BaseUrl).Port, new Uri(play.Servers.Update!.BaseUrl).Port);

    /// <summary>Each port can be taken again: the servers that had them listen no more.</summary>
    public static void AssertPortsFree((int Game, int Web, int Update) ports)
    {
        foreach (int port in new[] { ports.Game, ports.Web, ports.Update })
        {
            using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            // The port is bound here, not in the constructor; if something still listens on it,
            // Start throws and the test fails.
            probe.Start();
            probe.Stop();
        }
    }

    // ---- colours (the town draws under an evening tint) ----

    private static bool Near((int R, int G, int B) c, int r, int g, int b) =>
        Math.Abs(c.R - r) < 24 && Math.Abs(c.G - g) < 24 && Math.Abs(c.B - b) < 24;

    /// <summary>
    /// The limit on blue keeps white out: (240, 200, 60) counts as yellow, (255, 255, 255) does
    /// not.
    /// </summary>
    private static bool IsBarYellow((int R, int G, int B) c) => c.R > 200 && c.G > 170 && c.B < 160;
    private static bool IsLight((int R, int G, int B) c) => c.R > 180 && c.G > 180 && c.B > 180;
    /// <summary>
    /// Compares channels with each other, so a darker tint still passes: (150, 90, 80) is red
    /// because 150 exceeds both 130 and 110.
    /// </summary>
    private static bool IsRoofRed((int R, int G, int B) c) => c.R > c.G + 40 && c.R > c.B + 30;
    private static bool IsGrassGreen((int R, int G, int B) c) => c.G > c.R + 10 && c.G > c.B + 10;
    /// <summary>
    /// Red and green must both stand above blue, as in (200, 180, 140); a grass tone such as (90,
    /// 130, 80) fails on red.
    /// </summary>
    private static bool IsSand((int R, int G, int B) c) => c.R > c.B + 30 && c.G > c.B + 20;
    /// <summary>
    /// Blue must lead red by more than 20 but green only barely, so a greenish sea such as (60,
    /// 120, 140) passes.
    /// </summary>
    private static bool IsSeaBlue((int R, int G, int B) c) => c.B > c.R + 20 && c.B > c.G;
}
