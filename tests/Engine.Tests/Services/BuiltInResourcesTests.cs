/*
 * Tests loading files from the built-in resources folder by a path without extension. The
 * constructor writes the files before starting the player, because the folder's contents are taken
 * in at Start; a test that adds files has to start again to see them. Lookups then go through the
 * static BuiltInResources, either as plain text or as a typed asset. A missing path gives null
 * quietly, while one that leaves the folder is also logged as refused.
 */
using System.Text;

namespace Engine.Tests.Services;

public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly PlayerSandbox _sandbox = new();

    public BuiltInResourcesTests()
    {
        Write("SDKManager.json", "{\"a\":1}");
        Write("Texts/UserAgreement.txt", "\uFEFF协议");   // written with a byte-order mark
        Write("Base/Sea.mat", "sea");
        // Lies outside the resources folder, as something for the climbing paths to aim at.
        File.WriteAllText(Path.Combine(_sandbox.Root, "secret.txt"), "outside");
        _sandbox.Start();
    }

    public void Dispose() => _sandbox.Dispose();

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_sandbox.Resources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // This encoding writes no byte-order mark of its own, so the only one on disk is the
        // character placed in the agreement's text.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// The asset's name comes from the file and not from the request: "sdkmanager" still yields
    /// "SDKManager". The expected agreement text has no byte-order mark, so loading must strip it.
    /// </summary>
    [Theory]
    [InlineData("SDKManager", "SDKManager", "{\"a\":1}")]
    [InlineData("Texts/UserAgreement", "UserAgreement", "协议")]
    [InlineData("Texts\\UserAgreement", "UserAgreement", "协议")]
    [InlineData("Base/Sea", "Sea", "sea")]
    [InlineData("sdkmanager", "SDKManager", "{\"a\":1}")]       // paths match ignoring case
    [InlineData("texts/useragreement", "UserAgreement", "协议")]
    public void TextsAreFoundByPathWithoutExtension(string path, string name, string text)
    {
        var asset = BuiltInResources.Load<TextAsset>(path);
        Assert.NotNull(asset);
        Assert.Equal(name, asset.Name);
        Assert.Equal(text, asset.Text);
        Assert.Equal(text, BuiltInResources.LoadText(path));
        // A repeated load returns the same object, not a second copy.
        Assert.Same(asset, BuiltInResources.Load<TextAsset>(path));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("SDKManager.json")]     // the extension is not part of the path
    [InlineData("Texts")]               // a folder is no resource
    [InlineData("")]
    public void MissingTextsAreNull(string path)
    {
        var log = new LogRecorder();
        Assert.Null(BuiltInResources.Load<TextAsset>(path));
        Assert.Null(BuiltInResources.LoadText(path));
        Assert.Empty(log.Messages);
    }

    /// <summary>
    /// Backslashes count as separators, and rooted or drive paths are refused as well as climbing
    /// ones. Unlike a missing file, each of these leaves a warning.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Texts/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    public void PathsThatLeaveTheFolderAreRefused(string path)
    {
        var log = new LogRecorder();
        Assert.Null(BuiltInResources.LoadText(path));
        Assert.True(log.Heard(LogKind.Warning, "refused"));
    }

    [Fact]
    public void ATypedLoaderTakesItsExtensionsAndTextsTheRest()
    {
        // Two files share the path "Icons/coin", so the requested type has to decide: Picture
        // takes the .png and text takes the .txt.
        Write("Icons/coin.png", "PNG");
        Write("Icons/coin.txt", "a coin");
        Write("Icons/gem.png", "PNG");
        _sandbox.Start();
        BuiltInResources.RegisterLoader(typeof(Picture), [".png"], file => new Picture(Path.GetFileName(file)));
        // The loader is registered statically and would outlast this test, so it is removed even
        // when an assertion fails.
        try
        {
            Assert.Equal("coin.png", BuiltInResources.Load<Picture>("Icons/coin")?.File);
            Assert.Equal("a coin", BuiltInResources.LoadText("Icons/coin"));
            Assert.Null(BuiltInResources.LoadText("Icons/gem"));              // a picture is no text
            Assert.Null(BuiltInResources.Load<Picture>("SDKManager"));        // a text is no picture
            Assert.Null(BuiltInResources.Load<Picture>("../secret"));
        }
        finally { BuiltInResources.UnregisterLoader(typeof(Picture)); }
    }

    /// <summary>
    /// Keeps the full file name in File, such as "coin.png", so the test can tell which of the two
    /// files was picked, and passes "coin" to the base class.
    /// </summary>
    private sealed class Picture(string file) : EngineObject(Path.GetFileNameWithoutExtension(file))
    {
        public string File { get; } = file;
    }

    [Fact]
    public void FilesAddedAfterTheStartAreNotSeenUntilTheNextStart()
    {
        Write("Late.txt", "late");
        Assert.Null(BuiltInResources.LoadText("Late"));
        _sandbox.Start();
        Assert.Equal("late", BuiltInResources.LoadText("Late"));
    }
}
