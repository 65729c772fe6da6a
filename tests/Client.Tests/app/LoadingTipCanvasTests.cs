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
    }

    public void Dispose()
    {
        NetworkServices.Messages = null!;
        StartUpFakes.Uninstall();
        EventSystem.ResetForTests();
        LoadingTipCanvas.Clear();
        _world.Dispose();
    }

    private List<GuiCall> Labels() => _world.LastFrame.GuiCalls.Where(c => c.Kind == GuiCallKind.Label).ToList();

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
        _world.Step();
        // Drawn on the frame after the tip was set, as the GUI pass runs after the frame's updates.
        _world.Step();
        Assert.Equal(["initingLoadXml:0"], Labels().Select(l => l.Text));

        _fakes.TablesDone = true;
        _world.Step(4);
        var labels = Labels();
        Assert.Equal(["loadingNotice:42", "42%"], labels.Select(l => l.Text));
        Assert.True(labels[1].Style.Background);
        Assert.True(labels[1].Rect.Y > labels[0].Rect.Y);   // the bar sits below the tip

        _fakes.LuaDone = true;
        _world.Step(3);
        Assert.Equal(["preloadSource"], Labels().Select(l => l.Text));
    }

    [Fact]
    public void The_tip_reaches_the_canvas_also_without_a_version_check_screen_and_a_broken_progress_shows_empty()
    {
        _ = new SceneObject("LoadingTipCanvas", typeof(LoadingTipCanvas));
        _world.Step();
        Assert.Empty(_world.LastFrame.GuiCalls);   // nothing to show before the start-up sets a tip

        LoadingTipCanvas.SetTip("检查资源中...", true, float.NaN);
        _world.Step();
        Assert.Equal(["检查资源中...", "0%"], Labels().Select(l => l.Text));

        LoadingTipCanvas.SetTip("loading", true, 3f);
        _world.Step();
        Assert.Equal("100%", Labels()[1].Text);
    }
}
