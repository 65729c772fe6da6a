// Writes the package file laid out in PackageFormat.cs: optional head, magic and version, table of contents
// (name, kind, offset, length, meta), then the blobs, little-endian, UTF-8 names.
namespace Engine;

/// <summary>
/// Collects assets as (name, kind, bytes, meta) and writes them as one package, to bytes or to a file
/// (whole or not at all). Names are unique ignoring case, since packages are looked up by lower-cased paths.
/// </summary>
public sealed class AssetPackageWriter
{
    /// <summary>The head length the client's package files carry before the package.</summary>
    public const int ClientHeadLength = 126;

    private readonly List<(string Name, string Kind, ReadOnlyMemory<byte> Bytes, string Meta)> _assets = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.OrdinalIgnoreCase);
    private string? _mainAsset;

    public int Count => _assets.Count;

    /// <summary>The name of the asset a package hands out as its main one; null for none.</summary>
    public string? MainAsset
    {
        get => _mainAsset;
        set
        {
            if (value is not null && !_byName.ContainsKey(value))
                throw new ArgumentException($"No asset named \"{value}\" was added.", nameof(value));
            _mainAsset = value;
        }
    }

    /// <exception cref="ArgumentException">The name is empty, taken (ignoring case), or a text is too long for the table.</exception>
    public AssetPackageWriter Add(string name, string kind, ReadOnlyMemory<byte> bytes, string meta = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(meta);
        if (PackageFormat.ByteCount(name) > PackageFormat.MaxNameBytes) throw new ArgumentException("The asset name is too long for a package.", nameof(name));
        if (PackageFormat.ByteCount(kind) > PackageFormat.MaxKindBytes) throw new ArgumentException("The kind name is too long for a package.", nameof(kind));
        if (PackageFormat.ByteCount(meta) > PackageFormat.MaxMetaBytes) throw new ArgumentException("The meta text is too long for a package.", nameof(meta));
        if (_byName.ContainsKey(name)) throw new ArgumentException($"An asset named \"{name}\" was already added.", nameof(name));
        _byName[name] = _assets.Count;
        _assets.Add((name, kind, bytes, meta));
        return this;
    }

    public AssetPackageWriter Add(string name, string kind, byte[] bytes, string meta = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Add(name, kind, (ReadOnlyMemory<byte>)bytes, meta);
    }

    /// <summary>Adds the asset and makes it the main one.</summary>
    public AssetPackageWriter AddMain(string name, string kind, byte[] bytes, string meta = "")
    {
        Add(name, kind, bytes, meta);
        _mainAsset = name;
        return this;
    }

    /// <summary>The package with <paramref name="headLength"/> zero bytes before it.</summary>
    public byte[] ToBytes(int headLength = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(headLength);
        using var memory = new MemoryStream();
        memory.Write(new byte[headLength]);
        WriteTo(memory);
        return memory.ToArray();
    }

    /// <summary>
    /// Writes the package to a file, after <paramref name="headLength"/> zero bytes: to a temporary file beside it,
    /// then moved over the path, so a failed write leaves any earlier file as it was. Creates the folder.
    /// </summary>
    public void WriteTo(string path, int headLength = 0) => WriteTo(path, new byte[Math.Max(headLength, 0)], headLength);

    /// <summary>As <see cref="WriteTo(string, int)"/> with the given head bytes.</summary>
    public void WriteTo(string path, ReadOnlySpan<byte> head) => WriteTo(path, head.ToArray(), head.Length);

    private void WriteTo(string path, byte[] head, int headLength)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(headLength);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        string temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                stream.Write(head);
                WriteTo(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Writes the package (no head) at the stream's position.</summary>
    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        int tocLength = 0;
        foreach (var a in _assets)
            tocLength += 2 + PackageFormat.ByteCount(a.Name) + 1 + PackageFormat.ByteCount(a.Kind) + 16 + 2 + PackageFormat.ByteCount(a.Meta);

        using var w = new BinaryWriter(stream, PackageFormat.Utf8, leaveOpen: true);
        w.Write(PackageFormat.Magic);
        w.Write(PackageFormat.Version);
        w.Write((ushort)0);
        w.Write(_assets.Count);
        w.Write(_mainAsset is null ? -1 : _byName[_mainAsset]);
        w.Write(tocLength);
        long offset = PackageFormat.FixedHeaderLength + (long)tocLength;
        foreach (var a in _assets)
        {
            PackageFormat.WriteString(w, a.Name, 2);
            PackageFormat.WriteString(w, a.Kind, 1);
            w.Write(offset);
            w.Write((long)a.Bytes.Length);
            PackageFormat.WriteString(w, a.Meta, 2);
            offset += a.Bytes.Length;
        }
        foreach (var a in _assets) w.Write(a.Bytes.Span);
        w.Flush();
    }
}
