/*
 * Checks the update server that hands out files to a client, and the publisher that writes the
 * version lists such a client reads. The server tests build a small folder tree with a secret file
 * just outside it, start the server on that tree, and send requests through HttpClient or, where
 * the exact path matters, through a raw socket. Delays and per-path faults are changed on the
 * running server between requests, and its counters show what arrived. The publisher tests need no
 * server: they write into a temporary folder and read the XML back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer.UpdateServer;

namespace DevServer.Tests;

/// <summary>The update server over HTTP on loopback: files by path, nothing outside its folder, answers held back on demand.</summary>
public sealed class UpdateServerTests : IAsyncLifetime
{
    private const string Secret = "TOP SECRET";
    private static readonly byte[] Hello = Encoding.UTF8.GetBytes("print(\"hello\")\n");
    private readonly string _parent = Path.Combine(Path.GetTempPath(), "update-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private DevUpdateServer _server = null!;

    /// <summary>
    /// One level below the temporary parent, so a single step up from the served folder reaches the
    /// secret file.
    /// </summary>
    private string Root => Path.Combine(_parent, "root");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Root, "files"));
        // A folder name outside ASCII and a file name with a space force the server to decode
        // percent escapes as UTF-8 before it looks on disk.
        Directory.CreateDirectory(Path.Combine(Root, "资源"));
        File.WriteAllBytes(Path.Combine(Root, "files", "hello.txt"), Hello);
        File.WriteAllBytes(Path.Combine(Root, "资源", "a b.lua"), Hello);
        File.WriteAllText(Path.Combine(_parent, "secret.txt"), Secret);
        // Comes after the folders are made, since the server refuses to start on a folder that
        // does not exist.
        _server = await DevUpdateServer.StartAsync(Root);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_parent, recursive: true);
    }

    /// <summary>A request sent byte for byte, since HTTP clients fold dot segments away before sending.</summary>
    private async Task<(int Status, string Text)> RawGet(string target)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, new Uri(_server.BaseUrl).Port, timeout.Token);
        var stream = client.GetStream();
        // The target is placed in the request line unchanged, which also allows a full address as
        // target. Asking for the connection to be closed lets the read below end with the answer.
        await stream.WriteAsync(Encoding.UTF8.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"), timeout.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string answer = await reader.ReadToEndAsync(timeout.Token);
        return (int.Parse(answer.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), answer);
    }

    [Theory]
    [InlineData("/files/hello.txt", "/files/hello.txt")]
    [InlineData("/files/hello.txt?p=1712345678", "/files/hello.txt")]
    [InlineData("/%E8%B5%84%E6%BA%90/a%20b.lua?p=1", "/资源/a b.lua")]
    public async Task A_get_serves_the_file_at_its_decoded_path_whatever_the_query(string target, string path)
    {
        using var answer = await _http.GetAsync(_server.Url(target));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(Hello, await answer.Content.ReadAsByteArrayAsync());
        // The counter is keyed by the decoded path without its query, so the escaped request is
        // found under "/资源/a b.lua".
        Assert.Equal(1, _server.RequestCount(path));
    }

    /// <summary>
    /// "/files" is a real folder here, and it gets the same 404 as a missing name instead of a
    /// listing.
    /// </summary>
    [Theory]
    [InlineData("/files/none.txt")]
    [InlineData("/files")]
    [InlineData("/no/such/folder/make.lua")]
    public async Task A_path_without_a_file_is_not_found(string target)
    {
        using var answer = await _http.GetAsync(_server.Url(target));
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/files/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/files/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/files\\..\\..\\secret.txt")]
    [InlineData("/%2F..%2Fsecret.txt")]
    [InlineData("/C:%2F..%2Fsecret.txt")]
    [InlineData("/files/hello.txt%00.png")]
    [InlineData("/./files/hello.txt")]
    [InlineData("//files/hello.txt")]
    [InlineData("/files//hello.txt")]
    [InlineData("http://127.0.0.1/../secret.txt")]
    public async Task A_path_that_could_leave_the_folder_is_refused(string target)
    {
        var (status, text) = await RawGet(target);

        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(Secret, text);
        // Some targets, such as "/./files/hello.txt" and "//files/hello.txt", would lead to a file
        // inside the folder once tidied up. They must be refused as well, not normalised and
        // served, so the file's own text may not appear either.
        Assert.DoesNotContain("hello", text);
    }

    [Fact]
    public async Task Requests_are_counted_per_path_answered_or_not()
    {
        await _http.GetAsync(_server.Url("/files/hello.txt?p=1"));
        await _http.GetAsync(_server.Url("/files/hello.txt?p=2"));
        await _http.GetAsync(_server.Url("/missing.lua"));

        // Two requests differing only in their query share one count. The missing file is counted
        // too, and can be looked up without its leading slash. "/files" stays at 0 because a
        // request below a folder does not count for the folder.
        Assert.Equal((2, 1, 0, 3),
            (_server.RequestCount("/files/hello.txt"), _server.RequestCount("missing.lua"), _server.RequestCount("/files"), _server.TotalRequests));
    }

    [Fact]
    public async Task A_delay_set_later_or_given_at_the_start_holds_every_answer_back()
    {
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };

        _server.Delay = TimeSpan.FromSeconds(10);
        // The client gives up after 300 ms, far sooner than the 10 second delay, so the test does
        // not wait the delay out.
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetByteArrayAsync(_server.Url("/files/hello.txt")));
        _server.Delay = TimeSpan.Zero;
        Assert.Equal(Hello, await _http.GetByteArrayAsync(_server.Url("/files/hello.txt")));
        // The abandoned request counts as well: it was received, only its answer was held back.
        Assert.Equal(2, _server.RequestCount("/files/hello.txt"));

        await using var slow = await DevUpdateServer.StartAsync(Root, delay: TimeSpan.FromSeconds(10));
        Assert.Equal(TimeSpan.FromSeconds(10), slow.Delay);
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetByteArrayAsync(slow.Url("/files/hello.txt")));
        // A negative delay is rejected when it is set, not later when a request is being answered.
        Assert.Throws<ArgumentOutOfRangeException>(() => slow.Delay = TimeSpan.FromSeconds(-1));
    }

    [Fact]
    public async Task Stopping_a_server_drops_the_connections_whose_answers_it_holds_back()
    {
        var slow = await DevUpdateServer.StartAsync(Root, delay: TimeSpan.FromMinutes(5));
        // Deliberately not awaited: the answer is held for five minutes, and the server has to be
        // stopped while the request is still open.
        var pending = _http.GetAsync(slow.Url("/files/hello.txt"));
        while (slow.TotalRequests == 0) await Task.Delay(10);

        await slow.DisposeAsync();

        await Assert.ThrowsAsync<HttpRequestException>(() => pending);
    }

    [Fact]
    public async Task A_missing_folder_is_refused_at_the_start()
    {
        var e = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => DevUpdateServer.StartAsync(Path.Combine(_parent, "none")));
        Assert.Contains("does not exist", e.Message);
    }

    /// <summary>
    /// A null body means the text is not checked. The cut answer is the first 7 of the file's 15
    /// bytes and still arrives as a complete response, so a client notices only by looking at the
    /// content. The malformed answer is broken XML unrelated to the file requested.
    /// </summary>
    [Theory]
    [InlineData(FileFault.NotFound, 404, null)]
    [InlineData(FileFault.Empty, 200, "")]
    [InlineData(FileFault.Malformed, 200, "<version><programVersion version=\"1.0.1\"><v version=")]
    [InlineData(FileFault.Cut, 200, "print(\"")]
    public async Task A_path_fault_answers_that_path_only_and_ends_after_its_count(FileFault fault, int status, string? body)
    {
        _server.SetFault("files/hello.txt", fault, times: 1);
        using (var faulty = await _http.GetAsync(_server.Url("/files/hello.txt")))
        {
            Assert.Equal(status, (int)faulty.StatusCode);
            if (body is not null) Assert.Equal(body, await faulty.Content.ReadAsStringAsync());
        }
        // With times set to 1, the first request used the fault up, so the same path now gives the
        // real file.
        using var next = await _http.GetAsync(_server.Url("/files/hello.txt"));
        Assert.Equal(Hello, await next.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Refused_wrong_body_dtd_and_https_faults_fail_as_a_client_sees_them()
    {
        // Without a count the fault stays until another one for the path replaces it or all are
        // cleared, which is why each step below can simply set the next.
        _server.SetFault("files/hello.txt", FileFault.Refused);
        await Assert.ThrowsAsync<HttpRequestException>(() => _http.GetByteArrayAsync(_server.Url("/files/hello.txt")));
        _server.SetFault("files/hello.txt", FileFault.WrongBody);
        byte[] wrong = await _http.GetByteArrayAsync(_server.Url("/files/hello.txt"));
        // The wrong body keeps the right length, so a client comparing sizes alone would accept
        // it; only a content check such as a hash tells them apart.
        Assert.Equal(Hello.Length, wrong.Length);
        Assert.NotEqual(Hello, wrong);
        _server.SetFault("files/hello.txt", FileFault.Dtd);
        Assert.Contains("<!DOCTYPE", await _http.GetStringAsync(_server.Url("/files/hello.txt")), StringComparison.Ordinal);
        _server.ClearFaults();
        Assert.Equal(Hello, await _http.GetByteArrayAsync(_server.Url("/files/hello.txt")));

        await using var https = await DevUpdateServer.StartAsync(Root, https: true);
        Assert.StartsWith("https://127.0.0.1:", https.BaseUrl, StringComparison.Ordinal);
        await Assert.ThrowsAsync<HttpRequestException>(() => _http.GetByteArrayAsync(https.Url("/files/hello.txt")));
        // One connection but no request means the failure came while TLS was being set up, before
        // any HTTP was sent.
        Assert.Equal(1, https.ConnectionCount);
        Assert.Equal(0, https.TotalRequests);
    }
}

/// <summary>What the publisher writes for the client's update check.</summary>
public sealed class ResourceVersionPublisherTests : IDisposable
{
    /// <summary>
    /// Only a path at this point; the folder is left for the publisher to create, which lets a test
    /// prove that nothing was written.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "publish-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Each byte is written in hex without padding. For "abc" the usual digest starts 90 01 50,
    /// which becomes "90" + "1" + "50", giving 31 digits instead of 32. Comparing with a normally
    /// padded MD5 text would therefore fail.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f0b24e980998ecf8427e")]
    [InlineData("abc", "90150983cd24fb0d6963f7d28e17f72")]
    public void The_md5_text_drops_each_bytes_leading_zero(string text, string md5) =>
        Assert.Equal(md5, ResourceVersionPublisher.Md5Text(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void A_version_is_its_files_and_a_list_naming_them_with_size_md5_and_group()
    {
        // Both resource versions are listed in the given order, though only 1007 has its files
        // published below.
        ResourceVersionPublisher.WriteVersionFile(_root, "1.0.1", ["1006", "1007"]);
        ResourceVersionPublisher.PublishVersion(_root, "1.0.1", "1007",
            [new PublishedFile("resources/a.ab", Encoding.UTF8.GetBytes("abc")), new PublishedFile("resources/m.ab", [1, 2], "maps")]);
        var version = System.Xml.Linq.XElement.Load(Path.Combine(_root, ResourceVersionPublisher.VersionFilePath));
        var program = version.Element("programVersion")!;
        Assert.Equal("1.0.1", (string?)program.Attribute("version"));
        Assert.Equal(["1006", "1007"], program.Elements().Select(e => (string)e.Attribute("version")!));
        // The files of a version lie under channel, program version and resource version, with
        // their list, filespath.xml, beside them.
        string folder = Path.Combine(_root, ResourceVersionPublisher.Channel, "1.0.1", "1007");
        var files = System.Xml.Linq.XElement.Load(Path.Combine(folder, "filespath.xml")).Elements().ToArray();
        Assert.Equal(["resources/a.ab", "resources/m.ab"], files.Select(f => (string)f.Attribute("name")!));
        Assert.Equal("90150983cd24fb0d6963f7d28e17f72", (string?)files[0].Attribute("md5"));
        // "abc" is 3 bytes long, and its digest above is in the same unpadded form that the MD5
        // test expects.
        Assert.Equal("3", (string?)files[0].Attribute("size"));
        Assert.Equal("maps", (string?)files[1].Attribute("cachegroup"));
        Assert.Equal("abc", File.ReadAllText(Path.Combine(folder, "resources", "a.ab")));
    }

    [Theory]
    [InlineData("../x.ab")]
    [InlineData("/etc/x")]
    [InlineData("a\\b.ab")]
    public void A_name_that_could_leave_the_folder_writes_nothing(string name)
    {
        // The valid file comes first in the list. As not even the root folder may exist
        // afterwards, every name has to be checked before the first write.
        Assert.Throws<ArgumentException>(() => ResourceVersionPublisher.PublishVersion(_root, "1.0.1", "1007",
            [new PublishedFile("ok.ab", [1]), new PublishedFile(name, [1])]));
        Assert.False(Directory.Exists(_root));
    }
}
