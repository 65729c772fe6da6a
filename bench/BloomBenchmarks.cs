using BenchmarkDotNet.Attributes;
using Engine;
using Engine.RaylibBackend;
using Engine.Testing;

namespace Bench;

/// <summary>
/// The full town drawn on a window (run under Xvfb; without a display both benchmarks do nothing) with the scene
/// camera's <see cref="FastBloom"/> on its 500 buildings (downsample 1, two blur passes) against the same frame
/// with the bloom switched off, and with a hook that only copies the camera's image (the off-screen cost alone).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class BloomDrawBenchmarks
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "townclient-bench-" + Guid.NewGuid().ToString("N"));
    private RaylibBackend? _backend;
    private EnginePlayer? _player;

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [GlobalSetup(Target = nameof(WithoutBloom))]
    public void SetupWithout() => Setup(bloom: false);

    [GlobalSetup(Target = nameof(WithBloom))]
    public void SetupWith() => Setup(bloom: true);

    [GlobalSetup(Target = nameof(CopyHook))]
    public void SetupCopy() => Setup(bloom: false, copyHook: true);

    private void Setup(bool bloom, bool copyHook = false)
    {
        if (!HasDisplay) { Console.WriteLine("// no display: the drawn benchmarks are skipped"); return; }
        _backend = new RaylibBackend { ShaderFolder = Path.Combine(WindowCycleBenchmarks.RepositoryRoot(), "content", "shaders") };
        _player = new EnginePlayer(new EngineConfig
        {
            PersistentDataPath = Path.Combine(_folder, "persistent"),
            StreamingAssetsPath = Path.Combine(_folder, "streaming"),
            DataPath = Path.Combine(_folder, "data"),
            BuiltInResourcesPath = Path.Combine(_folder, "resources"),
            TemporaryCachePath = Path.Combine(_folder, "cache"),
        }, _backend);
        App.TargetFrameRate = -1;
        var (terrain, townSprites) = ContentAtlases.Load();
        var town = new TownScene(terrain, townSprites);
        var cameraObject = town.Camera.Owner;
        // Inactive while set up: the bloom records its draw list when it wakes, so its targets must be there by then.
        cameraObject.SetActive(false);
        var fast = cameraObject.Add<FastBloom>();
        fast.blurDownSample = 1;
        fast.blurNums = 2;
        foreach (var building in town.Buildings) fast.targetObjects.Add(building.Owner);
        cameraObject.SetActive(true);
        fast.Enabled = bloom;
        if (copyHook) town.Camera.PostImage = (source, destination) => Graphics.Blit(source, destination);
        for (int i = 0; i < 3; i++) _player.RunFrame();   // textures uploaded, chunks built, stream grown
        Console.WriteLine($"// bloom {(bloom ? "on" : "off")}{(copyHook ? ", copying hook" : "")}: draw calls per frame {_player.LastFrame.DrawCalls}, "
                          + $"commands {_player.LastFrame.Commands.Count}"
                          + (bloom ? $", glow textures {fast.preTex!.Width} × {fast.preTex.Height}, drawn into {fast.preTex.RenderCount} times" : ""));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player?.Dispose();
        _backend?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "EnginePlayer.RunFrame drawing the town, no bloom")]
    public void WithoutBloom() => _player?.RunFrame();

    [Benchmark(Description = "EnginePlayer.RunFrame drawing the town through a hook that only copies its image")]
    public void CopyHook() => _player?.RunFrame();

    [Benchmark(Description = "EnginePlayer.RunFrame drawing the town with FastBloom on its 500 buildings")]
    public void WithBloom() => _player?.RunFrame();
}
