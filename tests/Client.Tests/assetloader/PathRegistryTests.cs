/*
 * Builds the path registry from its built-in, cache and delivered tables and checks the record,
 * file path and download URL it gives for an asset. Start lays out the tables and has to run
 * before a registry is constructed, because the constructor reads them. Tables are read in turn
 * and a later record replaces an earlier one, so the reading order, which differs between Android
 * and standalone, decides the result. The loader's switches and hooks are static and likewise have
 * to be set before construction. The last tests lay out their own worlds to cover missing, damaged
 * and competing tables.
 */
using assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.AssetLoader;

/// <summary>The registry built from its three tables, on fixtures of each, and the paths and URLs it gives.</summary>
public sealed class PathRegistryTests : IDisposable
{
    /// <summary>
    /// The rows cover separate cases: a backslash path, a sum too large for a signed 32-bit
    /// integer, a row without a type the loader knows, and a row without a name. Of the four
    /// sounds, bgm1 has sum 0, bgm2 has none, bgm3 has a real one and bgm4 starts with a capital
    /// letter, which decides whether they count as streamed sounds.
    /// </summary>
    private const string BuiltIn = """
        <root>
          <a name="resources\ui\main.ab" type="STREAMINGASSETS" md5="4000000001" hash="c0ffee"/>
          <a name="resources/ui/shared.ab" type="STREAMINGASSETS"/>
          <a name="Config/GameText.xml" type="RESOURCES"/>
          <a name="resources/notes.txt" type="SDCARD"/>
          <a name="resources/odd.ab" type="SOMETHING"/>
          <a name="resources/sounds_stream/bgm1.ogg" type="STREAMINGASSETS" md5="0"/>
          <a name="resources/sounds_stream/bgm2.ogg" type="STREAMINGASSETS"/>
          <a name="resources/sounds_stream/bgm3.ogg" type="STREAMINGASSETS" md5="77"/>
          <a name="Resources/sounds_stream/bgm4.ogg" type="STREAMINGASSETS"/>
          <a name="resources/atlas/icons.spriteatlas" type="STREAMINGASSETS"/>
          <a type="STREAMINGASSETS"/>
        </root>
        """;

    /// <summary>
    /// shared.ab and main.ab also stand in the built-in table, so they show which table wins. The
    /// versions are empty, absent, 1007 and 1000, since a cache record may lack a version and the
    /// URL depends on it.
    /// </summary>
    private const string CacheTable = """
        <root>
          <g cachegroup="unusefull">
            <f name="resources/ui/shared.ab" version="" md5="aa01"/>
            <f name="resources/effects/fire.ab" md5="bb02"/>
          </g>
          <g cachegroup="maps">
            <f name="resources/map/subpackage_sea.ab" version="1007" md5="cc03"/>
            <f name="resources/ui/main.ab" version="1000" md5="dd04"/>
          </g>
        </root>
        """;

    /// <summary>
    /// Version 1006 equals the shipped version of PathWorld, so its block must have no effect.
    /// main.ab comes twice, in 1007 and in 1008, to show that the newer block wins.
    /// </summary>
    private const string Delivered = """
        <versions>
          <v id="1006"><f name="resources/ui/ignored.ab" type="PERSISTENT" md5="1111"/></v>
          <v id="1007">
            <f name="resources\ui\main.ab" type="PERSISTENT" md5="3f2a9"/>
            <f name="resources/map/subpackage_sea.ab" type="PERSISTENT" cachegroup="maps" md5="ee05"/>
            <f name="resources/readme.txt" type="SDCARD" md5="ff06"/>
            <f name="resources/other.ab" type="SOMETHING" md5="1234"/>
          </v>
          <v id="1008">
            <f name="resources/ui/main.ab" type="PERSISTENT" md5="9e9e"/>
            <f name="resources/ui/late.ab" type="CACHE" cachegroup="late" md5="abcd"/>
          </v>
        </versions>
        """;

    /// <summary>
    /// Stays null until a test has laid out its world, which is why Dispose checks for null.
    /// </summary>
    private PathWorld _world = null!;

    /// <summary>
    /// Lays out the tables in the order the player needs: built-in files go to the PathWorld
    /// constructor, which writes them before the resources are indexed, and the delivered table
    /// follows once the persistent folder is known. Call it before constructing a registry. Without
    /// the delivered table, the built-in and cache records can be seen unreplaced.
    /// </summary>
    private PathWorld Start(bool withDelivered = true, params (string Name, string Text)[] resources)
    {
        var files = new Dictionary<string, string>
        {
            ["AssetsPathsInfo.xml"] = BuiltIn,
            ["SubPackagePathsInfo.xml"] = CacheTable,
        };
        // Assigning by key lets a test replace one of the two default tables by giving its name
        // again.
        foreach (var (name, text) in resources) files[name] = text;
        _world = new PathWorld(files);
        if (withDelivered) _world.DeliverPersistentTable(Delivered);
        return _world;
    }

    public void Dispose() => _world?.Dispose();

    [Fact]
    public void TheLoadTasksSeeTheRegistryThroughTheirResolver()
    {
        Start();
        // The load tasks see a smaller record than the registry's own: sum, version and cache
        // group, in that order. An unknown path gives kind None and three empty strings, not null.
        IAssetPathResolver resolver = new AndroidPath();

        Assert.Equal(AssetLocationKind.Persistent, resolver.LocationKindOf("resources/ui/main.ab"));
        Assert.Equal(("9e9e", "1008", ""), resolver.RecordOf("resources/ui/main.ab"));
        Assert.Equal(AssetLocationKind.None, resolver.LocationKindOf("resources/ui/unknown.ab"));
        Assert.Equal(("", "", ""), resolver.RecordOf("resources/ui/unknown.ab"));
    }

    [Fact]
    public void EachTableRecordsItsKindsAndALaterTableReplacesAnEarlierRecord()
    {
        Start();
        var registry = new AndroidPath();

        // The delivered table wins over the built-in ones; its newest version over older ones.
        var main = registry.getAssetBundleConfig("Resources/UI/Main.ab");
        // The record is replaced whole, not merged: the built-in hash c0ffee and the numeric sum
        // 4000000001 are gone, leaving an empty string and 0. The lookup also succeeds although
        // the case differs from the table.
        Assert.Equal((EAssetPathType.ePersistent, "1008", "9e9e", "", 0u), (main.eType, main.sourceVersion, main.sMD5, main.hash, main.md5));

        var shared = registry.getAssetBundleConfig("resources/ui/shared.ab");
        // For a cache record the hash field holds the cache group. The empty version in the table
        // stays empty here and is turned into 0 when the file path is made.
        Assert.Equal((EAssetPathType.eCache, "", "aa01", "unusefull"), (shared.eType, shared.sourceVersion, shared.sMD5, shared.hash));

        var sea = registry.getAssetBundleConfig("resources/map/subpackage_sea.ab");
        // The delivered row says PERSISTENT but carries a cache group, and the asset is still
        // recorded as eCache, now with the delivered sum ee05 instead of cc03.
        Assert.Equal((EAssetPathType.eCache, "1007", "ee05", "maps"), (sea.eType, sea.sourceVersion, sea.sMD5, sea.hash));

        Assert.Equal(EAssetPathType.eCache, registry.getAssetPathType("resources/ui/late.ab"));
        Assert.Equal(EAssetPathType.eSDCard, registry.getAssetPathType("resources/readme.txt"));
        Assert.Equal(EAssetPathType.eSDCard, registry.getAssetPathType("resources/notes.txt"));
        Assert.Equal(EAssetPathType.eResources, registry.getAssetPathType("config/gametext.xml"));
        // A type the loader does not know falls back to eResources in the built-in table, whereas
        // in the delivered table such a row is skipped, as other.ab shows below.
        Assert.Equal(EAssetPathType.eResources, registry.getAssetPathType("resources/odd.ab"));
        Assert.Equal(EAssetPathType.eStreamingAssets, registry.getAssetPathType("resources/sounds_stream/bgm1.ogg"));
        // A version equal to the shipped one is ignored whole, and unknown types are skipped.
        Assert.Equal(EAssetPathType.eNone, registry.getAssetPathType("resources/ui/ignored.ab"));
        Assert.Equal(EAssetPathType.eNone, registry.getAssetPathType("resources/other.ab"));

        var unknown = registry.getAssetBundleConfig("nothing/here.ab");
        Assert.Equal((EAssetPathType.eNone, 0u, "", "", ""), (unknown.eType, unknown.md5, unknown.sMD5, unknown.sourceVersion, unknown.hash));
        Assert.True(registry.HasAssetInPersistent("resources/ui/main.ab"));
        Assert.False(registry.HasAssetInPersistent("Resources/UI/main.ab"));   // this lookup keeps the case

        // The cache groups learnt every cache file of both tables.
        var cache = CacheResourcesManager.getInstance()!;
        // Group lists are appended to without removing duplicates, so the sea package appears once
        // from each table. main.ab stays in the group even though its own record has since become
        // a persistent one.
        Assert.Equal(["resources/map/subpackage_sea.ab", "resources/ui/main.ab", "resources/map/subpackage_sea.ab"], cache.GetGroupFiles("maps"));
        Assert.Equal("ee05", CacheResourcesManager._dicNewestFileMd5["resources/map/subpackage_sea.ab"]);
    }

    [Fact]
    public void OnStandaloneTheBuiltInCacheTableIsReadLastAndWins()
    {
        Start();
        // The same three tables as on Android give another winner here: version 1000 with dd04
        // from the cache table replaces the delivered 1008 with 9e9e, although 1008 is the higher
        // version.
        var registry = new StandalonePath();

        var main = registry.getAssetBundleConfig("resources/ui/main.ab");
        Assert.Equal((EAssetPathType.eCache, "1000", "dd04"), (main.eType, main.sourceVersion, main.sMD5));
    }

    [Fact]
    public void WithoutNetworkCacheGroupsTheCacheTableIsNotRead()
    {
        Start(withDelivered: false);
        // Must be set before the constructor runs, because that is where the cache table is read
        // or skipped. An unread table leaves shared.ab with its built-in kind, and the group
        // lookup gives null, not an empty list.
        AssetLoaderMgr._IsLoadResourcesFromCDN = false;
        var registry = new AndroidPath();

        Assert.Equal(EAssetPathType.eStreamingAssets, registry.getAssetPathType("resources/ui/shared.ab"));
        Assert.Null(CacheResourcesManager.getInstance()!.GetGroupFiles("unusefull"));
    }

    [Fact]
    public void StreamedSoundsAreTheUnsummedPathsOfTheirFolderInExactCase()
    {
        Start(withDelivered: false);
        _ = new AndroidPath();

        // A missing sum and a sum of 0 both count as unsummed, so bgm1 and bgm2 are listed. bgm3
        // drops out for its sum 77, and bgm4 because the folder is compared with its case.
        Assert.Equal(["resources/sounds_stream/bgm1.ogg", "resources/sounds_stream/bgm2.ogg"], IPath.GetSoundStreamList());
    }

    [Fact]
    public void SpriteAtlasPathsAreHandedToTheHook()
    {
        Start();
        var seen = new List<(string, EAssetPathType)>();
        // The hook is called while the constructor reads the tables, so one assigned afterwards
        // would miss the call.
        AssetLoaderMgr.funcAddSpriteAtlasPath = (p, t) => seen.Add((p, t));
        _ = new AndroidPath();

        Assert.Equal([("resources/atlas/icons.spriteatlas", EAssetPathType.eStreamingAssets)], seen);
    }

    [Fact]
    public void AndroidFilePathsAndUrlsFollowTheKind()
    {
        var w = Start();
        var registry = new AndroidPath();
        string streaming = AppPaths.StreamingAssets.Replace('\\', '/').TrimEnd('/');
        string data = AppPaths.Data.Replace('\\', '/');
        const string server = "http://127.0.0.1:8080/1.0.1/";

        // Paths of shipped files come out in lower case with forward slashes, whatever the caller
        // wrote.
        Assert.Equal(streaming + "/android/resources/sounds_stream/bgm1.ogg", registry.getLatestVersionPath("Resources\\Sounds_Stream\\BGM1.ogg"));
        // A downloaded asset becomes a folder named after it, holding one file per version:
        // main.ab of version 1008 with sum 9e9e is main/1008_9e9e.ab. A file of the SD card kind
        // keeps its plain name.
        Assert.Equal(w.VersionFolder + "/resources/ui/main/1008_9e9e.ab", registry.getLatestVersionPath("resources/UI/main.ab"));
        Assert.Equal(w.VersionFolder + "/resources/readme.txt", registry.getLatestVersionPath("resources/readme.txt"));
        Assert.Equal(w.CacheFolder + "/resources/ui/shared/0_aa01.ab", registry.getLatestVersionPath("resources/ui/shared.ab"));
        Assert.Equal(w.CacheFolder + "/resources/map/subpackage_sea/1007_ee05.ab", registry.getLatestVersionPath("resources/map/subpackage_sea.ab"));
        // Built-in resources are addressed without their extension, in the caller's own case. A
        // path the registry does not know is treated the same way.
        Assert.Equal("Config/GameText", registry.getLatestVersionPath("Config/GameText.xml"));
        Assert.Equal("Some/Unknown", registry.getLatestVersionPath("Some\\Unknown.png"));

        // The server stores files under the version and their plain path, without the sum in the
        // name. A cache record without a version is fetched from the cacheresources folder
        // instead.
        Assert.Equal(server + "1008/resources/ui/main.ab", registry.urlForWWW("resources/ui/main.ab", EAssetPathType.ePersistent));
        Assert.Equal(server + "cacheresources/resources/ui/shared.ab", registry.urlForWWW("resources/ui/shared.ab", EAssetPathType.eCache));
        Assert.Equal(server + "1007/resources/map/subpackage_sea.ab", registry.urlForWWW("resources/map/subpackage_sea.ab", EAssetPathType.eCache));
        Assert.Equal("file://" + w.VersionFolder + "/resources/readme.txt", registry.urlForWWW("resources/readme.txt", EAssetPathType.eSDCard));
        // Unlike the file path of the same asset, the URL keeps the extension, since it points at
        // a file inside the application archive.
        Assert.Equal("jar:file://" + data + "/assets/Config/GameText.xml", registry.urlForWWW("Config/GameText.xml", EAssetPathType.eResources));
        Assert.Equal("file://C:/x/y", registry.urlWWWForHead("C:\\x\\y"));
    }

    [Fact]
    public void ACacheRecordOfVersion1000IsFetchedFromTheServersCacheFolder()
    {
        Start(withDelivered: false);
        var android = new AndroidPath();
        // Records can be added after construction. Both registries get the same one, so any
        // difference in the URLs comes from the platform class.
        android.updateAssetRecordBuff("a/zero.ab", EAssetPathType.eCache, "0", "g", 0, "12");
        var ios = new iOSPath();
        ios.updateAssetRecordBuff("a/zero.ab", EAssetPathType.eCache, "0", "g", 0, "12");
        const string server = "http://127.0.0.1:8080/1.0.1/";

        // On Android the versions 1000 and 0 both lead to the cacheresources folder, as an empty
        // version does. iOS takes 0 literally and asks for folder 0.
        Assert.Equal(server + "cacheresources/resources/ui/main.ab", android.urlForWWW("resources/ui/main.ab", EAssetPathType.eCache));
        Assert.Equal(server + "cacheresources/a/zero.ab", android.urlForWWW("a/zero.ab", EAssetPathType.eCache));
        Assert.Equal(server + "0/a/zero.ab", ios.urlForWWW("a/zero.ab", EAssetPathType.eCache));
    }

    [Fact]
    public void AliasesMoveStreamingPathsOnIPhoneAndStandaloneButNotOnAndroid()
    {
        // The alias is given twice; the first value, green/main.ab, is the one used.
        Start(false, ("GreenPath.xml", """<r><a name="resources/ui/main.ab" value="green/main.ab"/><a name="resources/ui/main.ab" value="second/main.ab"/></r>"""));
        AssetLoaderMgr._IsLoadResourcesFromCDN = false;   // keeps the shipped packages shipped
        string streaming = AppPaths.StreamingAssets.Replace('\\', '/').TrimEnd('/');

        // Android has to come first: the aliases are kept statically, so after the iOS registry
        // has read them the check that none is known would fail.
        var android = new AndroidPath();
        Assert.Equal(streaming + "/android/resources/ui/main.ab", android.getLatestVersionPath("resources/ui/main.ab"));
        Assert.False(GreenPathXML.IsGreenPath("resources/ui/main.ab"));   // Android never reads the aliases

        var ios = new iOSPath();
        // The alias replaces everything below the streaming folder, including the platform folder
        // "android".
        Assert.Equal(streaming + "/green/main.ab", ios.getLatestVersionPath("resources/ui/main.ab"));
        Assert.Equal("file://" + streaming + "/green/main.ab", ios.urlForWWW("resources/ui/main.ab", EAssetPathType.eStreamingAssets));
        // There is no URL for built-in resources on iOS; the caller gets an empty string, just as
        // an asset without an alias gives one.
        Assert.Equal("", ios.urlForWWW("Config/GameText.xml", EAssetPathType.eResources));
        Assert.Equal("", GreenPathXML.GetGreenPath("resources/ui/other.ab"));

        var standalone = new StandalonePath();
        // Unlike Android, standalone keeps the caller's case in the streaming path. The folder is
        // still "android" because it follows the PlatformName that PathWorld sets, not the
        // registry class.
        Assert.Equal(streaming + "/android/resources/UI/shared.ab", standalone.getLatestVersionPath("resources/UI/shared.ab"));
        Assert.Equal("Config/GameText", standalone.getLatestVersionPath("Config/GameText.xml"));
        Assert.Equal("Top", standalone.getLatestVersionPath("Top.png"));
    }

    /// <summary>
    /// null stands for a table that does not exist; the other rows are an empty file, cut-off XML,
    /// plain text and XML with an external entity. Each text is used for both the cache table and
    /// the delivered one, so both readers are covered.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("<root><a name=")]
    [InlineData("not xml at all")]
    [InlineData("<!DOCTYPE r [<!ENTITY e SYSTEM \"file:///etc/hostname\">]><r><a name=\"&e;\" type=\"SDCARD\"/></r>")]
    public void AMissingOrMalformedTableLeavesItEmptyAndTheRestStillCounts(string? table)
    {
        var resources = new List<(string, string)>
        {
            ("AssetsPathsInfo.xml", """<r><a name="resources/ui/main.ab" type="STREAMINGASSETS"/></r>"""),
        };
        if (table is not null) resources.Add(("SubPackagePathsInfo.xml", table));
        _world = new PathWorld(resources.ToDictionary(r => r.Item1, r => r.Item2));
        if (table is not null) _world.DeliverPersistentTable(table);

        var registry = new AndroidPath();

        var all = new List<string>();
        for (var e = registry.getAssetsListEnumerator(); e.MoveNext();) all.Add(e.Current.Key);
        // The one good table still counts in full, and no row of a damaged table has slipped in.
        Assert.Equal(["resources/ui/main.ab"], all);
    }

    [Fact]
    public void TheDeliveredTableIsTheNewestCopyAboveTheShippedVersion()
    {
        // The version in the file name picks one copy, and the others are not merged in. 1009
        // beats 1007, so a/old.ab stays unknown. The copy named 1006 is no newer than the shipped
        // version and is passed over, even though the block inside it says 1009.
        Start(withDelivered: false);
        _world.DeliverPersistentTable("""<v><v id="1007"><f name="a/old.ab" type="PERSISTENT" md5="1"/></v></v>""", "1007");
        _world.DeliverPersistentTable("""<v><v id="1009"><f name="a/new.ab" type="PERSISTENT" md5="2"/></v></v>""", "1009");
        _world.DeliverPersistentTable("""<v><v id="1009"><f name="a/shipped.ab" type="PERSISTENT" md5="3"/></v></v>""", "1006");

        var registry = new AndroidPath();

        Assert.Equal(EAssetPathType.ePersistent, registry.getAssetPathType("a/new.ab"));
        Assert.Equal(EAssetPathType.eNone, registry.getAssetPathType("a/old.ab"));
        Assert.Equal(EAssetPathType.eNone, registry.getAssetPathType("a/shipped.ab"));
    }

    [Fact]
    public void WithoutAnyTableTheRegistryIsEmptyAndMakesTheProgramVersionFolder()
    {
        _world = new PathWorld();
        // Both the capture and the hook have to be in place before the constructor, whose messages
        // they collect. Missing tables are a normal state: they are reported as plain lines, not
        // as errors.
        using var log = new LogCapture();
        var lines = new List<string>();
        AssetLoaderMgr.funcLog = (line, _) => lines.Add(line);

        var registry = new AndroidPath();

        Assert.False(registry.getAssetsListEnumerator().MoveNext());
        Assert.True(Directory.Exists(_world.VersionFolder));
        Assert.Contains("create persistent folder: " + _world.VersionFolder, lines);
        Assert.Contains("SubPackage LoadCacheFileMd5: file not exist", lines);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ThePlatformGetsItsRegistry()
    {
        Start(withDelivered: false);
        Assert.IsType<AndroidPath>(IPath.CreateForPlatform(DevicePlatform.Android));
        Assert.IsType<iOSPath>(IPath.CreateForPlatform(DevicePlatform.IPhone));
        // A platform without a registry gives null, so the caller has to check the result.
        Assert.Null(IPath.CreateForPlatform(DevicePlatform.Desktop));
    }
}
