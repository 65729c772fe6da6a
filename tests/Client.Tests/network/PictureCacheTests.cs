/*
 * Drives the two picture loaders with real HTTP requests and real files, and checks a load by the
 * texture handed back, the files and INI index under the persistent folder, and the web server's
 * request count. One server and one folder last for a whole test, while Start and Stop build and
 * tear down the engine world around them, so a Restart leaves the loaders only what reached the
 * disk. Downloads and disk reads are waited for by stepping frames with StepUntil. Tests that
 * expect nothing more to happen step a fixed number of frames before they assert.
 */
using DevServer;
using DevServer.WebServer;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using network.protobuf;
using Utils;

namespace Client.Tests.Network;

/// <summary>The head and activity picture caches against the local web server, with restarts on the same folder.</summary>
public sealed class PictureCacheTests : IAsyncLifetime
{
    private readonly string _persistent = Path.Combine(Path.GetTempPath(), "picture-cache-" + Guid.NewGuid().ToString("N"));
    private TestWorld _world = null!;
    private LogCapture _log = null!;
    private DevWebServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await DevWebServer.StartAsync(0);
        // The two pictures differ in width, 3 and 5, so a test can tell from Texture.Width alone
        // which one it was given.
        _server.Files.PlaceImage("a.png", Pictures.CheckerPng(3, 2));
        _server.Files.PlaceImage("b.png", Pictures.CheckerPng(5, 4));
        Start();
    }

    public async Task DisposeAsync()
    {
        // The world goes before the server it talks to, and the folder last, when neither can
        // still write there. A folder that is missing or still has an open file raises an
        // IOException, which must not fail the test.
        Stop();
        await _server.DisposeAsync();
        try { Directory.Delete(_persistent, recursive: true); } catch (IOException) { }
    }

    private void Start()
    {
        _world = new TestWorld(c => c.PersistentDataPath = _persistent);
        _log = new LogCapture();
        _ = new SceneObject("Singleton");
        NetworkStartup.Current.EnsureHeadLoader(new SceneObject("UIRoot"));
    }

    /// <summary>
    /// Undoes Start in reverse order and leaves the folder and the web server alone, so that Start
    /// can run again on them.
    /// </summary>
    private void Stop()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Stands for closing and reopening the client. Request counts go on across it because the
    /// server is not restarted, so a count that stays at 1 proves that the disk answered.
    /// </summary>
    private void Restart() { Stop(); Start(); }

    private static string IconDir => Path.Combine(AppPaths.PersistentData, "Icon");
    private static string ActivityDir => Path.Combine(AppPaths.PersistentData, "ActivityImage");
    /// <summary>
    /// Looked up at each use because Restart replaces the world; a loader kept in a local variable
    /// would belong to the old one.
    /// </summary>
    private static GameHeadLoader Heads => GameHeadLoader.Instance!;
    private static ActivityImageDowloader Activity => ActivityImageDowloader.getInstance()!;

    private static RawImage NewElement() => new SceneObject("head").Add<RawImage>();

    /// <summary>
    /// Opens the index afresh from disk, so it sees what was written and not what a loader holds in
    /// memory. A missing key gives null, the default passed to ReadValue, and the tests use that to
    /// prove that nothing was recorded.
    /// </summary>
    private static string? IndexValue(string path, string section, string key)
    {
        var ini = new Zentrova_INIParser();
        ini.Open(path);
        string? value = ini.ReadValue(section, key, (string?)null);
        ini.Close();
        return value;
    }

    private int Requests(string name) => _server.Transfers.RequestCount("/img/" + name);

    /// <summary>
    /// Tests the condition before the first step, so one that already holds costs no frame. The
    /// sleep gives the real network and file work time between frames, and after 15 seconds a
    /// TimeoutException ends a wait that would otherwise hang.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 15) throw new TimeoutException("the condition did not come true");
            _world.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs 40 more frames after a result has come, so that a late index write or a second answer
    /// shows up before the asserts.
    /// </summary>
    private void Settle() => _world.Step(40);

    /// <summary>
    /// For tests that expect nothing, where there is no condition to wait for. The sleep in each
    /// frame gives a request that was wrongly started real time to reach the server.
    /// </summary>
    private void StepFor(int frames)
    {
        for (int i = 0; i < frames; i++) { _world.Step(); Thread.Sleep(1); }
    }

    /// <summary>
    /// Follows one player id, 42, through download, memory, disk and a changed URL. The id names
    /// the file and the index key, and the URL stored under it decides whether the cached picture
    /// still counts.
    /// </summary>
    [Fact]
    public void A_head_is_downloaded_once_then_read_from_disk_after_a_restart_and_a_new_url_replaces_it()
    {
        string urlA = _server.Url("/img/a.png");
        var head = NewElement();
        Heads.LoadHead(urlA, head, "42");
        StepUntil(() => head.Texture is not null);
        Assert.Equal(3, head.Texture!.Width);
        Assert.True(File.Exists(Path.Combine(IconDir, "42.png")));
        Assert.Equal(urlA, IndexValue(Path.Combine(IconDir, "IconConfig.ini"), "IconList", "42"));

        // From memory at once.
        var again = NewElement();
        Heads.LoadHead(urlA, again, "42");
        Assert.Same(head.Texture, again.Texture);

        Assert.Equal(1, Requests("a.png"));
        Restart();
        var fromDisk = NewElement();
        Heads.LoadHead(urlA, fromDisk, "42");
        StepUntil(() => fromDisk.Texture is not null);
        Assert.Equal(3, fromDisk.Texture!.Width);
        Assert.Equal(1, Requests("a.png"));  // the disk served it

        // Same id, other URL: the cached a.png must not be used, so the width goes from 3 to 5 and
        // the index entry now holds the new URL.
        string urlB = _server.Url("/img/b.png");
        var changed = NewElement();
        Heads.LoadHead(urlB, changed, "42");
        StepUntil(() => changed.Texture is not null);
        Assert.Equal(5, changed.Texture!.Width);
        Assert.Equal(1, Requests("b.png"));
        Assert.Equal(urlB, IndexValue(Path.Combine(IconDir, "IconConfig.ini"), "IconList", "42"));
        // Decodes the file itself, since the element could show the new picture while 42.png still
        // held the old one.
        Assert.Equal(5, Texture2D.Decode(File.ReadAllBytes(Path.Combine(IconDir, "42.png")))!.Width);
    }

    [Fact]
    public void A_head_whose_element_is_destroyed_first_writes_the_file_but_records_nothing()
    {
        string url = _server.Url("/img/a.png");
        var head = NewElement();
        Heads.LoadHead(url, head, "7");
        // Destroyed before any frame has run, so the download is still under way when its element
        // disappears.
        EngineObject.DestroyNow(head.Owner);
        StepUntil(() => File.Exists(Path.Combine(IconDir, "7.png")));
        Settle();
        Assert.False(GameHeadLoader.picUrlList.ContainsKey("7"));
        Assert.Null(IndexValue(Path.Combine(IconDir, "IconConfig.ini"), "IconList", "7"));

        var next = NewElement();
        Heads.LoadHead(url, next, "7");
        StepUntil(() => next.Texture is not null);
        // The second request shows that 7.png alone is no cache hit: without an index entry the
        // loader downloads again.
        Assert.Equal(2, Requests("a.png"));
    }

    [Fact]
    public void An_index_entry_without_its_file_is_ignored_and_the_head_downloaded_again()
    {
        string url = _server.Url("/img/a.png");
        var head = NewElement();
        Heads.LoadHead(url, head, "9");
        StepUntil(() => head.Texture is not null);
        Restart();
        // The loader running here started while the file was still there. The second Restart is
        // needed to get one that starts with the index entry but no file, and it must drop the id
        // before any load is asked for.
        File.Delete(Path.Combine(IconDir, "9.png"));
        Restart();
        Assert.False(GameHeadLoader.picUrlList.ContainsKey("9"));
        var again = NewElement();
        Heads.LoadHead(url, again, "9");
        StepUntil(() => again.Texture is not null);
        Assert.True(File.Exists(Path.Combine(IconDir, "9.png")));
    }

    /// <summary>
    /// The id becomes a file name, as 42 becomes 42.png, so ids with separators, a drive prefix,
    /// dot names, a NUL character or no text at all must be refused before any request or write.
    /// </summary>
    [Theory]
    [InlineData("../../x")]
    [InlineData("/x")]
    [InlineData("C:x")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void A_player_id_that_is_not_a_plain_name_loads_nothing_and_writes_nothing(string id)
    {
        var before = Directory.GetFileSystemEntries(AppPaths.PersistentData, "*", SearchOption.AllDirectories);
        var head = NewElement();
        Heads.LoadHead(_server.Url("/img/a.png"), head, id);
        StepFor(30);
        Assert.Null(head.Texture);
        Assert.Equal(0, Requests("a.png"));
        Assert.Equal(before, Directory.GetFileSystemEntries(AppPaths.PersistentData, "*", SearchOption.AllDirectories));
        // The refusal is not silent: the element stays empty, but an error naming LoadHead is
        // logged.
        Assert.Contains(_log.Errors, e => e.Contains("LoadHead", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps each answer and not just the last, so Assert.Single can catch a callback that runs
    /// twice. Code 0 comes with a texture, code 1 with null.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<(int Code, Texture2D? Tex)> Got = new();
        public void Add(int code, Texture2D? tex) => Got.Add((code, tex));
    }

    /// <summary>
    /// The key is the last part of the URL, here a.png, so host and folder play no part in finding
    /// a cached picture. This differs from heads, where a new URL replaces the old picture.
    /// </summary>
    [Fact]
    public void An_activity_picture_is_keyed_by_its_file_name_and_never_replaced()
    {
        _server.Files.PlaceImage("b2.png", Pictures.CheckerPng(5, 4));
        var first = new Answers();
        Activity.GetActivityTexture(_server.Url("/img/a.png"), first.Add);
        StepUntil(() => first.Got.Count > 0);
        Assert.Equal(0, first.Got[0].Code);
        Assert.True(File.Exists(Path.Combine(ActivityDir, "a.png")));
        Assert.Equal(_server.Url("/img/a.png"), IndexValue(Path.Combine(ActivityDir, "ActivityImageConfig.ini"), "ImageList", "a.png"));

        // The same name elsewhere is the same picture: answered from memory, no request.
        var other = new Answers();
        Activity.GetActivityTexture("http://127.0.0.1:1/pics/a.png", other.Add);
        Assert.Same(first.Got[0].Tex, Assert.Single(other.Got).Tex);

        Restart();
        var fromDisk = new Answers();
        // The restart has emptied the memory, and this URL is neither the recorded one nor one the
        // test's server handles. Code 0 and width 3 therefore mean that the stored a.png was read.
        Activity.GetActivityTexture("http://127.0.0.1:1/elsewhere/a.png", fromDisk.Add);
        StepUntil(() => fromDisk.Got.Count > 0);
        Assert.Equal(0, fromDisk.Got[0].Code);
        Assert.Equal(3, fromDisk.Got[0].Tex!.Width);
    }

    /// <summary>
    /// Nothing follows the last slash or backslash, so there is no key. The callback is then not
    /// run at all, not even with code 1, and a caller must not count on an answer.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http://127.0.0.1:1/pics/")]
    [InlineData("http://127.0.0.1:1/pics\\")]
    public void An_activity_url_without_a_file_name_gets_no_answer(string url)
    {
        var answers = new Answers();
        Activity.GetActivityTexture(url, answers.Add);
        StepFor(30);
        Assert.Empty(answers.Got);
    }

    [Fact]
    public void A_failed_activity_download_answers_1_and_records_nothing()
    {
        _server.Transfers.SetFault(WebRoute.Img, new WebFault(WebFaultKind.NotFound));
        var answers = new Answers();
        Activity.GetActivityTexture(_server.Url("/img/a.png"), answers.Add);
        StepUntil(() => answers.Got.Count > 0);
        // One answer is already in; the extra frames would reveal a second one or a late entry in
        // picUrlList.
        Settle();
        Assert.Equal((1, (Texture2D?)null), Assert.Single(answers.Got));
        Assert.False(ActivityImageDowloader.picUrlList.ContainsKey("a.png"));
    }

    [Fact]
    public void An_unreadable_cached_activity_picture_fails_each_time_and_keeps_its_entry()
    {
        var first = new Answers();
        Activity.GetActivityTexture(_server.Url("/img/a.png"), first.Add);
        StepUntil(() => first.Got.Count > 0);
        Restart();
        File.WriteAllText(Path.Combine(ActivityDir, "a.png"), "not a picture");
        Restart();
        // Asks twice because the first failure must leave the entry in place, so that the second
        // request meets the same unreadable file and fails the same way.
        for (int i = 0; i < 2; i++)
        {
            var answers = new Answers();
            Activity.GetActivityTexture(_server.Url("/img/a.png"), answers.Add);
            StepUntil(() => answers.Got.Count > 0);
            Settle();
            Assert.Equal((1, (Texture2D?)null), Assert.Single(answers.Got));
        }
        Assert.NotNull(IndexValue(Path.Combine(ActivityDir, "ActivityImageConfig.ini"), "ImageList", "a.png"));
        // The one request is the download at the start: neither failure fetched the picture again.
        Assert.Equal(1, Requests("a.png"));
    }
}
