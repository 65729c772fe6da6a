/*
 * Checks Texture2D as a store of pixels: encoding and decoding, single and block access, bilinear
 * sampling, and the GPU copy's release on destruction. Coordinates start at the top-left, with x
 * before y, and pixel arrays run row by row from the top. Bad image bytes are reported through a
 * null or false result and a log entry, while bad coordinates or counts throw. Pictures.Checker
 * supplies small pictures whose exact colours the tests do not depend on.
 */
using Engine.Testing;

namespace Engine.Tests.Assets;

public sealed class TextureTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void APngRoundTripGivesTheSamePixels()
    {
        var picture = Pictures.Checker(5, 3);
        // The last pixel gets four different channel values and partial alpha, so swapped
        // channels, a lost alpha or a cut last row would show.
        picture.SetPixel(4, 2, new Color32(10, 20, 30, 40));

        var back = Texture2D.Decode(picture.ToPng(), "back");

        Assert.NotNull(back);
        Assert.Equal((5, 3), (back.Width, back.Height));
        Assert.Equal(picture.GetPixels32(), back.GetPixels32());
        Assert.Equal(new Color32(10, 20, 30, 40), back.GetPixel32(4, 2));
    }

    [Fact]
    public void AJpegDecodesToItsSizeAndRoughColours()
    {
        var red = new Texture2D(8, 8, "red");
        red.SetPixels(Enumerable.Repeat(Color.Red, 64).ToArray());

        var back = Texture2D.Decode(red.ToJpeg(95), "back");

        Assert.NotNull(back);
        Assert.Equal((8, 8), (back.Width, back.Height));
        var c = back.GetPixel32(3, 3);
        // JPEG is lossy, so the colour is held to bounds instead of an exact value.
        Assert.True(c.R > 230 && c.G < 25 && c.B < 25, $"got {c}");
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]   // a PNG signature, then nothing
    public void APictureThatDoesNotDecodeIsNullWithAnErrorNamingIt(byte[] bytes)
    {
        Assert.Null(Texture2D.Decode(bytes, "bad", "Icons/bad.png"));
        Assert.Contains(_log.Errors, e => e.Contains("Icons/bad.png", StringComparison.Ordinal));

        var kept = Pictures.Checker(2, 2);
        // Loading into an existing texture reports failure by returning false and must leave the
        // old picture's size as it was.
        Assert.False(kept.LoadImage(bytes));
        Assert.Equal((2, 2), (kept.Width, kept.Height));
    }

    [Fact]
    public void PixelAccessOutsideTheTextureOrWithTheWrongCountThrows()
    {
        var t = new Texture2D(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(0, -1, Color.Red));
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
    }

    [Fact]
    public void ApplyRaisesTheVersionAndDestroyDropsTheGpuCopyOnce()
    {
        var dropped = new List<object>();
        // The hook is static and shared by all textures, so the finally block clears it even when
        // an assertion fails; otherwise later tests would write into this list.
        Texture.DropGpuCopy = dropped.Add;
        try
        {
            var t = Pictures.Checker(2, 2);
            int before = t.Version;
            t.Apply();
            Assert.Equal(before + 1, t.Version);

            t.GpuCopy = "uploaded";
            EngineObject.DestroyNow(t);
            // The second call must neither throw nor hand the GPU copy to the hook again, so the
            // list holds one entry.
            EngineObject.DestroyNow(t);

            Assert.Equal(["uploaded"], dropped);
            Assert.Null(t.GpuCopy);
            Assert.Throws<ObjectGoneException>(() => t.GetPixel(0, 0));
        }
        finally { Texture.DropGpuCopy = null; }
    }

    [Fact]
    public void ABlockIsReadAndWrittenInRowsFromTheTopAndOneThatLeavesTheTextureIsRefused()
    {
        var t = Pictures.Checker(5, 4);
        var block = t.GetPixels32(1, 2, 3, 2);
        // The block starts at x 1, y 2 and is 3 wide and 2 high: all of row 2 comes first, then
        // row 3.
        Assert.Equal([t.GetPixel32(1, 2), t.GetPixel32(2, 2), t.GetPixel32(3, 2), t.GetPixel32(1, 3), t.GetPixel32(2, 3), t.GetPixel32(3, 3)], block);

        var red = new Color32(255, 0, 0, 255);
        t.SetPixels32(3, 0, 2, 1, [red, red]);
        Assert.Equal((red, red), (t.GetPixel32(3, 0), t.GetPixel32(4, 0)));
        // The pixel just left of the written block shows that the write began at x 3.
        Assert.NotEqual(red, t.GetPixel32(2, 0));

        // Columns 3 to 5 are asked for but the last column is 4. A block that is partly outside is
        // refused whole, not clipped.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixels32(3, 0, 3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixels32(-1, 0, 1, 1, [red]));
        // The block lies inside the texture, but 2 x 1 needs two colours and gets one, hence the
        // plain ArgumentException.
        Assert.Throws<ArgumentException>(() => t.SetPixels32(0, 0, 2, 1, [red]));
    }

    /// <summary>
    /// A coordinate maps to u * width - 0.5 in pixel-centre units. For u 0.5 that is 0.5, halfway
    /// between columns 0 and 1; for v 0.25 it is 0, exactly on the top row, so the last case blends
    /// only black and (200, 0, 0) into 100. For v 1 it is 1.5, which is held at row 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 50, 50, 50)]     // the middle of a 2 x 2 picture: the four pixels' mean
    [InlineData(0.25f, 0.25f, 0, 0, 0)]      // the top-left pixel's centre
    [InlineData(0.75f, 0.25f, 200, 0, 0)]    // the top-right one's
    [InlineData(0f, 1f, 0, 200, 0)]          // beyond the centres: the bottom-left edge pixel
    [InlineData(0.5f, 0.25f, 100, 0, 0)]
    public void BilinearSamplesBlendTheFourNearestPixelCentres(float u, float v, byte r, byte g, byte b)
    {
        var t = new Texture2D(2, 2);
        t.SetPixels32([new Color32(0, 0, 0, 255), new Color32(200, 0, 0, 255), new Color32(0, 200, 0, 255), new Color32(0, 0, 200, 255)]);
        Assert.Equal(new Color32(r, g, b, 255), (Color32)t.GetPixelBilinear(u, v));
    }
}
