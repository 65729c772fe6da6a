using Engine;

namespace Desktop;

/// <summary>
/// What the program shows until the client's own start scene exists: the name, a Chinese title and a frame counter,
/// drawn by a behaviour through the immediate-mode GUI like any scene would.
/// </summary>
internal sealed class StartScreen : Behaviour
{
    private readonly GuiStyle _title = new() { FontSize = 64, Alignment = GuiAlignment.MiddleCenter };
    private readonly GuiStyle _chinese = new() { FontSize = 40, Alignment = GuiAlignment.MiddleCenter, TextColor = new Color(1f, 0.85f, 0.45f) };
    private readonly GuiStyle _counter = new() { FontSize = 16, TextColor = new Color(0.8f, 0.8f, 0.8f), Background = true };

    /// <summary>Puts the start screen into the running player's scene.</summary>
    public static void Open() => new SceneObject("StartScreen").Add<StartScreen>();

    protected override void OnImmediateGui(ImmediateGui gui)
    {
        float middle = Screen.Height / 2f;
        gui.Label(new Rect(0, middle - 90, Screen.Width, 80), "TownClient", _title);
        gui.Label(new Rect(0, middle, Screen.Width, 60), "城镇建设", _chinese);
        gui.Label(new Rect(8, 8, 140, 26), $"Frame {Time.FrameCount}", _counter);
    }
}
