using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Testing;
using KeraLua;
using sluaAux;
using UI.Controller;

namespace Bench;

/// <summary>
/// Script events: the client firing a named event that reaches one script handler, against raw KeraLua calling the
/// same script function; and a script calling the exported static <c>CallLuaFuncCall</c> (a text and a scene object),
/// against a raw C function taking the same two arguments.
/// </summary>
[MemoryDiagnoser]
// Fifteen iterations, not three: on a shared machine three left errors as large as the means of these short calls.
// This is the class's job: run it without --job, which would add a second one.
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptEventBenchmarks
{
    private const string EventName = "Bench:Event";
    private const int ScriptCalls = 100;

    private TestWorld? _world;
    private LuaSvr? _svr;
    private Lua _raw = null!;
    private SceneObject _go = null!;
    private GCHandle _goHandle;
    private Action<double> _scriptFires = null!;
    private Action<double> _scriptCallsRaw = null!;

    // Kept so that the raw C function's reads are not dropped.
    private static string? _seenName;
    private static object? _seenObject;
    private static readonly KeraLua.LuaFunction RawProbe = Probe;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        _svr = new LuaSvr();
        _svr.RegisterAllNow();
        var lua = _state = _svr.luaState;
        _go = new SceneObject("Bench");
        _goHandle = GCHandle.Alloc(_go);
        _raw = lua.RawState;
        _raw.Register("rawProbe", RawProbe);
        lua["go"] = _go;
        var (ok, _) = lua.DoString($$"""
            n = 0
            function onBenchEvent(go) n = n + 1 end
            local M = UI.Controller.UIManager
            M.RegisterLuaFuncCall("{{EventName}}", onBenchEvent)
            function fireFromScript(times)
              local fire, go = M.CallLuaFuncCall, go
              for i = 1, times do fire("Bench:Quiet", go) end
            end
            function callRaw(times)
              local f, go = rawProbe, go
              for i = 1, times do f("Bench:Quiet", go) end
            end
            """);
        if (!ok) throw new InvalidOperationException("The benchmark script did not run.");
        _scriptFires = lua.GetFunction("fireFromScript")!.ToDelegate<Action<double>>();
        _scriptCallsRaw = lua.GetFunction("callRaw")!.ToDelegate<Action<double>>();

        UIManager.CallLuaFuncCall(EventName, _go);
        if (lua["n"] is not 1.0) throw new InvalidOperationException("The event did not reach the script handler.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_goHandle.IsAllocated) _goHandle.Free();
        _svr?.Dispose();
        _world?.Dispose();
    }

    // The same reads as the binding's call: the text, and the object from its userdata by the binding's lookup.
    private static int Probe(IntPtr handle)
    {
        var lua = Lua.FromIntPtr(handle);
        _seenName = lua.ToString(1, false);
        _seenObject = _state!.ObjectAt(lua, 2);
        return 0;
    }

    private static LuaState? _state;

    [Benchmark(Baseline = true, Description = "client->Lua: raw push of the handler and a light userdata, pcall")]
    [BenchmarkCategory("client->Lua")]
    public void RawPcall()
    {
        _raw.GetGlobal("onBenchEvent");
        _raw.PushLightUserData(GCHandle.ToIntPtr(_goHandle));
        if (_raw.PCall(1, 0, 0) != LuaStatus.OK) _raw.Pop(1);
    }

    [Benchmark(Description = "client->Lua: raw pcall, the object pushed by the binding")]
    [BenchmarkCategory("client->Lua")]
    public void RawPcallBoundObject()
    {
        _raw.GetGlobal("onBenchEvent");
        _svr!.luaState.Push(_raw, _go);
        if (_raw.PCall(1, 0, 0) != LuaStatus.OK) _raw.Pop(1);
    }

    [Benchmark(Description = "client->Lua: UIManager.CallLuaFuncCall to one script handler")]
    [BenchmarkCategory("client->Lua")]
    public void Event() => UIManager.CallLuaFuncCall(EventName, _go);

    /// <summary>Per call: the script loop makes 100 calls.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = ScriptCalls, Description = "Lua->client: raw C function (text, userdata)")]
    [BenchmarkCategory("Lua->client")]
    public void ScriptToRaw() => _scriptCallsRaw(ScriptCalls);

    /// <summary>Per call: the script loop makes 100 calls of an event without handlers.</summary>
    [Benchmark(OperationsPerInvoke = ScriptCalls, Description = "Lua->client: exported static UIManager.CallLuaFuncCall(text, object)")]
    [BenchmarkCategory("Lua->client")]
    public void ScriptToClient() => _scriptFires(ScriptCalls);
}
