/*
 * Checks the asset front against a registry filled in code and small package files written to a
 * temporary world. FrontWorld supplies the world, the front, the loader library and the log; the
 * test class then puts its own recording registry in place, so a path exists only if the test has
 * added it. Asynchronous results arrive on later frames, so tests wait with RunUntil or step the
 * world before they assert. Preload, cache and recording state is static and shared with the code
 * under test.
 */
using System.Text;
using System.Text.Json;
using asset;
using assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.Assetloader;

/// <summary>The front's own rules over a registry made in code: lookups, preload, material paths, typed callbacks, writers.</summary>
public sealed class AssetFrontTests : IDisposable
{
    /// <summary>
    /// Passes every question on to the inner fake and notes only the paths asked of LocationKindOf,
    /// in order and as received, so a test can see each lookup and not just the answer.
    /// </summary>
    private sealed class RecordingRegistry : IAssetPathResolver
    {
        public readonly FakeRegistry Inner = new();
        public readonly List<string> Asked = new();

        public int LocationKindOf(string path)
        {
            Asked.Add(path);
            return Inner.LocationKindOf(path);
        }

        public string getLatestVersionPath(string path) => Inner.getLatestVersionPath(path);
        public Type? getAssetType(string path) => Inner.getAssetType(path);
        public (string sMD5, string sourceVersion, string hash) RecordOf(string path) => Inner.RecordOf(path);
        public string urlForWWW(string path, int locationKind) => Inner.urlForWWW(path, locationKind);
    }

    private readonly FrontWorld _w = new();
    private readonly RecordingRegistry _registry = new();

    /// <summary>
    /// Field initializers run before this body, so _w already exists and the recording registry
    /// replaces any resolver set while it was built.
    /// </summary>
    public AssetFrontTests() => AssetLoaderMgr._objPathData = _registry;

    public void Dispose()
    {
        // The flag is static; left on, it would make loads in later tests count as used assets.
        AssetLoaderMgr.bRecordUsefullAsset = false;
        _w.Dispose();
    }

    /// <summary>
    /// Writes a real package and registers its path, since a load needs both the entry and the
    /// file. Without fill, the package holds one text asset under the name the loader derives from
    /// the path.
    /// </summary>
    private string Package(string path, Action<PackageBuilder>? fill = null, int kind = AssetLocationKind.StreamingAssets)
    {
        string file = Path.Combine(_w.World.Config.StreamingAssetsPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var builder = new PackageBuilder();
        if (fill is null) builder.Text(AssetLoaderMgr.AssetNameOf(path), "text of " + path); else fill(builder);
        builder.Write(file, 126);
        _registry.Inner.Add(path, kind, file);
        return file;
    }

    /// <summary>
    /// The path is asked as given, in lower case, and then with "resources/" in front, but only if
    /// the first lookup failed and the prefix is not there yet. The prefix is never removed:
    /// "resources/a/b" does not find a registered "a/b".
    /// </summary>
    [Theory]
    [InlineData("abc", new string[0], false, new[] { "abc", "resources/abc" })]
    [InlineData("abc", new[] { "abc" }, true, new[] { "abc" })]
    [InlineData("abc", new[] { "resources/abc" }, true, new[] { "abc", "resources/abc" })]
    [InlineData("resources/a/b", new[] { "a/b" }, false, new[] { "resources/a/b" })]
    [InlineData("Resources/A/b", new[] { "resources/a/b" }, true, new[] { "resources/a/b" })]
    [InlineData("resources/", new string[0], false, new[] { "resources/", "resources/resources/" })]   // ten characters are no prefix
    public void IsExistLooksThePathUpThenWithThePrefix(string path, string[] registered, bool exists, string[] asked)
    {
        foreach (string p in registered) _registry.Inner.Add(p, AssetLocationKind.Resources, p);

        Assert.Equal(exists, AssetManager.IsExist(path));
        Assert.Equal(asked, _registry.Asked);
    }

    [Theory]
    [InlineData(AssetLocationKind.None, false)]
    [InlineData(AssetLocationKind.Resources, false)]
    [InlineData(AssetLocationKind.StreamingAssets, false)]
    [InlineData(AssetLocationKind.Persistent, true)]
    [InlineData(AssetLocationKind.Cache, true)]
    [InlineData(AssetLocationKind.SDCard, true)]
    public void OnlyDeliveredLocationsCountAsDownloaded(int kind, bool downloaded)
    {
        // Kind 0 leaves the path unregistered, so that row covers an unknown asset.
        if (kind != 0) _registry.Inner.Add("resources/ui/x.ab", kind, "f");

        Assert.Equal(downloaded, AssetManager.IsDownloadAsset("ui/x.ab"));
        // The short and the prefixed spelling must agree, because only the prefixed one is
        // registered.
        Assert.Equal(downloaded, AssetManager.IsDownloadAsset("resources/ui/x.ab"));
    }

    [Fact]
    public void WithoutScriptsThePreloadIsCompleteAtOnceAndIncompleteBefore()
    {
        Assert.False(AssetManager.IsPreLoadComplete());

        AssetManager.PreLoadCommonResources();

        Assert.True(AssetManager.IsPreLoadComplete());
    }

    [Fact]
    public void ThePreloadCountsEveryListedPathOnALaterFrameAndHoldsTheLoadedOnes()
    {
        Package("resources/ui/common.ab");
        Package("resources/ui/shared.ab");
        // Loaded in advance, so the preload meets one path that is already there, one it must load
        // and one that does not exist.
        _w.Lib.loadAsset("ui/shared.ab", true);
        var scripts = new FakeScripts();
        scripts.Tables[AssetManager.PreloadAtlasTable] = ["ui/common.ab", "ui/shared.ab", "ui/missing.ab"];
        sluaAux.ScriptGlobals.Current = scripts;

        AssetManager.PreLoadCommonResources();

        // The missing path counts too, and it must also be ticked off as finished, or the wait for
        // completion would never end.
        Assert.Equal(3, AssetManager.preloadResourcesCount);
        Assert.False(AssetManager.IsPreLoadComplete());
        _w.World.Step();
        Assert.False(AssetManager.IsPreLoadComplete());
        _w.RunUntil(AssetManager.IsPreLoadComplete);
        Assert.Equal(3, AssetManager._lisPreLoadComplete.Count);
        Assert.Equal(1, _w.Lib.GetRefCount("resources/ui/common.ab"));
        // One reference each, whether the preload loaded the package or found it loaded.
        Assert.Equal(1, _w.Lib.GetRefCount("resources/ui/shared.ab"));
        Assert.Equal([AssetManager.PreloadAtlasScript], scripts.Files);   // no Android bridge: no sound preload

        AssetManager.PreLoadCommonResources();
        Assert.Single(scripts.Files);   // complete already: nothing runs again
        _w.Front.ClearAll();
        Assert.False(AssetManager.IsPreLoadComplete());
    }

    [Fact]
    public void ThePreloadStoresTheNativeSoundIdsOfNamedFiles()
    {
        var jar = new FakeJar();
        sdk.JARUtilBridge.Current = jar;
        FakeJar.AddComponent();
        var scripts = new FakeScripts();
        // The two tables are paired by index. "click" and "coin" have both a name and a file;
        // entries 2 and 4 lack the name and "gone" lacks the file, so only two sounds reach the
        // bridge.
        scripts.Tables[AssetManager.PreloadSoundsTable] = ["click", "", "coin", null, "gone"];
        scripts.Tables[AssetManager.StreamSoundsTable] = ["click.ogg", "empty.ogg", "coin.ogg", "x.ogg", ""];
        sluaAux.ScriptGlobals.Current = scripts;

        AssetManager.PreLoadCommonResources();

        Assert.Equal(["click.ogg", "coin.ogg"], jar.Sounds);
        Assert.Equal(101, AssetManager.GetSoundID("click"));
        Assert.Equal(102, AssetManager.GetSoundID("coin"));
        // A name without a stored id gives -1.
        Assert.Equal(-1, AssetManager.GetSoundID("gone"));
        Assert.True(AssetManager.IsPreLoadComplete());   // no atlas table: nothing to wait for
    }

    [Fact]
    public void AnEmptyPreloadEntryIsSkippedAndTheRestStillCompletes()
    {
        Package("resources/ui/common.ab");
        var scripts = new FakeScripts();
        scripts.Tables[AssetManager.PreloadAtlasTable] = ["ui/common.ab", null];
        sluaAux.ScriptGlobals.Current = scripts;

        AssetManager.PreLoadCommonResources();

        _w.RunUntil(AssetManager.IsPreLoadComplete);
        // The null entry is logged as one error and left out of the count, so one finished path
        // completes the preload.
        Assert.Single(AssetManager._lisPreLoadComplete);
        Assert.Single(_w.Log.Errors);
    }

    [Fact]
    public void InPackagedModeAMaterialIsAskedOfItsPackageByItsOwnName()
    {
        Package("resources/ui/x.ab");   // holds the asset "x.mat"

        // The path is turned into the package "ui/x.ab" and the asset name "x.mat" inside it,
        // which is why isLoaded below is asked about the package.
        var loaded = _w.Front.loadMaterial("ui/x.mat", true);

        Assert.Equal("x.mat", loaded?.Name);
        Assert.Same(loaded, _w.Front.getAsset("ui/x.mat", true));
        Assert.True(_w.Front.isLoaded("ui/x.ab", true));

        AssetLoaderMgr._isFirstUseStreamingAssets = false;
        Assert.Null(_w.Front.getAsset("ui/x.mat", true));   // the path as it stands: nothing loaded there
    }

    [Fact]
    public void APrefabLoadFallsBackToTheReservePathAndHandsOverTheTemplateLater()
    {
        var template = TemplateJson.Read("{ \"name\": \"Hut\" }", null, "prefabs/hut")!;
        // The template goes straight into the loaded assets, so the file named in the registry is
        // never opened.
        _w.Front.addAssetBundle("resources/prefabs/hut.prefab", template);
        _registry.Inner.Add("resources/prefabs/hut.prefab", AssetLocationKind.StreamingAssets, "unused");
        var got = new List<(EngineObject? Go, int I, string S)>();

        _w.Front.loadPrefabAsync("prefabs/none.prefab", (go, i, s) => got.Add((go, i, s)), 7, "seven", "prefabs/hut.prefab");

        // Even with the template at hand, the callback must not run inside the call itself.
        Assert.Empty(got);
        _w.RunUntil(() => got.Count == 1);
        Assert.Equal((template, 7, "seven"), (got[0].Go, got[0].I, got[0].S));
        // The hand-over leaves no reference behind on the template.
        Assert.Equal(0, _w.Lib.GetRefCount("resources/prefabs/hut.prefab"));
    }

    [Fact]
    public void ATypedCallbackGetsNullForAFailedLoadAndNothingForAnAssetOfAnotherKind()
    {
        Package("resources/ui/words.ab");
        // Starts as a real texture, so the null checked below can only come from the callback.
        Texture2D? texture = new Texture2D(1, 1);
        int prefabCalls = 0, textureCalls = 0;

        _w.Front.loadTextureAsync("ui/none.png", t => { texture = t; textureCalls++; });
        _w.Front.loadPrefabAsync2("ui/words.ab", (_, _, _, _) => prefabCalls++, 0, "1040", "");

        _w.RunUntil(() => textureCalls == 1);
        // Extra frames give a wrongly made prefab callback time to show itself before the count is
        // checked.
        _w.World.Step(3);
        Assert.Null(texture);
        Assert.Equal(0, prefabCalls);
        Assert.Contains("strAssetPath = ui/words.ab", _w.Log.Errors);
        Assert.Contains(_w.Log.Errors, e => e.Contains("is a TextAsset", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCacheListIsWrittenWholeWithTheLoadedGroupsAndTheMapKeepsItsEntries()
    {
        CacheResourcesManager._dicLoadedFileMd5["resources/a.ab"] = "aa01";
        CacheResourcesManager._dicLoadedGroup["maps"] = true;
        // Only groups marked true are written, so the file lists "maps,ui" without "late".
        CacheResourcesManager._dicLoadedGroup["late"] = false;
        CacheResourcesManager._dicLoadedGroup["ui"] = true;

        CacheResourcesManager.funcSaveXml!();

        string file = Path.Combine(AppPaths.PersistentData, "cacheresources", "CacheFileMd5.data");
        byte[] bytes = File.ReadAllBytes(file);
        // 0xEF is the first byte of a UTF-8 byte order mark, which the file must not have.
        Assert.NotEqual(0xEF, bytes[0]);
        string text = Encoding.UTF8.GetString(bytes);
        Assert.EndsWith("}\n", text);
        var read = JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
        Assert.Equal("maps,ui", read["allLoadedGroup"]);
        Assert.Equal("aa01", read["resources/a.ab"]);
        // The group entry belongs to the written file only and must not end up in the map in
        // memory.
        Assert.Equal(["resources/a.ab"], CacheResourcesManager._dicLoadedFileMd5.Keys);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
    }

    [Fact]
    public void TheUsedAssetsAreWrittenAtEveryTwentiethRecordedLoad()
    {
        AssetLoaderMgr.bRecordUsefullAsset = true;
        Package("resources/ui/a.ab");
        string file = Path.Combine(AppPaths.PersistentData, "UsefullAsset.xml");
        bool done = false;
        _w.Front.loadAssetAsync("ui/a.ab", (_, _) => done = true);   // the package item counts once
        _w.RunUntil(() => done);

        // One use from the package and 18 here make 19, so nothing is written yet; the next load
        // is the twentieth. The missing file counts as a use each time, hence 19 for it in the
        // result.
        for (int i = 0; i < 18; i++) _w.Lib.loadAsset("Texts/none.xml", false);   // nineteen uses
        Assert.False(File.Exists(file));
        _w.Lib.loadAsset("Texts/none.xml", false);

        Assert.True(File.Exists(file));
        var root = System.Xml.Linq.XElement.Load(file);
        Assert.Equal("AssetsLocation", root.Name.LocalName);
        Assert.Equal([("resources/ui/a.ab", "1"), ("texts/none.xml", "19")],
            root.Elements("Asset").Select(e => ((string)e.Attribute("name")!, (string)e.Attribute("count")!)));
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("AssetPath", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit itself still keeps the assets; one KB less clears them.
    /// </summary>
    [Theory]
    [InlineData(AssetManager.LowMemoryKB - 1, false)]
    [InlineData(AssetManager.LowMemoryKB, true)]
    public void TheLowMemoryTimerClearsFromFifteenSecondsOnBelowTheLimit(long freeKB, bool kept)
    {
        sdk.JARUtilBridge.Current = new FakeJar { FreeKB = freeKB };
        FakeJar.AddComponent();
        _ = _w.Front;
        Package("resources/ui/a.ab");
        _w.Lib.loadAsset("ui/a.ab", true);

        _w.World.StepSeconds(14f);
        Assert.True(_w.Front.isLoaded("ui/a.ab", true));
        // 14 s and 2 s make 16 s, just past the first check at fifteen.
        _w.World.StepSeconds(2f);

        Assert.Equal(kept, _w.Front.isLoaded("ui/a.ab", true));
    }
}
