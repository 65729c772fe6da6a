/*
 * Covers UtilTools.Screenshot, which renders the scene camera into a screen-sized texture, can
 * show it in an Image, and gives null when there is no camera. The tests plant a camera in the
 * static StartUpScene._sceneCamera, while EventLedger sits in ScriptEvents.Host and records what
 * the scripts would hear. Dispose clears both statics before the world is released.
 */
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.scripting;

public sealed class UtilToolsScreenshotTests : IDisposable
{
    private readonly TestWorld _world = new();

    private sealed class EventLedger : IScriptEvents
    {
        public readonly List<string> Calls = new();
        public void CallLuaFuncCall(string eventName, SceneObject? go) => Calls.Add(eventName);
        public void CallLuaFuncParam(string eventName, string sParam, int iParam) => Calls.Add($"{eventName}|{sParam}|{iParam}");
        public bool IsWinShow(string sUIName) => false;
    }

    private readonly EventLedger _events = new();

    public UtilToolsScreenshotTests() => ScriptEvents.Host = _events;

    public void Dispose()
    {
        ScriptEvents.Host = null!;
        Scene.StartUpScene._sceneCamera = null;
        _world.Dispose();
    }

    [Fact]
    public void TheMapViewIsRenderedOnceIntoAScreenSizedTextureAndTheCameraIsLeftAsItWas()
    {
        var camera = new SceneObject("SceneCamera").Add<Camera>();
        Scene.StartUpScene._sceneCamera = camera;
        var shot = UtilTools.Screenshot();
        Assert.NotNull(shot);
        Assert.Equal((Screen.Width, Screen.Height), (shot!.Width, shot.Height));
        // The camera's target and the active render texture must both be null again, or later
        // frames would be drawn into a texture instead of the screen.
        Assert.Null(camera.Target);
        Assert.Null(RenderTexture.Active);
        // Without an image to fill, the scripts are told nothing.
        Assert.Empty(_events.Calls);
    }

    [Fact]
    public void AnImageShowsTheWholeShotAndTheScriptsHearThatThePictureIsTaken()
    {
        Scene.StartUpScene._sceneCamera = new SceneObject("SceneCamera").Add<Camera>();
        var image = new SceneObject("Photo").Add<Image>();

        var shot = UtilTools.Screenshot(image);

        Assert.Same(shot, image.Sprite!.Texture);
        Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), image.Sprite.Rect);
        Assert.Equal(100f, image.Sprite.PixelsPerUnit);
        // The ledger joins event name, text and number with bars, so this is one event with an
        // empty text and 0.
        Assert.Equal(["TakePicture:Complete||0"], _events.Calls);
    }

    [Fact]
    public void WithoutASceneCameraThereIsNoPictureAndOneError()
    {
        using var log = new LogCapture();
        Assert.Null(UtilTools.Screenshot());
        Assert.Single(log.Errors);
    }
}
