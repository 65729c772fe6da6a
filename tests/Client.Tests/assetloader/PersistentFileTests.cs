/*
 * Follows a path to the file that is really loaded: the newest download in the version or cache
 * folder, then the package shipped with the app, then the built-in resources. Downloads of one
 * asset lie in a folder named after it, one file per version, and the number before the underscore
 * decides which is newest. The last tests cover the clean-up of older versions, which runs inside
 * the registry constructor and is steered by stored settings. Files, tables and settings therefore
 * have to be in place before the registry is constructed.
 */
using assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.AssetLoader;

/// <summary>Which downloaded file stands for a path, loads from there or from the app, and the clean-up of older versions.</summary>
public sealed class PersistentFileTests : IDisposable
{
    /// <summary>
    /// Not readonly, because tests that need built-in files replace it. They dispose the first
    /// world before creating the second: Dispose resets the loader's static settings and would
    /// otherwise wipe those the new world has just made.
    /// </summary>
    private PathWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// In the version folder a file has to be strictly newer than the shipped version: with 12
    /// shipped, 12_b.ab does not count and the result is null. The cache folder has no such floor.
    /// A name with two underscores, such as 3_a_b.ab, or without a number in front is passed over.
    /// </summary>
    public static TheoryData<string[], string, bool, string?> Newest() => new()
    {
        // files in the asset folder, shipped version, in the cache folder, expected file
        { ["7_a.ab", "12_b.ab"], "9", false, "12_b.ab" },
        { ["7_a.ab", "12_b.ab"], "12", false, null },
        { ["7_a.ab", "12_b.ab"], "12", true, "12_b.ab" },
        { ["3_a_b.ab"], "1", false, null },
        { ["3_a_b.ab", "2_c.ab"], "1", false, "2_c.ab" },
        { ["5_x.ab"], "5", false, null },
        { ["5_x.ab"], "4", false, "5_x.ab" },
        { ["5_x.ab"], "9", true, "5_x.ab" },
        { ["8_b.ab", "8_a.ab"], "1", false, "8_a.ab" },       // equal versions: the first in ordinal order
        { ["x_y.ab", "readme"], "1", false, null },
        { ["7_a.ab"], "not a number", false, "7_a.ab" },       // counts as 0: every file is newer
    };

    [Theory]
    [MemberData(nameof(Newest))]
    public void TheNewestFileAboveTheShippedVersionStandsForThePath(string[] files, string shipped, bool inCache, string? expected)
    {
        // Replaces the 1006 that PathWorld has just set, so it has to come after the world is
        // made.
        AssetLoaderMgr.LOCAL_SOURCE_VERSION = shipped;
        string folder = (inCache ? "cacheresources" : PathWorld.ProgramVersion) + "/resources/ui/main/";
        foreach (string f in files) _world.WritePersistent(folder + f);

        // The path is given without its prefix and in mixed case. The lookup adds resources/,
        // lowers the case and drops the extension, which leads to the folder resources/ui/main
        // written above.
        string? found = AssetLoaderMgr.RealPathInPersistent("UI/Main.ab", isUnderResources: true);

        Assert.Equal(expected is null ? null : _world.Persistent + "/" + folder + expected, found);
    }

    [Fact]
    public void SubpackagePathsLookInTheCacheFirstAndOthersInTheVersionFolderFirst()
    {
        // The same file is put under both roots, so the root in the answer shows which one was
        // searched first.
        foreach (string root in new[] { PathWorld.ProgramVersion, "cacheresources" })
        {
            _world.WritePersistent($"{root}/resources/subpackage_sea/1009_a.ab");
            _world.WritePersistent($"{root}/resources/land/1009_a.ab");
        }

        Assert.Equal(_world.CacheFolder + "/resources/subpackage_sea/1009_a.ab", AssetLoaderMgr.RealPathInPersistent("resources/subpackage_sea.ab", false));
        Assert.Equal(_world.VersionFolder + "/resources/land/1009_a.ab", AssetLoaderMgr.RealPathInPersistent("resources/land.ab", false));
        // The other folder is the fallback.
        _world.WritePersistent("cacheresources/resources/only_cached/1_a.ab");
        // Version 1 is far below the shipped 1006 and is still accepted, because the file lies in
        // the cache.
        Assert.Equal(_world.CacheFolder + "/resources/only_cached/1_a.ab", AssetLoaderMgr.RealPathInPersistent("resources/only_cached.ab", false));
    }

    [Fact]
    public void AZeroHashFileIsInTheVersionFolderUnderItsPlainPathWithoutATest()
    {
        _world.Dispose();
        _world = new PathWorld(new Dictionary<string, string>
        {
            ["ZeroHashAsset.xml"] = """<r><a name="lua/lua.data"/><a name="lua/lua.data"/><a name="x.ab"/></r>""",
        });

        // No such file was written, yet the path comes back. A caller must therefore be ready for
        // a file that does not exist.
        Assert.Equal(_world.VersionFolder + "/lua/lua.data", AssetLoaderMgr.RealPathInPersistent("lua/lua.data", false));
        // Repeated entries are kept once, and the lookup below compares names with their case.
        Assert.Equal(["lua/lua.data", "x.ab"], ZeroHashAssetXML._listZeroHashAsset);
        Assert.False(ZeroHashAssetXML.IsZeroHashFile("LUA/lua.data"));
    }

    [Fact]
    public void TheLookupLogsItsStepsThroughTheLibrarysSink()
    {
        var lines = new List<string>();
        // The flag is put in front of each line so that one comparison covers both the text and
        // the flag, which is 0 for every step.
        AssetLoaderMgr.funcLog = (line, flag) => lines.Add(flag + ":" + line);
        _world.WritePersistent(PathWorld.ProgramVersion + "/a/1009_f.ab");

        AssetLoaderMgr.RealPathInPersistent("a.ab", false);

        string file = _world.VersionFolder + "/a/1009_f.ab";
        Assert.Equal(["0:1.RealPathInPersistent: " + _world.VersionFolder + "/a", "0:2.RealPathInPersistent: ",
            "0:3.RealPathInPersistent: count=1", "0:4.RealPathInPersistent: fileName=1009_f.ab", "0:5.RealPathInPersistent: filePath=" + file], lines);
    }

    [Fact]
    public void AnAssetIsTakenFromTheNewestDownloadElseFromTheAppsPackageElseFromTheBuiltInResources()
    {
        _world.Dispose();
        _world = new PathWorld(new Dictionary<string, string> { ["ui/tip.txt"] = "built in" });
        AssetLoaderMgr._isFirstUseStreamingAssets = true;
        string shipped = Path.Combine(AppPaths.StreamingAssets, "android", "resources", "ui", "main.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
        // The shipped package is written with the client's head in front of its data, the
        // downloaded one further down with a head length of 0. The loader has to read both
        // layouts.
        new PackageBuilder().Text("main", "shipped").Write(shipped, AssetPackageWriter.ClientHeadLength);

        // Nothing has been downloaded yet, so this falls through to the shipped package. The same
        // call after the download is written returns the other text, which shows that the answer
        // is not kept from the first time.
        Assert.Equal("shipped", (AssetLoaderMgr.LoadAssetInPersistentAndAPP("ui/main.ab", true) as TextAsset)?.Text);

        string delivered = Path.Combine(_world.VersionFolder, "resources", "ui", "main", "1009_ab.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(delivered)!);
        new PackageBuilder().Text("main.ab", "delivered").Write(delivered, 0);
        Assert.Equal("delivered", (AssetLoaderMgr.LoadAssetInPersistentAndAPP("ui/main.ab", true) as TextAsset)?.Text);

        // The resources prefix is dropped for built-in files: this path finds the file stored as
        // ui/tip.txt. An unknown path and one that climbs out of the folder both give null, not an
        // exception.
        Assert.Equal("built in", (AssetLoaderMgr.LoadAssetInAPP("Resources/ui/tip.txt", true) as TextAsset)?.Text);
        Assert.Null(AssetLoaderMgr.LoadAssetInAPP("ui/nothing.ab", true));
        Assert.Null(AssetLoaderMgr.LoadAssetInAPP("../../etc/passwd", true));
        Assert.Empty(AssetPackage.AllOpen);   // every package opened for one asset is closed again
    }

    [Fact]
    public void TheCleanUpDeletesOlderVersionedFilesOnlyInFoldersOfSeveralFiles()
    {
        string main = PathWorld.ProgramVersion + "/resources/ui/main/";
        // The folder holds two versioned files and two whose names do not have the versioned form.
        // 1007_aa.ab is the one to go, since 1009 is the newer version.
        _world.WritePersistent(main + "1007_aa.ab");
        _world.WritePersistent(main + "1009_bb.ab");
        _world.WritePersistent(main + "bb.ab");                       // a temporary file of the update
        _world.WritePersistent(main + "notes.txt");
        // Older than the 1009 in the table, but alone in its folder. It has to survive, because
        // deleting it would leave no copy of the asset at all.
        string lone = _world.WritePersistent(PathWorld.ProgramVersion + "/resources/ui/lone/1007_cc.ab");
        string cached = "cacheresources/resources/subpackage_sea/";
        _world.WritePersistent(cached + "1007_dd.ab");
        _world.WritePersistent(cached + "1009_ee.ab");
        _world.DeliverPersistentTable("""
            <v>
              <v id="1007"><f name="resources/ui/main.ab" type="PERSISTENT" md5="aa"/><f name="resources/ui/lone.ab" type="PERSISTENT" md5="cc"/>
                           <f name="resources/subpackage_sea.ab" type="CACHE" cachegroup="sea" md5="dd"/></v>
              <v id="1009"><f name="resources/ui/main.ab" type="PERSISTENT" md5="bb"/><f name="resources/ui/lone.ab" type="PERSISTENT" md5="ff"/>
                           <f name="resources/subpackage_sea.ab" type="CACHE" cachegroup="sea" md5="ee"/></v>
            </v>
            """);
        // These two settings bring the clean-up about: a stored install time says that a new
        // install took place, and the source version says how far it went. The constructor below
        // reads them.
        StoredSettings.SetString(IPath.ChangeTimeKey, "1700000000");
        StoredSettings.SetString(VersionData.SourceVersionKey, "1009");
        var lines = new List<string>();
        AssetLoaderMgr.funcLog = (line, _) => lines.Add(line);

        _ = new AndroidPath();

        Assert.Equal(["1009_bb.ab", "bb.ab", "notes.txt"], Names(_world.VersionFolder + "/resources/ui/main"));
        Assert.Equal(["1009_ee.ab"], Names(_world.CacheFolder + "/resources/subpackage_sea"));
        Assert.True(File.Exists(lone));
        Assert.Contains("4.deleteOldVersionFile: fileName=" + _world.VersionFolder + "/resources/ui/main/1007_aa.ab,  newVersion=1009", lines);
        // A finished clean-up records its version and clears the install time, so the next start
        // does not repeat the work.
        Assert.Equal("1009", StoredSettings.GetString(IPath.LastDeleteKey));
        Assert.Equal("", StoredSettings.GetString(IPath.ChangeTimeKey));
    }

    /// <summary>
    /// Covers the two conditions that hold the clean-up back, one after the other on the same
    /// files. Both constructions have to leave the two versions in place.
    /// </summary>
    [Fact]
    public void WithoutANewInstallOrPastTheLastCleanUpNothingIsDeleted()
    {
        string main = PathWorld.ProgramVersion + "/resources/ui/main/";
        _world.WritePersistent(main + "1007_aa.ab");
        _world.WritePersistent(main + "1009_bb.ab");
        _world.DeliverPersistentTable("""
            <v><v id="1007"><f name="resources/ui/main.ab" type="PERSISTENT" md5="aa"/></v>
               <v id="1009"><f name="resources/ui/main.ab" type="PERSISTENT" md5="bb"/></v></v>
            """);

        _ = new AndroidPath();                                          // no install time stored
        Assert.Equal(2, Names(_world.VersionFolder + "/resources/ui/main").Length);

        // Now an install time is present, so what stops the clean-up is the last cleaned version,
        // 1009, which the delivered table does not exceed.
        StoredSettings.SetString(IPath.ChangeTimeKey, "1700000000");
        StoredSettings.SetString(IPath.LastDeleteKey, "1009");
        _ = new AndroidPath();                                          // 1009 was cleaned up already
        Assert.Equal(2, Names(_world.VersionFolder + "/resources/ui/main").Length);
    }

    /// <summary>
    /// Directory.GetFiles promises no order, so the names are sorted ordinally before they are
    /// compared with a fixed list.
    /// </summary>
    private static string[] Names(string folder) =>
        Directory.GetFiles(folder).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();
}
