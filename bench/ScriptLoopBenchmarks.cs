using System.Text;
using asset;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using sluaAux;

namespace Bench;

/// <summary>
/// One frame of a started script host whose make.lua defines an empty <c>luaLoop</c>, against the same host whose
/// make.lua defines none: the difference is what the per-frame script call costs.
/// </summary>
[MemoryDiagnoser]
// Fifteen iterations, not three: on a shared machine three left errors as large as the means of these short calls.
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class ScriptLoopBenchmarks
{
    private TestWorld? _world;

    [GlobalSetup(Target = nameof(WithoutLoop))]
    public void SetupWithoutLoop() => Start("frames = 0\n", expectLoop: false);

    [GlobalSetup(Target = nameof(EmptyLoop))]
    public void SetupEmptyLoop() => Start("function luaLoop(dt) end\n", expectLoop: true);

    private void Start(string make, bool expectLoop)
    {
        _world = new TestWorld();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        AssetManager.InitConfig();

        var writer = new AssetPackageWriter();
        writer.Add("make", "text", Encoding.UTF8.GetBytes(make));
        string path = AppPaths.StreamingAssets + "/android/" + luaSvrManager.ArchiveName;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToBytes(AssetPackageWriter.ClientHeadLength));

        var host = luaSvrManager.getInstance()!;
        host.initialize();
        for (int i = 0; i < 1000 && !host.IsLoaded; i++) _world.Step();
        if (!host.IsLoaded) throw new InvalidOperationException("The script host did not load.");
        if (host.GetLuaState()!["luaLoop"] is LuaFunction != expectLoop)
            throw new InvalidOperationException("make.lua did not come from the written archive.");
        _world.Step(3);   // past the starts: steady state
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetPackage.CloseAll(destroyTakenAssets: true);
        _world?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "world.Step(), make.lua without luaLoop")]
    public void WithoutLoop() => _world!.Step();

    [Benchmark(Description = "world.Step(), empty luaLoop(dt) called by the host")]
    public void EmptyLoop() => _world!.Step();
}
