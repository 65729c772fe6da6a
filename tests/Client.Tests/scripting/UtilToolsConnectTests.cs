/*
 * Connects twice through UtilTools to a local DevGameServer, then logs out, and checks the script
 * events recorded by the fakes. ShellNetWorld owns the world, the fakes and the network, which the
 * properties only pass on, so disposing it is enough.
 */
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
    private readonly ShellNetWorld _w;

    public UtilToolsConnectTests()
    {
        _w = new ShellNetWorld();
    }

    private TestWorld _world => _w.World;
    private StartUpFakes _fakes => _w.Fakes;
    private NetWorld _net => _w.Net;

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Connecting_again_drops_the_old_connection_without_a_report()
    {
        _w.StartShell();
        DevGameServer server = _net.Server();

        UtilTools.ConnectSocket("127.0.0.1", server.Port);
        // The first connection must be up before the second call, or there would be nothing to
        // drop.
        WaitForEvents(1);
        UtilTools.ConnectSocket("127.0.0.1", server.Port);
        WaitForEvents(2);
        // Extra steps give a late disconnect report time to arrive and spoil the exact list below.
        _world.Step(10);

        Assert.Equal(["LoginController:SocketConnectOK", "LoginController:SocketConnectOK"], _fakes.Events);
        Assert.True(ClientNetwork.Instance.IsConnected);

        UtilTools.Logout();
        _world.Step(3);
        Assert.False(ClientNetwork.Instance.IsConnected);
        Assert.False(UtilTools.IsHeartBeast());
        Assert.Equal(2, _fakes.Events.Count());
    }

    /// <summary>
    /// Steps the world on each poll and accepts more events than asked for; the exact counts are
    /// left to the test.
    /// </summary>
    private void WaitForEvents(int count) => NetWorld.Until(() =>
    {
        _world.Step();
        return _fakes.Events.Count() >= count;
    }, count + " script events");
}
