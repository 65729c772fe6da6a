/*
 * Drives the client's Android SDK layer on the desktop, where DesktopJavaBridge answers in place
 * of a Java activity. A call goes from LocalSDKInterface through the bridge, and its answer comes
 * back in a later world step as a Lua function call, which the constructor records in _events. The
 * shield tests instead read static fields of LocalSDKInterface and the connection of
 * ClientNetwork. Tests therefore have to step the world before they look for an answer.
 */
using Desktop;
using Desktop.Platform;
using DevServer.GameServer;
using Engine;
using Engine.Testing;
using network.protobuf;
using sdk;
using sdk.local;
using UI.Controller;

namespace Desktop.Tests;

/// <summary>The desktop's host activity answering the client's Android SDK, against the local game server.</summary>
public sealed class DesktopActivityTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose, so the settings below must take the number from _game.Port.
    /// </summary>
    private readonly DevGameServer _game = DevGameServer.Start(0);
    private readonly DesktopPlatformSettings _settings;
    private readonly TestWorld _world;
    private readonly LogCapture _log = new();
    private readonly List<string> _events = new();
    private readonly LocalSDKInterface _sdk;

    public DesktopActivityTests()
    {
        // The options are parsed from an empty command line just for the default account. The
        // settings are then built again with that account and local addresses; this class starts
        // no server on 18080, as the address is compared and not contacted.
        _settings = Program.PlatformSettings(DesktopOptions.Parse([], out _)!, null);
        _settings = new DesktopPlatformSettings { WxAccount = _settings.WxAccount, GameServer = ("127.0.0.1", _game.Port), WebServer = ("127.0.0.1", 18080) };
        _world = new TestWorld(c => c.Java = new DesktopJavaBridge(_settings));
        UIManager.uiRoot = new SceneObject("UIRoot");
        _ = new SceneObject("Singleton");
        var manager = SDKManager.getInstance()!;
        manager.initCommonSDK();
        _sdk = (LocalSDKInterface)manager.CommonSDKInterface!;
        // The login callback receives a scene object whose ComponentData holds the answer text;
        // the other two are recorded as bare words.
        UIManager.RegisterLuaFuncCall("LoginController:OnWXLoginOK", go => _events.Add("login " + ComponentData.Get(go!).Text));
        UIManager.RegisterLuaFuncCall("LoginController:OnRequestPermissiontSucess", _ => _events.Add("permission"));
        UIManager.RegisterLuaFuncCall("ShareWin:ShareSuccess", _ => _events.Add("shared"));
    }

    public void Dispose()
    {
        // The client disconnects before its server goes away. Dispose cannot await, so it blocks
        // until the server has stopped.
        ClientNetwork.Instance.Dispose();
        _log.Dispose();
        _world.Dispose();
        _game.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public void TheActivityIsFoundAndALoginAnswersOnALaterFrame()
    {
        _ = new SceneObject("Scene");
        Assert.DoesNotContain(_log.Errors, e => e.Contains("setListener error", StringComparison.Ordinal));

        _sdk.login();
        // The answer must not arrive inside the login call itself: the list is still empty here
        // and filled after one step.
        Assert.Empty(_events);
        _world.Step();

        string answer = Assert.Single(_events);
        Assert.Contains("\"code\":\"wx-desktop\"", answer, StringComparison.Ordinal);
        Assert.Contains("\"errCode\":0", answer, StringComparison.Ordinal);
    }

    [Fact]
    public void PermissionsAreGrantedAndSharesSucceedUnlessTheTestSaysOtherwise()
    {
        Assert.True(_sdk.hasPermission("android.permission.CAMERA"));
        _sdk.requestPermission("android.permission.CAMERA", "why");
        _sdk.Share(new CommonShareInfo { title = "t" });
        _world.Step();
        Assert.Equal(["permission", "shared"], _events);

        // The bridge holds this same settings object, so a change takes effect on the next call. A
        // failed share raises no success event, which leaves the count at 2.
        _settings.FailShares = true;
        _sdk.SharePictrue("p.png", true);
        _world.Step();
        Assert.Equal(2, _events.Count);
        Assert.Equal(33, _sdk.GetSDKVersion());
        Assert.Equal("", _sdk.GetShareParam());
        Assert.False(_sdk.hasSimCard());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheShieldAnswersWithTheLocalGameServerAndTheClientConnectsOnce(int failures)
    {
        // With 1, one shield answer fails first, and the client must still end up connected.
        _settings.FailShieldAnswers = failures;
        ClientNetwork.Instance.Init();

        _sdk.GetTaiJiDunIPAndPort("www_game_com", 7000, 1, "connect_socket");
        // The connection is made in real time while the client advances by steps, so the loop does
        // both until a deadline. On a timeout the assertion below fails.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!ClientNetwork.Instance.IsConnected && DateTime.UtcNow < until)
        {
            _world.Step();
            Thread.Sleep(5);
        }

        Assert.True(ClientNetwork.Instance.IsConnected);
        Assert.Equal("127.0.0.1", LocalSDKInterface._taijidun_ip);
        Assert.Equal(_game.Port, LocalSDKInterface._taijidun_port);
    }

    [Fact]
    public void TheLoginShieldAnswersWithTheLocalWebServer()
    {
        // The last argument decides where the answer lands: "login_ip" fills the login fields,
        // "connect_socket" the address of the game server.
        _sdk.GetTaiJiDunIPAndPort("www_a_com", 80, 1, "login_ip");
        _world.Step();
        Assert.Equal("127.0.0.1", LocalSDKInterface._taijidun_login_ip);
        Assert.Equal(18080, LocalSDKInterface._taijidun_login_port);
    }
}
