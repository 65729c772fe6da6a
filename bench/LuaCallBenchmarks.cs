using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using KeraLua;
using sluaAux;

namespace Bench;

/// <summary>
/// Calls across the script border: the client calling a global script function (a text and a number) through a
/// binding delegate and through the protected call, against raw KeraLua push-and-pcall of the same function;
/// and a script calling an exported client method.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    private TestWorld? _world;
    private LuaSvr? _svr;
    private Lua _raw = null!;
    private Action<string, double> _asDelegate = null!;
    private sluaAux.LuaFunction _function = null!;
    private sluaAux.LuaFunction _scriptLoop = null!;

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
        var lua = _svr.luaState;
        lua.Register(typeof(Target));
        lua["target"] = new Target();
        lua.DoString("""
            count = 0
            function onEvent(name, n) count = count + n end
            function callClient(times)
              local t = target
              for i = 1, times do t:Add("tag", i) end
            end
            """);
        _function = lua.GetFunction("onEvent")!;
        _asDelegate = _function.ToDelegate<Action<string, double>>();
        _scriptLoop = lua.GetFunction("callClient")!;
        _raw = lua.RawState;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _svr?.Dispose();
        _world?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "client->Lua: raw KeraLua push and pcall")]
    public void RawPcall()
    {
        _raw.GetGlobal("onEvent");
        _raw.PushString("building");
        _raw.PushNumber(3);
        if (_raw.PCall(2, 0, 0) != LuaStatus.OK) _raw.Pop(1);
    }

    [Benchmark(Description = "client->Lua: binding delegate Action<string,double>")]
    public void Delegate() => _asDelegate("building", 3);

    [Benchmark(Description = "client->Lua: LuaFunction.Call(params object[])")]
    public object? FunctionCall() => _function.Call("building", 3.0);

    /// <summary>Per call: the loop runs 100 calls of an exported method.</summary>
    [Benchmark(OperationsPerInvoke = 100, Description = "Lua->client: exported method t:Add(text, number)")]
    public void ScriptToClient() => _scriptLoop.Call(100);
}
