/*
 * Setup publishes version 1007 into a temporary folder, serves it locally and points the static
 * AssetLoaderMgr settings at that server. Run polls a VersionData and steps the world between
 * polls, for both the check and the whole update. Plain instead fetches the addresses collected in
 * _urls. Fresh runs before each iteration to put the stored versions and the program folder back
 * to the state before an update.
 */
extern alias devserver;
using assetloader;
using BenchmarkDotNet.Attributes;
using devserver::DevServer.UpdateServer;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// The update check from the version file to <c>Inner</c>, and a whole resource update of 50 files (5 MB in one
/// version) from the local update server into an empty program-version folder, frames stepped to the end; against
/// a plain sequential HttpClient download of the same version file, list and files. The bytes each way asked for
/// are printed at cleanup.
/// </summary>
[MemoryDiagnoser]
public class ResourceUpdateBenchmarks
{
    private const int Files = 50;
    private const int FileSize = 100_000;
    private const string Program = "1.0.1";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bench-update-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private readonly List<string> _urls = new();
    /// <summary>
    /// Keyed by path with a leading slash, the form in which Update looks up the server's request
    /// log.
    /// </summary>
    private readonly Dictionary<string, long> _sizes = new(StringComparer.Ordinal);
    private TestWorld? _world;
    private DevUpdateServer? _server;
    /// <summary>
    /// Overwritten by each invocation, so cleanup reports the last one only.
    /// </summary>
    private long _updateBytes, _plainBytes;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        Directory.CreateDirectory(_root);
        _server = DevUpdateServer.StartAsync(_root).GetAwaiter().GetResult();
        var random = new Random(5);
        var files = new List<PublishedFile>();
        for (int i = 0; i < Files; i++)
        {
            byte[] body = new byte[FileSize];
            random.NextBytes(body);
            files.Add(new PublishedFile($"resources/update/u{i:D2}.ab", body));
        }
        // Two versions are listed and the local one is set to 1006, which leaves 1007 as the one
        // to fetch.
        ResourceVersionPublisher.WriteVersionFile(_root, Program, ["1006", "1007"]);
        ResourceVersionPublisher.PublishVersion(_root, Program, "1007", files);
        AssetLoaderMgr.LOCAL_PROGRAM_VERSION = Program;
        AssetLoaderMgr.LOCAL_SOURCE_VERSION = "1006";
        AssetLoaderMgr.VersionXMLUrl = _server.Url(ResourceVersionPublisher.VersionFilePath);
        AssetLoaderMgr.VersionDownloadUrl = _server.Url(ResourceVersionPublisher.Channel + "/");
        // The order is version file, file list, then the files: 52 requests in all.
        _urls.Add(AssetLoaderMgr.VersionXMLUrl);
        _urls.Add(_server.Url($"{ResourceVersionPublisher.Channel}/{Program}/1007/{ResourceVersionPublisher.FileListName}"));
        _urls.AddRange(files.Select(f => _server.Url($"{ResourceVersionPublisher.Channel}/{Program}/1007/{f.Name}")));
        // Runs after publishing, so that the version file and list are sized along with the 50
        // files. Backslashes become slashes to match URL paths on Windows.
        foreach (string file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
            _sizes["/" + Path.GetRelativePath(_root, file).Replace('\\', '/')] = new FileInfo(file).Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// resource update: {_updateBytes:N0} bytes asked for by the last update, {_plainBytes:N0} by the last plain download");
        // The client and the server stop before the folder being served is deleted.
        _http.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _world?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Having no target, this runs ahead of all three benchmarks. BenchmarkDotNet then defaults to
    /// one invocation per iteration, so no update starts on top of an earlier one's files.
    /// </summary>
    [IterationSetup]
    public void Fresh()
    {
        string folder = AssetPathRules.PersistentRoot + "/" + Program;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        StoredSettings.SetString(VersionData.ProgressVersionKey, Program);
        StoredSettings.SetString(VersionData.SourceVersionKey, "1006");
    }

    [Benchmark(Baseline = true, Description = "HttpClient GETs one after the other: version file, list, 50 files")]
    public long Plain()
    {
        long bytes = 0;
        foreach (string url in _urls) bytes += _http.GetByteArrayAsync(url).GetAwaiter().GetResult().Length;
        _plainBytes = bytes;
        return bytes;
    }

    [Benchmark(Description = "VersionData from the version file to Inner")]
    public int CheckToInner() => (int)Run(consent: false);

    [Benchmark(Description = "VersionData with consent: the check and the 50 downloads to None")]
    public int Update()
    {
        // The log keeps growing across runs, so the count taken here lets Skip pass over earlier
        // requests. Paths without a known size add 0; the 50 files alone make 5,000,000 bytes.
        int before = _server!.RequestLog.Count;
        var state = Run(consent: true);
        _updateBytes = _server.RequestLog.Skip(before).Sum(path => _sizes.GetValueOrDefault(path));
        return (int)state;
    }

    /// <summary>
    /// Returns the state that ended the polling. Error is returned like the others, not thrown, so
    /// a failed run shows only in the benchmark's result value.
    /// </summary>
    private VersionData.VersionType Run(bool consent)
    {
        var check = new VersionData();
        // Consent is given before the first poll, so Inner is then a state to step through rather
        // than the end.
        if (consent) check.StartUpdateVersion();
        while (true)
        {
            var state = check.GetUpdateVersionType();
            if (state is VersionData.VersionType.None or VersionData.VersionType.Error or VersionData.VersionType.Program) return state;
            if (state == VersionData.VersionType.Inner && !consent) return state;
            // Stepping gives frame-driven work its turn, and the yield lets other ready threads
            // run between polls.
            _world!.Step();
            Thread.Yield();
        }
    }
}
