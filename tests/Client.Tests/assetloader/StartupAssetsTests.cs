/*
 * Runs the client's start-up scene frame by frame and follows it mainly through the information
 * log. Much of what it touches is static, so the constructor sets a known state and Dispose resets
 * it. Some tests keep the installed fakes for the script side; the others set the script services
 * to null before making the scene, so that the real script host runs the sample scripts. Such
 * replacements have to be in place before MakeScene, since the start-up begins with the scene.
 */
using asset;
using assetloader;
using Client.Tests.App;
using Engine;
using EventManager;
using Scene;

namespace Client.Tests.Assetloader;

/// <summary>
/// The start-up over the real asset library and a content build: the registry and the manifest of the sample
/// content in step 1, its materials in step 3, and on to the end of the initialisation.
/// </summary>
public sealed class StartupAssetsTests : IClassFixture<SampleContent>, IDisposable
{
    private readonly FrontWorld _w;
    private readonly StartUpFakes _fakes = new();

    public StartupAssetsTests(SampleContent content)
    {
        // The event system is static and outlives a test, so it is reset both here and in Dispose.
        EventSystem.ResetForTests();
        _w = new FrontWorld(content.Output);
        _fakes.Install();
        // Set explicitly, because the property is static and one of the tests replaces its value.
        StartupAssets.Current = StartupAssets.Library;
        // No update server runs here, so the scripts come from the archive alone.
        sdk.SDKManager.LuaXiaZaiURL = "";
    }

    /// <summary>
    /// Static services are taken down first and the world goes last. Whatever is not put back here
    /// would carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        network.protobuf.NetworkServices.Messages = null!;
        StartUpFakes.Uninstall();
        StartupAssets.Current = StartupAssets.Library;
        EventSystem.ResetForTests();
        _w.Dispose();
    }

    private static StartUpScene MakeScene() => Client.Tests.App.StartUpFakes.MakeScene(out _);

    /// <summary>
    /// Cuts each line after its first '&gt;', so that "ApplicationMgr DataInit Step1 OK-----&gt;"
    /// compares equal whatever follows the arrow. Without a '&gt;' the index is -1, the length
    /// becomes 0 and the result is an empty string. The query is lazy and reads the log anew each
    /// time it is enumerated.
    /// </summary>
    private IEnumerable<string> StepLines() =>
        _w.Log.Texts(LogKind.Information).Where(t => t.StartsWith("ApplicationMgr DataInit", StringComparison.Ordinal)).Select(t => t[..(t.IndexOf('>') + 1)]);

    [Fact]
    public void TheLibraryIsTheDefaultAndNullPutsTheStandIn()
    {
        Assert.Same(StartupAssets.Library, StartupAssets.Current);
        // Assigning null does not store null: the property then gives another object, which
        // reports its manifest as complete, so code that waits for the manifest can go on without
        // the library.
        StartupAssets.Current = null!;
        Assert.NotSame(StartupAssets.Library, StartupAssets.Current);
        Assert.True(StartupAssets.Current.IsLoadManifestComplete);
    }

    [Fact]
    public void AHeadlessStartUpReadsTheSampleManifestInStepOneAndReachesTheEnd()
    {
        _fakes.LuaDone = true;
        var scene = MakeScene();

        _w.RunUntil(() => StepLines().Contains("ApplicationMgr DataInit Step All OK----->"));

        Assert.IsType<AndroidPath>(AssetLoaderMgr.PathData);   // the desktop emulates Android
        Assert.True(_w.Lib.IsLoadManifestComplete());
        Assert.Empty(_w.Lib.getAssetBundleDependencies("resources/ui/atlas_ui.spriteatlas"));
        // An exact comparison, so a step that is repeated, skipped or out of order fails the test.
        Assert.Equal(["ApplicationMgr DataInit Step1 OK----->", "ApplicationMgr DataInit Step2 OK----->", "ApplicationMgr DataInit Step3 OK----->",
            "ApplicationMgr DataInit Step4 OK----->", "ApplicationMgr DataInit Step All OK----->"], StepLines());
        Assert.Equal("SpritesDefault.mat", ApplicationMgr.defaultMat?.Name);
        Assert.Equal("SpritesDefault_Light.mat", ApplicationMgr.defaultMat_Light?.Name);
        // The same instance must come back, which shows that the default material was taken from
        // the loaded package and not made separately.
        Assert.Same(ApplicationMgr.defaultMat, _w.Front.getAsset(ApplicationMgr.DefaultMatPath, true));
        Assert.Equal(TaskManager.DefaultConcurrency, TaskManager.MAX_CONCURRENCY_TASK);   // the narrowed limit of step 2 was put back
        Assert.NotNull(scene.ApplicationManager);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void WithoutTheManifestPackageTheStartUpStaysAtStepZero()
    {
        // The content is shared by the class: the manifest is moved aside and put back.
        string manifest = Path.Combine(AppPaths.StreamingAssets, "android", "android");
        // Has to happen before the scene is made, because step 1 reads the manifest.
        File.Move(manifest, manifest + ".aside");
        try
        {
            // Set as in the successful run, so that the missing manifest is the difference being
            // tested.
            _fakes.LuaDone = true;
            MakeScene();
            // A start-up that is stuck gives no signal to wait for, so a fixed number of frames is
            // stepped.
            _w.World.Step(20);
        }
        finally { File.Move(manifest + ".aside", manifest); }

        Assert.False(_w.Lib.IsLoadManifestComplete());
        Assert.Empty(StepLines());
        Assert.Contains(_w.Log.Errors, e => e.Contains("manifest", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheLocalVersionAndTheVersionFileAddressComeFromTheLibrary()
    {
        // The address is static, so it is kept here and put back in the finally block even when an
        // assertion throws.
        string saved = AssetLoaderMgr.VersionXMLUrl;
        try
        {
            AssetLoaderMgr.VersionXMLUrl = "http://127.0.0.1/version.xml";
            // The local version is read from the stored settings under this key, not from the
            // content build.
            StoredSettings.SetString(VersionData.SourceVersionKey, "1012");

            Assert.Equal("http://127.0.0.1/version.xml", StartupAssets.Current.VersionXMLUrl);
            Assert.Equal("1012", StartupAssets.Current.GetLocalVersion());
            // Setting the limit through StartupAssets must reach the task manager's static value.
            StartupAssets.Current.MaxConcurrencyTask = 2;
            Assert.Equal(2, TaskManager.MAX_CONCURRENCY_TASK);
        }
        finally { AssetLoaderMgr.VersionXMLUrl = saved; }
    }

    [Fact]
    public void WithTheRealScriptHostTheStartUpRunsTheSampleScriptsAndReachesTheLogin()
    {
        // The fakes were installed by the constructor; clearing them here, before the scene
        // exists, leaves room for the real hosts.
        LuaHostServices.Lua = null!;
        LuaHostServices.Windows = null!;
        ScriptEvents.Host = null!;
        MakeScene();
        // Reads the log again on each call, so the wait sees lines added since the last frame.
        List<string> Lines() => _w.Log.Texts(LogKind.Information).ToList();
        _w.RunUntil(() => Lines().Contains("LoginController:StartLogin"), limit: 300);

        var lines = Lines();
        int loaded = lines.IndexOf(sluaAux.luaSvrManager.LoadedText);
        int main = lines.IndexOf("main");
        int initOk = lines.IndexOf("main:GameInitOK");
        int notice = lines.IndexOf("GameNoticeWin:NoticeOpen");
        int login = lines.IndexOf("LoginController:StartLogin");
        // IndexOf gives -1 for a missing line. Since main must be at least 0 and each later index
        // must be greater than the one before, the two assertions together also prove that all
        // five lines are present.
        Assert.True(main >= 0 && main < loaded, "main runs inside the start-up sequence");
        Assert.True(loaded < initOk && initOk < notice && notice < login, string.Join(" | ", lines));
        Assert.True(sluaAux.luaSvrManager.getInstance()!.IsLoaded);
        Assert.Equal(100, sluaAux.luaSvrManager._loadLuaPercent);
        Assert.True(global::UI.Controller.UIManager.IsWinShow("WaitingWin"));
        // Where the waiting window and the login window are built: the sample windows' own tests.
        Assert.DoesNotContain(_w.Log.Messages, m => m.Kind == LogKind.Warning && m.Text.StartsWith("Can't find", StringComparison.Ordinal));
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void AFullStartUpLeavesTheLocalNotificationManagerWithoutABackEnd()
    {
        LuaHostServices.Lua = null!;
        LuaHostServices.Windows = null!;
        ScriptEvents.Host = null!;
        MakeScene();
        // Waiting for the login line makes sure the whole start-up has had its chance to create
        // the manager before its absence is checked.
        _w.RunUntil(() => _w.Log.Texts(LogKind.Information).Contains("LoginController:StartLogin"), limit: 300);

        // Nothing makes the manager; one made on asking has no back end either.
        Assert.Null(SceneObject.FindFirst<Zentrova_PushNotification.Zentrova_LocalNotificationMgr>());
        // Comes after the search above, because asking for the instance creates one.
        Assert.Null(Zentrova_PushNotification.Zentrova_LocalNotificationMgr.getInstance()!.localNotification);
    }

    [Fact]
    public void WithTheRealScriptHostTheStartSceneLoopsTheLoginMusicAndTheScriptsPlayTheClickOnTheEngine()
    {
        LuaHostServices.Lua = null!;
        LuaHostServices.Windows = null!;
        ScriptEvents.Host = null!;
        // Called directly and not through the local helper, which discards the root object needed
        // here.
        StartUpFakes.MakeScene(out var root);
        // As the shipped start scene holds it.
        root.Add<Zentrova_BGM>().strAudioClipName = GameSceneManager.StartSceneMusic;
        var played = new List<string>();
        List<string> Lines() => _w.Log.Texts(LogKind.Information).ToList();
        // Sounds belong to a single frame, so they are gathered after each step and not looked up
        // at the end. The loop stops once both the login line and the music have been seen, or
        // after 400 frames, in which case the assertions below report what is missing.
        for (int i = 0; i < 400 && !(Lines().Contains("LoginController:StartLogin") && played.Contains("bgm_login_loop")); i++)
        {
            _w.World.Step();
            played.AddRange(_w.World.LastFrame.Sounds.Where(e => e.Kind == SoundEventKind.Play).Select(e => e.Clip!.Name));
        }

        Assert.Contains("PlaySoundEffect by android:-->-1", Lines());
        Assert.Contains("normal_button", played);
        Assert.Contains("bgm_login_loop", played);
        Assert.NotNull(SceneObject.Find("Listener")!.Get<Zentrova_SoundEffect>());
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void WithTheRealMapDataTheStartSceneClearsTheFriendsMapsAndTheSampleScriptsLoadTheBaseMap()
    {
        LuaHostServices.Lua = null!;
        LuaHostServices.Windows = null!;
        ScriptEvents.Host = null!;
        // Cleared like the script services, so that the real map data takes part in the start-up.
        map.MapStartup.Current = null!;
        string friends = Path.Combine(AppPaths.PersistentData, "MapData", "Friend");
        Directory.CreateDirectory(friends);
        // Plants a leftover friend map and a used download counter, which the start-up has to
        // clear.
        File.WriteAllBytes(Path.Combine(friends, "map_9_1.data"), [1, 2]);
        WXPlayerPrefs.SetInt(MapData.DownloadTimesKey, 200);

        MakeScene();
        _w.World.Step();
        Assert.False(Directory.Exists(friends));
        // The default of -1 separates a counter that was set to 0 from one whose key is simply
        // gone.
        Assert.Equal(0, WXPlayerPrefs.GetInt(MapData.DownloadTimesKey, -1));
        Assert.Contains("清除好友地图成功", _w.Log.Texts(LogKind.Information));

        List<string> Lines() => _w.Log.Texts(LogKind.Information).ToList();
        _w.RunUntil(() => Lines().Contains("LoginController:StartLogin"), limit: 400);
        // No game server runs here: the login's answer is handed to the scripts as the network would. Nor a web
        // server: the share posters, which fetch from it, stay out.
        var lua = sluaAux.luaSvrManager.getInstance()!.GetLuaState()!;
        Assert.True(lua.DoString("ShareController.Start = function() end").Ok);
        // The id 7 in this message must come back as the player id of the map data further down.
        lua.CallGlobal("reciveJsonMsg", 1, 10002, 0, "{\"player_id\":\"7\"}");
        // The answer is worked through over later frames, so the map is checked only after the
        // scripts have logged this line.
        _w.RunUntil(() => Lines().Contains("LoginController: own map false"), limit: 400);
        Assert.Contains("MapData Init map_base cellCount=10000", Lines());
        var data = MapData.getInstance()!;
        Assert.Equal("7", data._playerid);
        // Has to agree with the cellCount in the log line: the 10000 cells reported are really
        // held in the dictionary.
        Assert.Equal(10000, data._dicCell.Count);
        Assert.Empty(_w.Log.Errors);
    }
}
