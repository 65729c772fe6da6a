/*
 * Drives the map camera controller frame by frame with scripted touches and checks position, size,
 * flags and the events sent to scripts. The constructor builds a world with a sea plane and an
 * orthographic camera, then initialises the controller and steps once. Tests queue touches through
 * Frame, which also advances one frame, and read the controller afterwards. The script event host
 * is static, so a fixture must be disposed before another one takes over.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Client.Tests.Map;

/// <summary>The map camera under scripted touches on a manual clock: pans, glides, pinches, bounds, thresholds, the shake.</summary>
public sealed class MapCameraTests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly TestWorld _world;
    private readonly BuildKit.Events _events = new();
    private readonly Camera _camera;
    private readonly MainCameraController _ctrl;
    private static readonly Vector2 Start = new(500, 300);

    public MapCameraTests() : this(1136, 640) { }

    /// <summary>
    /// The size is a parameter so that the wide screen test can build the same scene at 2400 ×
    /// 1000; the test runner uses the public constructor.
    /// </summary>
    private MapCameraTests(int width, int height)
    {
        _world = new TestWorld(c => { c.Input = _input; c.ScreenWidth = width; c.ScreenHeight = height; });
        ScriptEvents.Host = _events;
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        // The controller measures the view against this plane, found by its layer. It lies at z 10
        // and the camera at z -700, so the distance of 710 is well within the far limit of 2000.
        var plane = new SceneObject("SeaHorizontal") { Layer = Layers.NameToNumber("SeaHorizontal") };
        plane.Transform.Position = new Vector3(0, 0, 10);
        plane.Add<BoxCollider>().Size = new Vector3(1000, 1000, 0);
        var go = TownMap.Child(new SceneObject("Cameras"), "SceneCamera");
        go.Transform.Position = new Vector3(0, 0, -700);
        _camera = go.Add<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 3.5f;
        _camera.Far = 2000;
        _ctrl = go.Add<MainCameraController>();
        _ctrl.Init(100, 80);
        _world.Step();
    }

    /// <summary>
    /// The wide screen test disposes this fixture itself and the runner does so again at the end.
    /// Without the guard the second call would dispose the world twice.
    /// </summary>
    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ScriptEvents.Host = null!;
        _world.Dispose();
    }

    /// <summary>
    /// The delta is left at zero, so movement can only come from the change of position between
    /// frames.
    /// </summary>
    private static Touch T(int id, Vector2 at, TouchPhase phase) => new(id, at, Vector2.Zero, phase);

    /// <summary>
    /// One call is one frame. A finger missing from the list counts as lifted, and an empty call
    /// means no finger is down.
    /// </summary>
    private void Frame(params Touch[] touches)
    {
        _input.Touches(touches);
        _world.Step();
    }

    private int Raised(string name) => _events.Raised.Count(e => e.Name == name);

    [Fact]
    public void Init_sets_the_bounds_and_the_start_and_registers_with_the_map_input()
    {
        // A width of 100 gives bounds of 46 to either side and a height of 80 gives 0 to 35.2. The
        // floats are compared within a tolerance.
        Assert.Equal((-46f, 46f, 0f, 35.2f), (_ctrl.m_minPosX, _ctrl.m_maxPosX, _ctrl.m_minPosY, _ctrl.m_maxPosY), new Approx4());
        Assert.Equal(new Vector3(0, 20, -700), _camera.Transform.Position);
        Assert.Same(_ctrl, OperationManager.getInstance()!.cameraCtrl);
        Assert.IsType<TouchController>(_ctrl.m_controller);
        // The plane is measured at size and size + 1: the pinch factor comes out as 1 for an orthographic view.
        Assert.Equal(1f, _ctrl.m_scaleMultiple, 3);
        Assert.True(_ctrl.m_moveMultiple > 0);
    }

    [Fact]
    public void A_drag_starts_beyond_ten_pixels_moves_against_the_finger_and_a_tiny_last_step_does_not_glide()
    {
        var from = _camera.Transform.Position;
        Frame(T(0, Start, TouchPhase.Began));
        Frame(T(0, Start + new Vector2(9, 0), TouchPhase.Moved));
        Assert.Equal(0, Raised("Map:StartOperationMap"));
        Assert.Equal(from, _camera.Transform.Position);

        // At 11 pixels the drag begins and the camera moves by the full 11, not just by the part
        // beyond the threshold of ten.
        Frame(T(0, Start + new Vector2(11, 0), TouchPhase.Moved));
        Assert.Equal(1, Raised("Map:StartOperationMap"));
        Assert.Equal(from.X - 11 * _ctrl.m_moveMultiple, _camera.Transform.Position.X, 4);
        Frame(T(0, Start + new Vector2(40, 0), TouchPhase.Moved));
        // The last step is only one pixel, after one of 29. The glide depends on this last step
        // and not on the 41 pixels of the whole drag.
        Frame(T(0, Start + new Vector2(41, 0), TouchPhase.Moved));
        Assert.Equal(1, Raised("Map:StartOperationMap"));
        Assert.True(_ctrl.IsMoving());
        Frame(T(0, Start + new Vector2(41, 0), TouchPhase.Ended));
        Assert.False(_ctrl.bMomenting);
    }

    [Fact]
    public void A_fast_last_step_glides_on_after_the_lift_and_the_glide_runs_out()
    {
        Frame(T(0, Start, TouchPhase.Began));
        // The finger goes 300 pixels left in its last moving frame, so the camera travels right
        // and must keep gaining x after the lift.
        Frame(T(0, Start + new Vector2(-300, 0), TouchPhase.Moved));
        Frame(T(0, Start + new Vector2(-300, 0), TouchPhase.Ended));
        Assert.True(_ctrl.bMomenting);
        float lifted = _camera.Transform.Position.X;
        _world.Step(5);
        Assert.True(_camera.Transform.Position.X > lifted);
        _world.Step(200);
        Assert.False(_ctrl.bMomenting);
        Assert.False(_ctrl.IsMoving());
    }

    /// <summary>
    /// With thresholds 2 and 4 the bands are 0 below 2, 1 between them and 2 from 4 upwards: 3 to 4
    /// already reports 2. A change within one band, such as 3 to 2.5, sends nothing, written here
    /// as -1. A jump over the middle, 5 to 1, reports only the band it ends in.
    /// </summary>
    [Theory]
    [InlineData(3f, 1.5f, 0)]
    [InlineData(3f, 2.5f, -1)]
    [InlineData(5f, 3f, 1)]
    [InlineData(5f, 1f, 0)]
    [InlineData(1.5f, 1f, -1)]
    [InlineData(3f, 4f, 2)]
    [InlineData(1f, 3f, 1)]
    [InlineData(1f, 5f, 2)]
    [InlineData(5f, 6f, -1)]
    public void Threshold_crossings_report_their_band(float pre, float cur, int band)
    {
        _ctrl.SetUIThresholdValue(2, 4);
        _ctrl.GetUIScaleType(pre, cur);
        if (band < 0) Assert.Empty(_events.Raised);
        else Assert.Equal([("Camera:Scale", "", band)], _events.Raised);
    }

    [Fact]
    public void A_pinch_past_the_largest_size_stays_there_and_zooms_back_at_once()
    {
        Frame(T(0, new(400, 300), TouchPhase.Began), T(1, new(600, 300), TouchPhase.Began));
        // The first moving frame only sets the starting distance of 200 and gives flag 0.
        Frame(T(0, new(400, 300), TouchPhase.Moved), T(1, new(600, 300), TouchPhase.Moved));
        Assert.Equal(0, _ctrl.GetScalingFlag());
        // The distance halves from 200 to 100, which would turn 3.5 into 7; the size stops at 5.
        Frame(T(0, new(450, 300), TouchPhase.Moved), T(1, new(550, 300), TouchPhase.Moved));
        Assert.Equal(5f, _camera.OrthographicSize, 3);
        Assert.Equal(1, _ctrl.GetScalingFlag());
        // The distance grows from 100 to 110, so the size becomes 5 / 1.1, about 4.55. It is
        // counted from the clamped 5; counted from the unclamped 7 it would be 6.36 and still
        // stick at the limit.
        Frame(T(0, new(445, 300), TouchPhase.Moved), T(1, new(555, 300), TouchPhase.Moved));
        Assert.Equal(5f / 1.1f, _camera.OrthographicSize, 3);
        Frame(T(0, new(445, 300), TouchPhase.Stationary), T(1, new(555, 300), TouchPhase.Stationary));
        Assert.True(_ctrl.IsScaling());

        // One finger lifted: flag 2 every frame; none: flag 3.
        Frame(T(0, new(445, 300), TouchPhase.Stationary));
        Assert.Equal(2, _ctrl.GetScalingFlag());
        Frame();
        Assert.Equal(3, _ctrl.GetScalingFlag());
    }

    [Fact]
    public void Only_moving_keeps_the_size_while_the_flags_arrive_and_a_switch_off_and_on_starts_a_new_pinch()
    {
        _ctrl.justMoveCamera = true;
        Frame(T(0, new(400, 300), TouchPhase.Began), T(1, new(600, 300), TouchPhase.Began));
        Frame(T(0, new(400, 300), TouchPhase.Moved), T(1, new(600, 300), TouchPhase.Moved));
        Frame(T(0, new(450, 300), TouchPhase.Moved), T(1, new(550, 300), TouchPhase.Moved));
        Assert.Equal(1, _ctrl.GetScalingFlag());
        Assert.Equal(3.5f, _camera.OrthographicSize);

        _ctrl.justMoveCamera = false;
        // Switching off and on drops the pinch in progress. The next pair of touches, 120 apart,
        // is a new starting distance with flag 0; measured against the old 100 it would have
        // changed the size.
        _ctrl.IsVisiable = false;
        _ctrl.IsVisiable = true;
        Frame(T(0, new(440, 300), TouchPhase.Moved), T(1, new(560, 300), TouchPhase.Moved));
        Assert.Equal(0, _ctrl.GetScalingFlag());
        Assert.Equal(3.5f, _camera.OrthographicSize);
    }

    [Fact]
    public void A_view_wider_than_the_range_puts_its_right_edge_on_the_bound()
    {
        // A width of 10 leaves a range of 9.2, while a view 7 high at 1136 × 640 is about 12.4
        // wide. Both edges cannot fit, so the requested x of 0 is replaced by the one that puts
        // the right edge on 4.6.
        _ctrl.Init(10, 80);
        Assert.True(_ctrl._widthScreen > 9.2f);
        Assert.True(_ctrl.SetCameraPos(new Vector3(0, 20, -700)));
        Assert.Equal(4.6f - _ctrl._widthScreen / 2, _camera.Transform.Position.X, 4);
    }

    [Fact]
    public void A_shake_moves_the_viewport_and_ends_back_at_the_whole_screen()
    {
        // A constant draw makes the shake repeatable, so the viewport is sure to be displaced
        // after one step.
        MainCameraController.shakeDraws = () => 1;
        _ctrl.ShakeCamera(0.5f, 0.01f, 0.05f);
        _world.Step();
        Assert.NotEqual(new Rect(0, 0, 1, 1), _camera.ViewportRect);
        _world.Step(40);
        Assert.Equal(new Rect(0, 0, 1, 1), _camera.ViewportRect);
        Assert.False(_ctrl.isshakeCamera);
    }

    [Fact]
    public void The_scripts_size_change_clamps_reports_and_animates()
    {
        _ctrl.SetUIThresholdValue(2, 4);
        _ctrl.SetCameraOrthographicSize(9, false);
        Assert.Equal(5f, _camera.OrthographicSize);
        Assert.Equal([("Camera:Scale", "", 2)], _events.Raised);
        _events.Raised.Clear();
        // The animated change runs from 5 to 1.5 and passes the middle band on its way, yet only
        // the final band 0 is reported.
        _ctrl.SetCameraOrthographicSize(1.5f, true);
        _world.Step(400);
        Assert.Equal(1.5f, _camera.OrthographicSize);
        Assert.Equal([("Camera:Scale", "", 0)], _events.Raised);
        Assert.False(_ctrl.bScaleAnimation);
    }

    [Fact]
    public void Scripted_wheel_notches_zoom_in_through_the_engines_pinch()
    {
        var centre = new Vector2(568, 320);
        _input.Wheel(centre, 1).Wheel(centre, 1).Wheel(centre, 1);
        _world.Step(3);
        Assert.True(_camera.OrthographicSize < 3.5f, _camera.OrthographicSize.ToString());
        // The wheel's pinch has no finger to lift, so some time must pass before the end flag 3
        // shows.
        _world.StepSeconds(0.5f);
        Assert.Equal(3, _ctrl.GetScalingFlag());
    }

    [Fact]
    public void Off_a_wide_screen_only_the_touches_within_a_height_of_the_middle_count()
    {
        // The default world has to go first, since the new fixture sets the same static event
        // host.
        Dispose();
        using var wide = new WideScreen();
        wide.Check();
    }

    /// <summary>The 2400 × 1000 screen: x below 200 or above 2200 is ignored.</summary>
    private sealed class WideScreen : IDisposable
    {
        private readonly MapCameraTests _t = new(2400, 1000);

        public void Check()
        {
            // The middle is 1200 and the height 1000, so x from 200 to 2200 counts. Touches at 150
            // and 2250 drop out and one of three remains.
            _t.Frame(T(0, new(150, 500), TouchPhase.Began), T(1, new(1200, 500), TouchPhase.Began), T(2, new(2250, 500), TouchPhase.Began));
            Assert.Equal([1200f], TouchController.GetTouches().Select(t => t.Position.X));
            // One finger counted: a press, not a pinch.
            Assert.True(((TouchController)_t._ctrl.m_controller!).m_pressStatus);
            Assert.False(((TouchController)_t._ctrl.m_controller!).m_sacling);
        }

        public void Dispose() => _t.Dispose();
    }

    private sealed class Approx4 : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4 && MathF.Abs(a.Item2 - b.Item2) < 1e-4 && MathF.Abs(a.Item3 - b.Item3) < 1e-4 && MathF.Abs(a.Item4 - b.Item4) < 1e-4;
        /// <summary>
        /// Values within the tolerance must share a hash code, which a constant ensures.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
