/*
 * Steps small scenes frame by frame and compares the order of lifecycle callbacks with a written
 * list. The ledger tests open a TestWorld, act on objects carrying LedgerBehaviour, then read the
 * Ledger property, which drains the shared LifecycleLedger. An assertion therefore covers just
 * what happened since the previous read or Clear, so moving one changes what the next must expect.
 * The phase test uses two probes writing to one common list instead, because it has to place
 * physics, tasks, gui and destruction relative to each other within a frame.
 */
using Engine.Testing;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Reading this has a side effect: Take hands over the entries and leaves the ledger empty,
    /// which is why Assert.Empty can follow a successful read directly. Read it once per check; a
    /// second look, even from a debugger watch, loses the entries.
    /// </summary>
    private static List<string> Ledger => LifecycleLedger.Shared.Take();

    [Fact]
    public void OneScenarioGivesTheExpectedCallList()
    {
        using var world = new TestWorld();

        // Added to an active object: wake and enable inside the add call.
        var a = new SceneObject("A");
        a.Add<LedgerBehaviour>();
        Assert.Equal(["A.Wake", "A.FirstEnable"], Ledger);

        // A template with two children: nothing while it is built; the copy wakes parents first before returning.
        var template = new TemplateBuilder("T").With<LedgerBehaviour>()
            .Child("T1", c => c.With<LedgerBehaviour>())
            .Child("T2", c => c.With<LedgerBehaviour>())
            .Build();
        Assert.Empty(Ledger);
        var copy = SceneObject.Instantiate(template);
        Assert.Equal(["T.Wake", "T.FirstEnable", "T1.Wake", "T1.FirstEnable", "T2.Wake", "T2.FirstEnable"], Ledger);

        // Start comes in the first frame, never inside the creating call; per-frame calls in first-enable order.
        world.Step();
        Assert.Equal(["A.Start", "T.Start", "T1.Start", "T2.Start", "A.Frame", "T.Frame", "T1.Frame", "T2.Frame"], Ledger);

        // Switched off and on: disable, then enable that is not the first; no second wake or start.
        copy.SetActive(false);
        world.Step();
        copy.SetActive(true);
        Assert.Equal(["T.Disable", "T1.Disable", "T2.Disable", "A.Frame", "T.Enable", "T1.Enable", "T2.Enable"], Ledger);

        // Destroyed during an update: the rest of the frame still sees it; it goes at the destruction phase.
        var t1 = copy.Transform.Find("T1")!.Owner;
        // A comes first in the frame order, so the request is made before T1 has had its turn;
        // T1.Frame in the expected list proves that Destroy only marks the object.
        a.Get<LedgerBehaviour>()!.OnFrameAction = _ => EngineObject.Destroy(t1);
        world.Step();
        // Removed before the next Step, or A would ask again to destroy an object that is already
        // gone.
        a.Get<LedgerBehaviour>()!.OnFrameAction = null;
        Assert.Equal(["A.Frame", "T.Frame", "T1.Frame", "T2.Frame", "T1.Disable", "T1.Destroyed"], Ledger);

        world.Step();
        // Quit reports synchronously, so the Quitting entries are there without another Step. T1
        // was destroyed a frame earlier and is missing from both halves of the list.
        world.Player.Quit();
        Assert.Equal(["A.Frame", "T.Frame", "T2.Frame", "A.Quitting", "T.Quitting", "T2.Quitting"], Ledger);
        Assert.False(EnginePlayer.IsPlaying);
    }

    [Fact]
    public void InactiveObjectsWakeOnSwitchOnAndDisabledBehavioursStartOnlyOnceEnabled()
    {
        using var world = new TestWorld();
        var o = new SceneObject("O");
        o.SetActive(false);
        var b = o.Add<LedgerBehaviour>();
        b.Enabled = false;
        // Neither the inactive object nor the disabled behaviour may produce an entry, not even a
        // wake, although a whole frame passes.
        world.Step();
        Assert.Empty(Ledger);

        o.SetActive(true);                     // wakes although disabled; no enable
        Assert.Equal(["O.Wake"], Ledger);
        // Awake but still disabled: a frame must bring neither Start nor Frame. Both wait for the
        // enable below.
        world.Step();
        Assert.Empty(Ledger);

        b.Enabled = true;
        Assert.Equal(["O.FirstEnable"], Ledger);
        world.Step();
        Assert.Equal(["O.Start", "O.Frame"], Ledger);
        Assert.True(b.HasStarted);
    }

    [Fact]
    public void BehaviourAddedDuringThePerFramePassStartsNextFrame()
    {
        using var world = new TestWorld();
        var host = new SceneObject("Host").Add<LedgerBehaviour>();
        world.Step();
        // Drops the host's own wake, enable, start and first frame, so that the lists below begin
        // with the second frame.
        LifecycleLedger.Shared.Clear();

        // The action unhooks itself first, so just one Late object is made. Late wakes inside the
        // Add call but gets no Frame in the running pass. In the next frame the starts run before
        // the per-frame calls, which puts Late.Start ahead of Host.Frame.
        host.OnFrameAction = h => { h.OnFrameAction = null; new SceneObject("Late").Add<LedgerBehaviour>(); };
        world.Step();
        Assert.Equal(["Host.Frame", "Late.Wake", "Late.FirstEnable"], Ledger);
        world.Step();
        Assert.Equal(["Late.Start", "Host.Frame", "Late.Frame"], Ledger);
    }

    [Fact]
    public void ParentActivationAndReparentingDriveTheChildren()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C");
        child.Add<LedgerBehaviour>();
        LifecycleLedger.Shared.Clear();

        // C keeps its own switch on; only the effective state changes, because that also depends
        // on the ancestors. The ledger shows the Disable alone, with no ParentChanged for this
        // move.
        child.Transform.SetParent(parent.Transform);
        Assert.True(child.IsSwitchedOn);
        Assert.False(child.IsActiveInHierarchy);
        Assert.Equal(["C.Disable"], Ledger);     // under an inactive parent it is switched off in effect

        parent.SetActive(true);
        Assert.Equal(["C.Enable"], Ledger);

        var other = new SceneObject("Q");
        // P and Q are both active, so the effective state of C stays the same and the move yields
        // ParentChanged without a Disable and Enable pair.
        child.Transform.SetParent(other.Transform);
        parent.Transform.SetParent(other.Transform);
        Assert.Equal(["C.ParentChanged"], Ledger);   // only its own move reaches it; P's move has no behaviour to tell
        other.Transform.SetParent(new SceneObject("R").Transform);
        Assert.Equal(["C.ParentChanged"], Ledger);   // an ancestor's move reaches it too
    }

    [Fact]
    public void PauseFocusAndQuitReachBehaviours()
    {
        using var world = new TestWorld();
        new SceneObject("On").Add<LedgerBehaviour>();
        // Add wakes and enables the behaviour before Enabled is set to false, so this one has
        // woken. That is the case wanted here: pause and focus pass it by, while quitting still
        // reaches it.
        new SceneObject("Off").Add<LedgerBehaviour>().Enabled = false;
        world.Step();
        LifecycleLedger.Shared.Clear();

        world.SendPause(true);
        world.SendPause(false);
        world.SendFocus(false);
        Assert.Equal(["On.Paused", "On.Resumed", "On.Unfocused"], Ledger);

        world.Player.Quit();
        // The second call must add nothing; the list below holds one Quitting entry for each
        // behaviour.
        world.Player.Quit();
        Assert.Equal(["On.Quitting", "Off.Quitting"], Ledger);
    }

    /// <summary>
    /// Writes one word per phase into Seen. The doomed object and the task are set up in OnStart,
    /// so the first frame shows the plain phases and the second one adds the task, the destruction
    /// and the end-of-frame wait.
    /// </summary>
    private sealed class PhaseProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        private SceneObject? _doomed;
        protected override void OnStart()
        {
            Seen.Add("start");
            _doomed = new SceneObject("Doomed");
            // Shares the same list instance, so "destroyed" lands in sequence with the probe's own
            // entries.
            _doomed.Add<DestroyProbe>().Seen = Seen;
            StartTask(Routine());
        }
        /// <summary>
        /// Runs to the first yield inside OnStart, leaving no trace in frame one. In frame two it
        /// resumes between OnFrame and OnAfterFrame, requests the destruction, and the second yield
        /// brings it back after the gui pass.
        /// </summary>
        private IEnumerator<object?> Routine()
        {
            yield return null;
            Seen.Add("task");
            EngineObject.Destroy(_doomed!);
            yield return Wait.EndOfFrame;
            Seen.Add("end of frame");
        }
        protected override void OnPhysicsStep() => Seen.Add("physics");
        protected override void OnFrame() => Seen.Add("frame");
        protected override void OnAfterFrame() => Seen.Add("after frame");
        protected override void OnImmediateGui(ImmediateGui gui) => Seen.Add("gui");
    }

    private sealed class DestroyProbe : Behaviour
    {
        public List<string> Seen = new();
        protected override void OnDestroyed() => Seen.Add("destroyed");
    }

    [Fact]
    public void FramePhasesRunInTheirFixedOrder()
    {
        // One physics step is as long as one test frame, so the second frame has exactly one due
        // and "physics" appears once.
        using var world = new TestWorld(c => c.PhysicsStep = 1f / 60);
        var probe = new SceneObject("Probe").Add<PhaseProbe>();
        world.Step();
        Assert.Equal(["start", "frame", "after frame", "gui"], probe.Seen);   // no physics step before its start
        probe.Seen.Clear();
        world.Step();
        Assert.Equal(["physics", "frame", "task", "after frame", "destroyed", "gui", "end of frame"], probe.Seen);
    }

    /// <summary>
    /// Fails in two moments on purpose: the frame error can only be logged if a behaviour whose
    /// wake threw still gets its per-frame call.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected override void OnWake() => throw new InvalidOperationException("wake failed");
        protected override void OnFrame() => throw new InvalidOperationException("frame failed");
    }

    [Fact]
    public void AThrowingMomentIsLoggedAndTheFrameGoesOn()
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        // Made before Good, so its failing frame call comes first and Good.Frame shows that the
        // pass continued. Add itself returns normally although OnWake throws inside it.
        var bad = new SceneObject("Bad").Add<Thrower>();
        var good = new SceneObject("Good").Add<LedgerBehaviour>();
        world.Step();
        Assert.Contains(log.Errors, e => e.Contains("wake failed"));
        Assert.Contains(log.Errors, e => e.Contains("frame failed"));
        Assert.Contains("Good.Frame", Ledger);
        Assert.True(bad.IsAlive);
    }
}
