/*
 * Checks tasks (iterators resumed by the frame loop) and delayed calls (methods invoked by name
 * after a time) on a behaviour. NewHost supplies a started host at frame 1, and tests then step
 * the world and compare notes stamped with the frame number. Such numbers pin down the exact frame
 * of each resume, so an extra Step early in a test shifts the stamps after it. Both mechanisms
 * follow game time by default but differ on deactivation: it stops tasks, while delayed calls go
 * on.
 */
using Engine.Testing;

namespace Engine.Tests.Core;

public class TaskTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        public int Calls;
        /// <summary>
        /// Stamps the entry with the current frame, for example "begin@1", so one list proves both
        /// order and timing.
        /// </summary>
        public void Note(string s) => Log.Add($"{s}@{Time.FrameCount}");
        private void Tick() => Calls++;          // found by name although private
        public void Boom() => throw new InvalidOperationException("call failed");
    }

    /// <summary>
    /// Finishes only when the test sets IsDone, so the frame in which the waiting task resumes is
    /// under control.
    /// </summary>
    private sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    /// <summary>
    /// Steps once so that the host has started and FrameCount is 1, the base of the frame numbers
    /// expected below. The caller owns the world and must dispose it, hence the "using var _ =
    /// world" in each test.
    /// </summary>
    private static (TestWorld World, Host Host) NewHost()
    {
        var world = new TestWorld();
        var host = new SceneObject("Host").Add<Host>();
        world.Step();
        return (world, host);
    }

    [Fact]
    public void ATaskRunsToItsFirstYieldInsideStartAndResumesOnLaterFrames()
    {
        var (world, host) = NewHost();
        using var _ = world;
        var op = new FakeOperation();
        bool flag = false;
        IEnumerator<object?> Inner() { host.Note("inner"); yield return null; host.Note("inner done"); }
        IEnumerator<object?> Routine()
        {
            host.Note("begin");
            yield return null;
            host.Note("next frame");
            yield return Inner();
            host.Note("after inner");
            yield return Wait.Until(() => flag);
            host.Note("condition");
            yield return Wait.For(op);
            host.Note("operation");
        }

        var handle = host.StartTask(Routine());
        Assert.Equal(["begin@1"], host.Log);
        world.Step();          // 2: next frame, then the nested one runs at once
        world.Step();          // 3: the nested one finishes, its caller goes on in the same step
        // Frames 4 and 5 pass with the flag still false and must leave no note. The condition is
        // then met in frame 6 and the operation in frame 7.
        world.Step(2);
        flag = true;
        world.Step();          // 6
        op.IsDone = true;
        world.Step();          // 7
        Assert.Equal(["begin@1", "next frame@2", "inner@2", "inner done@3", "after inner@3", "condition@6", "operation@7"], host.Log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void YieldingAHandleWaitsForThatTask()
    {
        var (world, host) = NewHost();
        using var _ = world;
        // Started in frame 1, its two yields end in frames 2 and 3, giving "slow done@3". The
        // remaining steps would expose a second resume.
        IEnumerator<object?> Slow() { yield return null; yield return null; host.Note("slow done"); }
        IEnumerator<object?> Waiter(TaskHandle h) { yield return h; host.Note("waiter done"); }
        var slow = host.StartTask(Slow());
        host.StartTask(Waiter(slow));
        world.Step(4);
        Assert.Equal(["slow done@3", "waiter done@3"], host.Log);   // resumes in the pass where the awaited one ends
    }

    [Fact]
    public void GameSecondsStandStillAtTimeScaleZeroWhileRealSecondsRun()
    {
        var (world, host) = NewHost();
        using var _ = world;
        IEnumerator<object?> Game() { yield return Wait.Seconds(0.45f); host.Note("game"); }
        IEnumerator<object?> Real() { yield return Wait.RealSeconds(0.45f); host.Note("real"); }
        // A test frame lasts 1/60 s, so 0.45 s takes 27 frames. The real wait ends at 1 + 27 = 28.
        // The game wait has gained nothing when the first 60 frames end at frame 61, and then
        // needs its 27: 61 + 27 = 88.
        host.StartTask(Game());
        host.StartTask(Real());
        Time.TimeScale = 0;
        world.StepSeconds(1);
        Assert.Equal(["real@28"], host.Log);
        Time.TimeScale = 1;
        world.StepSeconds(0.5f);
        Assert.Equal(["real@28", "game@88"], host.Log);
    }

    [Fact]
    public void StoppingByNameHandleDeactivationAndDestruction()
    {
        var (world, host) = NewHost();
        using var _ = world;
        IEnumerator<object?> Forever(string tag) { while (true) { host.Note(tag); yield return null; } }

        var byHandle = host.StartTask(Forever("h"));
        host.StartTask("named", () => Forever("n"));
        // A name may cover several tasks; the single StopTask("named") below has to end both.
        host.StartTask("named", () => Forever("n2"));
        host.StopTask(byHandle);
        host.StopTask("named");
        Assert.False(byHandle.IsRunning);
        // Each task already logged once inside StartTask, up to its first yield. Clearing that
        // leaves only what a stopped task might still write.
        host.Log.Clear();
        world.Step();
        Assert.Empty(host.Log);

        var kept = host.StartTask(Forever("k"));
        host.Enabled = false;                  // disabling alone keeps tasks
        world.Step();
        Assert.True(kept.IsRunning);
        host.Enabled = true;
        host.Owner.SetActive(false);           // switching the object off stops them
        Assert.False(kept.IsRunning);
        // Switched on again because a task cannot start on an inactive object.
        host.Owner.SetActive(true);

        var last = host.StartTask(Forever("d"));
        EngineObject.Destroy(host.Owner);
        // Destruction waits for its phase in the frame, so the task is checked after a Step.
        world.Step();
        Assert.False(last.IsRunning);
    }

    [Fact]
    public void ATaskCannotStartOnAnInactiveObject()
    {
        var (world, host) = NewHost();
        using var _ = world;
        using var log = new LogCapture();
        host.Owner.SetActive(false);
        bool ran = false;
        IEnumerator<object?> R() { ran = true; yield break; }
        // The refusal gives a handle that is not running instead of an exception, and not even the
        // part before the first yield is executed.
        var h = host.StartTask(R());
        Assert.False(ran);
        Assert.False(h.IsRunning);
        Assert.True(log.Has(LogKind.Error, "not active"));
    }

    [Fact]
    public void ATaskThatThrowsIsLoggedAndEnds()
    {
        var (world, host) = NewHost();
        using var _ = world;
        using var log = new LogCapture();
        // The leading yield moves the failure out of StartTask and into the frame loop.
        IEnumerator<object?> Bad() { yield return null; throw new InvalidOperationException("task failed"); }
        var h = host.StartTask(Bad());
        world.Step();
        Assert.False(h.IsRunning);
        Assert.Contains(log.Errors, e => e.Contains("task failed"));
    }

    [Fact]
    public void DelayedCallsRunOnGameTimeAndCanBeCancelled()
    {
        var (world, host) = NewHost();
        using var _ = world;
        // First call after 0.5 s, then one each 0.25 s. At 0.4 s there is none, at 0.55 s one. The
        // two seconds at scale zero add nothing, and another 0.5 s reaches 1.05 s, past the calls
        // due at 0.75 and 1.0, which makes three.
        host.CallRepeating("Tick", 0.5f, 0.25f);
        Assert.True(host.IsCallPending("Tick"));
        world.StepSeconds(0.4f);
        Assert.Equal(0, host.Calls);
        world.StepSeconds(0.15f);
        Assert.Equal(1, host.Calls);
        Time.TimeScale = 0;
        world.StepSeconds(2);
        Assert.Equal(1, host.Calls);
        Time.TimeScale = 1;
        world.StepSeconds(0.5f);
        Assert.Equal(3, host.Calls);
        host.CancelCall("Tick");
        Assert.False(host.IsCallPending("Tick"));
        world.StepSeconds(1);
        Assert.Equal(3, host.Calls);

        host.CallLater("Tick", 0);
        Assert.Equal(3, host.Calls);           // never inside the scheduling call
        world.Step();
        Assert.Equal(4, host.Calls);
        Assert.False(host.IsCallPending("Tick"));

        host.CallLater("Tick", 1);
        host.CancelAllCalls();
        world.StepSeconds(2);
        Assert.Equal(4, host.Calls);

        host.Owner.SetActive(false);           // delayed calls, unlike tasks, go on while switched off
        host.CallLater("Tick", 0.1f);
        world.StepSeconds(0.2f);
        Assert.Equal(5, host.Calls);
    }

    [Fact]
    public void DelayedCallsLogMissingMethodsAndFailuresAndEndWithTheBehaviour()
    {
        var (world, host) = NewHost();
        using var _ = world;
        using var log = new LogCapture();
        // The name is looked up when the call is scheduled: the error is logged at once and
        // nothing is left pending.
        host.CallLater("NoSuchMethod", 0.1f);
        Assert.False(host.IsCallPending("NoSuchMethod"));
        Assert.True(log.Has(LogKind.Error, "NoSuchMethod"));

        host.CallLater("Boom", 0);
        world.Step();
        Assert.Contains(log.Errors, e => e.Contains("call failed"));

        host.CallLater("Tick", 0.1f);
        // Destroys the behaviour alone, not its object. It is gone at the end of the next frame,
        // well before the 0.1 s are over, so Tick is never called.
        EngineObject.Destroy(host);
        world.StepSeconds(1);
        Assert.Equal(0, host.Calls);
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("X").Add<Host>().CallRepeating("Tick", 0, 0));
    }

    [Fact]
    public void EndOfFrameWaitsResumeAfterTheGuiPass()
    {
        var (world, host) = NewHost();
        using var _ = world;
        // Started after frame 1 has ended, so the first wait ends with frame 2. The second wait
        // must not be satisfied by the same pass; it lasts until the end of frame 3.
        IEnumerator<object?> R() { yield return Wait.EndOfFrame; host.Note("eof"); yield return Wait.EndOfFrame; host.Note("eof"); }
        host.StartTask(R());
        world.Step();
        world.Step();
        Assert.Equal(["eof@2", "eof@3"], host.Log);
    }
}
