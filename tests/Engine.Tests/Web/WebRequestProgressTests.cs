/*
 * Checks that upload and download progress climb while a transfer runs and reach exactly 1 only
 * when the request is done. The first test drives progress by hand through a held route of the
 * scripted transport. The other two dispose that player and use a second one against a loopback
 * server that is slow on purpose, so that frames can observe the values in between.
 */
using Engine.Testing;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class WebRequestProgressTests : IDisposable
{
    private readonly ScriptedWebTransport _transport = new();
    private readonly WebTestPlayer _world;

    public WebRequestProgressTests() => _world = new WebTestPlayer(_transport);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With 1000 of 1000 bytes reported the plain ratio would be 1, yet the request is still
    /// running, so the value must stay at or below 0.999. With no total there is no ratio, but
    /// progress must still be above 0.
    /// </summary>
    [Theory]
    [InlineData(1000L)]   // length announced, every byte already in
    [InlineData(null)]    // length unknown
    public void Download_progress_reaches_one_only_when_done(long? total)
    {
        var hold = _transport.Hold("GET", "http://game.test/pkg");
        using var request = WebRequest.Get("http://game.test/pkg");
        request.Send();
        Assert.True(hold.WaitUntilReached(TimeSpan.FromSeconds(10)));

        hold.ReportProgress(new WebProgress(0, null, 1000, total));
        _world.RunFramesUntil(() => request.DownloadedBytes == 1000);
        Assert.InRange(request.DownloadProgress, 0.001f, 0.999f);
        Assert.False(request.IsDone);

        hold.Release(WebResponse.FromStatus(200, new byte[1000]));
        _world.RunFramesUntil(() => request.IsDone);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(1000, request.DownloadedBytes);
    }

    /// <summary>
    /// The 8 KB body goes out in 1 KB chunks 25 ms apart, which leaves time for many frames to
    /// sample it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // no Content-Length
    public void Http_download_progress_climbs_while_a_slow_body_arrives(bool omitLength)
    {
        using var server = new LoopbackHttpServer();
        var body = new byte[8 * 1024];
        server.Map("GET", "/slow", new LoopbackResponse
        {
            Body = body, SlowChunkBytes = 1024, SlowChunkDelayMs = 25, OmitContentLength = omitLength,
        });
        _world.Dispose(); // one player per process
        using var world = new WebTestPlayer();
        using var request = WebRequest.Get(server.Url("/slow"));
        var seen = new List<float>();

        request.Send();
        // The callback also runs after the frame that completes the request, so the guard keeps
        // the final 1 out of the samples.
        world.RunFramesUntil(() => request.IsDone, () => { if (!request.IsDone) seen.Add(request.DownloadProgress); });

        Assert.All(seen, p => Assert.InRange(p, 0f, 0.999f));
        Assert.Contains(seen, p => p > 0f);
        // Equal to its own sorted copy means that progress never fell from one frame to the next.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(body.Length, request.DownloadedBytes);
    }

    [Fact]
    public void Upload_progress_counts_the_body_sent()
    {
        using var server = new LoopbackHttpServer();
        // The 300 ms delay gives the frames a span in which the body is sent but no answer has
        // come.
        server.Map("POST", "/up", new LoopbackResponse { DelayMs = 300 });
        _world.Dispose(); // one player per process
        using var world = new WebTestPlayer();
        using var request = WebRequest.PostMultipart(server.Url("/up"), [FormPart.File("file", new byte[100_000], "big.bin")]);

        request.Send();
        world.RunFramesUntil(() => request.UploadProgress > 0.5f || request.IsDone);
        Assert.False(request.IsDone); // the server is still sitting on its answer
        Assert.InRange(request.UploadProgress, 0.5f, 0.999f);
        world.RunFramesUntil(() => request.IsDone);
        Assert.Equal(1f, request.UploadProgress);
        Assert.Equal(100_000, server.Requests[0].Parts[0].Bytes.Length);
    }
}
