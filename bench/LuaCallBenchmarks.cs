using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Testing;
using KeraLua;
using sluaAux;

namespace Bench;

/// <summary>
/// Calls across the script border: the client calling a global script function (a text and a number) through a
/// binding delegate and through the protected call, against raw KeraLua push-and-pcall of the same function;
/// and a script calling an exported client method, against a script calling a raw C function that reads the same
/// text and number.
/// </summary>
[MemoryDiagnoser]
// Fifteen iterations, as for the script events: the script-to-client rows are short calls on a shared machine.
// This is the class's job: run it without --job, which would add a second one.
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaCallBenchmarks
{
    private TestWorld? _world;
    private LuaSvr? _svr;
    private Lua _raw = null!;
    private Action<string, double> _asDelegate = null!;
    private sluaAux.LuaFunction _function = null!;
    private sluaAux.LuaFunction _scriptLoop = null!;
    private sluaAux.LuaFunction _rawLoop = null!;

    // Kept so that the raw C function's reads are not dropped.
    private static string? _seenTag;
    private static readonly KeraLua.LuaFunction RawAdd = AddRaw;

    [CustomLuaClass]
    public sealed class Target
    {
        public double Total;
        public double Add(string tag, double n) => Total += n + tag.Length;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        _svr = new LuaSvr();
        _svr.RegisterAllNow();
        var lua = _state = _svr.luaState;
        lua.Register(typeof(Target));
        lua["target"] = new Target();
        lua.RawState.Register("rawAdd", RawAdd);
        lua.DoString("""
            count = 0
            function onEvent(name, n) count = count + n end
            function callClient(times)
              local t = target
              for i = 1, times do t:Add("tag", i) end
            end
            function callRaw(times)
              local f, t = rawAdd, target
              for i = 1, times do f(t, "tag", i) end
            end
            """);
        _function = lua.GetFunction("onEvent")!;
        _asDelegate = _function.ToDelegate<Action<string, double>>();
        _scriptLoop = lua.GetFunction("callClient")!;
        _rawLoop = lua.GetFunction("callRaw")!;
        _raw = lua.RawState;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _svr?.Dispose();
        _world?.Dispose();
    }

    // The same work as the binding's call: the object from its userdata by the binding's lookup, the text, the number,
    // the method, the result pushed.
    private static int AddRaw(IntPtr handle)
    {
        var lua = Lua.FromIntPtr(handle);
        var target = (Target)_state!.ObjectAt(lua, 1)!;
        _seenTag = lua.ToString(2, false);
        LuaState.PushNumber(lua, target.Add(_seenTag!, lua.ToNumber(3)));
        return 1;
    }

    private static LuaState? _state;

    [Benchmark(Baseline = true, Description = "client->Lua: raw KeraLua push and pcall")]
    [BenchmarkCategory("client->Lua")]
    public void RawPcall()
    {
        _raw.GetGlobal("onEvent");
        _raw.PushString("building");
        _raw.PushNumber(3);
        if (_raw.PCall(2, 0, 0) != LuaStatus.OK) _raw.Pop(1);
    }

    [BenchmarkCategory("client->Lua")]
    [Benchmark(Description = "client->Lua: binding delegate Action<string,double>")]
    public void Delegate() => _asDelegate("building", 3);

    [BenchmarkCategory("client->Lua")]
    [Benchmark(Description = "client->Lua: LuaFunction.Call(params object[])")]
    public object? FunctionCall() => _function.Call("building", 3.0);

    /// <summary>Per call: the loop runs 100 calls of a raw C function with the object, a text and a number.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = 100, Description = "Lua->client: raw C function (object, text, number)")]
    [BenchmarkCategory("Lua->client")]
    public void ScriptToRaw() => _rawLoop.Call(100);

    /// <summary>Per call: the loop runs 100 calls of an exported method.</summary>
    [Benchmark(OperationsPerInvoke = 100, Description = "Lua->client: exported method t:Add(text, number)")]
    [BenchmarkCategory("Lua->client")]
    public void ScriptToClient() => _scriptLoop.Call(100);
}
