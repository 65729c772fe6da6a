/*
 * Runs Lua snippets against the pool, move and battle managers and checks what crosses the border
 * in both directions: script functions used as cell makers and callbacks, and results read back in
 * C#. Run executes a snippet in the one LuaSvr of the test, so globals such as heard or deleted
 * set by one snippet, or by a callback during a step, can be read by the next. The world advances
 * 0.25 s per step, which is what moves the workers and fills the pools.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using sluaAux;

namespace Client.Tests.Presentation;

/// <summary>The kit as the scripts use it: their functions make the cells and hear the arrivals.</summary>
public sealed class BattleKitScriptTests : IDisposable
{
    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(0.25));
    private readonly LogCapture _log = new();
    private readonly LuaSvr _svr = new();

    /// <summary>
    /// The Singleton object is made and the script types are registered before the first frame,
    /// because the snippets use the managers by name straight away.
    /// </summary>
    public BattleKitScriptTests()
    {
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        _svr.RegisterAllNow();
        _world.Step();
    }

    public void Dispose()
    {
        _svr.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// A failing snippet fails the test with the captured log errors as its message. Lua numbers
    /// come back as doubles, hence the comparison with 3.0 below.
    /// </summary>
    private object? Run(string code)
    {
        var (ok, result) = _svr.luaState.DoString(code);
        Assert.True(ok, string.Join("\n", _log.Errors));
        return result;
    }

    [Fact]
    public void A_script_function_makes_the_cells_of_a_pool()
    {
        // Two cells are out, made by two calls of the script function. Once a is recycled, the
        // next GetOne must hand out that same object.
        Assert.Equal("shots 2 true", Run("""
            made = 0
            PoolsMgr:InitPool("shots", function() made = made + 1 return PoolsCellBase() end, nil, 2, false)
            local a = PoolsMgr:GetOne("shots")
            local b = PoolsMgr:GetOne("shots")
            PoolsMgr:RecycleOne(a)
            return a.poolName .. " " .. made .. " " .. tostring(PoolsMgr:GetOne("shots") == a)
            """));
        // After five frames and one direct Update the pool holds three idle cells, short of the 6
        // passed in, so it fills bit by bit. ClearData then calls the delete function once for
        // each of the three.
        Run("""PoolsMgr:InitPool("grow", function() return MoveTargetData() end, function(c) deleted = (deleted or 0) + 1 end, 6, true)""");
        _world.Step(5);
        Run("PoolsMgr:Update()");
        Assert.Equal(3, PoolsMgr.getInstance()!.pool["grow"].list_unactive.Count);
        Assert.Equal(3.0, Run("""PoolsMgr:ClearData() return deleted"""));
    }

    [Fact]
    public void A_script_hears_the_arrival_and_pauses_and_stops_moves_by_id_and_by_object()
    {
        // Moves are numbered in the order they start: go is 1 and other is 2. One is paused by its
        // number and the other by its object, so both ways are covered.
        Run("""
            go = Engine.SceneObject("Runner")
            other = Engine.SceneObject("Walker")
            MoveManager:StartMove(go, System.Numerics.Vector3(10, 0, 0), 5, function(g, n) heard = g.Name .. " " .. n end, 7)
            MoveManager:StartMove(other, System.Numerics.Vector3(0, 10, 0), 5, function(g, n) error("must not arrive") end, 8)
            MoveManager:PauseMove(1, true)
            MoveManager:PauseMove(other, true)
            """);
        // Twenty steps are 5 s, while 10 units at speed 5 take 2 s; both workers still being there
        // shows the pause holds.
        _world.Step(20);
        Assert.Equal(2, MoveManager.getInstance()!.workerDic.Count);
        Run("MoveManager:PauseMove(go, false) MoveManager:StopMove(2)");
        // Nine steps are 2.25 s, just enough for the 2 s run of the resumed move.
        _world.Step(9);
        Assert.Equal("Runner 7", Run("return heard"));
        Assert.Equal(new Vector3(10, 0, 0), SceneObject.Find("Runner")!.Transform.LocalPosition);
        Assert.Empty(MoveManager.getInstance()!.workerDic);

        // Move 9 raises an error on arrival, which must end up in the log with a traceback and not
        // escape from Step. Move 10 is stopped by its object before any frame, so the restarted
        // move 11 is the one heard.
        Run("""
            MoveManager:StartMove(go, System.Numerics.Vector3(0, 0, 0), 5, function(g, n) error("boom " .. n) end, 9)
            MoveManager:StartMove(other, System.Numerics.Vector3(0, 1, 0), 5, function(g, n) heard = g.Name .. " " .. n end, 10)
            MoveManager:StopMove(other)
            MoveManager:StartMove(other, System.Numerics.Vector3(0, 1, 0), 5, function(g, n) heard = g.Name .. " " .. n end, 11)
            """);
        _world.Step(9);
        Assert.Equal("Walker 11", Run("return heard"));
        Assert.Contains(_log.Errors, e => e.Contains("boom 9", StringComparison.Ordinal) && e.Contains("traceback", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_reads_the_battle_input_and_sets_an_actors_callbacks()
    {
        var hero = new SceneObject("Hero").Add<People>();
        Assert.Equal("0 false 0", Run("""
            BattleManager:SetPause(false)
            local p = Engine.SceneObject.Find("Hero"):Get("People")
            p.OnEnterCallBack = function(a, b) touched = a.Name .. " met " .. b.Name end
            p.bForbidTirgger = true
            p:SetConstraints(2)
            return tostring(BattleManager:GetMoveDirIndex()) .. " " .. tostring(BattleManager:IsPause()) .. " " .. tostring(BattleManager:GetMousePosition().X)
            """));
        Assert.True(hero.bForbidTirgger);
        Assert.Equal(BodyLocks.PositionY, hero._rigidbody!.Locks);
        // Called directly, without a physics contact, to show that the script function works as a
        // C# delegate with two arguments.
        hero.OnEnterCallBack!(hero.Owner, new SceneObject("Rock"));
        Assert.Equal("Hero met Rock", Run("return touched"));
    }
}
