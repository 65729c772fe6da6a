/*
 * Drives the Android bridge component against a fake Java side that records calls by class, member
 * and kind and returns prepared answers. The component reads channel values and starts the plugin
 * while waking, so a test prepares its answers first, then creates the component, and clears the
 * recorded calls if it wants to count its own. Java's callbacks are imitated by posting messages
 * to the object that carries the component. The second class runs the same component inside the
 * asset loader's test world, for sounds and the notification configuration.
 */
using Engine;
using Engine.Testing;
using sdk;

namespace Client.Tests.Sdk;

/// <summary>The Android plugin bridge: its fallbacks without a Java side and each call's target and arguments with one.</summary>
public sealed class JARUtilToolsTests : IDisposable
{
    /// <summary>
    /// Short names for the Java classes, used as expected targets in the table of calls below.
    /// </summary>
    private const string S = JARUtilTools.SystemUtilsClass, H = JARUtilTools.HardwareInfoClass, G = JARUtilTools.GameAudioManagerClass;
    private const string W = JARUtilTools.ChannelReaderClass, A = FakeJavaBridge.ActivityClass;
    private readonly FakeJavaBridge _java = new();
    private readonly TestWorld _world;
    /// <summary>
    /// Field initializers run before the constructor body, so capturing is already on when the
    /// world is built.
    /// </summary>
    private readonly LogCapture _log = new();

    public JARUtilToolsTests() => _world = new TestWorld(c => c.Java = _java);

    /// <summary>
    /// The channel values are static and outlive the component, so they are blanked here to keep
    /// one test's answers out of the next.
    /// </summary>
    public void Dispose()
    {
        JARUtilTools.Channel_Name = JARUtilTools.Channel_QID = JARUtilTools.Channel_SQID = "";
        JARUtilTools.Channel_ApkName = JARUtilTools.Channel_XmlFile = "";
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Creating the component wakes it and the step lets it start, so Java answers must be set
    /// before this is called. The object's name matters too: it is passed to Java as the receiver
    /// of video callbacks.
    /// </summary>
    private JARUtilTools Bridge()
    {
        var bridge = new SceneObject("UIRoot", typeof(JARUtilTools)).Get<JARUtilTools>()!;
        _world.Step();
        return bridge;
    }

    [Fact]
    public void WithoutAJavaSideEveryQueryAnswersItsFallback()
    {
        // With both helper classes absent, queries must return a usable value instead of throwing.
        // The fallbacks are not all zero: the battery reads 100 and the permission question gives
        // -1.
        _java.Missing(S).Missing(H);
        var bridge = Bridge();

        Assert.Equal("AndroidNotificator UtilTools Not Found.", bridge.messsage);
        Assert.Equal(100, bridge.BatteryLevel());
        Assert.Equal(4, bridge.GetWifi(5));
        Assert.Equal(4, bridge.GetTeleSignalStrength(5));
        Assert.Equal(0, bridge.GetNetType());
        Assert.Equal("", bridge.GetDeviceUUID());
        Assert.Equal(-1, bridge.shouldShowRequestPermission("p"));
        Assert.Equal(0, bridge.loadSound("s"));
        Assert.False(bridge.openPackage("a", "b", "c"));
        Assert.False(bridge.startInstallAPK("x.apk"));
        Assert.Equal(0, bridge.getCPUMaxFreqM());
        Assert.Equal(0L, bridge.getAvailableMemoryKB());
        Assert.Equal("", bridge.getStringFromClipboard());
        Assert.Equal(0, bridge.getWebRoomID());
        Assert.False(bridge.startRecord("a"));
        Assert.Equal("", bridge.GetIMEI(0));
        Assert.False(bridge.HasPlugin);
        // The shared entry is left empty as well, which is why the shell's network type falls back
        // to 0.
        Assert.Null(JARUtilBridge.Current);
        Assert.Equal(0, UtilTools.GetCurrentNetworkType());
        Assert.Empty(_java.Calls);
    }

    [Fact]
    public void AJavaSideFailingWhileTheChannelIsReadGivesTheFailureText()
    {
        // Here just the channel reader is absent, and the message differs from the one given when
        // the plugin is not found, so the two failures can be told apart.
        _java.WithActivity().Missing(W);
        var bridge = Bridge();
        Assert.Equal("Init AndroidNotificator UtilTools Fail", bridge.messsage);
    }

    [Fact]
    public void AtWakeTheChannelValuesAreReadAndThePluginStarted()
    {
        // The stubs use the second argument, which is the key asked for. A wrong key gives "?" for
        // the channel name, and asking for "sqid" gives "v-sqid", so mixed-up fields would show in
        // the comparison below.
        _java.WithActivity()
            .Answer(W, "getChannel", a => a[1] as string == "version_official" ? "pkg_channel" : "?")
            .Answer(A, "GetChanel", "300006")
            .Answer(W, "get", a => "v-" + a[1]);
        Bridge();

        Assert.Equal(("pkg_channel", "300006", "v-sqid", "v-xmlfile", "v-apkname"),
            (JARUtilTools.Channel_Name, JARUtilTools.Channel_QID, JARUtilTools.Channel_SQID, JARUtilTools.Channel_XmlFile, JARUtilTools.Channel_ApkName));
        // Two of the five values are logged, name first and then id.
        Assert.Equal(["=======>getChannel:  pkg_channel", "=======>getChannel:  300006"],
            _log.Texts(LogKind.Information).Where(t => t.StartsWith("=======>", StringComparison.Ordinal)));
        // Narrowed to instance calls on the system class, which leaves out static queries made
        // during start. The order of the three is part of the check.
        Assert.Equal(["init", "initAsyncHttpClient", "registerBatteryChangeReceiver"],
            _java.Calls.Where(c => c.ClassName == S && c.Kind == JavaCallKind.Call).Select(c => c.Member));
        // The start asks for the device id.
        Assert.Single(_java.CallsTo("GetAndroidSDKInt"));
    }

    /// <summary>
    /// Columns are the operation's name, the call, the Java class, the Java method, the kind of
    /// call and the arguments in Java's order. The Java method may be named differently:
    /// GoToOtherApp ends in openPackage with an empty third argument, while StartOtherApp ends in
    /// Java's GoToOtherApp with an empty second one.
    /// </summary>
    public static TheoryData<string, Action<JARUtilTools>, string, string, JavaCallKind, object?[]> Calls() => new()
    {
        { "GetAllID", b => b.GetAllID(), S, "GetAllID", JavaCallKind.CallStatic, [] },
        { "GetAndroidVersion", b => b.GetAndroidVersion(), S, "GetAndroidSDKInt", JavaCallKind.CallStatic, [] },
        { "getCPUName", b => b.getCPUName(), H, "getCPUName", JavaCallKind.CallStatic, [] },
        { "getCPUCoreNum", b => b.getCPUCoreNum(), H, "getCPUCoreNum", JavaCallKind.CallStatic, [] },
        { "getTotalMemoryKB", b => b.getTotalMemoryKB(), H, "getTotalMemoryKB", JavaCallKind.CallStatic, [] },
        { "getAvailableMemoryKB", b => b.getAvailableMemoryKB(), H, "getAvailableMemoryKB", JavaCallKind.CallStatic, [] },
        { "GetMAC", b => b.GetMAC(), S, "getMAC", JavaCallKind.CallStatic, [] },
        { "GetWifi", b => b.GetWifi(5), S, "getWifiLevel", JavaCallKind.CallStatic, [5] },
        { "GetTeleSignalStrength", b => b.GetTeleSignalStrength(4), S, "get4GLevel", JavaCallKind.CallStatic, [4] },
        { "GetNetType", b => b.GetNetType(), S, "GetNetType", JavaCallKind.Call, [] },
        { "GetAssetBundleBytes", b => b.GetAssetBundleBytes("p"), S, "GetAssetBundle", JavaCallKind.CallStatic, ["p"] },
        { "copyString2Clipboard", b => b.copyString2Clipboard("t"), S, "copyString2Clipboard", JavaCallKind.CallStatic, ["t"] },
        { "getStringFromClipboard", b => b.getStringFromClipboard(), S, "getStringFromClipboard", JavaCallKind.CallStatic, [] },
        { "openPackage", b => b.openPackage("p", "c", "e"), S, "openPackage", JavaCallKind.CallStatic, ["p", "c", "e"] },
        { "GoToOtherApp", b => b.GoToOtherApp("p", "u"), S, "openPackage", JavaCallKind.CallStatic, ["p", "u", ""] },
        { "IfAppInstalled", b => b.IfAppInstalled("p"), S, "isAppInstalled", JavaCallKind.CallStatic, ["p"] },
        { "StartOtherApp", b => b.StartOtherApp("p"), S, "GoToOtherApp", JavaCallKind.CallStatic, ["p", ""] },
        { "startInstallAPK", b => b.startInstallAPK("a.apk"), S, "startInstallAPK", JavaCallKind.CallStatic, ["a.apk"] },
        { "asyncHttpDownloadFile", b => b.asyncHttpDownloadFile("u", true, "d", "f", 1, "go"), S, "asyncDownloadFile", JavaCallKind.CallStatic, ["u", true, "d", "f", 1, "go"] },
        { "asyncHttpUploadFile", b => b.asyncHttpUploadFile("u", false, "f", "/p", "go"), S, "asyncUploadFile", JavaCallKind.CallStatic, ["u", false, "f", "/p", "go"] },
        { "pickPhotoFromAlbum", b => b.pickPhotoFromAlbum("png", true, 10, 20, "go"), S, "pickPhotoFromAlbum", JavaCallKind.CallStatic, ["png", true, 10, 20, "go"] },
        { "pickPhotoFromCamera", b => b.pickPhotoFromCamera("jpg", false, 1, 2, "go"), S, "pickPhotoFromCamera", JavaCallKind.CallStatic, ["jpg", false, 1, 2, "go"] },
        { "savePicToGallery", b => b.savePicToGallery("p"), S, "savePicToGallery", JavaCallKind.CallStatic, ["p"] },
        { "PlaySound", b => b.PlaySound(3, 0.5f), S, "PlaySound", JavaCallKind.CallStatic, [3, 0.5f] },
        { "loadSound", b => b.loadSound("s"), S, "loadSound", JavaCallKind.CallStatic, ["s"] },
        { "unloadSound", b => b.unloadSound(3), S, "unloadSound", JavaCallKind.CallStatic, [3] },
        { "getWebRoomID", b => b.getWebRoomID(), A, "getRoomID", JavaCallKind.Call, [] },
        { "clearWebRoomID", b => b.clearWebRoomID(), A, "clearRoomID", JavaCallKind.Call, [] },
        { "ShareWeChat", b => b.ShareWeChat(new CommonShareInfo { shareUrl = "u", title = "t", description = "d", iconUrl = "i", isToFriend = true }), A, "ShareWebPage", JavaCallKind.Call, ["u", "t", "d", "i", true] },
        { "SharePictrue", b => b.SharePictrue(new CommonShareInfo { shareUrl = "p", isToFriend = false }), A, "SharePictrue", JavaCallKind.Call, ["p", false] },
        { "shouldShowRequestPermission", b => b.shouldShowRequestPermission("p"), A, "shouldShowRequestPermission", JavaCallKind.Call, ["p"] },
        { "requestPermissionListWithouAsk", b => b.requestPermissionListWithouAsk("a,b"), A, "requestPermissionListWithouAsk", JavaCallKind.Call, ["a,b"] },
        { "requestPermissionWithouAsk", b => b.requestPermissionWithouAsk("a"), A, "requestPermissionWithouAsk", JavaCallKind.Call, ["a"] },
        { "showApplicationSettingWin", b => b.showApplicationSettingWin(), A, "showApplicationSettingWin", JavaCallKind.Call, [] },
        { "checkAndRequestPermission", b => b.checkAndRequestPermission(), A, "checkAndRequestPermission", JavaCallKind.Call, [] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EachOperationCallsItsTargetWithItsArguments(string name, Action<JARUtilTools> call, string target, string method, JavaCallKind kind, object?[] args)
    {
        _java.WithActivity();
        var bridge = Bridge();
        // Waking and starting have already called Java; without clearing, the single-call check
        // below would fail.
        _java.Calls.Clear();

        call(bridge);

        var c = Assert.Single(_java.Calls);
        Assert.Equal((target, kind, method), (c.ClassName, c.Kind, c.Member));
        Assert.Equal(args, c.Args);
        // The name labels the row and plays no other part in the test.
        Assert.NotEmpty(name);
    }

    /// <summary>
    /// The divisor is 1024: 1999999 / 1024 is 1953.1, cut to 1953, and 1023 gives 0. Dividing by
    /// 1000 would give 1999 and 1.
    /// </summary>
    [Theory]
    [InlineData(1999999, 1953)]
    [InlineData(1023, 0)]
    public void TheTopFrequencyIsInMegahertzByWholeDivision(int kHz, int expected)
    {
        _java.Answer(H, "getCPUMaxFreqK", kHz);
        Assert.Equal(expected, Bridge().getCPUMaxFreqM());
    }

    /// <summary>
    /// 0.456 becomes 45.6 and is cut to 45, where rounding would give 46. The other rows fix both
    /// ends of the range.
    /// </summary>
    [Theory]
    [InlineData(0.456f, 45)]
    [InlineData(1f, 100)]
    [InlineData(0f, 0)]
    public void TheBatteryIsAFlooredPercentage(float charge, int expected)
    {
        _java.Answer(S, "getBatteryRemainingPower", charge);
        Assert.Equal(expected, Bridge().BatteryLevel());
    }

    [Theory]
    [InlineData(28, "")]
    [InlineData(29, "id-1")]
    public void TheDeviceIdComesOnlyAboveLevel28(int level, string expected)
    {
        _java.Answer(S, "GetAndroidSDKInt", level).Answer(S, "GetAndroidID", "id-1");
        var bridge = Bridge();
        // Start asks for the device id too, so its calls are removed before counting. At level 28
        // the id must not even be requested, which the zero count proves beyond the empty result.
        _java.Calls.Clear();
        Assert.Equal(expected, bridge.GetDeviceUUID());
        Assert.Equal(level > 28 ? 1 : 0, _java.CallsTo("GetAndroidID").Count());
    }

    /// <summary>
    /// The three levels take different paths: at 22 getDeviceId is called without arguments, at 25
    /// with one, and at 29 it is not called. The argument count in the last row is not used.
    /// </summary>
    [Theory]
    [InlineData(22, "getDeviceId", 0)]
    [InlineData(25, "getDeviceId", 1)]
    [InlineData(29, null, 0)]
    public void TheImeiIsAskedOfTheTelephonyServiceByLevel(int level, string? method, int argCount)
    {
        // The telephony service is a second fake, handed out as the result of getSystemService, so
        // its calls are recorded apart from the activity's.
        var telephony = new FakeJavaBridge().Answer("Telephony", "getDeviceId", "imei-7");
        _java.WithActivity().Answer(S, "GetAndroidSDKInt", level).Answer(A, "getSystemService", _ => telephony.Class("Telephony"));
        var bridge = Bridge();

        string imei = bridge.GetIMEI(2);

        if (method is null)
        {
            // The fake would have answered "imei-7", so an empty text together with no recorded
            // call shows that the question was not asked.
            Assert.Equal("", imei);
            Assert.DoesNotContain(telephony.Calls, c => c.Member == "getDeviceId");
        }
        else
        {
            Assert.Equal("imei-7", imei);
            var c = Assert.Single(telephony.Calls, c => c.Member == method);
            Assert.Equal(argCount, c.Args.Length);
            Assert.True(_log.Has(LogKind.Information, "IMEI=imei-7"));
        }
    }

    [Fact]
    public void AVideosFirstCompletionIsKeptAndRunsAtEachEnd()
    {
        var bridge = Bridge();
        int first = 0, second = 0;
        // Completions are kept by video name and the first one stays: the second for "a" is
        // ignored, and two endings run the first twice, giving (2, 0). Video "b" has none, and its
        // ending must not log an error.
        bridge.playVideo("a", 640, 360, 2, 1, () => first++);
        bridge.playVideo("a", 640, 360, 2, 1, () => second++);
        bridge.playVideo("b", 640, 360, 2, 1, null);

        var start = _java.CallsTo("startPlayVideo").First();
        // Java receives the arguments in another order than playVideo takes them: the 2 moves
        // ahead of the video size, the screen size is added, and the object's name comes last so
        // that the ending can be reported back to it.
        Assert.Equal(["a", 2, 640, 360, Screen.Width, Screen.Height, 1, "UIRoot"], start.Args);
        EngineMessages.Post("UIRoot", "onPlayVideoActivityDestroyed", "a");
        EngineMessages.Post("UIRoot", "onPlayVideoActivityDestroyed", "a");
        EngineMessages.Post("UIRoot", "onPlayVideoActivityDestroyed", "b");
        _world.Step();

        Assert.Equal((2, 0), (first, second));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheAudioManagerIsMadeOnceOnThePersistentAudioFolder()
    {
        var bridge = Bridge();
        // The second call must neither construct nor initialise another manager.
        bridge.initAudioManager();
        bridge.initAudioManager();

        Assert.Single(_java.Calls, c => c.ClassName == G && c.Kind == JavaCallKind.New);
        var init = Assert.Single(_java.Calls, c => c.ClassName == G && c.Member == "init");
        // Backslashes are turned into slashes, so the expected path is the same on a Windows test
        // machine.
        Assert.Equal([AppPaths.PersistentData.Replace('\\', '/') + "/Audio"], init.Args);
        bridge.playAudio("v1");
        // The name has to be added before it is played. Filtering on the single argument "v1"
        // leaves out the calls made by the initialisation.
        Assert.Equal(["addAudioName", "playAudio"], _java.Calls.Where(c => c.ClassName == G && c.Args.Length == 1 && "v1".Equals(c.Args[0])).Select(c => c.Member));
        Assert.True(_log.Has(LogKind.Information, "playAudio:v1"));
    }

    /// <summary>
    /// Writing needs both a card and free space; the last two rows each take one of them away.
    /// </summary>
    [Theory]
    [InlineData(true, 100L, true)]
    [InlineData(false, 100L, false)]
    [InlineData(true, 0L, false)]
    public void AScreenshotIsNamedWithoutPaddingAndHoldsPngBytes(bool card, long free, bool written)
    {
        string folder = Path.Combine(AppPaths.PersistentData, "card");
        _java.WithActivity().Answer(A, "ExistSDCard", card).Answer(A, "GetSDFreeSize", free).Answer(A, "GetSDCardPath", folder);
        // A fixed clock makes the file name predictable. 2 May 2024, 9:05:03 gives "202452" and
        // "953", since months, days, minutes and seconds get no leading zeros.
        _world.DeviceClock.LocalNow = new DateTime(2024, 5, 2, 9, 5, 3, DateTimeKind.Local);
        var camera = new SceneObject("SceneCamera", typeof(Camera)).Get<Camera>()!;
        // The camera is held in a static field, so the finally block clears it even when an
        // assertion fails.
        Scene.StartUpScene._sceneCamera = camera;
        try
        {
            var bridge = Bridge();
            bridge.SaveScreenshot(null);

            string path = Path.Combine(folder, "IMG_202452_953.jpg");
            Assert.Equal(written, File.Exists(path));
            if (!written) return;
            // These are the first bytes of the PNG signature, so the content is checked and not
            // just that a file exists.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(path)[..4]);
            Assert.Equal(AppPaths.PersistentData + "/IMG_202452_953.jpg", bridge.messsage);
        }
        finally { Scene.StartUpScene._sceneCamera = null; }
    }

    [Fact]
    public void TheNetworkTypeOfTheShellComesFromTheBridge()
    {
        // The value 2 differs from the fallback 0 seen without a Java side, so it can only have
        // come through the bridge.
        _java.Answer(S, "GetNetType", 2);
        Bridge();
        Assert.Equal(2, UtilTools.GetCurrentNetworkType());
        Assert.NotNull(JARUtilBridge.Current);
    }
}

/// <summary>What the bridge does with the asset front: the preloaded sounds for its player, the notification configuration.</summary>
public sealed class JARUtilToolsAssetTests : IDisposable
{
    /// <summary>
    /// The answer is prepared in the initializer so that it is in place before the world is built
    /// around this fake.
    /// </summary>
    private readonly FakeJavaBridge _java = new FakeJavaBridge().Answer(JARUtilTools.SystemUtilsClass, "loadSound", -1);
    private readonly Client.Tests.Assetloader.FrontWorld _w;

    public JARUtilToolsAssetTests() => _w = new Client.Tests.Assetloader.FrontWorld(configure: c => c.Java = _java);

    public void Dispose()
    {
        // The script globals are static, so the fake scripts are removed before the world goes
        // away.
        sluaAux.ScriptGlobals.Current = null!;
        _w.Dispose();
    }

    [Fact]
    public void BothListedSoundsAreAskedOfThePlayerAndGetNoNativeId()
    {
        // The component has to exist before preloading starts, since the sound requests reach Java
        // through it.
        _ = new SceneObject("ApplicationProtocol", typeof(JARUtilTools));
        var scripts = new Client.Tests.Assetloader.FakeScripts();
        // The two tables are matched by position: "click" belongs to "click.ogg" and "coin" to
        // "coin.ogg".
        scripts.Tables[asset.AssetManager.PreloadSoundsTable] = ["click", "coin"];
        scripts.Tables[asset.AssetManager.StreamSoundsTable] = ["click.ogg", "coin.ogg"];
        sluaAux.ScriptGlobals.Current = scripts;

        asset.AssetManager.PreLoadCommonResources();

        Assert.Equal(["click.ogg", "coin.ogg"], _java.CallsTo("loadSound").Select(c => (string)c.Args[0]!));
        // The -1 that Java returned is what a lookup by sound name gives, not by file name.
        Assert.Equal(-1, asset.AssetManager.GetSoundID("click"));
        Assert.Equal(-1, asset.AssetManager.GetSoundID("coin"));
    }

    [Fact]
    public void AMissingNotificationConfigurationIsLoggedAndNothingIsPassed()
    {
        using var log = new LogCapture();
        var bridge = new SceneObject("ApplicationProtocol", typeof(JARUtilTools)).Get<JARUtilTools>()!;
        bridge.startLocalNotification();
        // Loading runs over several frames, so enough steps are made for the failure to be
        // reported. Checking sooner could find no service call merely because loading had not
        // finished.
        _w.World.Step(30);

        Assert.Contains(log.Errors, e => e == "load config failed:" + JARUtilTools.NotificationConfig);
        Assert.Empty(_java.CallsTo("startPushNotificationService"));
    }
}
