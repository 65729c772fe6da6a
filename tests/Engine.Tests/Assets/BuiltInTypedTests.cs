/*
 * Writes a small tree of resource files for a test world and checks how BuiltInResources turns
 * them into typed assets. The constructor creates pictures, sprites, an atlas, materials, sounds
 * and a text under the configured root, and the tests load them by path without extension. They
 * check that repeated loads share one object, that references between files resolve to those
 * shared objects, and that missing or broken files give null. The last test checks which assets
 * ReleaseUnreferenced frees, which depends on what the garbage collector can still reach.
 */
using System.Runtime.CompilerServices;
using Engine.Testing;

namespace Engine.Tests.Assets;

public sealed class BuiltInTypedTests : IDisposable
{
    private readonly TestWorld _world;
    /// <summary>
    /// Field initializers run before the constructor body, so the log is already captured while the
    /// world is being built.
    /// </summary>
    private readonly LogCapture _log = new();

    public BuiltInTypedTests()
    {
        // The files are written inside the configuration callback because the resource root is
        // known only from the configuration passed to it.
        _world = new TestWorld(c =>
        {
            string root = c.BuiltInResourcesPath;
            Write(root, "Icons/a.png", Pictures.CheckerPng(3, 2));
            Write(root, "Icons/photo.jpg", Pictures.Checker(4, 4).ToJpeg());
            Write(root, "Icons/broken.png", [1, 2, 3]);
            // The sprite names its texture \"a\", relative to its own folder, whereas the material
            // below uses the path from the root, \"Icons/a\". Both must lead to the same texture
            // object.
            Write(root, "Icons/coin.sprite.json", "{\"texture\":\"a\",\"rect\":[1,0,2,2],\"pixelsPerUnit\":50}"u8.ToArray());
            Write(root, "UI/common.png", Pictures.CheckerPng(4, 2));
            Write(root, "UI/common.atlas.json", SpriteAtlas.ToJson("UI/common", [new SpriteRegion("ok", new Rect(0, 0, 2, 2), new(0.5f, 0.5f))]));
            Write(root, "Base/Sea.mat.json", "{\"shader\":\"Custom/Sea\",\"colors\":{\"_Color\":[0,0,1,1]},\"textures\":{\"_MainTex\":\"Icons/a\"}}"u8.ToArray());
            Write(root, "Base/Wave.mat.json", "{\"shader\":\"Custom/Wave\"}"u8.ToArray());
            Write(root, "Sounds/click.wav", Sounds.Wav(4000, 1, 8000));
            Write(root, "Sounds/tone.ogg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone-0.5s-stereo-22050.ogg")));
            Write(root, "Config/notes.json", "{\"a\":1}"u8.ToArray());
        });
    }

    /// <summary>
    /// Creates the folders on the way, since the relative paths have subfolders that need not exist
    /// yet.
    /// </summary>
    private static void Write(string root, string relative, byte[] bytes)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The requested type decides what a path yields: \"Icons/a\" is one png file, yet it loads as
    /// a texture, through the base type Texture, or as a sprite covering the whole picture. Loading
    /// again with the same path and type must return the same object.
    /// </summary>
    [Theory]
    [InlineData("Icons/a", typeof(Texture2D), "a")]
    [InlineData("Icons/a", typeof(Texture), "a")]
    [InlineData("Icons/photo", typeof(Texture2D), "photo")]
    [InlineData("Icons/a", typeof(Sprite), "a")]
    [InlineData("Icons/coin", typeof(Sprite), "coin")]
    [InlineData("UI/common", typeof(SpriteAtlas), "common")]
    [InlineData("Base/Sea", typeof(Material), "Sea")]
    [InlineData("Base/Wave", typeof(Material), "Wave")]
    [InlineData("Sounds/click", typeof(SoundClip), "click")]
    [InlineData("Sounds/tone", typeof(SoundClip), "tone")]
    [InlineData("Config/notes", typeof(TextAsset), "notes")]
    public void ResourcesLoadTypedByPathWithoutExtension(string path, Type type, string name)
    {
        var asset = BuiltInResources.Load(path, type);

        Assert.NotNull(asset);
        Assert.IsAssignableFrom(type, asset);
        Assert.Equal(name, asset.Name);
        Assert.Same(asset, BuiltInResources.Load(path, type));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TypedResourcesCarryTheirContentAndShareTheirTextures()
    {
        var a = BuiltInResources.Load<Texture2D>("Icons/a")!;
        Assert.Equal(Pictures.Checker(3, 2).GetPixels32(), a.GetPixels32());

        var whole = BuiltInResources.Load<Sprite>("Icons/a")!;
        Assert.Same(a, whole.Texture);
        Assert.Equal(new Rect(0, 0, 3, 2), whole.Rect);

        var coin = BuiltInResources.Load<Sprite>("Icons/coin")!;          // the texture named beside the file
        Assert.Same(a, coin.Texture);
        Assert.Equal((new Rect(1, 0, 2, 2), 50f), (coin.Rect, coin.PixelsPerUnit));

        var atlas = BuiltInResources.Load<SpriteAtlas>("UI/common")!;
        Assert.Same(BuiltInResources.Load<Texture2D>("UI/common"), atlas.Texture);
        Assert.Equal(new Rect(0, 0, 2, 2), atlas.GetSprite("ok")?.Rect);

        var sea = BuiltInResources.Load<Material>("Base/Sea")!;
        Assert.Equal(Color.Blue, sea.Color);
        Assert.Same(a, sea.MainTexture);

        // 4000 samples at 8000 a second last 0.5 s. The ogg is compared to one decimal place
        // fewer.
        Assert.Equal(0.5f, BuiltInResources.Load<SoundClip>("Sounds/click")!.Length, 5);
        Assert.Equal(0.5f, BuiltInResources.Load<SoundClip>("Sounds/tone")!.Length, 4);
    }

    [Fact]
    public void StoredFormsAreNoTextsAndMissingOrBrokenOnesAreNull()
    {
        // A material file ends in .json like Config/notes.json but does not load as text. Asking
        // for the wrong type or for a missing path gives null without an error, which is checked
        // before the broken picture adds the only one.
        Assert.Null(BuiltInResources.Load<TextAsset>("Base/Sea"));
        Assert.Null(BuiltInResources.Load<TextAsset>("Icons/a"));
        Assert.Null(BuiltInResources.Load<Material>("Base/Missing"));
        Assert.Null(BuiltInResources.Load<SoundClip>("Icons/a"));
        Assert.Empty(_log.Errors);

        Assert.Null(BuiltInResources.Load<Texture2D>("Icons/broken"));
        Assert.Contains("broken.png", Assert.Single(_log.Errors));
    }

    [Fact]
    public void AsyncLoadCompletesOnALaterFrame()
    {
        // Even a small file is not finished within the call; the request completes during the next
        // step and yields the same shared object as a direct load.
        var request = BuiltInResources.LoadAsync("Base/Sea", typeof(Material));
        Assert.False(request.IsDone);

        _world.Step();

        Assert.True(request.IsDone);
        Assert.Same(BuiltInResources.Load<Material>("Base/Sea"), request.Asset);
    }

    // Taking happens in methods of their own, so no local of the test keeps the asset reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int LoadAndUpload(string path, string copy)
    {
        var t = BuiltInResources.Load<Texture2D>(path)!;
        t.GpuCopy = copy;
        return t.InstanceId;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeAndUpload(AssetPackage package, string name, string copy) => package.Get<Texture2D>(name)!.GpuCopy = copy;

    [Fact]
    public void ReleasingFreesWhatNothingHoldsAndKeepsWhatIsHeld()
    {
        var dropped = new List<object>();
        // The callback is static and would outlast this test, so the finally block has to clear
        // it.
        Texture.DropGpuCopy = dropped.Add;
        try
        {
            int firstId = LoadAndUpload("Icons/photo", "gpu-photo");
            var held = BuiltInResources.Load<Texture2D>("UI/common")!;
            held.GpuCopy = "gpu-held";

            var open = AssetPackage.OpenBytes(new PackageBuilder().Picture("kept", 2, 2).Picture("loose", 2, 2).ToBytes())!;
            var kept = open.Get<Texture2D>("kept")!;
            TakeAndUpload(open, "loose", "gpu-loose");
            var closed = AssetPackage.OpenBytes(new PackageBuilder().Picture("old", 2, 2).ToBytes())!;
            TakeAndUpload(closed, "old", "gpu-old");
            closed.Close(destroyTakenAssets: false);

            // Three textures are reachable from no local: the photo, \"loose\" from a package
            // still open, and \"old\" from a closed one. The locals held and kept are used again
            // after this call, which keeps their textures reachable during it.
            int freed = Engine.Assets.ReleaseUnreferenced();

            Assert.Equal(3, freed);
            // Sorted before comparing, because the order in which the copies are dropped is not
            // part of the rule.
            Assert.Equal(["gpu-loose", "gpu-old", "gpu-photo"], dropped.Order());
            Assert.Equal("gpu-held", held.GpuCopy);
            Assert.Same(held, BuiltInResources.Load<Texture2D>("UI/common"));   // still held: the same object
            Assert.Same(kept, open.Get<Texture2D>("kept"));
            var again = BuiltInResources.Load<Texture2D>("Icons/photo");         // freed: read afresh
            Assert.NotNull(again);
            // A new instance id proves that the file was read into a new object and not served
            // from a cache.
            Assert.NotEqual(firstId, again.InstanceId);
        }
        finally { Texture.DropGpuCopy = null; }
    }
}
