using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Canvas = Engine.Widgets.Canvas;

namespace Bench;

/// <summary>
/// 50 clock countdowns and 50 rolling numbers on one window, frames inside one second (nothing shown changes),
/// against a plain loop computing the same remaining seconds and next numbers.
/// </summary>
[MemoryDiagnoser]
public class CountdownLabelBenchmarks
{
    public const int Labels = 50;
    private TestWorld? _world;
    private readonly long[] _ends = new long[Labels];
    private readonly float[] _numbers = new float[Labels];

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        var root = new SceneObject("Window", typeof(RectTransform));
        root.Add<Canvas>();
        long now = UtilTools.GetClientTime();
        for (int i = 0; i < Labels; i++)
        {
            var o = new SceneObject("Cd" + i, typeof(RectTransform));
            o.Transform.SetParent(root.Transform, keepWorld: false);
            o.Add<TextLabel>();
            var cd = o.Add<CooldownUpdate>();
            cd.isServerTime = false;
            cd.SetEndTime((uint)(now + 3600 + i), 0, "");
            _ends[i] = now + 3600 + i;

            var n = new SceneObject("Num" + i, typeof(RectTransform));
            n.Transform.SetParent(root.Transform, keepWorld: false);
            var roll = ChangeNumber.Get(n);
            roll.interValTime = 1000;   // no step inside the measured second
            roll.StartChange(0, 1_000_000, 7);
        }
        // The device clock of the test world stands still: every measured frame is inside the same second.
        _world.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop: 50 remaining seconds and 50 next numbers")]
    public long Plain()
    {
        long now = UtilTools.GetClientTime();
        long sum = 0;
        for (int i = 0; i < Labels; i++)
        {
            sum += _ends[i] - now;
            _numbers[i] = Math.Min(_numbers[i] + 0f, 1_000_000f);
        }
        return sum;
    }

    [Benchmark(Description = "frame: 50 CooldownUpdate and 50 ChangeNumber, nothing shown changes")]
    public void Frame() => _world!.Step();
}
