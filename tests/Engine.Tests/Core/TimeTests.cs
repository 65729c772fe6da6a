/*
 * Checks how clock readings become frame, game, unscaled and real time, and how physics steps
 * follow from game time. Tests that need exact elapsed times use ManualWorld and advance the clock
 * themselves before each Step; the others rely on the fixed frame length of TestWorld.
 */
using Engine.Testing;

namespace Engine.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// The clock stands still unless a test advances it, and one frame counts for at most 0.25 s.
    /// </summary>
    private static TestWorld ManualWorld() => new(c => { c.Clock = new ManualClock(); c.MaxFrameTime = 0.25f; });

    [Fact]
    public void FirstFrameReportsThePhysicsStepThenTheClockDrives()
    {
        using var world = ManualWorld();
        world.Step();   // the clock did not move: still never 0
        Assert.Equal(Time.PhysicsStep, Time.FrameTime);
        Assert.Equal(Time.PhysicsStep, Time.UnscaledFrameTime);
        Assert.Equal(1, Time.FrameCount);

        world.Clock.Advance(0.1);
        world.Step();
        Assert.Equal(0.1f, Time.FrameTime, 5);
        // The first frame's 0.02 s plus the 0.1 s just advanced.
        Assert.Equal(0.12f, Time.GameTime, 5);
        Assert.Equal(2, Time.FrameCount);
    }

    /// <summary>
    /// The limit applies before the scale: 5 s at scale 2 is first cut to 0.25 s and then doubled
    /// to 0.5 s of game time. The other order would give 0.25.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.05, 0.05, 0.05)]
    [InlineData(0.5, 0.05, 0.025, 0.05)]
    [InlineData(0.0, 0.05, 0.0, 0.05)]
    [InlineData(1.0, 5.0, 0.25, 0.25)]      // a stall counts as the longest frame
    [InlineData(2.0, 5.0, 0.5, 0.25)]
    public void ScaleAndClamp(double scale, double elapsed, double frameTime, double unscaled)
    {
        using var world = ManualWorld();
        // Uses up the first frame, which reports the physics step whatever the clock says; the
        // measured frame is the next one.
        world.Step();
        float gameBefore = Time.GameTime, unscaledBefore = Time.UnscaledTime;
        Time.TimeScale = (float)scale;
        world.Clock.Advance(elapsed);
        world.Step();
        Assert.Equal(frameTime, Time.FrameTime, 5);
        Assert.Equal(unscaled, Time.UnscaledFrameTime, 5);
        Assert.Equal(gameBefore + frameTime, Time.GameTime, 5);
        Assert.Equal(unscaledBefore + unscaled, Time.UnscaledTime, 5);
        Assert.Equal(elapsed, Time.RealTimeSinceStartup, 5);     // real time is the clock, unclamped
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BadTimeScalesAndStepsAreRefused(float value)
    {
        using var world = new TestWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.PhysicsStep = value);
        // Zero is valid as a time scale, where it pauses the game, but not as the length of a
        // physics step.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.PhysicsStep = 0);
        Assert.Equal(1f, Time.TimeScale);
    }

    private sealed class PhysicsCounter : Behaviour
    {
        public int Steps;
        public float SeenFrameTime;
        protected override void OnPhysicsStep() { Steps++; SeenFrameTime = Time.FrameTime; }
    }

    [Theory]
    [InlineData(1.0f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0.0f, 0)]
    public void PhysicsStepsFollowGameTime(float scale, int expected)
    {
        using var world = new TestWorld();   // 1/60 s a frame, 0.02 s a physics step
        var counter = new SceneObject("Body").Add<PhysicsCounter>();
        world.Step();
        Time.TimeScale = scale;
        world.Step(60);
        // 60 frames are one real second: 50 steps of 0.02 s at full scale, 25 at half, none at
        // zero. One step fewer is accepted because the last one may fall just beyond the final
        // frame.
        Assert.InRange(counter.Steps, expected - 1, expected);
        if (expected > 0) Assert.Equal(0.02f * scale, counter.SeenFrameTime, 5);
    }

    [Fact]
    public void DeviceTimeReadsTheConfiguredClock()
    {
        using var world = new TestWorld();
        world.DeviceClock.LocalNow = new DateTime(2030, 5, 6, 7, 8, 9);
        // Moves the device clock from 7:08:09 to 7:09:09, independently of the frame clock, as no
        // Step is made.
        world.DeviceClock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(new DateTime(2030, 5, 6, 7, 9, 9), DeviceTime.LocalNow);
    }

    [Fact]
    public void ManualClockMovesOnlyForward()
    {
        var clock = new ManualClock();
        clock.Advance(1.5);
        Assert.Equal(1.5, clock.Now);
        // Zero or more seconds may be waited, but a negative advance throws, so Now cannot run
        // backwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(-1));
        Assert.True(new RealClock().Now >= 0);
    }
}
