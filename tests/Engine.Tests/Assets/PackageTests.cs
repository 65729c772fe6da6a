/*
 * Exercises asset packages from writing to closing: opening at an offset, taking assets by name
 * and type, asynchronous requests, closing, and refusal of damaged content. Sample and Written
 * supply a well-formed package, with or without bytes in front of it, and tests spoil the bytes
 * where they need a bad file. Failures to open or read are expected as null with one logged error,
 * so the captured log is checked nearly as often as the result. Files go to the world's temporary
 * cache path, and open packages are tracked in the static AllOpen list, which closing removes them
 * from.
 */
using System.Buffers.Binary;
using Engine.Testing;

namespace Engine.Tests.Assets;

public sealed class PackageTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private string PathOf(string file) => Path.Combine(_world.Config.TemporaryCachePath, file);

    /// <summary>
    /// The two atlas regions split the 4 x 2 picture into halves, and coin uses the right one. The
    /// order of these calls is the order in which Names is later expected, so adding or moving an
    /// entry changes other tests.
    /// </summary>
    private static PackageBuilder Sample() => new PackageBuilder()
        .Text("readme", "hello")
        .Picture("icons", 4, 2)
        .Sprite("coin", "icons", new Rect(2, 0, 2, 2), 0.5f, 0f)
        .Atlas("ui", "icons", new SpriteRegion("left", new Rect(0, 0, 2, 2), new(0.5f, 0.5f)), new SpriteRegion("right", new Rect(2, 0, 2, 2), new(0, 0)))
        .Raw("town", "scene", "{}"u8.ToArray())
        .Main("ui");

    /// <summary>The sample package written with the head, its bytes then changed by <paramref name="spoil"/>.</summary>
    private string Written(string file, int head, Func<byte[], byte[]>? spoil = null)
    {
        // The spoiling function gets the whole file, head included, so positions in it count from
        // the start of the file.
        var bytes = Sample().ToBytes(head);
        File.WriteAllBytes(PathOf(file), spoil is null ? bytes : spoil(bytes));
        return PathOf(file);
    }

    /// <summary>
    /// A head of 0 or more is the number of bytes before the package. Negative values are markers
    /// for the switch below, which picks the way the bad file is made, or makes none for -4. An
    /// offset of 1 &lt;&lt; 20, about a million bytes, lies far beyond the small sample.
    /// </summary>
    public static TheoryData<string, int, ulong, bool, string> OpenCases => new()
    {
        // file, head, offset, opens, what the error says
        { "plain.pak", 0, 0, true, "" },
        { "headed.pak", 126, 126, true, "" },
        { "garbage.pak", -1, 0, false, "foreign bytes" },
        { "truncated.pak", -2, 0, false, "truncated" },
        { "pastend.pak", -3, 0, false, "past the end" },
        { "plain-at-126.pak", 0, 126, false, "foreign bytes" },
        { "short.pak", 0, 1 << 20, false, "past the end" },
        { "missing.pak", -4, 0, false, "does not exist" },
    };

    [Theory]
    [MemberData(nameof(OpenCases))]
    public void OpeningAtAnOffsetGivesThePackageOrNullWithAnErrorNamingTheFile(string file, int head, ulong offset, bool opens, string problem)
    {
        // Only the first arm gives a file that can be opened, and then only when the offset
        // matches the head. The -1 arm makes 300 patterned bytes that hold no package.
        string path = head switch
        {
            >= 0 => Written(file, head),
            -1 => WriteBytes(file, Enumerable.Range(0, 300).Select(i => (byte)(i * 7 + 3)).ToArray()),
            -2 => Written(file, 0, b => b[..30]),                    // cut inside the table of contents
            -3 => Written(file, 0, b => b[..^5]),                    // the last blob runs past the end
            _ => PathOf(file),
        };

        var package = AssetPackage.Open(path, offset);

        Assert.Equal(opens, package is not null);
        if (opens)
        {
            Assert.Empty(_log.Errors);
            Assert.Equal("hello", package!.Get<TextAsset>("readme")?.Text);
            Assert.Contains(package, AssetPackage.AllOpen);
        }
        else
        {
            var error = Assert.Single(_log.Errors);
            Assert.Contains(path, error);
            Assert.Contains(problem, error);
            // A package that failed to open must not stay listed as open.
            Assert.Empty(AssetPackage.AllOpen);
        }
    }

    private string WriteBytes(string file, byte[] bytes)
    {
        File.WriteAllBytes(PathOf(file), bytes);
        return PathOf(file);
    }

    /// <summary>
    /// A file without a head fails at 126 and gives null, so ?? goes on to offset 0. With a head of
    /// 126 the first attempt succeeds and the second is not made. Offset tells which attempt won.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(126)]
    public void TheClientsRuleOfOffset126Then0OpensFilesWithAndWithoutAHead(int head)
    {
        string path = Written("either.pak", head);

        var package = AssetPackage.Open(path, 126) ?? AssetPackage.Open(path, 0);

        Assert.NotNull(package);
        Assert.Equal(head, package.Offset);
        Assert.Equal(["readme", "icons", "coin", "ui", "town"], package.Names);
    }

    /// <summary>
    /// Taking the same name again gives the same object, whether by type, without a type or in
    /// other letter case. Asking for an absent name or the wrong type is an ordinary question: it
    /// gives null, and the log is still empty at the end.
    /// </summary>
    [Fact]
    public void AssetsAreTakenByNameAndKindOnceEach()
    {
        var package = AssetPackage.Open(Written("sample.pak", 0))!;

        var coin = package.Get<Sprite>("coin");
        Assert.NotNull(coin);
        Assert.Same(coin, package.Get<Sprite>("COIN"));                    // names ignore case
        Assert.Same(coin, package.Get("coin"));
        Assert.Same(package.Get<Texture2D>("icons"), coin.Texture);          // the sprite's texture by name
        Assert.Equal((new Rect(2, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0)), (coin.Rect, coin.Pivot));
        Assert.Null(package.Get<Texture2D>("coin"));                         // a sprite is no texture
        Assert.NotNull(package.Get<Texture>("icons"));                       // a base type finds the kind
        Assert.Null(package.Get("nothing"));
        Assert.True(package.Has("Readme"));
        Assert.False(package.Has("nothing"));
        // The scene is listed by name here although it was added like any other entry, because its
        // kind is \"scene\".
        Assert.Equal(["town"], package.SceneNames);

        var atlas = Assert.IsType<SpriteAtlas>(package.MainAsset);
        Assert.Same(atlas, package.Get<SpriteAtlas>("ui"));
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Equal(["left", "right"], atlas.SpriteNames);
        Assert.Same(atlas.GetSprite("right"), atlas.GetSprite("right"));
        Assert.Null(atlas.GetSprite("middle"));
        Assert.Same(coin.Texture, atlas.Texture);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void OpenBytesReadsAPackageHeldInMemory()
    {
        var package = AssetPackage.OpenBytes(Sample().ToBytes());
        Assert.NotNull(package);
        Assert.Equal("hello", package.Get<TextAsset>("readme")?.Text);

        // Thirty bytes are enough to be looked at, and they are refused for their content, not
        // their length.
        Assert.Null(AssetPackage.OpenBytes(new byte[30]));
        Assert.Contains("foreign bytes", Assert.Single(_log.Errors));
    }

    [Fact]
    public void CloseWithoutDestroyingKeepsTakenAssetsAndRefusesNewTakes()
    {
        string path = Written("keep.pak", 126);
        var package = AssetPackage.Open(path, 126)!;
        var picture = package.Get<Texture2D>("icons")!;
        var coin = package.Get<Sprite>("coin")!;

        package.Close(destroyTakenAssets: false);

        Assert.True(picture.IsAlive && coin.IsAlive);
        Assert.Equal(Pictures.Checker(4, 2).GetPixels32(), picture.GetPixels32());
        Assert.Same(picture, coin.Texture);
        // Even an asset already taken cannot be asked for again once the package is closed. These
        // three requests, two by name and one for the main asset, make up the three errors counted
        // below.
        Assert.Null(package.Get<Sprite>("coin"));
        Assert.Null(package.Get<TextAsset>("readme"));
        Assert.Null(package.MainAsset);
        Assert.All(_log.Errors, e => Assert.Contains("is closed", e));
        Assert.Equal(3, _log.Errors.Count());
        Assert.DoesNotContain(package, AssetPackage.AllOpen);

        // the file is free again
        var again = AssetPackage.Open(path, 126);
        Assert.NotNull(again);
        // A package opened again starts with no taken assets, so it decodes a new picture while
        // the old one lives on.
        Assert.NotSame(picture, again.Get<Texture2D>("icons"));
    }

    [Fact]
    public void CloseDestroyingTakesTheTakenAssetsWithIt()
    {
        var package = AssetPackage.Open(Written("drop.pak", 0))!;
        var picture = package.Get<Texture2D>("icons")!;
        var atlas = package.Get<SpriteAtlas>("ui")!;
        // This sprite was taken from the atlas, not from the package, yet it must go when the
        // package destroys the atlas.
        var left = atlas.GetSprite("left")!;

        package.Close(destroyTakenAssets: true);

        Assert.False(picture.IsAlive);
        Assert.False(atlas.IsAlive);
        Assert.False(left.IsAlive);
        // A reference to a destroyed asset is still an object, but using it throws.
        Assert.Throws<ObjectGoneException>(() => picture.GetPixel(0, 0));
    }

    [Fact]
    public void AFileAlreadyOpenAtThatOffsetIsRefused()
    {
        // Written has closed the file by now, so the refusal comes from the list of open packages
        // and not from a file lock.
        string path = Written("twice.pak", 0);
        var first = AssetPackage.Open(path);

        Assert.Null(AssetPackage.Open(path));
        Assert.Contains("already open", Assert.Single(_log.Errors));
        Assert.Equal([first!], AssetPackage.AllOpen);
    }

    [Fact]
    public void ThePlayersEndClosesWhatIsStillOpen()
    {
        var package = AssetPackage.Open(Written("left-open.pak", 0))!;

        // Ends the world early to stand for the player's end. Dispose of this class calls it a
        // second time after the test, so disposing a world twice has to be harmless.
        _world.Dispose();
        using var next = new TestWorld();

        Assert.True(package.IsClosed);
        Assert.Empty(AssetPackage.AllOpen);
    }

    [Fact]
    public void AsyncOpenCompletesOnALaterFrameWithProgress()
    {
        string path = Written("later.pak", 126);
        // Opening takes two steps: the first reads the header and brings progress to 0.5, the
        // second finishes. The request at offset 0 fails in the first step, since the header check
        // already rejects it, and so it is done sooner than the good one.
        var opening = AssetPackage.OpenAsync(path, 126);
        var failing = AssetPackage.OpenAsync(path, 0);
        Assert.False(opening.IsDone);
        Assert.Equal(0f, opening.Progress);
        Assert.Null(opening.Package);

        _world.Step();
        Assert.False(opening.IsDone);
        Assert.Equal(0.5f, opening.Progress);
        Assert.True(failing.IsDone);                  // the header already shows no package starts at 0
        Assert.Null(failing.Package);
        Assert.Contains(path, Assert.Single(_log.Errors));

        _world.Step();
        Assert.True(opening.IsDone);
        Assert.Equal(1f, opening.Progress);
        Assert.Equal("hello", opening.Package?.Get<TextAsset>("readme")?.Text);
    }

    [Fact]
    public void AsyncGetCompletesOnALaterFrameWithTheSameAsset()
    {
        var package = AssetPackage.Open(Written("get.pak", 0))!;
        var request = package.GetAsync("coin", typeof(Sprite));
        // A request for the wrong type also completes, with a null asset, so code that waits for
        // it does not hang.
        var wrongKind = package.GetAsync("coin", typeof(Texture2D));
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);

        _world.Step();

        Assert.True(request.IsDone && wrongKind.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.Same(package.Get<Sprite>("coin"), request.Asset);
        Assert.Null(wrongKind.Asset);
    }

    /// <summary>
    /// All three bad entries sit in one package, but each run takes only one. The single error
    /// shows that neither opening nor taking one entry reads the others.
    /// </summary>
    [Theory]
    [InlineData("unknown-kind", "no part of the program reads")]
    [InlineData("bad-picture", "could not be decoded")]
    [InlineData("lost-texture", "was not found")]
    public void AnAssetThatCannotBeReadIsNullWithAnErrorNamingIt(string name, string problem)
    {
        var package = AssetPackage.OpenBytes(new PackageBuilder()
            .Raw("unknown-kind", "hologram", [1, 2, 3])
            .Raw("bad-picture", Texture2D.Kind, [1, 2, 3])
            .Sprite("lost-texture", "nowhere", new Rect(0, 0, 1, 1))
            .ToBytes())!;

        Assert.Null(package.Get(name));
        var error = Assert.Single(_log.Errors);
        Assert.Contains(name, error);
        Assert.Contains(problem, error);
    }

    /// <summary>
    /// An asset that only points to another one, used to build a ring of references.
    /// </summary>
    private sealed class Linked(string name, EngineObject? next) : EngineObject(name)
    {
        public EngineObject? Next { get; } = next;
    }

    [Fact]
    public void AssetsReferringToEachOtherInARingAreRefusedInsteadOfReadForEver()
    {
        // a kind whose stored form is the name of the asset it refers to
        AssetKinds.Register("test-linked", typeof(Linked), (blob, resolver) =>
        {
            string next = System.Text.Encoding.UTF8.GetString(blob.Bytes.Span);
            return new Linked(blob.Name, next.Length == 0 ? null : resolver.Resolve(next, typeof(Linked)));
        });
        var package = AssetPackage.OpenBytes(new PackageBuilder()
            .Raw("a", "test-linked", "b"u8.ToArray())
            .Raw("b", "test-linked", "a"u8.ToArray())
            .Raw("c", "test-linked", "b"u8.ToArray())
            .ToBytes())!;

        // Reading a starts b, and b asks for a, which is still being read. That request gives null
        // and logs the error, so b is finished with no Next and a then points to b.
        var a = package.Get<Linked>("a");

        Assert.NotNull(a);
        var b = Assert.IsType<Linked>(a.Next);
        Assert.Null(b.Next);                                              // the step back to "a" is where the ring breaks
        Assert.Contains("refers back to itself", Assert.Single(_log.Errors));
        // Taking c finds b already read and reuses it, with its Next still null.
        Assert.Same(b, package.Get<Linked>("c")!.Next);
    }

    /// <summary>
    /// The texture is looked up beyond the sprite's own package, which has no \"shared\" entry. It
    /// is found because the other package is open at that moment.
    /// </summary>
    [Fact]
    public void AssetsReferToAssetsOfOtherOpenPackages()
    {
        var textures = AssetPackage.OpenBytes(new PackageBuilder().Picture("shared", 2, 2).ToBytes())!;
        var sprites = AssetPackage.OpenBytes(new PackageBuilder().Sprite("dot", "shared", new Rect(1, 1, 1, 1)).ToBytes())!;

        Assert.Same(textures.Get<Texture2D>("shared"), sprites.Get<Sprite>("dot")?.Texture);
    }

    [Fact]
    public void TheWriterRefusesNamesTwiceAndWritesFilesWhole()
    {
        // Names are compared without regard to case, so \"A\" collides with \"a\". The main asset
        // must name an entry that was added. The refused calls leave the writer usable, since it
        // goes on to write the package below.
        var writer = new AssetPackageWriter().Add("a", "text", [1]);
        Assert.Throws<ArgumentException>(() => writer.Add("A", "text", [2]));
        Assert.Throws<ArgumentException>(() => writer.MainAsset = "b");

        string path = PathOf("sub/whole.pak");
        // The folder \"sub\" is not made by the test, so WriteTo has to create it. The directory
        // listing then shows that no temporary file stays next to the result.
        writer.WriteTo(path, AssetPackageWriter.ClientHeadLength);
        Assert.Equal(writer.ToBytes(AssetPackageWriter.ClientHeadLength), File.ReadAllBytes(path));
        Assert.Equal(["whole.pak"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));

        // a head of given bytes goes before the package unchanged; offsets still count from the package
        writer.WriteTo(path, "HEAD"u8);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("HEAD"u8.ToArray(), bytes[..4]);
        // The head is four bytes long, so the package opens at offset 4. The value 1 is the
        // content first added, not the 2 from the refused call.
        Assert.Equal((byte)1, AssetPackage.Open(path, 4)?.Get<TextAsset>("a")?.Bytes.Single());
    }

    [Fact]
    public void AWriteThatFailsLeavesNoFileBehind()
    {
        string folder = PathOf("out");
        string blocked = Path.Combine(folder, "blocked.pak");
        // A folder that is not empty cannot be replaced by a file, so the write must fail at its
        // target. Afterwards the output folder may hold only this blocker, with its content
        // untouched.
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));          // a folder where the file should go

        Assert.ThrowsAny<IOException>(() => new AssetPackageWriter().Add("a", "text", [1]).WriteTo(blocked));

        Assert.Equal(["blocked.pak"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.True(Directory.Exists(Path.Combine(blocked, "inside")));
    }

    /// <summary>
    /// The first rect runs from x = 2 to 6 on a texture 4 wide. In the border case the first and
    /// third numbers add up to 3, more than the rect's width of 2.
    /// </summary>
    [Theory]
    [InlineData("[2,0,4,2]", "", "leaves the 4 x 2 texture")]
    [InlineData("[0,0,0,2]", "", "is empty")]
    [InlineData("[0,0,2]", "", "four numbers")]
    [InlineData("[0,0,2,2]", ",\"border\":[1,0,2,0]", "do not fit")]
    [InlineData("[0,0,2,2]", ",\"pixelsPerUnit\":0", "must be positive")]
    public void ASpriteThatDoesNotFitItsTextureIsRefused(string rect, string extra, string problem)
    {
        // The extra text goes straight before the closing brace, so it has to begin with its own
        // comma. Doubled braces stand for single ones in an interpolated string.
        var json = System.Text.Encoding.UTF8.GetBytes($"{{\"texture\":\"icons\",\"rect\":{rect}{extra}}}");
        var package = AssetPackage.OpenBytes(new PackageBuilder().Picture("icons", 4, 2).Raw("s", Sprite.Kind, json).ToBytes())!;

        Assert.Null(package.Get<Sprite>("s"));
        Assert.Contains(problem, Assert.Single(_log.Errors));
    }

    [Fact]
    public void ATableEntryBeforeTheBlobsIsRefused()
    {
        var bytes = new PackageBuilder().Text("a", "x").ToBytes();
        // the entry's offset (after name and kind) pointed into the header
        int offsetAt = PackageFormatOffsets.FirstEntryOffsetField("a", "text");
        // For \"a\" and \"text\" the field starts at 20 + 2 + 1 + 1 + 4 = 28. The value 2 lies
        // within the first 20 bytes, before any blob can begin.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(offsetAt), 2);

        Assert.Null(AssetPackage.OpenBytes(bytes));
        Assert.Contains("points before the blobs", Assert.Single(_log.Errors));
    }

    private static class PackageFormatOffsets
    {
        /// <summary>
        /// The first table entry begins at byte 20: two bytes, the name, one byte, the kind, and
        /// then the offset. Lengths are counted in characters, so this holds for names and kinds in
        /// plain ASCII.
        /// </summary>
        public static int FirstEntryOffsetField(string name, string kind) => 20 + 2 + name.Length + 1 + kind.Length;
    }
}
