using Engine;

namespace Desktop;

/// <summary>
/// What the window shows until the client's scenes exist: the name, a frame counter and a Chinese label,
/// added to each frame's GUI pass as the backend's overlay.
/// </summary>
internal sealed class StartScreen
{
    private readonly Rect _screen;
    private readonly GuiStyle _title = new() { FontSize = 64, Alignment = GuiAlignment.MiddleCenter };
    private readonly GuiStyle _chinese = new() { FontSize = 40, Alignment = GuiAlignment.MiddleCenter, TextColor = new Color(1f, 0.85f, 0.45f) };
    private readonly GuiStyle _counter = new() { FontSize = 16, TextColor = new Color(0.8f, 0.8f, 0.8f), Background = true };

    public StartScreen(int width, int height) => _screen = new Rect(0, 0, width, height);

    public void AddTo(FrameReport frame)
    {
        float middle = _screen.Height / 2;
        frame.GuiCalls.Add(new GuiCall(GuiCallKind.Label, new Rect(0, middle - 90, _screen.Width, 80), "TownClient", _title, Color.White, _screen));
        frame.GuiCalls.Add(new GuiCall(GuiCallKind.Label, new Rect(0, middle, _screen.Width, 60), "城镇建设", _chinese, Color.White, _screen));
        frame.GuiCalls.Add(new GuiCall(GuiCallKind.Label, new Rect(8, 8, 140, 26), $"Frame {frame.FrameCount}", _counter, Color.White, _screen));
    }
}
