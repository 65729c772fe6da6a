using Engine;

namespace sluaAux;

/// <summary>
/// The script server: owns the one virtual machine and registers the exported classes on the main thread, a few
/// per frame, reporting whole percentages up to 100 and then completing on a later frame.
/// </summary>
public sealed class LuaSvr : IDisposable
{
    /// <summary>Classes registered per frame; small enough to keep a frame short, large enough to finish in a few.</summary>
    public const int ClassesPerFrame = 4;

    public LuaSvr() => luaState = new LuaState();

    /// <summary>A machine within the memory limit; null runs it on Lua's own allocator without one.</summary>
    public LuaSvr(long? memoryLimit) => luaState = new LuaState(memoryLimit);

    public LuaState luaState { get; }

    /// <summary>True once every exported class is registered.</summary>
    public bool inited { get; private set; }

    /// <summary>Starts the registration as a stepwise task of the runner; progress and completion come on the main thread.</summary>
    public TaskHandle init(Behaviour runner, Action<int>? tick, Action? complete)
    {
        ArgumentNullException.ThrowIfNull(runner);
        return runner.StartTask(Registration(tick, complete));
    }

    /// <summary>The registration as steps, one per frame, for a host that drives its own frames.</summary>
    public IEnumerator<object?> Registration(Action<int>? tick, Action? complete, IReadOnlyList<Type>? types = null)
    {
        types ??= LuaExports.All();
        int done = 0, reported = -1;
        while (done < types.Count)
        {
            for (int k = 0; k < ClassesPerFrame && done < types.Count; k++)
            {
                try { luaState.Register(types[done]); }
                catch (Exception e) { EngineLog.Error($"Lua export of {types[done].FullName} failed: {e.Message}"); }
                done++;
            }
            int percent = done * 100 / types.Count;
            if (percent != reported)
            {
                reported = percent;
                Report(tick, percent);
            }
            if (done < types.Count) yield return null;
        }
        if (reported != 100) Report(tick, 100);
        inited = true;
        yield return null;
        complete?.Invoke();
    }

    /// <summary>Everything at once, for tools and benchmarks that have no frames.</summary>
    public void RegisterAllNow()
    {
        var steps = Registration(null, null);
        while (steps.MoveNext()) { }
    }

    public void Dispose() => luaState.Dispose();

    private static void Report(Action<int>? tick, int percent)
    {
        try { tick?.Invoke(percent); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
