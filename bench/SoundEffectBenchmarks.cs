using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Scene;

namespace Bench;

/// <summary>
/// Sound effects on the null device: <see cref="Sounds"/> sounds through <c>Zentrova_SoundEffect.Play</c> every <see cref="Period"/>
/// frames, against <c>AudioSource.Play</c> on as many ready sources with the same clip, each over whole frames. Figures
/// are per run of 600 frames (50 rounds at period 12, 13 at 48); the frames' own cost is in both.
/// </summary>
[MemoryDiagnoser]
public class SoundEffectBenchmarks
{
    public const int MaxSounds = 30;
    public const int Frames = 600;
    private const string Name = "Sounds/audio/bench_click";

    private TestWorld? _world;
    private SceneObject? _listener;
    private readonly AudioSource[] _ready = new AudioSource[MaxSounds];

    /// <summary>30: past 9 at once every further play writes the engine warning, with its stack trace. 9: no warning.</summary>
    [Params(9, 30)]
    public int Sounds { get; set; }

    /// <summary>12: more sounds than frames between rounds, so entries come back slower than they are taken (one a frame) and the pool grows. 48: all are back before the next round.</summary>
    [Params(12, 48)]
    public int Period { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Sinks = [];
        _world = new TestWorld(config =>
        {
            string file = Path.Combine(config.BuiltInResourcesPath, Name + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Engine.Testing.Sounds.Wav(800, 1, 8000));   // 0.1 s
        });
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        _listener = StartUpScene.NewListener();
        _listener.MarkSurviveSceneLoads();
        StartUpScene._listenerObject = _listener;
        ApplicationMgr._bInitOK = true;

        var clip = BuiltInResources.Load<SoundClip>(Name)!;
        var speakers = new SceneObject("Speakers");
        for (int i = 0; i < MaxSounds; i++)
        {
            var s = speakers.Add<AudioSource>();
            s.PlayOnWake = false;
            s.Clip = clip;
            _ready[i] = s;
        }
        // Warm: the name's path and clip are known, the pool holds a round's sources.
        Run(Period, play: true);
        Run(Period, play: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Sounds {Sounds}, period {Period}: effect pool {Zentrova_SoundEffect._usingList.Count + Zentrova_SoundEffect._unUseList.Count} sources");
        ApplicationMgr._bInitOK = false;
        _world?.Dispose();
    }

    private void Run(int period, bool play)
    {
        for (int f = 0; f < Frames; f++)
        {
            if (f % period == 0)
            {
                if (play)
                    for (int i = 0; i < Sounds; i++) Zentrova_SoundEffect.Play(Name, 1, 1, 0);
                else
                    for (int i = 0; i < Sounds; i++) _ready[i].Play();
            }
            _world!.Step();
        }
    }

    [Benchmark(Baseline = true, Description = "AudioSource.Play on ready sources")]
    public void ReadySources() => Run(Period, play: false);

    [Benchmark(Description = "Zentrova_SoundEffect.Play through the pool")]
    public void EffectPool() => Run(Period, play: true);
}
