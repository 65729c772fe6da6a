/*
 * Loads pictures from a local DevWebServer onto a RawImage through UtilTools.SetTexturePicFromUrl.
 * InitializeAsync starts the server with one picture, then creates the world, the log and the head
 * loader, all before a test asks for a download. Transfers take real time while their results
 * arrive in stepped frames, so the tests do both: step and sleep.
 */
using DevServer;
using DevServer.WebServer;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using network.protobuf;

namespace Client.Tests.Scripting;

/// <summary>Web pictures through the facade, from the local web server.</summary>
public sealed class UtilToolsWebPictureTests : IAsyncLifetime
{
    private TestWorld _world = null!;
    private LogCapture _log = null!;
    private DevWebServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await DevWebServer.StartAsync(0);
        _server.Files.PlaceImage("banner.png", Pictures.CheckerPng(6, 3));
        _world = new TestWorld();
        _log = new LogCapture();
        _ = new SceneObject("Singleton");
        NetworkStartup.Current.EnsureHeadLoader(new SceneObject("UIRoot"));
    }

    public async Task DisposeAsync()
    {
        _log.Dispose();
        _world.Dispose();
        await _server.DisposeAsync();
    }

    private void StepUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // The limit is in real seconds, not frames, because the reply comes from a real
            // server.
            if (watch.Elapsed.TotalSeconds > 15) throw new TimeoutException("the condition did not come true");
            _world.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void An_activity_picture_is_shown_on_the_raw_image_and_switches_it_on()
    {
        var banner = new SceneObject("Banner");
        var image = banner.Add<RawImage>();
        banner.SetActive(false);

        UtilTools.SetTexturePicFromUrl(_server.Url("/img/banner.png"), banner);
        StepUntil(() => image.Texture is not null);

        Assert.True(banner.IsActiveInHierarchy);
        Assert.Equal((6, 3), (image.Texture!.Width, image.Texture.Height));
    }

    [Fact]
    public void A_failed_download_leaves_the_image_as_it_was()
    {
        var banner = new SceneObject("Banner");
        var image = banner.Add<RawImage>();
        banner.SetActive(false);

        UtilTools.SetTexturePicFromUrl(_server.Url("/img/none.png"), banner);
        _world.Step(30);
        // A failure leaves nothing on the image to wait for. So frames are stepped to start the
        // request, real time passes for the reply, and more frames let the outcome arrive.
        Thread.Sleep(200);
        _world.Step(30);

        Assert.False(banner.IsActiveInHierarchy);
        Assert.Null(image.Texture);
    }
}
