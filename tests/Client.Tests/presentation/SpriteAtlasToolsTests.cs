/*
 * Checks how atlas names are resolved to paths and how sprites from packaged atlases reach
 * renderers. The tests feed paths into the singleton tools, write a small real package to the
 * streaming folder where one is needed, and step the world until the load finishes. A sprite
 * request on an atlas that is not loaded yet starts the load and is completed later, so the state
 * of the target at that later moment matters. Names are matched without regard to case, and the
 * kind of location decides which path wins when two share a name.
 */
using assetloader;
using Client.Tests.Assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.Presentation;

/// <summary>The atlas tables as the path registry fills them, and sprites put on renderers from packaged atlases.</summary>
public sealed class SpriteAtlasToolsTests : IDisposable
{
    private const string Common = "resources/map/commonbuildatlas.spriteatlas";
    private readonly FrontWorld _w = new();
    private readonly FakeRegistry _registry = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the registry is
    /// replaced with one the test can fill.
    /// </summary>
    public SpriteAtlasToolsTests() => AssetLoaderMgr._objPathData = _registry;

    public void Dispose() => _w.Dispose();

    private static SpriteAtlasTools Tools => SpriteAtlasTools.getInstance()!;

    /// <summary>
    /// Selects logged errors by their opening words, so unrelated errors do not disturb the counts.
    /// </summary>
    private IEnumerable<string> Errors(string start) => _w.Log.Errors.Where(e => e.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// Builds one 64 by 32 texture cut into two 32 by 32 sprites side by side. The path must go
    /// both to the registry, which leads the loader to the file, and to the tools, which map the
    /// atlas name to the path.
    /// </summary>
    private void CommonPackage()
    {
        string file = Path.Combine(_w.World.Config.StreamingAssetsPath, Common);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        new PackageBuilder().Picture("common_texture", 64, 32).Sprite("hair_3_a", "common_texture", new Rect(0, 0, 32, 32))
            .Sprite("hair_3_b", "common_texture", new Rect(32, 0, 32, 32)).Write(file, 126);
        _registry.Add(Common, AssetLocationKind.StreamingAssets, file);
        Tools.AddSpriteAtlasPath(Common, EAssetPathType.eStreamingAssets);
    }

    /// <summary>
    /// Three rules for a repeated name are checked in turn: a later built-in path replaces the
    /// earlier one with an error, a later packaged path is refused with an error, and a downloaded
    /// path replaces the packaged one silently.
    /// </summary>
    [Fact]
    public void Registered_names_keep_the_later_built_in_path_the_first_packaged_one_and_a_downloaded_one_silently()
    {
        Tools.AddSpriteAtlasPath("resources/ui/a/icons.spriteatlas", EAssetPathType.eResources);
        Tools.AddSpriteAtlasPath("resources/ui/b/icons.spriteatlas", EAssetPathType.eResources);
        Assert.Equal(["1 SpriteAtlas Name Can't Be Same: resources/ui/a/icons.spriteatlas   resources/ui/b/icons.spriteatlas"], Errors("1 "));

        Tools.AddSpriteAtlasPath(Common, EAssetPathType.eStreamingAssets);
        // Registering the identical path again is no clash, so nothing is logged.
        Tools.AddSpriteAtlasPath(Common, EAssetPathType.eStreamingAssets);
        Assert.Empty(Errors("2 "));
        Tools.AddSpriteAtlasPath("resources/other/commonbuildatlas.spriteatlas", EAssetPathType.eStreamingAssets);
        Assert.Equal(["2 SpriteAtlas Name Can't Be Same: map/commonbuildatlas.spriteatlas   resources/other/commonbuildatlas.spriteatlas"], Errors("2 "));
        // Packaged paths are kept without their "resources/" prefix, while the built-in path
        // looked up further down still has it.
        Assert.Equal("map/commonbuildatlas.spriteatlas", Tools.GetSpriteAtlasPath("CommonBuildAtlas", out bool packaged));
        Assert.True(packaged);

        Tools.AddSpriteAtlasPath("resources/down/commonbuildatlas.spriteatlas", EAssetPathType.ePersistent);
        Assert.Equal("down/commonbuildatlas.spriteatlas", Tools.GetSpriteAtlasPath("commonbuildatlas", out _));
        Assert.Single(Errors("2 "));

        // With this flag off, lookups go to the built-in table: the icons atlas is found there and
        // reported as not packaged, and the packaged atlas is no longer found.
        ClientDefine._IsFirstUseStreamingAssets = false;
        Assert.Equal("resources/ui/b/icons.spriteatlas", Tools.GetSpriteAtlasPath("Icons", out packaged));
        Assert.False(packaged);
        Assert.Null(Tools.GetSpriteAtlasPath("CommonBuildAtlas", out _));
        Assert.Null(Tools.GetSpriteAtlasFullPath("icons"));
    }

    [Fact]
    public void A_sprite_goes_on_its_renderer_once_the_atlas_is_loaded_and_a_target_gone_meanwhile_gets_nothing()
    {
        CommonPackage();
        Assert.Null(Tools.GetSprite("CommonBuildAtlas", "hair_3_a"));   // announced, not loaded: silent
        Assert.False(Tools.HasSprite("CommonBuildAtlas", "hair_3_a"));
        var kept = new SceneObject("a").Add<SpriteRenderer>();
        var gone = new SceneObject("b").Add<SpriteRenderer>();
        Tools.SetSprite(kept, "CommonBuildAtlas", "hair_3_a");
        Tools.SetSprite(gone, "CommonBuildAtlas", "hair_3_b");
        // The target is destroyed while its atlas is still loading, so the finished load meets a
        // dead renderer. It has to skip it without logging.
        EngineObject.DestroyNow(gone.Owner);
        // Both requests have already logged that the sprite could not be set immediately; later
        // errors are measured against this count.
        int before = _w.Log.Errors.Count();
        Assert.Equal(2, Errors("SpriteAtlasTools.SetSprite失败").Count());
        _w.RunUntil(() => kept.Sprite is not null);
        Assert.Equal("hair_3_a", kept.Sprite!.Name);
        Assert.Equal(before, _w.Log.Errors.Count());

        Assert.True(Tools.HasSprite("CommonBuildAtlas", "hair_3_b"));
        Assert.Equal("hair_3_b", Tools.GetSprite("commonbuildatlas", "hair_3_b")!.Name);
        // An unknown sprite in a loaded atlas is logged and leaves the renderer's current sprite
        // in place.
        Tools.SetSprite(kept, "CommonBuildAtlas", "nope");
        Assert.Equal("hair_3_a", kept.Sprite.Name);
        Assert.Single(Errors("SpriteAtlasTools未找到精灵：CommonBuildAtlas.nope"));
        Tools.SetSprite(kept, "Elsewhere", "x");
        Assert.Single(Errors("SpriteAtlasTools未找到图集：Elsewhere.x"));
    }

    /// <summary>
    /// The sprite name is joined from the part, the style and the child: "hair", "3" and "a" give
    /// "hair_3_a". In the shown parts, the last argument "b" picks the child to switch on, so hat_b
    /// appears and hat_a is hidden.
    /// </summary>
    [Fact]
    public void A_walker_part_takes_its_style_sprite_from_the_common_atlas_and_shows_only_the_named_children()
    {
        CommonPackage();
        var w = Map.WalkerKit.Walker();
        var hair = Map.TownMap.Child(w.Owner, "hair");
        var a = Map.TownMap.Child(hair, "a").Add<SpriteRenderer>();
        var hats = Map.TownMap.Child(w.Owner, "hats");
        var hatA = Map.TownMap.Child(hats, "hat_a");
        var hatB = Map.TownMap.Child(hats, "hat_b");
        w.listReplaceHeadParts.Add(hair.Transform);
        w.listShownHeadParts.Add(hats.Transform);
        w.ChangeRoleStyle("3", 2, "b");
        _w.RunUntil(() => a.Sprite is not null);
        Assert.Equal("hair_3_a", a.Sprite!.Name);
        Assert.Equal((false, true), (hatA.IsSwitchedOn, hatB.IsSwitchedOn));
    }

    [Fact]
    public void The_shell_and_the_asset_front_reach_the_tools_by_default()
    {
        PresentationStartup.Current.CreateSpriteAtlasTools();
        Assert.NotNull(SpriteAtlasTools.getInstance());
        Assert.Same(SpriteAtlasTools.getInstance(), presentation.SpriteAtlasServices.Atlases);
        // The asset front holds only a delegate; a path passed through it must turn up in the same
        // tools instance, under its short name.
        AssetLoaderMgr.funcAddSpriteAtlasPath!("resources/ui/x.spriteatlas", EAssetPathType.eStreamingAssets);
        Assert.Equal("ui/x.spriteatlas", Tools.GetSpriteAtlasPath("X", out _));
    }
}
