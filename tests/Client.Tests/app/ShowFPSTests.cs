using Engine;
using Engine.Testing;

namespace Client.Tests.App;

public sealed class ShowFPSTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private GuiCall? FpsLabel() => _world.LastFrame.GuiCalls.SingleOrDefault(c => c.Kind == GuiCallKind.Label && c.Text.StartsWith("FPS: "));

    [Fact]
    public void The_label_shows_zero_until_just_over_half_a_second_of_real_time_then_the_rate()
    {
        ShowFPS.bShowFPS = true;                       // set before the start: lost
        _ = new SceneObject("FPS", typeof(ShowFPS));
        _world.Step();
        Assert.False(ShowFPS.bShowFPS);
        Assert.True(Engine.App.NeverSleep);
        Assert.Null(FpsLabel());

        ShowFPS.bShowFPS = true;
        // Frames of 1/60 s: the interval closes on the first frame past 0.5 s after the start.
        _world.Step(30);
        var label = FpsLabel()!;
        Assert.Equal("FPS: 0", label.Text);
        Assert.Equal(new Rect(0, 50, 200, 50), label.Rect);
        Assert.Equal(new Color(1, 0, 0, 1), label.Color);
        Assert.Equal((50, new Color(1, 0, 0, 1), false), (label.Style.FontSize, label.Style.TextColor, label.Style.Background));

        // The start frame is counted but its time is not: 32 frames over 31/60 s.
        _world.Step();
        Assert.Equal("FPS: 62", FpsLabel()!.Text);

        _world.Clock.StepPerFrame = 1.0 / 20;          // slower frames show in the next interval
        _world.StepSeconds(0.6f);
        Assert.Equal("FPS: 20", FpsLabel()!.Text);
    }

    [Fact]
    public void Without_the_switch_nothing_is_drawn_but_the_screen_still_never_sleeps()
    {
        _ = new SceneObject("FPS", typeof(ShowFPS));
        _world.Step(60);
        Assert.True(Engine.App.NeverSleep);
        Assert.Empty(_world.LastFrame.GuiCalls);
    }
}
