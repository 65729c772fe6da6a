/*
 * Runs the consent window of the start scene against a fake Java bridge and checks when the rest
 * of the game is switched on. Most tests call Start, which builds a world on a private copy of the
 * resources, loads the scene and takes one step; they then press buttons through Click and read
 * the window through Part and Text. RunsToTheLogin drives the start-up on to the login once
 * consent is settled. Consent, channel fields and the event system are shared state, so the
 * constructor and Dispose put back what a test may have changed.
 */
using Engine;
using Engine.Testing;
using Engine.Widgets;
using EventManager;
using Scene;
using sdk;

namespace Client.Tests.App;

/// <summary>The shipped start scene's consent window, with a Java side whose activity names the channel.</summary>
public sealed class ApplicationProtocolTests : IDisposable
{
    private const string A = FakeJavaBridge.ActivityClass;
    private readonly StartUpFakes _fakes = new();
    private readonly FakeJavaBridge _java = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// A new folder for each test instance, so a test can delete a policy file without touching the
    /// repository or another test.
    /// </summary>
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "consent-resources-" + Guid.NewGuid().ToString("N"));
    private TestWorld? _world;

    /// <summary>
    /// The test framework makes a new instance for each test case, so this runs before each one.
    /// </summary>
    public ApplicationProtocolTests()
    {
        EventSystem.ResetForTests();
        ClientComponents.Register();
        Directory.CreateDirectory(_resources);
        string source = Path.Combine(RepositoryRoot(), "content", "resources");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_resources, Path.GetRelativePath(source, file));
            // File.Copy does not create folders, so the target's subfolder must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        LoadingTipCanvas.Clear();
        StartUpFakes.Uninstall();
        EventSystem.ResetForTests();
        // These fields are static; a channel left here would still be set when the next test
        // starts.
        JARUtilTools.Channel_Name = JARUtilTools.Channel_QID = JARUtilTools.Channel_SQID = "";
        JARUtilTools.Channel_ApkName = JARUtilTools.Channel_XmlFile = "";
        _log.Dispose();
        _world?.Dispose();
        // Comes after the world is disposed, since the world was given this folder as its resource
        // path.
        Directory.Delete(_resources, recursive: true);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder until a parent holds the solution file, so the
        // tests do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TownClient.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    /// <summary>A fresh world on the copied resources; null channel means no activity (the desktop without the option).</summary>
    private void Start(string? channel, string? stored = null)
    {
        // The answer is set up before the scene loads, because the channel is asked for during the
        // start-up that follows.
        if (channel is not null) _java.WithActivity().Answer(A, "GetChanel", channel);
        _world = new TestWorld(c =>
        {
            c.Java = _java;
            c.SceneSource = new FolderSceneSource(Path.Combine(RepositoryRoot(), "content", "scenes"));
            // Only the resources come from the copy; the scenes are read straight from the
            // repository.
            c.BuiltInResourcesPath = _resources;
        });
        _fakes.Install();
        TestFonts.Bundled("检查资源中用户协议隐私政策");
        // Must be stored before the scene loads and steps, or the window would decide without it.
        if (stored is not null) StoredSettings.SetString(ApplicationProtocolMono.ConsentKey, stored);
        Assert.NotNull(Scenes.Load(SceneName.s_StartupScene, additive: false));
        _world.Step();
    }

    private static SceneObject Protocol => SceneObject.Find("ApplicationProtocol")!;

    /// <summary>
    /// An empty path gives the container itself, while "mainWin/sureBtn" gives
    /// "Container/mainWin/sureBtn". Parts are found even while switched off, which the tests rely
    /// on after the window closes.
    /// </summary>
    private static SceneObject Part(string path) => Protocol.Transform.Find(path.Length == 0 ? "Container" : "Container/" + path)!.Owner;

    private static string Text(string path) => Part(path).Get<TextLabel>()!.Text;

    /// <summary>
    /// Calls the button's handler directly, with no pointer input or raycast, so the effects can be
    /// checked before the next step.
    /// </summary>
    private static void Click(string path)
    {
        var go = Part(path);
        go.Get<ButtonEventListener>()!.onClick!(go, 0, "");
    }

    private int PermissionRequests => _java.CallsTo("checkAndRequestPermission").Count();

    /// <summary>
    /// Reads the object's own switch; an object that is not found counts as off.
    /// </summary>
    private static bool On(string path) => SceneObject.Find(path) is { IsSwitchedOn: true };

    /// <summary>The start-up from the decision on, as the shipped scene ran it before the window existed.</summary>
    private void RunsToTheLogin()
    {
        var scene = SceneObject.Find("Scene")!.Get<StartUpScene>()!;
        // Eight steps are enough to reach step 5, where the start-up waits: no event may be sent
        // until the Lua side reports done.
        _world!.Step(8);
        Assert.Equal(5, scene.ApplicationManager!.InitOkStep);
        Assert.Empty(_fakes.Events);
        _fakes.LuaDone = true;
        _world.Step(3);
        Assert.Equal(["main:GameInitOK", "GameNoticeWin:NoticeOpen"], _fakes.Events);
        // The login event is held back until the waiting window is shown, so the list grows from
        // two entries to three only after this.
        _fakes.WaitingWinShown = true;
        _world.Step();
        Assert.Equal(["main:GameInitOK", "GameNoticeWin:NoticeOpen", "LoginController:StartLogin"], _fakes.Events);
        Assert.Contains(_log.Texts(LogKind.Information), t => t.StartsWith("ApplicationMgr DataInit Step All OK", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are: no activity at all, an activity that answers with an empty channel, a
    /// different channel, and the store channel with consent already stored.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("300007", "300007")]
    [InlineData("300006", "300006")]   // consent given in an earlier run
    public void AnotherChannelOrAnEarlierConsentSwitchesTheGameOnAtOnceAndAsksForThePermissions(string? channel, string shown)
    {
        Start(channel, stored: channel == "300006" ? "true" : null);

        Assert.Contains("start = SDKManager.Q_ID " + shown, _log.Texts(LogKind.Information));
        Assert.DoesNotContain(" 应用宝渠道 ", _log.Texts(LogKind.Information));
        // The first three rows start with nothing stored, so this also shows that skipping the
        // window records consent.
        Assert.Equal("true", StoredSettings.GetString(ApplicationProtocolMono.ConsentKey, "false"));
        // Without an activity there is nothing to ask, so the null row expects no request.
        Assert.Equal(channel is null ? 0 : 1, PermissionRequests);
        Assert.False(Part("").IsSwitchedOn);
        Assert.True(On("UIRoot") && On("Scene") && On("Scene/VersionCheck"));
        RunsToTheLogin();
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheStoreChannelHoldsTheStartUpUntilAgreedAndTheNextStartSkipsTheWindow()
    {
        Start("300006", stored: "false");

        Assert.Contains(" 应用宝渠道 ", _log.Texts(LogKind.Information));
        // All three objects must be off, as one that is on would make the condition true.
        Assert.False(On("UIRoot") || On("Scene") || On("Scene/VersionCheck"));
        Assert.True(Part("").IsSwitchedOn && Part("mainWin").IsSwitchedOn && !Part("protocolWin").IsSwitchedOn);
        Assert.Equal(ApplicationProtocolMono.MainText, Text("mainWin/textContent"));
        Assert.Contains("阅读" + new string(' ', 14) + "和" + new string(' ', 8) + "，", ApplicationProtocolMono.MainText);
        // A hundred idle steps show that the start-up does not go on by itself while the window
        // waits.
        _world!.Step(100);
        Assert.DoesNotContain(_log.Texts(LogKind.Information), t => t.Contains("ApplicationMgr Awake", StringComparison.Ordinal));
        Assert.Equal(0, PermissionRequests);
        Assert.Equal("false", StoredSettings.GetString(ApplicationProtocolMono.ConsentKey, "false"));

        Click("mainWin/sureBtn");
        Assert.Equal("true", StoredSettings.GetString(ApplicationProtocolMono.ConsentKey, "false"));
        Assert.Equal(1, PermissionRequests);
        Assert.False(Part("").IsSwitchedOn);
        Assert.True(On("UIRoot") && On("Scene") && On("Scene/VersionCheck"));
        // Stands for the step Start takes after loading, so RunsToTheLogin counts its eight steps
        // from the same point as in the test without the window.
        _world.Step();
        RunsToTheLogin();
        Assert.False(_world.Player.HasQuit);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("mainWin/btnProtocol", "用户协议", "UserAgreement")]
    [InlineData("mainWin/btnPrivacy", "隐私政策", "PrivacyStatement")]
    public void ALinkShowsItsPolicyAndTheWindowsOkGoesBack(string button, string title, string resource)
    {
        // Read from the same copy the world uses, so the comparison follows the shipped text when
        // it is edited.
        string body = File.ReadAllText(Path.Combine(_resources, resource + ".txt"));
        Start("300006");

        Click(button);
        Assert.False(Part("mainWin").IsSwitchedOn);
        Assert.True(Part("protocolWin").IsSwitchedOn);
        Assert.Equal(title, Text("protocolWin/title"));
        Assert.Equal(body, Text("protocolWin/ScrollView/Viewport/Content"));
        // Rules out a match between two empty strings, which is what a missing resource would
        // show.
        Assert.NotEmpty(body);

        Click("protocolWin/sureBtn");
        Assert.True(Part("mainWin").IsSwitchedOn);
        Assert.False(Part("protocolWin").IsSwitchedOn);
        // The policy window's button only goes back: the game stays off and no permission is asked
        // for, unlike the main window's button of the same name.
        Assert.False(On("Scene"));
        Assert.Equal(0, PermissionRequests);
    }

    [Fact]
    public void AMissingPolicyTextGivesAnEmptyBody()
    {
        // Deleted before Start, so the text is already missing when the world is built.
        File.Delete(Path.Combine(_resources, "PrivacyStatement.txt"));
        Start("300006");
        Click("mainWin/btnPrivacy");
        Assert.Equal("隐私政策", Text("protocolWin/title"));
        Assert.Equal("", Text("protocolWin/ScrollView/Viewport/Content"));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The flag tells whether the quit is logged: the main window's button writes the line, the
    /// policy window's does not.
    /// </summary>
    [Theory]
    [InlineData("mainWin/quitBtn", true)]
    [InlineData("protocolWin/quitBtn", false)]
    public void BothQuitButtonsQuitWithoutAsking(string button, bool logs)
    {
        Start("300006");
        // The policy window has to be opened first for its own quit button to be in use.
        if (button.StartsWith("protocolWin", StringComparison.Ordinal)) Click("mainWin/btnProtocol");
        Click(button);
        _world!.Step();
        Assert.True(_world.Player.HasQuit);
        Assert.Equal(logs, _log.Texts(LogKind.Information).Contains("退出游戏"));
        // Nothing was stored, so the fallback "false" comes back; quitting must not count as
        // consent.
        Assert.Equal("false", StoredSettings.GetString(ApplicationProtocolMono.ConsentKey, "false"));
        Assert.Equal(0, PermissionRequests);
    }

    [Fact]
    public void WithoutTheBridgeOrItsPartsTheGameIsSwitchedOnAllTheSameAndEachGapIsNamedOnce()
    {
        // This world gets no scene source or resources; the two objects are built by hand, leaving
        // out the container and two of the references.
        _world = new TestWorld(c => c.Java = _java);
        _fakes.Install();
        var scene = new SceneObject("Scene");
        var bare = new SceneObject("ApplicationProtocol");
        var mono = bare.Add<ApplicationProtocolMono>();
        mono._scene = scene;
        // Switched off beforehand so that the later check proves the component switched it on.
        scene.SetActive(false);
        _world.Step(2);

        Assert.True(scene.IsSwitchedOn);
        Assert.Equal("true", StoredSettings.GetString(ApplicationProtocolMono.ConsentKey, "false"));
        // Single also fails on a repeat, so a gap reported again in the second step would be
        // caught.
        Assert.Single(_log.Texts(LogKind.Warning), t => t.Contains("no JARUtilTools", StringComparison.Ordinal));
        Assert.Single(_log.Errors, t => t.Contains("\"Container\"", StringComparison.Ordinal));
        Assert.Single(_log.Errors, t => t.Contains("_uiroot", StringComparison.Ordinal));
        Assert.Single(_log.Errors, t => t.Contains("_versionUpdate", StringComparison.Ordinal));
        // Closes the list: besides the three errors named above, no other may be logged.
        Assert.Equal(3, _log.Errors.Count());
    }
}
