/*
 * Steps an asset task world frame by frame and checks when tasks start, wait, end and report.
 * Tasks join the library's manager as they are constructed, so a test builds its tasks, attaches
 * handlers to EventFinished, and then calls Step or RunUntil to let the bodies advance. xUnit
 * makes a new instance of the class per test case, which gives a case its own world and ledger,
 * and Dispose ends that world. The nested task types have bodies that the test can hold open or
 * make throw at a chosen point.
 */
using System.Collections;
using assetloader;
using Engine;

namespace Client.Tests.Assetloader;

public sealed class TaskFrameworkTests : IDisposable
{
    private readonly AssetTaskWorld _w = new();
    private readonly List<string> _ledger = new();
    /// <summary>
    /// Frame number at the start of the ledger test; Note subtracts it, so entries count from 0
    /// whatever the engine's frame counter stands at.
    /// </summary>
    private int _frame0;

    public void Dispose() => _w.Dispose();

    /// <summary>A load-queue task whose body runs until the test opens its gate.</summary>
    private sealed class GatedTask : TaskBase
    {
        private readonly Action<string> _note;
        public bool Open;
        public readonly string Name;

        /// <summary>
        /// The base constructor already enters the task in the queue: after twelve of these calls,
        /// and before any frame, ten tasks run and two wait.
        /// </summary>
        public GatedTask(string name, Action<string> note) : base(true, 0)
        {
            Name = name;
            _note = note;
            _taskName = name;
        }

        public override IEnumerator taskExec()
        {
            _note("run " + Name);
            while (!Open) yield return null;
            _note("done " + Name);
            _bSuccess = true;
        }
    }

    /// <summary>
    /// Stamps the entry with frames since _frame0. One Step moves the stamp by one, so the ledger
    /// fixes both the order of events and the frame they fall in.
    /// </summary>
    private void Note(string what) => _ledger.Add($"{Time.FrameCount - _frame0}: {what}");

    private GatedTask Make(string name)
    {
        var t = new GatedTask(name, Note);
        // Reads the running list at the moment the event fires, which shows whether the freed slot
        // has already been passed on. The cast holds because this test puts nothing but GatedTask
        // objects in the queue.
        t.EventFinished += (manual, task) =>
            Note($"end {name} manual={manual} success={task._bSuccess} running={string.Join(",", _w.Tasks._listRuningTasks.Cast<GatedTask>().Select(r => r.Name))}");
        return t;
    }

    [Fact]
    public void TheQueueAdmitsUpToTheLimitHandsSlotsToTheOldestWaitingAndHonoursStopAndPause()
    {
        _frame0 = Time.FrameCount;
        var t = new Dictionary<string, GatedTask>();
        for (int i = 1; i <= 12; i++) t["T" + i] = Make("T" + i);
        Note($"made, running {_w.Tasks._listRuningTasks.Count}, waiting {_w.Tasks._listWaitingTasks.Count}");

        _w.World.Step();                        // frame 1: each admitted body takes its first step
        t["T3"].Open = true;
        _w.World.Step();                        // frame 2: T3 ends and T11 takes its slot at once
        _w.World.Step();                        // frame 3: T11's first step

        // Lowering the limit evicts nobody: ten tasks go on running. It does stop T13 from
        // starting when it is made, although a freed slot still passes to a waiting task.
        TaskManager.MAX_CONCURRENCY_TASK = 2;   // as while the data tables load
        t["T13"] = Make("T13");
        t["T1"].Open = t["T2"].Open = true;
        _w.World.Step();                        // frame 4: two end, T12 and T13 start although 10 exceed the limit
        t["T14"] = Make("T14");                 // waits: the limit admits nothing new
        // Stopping a task that still waits does not take it out of the queue. T14 gets T5's slot
        // in frame 5 and ends in frame 6 with manual=True and no "run T14" entry.
        t["T14"].stop();
        t["T4"].pause();
        // The gate opens while the task is paused, so a body that ignored the pause would write
        // "done T4" in frame 5 rather than after unPause, in frame 7.
        t["T4"].Open = true;
        t["T5"].stop();
        _w.World.Step();                        // frame 5: T5 ends stopped, T14 gets its slot; T4 is held
        _w.World.Step();                        // frame 6: T14 ends without running its body
        Note($"T4 paused, running {_w.Tasks._listRuningTasks.Contains(t["T4"])}");
        t["T4"].unPause();
        _w.World.Step();                        // frame 7: T4 goes on

        // The end of T3 in frame 2 lists T11 as running, yet "run T11" comes in frame 3: a slot is
        // taken at once, but the body starts a frame later. When T14 ends nobody waits, so the
        // list shrinks from ten to nine.
        Assert.Equal(new[]
        {
            "0: made, running 10, waiting 2",
            "1: run T1", "1: run T2", "1: run T3", "1: run T4", "1: run T5",
            "1: run T6", "1: run T7", "1: run T8", "1: run T9", "1: run T10",
            "2: done T3",
            "2: end T3 manual=False success=True running=T1,T2,T4,T5,T6,T7,T8,T9,T10,T11",
            "3: run T11",
            "4: done T1",
            "4: end T1 manual=False success=True running=T2,T4,T5,T6,T7,T8,T9,T10,T11,T12",
            "4: done T2",
            "4: end T2 manual=False success=True running=T4,T5,T6,T7,T8,T9,T10,T11,T12,T13",
            "5: end T5 manual=True success=False running=T4,T6,T7,T8,T9,T10,T11,T12,T13,T14",
            "5: run T12", "5: run T13",
            "6: end T14 manual=True success=False running=T4,T6,T7,T8,T9,T10,T11,T12,T13",
            "6: T4 paused, running True",
            "7: done T4",
            "7: end T4 manual=False success=True running=T6,T7,T8,T9,T10,T11,T12,T13",
        }, _ledger);
    }

    /// <summary>
    /// The number is the index of the item that must be found, and -1 means none. "fresh" sets no
    /// flag, so such an item is passed over: "fresh,waiting" gives 1 and "fresh,fresh" gives null.
    /// </summary>
    [Theory]
    [InlineData("waiting,loading", 1)]
    [InlineData("loading,waiting", 0)]
    [InlineData("waiting,loading,done", 2)]
    [InlineData("fresh,waiting", 1)]
    [InlineData("fresh,fresh", -1)]
    public void TheSearchForAnotherItemOfAPathPrefersFinishedThenLoadingThenWaiting(string states, int expected)
    {
        var items = states.Split(',').Select(state =>
        {
            var item = new AssetBundleLoadTaskItem("ui/a.ab", true, true);
            item._bWaiting = state == "waiting";
            item._bLoading = state == "loading";
            item._bLoaded = state == "done";
            return item;
        }).ToList();
        // A finished item under another path. It would win by state, so finding it would show that
        // the path was not compared.
        _ = new AssetBundleLoadTaskItem("ui/other.ab", true, true) { _bLoaded = true };

        _w.Tasks.OtherTaskLoadingAssetPath(out var found, "ui/a.ab");

        Assert.Same(expected < 0 ? null : items[expected], found);
        foreach (var item in items) item.stop();
    }

    [Fact]
    public void OnlyRunningTasksThatHadToDownloadCountAsNeedingALoad()
    {
        TaskManager.MAX_CONCURRENCY_TASK = 2;
        var tasks = Enumerable.Range(0, 4).Select(_ => new TaskBase(true, 0) { _bNeedLoad = true }).ToList();
        // Tasks 0 and 1 hold the two slots. Clearing the flag on task 1 leaves task 0 to be
        // counted, while tasks 2 and 3 have the flag but wait.
        tasks[1]._bNeedLoad = false;

        Assert.Equal(1, _w.Tasks.GetNeedLoadCount());   // two run, of which one downloads; two wait
        _w.Tasks.bPreloaded = true;
        Assert.Equal(0, _w.Tasks.GetNeedLoadCount());
    }

    /// <summary>
    /// Throws at one of two places: in taskExec itself, before there is a body to step, or in a
    /// routine nested in the body after stepsBefore frames.
    /// </summary>
    private sealed class ThrowingTask(bool inExec, int stepsBefore) : TaskBase(true, 0)
    {
        public int Steps;

        public override IEnumerator taskExec()
        {
            // taskExec has no yield of its own, so this throws during the call. In an iterator
            // method the exception would wait for the first MoveNext.
            if (inExec) throw new InvalidOperationException("no body");
            return Body();
        }

        private IEnumerator Body()
        {
            for (int i = 0; i < stepsBefore; i++) { Steps++; yield return null; }
            _bSuccess = true;
            yield return Nested();
            Steps++;
        }

        private IEnumerator Nested()
        {
            yield return null;
            throw new InvalidOperationException("broke inside");
        }
    }

    [Theory]
    [InlineData(true, "LoadAssetBundleError info: no body")]
    [InlineData(false, "TaskBase LoadAssetBundleError catch path = thrower\nbroke inside")]
    public void AThrowingBodyIsLoggedAndEndsTheTaskKeepingItsLastOutcome(bool inExec, string expected)
    {
        var task = new ThrowingTask(inExec, 1) { _taskName = "thrower" };
        bool? reported = null;
        task.EventFinished += (manual, t) => reported = t._bSuccess;

        _w.RunUntil(() => reported is not null);

        Assert.Contains(_w.Log.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.False(task.Running);
        // Nested case: Body sets _bSuccess before it yields Nested, so the handler sees true. When
        // taskExec throws, the flag was not set and the handler sees false.
        Assert.Equal(!inExec, reported);          // set just before the nested routine threw
        Assert.Equal(inExec ? 0 : 1, task.Steps); // nothing after the throw ran
        Assert.Empty(_w.Tasks._listRuningTasks);  // the slot was freed
    }

    [Fact]
    public void HandlersRunInOrderAddedOnceEachAndARemovedOneNotAtAll()
    {
        var order = new List<string>();
        var task = new TaskBase(true, 0);
        FinishedHandler second = (_, _) => order.Add("second");
        task.EventFinished += (_, _) => order.Add("first");
        task.EventFinished += second;
        task.EventFinished += (_, _) => throw new InvalidOperationException("handler broke");
        task.EventFinished += (_, _) => order.Add("third");
        // Removal works because the same delegate object is passed as was added; a second,
        // identical lambda would not be equal to it.
        task.EventFinished -= second;

        _w.World.Step();
        Assert.Empty(order);                    // the base body waits a frame after the creation frame's
        _w.RunUntil(() => order.Count > 0);
        // Three more frames after the event give a repeated call the chance to show up as extra
        // entries in the list.
        _w.World.Step(3);

        Assert.Equal(new[] { "first", "third" }, order);
        Assert.Contains(_w.Log.Messages, m => m.Text.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ATaskQueueRunsItsMembersInTurnAndReportsEachAsItEnds()
    {
        var ended = new List<int>();
        var members = new[] { new TaskBase(false, -1), new TaskBase(false, -1), new TaskBase(false, -1) };
        foreach (var m in members) m.EventFinished += (_, t) => ended.Add(t.id);
        var queue = new TaskQueue(members, true);
        var progress = new List<float>();
        bool done = false;
        queue.EventFinished += (_, _) => done = true;

        // Progress is sampled before done is returned, so the list holds a value for the first
        // pass, before any Step, as well as for the last.
        _w.RunUntil(() => { progress.Add(queue.getProgress()); return done; });

        Assert.Equal(members.Select(m => m.id), ended);
        Assert.True(queue._bSuccess);
        Assert.Equal(1f, queue.getProgress());
        // With three members each end adds a third. Distinct drops the frames in which nothing
        // ended, which leaves 0, 1/3 and 2/3 as the first three values.
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3 }, progress.Distinct().Take(3));
        // A queue without members counts as complete rather than as 0 of 0.
        Assert.Equal(1f, new TaskQueue([], false).getProgress());
    }

    [Fact]
    public void WithoutTheLibraryACompositeReportsNothingButQueuedTasksStillEnd()
    {
        var composite = new TaskBase(false, -1);
        var queued = new TaskBase(true, 0);
        // The two handlers add 1 and 10, so the sum tells which of them ran: 10 means the queued
        // task reported and the composite did not.
        int reports = 0;
        composite.EventFinished += (_, _) => reports++;
        queued.EventFinished += (_, _) => reports += 10;

        EngineObject.DestroyNow(_w.Mgr);
        _w.World.Step();
        composite.finishExec();
        _w.RunUntil(() => !queued.Running);

        Assert.Equal(10, reports);
    }
}
