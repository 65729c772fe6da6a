/*
 * Builds the environment in which the loader tests run: a test world, the object the managers
 * attach to, and a registry that answers path questions from memory. Tests write and register
 * packages, declare their dependencies, start loads and then step frames until the work reports.
 * The loader's settings are static, so each construction sets them again for the new test.
 */
using assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.Assetloader;

/// <summary>A player with the library's managers on "Singleton", a registry made in code and package files in a temporary folder.</summary>
internal sealed class AssetTaskWorld : IDisposable
{
    public readonly TestWorld World;
    public readonly FakeRegistry Registry = new();
    public readonly LogCapture Log = new();
    public readonly List<string> LibraryLines = new();

    public AssetTaskWorld(Action<EngineConfig>? configure = null)
    {
        World = new TestWorld(configure);
        // The managers are added to this object on first request, so it must exist before Mgr or
        // Tasks is read; without it getInstance gives null.
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        AssetLoaderMgr._objPathData = Registry;
        AssetLoaderMgr._isFirstUseStreamingAssets = true;
        AssetLoaderMgr.funcLog = (line, _) => LibraryLines.Add(line);
        TaskManager.MAX_CONCURRENCY_TASK = TaskManager.DefaultConcurrency;
    }

    public AssetLoaderMgr Mgr => AssetLoaderMgr.getInstance()!;
    public TaskManager Tasks => TaskManager.getInstance()!;
    public string Folder => World.Config.StreamingAssetsPath;

    /// <summary>Registers a package path whose file holds one text asset named after the path, with the given head.</summary>
    public string Package(string path, int head = 126, string? file = null, int kind = AssetLocationKind.StreamingAssets)
    {
        file ??= Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The asset is named by AssetNameOf, the same function the tests use, so the text inside
        // can be found from the package path.
        new PackageBuilder().Text(AssetLoaderMgr.AssetNameOf(path), "text of " + path).Write(file, head);
        Registry.Add(path, kind, file);
        return file;
    }

    public void Manifest(params (string Package, string[] DependsOn)[] packages) =>
        Mgr._mainfest = new PackageManifest(packages.Select(p => new KeyValuePair<string, string[]>(p.Package, p.DependsOn)));

    public int Count(string path) => Mgr.GetRefCount(path);

    /// <summary>Steps until the task has reported, at most a bound of frames; the frames it took.</summary>
    public int RunUntil(Func<bool> done, int limit = 200)
    {
        // The condition is tested before each step, so 0 means it already held, and with limit 200
        // it must hold after at most 199 steps.
        for (int i = 0; i < limit; i++)
        {
            if (done()) return i;
            World.Step();
        }
        throw new TimeoutException("the tasks did not end within " + limit + " frames");
    }

    /// <summary>Steps frames until the task has ended: downloads finish on worker threads, so real time passes too.</summary>
    public void RunToEnd(TaskBase task)
    {
        bool done = false;
        // Only a report raised after this line is seen, so pass a task that has not ended;
        // otherwise the wait runs into the 30-second timeout.
        task.EventFinished += (_, _) => done = true;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done)
        {
            if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("the task did not end");
            World.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
    }
}

internal sealed class FakeRegistry : IAssetPathResolver
{
    private readonly Dictionary<string, (int Kind, string File, string Md5, string Version, string Hash)> _paths = new();

    /// <summary>
    /// Keys are lowered here and in each lookup, so case does not matter, and adding a path again
    /// replaces its entry.
    /// </summary>
    public void Add(string path, int kind, string file, string md5 = "", string version = "", string hash = "") =>
        _paths[path.ToLowerInvariant()] = (kind, file, md5, version, hash);

    public int LocationKindOf(string path) => _paths.TryGetValue(path.ToLowerInvariant(), out var r) ? r.Kind : 0;

    /// <summary>
    /// An unregistered path comes back without its extension: "Prefabs/Coin.prefab" gives
    /// "Prefabs/Coin".
    /// </summary>
    public string getLatestVersionPath(string path) =>
        _paths.TryGetValue(path.ToLowerInvariant(), out var r) ? r.File : Path.ChangeExtension(path, null);

    public Type? getAssetType(string path) => Path.GetExtension(path) switch
    {
        ".png" => typeof(Texture2D),
        ".prefab" => typeof(ObjectTemplate),
        _ => null,
    };

    public (string sMD5, string sourceVersion, string hash) RecordOf(string path) =>
        _paths.TryGetValue(path.ToLowerInvariant(), out var r) ? (r.Md5, r.Version, r.Hash) : ("", "", "");

    public string urlForWWW(string path, int locationKind) => "http://127.0.0.1/" + path;
}
