/*
 * Drives windows through their life by way of the static UIManager and their controllers: open,
 * template load over several frames, create callbacks, events, close and release. The constructor
 * fills a WindowWorld with a window table, scripts and templates; each test opens by name, steps
 * until the window object exists or the load tasks end, then checks. Events are kept in order in
 * two records, the script-side ledger written by note() and the list _seen. Reference counts by
 * template path show whether a close gave back what the open took.
 */
using System.Numerics;
using assetloader;
using Engine;
using EventManager;
using UI.Controller;

namespace Client.Tests.UI;

public sealed class WindowControllerTests : IDisposable
{
    /// <summary>
    /// An entry holds the level, the template path, an unused third place here, and a flag that
    /// puts the window in the world. G gives the flag as text, and Bad has a word where the level
    /// belongs.
    /// </summary>
    private const string Table = "{ W = { 1, 'ui/w.prefab' }, V = { 3, 'ui/v.prefab' }, G = { 0, 'ui/g.prefab', nil, 'TRUE' }, Bad = { 'one', 'ui/b.prefab' } }";

    /// <summary>
    /// Wake also notes whether the object still has no parent; the expected "true" means that the
    /// behaviour wakes before the window is put under the UI root.
    /// </summary>
    private const string MonoScript = """
        return {
          Wake = function(go) note('wake ' .. go.Name .. ' ' .. tostring(go.Transform.Parent == nil)) end,
          Enable = function(go) note('enable') end,
          Disable = function(go) note('disable') end,
          Destroy = function(go) note('destroy') end,
        }
        """;

    /// <summary>
    /// For the WaitingWin events the window's name is read from GetLuaFuncParam().Text, because the
    /// object passed along is the UI root. The destroy handlers go through tostring, since they get
    /// nil and go.Name would raise an error.
    /// </summary>
    private const string Listeners = """
        local M = UI.Controller.UIManager
        for _, e in ipairs({ 'WaitingWin:OpenWin', 'WaitingWin:OpenWinComplete', 'WaitingWin:CloseWin' }) do
          M.RegisterLuaFuncCall(e, function(go) note(e .. ' ' .. M.GetLuaFuncParam().Text) end)
        end
        M.RegisterLuaFuncCall('W:UICreateCallback', function(go) note('W:UICreateCallback ' .. go.Name) end)
        M.RegisterLuaFuncCall('W:UIDestroyCallback', function(go) note('W:UIDestroyCallback ' .. tostring(go)) end)
        M.RegisterLuaWinFunc('W', function(go) note('create ' .. go.Name) end, function(go) note('destroyed ' .. tostring(go)) end)
        """;

    private readonly WindowWorld _w = new(Table, new Dictionary<string, string>
    {
        ["luaScripts/mono/W/WController.lua"] = Listeners,
        ["luaScripts/mono/W/WMono.lua"] = MonoScript,
    });

    private readonly List<string> _seen = new();

    public WindowControllerTests()
    {
        _w.Template("ui/w.prefab", WindowWorld.Window("W").SetUp<sluaAux.LuaWinMono>(m => m.bindScript = "luaScripts/mono/W/WMono.lua").Child("Panel").Build());
        _w.Template("ui/v.prefab", WindowWorld.Window("V").Build());
        _w.Template("ui/g.prefab", WindowWorld.Window("G").Build());
        _w.Template("ui/e.prefab", new Engine.Testing.TemplateBuilder("E").Build());
        // note() looks the global up on each call, so a new table here drops anything noted during
        // start-up and the ledger can be compared as a whole.
        _w.Run("ledger = {}");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The "!" only quiets the compiler: a name without a controller gives null, and the caller's
    /// next member access throws.
    /// </summary>
    private static ControllerBase Ctrl(string name) => UIManager.GetControler(name)!;

    /// <summary>
    /// Writes "null" for an event that comes without an object, so that such events still leave an
    /// entry in the order.
    /// </summary>
    private void Record(string eventName) => UIManager.RegisterLuaFuncCall(eventName, go => _seen.Add(eventName + " " + (go?.Name ?? "null")));

    [Fact]
    public void One_open_and_close_reaches_the_scripts_in_order_and_the_behaviour_forwards_at_the_frame_end()
    {
        Assert.True(UIManager.CreateLuaWin("W", false, null));
        // CreateLuaWin returns before the template has loaded; the window object appears only
        // after some frames.
        _w.RunUntil(() => Ctrl("W").winObject is not null);
        var win = Ctrl("W").winObject!;
        Assert.Same(_w.UiRoot.Transform, win.Transform.Parent);
        // 20010 is the order of the first window on level 1; each further one on that level gets
        // ten more.
        Assert.Equal(20010, win.Get<Engine.Widgets.Canvas>()!.SortingOrder);
        Assert.Equal(Engine.Widgets.CanvasPlacement.ScreenWithCamera, win.Get<Engine.Widgets.Canvas>()!.Placement);
        Assert.Same(win.Get<sluaAux.luaBehaviour>(), Ctrl("W").luaMono);
        Assert.Equal(1, _w.Count("ui/w.prefab"));

        UIManager.DestroyWin("W", false, null);
        // Compared before any step: the close's own events run inside DestroyWin, while the
        // behaviour has noted neither disable nor destroy yet.
        Assert.Equal("WaitingWin:OpenWin W wake W true enable create W WaitingWin:OpenWinComplete W W:UICreateCallback W " +
                     "destroyed nil W:UIDestroyCallback nil WaitingWin:CloseWin W", _w.Ledger());
        // The object goes at the end of the frame, so the behaviour's last two notes land behind
        // CloseWin.
        _w.Step();
        Assert.EndsWith("WaitingWin:CloseWin W disable destroy", _w.Ledger());
        Assert.False(EngineObject.Live(win));
        Assert.Equal(0, _w.Count("ui/w.prefab"));
        Assert.False(UIManager.IsWinShow("W"));
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void Opening_by_action_gives_its_arguments_to_the_handler_before_the_create_event()
    {
        // Makes the controller without opening the window, so that the handler is in place before
        // the create action is sent.
        var c = UIManager.GetLuaControler("V");
        Record("V:UICreateCallback");
        // The handler gets the caller's own arguments with the action's id added as a short under
        // "UI_EVENT_ID": 14 for create, 15 for destroy.
        c.RegisterUIEvent(UIEventID.CREATE_WIN_ACTION, a => _seen.Add($"action {a.GetArg<string>("k")} {a.GetArg<short>("UI_EVENT_ID")}"));
        var args = new EventMultiArgs();
        args.AddArg("k", "v");

        Assert.True(UIManager.CreateWinByAction("V", args));
        _w.RunUntil(() => c.winObject is not null);

        Assert.Equal(["action v 14", "V:UICreateCallback V"], _seen);
    }

    [Fact]
    public void A_close_by_action_only_tells_the_window()
    {
        var c = UIManager.GetLuaControler("V");
        Record("V:UIDestroyCallback");
        Record("WaitingWin:CloseWin");
        c.RegisterUIEvent(UIEventID.DESTROY_WIN_ACTION, a => _seen.Add("destroy action " + a.GetArg<short>("UI_EVENT_ID")));
        UIManager.CreateLuaWin("V", false, null);
        _w.RunUntil(() => c.winObject is not null);

        UIManager.DestroyWinByAction("V", null);

        // Neither recorded event is here: the action calls the handler and sets IsClose, but the
        // window object stays and the manager still counts the window as shown.
        Assert.Equal(["destroy action 15"], _seen);
        Assert.True(UIManager.IsWinShow("V"));
        Assert.True(c.IsClose);
        Assert.NotNull(c.winObject);
    }

    [Fact]
    public void Ui_events_wait_while_loading_run_at_once_when_shown_and_are_dropped_at_the_next_opening_when_closed()
    {
        var c = UIManager.GetLuaControler("V");
        Record("V:UICreateCallback");
        UIManager.CreateLuaWin("V", false, null);
        c.RegisterUIEvent(7, a => _seen.Add("event " + a.GetArg<string>("n")));
        // Still loading, so the event is held; it runs later, after the create callback, as the
        // order below shows.
        c.CallUIEvent(7, Args("loading"));
        Assert.Empty(_seen);
        _w.RunUntil(() => c.winObject is not null);
        Assert.Equal(["V:UICreateCallback V", "event loading"], _seen);
        c.CallUIEvent(7, Args("shown"));
        Assert.Equal("event shown", _seen[^1]);

        UIManager.DestroyWin("V", false, null);
        c.CallUIEvent(7, Args("closed"));
        // Registered again after the close, so that an empty result proves that the held event was
        // dropped and not merely that nobody listened.
        c.RegisterUIEvent(7, a => _seen.Add("event " + a.GetArg<string>("n")));
        _seen.Clear();
        UIManager.CreateLuaWin("V", false, null);
        _w.RunUntil(() => c.winObject is not null);
        Assert.Equal(["V:UICreateCallback V"], _seen);
    }

    private static EventMultiArgs Args(string n)
    {
        var a = new EventMultiArgs();
        a.AddArg("n", n);
        return a;
    }

    [Fact]
    public void A_dependency_added_twice_loads_once_before_the_main_template()
    {
        var c = (LuaWinController)UIManager.GetLuaControler("V");
        c.AddDepend("ui/e.prefab");
        c.AddDepend("ui/e.prefab");
        UIManager.CreateLuaWin("V", false, null);

        // Only the dependency has a task so far; the main template's task joins the list once the
        // dependency has loaded. Task names carry the "resources/" prefix, which AddDepend and the
        // table leave out.
        var first = Assert.Single(c.LoadTasks);
        Assert.Equal("resources/ui/e.prefab", first._taskName);
        _w.RunUntil(() => c.winObject is not null);
        Assert.Equal(["resources/ui/e.prefab", "resources/ui/v.prefab"], c.LoadTasks.Select(t => t._taskName));
        // Added twice but held once, so the single close below brings the count back to zero.
        Assert.Equal(1, _w.Count("ui/e.prefab"));

        UIManager.DestroyWin("V", false, null);
        Assert.Equal(0, _w.Count("ui/e.prefab"));
        Assert.Equal(0, _w.Count("ui/v.prefab"));
    }

    [Fact]
    public void A_world_window_goes_under_the_world_with_the_camera_scale_less_a_thousandth()
    {
        // A window with the world flag is parented to the object "World" found under "Scene", so
        // both must exist before the open.
        var world = new SceneObject("Scene");
        new SceneObject("World").Transform.SetParent(world.Transform, false);
        _w.UiRoot.Transform.Find("SceneCameraScale")!.LocalScale = new Vector3(2, 3, 4);
        var c = UIManager.GetLuaControler("G");
        Assert.True(c._bAddToScene);

        UIManager.CreateLuaWin("G", false, null);
        _w.RunUntil(() => c.winObject is not null);

        Assert.Equal("World", c.winObject!.Transform.Parent!.Owner.Name);
        // The scale is taken from SceneCameraScale with a thousandth off x and y only: (2, 3, 4)
        // gives (1.999, 2.999, 4).
        Assert.Equal(new Vector3(1.999f, 2.999f, 4), c.winObject.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, c.winObject.Transform.LocalPosition);
    }

    [Fact]
    public void A_window_closed_plainly_while_its_extra_loads_is_never_built_and_lets_the_extra_go()
    {
        var c = (LuaWinController)UIManager.GetLuaControler("V");
        Record("WaitingWin:OpenWinComplete");
        c.AddDepend("ui/e.prefab");
        UIManager.CreateLuaWin("V", false, null);
        var extra = Assert.Single(c.LoadTasks);

        bool ended = false;
        extra.EventFinished += (_, _) => ended = true;
        UIManager.DestroyWin("V", false, null);
        // The load already running is left to finish after the close; the five further frames give
        // a main template load the time to show up if one were started.
        _w.RunUntil(() => ended);
        _w.Step(5);

        Assert.Equal(0, _w.Count("ui/e.prefab"));
        Assert.Empty(c.LoadTasks);
        Assert.False(_w.Lib.isLoaded("ui/v.prefab", true));
        // The complete event is raised even though no window was built, and it carries the UI
        // root.
        Assert.Equal(["WaitingWin:OpenWinComplete UIRoot"], _seen);
        Assert.Null(c.winObject);
        // SceneCameraScale is the one child the root has from the start, hence the minus one.
        Assert.Equal(0, _w.UiRoot.Transform.ChildCount - 1);
    }

    [Fact]
    public void A_window_closed_and_reopened_in_one_frame_is_built_once()
    {
        var c = UIManager.GetLuaControler("V");
        int created = 0;
        UIManager.RegisterLuaWinFunc("V", _ => created++, null);
        Record("V:UICreateCallback");
        UIManager.CreateLuaWin("V", false, null);
        // Each opening makes its own task and the list holds only the current one, so both are
        // kept here to wait for both loads.
        var firstMain = Assert.Single(c.LoadTasks);
        UIManager.DestroyWin("V", false, null);
        UIManager.CreateLuaWin("V", false, null);
        var secondMain = Assert.Single(c.LoadTasks);
        int ended = 0;
        firstMain.EventFinished += (_, _) => ended++;
        secondMain.EventFinished += (_, _) => ended++;

        _w.RunUntil(() => ended == 2);
        _w.Step(3);

        Assert.Single(Enumerable.Range(0, _w.UiRoot.Transform.ChildCount), i => _w.UiRoot.Transform.GetChild(i).Owner.Name == "V");
        Assert.Equal(1, created);
        Assert.Equal(["V:UICreateCallback V"], _seen);
        // Two openings asked for the template, but only one hold on it is left.
        Assert.Equal(1, _w.Count("ui/v.prefab"));
    }

    [Fact]
    public void A_name_without_an_entry_makes_a_controller_without_a_template_and_no_window()
    {
        // An absent entry is no error at this point: the open is accepted, and the missing path
        // shows only as a logged error and a window that never appears.
        Assert.True(UIManager.CreateLuaWin("Nowhere", false, null));
        _w.Step(10);
        Assert.Contains("prefabsPath is null: luaWinConfig中未找到界面配置 uiName=Nowhere", _w.Log.Errors);
        Assert.Null(Ctrl("Nowhere").winObject);
    }

    [Fact]
    public void A_malformed_entry_fails_the_open_for_the_caller_and_for_a_script()
    {
        // Elements count from one as in scripts, so element 1 is the level. A direct caller gets
        // the exception, while a script gets a failed call with the message and a traceback in the
        // log.
        var e = Assert.Throws<InvalidOperationException>(() => UIManager.CreateLuaWin("Bad", false, null));
        Assert.Contains("element 1", e.Message);
        Assert.Null(UIManager.GetControler("Bad"));

        var (ok, _) = _w.Lua.DoString("UI.Controller.UIManager.CreateLuaWin('Bad', false, nil)");
        Assert.False(ok);
        Assert.Contains(_w.Log.Errors, line => line.Contains("element 1") && line.Contains("traceback"));
    }
}
