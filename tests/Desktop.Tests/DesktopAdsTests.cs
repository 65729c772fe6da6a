/*
 * Plays ads from request to close through the SDK layer, with DevWebServer delivering the ads and
 * DesktopAdOverlay showing them. showAd goes through the bridge, and the results return as calls
 * to the ad manager's Lua functions, which are kept in _events in order of arrival. Ads run in
 * real time, so StepUntil alternates short sleeps with world steps. The ad's length and the grace
 * time before it closes by itself decide the course of a test, so tests set them before asking for
 * an ad.
 */
using System.Numerics;
using Desktop.Platform;
using DevServer;
using DevServer.WebServer;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using sdk;
using sdk.local;
using UI.Controller;

namespace Desktop.Tests;

/// <summary>The activity's ads against the local ad stand-in, shown on the desktop overlay and reported to the scripts' ad manager.</summary>
public sealed class DesktopAdsTests : IAsyncLifetime
{
    private const string AdPath = DesktopOverlay.RootName + "/" + DesktopAdOverlay.ObjectName;
    private readonly List<string> _events = new();
    private readonly ScriptedInput _input = new();
    private DesktopPlatformSettings _settings = null!;
    private DevWebServer _web = null!;
    private TestWorld _world = null!;
    private LocalSDKInterface _sdk = null!;
    private DesktopJavaBridge _bridge = null!;

    public async Task InitializeAsync()
    {
        // The server picks a free port, which the settings read back from BaseUrl. An ad lasts one
        // second unless a test changes it.
        _web = await DevWebServer.StartAsync(0);
        LocalServers.PlaceSamplePictures(_web);
        _web.Ads.Seconds = 1;
        // Nobody presses the close button here but where a test does.
        _settings = new DesktopPlatformSettings { WebServer = ("127.0.0.1", new Uri(_web.BaseUrl).Port), AdCloseGrace = TimeSpan.FromSeconds(0.3) };
        // The bridge is also kept in a field, so that a test can end it while an ad is running.
        _world = new TestWorld(c =>
        {
            c.Java = _bridge = new DesktopJavaBridge(_settings);
            c.Input = _input;
        });
        _ = new SceneObject("Events").Add<PointerEventSystem>();
        UIManager.uiRoot = new SceneObject("UIRoot");
        _ = new SceneObject("Singleton");
        var manager = SDKManager.getInstance()!;
        manager.initCommonSDK();
        _sdk = (LocalSDKInterface)manager.CommonSDKInterface!;
        // An entry is the function's name, a space and the JSON text. Event relies on that form.
        foreach (string name in new[] { "AdManager:OnAdCallBack", "AdManager:OnFeedAdCallBack" })
            UIManager.RegisterLuaFuncCall(name, go => _events.Add(name + " " + ComponentData.Get(go!).Text));
    }

    public async Task DisposeAsync()
    {
        // The bridge goes before the world and the server it works with. One test has already
        // disposed it by then, so a second Dispose must do no harm.
        _bridge.Dispose();
        _world.Dispose();
        await _web.DisposeAsync();
    }

    private void StepUntil(int count) => StepUntil(() => _events.Count >= count);

    private void StepUntil(Func<bool> done)
    {
        // Running out of time throws nothing; the caller's next assertion reports what is missing.
        // The extra wait and step at the end give a surplus event time to arrive, so that exact
        // counts can catch it.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until)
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

        // Compares the full text of all four events, so order, kind, placement and id are checked
        // together. Nobody clicks here: the ad closes by itself after its second and the 0.3
        // seconds of grace.
        Assert.Equal(
            new[] { "load", "show", "reward", "close" }.Select(e => "AdManager:OnAdCallBack {\"event\":\"" + e + "\",\"kind\":\"video\",\"placement\":\"daily\",\"id\":\"ad1\"}"),
            _events);
        // The server receives its event reports separately from the script callbacks, so they get
        // a wait of their own.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (_web.Ads.Events.Count < 4 && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.Equal(4, _web.Ads.Events.Count);
        Assert.Null(SceneObject.Find(AdPath));
    }

    [Fact]
    public void TheAdShowsItsPictureAndSecondsOverTheGameAndItsCloseButtonOnlyOnceTheyAreOver()
    {
        // Two seconds leave time to look at the running ad, and 30 seconds of grace keep it from
        // closing by itself before the click.
        _web.Ads.Seconds = 2;
        _settings.AdCloseGrace = TimeSpan.FromSeconds(30);
        _sdk.CallJavaFunc("""{"func":"showAd","kind":"video","placement":"daily"}""");
        StepUntil(2);

        var ad = SceneObject.Find(AdPath);
        Assert.NotNull(ad);
        var canvas = SceneObject.Find(DesktopOverlay.RootName)!.Get<Canvas>()!;
        Assert.Equal(CanvasPlacement.ScreenOverlay, canvas.Placement);
        Assert.True(canvas.SortingOrder > 20410, "above every window canvas");
        var picture = ad.Transform.Find("Picture")!.Owner.Get<RawImage>()!;
        // Kept in a variable because the ad object is gone by the time its texture is checked.
        var texture = picture.Texture!;
        Assert.Equal(64, texture.Width);   // the sample picture
        // Some time has passed since the ad appeared, but not enough to change the count. The
        // close button must not exist yet.
        Assert.Equal("2 s", ad.Transform.Find("Countdown/Text")!.Owner.Get<TextLabel>()!.Text);
        Assert.Null(SceneObject.Find(DesktopAdOverlay.ClosePath));

        StepUntil(3);
        Assert.EndsWith("reward", Event(2));
        // The button may appear in a later frame than the reward event, so it is waited for
        // separately.
        StepUntil(() => SceneObject.Find(DesktopAdOverlay.ClosePath) is not null);
        var close = SceneObject.Find(DesktopAdOverlay.ClosePath)!;
        Assert.False(ad.Transform.Find("Countdown")!.Owner.IsActiveInHierarchy);
        // With the seconds over and no click, the ad has to stay up and report nothing new.
        Thread.Sleep(300);
        _world.Step();
        Assert.Equal(3, _events.Count);

        // Only queued here; the steps inside StepUntil deliver the click to the button.
        _input.Click(Centre(close));
        StepUntil(4);
        Assert.EndsWith("close", Event(3));
        _world.Step();
        Assert.Null(SceneObject.Find(AdPath));
        // Closing must also free the downloaded picture, not just remove the object that showed
        // it.
        Assert.False(texture.IsAlive);
    }

    [Fact]
    public void AnAdRunningWhenTheBridgeEndsReportsNothingMore()
    {
        _settings.AdCloseGrace = TimeSpan.FromSeconds(30);
        _sdk.CallJavaFunc("""{"func":"showAd","kind":"video","placement":"daily"}""");
        StepUntil(2);
        // Ended in the middle of a one-second ad. The 2.5 seconds that follow are long enough for
        // a reward to arrive if the ad were still running.
        _bridge.Dispose();
        var until = DateTime.UtcNow.AddSeconds(2.5);
        while (DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            _world.Step();
        }

        Assert.Equal(["load", "show"], Enumerable.Range(0, _events.Count).Select(Event));
        Assert.Null(SceneObject.Find(AdPath));
    }

    [Fact]
    public void ASecondAdWhileOneIsUpGetsOneErrorAndLeavesTheFirstShowing()
    {
        _settings.AdCloseGrace = TimeSpan.FromSeconds(30);
        _sdk.CallJavaFunc("""{"func":"showAd","kind":"video","placement":"daily"}""");
        StepUntil(2);
        // Asks for another kind, so the error can be told apart as belonging to the second
        // request. The overlay must still be there afterwards.
        _sdk.CallJavaFunc("""{"func":"showAd","kind":"inter","placement":"shop"}""");
        StepUntil(3);

        Assert.Contains("\"event\":\"error\",\"kind\":\"inter\"", _events[2], StringComparison.Ordinal);
        Assert.NotNull(SceneObject.Find(AdPath));
    }

    /// <summary>
    /// Cuts at the first space, which is the one after the function's name, and parses the rest: an
    /// entry ending in {"event":"load", ...} gives "load".
    /// </summary>
    private string Event(int i) => System.Text.Json.JsonDocument.Parse(_events[i][(_events[i].IndexOf(' ') + 1)..]).RootElement.GetProperty("event").GetString()!;

    /// <summary>An overlay canvas's world units are screen pixels.</summary>
    private static Vector2 Centre(SceneObject o)
    {
        // Corners 0 and 2 lie diagonally opposite, so their mean is the middle: (100, 40) and
        // (140, 80) give (120, 60).
        var corners = new Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>
    /// The first three rows ask for a valid kind from a server set to fail in different ways. The
    /// last has no server fault but asks for the kind "popup", which must be refused.
    /// </summary>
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
        // Waits on after the first error, so that a second report of the same failure would be
        // caught by Single.
        Thread.Sleep(300);
        _world.Step();

        string only = Assert.Single(_events);
        Assert.Contains("\"event\":\"error\"", only, StringComparison.Ordinal);
        Assert.Null(SceneObject.Find(AdPath));
    }
}
