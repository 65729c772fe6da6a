/*
 * Opens built town packages, instantiates their templates in a TestWorld and drives them as the
 * client would, by state changes, taps and elapsed time. Copy is the way in for the tests that
 * need a live object; others look at the pictures and atlases in memory, before they are packed.
 * The child names used here, such as "normal/puff" and "timer", are a contract between the models
 * and the client's views, so renaming one in the build breaks these tests.
 */
using Engine;
using Engine.Testing;

namespace ContentBuilder.Tests;

/// <summary>The built building and marker templates work as the building view and the edit flow expect of them.</summary>
public sealed class TownModelTests : IClassFixture<BuiltContent>, IDisposable
{
    private readonly BuiltContent _built;
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public TownModelTests(BuiltContent built)
    {
        _built = built;
        // Done before any Copy, because the templates carry client components such as BuildMono
        // and Field.
        Scene.ClientComponents.Register();
    }

    public void Dispose()
    {
        AssetPackage.CloseAll(destroyTakenAssets: true);
        _log.Dispose();
        _world.Dispose();
    }

    private SceneObject Copy(string model)
    {
        string file = Path.Combine(_built.PackagesFolder, TownModels.Folder, model + ".prefab");
        var package = AssetPackage.Open(file, AssetPackageWriter.ClientHeadLength);
        Assert.NotNull(package);
        var template = Assert.IsType<ObjectTemplate>(package.MainAsset);
        // Asked before instantiating, so that a template with unresolved parts fails with its list
        // of problems rather than with a null somewhere in a test.
        Assert.True(template.IsComplete, string.Join("; ", template.Problems));
        return template.Instantiate();
    }

    [Fact]
    public void The_house_smokes_only_while_it_works_and_bounces_when_tapped()
    {
        var house = Copy("1001");
        var view = house.Get<BuildMono>()!;
        // Sets the view up at rest. The checks that follow fix that starting point: the puff and
        // the "easy" variant are switched off and the house's animator is disabled.
        view.InitDataByLua(0, 1001, BuildType.Functional, 1, false, false, SubgradeType.Land, "", 0, 0, 2, 2, 1001, false, true, true, true);
        var puff = house.Transform.Find("normal/puff")!;
        var puffSprite = puff.Owner.Get<SpriteRenderer>()!;
        Assert.Equal("part", house.Transform.Find("easy")!.GetChild(0).Owner.Name);
        Assert.False(house.Transform.Find("easy")!.Owner.IsSwitchedOn);
        Assert.False(puff.Owner.IsSwitchedOn);
        Assert.False(house.Get<Animator>()!.Enabled);

        view.ChangeStateBehavior(BuildState.Working);
        Assert.True(puff.Owner.IsActiveInHierarchy);
        var working = puff.Owner.Get<Animator>()!;
        // Three quarters of a second puts the puff in the middle of its movement. Height and
        // opacity are checked as ranges, since their exact values depend on how the time is split
        // into frames.
        _world.StepSeconds(0.75f);
        Assert.Equal("1001_working_1", working.CurrentState().Name);
        Assert.InRange(puff.LocalPosition.Y, 0.8f, 1.1f);
        Assert.InRange(puffSprite.Color.A, 0.1f, 0.8f);

        view.ChangeStateBehavior(BuildState.Idel);
        // Leaving the working state must switch off both the puff and its animator.
        Assert.False(puff.Owner.IsSwitchedOn);
        Assert.False(working.Enabled);

        view.PlayClickAnimatiom();
        _world.StepSeconds(0.1f);
        Assert.Equal("click", house.Get<Animator>()!.CurrentState().Name);
        // A tenth of a second into the tap the house is squashed to less than 95 % of its height;
        // half a second later it is back in "still" at full height, to two decimals.
        Assert.True(house.Transform.LocalScale.Y < 0.95f);
        _world.StepSeconds(0.5f);
        Assert.Equal("still", house.Get<Animator>()!.CurrentState().Name);
        Assert.Equal(1, house.Transform.LocalScale.Y, 2);
        var smoke = house.Transform.Find("normal/smoke")!.Owner.Get<PListMonoSpriteRender>()!;
        Assert.Equal(("CommonBuildAtlas", "smoke", true), (smoke.atlasName, smoke.pListName, smoke.bLoop));
        // No asset front here, so the common atlas is not loaded and the smoke finds no frames.
        Assert.Equal(["未找到图集序列帧,图片帧命名出错！命名后缀要从0或1开始不能中断。  atlasKey=CommonBuildAtlas+smoke,    gameObject = smoke"],
            _log.Errors.Where(e => !e.StartsWith("SpriteAtlasTools", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_field_carries_its_crop_over_the_plot_and_a_timer_anchor_and_the_crop_stages_are_in_the_common_atlas()
    {
        var field = Copy(TownModels.FieldModel.ToString());
        Assert.NotNull(field.Get<BuildMono>());
        var plot = field.Transform.Find("normal/plot")!.Owner.Get<SpriteRenderer>()!;
        // The plot is two world units wide; the last argument is the number of decimals compared.
        Assert.Equal(2, plot.Sprite!.Size.X, 2);
        var seed = field.Transform.Find("normal/seed")!.Owner;
        Assert.NotNull(seed.Get<Field>());
        // The seed object starts without a sprite, while the Field component is already there.
        Assert.Null(seed.Get<SpriteRenderer>()!.Sprite);
        Assert.True(field.Transform.Find("timer")!.LocalPosition.Y > seed.Transform.LocalPosition.Y);

        // Single fails on a missing name and on a duplicate, so the atlas and each crop stage must
        // exist exactly once.
        var common = ContentBuild.Atlases().Single(a => a.Name == "commonbuildatlas");
        var stages = TownModels.CropStages.Select(n => common.Sprites.Single(s => s.Name == n)).ToArray();
        Assert.Equal(3, stages.Length);
        Assert.All(stages, s => Assert.Equal((160, 100), (s.Width, s.Height)));
    }

    [Fact]
    public void The_house_picture_is_lit_from_the_left_so_that_a_turned_house_shows_mirrored()
    {
        var house = TownModels.Pictures().Single(p => p.Name == "house").Picture;
        int Brightness(int x, int y)
        {
            // Pixels are four bytes each, row by row, so pixel (25, 60) starts at (60 * Width +
            // 25) * 4. The fourth byte, alpha, is left out of the sum, which runs from 0 to 765.
            int i = (y * house.Width + x) * 4;
            return house.Pixels[i] + house.Pixels[i + 1] + house.Pixels[i + 2];
        }
        // The two walls below the eaves, as far from the middle on either side.
        Assert.True(Brightness(25, 60) > Brightness(house.Width - 1 - 25, 60) + 100);
        int differing = 0;
        // Each left pixel is compared with its mirror on the right, so a pair counts once. A 100
        // by 100 picture has 5000 pairs, of which more than 1000 must differ. That keeps the
        // picture from becoming almost symmetrical, when turning it would hardly show.
        for (int y = 0; y < house.Height; y++)
            for (int x = 0; x < house.Width / 2; x++)
                if (Brightness(x, y) != Brightness(house.Width - 1 - x, y) || house.Alpha(x, y) != house.Alpha(house.Width - 1 - x, y)) differing++;
        Assert.True(differing > house.Width * house.Height / 10, $"only {differing} pixels tell the house from its mirror image");
    }

    [Fact]
    public void The_marker_is_a_white_cell_sprite_the_edit_flow_tints()
    {
        var marker = Copy(TownModels.MarkerTemplate);
        var sprite = marker.GetInChildren<SpriteRenderer>(true);
        Assert.NotNull(sprite?.Sprite);
        // The renderer starts white, so any tint seen later comes from the edit flow and not from
        // the template.
        Assert.Equal(Color.White, sprite.Color);
        Assert.Equal(1, sprite.Sprite.Size.X, 2);
    }
}
