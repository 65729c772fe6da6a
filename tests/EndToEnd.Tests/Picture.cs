using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>A decoded screenshot, RGBA, rows top to bottom.</summary>
public sealed class Picture
{
    private readonly byte[] _rgba;

    private Picture(string path, int width, int height, byte[] rgba) { Path = path; Width = width; Height = height; _rgba = rgba; }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    public static Picture Read(string path)
    {
        using var stream = File.OpenRead(path);
        ImageResult image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return new Picture(path, image.Width, image.Height, image.Data);
    }

    /// <summary>The pixel at screen point (x, y), origin bottom-left as input has it.</summary>
    public (int R, int G, int B) AtScreen(float x, float y)
    {
        int col = Math.Clamp((int)x, 0, Width - 1), row = Math.Clamp(Height - 1 - (int)y, 0, Height - 1);
        int i = (row * Width + col) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Pixels in the screen rectangle (origin bottom-left) that the test holds.</summary>
    public int Count(float x, float y, float width, float height, Func<(int R, int G, int B), bool> wanted)
    {
        int n = 0;
        for (int py = (int)y; py < (int)(y + height); py++)
            for (int px = (int)x; px < (int)(x + width); px++)
                if (px >= 0 && py >= 0 && px < Width && py < Height && wanted(AtScreen(px, py))) n++;
        return n;
    }

    /// <summary>
    /// How far the other picture's rectangle at <paramref name="otherX"/> is from this one's at <paramref name="x"/>
    /// (both of the given size, bottom-left corners), as the mean colour distance; mirrored left to right when asked.
    /// </summary>
    public double Distance(float x, float y, Picture other, float otherX, float otherY, int width, int height, bool mirrored)
    {
        double sum = 0;
        for (int dy = 0; dy < height; dy++)
            for (int dx = 0; dx < width; dx++)
            {
                var a = AtScreen(x + dx, y + dy);
                var b = other.AtScreen(otherX + (mirrored ? width - 1 - dx : dx), otherY + dy);
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            }
        return sum / (width * height);
    }

    /// <summary>Pixels of the screen rectangle that differ between the two pictures by more than a little.</summary>
    public int Differing(Picture other, float x, float y, float width, float height)
    {
        int n = 0;
        for (int py = (int)y; py < (int)(y + height); py++)
            for (int px = (int)x; px < (int)(x + width); px++)
            {
                if (px < 0 || py < 0 || px >= Width || py >= Height) continue;
                var (a, b) = (AtScreen(px, py), other.AtScreen(px, py));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) n++;
            }
        return n;
    }
}
