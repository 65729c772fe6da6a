/*
 * Builds the asset registry over hostile input and checks what it keeps, what it logs and what
 * stays on disk. The input arrives in three ways: a delivered table, a stored setting and direct
 * calls to updateAssetRecordBuff. Tables and settings must be in place before AndroidPath is
 * constructed, because construction reads them and writes the warnings.
 */
using assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.AssetLoader;

/// <summary>
/// Names, versions and hashes from a delivered table that try to reach outside their folder: every one is refused
/// with a log line, the good entries beside them still count, and no file outside the folders is read or deleted.
/// </summary>
public sealed class HostileNameTests : IDisposable
{
    public static TheoryData<string, string> HostileEntries() => new()
    {
        { "../../outside/victim.ab", "PERSISTENT" },
        { "resources/../../../outside/victim.ab", "PERSISTENT" },
        { "/outside/victim.ab", "PERSISTENT" },
        { "resources\\..\\..\\..\\outside\\victim.ab", "PERSISTENT" },
        { "C:/outside/victim.ab", "SDCARD" },
        { "resources/./victim.ab", "CACHE" },
        { "resources//victim.ab", "SDCARD" },
        { "..", "SDCARD" },
        { "", "PERSISTENT" },
        { "../subpackage_x/victim.ab", "CACHE" },
    };

    private readonly PathWorld _world = new();
    private readonly string _outside;
    private readonly string _victim;

    public HostileNameTests()
    {
        // A folder beside the persistent one, where a climbing name would land.
        _outside = Path.GetFullPath(Path.Combine(AppPaths.PersistentData, "..", "outside"));
        Directory.CreateDirectory(_outside);
        _victim = Path.Combine(_outside, "victim", "1000_aa.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(_victim)!);
        File.WriteAllText(_victim, "keep");
        // In the versioned layout victim.ab with version 1009 and hash bb is stored as
        // victim/1009_bb.ab, so this file matches an entry the first test delivers and would be
        // found if that entry were followed.
        File.WriteAllText(Path.Combine(_outside, "victim", "1009_bb.ab"), "keep");
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void AHostileNameIsRefusedAndNothingOutsideIsTouched(string name, string type)
    {
        // The name goes into an XML attribute; an unescaped markup character would break the table
        // instead of testing the name.
        string escaped = System.Security.SecurityElement.Escape(name)!;
        // Delivered twice (so the clean-up runs) beside one good entry.
        _world.DeliverPersistentTable($"""
            <v>
              <v id="1007"><f name="{escaped}" type="{type}" cachegroup="g" md5="aa"/><f name="a/good.ab" type="PERSISTENT" md5="1"/></v>
              <v id="1009"><f name="{escaped}" type="{type}" cachegroup="g" md5="bb"/></v>
            </v>
            """);
        StoredSettings.SetString(IPath.ChangeTimeKey, "1700000000");
        using var log = new LogCapture();

        var registry = new AndroidPath();

        // Exactly one key proves two things: the hostile entry was not stored, and refusing it did
        // not drop its neighbour in the same version.
        var keys = new List<string>();
        for (var e = registry.getAssetsListEnumerator(); e.MoveNext();) keys.Add(e.Current.Key);
        Assert.Equal(["a/good.ab"], keys);
        Assert.Contains(log.Texts(LogKind.Warning), t => t.Contains("refused", StringComparison.Ordinal));
        // The same name is also asked for directly, since this static lookup takes a name without
        // going through the table.
        Assert.Null(AssetLoaderMgr.RealPathInPersistent(name, false));
        Assert.Null(AssetLoaderMgr.RealPathInPersistent(name, true));
        Assert.True(File.Exists(_victim));
        // The count covers both planted files, so deleting either one, or writing a new one beside
        // them, fails here.
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(_victim)!).Length);
    }

    /// <summary>
    /// Version and hash together form the stored file name, as in 1000_aa.ab, so a separator in
    /// either could change the folder. The last row starts with a plausible hash, which defeats a
    /// check of the beginning alone.
    /// </summary>
    [Theory]
    [InlineData("../1009", "aa")]
    [InlineData("10/09", "aa")]
    [InlineData("1009", "../../x")]
    [InlineData("1009", "aa/../../x")]
    public void AHostileVersionOrHashIsRefused(string id, string md5)
    {
        _world.DeliverPersistentTable($"""
            <v><v id="{id}"><f name="a/b.ab" type="PERSISTENT" md5="{md5}"/><f name="a/c.ab" type="CACHE" cachegroup="g" md5="{md5}"/></v></v>
            """);
        using var log = new LogCapture();

        var registry = new AndroidPath();

        Assert.Contains(log.Texts(LogKind.Warning), t => t.Contains("refused", StringComparison.Ordinal));
        Assert.Equal(EAssetPathType.eNone, registry.getAssetPathType("a/b.ab"));
        Assert.Equal(EAssetPathType.eNone, registry.getAssetPathType("a/c.ab"));
    }

    /// <summary>
    /// The last-delete version is read back from the settings during construction, so it is damaged
    /// first; the warning has to name the setting.
    /// </summary>
    [Fact]
    public void ADamagedStoredVersionIsNotUsedForTheCleanUp()
    {
        StoredSettings.SetString(IPath.LastDeleteKey, "../../..");
        using var log = new LogCapture();

        _ = new AndroidPath();

        Assert.True(log.Has(LogKind.Warning, "SourceVersion_LastDelete"));
    }

    /// <summary>
    /// The calls spoil one argument at a time: the name, the version, the hash, and a name holding
    /// a NUL character.
    /// </summary>
    [Fact]
    public void ARegistryUpdateFromCodeIsCheckedToo()
    {
        var registry = new AndroidPath();
        registry.updateAssetRecordBuff("../x.ab", EAssetPathType.eSDCard, "", "", 0, "");
        registry.updateAssetRecordBuff("a/x.ab", EAssetPathType.ePersistent, "1/../..", "", 0, "aa");
        registry.updateAssetRecordBuff("a/y.ab", EAssetPathType.ePersistent, "1007", "", 0, "a/..");
        registry.updateAssetRecordBuff("a/z\0.ab", EAssetPathType.eStreamingAssets, "", "", 0, "");

        Assert.False(registry.getAssetsListEnumerator().MoveNext());
    }
}
