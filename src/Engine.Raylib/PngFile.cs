namespace Engine.RaylibBackend;

/// <summary>Writes RGBA pixels as a PNG, whole or not at all.</summary>
public static class PngFile
{
    /// <summary>Rows top to bottom, 4 bytes a pixel. Creates the folder; replaces an existing file.</summary>
    /// <exception cref="IOException">The file could not be written; nothing is left at its path.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void Write(string path, byte[] rgba, int width, int height) => PngWriting.Write(path, rgba, width, height);
}
