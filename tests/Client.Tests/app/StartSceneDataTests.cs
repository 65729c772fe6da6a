/*
 * Loads the start scene from the repository's content folder into a test world and checks its
 * objects, its on-screen tools and its run up to login. The scene and resources are real, while
 * the subsystems the start-up calls are answered by StartUpFakes, whose switches decide how far
 * the steps go. Scenes.Load wakes the objects, and stepping the world then moves the start-up
 * along. Event handlers, the loading tip and the installed fakes are static, so the constructor
 * and Dispose set up and undo them around each test.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using EventManager;
using Scene;

namespace Client.Tests.App;

/// <summary>The shipped start scene, read from the content sources as the program reads its built copy.</summary>
public sealed class StartSceneDataTests : IDisposable
{
    private readonly StartUpFakes _fakes = new();
    private readonly TestWorld _world;
    private readonly LogCapture _log = new();

    public StartSceneDataTests()
    {
        // Components must be registered before a scene is loaded, since the scene data creates
        // them by name; the fakes go in before any load because waking objects may already call
        // them.
        EventSystem.ResetForTests();
        ClientComponents.Register();
        // The scene names built-in resources (the grey material) by path, so the resource sources come along.
        _world = new TestWorld(c =>
        {
            c.SceneSource = new FolderSceneSource(Path.Combine(RepositoryRoot(), "content", "scenes"));
            c.BuiltInResourcesPath = Path.Combine(RepositoryRoot(), "content", "resources");
        });
        _fakes.Install();
        TestFonts.Bundled("检查资源中");
    }

    /// <summary>
    /// The static tip and service slots would otherwise carry over into the next test, which builds
    /// its own world.
    /// </summary>
    public void Dispose()
    {
        LoadingTipCanvas.Clear();
        StartUpFakes.Uninstall();
        EventSystem.ResetForTests();
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds the solution file, so the
    /// content is found whatever the build output depth. Running outside the repository ends at the
    /// drive root and throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TownClient.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    [Fact]
    public void The_start_scene_loads_with_its_named_objects_and_starts_up_on_its_first_frame()
    {
        LoadedScene? loaded = Scenes.Load(SceneName.s_StartupScene, additive: false);
        Assert.NotNull(loaded);
        Assert.Empty(loaded.Problems);

        var scene = SceneObject.Find("Scene")!.Get<StartUpScene>();
        Assert.NotNull(scene);
        Assert.Equal(GameSceneManager.StartSceneMusic, SceneObject.Find("Scene")!.Get<Zentrova_BGM>()?.strAudioClipName);
        foreach (string path in new[] { "Scene/VersionCheck", "Scene/World/Lands/Land_0", "Scene/World/Lands/Land_6",
                     "Scene/World/Lands/EditorLand", "UIRoot" })
            Assert.NotNull(SceneObject.Find(path));
        // The constants wake before the start scene, so its managers see the settings.
        Assert.True(ClientDefine.bInited);
        // Seeing UIRoot as the owner of the shared tools component shows that the scene's object
        // was used and not a second one created in code.
        Assert.NotNull(SceneObject.Find("ClientDefine")!.Get<HomeKey>());
        Assert.Same(SceneObject.Find("UIRoot"), UtilTools.GetJARUtilTools()?.Owner);
        Assert.NotNull(SceneObject.Find("Scene/Cameras/SceneCamera")!.Get<Camera>());
        Assert.Equal(GridShape.Isometric, SceneObject.Find("Scene/World/Lands")!.Get<Grid>()!.Shape);
        // Both ends count: seven layers, Land_0 to Land_6, each sorted below -200.
        for (int i = 0; i <= 6; i++)
        {
            var land = SceneObject.Find($"Scene/World/Lands/Land_{i}")!;
            Assert.NotNull(land.Get<TileLayer>());
            Assert.True(land.Get<TileLayerRenderer>()!.SortingOrder < -200);
        }
        // the plane under the map that the camera's corner rays meet
        var down = SceneObject.Find("Scene/Cameras/SceneCamera")!.Get<Camera>()!.RayThroughScreenPoint(Vector2.Zero);
        Assert.True(Physics3D.CastRay(down, 2000, Layers.Mask("SeaHorizontal"), out _));   // the camera stands 1,000 back
        Assert.NotNull(SceneObject.Find("Scene/Cameras/UICamera")!.Get<Camera>());
        Assert.NotNull(SceneObject.Find(LoadingTipCanvas.ObjectPath)!.Get<LoadingTipCanvas>());
        // The scene's own UI root is the one the start scene keeps: none is made beside it.
        Assert.Same(SceneObject.Find("UIRoot"), LuaHostServices.uiRoot);
        // Two objects with this tag would mean that the start-up had made its own root beside the
        // scene's.
        Assert.Single(SceneObject.FindAllTagged("uiroot"));
        Assert.True(scene.VersionCheckIsShow);

        // Waking has only prepared the scene so far; the start-up flag and the static cameras are
        // checked after the first frame.
        _world.Step();
        Assert.True(scene.IsStartedUp);
        Assert.NotNull(StartUpScene._sceneCamera);
        Assert.NotNull(StartUpScene._uiCamera);
        Assert.NotSame(StartUpScene._sceneCamera, StartUpScene._uiCamera);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_console_and_the_frame_rate_label_of_the_scene_show_once_switched_on()
    {
        Assert.NotNull(Scenes.Load(SceneName.s_StartupScene, additive: false));
        _world.Step(2);
        Assert.DoesNotContain(_world.LastFrame.GuiCalls, c => c.Kind == GuiCallKind.Window && c.Text == "Console");

        // The switch is set only after two frames because ShowFPS resets it to false when it
        // starts, so an earlier value would be lost.
        ShowFPS.bShowFPS = true;   // as the server URL table's switches do
        ErrorLogOnGUI.Open();
        EngineLog.Exception(new InvalidOperationException("a handler failed"));   // the console opens on an exception
        _world.Step(40);

        Assert.Contains(_world.LastFrame.GuiCalls, c => c.Kind == GuiCallKind.Window && c.Text == "Console");
        Assert.Contains(_world.LastFrame.GuiCalls, c => c.Kind == GuiCallKind.Label && c.Text.StartsWith("FPS: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_scene_starts_up_to_the_login_hand_over_while_its_loading_canvas_shows_the_tips()
    {
        // The tip is static and can be set before a canvas exists, so an old one would show up in
        // the first frames.
        LoadingTipCanvas.Clear();
        Assert.NotNull(Scenes.Load(SceneName.s_StartupScene, additive: false));
        var scene = SceneObject.Find("Scene")!.Get<StartUpScene>()!;
        var tips = SceneObject.Find(LoadingTipCanvas.ObjectPath)!.Get<LoadingTipCanvas>()!;
        // Since && binds tighter than ||, this means "an active tip with this text, or an active
        // percentage with this text"; a label that is switched off never counts.
        bool Drawn(string text) => tips.TipLabel!.IsEnabledAndActive && tips.TipLabel.Text == text
            || tips.PercentLabel!.IsEnabledAndActive && tips.PercentLabel.Text == text;

        // Without a version-check screen the scene hands over at once; the scripts hold it at step 5.
        _world.Step(8);
        Assert.Equal(5, scene.ApplicationManager!.InitOkStep);
        Assert.True(Drawn("loadingNotice:42") && Drawn("42%"));
        // On the UI camera's canvas, in that camera's list.
        Assert.Same(SceneObject.Find("Scene/Cameras/UICamera")!.Get<Camera>(), tips.TipCanvas!.WorldCamera);
        // Compares the mesh itself, so the canvas must have been drawn in the last frame by its
        // own camera and not merely be assigned to it.
        Assert.Contains(_world.LastFrame.Cameras.Single(c => c.Camera == tips.TipCanvas.WorldCamera).Items, i => i.Canvas == tips.TipCanvas.LastMesh);
        Assert.Empty(_fakes.Events);

        // Releasing the scripts ends step 5. The bar goes away with its percentage, and the first
        // two script events are sent in this order.
        _fakes.LuaDone = true;
        _world.Step(3);
        Assert.Equal(3, scene.StartUpStep);
        Assert.True(Drawn("preloadSource") && !Drawn("42%"));
        Assert.Equal(["main:GameInitOK", "GameNoticeWin:NoticeOpen"], _fakes.Events);

        // Login waits for the waiting window: the scene stays at step 3 until IsWinShow answers
        // true, then sends StartLogin and moves to step 4.
        _fakes.WaitingWinShown = true;
        _world.Step();
        Assert.Equal(4, scene.StartUpStep);
        Assert.Equal(["main:GameInitOK", "GameNoticeWin:NoticeOpen", "LoginController:StartLogin"], _fakes.Events);
        Assert.Contains(_log.Texts(LogKind.Information), t => t.StartsWith("ApplicationMgr DataInit Step All OK", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }
}
