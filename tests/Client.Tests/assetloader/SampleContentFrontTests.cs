/*
 * Loads packages, texts and a font from a real content build through the front object and looks at
 * the library manager beneath it. The build is a class fixture, shared by the tests, while each
 * test gets its own FrontWorld over the build's output folder. Synchronous loads return their
 * asset at once; asynchronous ones report through a callback, so those tests have to step the
 * world. Paths come with or without the resources prefix, in mixed case, and for atlases without
 * an extension.
 */
using asset;
using assetloader;
using Engine;

namespace Client.Tests.Assetloader;

/// <summary>The client finds and loads the shipped sample packages and texts by path through the front.</summary>
public sealed class SampleContentFrontTests : IClassFixture<SampleContent>, IDisposable
{
    private readonly FrontWorld _w;

    public SampleContentFrontTests(SampleContent content)
    {
        _w = new FrontWorld(content.Output);
        // The tests ask for registry entries and dependencies straight away, so the library has to
        // be started before any of them runs.
        _w.StartLibrary();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheRegistryAndTheManifestComeFromTheShippedTable()
    {
        Assert.True(_w.Lib.IsLoadManifestComplete());
        Assert.Empty(_w.Lib.getAssetBundleDependencies("resources/ui/atlas_ui.spriteatlas"));
        Assert.True(AssetManager.IsExist("ui/atlas_ui.spriteatlas"));
        Assert.True(AssetManager.IsExist("resources/map/atlas_terrain.spriteatlas"));
        Assert.True(_w.Front.IsStreamingAssets("fonts/wenquanyimicrohei.ttf"));
        // The atlas exists but does not count as a download, since it comes with the shipped
        // content.
        Assert.False(AssetManager.IsDownloadAsset("ui/atlas_ui.spriteatlas"));
        Assert.False(AssetManager.IsExist("resources/ui/atlas_ui.ab"));   // the old package name is gone
        Assert.False(AssetManager.IsExist("ui/none.spriteatlas"));
        Assert.Empty(_w.Log.Errors);
    }

    [Theory]
    [InlineData("ui/atlas_ui.spriteatlas", typeof(SpriteAtlas))]
    [InlineData("map/atlas_terrain.spriteatlas", typeof(SpriteAtlas))]   // a package file without the head
    [InlineData("Map/Atlas_Town.spriteatlas", typeof(SpriteAtlas))]
    [InlineData("fonts/wenquanyimicrohei.ttf", typeof(FontAsset))]
    [InlineData("resources/fonts/WenQuanYiMicroHei.ttf", typeof(FontAsset))]
    public void APackageLoadsAsynchronouslyAndReportsOnALaterFrame(string path, Type type)
    {
        int requested = Time.FrameCount, reported = -1;
        TaskBase? done = null;

        _w.Front.loadAssetAsync(path, (_, task) => { done = task; reported = Time.FrameCount; });

        // Still null directly after the call, so the callback is not run from inside it; the frame
        // comparison below then requires a strictly later frame.
        Assert.Null(done);
        _w.RunUntil(() => done is not null);
        Assert.True(reported > requested);
        Assert.True(done!._bSuccess);
        Assert.IsType(type, Assert.IsType<AssetBundleLoadTask>(done).getTargetAsset());
        Assert.True(_w.Front.isLoaded(path, true));
        Assert.IsType(type, _w.Front.getAsset(path, true));   // found by the name the path gives
        // Counts are looked up by the library's own key, so the path is lowered and passed through
        // PathCheck first.
        Assert.Equal(0, _w.Lib.GetRefCount(AssetLoaderMgr.PathCheck(path.ToLowerInvariant())));   // loads through the front hold nothing
    }

    /// <summary>
    /// An atlas may be named with or without its extension: ui/atlas_ui and ui/atlas_ui.spriteatlas
    /// must both load.
    /// </summary>
    [Theory]
    [InlineData("map/atlas_terrain", "terrain_grass")]
    [InlineData("resources/map/atlas_town", "building_house")]
    [InlineData("ui/atlas_ui", "panel_title")]
    [InlineData("ui/atlas_ui.spriteatlas", "button_normal")]
    public void AnAtlasLoadsSynchronouslyByItsPathAndHandsOutItsSprites(string path, string sprite)
    {
        var atlas = _w.Front.loadSpriteAtlas(path, true);

        Assert.NotNull(atlas);
        Assert.NotNull(atlas.GetSprite(sprite));
        // SpriteAtlasPathCheck completes the short name, because getAsset and getAssetBundle are
        // asked with the full path; the package key needs PathCheck on top.
        Assert.Same(atlas, _w.Front.getAsset(AssetLoaderMgr.SpriteAtlasPathCheck(path), true));
        Assert.NotNull(_w.Front.getAssetBundle(AssetLoaderMgr.PathCheck(AssetLoaderMgr.SpriteAtlasPathCheck(path))));
        Assert.Same(atlas, _w.Front.loadSpriteAtlas(path, true));   // a second load takes the loaded package
    }

    [Fact]
    public void TheFontLoadsSynchronouslyByItsPathAndAMissingPathGivesNull()
    {
        var font = _w.Front.loadAsset<FontAsset>("fonts/wenquanyimicrohei.ttf", true);

        Assert.NotNull(font);
        Assert.True(font.TryGetGlyph('镇', 24, out _));
        // Callers meet two kinds of failure: a path that is not there gives null, while an asset
        // of another type throws.
        Assert.Null(_w.Front.loadSpriteAtlas("ui/none", true));
        Assert.Throws<InvalidCastException>(() => _w.Front.loadAsset<SpriteAtlas>("fonts/wenquanyimicrohei.ttf", true));
    }

    [Fact]
    public void TextsLoadFromTheBuiltInResourcesByPath()
    {
        var text = _w.Front.loadXML("Texts/UiWords.xml");

        Assert.NotNull(text);
        Assert.Contains("<", text.Text);
        Assert.Null(_w.Front.loadXML("Texts/Missing.xml"));
        // The message gives the path without its extension, then the path as requested in
        // brackets.
        Assert.Contains(_w.Log.Errors, e => e == "load xml file failed!! path is: Texts/Missing(Texts/Missing.xml)");
    }

    [Fact]
    public void TheLowMemoryClearingUnloadsWhatNothingHoldsAndKeepsHeldPackages()
    {
        // One KB under the limit is enough to count as low memory.
        var jar = new FakeJar { FreeKB = AssetManager.LowMemoryKB - 1 };
        sdk.JARUtilBridge.Current = jar;
        FakeJar.AddComponent();
        _ = _w.Front;   // wakes the front and its timer
        int reported = 0;
        // The flag makes this load keep a reference, while the plain loadAssetAsync below keeps
        // none. That difference alone decides which package outlives the clearing.
        _w.Front.loadAssetAsync2("ui/atlas_ui.spriteatlas", (_, _) => reported++, true);
        _w.Front.loadAssetAsync("map/atlas_town.spriteatlas", (_, _) => reported++);
        // Both loads must have ended before time is advanced, otherwise the second package might
        // be missing because it never arrived and not because it was cleared.
        _w.RunUntil(() => reported == 2);

        // Long enough for the front's timer to have run its clearing.
        _w.World.StepSeconds(16f);

        Assert.True(_w.Front.isLoaded("ui/atlas_ui.spriteatlas", true));
        Assert.False(_w.Front.isLoaded("map/atlas_town.spriteatlas", true));
        Assert.Null(_w.Front.getAsset("map/atlas_town.spriteatlas", true));
    }
}
