using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using DevServer.GameServer;
using network.protobuf;

namespace Client.Tests.Network;

/// <summary>
/// The network library's process-wide state for one test: hooks that record, a fresh client, local game servers,
/// and everything put back afterwards. Messages reach <see cref="Delivered"/> when the test drains the queue.
/// </summary>
internal sealed class NetWorld : IDisposable
{
    public readonly ConcurrentQueue<bool> Results = new();
    public readonly ConcurrentQueue<bool> Changes = new();
    public readonly ConcurrentQueue<string> Log = new();
    public readonly List<(uint Seq, int Id, int Result, string Body)> Delivered = new();
    public int Disconnects;
    private readonly List<DevGameServer> _servers = new();

    public NetWorld()
    {
        Reset();
        ClientSocket.funcConnectCallback = Results.Enqueue;
        ClientSocket.funcChangeCallback = Changes.Enqueue;
        ClientNetwork.funcLog = Log.Enqueue;
        ClientNetwork.funcDisconnectCallback = () => Disconnects++;
        ClientProtoMsg.funcProtoSerialize = ApplicationMgr.JsonSerilize;
        MsgCallManager.funcProtoParse = ApplicationMgr.JsonParse;
        MsgCallManager.funcLuaRunMsg = (seq, id, result, body) => Delivered.Add((seq, id, result, Encoding.UTF8.GetString(body.ToArray())));
        Net.Init();
    }

    public static ClientNetwork Net => ClientNetwork.Instance;

    public DevGameServer Server(bool ipv6 = false)
    {
        var server = DevGameServer.Start(0, ipv6);
        server.KeepRaw = true;
        _servers.Add(server);
        return server;
    }

    /// <summary>Connects to the server and waits for the result, which must be true.</summary>
    public void Connect(DevGameServer server, int results = 1)
    {
        Net.Connect(server.EndPoint.Address.ToString(), server.Port);
        Until(() => Results.Count >= results, "the connect result");
        Assert.True(Results.Last());
        Until(() => server.Accepted >= 1 && Net.clientSocket?.readThreadObj is not null, "the accept");
    }

    /// <summary>Drains the queue frame by frame until the condition holds.</summary>
    public void Pump(Func<bool> done, string what)
    {
        Until(() =>
        {
            MsgCallManager.Run(0);
            return done();
        }, what);
    }

    /// <summary>A bound against hangs only; every wait ends as soon as its condition holds.</summary>
    public static void Until(Func<bool> done, string what, int seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) Assert.Fail("gave up waiting for " + what);
            Thread.Sleep(2);
        }
    }

    private static void Reset()
    {
        ClientNetwork.Instance.Dispose();
        ClientSocket.funcConnectCallback = ClientSocket.funcChangeCallback = null;
        ClientSocket.funcGetIpv6Addr = null;
        ClientSocket.IsAppStoreVersion = false;
        ClientSocket.SendLimit = TimeSpan.FromMilliseconds(ClientSocket.SendTimeoutMs);
        ClientSocketReadThread.ReceiveHook = null;
        ClientNetwork.funcLog = null;
        ClientNetwork.funcDisconnectCallback = null;
        ClientProtoMsg.funcProtoSerialize = null;
        MsgCallManager.funcProtoParse = null;
        MsgCallManager.funcLuaRunMsg = null;
        MsgCallManager.funcLuaHasListener = null;
        MsgCallManager.Dispose();
        MsgCallManager.RemoveAllCallback();
    }

    public void Dispose()
    {
        Reset();
        ClientNetwork.Instance.Init();
        foreach (DevGameServer server in _servers) server.DisposeAsync().AsTask().Wait();
    }
}
