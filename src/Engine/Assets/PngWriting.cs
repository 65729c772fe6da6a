using StbImageWriteSharp;

namespace Engine;

/// <summary>Writes RGBA pixels as a PNG file, whole or not at all.</summary>
internal static class PngWriting
{
    /// <summary>Rows top to bottom, 4 bytes a pixel. Creates the folder; replaces an existing file.</summary>
    /// <exception cref="IOException">The file could not be written; nothing is left at its path.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    internal static void Write(string path, byte[] rgba, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"{width} x {height} pixels need {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));

        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        string temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
