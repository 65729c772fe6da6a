using Engine.Testing;
using Fixtures.Scripted;
using KeraLua;
using sluaAux;

namespace Client.Tests.Scripting;

/// <summary>Calls of methods with one overload, which take the compiled path and fall back to the overload choice.</summary>
public sealed class LuaCallPathTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly LuaState _lua = new();

    public LuaCallPathTests()
    {
        LuaExports.Add(typeof(Mood));
        foreach (var t in new[] { typeof(Relay), typeof(Counter), typeof(Mood) }) _lua.Register(t);
        _lua.DoString("R = Fixtures.Scripted.Relay C = Fixtures.Scripted.Counter M = Fixtures.Scripted.Mood");
        Relay.Back = null;
        Relay.Thrown = 0;
    }

    public void Dispose()
    {
        Relay.Back = null;
        _lua.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>"true value" or "false error"; the call is no tail call, so the error names the script line.</summary>
    private string Result(string expression)
    {
        var (ok, result) = _lua.DoString($"local ok, r = pcall(function() local r = {expression} return r end) return tostring(ok) .. ' ' .. tostring(r)");
        Assert.True(ok, string.Join("\n", _log.Errors));
        return (string)result!;
    }

    [Theory]
    [InlineData("R.Kinds('a', 2)", "true a|2|0.5|Angry|-")]
    [InlineData("R.Kinds(nil, 2.9, 1)", "true null|2|1|Angry|-")]
    [InlineData("R.Kinds('a', -2.9, -0.25, M.Calm)", "true a|-2|-0.25|Calm|-")]
    [InlineData("R.Kinds('a', 1, 2, 5, C(7))", "true a|1|2|Angry|7")]
    [InlineData("R.Kinds('a', 1, 2, 0, nil)", "true a|1|2|Calm|-")]
    // Kinds only the overload choice converts: a number for a text.
    [InlineData("R.Kinds(5, 1)", "true 5|1|0.5|Angry|-")]
    [InlineData("R.Kinds('a', 2^40)", "false [string \"chunk\"]:1: number 1099511627776 is out of range for Int32")]
    [InlineData("R.Kinds('a', 0/0)", "expected, got NaN")]
    [InlineData("R.Kinds('a', 'x')", "takes no 2 arguments of these kinds")]
    [InlineData("R.Kinds('a')", "takes no 1 arguments of these kinds")]
    [InlineData("R.Kinds('a', 1, 2, 0, {})", "takes no 5 arguments of these kinds")]
    [InlineData("R.Kinds('a', 1, 2, 0, C(), 6)", "takes no 6 arguments of these kinds")]
    [InlineData("R.Kinds('a', 1, 2, 0, R)", "takes no 5 arguments of these kinds")]
    public void PlainArgumentsArriveAsTheOverloadChoiceGaveThem(string code, string expected) =>
        Assert.Contains(expected, Result(code));

    [Fact]
    public void AMethodThatThrowsIsCalledOnceAndTheScriptGetsItsMessage()
    {
        Assert.Equal("false [string \"chunk\"]:1: thrown 3", Result("R.Throw(3)"));
        Assert.Equal(1, Relay.Thrown);
        // No result on success: the fixed-count wrapper gives none, and one for a value.
        Assert.Equal("true 0", Result("select('#', C.New():Fire('x'))"));
        Assert.Equal("true 1", Result("select('#', R.Pass('x'))"));
    }

    [Fact]
    public void TheSameMethodCalledAgainFromInsideItselfKeepsEachCallsArguments()
    {
        _lua.DoString("""
            R.Back = function(text)
              if #text < 4 then return '(' .. R.Pass(text .. '+') .. text .. ')' end
              return text
            end
            """);
        Assert.Equal("true (((a+++a++)a+)a)", Result("R.Pass('a')"));
    }

    [Fact]
    public void AUserdataThatIsNotTheBindingsIsNoObject()
    {
        var raw = _lua.RawState;
        _lua.DoString("live = C(9)");
        // A foreign userdata holding a live object's id, with a metatable that carries a by-name mark.
        raw.GetGlobal("live");
        int liveId = System.Runtime.InteropServices.Marshal.ReadInt32(raw.ToUserData(-1));
        raw.Pop(1);
        IntPtr block = raw.NewUserData(4);
        System.Runtime.InteropServices.Marshal.WriteInt32(block, liveId);
        raw.NewTable();
        raw.PushBoolean(true);
        raw.SetField(-2, "__bound");
        raw.SetMetaTable(-2);
        raw.SetGlobal("foreign");
        // A table given an object's own metatable (scripts cannot reach it; the raw machine can).
        raw.NewTable();
        raw.GetGlobal("live");
        raw.GetMetaTable(-1);
        raw.Remove(-2);
        raw.SetMetaTable(-2);
        raw.SetGlobal("fake");
        _lua.DoString("""
            do
              local c = C(9)
              setmetatable({}, { __gc = function() ghost = c end })
            end
            collectgarbage() collectgarbage()
            """);
        Assert.Equal("userdata", Result("type(ghost)").Split(' ')[1]);
        foreach (var value in new[] { "foreign", "fake", "ghost" })
        {
            Assert.Contains("takes no 5 arguments of these kinds", Result($"R.Kinds('a', 1, 2, 0, {value})"));
            Assert.Contains("with ':'", Result($"C(1).Add({value}, 1)"));
        }
    }

    [Fact]
    public void ScriptsCannotReachAnObjectsMetatableNorPassATableForTheErrorMark()
    {
        Assert.Equal("true false", Result("getmetatable(C(1))"));
        Assert.StartsWith("false", Result("getmetatable(C(1)).__gc(1)"));
        Assert.Equal("true 2", Result("(function() local c = C(2) pcall(function() getmetatable(c).__gc(c) end) return c.Value end)()"));
        // A table whose __eq says yes to everything comes back as itself, not as an error.
        Assert.Equal("true true", Result("(function() local t = setmetatable({}, { __eq = function() return true end }) return rawequal(R.Echo(t), t) end)()"));
    }
}
