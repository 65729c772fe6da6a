using Client.Tests.App;
using Client.Tests.Network;
using DevServer.GameServer;
using Engine.Testing;
using EventManager;
using network.protobuf;

namespace Client.Tests.Scripting;

/// <summary>The facade's connection members against the local game server, through the shell's hooks.</summary>
public sealed class UtilToolsConnectTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly StartUpFakes _fakes = new();
    private readonly NetWorld _net = new();

    public UtilToolsConnectTests()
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
    public void Connecting_again_drops_the_old_connection_without_a_report()
    {
        StartUpFakes.MakeScene(out _);
        _world.Step(8);
        NetworkLibrary.Instance.InstallHooks(_fakes.Hooks!);
        _fakes.Calls.Clear();
        DevGameServer server = _net.Server();

        UtilTools.ConnectSocket("127.0.0.1", server.Port);
        WaitForEvents(1);
        UtilTools.ConnectSocket("127.0.0.1", server.Port);
        WaitForEvents(2);
        _world.Step(10);

        Assert.Equal(["LoginController:SocketConnectOK", "LoginController:SocketConnectOK"], _fakes.Events);
        Assert.True(ClientNetwork.Instance.IsConnected);

        UtilTools.Logout();
        _world.Step(3);
        Assert.False(ClientNetwork.Instance.IsConnected);
        Assert.False(UtilTools.IsHeartBeast());
        Assert.Equal(2, _fakes.Events.Count());
    }

    private void WaitForEvents(int count) => NetWorld.Until(() =>
    {
        _world.Step();
        return _fakes.Events.Count() >= count;
    }, count + " script events");
}
