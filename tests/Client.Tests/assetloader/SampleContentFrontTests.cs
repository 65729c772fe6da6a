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
        _w.StartLibrary();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheRegistryAndTheManifestComeFromTheShippedTable()
    {
        Assert.True(_w.Lib.IsLoadManifestComplete());
        Assert.Empty(_w.Lib.getAssetBundleDependencies("resources/ui/atlas_ui.ab"));
        Assert.True(AssetManager.IsExist("ui/atlas_ui.ab"));
        Assert.True(AssetManager.IsExist("resources/map/atlas_terrain.ab"));
        Assert.True(_w.Front.IsStreamingAssets("fonts/wenquanyimicrohei.ab"));
        Assert.False(AssetManager.IsDownloadAsset("ui/atlas_ui.ab"));
        Assert.False(AssetManager.IsExist("ui/none.ab"));
        Assert.Empty(_w.Log.Errors);
    }

    [Theory]
    [InlineData("ui/atlas_ui.ab", "atlas_ui", typeof(SpriteAtlas))]
    [InlineData("map/atlas_terrain.ab", "atlas_terrain", typeof(SpriteAtlas))]   // a package file without the head
    [InlineData("Map/Atlas_Town.ab", "atlas_town", typeof(SpriteAtlas))]
    [InlineData("fonts/wenquanyimicrohei.ab", "WenQuanYiMicroHei", typeof(FontAsset))]
    public void APackageLoadsAsynchronouslyAndReportsOnALaterFrame(string path, string asset, Type type)
    {
        int requested = Time.FrameCount, reported = -1;
        TaskBase? done = null;

        _w.Front.loadAssetAsync(path, (_, task) => { done = task; reported = Time.FrameCount; });

        Assert.Null(done);
        _w.RunUntil(() => done is not null);
        Assert.True(reported > requested);
        Assert.True(done!._bSuccess);
        Assert.IsType(type, done.getTargetAssetbundle()?.MainAsset);
        Assert.True(_w.Front.isLoaded(path, true));
        Assert.IsType(type, _w.Lib.getAsset(path, true, asset));
        Assert.Equal(0, _w.Lib.GetRefCount(AssetLoaderMgr.PathCheck(path)));   // loads through the front hold nothing
    }

    [Theory]
    [InlineData("map/atlas_terrain.ab", "atlas_terrain")]
    [InlineData("ui/atlas_ui.ab", "atlas_ui")]
    public void APackageLoadsSynchronouslyIntoTheLoadedTable(string path, string asset)
    {
        Assert.Null(_w.Lib.loadAsset<EngineObject>(path, true, false));

        var atlas = Assert.IsType<SpriteAtlas>(_w.Lib.getAsset(path, true, asset));
        Assert.True(atlas.SpriteCount > 0);
        Assert.NotNull(_w.Front.getAssetBundle(path));
    }

    [Fact]
    public void TextsLoadFromTheBuiltInResourcesByPath()
    {
        var text = _w.Front.loadXML("Texts/UiWords.xml");

        Assert.NotNull(text);
        Assert.Contains("<", text.Text);
        Assert.Null(_w.Front.loadXML("Texts/Missing.xml"));
        Assert.Contains(_w.Log.Errors, e => e == "load xml file failed!! path is: Texts/Missing(Texts/Missing.xml)");
    }

    [Fact]
    public void TheLowMemoryClearingUnloadsWhatNothingHoldsAndKeepsHeldPackages()
    {
        var jar = new FakeJar { FreeKB = AssetManager.LowMemoryKB - 1 };
        sdk.JARUtilBridge.Current = jar;
        _ = _w.Front;   // wakes the front and its timer
        int reported = 0;
        _w.Front.loadAssetAsync2("ui/atlas_ui.ab", (_, _) => reported++, true);
        _w.Front.loadAssetAsync("map/atlas_town.ab", (_, _) => reported++);
        _w.RunUntil(() => reported == 2);

        _w.World.StepSeconds(16f);

        Assert.True(_w.Front.isLoaded("ui/atlas_ui.ab", true));
        Assert.False(_w.Front.isLoaded("map/atlas_town.ab", true));
        Assert.Null(_w.Front.getAsset("map/atlas_town.ab", true));
    }
}
