/*
 * Sends one request to a server without routes and checks both the 404 that comes back and the
 * record the server kept.
 */
using Engine.Testing;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>The test server itself: what it records and how it answers what no route covers.</summary>
public sealed class LoopbackHttpServerTests
{
    [Fact]
    public void Records_query_and_answers_unrouted_requests_with_404()
    {
        using var server = new LoopbackHttpServer();
        using var world = new WebTestPlayer();
        using var request = WebRequest.Get(server.Url("/files/a%20b.txt?p=17&name=x+y&v=%E8%A1%8C"));

        world.SendAndFinish(request);

        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(404, request.StatusCode);
        Assert.Equal("no route for GET /files/a b.txt", request.Text);
        var received = Assert.Single(server.Requests);
        // The path is recorded decoded and the query as sent; only QueryFields decodes it, turning
        // + into a space and %E8%A1%8C into 行.
        Assert.Equal("/files/a b.txt", received.Path);
        Assert.Equal("p=17&name=x+y&v=%E8%A1%8C", received.Query);
        Assert.Equal([("p", "17"), ("name", "x y"), ("v", "行")], received.QueryFields);
        Assert.Equal($"127.0.0.1:{server.Port}", received.GetHeader("host"));
    }
}
