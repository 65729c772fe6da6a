/*
 * Exercises AssetLoaderMgr without stepping frames: path checks, synchronous loads, and the set-up
 * of the registry and the manifest. A test first registers packages and a manifest in the
 * AssetTaskWorld, then loads, then compares the returned asset with the manager's own table and
 * with AssetPackage.AllOpen. The open list and several manager settings are static and outlive a
 * single world, so tests measure against a count taken beforehand, and Dispose closes what is
 * still open.
 */
using assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.Assetloader;

/// <summary>The manager's path checks, synchronous loads and start-up of the registry and the manifest.</summary>
public sealed class LibraryManagerTests : IDisposable
{
    /// <summary>
    /// The text is written while the world is being configured, so it is already in the built-in
    /// resources folder when the test of that location asks for it.
    /// </summary>
    private readonly AssetTaskWorld _w = new(config => File.WriteAllText(Path.Combine(config.BuiltInResourcesPath, "note.txt"), "hello"));

    public void Dispose()
    {
        // Synchronous loads leave their packages open even with a count of 0, so they are closed
        // here, together with the assets taken from them, before the world goes.
        AssetPackage.CloseAll(destroyTakenAssets: true);
        _w.Dispose();
    }

    /// <summary>
    /// An extension counts when it matches in exact case and has at least one character before it.
    /// So ".prefab" is treated as a bare name and becomes ".prefab.prefab", and "a.PREFAB" gets a
    /// second extension.
    /// </summary>
    [Theory]
    [InlineData(".prefab", ".prefab.prefab")]
    [InlineData("a.prefab", "a.prefab")]
    [InlineData("a.PREFAB", "a.PREFAB.prefab")]
    [InlineData("ui/win", "ui/win.prefab")]
    public void PrefabPathCheckAddsTheExtensionUnlessAfterAName(string path, string expected) =>
        Assert.Equal(expected, AssetLoaderMgr.PrefabPathCheck(path));

    /// <summary>
    /// Each check recognises its own extension and no other, so "a.png" passes the picture check
    /// unchanged but becomes "a.png.spriteatlas" in the atlas check.
    /// </summary>
    [Theory]
    [InlineData(".png", ".png.png", ".png.spriteatlas")]
    [InlineData("a.png", "a.png", "a.png.spriteatlas")]
    [InlineData(".spriteatlas", ".spriteatlas.png", ".spriteatlas.spriteatlas")]
    [InlineData("x.spriteatlas", "x.spriteatlas.png", "x.spriteatlas")]
    public void PngAndAtlasChecksFollowTheSameRule(string path, string png, string atlas)
    {
        Assert.Equal(png, AssetLoaderMgr.PngPathCheck(path));
        Assert.Equal(atlas, AssetLoaderMgr.SpriteAtlasPathCheck(path));
    }

    /// <summary>
    /// Package c is reached twice, from a directly and through b, and d is loaded beforehand, so
    /// the test covers both a repeated dependency and one that is already there.
    /// </summary>
    [Fact]
    public void ASynchronousLoadOpensEachDependencyOnceAndSkipsTheLoadedOnes()
    {
        _w.Package("resources/ui/a.ab");
        _w.Package("resources/ui/b.ab");
        _w.Package("resources/ui/c.ab");
        _w.Package("resources/ui/d.ab");
        _w.Manifest(("resources/ui/a.ab", ["resources/ui/b.ab", "resources/ui/c.ab", "resources/ui/d.ab"]),
            ("resources/ui/b.ab", ["resources/ui/c.ab"]), ("resources/ui/c.ab", []), ("resources/ui/d.ab", []));
        _w.Mgr.loadAsset("ui/d.ab", true);
        var dOpened = _w.Mgr.getAssetBundle("ui/d.ab");
        // Taken after d is open, so the later difference of 3 counts just what loading a adds.
        int openBefore = AssetPackage.AllOpen.Count;

        var asset = _w.Mgr.loadAsset("ui/a.ab", true);

        Assert.Equal("a.mat", asset?.Name);
        Assert.Equal(openBefore + 3, AssetPackage.AllOpen.Count);   // a, b, c; d was loaded
        // The same instance shows that d was neither closed nor opened again.
        Assert.Same(dOpened, _w.Mgr.getAssetBundle("ui/d.ab"));
        foreach (string p in new[] { "a", "b", "c", "d" })
        {
            Assert.True(_w.Mgr.isLoaded($"ui/{p}.ab", true));
            Assert.Equal(0, _w.Count($"resources/ui/{p}.ab"));   // entry made, nothing held
        }
        // A repeated load is answered from the manager's table with the same asset object, and the
        // log line confirms that this path was taken.
        Assert.Same(asset, _w.Mgr.loadAsset("ui/a.ab", true));
        Assert.Contains("start load asset = isLoaded!     resources/ui/a.ab", _w.LibraryLines);
    }

    /// <summary>
    /// In the cycle row a needs b and b needs a again; the walk has to stop at the a it started
    /// from, which gives b, then a. The chain row gives c, b, a.
    /// </summary>
    [Theory]
    [InlineData("cycle", "a,b", "b.ab,a.ab")]
    [InlineData("chain", "a,b,c", "c.ab,b.ab,a.ab")]
    public void ASynchronousLoadOpensEachPackageOnceDependenciesFirstAlsoInACycle(string shape, string packages, string opened)
    {
        string[] names = packages.Split(',');
        foreach (string n in names) _w.Package($"resources/ui/{n}.ab");
        // Each package depends on the next one; the last one on the first in a cycle, on nothing in a chain.
        _w.Manifest(names.Select((n, i) => ($"resources/ui/{n}.ab",
            i + 1 < names.Length ? new[] { $"resources/ui/{names[i + 1]}.ab" }
            : shape == "cycle" ? new[] { $"resources/ui/{names[0]}.ab" } : [])).ToArray());
        // Skipping this many entries leaves the packages opened by the load below, in opening
        // order, which is what the expected text lists.
        int before = AssetPackage.AllOpen.Count;

        var asset = _w.Mgr.loadAsset("ui/a.ab", true);

        Assert.Equal("a.mat", asset?.Name);
        Assert.Equal(opened, string.Join(",", AssetPackage.AllOpen.Skip(before).Select(p => Path.GetFileName(p.Source))));
        Assert.All(names, n => Assert.True(_w.Mgr.isLoaded($"ui/{n}.ab", true)));
    }

    [Fact]
    public void LocationKindsThatCannotOpenYieldNullAndStoreNothing()
    {
        _w.Registry.Add("resources/ui/cached.ab", AssetLocationKind.Cache, Path.Combine(_w.Folder, "cached.ab"));
        _w.Registry.Add("resources/ui/sd.ab", AssetLocationKind.SDCard, Path.Combine(_w.Folder, "sd.ab"));
        // The location is the folder itself, not a file, so the attempt to open it as a package
        // fails.
        _w.Registry.Add("resources/ui/broken.ab", AssetLocationKind.StreamingAssets, _w.Folder);

        Assert.Null(_w.Mgr.loadAsset("ui/cached.ab", true));
        Assert.Null(_w.Mgr.loadAsset("ui/sd.ab", true));
        Assert.Null(_w.Mgr.loadAsset("ui/broken.ab", true));

        // A failed load must leave no entry behind, or the path would look loaded to later
        // callers.
        Assert.Empty(_w.Mgr._dictAssetBundles);
        // The text is compared whole, so the leading space, the double spaces and the spelling are
        // part of the expectation.
        Assert.Contains(" load asset error: catche resource not loaded!!!  path=resources/ui/cached.ab", _w.Log.Errors);
    }

    [Fact]
    public void BuiltInResourcesAreReturnedAndNotKept()
    {
        // The location is given without an extension, "note", while the file on disk is note.txt.
        _w.Registry.Add("note.txt", AssetLocationKind.Resources, "note");
        AssetLoaderMgr._isFirstUseStreamingAssets = false;

        var text = _w.Mgr.loadAsset<TextAsset>("note.txt", true, true);

        Assert.Equal("hello", text?.Text);
        // Just the last argument differs from the call above: with true the text is found, with
        // false the result is null.
        Assert.Null(_w.Mgr.loadAsset<TextAsset>("note.txt", true, false));
        Assert.Empty(_w.Mgr._dictAssetBundles);
    }

    /// <summary>
    /// loadTexture turns "ui/words" into "ui/words.png" and finds a text there. The package is
    /// opened before the asset is converted, so it stays loaded although the call throws.
    /// </summary>
    [Fact]
    public void AnAssetOfAnotherTypeIsAnErrorOfTheConversion()
    {
        _w.Package("resources/ui/words.png");   // a text under a picture's name

        Assert.Throws<InvalidCastException>(() => _w.Mgr.loadTexture("ui/words", true));
        Assert.True(_w.Mgr.isLoaded("ui/words.png", true));
    }

    /// <summary>
    /// Nothing is registered under this path. The caller still gets an object instead of null,
    /// named after the last path segment with the extension added: "ui/none" gives "none.prefab".
    /// </summary>
    [Fact]
    public void AMissingPrefabBecomesAnEmptyObjectOfItsName()
    {
        var made = Assert.IsType<SceneObject>(_w.Mgr.loadPrefab("ui/none", true));

        Assert.Equal("none.prefab", made.Name);
    }

    [Fact]
    public void TheManifestComesFromThePlatformPackageWhichIsClosedAgain()
    {
        AssetLoaderMgr.PlatformName = "android";
        string file = Path.Combine(_w.Folder, "android");
        new PackageBuilder().Manifest(("resources/ui/a.ab", ["resources/ui/b.ab"]), ("resources/ui/b.ab", [])).Write(file, 126);
        // The manifest package is registered under the platform name itself, so this key has to
        // equal PlatformName.
        _w.Registry.Add("android", AssetLocationKind.StreamingAssets, file);
        try
        {
            _w.Mgr.initManifest("");

            Assert.True(_w.Mgr.IsLoadManifestComplete());
            Assert.Equal(["resources/ui/b.ab"], _w.Mgr.getAssetBundleDependencies("resources/ui/a.ab"));
            // The package merely carries the manifest; once that is read, nothing may keep it
            // open.
            Assert.DoesNotContain(AssetPackage.AllOpen, p => p.Source.EndsWith("android", StringComparison.Ordinal));
        }
        finally { AssetLoaderMgr.PlatformName = ""; }
    }

    [Fact]
    public void AManifestThatCannotBeOpenedStaysUnsetAndMayBeTriedAgain()
    {
        // A manifest is put in place first, so the check below shows that the failed attempt
        // unsets it, not just that none was ever set.
        _w.Mgr._mainfest = new PackageManifest([]);

        _w.Mgr.initManifest("");

        Assert.False(_w.Mgr.IsLoadManifestComplete());
        // The flag must drop after a failure too, or the manager would still appear to be
        // initialising when a retry comes.
        Assert.False(_w.Mgr._bIniting);
        Assert.NotEmpty(_w.Log.Errors);
    }

    [Fact]
    public void TheRegistryIsMadeOnceForThePlatform()
    {
        // The registry is held in a static field; clearing it forces the first call to make one,
        // which the second call must then keep.
        AssetLoaderMgr._objPathData = null;

        _w.Mgr.initPathData();
        var first = AssetLoaderMgr._objPathData;
        _w.Mgr.initPathData();

        Assert.IsType<AndroidPath>(first);
        Assert.Same(first, AssetLoaderMgr._objPathData);
    }

    /// <summary>
    /// The static lookup returns the very object the manager loaded, so the loaded table is
    /// consulted before storage.
    /// </summary>
    [Fact]
    public void TheLoadFromPersistentStorageOrTheAppTakesTheLoadedTableFirst()
    {
        _w.Package("resources/ui/a.ab");
        var loaded = _w.Mgr.loadAsset("ui/a.ab", true);

        Assert.Same(loaded, AssetLoaderMgr.LoadAssetInPersistentAndAPP("ui/a.ab", true));
    }
}
