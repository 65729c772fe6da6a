/*
 * Checks three stores of the asset loader: the list of used assets, the counter of asset loads,
 * and the record of cache files with their finished groups. A test writes the stored file first,
 * then makes the call that reads it, and compares the library's static collections with what the
 * file should give. Because those collections are static, a value seen after a second read may
 * come from memory, so two tests clear the memory or delete the file to tell the two apart.
 * PathWorld supplies the folders and puts the loader's settings back on Dispose.
 */
using assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.AssetLoader;

/// <summary>The used-asset list and its load counter, and the record of cache files on disk.</summary>
public sealed class PathListTests : IDisposable
{
    /// <summary>
    /// login.ab is listed twice so that the tests can see a repeated entry being kept once.
    /// </summary>
    private readonly PathWorld _world = new(new Dictionary<string, string>
    {
        ["UsefullAsset.xml"] = """<r><a name="resources/ui/login.ab"/><a name="resources/ui/login.ab"/><a name="resources/effects/hit.ab"/></r>""",
    });

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A true result needs three things together: packaged mode, a path under one of the six
    /// folders, and no entry in the list. So resources/ui/shop.ab gives true, while hit.ab is also
    /// in one of the folders but is listed, and gives false.
    /// </summary>
    [Theory]
    [InlineData("resources/ui/login.ab", true, false)]          // listed: needed by the first play
    [InlineData("resources/ui/shop.ab", true, true)]
    [InlineData("resources/effects/hit.ab", true, false)]
    [InlineData("resources/sounds/bgm.ab", true, true)]
    [InlineData("resources/spritatlas/icons.ab", true, true)]
    [InlineData("resources/prefabs/house.ab", true, true)]
    [InlineData("resources/models3d/modelsassetbundles/tree.ab", true, true)]
    [InlineData("resources/map/terrain.ab", true, false)]        // not one of the six folders
    [InlineData("Resources/ui/shop.ab", true, false)]            // prefixes are matched exactly
    [InlineData("resources/ui/shop.ab", false, false)]           // outside packaged mode nothing is a background package
    public void BackgroundPackagesAreThoseOfTheSixFoldersNotInTheList(string path, bool packaged, bool expected)
    {
        UsefullFileXML.Read();
        AssetLoaderMgr._isFirstUseStreamingAssets = packaged;
        Assert.Equal(expected, UsefullFileXML.IsCacheFile(path));
        // Entries keep the order of the file, and the packaged flag has no effect on them.
        Assert.Equal(["resources/ui/login.ab", "resources/effects/hit.ab"], UsefullFileXML._listUsefullAsset);
    }

    [Fact]
    public void LoadsAreCountedOnlyWhenRecordingAndTheCounterIsKeptAcrossRuns()
    {
        // Stored oddities and their results: the first of two entries for "a" wins, so 3 is kept
        // and 40 dropped, and the unreadable count "x" becomes 0.
        _world.WritePersistent(UsefullFileXML.CounterFileName, """
            <?xml version="1.0" encoding="UTF-8"?>
            <AssetsLocation><Asset name="a" count="3"/><Asset name="a" count="40"/><Asset name="b" count="x"/></AssetsLocation>
            """);
        var counts = new List<int>();
        UsefullFileXML.funcCount = counts.Add;

        UsefullFileXML.Save("a");
        Assert.Empty(counts);                                      // recording is off

        AssetLoaderMgr.bRecordUsefullAsset = true;
        UsefullFileXML.Save("a");
        UsefullFileXML.Save("c");
        // The hook gets 1 and then 2, which are not the assets' own totals: those are 4 for "a" (3
        // stored plus 1) and 1 for "c".
        Assert.Equal([1, 2], counts);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 4, ["b"] = 0, ["c"] = 1 }, UsefullFileXML.GetAssetList());

        Assert.True(UsefullFileXML.WriteCounterFile());
        string written = File.ReadAllText(UsefullFileXML.CounterFilePath);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"UTF-8\"?>", written);
        Assert.EndsWith("</AssetsLocation>\n", written);
        // ReadAllText drops a byte order mark, so the first raw byte is tested too; 0xEF would
        // begin a UTF-8 mark.
        Assert.NotEqual(0xEF, File.ReadAllBytes(UsefullFileXML.CounterFilePath)[0]);

        // Emptying the static dictionary makes Init take the values from the file; otherwise the
        // last assertion would pass on what memory still held.
        UsefullFileXML._dictAssetLocation.Clear();
        UsefullFileXML.Init();
        Assert.Equal(new Dictionary<string, int> { ["a"] = 4, ["b"] = 0, ["c"] = 1 }, UsefullFileXML.GetAssetList());
    }

    /// <summary>
    /// The first text is cut off and the second carries a DTD with an entity. Had the second been
    /// accepted, an entry "y" would stand beside "a".
    /// </summary>
    [Theory]
    [InlineData("<AssetsLocation><Asset name=")]
    [InlineData("<!DOCTYPE a [<!ENTITY x \"y\">]><AssetsLocation><Asset name=\"&x;\" count=\"1\"/></AssetsLocation>")]
    public void AnUnreadableCounterCountsAsEmpty(string stored)
    {
        _world.WritePersistent(UsefullFileXML.CounterFileName, stored);
        AssetLoaderMgr.bRecordUsefullAsset = true;

        UsefullFileXML.Save("a");

        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, UsefullFileXML.GetAssetList());
    }

    [Fact]
    public void TheCacheRecordFlagsItsCompleteGroupsAndIsReadOnce()
    {
        // Paths map to their sums, "allLoadedGroup" is a comma-separated list of finished groups,
        // and the number under "odd" is dropped because it is not a string.
        _world.WritePersistent("cacheresources/CacheFileMd5.data",
            """{"resources/ui/shop.ab":"3f2a9","allLoadedGroup":"unusefull,maps","odd":7}""" + "\n");
        var lines = new List<string>();
        AssetLoaderMgr.funcLog = (line, _) => lines.Add(line);
        var manager = CacheResourcesManager.getInstance()!;

        manager.LoadCacheFileMd5();

        Assert.Equal(new Dictionary<string, string> { ["resources/ui/shop.ab"] = "3f2a9" }, CacheResourcesManager._dicLoadedFileMd5);
        Assert.Equal(new Dictionary<string, bool> { ["unusefull"] = true, ["maps"] = true }, CacheResourcesManager._dicLoadedGroup);
        Assert.Equal(["SubPackage LoadCacheFileMd5  count = 2", "SubPackage LoadCacheFileMd5  loaded key = unusefull",
            "SubPackage LoadCacheFileMd5  loaded key = maps"], lines);

        // With the file gone, the entry that remains can come from memory alone.
        File.Delete(Path.Combine(AppPaths.PersistentData, "cacheresources", "CacheFileMd5.data"));
        manager.LoadCacheFileMd5();
        Assert.Single(CacheResourcesManager._dicLoadedFileMd5);
    }

    /// <summary>
    /// An array instead of an object, a cut-off object and an empty file: all three must end in a
    /// logged error and an empty record, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\":")]
    [InlineData("")]
    public void AnUnparsableCacheRecordIsLoggedAndIgnored(string stored)
    {
        _world.WritePersistent("cacheresources/CacheFileMd5.data", stored);
        using var log = new LogCapture();

        CacheResourcesManager.getInstance()!.LoadCacheFileMd5();

        Assert.Contains("LoadCacheFileMd5 Parse Json Failed", log.Errors);
        Assert.Empty(CacheResourcesManager._dicLoadedFileMd5);
    }
}
