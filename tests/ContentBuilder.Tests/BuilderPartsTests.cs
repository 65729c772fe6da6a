/*
 * Exercises pieces of the builder without a full build: the character scan, the font builder, the
 * output folder's path check and the drawn sprite atlases. Tests that need input files write them
 * with Put below a temporary folder, which is new for each test and removed by Dispose. The font
 * test reads the repository's own TTF instead, and the atlas test looks at pixels in memory.
 */
using System.Text;

namespace ContentBuilder.Tests;

public sealed class BuilderPartsTests : IDisposable
{
    private readonly string _folder = BuiltContent.TemporaryFolder("builder-parts");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Creates the parent folders as needed. Encoding.UTF8 puts a byte order mark at the start of
    /// each file, and the exact sets expected below show that the scan does not take it for a
    /// character.
    /// </summary>
    private void Put(string relative, string text)
    {
        string path = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, Encoding.UTF8);
    }

    [Fact]
    public void TheCharacterScanTakesPrintableAsciiAndTheTextFilesCharactersOnly()
    {
        Put("scripts/a.lua", "print('你好')\r\n");
        Put("ui/b.JSON", "{\"t\":\"确定\\u00e9\", \"z\":\"\u200b\"}");   // an escape stays ASCII; a zero-width space is no glyph
        Put("data/c.xml", "<w>𠀀中</w>");                              // beyond the basic plane
        Put("notes.md", "忽略");
        Put("fonts/licence.txt", "©");

        // The markdown file drops out by its extension and the licence by the excluded folder, so
        // neither 忽略 nor © may turn up. The capital .JSON extension is still read.
        int[] codepoints = CharacterScan.Collect(_folder, exclude: Path.Combine(_folder, "fonts"));

        // Range(32, 95) runs from 32 to 126: the whole printable range although the files use
        // little of it, and no line breaks.
        Assert.Equal(Enumerable.Range(32, 95), codepoints.Where(c => c < 128));
        // 0x20000 is 𠀀, a surrogate pair in a C# string, which has to come out as one code point.
        Assert.Equal(new[] { 0x4E2D, 0x4F60, 0x5B9A, 0x597D, 0x786E, 0x20000 }.Order(), codepoints.Where(c => c >= 128));
        Assert.Equal(codepoints.Order(), codepoints);
    }

    [Fact]
    public void TheScanAlsoReadsTheServersSourcesButNotTheirBuildOutput()
    {
        Put("content/a.lua", "print('你')");
        Put("server/Notices.cs", "const string Full = \"服务器已满\";");
        Put("server/obj/Debug/Gen.cs", "// 忽略");
        Put("server/bin/x.json", "\"忽略\"");

        // The third argument is a further root to read, where .cs files count too. Its obj and bin
        // folders are skipped, so 忽略 must not appear.
        int[] codepoints = CharacterScan.Collect(Path.Combine(_folder, "content"), null, Path.Combine(_folder, "server"));

        Assert.Equal("你服务器已满".EnumerateRunes().Select(r => r.Value).Order(), codepoints.Where(c => c >= 128));
    }

    [Fact]
    public void ACharacterTheFaceLacksIsLeftOutOfTheFontAndNamed()
    {
        string ttf = Path.Combine(BuiltContent.RepositoryRoot(), "content", "fonts", "WenQuanYiMicroHei.ttf");

        var font = FontBuilder.Build("probe", File.ReadAllBytes(ttf), [' ', 'A', 0x4E2D, 0x1F600, 0xE000], [20], out var missing);

        // The missing points come back in ascending order, although they were asked for the other
        // way round.
        Assert.Equal([0xE000, 0x1F600], missing);   // an emoji and a private-use point
        Assert.True(font.TryGetGlyph(0x4E2D, 20, out var han) && han.Width > 0);
        // A space has an advance but no picture, so a width of zero does not mean that the glyph
        // is missing.
        Assert.True(font.TryGetGlyph(' ', 20, out var space) && space.Advance > 0 && space.Width == 0);
        Assert.False(font.TryGetGlyph(0x1F600, 20, out _));
        Assert.False(font.TryGetGlyph(0xE000, 20, out _));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/rooted.txt")]
    public void TheOutputRefusesPathsThatLeaveIt(string relative)
    {
        var output = new OutputFolder(Path.Combine(_folder, "out"));

        Assert.Throws<ArgumentException>(() => output.Write(relative, [1]));
        // Both relative cases resolve to this path, one level above "out". The rooted case rests
        // on the exception alone.
        Assert.False(File.Exists(Path.Combine(_folder, "outside.txt")));
    }

    [Fact]
    public void EverySpriteOfTheAtlasesHasItsPictureInsideTheTexture()
    {
        var atlases = ContentBuild.Atlases();

        Assert.Equal(["atlas_terrain", "atlas_town", "atlas_ui", "commonbuildatlas"], atlases.Select(a => a.Name));
        // Names are pooled over all atlases, so the checks below do not care which atlas holds a
        // sprite.
        var names = atlases.SelectMany(a => a.Sprites.Select(s => s.Name)).ToHashSet();
        foreach (string terrain in new[] { "water", "beach", "grass", "snow", "desert" })
            Assert.Contains($"terrain_{terrain}", names);
        Assert.Contains(names, n => n.StartsWith("road_"));
        Assert.Contains(names, n => n.StartsWith("building_"));
        Assert.Contains(names, n => n.StartsWith("walker_"));
        Assert.Contains(names, n => n.StartsWith("button_"));
        Assert.Contains(names, n => n.StartsWith("panel_"));
        foreach (var atlas in atlases)
        {
            var rects = atlas.Sprites;
            foreach (var r in rects)
            {
                Assert.InRange(r.X + r.Width, 1, atlas.Texture.Width);
                Assert.InRange(r.Y + r.Height, 1, atlas.Texture.Height);
                // More than a tenth of the rectangle must be drawn: a 64 × 64 sprite needs over
                // 409 pixels, as the division drops the fraction.
                Assert.True(OpaquePixels(atlas.Texture, r) > r.Width * r.Height / 10, $"{r.Name} is (nearly) empty");
                // Two rectangles overlap when each starts before the other ends on both axes. The
                // comparisons are strict, so a sprite ending at X 16 may have a neighbour starting
                // there.
                Assert.DoesNotContain(rects, o => o != r && o.X < r.X + r.Width && r.X < o.X + o.Width && o.Y < r.Y + r.Height && r.Y < o.Y + o.Height);
            }
        }
    }

    /// <summary>
    /// Pixels holds four bytes per pixel, row by row, with alpha last. Any alpha above zero counts,
    /// so half-transparent pixels do too.
    /// </summary>
    private static int OpaquePixels(Canvas texture, SpriteRect r)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
                if (texture.Pixels[(y * texture.Width + x) * 4 + 3] > 0) n++;
        return n;
    }
}
