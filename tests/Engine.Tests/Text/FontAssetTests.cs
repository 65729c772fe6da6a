/*
 * Tests bitmap fonts: choosing a built size, measuring text, reporting missing characters, finding
 * fonts by name, and storing them as bytes. Nearly all tests start from `Fixture`, a small font
 * whose metrics are simple multiples, so that expected numbers can be worked out by hand. The
 * storage tests write that font, damage chosen parts of the bytes through the helpers at the end,
 * and expect null plus a logged reason. The last test also restarts the world with a font file
 * among its built-in resources.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Testing;

namespace Engine.Tests.Text;

public sealed class FontAssetTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>Sizes 10 and 20 over a 16 x 8 atlas; 'A', 'B', ' ' and '中' at both, 'C' only at 20.</summary>
    internal static FontAsset Fixture(string name = "fixture")
    {
        var atlas = new Texture2D(16, 8, name);
        // Paints one row with alpha rising from 0 to 240 in steps of 16, so a lost or shifted
        // pixel shows in the round trip.
        for (int x = 0; x < 16; x++) atlas.SetPixel32(x, 3, new Color32(255, 255, 255, (byte)(x * 16)));
        // Offsets, advances and line metrics grow with `k`, but the atlas rectangles are the same
        // in both tables, so a test can tell scaled values from unscaled ones.
        FontSizeTable Table(int size, float k, bool withC) => new(size, (int)(12 * k), (int)(8 * k),
        [
            new Glyph(' ', 0, 0, 0, 0, 0, 0, 3 * k, 1),
            new Glyph('A', 0, 0, 4, 5, 0.5f * k, 2 * k, 5 * k, 1),
            new Glyph('B', 4, 0, 4, 5, 0, 2 * k, 6 * k, 1),
            new Glyph('中', 8, 0, 8, 8, 1 * k, 1 * k, 10 * k, 1),
            .. withC ? [new Glyph('C', 0, 5, 3, 3, 0, 1, 7 * k, 1)] : Array.Empty<Glyph>(),
        ]);
        // Passes the larger size first, so choosing a size is tested on tables that do not arrive
        // in ascending order.
        return new FontAsset(name, [Table(20, 2, withC: true), Table(10, 1, withC: false)], atlas);
    }

    [Theory]
    [InlineData(10, 10, 1.0f)]    // built sizes as built
    [InlineData(20, 20, 1.0f)]
    [InlineData(15, 20, 0.75f)]   // between: the next built size up, scaled down
    [InlineData(5, 10, 0.5f)]     // below the smallest: the smallest
    [InlineData(40, 20, 2.0f)]    // above the largest: the largest, scaled up
    public void AGlyphComesFromTheNearestBuiltSizeAtOrAboveScaledToTheRequest(int size, int builtFrom, float scale)
    {
        var font = Fixture();
        float k = builtFrom == 20 ? 2 : 1;

        Assert.True(font.TryGetGlyph('A', size, out var a));

        Assert.Equal(scale, a.Scale);
        // For a request of 15 the table of 20 is used at 0.75: the advance is 5 * 2 * 0.75 = 7.5
        // and, below, the line height is 12 * 2 * 0.75 = 18.
        Assert.Equal(5 * k * scale, a.Advance, 3);
        Assert.Equal((0.5f * k * scale, 2 * k * scale), (a.OffsetX, a.OffsetY));
        // The atlas rectangle stays in texture pixels whatever size is asked for; only the drawn
        // size is scaled.
        Assert.Equal((0, 0, 4, 5), (a.AtlasX, a.AtlasY, a.Width, a.Height));
        Assert.Equal(4 * scale, a.DrawnWidth, 3);
        Assert.Equal((int)MathF.Round(12 * k * scale), font.LineHeight(size));
        Assert.Equal(8 * k * scale, font.Ascent(size), 3);
        // 'C' was built at 20 only
        Assert.Equal(builtFrom == 20, font.TryGetGlyph('C', size, out _));
    }

    /// <summary>
    /// At size 10 the advances are 5 for A, 6 for B, 3 for the space and 10 for 中. So `A B中` is 5 +
    /// 3 + 6 + 10 = 24, and twice that at 20. With three lines of 11, 20 and 5, the result is 20.
    /// </summary>
    [Theory]
    [InlineData("AB", 10, 11f)]
    [InlineData("A B中", 10, 24f)]
    [InlineData("A B中", 20, 48f)]
    [InlineData("AxB", 10, 11f)]           // a character the font lacks takes no room
    [InlineData("AB\n中中\nA", 10, 20f)]   // the widest line
    [InlineData("", 10, 0f)]
    public void MeasuredWidthIsTheSumOfTheGlyphsAdvances(string text, int size, float width)
    {
        var font = Fixture();

        Assert.Equal(width, font.MeasureWidth(text, size), 3);
        float sum = 0;
        // Works the width out again from single glyphs, so measuring and drawing cannot drift
        // apart. It walks runes rather than chars, because glyphs are looked up by whole code
        // point.
        foreach (var line in text.Split('\n'))
        {
            float lineSum = 0;
            foreach (var rune in line.EnumerateRunes())
                if (font.TryGetGlyph(rune.Value, size, out var g)) lineSum += g.Advance;
            sum = MathF.Max(sum, lineSum);
        }
        Assert.Equal(sum, font.MeasureWidth(text, size), 3);
    }

    [Fact]
    public void AMissingGlyphIsReportedOnceNotThrown()
    {
        var font = Fixture();

        // Line breaks and tabs have no glyphs in the fixture, yet they must not count as missing.
        Assert.True(font.PrepareCharacters("AB 中\n\t", 10));
        Assert.DoesNotContain(_log.Messages, m => m.Kind == LogKind.Warning);

        Assert.False(font.PrepareCharacters("ACx", 10));
        var warning = Assert.Single(_log.Messages, m => m.Kind == LogKind.Warning).Text;
        Assert.Contains("fixture", warning);
        Assert.Contains("U+0043", warning);
        Assert.Contains("U+0078", warning);
        Assert.DoesNotContain("U+0041", warning);

        // the same characters again: still missing, not reported again; at a size that has 'C', only 'x'
        Assert.False(font.PrepareCharacters("Cx", 10));
        Assert.False(font.PrepareCharacters("Cx", 20));
        var warnings = _log.Messages.Where(m => m.Kind == LogKind.Warning).Select(m => m.Text).ToList();
        // Three calls failed but only two warned. What was reported is remembered per size: `x` is
        // named again at 20, while the repeat at 10 stays silent.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("U+0078", warnings[1]);
        Assert.DoesNotContain("U+0043", warnings[1]);
    }

    [Fact]
    public void ByNameFindsTheLatestLiveFontOfThatName()
    {
        var first = Fixture("by-name");
        var second = Fixture("by-name");

        Assert.Same(second, FontAsset.ByName("by-name"));
        // Destroying the newer font uncovers the older one again, so a later font of the same name
        // hides the earlier one without replacing it.
        EngineObject.DestroyNow(second);
        Assert.Same(first, FontAsset.ByName("by-name"));
        Assert.False(second.Atlas.IsAlive);   // the font owned its atlas
        EngineObject.DestroyNow(first);
        Assert.Null(FontAsset.ByName("by-name"));
        Assert.Null(FontAsset.ByName("BY-NAME"));
    }

    [Fact]
    public void TheStoredFormRoundTripsAndIsTheSameEveryTime()
    {
        var font = Fixture();

        byte[] bytes = FontAssetFile.Write(font);
        // A second, separately built fixture must give identical bytes, so nothing that differs
        // between instances may get into the file.
        Assert.Equal(bytes, FontAssetFile.Write(Fixture()));
        var back = FontAssetFile.Read("back", bytes, "test");

        Assert.NotNull(back);
        // The name comes from the argument to `Read`; the font that was written was called
        // `fixture`.
        Assert.Equal("back", back.Name);
        Assert.Equal(font.BuiltSizes, back.BuiltSizes);
        for (int t = 0; t < font.Tables.Count; t++)
        {
            Assert.Equal((font.Tables[t].LineHeight, font.Tables[t].Ascent), (back.Tables[t].LineHeight, back.Tables[t].Ascent));
            // Glyphs are read back in code point order. The fixture lists C after 中, but C is
            // U+0043 and so comes before it.
            Assert.Equal(font.Tables[t].Glyphs.OrderBy(g => g.Codepoint), back.Tables[t].Glyphs);
        }
        Assert.Equal(font.Atlas.GetPixels32(), back.Atlas.GetPixels32());
    }

    /// <summary>
    /// Each row spoils a good file in one way and names part of the expected reason. Cutting at 20
    /// bytes leaves 12 bytes of metrics after the 8-byte header. A glyph at x 14 with width 4 ends
    /// at 18, past the 16-pixel atlas. In the overflow row, 1 + 2147483647 wraps to a negative
    /// `int`, which a plain sum check would accept.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "foreign bytes", b => Encoding.ASCII.GetBytes("PNG not a font at all"), "does not start as a font" },
        { "cut in the metrics", b => b[..20], "run past its end" },
        { "metrics length negative", b => WithMetricsLength(b, -1), "run past its end" },
        { "metrics not JSON", b => ReplaceMetrics(b, "{ nope"), "malformed" },
        { "another format", b => ReplaceMetrics(b, """{"format":9,"sizes":[]}"""), "format 9" },
        { "no sizes", b => ReplaceMetrics(b, """{"format":1,"sizes":[]}"""), "at least one size" },
        { "short glyph row", b => ReplaceMetrics(b, """{"format":1,"sizes":[{"size":8,"lineHeight":9,"ascent":7,"glyphs":[[65,0,0]]}]}"""), "8 numbers" },
        { "glyph outside the atlas", b => ReplaceMetrics(b, """{"format":1,"sizes":[{"size":8,"lineHeight":9,"ascent":7,"glyphs":[[65,14,0,4,4,0,0,5]]}]}"""), "outside" },
        { "glyph past the atlas by overflow", b => ReplaceMetrics(b, """{"format":1,"sizes":[{"size":8,"lineHeight":9,"ascent":7,"glyphs":[[65,1,0,2147483647,4,0,0,5]]}]}"""), "outside" },
        { "size twice", b => ReplaceMetrics(b, """{"format":1,"sizes":[{"size":8,"lineHeight":9,"ascent":7,"glyphs":[]},{"size":8,"lineHeight":9,"ascent":7,"glyphs":[]}]}"""), "twice" },
        { "atlas not a picture", b => ReplaceAtlas(b, [1, 2, 3]), "PNG" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedBytesGiveNoFontAndALoggedReason(string damage, Func<byte[], byte[]> spoil, string reason)
    {
        byte[] bytes = spoil(FontAssetFile.Write(Fixture()));

        var font = FontAssetFile.Read("damaged", bytes, "fonts/damaged");

        Assert.Null(font);
        // The source path and the reason must be in the same error; on failure the message lists
        // the logged errors.
        Assert.True(_log.Errors.Any(e => e.Contains("fonts/damaged") && e.Contains(reason)),
            $"{damage}: {string.Join(" | ", _log.Errors)}");
    }

    [Fact]
    public void FontsAreAKindOfStoredAssetAndABuiltInResource()
    {
        byte[] bytes = FontAssetFile.Write(Fixture());

        Assert.True(AssetKinds.TryGet(FontAsset.KindName, out var kind));
        Assert.Equal(typeof(FontAsset), kind.Type);
        Assert.Equal(FontAsset.KindName, AssetKinds.KindOf(typeof(FontAsset)));
        var read = Assert.IsType<FontAsset>(kind.Read(new AssetBlob("ui", FontAsset.KindName, bytes, "pkg/ui"), new NoAssets()));
        Assert.Equal("ui", read.Name);

        // The resource file has to exist when a world starts, so the running world is replaced by
        // one configured with it.
        using var world = RestartWithResource("Fonts/Small.font", bytes);
        var loaded = BuiltInResources.Load<FontAsset>("Fonts/Small");
        Assert.NotNull(loaded);
        Assert.Equal("Small", loaded.Name);
        Assert.Same(loaded, FontAsset.ByName("Small"));
        Assert.Null(BuiltInResources.Load<TextAsset>("Fonts/Small"));   // a font file is not a text
    }

    private TestWorld RestartWithResource(string path, byte[] bytes)
    {
        // The old world is shut down before the new one starts. The test's own `Dispose` calls
        // this again, so disposing a `TestWorld` twice must be allowed.
        _world.Dispose();
        return new TestWorld(config =>
        {
            string file = Path.Combine(config.BuiltInResourcesPath, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        });
    }

    /// <summary>
    /// The stored form is 4 leading bytes, the metrics length as a little-endian `int`, the metrics
    /// as JSON, then the atlas picture.
    /// </summary>
    private static int MetricsLength(byte[] b) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4));

    private static byte[] WithMetricsLength(byte[] b, int length)
    {
        // Works on a copy, so the caller's array is unchanged.
        var copy = (byte[])b.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(4), length);
        return copy;
    }

    private static byte[] ReplaceMetrics(byte[] b, string json)
    {
        byte[] metrics = Encoding.UTF8.GetBytes(json);
        byte[] png = b[(8 + MetricsLength(b))..];
        // The four zero bytes only hold the place of the length, which is then filled in with the
        // count of UTF-8 bytes. With a correct length, the reader gets as far as the new metrics
        // and fails on those.
        return WithMetricsLength([.. b[..4], .. new byte[4], .. metrics, .. png], metrics.Length);
    }

    /// <summary>
    /// Keeps the header and metrics intact, so that only the picture can be the cause of the
    /// failure.
    /// </summary>
    private static byte[] ReplaceAtlas(byte[] b, byte[] png) => [.. b[..(8 + MetricsLength(b))], .. png];

    /// <summary>
    /// Finds nothing for any request, so reading a font with it shows that a font needs no other
    /// asset.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public EngineObject? Resolve(string name, Type type) => null;
    }
}
