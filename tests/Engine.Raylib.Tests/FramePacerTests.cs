using Engine.RaylibBackend;

namespace Engine.Raylib.Tests;

public class FramePacerTests
{
    /// <summary>A clock in milliseconds that only moves when told; waiting moves it to the deadline.</summary>
    private sealed class ManualTime
    {
        public long Now;
        public List<long> WaitedUntil { get; } = new();
        public FramePacer Pacer() => new(() => Now, t => { WaitedUntil.Add(t); Now = t; }, 1000);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void NoTargetNeverWaits(int target)
    {
        var time = new ManualTime();
        var pacer = time.Pacer();
        for (int i = 0; i < 5; i++) { time.Now += 3; pacer.Pace(target); }
        Assert.Empty(time.WaitedUntil);
    }

    [Fact]
    public void FramesEndOnTheScheduleAndAnOverrunStartsANewOne()
    {
        var time = new ManualTime();
        var pacer = time.Pacer();
        time.Now = 5; pacer.Pace(50);             // the first frame sets the schedule: 5, 25, 45, ...
        time.Now += 4; pacer.Pace(50);
        time.Now += 4; pacer.Pace(50);
        Assert.Equal([25, 45], time.WaitedUntil);

        time.Now += 50; pacer.Pace(50);           // overran to 95: no wait, and no catching up after it
        time.Now += 4; pacer.Pace(50);
        Assert.Equal([25, 45, 115], time.WaitedUntil);

        time.Now += 4; pacer.Pace(100);           // a new target applies from the next frame on
        Assert.Equal([25, 45, 115, 125], time.WaitedUntil);

        time.Now += 4; pacer.Pace(-1);            // unbounded again
        time.Now += 4; pacer.Pace(50);
        Assert.Equal([25, 45, 115, 125, 149], time.WaitedUntil); // 20 ms after the unpaced frame ended
    }
}
