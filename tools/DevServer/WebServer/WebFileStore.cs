using System.Collections.Concurrent;

namespace DevServer.WebServer;

/// <summary>One part of a received upload form, in the order sent; <see cref="Text"/> is null for file parts.</summary>
public sealed record UploadPart(string Name, string? FileName, string? Text, int Length);

/// <summary>One upload form as received, with its "t" query value.</summary>
public sealed record ReceivedUpload(string Token, IReadOnlyList<UploadPart> Parts);

/// <summary>
/// The files the web server keeps: uploads and placed files under "files", pictures under "img", both in one
/// folder. Safe for the server's request threads.
/// </summary>
public sealed class WebFileStore
{
    private readonly ConcurrentQueue<ReceivedUpload> _uploads = new();

    public WebFileStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(FilesFolder);
        Directory.CreateDirectory(ImagesFolder);
    }

    public string Folder { get; }
    public string FilesFolder => Path.Combine(Folder, "files");
    public string ImagesFolder => Path.Combine(Folder, "img");

    public IReadOnlyList<ReceivedUpload> Uploads => _uploads.ToArray();

    /// <summary>Serves the bytes at /files/{name}.</summary>
    /// <exception cref="ArgumentException">The name is not one plain file name.</exception>
    public void PlaceFile(string name, byte[] bytes) => Write(FilesFolder, name, bytes);

    /// <summary>Serves the picture at /img/{name}; the name must end in .png, .jpg or .jpeg.</summary>
    /// <exception cref="ArgumentException">The name is not one plain picture file name.</exception>
    public void PlaceImage(string name, byte[] bytes)
    {
        if (PictureType(name) is null) throw new ArgumentException($"\"{name}\" is not a .png, .jpg or .jpeg name.", nameof(name));
        Write(ImagesFolder, name, bytes);
    }

    internal void Record(ReceivedUpload upload) => _uploads.Enqueue(upload);

    internal static string? PictureType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => null,
    };

    /// <summary>The file a name (one path segment, already decoded) stands for in the folder; null when the name is refused.</summary>
    internal static string? Resolve(string folder, string name)
    {
        if (name is "" or "." or ".." || name.AsSpan().IndexOfAny("/\\:\0") >= 0) return null;
        string inside = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(folder, name));
        return full.StartsWith(inside, StringComparison.Ordinal) ? full : null;
    }

    internal static void Write(string folder, string name, byte[] bytes)
    {
        string target = Resolve(folder, name) ?? throw new ArgumentException($"\"{name}\" is not a plain file name.", nameof(name));
        string temp = target + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
