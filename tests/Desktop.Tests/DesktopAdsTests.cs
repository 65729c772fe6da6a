using Desktop.Platform;
using DevServer;
using DevServer.WebServer;
using Engine;
using Engine.Testing;
using sdk;
using sdk.local;
using UI.Controller;

namespace Desktop.Tests;

/// <summary>The activity's ads against the local ad stand-in, reported to the scripts' ad manager.</summary>
public sealed class DesktopAdsTests : IAsyncLifetime
{
    private readonly List<string> _events = new();
    private DevWebServer _web = null!;
    private TestWorld _world = null!;
    private LocalSDKInterface _sdk = null!;

    public async Task InitializeAsync()
    {
        _web = await DevWebServer.StartAsync(0);
        LocalServers.PlaceSamplePictures(_web);
        _web.Ads.Seconds = 1;
        var settings = new DesktopPlatformSettings { WebServer = ("127.0.0.1", new Uri(_web.BaseUrl).Port) };
        _world = new TestWorld(c => c.Java = new DesktopJavaBridge(settings));
        UIManager.uiRoot = new SceneObject("UIRoot");
        _ = new SceneObject("Singleton");
        var manager = SDKManager.getInstance()!;
        manager.initCommonSDK();
        _sdk = (LocalSDKInterface)manager.CommonSDKInterface!;
        foreach (string name in new[] { "AdManager:OnAdCallBack", "AdManager:OnFeedAdCallBack" })
            UIManager.RegisterLuaFuncCall(name, go => _events.Add(name + " " + ComponentData.Get(go!).Text));
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _web.DisposeAsync();
    }

    private void StepUntil(int count)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (_events.Count < count && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            _world.Step();
        }
        Thread.Sleep(100);
        _world.Step();
    }

    [Fact]
    public void AVideoAdLoadsShowsThenRewardsAndClosesAfterItsSecondsInOrder()
    {
        _sdk.CallJavaFunc("""{"func":"showAd","kind":"video","placement":"daily"}""");
        StepUntil(4);

        Assert.Equal(
            new[] { "load", "show", "reward", "close" }.Select(e => "AdManager:OnAdCallBack {\"event\":\"" + e + "\",\"kind\":\"video\",\"placement\":\"daily\",\"id\":\"ad1\"}"),
            _events);
        var until = DateTime.UtcNow.AddSeconds(5);
        while (_web.Ads.Events.Count < 4 && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.Equal(4, _web.Ads.Events.Count);
    }

    [Theory]
    [InlineData(AdFaultKind.NoFill, "video")]
    [InlineData(AdFaultKind.ServerError, "video")]
    [InlineData(AdFaultKind.BadPicture, "video")]
    [InlineData(AdFaultKind.None, "popup")]
    public void EachFailureEndsInOneErrorEvent(AdFaultKind fault, string kind)
    {
        _web.Ads.Fault = new AdFault(fault);
        _sdk.CallJavaFunc("{\"func\":\"showAd\",\"kind\":\"" + kind + "\",\"placement\":\"p\"}");
        StepUntil(1);
        Thread.Sleep(300);
        _world.Step();

        string only = Assert.Single(_events);
        Assert.Contains("\"event\":\"error\"", only, StringComparison.Ordinal);
    }
}
