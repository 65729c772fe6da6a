/*
 * Shared helpers for the window tests: a throwaway folder, a decoded picture to read pixels from,
 * and a recorder that turns window events into text. Tests write PNG files under a TempFolder,
 * load them with Picture.Read and compare pixels as 0xRRGGBBAA numbers.
 */
using StbImageSharp;

namespace Engine.Raylib.Tests;

/// <summary>A folder of its own under the temporary folder, removed with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "townclient-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // A file still held open or protected must not fail a test that has already passed, so the
        // folder is then left behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A decoded PNG, RGBA, rows top to bottom.</summary>
public sealed class Picture
{
    private readonly byte[] _rgba;

    private Picture(int width, int height, byte[] rgba) { Width = width; Height = height; _rgba = rgba; }

    public int Width { get; }
    public int Height { get; }

    public static Picture Read(string path)
    {
        using var stream = System.IO.File.OpenRead(path);
        ImageResult image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    public uint this[int x, int y]
    {
        get
        {
            // Four bytes a pixel, row after row. There is no check on x itself: x equal to Width
            // reads the first pixel of the next row.
            int i = (y * Width + x) * 4;
            // Red comes out highest and alpha lowest: bytes 255, 0, 0, 255 give 0xFF0000FF.
            return (uint)(_rgba[i] << 24 | _rgba[i + 1] << 16 | _rgba[i + 2] << 8 | _rgba[i + 3]);
        }
    }

    public int DistinctColours()
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                seen.Add(this[x, y]);
        return seen.Count;
    }

    /// <summary>Pixels inside the rectangle that are not the given colour.</summary>
    public int CountOther(Rect area, uint colour)
    {
        int count = 0;
        // The far edges are left out: a rectangle at (100, 60) of 500 × 60 covers x 100..599 and
        // rows 60..119. It must lie inside the picture.
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
            for (int x = (int)area.X; x < (int)area.XMax; x++)
                if (this[x, y] != colour) count++;
        return count;
    }
}

/// <summary>Window events as text, in the order they came.</summary>
public sealed class RecordedWindowEvents : IWindowEvents
{
    public List<string> Events { get; } = new();
    public void FocusChanged(bool focused) => Events.Add($"focus:{focused}");
    public void PauseChanged(bool paused) => Events.Add($"pause:{paused}");
}
