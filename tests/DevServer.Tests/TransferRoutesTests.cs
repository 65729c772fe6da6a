/*
 * Exercises the web server's upload, file, picture and map query routes over loopback, together
 * with the faults that can be set per route. Each test case gets its own temporary parent folder
 * holding a secret file, with the server's folder as a child of it, so an escape from the served
 * folder would show up as the secret's text. Files are placed directly through the server object
 * or uploaded over HTTP, then fetched back and compared byte for byte. Request counts are kept per
 * path, and several tests use them to prove that a request arrived.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using DevServer.WebServer;

namespace DevServer.Tests;

/// <summary>The web server's transfer paths: the map upload, kept files and pictures, counts and fault modes.</summary>
public sealed class TransferRoutesTests : IAsyncLifetime
{
    private const string Secret = "TOP SECRET";
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
    /// <summary>
    /// The random part keeps test cases from meeting each other's files, even when classes run in
    /// parallel.
    /// </summary>
    private readonly string _parent = Path.Combine(Path.GetTempPath(), "webfiles-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private DevWebServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_parent);
        // Lies beside the "web" folder, not inside it, so no route has a valid reason to return
        // it.
        File.WriteAllText(Path.Combine(_parent, "secret.txt"), Secret);
        _server = await DevWebServer.StartAsync(0, filesFolder: Path.Combine(_parent, "web"));
        _server.Files.PlaceImage("p.png", Png);
        _server.Files.PlaceFile("m.data", [1, 2]);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server stops before the folder is deleted, so that it no longer uses files in there.
        await _server.DisposeAsync();
        Directory.Delete(_parent, recursive: true);
    }

    private static MultipartFormDataContent Form(byte[] file, string fileName, params (string Name, string Text)[] fields)
    {
        var form = new MultipartFormDataContent();
        var bytes = new ByteArrayContent(file);
        bytes.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // The file part goes in first and the fields follow in argument order. The upload test
        // compares the recorded parts in that same order, so changing it here breaks that test.
        form.Add(bytes, "file", fileName);
        foreach (var (name, text) in fields) form.Add(new StringContent(text), name);
        return form;
    }

    [Fact]
    public async Task An_upload_keeps_the_file_under_its_name_records_every_part_in_order_and_answers_code_0()
    {
        using var form = Form([7, 8, 9], "map_1_3.data", ("fileName", "map_1_3.data"), ("id", "12"), ("version", "3"));
        using var answer = await _http.PostAsync(_server.Url(TransferRoutes.UploadPath + "?t=abc"), form);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("""{"code":0}""", await answer.Content.ReadAsStringAsync());
        var upload = Assert.Single(_server.Files.Uploads);
        Assert.Equal("abc", upload.Token);
        // The last number is the length of each part's content: 3 bytes for the file, 12 for
        // "map_1_3.data", 2 for "12" and 1 for "3". The file part has a file name and no text, the
        // plain fields the reverse.
        Assert.Equal(
            [new UploadPart("file", "map_1_3.data", null, 3), new UploadPart("fileName", null, "map_1_3.data", 12),
             new UploadPart("id", null, "12", 2), new UploadPart("version", null, "3", 1)],
            upload.Parts);
        Assert.Equal([7, 8, 9], await _http.GetByteArrayAsync(_server.Url("/files/map_1_3.data")));
        // The upload was sent with "?t=abc", yet it is counted under the bare path.
        Assert.Equal(1, _server.Transfers.RequestCount(TransferRoutes.UploadPath));
    }

    [Theory]
    [InlineData(2 * 1024 * 1024, true)]   // above the error reports' 1 MB
    [InlineData(17 * 1024 * 1024, false)]
    public async Task Uploads_may_reach_16_MB(int size, bool kept)
    {
        using var form = Form(new byte[size], "big.data");
        HttpStatusCode? status = null;
        // The refusal comes before the body is read, so the client may see it or only the connection closing.
        try
        {
            using var answer = await _http.PostAsync(_server.Url(TransferRoutes.UploadPath), form);
            status = answer.StatusCode;
        }
        catch (HttpRequestException) when (!kept) { }

        if (kept) Assert.Equal(HttpStatusCode.OK, status);
        else Assert.True(status is null or HttpStatusCode.RequestEntityTooLarge, $"answered {status}");
        // Checks the disk as well as the answer: a refused upload must leave no file behind, not
        // even a partial one.
        Assert.Equal(kept, File.Exists(Path.Combine(_server.Files.FilesFolder, "big.data")));
    }

    /// <summary>
    /// Both slash kinds are tried because a backslash separates folders on Windows but is an
    /// ordinary name character elsewhere; the refusal must not depend on the platform.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("..")]
    [InlineData("a/b.data")]
    [InlineData("a\\b.data")]
    public async Task An_upload_whose_file_name_is_no_plain_name_is_refused_and_kept_nowhere(string fileName)
    {
        using var form = Form([1], fileName);
        using var answer = await _http.PostAsync(_server.Url(TransferRoutes.UploadPath), form);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Empty(_server.Files.Uploads);
        Assert.Equal(Secret, File.ReadAllText(Path.Combine(_parent, "secret.txt")));
    }

    [Fact]
    public async Task Files_and_pictures_are_served_with_their_types_and_counted_per_path()
    {
        using var picture = await _http.GetAsync(_server.Url("/img/p.png"));
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Png, await picture.Content.ReadAsByteArrayAsync());
        Assert.Equal([1, 2], await _http.GetByteArrayAsync(_server.Url("/files/m.data?x=1")));
        using var missing = await _http.GetAsync(_server.Url("/img/none.png"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // This file exists and is served under /files, but the picture route must not find it.
        using var notPicture = await _http.GetAsync(_server.Url("/img/m.data"));
        Assert.Equal(HttpStatusCode.NotFound, notPicture.StatusCode);

        Assert.Equal(1, _server.Transfers.RequestCount("/img/p.png"));
        Assert.Equal(1, _server.Transfers.RequestCount("/files/m.data"));
        // A request answered with 404 is counted like one that succeeded.
        Assert.Equal(1, _server.Transfers.RequestCount("/img/none.png"));
    }

    /// <summary>
    /// The escapes stand for a dot (%2e), a slash (%2f), a backslash (%5c) and a zero character
    /// (%00), so a check made only on the undecoded text would miss them.
    /// </summary>
    [Theory]
    [InlineData("/files/../secret.txt")]
    [InlineData("/files/%2e%2e/secret.txt")]
    [InlineData("/files/..%2fsecret.txt")]
    [InlineData("/files/..%5csecret.txt")]
    [InlineData("/img/..%2f..%2fsecret.txt")]
    [InlineData("/files/a/../../secret.txt")]
    [InlineData("/files/m.data%00.png")]
    public async Task A_name_that_could_leave_the_folder_is_refused(string target)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, new Uri(_server.BaseUrl).Port, timeout.Token);
        var stream = client.GetStream();
        // Written to the socket by hand, because HttpClient would tidy the dot segments before
        // sending. "Connection: close" makes the server end the stream, without which reading to
        // the end would wait for the timeout.
        await stream.WriteAsync(Encoding.UTF8.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"), timeout.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string answer = await reader.ReadToEndAsync(timeout.Token);

        // The status line reads like "HTTP/1.1 404 Not Found", so the second word is the code.
        int status = int.Parse(answer.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(Secret, answer);
    }

    [Theory]
    [InlineData(WebFaultKind.NotFound, 404, "<html>")]
    [InlineData(WebFaultKind.ServerError, 500, "<html>")]
    [InlineData(WebFaultKind.Empty, 200, "")]
    public async Task A_fault_mode_answers_every_request_of_its_route_alone(WebFaultKind kind, int status, string body)
    {
        _server.Transfers.SetFault(WebRoute.Img, new WebFault(kind));

        using var faulty = await _http.GetAsync(_server.Url("/img/p.png"));
        Assert.Equal(status, (int)faulty.StatusCode);
        string text = await faulty.Content.ReadAsStringAsync();
        // Every string starts with the empty string, so an expected empty body needs an exact
        // comparison to prove anything.
        if (body.Length == 0) Assert.Equal("", text);
        else Assert.StartsWith(body, text);
        // The fault was set on the picture route only, so the file route must still give its
        // normal content.
        Assert.Equal([1, 2], await _http.GetByteArrayAsync(_server.Url("/files/m.data")));
    }

    [Fact]
    public async Task A_truncated_answer_promises_its_length_and_drops_the_connection_mid_body()
    {
        _server.Transfers.SetFault(WebRoute.Img, new WebFault(WebFaultKind.Truncated));

        // The client sees fewer bytes than the announced length and throws instead of returning a
        // short array. The count of one then shows that the request did reach the route.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _http.GetByteArrayAsync(_server.Url("/img/p.png")));
        Assert.Equal(1, _server.Transfers.RequestCount("/img/p.png"));
    }

    [Fact]
    public async Task A_slow_route_answers_after_its_delay()
    {
        _server.Transfers.SetFault(WebRoute.Files, new WebFault(WebFaultKind.Slow, TimeSpan.FromMilliseconds(400)));
        var watch = System.Diagnostics.Stopwatch.StartNew();

        Assert.Equal([1, 2], await _http.GetByteArrayAsync(_server.Url("/files/m.data")));
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(350), $"answered after {watch.Elapsed}");
    }

    [Fact]
    public async Task A_server_started_again_on_the_folder_answers_each_players_query_with_the_highest_version_kept()
    {
        // Versions compare as numbers: 10 beats 3, although "3" sorts after "10" as text. The last
        // underscore splits player from version, so "map_a_b_1.data" belongs to player "a_b".
        // "map_5.data" has no version and "map_6_x.data" no numeric one, so queries for 5 and 6
        // answer code 1.
        foreach (string name in new[] { "map_2_3.data", "map_2_10.data", "map_a_b_1.data", "map_5.data", "map_6_x.data" })
            _server.Files.PlaceFile(name, [1]);
        var response = await _http.PostAsync(_server.Url(TransferRoutes.UploadPath), Form([7], "map_7_2.data", ("id", "7")));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The first server is stopped before a second opens the same folder. The field then holds
        // the new one, which the class's cleanup disposes.
        await _server.DisposeAsync();
        _server = await DevWebServer.StartAsync(0, filesFolder: Path.Combine(_parent, "web"));

        async Task<string> Query(string id) => await _http.GetStringAsync(_server.Url(TransferRoutes.DownloadMapPrefix + id));
        Assert.Contains("\"file_name\":\"map_2_10.data\"", await Query("2"), StringComparison.Ordinal);
        Assert.Contains("\"file_name\":\"map_a_b_1.data\"", await Query("a_b"), StringComparison.Ordinal);
        Assert.Contains("\"file_name\":\"map_7_2.data\"", await Query("7"), StringComparison.Ordinal);
        Assert.Equal("{\"code\":1}", await Query("5"));
        Assert.Equal("{\"code\":1}", await Query("6"));
    }

    [Fact]
    public async Task Without_a_folder_the_server_keeps_its_files_in_a_temporary_one_removed_when_it_stops()
    {
        string folder;
        await using (var server = await DevWebServer.StartAsync(0))
        {
            // The path is noted while the server runs, since it is needed after the server is
            // gone.
            folder = server.Files.Folder;
            server.Files.PlaceFile("x.data", [5]);
            Assert.Equal([5], await _http.GetByteArrayAsync(server.Url("/files/x.data")));
        }
        Assert.False(Directory.Exists(folder));
    }
}
