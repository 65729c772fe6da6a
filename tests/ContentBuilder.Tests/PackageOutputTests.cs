/*
 * Opens the packages of the fixture's build through AssetPackage and checks their head offset,
 * their listing in the manifest and the assets they hand out. Some packages start after a head of
 * ClientHeadLength bytes and others at 0, so tests covering both kinds try the head first and fall
 * back to 0. An open at the wrong offset returns null and logs an error, which LogCapture
 * collects. Dispose closes whatever a test left open before the world goes.
 */
using Engine;
using Engine.Testing;

namespace ContentBuilder.Tests;

/// <summary>The packages the build writes open as the client opens them (offset 126, else 0), and the manifest lists them.</summary>
public sealed class PackageOutputTests : IClassFixture<BuiltContent>, IDisposable
{
    private readonly BuiltContent _built;
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public PackageOutputTests(BuiltContent built) => _built = built;

    public void Dispose()
    {
        AssetPackage.CloseAll(destroyTakenAssets: true);
        _log.Dispose();
        _world.Dispose();
    }

    private string PackageFile(string package) => Path.Combine(_built.PackagesFolder, package);

    [Theory]
    [InlineData("resources/ui/atlas_ui.spriteatlas", true)]
    [InlineData("resources/map/atlas_town.spriteatlas", true)]
    [InlineData("resources/fonts/wenquanyimicrohei.ttf", true)]
    [InlineData("resources/map/atlas_terrain.spriteatlas", false)]
    [InlineData("android", true)]
    public void APackageOpensAtTheOffsetOfItsHeadAndOnlyThere(string package, bool withHead)
    {
        string file = PackageFile(package);

        // Both offsets are tried whatever the first gives, so the test shows that one works and
        // also that the other does not.
        var atHead = AssetPackage.Open(file, AssetPackageWriter.ClientHeadLength);
        var atStart = AssetPackage.Open(file, 0);

        Assert.Equal(withHead, atHead is not null);
        Assert.Equal(!withHead, atStart is not null);
        var opened = atHead ?? atStart!;
        Assert.NotNull(opened.MainAsset);
        Assert.Single(_log.Errors);   // the other offset was refused, with a reason
    }

    [Fact]
    public void TheManifestListsEveryPackageOfThePlatformFolder()
    {
        var package = AssetPackage.Open(PackageFile("android"), AssetPackageWriter.ClientHeadLength);
        Assert.NotNull(package);

        var manifest = package.Get<PackageManifest>(PackageManifest.AssetName);

        Assert.NotNull(manifest);
        // The manifest's own package and the script archive are the two files it does not list.
        // The paths are relative to the platform folder, which is the form the manifest uses.
        string[] files = BuiltContent.FilesUnder(_built.PackagesFolder).Where(f => f is not ("android" or LuaArchive.FileName)).ToArray();
        // Only the files are sorted already, so the manifest's names are sorted here and their
        // stored order does not matter.
        Assert.Equal(files, manifest.Packages.Order(StringComparer.Ordinal));
        Assert.Contains("resources/ui/atlas_ui.spriteatlas", manifest.Packages);
        // No package may depend on another, so each can be opened alone.
        Assert.All(manifest.Packages, p => Assert.Empty(manifest.AllDependenciesOf(p)));
    }

    [Theory]
    [InlineData("resources/map/atlas_terrain.spriteatlas", "atlas_terrain", "terrain_grass")]
    [InlineData("resources/map/atlas_town.spriteatlas", "atlas_town", "building_house")]
    [InlineData("resources/ui/atlas_ui.spriteatlas", "atlas_ui", "button_normal")]
    public void AnAtlasPackageHandsOutItsAtlasWithItsTextureAndSprites(string package, string atlasName, string sprite)
    {
        var opened = AssetPackage.Open(PackageFile(package), AssetPackageWriter.ClientHeadLength)
                     ?? AssetPackage.Open(PackageFile(package), 0);
        Assert.NotNull(opened);

        var atlas = Assert.IsType<SpriteAtlas>(opened.MainAsset);

        Assert.Equal(atlasName + ".spriteatlas", atlas.Name);
        // The same instance is required, not an equal one: the atlas must draw from the texture
        // the package hands out, not from a second copy.
        Assert.Same(atlas.Texture, opened.Get<Texture2D>(atlasName + "_texture"));
        var picture = atlas.GetSprite(sprite);
        Assert.NotNull(picture);
        var r = picture.Rect;
        // Samples one pixel at half the width and three quarters of the height counted from Y: a
        // 40 × 40 sprite at (0, 0) is read at (20, 30). A redrawn sprite that is transparent there
        // would fail.
        Assert.True(atlas.Texture.GetPixel32((int)(r.X + r.Width / 2), (int)(r.Y + r.Height * 0.75f)).A > 0, $"{sprite} is blank in the middle");
    }

    [Fact]
    public void EachListedPackageHoldsItsMainAssetUnderTheLastSegmentOfItsPath()
    {
        // As the client at start: the data record types and timeline track kinds its packages use are known.
        Scene.ClientComponents.Register();
        // The path table drives the loop, so a package added to it is checked without a change
        // here.
        foreach (var entry in System.Xml.Linq.XElement.Load(Path.Combine(_built.Output, "Resources", "AssetsPathsInfo.xml")).Elements())
        {
            string name = (string)entry.Attribute("name")!;
            if (name == "android") continue;   // the manifest package is read by its own asset name
            string file = Path.Combine(_built.PackagesFolder, name);
            // The table does not say which packages have a head, so the offset is found by trying.
            var package = AssetPackage.Open(file, AssetPackageWriter.ClientHeadLength) ?? AssetPackage.Open(file, 0);
            try
            {
                Assert.NotNull(package);
                // The client asks for the last segment, a material package (".ab") for its material (".mat") by the
                // material's own spelling of the same name.
                string segment = name[(name.LastIndexOf('/') + 1)..];
                // A model's template goes by its root, the model id, which names the copies its pool hands out.
                string expected = segment.EndsWith(".ab", StringComparison.Ordinal) ? segment[..^3] + ".mat"
                    : segment.EndsWith(".prefab", StringComparison.Ordinal) ? segment[..^7] : segment;
                // For example, "x/wood.ab" must hold "wood.mat" and "x/tree.prefab" must hold
                // "tree", while any other segment is the asset's name unchanged. Case is ignored
                // for materials only, whose names keep their own spelling.
                Assert.Equal(expected, package.MainAsset?.Name, ignoreCase: segment.EndsWith(".ab", StringComparison.Ordinal));
                if (segment.EndsWith(".ab", StringComparison.Ordinal)) Assert.IsType<Material>(package.MainAsset);
            }
            finally { package?.Close(destroyTakenAssets: true); }
        }
    }

    [Fact]
    public void TheFontPackageHandsOutTheSameFontAsTheBuiltInResource()
    {
        var opened = AssetPackage.Open(PackageFile("resources/fonts/wenquanyimicrohei.ttf"), AssetPackageWriter.ClientHeadLength);
        Assert.NotNull(opened);

        var font = Assert.IsType<FontAsset>(opened.MainAsset);
        string resource = Path.Combine(_built.Output, "Resources", "Fonts", "WenQuanYiMicroHei.font");
        // The built-in copy is read straight from its file, without a package, to have something
        // independent to compare with.
        var builtIn = FontAssetFile.Read("WenQuanYiMicroHei", File.ReadAllBytes(resource), resource);

        Assert.NotNull(builtIn);
        // The packaged font goes by the last segment of its package path, in lower case and with
        // ".ttf", not by the name of the built-in resource.
        Assert.Equal("wenquanyimicrohei.ttf", font.Name);
        // Equal widths for a text mixing Chinese, digits and punctuation stand in for comparing
        // the glyphs one by one.
        Assert.Equal(builtIn.MeasureWidth("金币 1,250", 24), font.MeasureWidth("金币 1,250", 24));
        Assert.True(font.TryGetGlyph('镇', 32, out _));
    }
}
