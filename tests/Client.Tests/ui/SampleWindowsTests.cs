/*
 * Plays the client from start-up to the main window with real scripts and checks what a player
 * would see. StartToTheLogin builds the scene, waits for the login window and then replaces the
 * script function that sends, so Sent can read the outgoing messages and Receive can hand in the
 * answers. StartToTheHud continues from there with a click on the login button and a successful
 * answer. Tests move time by stepping the world, find controls by their path under a window and
 * follow progress through the information lines of the log. Much of the client lives in static
 * fields, which the constructor and Dispose reset around each test.
 */
using System.Globalization;
using System.Numerics;
using assetloader;
using Client.Tests.App;
using Client.Tests.Assetloader;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using EventManager;
using Scene;
using sluaAux;
using UI.Controller;

namespace Client.Tests.UI;

/// <summary>
/// The sample windows as built, headless, with the real script host and map: the start-up reaches the login window, a
/// click on its button logs in, and the login's answer, handed to the scripts as the network would, leads through
/// the loading window, while the town is built, to the main HUD.
/// </summary>
public sealed class SampleWindowsTests : IClassFixture<SampleContent>, IDisposable
{
    /// <summary>
    /// Shared with the world through its configuration; clicks, presses and typed text queued here
    /// are played on the steps that follow.
    /// </summary>
    private readonly ScriptedInput _input = new();
    private readonly FrontWorld _w;
    private readonly StartUpFakes _fakes = new();
    /// <summary>
    /// Null until StartToTheLogin starts the server. Tests that use it do so after that call, and
    /// Dispose allows for its absence.
    /// </summary>
    private DevServer.DevWebServer? _web;
    /// <summary>
    /// Given to the world at construction, but without an activity, so start-up runs as on a
    /// machine with no phone side.
    /// </summary>
    private readonly ActivityBridge _java = new();

    public SampleWindowsTests(SampleContent content)
    {
        // Event subscriptions are static and outlive a test, so they are cleared before the new
        // world can add its own.
        EventSystem.ResetForTests();
        _w = new FrontWorld(content.Output, c =>
        {
            c.Input = _input;
            c.Java = _java;
        });
        _fakes.Install();
        StartupAssets.Current = StartupAssets.Library;
        // No update server runs here, so the scripts come from the archive alone.
        sdk.SDKManager.LuaXiaZaiURL = "";
        // These static services would still point into the previous test's world. Emptied here,
        // they are filled by this test's own start-up.
        LuaHostServices.Lua = null!;
        LuaHostServices.Windows = null!;
        ScriptEvents.Host = null!;
        map.MapStartup.Current = null!;
    }

    public void Dispose()
    {
        // The static hooks are undone before the world they lead into goes. The web server is
        // stopped last, and Dispose blocks on its asynchronous stop so that it has ended before
        // the next test begins.
        network.protobuf.NetworkServices.Messages = null!;
        StartUpFakes.Uninstall();
        StartupAssets.Current = StartupAssets.Library;
        EventSystem.ResetForTests();
        _w.Dispose();
        _web?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Takes a snapshot of the information lines so far; it has to be called again after a step to
    /// see new ones.
    /// </summary>
    private List<string> Lines() => _w.Log.Texts(LogKind.Information).ToList();

    /// <summary>
    /// Gives the window's root object, or null while the window is unknown or still loading, which
    /// makes it usable as a condition for RunUntil.
    /// </summary>
    private static SceneObject? Win(string name) => UIManager.GetControler(name)?.winObject;

    /// <summary>
    /// The order matters: the scene and terrain must exist before start-up runs, and the script
    /// functions can be replaced only once the scripts have loaded, which the login window's line
    /// in the log proves. The web server is started before its address is given to the scripts.
    /// </summary>
    private SceneObject StartToTheLogin()
    {
        StartUpFakes.MakeScene(out _);
        SampleTerrain.Make();
        _w.RunUntil(() => Lines().Contains("LoginWin shown"), limit: 400);
        // No game server runs here: what the scripts send is recorded. The share posters, which fetch pictures, stay
        // out; the web server answers for the players' maps.
        RunLua("sent = {}; LoginController.Send = function(id, body) sent[#sent + 1] = id .. ' ' .. body end");
        RunLua("ShareController.Start = function() end");
        // Port 0 lets the system choose a free port, so the address is known only from BaseUrl
        // after the start.
        _web = DevServer.DevWebServer.StartAsync(0).GetAwaiter().GetResult();
        RunLua($"sdk.SDKManager.MapDownloadUrl = '{_web.BaseUrl}{DevServer.WebServer.TransferRoutes.DownloadMapPrefix}'");
        return Win("LoginWin")!;
    }

    private static LuaState Lua => luaSvrManager.getInstance()!.GetLuaState()!;

    /// <summary>A server message, handed to the scripts as the network does.</summary>
    private static void Receive(int id, int result, string text) => Lua.CallGlobal("reciveJsonMsg", 1, id, result, text);

    /// <summary>
    /// Reads the global table that the replaced Send fills. Lua counts from 1, hence the range, and
    /// an entry is the message number, a space and the body, such as 10005 {}.
    /// </summary>
    private static string[] Sent()
    {
        using var sent = Lua.GetTable("sent")!;
        return Enumerable.Range(1, sent.Length).Select(i => (string)sent[i]!).ToArray();
    }

    /// <summary>Clicks the middle of the object's rectangle, where its canvas's camera shows it.</summary>
    private void Click(SceneObject target)
    {
        _input.Click(ScreenOf(target));
        // Three frames let the queued press and release be played and the click handler run, so a
        // caller may check its effect at once.
        _w.World.Step(3);
    }

    /// <summary>
    /// Opposite corners averaged give the middle of the rectangle whatever its pivot is. A canvas
    /// without a camera already has its corners in screen units; otherwise the root canvas's camera
    /// converts the point.
    /// </summary>
    private static Vector2 ScreenOf(SceneObject target)
    {
        var corners = new Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        var camera = target.GetInParents<Canvas>()!.RootCanvas.WorldCamera;
        var screen = camera is null ? centre : camera.WorldToScreenPoint(centre);
        return new Vector2(screen.X, screen.Y);
    }

    [Fact]
    public void The_start_up_shows_the_login_window_under_UIRoot_at_its_layers_depth_with_its_Chinese_label()
    {
        var login = StartToTheLogin();

        Assert.True(UIManager.IsWinShow("LoginWin"));
        Assert.Same(UIManager.uiRoot, login.Transform.Parent!.Owner);
        Assert.Equal("UIRoot", login.Transform.Parent.Owner.Name);
        // A window in the normal layer stands 10 above the layer's base, unlike the waiting window
        // below, which stands on its base.
        Assert.Equal(UIDepth.NORMAL + 10, login.Get<Canvas>()!.SortingOrder);
        var label = login.Transform.Find("Panel/Label")!.Owner.Get<TextLabel>()!;
        Assert.Equal("欢迎来到海岛小镇", label.Text);
        Assert.Equal(FontAsset.BundledName, label.Font!.Name);
        // Asks the font for a glyph of each character at the label's size, since a correct string
        // could still be drawn with gaps.
        Assert.All(label.Text, c => Assert.True(label.Font.TryGetGlyph(c, label.FontSize, out _), $"the font lacks {c}"));
        Assert.Equal("TownClient", login.Transform.Find("Panel/TitlePlate/Title")!.Owner.Get<TextLabel>()!.Text);
        Assert.NotNull(login.Transform.Find("Panel/StartButton")!.Owner.Get<ButtonEventListener>()!.onClick);

        // The waiting window was opened first, and a renumbering puts the top-top windows at their layer's base;
        // nothing is loading now, so it is hidden.
        var waiting = Win("WaitingWin")!;
        Assert.Equal("UIRoot", waiting.Transform.Parent!.Owner.Name);
        Assert.Equal(UIDepth.TOP_TOP, waiting.Get<Canvas>()!.SortingOrder);
        Assert.False(waiting.IsSwitchedOn);
        // The names come in the order in which the windows were opened, and the waiting window is
        // listed although it is switched off.
        Assert.Equal("WaitingWin,LoginWin", UIManager.GetShowingWinForLua());
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void The_waiting_window_shows_and_turns_its_ring_while_a_window_loads()
    {
        StartToTheLogin();
        var waiting = Win("WaitingWin")!;
        var ring = waiting.Transform.Find("Ring")!;

        // The call returns before the window exists, and the waiting window is on at once, without
        // a step in between. One frame is then enough to see the ring's angle change.
        Assert.True(UIManager.CreateLuaWin("MainWin", false, null));
        Assert.True(waiting.IsSwitchedOn);
        float turned = ring.LocalEulerAngles.Z;
        _w.World.Step();
        Assert.NotEqual(turned, ring.LocalEulerAngles.Z);

        // The waiting window must be off again by the frame in which the loaded window appears.
        _w.RunUntil(() => Win("MainWin") is not null);
        Assert.False(waiting.IsSwitchedOn);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void The_login_button_leads_through_the_loading_window_to_the_main_HUD()
    {
        var login = StartToTheLogin();

        Click(login.Transform.Find("Panel/StartButton")!.Owner);
        Assert.Contains("LoginWin: start guest", Lines());
        // Until the answer the window stays, its buttons away.
        _w.World.Step(30);
        Assert.True(UIManager.IsWinShow("LoginWin"));
        Assert.Null(Win("LoadingWin"));
        Assert.False(login.Transform.Find("Panel/StartButton")!.Owner.IsSwitchedOn);
        Assert.False(login.Transform.Find("Panel/WXButton")!.Owner.IsSwitchedOn);
        Assert.Equal("正在登录…", Text(login, "Panel/Status"));
        // No socket exists here, so the test itself reports the connection as made; that is what
        // makes the script send its login message.
        UIManager.CallLuaFuncCall("LoginController:SocketConnectOK", null);
        Assert.Equal(["10001 {\"account\":\"guest\"}"], Sent());

        // Result 0 with a player id is a success. The login window is closed within this call,
        // while its object is gone by the time the loading window has appeared.
        Receive(10002, 0, "{\"player_id\":\"1\"}");
        Assert.False(UIManager.IsWinShow("LoginWin"));
        _w.RunUntil(() => Win("LoadingWin") is not null);
        Assert.False(EngineObject.Live(login));

        // Where the start scene looks for it.
        var loading = UIManager.uiRoot!.Transform.Find("LoadingWin")!.Owner;
        Assert.Same(Win("LoadingWin"), loading);
        Assert.Equal(UIDepth.TOP + 10, loading.Get<Canvas>()!.SortingOrder);
        var fill = loading.Transform.Find("Bar/Fill")!.Owner.Get<Image>()!;
        var tip = loading.Transform.Find("Tip")!.Owner.Get<TextLabel>()!;
        Assert.Equal(ImageSizing.Filled, fill.Sizing);
        // The bar follows the map's own figure while the town is built, and the HUD comes once it stands.
        var fills = new List<float>();
        // Samples the bar once a frame until the HUD appears, for 300 frames at most so that a
        // stuck load fails instead of hanging. The loading window may be destroyed before the HUD
        // is there, hence the check that the bar still lives.
        for (int i = 0; i < 300 && Win("MainWin") is null; i++)
        {
            if (EngineObject.Live(fill))
            {
                fills.Add(fill.Fill);
                // The cast cuts the fraction off, so a fill of 0.459 must read 45%, not 46%.
                Assert.Equal($"正在进入小镇 {(int)(fill.Fill * 100)}%", tip.Text);
            }
            _w.World.Step();
        }
        Assert.NotNull(Win("MainWin"));
        // Equal to its own sorted copy means that the bar does not step back at any point.
        Assert.Equal(fills.Order(), fills);
        // IndexOf gives -1 for a line that is missing, so the pattern asks for the first line to
        // be present and then for it to come before the closing one.
        Assert.True(Lines().IndexOf("LoadingWin:OnCreatedComplete 9") is >= 0 and var built && built < Lines().IndexOf("LoadingWin: done"),
            string.Join("\n", Lines()));
        Assert.All(fills, f => Assert.InRange(f, 0, 1));
        Assert.False(UIManager.IsWinShow("LoadingWin"));
        Assert.Null(UIManager.uiRoot.Transform.Find("LoadingWin"));

        var hud = Win("MainWin")!;
        _w.World.Step();   // the starts: the sorting children take their offsets
        Assert.Equal("UIRoot", hud.Transform.Parent!.Owner.Name);
        Assert.True(UIManager.HasFullScreenWin());
        int depth = UIDepth.BACKGROUND + 10;
        Assert.Equal(depth, hud.Get<Canvas>()!.SortingOrder);
        // The player's name and coins, a new player's 500.
        Assert.Equal("guest", Text(hud, "TopBar/NameText"));
        Assert.Equal("等级 3", Text(hud, "TopBar/LevelText"));
        Assert.Equal("500", Text(hud, "TopBar/Gold/Text"));
        // The same text must also be found by its full path from the root object, and be the very
        // same transform.
        Assert.Same(hud.Transform.Find("TopBar/Gold/Text"), SceneObject.Find("UIRoot/MainWin/TopBar/Gold/Text")?.Transform);
        Assert.False(hud.Transform.Find("HomeButton")!.Owner.IsSwitchedOn);
        // The nested canvas one above the window, the sprite effect two above.
        var notice = hud.Transform.Find("Notice")!.Owner.Get<Canvas>()!;
        Assert.Equal((true, depth + 1), (notice.SortingOverride, notice.SortingOrder));
        Assert.Equal(depth + 2, hud.Transform.Find("TopBar/Gold/Icon/Effect/Spark")!.Owner.Get<SpriteRenderer>()!.SortingOrder);

        Click(hud.Transform.Find("Buttons/ShopButton")!.Owner);
        Assert.Contains("MainWin: Shop button", Lines());
        // The heartbeat the connection switched on may find no server here before the test ends.
        Assert.All(_w.Log.Errors, e => Assert.Equal(network.protobuf.HeartBeat.OfflineLine, e));
    }

    /// <summary>
    /// Runs a piece of Lua in the live script state. DoString returns a success flag and a result,
    /// and on failure the result becomes the assertion's message, so a mistake in the snippet shows
    /// its own text.
    /// </summary>
    private void RunLua(string code)
    {
        var (ok, result) = luaSvrManager.getInstance()!.GetLuaState()!.DoString(code);
        Assert.True(ok, result?.ToString());
    }

    private string ButtonText(SceneObject login) => Text(login, "Panel/StartButton/Text");

    [Fact]
    public void Left_alone_the_login_window_counts_down_on_its_button_and_logs_the_guest_in_after_3_s()
    {
        var login = StartToTheLogin();
        // Nothing listens on this port, so the login that starts by itself gets no answer and the
        // window stays where the test can read it.
        RunLua($"GameConfig.gameServer.port = {DevServer.GameServer.DevGameServer.ClosedPort()}");
        Assert.Equal("guest", login.Transform.Find("Panel/NameField")!.Owner.Get<InputField>()!.Text);
        Assert.Equal("登录 3", ButtonText(login));
        // The button shows the remaining seconds rounded up: after 1.5 s there are 1.5 left, shown
        // as 2, and after 2.8 s there are 0.2 left, shown as 1. A further 0.3 s passes the three
        // seconds and starts the login.
        _w.World.StepSeconds(1.5f);
        Assert.Equal("登录 2", ButtonText(login));
        _w.World.StepSeconds(1.3f);
        Assert.Equal("登录 1", ButtonText(login));
        Assert.DoesNotContain(Lines(), l => l.StartsWith("LoginWin: start", StringComparison.Ordinal));

        _w.World.StepSeconds(0.3f);
        Assert.Contains("LoginWin: start guest", Lines());
        Assert.True(UIManager.IsWinShow("LoginWin"));
        Assert.Equal("正在登录…", Text(login, "Panel/Status"));
        // Copies the script's account into a global first, which the next line then reads back
        // with a return.
        RunLua("account = LoginController.account");
        Assert.Equal("guest", luaSvrManager.getInstance()!.GetLuaState()!.DoString("return account").Item2);
        Assert.Empty(_w.Log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Typing_or_a_press_stops_the_count_and_the_button_then_logs_in_the_account_typed(bool typing)
    {
        var login = StartToTheLogin();
        RunLua($"GameConfig.gameServer.port = {DevServer.GameServer.DevGameServer.ClosedPort()}");
        var field = login.Transform.Find("Panel/NameField")!.Owner;
        _w.World.StepSeconds(1);
        if (typing)
        {
            // The first edit starts from an empty field.
            Click(field);
            _input.Type("a");
        }
        else Click(login.Transform.Find("Panel/Label")!.Owner);
        // Ten seconds are far beyond the count of three, so the missing start line shows that the
        // count was stopped, not merely delayed.
        _w.World.StepSeconds(10);
        Assert.DoesNotContain(Lines(), l => l.StartsWith("LoginWin: start", StringComparison.Ordinal));
        Assert.True(UIManager.IsWinShow("LoginWin"));
        Assert.Equal("登录", ButtonText(login));
        Assert.Equal(typing ? "a" : "guest", field.Get<InputField>()!.Text);

        // Added to the first letter this gives ali"ce. The quote is there on purpose: the log must
        // show it as typed, while Json.String must put a backslash before it.
        if (typing) _input.Type("li\"ce");
        Click(login.Transform.Find("Panel/StartButton")!.Owner);
        Assert.Contains(typing ? "LoginWin: start ali\"ce" : "LoginWin: start guest", Lines());
        RunLua("account = LoginController.account; body = Json.String(account)");
        Assert.Equal(typing ? "\"ali\\\"ce\"" : "\"guest\"", luaSvrManager.getInstance()!.GetLuaState()!.DoString("return body").Item2);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void The_HUD_flies_five_coins_from_the_town_to_its_gold_counter_and_swings_its_lantern()
    {
        var hud = StartToTheHud();
        Assert.Contains("MainWin: 5 coins fly", Lines());

        // The coins' parent, whose local space is the one in which their positions are compared
        // below.
        var layer = hud.Transform.Find("Coins")!;
        // Copies of the switched-off coin the HUD carries.
        var coins = Enumerable.Range(0, layer.ChildCount).Select(i => layer.GetChild(i).Owner).Where(c => c.IsSwitchedOn).ToArray();
        Assert.Equal(5, coins.Length);
        Assert.False(layer.Find("goldPrefab")!.Owner.IsSwitchedOn);
        Assert.All(coins, c => Assert.Contains("goldPrefab", c.Name, StringComparison.Ordinal));
        // The icon sits elsewhere in the window, so its world position is converted into the coin
        // layer's space; otherwise its distance to a coin's local position would mean nothing.
        var target = layer.ToLocal(hud.Transform.Find("TopBar/Gold/Icon")!.Position);
        float Gap(SceneObject c) => Vector2.Distance(new Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y), new Vector2(target.X, target.Y));
        // The distance is compared between frame 20 and frame 30, which asks that the coin comes
        // nearer without fixing its path or speed.
        _w.World.Step(20);
        float first = Gap(coins[0]);
        _w.World.Step(10);
        Assert.True(Gap(coins[0]) < first, $"the first coin does not close in: {first} then {Gap(coins[0])}");

        // The coins are destroyed on arrival, and the mover's own count must then be back to 0, so
        // that finished flights are not kept.
        _w.RunUntil(() => coins.All(c => !EngineObject.Live(c)), limit: 200);
        // They only show the way: the count is the player's.
        Assert.Equal("500", Text(hud, "TopBar/Gold/Text"));
        Assert.Equal(0, layer.Owner.Get<FastAction.FastMoveManager>()!._listCount);

        var lantern = hud.Transform.Find("Lantern")!;
        var angles = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _w.World.Step();
            // Euler angles come back between 0 and 360, so a swing to -2 reads as 358. Values over
            // 180 are turned negative to make the smallest and largest comparable.
            float z = lantern.LocalEulerAngles.Z;
            angles.Add(z > 180 ? z - 360 : z);
        }
        // A spread of more than one degree shows that the lantern moves; the range after it keeps
        // the swing within 2.5 degrees to either side.
        Assert.True(angles.Max() - angles.Min() > 1, string.Join(" ", angles));
        Assert.All(angles, a => Assert.InRange(a, -2.5f, 2.5f));
        Assert.Empty(_w.Log.Errors);
    }

    /// <summary>
    /// Logs in by the button and hands over the answer straight away, without a connection step.
    /// The guest name is already in the field, so only another account is typed. The extra frame at
    /// the end lets the new window's components start before a test reads them.
    /// </summary>
    private SceneObject StartToTheHud(string account = "guest", string id = "1")
    {
        var login = StartToTheLogin();
        if (account != "guest")
        {
            Click(login.Transform.Find("Panel/NameField")!.Owner);
            _input.Type(account);
        }
        Click(login.Transform.Find("Panel/StartButton")!.Owner);
        Receive(10002, 0, "{\"player_id\":\"" + id + "\"}");
        _w.RunUntil(() => Win("MainWin") is not null, limit: 300);
        _w.World.Step();
        return Win("MainWin")!;
    }

    [Fact]
    public void The_name_typed_into_the_login_field_reaches_its_script_when_the_edit_ends()
    {
        var login = StartToTheLogin();
        var field = login.Transform.Find("Panel/NameField")!.Owner;

        // The click gives the field the focus, without which the typed characters would go
        // nowhere.
        Click(field);
        _input.Type("小明");
        _w.World.Step(2);
        Assert.Equal("小明", field.Transform.Find("Text")!.Owner.Get<TextLabel>()!.Text);
        Assert.DoesNotContain(Lines(), l => l.StartsWith("LoginWin:Name", StringComparison.Ordinal));
        // A click elsewhere ends the edit. The script hears of the name at that moment, once and
        // complete, and not while it is being typed.
        Click(login.Transform.Find("Panel/Label")!.Owner);

        Assert.Equal(["LoginWin:Name 小明"], Lines().Where(l => l.StartsWith("LoginWin:Name", StringComparison.Ordinal)));
        Assert.True(UIManager.IsWinShow("LoginWin"));
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void The_HUD_buttons_press_with_both_feedbacks_say_their_window_and_two_of_them_open_the_bag_and_the_share_window()
    {
        var hud = StartToTheHud();
        string[] names = ["Bag", "Build", "Shop", "Friend", "Mail", "Task", "Share", "Formation"];
        Assert.All(names, n => Assert.Equal(ButtonEventListener.ButtonTransition.Both,
            hud.Transform.Find("Buttons/" + n + "Button")!.Owner.Get<ButtonEventListener>()!.actionType));
        Assert.Contains("click in LoginWin", Lines());

        // Held past its time, the task button says so, and the release still clicks it.
        var task = hud.Transform.Find("Buttons/TaskButton")!.Owner;
        var at = ScreenOf(task);
        // The press is held for 30 idle frames. The two checks bracket the moment of the held
        // press: nothing yet after 10 frames, exactly one line after 35, by which time the release
        // has also clicked the button.
        _input.Press(at).Idle(30).Release(at);
        _w.World.Step(10);
        Assert.DoesNotContain("MainWin:HeldPress", Lines());
        _w.World.Step(25);
        Assert.Single(Lines(), l => l == "MainWin:HeldPress");
        Assert.Contains("MainWin: Task button", Lines());
        Assert.Contains("click in MainWin", Lines());

        Click(hud.Transform.Find("Buttons/BagButton")!.Owner);
        Assert.Contains("MainWin: Bag button", Lines());
        _w.RunUntil(() => Win("BagWin") is not null, limit: 60);
        Assert.True(UIManager.IsWinShow("BagWin"));
        // The bag window is taken away before the next click, so that it cannot lie over the share
        // button.
        UIManager.DestroyWin("BagWin", false, null);
        _w.World.Step(3);

        Click(hud.Transform.Find("Buttons/ShareButton")!.Owner);
        Assert.Contains("MainWin: Share button", Lines());
        _w.RunUntil(() => Win("ShareWin") is not null, limit: 60);
        Assert.True(UIManager.IsWinShow("ShareWin"));
        // Quick clicks are no held presses.
        Assert.Single(Lines(), l => l == "MainWin:HeldPress");
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void The_HUD_sweeps_its_radar_turns_its_star_and_opens_the_formation_dial_whose_drag_grows_a_fill()
    {
        var hud = StartToTheHud();
        var radar = hud.Transform.Find("Radar")!.Owner.Get<RadarAnim>()!;
        var star = hud.Transform.Find("Radar/Star")!;
        var starAt = star.LocalPosition;
        // Kept from before the steps: the sweep is seen as an end angle that falls while frames
        // pass.
        float sweep = radar.endAngle;
        _w.World.Step(10);
        Assert.True(radar.endAngle < sweep);
        Assert.NotEqual(starAt, star.LocalPosition);
        Assert.NotNull(hud.Transform.Find("Backdrop")!.Owner.Get<UIAdjustor>());
        Assert.Equal("我的小镇", Text(hud, "Title"));   // the scripts' LuaText entry
        // Just the hour and minute are compared, since the seconds depend on how many frames the
        // start took; the fill's range allows for the same.
        Assert.StartsWith("00:01:", Text(hud, "Cooldown/Text"), StringComparison.Ordinal);
        Assert.InRange(hud.Transform.Find("Cooldown/Fill")!.Owner.Get<Image>()!.Fill, 0.8f, 1f);

        Click(hud.Transform.Find("Buttons/FormationButton")!.Owner);
        _w.RunUntil(() => Win("FormationWin") is not null, limit: 100);
        var win = Win("FormationWin")!;
        _w.World.Step();
        var dial = win.Transform.Find("Dial")!;
        var speed = win.Transform.Find("Dial/Root3/Pointer")!;
        var fill = win.Transform.Find("Dial/Root3/Fill")!.Owner.Get<Image>()!;
        Assert.Equal(0.25f, fill.Fill, 4);

        var camera = win.GetInParents<Canvas>()!.RootCanvas.WorldCamera;
        // Converts a world point in the way ScreenOf does, with the canvas's camera if there is
        // one, for points that are not the middle of a rectangle.
        Vector2 Screen(Vector3 world)
        {
            var p = camera is null ? world : camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
        // Finds the screen point at an angle on a circle of radius 150 around the dial, starting
        // from its local X axis: 180 degrees is (-150, 0). Working in the dial's own space keeps
        // the point right wherever the window puts the dial.
        Vector2 OnDial(float degrees)
        {
            float r = degrees * MathF.PI / 180;
            return Screen(dial.ToWorld(new Vector3(150 * MathF.Cos(r), 150 * MathF.Sin(r), 0)));
        }
        _input.Press(Screen(speed.Position));
        // The pointer is pulled from 180 to 210 degrees, a twelfth of a full turn, in small steps
        // as a finger would. The fill accordingly grows from 0.25, which is 3/12, to 4/12.
        _input.Drag(OnDial(180), OnDial(210), steps: 6);
        _input.Release(OnDial(210));
        _w.World.Step(12);

        // A failure here could come from the drag, the scripts or the layout, so the message
        // gathers the formation lines, the warnings and the errors.
        Assert.True(Lines().Contains("FormationWin: 0 3 3 3 6 2 8 4"), string.Join("\n", Lines().Where(l => l.Contains("Formation", StringComparison.Ordinal))) + string.Join("\n", _w.Log.Texts(LogKind.Warning)) + string.Join("\n", _w.Log.Errors));
        Assert.Equal(4 / 12f, fill.Fill, 4);
        Assert.Equal("0 3 3 3 6 2 8 4", Text(win, "Values"));
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void The_HUD_rolls_its_wood_figure_up_spins_its_frames_turns_its_sundial_and_closes_its_notice_after_its_count()
    {
        var hud = StartToTheHud();
        var wood = hud.Transform.Find("TopBar/Wood/Text")!.Owner;
        var spinner = hud.Transform.Find("Spinner")!.Owner.Get<Image>()!;
        var notice = hud.Transform.Find("Notice")!.Owner;
        // Read right after the window opens, the figure must still be on its way, or the test
        // would not see it roll.
        Assert.True(int.Parse(Text(hud, "TopBar/Wood/Text"), CultureInfo.InvariantCulture) < 56);
        Assert.Equal("3天前", Text(hud, "Notice/Panel/Time"));
        Assert.Equal("10秒", Text(hud, "Notice/Panel/Close"));

        var frames = new HashSet<string>();
        var woods = new List<int>();
        // One second of frames collects both animations: the sprite names go into a set, where
        // repeats vanish, and the figures into a list, which keeps their order.
        for (int i = 0; i < 60; i++)
        {
            _w.World.Step();
            if (spinner.Sprite is { } sprite) frames.Add(sprite.Name);
            woods.Add(int.Parse(wood.Get<TextLabel>()!.Text, CultureInfo.InvariantCulture));
        }
        // Up by 4 a step, never past the player's figure.
        Assert.Equal(56, woods[^1]);
        Assert.Equal(woods.Order(), woods);
        Assert.All(woods, v => Assert.True(v == 56 || v % 4 == 0, v.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(56, wood.Get<ChangeNumber>()!.GetNowValue());
        // Equal sets mean that all eight frames were shown and no other picture came between them.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "spin0" + i).ToHashSet(), frames);

        // The hand stands at a quarter degree a minute of the server's day.
        var now = DateTime.UnixEpoch.AddSeconds(UtilTools.GetServerTime());
        // The hand turns backwards from midnight: at 06:00, 360 minutes, it stands at -90 degrees.
        float expected = -0.25f * (60 * now.Hour + now.Minute);
        float z = hud.Transform.Find("Sundial/Hand")!.LocalEulerAngles.Z;
        // The angle is read between 0 and 360 while the expected one is negative, so the
        // difference is brought into one turn: 270 against -90 gives 0. A gap just below 360 is as
        // small as one just above 0, and the 0.3 allows for the minute changing between the two
        // readings, a quarter degree.
        float gap = ((z - expected) % 360 + 360) % 360;
        Assert.True(gap < 0.3f || gap > 359.7f, $"{z} against {expected}");

        Assert.True(notice.IsSwitchedOn);
        // The count of ten began before the 60 frames above, so about six seconds have passed and
        // 4 or 5 are shown. Another 5.5 s goes past the end, where the notice switches itself off
        // and says so once.
        _w.World.StepSeconds(5);
        Assert.Matches("^[45]秒$", Text(hud, "Notice/Panel/Close"));
        _w.World.StepSeconds(5.5f);
        Assert.False(notice.IsSwitchedOn);
        Assert.Single(Lines(), l => l == "MainWin: notice closed");
        Assert.Empty(_w.Log.Errors);
    }

    private static string Text(SceneObject root, string path) => root.Transform.Find(path)!.Owner.Get<TextLabel>()!.Text;

    private static bool On(SceneObject root, string path) => root.Transform.Find(path)!.Owner.IsSwitchedOn;

    /// <summary>
    /// The first value chooses the failure in the switch below and the second is the text expected
    /// on the window. Broken JSON and valid JSON that is not an object lead to the same text, since
    /// neither yields a player id.
    /// </summary>
    [Theory]
    [InlineData("refused", "登录被拒绝：no account")]
    [InlineData("unreadable", "登录失败：没有玩家编号")]
    [InlineData("not an object", "登录失败：没有玩家编号")]
    [InlineData("connect", "连接服务器失败")]
    [InlineData("no answer", "登录超时，请重试")]
    public void A_refused_or_failed_login_shows_its_reason_on_the_login_window_and_its_buttons_again(string how, string reason)
    {
        var login = StartToTheLogin();
        Click(login.Transform.Find("Panel/StartButton")!.Owner);
        // The buttons are away while an answer is awaited, so their return further down is a real
        // change.
        Assert.False(On(login, "Panel/StartButton"));
        switch (how)
        {
            case "refused": Receive(10002, 1, "{\"error\":\"no account\"}"); break;
            case "unreadable": Receive(10002, 0, "{\"player_id\":"); break;
            case "not an object": Receive(10002, 0, "5"); break;
            case "no answer":
                // The connection succeeds but nothing answers. After 14 s the window still waits
                // and after 16 s it has given up, which puts the time limit between the two.
                UIManager.CallLuaFuncCall("LoginController:SocketConnectOK", null);
                _w.World.StepSeconds(14);
                Assert.False(On(login, "Panel/StartButton"));
                _w.World.StepSeconds(2);
                break;
            default: UIManager.CallLuaFuncCall("LoginController:SocketConnectFailed", null); break;
        }
        _w.World.Step(30);

        Assert.True(UIManager.IsWinShow("LoginWin"));
        Assert.Null(Win("LoadingWin"));
        Assert.Equal(reason, Text(login, "Panel/Status"));
        Assert.True(On(login, "Panel/StartButton") && On(login, "Panel/WXButton"));
        Assert.Equal("登录", ButtonText(login));
        // Not logged in by itself again, but the button tries again.
        _w.World.StepSeconds(4);
        Assert.Single(Lines(), l => l == "LoginWin: start guest");
        Click(login.Transform.Find("Panel/StartButton")!.Owner);
        Assert.Equal(2, Lines().Count(l => l == "LoginWin: start guest"));
        Assert.Equal("正在登录…", Text(login, "Panel/Status"));
        // The second try is answered properly and must reach the HUD, so a failure leaves nothing
        // behind that blocks a later login.
        Receive(10002, 0, "{\"player_id\":\"1\"}");
        _w.RunUntil(() => Win("MainWin") is not null, limit: 300);
        // With the heartbeat on and no server here, the heartbeat may say so.
        Assert.All(_w.Log.Errors, e => Assert.Equal(network.protobuf.HeartBeat.OfflineLine, e));
        // The exception is the case that reported a connection before the retry; in the other four
        // even the heartbeat's line must be absent.
        if (how != "no answer") Assert.Empty(_w.Log.Errors);
    }

    /// <summary>No Java side but, once a test gives one, the activity the phone's SDK calls; it records the calls.</summary>
    private sealed class ActivityBridge : IJavaBridge
    {
        /// <summary>
        /// Supplies the activity and keeps the calls made on it. The bridge does not show it until
        /// a test assigns Activity, so start-up itself finds no phone.
        /// </summary>
        public readonly FakeJavaBridge Recorder = new();

        public IJavaObject? Activity;

        public IJavaObject? Class(string className) => null;

        public IJavaObject? New(string className, params object?[] args) => null;

        public IJavaObject? CurrentActivity => Activity;
    }

    [Fact]
    public void The_WeChat_button_asks_the_phone_and_its_code_logs_in_or_its_failure_shows_on_the_window()
    {
        var login = StartToTheLogin();
        // Assigned after the login window is up and before the phone interface is created, whose
        // calls are then recorded by the fake.
        _java.Activity = _java.Recorder.WithActivity().CurrentActivity;
        var phone = new sdk.local.LocalSDKInterface(new SceneObject("SDKListener"));
        phone.init();
        sdk.SDKManager.getInstance()!.UseCommonSDKInterface(phone);
        var listener = phone.Listener;
        Assert.Equal("微信登录", Text(login, "Panel/WXButton/Text"));

        Click(login.Transform.Find("Panel/WXButton")!.Owner);
        Assert.Single(_java.Recorder.CallsTo("requestWXLogin"));
        Assert.Contains("LoginWin: start WeChat", Lines());
        Assert.False(On(login, "Panel/StartButton"));
        // Refused on the phone: the reason, and the buttons again; no connection is made.
        listener.onWXLogin("{\"errCode\":-2}");
        Assert.Equal("微信登录失败", Text(login, "Panel/Status"));
        Assert.True(On(login, "Panel/WXButton"));

        Click(login.Transform.Find("Panel/WXButton")!.Owner);
        // Error code 0 carries a login code, given here with a quote inside. The message sent must
        // hold it under wx_code instead of an account, with the quote still escaped.
        listener.onWXLogin("{\"errCode\":0,\"code\":\"wx-\\\"desk\"}");
        UIManager.CallLuaFuncCall("LoginController:SocketConnectOK", null);
        Assert.Equal(["10001 {\"wx_code\":\"wx-\\\"desk\"}"], Sent());
        // The name comes with the players' list.
        Receive(10002, 0, "{\"player_id\":\"4\"}");
        // A phone login brings an id but no name, so the script asks for the players' list by
        // itself; the HUD then shows the name listed under id 4.
        Assert.Equal("10005 {}", Sent()[^1]);
        Receive(10006, 0, "{\"players\":[{\"id\":\"1\",\"name\":\"guest\"},{\"id\":\"4\",\"name\":\"微信玩家4\"}]}");
        _w.RunUntil(() => Win("MainWin") is not null, limit: 300);
        _w.World.Step();
        Assert.Equal("微信玩家4", Text(Win("MainWin")!, "TopBar/NameText"));
        Assert.All(_w.Log.Errors, e => Assert.Equal(network.protobuf.HeartBeat.OfflineLine, e));
    }

    /// <summary>
    /// Steps frames until the condition holds, limited by real time and not by a number of frames,
    /// because headless frames can pass much faster than the server replies. The short sleep leaves
    /// the processor to the server's threads.
    /// </summary>
    private void FramesUntil(Func<bool> done, string what)
    {
        // The web server answers on its own threads.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "not within 20 s: " + what);
            _w.World.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Opens the window with its HUD button, checks that this asked for the players' list and hands
    /// in a list of three. Bob, id 3, is the one the tests visit.
    /// </summary>
    private SceneObject OpenFriends(SceneObject hud)
    {
        Click(hud.Transform.Find("Buttons/FriendButton")!.Owner);
        _w.RunUntil(() => Win("FriendsWin") is not null, limit: 60);
        _w.World.Step();
        Assert.Equal("10005 {}", Sent()[^1]);
        Receive(10006, 0, "{\"players\":[{\"id\":\"1\",\"name\":\"guest\"},{\"id\":\"2\",\"name\":\"alice\"},{\"id\":\"3\",\"name\":\"bob\"}]}");
        return Win("FriendsWin")!;
    }

    [Fact]
    public void The_friends_window_lists_the_players_but_oneself_and_a_visit_to_one_without_an_uploaded_town_stays_home()
    {
        // Logged in as alice with id 2, so the list below must leave out Player_2.
        var hud = StartToTheHud("alice", "2");
        Assert.Equal("alice", Text(hud, "TopBar/NameText"));
        var friends = OpenFriends(hud);

        var players = friends.Transform.Find("Panel/Players")!;
        // Children that are switched off are not part of the visible list and are filtered out
        // before the names are compared.
        var shown = Enumerable.Range(0, players.ChildCount).Select(i => players.GetChild(i).Owner).Where(o => o.IsSwitchedOn).ToArray();
        Assert.Equal(["Player_1", "Player_3"], shown.Select(o => o.Name));
        Assert.Equal(["guest", "bob"], shown.Select(o => Text(o, "Text")));
        Assert.Contains("FriendsController: 3 players", Lines());

        Click(shown[1]);
        FramesUntil(() => Lines().Contains("FriendsController: bob 还没有上传小镇"), "the refusal");
        Assert.Equal("bob 还没有上传小镇", Text(friends, "Panel/Status"));
        Assert.True(UIManager.IsWinShow("FriendsWin"));
        var map = MapData.getInstance()!;
        // The refusal has to come before the map is switched: it is still the own map under the
        // own id, and the way home stays hidden.
        Assert.False(map.IsFriendMap());
        Assert.Equal("2", map._playerid);
        Assert.False(On(hud, "HomeButton"));
        // The server counts requests by path, which proves that it was asked once for player 3 and
        // that the refusal was its answer.
        Assert.Equal(1, _web!.Transfers.RequestCount(DevServer.WebServer.TransferRoutes.DownloadMapPrefix + "3"));
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void A_visit_shows_the_players_uploaded_town_whose_field_the_visitor_neither_plants_nor_reaps_and_home_builds_the_own_one_again()
    {
        var hud = StartToTheHud("alice", "2");
        // Bob's upload: a copy of alice's saved town, of version 4.
        string own = Path.Combine(AppPaths.PersistentData, "MapData", "map_2.data");
        // The save is written while the frames run, so the file is awaited before it is copied.
        FramesUntil(() => File.Exists(own), "the own save");
        _web!.Files.PlaceFile("map_3_4.data", File.ReadAllBytes(own));
        // The answer names the file and where to fetch it. The script downloads it from the same
        // local server, under the name just placed there.
        _web.Transfers.DownloadMapAnswer = "{\"code\":0,\"data\":{\"file_name\":\"map_3_4.data\",\"download_url\":\"" + _web.BaseUrl + "/files/map_3_4.data\"}}";
        var friends = OpenFriends(hud);

        Click(friends.Transform.Find("Panel/Players/Player_3")!.Owner);
        // The own town at login wrote the first of these lines, so the second one means that the
        // friend's town stands. The return home below waits for a third.
        FramesUntil(() => Lines().Count(l => l == "LoadingWin: done") == 2, "the friend's town");
        Assert.Contains("FriendsController: DownloadMapData 0 map_3_4.data", Lines());
        var map = MapData.getInstance()!;
        Assert.True(map.IsFriendMap());
        Assert.Equal("3", map._playerid);
        Assert.Null(Win("FriendsWin"));
        _w.World.Step();
        Assert.True(On(hud, "HomeButton"));
        Assert.Equal("bob 的小镇", Text(hud, "VisitText"));
        // Bob's file is a copy of alice's, so the same summary of the town must be logged again
        // after the visit's load.
        Assert.Equal(2, Lines().Count(l => l == "sample town: 1,1001:1-3+1002:2+2001:100"));

        // Bob's field (the same id as alice's own) is left as it came; ripe or not, a tap or a sweep pays nothing.
        int planted = Lines().Count(l => l.StartsWith("Field: planted 100 ", StringComparison.Ordinal));
        Assert.Equal(1, planted);
        var crop = BuildsManager.getInstance()!.GetBuildData(100)!.Obj!.Transform.Find("normal/seed")!.Owner.Get<Field>()!;
        Assert.Equal(FieldState.UnGrow, crop.State);
        // The crop is made ripe first. A refusal of an unripe field would prove nothing, while
        // here being a friend's field is the one reason left.
        crop.QuickGrowing();
        UIManager.CallLuaFuncParam("Build:ClickDown", "", 100);
        UIManager.CallLuaFuncParam("Field:Reap", "", 100);
        Assert.Equal(FieldState.Ripe, crop.State);
        // The tap and the sweep are refused separately, hence two lines, and the field stays ripe
        // because nothing was taken from it.
        Assert.Equal(2, Lines().Count(l => l == "Field: 100 is a friend's"));
        Assert.DoesNotContain(Lines(), l => l.StartsWith("Field: reaped", StringComparison.Ordinal));
        // The tap must not have begun an edit of the friend's building either.
        Assert.Equal(MouseEditorState.Null, OperationManager.getInstance()!.editorState);
        Assert.Equal("500", Text(hud, "TopBar/Gold/Text"));

        Click(hud.Transform.Find("HomeButton")!.Owner);
        FramesUntil(() => Lines().Count(l => l == "LoadingWin: done") == 3, "the own town");
        Assert.False(map.IsFriendMap());
        Assert.Equal("2", map._playerid);
        Assert.Contains("FriendsController: home", Lines());
        _w.World.Step();
        Assert.False(On(hud, "HomeButton"));
        Assert.Equal("", Text(hud, "VisitText"));
        Assert.Equal("500", Text(hud, "TopBar/Gold/Text"));
        // At home the own field is planted again.
        Assert.Equal(planted + 1, Lines().Count(l => l.StartsWith("Field: planted 100 ", StringComparison.Ordinal)));
        Assert.Empty(_w.Log.Errors);
    }
}
