using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// A frame's animation work: 100 looping sources, 200 legacy animations each playing a clip of four curves, and a
/// timeline of 20 animation tracks of 5 clips (20 clips sampling at any time), against a plain loop that evaluates
/// the same curves over arrays and moves 100 playback clocks.
/// </summary>
[MemoryDiagnoser]
public class PresentationBenchmarks
{
    public const int Sources = 100;
    public const int Animated = 200;
    public const int Tracks = 20;
    public const int ClipsPerTrack = 5;
    private const double ClipSeconds = 100_000;   // the timeline does not end during a run

    private TestWorld? _world;

    /// <summary>"none" keeps the objects but plays nothing: the rest of the frame, to subtract.</summary>
    [Params("all", "none")]
    public string Parts { get; set; } = "all";
    private bool Has(string p) => Parts == "all" || Parts == p;

    // The plain peer: four curves of two keys as arrays, the objects' positions and scales as arrays.
    private readonly float[] _keyTimes = [0f, 1f];
    private readonly float[][] _keyValues = [[0f, 10f], [0f, 5f], [1f, 2f], [1f, 3f]];
    private readonly Vector3[] _positions = new Vector3[Animated + Tracks];
    private readonly Vector3[] _scales = new Vector3[Animated + Tracks];
    private readonly double[] _clocks = new double[Sources];
    private double _time;

    private const string Walk = """
        {"length":1,"loop":true,"curves":[
          {"path":"","property":"localPosition.x","keys":[{"time":0,"value":0},{"time":1,"value":10}]},
          {"path":"","property":"localPosition.y","keys":[{"time":0,"value":0},{"time":1,"value":5}]},
          {"path":"","property":"localScale.x","keys":[{"time":0,"value":1},{"time":1,"value":2}]},
          {"path":"","property":"localScale.y","keys":[{"time":0,"value":1},{"time":1,"value":3}]}]}
        """;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        var timeline = new StringBuilder("{\"duration\":").Append(ClipSeconds * ClipsPerTrack).Append(",\"tracks\":[");
        for (int t = 0; t < Tracks; t++)
        {
            if (t > 0) timeline.Append(',');
            timeline.Append("{\"name\":\"T").Append(t).Append("\",\"kind\":\"animation\",\"clips\":[");
            for (int c = 0; c < ClipsPerTrack; c++)
            {
                if (c > 0) timeline.Append(',');
                timeline.Append("{\"start\":").Append(c * ClipSeconds).Append(",\"duration\":").Append(ClipSeconds)
                    .Append(",\"settings\":{\"clip\":\"walk\"}}");
            }
            timeline.Append("]}");
        }
        timeline.Append("]}");
        var package = AssetPackage.OpenBytes(new PackageBuilder()
            .Clip("tone", Sounds.Wav(1000, 1, 1000))
            .Raw("walk", AnimationClip.Kind, Encoding.UTF8.GetBytes(Walk))
            .Raw("cutscene", TimelineAsset.Kind, Encoding.UTF8.GetBytes(timeline.ToString()))
            .ToBytes())!;
        var tone = package.Get<SoundClip>("tone")!;
        var walk = package.Get<AnimationClip>("walk")!;
        var asset = package.Get<TimelineAsset>("cutscene")!;

        for (int i = 0; i < Sources; i++)
        {
            var s = new SceneObject("Speaker" + i).Add<AudioSource>();
            s.Clip = tone;
            s.Loop = true;
            if (Has("sources")) s.Play(); else s.Enabled = false;
        }
        for (int i = 0; i < Animated; i++)
        {
            var animation = new SceneObject("Walker" + i).Add<LegacyAnimation>();
            animation.DefaultClip = walk;
            if (Has("animations")) animation.Play();
        }
        var player = new SceneObject("Director").Add<TimelinePlayer>();
        player.Asset = asset;
        for (int t = 0; t < Tracks; t++) player.Bind(asset.Outputs[t], new SceneObject("Actor" + t));
        if (Has("timeline")) player.Play();
        _world.Step(3);   // past the starts and the first plays: steady state
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop: the curves over arrays, 100 clocks")]
    public void PlainLoop()
    {
        const double dt = 1.0 / 60;
        _time += dt;
        for (int i = 0; i < _positions.Length; i++)
        {
            // Each object keeps its own time, as each animation does.
            double own = _time + i * 0.001;
            float t = (float)(own - Math.Floor(own));
            ref var p = ref _positions[i];
            ref var k = ref _scales[i];
            p.X = Linear(_keyTimes, _keyValues[0], t);
            p.Y = Linear(_keyTimes, _keyValues[1], t);
            k.X = Linear(_keyTimes, _keyValues[2], t);
            k.Y = Linear(_keyTimes, _keyValues[3], t);
        }
        for (int i = 0; i < _clocks.Length; i++)
        {
            _clocks[i] += dt;
            if (_clocks[i] >= 1) _clocks[i] -= 1;
        }
    }

    private static float Linear(float[] times, float[] values, float t)
    {
        if (t <= times[0]) return values[0];
        int last = times.Length - 1;
        if (t >= times[last]) return values[last];
        int i = 0;
        while (times[i + 1] <= t) i++;
        float s = (t - times[i]) / (times[i + 1] - times[i]);
        return values[i] + (values[i + 1] - values[i]) * s;
    }

    [Benchmark(Description = "EnginePlayer.RunFrame with the sources, animations and timeline")]
    public void RunFrame() => _world!.Step();
}
