/*
 * Setup writes the package files to the streaming folder and fills the two lookups the loader
 * needs: the manifest with the dependencies and the registry with the file paths. It then makes
 * one queued load to print its frame count. Reset closes everything before each measured run,
 * because a package left open would spare the next run its work. DirectOpen and QueuedLoad then
 * open the same files through the same registry.
 */
using assetloader;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// 500 packages in five levels of 100, each depending on two of the level below: all of them loaded through the
/// load queue (100 requests whose dependency closures cover the 500, ten items opening at a time), against opening
/// the same files directly in dependency order in one call.
/// </summary>
[MemoryDiagnoser]
public class AssetTaskBenchmarks
{
    public const int Levels = 5;
    public const int PerLevel = 100;

    private TestWorld? _world;
    private readonly Registry _registry = new();
    private PackageManifest? _manifest;
    private string[] _top = [];
    private string[] _dependencyOrder = [];

    /// <summary>Frames from the requests to the last report, in the last run.</summary>
    public static int LastFrames;

    private static string PathOf(int level, int i) => $"resources/level{level}/pack_{i:D3}.ab";

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        string folder = _world.Config.StreamingAssetsPath;
        var packages = new List<KeyValuePair<string, string[]>>();
        for (int level = 0; level < Levels; level++)
            for (int i = 0; i < PerLevel; i++)
            {
                string path = PathOf(level, i);
                string file = Path.Combine(folder, path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                new PackageBuilder().Text(Path.GetFileName(path).Replace(".ab", ".mat"), path).Write(file, AssetPackageWriter.ClientHeadLength);
                _registry.Files[path] = file;
                // Package i needs i and i + 1 of the next level, wrapping at the end: number 99
                // needs 99 and 0. Requesting all of level 0 therefore reaches every package, and
                // the last level needs none.
                string[] deps = level + 1 < Levels ? [PathOf(level + 1, i), PathOf(level + 1, (i + 1) % PerLevel)] : [];
                packages.Add(new(path, deps));
            }
        _manifest = new PackageManifest(packages);
        _top = Enumerable.Range(0, PerLevel).Select(i => PathOf(0, i)).ToArray();
        // Levels are reversed, so level 4 comes first and a package follows everything it depends
        // on.
        _dependencyOrder = Enumerable.Range(0, Levels).Reverse().SelectMany(l => Enumerable.Range(0, PerLevel).Select(i => PathOf(l, i))).ToArray();
        Reset();
        Console.WriteLine($"// frames to load {Levels * PerLevel} packages through the queue: {QueuedLoad()}");
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default makes one call per iteration, so each
    /// measured call starts from this state.
    /// </summary>
    [IterationSetup]
    public void Reset()
    {
        var mgr = AssetLoaderMgr.getInstance()!;
        mgr.ClearAll();
        AssetPackage.CloseAll(destroyTakenAssets: true);
        // The resolver and manifest are set after the clearing, so the next load finds both
        // whatever ClearAll dropped.
        AssetLoaderMgr._objPathData = _registry;
        mgr._mainfest = _manifest;
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "AssetPackage.Open of the 500 files, dependencies first")]
    public int DirectOpen()
    {
        int opened = 0;
        // The file is tried with the client head length first and with 0 only when that gives
        // null; only packages that opened are counted.
        foreach (string path in _dependencyOrder)
            if ((AssetPackage.Open(_registry.Files[path], AssetPackageWriter.ClientHeadLength)
                 ?? AssetPackage.Open(_registry.Files[path], 0)) is not null) opened++;
        return opened;
    }

    [Benchmark(Description = "100 AssetBundleLoadTask requests through the queue, frames stepped to the end")]
    public int QueuedLoad()
    {
        int reported = 0, frames = 0;
        foreach (string path in _top)
            new AssetBundleLoadTask(path, null, true, true).EventFinished += (_, _) => reported++;
        // The callbacks raise the captured counter while frames are stepped, until all 100
        // requests have reported. The frame limit turns a stalled load into an exception instead
        // of an endless loop.
        while (reported < _top.Length)
        {
            _world!.Step();
            if (++frames > 100_000) throw new InvalidOperationException("the loads did not end");
        }
        return LastFrames = frames;
    }

    /// <summary>
    /// Known paths count as streaming assets and map to their full file path; an unknown path has
    /// no location and comes back unchanged.
    /// </summary>
    private sealed class Registry : IAssetPathResolver
    {
        public readonly Dictionary<string, string> Files = new();
        public int LocationKindOf(string path) => Files.ContainsKey(path) ? AssetLocationKind.StreamingAssets : AssetLocationKind.None;
        public string getLatestVersionPath(string path) => Files.GetValueOrDefault(path) ?? path;
        public Type? getAssetType(string path) => null;
        public (string sMD5, string sourceVersion, string hash) RecordOf(string path) => ("", "", "");
        public string urlForWWW(string path, int locationKind) => path;
    }
}
