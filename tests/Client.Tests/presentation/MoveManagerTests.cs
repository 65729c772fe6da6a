/*
 * Checks timed moves that MoveManager runs for scene objects: StartMove turns distance and speed
 * into a remaining time, and world steps count it down. An arrival comes in the first frame where
 * that time is below zero, so a move of n whole frames calls back on frame n + 1. The tests follow
 * a move's record from workerDic, where it is keyed by id, to the pool named moveTargetData, and
 * collect arrivals through Heard. They also cover callbacks that start, clear or throw, and moves
 * that are paused, stopped, replaced or orphaned.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Client.Tests.Presentation;

/// <summary>Frames of a quarter second, so that travel times fall on whole frames.</summary>
public sealed class MoveManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in written order, so the world exists before the scene object below
    /// is made.
    /// </summary>
    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(0.25));
    private readonly LogCapture _log = new();
    private readonly MoveManager _moves;
    private readonly List<string> _arrived = new();
    private readonly SceneObject _go = new("Mover");

    public MoveManagerTests()
    {
        // Must come before getInstance, whose result is used without a null check.
        new SceneObject("Singleton");
        _moves = MoveManager.getInstance()!;
        _world.Step();   // past the first frame, whose time is the physics step
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private void Heard(SceneObject go, int iParam) => _arrived.Add($"{go.Name} {iParam}");

    [Fact]
    public void The_move_lands_exactly_on_its_point_in_the_first_frame_after_its_time_even_when_pushed_aside()
    {
        // 10 units at speed 5 take 2 s, or 8 frames, so the object is halfway after 4.
        _moves.StartMove(_go, new Vector3(10, 0, 0), 5, Heard, 7);
        _world.Step(4);
        Assert.Equal(new Vector3(5, 0, 0), _go.Transform.LocalPosition);
        _go.Transform.LocalPosition = new Vector3(0, 3, 0);   // the scene moves it meanwhile
        _world.Step(4);   // 2 s: the time is not yet below 0
        Assert.Empty(_arrived);

        _world.Step();
        Assert.Equal(new Vector3(10, 0, 0), _go.Transform.LocalPosition);
        Assert.Equal(["Mover 7"], _arrived);
        Assert.Empty(_moves.workerDic);
        _world.Step(10);
        Assert.Single(_arrived);
        // The record went back to the pool holding neither the object nor the callback.
        Assert.All(PoolsMgr.getInstance()!.pool["moveTargetData"].list_unactive.OfType<MoveTargetData>(), r => Assert.Null(r.tfPlayer ?? (object?)r.onFinish));
    }

    /// <summary>
    /// The finished move has to leave workerDic before its callback runs, or the new move would be
    /// taken for a change to the old one. The new move therefore gets id 2 and its own full 2 s.
    /// </summary>
    [Fact]
    public void An_arrival_callback_may_start_the_next_move_of_the_same_object()
    {
        void Back(SceneObject go, int i)
        {
            Heard(go, i);
            _moves.StartMove(go, Vector3.Zero, 5, Heard, 8);
        }
        _moves.StartMove(_go, new Vector3(10, 0, 0), 5, Back, 7);
        _world.Step(9);
        Assert.Equal(new Vector3(10, 0, 0), _go.Transform.LocalPosition);
        Assert.Equal(["Mover 7"], _arrived);
        Assert.Single(_moves.workerDic);

        _world.Step(9);
        Assert.Equal(Vector3.Zero, _go.Transform.LocalPosition);
        Assert.Equal(["Mover 7", "Mover 8"], _arrived);
        Assert.Equal(2, _moves.id);
    }

    /// <summary>
    /// Both moves last 0.25 s and fall due in the same frame. The first callback empties the
    /// dictionary while that frame is still handling arrivals, so the second move must be dropped
    /// without a call.
    /// </summary>
    [Fact]
    public void A_callback_that_clears_every_move_ends_the_frame_quietly()
    {
        var other = new SceneObject("Other");
        _moves.StartMove(_go, new Vector3(1, 0, 0), 4, (go, i) => { Heard(go, i); _moves.ClearWorker(); }, 1);
        _moves.StartMove(other, new Vector3(1, 0, 0), 4, Heard, 2);
        _world.Step(2);
        Assert.Equal(["Mover 1"], _arrived);
        Assert.Empty(_moves.workerDic);
        Assert.Empty(_log.Errors);
        _world.Step(4);
        Assert.Single(_arrived);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_other_arrivals_still_come()
    {
        var other = new SceneObject("Other");
        _moves.StartMove(_go, new Vector3(1, 0, 0), 4, (_, _) => throw new InvalidOperationException("callback broke"), 1);
        _moves.StartMove(other, new Vector3(1, 0, 0), 4, Heard, 2);
        _world.Step(2);
        Assert.Equal(["Other 2"], _arrived);
        Assert.Contains(_log.Errors, e => e.Contains("callback broke", StringComparison.Ordinal));
        Assert.Empty(_moves.workerDic);
    }

    [Fact]
    public void Speed_0_never_arrives_and_a_second_move_replaces_the_first_without_its_callback()
    {
        _moves.StartMove(_go, new Vector3(10, 0, 0), 0, Heard, 1);
        Assert.Equal(999999f, _moves.workerDic[1].useTime);
        // Far short of the 999999 s that stand in for a division by zero speed.
        _world.StepSeconds(1000);
        Assert.Empty(_arrived);

        _moves.StartMove(_go, new Vector3(0, 2, 0), 4, Heard, 2);
        Assert.Equal(1, _moves.id);   // the same record
        // About 2 units at speed 4 take 0.5 s, so two frames use up the time and the third
        // arrives.
        _world.Step(3);
        Assert.Equal(["Mover 2"], _arrived);
    }

    [Fact]
    public void A_destroyed_object_drops_its_move_without_a_callback()
    {
        _moves.StartMove(_go, new Vector3(10, 0, 0), 5, Heard, 1);
        // Held here because the dictionary no longer gives access to the record once the move is
        // dropped.
        var record = _moves.workerDic[1];
        EngineObject.Destroy(_go);
        _world.Step(20);
        Assert.Empty(_arrived);
        Assert.Empty(_moves.workerDic);
        Assert.Contains(record, PoolsMgr.getInstance()!.pool["moveTargetData"].list_unactive);
    }

    [Fact]
    public void A_paused_move_keeps_its_time_and_a_stopped_one_goes_back_to_the_pool()
    {
        _moves.StartMove(_go, new Vector3(2, 0, 0), 2, Heard, 1);   // 1 s
        _world.Step(2);
        _moves.PauseMove(_go, true);
        _world.Step(20);
        Assert.Equal(0.5f, _moves.workerDic[1].useTime);
        Assert.Equal(new Vector3(1, 0, 0), _go.Transform.LocalPosition);
        // A move can be paused or resumed by object or by id. With 0.5 s left, two frames bring
        // the time to 0 and the third arrives.
        _moves.PauseMove(1, false);
        _world.Step(3);
        Assert.Equal(["Mover 1"], _arrived);

        var other = new SceneObject("Other");
        _moves.StartMove(other, new Vector3(5, 0, 0), 1, Heard, 2);
        var record = _moves.workerDic[2];
        _moves.StopMove(other);
        // An unknown id is ignored by both stop and pause.
        _moves.StopMove(99);
        _moves.PauseMove(99, true);
        Assert.Empty(_moves.workerDic);
        Assert.Contains(record, PoolsMgr.getInstance()!.pool["moveTargetData"].list_unactive);
        _world.Step(30);
        Assert.Single(_arrived);
    }

    [Fact]
    public void Ids_are_never_given_twice_and_cleared_records_are_not_returned()
    {
        var pool = PoolsMgr.getInstance()!.pool["moveTargetData"];
        _moves.StartMove(_go, new Vector3(1, 0, 0), 1, Heard, 1);
        _moves.StartMove(new SceneObject("B"), new Vector3(1, 0, 0), 1, Heard, 2);
        // Counted after both moves have taken their records, so an unchanged count shows that
        // ClearWorker lets go of them without refilling the pool.
        int freeBefore = pool.list_unactive.Count;
        _moves.ClearWorker();
        Assert.Equal(freeBefore, pool.list_unactive.Count);
        _moves.StartMove(_go, new Vector3(1, 0, 0), 1, Heard, 3);
        Assert.Equal(3, _moves.id);
        Assert.True(_moves.workerDic.ContainsKey(3));
    }

    /// <summary>
    /// Null and an already destroyed object take the same path: one logged error each, and no
    /// record is made.
    /// </summary>
    [Fact]
    public void A_missing_object_is_the_one_error()
    {
        _moves.StartMove(null, Vector3.One, 1, Heard, 0);
        var gone = new SceneObject("Gone");
        EngineObject.DestroyNow(gone);
        _moves.StartMove(gone, Vector3.One, 1, Heard, 0);
        Assert.Equal(["MoveManager:StartMove  error !!  go is null", "MoveManager:StartMove  error !!  go is null"], _log.Errors);
        Assert.Empty(_moves.workerDic);
    }
}
