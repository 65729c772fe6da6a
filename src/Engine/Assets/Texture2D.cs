using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// A picture in memory: 4 bytes a pixel (RGBA), rows from the top, so pixel (0, 0) is the top-left one, as in the
/// PNG it came from. Stored in packages as PNG or JPEG bytes (kind "texture"); decoded without a graphics device.
/// </summary>
/// <remarks>
/// Pixel writes change only the memory copy; <see cref="Apply"/> raises <see cref="Version"/> so the backend
/// uploads again.
/// </remarks>
public sealed class Texture2D : Texture
{
    public const string Kind = "texture";

    private byte[] _rgba;

    public Texture2D(int width, int height, string name = "") : base(name, width, height)
    {
        if (width == 0 || height == 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        _rgba = new byte[checked(width * height * 4)];
    }

    private Texture2D(string name, int width, int height, byte[] rgba) : base(name, width, height) => _rgba = rgba;

    /// <summary>Raised by <see cref="Apply"/>; the backend keeps the version it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels as stored, 4 bytes each, rows from the top.</summary>
    public ReadOnlySpan<byte> RawPixels
    {
        get { ThrowIfGone(); return _rgba; }
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, (Color32)color);

    public void SetPixel32(int x, int y, Color32 c)
    {
        int i = Index(x, y);
        _rgba[i] = c.R; _rgba[i + 1] = c.G; _rgba[i + 2] = c.B; _rgba[i + 3] = c.A;
    }

    /// <summary>Every pixel, rows from the top.</summary>
    public Color[] GetPixels()
    {
        ThrowIfGone();
        var all = new Color[Width * Height];
        for (int p = 0, i = 0; p < all.Length; p++, i += 4)
            all[p] = new Color32(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        return all;
    }

    public Color32[] GetPixels32()
    {
        ThrowIfGone();
        var all = new Color32[Width * Height];
        for (int p = 0, i = 0; p < all.Length; p++, i += 4)
            all[p] = new Color32(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        return all;
    }

    /// <exception cref="ArgumentException">The array does not hold exactly width × height pixels.</exception>
    public void SetPixels(Color[] pixels)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(pixels);
        CheckCount(pixels.Length);
        for (int p = 0, i = 0; p < pixels.Length; p++, i += 4)
        {
            var c = (Color32)pixels[p];
            _rgba[i] = c.R; _rgba[i + 1] = c.G; _rgba[i + 2] = c.B; _rgba[i + 3] = c.A;
        }
    }

    public void SetPixels32(Color32[] pixels)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(pixels);
        CheckCount(pixels.Length);
        for (int p = 0, i = 0; p < pixels.Length; p++, i += 4)
        {
            var c = pixels[p];
            _rgba[i] = c.R; _rgba[i + 1] = c.G; _rgba[i + 2] = c.B; _rgba[i + 3] = c.A;
        }
    }

    /// <summary>
    /// The colour between the four nearest pixel centres at (u, v), both 0 to 1 across the texture, v from the top
    /// like the rows; places beyond the edge take the edge pixels.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        ThrowIfGone();
        float px = u * Width - 0.5f, py = v * Height - 0.5f;
        if (!float.IsFinite(px) || !float.IsFinite(py)) px = py = 0;
        int x0 = (int)MathF.Floor(px), y0 = (int)MathF.Floor(py);
        float fx = px - x0, fy = py - y0;
        Color Clamped(int x, int y) => GetPixel32(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        Color top = Color.Lerp(Clamped(x0, y0), Clamped(x0 + 1, y0), fx);
        Color bottom = Color.Lerp(Clamped(x0, y0 + 1), Clamped(x0 + 1, y0 + 1), fx);
        return Color.Lerp(top, bottom, fy);
    }

    /// <summary>The block of w × h pixels whose top-left pixel is (x, y), rows from the top.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The block leaves the texture.</exception>
    public Color32[] GetPixels32(int x, int y, int w, int h)
    {
        CheckBlock(x, y, w, h);
        var block = new Color32[w * h];
        for (int row = 0; row < h; row++)
            for (int col = 0, i = ((y + row) * Width + x) * 4; col < w; col++, i += 4)
                block[row * w + col] = new Color32(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        return block;
    }

    /// <summary>Writes a block of w × h pixels, rows from the top, with its top-left pixel at (x, y).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The block leaves the texture.</exception>
    /// <exception cref="ArgumentException">The array does not hold exactly w × h pixels.</exception>
    public void SetPixels32(int x, int y, int w, int h, Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        CheckBlock(x, y, w, h);
        if (pixels.Length != w * h) throw new ArgumentException($"{pixels.Length} pixels given for a {w} x {h} block.", nameof(pixels));
        for (int row = 0; row < h; row++)
            for (int col = 0, i = ((y + row) * Width + x) * 4; col < w; col++, i += 4)
            {
                var c = pixels[row * w + col];
                _rgba[i] = c.R; _rgba[i + 1] = c.G; _rgba[i + 2] = c.B; _rgba[i + 3] = c.A;
            }
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        ThrowIfGone();
        if (w < 0 || h < 0 || x < 0 || y < 0 || x > Width - w || y > Height - h)
            throw new ArgumentOutOfRangeException(nameof(x), $"The {w} x {h} block at ({x}, {y}) leaves the {Width} x {Height} texture.");
    }

    /// <summary>
    /// Copies a rectangle of <see cref="RenderTexture.Active"/>, or, inside a task waiting for the end of the frame,
    /// of the finished screen with the interface, to (x, y) of this texture. Rectangles and places count pixels
    /// from the bottom-left, as the screen does. Call <see cref="Apply"/> afterwards to draw the result.
    /// </summary>
    /// <exception cref="InvalidOperationException">Neither a render texture is active nor the frame's end is under way.</exception>
    public void ReadPixels(Rect source, int x, int y)
    {
        ThrowIfGone();
        var pixels = ReadBack.Read(out int w, out int h);
        if (!float.IsFinite(source.X + source.Y + source.Width + source.Height))
        {
            EngineLog.Error($"Texture '{Name}': pixels of the rectangle {source} cannot be read; nothing is copied.");
            return;
        }
        if (source.X < 0 || source.Y < 0 || source.XMax > w || source.YMax > h || x < 0 || y < 0
            || x + source.Width > Width || y + source.Height > Height)
            EngineLog.Error($"Texture '{Name}': the rectangle {source} read from {w} x {h} to ({x}, {y}) of {Width} x {Height} leaves one of them; only the inside is copied.");
        WritePixels(pixels, w, h, source, x, y);
    }

    /// <summary>Copies what lies inside both pictures of a source rectangle (bottom-left origin) to (x, y).</summary>
    internal void WritePixels(byte[] pixels, int w, int h, Rect source, int x, int y)
    {
        int sx = (int)MathF.Floor(source.X), sy = (int)MathF.Floor(source.Y);
        int cw = (int)MathF.Round(source.Width), ch = (int)MathF.Round(source.Height);
        for (int row = 0; row < ch; row++)
        {
            int srcRow = sy + row, dstRow = y + row;              // counted from the bottom
            if (srcRow < 0 || srcRow >= h || dstRow < 0 || dstRow >= Height) continue;
            int srcTop = h - 1 - srcRow, dstTop = Height - 1 - dstRow;
            int from = Math.Max(0, Math.Max(-sx, -x));
            int to = Math.Min(cw, Math.Min(w - sx, Width - x));
            if (to <= from) continue;
            Buffer.BlockCopy(pixels, (srcTop * w + sx + from) * 4, _rgba, (dstTop * Width + x + from) * 4, (to - from) * 4);
        }
    }

    /// <summary>Hands the pixel changes to the backend (it uploads them before the next draw).</summary>
    public void Apply()
    {
        ThrowIfGone();
        Version++;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG. False (after logging why) when the bytes are no such
    /// picture; the texture is then unchanged.
    /// </summary>
    public bool LoadImage(byte[] bytes)
    {
        ThrowIfGone();
        if (!TryDecode(bytes, Name, out var rgba, out int w, out int h)) return false;
        _rgba = rgba;
        Width = w;
        Height = h;
        Apply();
        return true;
    }

    /// <summary>The pixels as a PNG file's bytes.</summary>
    public byte[] ToPng()
    {
        ThrowIfGone();
        using var memory = new MemoryStream();
        new ImageWriter().WritePng(_rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, memory);
        return memory.ToArray();
    }

    /// <summary>The pixels as a JPEG file's bytes (alpha dropped), quality 1 to 100.</summary>
    public byte[] ToJpeg(int quality = 90)
    {
        ThrowIfGone();
        using var memory = new MemoryStream();
        new ImageWriter().WriteJpg(_rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, memory, Math.Clamp(quality, 1, 100));
        return memory.ToArray();
    }

    /// <summary>A texture from PNG or JPEG bytes; null, with a logged error naming <paramref name="source"/>, when they do not decode.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes, string name = "", string? source = null)
    {
        if (!TryDecode(bytes.ToArray(), source ?? name, out var rgba, out int w, out int h)) return null;
        return new Texture2D(name, w, h, rgba);
    }

    internal static EngineObject? Read(AssetBlob blob, IAssetResolver _) => Decode(blob.Bytes.Span, blob.Name, blob.Source);

    private static bool TryDecode(byte[] bytes, string source, out byte[] rgba, out int width, out int height)
    {
        rgba = [];
        width = height = 0;
        if (bytes is null || bytes.Length == 0)
        {
            EngineLog.Error($"Picture \"{source}\" could not be decoded: it is empty.");
            return false;
        }
        try
        {
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length < image.Width * image.Height * 4)
            {
                EngineLog.Error($"Picture \"{source}\" could not be decoded.");
                return false;
            }
            rgba = image.Data;
            width = image.Width;
            height = image.Height;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)   // the decoder reports damage with plain exceptions
        {
            EngineLog.Error($"Picture \"{source}\" could not be decoded: {e.Message}");
            return false;
        }
    }

    private int Index(int x, int y)
    {
        ThrowIfGone();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(x >= 0 && x < Width ? nameof(y) : nameof(x), $"Pixel ({x}, {y}) is outside the {Width} x {Height} texture.");
        return (y * Width + x) * 4;
    }

    private void CheckCount(int count)
    {
        if (count != Width * Height)
            throw new ArgumentException($"A {Width} x {Height} texture takes {Width * Height} pixels, got {count}.", "pixels");
    }
}
