/*
 * Drives the UtilTools members that need scene objects: the loading spinner, web pages opened from
 * Lua, the adapted screen size and button listeners. Each test builds the few objects its call
 * looks for, calls the facade, then reads the state of the component or what the device was asked
 * to do. Log output is captured for the whole test, both to explain a failed chunk and to check
 * the common click message.
 */
using Engine;
using Engine.Testing;
using Engine.Widgets;
using sluaAux;

namespace Client.Tests.Scripting;

/// <summary>The spinner, web pages, the adapted screen size and standard button listeners through the facade.</summary>
public sealed class UtilToolsLoadingTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the screen size test swaps in a world of its own; Dispose then
    /// releases whichever is current.
    /// </summary>
    private TestWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void The_spinner_shows_its_tip_while_it_plays()
    {
        UtilTools.ShowLoading();                           // no canvas yet: nothing
        var root = new SceneObject("UIRoot");
        var canvas = new SceneObject("LoadingTipCanvas");
        canvas.Transform.SetParent(root.Transform);
        var tip = new SceneObject("LoadingTip");
        tip.Transform.SetParent(canvas.Transform);
        // Starts switched off, so finding it active later shows that ShowLoading did it.
        tip.SetActive(false);
        var spinner = canvas.Add<LoadingTipCanvasMono>();

        UtilTools.ShowLoading();
        // A repeated show or hide must neither fail nor flip the state back.
        UtilTools.ShowLoading();
        Assert.True(spinner.bPlaying && tip.IsActiveInHierarchy);
        UtilTools.HideLoading();
        UtilTools.HideLoading();
        Assert.False(spinner.bPlaying || tip.IsActiveInHierarchy);
    }

    [Fact]
    public void A_weixin_link_goes_back_calls_every_handler_and_reaches_the_device()
    {
        using var lua = new LuaState();
        foreach (var t in new[] { typeof(UtilTools), typeof(SceneObject), typeof(EngineObject) }) lua.Register(t);
        var page = new SceneObject("Page");

        // Both calls name the same object, so they share one WebView, which gathers two addresses
        // and two handlers.
        var (ok, _) = lua.DoString("""
            calls = 0
            local go = Engine.SceneObject.Find('Page')
            UtilTools.ShowWeb('https://example.invalid/share', go, function() calls = calls + 1 end)
            UtilTools.ShowWeb('https://example.invalid/again', go, function() calls = calls + 1 end)
            """);
        Assert.True(ok, string.Join("\n", _log.Errors));
        var view = page.Get<WebView>()!;
        Assert.True(view.IsShown && view.ToolbarShown);
        Assert.Equal(["https://example.invalid/share", "https://example.invalid/again"], view.LoadedUrls);

        // An ordinary link is left to the page and gives false. The weixin link is taken, once for
        // each ShowWeb call, which is why the calls, the steps back and the opened addresses below
        // all come to two.
        Assert.False(view.ReceiveLink("https://example.invalid/next"));
        Assert.True(view.ReceiveLink("weixin://dl/chat"));

        Assert.Equal(2.0, lua.DoString("return calls").Item2);
        Assert.Equal(2, view.BackCount);
        Assert.Equal(["weixin://dl/chat", "weixin://dl/chat"], _world.LastFrame.OpenedUrls);
    }

    /// <summary>
    /// The height stays 640 and the width follows the aspect within bounds. 1920 by 1080 would
    /// measure 1137.8 but gives 1136, 2340 by 1080 would measure 1386.7 but gives 1280, and 2000 by
    /// 1080 lies between and gives 1185.2.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1136, 640)]
    [InlineData(2340, 1080, 1280, 640)]
    [InlineData(1080, 2000, 2000 / 1080f * 640, 640)]   // the long side counts as the width; between the two aspects as measured
    public void The_screen_size_is_the_adapted_design_size(int width, int height, float expectedWidth, float expectedHeight)
    {
        // The screen size is handed over when a world is built, so the default world has to make
        // way for a new one.
        _world.Dispose();
        _world = new TestWorld(c => { c.ScreenWidth = width; c.ScreenHeight = height; });
        new SceneObject("UIRoot").Add<AdjustorTools>();

        var size = UtilTools.GetScreenSize();
        Assert.Equal(expectedWidth, size.X, 2);
        Assert.Equal(expectedHeight, size.Y);
        Assert.Equal(640, UtilTools.GetCurViewHeight());
    }

    [Fact]
    public void A_standard_buttons_listeners_become_the_callback_and_the_common_log()
    {
        var go = new SceneObject("Ok");
        var button = go.Add<Button>();
        int old = 0, given = 0;
        button.Clicked.Add(() => old++);
        Action callback = () => given++;

        UtilTools.OnClickListener(go, callback);
        button.Clicked.Raise();
        // The listener added before is replaced, not joined: old stays at 0.
        Assert.Equal((0, 1), (old, given));
        Assert.Contains("commonOnClick", _log.Texts(LogKind.Information));

        UtilTools.RemoveOnClickListener(go, callback);
        button.Clicked.Raise();
        Assert.Equal(1, given);
        Assert.Equal("gold", UtilTools.CreateOptionData("gold").Text);
    }
}
