/*
 * Setup writes one package of random bytes into a fresh temporary folder and notes where each
 * entry lies in the file. The two FileStream benchmarks replay those positions from _ranges, while
 * the package benchmarks open the file themselves, one of them fetching assets through _names.
 * Each benchmark returns a value computed from what it read, so the work cannot be dropped as
 * unused.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A 50 MB package of 1,000 assets: opening it and taking every asset, against reading the same byte ranges
/// with a plain <see cref="FileStream"/>.
/// </summary>
[MemoryDiagnoser]
public class PackageBenchmarks
{
    public const int Assets = 1_000;
    /// <summary>
    /// Integer division drops the remainder: 52,428,800 / 1,000 gives 52,428 bytes an asset,
    /// 52,428,000 in total.
    /// </summary>
    public const int AssetBytes = 50 * 1024 * 1024 / Assets;

    private string _folder = "";
    private string _path = "";
    private string[] _names = [];
    /// <summary>
    /// Offsets count from the start of the file, so a plain stream can seek to them directly.
    /// </summary>
    private (long Offset, int Length)[] _ranges = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "package-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _path = Path.Combine(_folder, "big.pak");
        var writer = new AssetPackageWriter();
        // The fixed seed gives the same payload on each run.
        var random = new Random(7);
        _names = new string[Assets];
        for (int i = 0; i < Assets; i++)
        {
            var bytes = new byte[AssetBytes];
            random.NextBytes(bytes);
            _names[i] = $"assets/item_{i:D4}.bytes";
            writer.Add(_names[i], "text", bytes);
        }
        writer.WriteTo(_path, AssetPackageWriter.ClientHeadLength);

        var package = AssetPackage.Open(_path, AssetPackageWriter.ClientHeadLength)
            ?? throw new InvalidOperationException("The benchmark package does not open.");
        // Entry offsets do not include the head, so its length is added to get a file position.
        _ranges = package.Entries.Select(e => (AssetPackageWriter.ClientHeadLength + e.Offset, (int)e.Length)).ToArray();
        package.Close(destroyTakenAssets: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closing comes before the delete, because Windows refuses to delete a file that is still
        // held open.
        AssetPackage.CloseAll(destroyTakenAssets: true);
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "FileStream: seek and read 1,000 ranges")]
    public long PlainFileStream()
    {
        long total = 0;
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        foreach (var (offset, length) in _ranges)
        {
            var bytes = new byte[length];
            stream.Position = offset;
            stream.ReadExactly(bytes);
            total += bytes[0];
        }
        return total;
    }

    [Benchmark(Description = "FileStream: read 1,000 ranges, keep all until the end")]
    public long PlainFileStreamKept()
    {
        long total = 0;
        // Keeping each array reachable stops the collector from reclaiming any during the run, so
        // about 52 MB is live at the end. Reading kept.Length in the return keeps the outer array
        // in use past the loop.
        var kept = new byte[_ranges.Length][];
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        for (int i = 0; i < _ranges.Length; i++)
        {
            var (offset, length) = _ranges[i];
            var bytes = kept[i] = new byte[length];
            stream.Position = offset;
            stream.ReadExactly(bytes);
            total += bytes[0];
        }
        return total + kept.Length;
    }

    [Benchmark(Description = "AssetPackage: open at 126, take 1,000 text assets, close")]
    public long OpenAndTakeAll()
    {
        long total = 0;
        var package = AssetPackage.Open(_path, AssetPackageWriter.ClientHeadLength)!;
        // The names are the ones Setup added; a null result would throw here rather than be
        // skipped.
        foreach (var name in _names) total += package.Get<TextAsset>(name)!.Bytes[0];
        package.Close(destroyTakenAssets: true);
        return total;
    }

    [Benchmark(Description = "AssetPackage: open at 126 and close (table only)")]
    public int OpenOnly()
    {
        var package = AssetPackage.Open(_path, AssetPackageWriter.ClientHeadLength)!;
        int n = package.Entries.Count;
        package.Close(destroyTakenAssets: true);
        return n;
    }
}
