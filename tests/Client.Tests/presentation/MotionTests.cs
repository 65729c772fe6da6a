/*
 * Drives path movers, speed movers, rotators and followers through a test world whose manual clock
 * advances an eighth of a second per frame, so an expected position is mostly a frame count times
 * a speed. A test adds a component to a scene object, sets its fields, steps the world and reads
 * the transform back. The constructor uses up one frame before the test body, so the frames that
 * follow have equal length. Runner builds the speed movers, Near compares positions with a
 * tolerance, and Z reads an angle as signed degrees.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Client.Tests.Presentation;

public sealed class MotionTests : IDisposable
{
    /// <summary>
    /// An eighth is exact in binary, so sums of steps carry no rounding error and tests may compare
    /// times for equality, such as 3 × 0.125 = 0.375.
    /// </summary>
    private const float Step = 0.125f;
    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(Step));
    private readonly LogCapture _log = new();

    public MotionTests() => _world.Step(); // the first frame of a world has a time of its own

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no scene state
    /// passes between them. The two are released in the reverse of their creation.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Compares by distance because world positions computed through a parent's transform may
    /// round.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.001f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("FastMove", typeof(FastAction.FastMove))]
    [InlineData("FastMoveManager", typeof(FastAction.FastMoveManager))]
    [InlineData("BezierMove", typeof(BezierMove))]
    [InlineData("BezierMoveTwo", typeof(BezierMoveTwo))]
    [InlineData("MoveBySpeed", typeof(MoveBySpeed))]
    [InlineData("MoveCoinBySpeed", typeof(MoveCoinBySpeed))]
    [InlineData("RotationMono", typeof(RotationMono))]
    [InlineData("RotationZMono", typeof(RotationZMono))]
    [InlineData("DengLongRotationMono", typeof(DengLongRotationMono))]
    [InlineData("ModelRotationDirection", typeof(ModelRotationDirection))]
    [InlineData("FollowMono", typeof(FollowMono))]
    [InlineData("FollowToSceneCamera", typeof(FollowToSceneCamera))]
    [InlineData("FollowRotation", typeof(FollowRotation))]
    [InlineData("TestDistance", typeof(TestDistance))]
    public void TemplatesKnowTheComponentsByName(string name, Type type)
    {
        // Registering here keeps the lookup independent of whether another test has already
        // registered the names.
        Scene.ClientComponents.Register();
        Assert.Equal(type, ComponentTypes.Find(name));
    }

    // ----- path movers -----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APathMoverWaitsItsDelayThenCompletesOnceExactlyOnItsEnd(bool cubic)
    {
        // Both movers get a duration of 2 s and a delay of 0.5 s, so one timetable serves both: 4
        // frames of waiting, 16 of travel, completion on frame 20.
        var o = new SceneObject("Coin");
        var calls = new List<(SceneObject, int, string)>();
        var end = new Vector3(4, 0, 0);
        if (cubic)
        {
            var m = o.Add<BezierMoveTwo>();
            m.ResetData(Vector3.Zero, new Vector3(1, 3, 0), new Vector3(3, 3, 0), end, 2, 0.5f);
            m.SetComplete(7, "gold");
            m.OnComplete = (obj, i, s) => calls.Add((obj, i, s));
            m.StartMove();
        }
        else
        {
            var m = o.Add<BezierMove>();
            m.ResetData(Vector3.Zero, new Vector3(2, 3, 0), end, 2, 0.5f);
            m.SetComplete(7, "gold");
            m.OnComplete = (obj, i, s) => calls.Add((obj, i, s));
            m.StartMove();
        }
        _world.Step(4);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        _world.Step();
        Assert.NotEqual(Vector3.Zero, o.Transform.LocalPosition);
        // These bring the count to frame 19, or 2.375 s of 2.5 s, so completion is still one frame
        // away.
        _world.Step(14);
        Assert.Empty(calls);
        _world.Step();
        Assert.Equal([(o, 7, "gold")], calls);
        Assert.Equal(end, o.Transform.LocalPosition);
        _world.Step(4);
        Assert.Single(calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithRotateTheMoverFacesAlongThePathAndKeepsItsAngleWhileStill(bool world)
    {
        var parent = new SceneObject("Panel");
        parent.Transform.LocalPosition = new Vector3(10, 10, 0);
        var o = new SceneObject("Arrow");
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        var m = o.Add<BezierMove>();
        m.isWord = world;
        m.isRotate = true;
        Vector3 Z() => world ? o.Transform.EulerAngles : o.Transform.LocalEulerAngles;
        // With the parent at (10, 10, 0), this world point is the same place as local zero, so
        // both rows trace the same path and only the coordinate space differs.
        var from = world ? new Vector3(10, 10, 0) : Vector3.Zero;
        // Along +x.
        m.ResetData(from, from + new Vector3(1, 0, 0), from + new Vector3(2, 0, 0), 1, 0);
        m.StartMove();
        _world.Step(2);
        Assert.Equal(90, Z().Z, 0.01f);
        // With the two frames before, this makes 8 frames or 1 s, so the first move is over before
        // the next path is set.
        _world.Step(6);
        // Along +y, then standing still.
        m.ResetData(from + new Vector3(2, 0, 0), from + new Vector3(2, 1, 0), from + new Vector3(2, 2, 0), 1, 0);
        m.StartMove();
        _world.Step(2);
        Assert.Equal(180, Z().Z, 0.01f);
        _world.Step(6);
        // The three points coincide, so the path has no direction to face. The angle must stay at
        // 180 instead of jumping to whatever a zero-length direction would give.
        m.ResetData(from + new Vector3(2, 2, 0), from + new Vector3(2, 2, 0), from + new Vector3(2, 2, 0), 1, 0);
        m.StartMove();
        _world.Step(3);
        Assert.Equal(180, Z().Z, 0.01f);
    }

    /// <summary>
    /// PauseMove is ended by StartMove, and SetPause by RestorePause. Neither pair may send the
    /// path back to its beginning, so StartMove has to continue from the time reached when it
    /// follows a PauseMove.
    /// </summary>
    [Fact]
    public void PauseMoveAndHoldingKeepTheTimeReached()
    {
        var o = new SceneObject("Coin");
        var m = o.Add<BezierMove>();
        m.ResetData(Vector3.Zero, new Vector3(4, 0, 0), new Vector3(8, 0, 0), 1, 0);
        m.StartMove();
        _world.Step(2);
        var at = o.Transform.LocalPosition;
        m.PauseMove();
        _world.Step(3);
        Assert.Equal(at, o.Transform.LocalPosition);
        m.StartMove();
        _world.Step();
        // Two frames before the pause and one after it give 3 × 0.125; the three paused frames add
        // nothing.
        Assert.Equal(0.375f, m.curTime);
        m.SetPause();
        _world.Step(2);
        Assert.Equal(0.375f, m.curTime);
        m.RestorePause();
        // 0.375 + 5 × 0.125 = 1, exactly the duration, so the object stands on the end point.
        _world.Step(5);
        Assert.Equal(new Vector3(8, 0, 0), o.Transform.LocalPosition);
    }

    // ----- speed movers -----

    private MoveBySpeed Runner(MoveBySpeed.moveType type, float speed, float length, List<SceneObject> calls)
    {
        // The start position set below is off the origin, so a mover that ignored it would fail
        // the position checks. Nothing moves until the caller steps the world.
        var o = new SceneObject("Runner");
        var m = o.Add<MoveBySpeed>();
        m.currType = type;
        m.speed = speed;
        m.lengthToRestar = length;
        m.startPos = new Vector3(1, 1, 0);
        m.OnMoveCallBack = calls.Add;
        m.StartMove();
        return m;
    }

    /// <summary>
    /// Speed 4 is 0.5 a frame, so 24 frames cover 12 units. The run length is 10, and the 2 left
    /// over are added to the start at x = 1, giving 3. Dropping the excess would make the loop's
    /// period depend on the frame length.
    /// </summary>
    [Fact]
    public void LoopRestartReturnsToItsStartWithTheExcess()
    {
        var calls = new List<SceneObject>();
        var m = Runner(MoveBySpeed.moveType.loopRestart, 4, 10, calls);
        _world.Step(24);
        Assert.Equal(new Vector3(3, 1, 0), m.Transform.LocalPosition);
        Assert.Equal([m.Owner], calls);
    }

    /// <summary>
    /// Twenty frames of 0.5 cover exactly the length of 10, which doesn't yet count as crossing it.
    /// Frame 21 would go past, so it leaves the position alone and sets the speed to 0.
    /// </summary>
    [Fact]
    public void OnceStopsWithoutMovingOnTheCrossingFrame()
    {
        var calls = new List<SceneObject>();
        var m = Runner(MoveBySpeed.moveType.once, 4, 10, calls);
        _world.Step(20);
        Assert.Equal(new Vector3(11, 1, 0), m.Transform.LocalPosition);
        _world.Step();
        Assert.Equal(new Vector3(11, 1, 0), m.Transform.LocalPosition);
        Assert.Equal(0, m.GetSpeed());
        _world.Step(8);
        Assert.Equal([m.Owner], calls);
    }

    /// <summary>
    /// The length of 1 has no effect in this mode: 16 frames of 1 unit carry the mover from x = 1
    /// to 17 without a callback.
    /// </summary>
    [Fact]
    public void ForeverHasNoEndAndANegativeSpeedReadsAsZero()
    {
        var calls = new List<SceneObject>();
        var m = Runner(MoveBySpeed.moveType.forver, 8, 1, calls);
        _world.Step(16);
        Assert.Equal(new Vector3(17, 1, 0), m.Transform.LocalPosition);
        m.SetSpeed(-3);
        Assert.Equal(0, m.GetSpeed());
        _world.Step(4);
        Assert.Equal(new Vector3(17, 1, 0), m.Transform.LocalPosition);
        Assert.Empty(calls);
    }

    /// <summary>
    /// Each expected value is the speed after one more whole second. From 10 to 2 over 4 s the
    /// change is 2 a second, giving 8, 6, 4, 2, and then it holds. A start of 0 stays at 0 whatever
    /// the goal, and a time of 0 has reached the goal by the first reading.
    /// </summary>
    [Theory]
    [InlineData(10, 2, 4, new[] { 8f, 6f, 4f, 2f, 2f })]
    [InlineData(2, 10, 4, new[] { 4f, 6f, 8f, 10f, 10f })]
    [InlineData(0, 10, 4, new[] { 0f, 0f, 0f, 0f, 0f })]
    [InlineData(5, 3, 0, new[] { 3f, 3f, 3f, 3f, 3f })]
    public void SetSpeedSmoothlyChangesTheSpeedEvenlyAndSettles(float from, float to, float seconds, float[] perSecond)
    {
        var m = Runner(MoveBySpeed.moveType.forver, from, 0, new List<SceneObject>());
        m.SetSpeedSmoothly(to, seconds);
        foreach (float expected in perSecond)
        {
            _world.Step(8);
            Assert.Equal(expected, m.speed, 0.001f);
        }
    }

    [Fact]
    public void TheBattlePauseAndItsOwnPauseHoldTheMover()
    {
        var m = Runner(MoveBySpeed.moveType.forver, 8, 0, new List<SceneObject>());
        // Has to exist before the first getInstance call, whose result is used without a null
        // check.
        new SceneObject("Singleton");
        BattleManager.getInstance()!.SetPause(true);
        _world.Step(4);
        Assert.Equal(new Vector3(1, 1, 0), m.Transform.LocalPosition);
        BattleManager.getInstance()!.SetPause(false);
        m.SetPause(true);
        _world.Step(4);
        Assert.Equal(new Vector3(1, 1, 0), m.Transform.LocalPosition);
        // StartMove also lifts the mover's own pause; one frame at speed 8 then gives 1 unit.
        m.StartMove();
        _world.Step(1);
        Assert.Equal(new Vector3(2, 1, 0), m.Transform.LocalPosition);
    }

    /// <summary>
    /// Speed 5 is 0.625 a frame, so 10 units take 16 frames. The callback then repeats on each
    /// further frame, unlike that of the path movers, so a receiver must cope with repeats or stop
    /// the coin.
    /// </summary>
    [Fact]
    public void ACoinCallsBackEveryFrameOnceItsYReachesTheEnd()
    {
        var o = new SceneObject("Coin", typeof(RectTransform));
        var coin = o.Add<MoveCoinBySpeed>();
        coin.startPos = Vector2.Zero;
        coin.endPos = new Vector2(0, 10);
        coin.speed = 5;
        int calls = 0;
        coin.callback = _ => calls++;
        _world.Step();
        Assert.Equal(new Vector2(0, 1), coin.direction);
        _world.Step(14);
        Assert.Equal(0, calls);
        _world.Step();
        Assert.Equal(new Vector2(0, 10), ((RectTransform)o.Transform).AnchoredPosition);
        Assert.Equal(1, calls);
        _world.Step(2);
        Assert.Equal(3, calls);
    }

    // ----- rotators -----

    private static float Z(Transform t)
    {
        // Turns the upper half of the circle into negative angles, so 357.8 reads as -2.2 and a
        // swing around zero can be compared with Min and Max.
        float z = t.LocalEulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }

    [Fact]
    public void RotationZMonoTurnsEachTargetAtItsSpeedOrTheOneBefore()
    {
        var targets = Enumerable.Range(0, 3).Select(i => new SceneObject("T" + i).Transform).ToList();
        var holder = new SceneObject("Wheel");
        // Kept inactive while the lists are filled, so the component first becomes active with its
        // targets and speeds in place.
        holder.SetActive(false);
        var r = holder.Add<RotationZMono>();
        r._listTarget = targets;
        r._listSpead = [10, 20];
        holder.SetActive(true);
        _world.Step(8);
        // Eight frames are one second, so each angle equals its speed. The third target has no
        // speed of its own and takes the 20 before it.
        Assert.Equal([10f, 20f, 20f], targets.Select(t => MathF.Round(Z(t), 3)));
    }

    [Fact]
    public void TheLanternSwingsWithinItsBounds()
    {
        var d = new SceneObject("Lantern").Add<DengLongRotationMono>();
        float low = 0, high = 0;
        for (int i = 0; i < 200; i++)
        {
            _world.Step();
            low = MathF.Min(low, Z(d.Transform));
            high = MathF.Max(high, Z(d.Transform));
        }
        // The swing may pass a bound by up to one frame's turn before it reverses: 5 × 0.125 =
        // 0.625 degrees, plus a little for rounding.
        float oneStep = 5 * Step + 0.01f;
        Assert.InRange(high, 2.2f, 2.2f + oneStep);
        Assert.InRange(low, -2.2f - oneStep, -2.2f);
    }

    [Fact]
    public void AModelStartsAtItsTurnAndAutoRotatesAboutItsBackAxis()
    {
        var o = new SceneObject("Model");
        var m = o.Add<ModelRotationDirection>();
        _world.Step();
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. A value above 0.9999 puts the two within about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(Transform.FromEuler(new Vector3(-77, -180, -180)), o.Transform.LocalRotation)) > 0.9999f);
        var before = o.Transform.LocalRotation;
        m.autoRotate = true;
        _world.Step();
        // Concatenate applies its first argument first, so the turn is about the model's own z
        // axis. One frame of 0.125 s turns it 12.5 degrees, or 100 a second.
        var turn = Quaternion.Concatenate(Transform.FromEuler(new Vector3(0, 0, -12.5f)), before);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, o.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void RotationMonoTurnsItsBudgetRestsAndTurnsAgain()
    {
        var o = new SceneObject("Virus");
        // randomDir must be set before the component wakes, since that is when the direction is
        // taken.
        o.SetActive(false);
        var r = o.Add<RotationMono>();
        r.randomDir = false;
        r.speed1 = 100;
        o.SetActive(true);
        r.SetSleepTime(90, 1, 1);
        r.SetSleepTime(5, 5, 4);   // no such target: nothing changes
        Assert.False(r.bSleep2 || r.bSleep3);
        // Speed 100 is 12.5 degrees a frame, so seven frames give 87.5 and the eighth passes the
        // budget of 90. The range allows that last frame its full turn.
        _world.Step(8);
        float turned = Z(o.Transform);
        Assert.InRange(turned, 90, 90 + 100 * Step);
        _world.Step(8);
        Assert.Equal(turned, Z(o.Transform), 0.001f);
        _world.Step(2);
        Assert.True(Z(o.Transform) > turned + 1);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void RotationMonoTakesItsDirectionWhenItWakes(bool odd, float sign)
    {
        // The direction follows the parity of the frame counter at the moment the component is
        // added, so one extra frame is spent when the parity is wrong for the row.
        if (Time.FrameCount % 2 == (odd ? 0 : 1)) _world.Step();
        var o = new SceneObject("Virus");
        var r = o.Add<RotationMono>();
        Assert.Equal(100 * sign, r.speed1);
        Assert.Equal(-100 * sign, r.speed3);
        Assert.Same(o.Transform, r.target1);
    }

    // ----- followers -----

    [Fact]
    public void FollowersCopyTheirTargetEachFrameAndNothingWithoutOne()
    {
        var target = new SceneObject("Target");
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        target.Transform.SetParent(parent.Transform, keepWorld: false);
        target.Transform.LocalPosition = new Vector3(1, 2, 3);
        target.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        var local = new SceneObject("Local").Add<FollowMono>();
        local.tfTarget = target.Transform;
        local.bLocal = true;
        // Without bLocal the world position is copied, so the parent's 100 is included and x
        // becomes 101.
        var world = new SceneObject("World").Add<FollowMono>();
        world.tfTarget = target.Transform;
        var cam = new SceneObject("Cam").Add<FollowToSceneCamera>();
        cam.camera_tf = target.Transform;
        var turn = new SceneObject("Turn").Add<FollowRotation>();
        turn.followTarget = target.Transform;
        turn.offsetEulerAngles = new Vector3(0, 0, 15);
        // Works the other way round from the followers: the component places its target at its own
        // position plus the distance along z, so 5 + 2 = 7.
        var measure = new SceneObject("Measure").Add<TestDistance>();
        measure.Transform.Position = new Vector3(5, 5, 5);
        var marker = new SceneObject("Marker");
        measure.target = marker.Transform;
        measure.distance = 2;
        var idle = new SceneObject("Idle").Add<FollowMono>();
        idle.Transform.Position = new Vector3(9, 9, 9);

        _world.Step();
        Assert.Equal(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        Near(new Vector3(101, 2, 3), world.Transform.Position);
        Near(new Vector3(101, 2, 3), cam.Transform.Position);
        Assert.Equal(45, turn.Transform.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(new Vector3(5, 5, 7), marker.Transform.Position);
        Assert.Equal(new Vector3(9, 9, 9), idle.Transform.Position);

        target.Transform.LocalPosition = new Vector3(4, 4, 4);
        _world.Step();
        Assert.Equal(new Vector3(4, 4, 4), local.Transform.LocalPosition);
        // Four followers still refer to the target when it goes, and the next frame must pass over
        // it without logging an error.
        EngineObject.DestroyNow(target);
        _world.Step();
        Assert.Empty(_log.Errors);
    }
}
