/*
 * Measures a whole engine frame while scripted touch input picks at a crowded town, with an idle
 * run of the same scene to compare. Setup builds the town, gives each building and one extra
 * walker a collider, then works out the two screen points that the scripted input reports. After
 * that each world step drives a frame, and the input's own counter decides whether the finger is
 * down or lifting. The input object is handed over when the world is built, but its points and
 * switch are filled in last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// Frames of the map input on the full town (500 buildings with colliders on "Builds", 200 walkers): a finger pressed
/// and held over a building for 29 frames, then released over a walker (three layer rays, the cell lookup and the
/// events), against the same frames with no touch, in the same run. Camera input is off, as the map input's
/// initialisation leaves it, so the jump to the walker does not pan.
/// </summary>
[MemoryDiagnoser]
public class MapInputBenchmarks
{
    private sealed class HoldAndRelease : IInputSource
    {
        public bool On;
        public Vector2 Building, Walker;
        private int _frame;

        public void Fill(InputFrame frame)
        {
            // While off, the counter stays put, so the first touch after switching on is a press
            // at k = 0.
            if (!On) return;
            // Counts 0 to 28 hold the building and 29 lifts over the walker; count 30 gives k = 0
            // again, a new press.
            int k = _frame++ % 30;
            if (k == 29)
            {
                frame.PointerPosition = Walker;
                frame.ButtonsUp[0] = true;
                return;
            }
            frame.PointerPosition = Building;
            frame.ButtonsHeld[0] = true;
            if (k == 0) frame.ButtonsDown[0] = true;
        }
    }

    private sealed class CountingEvents : IScriptEvents
    {
        public int Count;
        public void CallLuaFuncCall(string eventName, SceneObject? go) { }
        public void CallLuaFuncParam(string eventName, string sParam, int iParam) => Count++;
        public bool IsWinShow(string sUIName) => false;
    }

    private readonly HoldAndRelease _input = new();
    private readonly CountingEvents _events = new();
    private TestWorld _world = null!;

    [Params(false, true)]
    public bool Touch { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld(c => c.Input = _input);
        ScriptEvents.Host = _events;
        var camGo = new SceneObject("SceneCamera");
        camGo.Transform.SetParent(new SceneObject("Cameras").Transform, keepWorld: false);
        var cam = camGo.Add<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.Far = 2000;
        var tiles = GrassTown.Build();
        FullTown.Build(tiles);
        var builds = BuildsManager.getInstance()!;
        for (int i = 0; i < 500; i++)
        {
            // FullTown numbers its buildings from 1, hence i + 1; it must have run before this
            // lookup.
            var data = builds.GetBuildData(i + 1)!;
            var cell = data.tiles[0];
            Collider(data.Obj!.Owner, "Builds", TilesManager.CellCentre(cell.X, cell.Y));
        }
        var walkerParent = new SceneObject("pupil");
        // FullTown starts buildings on even rows only, so cell (30, 31) lies between building 1 at
        // (30, 30) and building 51 at (30, 32).
        Collider(walkerParent, "Roles", TilesManager.CellCentre(30, 31));
        var walker = new SceneObject("walker").Add<RoleMono>();
        walker.Transform.SetParent(walkerParent.Transform, keepWorld: false);
        walker.InitData(999, 1201, 42, 30, 31, RoleType.Pupil, false, 1000, 60);
        walker.Pause(true);

        var centre = TilesManager.CellCentre(30, 30);
        camGo.Transform.Position = new Vector3(centre.X, centre.Y, -700);
        global::Scene.StartUpScene._sceneCamera = cam;
        OperationManager.getInstance()!.Init();
        // Screen points depend on where the camera stands, so they are taken only after it has
        // been placed.
        _input.Building = Screen(cam, 30, 30);
        _input.Walker = Screen(cam, 30, 31);
        _input.On = Touch;
        _world.Step(120);
        Console.WriteLine($"// script events over the last 120 frames: {_events.Count}");
    }

    private static Vector2 Screen(Camera cam, int x, int y)
    {
        var c = TilesManager.CellCentre(x, y);
        var s = cam.WorldToScreenPoint(new Vector3(c.X, c.Y, 0));
        return new Vector2(s.X, s.Y);
    }

    private static void Collider(SceneObject parent, string layer, Vector2 at)
    {
        var col = new SceneObject("col") { Layer = Layers.NameToNumber(layer) };
        col.Transform.SetParent(parent.Transform, keepWorld: false);
        // Set after parenting, because SetParent without keepWorld lets the parent shift the
        // object.
        col.Transform.Position = new Vector3(at.X, at.Y, 0);
        col.Add<BoxCollider>().Size = new Vector3(0.9f, 0.4f, 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The camera and the event host are static, so they would outlive this world if not
        // cleared.
        global::Scene.StartUpScene._sceneCamera = null;
        ScriptEvents.Host = null!;
        _world.Dispose();
    }

    [Benchmark(Description = "EnginePlayer.RunFrame with the map input")]
    public void RunFrame() => _world.Step();
}
