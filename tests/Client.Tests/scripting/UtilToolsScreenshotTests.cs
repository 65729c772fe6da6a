using Engine;
using Engine.Testing;

namespace Client.Tests.scripting;

public sealed class UtilToolsScreenshotTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose()
    {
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
        Assert.Null(camera.Target);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void WithoutASceneCameraThereIsNoPictureAndOneError()
    {
        using var log = new LogCapture();
        Assert.Null(UtilTools.Screenshot());
        Assert.Single(log.Errors);
    }
}
