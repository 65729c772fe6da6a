/*
 * Compares pixels from three drawing routes with what the scene should show: the screen read back
 * by a script, a camera rendered into a texture, and particles with a trail. The helpers supply a
 * camera and a white square whose sizes give round pixel numbers, so an expected pixel follows
 * from a world position: x is 568 plus 100 times the world x, and the row from the top is 320
 * minus 100 times the world y. The base class owns the window and player, and the tests move time
 * on through Player.RunFrame and Shot.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Raylib.Tests;

/// <summary>
/// Read-back, render textures, particles and trails on a real window. The camera shows 100 pixels a unit with
/// the world origin at the middle of the 1136 × 640 screen.
/// </summary>
public sealed class WorldReadBackTests : WindowPlayerTest
{
    /// <summary>
    /// Packed as 0xRRGGBBAA; Background matches the 64 / 255 green that AddCamera sets.
    /// </summary>
    private const uint Red = 0xFF0000FF, Background = 0x004000FF;

    private static Camera AddCamera()
    {
        var camera = new SceneObject("SceneCamera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        // Half the visible height in world units: 6.4 units over 640 rows give the 100 pixels a
        // unit that the expected positions build on.
        camera.OrthographicSize = 3.2f;
        camera.Background = new Color(0, 64 / 255f, 0);
        return camera;
    }

    private static Sprite WhiteSquare()
    {
        var texture = new Texture2D(64, 64, "white");
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) texture.SetPixel32(x, y, new Color32(255, 255, 255));
        texture.Apply();
        // With 64 pixels at 100 a unit the square is 0.64 units wide, and its pivot in the middle
        // centres it on its object.
        return new Sprite("white", texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100);
    }

    private sealed class ScreenReader : Behaviour
    {
        public Texture2D? Read;
        protected override void OnStart() => StartTask(ReadAtEnd());

        /// <summary>
        /// Skips the frame in which it starts and reads at the end of the next. The test runs one
        /// frame and then takes its Shot, so reading and screenshot belong to the same frame;
        /// another frame in between would break the pairing.
        /// </summary>
        private IEnumerator<object?> ReadAtEnd()
        {
            yield return null;
            yield return Wait.EndOfFrame;
            Read = new Texture2D(Screen.Width, Screen.Height);
            Read.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
        }
    }

    [WindowFact]
    public void TheScreenReadAtTheEndOfAFrameEqualsThatFramesScreenshot()
    {
        AddCamera();
        var sprite = new SceneObject("square").Add<SpriteRenderer>();
        sprite.Sprite = WhiteSquare();
        sprite.Color = Color.Red;
        var reader = new SceneObject("reader").Add<ScreenReader>();
        Player.RunFrame();
        var shot = Shot("frame");
        Assert.NotNull(reader.Read);
        Assert.Equal((shot.Width, shot.Height), (reader.Read!.Width, reader.Read.Height));
        Assert.Equal(Red, shot[568, 320]);
        int differing = 0;
        // Sampling every third pixel both ways still compares about 81,000 points over the whole
        // screen.
        for (int y = 0; y < shot.Height; y += 3)
            for (int x = 0; x < shot.Width; x += 3)
            {
                var c = reader.Read.GetPixel32(x, y);
                // Packs the colour in the screenshot's byte order. A red of 255 shifted by 24 sets
                // the int's sign bit, and the cast to uint brings back the intended 0xFF0000FF.
                if (shot[x, y] != (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A)) differing++;
            }
        Assert.Equal(0, differing);
    }

    [WindowFact]
    public void ACameraRenderedOnceIntoARenderTextureShowsTheSpriteBeforeIt()
    {
        var camera = AddCamera();
        var sprite = new SceneObject("square").Add<SpriteRenderer>();
        sprite.Sprite = WhiteSquare();
        sprite.Color = Color.Red;
        Player.RunFrame();

        var target = RenderTexture.Borrow(200, 100);
        camera.Target = target;
        camera.RenderOnce();
        // ReadPixels takes its pixels from the active target, so the texture is made active after
        // rendering. Both references to it are cleared before it is given back.
        RenderTexture.Active = target;
        var read = new Texture2D(200, 100);
        read.ReadPixels(new Rect(0, 0, 200, 100), 0, 0);
        RenderTexture.Active = null;
        camera.Target = null;
        RenderTexture.GiveBack(target);

        // 100 rows show 6.4 units: the 0.64-unit square is 10 pixels across round the middle.
        Assert.Equal(new Color32(255, 0, 0), read.GetPixel32(100, 50));
        Assert.Equal(new Color32(0, 64, 0), read.GetPixel32(5, 5));
        // Ten rows from the middle is outside the square, which reaches about five rows to either
        // side.
        Assert.Equal(new Color32(0, 64, 0), read.GetPixel32(100, 40));
    }

    [WindowFact]
    public void ParticlesAndATrailDraw()
    {
        AddCamera();
        var particles = new SceneObject("glow").Add<ParticleSystem>();
        particles.Owner.Add<ParticleSystemRenderer>();
        // With no speed, no steady emission and no emitter shape, the burst's three particles stay
        // on the object's own position, so the pixel to test is known.
        particles.Main.StartSpeed = 0;
        particles.Main.StartSize = 0.5f;
        particles.Main.StartColor = Color.Red;
        particles.Emission.RatePerSecond = 0;
        particles.Emission.Bursts.Add(new ParticleBurst(0, 3));
        particles.Shape.Enabled = false;
        particles.Transform.Position = new Vector3(-2, 0, 0);

        var comet = new SceneObject("comet");
        var trail = comet.Add<TrailRenderer>();
        trail.Width = 0.2f;
        trail.Color = new Color(1, 1, 0);
        // One frame is run for each step so that the trail is laid along the path from x 0 to x 2
        // at height 1, rows 210 to 230 at its width of 0.2.
        for (int i = 0; i <= 20; i++)
        {
            comet.Transform.Position = new Vector3(0.1f * i, 1, 0);
            Player.RunFrame();
        }
        var shot = Shot("effects");
        Assert.Equal(Red, shot[368, 320]);                 // world (-2, 0)
        Assert.Equal(0xFFFF00FF, shot[668, 220]);          // world (1, 1), along the trail
        // Thirty rows below the trail's centre line, well past its half width of ten.
        Assert.Equal(Background, shot[668, 250]);          // beside it
    }
}
