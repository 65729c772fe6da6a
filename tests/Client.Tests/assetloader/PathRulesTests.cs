/*
 * Checks the text rules that the registry, the download lookup and the clean-up rest on: which
 * names and versions are accepted, how a versioned file name is formed, and how versions compare.
 * Most cases pass a string to a static function and compare the answer. PathCheck and the local
 * version also depend on the loader's static settings, so every case runs inside a PathWorld,
 * whose shipped version 1006 is the one expected in the last test.
 */
using assetloader;
using Engine;

namespace Client.Tests.AssetLoader;

/// <summary>The pure rules: what a name may be, how paths and versions are normalised and keyed.</summary>
public sealed class PathRulesTests : IDisposable
{
    private readonly PathWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The path is judged part by part between slashes: an empty part, "." or ".." rejects it,
    /// while dots inside a name, as in b.c, are fine. A colon, a backslash or a null character
    /// rejects it as well.
    /// </summary>
    [Theory]
    [InlineData("resources/ui/main.ab", true)]
    [InlineData("lua.data", true)]
    [InlineData("a/b.c/d", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../outside.ab", false)]
    [InlineData("resources/../../outside.ab", false)]
    [InlineData("resources/./ui.ab", false)]
    [InlineData("resources//ui.ab", false)]
    [InlineData("resources/ui/", false)]
    [InlineData("..", false)]
    [InlineData("c:/windows/x.ab", false)]
    [InlineData("resources\\..\\x.ab", false)]
    [InlineData("resources/ui\0.ab", false)]
    public void OnlyPlainRelativePathsAreSafe(string path, bool safe) =>
        Assert.Equal(safe, AssetPathRules.IsSafeRelativePath(path));

    /// <summary>
    /// The two rules differ on empty text: it passes as hex but not as a version, so a caller that
    /// needs a sum has to test for emptiness itself. Text such as 1005 passes both.
    /// </summary>
    [Theory]
    [InlineData("1005", true, true)]
    [InlineData("1.0.3", true, false)]
    [InlineData("", false, true)]
    [InlineData("10a5", false, true)]
    [InlineData("../1", false, false)]
    [InlineData("3f2a9", false, true)]
    [InlineData("3F2A9", false, true)]
    [InlineData("3f2g9", false, false)]
    [InlineData("ab/cd", false, false)]
    public void VersionsAreDigitsAndDotsAndHashesHex(string text, bool version, bool hex)
    {
        Assert.Equal(version, AssetPathRules.IsVersionText(text));
        Assert.Equal(hex, AssetPathRules.IsHexText(text));
    }

    /// <summary>
    /// Accepted is a number, an underscore, a non-empty hex sum and, if a dot follows, a non-empty
    /// extension. The extension starts at the first dot, so tar.gz is allowed.
    /// </summary>
    [Theory]
    [InlineData("1005_3f2a9.ab", true)]
    [InlineData("0_3f2a9", true)]
    [InlineData("1005_3f2a9.tar.gz", true)]
    [InlineData("3f2a9.ab", false)]            // a temporary file of the update
    [InlineData("notes_3f2a9.ab", false)]
    [InlineData("1005_.ab", false)]
    [InlineData("1005_zz.ab", false)]
    [InlineData("1005_3f2a9.", false)]
    [InlineData("readme.txt", false)]
    public void TheCleanUpRecognisesOnlyVersionedFileNames(string name, bool versioned) =>
        Assert.Equal(versioned, AssetPathRules.IsVersionedFileName(name));

    /// <summary>
    /// The last extension moves to the end and the rest of the path becomes a folder: a/b.c.d gives
    /// a/b.c/1_e.d. An empty version is written as 0 in the cache but left out elsewhere, which
    /// leaves a name starting with an underscore.
    /// </summary>
    [Theory]
    [InlineData("resources/ui/main.ab", "1005", "3f2a9", false, "resources/ui/main/1005_3f2a9.ab")]
    [InlineData("resources/ui/main.ab", "", "3f2a9", true, "resources/ui/main/0_3f2a9.ab")]
    [InlineData("resources/ui/main.ab", "", "3f2a9", false, "resources/ui/main/_3f2a9.ab")]
    [InlineData("lua", "1007", "ff", false, "lua/1007_ff")]
    [InlineData("a/b.c.d", "1", "e", false, "a/b.c/1_e.d")]
    public void VersionedFileNames(string path, string version, string md5, bool inCache, string expected) =>
        Assert.Equal(expected, IPath.VersionedFileName(path, version, md5, inCache));

    /// <summary>
    /// Just the spellings "resources/" and "Resources/" count as a prefix already present, and
    /// something has to follow: "resources/" alone is prefixed again.
    /// </summary>
    [Theory]
    [InlineData(true, "ui/x", "resources/ui/x")]
    [InlineData(true, "Resources/ui/x", "Resources/ui/x")]
    [InlineData(true, "resources/", "resources/resources/")]
    [InlineData(true, "RESOURCES/ui/x", "resources/RESOURCES/ui/x")]
    [InlineData(false, "ui/x", "ui/x")]
    public void PathCheckPrefixesInPackagedMode(bool packaged, string path, string expected)
    {
        AssetLoaderMgr._isFirstUseStreamingAssets = packaged;
        Assert.Equal(expected, AssetLoaderMgr.PathCheck(path));
    }

    /// <summary>
    /// Text that is not a plain integer counts as 0, so "abc" equals "0" and is older than "1".
    /// 99999999999 exceeds the 32-bit limit of 2147483647 and counts as 0 too.
    /// </summary>
    [Theory]
    [InlineData("1007", "1006", 1)]
    [InlineData("1006", "1007", -1)]
    [InlineData("1006", "1006", 0)]
    [InlineData("abc", "0", 0)]
    [InlineData("abc", "1", -1)]
    [InlineData(" 1007", "1006", -1)]           // not a plain decimal: counts 0
    [InlineData("99999999999", "1", -1)]       // too large for an integer: counts 0
    public void VersionsCompareByIntegerValue(string a, string b, int expected)
    {
        Assert.Equal(expected, IPath.CompareVersion(a, b));
        Assert.Equal(expected, IPath.CompareVersion(a, b));   // the cached value answers the same
        // The two classes each have a comparison, and they have to agree.
        Assert.Equal(expected, VersionData.CompareVersion(a, b));
    }

    /// <summary>
    /// The extension is matched without regard to case, as .PNG shows. Packages and names without
    /// an extension have no type and give null.
    /// </summary>
    [Theory]
    [InlineData("resources/ui/icon.PNG", typeof(Texture2D))]
    [InlineData("resources/ui/panel.mat", typeof(Material))]
    [InlineData("resources/prefabs/house.prefab", typeof(ObjectTemplate))]
    [InlineData("resources/ui/main.ab", null)]
    [InlineData("resources/noextension", null)]
    public void AssetTypesFollowTheExtension(string path, Type? expected) =>
        Assert.Equal(expected, new AndroidPath().getAssetType(path));

    [Theory]
    [InlineData(null, "1006")]                 // nothing stored: the default 1000 is older than the shipped 1006
    [InlineData("1009", "1009")]
    [InlineData("1002", "1006")]
    [InlineData("../../1009", "1006")]         // damaged: not used
    [InlineData("1.0.9", "1006")]              // not an integer: counts 0
    public void TheLocalVersionIsTheStoredOneUnlessTheShippedIsNewer(string? stored, string expected)
    {
        // The null row leaves the setting unwritten, which is how the default of 1000 is reached.
        if (stored is not null) StoredSettings.SetString(VersionData.SourceVersionKey, stored);
        Assert.Equal(expected, VersionData.GetLocalVersion());
    }
}
