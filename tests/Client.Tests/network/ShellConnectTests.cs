/*
 * Steps a start scene's world while ClientNetwork connects to a closed port and then to a live
 * local server, and checks the event that reaches the scripts each time. Both attempts run in one
 * ShellNetWorld, whose StartShell must come first because it installs the hooks that carry the
 * outcome.
 */
using Client.Tests.App;
using DevServer.GameServer;
using Engine.Testing;
using EventManager;
using network.protobuf;

namespace Client.Tests.Network;

/// <summary>The connect outcome through the hooks the application shell installs, up to the script event.</summary>
public sealed class ShellConnectTests : IDisposable
{
    private readonly ShellNetWorld _w;

    public ShellConnectTests()
    {
        _w = new ShellNetWorld();
    }

    private TestWorld _world => _w.World;
    private StartUpFakes _fakes => _w.Fakes;
    private NetWorld _net => _w.Net;

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_closed_port_becomes_one_SocketConnectFailed_and_an_open_one_SocketConnectOK()
    {
        _w.StartShell();

        ClientNetwork.Instance.Init();
        ClientNetwork.Instance.Connect("127.0.0.1", DevGameServer.ClosedPort());
        NetWorld.Until(() =>
        {
            _world.Step();
            return _fakes.Events.Any();
        }, "the script event");
        // Three more frames give a duplicate failure event time to show up before the exact
        // comparison.
        _world.Step(3);
        Assert.Equal(["LoginController:SocketConnectFailed"], _fakes.Events);

        DevGameServer server = _net.Server();
        ClientNetwork.Instance.Connect("127.0.0.1", server.Port);
        NetWorld.Until(() =>
        {
            _world.Step();
            // The ledger still holds the failure, so the success is the second entry.
            return _fakes.Events.Count() == 2;
        }, "the second script event");
        Assert.Equal("LoginController:SocketConnectOK", _fakes.Events.Last());
        Assert.True(ClientNetwork.Instance.IsConnected);
    }
}
