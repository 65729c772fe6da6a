using System.Numerics;
using ContentBuilder;
using Engine.Testing;

namespace Engine.Raylib.Tests;

/// <summary>
/// A player on a real window: the cameras' sorted lists are drawn before the GUI. The camera shows 100 pixels a
/// unit with the world origin at the middle of the 1136 × 640 screen, so a sprite of 100 pixels per unit is
/// drawn pixel for pixel.
/// </summary>
public sealed class SpriteDrawingTests : WindowPlayerTest
{
    private const uint Red = 0xFF0000FF, Blue = 0x0000FFFF, Yellow = 0xFFFF00FF, Background = 0x004000FF;
    private const string Welcome = "欢迎来到我的小镇";
    private static readonly Rect LabelArea = new(100, 60, 500, 60);

    /// <summary>128 × 64: a 64-pixel checker of 32-pixel cells (red top-left) and a white square beside it.</summary>
    private static SpriteAtlas BuildAtlas()
    {
        var texture = new Texture2D(128, 64, "atlas") { Filter = TextureFilter.Point };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 128; x++)
                texture.SetPixel32(x, y, x >= 64 ? new Color32(255, 255, 255) : (x / 32 + y / 32) % 2 == 0 ? new Color32(255, 0, 0) : new Color32(0, 0, 255));
        texture.Apply();
        return new SpriteAtlas("atlas", texture,
        [
            new SpriteRegion("checker", new Rect(0, 0, 64, 64), new Vector2(0, 0)),
            new SpriteRegion("white", new Rect(64, 0, 64, 64), new Vector2(0.5f, 0.5f)),
        ]);
    }

    private static void AddCamera()
    {
        var camera = new SceneObject("SceneCamera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = 3.2f;
        camera.Background = new Color(0, 64 / 255f, 0);
    }

    private static SpriteRenderer AddSprite(Sprite sprite, Vector3 at, int order = 0)
    {
        var o = new SceneObject(sprite.Name);
        o.Transform.Position = at;
        var r = o.Add<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    private sealed class WelcomeLabel : Behaviour
    {
        public GuiStyle Style = new();
        protected override void OnImmediateGui(ImmediateGui gui) => gui.Label(LabelArea, Welcome, Style);
    }

    [WindowFact]
    public void AnAtlasSpriteIsDrawnAtItsPivotInListOrderUnderAChineseLabel()
    {
        byte[] ttf = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "WenQuanYiMicroHei.ttf"));
        var font = FontBuilder.Build("Welcome", ttf, Welcome.EnumerateRunes().Select(r => r.Value).Distinct().Order().ToArray(), [32], out _);
        new SceneObject("Label").Add<WelcomeLabel>().Style = new GuiStyle { FontSize = 32, Font = font };
        var atlas = BuildAtlas();
        AddCamera();
        // pivot at the bottom-left, on world (1, 1): the checker covers window pixels x 668..731, rows 156..219
        var checker = AddSprite(atlas.GetSprite("checker")!, new Vector3(1, 1, 0));
        // centred on (1.6, 1.6): x 696..759, rows 128..191, over the checker's top-right cell
        var tinted = AddSprite(atlas.GetSprite("white")!, new Vector3(1.6f, 1.6f, 0), order: 1);
        tinted.Color = new Color(1, 1, 0);

        var shot = Shot("sorted");

        Assert.Equal(Background, shot[2, 2]);
        Assert.Equal(Red, shot[684, 172]);           // top-left cell: the top row of the sprite's rectangle
        Assert.Equal(Blue, shot[684, 204]);
        Assert.Equal(Red, shot[716, 204]);           // only the sprite's own rectangle: no white beside it
        Assert.Equal(Yellow, shot[716, 172]);        // the tinted sprite sorts after the checker
        Assert.Equal(Yellow, shot[750, 140]);
        Assert.Equal(Background, shot[652, 172]);    // left of the pivot: nothing
        Assert.True(shot.CountOther(LabelArea, Background) > 300, "the label left no ink");

        tinted.SortingOrder = -1;
        checker.FlipX = true;                        // mirrored about the pivot: x 604..667, red cell on the right
        shot = Shot("flipped");

        Assert.Equal(Red, shot[652, 172]);
        Assert.Equal(Blue, shot[620, 172]);
        Assert.Equal(Yellow, shot[716, 172]);        // nothing over it now
        Assert.Equal(Background, shot[684, 204]);
    }

    [WindowFact]
    public void ATextureUploadsOnFirstDrawAgainAfterApplyAndIsFreedWhenDestroyed()
    {
        var atlas = BuildAtlas();
        var texture = atlas.Texture;
        AddCamera();
        AddSprite(atlas.GetSprite("checker")!, new Vector3(1, 1, 0));
        var textures = Backend.SpriteTextures!;
        Assert.Null(texture.GpuCopy);

        Player.RunFrame();
        Player.RunFrame();
        Assert.NotNull(texture.GpuCopy);
        Assert.Equal((1, 1), (textures.UploadCount, textures.LiveCount));

        texture.SetPixel32(16, 16, new Color32(255, 255, 0));
        texture.Apply();
        Assert.Equal(Yellow, Shot("applied")[684, 172]);
        Assert.Equal((2, 1), (textures.UploadCount, textures.LiveCount));

        texture.ReleaseGpuCopy();
        Assert.Equal(0, textures.LiveCount);
        Player.RunFrame();
        Assert.Equal((3, 1), (textures.UploadCount, textures.LiveCount));

        EngineObject.DestroyNow(texture);
        Assert.Null(texture.GpuCopy);
        Assert.Equal(0, textures.LiveCount);
        var shot = Shot("destroyed");
        Assert.Equal(Background, shot[684, 172]);
        Assert.Equal(3, textures.UploadCount);
    }

    [WindowFact]
    public void TheCopyOfATextureCollectedWithoutBeingDestroyedIsFreedByALaterFrame()
    {
        AddCamera();
        var textures = Backend.SpriteTextures!;
        var drawn = DrawOnceAndLetGo();
        Player.RunFrame();   // the lists of the frame that drew it are reused, so they no longer hold it
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(drawn.TryGetTarget(out _));
        Assert.Equal(1, textures.LiveCount);

        for (int i = 0; i < 300; i++) Player.RunFrame();

        Assert.Equal(0, textures.LiveCount);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference<Texture2D> DrawOnceAndLetGo()
    {
        var atlas = BuildAtlas();
        var renderer = AddSprite(atlas.GetSprite("checker")!, new Vector3(1, 1, 0));
        Player.RunFrame();
        Assert.NotNull(atlas.Texture.GpuCopy);
        EngineObject.DestroyNow(renderer.Owner);
        return new WeakReference<Texture2D>(atlas.Texture);
    }
}
