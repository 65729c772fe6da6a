/*
 * Setup writes random files under a temporary root, serves them from a local update server and
 * registers each path, address and MD5 both in a plain list and with the cache manager. Plain
 * downloads from the list on worker threads, while GroupPass starts the manager's load and steps
 * the world until the callback arrives. Empty removes what either one stored before every
 * iteration, so both always download the full set. Frame time and memory peaks gather over all
 * passes and are printed in Cleanup.
 */
extern alias devserver;
using System.Diagnostics;
using assetloader;
using BenchmarkDotNet.Attributes;
using devserver::DevServer.UpdateServer;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// A cache-group pass of 200 files (20 MB in all) from the local update server into an empty cache folder, frames
/// stepped until its callback, against plain HttpClient downloads of the same files, ten at once, each MD5-checked
/// and written through a temporary file. The worst frame and the peak managed memory of the passes are printed at
/// cleanup.
/// </summary>
[MemoryDiagnoser]
public class CacheGroupBenchmarks
{
    private const int Files = 200;
    private const int FileSize = 100_000;
    private const string Group = "bench";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bench-cache-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private readonly List<(string Path, string Url, string Md5)> _files = new();
    private TestWorld? _world;
    private DevUpdateServer? _server;
    private string _plainFolder = "";
    private double _worstFrameMs;
    private long _peakManaged;
    /// <summary>
    /// Negative means the pass is still running; GroupPass leaves its loop once the callback stores
    /// a code of zero or more.
    /// </summary>
    private int _result = -1;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        Directory.CreateDirectory(_root);
        _server = DevUpdateServer.StartAsync(_root).GetAwaiter().GetResult();
        // The fixed seed gives the same file contents, and so the same MD5 texts, in every run.
        var random = new Random(11);
        var resolver = new Resolver();
        AssetLoaderMgr._objPathData = resolver;
        for (int i = 0; i < Files; i++)
        {
            string path = $"resources/bench/f{i:D3}.ab";
            byte[] body = new byte[FileSize];
            random.NextBytes(body);
            // The folder below the root must match the "cacheresources/" prefix of the address
            // built below, since the server is started on that root.
            string file = Path.Combine(_root, "cacheresources", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, body);
            string url = _server.Url("cacheresources/" + path);
            string md5 = Md5Text.Of(body);
            _files.Add((path, url, md5));
            resolver.Urls[path] = url;
            CacheResourcesManager.getInstance()!.AddCachePathInfo(Group, path, md5);
        }
        _plainFolder = Path.Combine(AppPaths.PersistentData, "plain");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// cache group pass: worst frame {_worstFrameMs:F2} ms, peak managed memory {_peakManaged / 1_000_000.0:F1} MB");
        _http.Dispose();
        // The server is stopped before its root folder is deleted, so it no longer serves files
        // from there.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _world?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup]
    public void Empty()
    {
        string cache = CacheResourcesManager.CachePersistent;
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        if (Directory.Exists(_plainFolder)) Directory.Delete(_plainFolder, recursive: true);
        // The static records go together with the folders; otherwise the manager could still hold
        // files or groups as loaded after their files were deleted.
        CacheResourcesManager._dicLoadedFileMd5.Clear();
        CacheResourcesManager._dicLoadedGroup.Clear();
    }

    [Benchmark(Baseline = true, Description = "HttpClient GETs, ten at once, MD5 text check, temporary file and move")]
    public int Plain()
    {
        using var slots = new SemaphoreSlim(10);
        // ToArray starts all 200 tasks at once, and the semaphore lets ten of them past the wait.
        // The slot is released in a finally block, so a failed download cannot hold up the others.
        var tasks = _files.Select(async f =>
        {
            await slots.WaitAsync().ConfigureAwait(false);
            try
            {
                byte[] body = await _http.GetByteArrayAsync(f.Url).ConfigureAwait(false);
                // A mismatch counts as 0 and writes nothing, so a complete pass returns 200.
                if (Md5Text.Of(body) != f.Md5) return 0;
                string final = Path.Combine(_plainFolder, f.Path);
                Directory.CreateDirectory(Path.GetDirectoryName(final)!);
                // Writing beside the target and then moving means the final name only appears once
                // the whole body is written.
                string temporary = final + ".tmp";
                await File.WriteAllBytesAsync(temporary, body).ConfigureAwait(false);
                File.Move(temporary, final, overwrite: true);
                return 1;
            }
            finally { slots.Release(); }
        }).ToArray();
        // Blocks until all tasks end and throws if one failed, so the Result reads below never
        // wait.
        Task.WaitAll(tasks);
        return tasks.Sum(t => t.Result);
    }

    [Benchmark(Description = "CacheResourcesManager.StartLoad of the group, frames stepped to its callback")]
    public int GroupPass()
    {
        // Reset before StartLoad, so a callback that came during the call itself would not be
        // overwritten.
        _result = -1;
        CacheResourcesManager.getInstance()!.StartLoad(Group, code => _result = code);
        var watch = new Stopwatch();
        while (_result < 0)
        {
            // The watch covers the Step alone, leaving the memory reading and the yield out of the
            // frame time.
            watch.Restart();
            _world!.Step();
            double ms = watch.Elapsed.TotalMilliseconds;
            if (ms > _worstFrameMs) _worstFrameMs = ms;
            // Passing false reads the heap without forcing a collection, so the peak includes
            // garbage not yet collected.
            long managed = GC.GetTotalMemory(false);
            if (managed > _peakManaged) _peakManaged = managed;
            // Gives up the rest of the time slice while the load is pending, so that server and
            // download threads can run.
            if (_result < 0) Thread.Yield();
        }
        return _result;
    }

    /// <summary>
    /// Registered paths are placed in the cache and resolve to their server address; others have no
    /// location and an empty address. The group name is returned as the hash for every path.
    /// </summary>
    private sealed class Resolver : IAssetPathResolver
    {
        public readonly Dictionary<string, string> Urls = new(StringComparer.Ordinal);
        public int LocationKindOf(string path) => Urls.ContainsKey(path) ? AssetLocationKind.Cache : AssetLocationKind.None;
        public string getLatestVersionPath(string path) => path;
        public Type? getAssetType(string path) => null;
        public (string sMD5, string sourceVersion, string hash) RecordOf(string path) => ("", "", Group);
        public string urlForWWW(string path, int locationKind) => Urls.GetValueOrDefault(path, "");
    }
}
