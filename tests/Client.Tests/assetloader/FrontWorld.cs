using asset;
using assetloader;
using Engine;
using Engine.Testing;
using sdk;
using sluaAux;

namespace Client.Tests.Assetloader;

/// <summary>
/// A player configured as the client configures the asset front at start, with the client constants put back on
/// dispose. Without a content folder its streaming assets and resources are empty folders of its own.
/// </summary>
internal sealed class FrontWorld : IDisposable
{
    private readonly (bool Packaged, bool Cdn, string Program, string Source) _saved =
        (ClientDefine._IsFirstUseStreamingAssets, ClientDefine._IsLoadResourcesFromCDN, ClientDefine.LOCAL_PROGRAM_VERSION, ClientDefine.LOCAL_SOURCE_VERSION);

    public readonly TestWorld World;
    public readonly LogCapture Log = new();

    public FrontWorld(string? builtContent = null, Action<EngineConfig>? configure = null)
    {
        ClientDefine._IsFirstUseStreamingAssets = true;
        ClientDefine._IsLoadResourcesFromCDN = false;
        ClientDefine.LOCAL_PROGRAM_VERSION = "1.0.0";
        ClientDefine.LOCAL_SOURCE_VERSION = "1000";
        World = new TestWorld(config =>
        {
            if (builtContent is not null)
            {
                config.StreamingAssetsPath = Path.Combine(builtContent, "StreamingAssets");
                config.BuiltInResourcesPath = Path.Combine(builtContent, "Resources");
            }
            configure?.Invoke(config);
        });
        // As the client at start: its component types are known before any template is read.
        Scene.ClientComponents.Register();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        AssetManager.InitConfig();
    }

    public AssetManager Front => AssetManager.getInstance()!;
    public AssetLoaderMgr Lib => AssetLoaderMgr.getInstance()!;

    /// <summary>The start-up's first data step: the registry, then the manifest.</summary>
    public void StartLibrary()
    {
        Lib.initPathData();
        Lib.initManifest("");
    }

    /// <summary>Steps until the condition holds, within a bound of frames.</summary>
    public void RunUntil(Func<bool> done, int limit = 200)
    {
        for (int i = 0; i < limit && !done(); i++) World.Step();
        Assert.True(done(), "not done within " + limit + " frames");
    }

    public void Dispose()
    {
        AssetPackage.CloseAll(destroyTakenAssets: true);
        Log.Dispose();
        World.Dispose();
        (ClientDefine._IsFirstUseStreamingAssets, ClientDefine._IsLoadResourcesFromCDN, ClientDefine.LOCAL_PROGRAM_VERSION, ClientDefine.LOCAL_SOURCE_VERSION) = _saved;
    }
}

/// <summary>The Android plugin as the front sees it: a memory figure and the sound files it was asked to load.</summary>
internal sealed class FakeJar : IJARUtilTools
{
    /// <summary>The bridge component the client finds through <c>UtilTools.GetJARUtilTools</c>, on "UIRoot".</summary>
    public static void AddComponent() => (Engine.SceneObject.Find("UIRoot") ?? new Engine.SceneObject("UIRoot")).GetOrAdd<JARUtilTools>();

    public long FreeKB = 1_000_000;
    public readonly List<string> Sounds = new();

    public int loadSound(string soundName)
    {
        Sounds.Add(soundName);
        return 100 + Sounds.Count;
    }

    public long getAvailableMemoryKB() => FreeKB;
}

/// <summary>The script host's globals as tables of texts; a script file run is recorded.</summary>
internal sealed class FakeScripts : IScriptGlobals
{
    public readonly Dictionary<string, string?[]> Tables = new();
    public readonly List<string> Files = new();

    public bool DoFile(string path)
    {
        Files.Add(path);
        return true;
    }

    public IReadOnlyList<string?>? GetTextList(string name) => Tables.GetValueOrDefault(name);
}

/// <summary>One build of the repository's sample content into a temporary folder, shared by a test class.</summary>
public sealed class SampleContent : IDisposable
{
    public SampleContent()
    {
        Output = Path.Combine(Path.GetTempPath(), "front-content-" + Guid.NewGuid().ToString("N"));
        ContentBuilder.ContentBuild.Run(Path.Combine(RepositoryRoot(), "content"), Output);
    }

    public string Output { get; }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TownClient.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    public void Dispose()
    {
        try { Directory.Delete(Output, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
