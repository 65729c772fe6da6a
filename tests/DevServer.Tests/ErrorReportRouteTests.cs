/*
 * Checks the two-step error-report exchange of the web server, which runs inside the test process
 * on a free port. In the first step a client sends a key and a platform and learns from the code
 * whether the text is wanted; in the second it sends the text too. Post carries out either step
 * and returns status and body unjudged, so refused forms can be examined as well. The tests then
 * compare the answers with the reports held in memory and with the lines of the reports file.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using DevServer;
using DevServer.WebServer;

namespace DevServer.Tests;

/// <summary>The web server's error-report path, over HTTP on loopback.</summary>
public sealed class ErrorReportRouteTests : IAsyncLifetime
{
    /// <summary>
    /// The accepted form of a key: 32 lowercase hex digits.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef";
    private readonly string _reportsFile = Path.Combine(Path.GetTempPath(), "reports-" + Guid.NewGuid().ToString("N") + ".jsonl");
    private readonly HttpClient _http = new();
    /// <summary>
    /// Null only until InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private DevWebServer _server = null!;

    public async Task InitializeAsync() => _server = await DevWebServer.StartAsync(0, _reportsFile);

    public async Task DisposeAsync()
    {
        // The server is stopped before its file is deleted. Deleting also works when no report was
        // ever written, since a missing file is no error.
        _http.Dispose();
        await _server.DisposeAsync();
        File.Delete(_reportsFile);
    }

    private async Task<(HttpStatusCode Status, JsonElement Body)> Post(params (string Name, string Value)[] fields)
    {
        using var form = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var answer = await _http.PostAsync(_server.Url(ErrorReportRoute.Path), form);
        // Clone detaches the element from its document, so it stays valid after this method has
        // returned.
        var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
        return (answer.StatusCode, body);
    }

    [Fact]
    public async Task The_first_step_asks_for_an_unknown_report_and_the_second_hands_it_over_once()
    {
        // Without a content field the form is a question: code 1 asks for the text, code 0 says
        // there is nothing more to send.
        var ask = await Post(("hash_key", Key), ("platform", "0"));
        Assert.Equal((HttpStatusCode.OK, "1"), (ask.Status, ask.Body.GetProperty("code").GetRawText()));

        var give = await Post(("hash_key", Key), ("platform", "0"), ("content", "boom\n  at A"));
        Assert.Equal((HttpStatusCode.OK, "0"), (give.Status, give.Body.GetProperty("code").GetRawText()));
        // The same key with another text is answered like the first, but the stored report keeps
        // "boom", as the single entry below shows.
        var again = await Post(("hash_key", Key), ("platform", "0"), ("content", "other text"));
        Assert.Equal("0", again.Body.GetProperty("code").GetRawText());

        var known = await Post(("hash_key", Key), ("platform", "0"));
        Assert.Equal("0", known.Body.GetProperty("code").GetRawText());

        var report = Assert.Single(_server.Reports.All);
        Assert.Equal((Key, 0, "boom\n  at A"), (report.HashKey, report.Platform, report.Content));
        // The text contains a line break, yet the file has one line: JSON writes the break as an
        // escape, which keeps one report to a line.
        var line = Assert.Single(File.ReadAllLines(_reportsFile));
        var json = JsonDocument.Parse(line).RootElement;
        Assert.Equal((Key, 0, "boom\n  at A"),
            (json.GetProperty("hash_key").GetString(), json.GetProperty("platform").GetInt32(), json.GetProperty("content").GetString()));
    }

    /// <summary>
    /// Names and values alternate in each array. The cases are a missing key, a key in capitals, a
    /// key that is a path, a missing platform and a platform that is no number.
    /// </summary>
    public static TheoryData<string[]> BadForms => new()
    {
        new[] { "platform", "0" },
        new[] { "hash_key", "0123456789ABCDEF0123456789ABCDEF", "platform", "0" },
        new[] { "hash_key", "../../etc/passwd", "platform", "0", "content", "x" },
        new[] { "hash_key", Key },
        new[] { "hash_key", Key, "platform", "zero", "content", "x" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task Malformed_forms_are_refused_and_keep_nothing(string[] pairs)
    {
        // Chunk(2) rebuilds the pairs: the last case's six strings become three fields.
        var fields = pairs.Chunk(2).Select(p => (p[0], p[1])).ToArray();
        var answer = await Post(fields);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal("-1", answer.Body.GetProperty("code").GetRawText());
        Assert.Empty(_server.Reports.All);
        // A file that was created but left empty passes too; only written content counts as kept.
        Assert.False(File.Exists(_reportsFile) && new FileInfo(_reportsFile).Length > 0);
    }

    [Fact]
    public async Task The_server_listens_on_127_0_0_1_only()
    {
        var uri = new Uri(_server.BaseUrl);
        Assert.Equal("127.0.0.1", uri.Host);
        // Without IPv6 the connection below would fail whatever the server is bound to, and so
        // prove nothing.
        if (!Socket.OSSupportsIPv6) return;
        // A server bound to every address, or to "localhost", would take this one too.
        using var client = new TcpClient(AddressFamily.InterNetworkV6);
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync(IPAddress.IPv6Loopback, uri.Port));
    }

    [Fact]
    public async Task A_reports_file_in_a_missing_folder_is_refused_at_the_start()
    {
        // The parent folder has a new random name and is never created, so the start must fail
        // before any report arrives.
        string missing = Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N"), "reports.jsonl");
        var e = await Assert.ThrowsAsync<ArgumentException>(() => DevWebServer.StartAsync(0, missing));
        Assert.Contains("does not exist", e.Message);
    }
}
