using assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.AssetLoader;

/// <summary>
/// A test player with the library configured as the client configures it, built-in tables written before the
/// player indexes its resources, and helpers to lay out delivered files. Dispose puts the configuration back.
/// </summary>
internal sealed class PathWorld : IDisposable
{
    public const string ProgramVersion = "1.0.1";
    public const string SourceVersion = "1006";

    public PathWorld(IReadOnlyDictionary<string, string>? resources = null)
    {
        AssetLoaderMgr.PlatformName = "android";
        AssetLoaderMgr.LOCAL_PROGRAM_VERSION = ProgramVersion;
        AssetLoaderMgr.LOCAL_SOURCE_VERSION = SourceVersion;
        AssetLoaderMgr.VersionDownloadUrl = "http://127.0.0.1:8080/";
        AssetLoaderMgr.CacheDownloadUrl = "http://127.0.0.1:8080/cache/";
        World = new TestWorld(config =>
        {
            foreach (var (name, text) in resources ?? new Dictionary<string, string>())
            {
                string file = Path.Combine(config.BuiltInResourcesPath, name);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
            }
        });
        Holder = new SceneObject("Singleton");
    }

    public TestWorld World { get; }
    public SceneObject Holder { get; }

    public string Persistent => AppPaths.PersistentData.Replace('\\', '/').TrimEnd('/');
    public string VersionFolder => Persistent + "/" + ProgramVersion;
    public string CacheFolder => Persistent + "/cacheresources";

    /// <summary>Writes a file below the persistent folder and gives its full path.</summary>
    public string WritePersistent(string relative, string text = "x")
    {
        string file = Path.Combine(Persistent, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file.Replace('\\', '/');
    }

    /// <summary>The delivered path table, as the resource update stores it for the given version.</summary>
    public string DeliverPersistentTable(string xml, string version = "1007") =>
        WritePersistent($"{ProgramVersion}/assetspersistentpathsinfo/{version}_ab12.xml", xml);

    public void Dispose()
    {
        World.Dispose();
        AssetLoaderMgr.PlatformName = "";
        AssetLoaderMgr.LOCAL_PROGRAM_VERSION = "";
        AssetLoaderMgr.LOCAL_SOURCE_VERSION = "";
        AssetLoaderMgr.VersionDownloadUrl = "";
        AssetLoaderMgr.CacheDownloadUrl = "";
        AssetLoaderMgr._isFirstUseStreamingAssets = true;
        AssetLoaderMgr._IsLoadResourcesFromCDN = true;
        AssetLoaderMgr.bRecordUsefullAsset = false;
        AssetLoaderMgr.funcLog = null;
        AssetLoaderMgr.funcAddSpriteAtlasPath = null;
        UsefullFileXML.funcCount = null;
    }
}
