/*
 * Runs the HTTP transfer component against a web server in the same process and checks what it
 * reports, writes, logs and requests. A test passes Calls.Add to a transfer; Settle then steps
 * frames through StepUntil until a result is recorded, and steps 40 more to see that no second one
 * follows. The test compares that result with the files on disk, the server's request counts and
 * the captured log. The waits between attempts are measured in game time, while the sockets need
 * real time, so stepping mixes the two. MoveFile and NoProgressLimitSeconds are static settings of
 * the component, and a test must set them before it starts its transfer.
 */
using DevServer;
using DevServer.WebServer;
using Engine;
using Engine.Testing;
using Engine.Web;
using sluaAux;
using Utils;

namespace Client.Tests.Network;

/// <summary>HTTP transfers against the local web server, stepped frame by frame on game time.</summary>
public sealed class HttpUpDownTests : IAsyncLifetime
{
    /// <summary>
    /// Differs from the served 7, 7, 7 in both length and content, so a kept file cannot be
    /// mistaken for a replaced one.
    /// </summary>
    private static readonly byte[] Old = [0x01, 0x02];
    /// <summary>
    /// The eight-byte PNG signature. A saved picture that starts with it was written as PNG,
    /// whatever format the server sent.
    /// </summary>
    private static readonly byte[] PngHead = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private TestWorld _world = null!;
    private LogCapture _log = null!;
    private DevWebServer _server = null!;
    /// <summary>
    /// Set by InitializeAsync but not created there, so that a download has to make the folder
    /// itself. Tests that need it beforehand call Seed.
    /// </summary>
    private string _folder = "";

    /// <summary>
    /// xUnit builds a new instance for each test and awaits this first, so the server, its request
    /// counts and the log start afresh each time.
    /// </summary>
    public async Task InitializeAsync()
    {
        _world = new TestWorld();
        _log = new LogCapture();
        _ = new SceneObject("Singleton");
        _folder = Path.Combine(AppPaths.PersistentData, "maps");
        _server = await DevWebServer.StartAsync(0);
        _server.Files.PlaceFile("m.data", [7, 7, 7]);
        _server.Files.PlaceImage("p.jpg", Pictures.Checker(24, 16).ToJpeg(90));
        _server.Files.PlaceImage("p.png", Pictures.CheckerPng(3, 2));
        // An HTML page under a picture's name.
        File.WriteAllText(Path.Combine(_server.Files.ImagesFolder, "page.png"), "<html>no picture</html>");
    }

    /// <summary>
    /// Tears down in the reverse order of InitializeAsync: the server stops before the log and the
    /// world it was used with are gone.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _log.Dispose();
        _world.Dispose();
    }

    private static Zentrova_AsyncHttpUpDown Http => Zentrova_AsyncHttpUpDown.getInstance()!;

    private string Target => Path.Combine(_folder, "m.data");

    /// <summary>Steps frames until the callback came, checking it comes once, on the main thread, never inside the call.</summary>
    private sealed class Calls<T>
    {
        /// <summary>
        /// Time and frame are noted on arrival, because Settle steps 40 more frames before a test
        /// looks at them and the clock would have moved on.
        /// </summary>
        public readonly List<(int Code, T Value, float At, int Frame)> Got = new();
        /// <summary>
        /// Taken when the object is built, which is on the test's own thread. The tests step frames
        /// on that same thread, so a callback raised from a pool thread fails the check in Add.
        /// </summary>
        public int Thread = Environment.CurrentManagedThreadId;
        public void Add(int code, T value)
        {
            Assert.Equal(Thread, Environment.CurrentManagedThreadId);
            Got.Add((code, value, Time.GameTime, Time.FrameCount));
        }
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no frame. The
    /// limit is in real seconds: game time advances with the steps and would say nothing about a
    /// stuck socket.
    /// </summary>
    private void StepUntil(Func<bool> done, double seconds = 15)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the condition did not come true");
            _world.Step();
            // Gives the server and the sockets real time to work; without it the loop would burn
            // through game time faster than answers can arrive.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The comparison with startFrame is strict: a test that read frame 10 before its request needs
    /// the callback in frame 11 or later. The extra 40 steps come before Assert.Single, so a late
    /// second callback is caught too.
    /// </summary>
    private (int Code, T Value, float At, int Frame) Settle<T>(Calls<T> calls, int startFrame)
    {
        StepUntil(() => calls.Got.Count > 0);
        _world.Step(40);     // and nothing more comes
        var only = Assert.Single(calls.Got);
        Assert.True(only.Frame > startFrame, "the callback came inside the call");
        return only;
    }

    /// <summary>
    /// Puts an old file at Target. Some tests check that it survives a failure, and others use it
    /// as an obstacle, since no folder can be made where a file stands.
    /// </summary>
    private void Seed()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Target, Old);
    }

    /// <summary>
    /// The replaced MoveFile looks at the disk just before the last step: the temporary file,
    /// Target with "tmp" appended and no dot (m.datatmp), must exist and the target must not. The
    /// hook has to do the move itself, or the target would never appear.
    /// </summary>
    [Fact]
    public void A_download_into_a_missing_folder_creates_it_writes_the_temporary_file_then_the_target()
    {
        var calls = new Calls<string>();
        bool sawTemp = false;
        Zentrova_AsyncHttpUpDown.MoveFile = (from, to) =>
        {
            sawTemp = File.Exists(Target + "tmp") && from == Target + "tmp" && !File.Exists(Target);
            File.Move(from, to, overwrite: true);
        };
        // Read before the request goes out, so that Settle can tell a callback in a later frame
        // from one made inside the call.
        int start = Time.FrameCount;
        Http.DownloadFile(_server.Url("/files/m.data"), Target, calls.Add);

        var got = Settle(calls, start);
        Assert.Equal(0, got.Code);
        Assert.True(sawTemp);
        Assert.Equal([7, 7, 7], File.ReadAllBytes(Target));
        Assert.False(File.Exists(Target + "tmp"));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// A download counts an error status as a failed attempt, so three requests go out with two
    /// waits of 0.3 s between them. The log gets one line for the whole transfer, not one per
    /// attempt, and the old file is left as it was.
    /// </summary>
    [Fact]
    public void A_404_is_retried_three_times_logged_once_and_writes_nothing()
    {
        Seed();
        _server.Transfers.SetFault(WebRoute.Files, new WebFault(WebFaultKind.NotFound));
        var calls = new Calls<string>();
        var seen = new List<float>();
        int start = Time.FrameCount;
        float t0 = Time.GameTime;
        Http.DownloadFile(_server.Url("/files/m.data"), Target, calls.Add);

        // Notes the game time at which each new request is first seen. The inner loop adds one
        // entry per request even if the count rises by two between polls. A request is seen no
        // earlier than it was sent, so the lower bounds of 0.3 and 0.6 s hold; the 1e-4 absorbs
        // float rounding.
        StepUntil(() =>
        {
            int n = _server.Transfers.RequestCount("/files/m.data");
            while (seen.Count < n) seen.Add(Time.GameTime - t0);
            return calls.Got.Count > 0;
        });
        var got = Settle(calls, start);

        Assert.Equal((1, "HTTP 404"), (got.Code, got.Value));
        Assert.Equal(3, _server.Transfers.RequestCount("/files/m.data"));
        // A request goes out only after the waits before it.
        Assert.True(seen[1] >= 0.3f - 1e-4 && seen[2] >= 0.6f - 1e-4, string.Join(", ", seen));
        Assert.Equal(["HTTP 404"], _log.Errors);
        Assert.Equal(Old, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Target + "tmp"));
    }

    /// <summary>
    /// No server is there to count requests, so the time stands for them: three attempts have two
    /// waits between them, 2 x 0.3 = 0.6 s. The logged line must equal the text given to the
    /// callback.
    /// </summary>
    [Fact]
    public void A_closed_port_fails_after_three_attempts_and_two_waits_with_one_log_line()
    {
        var calls = new Calls<string>();
        int start = Time.FrameCount;
        float t0 = Time.GameTime;
        Http.SendHttpGetRequest(LoopbackHttpServer.RefusingUrl("/x"), calls.Add);

        var got = Settle(calls, start);
        Assert.Equal(1, got.Code);
        Assert.Contains("refused", got.Value);
        Assert.True(got.At - t0 >= 0.6f - 1e-4, $"reported after {got.At - t0} s");
        Assert.Equal([got.Value], _log.Errors);
    }

    /// <summary>
    /// A truncated body is a network failure: three requests, then code 1. A 404 page is delivered
    /// after one request with code 0 and its text as the value, whereas DownloadFile treats the
    /// same status as a failure.
    /// </summary>
    [Theory]
    [InlineData(WebFaultKind.Truncated, 3)]
    [InlineData(WebFaultKind.NotFound, 1)]    // an error page is an answer for the GET
    public void The_get_retries_network_failures_and_delivers_error_pages(WebFaultKind fault, int requests)
    {
        _server.Transfers.SetFault(WebRoute.Files, new WebFault(fault));
        var calls = new Calls<string>();
        Http.SendHttpGetRequest(_server.Url("/files/m.data"), calls.Add);

        var got = Settle(calls, Time.FrameCount - 1);
        Assert.Equal(requests, _server.Transfers.RequestCount("/files/m.data"));
        if (fault == WebFaultKind.NotFound) Assert.Equal(0, got.Code);
        if (fault == WebFaultKind.NotFound) Assert.Contains("404 Not Found", got.Value);
        else Assert.Equal(1, got.Code);
    }

    /// <summary>
    /// The body has arrived by the time the move throws. Since it went to the temporary file, the
    /// old target is untouched, and the exception's message becomes the callback's value with code
    /// 1.
    /// </summary>
    [Fact]
    public void A_failed_final_move_keeps_the_old_file_logs_the_exception_and_reports_failure()
    {
        Seed();
        Zentrova_AsyncHttpUpDown.MoveFile = (_, _) => throw new IOException("the disk said no");
        var calls = new Calls<string>();
        Http.DownloadFile(_server.Url("/files/m.data"), Target, calls.Add);

        var got = Settle(calls, Time.FrameCount - 1);
        Assert.Equal((1, "the disk said no"), (got.Code, got.Value));
        Assert.Equal(Old, File.ReadAllBytes(Target));
        Assert.True(_log.Has(LogKind.Exception, "the disk said no"));
    }

    /// <summary>
    /// On Windows an overwriting move onto a read-only file is refused, so the attribute must not
    /// be left to stop the replacement.
    /// </summary>
    [Fact]
    public void A_read_only_target_is_replaced()
    {
        Seed();
        File.SetAttributes(Target, FileAttributes.ReadOnly);
        var calls = new Calls<string>();
        Http.DownloadFile(_server.Url("/files/m.data"), Target, calls.Add);

        Assert.Equal(0, Settle(calls, Time.FrameCount - 1).Code);
        Assert.Equal([7, 7, 7], File.ReadAllBytes(Target));
    }

    /// <summary>
    /// The save path needs a folder named m.data, where Seed has put a file, so the write must
    /// fail. The wording of the error depends on the platform, hence the test asks just for some
    /// text.
    /// </summary>
    [Fact]
    public void A_save_path_under_an_existing_file_reports_the_write_error()
    {
        Seed();
        var calls = new Calls<string>();
        Http.DownloadFile(_server.Url("/files/m.data"), Path.Combine(Target, "inner.data"), calls.Add);

        var got = Settle(calls, Time.FrameCount - 1);
        Assert.Equal(1, got.Code);
        Assert.False(string.IsNullOrEmpty(got.Value));
    }

    /// <summary>
    /// With no path the body comes back as text: the bytes 7, 7, 7 become three U+0007 characters
    /// with code 0. The "is var g" pattern names the result so that both fields can be read while
    /// Settle runs once.
    /// </summary>
    [Fact]
    public void An_empty_save_path_writes_nothing_and_reports_the_text()
    {
        var calls = new Calls<string>();
        Http.DownloadFile(_server.Url("/files/m.data"), "", calls.Add);

        Assert.Equal((0, "\u0007\u0007\u0007"), (Settle(calls, Time.FrameCount - 1) is var g ? (g.Code, g.Value) : default));
        Assert.False(Directory.Exists(_folder));
    }

    /// <summary>
    /// The source is a JPEG, so a PNG signature in the saved file proves the picture was encoded
    /// again and not copied from the response.
    /// </summary>
    [Fact]
    public void A_jpeg_picture_is_saved_as_png_and_arrives_with_its_size()
    {
        var calls = new Calls<Texture2D?>();
        string save = Path.Combine(_folder, "head.png");
        Http.DownloadTexture(_server.Url("/img/p.jpg"), save, calls.Add);

        var got = Settle(calls, Time.FrameCount - 1);
        Assert.Equal(0, got.Code);
        Assert.Equal((24, 16), (got.Value!.Width, got.Value.Height));
        Assert.Equal(PngHead, File.ReadAllBytes(save)[..8]);
    }

    /// <summary>
    /// The request itself succeeds, but the body does not decode as a picture. That counts as a
    /// failed attempt and is repeated, giving three requests before code 1 with a null texture.
    /// </summary>
    [Fact]
    public void An_html_page_as_a_picture_gives_no_texture_and_writes_nothing()
    {
        var calls = new Calls<Texture2D?>();
        string save = Path.Combine(_folder, "head.png");
        Http.DownloadTexture(_server.Url("/img/page.png"), save, calls.Add);

        var got = Settle(calls, Time.FrameCount - 1);
        Assert.Equal((1, null), (got.Code, got.Value));
        Assert.False(File.Exists(save));
        Assert.Equal(3, _server.Transfers.RequestCount("/img/page.png"));
    }

    /// <summary>
    /// For a picture the texture is the result and the file an extra: a failed write is logged, yet
    /// the code stays 0. DownloadFile reports the same obstacle as code 1.
    /// </summary>
    [Fact]
    public void A_picture_whose_write_fails_still_arrives()
    {
        Seed();
        var calls = new Calls<Texture2D?>();
        Http.DownloadTexture(_server.Url("/img/p.png"), Path.Combine(Target, "x.png"), calls.Add);

        var got = Settle(calls, Time.FrameCount - 1);
        Assert.Equal(0, got.Code);
        Assert.NotNull(got.Value);
        Assert.NotEmpty(_log.Errors);
    }

    /// <summary>
    /// The last number of a part is its size: 2 for the bytes 9 and 8, 12 for "map_1_3.data", 2 for
    /// "12". The JSON number 3 travels as the text "3", so strings and numbers look alike to the
    /// server.
    /// </summary>
    [Fact]
    public void An_upload_sends_file_filename_then_the_parameters_in_order()
    {
        var calls = new Calls<string>();
        Http.PostUpload(_server.Url(TransferRoutes.UploadPath + "?t=1"), [9, 8], "map_1_3.data", """{"id":"12","version":3}""", calls.Add);

        var got = Settle(calls, Time.FrameCount - 1);
        Assert.Equal((0, """{"code":0}"""), (got.Code, got.Value));
        var upload = Assert.Single(_server.Files.Uploads);
        Assert.Equal(
            [new UploadPart("file", "map_1_3.data", null, 2), new UploadPart("fileName", null, "map_1_3.data", 12),
             new UploadPart("id", null, "12", 2), new UploadPart("version", null, "3", 1)],
            upload.Parts);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    public void An_upload_without_parameters_sends_only_file_and_filename(string jsParams)
    {
        var calls = new Calls<string>();
        Http.PostUpload(_server.Url(TransferRoutes.UploadPath), [1], "a.data", jsParams, calls.Add);

        Settle(calls, Time.FrameCount - 1);
        Assert.Equal(["file", "fileName"], Assert.Single(_server.Files.Uploads).Parts.Select(p => p.Name));
    }

    /// <summary>
    /// Covers a boolean, a null, a nested object, an array at the root and JSON that is cut off.
    /// The exception leaves PostUpload itself rather than going to the callback, and the 60 frames
    /// show that no request was started first.
    /// </summary>
    [Theory]
    [InlineData("""{"a":true}""")]
    [InlineData("""{"a":null}""")]
    [InlineData("""{"a":{"b":1}}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"a":""")]
    public void An_upload_with_unsupported_parameters_fails_naming_them_and_sends_nothing(string jsParams)
    {
        var calls = new Calls<string>();
        var e = Assert.Throws<ArgumentException>(() => Http.PostUpload(_server.Url(TransferRoutes.UploadPath), [1], "a.data", jsParams, calls.Add));
        Assert.Equal("jsParams", e.ParamName);
        _world.Step(60);
        Assert.Empty(calls.Got);
        Assert.Equal(0, _server.Transfers.RequestCount(TransferRoutes.UploadPath));
    }

    /// <summary>
    /// Uploads wait longer than downloads: three attempts with two waits of 0.5 s put the report at
    /// 1.0 s or later.
    /// </summary>
    [Fact]
    public void An_upload_answered_500_is_tried_three_times_half_a_second_apart_and_reports_an_empty_text()
    {
        _server.Transfers.SetFault(WebRoute.UploadMap, new WebFault(WebFaultKind.ServerError));
        var calls = new Calls<string>();
        float t0 = Time.GameTime;
        Http.PostUpload(_server.Url(TransferRoutes.UploadPath), [1], "a.data", "", calls.Add);

        var got = Settle(calls, Time.FrameCount - 1);
        Assert.Equal((1, ""), (got.Code, got.Value));
        Assert.Equal(3, _server.Transfers.RequestCount(TransferRoutes.UploadPath));
        Assert.True(got.At - t0 >= 1.0f - 1e-4, $"reported after {got.At - t0} s");
    }

    /// <summary>
    /// A caller cannot rely on the callback here: for a missing file it does not come at all, not
    /// even with an error code.
    /// </summary>
    [Fact]
    public void An_upload_of_a_missing_file_sends_nothing_and_never_reports()
    {
        var calls = new Calls<string>();
        Http.PostUpload(_server.Url(TransferRoutes.UploadPath), Path.Combine(_folder, "none.data"), "a.data", "", calls.Add);

        _world.Step(60);
        Assert.Empty(calls.Got);
        Assert.Equal(0, _server.Transfers.RequestCount(TransferRoutes.UploadPath));
    }

    /// <summary>
    /// Uses the overload that takes a path. The server stores the upload under the given name,
    /// replacing the 7, 7, 7 placed there at the start, so finding the old bytes proves the upload
    /// arrived whole.
    /// </summary>
    [Fact]
    public void An_upload_by_path_reads_the_file_whole()
    {
        Seed();
        var calls = new Calls<string>();
        Http.PostUpload(_server.Url(TransferRoutes.UploadPath), Target, "m.data", """{"id":12}""", calls.Add);

        Assert.Equal(0, Settle(calls, Time.FrameCount - 1).Code);
        Assert.Equal(Old, File.ReadAllBytes(Path.Combine(_server.Files.FilesFolder, "m.data")));
    }

    /// <summary>
    /// The system completes connections in the listener's backlog, so connecting works and no reply
    /// follows. That leaves the no-progress limit to end an attempt; at 1 s, three attempts fit
    /// within the 15 s of StepUntil.
    /// </summary>
    [Fact]
    public void A_silent_server_ends_at_the_no_progress_limit_after_three_attempts()
    {
        Zentrova_AsyncHttpUpDown.NoProgressLimitSeconds = 1;
        // Port 0 lets the system choose a free port, which is read back below.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start(10);   // accepts into the backlog and never answers
        int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        var calls = new Calls<string>();
        Http.DownloadFile($"http://127.0.0.1:{port}/m.data", Target, calls.Add);

        var got = Settle(calls, Time.FrameCount - 1);
        Assert.Equal(1, got.Code);
        Assert.Contains("no data moved for 1 s", got.Value);
        Assert.Single(_log.Errors);
        Assert.False(File.Exists(Target));
    }

    /// <summary>
    /// The Chinese text checks that UTF-8 is decoded. A missing file and an empty path both give an
    /// empty string, neither null nor an exception.
    /// </summary>
    [Fact]
    public void Load_local_file_gives_the_text_or_an_empty_one()
    {
        Seed();
        File.WriteAllText(Target, "地图");
        Assert.Equal("地图", Http.LoadLocalFile(Target));
        Assert.Equal("", Http.LoadLocalFile(Path.Combine(_folder, "none.data")));
        Assert.Equal("", Http.LoadLocalFile(""));
    }

    /// <summary>
    /// The variable got stays "none" until the callback runs, which is what the polling below waits
    /// for. pcall returns a success flag and then the error, so select(2, ...) keeps the error. In
    /// a $$ string just doubled braces interpolate, so the single braces of the JSON remain text.
    /// </summary>
    [Fact]
    public void Scripts_call_the_transfers_with_a_script_function_as_the_callback()
    {
        using var lua = new LuaState();
        lua.Register(typeof(Zentrova_AsyncHttpUpDown));
        var (ok, _) = lua.DoString($$"""
            got = "none"
            Utils.Zentrova_AsyncHttpUpDown:DownloadTexture("{{_server.Url("/img/p.jpg")}}", "", function(code, tex)
                got = code .. " " .. tostring(tex ~= nil)
            end)
            bad = select(2, pcall(function()
                Utils.Zentrova_AsyncHttpUpDown:PostUpload("{{_server.Url(TransferRoutes.UploadPath)}}", "x", "a.data", '{"a":true}', function() end)
            end))
            """);
        Assert.True(ok, string.Join("\n", _log.Errors));
        StepUntil(() => lua.DoString("return got").Result as string != "none");
        Assert.Equal("0 true", lua.DoString("return got").Result);
        Assert.Contains("jsParams", lua.DoString("return tostring(bad)").Result as string);
        Assert.Equal(0, _server.Transfers.RequestCount(TransferRoutes.UploadPath));
    }
}
