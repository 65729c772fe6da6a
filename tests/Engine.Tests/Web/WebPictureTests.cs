/*
 * Runs web requests against a local HTTP server whose routes are set by each test. The first half
 * fetches pictures and checks what becomes of good, failed and undecodable answers. The second
 * half checks the no-progress limit, which measures the time without any data and not the length
 * of the whole transfer.
 */
using Engine.Testing;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>Picture fetches and the no-progress limit against a real HTTP exchange.</summary>
public sealed class WebPictureTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly WebTestPlayer _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Only the pixel at (0, 0) is painted, so finding the red there also shows that the picture
    /// did not come back flipped.
    /// </summary>
    private static byte[] Picture(int w, int h, bool jpeg)
    {
        var t = new Texture2D(w, h);
        t.SetPixel32(0, 0, new Color32(250, 10, 10));
        return jpeg ? t.ToJpeg(95) : t.ToPng();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_png_or_jpeg_answer_becomes_a_picture_named_after_the_file(bool jpeg)
    {
        _server.Map("GET", "/img/p", LoopbackResponse.Bytes(200, Picture(7, 5, jpeg), jpeg ? "image/jpeg" : "image/png"));
        // The query is no part of the route, nor of the picture's name, which is the last piece of
        // the path: "p".
        using var request = _world.SendAndFinish(WebRequest.GetPicture(_server.Url("/img/p?v=1")));

        Assert.Equal(WebResult.Success, request.Result);
        var picture = Assert.IsType<Texture2D>(request.Picture);
        Assert.Equal((7, 5, "p"), (picture.Width, picture.Height, picture.Name));
        var corner = picture.GetPixel32(0, 0);
        // JPEG is lossy, so 250 and 10 may shift a little; the wide margins suit both formats.
        Assert.True(corner.R > 200 && corner.G < 60, $"corner {corner}");
    }

    /// <summary>
    /// An error status decides the result before the body matters. With status 200 a body that is
    /// no picture, or is empty, becomes a read error instead.
    /// </summary>
    [Theory]
    [InlineData(404, "<html>gone</html>", WebResult.ProtocolError, "404")]
    [InlineData(500, "<html>fault</html>", WebResult.ProtocolError, "500")]
    [InlineData(200, "<html>not a picture</html>", WebResult.ReadError, "picture")]
    [InlineData(200, "", WebResult.ReadError, "picture")]
    public void Errors_and_bodies_that_do_not_decode_give_an_error_text_and_no_picture(int status, string body, WebResult result, string error)
    {
        _server.Map("GET", "/img/x", LoopbackResponse.Text(status, body, "text/html"));
        using var request = _world.SendAndFinish(WebRequest.GetPicture(_server.Url("/img/x")));

        Assert.Equal(result, request.Result);
        Assert.Null(request.Picture);
        Assert.Contains(error, request.Error);
    }

    [Fact]
    public void A_server_that_sends_nothing_ends_at_the_no_progress_limit_as_a_connection_error()
    {
        // The answer is held back for 10 s, far beyond the 1 s limit, so only the limit can end
        // the request this early.
        _server.Map("GET", "/silent", new LoopbackResponse { Body = "late"u8.ToArray(), DelayMs = 10_000 });
        using var request = WebRequest.Get(_server.Url("/silent"));
        request.NoProgressLimitSeconds = 1;
        _world.SendAndFinish(request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("no data moved for 1 s", request.Error);
    }

    [Fact]
    public void A_slow_transfer_that_keeps_moving_is_not_cut_by_the_no_progress_limit()
    {
        // 6 pieces 300 ms apart: longer in total than the limit, never that long without a byte.
        byte[] body = new byte[6 * 1024];
        _server.Map("GET", "/trickle", new LoopbackResponse { Body = body, SlowChunkBytes = 1024, SlowChunkDelayMs = 300 });
        using var request = WebRequest.Get(_server.Url("/trickle"));
        request.NoProgressLimitSeconds = 1;
        _world.SendAndFinish(request);

        // The five gaps add up to 1.5 s, but each 0.3 s gap ends with new bytes and starts the
        // count afresh.
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(body.Length, request.Data.Length);
    }

    [Fact]
    public void The_limit_cannot_be_negative()
    {
        using var request = WebRequest.Get("http://127.0.0.1/");
        // The setter itself throws, so nothing is ever sent to the address.
        Assert.Throws<ArgumentOutOfRangeException>(() => request.NoProgressLimitSeconds = -1);
    }
}
