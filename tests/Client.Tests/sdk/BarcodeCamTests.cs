/*
 * Runs BarcodeCam from link to finished poster: it draws the link as a QR code, downloads
 * backgrounds from a local web server, pastes code and head picture into each, and saves the
 * results per player below ShareIcon, with an index in IconConfig.ini. The usual order is userId,
 * InitParam, AddShareUrl and AddPicSizeData for each poster, LoadUrlPic, waiting until the
 * backgrounds are in, then MergePic. Start and Stop exchange the world but keep the folder, which
 * stands for a restart. QrPicture decodes the drawn codes again.
 */
using DevServer;
using DevServer.WebServer;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using sluaAux;
using Utils;

namespace Client.Tests.Sdk;

/// <summary>Share posters against the local web server's pictures, in a temporary persistent folder.</summary>
public sealed class BarcodeCamTests : IAsyncLifetime
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);
    /// <summary>
    /// Short enough for a code of 21 × 21 modules, so a block of size 21 has exactly one pixel per
    /// module.
    /// </summary>
    private const string Link = "http://s/i?c=1";

    private readonly string _top = Path.Combine(Path.GetTempPath(), "share-posters-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Two levels below _top on purpose: the id "../../x" under a/b/ShareIcon would lead to a/x,
    /// which is still inside _top, where the test can list what was created.
    /// </summary>
    private string Persistent => Path.Combine(_top, "a", "b");
    private TestWorld _world = null!;
    private LogCapture _log = null!;
    private DevWebServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await DevWebServer.StartAsync(0);
        _server.Files.PlaceImage("red.png", Solid(100, 100, Red));
        _server.Files.PlaceImage("green.png", Solid(100, 100, Green));
        _server.Files.PlaceImage("blue.png", Solid(100, 100, Blue));
        _server.Files.PlaceImage("tall.png", Solid(750, 1334, Red));
        Start();
    }

    public async Task DisposeAsync()
    {
        Stop();
        await _server.DisposeAsync();
        // A folder that is missing or still in use must not turn a passed test into a failure.
        try { Directory.Delete(_top, recursive: true); } catch (IOException) { }
    }

    private void Start()
    {
        // The same folder every time, so a second Start finds the posters and the index of the
        // first.
        _world = new TestWorld(c => c.PersistentDataPath = Persistent);
        _log = new LogCapture();
        _ = new SceneObject("Singleton");
    }

    private void Stop()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Asked for anew at each use and not kept in a field, as Stop and Start change the world in
    /// the middle of a test.
    /// </summary>
    private static BarcodeCam Cam => BarcodeCam.getInstance()!;

    private string Img(string name) => _server.Url("/img/" + name);

    private static string Folder(string user) => Path.Combine(AppPaths.PersistentData, "ShareIcon", user);

    private static string Ini => Path.Combine(AppPaths.PersistentData, "ShareIcon", "IconConfig.ini");

    private static byte[] Solid(int w, int h, Color32 colour)
    {
        var t = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        Array.Fill(pixels, colour);
        t.SetPixels32(pixels);
        return t.ToPng();
    }

    private static string? IniValue(string section, string key)
    {
        var ini = new Zentrova_INIParser();
        ini.Open(Ini);
        // The default is null, so a missing key can be told from an empty value. The file is
        // opened for each read, which gives what is on disk and not what BarcodeCam holds in
        // memory.
        string? value = ini.ReadValue(section, key, (string?)null);
        ini.Close();
        return value;
    }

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

    private void StepFor(int frames)
    {
        // For waits without a condition to watch for; the sleep gives the web server real time
        // between frames.
        for (int i = 0; i < frames; i++) { _world.Step(); Thread.Sleep(1); }
    }

    private static Texture2D Png(string path) => Texture2D.Decode(File.ReadAllBytes(path))!;

    /// <summary>Colour at (x, y) counted from the lower-left, as the layouts count.</summary>
    private static Color32 At(Texture2D t, int x, int y) => t.GetPixel32(x, t.Height - 1 - y);

    /// <summary>Three posters of 100 × 100 with layouts at (30, 30), (50, 50), (70, 70), size 21, loaded.</summary>
    private void ThreePosters(string user = "7", string link = Link, int expectLoaded = 3)
    {
        BarcodeCam.userId = user;
        // Several tests call this more than once. Without clearing, textures from the earlier
        // round would count and the wait below could end too soon.
        Cam.ClearOriginTex();
        Cam.InitParam(link);
        // The order of adding sets the poster's number, which the size data below refers to as
        // "0", "1" and "2".
        foreach (string name in new[] { "red.png", "green.png", "blue.png" }) Cam.AddShareUrl(Img(name));
        // The arguments are centre x, centre y and size of the code, then the same three for the
        // head; a head of size 0 is left out of these posters.
        for (int i = 0; i < 3; i++) Cam.AddPicSizeData(i.ToString(), 30 + 20 * i, 30 + 20 * i, 21, 0, 0, 0);
        Cam.LoadUrlPic();
        StepUntil(() => Cam.GetOriginTexLength() == expectLoaded);
        StepFor(3);
    }

    [Fact]
    public void ChangeShareUrl_draws_the_link_turned_a_quarter_saves_it_and_records_the_link()
    {
        BarcodeCam.userId = "7";
        // The link comes with its slashes escaped as in JSON, \/ for /. The decoded text below
        // shows that they are undone before the code is drawn.
        Cam.ChangeShareUrl("http:\\/\\/s\\/i?c=1", true);

        var encoded = BarcodeCam.encoded!;
        Assert.Equal((300, 300), (encoded.Width, encoded.Height));
        var (text, corners) = QrPicture.Read(encoded);
        Assert.Equal(Link, text);
        // An upright QR code lacks the finder at the bottom right. Here it is missing at the top
        // right, which is the same code turned a quarter anticlockwise.
        Assert.Equal((true, true, true, false), corners);   // top-left, bottom-left, bottom-right, top-right
        Assert.True(File.Exists(Path.Combine(Folder("7"), "qri.png")));
        Assert.Equal(Link, IniValue(BarcodeCam.QriSection, "7"));
        Assert.Equal(Link, QrPicture.Read(Png(Path.Combine(Folder("7"), "qri.png"))).Text);
        // Pictures are written under a temporary name and then moved into place; no such file may
        // remain.
        Assert.Empty(Directory.GetFiles(Folder("7"), "*_temp.png"));
    }

    [Fact]
    public void A_tall_poster_gets_the_block_at_its_place_in_rows_from_the_top()
    {
        BarcodeCam.userId = "7";
        Cam.InitParam(Link);
        Cam.AddShareUrl(Img("tall.png"));
        // The layout gives the centre from the lower left. With 151 / 2 = 75 the block covers x
        // 125 to 275 and y 225 to 375. Counted from the top of 1334 rows, that is 1333 - 375 = 958
        // to 1333 - 225 = 1108.
        Cam.AddPicSizeData("0", 200, 300, 151, 0, 0, 0);
        Cam.LoadUrlPic();
        StepUntil(() => Cam.GetOriginTexLength() == 1);
        BarcodeCam.MergePic(true, true);

        var poster = Png(Path.Combine(Folder("7"), "0_qri.png"));
        Assert.Equal((750, 1334), (poster.Width, poster.Height));
        // The 151-pixel block: columns 125 to 275, rows 958 to 1108; its edge pixels are the code's white remainder.
        foreach (var (x, y, inside) in new[] { (124, 1000, false), (125, 1000, true), (275, 1000, true), (276, 1000, false),
                                               (200, 957, false), (200, 958, true), (200, 1108, true), (200, 1109, false) })
            Assert.Equal(inside ? White : Red, poster.GetPixel32(x, y));
        // 21 modules of 7 pixels make 147, so 4 of the 151 pixels are left over as white margin.
        // Cutting out just the block proves that it can be read without its surroundings.
        var block = new Texture2D(151, 151);
        block.SetPixels32(poster.GetPixels32(125, 958, 151, 151));
        Assert.Equal(Link, QrPicture.Read(block).Text);
        // The index records for each poster the address of the background it was made from, under
        // the file name without extension.
        Assert.Equal(Img("tall.png"), IniValue(BarcodeCam.IconSection, "0_qri"));
        Assert.Equal([Path.Combine(Folder("7"), "0_qri.png").Replace('\\', '/')], BarcodeCam.SharePicList);
    }

    [Fact]
    public void The_head_is_scaled_bilinearly_and_pasted_centred_on_its_layout()
    {
        var source = new Texture2D(2, 2);
        source.SetPixels32([new Color32(0, 0, 0, 255), new Color32(200, 0, 0, 255), new Color32(0, 200, 0, 255), new Color32(0, 0, 200, 255)]);
        _server.Files.PlaceImage("head.png", source.ToPng());
        // In the middle all four pixels weigh the same, so each channel is 200 / 4 = 50. At the
        // corner one pixel counts alone, and the result is its plain black.
        Assert.Equal(new Color32(50, 50, 50, 255), (Color32)source.GetPixelBilinear(0.5f, 0.5f));
        Assert.Equal(new Color32(0, 0, 0, 255), (Color32)source.GetPixelBilinear(0f, 0f));

        var scaled = BarcodeCam.Scaled(source, 4);
        // The columns sample at 0, 0.25, 0.5 and 0.75, while the rows counted from below run down
        // from 1 to 0.25. The flip is part of the expected result, so sampling both axes alike
        // would fail here.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal((Color32)source.GetPixelBilinear(x / 4f, 1f - y / 4f), At(scaled, x, y));

        BarcodeCam.userId = "7";
        BarcodeCam.headUrl = Img("head.png");
        Cam.InitParam(Link);
        Cam.AddShareUrl(Img("green.png"));
        // The head is 4 pixels wide around (70, 60): it starts at 70 - 2 = 68 and 60 - 2 = 58 and
        // ends at 71 and 61. Columns 67 and 72 must therefore still show the green background.
        Cam.AddPicSizeData("0", 30, 30, 21, 70, 60, 4);
        Cam.LoadUrlPic();
        StepUntil(() => Cam.GetOriginTexLength() == 1);
        BarcodeCam.MergePic(true, true);

        var poster = Png(Path.Combine(Folder("7"), "0_qri.png"));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(At(scaled, x, y), At(poster, 68 + x, 58 + y));
        Assert.Equal(Green, At(poster, 67, 58));
        Assert.Equal(Green, At(poster, 72, 58));
        // Loading and merging together may fetch the head once.
        Assert.Equal(1, _server.Transfers.RequestCount("/img/head.png"));
    }

    [Fact]
    public void Backgrounds_keep_their_poster_keys_when_one_is_slow_or_missing()
    {
        // The first background arrives last, so posters numbered by arrival instead of by order of
        // adding would get the wrong colours.
        _server.Transfers.SetPictureFault("red.png", new WebFault(WebFaultKind.Slow, TimeSpan.FromMilliseconds(300)));
        ThreePosters();
        BarcodeCam.MergePic(true, true);

        foreach (var (i, colour) in new[] { (0, Red), (1, Green), (2, Blue) })
        {
            var poster = Png(Path.Combine(Folder("7"), i + "_qri.png"));
            // The centre 30 + 20 * i minus 10, half of 21 rounded down. The block covers corner to
            // corner + 20, so corner - 1 and corner + 21 are the first background pixels on either
            // side.
            int corner = 20 + 20 * i;
            Assert.Equal(Black, At(poster, corner, corner));          // the finder's corner module
            Assert.Equal(colour, At(poster, corner - 1, corner));
            Assert.Equal(colour, At(poster, corner, corner - 1));
            Assert.Equal(colour, At(poster, corner + 21, corner + 21));
        }

        Stop();
        // The saved posters have to go, or the file checks below would find those of the first
        // round.
        Directory.Delete(Path.Combine(AppPaths.PersistentData, "ShareIcon"), recursive: true);
        Start();
        File.Delete(Path.Combine(_server.Files.ImagesFolder, "green.png"));
        // One of the three downloads fails, so waiting for three would run into the timeout.
        ThreePosters(expectLoaded: 2);
        BarcodeCam.MergePic(true, true);
        Assert.True(File.Exists(Path.Combine(Folder("7"), "0_qri.png")));
        Assert.False(File.Exists(Path.Combine(Folder("7"), "1_qri.png")));
        // The third poster keeps its own number and layout although the second is missing: its
        // block starts at 60, so column 59 is still blue.
        Assert.Equal(Blue, At(Png(Path.Combine(Folder("7"), "2_qri.png")), 59, 60));
        Assert.Equal(new[] { "0_qri.png", "2_qri.png" }, BarcodeCam.SharePicList.Select(Path.GetFileName));
        Assert.Contains(_log.Errors, e => e.Contains("green.png", StringComparison.Ordinal));
    }

    [Fact]
    public void Saved_posters_are_listed_not_rebuilt_until_the_link_changes()
    {
        ThreePosters();
        BarcodeCam.MergePic(true, true);
        string[] posters = Enumerable.Range(0, 3).Select(i => Path.Combine(Folder("7"), i + "_qri.png")).ToArray();
        var times = posters.Select(File.GetLastWriteTimeUtc).ToArray();
        // Makes sure that a file written again gets a different time, since equal times are the
        // proof below that nothing was rebuilt.
        Thread.Sleep(20);

        // The first round runs in the same world, the second after a restart with the folder kept.
        foreach (bool restart in new[] { false, true })
        {
            if (restart) { Stop(); Start(); }
            ThreePosters();
            Assert.False(BarcodeCam.needMerge);
            // With false, MergePic rebuilds only when needMerge is set; here it just lists the
            // saved files. The calls with true elsewhere build in any case.
            BarcodeCam.MergePic(false, true);
            Assert.Equal(posters.Select(p => p.Replace('\\', '/')), BarcodeCam.SharePicList);
            Assert.Equal(times, posters.Select(File.GetLastWriteTimeUtc));
            Assert.Empty(Directory.GetFiles(Folder("7"), "*_temp.png"));
        }

        // The backgrounds are the same, but each poster contains the code, so a new link makes all
        // three out of date.
        ThreePosters(link: "http://s/i?c=2");
        Assert.True(BarcodeCam.needMerge);
        BarcodeCam.MergePic(false, true);
        Assert.Equal("http://s/i?c=2", IniValue(BarcodeCam.QriSection, "7"));
        Assert.All(posters, p => Assert.NotEqual(times[Array.IndexOf(posters, p)], File.GetLastWriteTimeUtc(p)));
        Assert.Equal("http://s/i?c=2", QrPicture.Read(BarcodeCam.Testencoded!).Text);

        // The list's length is the first index past its end. It gives an empty string, as does a
        // negative index, and not an exception.
        Assert.Equal("", BarcodeCam.GetSharePic(BarcodeCam.GetPicListLenth()));
        Assert.Equal("", BarcodeCam.GetSharePic(-1));
        Cam.ClearOriginTex();
        Assert.Equal(0, Cam.GetOriginTexLength());
        Assert.Empty(BarcodeCam.dicPic);
    }

    [Fact]
    public void The_default_player_0_has_its_own_folder()
    {
        // "0" counts as an ordinary id and not as "no player": code and posters are saved under
        // it.
        ThreePosters(user: "0");
        BarcodeCam.MergePic(true, true);
        Assert.True(File.Exists(Path.Combine(Folder("0"), "qri.png")));
        Assert.True(File.Exists(Path.Combine(Folder("0"), "1_qri.png")));
    }

    [Fact]
    public void A_failed_move_leaves_the_old_poster_as_it_was_and_writes_no_entry()
    {
        ThreePosters();
        BarcodeCam.MergePic(true, true);
        string first = Path.Combine(Folder("7"), "0_qri.png");
        byte[] old = File.ReadAllBytes(first);
        byte[] second = File.ReadAllBytes(Path.Combine(Folder("7"), "1_qri.png"));
        var ini = new Zentrova_INIParser();
        ini.Open(Ini);
        // A marker in place of the recorded address, so that any later write to this entry would
        // be seen.
        ini.WriteValue(BarcodeCam.IconSection, "0_qri", "before");
        ini.Close();

        // The new link makes the rebuilt posters differ in content from the saved ones, which the
        // byte comparisons below need.
        ThreePosters(link: "http://s/i?c=3");
        // Replaces the step that moves the temporary file into place: it fails for poster 0 and
        // really moves the others. A single _ in a lambda is an ordinary parameter, here the
        // source path.
        BarcodeCam._moveOver = (_, to) =>
        {
            if (to.EndsWith("0_qri.png", StringComparison.Ordinal)) throw new IOException("disk full");
            File.Move(_, to, overwrite: true);
        };
        BarcodeCam.MergePic(true, true);

        Assert.Equal(old, File.ReadAllBytes(first));
        // The index entry is written after a successful move, so it still describes the poster
        // that is on disk.
        Assert.Equal("before", IniValue(BarcodeCam.IconSection, "0_qri"));
        Assert.Contains(_log.Errors, e => e.Contains("disk full", StringComparison.Ordinal));
        // The failure is logged and the loop goes on: poster 1 was replaced with the new code.
        Assert.NotEqual(second, File.ReadAllBytes(Path.Combine(Folder("7"), "1_qri.png")));
        Assert.Equal(3, BarcodeCam.GetPicListLenth());      // listed all the same
    }

    [Fact]
    public void A_player_id_that_is_no_plain_name_touches_no_file()
    {
        BarcodeCam.userId = "../../x";
        Cam.InitParam(Link);
        Cam.AddShareUrl(Img("red.png"));
        Cam.AddPicSizeData("0", 30, 30, 21, 0, 0, 0);
        Cam.LoadUrlPic();
        // A fixed number of frames, since no particular outcome is awaited here.
        StepFor(30);
        BarcodeCam.MergePic(true, true);

        // The code is still drawn in memory; the id is refused where it would become part of a
        // path.
        Assert.Equal(Link, QrPicture.Read(BarcodeCam.encoded!).Text);
        Assert.Equal(0, BarcodeCam.GetPicListLenth());
        Assert.False(Directory.Exists(Path.Combine(Persistent, "ShareIcon")));
        Assert.Equal(["a"], Directory.GetFileSystemEntries(_top).Select(Path.GetFileName));
        Assert.Equal(["b"], Directory.GetFileSystemEntries(Path.Combine(_top, "a")).Select(Path.GetFileName));
        // The refusal is logged four times over the calls above, so adding or merging a check
        // changes this number.
        Assert.Equal(4, _log.Errors.Count(e => e.Contains("\"../../x\" is not a plain name", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_block_that_leaves_its_background_is_the_scripts_error_and_earlier_posters_stay()
    {
        BarcodeCam.userId = "7";
        Cam.InitParam(Link);
        Cam.AddShareUrl(Img("red.png"));
        Cam.AddShareUrl(Img("green.png"));
        Cam.AddPicSizeData("0", 30, 30, 21, 0, 0, 0);
        // Centre 95 with size 21 covers columns 85 to 105, but the background ends at 99. The rows
        // around 50 fit, so the width alone is at fault.
        Cam.AddPicSizeData("1", 95, 50, 21, 0, 0, 0);
        Cam.LoadUrlPic();
        StepUntil(() => Cam.GetOriginTexLength() == 2);

        // Unlike a failed move, this exception reaches the caller. Posters are saved one after
        // another, so number 0 is on disk by then and number 1 is not.
        var error = Assert.Throws<ArgumentException>(() => BarcodeCam.MergePic(true, true));
        Assert.Contains("poster 1", error.Message);
        Assert.True(File.Exists(Path.Combine(Folder("7"), "0_qri.png")));
        Assert.False(File.Exists(Path.Combine(Folder("7"), "1_qri.png")));
    }

    [Fact]
    public void A_side_below_the_module_count_stays_white_with_an_error()
    {
        // 20 pixels cannot give each of the 21 modules even one pixel, so the result stays white
        // instead of showing a cut-off code.
        var pixels = BarcodeCam.Encode(Link, 20, 20);
        Assert.All(pixels, p => Assert.Equal(White, p));
        Assert.Single(_log.Errors, e => e.Contains("smaller than the code's 21 modules", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_index_gives_empty_lists_and_the_posters_are_rebuilt()
    {
        ThreePosters();
        BarcodeCam.MergePic(true, true);
        File.Delete(Ini);
        Directory.CreateDirectory(Ini);     // a folder where the file should be: it cannot be read

        ThreePosters();
        Assert.Empty(BarcodeCam.picUrlList);
        // Posters and link are unchanged, but without a readable index that cannot be established,
        // so everything is marked for rebuilding.
        Assert.True(BarcodeCam.needMerge);
        Assert.NotEmpty(_log.Errors);
        BarcodeCam.MergePic(false, true);
        Assert.Equal(3, BarcodeCam.GetPicListLenth());
    }

    [Fact]
    public void Scripts_read_and_write_the_player_id_and_show_the_code_in_a_raw_image()
    {
        using var lua = new LuaState();
        // Both types have to be registered before the script uses them: BarcodeCam by name and
        // Transform as the argument of show.
        lua.Register(typeof(BarcodeCam));
        lua.Register(typeof(Transform));
        Assert.True(lua.DoString("BarcodeCam.userId = '12' seen = BarcodeCam.userId function show(t) BarcodeCam.SetQRIToUITexture(t) end").Ok);
        Assert.Equal("12", BarcodeCam.userId);
        Assert.Equal("12", lua["seen"]);

        Cam.ChangeShareUrl(Link, false);
        var image = new SceneObject("qr").Add<RawImage>();
        lua.CallGlobal("show", image.Transform);
        // The image shows the very texture held in encoded, not a copy.
        Assert.Same(BarcodeCam.encoded, image.Texture);
        Assert.Empty(_log.Errors);
    }
}

/// <summary>Reads a QR picture drawn as the posters draw it: pixel (x, y) from the lower-left is module row x, column y.</summary>
internal static class QrPicture
{
    /// <summary>The text, and where the finders lie in the picture: top-left, bottom-left, bottom-right, top-right.</summary>
    public static (string Text, (bool, bool, bool, bool) Corners) Read(Texture2D t)
    {
        int W = t.Width, H = t.Height;
        // yb counts from below while the texture's rows count from the top, hence the flip. Red
        // alone decides, which is enough for black and white modules.
        bool Dark(int x, int yb) => t.GetPixel32(x, H - 1 - yb).R < 128;
        // The limits start reversed, so the first dark pixel sets all four; right stays at -1 if
        // there is none.
        int left = W, bottom = H, right = -1, top = -1;
        for (int yb = 0; yb < H; yb++)
            for (int x = 0; x < W; x++)
                if (Dark(x, yb)) { left = Math.Min(left, x); right = Math.Max(right, x); bottom = Math.Min(bottom, yb); top = Math.Max(top, yb); }
        Assert.True(right >= 0, "no dark pixel");
        // Starts at the lower-left dark corner and goes up along the edge of the finder there,
        // which is 7 modules long. A picture without a finder in that corner cannot be measured
        // this way.
        int run = 0;
        while (Dark(left, bottom + run)) run++;
        // For example, a run of 98 pixels gives 14 per module, and a dark width of 294 then gives
        // 294 / 14 = 21 modules. The two checks below require whole modules and a square.
        int scale = run / 7, n = (right - left + 1) / scale;
        Assert.Equal(7 * scale, run);
        Assert.Equal(n * scale, top - bottom + 1);

        // The picture as modules, rows from the top, and the code's own matrix from it.
        var grid = new bool[n, n];
        // Each module is sampled at its middle pixel. Rows count from the top and Dark from below,
        // so row 0 reads at n - 1.
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
                grid[row, col] = Dark(left + col * scale + scale / 2, bottom + (n - 1 - row) * scale + scale / 2);
        var modules = new bool[n, n];
        // Turns the picture back by a quarter. Module (0, 0) comes from the bottom-left of the
        // picture, (0, n - 1) from the top-left and (n - 1, 0) from the bottom-right, so the three
        // finders land where an upright code has them.
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++) modules[r, c] = grid[n - 1 - c, r];
        bool Finder(int r0, int c0)
        {
            // The larger of the two distances from the centre numbers the rings: 3 is the dark
            // border, 2 the white ring, 1 and 0 the dark core. So a module must be dark unless its
            // ring is 2.
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 7; c++)
                    if (grid[r0 + r, c0 + c] != (Math.Max(Math.Abs(r - 3), Math.Abs(c - 3)) != 2)) return false;
            return true;
        }
        return (QrReader.Read(modules), (Finder(0, 0), Finder(n - 7, 0), Finder(n - 7, n - 7), Finder(0, n - 7)));
    }
}
