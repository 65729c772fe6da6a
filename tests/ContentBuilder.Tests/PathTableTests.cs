/*
 * Checks the two XML tables in the built Resources folder against the files the build put on disk.
 * One table names the shipped packages, the other the files of a cache group that the update
 * server hands out. Both classes take their paths from the shared BuiltContent fixture and change
 * nothing there, so their tests need no order. Expected hashes are computed afresh from the file
 * bytes, so a table that is stale or built from other bytes fails.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Xml.Linq;

namespace ContentBuilder.Tests;

/// <summary>The built-in table of package paths names every package file the build wrote, with that file's MD5.</summary>
public sealed class PathTableTests : IClassFixture<BuiltContent>
{
    private readonly BuiltContent _built;

    public PathTableTests(BuiltContent built) => _built = built;

    private XElement Table() => XElement.Load(Path.Combine(_built.Output, "Resources", "AssetsPathsInfo.xml"));

    [Fact]
    public void EveryPackageFileIsListedOnceAsShippedWithTheClient()
    {
        var entries = Table().Elements().ToArray();

        // The script archive is opened by its file path, not looked up.
        string[] files = BuiltContent.FilesUnder(_built.PackagesFolder).Where(f => f != LuaArchive.FileName).ToArray();
        // The table's names are sorted here but the files are not, so FilesUnder has to return its
        // paths in ordinal order. Comparing whole sequences also catches a name listed twice,
        // which a comparison of sets would miss.
        Assert.Equal(files, entries.Select(e => (string?)e.Attribute("name")).Order(StringComparer.Ordinal));
        Assert.Contains("android", files);   // the manifest package is found by its path too
        Assert.All(entries, e => Assert.Equal("STREAMINGASSETS", (string?)e.Attribute("type")));
        Assert.All(entries, e => Assert.Equal(((string)e.Attribute("name")!).ToLowerInvariant(), (string)e.Attribute("name")!));
    }

    [Fact]
    public void EachEntryCarriesTheMd5OfItsFile()
    {
        foreach (var entry in Table().Elements())
        {
            string name = (string)entry.Attribute("name")!;
            byte[] md5 = MD5.HashData(File.ReadAllBytes(Path.Combine(_built.PackagesFolder, name)));

            Assert.Equal(Convert.ToHexStringLower(md5), (string?)entry.Attribute("hash"));
            // The number is the first four bytes of the hash, read big-endian and unsigned, in
            // decimal: a hash that begins 00 00 01 02 gives "258".
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(md5).ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)entry.Attribute("md5"));
        }
    }
}

/// <summary>The cache group "unusefull": listed in the cache table, its files only in the update server's folder.</summary>
public sealed class CacheGroupFilesTests : IClassFixture<BuiltContent>
{
    private readonly BuiltContent _built;

    public CacheGroupFilesTests(BuiltContent built) => _built = built;

    [Fact]
    public void TheTableListsEachServedFileWithItsMd5TextAndNoneIsShipped()
    {
        var table = XElement.Load(Path.Combine(_built.Output, "Resources", "SubPackagePathsInfo.xml"));
        var group = Assert.Single(table.Elements());
        Assert.Equal("unusefull", (string?)group.Attribute("cachegroup"));
        var files = group.Elements().ToArray();
        // The fixed count keeps the loop below from passing on an empty group without checking
        // anything.
        Assert.Equal(2, files.Length);
        string served = Path.Combine(_built.Output, "UpdateServer", "VERSION_PELLIMOR3", "version_window", "1.0.1", "cacheresources");
        foreach (var file in files)
        {
            string name = (string)file.Attribute("name")!;
            byte[] bytes = File.ReadAllBytes(Path.Combine(served, name));
            Assert.Equal(assetloader.Md5Text.Of(bytes), (string?)file.Attribute("md5"));
            Assert.Equal("", (string?)file.Attribute("version"));
            Assert.False(File.Exists(Path.Combine(_built.PackagesFolder, name)));
            // Open gives null for a file it cannot open as a package, so served files need the
            // same client head as shipped ones.
            Assert.NotNull(Engine.AssetPackage.Open(Path.Combine(served, name), Engine.AssetPackageWriter.ClientHeadLength));
        }
    }
}
