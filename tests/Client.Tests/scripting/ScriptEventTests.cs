/*
 * Covers the named events that client code and scripts exchange through UIManager, and the
 * ComponentData component that carries their parameters. Handlers are kept by name in a static
 * dictionary of lists; firing a name walks its list in order, and a parameter event first writes
 * its text and number into the holder on uiRoot. Tests register handlers from C# or Lua, fire the
 * event, then compare what was recorded in _calls or in Lua globals. The second class checks the
 * holder alone.
 */
using Engine;
using Engine.Testing;
using sluaAux;
using UI.Controller;

namespace Client.Tests.Scripting;

public sealed class ScriptEventTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly LuaState _lua = new();
    private readonly List<string> _calls = new();

    public ScriptEventTests()
    {
        // Scripts below name these classes directly, so they are registered before any code runs.
        foreach (var t in new[] { typeof(UIManager), typeof(ComponentData), typeof(EngineObject), typeof(SceneObject) })
            _lua.Register(t);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    private void Run(string code)
    {
        // A script that fails to compile or raises ends the test here, with the logged errors as
        // the message.
        var (ok, _) = _lua.DoString(code);
        Assert.True(ok, string.Join("\n", _log.Errors));
    }

    private object? Eval(string expression) => _lua.DoString("return " + expression).Result;

    /// <summary>
    /// Makes a new delegate on each call, unequal to earlier ones even for the same name, so a test
    /// that unregisters must keep the instance.
    /// </summary>
    private UIManager.onLuaFuncEventHandle Recorder(string name) => go => _calls.Add(name);

    [Fact]
    public void A_script_handler_sees_the_text_and_number_of_a_shell_event_on_the_ui_root()
    {
        UIManager.uiRoot = new SceneObject("UIRoot");
        // seen is a global so that Eval can read it from a later chunk. The handler builds its
        // text while the event runs, because the next firing overwrites the holder.
        Run("""
            seen = {}
            local M = UI.Controller.UIManager
            M.RegisterLuaFuncCall("Tile:ClickEmptyTile", function(go)
                local p = M.GetLuaFuncParam()
                seen[#seen + 1] = go.Name .. "|" .. p.Text .. "|" .. p.Id
            end)
            """);

        ScriptEvents.Host.CallLuaFuncParam("Tile:ClickEmptyTile", "12-34", 5);
        ScriptEvents.Host.CallLuaFuncParam("Tile:ClickEmptyTile", "3-4", -2);

        Assert.Empty(_log.Errors);
        Assert.Equal("UIRoot|12-34|5", Eval("seen[1]"));
        Assert.Equal("UIRoot|3-4|-2", Eval("seen[2]"));
        Assert.Equal(2.0, Eval("#seen"));
    }

    [Fact]
    public void A_script_writes_a_holder_through_get_and_the_client_reads_the_same_one()
    {
        var scene = new SceneObject("Scene");
        // Reads the holder from scene and not from go, because the script fires the event with
        // nil.
        UIManager.RegisterLuaFuncCall("main:ShowMessageDialog", go => _calls.Add(ComponentData.Get(scene).Text + ComponentData.Get(scene).Value));
        // Unlike the copied value types, ComponentData reaches the script as the component itself,
        // so these writes need no write-back.
        Run("""
            local d = ComponentData.Get(Engine.SceneObject.Find("Scene"))
            d.Text = "hello"
            d.Value = 3
            UI.Controller.UIManager.CallLuaFuncCall("main:ShowMessageDialog", nil)
            """);

        Assert.Equal(new[] { "hello3" }, _calls);
    }

    [Fact]
    public void A_script_function_registered_twice_and_removed_once_runs_once_per_firing()
    {
        Run("""
            count = 0
            local M = UI.Controller.UIManager
            local f = function(go) count = count + 1 end
            M.RegisterLuaFuncCall("main:GameInitOK", f)
            M.RegisterLuaFuncCall("main:GameInitOK", f)
            M.CallLuaFuncCall("main:GameInitOK", nil)
            M.UnRegisterLuaFuncCall("main:GameInitOK", f)
            M.CallLuaFuncCall("main:GameInitOK", nil)
            """);

        // The first firing runs f twice; one removal takes out one of the two entries, so the
        // second firing adds 1, making 3. Removal depends on the same Lua function being
        // recognised as the same handler.
        Assert.Equal(3.0, Eval("count"));
        Assert.Single(UIManager._luaFuncCallDict["main:GameInitOK"]);
    }

    [Fact]
    public void A_throwing_script_handler_is_logged_with_its_traceback_and_the_later_handlers_still_run()
    {
        // The failing handler is registered first, so ran can become true only if the firing goes
        // on past the error.
        Run("""
            ran = false
            local M = UI.Controller.UIManager
            M.RegisterLuaFuncCall("ReturnToLoginScene", function(go) error("handler broke") end)
            M.RegisterLuaFuncCall("ReturnToLoginScene", function(go) ran = true end)
            """);

        UIManager.CallLuaFuncCall("ReturnToLoginScene", null);

        Assert.Equal(true, Eval("ran"));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("handler broke", error);
        Assert.Contains("traceback", error);
    }

    [Fact]
    public void A_handler_that_unregisters_itself_makes_the_next_one_be_skipped_once()
    {
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unregisters.
        UIManager.onLuaFuncEventHandle? a = null;
        a = go =>
        {
            _calls.Add("A");
            UIManager.UnRegisterLuaFuncCall("E", a);
        };
        UIManager.RegisterLuaFuncCall("E", a);
        UIManager.RegisterLuaFuncCall("E", Recorder("B"));
        UIManager.RegisterLuaFuncCall("E", Recorder("C"));

        // The firing goes by position in the live list. A removes itself at position 0, B moves
        // into its place, and position 1 is now C, so B is missed. The second firing starts from
        // the list B, C.
        UIManager.CallLuaFuncCall("E", null);
        _calls.Add("|");
        UIManager.CallLuaFuncCall("E", null);

        Assert.Equal(new[] { "A", "C", "|", "B", "C" }, _calls);
    }

    [Fact]
    public void A_handler_registered_during_a_firing_runs_in_it_last_and_null_handlers_are_passed_over()
    {
        UIManager.RegisterLuaFuncCall("E", go =>
        {
            _calls.Add("A");
            // The count is 1 just after the first A, so D would not be added again if this handler
            // ran another time.
            if (_calls.Count == 1) UIManager.RegisterLuaFuncCall("E", Recorder("D"));
        });
        UIManager.RegisterLuaFuncCall("E", null);
        UIManager.RegisterLuaFuncCall("E", Recorder("B"));

        // The list grows to A, null, B, D during the walk, and D still runs because its end is not
        // fixed at the start.
        UIManager.CallLuaFuncCall("E", null);

        Assert.Equal(new[] { "A", "B", "D" }, _calls);
    }

    [Fact]
    public void A_player_that_ends_inside_a_handler_stops_the_firing()
    {
        UIManager.RegisterLuaFuncCall("E", go =>
        {
            _calls.Add("A");
            // Ending the player empties the handler dictionary, and the firing must stop there
            // without going on to B.
            _world.Player.Dispose();
        });
        UIManager.RegisterLuaFuncCall("E", Recorder("B"));

        UIManager.CallLuaFuncCall("E", null);

        Assert.Equal(new[] { "A" }, _calls);
        Assert.Empty(UIManager._luaFuncCallDict);
    }

    [Fact]
    public void Unknown_and_emptied_names_do_nothing_and_the_emptied_list_is_kept()
    {
        var b = Recorder("B");
        UIManager.RegisterLuaFuncCall("E", b);
        UIManager.UnRegisterLuaFuncCall("E", b);
        // Removing a handler that is already gone, or from a name never registered, changes
        // nothing and creates no entry.
        UIManager.UnRegisterLuaFuncCall("E", b);
        UIManager.UnRegisterLuaFuncCall("never", b);

        UIManager.CallLuaFuncCall("E", null);
        UIManager.CallLuaFuncCall("never", null);
        // Names are case-sensitive, so this is another unknown name and not the emptied "E".
        UIManager.CallLuaFuncCall("e", null);

        Assert.Empty(_calls);
        Assert.Empty(UIManager._luaFuncCallDict["E"]);
        Assert.False(UIManager._luaFuncCallDict.ContainsKey("never"));
    }

    [Fact]
    public void Without_a_ui_root_a_parameter_event_runs_nothing_and_there_is_no_holder()
    {
        UIManager.RegisterLuaFuncCall("X", Recorder("X"));

        // uiRoot is not set here. With nowhere to put the parameters, the event ends before its
        // handlers, even though one is registered.
        UIManager.CallLuaFuncParam("X", "abc", 7);

        Assert.Empty(_calls);
        Assert.Null(UIManager.GetLuaFuncParam());
    }

    [Fact]
    public void Parameters_stay_in_the_holder_and_an_inner_event_overwrites_them_for_later_outer_handlers()
    {
        var root = new SceneObject("UIRoot");
        UIManager.uiRoot = root;
        // "Inner" has no handlers, yet firing it still overwrites the shared holder. The second
        // outer handler therefore reads inner and 2, not the outer and 1 it was fired with.
        UIManager.RegisterLuaFuncCall("Outer", go => UIManager.CallLuaFuncParam("Inner", "inner", 2));
        UIManager.RegisterLuaFuncCall("Outer", go =>
        {
            Assert.Same(root, go);
            _calls.Add(UIManager.GetLuaFuncParam()!.Text + UIManager.GetLuaFuncParam()!.Id);
        });

        UIManager.CallLuaFuncParam("Outer", "outer", 1);
        Assert.Equal(new[] { "inner2" }, _calls);

        // An event that nobody handles also leaves its parameters behind to be read later.
        UIManager.CallLuaFuncParam("Nobody", "abc", 7);
        var holder = UIManager.GetLuaFuncParam();
        Assert.Same(ComponentData.Get(root), holder);
        Assert.Equal(("abc", 7), (holder!.Text, holder.Id));
        // The holder was reused by the three parameter events, not added again for each.
        Assert.Single(root.Components.OfType<ComponentData>());
    }

    [Fact]
    public void The_shell_holder_falls_back_to_the_window_manager_events()
    {
        // Once cleared, reading Host gives a host that passes calls on to UIManager, which is why
        // the next use is not a null reference.
        ScriptEvents.Host = null!;
        UIManager.RegisterLuaFuncCall("main:ExitGame", Recorder("exit"));

        ScriptEvents.Host.CallLuaFuncCall("main:ExitGame", null);

        Assert.Equal(new[] { "exit" }, _calls);
        Assert.False(ScriptEvents.Host.IsWinShow("WaitingWin"));
    }
}

/// <summary>
/// Checks the holder's indexed readers and its starting values, without any events or scripts.
/// </summary>
public sealed class ComponentDataTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The lists have two entries, so 2 is the first index past the end and -1 lies before the
    /// start. Both give an empty text, zero and no material instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "a", 10)]
    [InlineData(1, "b", 20)]
    [InlineData(2, "", 0)]
    [InlineData(-1, "", 0)]
    public void Indexed_parameters_read_empty_or_zero_outside_their_lists(int index, string text, int number)
    {
        var data = ComponentData.Get(new SceneObject("holder"));
        data.sParams = new List<string> { "a", "b" };
        data.iParams = new List<int> { 10, 20 };
        var material = new Material(new Shader("Custom/Sea"));
        data.matList = new List<Material?> { material, material };

        Assert.Equal(text, data.GetStrParam(index));
        // A number other than 0 marks the cases inside the lists, so the same column tells whether
        // a material is expected.
        Assert.Equal(number != 0 ? material : null, data.GetMaterial(index));
        Assert.Equal(number, data.GetIntParam(index));
        Assert.Equal((2, 2), (data.StrParamCount, data.IntParamCount));
    }

    [Fact]
    public void A_new_holder_has_empty_texts_and_no_lists_and_get_returns_the_same_one()
    {
        var go = new SceneObject("holder");
        var data = ComponentData.Get(go);

        Assert.Equal(("", "", "", 0, 0), (data.Text, data.Name, data.StrTag, data.Id, data.Tag));
        // No list has been assigned yet, so the readers and the counts have to treat a missing
        // list like an empty one.
        Assert.Equal(("", 0, 0, 0), (data.GetStrParam(0), data.GetIntParam(0), data.StrParamCount, data.IntParamCount));
        Assert.Null(data.GetMaterial(0));
        Assert.Equal((Color.White, Color.White), (data.color, data.eColor));
        Assert.Equal(System.Numerics.Vector3.Zero, data.Pos);
        Assert.Null(data.bigNumber);
        // Written between two Get calls, so the text read afterwards shows that Get neither
        // replaced nor reset the component.
        data.Text = "kept";
        Assert.Same(data, ComponentData.Get(go));
        Assert.Equal("kept", ComponentData.Get(go).Text);
    }
}
