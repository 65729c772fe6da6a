/*
 * Checks how a web request looks from the main thread while it is sent, running, finished and
 * disposed. xUnit builds a new instance for each test case, so each one gets its own scripted
 * transport and headless player. A worker produces the answer, but the request shows it only once
 * a later frame delivers it or WaitBlocking is called, so the tests step frames by hand and
 * compare the state before and after. Answers come from the scripted transport, except in the
 * blocking test, which swaps in a second player and a loopback server.
 */
using Engine.Testing;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>When the main thread sees a request finish, and what it may do with a request at each stage.</summary>
public sealed class WebRequestLifecycleTests : IDisposable
{
    private readonly ScriptedWebTransport _transport = new();
    private readonly WebTestPlayer _world;

    public WebRequestLifecycleTests()
    {
        _world = new WebTestPlayer(_transport);
        _transport.AnswerText("http://game.test/ok", "fine");
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("http://game.test/ok", WebResult.Success)]
    [InlineData("http://game.test/unscripted", WebResult.ConnectionError)]
    [InlineData("gopher://game.test/", WebResult.ConnectionError)] // refused inside Send, still delivered later
    public void Completion_is_never_visible_in_the_sending_frame(string url, WebResult expected)
    {
        using var request = WebRequest.Get(url);
        // Starts as true so that the check after the frame also fails if the posted action never
        // ran.
        bool doneInSendingFrame = true;
        // Posting puts Send inside RunFrame, so the worker can finish while the sending frame is
        // still going on.
        MainThread.Post(() =>
        {
            request.Send();
            Thread.Sleep(20); // give the worker time to finish inside this frame
            doneInSendingFrame = request.IsDone;
        });

        _world.Player.RunFrame();
        Assert.False(doneInSendingFrame);
        Assert.False(request.IsDone);
        Assert.Equal(WebResult.Running, request.Result);
        Assert.Empty(request.Data);

        int frames = _world.RunFramesUntil(() => request.IsDone);
        Assert.True(frames >= 1);
        Assert.Equal(expected, request.Result);
    }

    /// <summary>
    /// Send runs between frames here, so the very next frame may deliver the answer: progress jumps
    /// from 0 to 1 in one RunFrame, however early the worker was done.
    /// </summary>
    [Fact]
    public void A_finished_answer_waits_for_the_queue_phase()
    {
        using var request = WebRequest.Get("http://game.test/ok");
        var operation = request.Send();
        Thread.Sleep(50); // the worker has long finished

        Assert.False(operation.IsDone);
        Assert.Equal(0f, operation.Progress);
        _world.Player.RunFrame();
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal("fine", request.Text);
        Assert.Same(request, operation.Request);
    }

    [Fact]
    public void A_second_send_throws_the_fixed_text_before_and_after_completion()
    {
        using var request = WebRequest.Get("http://game.test/ok");
        request.Send();

        var running = Assert.Throws<InvalidOperationException>(() => request.Send());
        _world.RunFramesUntil(() => request.IsDone);
        var finished = Assert.Throws<InvalidOperationException>(() => request.Send());

        Assert.Equal(WebRequest.SentTwiceText, running.Message);
        Assert.Equal(WebRequest.SentTwiceText, finished.Message);
        // The two refused sends never reached the transport; only the first one did.
        Assert.Single(_transport.Requests);
    }

    /// <summary>
    /// The server holds its answer back for 100 ms, so WaitBlocking has to wait for it. The
    /// fixture's player is disposed here and again at teardown, so WebTestPlayer.Dispose must bear
    /// a second call.
    /// </summary>
    [Fact]
    public void Wait_blocking_finishes_without_any_frame_and_the_later_frame_changes_nothing()
    {
        using var server = new LoopbackHttpServer();
        server.Map("GET", "/t", new LoopbackResponse { Body = "blocked"u8.ToArray(), DelayMs = 100 });
        _world.Dispose(); // one player per process
        using var world = new WebTestPlayer(); // the HttpClient transport
        using var request = WebRequest.Get(server.Url("/t"));

        request.Send();
        request.WaitBlocking();

        Assert.True(request.IsDone);
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("blocked", request.Text);
        world.Player.RunFrame();
        Assert.Equal("blocked", request.Text);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Wait_blocking_needs_a_sent_request()
    {
        using var request = WebRequest.Get("http://game.test/ok");
        Assert.Throws<InvalidOperationException>(request.WaitBlocking);
    }

    [Fact]
    public void Disposing_a_running_request_aborts_it_as_a_connection_error()
    {
        var hold = _transport.Hold("GET", "http://game.test/held");
        var request = WebRequest.Get("http://game.test/held");
        request.Send();
        // Dispose must hit a request that is already inside the transport; without this wait it
        // could come before the worker got there.
        Assert.True(hold.WaitUntilReached(TimeSpan.FromSeconds(10)));

        request.Dispose();
        request.WaitBlocking();

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("aborted", request.Error);
        // Assert.Throws wants the exact type, so the InvalidOperationException of a second send
        // would not pass here, although ObjectDisposedException derives from it.
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    [Fact]
    public void A_transport_that_throws_ends_the_request_as_a_connection_error()
    {
        _transport.Answer("GET", "http://game.test/throws", _ => throw new InvalidOperationException("socket gone"));
        using var request = WebRequest.Get("http://game.test/throws");

        _world.SendAndFinish(request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("socket gone", request.Error);
    }

    /// <summary>
    /// Both routes match files/special, and the exact one answers because it was added last. The
    /// query in files/a?x=1 falls under the prefix. A 403 is a protocol error that still keeps its
    /// body text.
    /// </summary>
    [Fact]
    public void Scripted_routes_match_by_prefix_and_the_latest_route_wins()
    {
        _transport.AnswerText("http://game.test/files/*", "any file");
        _transport.AnswerText("http://game.test/files/special", "special", status: 403);
        using var plain = WebRequest.Get("http://game.test/files/a?x=1");
        using var special = WebRequest.Get("http://game.test/files/special");
        plain.Send();
        special.Send();
        _world.RunFramesUntil(() => plain.IsDone && special.IsDone);

        Assert.Equal(("any file", WebResult.Success), (plain.Text, plain.Result));
        Assert.Equal(("special", WebResult.ProtocolError, 403L), (special.Text, special.Result, special.StatusCode));
    }
}
