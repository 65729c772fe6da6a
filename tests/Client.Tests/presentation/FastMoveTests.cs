/*
 * Tests the manager that walks a linked list of moves and carries each object from a start to an
 * end position. Move builds a configured FastMove without queuing it; Begin or actionBegin puts it
 * on the manager's list, and each world step of 0.125 s advances it. Finished moves note their
 * name and frame in _done, so one string shows who landed, when and in what order. The log capture
 * shows whether a callback's exception was caught.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using FastAction;

namespace Client.Tests.Presentation;

public sealed class FastMoveTests : IDisposable
{
    // An eighth of a second a frame: every time in these tests is exact in floats.
    private const float Step = 0.125f;
    /// <summary>
    /// Durations and delays are in milliseconds, so one step is worth 125 and a duration of 1000
    /// takes eight steps.
    /// </summary>
    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(Step));
    private readonly LogCapture _log = new();
    private readonly FastMoveManager _manager;
    private readonly List<string> _done = new();

    /// <summary>
    /// Frame number at which the test starts. Callbacks subtract it, so "a@8" means the eighth step
    /// of the test.
    /// </summary>
    private readonly int _frame0;

    public FastMoveTests()
    {
        // The first frame of a world has a time of its own; the moves start after it.
        _world.Step();
        _frame0 = Time.FrameCount;
        _manager = new SceneObject("Hud").Add<FastMoveManager>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Places the object at (-50, -50, -50) unless told otherwise, well away from the start
    /// positions used here, so a move that has not begun can be recognised by its position.
    /// </summary>
    private FastMove Move(string name, Vector3 start, Vector3 end, int duration, int delay = 0, bool noEvent = false, Vector3? at = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at ?? new Vector3(-50, -50, -50);
        var m = o.Add<FastMove>();
        m.SetParams(duration, delay, false, noEvent);
        m.SetStartPos(start.X, start.Y, start.Z);
        m.SetEndPos(end.X, end.Y, end.Z);
        m.SetDefaultCall(f => _done.Add(f.Owner.Name + "@" + (Time.FrameCount - _frame0)));
        return m;
    }

    /// <summary>
    /// A delay of 250 fills two steps, during which nothing may land; the third step ends it. With
    /// no delay Step is given 0 and the move lands on the first step.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(250)]
    public void AZeroDurationLandsOnItsEndAtTheFirstStepAfterTheDelay(int delay)
    {
        var m = Move("a", new Vector3(1, 2, 3), new Vector3(7, 8, 9), 0, delay);
        _manager.Begin(m);
        _world.Step(delay / 125);
        Assert.Empty(_done);
        _world.Step();
        Assert.Equal(new Vector3(7, 8, 9), m.Transform.LocalPosition);
        Assert.Single(_done);
        Assert.False(m._doingAction);
        Assert.Equal(0, _manager._listCount);
    }

    /// <summary>
    /// The delay of 500 fills four steps with the object untouched. The fifth both puts it at its
    /// start and moves it by an eighth of 10, to 1.25, so the landing comes at step 4 + 8 = 12.
    /// </summary>
    [Fact]
    public void ADelayedMoveStaysUntilItsDelayIsOverThenStartsAndMovesInTheSameStep()
    {
        var m = Move("a", new Vector3(0, 0, 0), new Vector3(10, 0, 0), 1000, delay: 500);
        _manager.Begin(m);
        _world.Step(4);
        Assert.Equal(new Vector3(-50, -50, -50), m.Transform.LocalPosition);
        _world.Step();
        Assert.Equal(new Vector3(1.25f, 0, 0), m.Transform.LocalPosition);
        _world.Step(7);
        Assert.Equal(new Vector3(10, 0, 0), m.Transform.LocalPosition);
        Assert.Equal(["a@12"], _done);
    }

    /// <summary>
    /// Stop does not jump to the end: after two of eight steps the object stays at 2.5. The
    /// completion callback still runs in the next step, unless the move was set up without events.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void StopCompletesTheMoveWhereItIs(bool noEvent, int calls)
    {
        var m = Move("a", Vector3.Zero, new Vector3(10, 0, 0), 1000, noEvent: noEvent);
        _manager.Begin(m);
        _world.Step(2);
        m.Stop();
        _world.Step();
        Assert.Equal(new Vector3(2.5f, 0, 0), m.Transform.LocalPosition);
        Assert.Equal(calls, _done.Count);
        Assert.Equal(0, _manager._listCount);
    }

    [Fact]
    public void OtherEventReplacesTheDefaultOne()
    {
        var m = Move("a", Vector3.Zero, Vector3.One, 0);
        string? which = null;
        m.SetOtherCall(_ => which = "other");
        // Chooses between the two stored callbacks. Setting the other callback is not enough on
        // its own; this flag makes it run in place of the default one.
        m.IsOtherEvent = true;
        _manager.Begin(m);
        _world.Step();
        Assert.Equal("other", which);
        Assert.Empty(_done);
    }

    /// <summary>
    /// A second Begin must neither add a list entry nor restart the time. Three steps give 3 × 1.25
    /// = 3.75, where a restart after the second step would give 1.25.
    /// </summary>
    [Fact]
    public void BeginOnAQueuedMoveChangesNothing()
    {
        var a = Move("a", Vector3.Zero, new Vector3(10, 0, 0), 1000);
        var b = Move("b", Vector3.Zero, new Vector3(10, 0, 0), 1000);
        var c = Move("c", Vector3.Zero, new Vector3(10, 0, 0), 1000);
        _manager.Begin(a);
        _manager.Begin(b);
        _manager.Begin(c);
        _world.Step(2);
        foreach (var m in new[] { a, b, c }) _manager.Begin(m);
        Assert.Equal(3, _manager._listCount);
        _world.Step();
        Assert.All(new[] { a, b, c }, m => Assert.Equal(new Vector3(3.75f, 0, 0), m.Transform.LocalPosition));
        _world.Step(5);
        Assert.Equal(["a@8", "b@8", "c@8"], _done);
        Assert.Equal(0, _manager._listCount);
        // A completed move can be queued again.
        _manager.actionBegin(a, 9999, 0, 0, 0, 0, 5, 0, 0, 0, false, false);
        _world.Step();
        Assert.Equal(new Vector3(0, 5, 0), a.Transform.LocalPosition);
    }

    /// <summary>
    /// One start coordinate of 9999 is enough to take the whole current position: the result is (4,
    /// 5, 6) although the other two are given as 0. The first 9999 is the render queue, which
    /// becomes 3000.
    /// </summary>
    [Theory]
    [InlineData(9999, 0, 0)]
    [InlineData(0, 9999, 0)]
    [InlineData(0, 0, 9999)]
    public void AStartCoordinateOf9999TakesTheCurrentPosition(float x, float y, float z)
    {
        var m = Move("a", Vector3.Zero, Vector3.Zero, 0, at: new Vector3(4, 5, 6));
        _manager.actionBegin(m, 9999, x, y, z, 8, 8, 8, 1000, 0, false, true);
        Assert.Equal(new Vector3(4, 5, 6), m.StartPos);
        Assert.Equal(new Vector3(8, 8, 8), m.EndPos);
        Assert.Equal(3000, m._renderQueue);
        // A null move is ignored without an exception, so the count stays at the one move queued
        // above.
        _manager.actionBegin(null!, 1, 0, 0, 0, 0, 0, 0, 0, 0, false, false);
        Assert.Equal(1, _manager._listCount);
    }

    /// <summary>
    /// One frame handles 600 moves. The first ends with move 600 next in line; the second handles
    /// the remaining 400 and stops at the end of the list, without using the 200 left over on moves
    /// already visited.
    /// </summary>
    [Fact]
    public void AThousandMovesTakeTwoFramesOfTheBudgetAndTheWalkStartsAgainAtTheFirst()
    {
        var moves = new FastMove[1000];
        for (int i = 0; i < moves.Length; i++)
        {
            moves[i] = Move("m" + i, Vector3.Zero, new Vector3(1000, 0, 0), 100_000);
            _manager.Begin(moves[i]);
        }
        _world.Step();
        Assert.Equal(600, moves.Count(m => m.Transform.LocalPosition.X >= 0));
        Assert.Same(moves[600], _manager._currentFastMove);
        _world.Step();
        // A move advances by one step per visit: 1000 units in 100,000 ms make 1.25 per 125 ms.
        // Those visited in the first frame and those in the second therefore stand level.
        Assert.All(moves, m => Assert.Equal(1.25f, m.Transform.LocalPosition.X, 0.001f));
        Assert.Same(moves[0], _manager._currentFastMove);
        _world.Step();
        Assert.Equal(600, moves.Count(m => MathF.Abs(m.Transform.LocalPosition.X - 2.5f) < 0.001f));
    }

    /// <summary>
    /// The walk has to notice the destroyed object and join its neighbours in both directions. A
    /// and C still land on step 8, and B's callback never runs.
    /// </summary>
    [Fact]
    public void AMoveWhoseObjectIsDestroyedLeavesTheListWithoutItsCallback()
    {
        var a = Move("A", Vector3.Zero, new Vector3(10, 0, 0), 1000);
        var b = Move("B", Vector3.Zero, new Vector3(10, 0, 0), 1000);
        var c = Move("C", Vector3.Zero, new Vector3(10, 0, 0), 1000);
        foreach (var m in new[] { a, b, c }) _manager.Begin(m);
        _world.Step(4);
        EngineObject.Destroy(b.Owner);
        _world.Step();
        Assert.Equal(2, _manager._listCount);
        Assert.Same(c, a.Next);
        Assert.Same(a, c.Previous);
        _world.Step(3);
        Assert.Equal(["A@8", "C@8"], _done);
        Assert.Equal(0, _manager._listCount);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Removing the first, last or single move touches the list's ends, where a neighbour is
    /// missing. The survivor, if there is one, must still land on step 8, and the list must end
    /// empty with no first move.
    /// </summary>
    [Theory]
    [InlineData("first")]
    [InlineData("last")]
    [InlineData("only")]
    public void DestroyingAnEndOfTheListMendsIt(string which)
    {
        var a = Move("A", Vector3.Zero, new Vector3(10, 0, 0), 1000);
        var b = Move("B", Vector3.Zero, new Vector3(10, 0, 0), 1000);
        _manager.Begin(a);
        if (which != "only") _manager.Begin(b);
        _world.Step();
        EngineObject.DestroyNow((which == "last" ? b : a).Owner);
        _world.Step(8);
        Assert.Equal(which == "only" ? [] : [which == "last" ? "A@8" : "B@8"], _done);
        Assert.Equal(0, _manager._listCount);
        Assert.Null(_manager._firstFastMove);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The throwing move comes first in the list, so B lands in the same step only if the walk
    /// survives the exception. The thrower is removed as well, leaving a count of 0.
    /// </summary>
    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheWalkGoesOn()
    {
        var a = Move("A", Vector3.Zero, Vector3.One, 0);
        var b = Move("B", Vector3.Zero, Vector3.One, 0);
        a.SetDefaultCall(_ => throw new InvalidOperationException("callback broke"));
        _manager.Begin(a);
        _manager.Begin(b);
        _world.Step();
        Assert.Contains(_log.Errors, e => e.Contains("callback broke"));
        Assert.Equal(["B@1"], _done);
        Assert.Equal(0, _manager._listCount);
    }

    /// <summary>
    /// The object named goldPrefab takes its depth from the static RenderIndex, which also
    /// overwrites the z of its end position; the stone keeps z = 0. ResetRender puts the index back
    /// to 30.
    /// </summary>
    [Fact]
    public void ACoinLiesAtTheSharedDepthAndTheDestroyedManagerForgetsItsMoves()
    {
        FastMoveManager.RenderIndex = 41;
        var coin = Move("goldPrefab(Clone)", Vector3.Zero, new Vector3(3, 3, 0), 1000);
        var plain = Move("stone", Vector3.Zero, new Vector3(3, 3, 0), 1000);
        _manager.Begin(coin);
        _manager.Begin(plain);
        _world.Step();
        Assert.Equal(41, coin.Transform.LocalPosition.Z);
        Assert.Equal(41, coin.EndPos.Z);
        Assert.Equal(0, plain.Transform.LocalPosition.Z);
        _manager.ResetRender();
        Assert.Equal(30, FastMoveManager.RenderIndex);
        // Destroying the manager in mid-move must unlink its moves, so neither keeps a reference
        // to the other, and bring the count to 0.
        EngineObject.DestroyNow(_manager.Owner);
        Assert.Null(coin.Next);
        Assert.Null(plain.Previous);
        Assert.Equal(0, _manager._listCount);
    }
}
