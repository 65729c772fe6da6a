/*
 * Checks how load tasks find, count and release assets, and how the manager's reference counts
 * steer its clearing. xUnit builds a new instance, and so a new world, for each test case and
 * disposes it afterwards. A test registers paths or puts packages into the manager, starts a task
 * or a manager call, steps frames until the callbacks have run, then reads the results and the
 * manager's dictionaries. Handlers have to be attached before frames are stepped, because
 * completion is reported from a later frame.
 */
using assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.Assetloader;

public sealed class ResourceTaskTests : IDisposable
{
    private readonly AssetTaskWorld _w = new(c =>
    {
        Directory.CreateDirectory(Path.Combine(c.BuiltInResourcesPath, "texts"));
        File.WriteAllText(Path.Combine(c.BuiltInResourcesPath, "texts/hello.txt"), "hello");
        File.WriteAllText(Path.Combine(c.BuiltInResourcesPath, "texts/other.txt"), "other");
    });

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Set by the handler that Watch attaches and polled by RunUntil. A test that starts a second
    /// task has to set it back to false first, or RunUntil would stop before that task has
    /// finished.
    /// </summary>
    private bool _ended;

    /// <summary>
    /// Hands back the same task, so creating and subscribing fit in one expression and no frame can
    /// pass between them.
    /// </summary>
    private T Watch<T>(T task) where T : TaskBase
    {
        task.EventFinished += (_, _) => _ended = true;
        return task;
    }

    /// <summary>
    /// The columns are the flag, the count of each path while the task runs, and the count from the
    /// callback on. With true that is 2, then 1: the lock goes and the requested reference stays.
    /// With false no count is ever seen.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 1)]
    [InlineData(false, 0, 0)]
    public void AnExistingPackageAnswersTwoFramesLaterHoldingItAndItsDependencies(bool addRef, int during, int after)
    {
        foreach (string p in new[] { "resources/a.ab", "resources/b.ab", "resources/c.ab" })
        {
            // The task under test takes what the manager already holds, so each package is opened
            // and added by hand first.
            _w.Package(p);
            _w.Mgr.addAssetBundle(p, AssetPackage.Open(_w.Registry.getLatestVersionPath(p), 126));
        }
        // Package c is reached twice, directly from a and again through b, yet its count must
        // equal the other two: a dependency counts once per task, however many ways lead to it.
        _w.Manifest(("resources/a.ab", ["resources/b.ab", "resources/c.ab"]), ("resources/b.ab", ["resources/c.ab"]));
        int made = Time.FrameCount;
        int[]? inHandler = null;
        var paths = new[] { "resources/a.ab", "resources/b.ab", "resources/c.ab" };

        // The mixed-case path must still find the package stored under resources/a.ab.
        var task = Watch(new ExsitedAssetTask("Resources/A.ab", addRef));
        // Handlers run in the order they were added, so this one follows the handler from Watch.
        // It copies the counts at that moment, which a check after RunUntil could not tell apart
        // from a later release.
        task.EventFinished += (_, _) => inHandler = paths.Select(_w.Count).ToArray();
        Assert.Equal(Enumerable.Repeat(during, 3), paths.Select(_w.Count));
        Assert.Equal(0f, task.getProgress());
        _w.RunUntil(() => _ended);

        Assert.Equal(made + 2, Time.FrameCount);
        Assert.Equal(Enumerable.Repeat(after, 3), inHandler);   // the lock ends before the callbacks
        Assert.True(task._bSuccess);
        Assert.Equal(1f, task.getProgress());
        Assert.Equal("text of resources/a.ab", (task.getTargetAsset() as TextAsset)?.Text);
        // The keys must exist even when the flag is false and the counts are 0.
        Assert.All(paths, p => Assert.True(_w.Mgr._dictAssetbundlesRefCount.ContainsKey(p)));

        // The release works once per task: with the flag set the counts go 1, 0, 0 and never reach
        // -1.
        task.minusAssetbundleRefCount();
        task.minusAssetbundleRefCount();
        Assert.Equal(Enumerable.Repeat(0, 3), paths.Select(_w.Count));
    }

    [Fact]
    public void AResourceLoadStoresAndCountsEachPathAndSucceedsAlsoWhenNothingIsFound()
    {
        // The target is put after its dependencies and in lower case, so hello.txt, also named as
        // a dependency, stands in the waiting list twice.
        var task = Watch(new AssetLoadTask("texts/Hello.txt", ["texts/hello.txt", "texts/missing.txt"], true, true));
        Assert.Equal(new[] { "texts/hello.txt", "texts/missing.txt", "texts/hello.txt" }, task._listAssetsPathWaitingLoad);
        _w.RunUntil(() => _ended);

        Assert.True(task._bSuccess);
        Assert.Equal("hello", (task.getTargetAsset() as TextAsset)?.Text);
        Assert.Equal(2, _w.Count("texts/hello.txt"));          // listed twice: loaded once, counted twice
        Assert.Equal(1, _w.Count("texts/missing.txt"));        // counted although nothing was found
        Assert.False(_w.Mgr.isLoaded("texts/missing.txt", false));
        Assert.Equal(1f, task.getProgress());

        // Both calls together lower each path by just one: hello.txt goes from 2 to 1 and
        // missing.txt from 1 to 0.
        task.minusAssetbundleRefCount();
        task.minusAssetbundleRefCount();
        Assert.Equal((1, 0), (_w.Count("texts/hello.txt"), _w.Count("texts/missing.txt")));

        _ended = false;
        // A null dependency list is accepted. With the last flag off the count ends at 0, but the
        // entry made for the path stays in the dictionary.
        var missing = Watch(new AssetLoadTask("texts/none.txt", null, true, false));
        _w.RunUntil(() => _ended);
        Assert.True(missing._bSuccess);
        Assert.Null(missing.getTargetAsset());
        Assert.Equal(0, _w.Count("texts/none.txt"));
        Assert.True(_w.Mgr._dictAssetbundlesRefCount.ContainsKey("texts/none.txt"));
    }

    [Fact]
    public void TheAsynchronousLoadPicksTheTaskByWhatThePathIs()
    {
        _w.Package("resources/ui/win.ab");
        int ended = 0;
        // The backslash path must end up as resources/ui/win.ab, with the slash turned and the
        // prefix added.
        var package = _w.Mgr.loadAssetAsync("ui\\win.ab", (_, _) => ended++, false);
        // The location kind decides the task: a path registered as Resources gets an
        // AssetLoadTask, although it is asked for through the same call as a package.
        _w.Registry.Add("resources/texts/hello.txt", AssetLocationKind.Resources, "texts/hello");
        var resource = _w.Mgr.loadAssetAsync("texts/hello.txt", (_, _) => ended++, true);
        _w.RunUntil(() => ended == 2);
        // Asked for only after the first load has ended, since it is the package now held that
        // turns the same path into an ExsitedAssetTask. The callback may be null.
        var existing = _w.Mgr.loadAssetAsync("ui/win.ab", null, false);

        Assert.IsType<AssetBundleLoadTask>(package);
        Assert.Equal("resources/ui/win.ab", ((AssetBundleLoadTask)package).AssetBundleTaskName);
        Assert.IsType<AssetLoadTask>(resource);
        Assert.Equal("hello", (((AssetLoadTask)resource).getTargetAsset() as TextAsset)?.Text);
        Assert.IsType<ExsitedAssetTask>(existing);
    }

    [Fact]
    public void InstantiateCopiesTheTemplateAndReleasesItsReferencesAlsoWhenNothingLoads()
    {
        TemplateJson.RegisterKinds();
        string file = Path.Combine(_w.Folder, "resources/hero.prefab");
        var json = TemplateJson.Write(new TemplateBuilder("Hero").Child("Head").Build());
        new PackageBuilder().Raw("hero.prefab", TemplateJson.TemplateKind, System.Text.Encoding.UTF8.GetBytes(json)).Write(file, 126);
        _w.Registry.Add("resources/hero.prefab", AssetLocationKind.StreamingAssets, file);
        // The path is registered but no file is written for it, so the lookup succeeds and the
        // load itself fails.
        _w.Registry.Add("resources/ghost.prefab", AssetLocationKind.StreamingAssets, Path.Combine(_w.Folder, "ghost.prefab"));
        new PackageBuilder().Text("note.prefab", "not a template").Write(Path.Combine(_w.Folder, "note.prefab"), 0);
        _w.Registry.Add("resources/note.prefab", AssetLocationKind.StreamingAssets, Path.Combine(_w.Folder, "note.prefab"));
        var copies = new List<SceneObject?>();
        var notes = new List<SceneObject?>();
        int madeIn = Time.FrameCount;
        int? noteFrame = null;
        _w.Mgr.Instantiate("note.prefab", go => { notes.Add(go); noteFrame = Time.FrameCount; }, null);

        _w.Mgr.Instantiate("hero.prefab", new System.Numerics.Vector3(3, 4, 0), System.Numerics.Quaternion.Identity, copies.Add, null);
        _w.Mgr.Instantiate("ghost.prefab", copies.Add, null);
        Assert.Equal(1, _w.Count("resources/hero.prefab"));    // the lock while loading
        // A fixed number of frames is stepped, because the ghost load gives no callback that could
        // be waited for.
        _w.World.Step(12);

        // Both hero and ghost add to this list, so a single entry shows that a failed load does
        // not call back at all, while an asset of another kind calls back with null.
        var hero = Assert.Single(copies);
        Assert.Equal("Hero", hero!.Name);
        Assert.NotNull(hero.Transform.Find("Head"));
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), hero.Transform.Position);
        Assert.Equal(0, _w.Count("resources/hero.prefab"));
        Assert.Equal(0, _w.Count("resources/ghost.prefab"));   // nothing stays counted for ever
        Assert.Equal(new SceneObject?[] { null }, notes);      // another kind of asset: no copy
        Assert.True(noteFrame > madeIn);
        Assert.Equal(0, _w.Count("resources/note.prefab"));
    }

    [Fact]
    public void ClearAllUnloadsEverythingAndDropsTheRegistryAndTheManifest()
    {
        _w.Package("resources/a.ab");
        var loaded = AssetPackage.Open(_w.Registry.getLatestVersionPath("resources/a.ab"), 126)!;
        _w.Mgr.addAssetBundle("resources/a.ab", loaded);
        // A count of 5 marks the package as in use, and the next entry has no count at all:
        // ClearAll must remove both.
        _w.Mgr.addAssetbundleRefCount("resources/a.ab", 5);
        _w.Mgr.addAssetBundle("uncounted", new TextAsset("t", []));
        _w.Manifest(("resources/a.ab", []));

        _w.Mgr.ClearAll();

        Assert.True(loaded.IsClosed);
        Assert.Empty(_w.Mgr._dictAssetBundles);
        Assert.Empty(_w.Mgr._dictAssetbundlesRefCount);
        Assert.Null(AssetLoaderMgr._objPathData);
        Assert.False(_w.Mgr.IsLoadManifestComplete());
        Assert.False(_w.Mgr.IsStreamingAssets("resources/a.ab"));
    }

    [Fact]
    public void CountKeysIgnoreCaseButRemovalDoesNotAndNegativeCountsAreClearedAnyway()
    {
        _w.Package("ui/a.ab");
        _w.Mgr.addAssetBundle("ui/a.ab", AssetPackage.Open(_w.Registry.getLatestVersionPath("ui/a.ab"), 126));
        // Counting turns the slash and the letter case, so this lands on the key ui/a.ab.
        _w.Mgr.addAssetbundleRefCount("UI\\A.ab", 1);
        Assert.Equal(1, _w.Count("ui/a.ab"));

        // Removal under a differently cased name must leave the package stored as ui/a.ab in
        // place.
        _w.Mgr.removeAssetbundle("UI/A.ab");
        Assert.True(_w.Mgr._dictAssetBundles.ContainsKey("ui/a.ab"));

        // The count goes from 1 to -1, and the clearing must treat that like 0 and drop both the
        // package and its count.
        _w.Mgr.minusAssetbundleRefCount("ui/a.ab", 2);
        _w.Mgr.addAssetbundleRefCount("failed/x.ab", 0);
        _w.Mgr.regularlyClearAssets();

        Assert.False(_w.Mgr._dictAssetBundles.ContainsKey("ui/a.ab"));
        Assert.False(_w.Mgr._dictAssetbundlesRefCount.ContainsKey("ui/a.ab"));
        Assert.Equal(0, _w.Mgr._dictAssetbundlesRefCount["failed/x.ab"]);   // never loaded: its entry stays
        // The log names each entry the clearing visits, so failed/x.ab appears here although its
        // count entry is kept.
        Assert.Equal(new[] { "start regularlyClearAssets!!!", "regularly : ui/a.ab", "regularly : failed/x.ab", "end regularlyClearAssets" },
            _w.LibraryLines.Where(l => l.Contains("regularly", StringComparison.Ordinal)));
    }
}
