/*
 * Checks what a form, multipart or plain request looks like once a server has received it. The
 * constructor maps a route that accepts posts and one that echoes a header, each test sends
 * through the test player, and the server's recorded requests are compared with what was put in.
 * Two tests stay on the client side: one inspects the encoded multipart bytes, the other expects
 * bad headers to be refused.
 */
using System.Text;
using Engine.Testing;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>What arrives at the server: fields, parts, headers.</summary>
public sealed class WebRequestFormTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly WebTestPlayer _world = new();

    public WebRequestFormTests()
    {
        _server.Map("POST", "/form", LoopbackResponse.Text(200, "taken"));
        // Answers with the token it was sent, or "none", so a test can tell from the response
        // whether its header went out. It also sets a cookie on every answer.
        _server.Map("GET", "/echo", r => new LoopbackResponse
        {
            Headers = [new("X-Seen-Token", r.GetHeader("X-Token") ?? "none"), new("Set-Cookie", "session=abc")],
        });
    }

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void Form_post_delivers_its_fields_in_order_with_awkward_characters_intact()
    {
        (string, string)[] fields =
        [
            ("hash_key", "a b&c=d"), ("platform", "android"), ("content", "行 1\nline+2 %20"), ("empty", ""),
        ];
        using var request = WebRequest.PostForm(_server.Url("/form"), fields);
        _world.SendAndFinish(request);

        Assert.Equal(WebResult.Success, request.Result);
        var received = Assert.Single(_server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", received.GetHeader("Content-Type"));
        // The values hold separators, a line break, a literal %20, a plus sign and non-ASCII text;
        // the server's decoding must give back the same pairs, the empty one included.
        Assert.Equal(fields, received.Form);
    }

    [Fact]
    public void Multipart_post_delivers_text_and_file_parts_in_order()
    {
        // The last four bytes are CR, LF and two hyphens, the way a multipart delimiter begins, so
        // a reader that stops at them would cut the file short.
        byte[] file = [0, 1, 2, 255, 13, 10, 45, 45];
        FormPart[] parts =
        [
            FormPart.File("file", file, "map_1.data"),
            FormPart.Field("fileName", "map_1.data"),
            FormPart.Field("id", "12"),
            FormPart.File("picture", "png"u8.ToArray(), "a.png", "image/png"),
        ];
        using var request = WebRequest.PostMultipart(_server.Url("/form"), parts);
        _world.SendAndFinish(request);

        Assert.Equal(WebResult.Success, request.Result);
        var received = Assert.Single(_server.Requests).Parts;
        Assert.Equal(["file", "fileName", "id", "picture"], received.Select(p => p.Name));
        Assert.Equal(file, received[0].Bytes);
        Assert.Equal("map_1.data", received[0].FileName);
        // No type was given for this part, so the default for files applies; the picture part
        // below keeps its own.
        Assert.Equal("application/octet-stream", received[0].ContentType);
        Assert.Equal("map_1.data", received[1].Text);
        // Without a file name the part counts as a plain field.
        Assert.Null(received[1].FileName);
        Assert.Equal("12", received[2].Text);
        Assert.Equal(("a.png", "image/png"), (received[3].FileName, received[3].ContentType));
    }

    [Fact]
    public void Part_names_cannot_break_out_of_their_header()
    {
        // The encoder is called directly with a fixed boundary, which makes the output predictable
        // enough to compare as text.
        var (body, contentType) = FormEncoding.Multipart([FormPart.File("f\"\r\nX-Evil: 1", [1], "a\".txt\r\n")], "b");
        string text = Encoding.UTF8.GetString(body);

        Assert.Equal("multipart/form-data; boundary=b", contentType);
        Assert.DoesNotContain("\r\nX-Evil", text);
        // Quotes and line breaks become %22, %0D and %0A, so the name stays within its quotes and
        // on one header line.
        Assert.Contains("name=\"f%22%0D%0AX-Evil: 1\"; filename=\"a%22.txt%0D%0A\"", text);
    }

    [Fact]
    public void Headers_go_out_response_headers_come_back_and_cookies_are_not_replayed()
    {
        using var first = WebRequest.Get(_server.Url("/echo"));
        first.SetHeader("X-Token", "t1");
        _world.SendAndFinish(first);
        // Sent without a token, after the first answer has set a cookie, so anything carried over
        // from the first request would show up here.
        using var second = WebRequest.Get(_server.Url("/echo"));
        _world.SendAndFinish(second);

        // The lower-case name must find the header too, as header names ignore case.
        Assert.Equal("t1", first.GetResponseHeader("x-seen-token"));
        Assert.Equal("none", second.GetResponseHeader("X-Seen-Token"));
        Assert.Equal("session=abc", first.ResponseHeaders["Set-Cookie"]);
        Assert.Null(_server.Requests[1].GetHeader("Cookie"));
    }

    /// <summary>
    /// A line break in the value would start a new header line, and a space or colon does not
    /// belong in a header name. SetHeader throws at once, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Token", "a\r\nX-Other: b")]
    [InlineData("X-Token", "a\nb")]
    [InlineData("Bad Name", "v")]
    [InlineData("Bad:Name", "v")]
    public void Headers_that_would_forge_other_headers_are_refused(string name, string value)
    {
        using var request = WebRequest.Get(_server.Url("/echo"));
        Assert.Throws<ArgumentException>(() => request.SetHeader(name, value));
    }
}
