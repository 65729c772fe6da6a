/*
 * Steps a TestWorld holding a BaseScene and checks the order of work inside a frame, the set-up
 * done at start, and the handling of clicks. Timers, the fake message dispatcher and bus handlers
 * write to one shared ledger, so comparing that list with an expected one checks order as well as
 * content. The event bus and the message service are static, so the constructor resets and fills
 * them before a test adds its scene, and Dispose puts them back. Tests arm timers, queue events or
 * script input first and then step the world, because the scene's per-frame call is what serves
 * them.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using EventManager;
using network.protobuf;
using Scene;

namespace Client.Tests.App;

public sealed class BaseSceneTests : IDisposable
{
    /// <summary>
    /// One id per source of a queued event, so a ledger entry such as "bus:net" shows which phase
    /// of the frame queued it.
    /// </summary>
    private const uint FromTimer = 901, FromNetwork = 902, FromBus = 903;

    /// <summary>Found by its type name, as the engine's camera would be.</summary>
    private sealed class Camera : Behaviour { }

    /// <summary>Runs the base start and per-frame calls only once started up, as the start scene does.</summary>
    private sealed class GatedScene : BaseScene
    {
        /// <summary>
        /// While false, the frame override does nothing, which holds back timers, messages and the
        /// bus together.
        /// </summary>
        public bool StartedUp;
        /// <summary>
        /// Left empty so that the engine's own start call skips the base set-up; StartUp runs that
        /// set-up later.
        /// </summary>
        protected override void OnStart() { }
        protected override void OnFrame() { if (StartedUp) base.OnFrame(); }
        public void StartUp() { StartedUp = true; base.OnStart(); }
    }

    private sealed class LedgerDispatcher(List<string> ledger) : IMessageDispatcher
    {
        /// <summary>
        /// Runs after "net" is in the ledger, so an event it queues or an exception it throws comes
        /// after that entry. When null, a run only leaves its entry.
        /// </summary>
        public Action? OnRun;
        public void Run(int limit)
        {
            ledger.Add("net");
            OnRun?.Invoke();
        }
    }

    private readonly ScriptedInput _input = new();
    private readonly TestWorld _world;
    private readonly List<string> _ledger = new();
    private readonly LedgerDispatcher _dispatcher;
    private readonly SceneObject _sceneRoot;

    public BaseSceneTests()
    {
        EventSystem.ResetForTests();
        _world = new TestWorld(c => c.Input = _input);
        _dispatcher = new LedgerDispatcher(_ledger);
        // The dispatcher must be in place before the first step, since the scene calls it in each
        // served frame.
        NetworkServices.Messages = _dispatcher;
        _ = new SceneObject("Singleton");
        // The name matters: the start call looks for its root by it, and renaming this object
        // brings the "no scene root" path.
        _sceneRoot = new SceneObject("Scene");
    }

    public void Dispose()
    {
        NetworkServices.Messages = null!;
        EventSystem.ResetForTests();
        _world.Dispose();
    }

    /// <summary>
    /// With bRunNow false the event waits on the bus until a frame drains it, rather than reaching
    /// its handlers inside this call.
    /// </summary>
    private static void Queue(uint id) => EventSystem.CallEvent(id, null, bRunNow: false);

    private void Record(uint id, string entry) => EventSystem.RegisterEvent(id, _ => _ledger.Add(entry));

    /// <summary>
    /// A zero delay makes the timer due at the next timer pass. Its callback queues FromTimer,
    /// which is still delivered in the same frame because the bus is drained after the timers.
    /// </summary>
    private void ArmTimer() => _ = new Timer(0f, () => { _ledger.Add("timer"); Queue(FromTimer); }, Timer.GameClock, false);

    [Fact]
    public void One_frame_fires_timers_then_dispatches_messages_then_drains_the_bus()
    {
        Record(FromTimer, "bus:timer");
        Record(FromNetwork, "bus:net");
        // A bus handler's timer due at once fires on the next frame, not inside this drain.
        Record(FromBus, "bus:other");
        // A second handler on the same id; it runs in the same drain as the recording one above.
        EventSystem.RegisterEvent(FromBus, _ => { new Timer(0f, () => _ledger.Add("late timer"), Timer.GameClock, false); });
        _dispatcher.OnRun = () => Queue(FromNetwork);
        _sceneRoot.Add<BaseScene>();
        ArmTimer();
        Queue(FromBus);

        _world.Step();
        // The drain is first in, first out: FromBus was queued before the step, FromTimer during
        // the timer pass and FromNetwork during dispatch.
        Assert.Equal(["timer", "net", "bus:other", "bus:timer", "bus:net"], _ledger);

        _ledger.Clear();
        // Without the hook nothing new is queued, so the second frame shows only what was carried
        // over and the plain dispatcher run.
        _dispatcher.OnRun = null;
        _world.Step();
        Assert.Equal(["late timer", "net"], _ledger);
    }

    [Fact]
    public void Without_the_per_frame_call_nothing_is_served_until_it_runs()
    {
        Record(FromTimer, "bus:timer");
        Record(FromBus, "bus:other");
        var scene = _sceneRoot.Add<GatedScene>();
        ArmTimer();
        Queue(FromBus);

        // Even "net" is absent after three steps, which shows that the dispatcher too is driven by
        // the base frame call and not by the engine.
        _world.Step(3);
        Assert.Empty(_ledger);

        scene.StartUp();
        _world.Step();
        // The timer and the event from before the start-up were kept, and one frame serves both.
        // The three held frames are not made up for: "net" appears once.
        Assert.Equal(["timer", "net", "bus:other", "bus:timer"], _ledger);

        _ledger.Clear();
        // StartedUp is still true here, so it is the inactive object that stops the frame calls.
        _sceneRoot.SetActive(false);
        ArmTimer();
        Queue(FromBus);
        _world.Step(2);
        Assert.Empty(_ledger);

        _sceneRoot.SetActive(true);
        _world.Step();
        Assert.Equal(["timer", "net", "bus:other", "bus:timer"], _ledger);
    }

    [Fact]
    public void A_failing_dispatcher_is_logged_and_the_bus_is_still_drained()
    {
        using var log = new LogCapture();
        Record(FromBus, "bus:other");
        // Thrown after the "net" entry is written, so that entry appears although the run fails.
        _dispatcher.OnRun = () => throw new InvalidOperationException("reader gone");
        _sceneRoot.Add<BaseScene>();
        Queue(FromBus);

        _world.Step();

        // "bus:other" can only follow if the exception is caught before the drain begins.
        Assert.Equal(["net", "bus:other"], _ledger);
        Assert.Contains(log.Errors, e => e.Contains("reader gone"));
    }

    [Fact]
    public void The_start_call_lays_out_the_missing_standard_children_and_finds_the_scene_camera()
    {
        // Made in advance so that the start call has to reuse this child; the Same check below
        // would fail if another took its place.
        var cameras = new SceneObject("Cameras");
        cameras.Transform.SetParent(_sceneRoot.Transform);
        var sceneCamera = new SceneObject("SceneCamera", typeof(Camera));
        sceneCamera.Transform.SetParent(cameras.Transform);
        // Moves the root off the origin, so that a child at world zero differs from one at local
        // zero, which would stand at (3, 4, 0).
        _sceneRoot.Transform.LocalPosition = new Vector3(3, 4, 0);
        Time.TimeScale = 0.25f;
        var scene = _sceneRoot.Add<BaseScene>();
        // Set after Add yet still copied to fCurCameraPos, because the start call runs in the step
        // and not inside Add.
        scene.fDefaultCameraPos = 0.8f;

        _world.Step();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.8f, scene.fCurCameraPos);
        var names = Enumerable.Range(0, _sceneRoot.Transform.ChildCount).Select(i => _sceneRoot.Transform.GetChild(i).Owner.Name);
        // The existing child keeps first place and the missing ones are appended after it.
        Assert.Equal(["Cameras", "Lights", "World", "DynamicObjects"], names);
        Assert.Same(cameras, _sceneRoot.Transform.Find("Cameras")!.Owner);
        // New children are made at the origin of the world, not of the scene root.
        Assert.Equal(Vector3.Zero, _sceneRoot.Transform.Find("World")!.Position);
        Assert.All(SceneStructureData.s_BaseSceneStructure.Keys,
            n => Assert.False(_sceneRoot.Transform.Find(n)!.Owner.SurvivesSceneLoads));
        Assert.Same(sceneCamera, scene.SceneCameraObj);
        Assert.Same(sceneCamera.Get<Camera>(), scene.sceneCamera);
    }

    [Theory]
    [InlineData(true, false, true, 1)]
    [InlineData(true, true, true, 1)]
    [InlineData(true, true, false, 0)]   // dragging alone raises nothing
    [InlineData(true, false, false, 0)]
    [InlineData(false, false, true, 0)]  // no scene camera: the pointer is not handled
    public void A_release_raises_the_press_cancel_only_with_a_scene_camera_and_clicks_on(
        bool withCamera, bool canDrag, bool canClick, int expected)
    {
        if (withCamera)
        {
            // The camera must hang below "Cameras" before the step, since the start call searches
            // for it there.
            var cameras = new SceneObject("Cameras");
            cameras.Transform.SetParent(_sceneRoot.Transform);
            new SceneObject("SceneCamera", typeof(Camera)).Transform.SetParent(cameras.Transform);
        }
        int raised = 0;
        EventSystem.RegisterEvent(EventID.PRESS_CANCEL_PRESS, args =>
        {
            Assert.Equal(["EVENT_ID"], args.GetDictionary().Keys);
            raised++;
        });
        var scene = _sceneRoot.Add<BaseScene>();
        scene.bCanDrag = canDrag;
        scene.bCanClick = canClick;
        // Four scripted entries for the four steps below, with press and release at the same point
        // so that the pointer does not move.
        _input.Press(new Vector2(10, 10)).Idle().Release(new Vector2(10, 10)).Idle();

        _world.Step(4);

        Assert.Equal(expected, raised);
        Assert.Equal(withCamera, scene.sceneCamera is not null);
    }

    [Fact]
    public void Without_a_scene_root_the_start_call_still_finds_its_own_camera()
    {
        // Renamed before the component is added, so the search by name fails when the start call
        // runs.
        _sceneRoot.Name = "NotTheScene";
        var cameras = new SceneObject("Cameras");
        cameras.Transform.SetParent(_sceneRoot.Transform);
        new SceneObject("SceneCamera", typeof(Camera)).Transform.SetParent(cameras.Transform);
        using var log = new LogCapture();
        var scene = _sceneRoot.Add<BaseScene>();

        _world.Step();

        // Only "Cameras" is there: without a root no standard children are laid out, yet the
        // camera below the component's own object is found.
        Assert.Equal(1, _sceneRoot.Transform.ChildCount);
        Assert.NotNull(scene.sceneCamera);
        Assert.True(log.Has(LogKind.Warning, "no scene root"));
    }

    [Fact]
    public void Unused_operations_behave_as_described()
    {
        var scene = _sceneRoot.Add<BaseScene>();
        int loaded = 0;
        // Called with no subscriber to show that this does not throw; only the second call is
        // counted.
        scene.LoadUnits();
        scene.EventLoadUnitsCompete += () => loaded++;
        scene.LoadUnits();
        Assert.Equal(1, loaded);

        SceneObject? target = null;
        EventSystem.RegisterEvent(EventID.CLICK_SCENE_TARGET, a => target = a.GetArg<SceneObject>("target"));
        BaseScene.VirtualClick(_sceneRoot);
        Assert.Same(_sceneRoot, target);

        // No step has run and no camera is set, so there is nothing to cast from: the result is
        // null and the hit point zero.
        Assert.Null(scene.ClickScene(out Vector3 hit));
        Assert.Equal(Vector3.Zero, hit);

        scene.OnDragScene(0.3f);
        Assert.Equal(0.3f, scene.fCurCameraPos);

        var camera = new SceneObject("Other", typeof(Camera));
        scene.SetSceneCamera(camera);
        Assert.Same(camera.Get<Camera>(), scene.sceneCamera);
        Assert.Same(camera, scene.SceneCameraObj);
        Assert.Equal(0u, scene.id);
    }

    [Fact]
    public void A_click_over_a_box_on_the_default_layer_returns_its_object_and_the_hit_point()
    {
        var cameras = new SceneObject("Cameras");
        cameras.Transform.SetParent(_sceneRoot.Transform);
        // Written in full because plain Camera means the nested marker class here, which has no
        // WorldToScreenPoint.
        var cameraObject = new SceneObject("SceneCamera", typeof(Engine.Camera));
        cameraObject.Transform.SetParent(cameras.Transform);
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var scene = _sceneRoot.Add<BaseScene>();
        var house = new SceneObject("House");
        house.Transform.Position = new Vector3(1, 1, 0);
        house.Add<BoxCollider>();
        var role = new SceneObject("Role") { Layer = Layers.NameToNumber("Roles") };
        role.Transform.Position = new Vector3(-1, 1, -5);
        role.Add<BoxCollider>();
        var camera = cameraObject.Get<Engine.Camera>()!;
        _input.MoveTo(new Vector2(camera.WorldToScreenPoint(new Vector3(1, 1, 0)).X, camera.WorldToScreenPoint(new Vector3(1, 1, 0)).Y)).Idle();
        _world.Step(2);

        Assert.Same(house, scene.ClickScene(out Vector3 hit));
        // The box is centred at z 0 and its face towards the camera lies at -0.5. The hit keeps
        // the aimed x and y of 1, so the check relies on a ray parallel to the z axis.
        Assert.True(Vector3.Distance(new Vector3(1, 1, -0.5f), hit) < 1e-3f, $"{hit}");

        // Aims at x -1, where the role stands at z -5 in front of the camera; the house, around x
        // 1, is out of the way.
        _input.MoveTo(new Vector2(camera.WorldToScreenPoint(new Vector3(-1, 1, 0)).X, camera.WorldToScreenPoint(new Vector3(-1, 1, 0)).Y)).Idle();
        _world.Step(2);
        Assert.Null(scene.ClickScene(out hit));   // only "Default" is cast against
        Assert.Equal(Vector3.Zero, hit);
    }
}
