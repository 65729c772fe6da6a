/*
 * Checks how a component hands its life-cycle moments to a Lua script. The window world holds a
 * set of small scripts whose functions write words with note, and Ledger returns those words in
 * order, so a test compares one string with the expected sequence of calls. Scripts are bound
 * either by a listing under the object's name or by the path that Attach sets. The last tests
 * cover scripts that raise errors, return no table or do not exist.
 */
using Engine;
using sluaAux;
using Utils;

namespace Client.Tests.UI;

public sealed class LuaBehaviourTests : IDisposable
{
    /// <summary>
    /// The first argument lists a script under the object name Named; the dictionary maps script
    /// paths to their source. tick.lua has just Frame and Destroy, to show that moments without a
    /// function are skipped, while every.lua has all six, to show what the light twin leaves out.
    /// </summary>
    private readonly WindowWorld _w = new("{}\n___dynamic_lua_mono_table___ = { Named = 'luaScripts/named.lua' }", new Dictionary<string, string>
    {
        ["luaScripts/named.lua"] = "return { Wake = function(go) note('wake ' .. go.Name) end, Start = function(go) note('start ' .. go.Name) end }",
        ["luaScripts/tick.lua"] = """
            return {
              Frame = function(...) note('frame ' .. select('#', ...)) end,
              Destroy = function(go) note('destroy ' .. go.Name) end,
            }
            """,
        ["luaScripts/every.lua"] = """
            return {
              Wake = function(go) note('wake') end, Start = function(go) note('start') end,
              Frame = function() note('frame') end, Enable = function(go) note('enable') end,
              Disable = function(go) note('disable') end, Destroy = function(go) note('destroy') end,
            }
            """,
        ["luaScripts/faulty.lua"] = "return { Frame = function() note('try'); error('tick broke') end }",
        ["luaScripts/number.lua"] = "return 5",
        ["luaScripts/broken.lua"] = "error('load broke')",
    });

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The object is inactive while the component is added, so bindScript is set before the
    /// component wakes and binds. On an active object it would wake inside Add, with no path yet,
    /// and go by the object's name.
    /// </summary>
    private T Attach<T>(string name, string script) where T : luaBehaviour
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        var b = go.Add<T>();
        b.bindScript = script;
        go.SetActive(true);
        return b;
    }

    [Fact]
    public void An_object_binds_the_script_listed_under_its_name_and_one_without_a_listing_binds_nothing()
    {
        // Added to an active object, the component wakes at once without a path and finds its
        // script through the name; the step then brings Start.
        new SceneObject("Named").Add<luaBehaviour>();
        var other = new SceneObject("Other").Add<luaBehaviour>();
        _w.Step();

        Assert.Equal("wake Named start Named", _w.Ledger());
        Assert.Equal("", other.bindScript);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void Only_the_bound_moments_are_forwarded_the_frame_without_argument_and_the_destroy_with_the_object()
    {
        var b = Attach<luaBehaviour>("Ticker", "luaScripts/tick.lua");
        // Two steps give two frame notes and the step after Destroy a third, each with 0 because
        // select('#', ...) counts the arguments passed.
        _w.Step(2);
        EngineObject.Destroy(b.Owner);    // the object goes at the end of this frame, after its frame call
        _w.Step();

        Assert.Equal("frame 0 frame 0 frame 0 destroy Ticker", _w.Ledger());
    }

    [Fact]
    public void The_light_twin_never_forwards_the_frame_and_always_writes_its_timing_line()
    {
        // The switch is static and would stay off for later tests, so the finally block turns it
        // on again. With it off, the timing line must still appear.
        LogSys._bEnableLog = false;
        try
        {
            var b = Attach<luaBind>("Light", "luaScripts/every.lua");
            _w.Step(10);
            // Deactivating before destroying fixes the order of the last two words, disable and
            // then destroy. The ten frames before add no word, although the script has a Frame
            // function.
            b.Owner.SetActive(false);
            EngineObject.Destroy(b.Owner);
            _w.Step();
        }
        finally
        {
            LogSys._bEnableLog = true;
        }

        Assert.Equal("wake enable start disable destroy", _w.Ledger());
        Assert.Contains(_w.Log.Texts(Engine.LogKind.Information), t => t.StartsWith("luaScripts/every.lua:", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_in_a_forwarded_function_is_logged_and_the_function_runs_again()
    {
        Attach<luaBehaviour>("Faulty", "luaScripts/faulty.lua");
        // Three steps give three notes and three logged errors, so a failing function stays bound
        // and is called again on the next frame.
        _w.Step(3);

        Assert.Equal("try try try", _w.Ledger());
        Assert.Equal(3, _w.Log.Errors.Count(e => e.Contains("tick broke")));
    }

    [Theory]
    [InlineData("luaScripts/number.lua", "not a table")]
    [InlineData("luaScripts/broken.lua", "load broke")]
    [InlineData("luaScripts/none.lua", null)]
    public void A_script_that_fails_or_gives_no_table_leaves_the_behaviour_unbound(string script, string? error)
    {
        var b = Attach<luaBehaviour>("Odd", script);
        _w.Step(2);

        // An unbound behaviour answers a call with null. The first two scripts leave an error in
        // the log; the one that does not exist leaves a warning, which is why its expected error
        // is null.
        Assert.Null(b.callLuaFunction(ELuaMonoFunc.Wake));
        if (error is null) Assert.True(_w.Log.Has(Engine.LogKind.Warning, "Can't find luaScripts/none.lua"));
        else Assert.Contains(_w.Log.Errors, e => e.Contains(error));
    }
}
