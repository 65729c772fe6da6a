namespace assetloader;

/// <summary>
/// A downloaded body written through a temporary file and moved over its final name, so the final file is either
/// the whole new body or what was there before.
/// </summary>
internal static class StagedFile
{
    /// <summary>The step that failed: opening the temporary file, writing it, or moving it over the final name.</summary>
    public enum Failure { None, Create, Write, Move }

    public static Failure Write(byte[] body, string final, string temporary, out string error)
    {
        error = "";
        FileStream stream;
        try
        {
            string folder = Path.GetDirectoryName(final)!;
            Directory.CreateDirectory(folder);
            File.SetAttributes(folder, FileAttributes.Normal | FileAttributes.Directory);
            stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return Failure.Create;
        }
        try
        {
            using (stream)
            {
                stream.Write(body);
                stream.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            TryDelete(temporary);
            return Failure.Write;
        }
        try
        {
            // A read-only final file would refuse the replacing move.
            if (File.Exists(final)) File.SetAttributes(final, FileAttributes.Normal);
            File.Move(temporary, final, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            TryDelete(temporary);
            return Failure.Move;
        }
        return Failure.None;
    }

    public static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
