using Client.Tests.App;
using DevServer.GameServer;
using Engine.Testing;
using EventManager;
using network.protobuf;

namespace Client.Tests.Network;

/// <summary>The connect outcome through the hooks the application shell installs, up to the script event.</summary>
public sealed class ShellConnectTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly StartUpFakes _fakes = new();
    private readonly NetWorld _net = new();

    public ShellConnectTests()
    {
        EventSystem.ResetForTests();
        _world = new TestWorld();
        _fakes.Install();
    }

    public void Dispose()
    {
        _net.Dispose();
        StartUpFakes.Uninstall();
        NetworkLibrary.Instance.InstallHooks(new NetworkHooks
        {
            Log = null!, ConnectCallback = null!, ChangeCallback = null!, GetIpv6Addr = null!, IsAppStoreVersion = false,
            LuaRunMsg = null!, LuaHasListener = null!,
        });
        EventSystem.ResetForTests();
        _world.Dispose();
    }

    [Fact]
    public void A_closed_port_becomes_one_SocketConnectFailed_and_an_open_one_SocketConnectOK()
    {
        StartUpFakes.MakeScene(out _);
        _world.Step(8);
        NetworkLibrary.Instance.InstallHooks(_fakes.Hooks!);
        _fakes.Calls.Clear();

        ClientNetwork.Instance.Init();
        ClientNetwork.Instance.Connect("127.0.0.1", DevGameServer.ClosedPort());
        NetWorld.Until(() =>
        {
            _world.Step();
            return _fakes.Events.Any();
        }, "the script event");
        _world.Step(3);
        Assert.Equal(["LoginController:SocketConnectFailed"], _fakes.Events);

        DevGameServer server = _net.Server();
        ClientNetwork.Instance.Connect("127.0.0.1", server.Port);
        NetWorld.Until(() =>
        {
            _world.Step();
            return _fakes.Events.Count() == 2;
        }, "the second script event");
        Assert.Equal("LoginController:SocketConnectOK", _fakes.Events.Last());
        Assert.True(ClientNetwork.Instance.IsConnected);
    }
}
