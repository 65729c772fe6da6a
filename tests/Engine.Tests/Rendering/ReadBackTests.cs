/*
 * Checks how pixels get from the screen or a render texture into a readable texture or an image
 * file, and when that is allowed. Grabber tries a read too early, repeats it in an end-of-frame
 * wait and asks for a screenshot, leaving its findings in fields that the test inspects after one
 * step. The remaining tests cover refused paths, borrowed textures and the row order of copied
 * pixels.
 */
using Engine.Testing;

namespace Engine.Tests.Rendering;

public sealed class ReadBackTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Grabber : Behaviour
    {
        public Texture2D? Read;
        public Exception? Outside;
        public string? Shot;
        public bool ShotExistedInFrame;

        protected override void OnStart() => StartTask(Grab());

        private IEnumerator<object?> Grab()
        {
            // Runs before the wait, so the read must throw. The try has to close before the yield,
            // since C# forbids yield return inside a try that has a catch.
            try { new Texture2D(4, 4).ReadPixels(new Rect(0, 0, 4, 4), 0, 0); }
            catch (InvalidOperationException e) { Outside = e; }
            yield return Wait.EndOfFrame;
            Read = new Texture2D(Screen.Width, Screen.Height);
            Read.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
            Read.Apply();
        }

        protected override void OnFrame()
        {
            // OnFrame comes back each frame; the guard keeps it to a single screenshot request.
            if (Shot is not null) return;
            Assert.True(ScreenGrab.ToFile("shots/a.png"));
            Shot = Path.Combine(AppPaths.PersistentData, "shots", "a.png");
        }

        /// <summary>
        /// The OR keeps a true result from being overwritten later. It must stay false, as the file
        /// may not exist yet in the frame that asked for it.
        /// </summary>
        protected override void OnAfterFrame() => ShotExistedInFrame |= Shot is not null && File.Exists(Shot);
    }

    [Fact]
    public void TheScreenIsReadInAnEndOfFrameWaitAndScreenshotsAreWrittenAfterTheFrame()
    {
        var g = new SceneObject("grab").Add<Grabber>();
        _world.Step();
        Assert.NotNull(g.Outside);
        Assert.Contains("end of the frame", g.Outside!.Message);
        Assert.NotNull(g.Read);
        Assert.Equal((Screen.Width, Screen.Height), (g.Read!.Width, g.Read.Height));
        Assert.False(g.ShotExistedInFrame);
        var png = Texture2D.Decode(File.ReadAllBytes(g.Shot!));
        Assert.Equal((Screen.Width, Screen.Height), (png!.Width, png.Height));
    }

    [Fact]
    public void AScreenshotAskedForBetweenFramesIsTheNextFrames()
    {
        _world.Step();
        Assert.True(ScreenGrab.ToFile("b.png"));
        _world.Step();
        Assert.True(File.Exists(Path.Combine(AppPaths.PersistentData, "b.png")));
    }

    /// <summary>
    /// The second path goes down one folder and up two, so it ends beside the persistent folder
    /// just as the first does; the last one names no file at all.
    /// </summary>
    [Theory]
    [InlineData("../a.png")]
    [InlineData("shots/../../a.png")]
    [InlineData("/tmp/elsewhere.png")]
    [InlineData("")]
    public void AScreenshotPathLeavingThePersistentFolderIsRefused(string path)
    {
        using var log = new LogCapture();
        Assert.False(ScreenGrab.ToFile(path));
        Assert.Single(log.Errors);
        _world.Step();
        Assert.Empty(_world.LastFrame.ScreenshotRequests);
        // The trailing slash is trimmed because GetDirectoryName would otherwise strip only that
        // slash and return the persistent folder itself instead of its parent.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(AppPaths.PersistentData.TrimEnd('/'))!, "a.png")));
    }

    [Fact]
    public void ACameraRendersOnceIntoABorrowedTextureThatReadsBackAtItsSize()
    {
        var cam = new SceneObject("cam").Add<Camera>();
        var rt = RenderTexture.Borrow(64, 32);
        cam.Target = rt;
        Assert.Equal(new Rect(0, 0, 64, 32), cam.PixelRect);
        cam.RenderOnce();
        RenderTexture.Active = rt;
        var into = new Texture2D(64, 32);
        // A red pixel beforehand makes the blank result proof that ReadPixels overwrote it.
        into.SetPixel(0, 0, Color.Red);
        into.ReadPixels(new Rect(0, 0, 64, 32), 0, 0);
        Assert.Equal(new Color32(0, 0, 0, 0), into.GetPixel32(0, 0));   // headless: blank
        RenderTexture.Active = null;
        cam.Target = null;

        RenderTexture.GiveBack(rt);
        Assert.Same(rt, RenderTexture.Borrow(64, 32));
        // The texture is on loan again after the line above, so an equal request gets another one;
        // the next request differs in size.
        Assert.NotSame(rt, RenderTexture.Borrow(64, 32));
        Assert.NotSame(rt, RenderTexture.Borrow(32, 64));
    }

    [Fact]
    public void ReadPixelsCopiesTheInsideOfARectangleCountedFromTheBottomLeft()
    {
        var source = new byte[4 * 2 * 4];
        for (int i = 0; i < source.Length; i += 4) source[i] = (byte)(i / 4);   // red = index, rows from the top
        var t = new Texture2D(3, 3);
        // The source's bottom row holds reds 4 to 7, so x 1 and 2 give 5 and 6. They land at x 1
        // and 2 of the target's bottom row, and x 0 stays untouched.
        t.WritePixels(source, 4, 2, new Rect(1, 0, 2, 1), 1, 0);   // bottom row of the source, x 1..2
        Assert.Equal(5, t.GetPixel32(1, 2).R);   // texture rows from the top: bottom row is y 2
        Assert.Equal(6, t.GetPixel32(2, 2).R);
        Assert.Equal(0, t.GetPixel32(0, 2).R);
    }
}
