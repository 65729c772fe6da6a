/*
 * Checks which material and colour reach the items of a rendered frame. Tests set up renderers,
 * call Step on the world to draw a frame, and read the result through ItemOf, which looks in the
 * first camera of the last frame. A change to a material, renderer or property block therefore
 * needs a new Step before it is checked.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Rendering;

/// <summary>Shared and own materials, property blocks and the colour a renderer's items are drawn with.</summary>
public sealed class MaterialTests : IDisposable
{
    private static readonly Color Half = new(0.5f, 0.5f, 0.5f, 1);
    private readonly TestWorld _world = new();
    /// <summary>
    /// One sprite serves the whole test, so picture differences cannot split a batch.
    /// </summary>
    private readonly Sprite _sprite = Sprite.Whole(Pictures.Checker(4, 4));

    public MaterialTests()
    {
        var camera = new SceneObject("Camera").Add<Camera>();
        // Objects are left at the origin, so the camera stands back at z −10 to have them in front
        // of it.
        camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => _world.Dispose();

    private SpriteRenderer AddSprite(string name, Material? material = null)
    {
        var r = new SceneObject(name).Add<SpriteRenderer>();
        r.Sprite = _sprite;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Throws when the renderer has no item in the last frame, so a renderer that was not drawn
    /// fails the test here.
    /// </summary>
    private RenderItem ItemOf(Renderer r) => _world.LastFrame.Cameras[0].Items.First(i => i.Renderer == r);

    [Fact]
    public void ASharedColourTintsEverySharerUntilOneTakesItsOwnCopy()
    {
        var shared = new Material(Shaders.DefaultSprite) { Color = Half };
        var a = AddSprite("a", shared);
        var b = AddSprite("b", shared);
        a.Color = new Color(1, 0, 1);
        _world.Step();
        Assert.Equal((Half, Half), (ItemOf(a).MaterialColor, ItemOf(b).MaterialColor));
        // The drawn colour is the material's times the renderer's, channel by channel: 0.5 × 1,
        // 0.5 × 0, 0.5 × 1.
        Assert.Equal(new Color(0.5f, 0, 0.5f), ItemOf(a).DrawnColor);

        // Reading this property makes the copy and installs it on the renderer, so from here a no
        // longer follows the shared material.
        var own = a.OwnMaterial;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.OwnMaterial);          // made once, used from then on
        Assert.Same(own, a.SharedMaterial);
        shared.Color = Color.Red;
        _world.Step();
        // The copy keeps the colour the shared material had when it was taken, while b still
        // follows the original to red.
        Assert.Equal((Half, Color.Red), (ItemOf(a).MaterialColor, ItemOf(b).MaterialColor));

        own.Color = Color.Blue;                    // the copy reaches its renderer only
        _world.Step();
        Assert.Equal((Color.Blue, Color.Red), (ItemOf(a).MaterialColor, ItemOf(b).MaterialColor));
    }

    [Fact]
    public void RenderersWithoutAMaterialDrawWithTheDefaultOneAndItsColourUnclamped()
    {
        var a = AddSprite("a");
        var b = AddSprite("b");
        var bright = new Color(1.3f, 1.3f, 1.3f, 1);
        // Both renderers were given a null material, so this one assignment has to reach them
        // both, and 1.3 must arrive without being cut to 1.
        Material.DefaultSprite.Color = bright;

        _world.Step();

        Assert.Same(Material.DefaultSprite, ItemOf(a).Material);
        Assert.Equal(Shaders.DefaultSpriteName, ItemOf(b).Shader.Name);
        Assert.Equal((bright, bright), (ItemOf(a).MaterialColor, ItemOf(b).MaterialColor));
        // Same picture, same material and no property blocks: the two sprites merge into one
        // batch.
        Assert.Single(_world.LastFrame.Cameras[0].Batches);
    }

    [Fact]
    public void APropertyBlockColourChangesOneTileLayerRendererOnly()
    {
        var grid = new SceneObject("Lands").Add<Grid>();
        var picture = new TilePicture("grass", _sprite);
        // ToArray runs the query once. Left lazy, each use of layers would build new objects in
        // the scene.
        var layers = Enumerable.Range(0, 2).Select(i =>
        {
            var land = new SceneObject("Land_" + i);
            land.Transform.SetParent(grid.Transform, keepWorld: false);
            land.Add<TileLayer>().SetTile(new Vector3Int(i, 0), picture);
            var r = land.Add<TileLayerRenderer>();
            r.SharedMaterial = Material.DefaultSprite;
            return r;
        }).ToArray();
        var block = new PropertyBlock();
        block.SetColor(Material.ColorProperty, Half);

        layers[0].SetPropertyBlock(block);
        block.SetColor(Material.ColorProperty, Color.Red);   // the renderer kept a copy
        _world.Step();

        Assert.Equal((Half, Color.White), (ItemOf(layers[0]).MaterialColor, ItemOf(layers[1]).MaterialColor));
        // The block overrides the colour for one renderer without writing to the material that
        // both of them share.
        Assert.Equal(Color.White, Material.DefaultSprite.Color);
        var read = new PropertyBlock();
        layers[0].ReadPropertyBlock(read);
        Assert.Equal(Half, read.GetColor(Material.ColorProperty));

        // Passing null removes the override, and the material's own white shows again.
        layers[0].SetPropertyBlock(null);
        _world.Step();
        Assert.Equal(Color.White, ItemOf(layers[0]).MaterialColor);
    }

    [Fact]
    public void ShadersAreOnePerNameAndMaterialsReadFromPackagesShareThem()
    {
        Assert.Same(Shaders.Find("Custom/Sea"), Shaders.Find("Custom/Sea"));
        Assert.Null(Shaders.Find(""));
        // One stored material is read twice: each read makes a new material, but both must end up
        // with the very shader object that Find returns for the name.
        var stored = new Material(Shaders.Find("Custom/Sea")!) { Color = Half }.ToJson();
        var blob = new AssetBlob("sea", "material", stored, "sea.mat");
        var a = (Material)MaterialJson.Read(blob, NoAssets.Instance)!;
        var b = (Material)MaterialJson.Read(blob, NoAssets.Instance)!;
        Assert.NotSame(a, b);
        Assert.Same(a.Shader, b.Shader);
        Assert.Same(Shaders.Find("Custom/Sea"), a.Shader);
    }

    /// <summary>
    /// Resolves every reference to null, which is enough here because the stored material is given
    /// only a shader and a colour.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public static readonly NoAssets Instance = new();
        public EngineObject? Resolve(string name, Type type) => null;
    }
}
