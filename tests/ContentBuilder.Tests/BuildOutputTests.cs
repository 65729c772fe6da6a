/*
 * Checks the files a content build leaves on disk: that they are reproducible, laid out as
 * expected and readable through the engine's own readers. Most tests only read the one build that
 * the BuiltContent fixture made for the class. The two tests on repeated builds make further ones
 * through Build, which first disposes the TestWorld, into folders from Folder, which Dispose
 * deletes afterwards. The font tests share ReadBuiltFont, which parses the .font file under the
 * built Resources.
 */
using System.Text;
using Engine;
using Engine.Testing;

namespace ContentBuilder.Tests;

public sealed class BuildOutputTests : IClassFixture<BuiltContent>, IDisposable
{
    private readonly BuiltContent _built;
    /// <summary>
    /// Nullable because Build gives the world up early. xUnit makes a new instance of the class for
    /// each test, so each starts with a live world.
    /// </summary>
    private TestWorld? _world = new();
    private readonly List<string> _folders = new();

    public BuildOutputTests(BuiltContent built) => _built = built;

    public void Dispose()
    {
        // Null after a test that called Build, which has already disposed it.
        _world?.Dispose();
        // An IOException is swallowed for each folder on its own, so one that cannot be deleted
        // neither fails the test nor keeps the rest from being tried.
        foreach (var f in _folders)
            try { Directory.Delete(f, recursive: true); } catch (IOException) { }
    }

    /// <summary>A build paints the base map on a player of its own, so none may run beside it.</summary>
    private void Build(string output)
    {
        // Disposed and cleared together, so that a second Build in the same test, and Dispose
        // after it, find nothing left to dispose.
        _world?.Dispose();
        _world = null;
        ContentBuild.Run(_built.ContentFolder, output);
    }

    private string Folder()
    {
        string f = BuiltContent.TemporaryFolder("content-build");
        _folders.Add(f);
        return f;
    }

    [Fact]
    public void TwoBuildsIntoTwoFoldersAreByteIdentical()
    {
        // The fixture's output serves as the first build, so only one more is needed.
        string second = Folder();
        Build(second);

        string[] files = BuiltContent.FilesUnder(_built.Output);
        // The sorted path lists are compared first, so a missing or additional file fails here and
        // the loop can open each name in both folders.
        Assert.Equal(files, BuiltContent.FilesUnder(second));
        foreach (string file in files)
            Assert.True(File.ReadAllBytes(Path.Combine(_built.Output, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))),
                $"{file} differs between two builds");
    }

    [Fact]
    public void ARebuildOverTheSameOutputRewritesNothing()
    {
        string output = Folder();
        Build(output);
        // A date long past cannot be confused with the time of a write, so a file rewritten even
        // with identical bytes would lose this stamp and be noticed.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (string f in BuiltContent.FilesUnder(output)) File.SetLastWriteTimeUtc(Path.Combine(output, f), stamp);

        Build(output);

        // The folder is listed again after the second build, so a file it added would fail as
        // well, carrying a current time instead of the stamp.
        Assert.All(BuiltContent.FilesUnder(output), f => Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(output, f))));
        Assert.DoesNotContain(BuiltContent.FilesUnder(output), f => f.Contains(".tmp"));
    }

    [Theory]
    [InlineData("Sounds/BGM/bgm_login_loop", 4.0)]
    [InlineData("Sounds/audio/normal_button", 0.06)]
    public void TheMadeSoundsAreBuiltInWavsOfTheirLength(string path, double seconds)
    {
        var clip = Engine.SoundClip.Decode(File.ReadAllBytes(Path.Combine(_built.Output, "Resources", path + ".wav")), path);
        Assert.NotNull(clip);
        // The 3 is a number of decimal places, so the length has to agree to the millisecond.
        Assert.Equal(seconds, clip!.Length, 3);
        Assert.Equal(1, clip.Channels);
    }

    [Fact]
    public void TheLayoutHasTheResourcesAndThePlatformsPackages()
    {
        string[] files = BuiltContent.FilesUnder(_built.Output);

        Assert.Contains("Resources/Texts/Placeholder.txt", files);
        Assert.Contains("Resources/Fonts/WenQuanYiMicroHei.font", files);
        Assert.Contains("StreamingAssets/android/android", files);
        Assert.Contains("StreamingAssets/android/resources/ui/atlas_ui.spriteatlas", files);
        Assert.Contains("StreamingAssets/android/resources/map/atlas_terrain.spriteatlas", files);
        Assert.Contains("Data/Scenes/startUpScene.json", files);
        // A file outside these roots fails with its own path as the message. Under StreamingAssets
        // only the android folder is accepted.
        Assert.All(files, f => Assert.True(f.StartsWith("Resources/") || f.StartsWith("StreamingAssets/android/") || f.StartsWith("Data/Scenes/") || f.StartsWith("Data/Shaders/") || f.StartsWith("UpdateServer/") || f.StartsWith("SampleUpdate/"), f));
        // package paths are lower-case, as the client looks them up
        Assert.All(files.Where(f => f.StartsWith("StreamingAssets/android/")), f => Assert.Equal(f["StreamingAssets/".Length..].ToLowerInvariant(), f["StreamingAssets/".Length..]));
        // text resources are copied as they stand
        string source = Path.Combine(_built.ContentFolder, "resources", "Texts", "Placeholder.txt");
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Path.Combine(_built.Output, "Resources", "Texts", "Placeholder.txt")));
        // scenes too, into the folder the engine's default scene source reads; the start scene's terrain names
        // the picture sets drawn beside it
        string scene = Path.Combine(_built.ContentFolder, "scenes", "startUpScene.json");
        string built = File.ReadAllText(Path.Combine(_built.Output, "Data", "Scenes", "startUpScene.json"));
        // The scene is not a plain copy: the expected text is the source after
        // TerrainTiles.PatchScene, so a build that skipped that step would differ wherever the
        // patch changes something.
        Assert.Equal(Encoding.UTF8.GetString(TerrainTiles.PatchScene(File.ReadAllBytes(scene))), built);
        var named = System.Text.RegularExpressions.Regex.Matches(built, "\"asset\": \"(Map/Tiles/[^\"]+)\"").Select(m => m.Groups[1].Value).ToArray();
        // The sum is 70 + 2 + 2 + 3 + 2 + 2 + 32 = 113 references. Repeated names count each time,
        // since the matches are not made distinct.
        Assert.Equal(5 * 14 + 2 + 2 + 3 + 2 + 2 + 2 * 16, named.Length);
        Assert.All(named, n => Assert.Contains($"Resources/{n}.png", files));
    }

    [Theory]
    [InlineData("waitingwin")]
    [InlineData("loginwin")]
    [InlineData("loadingwin")]
    [InlineData("mainwin")]
    public void AWindowTemplateNamesOnlyBuiltPicturesAndFontsAndAScriptOfTheArchive(string window)
    {
        string[] files = BuiltContent.FilesUnder(_built.Output);
        string json = File.ReadAllText(Path.Combine(_built.Output, "Resources", "prefabs", "ui", window + ".template.json"));

        // A text search instead of a JSON parse finds the names at any depth, but it depends on
        // the exact spacing after "asset": and would miss names written in another layout.
        var named = System.Text.RegularExpressions.Regex.Matches(json, "\"asset\": \"([^\"]+)\"").Select(m => m.Groups[1].Value).Distinct().ToArray();
        Assert.All(named, n => Assert.True(files.Contains($"Resources/{n}.png") || files.Contains($"Resources/{n}.font"), n));
        var script = System.Text.RegularExpressions.Regex.Match(json, "\"bindScript\": \"([^\"]+)\"").Groups[1].Value;
        // Dispose closes no packages in this class, so the test closes the archive itself, in a
        // finally so that a failed assertion does not leave it open.
        var archive = AssetPackage.Open(Path.Combine(_built.PackagesFolder, LuaArchive.FileName), AssetPackageWriter.ClientHeadLength)!;
        // The archive knows a script by its bare file name, so folder and extension are cut from
        // the bound path before the lookup.
        try { Assert.True(archive.Has(Path.GetFileNameWithoutExtension(script)), script); }
        finally { archive.Close(destroyTakenAssets: true); }
    }

    [Fact]
    public void TheBuiltFontHoldsEveryCharacterOfTheContentsTextsAtEachSize()
    {
        var font = ReadBuiltFont();
        var wanted = new SortedSet<int>();
        // The wanted set is gathered from each file under resources whatever its extension, so a
        // new text there widens what the font must hold.
        foreach (string file in Directory.EnumerateFiles(Path.Combine(_built.ContentFolder, "resources"), "*", SearchOption.AllDirectories))
            CharacterScan.AddText(wanted, File.ReadAllText(file, Encoding.UTF8));
        // Space to tilde, the printable ASCII range, is expected even where no text uses it.
        for (int c = 32; c <= 126; c++) wanted.Add(c);
        // Guards the loop below, which could otherwise pass on ASCII alone if the texts were not
        // found or were read wrongly.
        Assert.Contains(0x6B22, wanted);   // the sample texts are Chinese

        Assert.Equal(ContentBuild.FontSizes, font.BuiltSizes);
        foreach (int size in ContentBuild.FontSizes)
        {
            Assert.Equal(size, font.LineHeight(size));   // this face has no line gap
            // All lacking characters of a size are gathered before the assertion, so one failure
            // names the whole list.
            var lacking = wanted.Where(c => !font.TryGetGlyph(c, size, out _)).Select(c => $"U+{c:X4}").ToList();
            Assert.True(lacking.Count == 0, $"size {size} lacks {string.Join(" ", lacking)}");
        }
    }

    [Theory]
    [InlineData("欢迎来到我的小镇！", 24)]
    [InlineData("Build 建造 x3", 16)]
    [InlineData("正在加载，请稍候……", 32)]
    public void AFontLayoutGivesTheAdvancesOfTheFontAsset(string text, int size)
    {
        var font = ReadBuiltFont();

        float sum = 0;
        // Runes are whole code points, so a character stored as a surrogate pair would be looked
        // up once by its full value.
        foreach (var rune in text.EnumerateRunes())
        {
            Assert.True(font.TryGetGlyph(rune.Value, size, out var g), $"no glyph for {rune}");
            Assert.True(g.Advance > 0, $"{rune} has no advance");
            // The limit also takes in the full-width ！ and ， (U+FF01, U+FF0C), while … (U+2026)
            // lies below it and only needs a positive advance. At size 24 the accepted advance
            // runs from 19.2 to 28.8.
            if (rune.Value > 0x3000)
            {
                // a Han character is a square about the size of the font, inside the atlas
                Assert.InRange(g.Advance, size * 0.8f, size * 1.2f);
                Assert.InRange(g.AtlasX + g.Width, 1, font.Atlas.Width);
                Assert.InRange(g.AtlasY + g.Height, 1, font.Atlas.Height);
                Assert.True(Coverage(font.Atlas, g) > 0, $"{rune} draws nothing");
            }
            sum += g.Advance;
        }
        // A line's width is the plain sum of its advances, so kerning or added spacing in
        // MeasureWidth would break this.
        Assert.Equal(sum, font.MeasureWidth(text, size), 3);
    }

    [Fact]
    public void AGlyphTheBuildLeftOutIsReportedNotThrown()
    {
        var font = ReadBuiltFont();
        // Set up before the first lookup, so it catches the warning whichever of the two calls
        // below raises it.
        using var log = new LogCapture();

        Assert.False(font.TryGetGlyph('龘', 24, out _));
        Assert.False(font.PrepareCharacters("小镇龘", 24));
        Assert.True(log.Has(LogKind.Warning, "U+9F98"));
        // A character without a glyph adds no width, so the text measures the same with it as
        // without it.
        Assert.Equal(font.MeasureWidth("小镇", 24), font.MeasureWidth("小镇龘", 24));
    }

    /// <summary>
    /// Parses the file afresh at each call and turns a null from the reader into a test failure, so
    /// callers need no null check.
    /// </summary>
    private FontAsset ReadBuiltFont()
    {
        string path = Path.Combine(_built.Output, "Resources", "Fonts", "WenQuanYiMicroHei.font");
        return FontAssetFile.Read("WenQuanYiMicroHei", File.ReadAllBytes(path), path) ?? throw new Xunit.Sdk.XunitException("The built font does not read.");
    }

    /// <summary>
    /// Counts the pixels of the glyph's rectangle with alpha above 128, so a glyph of nothing but
    /// faint edges counts as blank. The caller first checks that the rectangle ends inside the
    /// atlas.
    /// </summary>
    private static int Coverage(Texture2D atlas, Glyph g)
    {
        int covered = 0;
        for (int y = g.AtlasY; y < g.AtlasY + g.Height; y++)
            for (int x = g.AtlasX; x < g.AtlasX + g.Width; x++)
                if (atlas.GetPixel32(x, y).A > 128) covered++;
        return covered;
    }
}
