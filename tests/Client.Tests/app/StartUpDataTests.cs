/*
 * Runs the staged start-up against the real text, config and record services while the other
 * subsystems stay faked. The constructor writes a broken text table and a one-word filter list
 * into the world's resource folder, and the test steps frames until the application manager
 * reaches step 5. It shows that bad or missing data costs one logged error and does not stop the
 * steps.
 */
using Data;
using Engine;
using Engine.Testing;
using EventManager;
using Scene;

namespace Client.Tests.App;

/// <summary>The staged start-up over the real data services, with a malformed text table shipped.</summary>
public sealed class StartUpDataTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly StartUpFakes _fakes = new();
    private readonly LogCapture _log = new();

    public StartUpDataTests()
    {
        EventSystem.ResetForTests();
        GameText.ResetForTests();
        _world = new TestWorld(c =>
        {
            Directory.CreateDirectory(Path.Combine(c.BuiltInResourcesPath, "Config"));
            // The XML breaks off inside its element, so parsing fails and no entry is read.
            File.WriteAllText(Path.Combine(c.BuiltInResourcesPath, "Config/GameText.xml"), "<texts><text t=\"initingLoadXml\" value=\"x\"");
            File.WriteAllText(Path.Combine(c.BuiltInResourcesPath, "Config/sensitivewords.bytes"), "坏人");
        });
        _fakes.Install();
        // Has to follow Install, which puts the fake into this slot.
        StartupData.Current = null!;   // the real services
    }

    public void Dispose()
    {
        StartUpFakes.Uninstall();
        EventSystem.ResetForTests();
        GameText.ResetForTests();
        GameDataMgr.ClearAll();
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void AMalformedTextTableAndAnEmptyRegistryLetTheStepsRunThrough()
    {
        var root = new SceneObject("Scene");
        new SceneObject("VersionCheck").Transform.SetParent(root.Transform);
        var scene = root.Add<StartUpScene>();

        // The manager may not exist in the first frames, which counts as step 0; the limit of 20
        // frames makes a stuck start-up fail below instead of looping forever.
        for (int i = 0; i < 20 && (scene.ApplicationManager?.InitOkStep ?? 0) < 5; i++) _world.Step();

        Assert.Equal(5, scene.ApplicationManager!.InitOkStep);
        // With no table loaded, a key comes back as its own text.
        Assert.Equal("initingLoadXml", GameText.GetStr("initingLoadXml"));
        Assert.True(GameText.Instance.StrCheck("他是坏人"));
        Assert.True(ConfigDataMgr.getInstance()!.IsAllConfigLoaded());
        // An empty registry counts as fully loaded; otherwise the start-up would wait on it
        // forever.
        Assert.Empty(ConfigDataMgr.getInstance()!.allConfigData!);
        Assert.NotNull(GameDataMgr.PLAYER_DATA);
        Assert.Single(_log.Errors, e => e.Contains("GameText.xml is malformed", StringComparison.Ordinal));
    }
}
