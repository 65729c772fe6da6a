/*
 * Checks that Lua scripts can drive the coin-move manager and its moves. The constructor registers
 * the engine types with a Lua state and defines a "hand" function; a test creates moves in C#,
 * passes them through "hand" into script globals, runs script code against them and then steps the
 * world to let the manager walk its list. A frame lasts 0.125 s, so a duration of 250 takes two
 * steps. Script errors are expected in the captured log, not as exceptions.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using FastAction;
using sluaAux;

namespace Client.Tests.Presentation;

public sealed class FastMoveScriptTests : IDisposable
{
    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(0.125));
    private readonly LogCapture _log = new();
    private readonly LuaState _lua = new();
    private readonly FastMoveManager _manager;

    public FastMoveScriptTests()
    {
        // Covers the base types as well as the two under test, since the scripts reach through a
        // move to its owner's name and exchange vectors.
        foreach (var t in new[] { typeof(FastMove), typeof(FastMoveManager), typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(Vector3) })
            _lua.Register(t);
        _world.Step();
        _manager = new SceneObject("Hud").Add<FastMoveManager>();
        // Called from C# to put live objects into the globals mgr, a1, a2 and a3. Arguments left
        // out become nil.
        Run("function hand(m, a, b, c) mgr = m; a1 = a; a2 = b; a3 = c end");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Runs a chunk and fails the test if it did not complete, showing the logged errors because
    /// the returned flag alone gives no reason.
    /// </summary>
    private void Run(string code)
    {
        var (ok, _) = _lua.DoString(code);
        Assert.True(ok, string.Join("\n", _log.Errors));
    }

    private static FastMove Coin(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        return o.Add<FastMove>();
    }

    /// <summary>
    /// An entry lists the move, render queue, start x y z, end x y z, duration, delay and two
    /// flags. A start of 9999 takes the current position, so a1 starts at (1, 1, 0), and a render
    /// queue of 9999 becomes 3000.
    /// </summary>
    [Fact]
    public void AGroupQueuesItsEntriesOneDepthHigherThanTheLast()
    {
        var a = Coin("goldPrefab1", new Vector3(1, 1, 0));
        var b = Coin("goldPrefab2", new Vector3(2, 2, 0));
        _lua.CallGlobal("hand", _manager, a, b);
        Run("""
            arrived = {}
            local function land(m) arrived[#arrived + 1] = m.Owner.Name end
            a1:SetDefaultCall(land) a2:SetDefaultCall(land)
            FastAction.FastMoveManager.RenderIndex = 30
            mgr:groupActionBegin({
              { a1, 2900, 9999, 0, 0, 10, 10, 0, 250, 0, false, false },
              { a2, 9999, 0, 0, 0, 10, 10, 0, 250, 0, false, false },
            }, 2)
            """);
        // The group raised RenderIndex once, from 30 to 31, and not once per entry, so both coins
        // land at z = 31.
        Assert.Equal(2, _manager._listCount);
        Assert.Equal(31, FastMoveManager.RenderIndex);
        Assert.Equal(new Vector3(1, 1, 0), a.StartPos);
        Assert.Equal(2900, a._renderQueue);
        Assert.Equal(3000, b._renderQueue);
        _world.Step(2);
        Assert.Equal(new Vector3(10, 10, 31), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 10, 31), b.Transform.LocalPosition);
        Assert.Equal(new object[] { "goldPrefab1", "goldPrefab2" }, ((LuaTable)_lua.DoString("return arrived").Item2!).Pairs().Select(p => p.Value));

        // A second group lies one higher.
        Run("mgr:groupActionBegin({ { a1, 9999, 0, 0, 0, 5, 5, 0, 0, 0, false, true } }, 1)");
        _world.Step();
        Assert.Equal(32, a.Transform.LocalPosition.Z);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Six entries are announced and five given. Numbers 1, 2 and 3 have a wrong type and number 6
    /// is missing, so each is named in an error; number 4 is skipped without one. The fifth alone
    /// is queued, which makes b the first and single move.
    /// </summary>
    [Fact]
    public void MalformedEntriesAreSkippedWithAnErrorNamingThemAndTheRestQueued()
    {
        var a = Coin("c1", Vector3.Zero);
        var b = Coin("c2", Vector3.Zero);
        _lua.CallGlobal("hand", _manager, a, b);
        Run("""
            mgr:groupActionBegin({
              "not a table",
              { a1, 0, 0, 0, 0, 1, 1, 1, "soon", 0, false, false },
              { a2, 0, 0, 0, 0, 1, 1, 1, 100, 0, false, 0 },
              { 'no move', 0, 0, 0, 0, 1, 1, 1, 100, 0, false, false },
              { a2, 0, 0, 0, 0, 1, 1, 1, 100, 0, false, false },
            }, 6)
            mgr:groupActionBegin({}, 0)
            """);
        Assert.Equal(1, _manager._listCount);
        Assert.Same(b, _manager._firstFastMove);
        foreach (int i in new[] { 1, 2, 3, 6 })
            Assert.Contains(_log.Errors, e => e.Contains($"entry {i} "));
        Assert.DoesNotContain(_log.Errors, e => e.Contains("entry 4 ") || e.Contains("entry 5 "));
    }

    /// <summary>
    /// Without arguments SetStartPos takes the object's local position, (3, 4, 5); with three
    /// numbers it stores those. "first" is read between the two calls to tell the forms apart.
    /// </summary>
    [Fact]
    public void BothFormsOfSetStartPosAndTheFieldsReachTheScripts()
    {
        var a = Coin("c1", new Vector3(3, 4, 5));
        _lua.CallGlobal("hand", _manager, a);
        Run("""
            a1:SetStartPos() a1:SetEndPos(7, 8, 9)
            first = a1.StartPos
            a1:SetStartPos(1, 2, 3)
            a1.Duration = 500 a1.name = 12 a1.time = 2.5
            mgr.FrameHandleCount = 10 mgr.HandleFrame = 30
            """);
        Assert.Equal(new Vector3(3, 4, 5), (Vector3)_lua.DoString("return first").Item2!);
        Assert.Equal(new Vector3(1, 2, 3), a.StartPos);
        Assert.Equal(new Vector3(7, 8, 9), a.EndPos);
        Assert.Equal((500, 12, 2.5), (a.Duration, a.name, a.time));
        Assert.Equal((10, 30), (_manager.FrameHandleCount, _manager.HandleFrame));
    }

    /// <summary>
    /// The failing callback belongs to the move that is walked first, so a2 can land only if the
    /// error is contained. Both moves leave the list, the failed one included.
    /// </summary>
    [Fact]
    public void AScriptCallbackThatFailsIsLoggedAndTheWalkGoesOn()
    {
        var a = Coin("c1", Vector3.Zero);
        var b = Coin("c2", Vector3.Zero);
        _lua.CallGlobal("hand", _manager, a, b);
        Run("""
            a1:SetDefaultCall(function(m) error('coin broke') end)
            landed = false
            a2:SetDefaultCall(function(m) landed = true end)
            mgr:actionBegin(a1, 9999, 0, 0, 0, 1, 0, 0, 0, 0, false, false)
            mgr:actionBegin(a2, 9999, 0, 0, 0, 1, 0, 0, 0, 0, false, false)
            """);
        _world.Step();
        Assert.Contains(_log.Errors, e => e.Contains("coin broke"));
        Assert.Equal(true, _lua.DoString("return landed").Item2);
        Assert.Equal(0, _manager._listCount);
    }
}
