/*
 * Checks the script archive from two sides: the one in the fixture's full build, and small ones
 * written from scripts the tests make up. For the latter, Put fills _content and LuaArchive.Write
 * packs it into _out. Archives are then opened through AssetPackage, and scrambled scripts pass
 * through Zentrova_EncryptFile.DecryptIfScrambled before they are compared with their source.
 */
using System.Text;
using Engine;
using Engine.Testing;

namespace ContentBuilder.Tests;

/// <summary>The script archive as the client opens it: at offset 126, one text asset per script under its file name.</summary>
public sealed class LuaArchiveTests : IClassFixture<BuiltContent>, IDisposable
{
    private readonly BuiltContent _built;
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly string _content = BuiltContent.TemporaryFolder("scripts-content");
    private readonly string _out = BuiltContent.TemporaryFolder("scripts-out");

    public LuaArchiveTests(BuiltContent built) => _built = built;

    public void Dispose()
    {
        // The tests leave their archives open, so they are closed here together, before the world
        // they were opened in is disposed and the folders are deleted.
        AssetPackage.CloseAll(destroyTakenAssets: true);
        _log.Dispose();
        _world.Dispose();
        foreach (string folder in new[] { _content, _out })
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string ArchiveFile => Path.Combine(_built.PackagesFolder, LuaArchive.FileName);

    private void Put(string relative, string text)
    {
        string path = Path.Combine(_content, LuaArchive.SourceFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written without a byte order mark, so the file holds exactly the bytes of the text. The
        // byte comparison of the "t=1" script relies on that.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    [Fact]
    public void EverySampleScriptIsInTheArchiveUnderItsFileNameAndUnscramblesToItsSource()
    {
        var archive = AssetPackage.Open(ArchiveFile, AssetPackageWriter.ClientHeadLength);
        Assert.NotNull(archive);

        string scripts = Path.Combine(_built.ContentFolder, LuaArchive.SourceFolder);
        string[] sources = Directory.EnumerateFiles(scripts, "*", SearchOption.AllDirectories).ToArray();
        // Shows that the right folder was listed, since an empty list of sources would match an
        // empty archive.
        Assert.Contains(Path.Combine(scripts, "make.lua"), sources);
        // Names are compared in order, so the archive must list them by ordinal value, without
        // folder or extension, and with none missing or added.
        Assert.Equal(sources.Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal), archive.Names);
        Assert.All(archive.Entries, e => Assert.Equal("text", e.Kind));
        foreach (string source in sources)
        {
            var text = archive.Get<TextAsset>(Path.GetFileNameWithoutExtension(source));
            Assert.NotNull(text);
            // The comparison below only says that the result equals the source. This check is what
            // demands that the stored bytes are scrambled.
            Assert.True(UtilTools.FileHeadIsKelmar(text.Bytes), $"{source} is stored plain");
            Assert.Equal(File.ReadAllBytes(source), Zentrova_EncryptFile.DecryptIfScrambled(text.Bytes));
        }
    }

    [Fact]
    public void TheArchiveIsNeitherInThePathTableNorInTheManifest()
    {
        var table = System.Xml.Linq.XElement.Load(Path.Combine(_built.Output, "Resources", "AssetsPathsInfo.xml"));
        // If the package does not open, the null passes on to manifest and is reported by the
        // NotNull check below.
        var manifestPackage = AssetPackage.Open(Path.Combine(_built.PackagesFolder, ContentBuild.Platform), AssetPackageWriter.ClientHeadLength);
        var manifest = manifestPackage?.Get<PackageManifest>(PackageManifest.AssetName);

        // The archive has to exist, or its absence from the table and the manifest would prove
        // nothing.
        Assert.True(File.Exists(ArchiveFile));
        Assert.DoesNotContain(table.Elements(), e => ((string)e.Attribute("name")!).Contains(LuaArchive.FileName, StringComparison.OrdinalIgnoreCase));
        Assert.NotNull(manifest);
        Assert.DoesNotContain(LuaArchive.FileName, manifest.Packages);
    }

    [Fact]
    public void ScriptsOfAnyFolderAndLengthReadBackThroughTheClientsReader()
    {
        Put("make.lua", "___lua_config_path___ = { \"Tiny\" }\n");
        Put("config/data/Tiny.lua", "t=1");   // too short to scramble
        Put("mono/Shop/ShopWinController.lua", "ShopWinController = { title = \"商店\" }\n");

        var output = new OutputFolder(_out);
        LuaArchive.Write(_content, output, "StreamingAssets/android");

        // Exactly one file is written, and it is recorded relative to the output root with forward
        // slashes.
        Assert.Equal(new[] { "StreamingAssets/android/lua.data" }, output.Files);
        var archive = AssetPackage.Open(Path.Combine(_out, "StreamingAssets", "android", "lua.data"), AssetPackageWriter.ClientHeadLength);
        Assert.NotNull(archive);
        // Ordinal order puts capitals before small letters, so "make" comes last. The folders
        // leave no trace in the names.
        Assert.Equal(new[] { "ShopWinController", "Tiny", "make" }, archive.Names);
        // Compared without unscrambling, because a script this short is stored as it stands.
        Assert.Equal("t=1"u8.ToArray(), archive.Get<TextAsset>("Tiny")!.Bytes);
        Assert.Equal("ShopWinController = { title = \"商店\" }\n",
            Encoding.UTF8.GetString(Zentrova_EncryptFile.DecryptIfScrambled(archive.Get<TextAsset>("ShopWinController")!.Bytes)!));
    }

    /// <summary>
    /// An archive name drops folder and extension and is matched without regard to case. The cases
    /// therefore clash by equal names in two folders, by names differing only in case, and by names
    /// differing only in extension.
    /// </summary>
    [Theory]
    [InlineData("controller/Util.lua", "mono/Shop/Util.lua")]
    [InlineData("Util.lua", "config/util.lua")]   // the client finds assets ignoring case
    [InlineData("config/data/Items.lua", "config/data/Items.txt")]
    public void TwoScriptsWithOneFileNameFailTheBuildNamingBoth(string first, string second)
    {
        Put(first, "a = 1\n");
        Put(second, "b = 2\n");

        var error = Assert.Throws<InvalidDataException>(() => LuaArchive.Write(_content, new OutputFolder(_out), "StreamingAssets/android"));

        Assert.Contains($"luaScripts/{first}", error.Message);
        Assert.Contains($"luaScripts/{second}", error.Message);
        // The clash must be found before anything is written, so a failed build leaves no partial
        // archive behind.
        Assert.Empty(BuiltContent.FilesUnder(_out));
    }

    [Fact]
    public void AContentFolderWithoutScriptsWritesNoArchive()
    {
        // Nothing was put into _content, so the script folder does not even exist. That is no
        // error: the call returns and records no file.
        var output = new OutputFolder(_out);
        LuaArchive.Write(_content, output, "StreamingAssets/android");
        Assert.Empty(output.Files);
    }
}
