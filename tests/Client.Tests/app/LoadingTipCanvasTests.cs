using Engine;
using Engine.Testing;
using EventManager;
using network.protobuf;
using Scene;

namespace Client.Tests.App;

public sealed class LoadingTipCanvasTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly StartUpFakes _fakes = new();

    public LoadingTipCanvasTests()
    {
        EventSystem.ResetForTests();
        LoadingTipCanvas.Clear();
        _world = new TestWorld();
        _fakes.Install();
        TestFonts.Bundled("检查资源中");
    }

    public void Dispose()
    {
        NetworkServices.Messages = null!;
        StartUpFakes.Uninstall();
        EventSystem.ResetForTests();
        LoadingTipCanvas.Clear();
        _world.Dispose();
    }

    /// <summary>What the canvas shows: the tip, then the bar's percentage when the bar is on.</summary>
    private static List<string> Shown()
    {
        var canvas = SceneObject.Find("LoadingTipCanvas")!.Get<LoadingTipCanvas>()!;
        var shown = new List<string>();
        if (canvas.TipLabel!.IsEnabledAndActive) shown.Add(canvas.TipLabel.Text);
        if (canvas.PercentLabel!.IsEnabledAndActive) shown.Add(canvas.PercentLabel.Text);
        return shown;
    }

    /// <summary>The start scene data's layout: the canvas under "UIRoot", the scene root woken last.</summary>
    private static StartUpScene MakeScene()
    {
        var uiRoot = new SceneObject("UIRoot");
        new SceneObject("LoadingTipCanvas", typeof(LoadingTipCanvas)).Transform.SetParent(uiRoot.Transform);
        var root = new SceneObject("Scene");
        new SceneObject("VersionCheck").Transform.SetParent(root.Transform);
        return root.Add<StartUpScene>();
    }

    [Fact]
    public void The_canvas_draws_each_start_up_tip_with_the_bar_only_while_the_scripts_load()
    {
        _fakes.TablesDone = false;
        MakeScene();
        _world.Step(2);
        Assert.Equal(["initingLoadXml:0"], Shown());

        _fakes.TablesDone = true;
        _world.Step(4);
        Assert.Equal(["loadingNotice:42", "42%"], Shown());
        var tipCanvas = SceneObject.Find("LoadingTipCanvas")!.Get<LoadingTipCanvas>()!;
        Assert.Equal(0.42f, tipCanvas.BarFillImage!.Fill, 3);
        var corners = new System.Numerics.Vector3[4];
        tipCanvas.TipLabel!.RectTransform!.GetWorldCorners(corners);
        float tipBottom = corners[0].Y;
        tipCanvas.BarFillImage.RectTransform!.GetWorldCorners(corners);
        Assert.True(corners[1].Y < tipBottom);   // the bar sits below the tip

        _fakes.LuaDone = true;
        _world.Step(3);
        Assert.Equal(["preloadSource"], Shown());
        Assert.Empty(_world.LastFrame.GuiCalls);   // drawn by the canvas, not the immediate-mode GUI
    }

    [Fact]
    public void A_tip_the_scripts_set_or_clear_reaches_the_canvas()
    {
        MakeScene();
        _fakes.LuaDone = true;
        _world.Step(6);
        Assert.Equal(["preloadSource"], Shown());

        UtilTools.SetServerListTip("", false, 0f);
        _world.Step();
        Assert.Empty(Shown());
    }

    [Fact]
    public void The_tip_reaches_the_canvas_also_without_a_version_check_screen_and_a_broken_progress_shows_empty()
    {
        _ = new SceneObject("LoadingTipCanvas", typeof(LoadingTipCanvas));
        _world.Step();
        Assert.Empty(Shown());   // nothing to show before the start-up sets a tip
        Assert.Empty(_world.LastFrame.Overlay.Items);

        LoadingTipCanvas.SetTip("检查资源中...", true, float.NaN);
        _world.Step();
        Assert.Equal(["检查资源中...", "0%"], Shown());
        // Without a UI camera the canvas draws as an overlay, the tip and the bar's back, fill and percentage in it.
        var item = Assert.Single(_world.LastFrame.Overlay.Items);
        Assert.Equal(("检查资源中...".Length + 2) * 6 + 6, item.Canvas!.VertexCount);

        LoadingTipCanvas.SetTip("loading", true, 3f);
        _world.Step();
        Assert.Equal("100%", Shown()[1]);
    }
}
