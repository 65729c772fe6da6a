using Desktop.Platform;
using Engine;

namespace Desktop.Tests;

/// <summary>The sample town's shop button asks the host activity for a video ad, shown over the town, its events logged by the scripts.</summary>
public sealed class SampleAdTests : IDisposable
{
    private const string AdPath = DesktopOverlay.RootName + "/" + DesktopAdOverlay.ObjectName;
    private readonly SampleTown _town = new();

    public void Dispose() => _town.Dispose();

    private List<string> AdLines() => _town.Lines.Where(l => l.StartsWith("AdManager:OnAdCallBack ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_shop_button_shows_a_video_ad_over_the_town_and_the_scripts_log_its_events_in_order()
    {
        _town.Enter();
        _town.Servers.Web!.Ads.Seconds = 1;
        // Nobody presses the ad's close button here.
        _town.Bridge.Settings.AdCloseGrace = TimeSpan.FromSeconds(0.3);

        _town.Click(_town.Find("MainWin/Buttons/ShopButton"));
        Assert.True(_town.Logged("MainWin: Shop button"));
        _town.Until(() => SceneObject.Find(AdPath) is not null, "the ad over the town");
        Assert.True(SampleTown.Win("MainWin")!.IsActiveInHierarchy);
        _town.Until(() => AdLines().Count == 4, "the ad's four events", frames: 20000);

        Assert.Equal(
            new[] { "load", "show", "reward", "close" }.Select(e =>
                "AdManager:OnAdCallBack {\"event\":\"" + e + "\",\"kind\":\"video\",\"placement\":\"shop\",\"id\":\"ad1\"}"),
            AdLines());
        _town.World.Step(3);
        Assert.Null(SceneObject.Find(AdPath));
        Assert.Empty(_town.Log.Errors);
    }
}
