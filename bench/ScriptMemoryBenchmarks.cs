using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Testing;
using sluaAux;
using UI.Controller;

namespace Bench;

/// <summary>
/// The scripts' allocator: the same two scripts on a machine that allocates through the client within the limit and
/// on one that runs on Lua's own allocator (the baseline), in the same run. The client-to-Lua event call reaches one
/// script handler; the string-building loop makes two allocations per step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptMemoryBenchmarks
{
    private const int Steps = 100;
    private const string LimitedEvent = "Bench:Limited", OwnEvent = "Bench:Own";

    private TestWorld? _world;
    private LuaSvr? _limited, _own;
    private SceneObject _go = null!;
    private Action<double> _buildLimited = null!, _buildOwn = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        _go = new SceneObject("Bench");
        _limited = Prepare(new LuaSvr(luaSvrManager.ScriptMemoryLimit), LimitedEvent, out _buildLimited);
        _own = Prepare(new LuaSvr((long?)null), OwnEvent, out _buildOwn);
        if (_limited.luaState.MemoryLimit != LuaState.DefaultMemoryLimit) throw new InvalidOperationException("The limited machine has no limit.");
    }

    private LuaSvr Prepare(LuaSvr svr, string eventName, out Action<double> build)
    {
        svr.RegisterAllNow();
        var lua = svr.luaState;
        var (ok, _) = lua.DoString($$"""
            n = 0
            function onBenchEvent(go) n = n + 1 end
            UI.Controller.UIManager.RegisterLuaFuncCall("{{eventName}}", onBenchEvent)
            function build(steps)
              local s = ""
              for i = 1, steps do s = s .. i .. "," end
              return #s
            end
            """);
        if (!ok) throw new InvalidOperationException("The benchmark script did not run.");
        build = lua.GetFunction("build")!.ToDelegate<Action<double>>();
        UIManager.CallLuaFuncCall(eventName, _go);
        if (lua["n"] is not 1.0) throw new InvalidOperationException("The event did not reach the script handler.");
        return svr;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _limited?.Dispose();
        _own?.Dispose();
        _world?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "client->Lua event call, Lua's own allocator")]
    [BenchmarkCategory("event call")]
    public void EventOwn() => UIManager.CallLuaFuncCall(OwnEvent, _go);

    [Benchmark(Description = "client->Lua event call, the client's allocator with the limit")]
    [BenchmarkCategory("event call")]
    public void EventLimited() => UIManager.CallLuaFuncCall(LimitedEvent, _go);

    /// <summary>Per step of the loop: one concatenation and one number text.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Steps, Description = "string-building loop step, Lua's own allocator")]
    [BenchmarkCategory("string loop")]
    public void BuildOwn() => _buildOwn(Steps);

    [Benchmark(OperationsPerInvoke = Steps, Description = "string-building loop step, the client's allocator with the limit")]
    [BenchmarkCategory("string loop")]
    public void BuildLimited() => _buildLimited(Steps);
}
