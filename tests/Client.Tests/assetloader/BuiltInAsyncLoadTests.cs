/*
 * Loads a text resource through the library and a template through the front layer, then checks
 * lookup by the requested path, the absence of errors and removal by one clearing pass. Both loads
 * start before the test steps a frame, and it goes on only when both callbacks have run.
 */
using assetloader;
using Engine;

namespace Client.Tests.Assetloader;

/// <summary>Asynchronous loads of built-in resources asked for by mixed-case paths, as scripts and templates name them.</summary>
public sealed class BuiltInAsyncLoadTests : IDisposable
{
    private readonly FrontWorld _w = new(configure: c =>
    {
        Directory.CreateDirectory(Path.Combine(c.BuiltInResourcesPath, "Config"));
        Directory.CreateDirectory(Path.Combine(c.BuiltInResourcesPath, "Prefabs"));
        File.WriteAllText(Path.Combine(c.BuiltInResourcesPath, "Config/localNotification.json"), "{ \"a\": 1 }");
        File.WriteAllText(Path.Combine(c.BuiltInResourcesPath, "Prefabs/Coin.template.json"), "{ \"name\": \"Coin\" }");
    });

    /// <summary>
    /// Runs after the field initializer has built the world, so the test sees an empty registry:
    /// each path has kind 0, and "Prefabs/Coin.prefab" maps to "Prefabs/Coin".
    /// </summary>
    public BuiltInAsyncLoadTests() => AssetLoaderMgr._objPathData = new FakeRegistry();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALoadedResourceIsFoundUnderTheNameItWasAskedByAndClearedWhenNobodyHoldsIt(bool packaged)
    {
        AssetLoaderMgr._isFirstUseStreamingAssets = packaged;
        const string config = "Config/localNotification.json", coin = "Prefabs/Coin.prefab";
        EngineObject? text = null, template = null;
        bool textDone = false, templateDone = false;

        _w.Lib.loadAssetAsync(config, (_, _) => { text = _w.Lib.getAsset(config, true, ""); textDone = true; }, false);
        _w.Front.loadPrefabAsync(coin, (go, _, _) => { template = go; templateDone = true; }, 0, "");
        _w.RunUntil(() => textDone && templateDone);

        Assert.Equal("{ \"a\": 1 }", (text as TextAsset)?.Text);
        Assert.Equal("Coin", (template as ObjectTemplate)?.Name);
        Assert.True(_w.Lib.isLoaded(config, true));
        Assert.Same(template, _w.Front.getAsset(coin, true));
        Assert.Empty(_w.Log.Errors);

        // The locals text and template do not count as holders, so one pass removes both.
        _w.Lib.regularlyClearAssets();
        Assert.False(_w.Lib.isLoaded(config, true));
        Assert.False(_w.Lib.isLoaded(coin, true));
    }
}
