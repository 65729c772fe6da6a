using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// What the program shows until the client's own start scene exists: the name, a Chinese title and a frame counter,
/// drawn by a behaviour through the immediate-mode GUI like any scene would. It steps aside once a script window
/// shows, as the GUI would draw over the windows.
/// </summary>
internal sealed class StartScreen : Behaviour
{
    private readonly GuiStyle _title = new() { FontSize = 64, Alignment = GuiAlignment.MiddleCenter };
    private readonly GuiStyle _chinese = new() { FontSize = 40, Alignment = GuiAlignment.MiddleCenter, TextColor = new Color(1f, 0.85f, 0.45f) };
    private readonly GuiStyle _counter = new() { FontSize = 16, TextColor = new Color(0.8f, 0.8f, 0.8f), Background = true };

    /// <summary>The window's clear colour, so the camera's background looks the same.</summary>
    private static readonly Color Backdrop = new(0.12f, 0.14f, 0.18f);

    /// <summary>Below the cameras of any scene: the first camera drawn is the one whose background clears the screen.</summary>
    private const float FirstDepth = -100f;

    /// <summary>Puts the start screen into the running player's scene.</summary>
    public static void Open()
    {
        new SceneObject("StartScreen").Add<StartScreen>();
        var camera = new SceneObject("StartScreenCamera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = Screen.Height / 200f;   // 100 pixels a unit, as the plate's sprite is cut
        camera.Depth = FirstDepth;
        camera.Background = Backdrop;
        AddTitlePlate();
    }

    /// <summary>
    /// The wooden title plate of the sample UI atlas, behind the title. The screen goes on without it when the
    /// sample content is missing.
    /// </summary>
    private static void AddTitlePlate()
    {
        string path = Path.Combine(AppPaths.StreamingAssets, "android", "resources", "ui", "atlas_ui.spriteatlas");
        if (!File.Exists(path))
        {
            EngineLog.Warning($"The start screen's title plate is left out: \"{path}\" is missing.");
            return;
        }
        var package = AssetPackage.Open(path, AssetPackageWriter.ClientHeadLength);
        var plate = package?.Get<SpriteAtlas>("atlas_ui.spriteatlas")?.GetSprite("panel_title");
        // The asset library opens this package again for the scripts' preload; what was taken here stays.
        package?.Close(destroyTakenAssets: false);
        if (plate is null) return;   // the package said why

        var o = new SceneObject("TitlePlate");
        o.Transform.Position = new Vector3(0, 0.14f, 0);   // centred on the two title lines, 306 pixels down
        o.Transform.LocalScale = new Vector3(4, 4, 1);
        o.Add<SpriteRenderer>().Sprite = plate;
    }

    private bool _aside;

    protected override void OnFrame()
    {
        if (_aside || !AWindowShows()) return;
        _aside = true;
        if (SceneObject.Find("TitlePlate") is { } plate) Destroy(plate);
    }

    private static bool AWindowShows()
    {
        foreach (string name in UI.Controller.UIManager.showingWindows)
            if (UI.Controller.UIManager.GetControler(name) is { IsActive: true }) return true;
        return false;
    }

    protected override void OnImmediateGui(ImmediateGui gui)
    {
        if (_aside) return;
        float middle = Screen.Height / 2f;
        gui.Label(new Rect(0, middle - 90, Screen.Width, 80), "TownClient", _title);
        gui.Label(new Rect(0, middle, Screen.Width, 60), "城镇建设", _chinese);
        gui.Label(new Rect(8, 8, 140, 26), $"Frame {Time.FrameCount}", _counter);
    }
}
