/*
 * Runs real HTTP exchanges against a loopback server and checks which result kind, status, body
 * and error text each one ends with. The constructor maps one route per kind of answer or failure,
 * and the Cases table pairs each route with what the request must report. A second theory feeds in
 * URLs that are refused for their scheme. Each test case gets its own server and player.
 */
using Engine.Testing;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>How answers and failures of a real HTTP exchange map to result kinds.</summary>
public sealed class WebResultTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly WebTestPlayer _world = new();

    public WebResultTests()
    {
        _server.Map("GET", "/ok", LoopbackResponse.Text(200, "hello"));
        _server.Map("GET", "/missing", LoopbackResponse.Text(404, "<html>not here</html>", "text/html"));
        _server.Map("GET", "/broken", LoopbackResponse.Text(500, "server fault"));
        _server.Map("GET", "/slow", new LoopbackResponse { Body = "late"u8.ToArray(), DelayMs = 5000 });
        _server.Map("GET", "/hangup", new LoopbackResponse { CloseWithoutAnswer = true });
        _server.Map("GET", "/cut", new LoopbackResponse { Body = "partial"u8.ToArray(), TruncateBy = 100 });
        _server.Map("GET", "/badgzip", new LoopbackResponse
        {
            Body = "not gzip at all, not even close"u8.ToArray(), Headers = [new("Content-Encoding", "gzip")],
        });
        _server.Map("GET", "/moved", new LoopbackResponse { Status = 302, Headers = [new("Location", "/ok")] });
    }

    /// <summary>
    /// The player goes first, so the client side is shut down before the server it talks to.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The status is 0 whenever no whole exchange came about, even for "/cut", where the server
    /// starts a body and breaks off 100 bytes short. "/badgzip" differs: the answer arrived, so 200
    /// stays, but its body cannot be decoded and the text is empty. "/slow" answers after 5 s
    /// against a limit of 1 s. A null fragment leaves the error's wording open.
    /// </summary>
    public static TheoryData<string, int, WebResult, long, string, string?> Cases => new()
    {
        // case, timeout, result, status, body, expected error fragment
        { "/ok", 0, WebResult.Success, 200, "hello", null },
        { "/missing", 0, WebResult.ProtocolError, 404, "<html>not here</html>", "404" },
        { "/broken", 0, WebResult.ProtocolError, 500, "server fault", "500" },
        { "refused", 0, WebResult.ConnectionError, 0, "", "refused" },
        { "/slow", 1, WebResult.ConnectionError, 0, "", "timed out" },
        { "/hangup", 0, WebResult.ConnectionError, 0, "", null },
        { "/cut", 0, WebResult.ConnectionError, 0, "", "connection lost" },
        { "/badgzip", 0, WebResult.ReadError, 200, "", "decoded" },
        { "/moved", 0, WebResult.Success, 200, "hello", null },
        { "ftp", 0, WebResult.ConnectionError, 0, "", "unsupported scheme" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Answers_map_to_result_kinds(string route, int timeout, WebResult result, long status, string body, string? error)
    {
        // "refused" and "ftp" are not paths on the server but keys for URLs that lead elsewhere.
        string url = route switch
        {
            "refused" => LoopbackHttpServer.RefusingUrl("/ok"),
            "ftp" => "ftp://127.0.0.1/file.txt",
            _ => _server.Url(route),
        };
        using var request = WebRequest.Get(url);
        request.TimeoutSeconds = timeout;

        _world.SendAndFinish(request);

        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(body, request.Text);
        // Success goes with a null error, and any other kind must carry a readable one, even where
        // the table names no fragment.
        if (result == WebResult.Success) Assert.Null(request.Error);
        else Assert.False(string.IsNullOrWhiteSpace(request.Error));
        if (error is not null) Assert.Contains(error, request.Error, StringComparison.OrdinalIgnoreCase);
        // Callers that trust only some hosts check where the answer came from, redirects followed.
        if (status != 0) Assert.Equal(_server.Url(route == "/moved" ? "/ok" : route), request.FinalUrl);
    }

    /// <summary>
    /// The path without a scheme and the empty string end the same way as a foreign scheme: Send
    /// does not throw, and the refusal arrives as a normal completion.
    /// </summary>
    [Theory]
    [InlineData("jar:file:///data/app.apk!/assets/x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/tmp/no-scheme.txt")]
    [InlineData("")]
    public void Unsupported_schemes_are_refused_as_connection_errors(string url)
    {
        using var request = WebRequest.Get(url);
        _world.SendAndFinish(request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("unsupported scheme", request.Error);
        Assert.Empty(_server.Requests);
    }
}
