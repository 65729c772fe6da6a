/*
 * Runs the version-check screen inside the start scene and checks its texts, its visible parts and
 * the moment it hands over to the scene. InitializeAsync starts the update server, installs the
 * fakes and builds the named parts; the screen component itself appears with the first frame. A
 * test then gives the address table's answer through TableAnswers, steps until the screen reaches
 * a state, and presses OK through Click. The network type, plugin bridge and package settings are
 * static, so a test sets them before the answer and DisposeAsync resets what would leak.
 */
using assetloader;
using Client.Tests.App;
using DevServer.UpdateServer;
using Engine;
using Engine.Widgets;
using EventManager;
using Scene;
using sdk;
using static Client.Tests.Assetloader.UpdateWorld;

namespace Client.Tests.Assetloader;

/// <summary>A plugin bridge that records the install-package calls and never runs anything it is given.</summary>
internal sealed class RecordingBridge : IJARUtilTools
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// 30 lies below the level at which the screen sends the player to the web page; one test
    /// raises it to 33.
    /// </summary>
    public int AndroidVersion = 30;
    /// <summary>
    /// The answer given to the screen's install request. False stands for an installer that did not
    /// start, after which the screen offers the install again.
    /// </summary>
    public bool InstallStarts = true;
    public int loadSound(string soundName) => 0;
    public long getAvailableMemoryKB() => 0;
    public int GetAndroidVersion() => AndroidVersion;
    public bool startInstallAPK(string path)
    {
        Calls.Add("startInstallAPK " + path);
        return InstallStarts;
    }
    public void asyncHttpDownloadFile(string url, bool relativeUrl, string destPath, string destFileName, int vibrator, string gameObjectName) =>
        Calls.Add($"asyncHttpDownloadFile {url} {relativeUrl} '{destPath}' {destFileName} {vibrator} {gameObjectName}");
}

/// <summary>
/// The tests pass 1 for Wi-Fi, where downloads start unasked, and 0 for a network that is not
/// Wi-Fi.
/// </summary>
internal sealed class FixedNetwork(int type) : IDeviceNetwork
{
    public int GetCurrentNetworkType() => type;
}

/// <summary>The start scene with its version-check screen's named parts, the fakes for the rest, the update server behind.</summary>
public sealed class VersionCheckScreenTests : IAsyncLifetime
{
    private UpdateWorld _u = null!;
    private readonly StartUpFakes _fakes = new();
    private readonly RecordingBridge _bridge = new();
    private StartUpScene _scene = null!;
    private SceneObject _check = null!;

    public async Task InitializeAsync()
    {
        EventSystem.ResetForTests();
        _u = await UpdateWorld.StartAsync();
        _fakes.Install();
        VersionCheckScreens.Current = VersionCheckScreens.Screen;
        // The table never answers by itself: each test gives the manager's answer.
        _u.Server.TableFault = UrlTableFault.Stall;
        SDKManager.UpdateServerBase = _u.Server.BaseUrl;
        // Has to follow UpdateWorld.StartAsync, which sets 2 seconds. The stalled table request
        // makes no progress, and at that limit it could end by itself in the middle of a test.
        SDKManager.NoProgressLimitSeconds = 60;
        StoredSettings.SetString(VersionData.ProgressVersionKey, ProgramVersion);
        var uiRoot = new SceneObject("UIRoot");
        uiRoot.Add<JARUtilTools>();
        JARUtilBridge.Current = _bridge;
        _scene = StartUpFakes.MakeScene(out var root);
        _check = root.Transform.Find("VersionCheck")!.Owner;
        // The parts must exist before the first Step, because the screen looks them up by name
        // when it comes to life.
        BuildParts(_check);
    }

    /// <summary>
    /// Resets the static state that single tests change, whether or not they did, and leaves the
    /// update world for last because it holds the server and the task world.
    /// </summary>
    public async Task DisposeAsync()
    {
        SdkServices.Device = null!;
        ApplicationMgr._DoNotCheckVersion = false;
        SDKManager.PackageType = "Apk";
        StartUpFakes.Uninstall();
        EventSystem.ResetForTests();
        await _u.DisposeAsync();
    }

    private static void BuildParts(SceneObject check)
    {
        // Walks the path from the check object and reuses what is already there, so parts with a
        // common beginning share their parents: "Container/BoxLoading/slider" adds one object to
        // the BoxLoading made for its Tip. The component goes on the last object of the path.
        SceneObject Make(string path, Type? kind = null)
        {
            Transform parent = check.Transform;
            SceneObject? made = null;
            foreach (string name in path.Split('/'))
            {
                var found = parent.Find(name);
                made = found?.Owner ?? new SceneObject(name);
                if (found is null) made.Transform.SetParent(parent);
                parent = made.Transform;
            }
            if (kind == typeof(TextLabel)) made!.Add<TextLabel>();
            if (kind == typeof(Slider)) made!.Add<Slider>();
            return made!;
        }
        Make("Container/BoxChecking/Tip", typeof(TextLabel));
        Make("Container/GoToWebDownloadApk/Button");
        Make("Container/Background");
        Make("Container/BoxLoading/Tip", typeof(TextLabel));
        Make("Container/BoxLoading/CheckTip/Text", typeof(TextLabel));
        Make("Container/BoxLoading/slider", typeof(Slider));
        Make("Container/BoxLoading/OKButton/Text", typeof(TextLabel));
        Make("Container/versionShowLb", typeof(TextLabel));
        Make("Container/Loading/BoxLoading/slider", typeof(Slider));
        Make("Container/Loading/BoxLoading/Tip", typeof(TextLabel));
        Make("Container/ServerListTip");
    }

    /// <summary>
    /// Looked up on each use, since the component is missing before the first frame and is replaced
    /// by RestartVersionUpdate.
    /// </summary>
    private VersionCheckMono Screen => _check.Get<VersionCheckMono>()!;

    private string Text(string path) => _check.Transform.Find("Container/" + path)!.Owner.Get<TextLabel>()!.Text;

    /// <summary>
    /// Asks for activity in the hierarchy, so a part counts as hidden when a parent is switched off
    /// too.
    /// </summary>
    private bool Shown(string path) => _check.Transform.Find("Container/" + path)!.Owner.IsActiveInHierarchy;

    /// <summary>The first frame starts the screen; then the table answers as given.</summary>
    private void TableAnswers(bool res, int code)
    {
        // The step has to come first: it creates the screen, which must be waiting for the table
        // before the answer arrives.
        _u.W.World.Step();
        SDKManager.getInstance()!.ExecuteLoadCallback(res, code);
    }

    private void RunUntil(Func<bool> done) => _u.RunUntil(done);

    /// <summary>
    /// Calls the handler directly, so it works even while the button is hidden; a test that cares
    /// about visibility checks Shown first.
    /// </summary>
    private void Click() => Screen.OnClickOKButton(_check, 0, "");

    [Fact]
    public void TheReviewAnswerHandsOverInTheSameFrameWithoutACheck()
    {
        TableAnswers(true, 10);
        // No check object and no request for the version file: code 10 goes straight to the
        // hand-over.
        Assert.Null(Screen._versionData);
        Assert.True(_scene.IsStartedUp);
        Assert.Equal(0, _u.Server.RequestCount(VersionFile));
    }

    [Fact]
    public void AFailedTableShowsItsCodeAndOkLoadsItAgain()
    {
        TableAnswers(false, 3);
        Assert.Equal("网络链接中断，请重试(3)。", Text("BoxLoading/CheckTip/Text"));
        Assert.Equal("确   定", Text("BoxLoading/OKButton/Text"));
        Assert.True(Shown("BoxLoading/OKButton"));
        Assert.False(_scene.IsStartedUp);
        // Each load of the table starts with the channel's log line.
        int Loads() => _u.W.Log.Messages.Count(m => m.Text.StartsWith("CurSDK-------------->", StringComparison.Ordinal));
        int before = Loads();
        Click();
        Assert.Equal(before + 1, Loads());
        SDKManager.getInstance()!.ExecuteLoadCallback(true, 10);
        Assert.True(_scene.IsStartedUp);
    }

    [Fact]
    public void WithoutTheCheckTheHandOverComesOneSecondAfterTheTable()
    {
        ApplicationMgr._DoNotCheckVersion = true;
        TableAnswers(true, 0);
        // Half a second is too early and 0.5 + 0.6 = 1.1 seconds is past the delay, which brackets
        // the one-second wait without relying on an exact frame.
        _u.W.World.StepSeconds(0.5f);
        Assert.False(_scene.IsStartedUp);
        _u.W.World.StepSeconds(0.6f);
        Assert.True(_scene.IsStartedUp);
    }

    [Fact]
    public void AnErrorShowsItsCodeNameAndOkStartsACheckThatDownloadsWithoutAsking()
    {
        _u.Versions(ProgramVersion, "1006", "1007");
        _u.Publish("1007", ("resources/a.ab", "aaa", ""));
        // The fault lasts for one request, so the first check fails on the MD5 text and the
        // second, started by OK, gets the true body.
        _u.Server.SetFault(PathOf("1007", "resources/a.ab"), FileFault.WrongBody, times: 1);
        SdkServices.Device = new FixedNetwork(1);
        TableAnswers(true, 0);
        RunUntil(() => Screen._eCurType == VersionData.VersionType.Error);
        Assert.Equal("检测版本中断，请稍后重试。(DownLoadFileMD5Error)", Text("BoxLoading/CheckTip/Text"));
        Assert.Equal("确定", Text("BoxLoading/OKButton/Text"));

        // Off Wi-Fi a check would normally stop and ask. That the scene starts after a single
        // Click shows that OK on the error also counted as consent.
        SdkServices.Device = new FixedNetwork(0);
        Click();
        RunUntil(() => _scene.IsStartedUp);
        Assert.Equal("1007", VersionData.GetLocalVersion());
    }

    [Fact]
    public void OffWifiItAsksWithTheSizeThenShowsTheProgressLine()
    {
        _u.Versions(ProgramVersion, "1006", "1007");
        // Two bodies of 1,250,000 bytes make 2500 K, shown as 2.50M because the size text divides
        // by 1000.
        _u.Publish("1007", ("resources/a.ab", new string('a', 1_250_000), ""), ("resources/b.ab", new string('b', 1_250_000), ""));
        // Holding back b.ab freezes the progress at a.ab's 1.25M, so the line can be read without
        // racing the download.
        _u.Server.SetFault(PathOf("1007", "resources/b.ab"), FileFault.Stall);
        TableAnswers(true, 0);
        RunUntil(() => Screen._eCurType == VersionData.VersionType.Inner);
        Assert.Equal("当前非WIFI网络环境，是否下载更新包(2.50M)？", Text("BoxLoading/CheckTip/Text"));
        Assert.True(Shown("BoxLoading/OKButton"));
        Click();
        RunUntil(() => Text("BoxLoading/Tip") == "下载资源包(编号1007):  1.25M/2.50M");
        Assert.False(Shown("BoxLoading/OKButton"));
        _u.Server.ClearFaults();
    }

    [Fact]
    public void OnWifiAnInnerUpdateStartsAtOnceAndShowsItsCompletionHalfASecondBeforeTheHandOver()
    {
        _u.Versions(ProgramVersion, "1006", "1007");
        _u.Publish("1007", ("resources/a.ab", "aaa", ""));
        SdkServices.Device = new FixedNetwork(1);
        TableAnswers(true, 0);
        RunUntil(() => Screen._isDownloading);
        Assert.False(Shown("BoxLoading/OKButton"));
        // The label is set although the button is hidden on this path.
        Assert.Equal("更   新", Text("BoxLoading/OKButton/Text"));
        RunUntil(() => Text("BoxLoading/Tip") == "资源更新完成");
        // The completion text is on screen but the scene has not started; the 0.6 seconds that
        // follow pass the half-second delay.
        Assert.False(_scene.IsStartedUp);
        _u.W.World.StepSeconds(0.6f);
        Assert.True(_scene.IsStartedUp);
        Assert.Equal("版本号:1.0.1.1007", Text("versionShowLb"));
    }

    [Fact]
    public void WithNothingToDoTheHandOverIsImmediate()
    {
        _u.Versions(ProgramVersion, "1006");
        TableAnswers(true, 0);
        RunUntil(() => Screen._eCurType == VersionData.VersionType.None);
        Assert.True(_scene.IsStartedUp);
    }

    /// <summary>
    /// The unit is chosen from the unrounded value: 99.999 is below 100 and stays in K, though two
    /// decimals print it as 100.00K. At 100 the value is divided by 1000, which gives 0.10M.
    /// </summary>
    [Theory]
    [InlineData(50f, "50.00K")]
    [InlineData(99.999f, "100.00K")]
    [InlineData(100f, "0.10M")]
    [InlineData(2500f, "2.50M")]
    public void SizesAreKilobytesBelowAHundredElseMegabytes(float kilobytes, string text) =>
        Assert.Equal(text, VersionCheckMono.SizeText(kilobytes));

    /// <summary>
    /// One step creates the screen, but no table has answered, so there is no total yet and both
    /// texts fall back to "1k".
    /// </summary>
    [Fact]
    public void SizesBeforeAnyTotalAreOneK()
    {
        _u.W.World.Step();
        Assert.Equal("1k", Screen.GetLoadedSize());
        Assert.Equal("1k", Screen.GetVersionDataSize());
    }

    /// <summary>
    /// The version goes in without its dots, so "game.apk" with 1.0.3 becomes game103.apk. Where
    /// the last part of the address is empty, starts with a dot or holds an encoded backslash
    /// (%5C), the stem "update" is used instead.
    /// </summary>
    [Theory]
    [InlineData("http://dl.example/files/game.apk", "game103.apk")]
    [InlineData("http://dl.example/files/..%5C..%5Cgame.apk", "update103.apk")]
    [InlineData("http://dl.example/files/.hidden.apk", "update103.apk")]
    [InlineData("http://dl.example/files/", "update103.apk")]
    public void ThePackageNameIsAPlainFileName(string url, string name)
    {
        string made = VersionCheckMono.PackageName(url, "1.0.3");
        Assert.Equal(name, made);
        Assert.DoesNotContain('/', made);
        Assert.DoesNotContain('\\', made);
        Assert.False(made.StartsWith('.'));
    }

    [Fact]
    public void ANewApkOnWifiDownloadsAtOnceShowsItsProgressAndOffersTheInstallAgain()
    {
        _u.Versions("1.0.3");
        SDKManager.PackageType = "Apk";
        SDKManager.PackageDownloadUrl = "http://dl.example/files/name.apk";
        SdkServices.Device = new FixedNetwork(1);
        TableAnswers(true, 0);
        RunUntil(() => Screen._isDownloading);
        // The address is passed as absolute (False) with an empty folder, and the last argument
        // names the scene object, here "VersionCheck", that the screen lives on.
        Assert.Equal(["asyncHttpDownloadFile http://dl.example/files/name.apk False '' name103.apk 1000 VersionCheck"], _bridge.Calls);
        // Package sizes use 1024, unlike the resource sizes: 1,572,864 is 1.5 × 1,048,576 and
        // 52,428,800 is 50 × 1,048,576. The step afterwards lets the screen show what the callback
        // brought.
        Screen.onProgressAbstract(1_572_864, 52_428_800);
        _u.W.World.Step();
        Assert.Equal("下载版本包(1.0.3):  1.50M / 50.00M", Text("BoxLoading/Tip"));

        Screen.onFailureAbstract("500", "下载失败");
        _u.W.World.Step();
        Assert.Equal("下载失败(错误码：500)", Text("BoxLoading/CheckTip/Text"));
        Assert.Equal("重新下载", Text("BoxLoading/OKButton/Text"));

        // The installer is made to refuse, so the finished download leads to the offer to install
        // rather than ending there.
        _bridge.InstallStarts = false;
        Click();
        Screen.onSuccessAbstract("200", "/sdcard/name103.apk", "");
        _u.W.World.Step();
        Assert.Equal("下载完成，继续安装", Text("BoxLoading/CheckTip/Text"));
        Assert.Equal("安   装", Text("BoxLoading/OKButton/Text"));
        _bridge.InstallStarts = true;
        Click();
        // Two calls with the same path: one made when the download succeeded and was refused, the
        // other by the click on the install button.
        Assert.Equal(2, _bridge.Calls.Count(c => c == "startInstallAPK /sdcard/name103.apk"));
    }

    [Fact]
    public void FromApiLevel33TheNewProgramIsOfferedOnTheWebPage()
    {
        _bridge.AndroidVersion = 33;
        _u.Versions("1.0.3");
        TableAnswers(true, 0);
        RunUntil(() => Screen._eCurType == VersionData.VersionType.Program);
        Assert.Equal("有新版本发布，快去下载吧", Text("BoxLoading/CheckTip/Text"));
        Assert.Equal("更   新", Text("BoxLoading/OKButton/Text"));
        // No bridge call at all: neither a package download nor an install was started at this
        // level.
        Assert.Empty(_bridge.Calls);
    }

    [Fact]
    public void TheStatusLineHidesItsBoxWhenEmptyAndItsBarAtOneHundredPercent()
    {
        _u.W.World.Step();
        Screen.SetServerListTip("加载中", true, 0.5f);
        Assert.True(Shown("Loading/BoxLoading"));
        Assert.True(Shown("Loading/BoxLoading/slider"));
        Assert.Equal("加载中", Text("Loading/BoxLoading/Tip"));
        // A full bar is hidden while its box and text stay; the empty text below hides the box
        // itself.
        Screen.SetServerListTip("加载中", true, 1.0f);
        Assert.False(Shown("Loading/BoxLoading/slider"));
        Screen.SetServerListTip("", false, 0f);
        Assert.False(Shown("Loading/BoxLoading"));
        // With this flag set the passed text and progress are replaced: the box shows the engine's
        // start-up line and no bar, although 0.5 would show one.
        SdkServices.Scripts.bGreenBag = true;
        Screen.SetServerListTip("加载中", true, 0.5f);
        Assert.Equal("正在初始化游戏引擎...", Text("Loading/BoxLoading/Tip"));
        Assert.False(Shown("Loading/BoxLoading/slider"));
    }

    [Fact]
    public void TheVersionLabelShowsTheVersionsAtWakeAndAtStart()
    {
        Assert.Null(_check.Get<VersionCheckMono>());
        _u.W.World.Step();
        Assert.Equal("版本号:1.0.1.1006", Text("versionShowLb"));
        // A second object with just the label, to catch the text set while the component is being
        // added. No frame runs between Add and the assertion, so the text still has the short "v"
        // form that the start step replaces.
        var fresh = new SceneObject("Other");
        var labels = new SceneObject("Container");
        labels.Transform.SetParent(fresh.Transform);
        new SceneObject("versionShowLb").Transform.SetParent(labels.Transform);
        labels.Transform.Find("versionShowLb")!.Owner.Add<TextLabel>();
        fresh.Add<VersionCheckMono>();
        Assert.Equal("v1.0.1.1006", labels.Transform.Find("versionShowLb")!.Owner.Get<TextLabel>()!.Text);
    }

    [Fact]
    public void ReturnToLoginRaisesTheLoginButtonAndARestartStartsAFreshCheck()
    {
        _u.Versions(ProgramVersion, "1006");
        TableAnswers(true, 0);
        RunUntil(() => _scene.IsStartedUp);
        _scene.ReturnToLogin();
        Assert.Contains("LoginController:ToShowLoginBtn", _fakes.Events);
        var first = Screen;
        // The restart must swap the component itself, not reset it; the fresh screen again waits
        // for the table, hence the second TableAnswers.
        _scene.RestartVersionUpdate();
        Assert.NotSame(first, Screen);
        // The first check already asked for the version file, so a further request, not a total,
        // proves that the new check ran.
        int before = _u.Server.RequestCount(VersionFile);
        TableAnswers(true, 0);
        RunUntil(() => _u.Server.RequestCount(VersionFile) > before);
    }

    [Fact]
    public void MissingPartsAreLoggedOnceByNameAndTheHandOverStillHappens()
    {
        while (_check.Transform.ChildCount > 0) EngineObject.DestroyNow(_check.Transform.GetChild(0).Owner);
        TableAnswers(false, 2);
        Screen.SetServerListTip("x", true, 0.5f);
        Screen.OnClickOKButton(_check, 0, "");
        SDKManager.getInstance()!.ExecuteLoadCallback(true, 10);
        Assert.True(_scene.IsStartedUp);
        // The error text, the status line and the click all need "Container", yet a single message
        // is expected: a missing part is reported at its first use.
        Assert.Single(_u.W.Log.Messages, m => m.Text == "VersionCheckMono: the part \"Container\" is missing; its role is skipped.");
    }
}
