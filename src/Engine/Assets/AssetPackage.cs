// Reads the package file laid out in PackageFormat.cs (optional head, magic and version, table of contents,
// blobs). Only the header and the table are read at open; each blob is read when its asset is first taken.
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// An open asset package: a file (or bytes) holding named assets of registered kinds. Opened at a byte offset,
/// so files with a head before the package open at the head's length. Main thread only.
/// </summary>
/// <remarks>
/// Taking an asset reads and converts it once; the same name gives the same object while the package is open
/// (unless that object was destroyed). Assets refer to others by name: first in this package, then in the other
/// open ones. <see cref="Close"/> ends taking; what was taken stays valid unless it is destroyed with the package.
/// Names are matched ignoring case.
/// </remarks>
public sealed class AssetPackage : EngineObject, IAssetResolver
{
    public const string SceneKind = "scene";

    private static readonly List<AssetPackage> OpenPackages = new();

    private readonly PackageEntry[] _entries;
    private readonly Dictionary<string, int> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly EngineObject?[] _taken;
    private readonly bool[] _reading;
    private readonly int _mainIndex;
    private readonly SafeFileHandle? _file;
    private readonly byte[]? _bytes;
    private readonly long _start;
    private readonly string? _fullPath;

    static AssetPackage() => EnginePlayer.Ended += CloseAllAfterPlayer;

    private AssetPackage(string source, long start, PackageFormat.Table table, SafeFileHandle? file, byte[]? bytes)
        : base(Path.GetFileName(source))
    {
        Source = source;
        _fullPath = file is null ? null : Path.GetFullPath(source);
        _start = start;
        _entries = table.Entries;
        _mainIndex = table.MainIndex;
        _file = file;
        _bytes = bytes;
        _taken = new EngineObject?[_entries.Length];
        _reading = new bool[_entries.Length];
        for (int i = 0; i < _entries.Length; i++) _byName[_entries[i].Name] = i;
    }

    /// <summary>The file the package was opened from ("(bytes)" for <see cref="OpenBytes"/>).</summary>
    public string Source { get; }

    /// <summary>Where the package starts in its file.</summary>
    public long Offset => _start;

    public bool IsClosed { get; private set; }

    /// <summary>Every package opened and not yet closed, in opening order.</summary>
    public static IReadOnlyList<AssetPackage> AllOpen => OpenPackages;

    /// <summary>Whether the bytes open with the package magic, as a package written without a head does.</summary>
    public static bool StartsWithMagic(ReadOnlySpan<byte> bytes) => bytes.StartsWith(PackageFormat.Magic);

    public IReadOnlyList<PackageEntry> Entries => _entries;

    public string[] Names => _entries.Select(e => e.Name).ToArray();

    /// <summary>The names of the package's scenes (entries of kind "scene").</summary>
    public string[] SceneNames => _entries.Where(e => e.Kind == SceneKind).Select(e => e.Name).ToArray();

    /// <summary>The asset the package was built around; null when it names none (or it cannot be read).</summary>
    public EngineObject? MainAsset => _mainIndex < 0 ? null : Get(_entries[_mainIndex].Name);

    /// <summary>
    /// Opens the package that starts at <paramref name="offset"/> in the file. Null, with a logged error naming
    /// the file and the problem, when no package starts there or the file cannot be read.
    /// </summary>
    public static AssetPackage? Open(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var reading = new FileOpening(path, offset);
        reading.ReadHeader();
        if (!reading.Finished) reading.ReadTable();
        return reading.Result;
    }

    /// <summary>As <see cref="Open"/>, completing on a later frame; the package (or null) is then in the operation.</summary>
    public static PackageOpening OpenAsync(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new PackageOpening(new FileOpening(path, offset));
    }

    /// <summary>A package held in memory; null, with a logged error, when the bytes are none.</summary>
    public static AssetPackage? OpenBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        const string source = "(bytes)";
        string? problem = PackageFormat.ReadHeader(bytes, out int count, out int main, out int tocLength);
        PackageEntry[] entries = [];
        if (problem is null && (long)PackageFormat.FixedHeaderLength + tocLength > bytes.Length)
            problem = "the file ends inside the table of contents (truncated)";
        problem ??= PackageFormat.ReadTable(bytes.AsSpan(PackageFormat.FixedHeaderLength, tocLength), count, bytes.Length, out entries);
        if (problem is not null)
        {
            EngineLog.Error($"Asset package {source} could not be opened: {problem}.");
            return null;
        }
        return Register(new AssetPackage(source, 0, new PackageFormat.Table(entries, main), null, bytes));
    }

    /// <summary>True when the package holds an asset of that name.</summary>
    public bool Has(string name) => name is not null && _byName.ContainsKey(name);

    public T? Get<T>(string name) where T : EngineObject => Get(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name, of a kind whose type is (or derives from) <paramref name="type"/> when one is given;
    /// null when there is none. After <see cref="Close"/>: a logged error and null.
    /// </summary>
    public EngineObject? Get(string name, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsClosed)
        {
            EngineLog.Error($"Asset package \"{Source}\" is closed; \"{name}\" cannot be taken from it.");
            return null;
        }
        return _byName.TryGetValue(name, out int i) ? Take(i, type) : null;
    }

    /// <summary>As <see cref="Get(string, Type?)"/>, completing on a later frame.</summary>
    public AssetRequest GetAsync(string name, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        return AssetRequest.NextFrame(() => Get(name, type));
    }

    /// <summary>
    /// Ends taking from the package and lets go of its file. <paramref name="destroyTakenAssets"/> false: assets
    /// already taken stay valid; true: they are destroyed now.
    /// </summary>
    public void Close(bool destroyTakenAssets)
    {
        if (IsClosed) return;
        IsClosed = true;
        OpenPackages.Remove(this);
        _file?.Dispose();
        for (int i = 0; i < _taken.Length; i++)
        {
            var asset = _taken[i];
            _taken[i] = null;
            if (asset is null || !asset.IsAlive) continue;
            if (destroyTakenAssets) DestroyNow(asset);
        }
    }

    /// <summary>Closes every open package, destroying what was taken or not.</summary>
    public static void CloseAll(bool destroyTakenAssets)
    {
        foreach (var p in OpenPackages.ToArray()) p.Close(destroyTakenAssets);
    }

    EngineObject? IAssetResolver.Resolve(string name, Type type)
    {
        if (Has(name)) return Get(name, type);
        foreach (var other in OpenPackages)
            if (other != this && other.Has(name) && other.Get(name, type) is { } found) return found;
        return null;
    }

    /// <summary>Lets the release of unreferenced assets forget what this package holds only for itself.</summary>
    internal void ForgetTaken()
    {
        for (int i = 0; i < _taken.Length; i++) _taken[i] = null;
    }

    internal override void DestroyCore()
    {
        Close(destroyTakenAssets: false);
        base.DestroyCore();
    }

    private EngineObject? Take(int index, Type? type)
    {
        var entry = _entries[index];
        if (!AssetKinds.TryGet(entry.Kind, out var kind))
        {
            EngineLog.Error($"Asset \"{entry.Name}\" in package \"{Source}\" is of kind \"{entry.Kind}\", which no part of the program reads.");
            return null;
        }
        if (type is not null && !type.IsAssignableFrom(kind.Type)) return null;

        if (_taken[index] is { IsAlive: true } kept) return kept;
        if (AssetReleasing.Recall(this, index) is { } recalled) return _taken[index] = recalled;

        byte[] bytes;
        try { bytes = ReadBlob(entry); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            EngineLog.Error($"Asset \"{entry.Name}\" in package \"{Source}\" could not be read: {e.Message}");
            return null;
        }
        // Assets that refer to each other in a ring would otherwise read each other until the stack runs out.
        if (_reading[index])
        {
            EngineLog.Error($"Asset \"{entry.Name}\" in package \"{Source}\" refers back to itself through the assets it names.");
            return null;
        }
        var blob = new AssetBlob(entry.Name, entry.Kind, bytes, $"{Source}:{entry.Name}") { Meta = entry.Meta };
        EngineObject? asset;
        _reading[index] = true;
        try { asset = kind.Read(blob, this); }
        catch (Exception e)
        {
            EngineLog.Error($"Asset \"{entry.Name}\" in package \"{Source}\" could not be read as {entry.Kind}: {e.Message}");
            return null;
        }
        finally { _reading[index] = false; }
        if (asset is null) return null;
        if (asset.GetType() is var t && !kind.Type.IsAssignableFrom(t))
        {
            EngineLog.Error($"Asset \"{entry.Name}\" in package \"{Source}\": the {entry.Kind} reader gave a {t.Name}.");
            return null;
        }
        _taken[index] = asset;
        AssetReleasing.Track(asset, this, index);
        return asset;
    }

    private byte[] ReadBlob(PackageEntry entry)
    {
        if (entry.Length > Array.MaxLength) throw new IOException($"{entry.Length} bytes are more than one asset can hold.");
        var bytes = new byte[entry.Length];
        if (_bytes is not null)
        {
            Array.Copy(_bytes, entry.Offset, bytes, 0, entry.Length);
            return bytes;
        }
        long at = _start + entry.Offset;
        int done = 0;
        while (done < bytes.Length)
        {
            int n = RandomAccess.Read(_file!, bytes.AsSpan(done), at + done);
            if (n <= 0) throw new IOException("the file ended before the asset (it was changed while open)");
            done += n;
        }
        return bytes;
    }

    private static AssetPackage Register(AssetPackage package)
    {
        OpenPackages.Add(package);
        return package;
    }

    private static void CloseAllAfterPlayer()
    {
        foreach (var p in OpenPackages.ToArray())
        {
            p.IsClosed = true;
            p._file?.Dispose();
        }
        OpenPackages.Clear();
        AssetReleasing.Clear();
    }

    /// <summary>An open of a file in two steps (header, then table), so the asynchronous open can report between them.</summary>
    internal sealed class FileOpening
    {
        private readonly string _path;
        private readonly ulong _offset;
        private SafeFileHandle? _file;
        private long _packageLength;
        private int _count, _main, _tocLength;

        public FileOpening(string path, ulong offset)
        {
            _path = path;
            _offset = offset;
        }

        public bool Finished { get; private set; }
        public AssetPackage? Result { get; private set; }

        public void ReadHeader()
        {
            try
            {
                string full = Path.GetFullPath(_path);
                foreach (var p in OpenPackages)
                    if (p._start == (long)_offset && string.Equals(p._fullPath, full, StringComparison.Ordinal))
                    {
                        Fail("it is already open; close it first");
                        return;
                    }
                _file = File.OpenHandle(_path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
                long length = RandomAccess.GetLength(_file);
                if (_offset > (ulong)length) { Fail($"the offset {_offset} lies past the end of the {length}-byte file"); return; }
                _packageLength = length - (long)_offset;
                var header = new byte[PackageFormat.FixedHeaderLength];
                int n = ReadFully(header, 0);
                string? problem = PackageFormat.ReadHeader(header.AsSpan(0, n), out _count, out _main, out _tocLength);
                if (problem is not null) { Fail(problem); return; }
                if ((long)PackageFormat.FixedHeaderLength + _tocLength > _packageLength)
                    Fail("the file ends inside the table of contents (truncated)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Fail(e is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : e.Message);
            }
        }

        public void ReadTable()
        {
            try
            {
                var toc = new byte[_tocLength];
                if (ReadFully(toc, PackageFormat.FixedHeaderLength) < toc.Length) { Fail("the file ends inside the table of contents (truncated)"); return; }
                string? problem = PackageFormat.ReadTable(toc, _count, _packageLength, out var entries);
                if (problem is not null) { Fail(problem); return; }
                Finished = true;
                Result = Register(new AssetPackage(_path, (long)_offset, new PackageFormat.Table(entries, _main), _file, null));
                _file = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e.Message);
            }
        }

        private int ReadFully(byte[] buffer, long at)
        {
            int done = 0;
            while (done < buffer.Length)
            {
                int n = RandomAccess.Read(_file!, buffer.AsSpan(done), (long)_offset + at + done);
                if (n <= 0) break;
                done += n;
            }
            return done;
        }

        private void Fail(string problem)
        {
            Finished = true;
            _file?.Dispose();
            _file = null;
            EngineLog.Error($"Asset package \"{_path}\" could not be opened at offset {_offset}: {problem}.");
        }
    }
}
