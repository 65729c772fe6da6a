/*
 * Drives AssetBundleLoadTask frame by frame and checks which files it opens, in what order, and
 * how the reference counts move. Constructing a task fixes its path list, its items and its locks
 * at once; loading then advances as the world steps, and the end is announced through
 * EventFinished. Packages and the manifest must therefore be registered before a task is made. The
 * Load helper stores the outcome in _report, and tests step until it is set.
 */
using assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.Assetloader;

/// <summary>
/// Two kinds of count meet in these tests. A lock covers each path of a task while it runs and is
/// given back at the end, whatever the outcome. A reference, taken when addRef is true and the
/// package loaded, stays until minusAssetbundleRefCount returns it.
/// </summary>
public sealed class PackageLoadTaskTests : IDisposable
{
    private readonly AssetTaskWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Null until a task made by Load ends. Tasks share this field, so a test clears it before
    /// waiting for another one; otherwise the wait would end at once on the old result.
    /// </summary>
    private (bool Manual, bool Success, int Frame)? _report;

    private AssetBundleLoadTask Load(string path, bool addRef = true, string[]? append = null)
    {
        var task = new AssetBundleLoadTask(path, append, true, addRef);
        // The handler is attached after construction, which works because a task does not finish
        // inside its constructor. It also runs before handlers that a test adds later.
        task.EventFinished += (manual, t) => _report = (manual, t._bSuccess, Time.FrameCount);
        return task;
    }

    /// <summary>
    /// Head means the package starts 126 bytes into the file, Plain that it starts at 0. Versioned
    /// is a file such as main/1005_3f2a9.ab, unversioned is main.ab. Missing writes nothing, and
    /// Garbage is long enough to be read at either offset but holds no package.
    /// </summary>
    public enum Layout { HeadVersioned, PlainVersioned, HeadUnversioned, PlainUnversioned, Missing, Garbage }

    [Theory]
    [InlineData(Layout.HeadVersioned, "ui/main/1005_3f2a9.ab", 126)]
    [InlineData(Layout.PlainVersioned, "ui/main/1005_3f2a9.ab", 0)]
    [InlineData(Layout.HeadUnversioned, "ui/main.ab", 126)]
    [InlineData(Layout.PlainUnversioned, "ui/main.ab", 0)]
    [InlineData(Layout.Missing, null, 0)]
    [InlineData(Layout.Garbage, null, 0)]
    public void AnItemTriesTheVersionedFileAndThenTheUnversionedOneEachFromOffset126AndThen0(Layout layout, string? opened, long offset)
    {
        string versioned = Path.Combine(_w.Folder, "ui/main/1005_3f2a9.ab");
        string unversioned = Path.Combine(_w.Folder, "ui/main.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(versioned)!);
        var builder = new PackageBuilder().Text("main.mat", "the material");
        switch (layout)
        {
            case Layout.HeadVersioned: builder.Write(versioned, 126); break;
            case Layout.PlainVersioned: builder.Write(versioned, 0); break;
            case Layout.HeadUnversioned: builder.Write(unversioned, 126); break;
            case Layout.PlainUnversioned: builder.Write(unversioned, 0); break;
            case Layout.Garbage: File.WriteAllBytes(versioned, new byte[300]); break;
        }
        // The versioned path is registered in every layout, so for the unversioned ones the loader
        // has to derive ui/main.ab from ui/main/1005_3f2a9.ab by itself.
        _w.Registry.Add("resources/ui/main.ab", AssetLocationKind.Persistent, versioned);
        int made = Time.FrameCount;

        var task = Load("resources/ui/main.ab");
        Assert.Null(_report);
        _w.RunUntil(() => _report is not null);

        // Even a load that fails is reported on a later frame than the one it was made in, so
        // callers have time to attach handlers.
        Assert.True(_report!.Value.Frame > made);
        Assert.True(_report.Value.Manual);
        Assert.Equal(opened is not null, _report.Value.Success);
        var package = task.getTargetAssetbundle();
        if (opened is null)
        {
            Assert.Null(package);
            Assert.Null(task.getTargetAsset());
            Assert.False(_w.Mgr.isLoaded("resources/ui/main.ab", true));
            Assert.Equal(0, _w.Count("resources/ui/main.ab"));   // lock given back, nothing added
            return;
        }
        // Source and Offset show which attempt succeeded; HeadUnversioned, for example, must give
        // ui/main.ab at 126 after the versioned file was not found.
        Assert.Equal(Path.Combine(_w.Folder, opened), package!.Source);
        Assert.Equal(offset, package.Offset);
        Assert.Equal("the material", (task.getTargetAsset() as TextAsset)?.Text);   // ".ab" names the ".mat" inside
        Assert.Same(package, _w.Mgr.getAssetBundle("ui/main.ab"));
        // The lock is gone by now, so the 1 is the reference taken through addRef.
        Assert.Equal(1, _w.Count("resources/ui/main.ab"));
    }

    /// <summary>
    /// Follows the counts of three packages through one load: win needs common, which needs base,
    /// and base is already held by an earlier task. The tuples below are in the order base, common,
    /// win.
    /// </summary>
    [Fact]
    public void CountsHoldThroughTheHandlerAndAClearingAndAreReleasedOnce()
    {
        _w.Package("resources/base.ab");
        _w.Package("resources/common.ab", head: 0);
        _w.Package("resources/win.ab");
        _w.Manifest(("resources/win.ab", ["resources/common.ab"]), ("resources/common.ab", ["resources/base.ab"]), ("resources/base.ab", []));
        var earlier = Load("resources/base.ab");
        _w.RunUntil(() => _report is not null);
        _report = null;

        var task = Load("resources/win.ab");
        // The list has every path of the task, dependencies first, while items are made for what
        // still has to be opened. The loaded base goes to the exist list instead and gets its
        // reference straight away.
        Assert.Equal(new[] { "resources/base.ab", "resources/common.ab", "resources/win.ab" }, task._listAssetsPathWaitingLoad);
        Assert.Equal(new[] { "resources/common.ab", "resources/win.ab" }, task._listTaskItem.Select(i => i._taskName));
        Assert.Equal(new[] { "resources/base.ab" }, task._listExistItem);
        // base: earlier holder + this task + lock; the others: the lock
        Assert.Equal((3, 1, 1), (_w.Count("resources/base.ab"), _w.Count("resources/common.ab"), _w.Count("resources/win.ab")));

        _w.World.Step(2);
        _w.Mgr.regularlyClearAssets();          // mid-load: the lock keeps every path of the task
        Assert.True(_w.Mgr.isLoaded("resources/base.ab", true));
        (int, int, int)? inHandler = null;
        // Added after the handler in Load, this one still runs inside the finish event, so it sees
        // the counts before the locks are given back: 2 + 1 for base and 1 + 1 for the others.
        task.EventFinished += (_, _) => inHandler = (_w.Count("resources/base.ab"), _w.Count("resources/common.ab"), _w.Count("resources/win.ab"));
        _w.RunUntil(() => _report is not null);

        Assert.True(_report!.Value.Success);
        Assert.Equal((3, 2, 2), inHandler);      // the lock lasts through the caller's handlers
        Assert.Equal((2, 1, 1), (_w.Count("resources/base.ab"), _w.Count("resources/common.ab"), _w.Count("resources/win.ab")));
        Assert.Equal(2f / 3, task.getProgress());   // the loaded dependency had no item

        // Releasing twice must count once: base goes from 2 to 1 and stays there. A second
        // deduction would take away the earlier task's reference and let the clearing close base.
        task.minusAssetbundleRefCount();
        task.minusAssetbundleRefCount();
        Assert.Equal((1, 0, 0), (_w.Count("resources/base.ab"), _w.Count("resources/common.ab"), _w.Count("resources/win.ab")));
        var win = _w.Mgr.getAssetBundle("resources/win.ab")!;
        // Taken before the clearing, so its survival can be checked once the package is closed.
        var taken = win.Get("win.mat");
        Assert.NotNull(taken);

        // With counts of 0, win and common are closed, while base is kept by the 1 that the
        // earlier task still holds.
        _w.Mgr.regularlyClearAssets();

        Assert.False(_w.Mgr.isLoaded("resources/win.ab", true));
        Assert.False(_w.Mgr.isLoaded("resources/common.ab", true));
        Assert.True(_w.Mgr.isLoaded("resources/base.ab", true));
        Assert.True(win.IsClosed);
        Assert.True(EngineObject.Live(taken));   // what was taken outlives the package
        Assert.Contains("regularly : resources/win.ab", _w.LibraryLines);
        Assert.Empty(_w.Mgr._listRegularlyClear);
        earlier.minusAssetbundleRefCount();
    }

    [Fact]
    public void AFailedLoadReleasesNothingSoALaterHolderKeepsThePackageThroughAClearing()
    {
        string file = Path.Combine(_w.Folder, "resources/shop.ab");
        // Registered but not written, so the first load has nothing to open.
        _w.Registry.Add("resources/shop.ab", AssetLocationKind.StreamingAssets, file);
        var failed = Load("resources/shop.ab");
        _w.RunUntil(() => _report is not null);
        Assert.False(_report!.Value.Success);
        // The failed task took no reference and must not give one back. If the count fell to -1,
        // the next holder would bring it to 0 and the clearing would close a package that is in
        // use.
        failed.minusAssetbundleRefCount();
        Assert.Equal(0, _w.Count("resources/shop.ab"));

        _report = null;
        _w.Package("resources/shop.ab");
        var window = Load("resources/shop.ab");   // a window holds its package until it is destroyed
        _w.RunUntil(() => _report is not null);
        _w.Mgr.regularlyClearAssets();

        Assert.True(_report!.Value.Success);
        Assert.Equal(1, _w.Count("resources/shop.ab"));
        Assert.True(_w.Mgr.isLoaded("resources/shop.ab", true));
        Assert.NotNull(window.getTargetAsset());
    }

    /// <summary>
    /// Two tasks made in the same frame both need common, and both get an item for it. One opens
    /// the file, the other waits and then shares the package, which avoids opening the same file
    /// twice.
    /// </summary>
    [Fact]
    public void TwoRequestsShareADependencyOpenedOnceAndALoadedPackageGetsOneItem()
    {
        _w.Package("resources/common.ab");
        _w.Package("resources/a.ab");
        _w.Package("resources/b.ab");
        _w.Manifest(("resources/a.ab", ["resources/common.ab"]), ("resources/b.ab", ["resources/common.ab"]));
        // Made without the Load helper, because two endings would overwrite each other in _report;
        // a plain counter is used instead.
        var a = new AssetBundleLoadTask("resources/a.ab", null, true, true);
        var b = new AssetBundleLoadTask("resources/b.ab", null, true, true);
        var commonB = b._listTaskItem.Single(i => i._taskName == "resources/common.ab");
        bool commonBWaited = false;
        int ended = 0;
        a.EventFinished += (_, _) => ended++;
        b.EventFinished += (_, _) => ended++;
        // Waiting is a passing state, so it is sampled on each check of the condition and
        // remembered.
        _w.RunUntil(() => { commonBWaited |= commonB.IsWaiting; return ended == 2; });

        Assert.True(a._bSuccess && b._bSuccess);
        Assert.True(commonBWaited);
        Assert.Single(AssetPackage.AllOpen, p => p.Source.EndsWith("common.ab", StringComparison.Ordinal));
        // Dependencies come first, so item 0 of the first task is common.
        Assert.Same(a._listTaskItem[0].getTargetAssetbundle(), commonB.getTargetAssetbundle());
        Assert.Equal(2, _w.Count("resources/common.ab"));
        Assert.DoesNotContain(_w.Log.Errors, e => e.Contains("already open", StringComparison.Ordinal));

        _report = null;
        int made = Time.FrameCount;
        var again = Load("resources/a.ab");
        // The requested package gets an item even when it is loaded, whereas a loaded dependency
        // gets none. That one item is what lets the task finish on a later frame, here two after
        // it was made.
        Assert.Equal(new[] { "resources/a.ab" }, again._listTaskItem.Select(i => i._taskName));
        _w.RunUntil(() => _report is not null);
        Assert.Equal(made + 2, _report!.Value.Frame);
        Assert.True(_report.Value.Success);
        // One reference from each of the three tasks that depend on it.
        Assert.Equal(3, _w.Count("resources/common.ab"));
        Assert.Contains("start load item = isLoaded!  resources/common.ab", _w.LibraryLines);
    }

    /// <summary>
    /// In the second row x needs b and c, c needs b and d, and d needs b: b comes first, then d,
    /// which c needs, then c, then x. In the third row y and z need each other, and y ends up ahead
    /// of z, with the requested x last. The fourth row mixes upper and lower case and expects
    /// lower-case paths that count as the same package.
    /// </summary>
    public static TheoryData<(string, string[])[], string, string[]> Manifests => new()
    {
        { [], "x.ab", ["x.ab"] },
        { [("x.ab", ["b.ab", "c.ab"]), ("c.ab", ["b.ab", "d.ab"]), ("d.ab", ["b.ab"])], "x.ab", ["b.ab", "d.ab", "c.ab", "x.ab"] },
        { [("x.ab", ["y.ab"]), ("y.ab", ["z.ab"]), ("z.ab", ["x.ab", "y.ab"])], "x.ab", ["y.ab", "z.ab", "x.ab"] },
        { [("x.ab", ["Y.AB"]), ("y.ab", ["x.ab"])], "X.AB", ["y.ab", "x.ab"] },
    };

    [Theory]
    [MemberData(nameof(Manifests))]
    public void DependenciesAreCollectedOnceEachBeforeTheirDependantsAlsoInACycle((string, string[])[] manifest, string request, string[] expected)
    {
        _w.Manifest(manifest);
        // The expected list also names the packages to write, so a path collected beyond it would
        // have no package and fail the task.
        foreach (string p in expected) _w.Package(p);

        var task = Load(request);
        _w.RunUntil(() => _report is not null);

        Assert.Equal(expected, task._listAssetsPathWaitingLoad);
        Assert.Equal(expected, task._listTaskItem.Select(i => i._taskName));
        Assert.True(_report!.Value.Success);
        Assert.Equal(expected.Length, AssetPackage.AllOpen.Count);
    }

    [Fact]
    public void AppendedPathsLoadWithTheirDependenciesAndAnUnregisteredOneFailsTheTask()
    {
        _w.Package("resources/a.ab");
        _w.Package("resources/extra.ab");
        _w.Package("resources/dep.ab");
        _w.Manifest(("resources/extra.ab", ["resources/dep.ab"]));

        // The appended paths cover three cases: mixed case with a dependency of its own, a repeat
        // of the requested path, and a path nobody registered. They are placed ahead of the
        // request, and the repeat is listed once.
        var task = Load("resources/a.ab", append: ["Resources/Extra.ab", "resources/a.ab", "resources/nowhere.ab"]);
        _w.RunUntil(() => _report is not null);

        Assert.Equal(new[] { "resources/dep.ab", "resources/extra.ab", "resources/nowhere.ab", "resources/a.ab" }, task._listAssetsPathWaitingLoad);
        Assert.False(_report!.Value.Success);                 // one item failed; the others still loaded and count
        Assert.NotNull(task.getTargetAsset());
        Assert.Equal(1, _w.Count("resources/extra.ab"));
        Assert.Equal(0, _w.Count("resources/nowhere.ab"));
        // Releasing must skip the failed path, whose count would otherwise drop below 0.
        task.minusAssetbundleRefCount();
        Assert.Equal(0, _w.Count("resources/nowhere.ab"));
    }

    [Fact]
    public void ACacheGroupPackageIsDownloadedFirstAndCountedAsNeedingALoadMeanwhile()
    {
        string file = Path.Combine(_w.Folder, "cache/resources/subpackage_1/tree/0_abc.ab");
        _w.Registry.Add("resources/subpackage_1/tree.ab", AssetLocationKind.Cache, file, md5: "abc", hash: "group1");
        // The file does not exist until the download ends, so the load can succeed only by waiting
        // for the cache task before it opens the package.
        var cache = new FakeCacheGroups(() => { Directory.CreateDirectory(Path.GetDirectoryName(file)!); new PackageBuilder().Text("tree.mat", "t").Write(file, 126); });
        // Has to be set before the task is made, since the load asks this static member for the
        // download.
        AssetLoaderMgr.CacheGroups = cache;
        var needLoad = new List<int>();

        var task = Load("resources/subpackage_1/tree.ab");
        // The need-load count is sampled on each check: it must be 1 at some point while the
        // package is on its way, and 0 in the last sample, once the task has reported.
        _w.RunUntil(() => { needLoad.Add(_w.Tasks.GetNeedLoadCount()); return _report is not null; });

        Assert.True(_report!.Value.Success);
        Assert.Equal(("resources/subpackage_1/tree.ab", "http://127.0.0.1/resources/subpackage_1/tree.ab", "abc", "group1"), cache.Asked);
        Assert.Contains(1, needLoad);
        Assert.Equal(0, needLoad[^1]);
        Assert.NotNull(task.getTargetAsset());
    }

    /// <summary>
    /// Answers that nothing is downloading or downloaded yet, so the load has to ask for a new
    /// task, and treats a download as complete when its task stops running.
    /// </summary>
    private sealed class FakeCacheGroups(Action download) : ICacheGroupLoads
    {
        public (string, string, string, string)? Asked;
        public TaskBase? CacheTaskLoadingAssetPath(string path) => null;
        public bool IsCacheTaskComplete(TaskBase cacheTask) => !cacheTask.Running;
        public void UpLevelLoadTask(TaskBase cacheTask) { }
        public bool IsVersionDownload(string path, string md5, string version) => false;
        public int ErrorCodeOf(TaskBase cacheTask) => 0;

        public TaskBase NewCacheLoadTask(string path, string url, string md5, string group, string version)
        {
            Asked = (path, url, md5, group);
            var task = new TaskBase(true, 0);   // stands in for a download on the cache queue
            // Attached before the task is handed over, so the file is written ahead of handlers
            // the caller adds to the same event.
            task.EventFinished += (_, _) => download();
            return task;
        }
    }
}
