/*
 * Drives a headless world frame by frame and checks what the recorded frame says about a camera's
 * image hook, command lists and blits. The constructor places one camera at z -10 and one sprite
 * renderer, which the tests share. A hook receives a source and a destination texture while the
 * world steps, and the test then reads the outcome from LastFrame, through its Cameras, Items and
 * Commands. Failures show up as captured log entries rather than as exceptions in the test.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Rendering;

/// <summary>Camera image hooks, command lists and blits, headless on the default 1136 × 640 screen.</summary>
public sealed class PostImageTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly Camera _camera;
    private readonly SpriteRenderer _glowing;

    public PostImageTests()
    {
        _camera = new SceneObject("SceneCamera").Add<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
        var texture = new Texture2D(4, 4, "dot");
        _glowing = new SceneObject("glowing").Add<SpriteRenderer>();
        _glowing.Sprite = Sprite.Whole(texture);
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void TheHookGetsSourceAndDestinationOfTheCamerasPixelSizeEachFrame()
    {
        // The right half of the 1136 × 640 screen: 1136 × 0.5 = 568 wide and the full 640 high,
        // the size both textures must have.
        _camera.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);
        _camera.RendersDepth = true;
        var seen = new List<(RenderTexture Source, RenderTexture Destination)>();
        _camera.PostImage = (s, d) => seen.Add((s, d));
        _world.Step(3);

        Assert.Equal(3, seen.Count);
        foreach (var (s, d) in seen)
        {
            Assert.Equal((568, 640, 568, 640), (s.Width, s.Height, d.Width, d.Height));
            Assert.Equal(24, s.DepthBits);
            Assert.NotSame(s, d);
        }
        Assert.Same(seen[0].Source, seen[2].Source);   // given back after each frame, borrowed again
        var frame = _world.LastFrame.Cameras[0];
        // The frame reports the hook's destination, not its source, as the camera's finished
        // image.
        Assert.Same(seen[2].Destination, frame.PostImage);
        Assert.Contains(frame.Items, i => i.Renderer == _glowing);
        Assert.Empty(_log.Errors);

        _camera.PostImage = null;
        _world.Step();
        Assert.Null(_world.LastFrame.Cameras[0].PostImage);
    }

    [Fact]
    public void AGlowListRunsItsStepsInOrder()
    {
        var glow = new Material(Shaders.Find("Unlit/GlowComposite")!);
        var blur = new Material(Shaders.Find("Hidden/SeparableGlassBlur")!);
        RenderTexture? mask = null;
        var list = new CommandList("glow");
        _camera.PostImage = (source, destination) =>
        {
            // Made inside the hook because the size depends on the source, here 568 × 320, and
            // kept outside it so the assertions can compare the same object.
            mask ??= new RenderTexture(source.Width / 2, source.Height / 2);
            // The list outlives a single hook call, so without clearing, a second frame would run
            // the first frame's steps again.
            list.Clear();
            list.SetTarget(mask);
            list.ClearTarget(true, true, Color.Clear);
            list.DrawRenderer(_glowing);
            list.SetGlobalVector("_Offsets", new Vector4(0, 1, 0, 0));
            list.Blit(mask, mask, blur);
            list.Blit(source, destination, glow);
            Graphics.Run(list);
        };
        _world.Step();

        var run = _world.LastFrame.Commands;
        Assert.Equal(
            [GraphicsCommandKind.SetTarget, GraphicsCommandKind.Clear, GraphicsCommandKind.DrawRenderer, GraphicsCommandKind.SetGlobalVector,
             GraphicsCommandKind.Blit, GraphicsCommandKind.Blit],
            run.Select(c => c.Kind));
        // ClearTarget names no texture itself; the step takes the mask from the SetTarget before
        // it.
        Assert.Same(mask, run[1].Target);
        Assert.Same(_glowing, run[2].Renderer);
        Assert.Same(glow, run[5].Material);
        Assert.Same(_world.LastFrame.Cameras[0].PostImage, run[5].Target);
        Assert.Equal(new Vector4(0, 1, 0, 0), blur.GetVector("_Offsets"));   // a global reaches every material
        // Once the material has its own value, that value wins over the global of the same name.
        blur.SetVector("_Offsets", Vector4.One);
        Assert.Equal(Vector4.One, blur.GetVector("_Offsets"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AThrowingHookLeavesTheCameraDrawnWithoutItAndOneError()
    {
        _camera.PostImage = (_, _) => throw new InvalidOperationException("glow broke");
        _world.Step(3);

        // The hook throws in three frames, yet just one exception may be logged, and the sprite
        // must still be listed in the last frame.
        Assert.Single(_log.Messages, m => m.Kind == LogKind.Exception && m.Text.Contains("glow broke"));
        var frame = _world.LastFrame.Cameras[0];
        Assert.Null(frame.PostImage);
        Assert.Contains(frame.Items, i => i.Renderer == _glowing);
    }

    [Fact]
    public void BlitsAndStepsOnTexturesGivenBackOrWithoutATargetAreRefused()
    {
        var kept = RenderTexture.Borrow(8, 8);
        var other = new RenderTexture(8, 8);
        RenderTexture.GiveBack(kept);

        Assert.False(Graphics.Blit(kept, other));
        Assert.False(Graphics.Blit(other, kept));
        Assert.Equal(2, _log.Errors.Count(e => e.Contains("given back")));

        // No SetTarget comes first, so the clear and the draw are refused separately, which makes
        // two errors, both carrying the list's name.
        var list = new CommandList("loose");
        list.ClearTarget(false, true, Color.Black);
        list.DrawRenderer(_glowing);
        Graphics.Run(list);
        Assert.Equal(2, _log.Errors.Count(e => e.Contains("'loose'") && e.Contains("no target")));

        // A texture on loan is a valid destination, even if the pool hands out the one refused
        // above.
        Assert.True(Graphics.Blit(other, RenderTexture.Borrow(8, 8)));
    }
}
