/*
 * Tests the Android SDK wrapper and the receiver of its host activity's answers, with a fake Java
 * bridge in place of a device. Calls go out through LocalSDKInterface and are recorded by the
 * bridge; answers come in as text messages posted to the object named Singleton, where they raise
 * script events, change static state or cause another bridge call. Without an activity the wrapper
 * returns fixed fallbacks. The second class covers the shield answer that opens a socket, so it
 * needs the network world and a local game server. In both, the Singleton object and initCommonSDK
 * must come before the first message.
 */
using Client.Tests.App;
using Client.Tests.Network;
using DevServer.GameServer;
using Engine;
using Engine.Testing;
using EventManager;
using network.protobuf;
using sdk;
using sdk.local;
using sluaAux;
using UI.Controller;

namespace Client.Tests.Sdk;

/// <summary>The Android SDK with and without the host activity, and the receiver of the activity's answers.</summary>
public sealed class LocalSDKInterfaceTests : IDisposable
{
    private const string A = FakeJavaBridge.ActivityClass;
    private readonly FakeJavaBridge _java = new();
    private readonly TestWorld _world;
    private readonly LogCapture _log = new();
    private readonly List<string> _events = new();
    private readonly SceneObject _uiRoot;

    public LocalSDKInterfaceTests()
    {
        // The bridge is handed over while the world is built. The test keeps the same instance, so
        // it can add the activity and read the recorded calls later.
        _world = new TestWorld(c => c.Java = _java);
        _uiRoot = new SceneObject("UIRoot");
        UIManager.uiRoot = _uiRoot;
        // Each script function is replaced by a recorder that writes the event, the object's name
        // and its text. An event without an object gives "-" and an empty text, which is why
        // expected strings such as "ShareWin:ShareSuccess - " end in a space.
        foreach (string e in new[]
        {
            "LoginController:OnWXLoginOK", "LoginController:OnAppleLoginOK", "LoginController:PhoneLogin",
            "LoginController:ToShowLoginBtn", "ShareWin:ShareSuccess", "LoginController:OnRequestPermissiontSucess",
            "LoginController:OnRequestPermissiontFail", "AdManager:OnAdCallBack", "AdManager:OnFeedAdCallBack",
            "AdManager:OnAliCallBack",
        })
            UIManager.RegisterLuaFuncCall(e, go => _events.Add(e + " " + (go?.Name ?? "-") + " " + (go is null ? "" : ComponentData.Get(go).Text)));
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The activity has to be added before initCommonSDK, because that call already talks to it:
    /// with an activity it sends setEngineObjectName, without one it logs the setListener error.
    /// </summary>
    private LocalSDKInterface Sdk(bool activity)
    {
        if (activity) _java.WithActivity();
        _ = new SceneObject("Singleton");
        var manager = SDKManager.getInstance()!;
        manager.initCommonSDK();
        return (LocalSDKInterface)manager.CommonSDKInterface!;
    }

    /// <summary>
    /// The world is stepped once after the post so that the message is delivered before the caller
    /// asserts.
    /// </summary>
    private void Post(string method, string text)
    {
        EngineMessages.Post("Singleton", method, text);
        _world.Step();
    }

    [Fact]
    public void WithoutAnActivityEveryCallTakesItsFallback()
    {
        var sdk = Sdk(activity: false);

        // This overload counts only the elements equal to the text and tolerates others; the plain
        // Assert.Single further down proves that it is the sole error.
        Assert.Single(_log.Errors, "setListener error, current activity is null");
        Assert.True(sdk.hasPermission("x"));
        Assert.Equal(1.78f, sdk.GetFeedWidth());
        Assert.Equal(1.0f, sdk.GetFeedHeight());
        Assert.Equal("0", sdk.getVersionCode());
        Assert.Equal(0, sdk.GetSDKVersion());
        Assert.Equal("0", sdk.channelType());
        Assert.Equal("1.0.0", sdk.SDKVersion());
        Assert.Equal(0, sdk.showToolBar(CustomerToolbarPlace.QUICK_SDK_TOOLBAR_TOP_LEFT));
        Assert.Equal("", sdk.GetShareParam());
        Assert.Equal("", sdk.GetSafeSession());
        Assert.False(sdk.checkAliPayInstalled());
        Assert.False(sdk.hasSimCard());
        // The calls without a result, even with a null share info, must pass without an exception.
        // The empty call list and the unchanged error count then show that these fallbacks are
        // silent.
        sdk.Share(new CommonShareInfo());
        sdk.Share(null!);
        sdk.login();
        sdk.SharePictrue("p", true);
        sdk.GetTaiJiDunIPAndPort("h", 1, 1, "login_ip");
        Assert.Empty(_java.Calls);
        Assert.Single(_log.Errors);
        Assert.NotNull(sdk.Owner.Get<LocalSDKListener>());
    }

    /// <summary>
    /// Each row gives a label, the call, the Java method and the exact arguments. The mapping is
    /// not always one to one: login becomes requestWXLogin, Share becomes ShareWebPage,
    /// SharePictrue adds the numbers 640, 1136 and 1024, and SetPostUrl passes on only its first
    /// two arguments.
    /// </summary>
    public static TheoryData<string, Action<LocalSDKInterface>, string, object?[]> Operations() => new()
    {
        { "login", s => s.login(), "requestWXLogin", [] },
        { "pay", s => s.pay("o", "e"), "requestPay", ["o", "e"] },
        { "ShareMutilPic", s => s.ShareMutilPic(2, "d", "1", "2", "3", "4", "5", "6"), "ShareMutilPic", [2, "d", "1", "2", "3", "4", "5", "6"] },
        { "SharePictrue", s => s.SharePictrue("p", true), "SharePictrue", ["p", true, 640, 1136, 1024] },
        { "Share", s => s.Share(new CommonShareInfo { shareUrl = "u", title = "t", description = "d", iconUrl = "i", isToFriend = true }), "ShareWebPage", ["u", "t", "d", "i", true] },
        { "InitWeChat", s => s.InitWeChat(), "InitWeChat", [] },
        { "InitShangHu", s => s.InitShangHu("a", "p"), "InitShangHu", ["a", "p"] },
        { "GetTaiJiDunIPAndPort", s => s.GetTaiJiDunIPAndPort("h", 9, 2, "x"), "GetTaiJiDunIPAndPort", ["h", 9, 2, "x"] },
        { "hasPermission", s => s.hasPermission("x"), "hasPermission", ["x"] },
        { "requestPermission", s => s.requestPermission("x", "why"), "requestPermission", ["x", "why"] },
        { "SendCheckRequest", s => s.SendCheckRequest("u", "b"), "SendCheckRequest", ["u", "b"] },
        { "GetShareParam", s => s.GetShareParam(), "GetShareParam", [] },
        { "SetPostUrl", s => s.SetPostUrl("u", 3, true), "SetPostUrl", ["u", 3] },
        { "SetSafeSwitch", s => s.SetSafeSwitch(true), "SetSafeSwitch", [true] },
        { "GetSafeSession", s => s.GetSafeSession(), "GetSafeSession", [] },
        { "openAuthScheme", s => s.openAuthScheme("a", "b"), "openAuthScheme", ["a", "b"] },
        { "checkAliPayInstalled", s => s.checkAliPayInstalled(), "checkAliPayInstalled", [] },
        { "hasSimCard", s => s.hasSimCard(), "hasSimCard", [] },
        { "getVersionCode", s => s.getVersionCode(), "getVersionCode", [] },
        { "GetSDKVersion", s => s.GetSDKVersion(), "GetSDKVersion", [] },
        { "CallJavaFunc", s => s.CallJavaFunc("{}"), "CallJavaFunc", ["{}"] },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void WithTheActivityEachOperationCallsItsMethodWithItsArguments(string name, Action<LocalSDKInterface> call, string method, object?[] args)
    {
        var sdk = Sdk(activity: true);
        // Starting the SDK makes one call of its own, which tells the activity the name of the
        // object its answers go to. It is checked and then cleared, so that the single call
        // asserted later belongs to the operation under test.
        var init = Assert.Single(_java.Calls);
        Assert.Equal(new JavaCall(A, JavaCallKind.Call, "setEngineObjectName", ["Singleton"]).ToString(), init.ToString());
        Assert.Equal(["Singleton"], init.Args);
        _java.Calls.Clear();

        call(sdk);

        var c = Assert.Single(_java.Calls);
        Assert.Equal((A, JavaCallKind.Call, method), (c.ClassName, c.Kind, c.Member));
        Assert.Equal(args, c.Args);
        // The name only labels the row in the test list and plays no other part in the check.
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void TheActivitysAnswersComeBackFromIt()
    {
        // The prepared answers differ from the fallbacks true, "0", 0 and "", so a fallback could
        // not pass unnoticed. GetFeedWidth has no prepared answer and still gives 1.78.
        _java.Answer(A, "hasPermission", false).Answer(A, "getVersionCode", "7").Answer(A, "GetSDKVersion", 33).Answer(A, "GetShareParam", "s");
        var sdk = Sdk(activity: true);
        Assert.False(sdk.hasPermission("x"));
        Assert.Equal("7", sdk.getVersionCode());
        Assert.Equal(33, sdk.GetSDKVersion());
        Assert.Equal("s", sdk.GetShareParam());
        Assert.Equal(1.78f, sdk.GetFeedWidth());
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The WeChat login is raised on the object named Scene, so without that object nothing is
    /// raised, while the phone login and the ad answers carry UIRoot. A permission answer of 0
    /// means success and 1 failure; 2 is ignored. The share result accepts errCode 0 as a number or
    /// as a string, and an empty text is passed over without an error.
    /// </summary>
    [Theory]
    [InlineData("onWXLogin", "abc", true, "LoginController:OnWXLoginOK Scene abc")]
    [InlineData("onWXLogin", "abc", false, null)]
    [InlineData("onAppleLogin", "a", true, "LoginController:OnAppleLoginOK Scene a")]
    [InlineData("PhoneLogin", "p", false, "LoginController:PhoneLogin UIRoot p")]
    [InlineData("ShowLoginBtn", "", false, "LoginController:ToShowLoginBtn - ")]
    [InlineData("OnRequestPermissiontResponse", "0", false, "LoginController:OnRequestPermissiontSucess - ")]
    [InlineData("OnRequestPermissiontResponse", "1", false, "LoginController:OnRequestPermissiontFail - ")]
    [InlineData("OnRequestPermissiontResponse", "2", false, null)]
    [InlineData("onWXShare", "{\"errCode\":0}", false, "ShareWin:ShareSuccess - ")]
    [InlineData("onWXShare", "{\"errCode\":\"0\"}", false, "ShareWin:ShareSuccess - ")]
    [InlineData("onWXShare", "{\"errCode\":-2}", false, null)]
    [InlineData("onWXShare", "", false, null)]
    [InlineData("OnAdCallBack", "ad", false, "AdManager:OnAdCallBack UIRoot ad")]
    [InlineData("OnVideoAdCallBack", "v", false, "AdManager:OnAdCallBack UIRoot v")]
    [InlineData("OnFeedAdCallBack", "f", false, "AdManager:OnFeedAdCallBack UIRoot f")]
    [InlineData("OnBannerAdCallBack", "b", false, null)]
    public void TheReceiverRaisesTheScriptEventOfEachAnswer(string message, string text, bool scene, string? raised)
    {
        Sdk(activity: true);
        if (scene) _ = new SceneObject("Scene");

        Post(message, text);

        if (raised is null) Assert.Empty(_events);
        else Assert.Equal([raised], _events);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The rows with false also fail if a marker appears, so adding the line to either of those two
    /// handlers breaks this test.
    /// </summary>
    [Theory]
    [InlineData("OnVideoAdCallBack", true)]
    [InlineData("OnFeedAdCallBack", true)]
    [InlineData("OnBannerAdCallBack", true)]
    [InlineData("OnAliCallBack", true)]
    [InlineData("OnAdDownloadBack", true)]
    [InlineData("OnAdCallBack", false)]
    [InlineData("OnMadAdCallBack", false)]
    public void AdMessagesOtherThanTwoWriteTheirMarkerLine(string message, bool marker)
    {
        Sdk(activity: true);
        Post(message, "m");
        Assert.Equal(marker, _log.Has(LogKind.Information, "XXXXXXXXXXXXXXXX--" + message + "--XXXXXXXXXXXXXXXX"));
    }

    [Fact]
    public void AliAndAdDownloadTextsReachTheAdFacade()
    {
        Sdk(activity: true);
        Post("OnAliCallBack", "ali");
        Post("OnAdDownloadBack", "d");
        Post("OnMadAdCallBack", "m");

        Assert.Equal("ali", TopOnAdManager.aliMsg);
        Assert.Equal(["AdManager:OnAliCallBack UIRoot ali"], _events);
        // The list is shared static state and is read under its own lock. The order shows that
        // texts are appended as they arrive; the Ali text goes to aliMsg and the event, not into
        // this list.
        lock (TopOnAdManager.msgList) Assert.Equal(["d", "m"], TopOnAdManager.msgList);
    }

    [Fact]
    public void TheShareParameterSetsTheBindTextAndAnEmptyOneIsAnError()
    {
        Sdk(activity: true);
        // The bind data is JSON inside a JSON string. In the message it reads {\"a\":1} and it is
        // stored as {\a\:1}: the quotes are gone and the backslashes stay.
        Post("OnGetShareParam", "{\"errCode\":0,\"bindData\":\"{\\\"a\\\":1}\",\"channelCode\":\"c\"}");
        Assert.Equal("{\\a\\:1}", EngineTools.bindString);
        Assert.True(_log.Has(LogKind.Information, "OpenInstall share 1!"));

        // An empty answer writes its line at information level and leaves the bind text of the
        // earlier answer in place.
        Post("OnGetShareParam", "");
        Assert.True(_log.Has(LogKind.Information, "OpenInstall error"));
        Assert.Equal("{\\a\\:1}", EngineTools.bindString);
    }

    /// <summary>
    /// The rows are a text that does not parse, an array as root and an object without errCode.
    /// Each must log exactly one exception whose stack names the handler, and the valid message
    /// sent afterwards must still raise its event.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("{\"code\":0}")]
    public void AnAnswerThatIsNoObjectOrLacksItsMemberIsLoggedAndLaterOnesAreHandled(string text)
    {
        Sdk(activity: true);
        var traces = new List<string>();
        void OnLog(string t, string stack, LogKind kind) { if (kind == LogKind.Exception) traces.Add(stack); }
        // The log event is static, so the handler is taken off in the finally block; otherwise it
        // would go on collecting from later tests.
        EngineLog.MessageReceived += OnLog;
        try { Post("onWXShare", text); }
        finally { EngineLog.MessageReceived -= OnLog; }
        Assert.Empty(_events);
        Assert.Contains("LocalSDKListener.onWXShare", Assert.Single(traces), StringComparison.Ordinal);

        Post("onWXShare", "{\"errCode\":0}");
        Assert.Equal(["ShareWin:ShareSuccess - "], _events);
    }

    /// <summary>
    /// Builds the shield's answer with all values as JSON strings, the numbers included. The old
    /// address is fixed to "old" and "81", which a repeated request must carry, the port then as
    /// the number 81.
    /// </summary>
    private static string Shield(string errCode, string ip, string port, string times, string param) =>
        $"{{\"errCode\":\"{errCode}\",\"IP\":\"{ip}\",\"Port\":\"{port}\",\"oldIP\":\"old\",\"oldPort\":\"81\",\"Times\":\"{times}\",\"Param\":\"{param}\"}}";

    /// <summary>
    /// Up to a count of 2 the request is repeated with the count raised by one: 2 gives 3 and 0
    /// gives 1. The unreadable x counts as 0 and so also gives 1. At 3 no call follows, which ends
    /// the chain of repeats.
    /// </summary>
    [Theory]
    [InlineData("2", true)]
    [InlineData("0", true)]
    [InlineData("x", true)]
    [InlineData("3", false)]
    public void AFailedShieldAnswerAsksAgainWhileItsTimesAreAtMostTwo(string times, bool again)
    {
        Sdk(activity: true);
        // Drops the call made during start, so that only a repeated request is counted.
        _java.Calls.Clear();
        Post("onTaiJiDunGetIPAndPort", Shield("0", "", "", times, "login_ip"));

        if (!again) Assert.Empty(_java.Calls);
        else
        {
            int next = (int.TryParse(times, out int t) ? t : 0) + 1;
            var c = Assert.Single(_java.Calls);
            Assert.Equal("GetTaiJiDunIPAndPort", c.Member);
            Assert.Equal(["old", 81, next, "login_ip"], c.Args);
        }
    }

    [Theory]
    [InlineData("9.8.7.6", "8080", 8080)]
    [InlineData("9.8.7.6", "abc", 0)]
    public void TheShieldsLoginAddressFillsTheLoginPlaceholder(string ip, string port, int stored)
    {
        Sdk(activity: true);
        // LOGIN_SERVER_IP is static and other tests read it, so it is put back even when an
        // assertion fails.
        string saved = ClientDefine.LOGIN_SERVER_IP;
        try
        {
            ClientDefine.LOGIN_SERVER_IP = "www_a_com";
            Post("onTaiJiDunGetIPAndPort", Shield("1", ip, port, "1", "login_ip"));

            Assert.Equal(ip, LocalSDKInterface._taijidun_login_ip);
            Assert.Equal(stored, LocalSDKInterface._taijidun_login_port);
            Assert.Equal($"http://{ip}:{stored}/x", SDKManager.GetSaveUrl("http://%LoginServer%/x"));
            // The login_ip purpose fills only the login pair; the game server's address stays
            // empty.
            Assert.Equal("", LocalSDKInterface._taijidun_ip);
        }
        finally { ClientDefine.LOGIN_SERVER_IP = saved; }
    }

    [Fact]
    public void AnUnknownPurposeStoresNothing()
    {
        Sdk(activity: true);
        // The answer reports success and is complete, so the unknown Param alone is what keeps it
        // from being stored. It is dropped without an error.
        Post("onTaiJiDunGetIPAndPort", Shield("1", "1.2.3.4", "5", "1", "other"));
        Assert.Equal("", LocalSDKInterface._taijidun_ip);
        Assert.Equal("", LocalSDKInterface._taijidun_login_ip);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ScriptsReachTheInterfaceButNotInit()
    {
        var sdk = Sdk(activity: false);
        using var lua = new LuaState();
        lua.Register(typeof(SDKManager));
        lua.Register(typeof(LocalSDKInterface));
        // hasPermission gives true here because there is no activity. Reading init succeeds as a
        // script but yields nil, so scripts can't start the interface through it.
        var (ok, result) = lua.DoString("return sdk.SDKManager.getInstance().CommonSDKInterface:hasPermission('x')");
        Assert.True(ok, string.Join("\n", _log.Errors));
        Assert.Equal(true, result);
        (ok, result) = lua.DoString("return sdk.SDKManager.getInstance().CommonSDKInterface.init");
        Assert.True(ok);
        Assert.Null(result);
        Assert.NotNull(sdk);
    }
}

/// <summary>The shield's game-server address connects the client to the local game server.</summary>
public sealed class ShieldConnectTests : IDisposable
{
    private readonly FakeJavaBridge _java = new FakeJavaBridge().WithActivity();
    private readonly ShellNetWorld _w;

    public ShieldConnectTests()
    {
        // Built in the constructor and not in a field initialiser, because the lambda reads the
        // instance field _java, which an initialiser may not do.
        _w = new ShellNetWorld(c => c.Java = _java);
    }

    private TestWorld _world => _w.World;
    private StartUpFakes _fakes => _w.Fakes;
    private NetWorld _net => _w.Net;

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ConnectSocketConnectsToTheAnsweredAddress()
    {
        _w.StartShell();
        // The server must be running before the message is built, since its port goes into the
        // text.
        DevGameServer server = _net.Server();
        _ = new SceneObject("Singleton");
        SDKManager.getInstance()!.initCommonSDK();
        // The client network is initialised before the answer is posted, because handling a
        // connect_socket answer opens the connection itself.
        ClientNetwork.Instance.Init();

        // Param selects what the address is for: connect_socket stores the game address and
        // connects, where login_ip only fills the login pair. The expected port is the server's,
        // not the old one in the same message.
        EngineMessages.Post("Singleton", "onTaiJiDunGetIPAndPort",
            $"{{\"errCode\":\"1\",\"IP\":\"127.0.0.1\",\"Port\":\"{server.Port}\",\"oldIP\":\"www_game_com\",\"oldPort\":\"1\",\"Times\":\"1\",\"Param\":\"connect_socket\"}}");
        // The connection completes some time after the post, so the world is stepped until an
        // event is recorded. These steps also deliver the posted message.
        NetWorld.Until(() =>
        {
            _world.Step();
            return _fakes.Events.Any();
        }, "the connection event");

        Assert.Equal(["LoginController:SocketConnectOK"], _fakes.Events);
        Assert.Equal("127.0.0.1", LocalSDKInterface._taijidun_ip);
        Assert.Equal(server.Port, LocalSDKInterface._taijidun_port);
    }
}
