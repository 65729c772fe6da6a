/*
 * Checks where a Lua state gets its memory limit, what a script meets when it hits that limit, and
 * which pushes may go past it. A limit comes either from the process-wide
 * luaSvrManager.ScriptMemoryLimit or from a constructor argument. One test runs a script loop in a
 * HostWorld and reads the log; the others drive a LuaState or LuaSvr directly. Because the setting
 * is static, a changed value would leak into later tests, so the class saves it on construction
 * and Dispose puts it back.
 */
using Engine;
using Engine.Testing;
using sluaAux;

namespace Client.Tests.Scripting;

/// <summary>The scripts' machine allocates through the client, within a limit.</summary>
public sealed class ScriptMemoryTests : IDisposable
{
    private const long SmallLimit = 16L << 20;
    /// <summary>
    /// Field initialisers run for each test, as xUnit builds a new instance per test, so this is
    /// read before the test body changes the setting.
    /// </summary>
    private readonly long _savedLimit = luaSvrManager.ScriptMemoryLimit;

    public void Dispose() => luaSvrManager.ScriptMemoryLimit = _savedLimit;

    [Fact]
    public void TheLimitIsASettingOfOneGibibyteByDefault()
    {
        Assert.Equal(1L << 30, luaSvrManager.ScriptMemoryLimit);
        using var world = new TestWorld();
        using var state = new LuaState();
        Assert.Equal(1L << 30, state.MemoryLimit);
    }

    [Fact]
    public void AGrowingConcatenationEndsInTheMemoryErrorWithItsTracebackAndTheLoopRunsOn()
    {
        luaSvrManager.ScriptMemoryLimit = SmallLimit;
        using var w = new HostWorld();
        w.WriteArchive(new Dictionary<string, string>
        {
            ["luaScripts/make.lua"] = """
                local function grow() local s = "x" while true do s = s .. s end end
                function luaLoop()
                  frames = (frames or 0) + 1
                  if frames == 1 then grow() end
                end
                """,
        });
        var host = w.Start();
        Assert.True(host.IsLoaded);
        Assert.Equal(SmallLimit, w.Lua.MemoryLimit);
        // The counter goes up before grow is called, so the frame that fails still counts: one
        // failed frame and two good ones give 3.
        w.World.Step(3);

        Assert.Equal("3", w.Global("frames"));
        var error = Assert.Single(w.Log.Errors);
        Assert.Contains("not enough memory", error);
        Assert.Contains("stack traceback", error);
        Assert.Contains("luaScripts/make.lua:1: in function 'grow'", error);
        Assert.Contains("luaScripts/make.lua:4: in function <luaScripts/make.lua:2>", error);
        Assert.True(w.Lua.MemoryInUse <= SmallLimit);
    }

    [Fact]
    public void MemoryGivenBackIsCountedDownAndTheCountIsLuasOwn()
    {
        using var world = new TestWorld();
        using var state = new LuaState(SmallLimit);
        long before = state.MemoryInUse;
        Assert.True(state.DoString("big = string.rep('x', 4 * 1024 * 1024)").Ok);
        // The string takes 4 MiB; asking for only 3 MiB leaves slack for garbage freed in between.
        Assert.True(state.MemoryInUse > before + (3 << 20));
        Assert.True(state.DoString("big = nil collectgarbage() collectgarbage()").Ok);
        Assert.True(state.MemoryInUse < before + (256 << 10), $"{state.MemoryInUse} in use after the collection, {before} before");
        var (_, luaCount) = state.DoString("return collectgarbage('count') * 1024");
        // Lua reports its count in KiB, hence the factor 1024; precision 0 compares whole bytes.
        Assert.Equal((double)state.MemoryInUse, (double)luaCount!, 0);
    }

    /// <summary>Past the limit, what the client itself pushes (an exported call's result, a call's argument) is never refused.</summary>
    [Fact]
    public void PastTheLimitTheClientsOwnPushesStillSucceed()
    {
        using var world = new TestWorld();
        using var svr = new LuaSvr(SmallLimit);
        svr.RegisterAllNow();
        var state = svr.luaState;
        const int Mebibyte = 1 << 20;
        StoredSettings.SetString("memory.big", new string('z', Mebibyte));
        Assert.True(state.DoString("function length(s) return #s end").Ok);
        using var length = state.GetFunction("length")!;

        // Leaves 256 KiB of room, so each 1 MiB string below is about four times what still fits.
        state.MemoryLimit = state.MemoryInUse + (256 << 10);
        Assert.Equal((double)Mebibyte, state.DoString("return #WXPlayerPrefs.GetString('memory.big', '')").Result);
        Collect(state);
        Assert.Equal((double)Mebibyte, length.Call(new string('e', Mebibyte)));
        Collect(state);
        // The same size is refused when the script itself builds the string, and line by line the
        // only later change is the raised limit, which lets the same chunk pass.
        Assert.False(state.DoString("local s = string.rep('q', 1 << 20)").Ok);
        state.MemoryLimit = SmallLimit;
        Assert.True(state.DoString("local s = string.rep('q', 1 << 20)").Ok);
    }

    /// <summary>
    /// Runs a full collection through the raw state, without compiling a Lua chunk, so the string
    /// of one check is gone before the next.
    /// </summary>
    private static void Collect(LuaState state) => state.RawState.GarbageCollector(KeraLua.LuaGC.Collect, 0);
}
