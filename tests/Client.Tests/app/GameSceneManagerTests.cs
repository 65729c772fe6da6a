/*
 * Checks how GameSceneManager finds the scene root and takes over a loaded scene. The constructor
 * resets the event system, installs the start-up fakes and creates the "Singleton" object before a
 * test asks for the manager. Tests then build a "Scene" object, call sceneLoadCompleteAndInit and
 * read back SceneMono, the current scene name and the calls the fakes recorded. Events and fakes
 * are static, so Dispose clears them again.
 */
using Engine;
using Engine.Testing;
using EventManager;
using Scene;

namespace Client.Tests.App;

public sealed class GameSceneManagerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly StartUpFakes _fakes = new() { HasVersionScreen = true };

    public GameSceneManagerTests()
    {
        EventSystem.ResetForTests();
        _fakes.Install();
        _ = new SceneObject("Singleton");
    }

    public void Dispose()
    {
        StartUpFakes.Uninstall();
        EventSystem.ResetForTests();
        _world.Dispose();
    }

    [Fact]
    public void The_scene_root_is_found_once_it_exists_and_not_cached_before()
    {
        var manager = GameSceneManager.getInstance()!;
        Assert.Null(manager.CurSceneObject);
        var root = new SceneObject("Scene");
        Assert.Same(root, manager.CurSceneObject);
        // A search by name would now miss the object, so getting it back proves the reference is
        // kept.
        root.Name = "Elsewhere";
        Assert.Same(root, manager.CurSceneObject);   // cached now
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Adopting_the_start_scene_adds_its_music_and_registers_its_root_unless_it_is_a_battle(int battle, bool adopted)
    {
        var root = new SceneObject("Scene");
        var world = new SceneObject("World");
        world.Transform.SetParent(root.Transform);
        // Starts switched off, so the later check proves that adopting the scene turned it on.
        world.SetActive(false);
        var scene = root.Add<StartUpScene>();
        var manager = GameSceneManager.getInstance()!;
        // Drops whatever was recorded during setup, leaving only calls made by the adoption.
        _fakes.Calls.Clear();

        manager.sceneLoadCompleteAndInit(SceneName.s_StartupScene, new SceneConfig { battleScene = battle });

        // Holds for the battle row too: only the music and SceneMono depend on battleScene.
        Assert.True(world.IsSwitchedOn);
        Assert.Equal(adopted ? ["music " + GameSceneManager.StartSceneMusic] : [], _fakes.Calls.Where(c => c.StartsWith("music", StringComparison.Ordinal)));
        Assert.Equal(adopted ? scene : null, manager.SceneMono);
        Assert.Equal(SceneName.s_StartupScene, GameSceneManager.sCurSenceName);
        Assert.NotNull(SceneObject.Find("Listener"));
    }

    [Fact]
    public void Adopting_another_scene_gives_it_a_plain_root_component()
    {
        var root = new SceneObject("Scene");
        var manager = GameSceneManager.getInstance()!;
        manager.sceneLoadCompleteAndInit(SceneName.s_MainScene, new SceneConfig());
        Assert.IsType<BaseScene>(manager.SceneMono);
        Assert.Same(root, manager.SceneMono!.Owner);
    }
}
