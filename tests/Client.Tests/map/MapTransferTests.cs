/*
 * Runs MapData's upload timer and friend downloads against a DevWebServer on this machine, and
 * checks what the server received, what the callback got and which marks stay in WXPlayerPrefs.
 * InitializeAsync builds the world, starts the server and points SDKManager at it before the first
 * frame. Transfers make progress only while frames run, so the tests step the world: StepUntil
 * waits for an event and StepFor shows that nothing more happens. The hour between uploads is
 * passed by advancing the fake device clock. Fetch wraps one download and insists on a single
 * callback.
 */
using DevServer;
using DevServer.WebServer;
using Engine;
using Engine.Testing;
using sdk;

namespace Client.Tests.Map;

/// <summary>The saved map's upload schedule and friends' map downloads against the local web server.</summary>
public sealed class MapTransferTests : IAsyncLifetime
{
    private MapWorld _w = null!;
    private DevWebServer _server = null!;
    private MapData Map => _w.Map;
    private FakeDeviceClock Clock => _w.World.DeviceClock;

    public async Task InitializeAsync()
    {
        _w = new MapWorld(MapWorld.SmallBase());
        // Port 0 lets the system pick a free port, so the addresses can be set only after the
        // start.
        _server = await DevWebServer.StartAsync(0);
        SDKManager.MapUploadUrl = _server.Url(TransferRoutes.UploadPath);
        SDKManager.MapDownloadUrl = _server.Url(TransferRoutes.DownloadMapPrefix);
        // Read only for its effect: the instance is fetched before the first Step, so the frames
        // have it to update.
        _ = Map;
        _w.World.Step();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _w.Dispose();
    }

    /// <summary>
    /// Counts requests, refused ones included, whereas Files.Uploads lists only the accepted ones.
    /// </summary>
    private int Posts => _server.Transfers.RequestCount(TransferRoutes.UploadPath);

    /// <summary>
    /// Answers arrive over a real socket, so every frame is followed by a short real sleep. The
    /// limit of 15 seconds is real time too and turns a hang into a failure. The condition is
    /// tested first, so one that already holds costs no frame.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 15) throw new TimeoutException("the condition did not come true");
            _w.World.Step();
            Thread.Sleep(1);
        }
    }

    private void StepFor(int frames)
    {
        for (int i = 0; i < frames; i++) { _w.World.Step(); Thread.Sleep(1); }
    }

    private void UploadDone() => StepUntil(() => !Map.isUploading && Posts > 0);

    /// <summary>
    /// Gives null when the form has no such part, so a missing field shows as a failed comparison
    /// and not as an exception.
    /// </summary>
    private string? Field(ReceivedUpload upload, string name) => upload.Parts.FirstOrDefault(p => p.Name == name)?.Text;

    [Fact]
    public void A_saved_map_is_posted_once_with_its_form_and_the_next_save_waits_an_hour()
    {
        StepFor(5);
        Assert.Equal(0, Posts);     // nothing marked
        Map.InitSelf("1", 3);
        Map.SaveMap(3);
        // Both conditions are needed: the server counts the request before the client has handled
        // the answer.
        StepUntil(() => Posts == 1 && !Map.isUploading);
        var upload = Assert.Single(_server.Files.Uploads);
        Assert.Equal(("map_1_3.data", "map_1_3.data", "1", "3"),
            (upload.Parts.First(p => p.Name == "file").FileName, Field(upload, "fileName"), Field(upload, "id"), Field(upload, "version")));
        Assert.Equal(UtilTools.GetServerTime().ToString(System.Globalization.CultureInfo.InvariantCulture), upload.Token);
        // After a successful upload the mark is -1, meaning nothing is waiting.
        Assert.Equal(-1, WXPlayerPrefs.GetInt("MapDataNeedUpload", 0));
        Assert.Contains(_w.Log.Texts(LogKind.Information), t => t.StartsWith("MapData.UploadMapData 上传地图成功  result=", StringComparison.Ordinal));

        // Two saves within the hour are merged: only the last mark counts, so the second post
        // carries version 5 and version 4 is never sent.
        Map.SaveMap(4);
        Map.SaveMap(5);
        StepFor(20);
        Assert.Equal(1, Posts);
        Clock.Advance(TimeSpan.FromSeconds(3600));
        StepUntil(() => Posts == 2 && !Map.isUploading);
        StepFor(10);
        Assert.Equal(2, Posts);
        Assert.Equal("5", Field(_server.Files.Uploads[1], "version"));
        Assert.Equal(File.ReadAllBytes(_w.SelfFile("1")).Length, _server.Files.Uploads[1].Parts.First(p => p.Name == "file").Length);
    }

    [Fact]
    public void A_refused_upload_keeps_the_mark_and_waits_an_hour_but_a_network_failure_retries_next_frame()
    {
        _server.Transfers.SetFault(WebRoute.UploadMap, new WebFault(WebFaultKind.ServerError));
        Map.InitSelf("1", 12);
        Map.SaveMap(12);
        // One upload makes three requests when the server answers 500; only then does it give up
        // and start the hour's wait.
        StepUntil(() => Posts == 3 && !Map.isUploading);
        Assert.Contains(_w.Log.Errors, e => e.Contains("500", StringComparison.Ordinal));
        // The mark survives the refusal, so version 12 goes up after the hour without a new save.
        Assert.Equal(12, WXPlayerPrefs.GetInt("MapDataNeedUpload", 0));
        StepFor(20);
        Assert.Equal(3, Posts);
        _server.Transfers.SetFault(WebRoute.UploadMap, WebFault.None);
        Clock.Advance(TimeSpan.FromSeconds(3600));
        StepUntil(() => Posts == 4 && !Map.isUploading);
        Assert.Equal("12", Field(Assert.Single(_server.Files.Uploads), "version"));

        // No answer at all: tried again from the next frame.
        SDKManager.MapUploadUrl = LoopbackHttpServer.RefusingUrl("/up");
        Map.SaveMap(13);
        Clock.Advance(TimeSpan.FromSeconds(3600));
        // This address does not reach the server's counter, so the attempts are followed through
        // isUploading.
        StepUntil(() => Map.isUploading);
        StepUntil(() => !Map.isUploading);
        // The clock is not advanced here, so an upload running again shows that the hour does not
        // apply when no answer came.
        StepFor(2);
        Assert.True(Map.isUploading);
    }

    [Theory]
    [InlineData(13, "13")]
    [InlineData(-1, "12")]
    public void A_save_during_an_upload_keeps_its_mark_for_the_next_hour(int vsn, string expected)
    {
        Map.InitSelf("1", 12);
        Map.SaveMap(12);
        // The second save has to fall inside the upload; otherwise its mark would not meet the
        // clearing that follows a success.
        StepUntil(() => Map.isUploading);
        Map.SaveMap(vsn);
        StepUntil(() => !Map.isUploading);
        // A success normally sets the mark to -1. Here it must leave the newer mark, even when the
        // number equals the one just sent.
        Assert.Equal(int.Parse(expected), WXPlayerPrefs.GetInt("MapDataNeedUpload", 0));
        StepFor(10);
        Assert.Equal(1, Posts);
        Clock.Advance(TimeSpan.FromSeconds(3600));
        StepUntil(() => Posts == 2 && !Map.isUploading);
        Assert.Equal(expected, Field(_server.Files.Uploads[1], "version"));
    }

    [Fact]
    public void The_mark_belongs_to_the_player_who_saved()
    {
        Map.InitSelf("1", 12);
        // A saved v12 and left before it went up.
        WXPlayerPrefs.SetInt("MapDataNeedUpload", 12);
        WXPlayerPrefs.SetString("MapDataNeedUploadId", "1");
        Map.InitSelf("2", 12);
        Directory.CreateDirectory(_w.MapFolder);
        // Player 2 has a file, so a missing file cannot be the reason that nothing is posted.
        File.WriteAllBytes(_w.SelfFile("2"), [0x18, 0x00]);
        // Sets the copy in memory as well, so only the stored id "1" tells that the mark is not
        // player 2's.
        Map.needUploadMapVersion = 12;
        StepFor(20);
        Assert.Equal(0, Posts);
        // A save by player 2 takes the mark over and goes up at once, as no earlier upload has
        // started the hour.
        Map.SaveMap(5);
        StepUntil(() => Posts == 1 && !Map.isUploading);
        Assert.Equal("map_2_5.data", Field(Assert.Single(_server.Files.Uploads), "fileName"));
    }

    private sealed class Results
    {
        public readonly List<(int, string)> Got = new();
        public void Add(int i, string s) => Got.Add((i, s));
    }

    /// <summary>
    /// Runs ten more frames after the first answer, so a second callback for the same request would
    /// make Single fail.
    /// </summary>
    private (int, string) Fetch(string id, int vsn)
    {
        var r = new Results();
        Map.DownloadMapData(id, vsn, r.Add);
        StepUntil(() => r.Got.Count > 0);
        StepFor(10);
        return Assert.Single(r.Got);
    }

    private string FriendFile(string name) => Path.Combine(_w.MapFolder, "Friend", name);

    [Fact]
    public void A_friend_map_is_downloaded_once_and_counted()
    {
        _server.Files.PlaceFile("map_123_7.data", [0x18, 0x07]);
        // The address gets two backslashes before each slash, which JSON decodes to one. The
        // download succeeds only if the client removes it. The opening quote is added separately,
        // because a raw string cannot end in a quote right before its delimiter.
        _server.Transfers.DownloadMapAnswer = """{"code":"0","data":{"file_name":"map_123_7.data","download_url":""" + "\"" + _server.Url("/files/map_123_7.data").Replace("/", "\\\\/") + "\"}}";
        Assert.Equal((0, "map_123_7.data"), Fetch("123", 7));
        Assert.Equal([0x18, 0x07], File.ReadAllBytes(FriendFile("map_123_7.data")));
        Assert.Equal(1, WXPlayerPrefs.GetInt("MapDataDownloadTimes", 0));
        // The file is already in the Friend folder, so the same result comes without a request for
        // it and without raising the counter.
        Assert.Equal((0, "map_123_7.data"), Fetch("123", 7));
        Assert.Equal(1, WXPlayerPrefs.GetInt("MapDataDownloadTimes", 0));
        Assert.Equal(1, _server.Transfers.RequestCount("/files/map_123_7.data"));
    }

    [Fact]
    public void A_friend_map_the_server_does_not_find_is_reported_counted_and_fetched_again_next_time()
    {
        _server.Transfers.DownloadMapAnswer = """{"code":"0","data":{"file_name":"map_123_7.data","download_url":""" + "\"" + _server.Url("/files/map_123_7.data") + "\"}}";
        Assert.Equal((1, "map_123_7.data"), Fetch("123", 7));
        Assert.False(File.Exists(FriendFile("map_123_7.data")));
        // The counter rises for an attempted fetch even when it fails.
        Assert.Equal(1, WXPlayerPrefs.GetInt("MapDataDownloadTimes", 0));
        Assert.Equal((1, "map_123_7.data"), Fetch("123", 7));
        // Two fetches with three tries each make six requests; a failure is not remembered.
        Assert.Equal(6, _server.Transfers.RequestCount("/files/map_123_7.data"));
    }

    [Theory]
    [InlineData("""{"code":"5"}""", 5, "123")]
    [InlineData("""{"code":3}""", 1, "123")]
    [InlineData("""{"data":{}}""", 1, "123")]
    [InlineData("""{"code":"abc"}""", 1, "123")]
    [InlineData("<html>502</html>", 1, "123")]
    [InlineData("[1]", 1, "123")]
    [InlineData("""{"code":0,"data":{"file_name":"map_123.data","download_url":"x"}}""", 3, "MapDataVersionIsOld")]
    [InlineData("""{"code":0,"data":{"download_url":"x"}}""", 3, "MapDataVersionIsOld")]
    [InlineData("""{"code":0,"data":{"file_name":"map_123_7.data"}}""", 2, "NotFoundMapData")]
    [InlineData("""{"code":0,"data":{"file_name":"map_123_7.data","download_url":5}}""", 2, "NotFoundMapData")]
    [InlineData("""{"code":0,"data":{"file_name":"../../x_y_7.data","download_url":"http://127.0.0.1:1/f"}}""", 2, "NotFoundMapData")]
    [InlineData("""{"code":0,"data":{"file_name":"/etc/x_y_7.data","download_url":"http://127.0.0.1:1/f"}}""", 2, "NotFoundMapData")]
    [InlineData("""{"code":0,"data":{"file_name":"C:x_y_7.data","download_url":"http://127.0.0.1:1/f"}}""", 2, "NotFoundMapData")]
    [InlineData("""{"code":0,"data":{"file_name":"a\\x_y_7.data","download_url":"http://127.0.0.1:1/f"}}""", 2, "NotFoundMapData")]
    [InlineData("""{"code":0,"data":{"file_name":"a\u0000x_y_7.data","download_url":"http://127.0.0.1:1/f"}}""", 2, "NotFoundMapData")]
    public void A_query_answer_gives_its_result_and_fetches_nothing_when_it_fails(string answer, int code, string text)
    {
        _server.Transfers.DownloadMapAnswer = answer;
        Assert.Equal((code, text), Fetch("123", 7));
        // Passes when the folder is missing or empty; in both cases no file was written.
        Assert.False(Directory.Exists(Path.Combine(_w.MapFolder, "Friend")) && Directory.EnumerateFileSystemEntries(Path.Combine(_w.MapFolder, "Friend")).Any());
        Assert.Equal(0, WXPlayerPrefs.GetInt("MapDataDownloadTimes", 0));
    }

    [Fact]
    public void An_empty_id_a_transport_failure_and_an_id_with_slashes()
    {
        var r = new Results();
        Map.DownloadMapData("", 7, r.Add);
        // The callback has run before any frame is stepped, so an empty id is answered inside the
        // call itself.
        Assert.Equal((4, "PalyeridIsNull"), Assert.Single(r.Got));

        Fetch("12/../x", 7);
        // The id goes into the address as it stands, and the path arrives with its ".." not folded
        // away.
        Assert.Equal(1, _server.Transfers.RequestCount("/api/game/downloadMap/id/12/../x"));

        SDKManager.MapDownloadUrl = LoopbackHttpServer.RefusingUrl("/q/");
        Assert.Equal((1, "123"), Fetch("123", 7));
        Assert.Equal(0, WXPlayerPrefs.GetInt("MapDataDownloadTimes", 0));
    }

    [Fact]
    public void The_server_answers_the_latest_upload_of_the_player()
    {
        // Before any upload the server has nothing for player 1, which comes back as result 1 with
        // the id.
        Assert.Equal((1, "1"), Fetch("1", 3));
        Map.InitSelf("1", 3);
        Map.SaveMap(3);
        StepUntil(() => Posts == 1 && !Map.isUploading);
        Map.InitFriend("9", "none");
        Assert.Equal((0, "map_1_3.data"), Fetch("1", 3));
        Assert.True(File.Exists(FriendFile("map_1_3.data")));
    }
}
