namespace ContentBuilder;

/// <summary>Writes build results under one root: each file whole or not at all, and untouched when its bytes are already there.</summary>
internal sealed class OutputFolder(string root)
{
    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>Paths written or kept, relative with "/" separators, in the order they were written.</summary>
    public List<string> Files { get; } = new();

    /// <exception cref="ArgumentException">The path leaves the root.</exception>
    public void Write(string relative, byte[] bytes)
    {
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"Output path \"{relative}\" leaves the output folder.", nameof(relative));
        Files.Add(relative.Replace('\\', '/'));
        if (File.Exists(full) && new FileInfo(full).Length == bytes.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temporary = full + ".tmp-" + Environment.ProcessId;
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
