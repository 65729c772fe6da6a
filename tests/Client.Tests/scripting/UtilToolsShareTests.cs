/*
 * Drives UtilTools' sharing, clipboard, permission, payment and media members and checks what
 * reaches the platform. RecordingPlatform plays both platform sides: SDKManager holds it as the
 * common SDK interface, JARUtilBridge.Current as the plugin bridge, and it notes what it is handed
 * in Shares, Calls and Clipboard. UtilToolsShareTests points the link addresses at a local
 * DevWebServer, so shares wait for real HTTP answers. UtilToolsScreenShareTests starts a whole
 * StartUpScene instead, because a shared screen shot takes several frames to arrive.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServer;
using DevServer.WebServer;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using sdk;
using Utils;

namespace Client.Tests.Scripting;

/// <summary>What the platform members hand on: the recording plugin bridge and the common SDK interface.</summary>
internal sealed class RecordingPlatform : ISDKCommonInterfce, IJARUtilTools
{
    public readonly List<CommonShareInfo> Shares = new();
    public readonly List<string> Calls = new();
    public string Clipboard = "";

    public override void Share(CommonShareInfo shareInfo) => Shares.Add(shareInfo);
    public override void SharePictrue(string path, bool isShareToWeChatMoments) => Calls.Add($"SharePictrue {path} {isShareToWeChatMoments}");
    public override void ShareMutilPic(int flag, string desc, string img1, string img2, string img3, string img4, string img5, string img6) =>
        Calls.Add($"ShareMutilPic {flag} {desc} {img1} {img6}");
    public override void InitShangHu(string AppId, string PartnerId) => Calls.Add($"InitShangHu {AppId} {PartnerId}");
    /// <summary>
    /// Just the literal "granted" counts as permitted, which gives the permission test both
    /// answers.
    /// </summary>
    public override bool hasPermission(string permission) => permission == "granted";
    public override void requestPermission(string permission, string rationString) => Calls.Add($"requestPermission {permission} {rationString}");

    public int loadSound(string soundName) => 0;
    public long getAvailableMemoryKB() => 0;
    public string getStringFromClipboard() => Clipboard;
    public void copyString2Clipboard(string text) => Clipboard = text;
    /// <summary>
    /// Packs the bridge's loose arguments into a CommonShareInfo, so that shares through the bridge
    /// can be checked in the same list as those through the SDK.
    /// </summary>
    public void ShareWebPage(string shareUrl, string title, string description, string iconUrl, bool isToFriend) =>
        Shares.Add(new CommonShareInfo { shareUrl = shareUrl, title = title, description = description, iconUrl = iconUrl, isToFriend = isToFriend });
    /// <summary>
    /// Both the base class and the interface have a SharePictrue taking a string and a bool. The
    /// explicit implementation keeps them apart, and the "bridge" prefix shows which route a call
    /// took.
    /// </summary>
    void IJARUtilTools.SharePictrue(string path, bool isToFriend) => Calls.Add($"bridge SharePictrue {path} {isToFriend}");
    public void pickPhotoFromAlbum(string compressFormat, bool crop, int outputX, int outputY, string gameObjectName) =>
        Calls.Add($"pickPhotoFromAlbum {compressFormat} {crop} {outputX} {outputY} {gameObjectName}");
    public void asyncHttpUploadFile(string url, bool relativeUrl, string destFileName, string fileAbsolutePath, string gameObjectName) =>
        Calls.Add($"asyncHttpUploadFile {url} {relativeUrl} {destFileName} {fileAbsolutePath} {gameObjectName}");
    public void playVideo(string videoName, int videoWidth, int videoHeight, int clipCount, int mode, string gameObjectName) =>
        Calls.Add($"playVideo {videoName} {videoWidth} {videoHeight} {clipCount} {mode} {gameObjectName}");
}

public sealed class UtilToolsShareTests : IAsyncLifetime
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly RecordingPlatform _platform = new();
    private DevWebServer _server = null!;

    public async Task InitializeAsync()
    {
        // The server has to run first, because its address is known only after the start and the
        // login host below is taken from it.
        _server = await DevWebServer.StartAsync(0);
        // The login host, as the review builds name it too.
        ClientDefine.LOGIN_SERVER_IP = ClientDefine.LOGIN_SERVER_GREEN = new Uri(_server.BaseUrl).Authority;
        // Must follow the login host assignment, so that the saved share address leads to the
        // local server.
        SDKManager.ShareWebURL = SDKManager.GetSaveUrl(SDKManager.ShareWebURL);
        // Created before SDKManager.getInstance, whose result is used on the next line without a
        // null check.
        new SceneObject("Singleton");
        SDKManager.getInstance()!.UseCommonSDKInterface(_platform);
        JARUtilBridge.Current = _platform;
        // The object on which UtilTools finds the bridge component; its name also turns up as the
        // default receiver in the recorded calls.
        new SceneObject("UIRoot").Add<JARUtilTools>();
    }

    public async Task DisposeAsync()
    {
        // The login hosts are static, so they are put back for later tests. The server stops last,
        // once the world is gone.
        ClientDefine.LOGIN_SERVER_IP = "";
        ClientDefine.LOGIN_SERVER_GREEN = "127.0.0.1";
        _log.Dispose();
        _world.Dispose();
        await _server.DisposeAsync();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShareFetchesTheLinkOnceAndSharesItWithTheIconToAChatOrTheCircle(bool moments)
    {
        if (moments) UtilTools.ShareWeChatMoments("42", "t", "d");
        else UtilTools.ShareWeChat("42", "t", "d");

        var share = Assert.Single(_platform.Shares);
        Assert.Equal(_server.BaseUrl + ShareRoutes.SharePagePath + "?char_id=42", share.shareUrl);
        // The isToFriend field is true for the circle and false for a chat, so go by the value and
        // not by the name.
        Assert.Equal(("t", "d", moments), (share.title, share.description, share.isToFriend));
        Assert.Equal(_server.BaseUrl + "/img/share_icon.png", share.iconUrl);
        // A count of 1 shows that the link is not requested a second time while the share is put
        // together.
        Assert.Equal(1, _server.Shares.RequestCount(ShareRoutes.ShareUrlPath));
    }

    /// <summary>
    /// The given link is shared unchanged, and only the icon comes from the server's address. Type
    /// 2 goes to the circle, type 3 to a chat.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void APromotionSharesItsOwnLinkToTheCircleOnlyForTypeTwo(int nType, bool toCircle)
    {
        UtilTools.ShareWeChatForTuiGuang("http://promo.test/x", "t", "d", nType);
        var share = Assert.Single(_platform.Shares);
        Assert.Equal(("http://promo.test/x", toCircle), (share.shareUrl, share.isToFriend));
        Assert.Equal(_server.BaseUrl + "/img/share_icon.png", share.iconUrl);
    }

    [Fact]
    public void AGroupInvitationPutsTheCodeAfterTheAnswerAndGoesThroughTheBridge()
    {
        // The %LoginServer% placeholder has to be replaced by the local host before the request
        // can succeed. The server answers with the invitation page's address, and the code is
        // appended to that answer.
        SDKManager.FriendGroupInviteURL = "http://%LoginServer%/geturl/quan";
        UtilTools.FriendGroupInviteLua(2, "C0DE", "t", "d", "http://icon.test/i.png");
        var share = Assert.Single(_platform.Shares);
        Assert.Equal(_server.BaseUrl + ShareRoutes.InvitePagePath + "C0DE", share.shareUrl);
        Assert.Equal(("t", "d", "http://icon.test/i.png", true), (share.title, share.description, share.iconUrl, share.isToFriend));
        Assert.Equal(1, _server.Shares.RequestCount(ShareRoutes.GroupInvitePath));
    }

    [Fact]
    public void AFailedLinkRequestSharesNothingAndSaysNothing()
    {
        // Two kinds of failure: a path the server does not know, and a port that refuses the
        // connection. Neither leads to a share, a log error or an exception, so the caller gets no
        // sign of it.
        SDKManager.ShareWebURL = _server.Url("/no/such/path?char_id=");
        SDKManager.FriendGroupInviteURL = LoopbackHttpServer.RefusingUrl("/geturl/quan");
        UtilTools.ShareWeChat("42", "t", "d");
        UtilTools.FriendGroupInviteLua(1, "C", "t", "d", "");
        Assert.Empty(_platform.Shares);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AServerThatNeverAnswersHoldsTheFrameForTenSecondsAndSharesNothing()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Accepted connections are kept here and never answered. Holding them open makes the
        // request wait for its time limit instead of seeing the connection close.
        var accepted = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            // The loop ends when Stop makes the pending accept throw; the filter lets just those
            // two exception types pass quietly.
            try { while (true) accepted.Add(await listener.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        try
        {
            SDKManager.ShareWebURL = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/index/getShareUrl?from=1&char_id=";
            var watch = Stopwatch.StartNew();
            UtilTools.ShareWeChat("42", "t", "d");
            watch.Stop();

            // The request blocks the calling thread until its limit of about ten seconds; the
            // range leaves a second on either side for timing noise.
            Assert.InRange(watch.Elapsed.TotalSeconds, 9, 11);
            Assert.Empty(_platform.Shares);
            // The world must still advance by exactly one frame after the long wait.
            int frame = Time.FrameCount;
            _world.Step();
            Assert.Equal(frame + 1, Time.FrameCount);
        }
        finally
        {
            listener.Stop();
            foreach (var c in accepted) c.Dispose();
        }
    }

    [Fact]
    public void TheBridgeIsLookedForUntilFoundThenKept()
    {
        // With no object to carry the bridge, the lookup gives null and the clipboard reads as an
        // empty string.
        EngineObject.DestroyNow(SceneObject.Find("UIRoot")!);
        Assert.Null(UtilTools.GetJARUtilTools());
        Assert.Null(UtilTools.uiRootObj);
        Assert.Equal("", UtilTools.GetStringFromClipboard());

        var protocol = new SceneObject("ApplicationProtocol");
        var bridge = protocol.Add<JARUtilTools>();
        // The earlier miss was not remembered, so the search runs again and finds the bridge on
        // ApplicationProtocol. After that hit the result is kept, and the UIRoot added below no
        // longer changes it.
        Assert.Same(bridge, UtilTools.GetJARUtilTools());
        Assert.Same(protocol, UtilTools.uiRootObj);
        new SceneObject("UIRoot").Add<JARUtilTools>();
        Assert.Same(bridge, UtilTools.GetJARUtilTools());
    }

    [Fact]
    public void TheBridgeMembersPassTheirArgumentsOn()
    {
        UtilTools.CopyString2Clipboard("copied");
        Assert.Equal("copied", UtilTools.GetStringFromClipboard());
        UtilTools.PickPhotoFormAlbum("png", true, 100, 200, "Receiver");
        // The first argument is dropped, the clip name is lowered to "intro", and the null
        // receiver becomes UIRoot.
        UtilTools.PlayMovie("ignored.mp4", "Intro", 640, 360, 2, 1, null);
        // Only the file name is given: the full path is built from the persistent data folder,
        // "/Audio/" and the name, with forward slashes throughout.
        UtilTools.asyncAudioUploadFile("voice.amr");
        Assert.Equal(
        [
            "pickPhotoFromAlbum png True 100 200 Receiver",
            "playVideo intro 640 360 2 1 UIRoot",
            $"asyncHttpUploadFile {SDKManager.AudioUpUrl} False voice.amr {AppPaths.PersistentData.Replace('\\', '/')}/Audio/voice.amr UIRoot",
        ], _platform.Calls);
    }

    [Fact]
    public void PaymentPermissionsPicturesAndTheIPhoneBridgeAnswer()
    {
        UtilTools.InitPayConfig("app", "partner");
        UtilTools.RequestPermission("android.permission.CAMERA", "why");
        UtilTools.SharePictrueToWeChat("/p.png", true);
        UtilTools.ShareWeChatPic(1, "code", "desc", "a", "b", "c", "d", "e", "f");
        Assert.Equal(["InitShangHu app partner", "requestPermission android.permission.CAMERA why", "SharePictrue /p.png True", "ShareMutilPic 1 desc a f"],
            _platform.Calls);
        Assert.True(UtilTools.HasPermission("granted"));
        Assert.False(UtilTools.HasPermission("denied"));
        Assert.Equal((320, 480), (UtilTools.GetScreenWidth(), UtilTools.GetScreenHeight()));
        // These three calls are only required not to throw.
        UtilTools.SetSplashSwitch("1");
        UtilTools.OpenStoreReview("http://store.test");
        UtilTools.PhoneVibrate(100, 5);
    }
}

/// <summary>Sharing a shot of the screen, on a started-up scene.</summary>
public sealed class UtilToolsScreenShareTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly Client.Tests.App.StartUpFakes _fakes = new() { LuaDone = true };
    private readonly RecordingPlatform _platform = new();

    /// <summary>
    /// The event system is reset before the world is created, which is why _world is assigned here
    /// and not in its field initializer.
    /// </summary>
    public UtilToolsScreenShareTests()
    {
        EventManager.EventSystem.ResetForTests();
        _world = new TestWorld();
        _fakes.Install();
        new SceneObject("Scene").Add<Scene.StartUpScene>();
        // The start-up gets eight frames to build its objects; UIRoot must exist afterwards, since
        // the result of Find is used unchecked.
        _world.Step(8);
        JARUtilBridge.Current = _platform;
        SceneObject.Find("UIRoot")!.GetOrAdd<JARUtilTools>();
    }

    public void Dispose()
    {
        Client.Tests.App.StartUpFakes.Uninstall();
        EventManager.EventSystem.ResetForTests();
        _world.Dispose();
    }

    [Fact]
    public void TheShotIsWrittenUnderScreenShotByItsTimeAndItsPathSharedToTheCircle()
    {
        UtilTools.ShareImageToWeChat(true);
        // Waits for the shot in steps of 0.1 seconds, at most 60 of them, so 6 simulated seconds,
        // and stops at the first recorded call.
        for (int i = 0; i < 60 && _platform.Calls.Count == 0; i++) _world.StepSeconds(0.1f);

        string call = Assert.Single(_platform.Calls);
        Assert.StartsWith("bridge SharePictrue " + AppPaths.PersistentData + "/ScreenShot/", call, StringComparison.Ordinal);
        Assert.EndsWith(".png True", call, StringComparison.Ordinal);
        // Cuts the known prefix and the " True" suffix off the recorded call, which leaves the
        // bare file path. Its name holds six number groups, year first.
        string path = call["bridge SharePictrue ".Length..^" True".Length];
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}\.png$", Path.GetFileName(path));
        Assert.True(File.Exists(path));
    }
}
