/*
 * Exercises the texture and video members of UtilTools against real package files. Each test
 * class's constructor writes one package below the streaming assets path and registers it in a
 * FakeRegistry, which it puts into the static AssetLoaderMgr._objPathData; this has to happen
 * before the first load. Most loads finish while frames are stepped, so a test starts them, steps
 * with RunUntil until their effect shows, then checks images, renderers and the captured log.
 * xUnit builds a new instance for each test, so the world, registry and package are set up afresh
 * every time.
 */
using assetloader;
using Client.Tests.Assetloader;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.Scripting;

/// <summary>The facade's texture members over packages the asset front loads from the streaming assets.</summary>
public sealed class UtilToolsTextureTests : IDisposable
{
    /// <summary>
    /// The path as the tests hand it to the facade. The registry key and the asset name carry
    /// "resources/" in front, so a load succeeds only if the facade adds that prefix itself.
    /// </summary>
    private const string Picture = "ui/photo.png";
    private readonly FrontWorld _w = new();
    private readonly FakeRegistry _registry = new();

    public UtilToolsTextureTests()
    {
        // The field is static and Dispose does not reset it; the next constructor that runs
        // replaces it.
        AssetLoaderMgr._objPathData = _registry;
        string file = Path.Combine(_w.World.Config.StreamingAssetsPath, "resources/" + Picture);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The size is chosen for the sprite test: at 194 pixels per unit, 388 × 194 is exactly 2 ×
        // 1 units.
        new PackageBuilder().Picture(AssetLoaderMgr.AssetNameOf("resources/" + Picture), 388, 194).Write(file, 126);
        _registry.Add("resources/" + Picture, AssetLocationKind.StreamingAssets, file);
    }

    public void Dispose() => _w.Dispose();

    private static RawImage NewImage() => new SceneObject("Photo", typeof(RectTransform)).Add<RawImage>();

    [Fact]
    public void A_loaded_texture_reaches_the_image_and_the_callback()
    {
        var plain = NewImage();
        var withCallback = NewImage();

        UtilTools.loadTexture(plain, Picture);
        UtilTools.loadTextureWithCallBack(withCallback, Picture, null);
        // This image is not kept, so the call is judged by the empty error log alone: two null
        // callbacks must not raise an error.
        UtilTools.loadTextureWithCallBack2(NewImage(), Picture, null, null);
        _w.RunUntil(() => plain.Texture is not null && withCallback.Texture is not null);

        Assert.Equal((388, 194), (plain.Texture!.Width, plain.Texture.Height));
        // Same, not Equal: both loads have to hand out one shared texture object.
        Assert.Same(plain.Texture, withCallback.Texture);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void A_missing_picture_keeps_the_texture_and_says_why()
    {
        // A texture set beforehand tells "left alone" from "set to nothing"; with an empty image
        // both outcomes would look the same.
        var kept = new Texture2D(2, 2, "kept");
        var image = NewImage();
        image.Texture = kept;
        var plain = NewImage();
        plain.Texture = kept;

        UtilTools.loadTextureWithCallBack2(image, "ui/none.png", null, null);
        UtilTools.loadTextureWithCallBack(NewImage(), "ui/none.png", null);
        UtilTools.loadTexture(plain, "ui/none.png");
        // Three loads are started, but two error lines naming the path are awaited. The count has
        // to be exactly 2 when it is checked, so an extra line with this path can keep the wait
        // from ending. The further frames let completions that are still due run before the
        // textures are compared.
        _w.RunUntil(() => _w.Log.Errors.Count(e => e.Contains("path = ui/none.png")) == 2);
        _w.World.Step(3);

        Assert.Same(kept, image.Texture);
        Assert.Null(plain.Texture);                          // the plain load shows what it got: nothing
        Assert.Contains("加载失败！path = ui/none.png", _w.Log.Errors);
        Assert.Contains("加载资源失败 path = ui/none.png", _w.Log.Errors);
    }

    [Fact]
    public void The_script_callbacks_follow_the_outcome()
    {
        using var lua = new sluaAux.LuaState();
        // The counters live in Lua, so they prove that the script functions really ran. Lua
        // numbers come back as double, hence the casts below.
        lua.DoString("ok, failed = 0, 0; function good() ok = ok + 1 end; function bad() failed = failed + 1 end");
        var good = lua.GetFunction("good")!;
        var bad = lua.GetFunction("bad")!;
        var kept = new Texture2D(2, 2, "kept");
        var missing = NewImage();
        missing.Texture = kept;
        var found = NewImage();

        // Five calls yield four callbacks. This one runs bad, and the two loads of the existing
        // picture run good. The expected total of three for good therefore means that one of the
        // two missing loads given only good still calls it.
        UtilTools.loadTextureWithCallBack2(missing, "ui/none.png", good, bad);
        UtilTools.loadTextureWithCallBack2(found, Picture, good, bad);
        UtilTools.loadTextureWithCallBack(NewImage(), "ui/none.png", good);
        UtilTools.AddTextureWithSpriteRenderAsync(new SceneObject("Late"), "ui/none.png", good);
        var build = new SceneObject("Build");
        UtilTools.AddTextureWithSpriteRenderAsync(build, Picture, good);
        Assert.NotNull(build.Get<SpriteRenderer>());                 // added at once, its sprite later
        _w.RunUntil(() => build.Get<SpriteRenderer>()!.Sprite is not null && (double)lua.DoString("return ok + failed").Result! == 4);
        // The wait ends at the fourth callback; five more frames give a surplus one the chance to
        // show up in the totals.
        _w.World.Step(5);

        Assert.Equal((3.0, 1.0), ((double)lua.DoString("return ok").Result!, (double)lua.DoString("return failed").Result!));
        Assert.Same(kept, missing.Texture);
        Assert.NotNull(found.Texture);
        Assert.Equal(194f, build.Get<SpriteRenderer>()!.Sprite!.PixelsPerUnit);
    }

    [Fact]
    public void A_missing_target_is_refused_at_the_call()
    {
        UtilTools.loadTexture(null, Picture);
        UtilTools.ChangeMeshRenderTexture(null, Picture);

        // No frame is stepped before this check, so the refusal has to come from the call itself.
        // Both messages start with loadTexture; "img" or "go" tells the two calls apart.
        Assert.Equal(["loadTexture: img = nil,  path=" + Picture, "loadTexture: go = nil,  path=" + Picture], _w.Log.Errors);
    }

    [Fact]
    public void A_completion_that_fails_ends_only_itself()
    {
        // It has no MeshRenderer, so the completion has nothing to put the texture on and ends in
        // a logged exception.
        var bare = new SceneObject("Bare");
        var quad = new SceneObject("Quad");
        var renderer = quad.Add<MeshRenderer>();

        UtilTools.ChangeMeshRenderTexture(bare, Picture);
        UtilTools.ChangeMeshRenderTexture(quad, Picture);
        // First the failure is awaited, then the other object's texture. The second wait shows
        // that loading goes on after the exception, and the last step that it is not raised again.
        _w.RunUntil(() => _w.Log.Texts(LogKind.Exception).Any());
        _w.RunUntil(() => renderer.HasOwnTexture());
        _w.World.Step();

        Assert.Single(_w.Log.Texts(LogKind.Exception));
    }

    [Fact]
    public void Sprite_renderers_show_the_whole_texture_at_the_tiles_pixels_per_unit()
    {
        var target = new SceneObject("Build");
        // The variant without Async: the sprite is checked straight after the call, with no frame
        // stepped.
        var renderer = UtilTools.AddTextureWithSpriteRender(target, Picture);
        Assert.Same(renderer, target.Get<SpriteRenderer>());
        Assert.Equal(194f, renderer.Sprite!.PixelsPerUnit);
        // The rectangle in pixels divided by pixels per unit: 388 / 194 = 2 and 194 / 194 = 1, so
        // the sprite covers the whole picture.
        Assert.Equal(new System.Numerics.Vector2(2, 1), renderer.Sprite.Rect.Size / renderer.Sprite.PixelsPerUnit);

        // The renderer is added and returned even when the picture is missing; a caller has to
        // look at its Sprite to learn the outcome.
        var missing = UtilTools.AddTextureWithSpriteRender(new SceneObject("None"), "ui/none.png");
        Assert.NotNull(missing);
        Assert.Null(missing.Sprite);
        Assert.Contains("AddTextureWithSpriteRender没加载到图片：ui/none.png", _w.Log.Errors);
    }
}

internal static class RendererTextures
{
    /// <summary>
    /// A renderer without a material counts as having no texture: the null passes through ?. and
    /// the test gives false, so it can be polled from the first frame on.
    /// </summary>
    public static bool HasOwnTexture(this Renderer r) => r.SharedMaterial?.GetTexture("_MainTex") is not null;
}

/// <summary>Video clips through the facade, loaded from a package.</summary>
public sealed class UtilToolsVideoTests : IDisposable
{
    private const string Clip = "resources/video/intro.mp4";   // the clip is read back without a path check
    private readonly FrontWorld _w = new();
    private readonly FakeRegistry _registry = new();

    public UtilToolsVideoTests()
    {
        AssetLoaderMgr._objPathData = _registry;
        string file = Path.Combine(_w.World.Config.StreamingAssetsPath, Clip);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The clip lasts half a second, which the speed check below relies on. Its 1280 × 720
        // differs from the 1400 × 640 target, so the test can tell that the target's size is not
        // taken from the clip.
        new PackageBuilder().Raw(AssetLoaderMgr.AssetNameOf(Clip), VideoClip.Kind, VideoClip.ToJson(new VideoClip("intro", 0.5f, 1280, 720)))
            .Write(file, 126);
        _registry.Add(Clip, AssetLocationKind.StreamingAssets, file);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Each_video_call_adds_a_player_and_stop_gives_back_the_first_target()
    {
        var screen = new SceneObject("Screen");
        // Switched off first, so that the later check proves that AddVideo turns the object on.
        screen.SetActive(false);

        UtilTools.AddVideo(screen, Clip);
        UtilTools.AddVideo(screen, Clip);
        // The argument true includes inactive objects. Waiting for two players shows that the
        // second call adds another instead of reusing the first.
        _w.RunUntil(() => screen.GetAllInChildren<VideoPlayer>(true).Count == 2);

        var players = screen.GetAllInChildren<VideoPlayer>(true);
        Assert.True(screen.IsActiveInHierarchy);
        Assert.All(players, p => Assert.Equal((1400, 640, VideoFit.FitOutside, false), (p.Target!.Width, p.Target.Height, p.Fit, p.Loops)));
        Assert.NotSame(players[0].Target, players[1].Target);
        Assert.True(UtilTools.IsVideoPlaying(screen));

        UtilTools.StopVideo(screen);
        Assert.Same(players[0].Target, RenderTexture.Borrow(1400, 640));   // given back, so lent again
        Assert.True(UtilTools.IsVideoPlaying(screen));                      // playback goes on

        UtilTools.SetVideoSpeed(screen, 2f);
        // 0.3 s at speed 2 plays 0.6 s, more than the whole 0.5 s clip, and since Loops is false
        // playback ends there.
        _w.World.StepSeconds(0.3f);
        Assert.False(UtilTools.IsVideoPlaying(screen));                     // 0.5 s at double speed
        UtilTools.PlayVideo(screen);
        Assert.True(UtilTools.IsVideoPlaying(screen));
    }

    [Fact]
    public void An_object_without_a_player_fails_the_caller_or_answers_no()
    {
        var bare = new SceneObject("Bare");
        Assert.False(UtilTools.IsVideoPlaying(bare));
        Assert.Throws<InvalidOperationException>(() => UtilTools.PlayVideo(bare));
        Assert.Throws<InvalidOperationException>(() => UtilTools.SetVideoSpeed(bare, 1));
        UtilTools.StopVideo(bare);

        // Nothing is registered under this path. The load has ten frames to finish, and the object
        // must still have no player afterwards.
        UtilTools.AddVideo(bare, "video/none.mp4");
        _w.World.Step(10);
        Assert.Null(bare.Get<VideoPlayer>());
    }
}
