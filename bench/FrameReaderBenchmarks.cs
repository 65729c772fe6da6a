/*
 * Measures how fast a burst of game-server frames gets through the client's network path, beside a
 * bare socket reading the same bytes. Setup builds the burst once, starts two servers, and
 * connects the client to one and a raw socket to the other. Each benchmark then starts a push,
 * consumes until everything has arrived, and only then waits for the push to end. The client side
 * counts messages in _delivered, the raw side counts bytes.
 */
extern alias devserver;

using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using devserver::DevServer.GameServer;
using network.protobuf;

namespace Bench;

/// <summary>
/// Game-server frames from the local game server through the client's reader thread, frame cutter and message
/// queue, drained by a stand-in main loop with a no-op script hand-off; against the same bytes from a second
/// local game server read by a plain socket loop with the same 1,024-byte reads that only counts them.
/// </summary>
[MemoryDiagnoser]
public class FrameReaderBenchmarks
{
    public const int Frames = 2000;

    [Params(200, 2048, 16384)]
    public int Body;

    private DevGameServer? _clientServer, _rawServer;
    private Socket? _raw;
    private byte[] _burst = [];
    private readonly byte[] _rawBuffer = new byte[MsgStream.BufferSize];
    /// <summary>
    /// Static because the static message callback set in Setup cannot capture the instance.
    /// </summary>
    private static int _delivered;

    [GlobalSetup]
    public void Setup()
    {
        // All frames are joined up front, so building them is not timed. With a body of 200 bytes
        // the burst holds 400,000 body bytes plus the framing.
        _burst = GameFrame.Concat(Enumerable.Range(0, Frames).Select(i => new GameFrame(20001, (uint)i, 0, new byte[Body])));
        _clientServer = DevGameServer.Start();
        _rawServer = DevGameServer.Start();
        MsgCallManager.funcLuaRunMsg = static (_, _, _, _) => _delivered++;
        ClientNetwork.Instance.Init();
        var connected = new ManualResetEventSlim();
        // Set before Connect, so that the callback is in place however early the connection
        // completes.
        ClientSocket.funcConnectCallback = _ => connected.Set();
        ClientNetwork.Instance.Connect("127.0.0.1", _clientServer.Port);
        // The event only shows that the callback ran, so IsConnected is checked as well.
        if (!connected.Wait(TimeSpan.FromSeconds(30)) || !ClientNetwork.Instance.IsConnected)
            throw new InvalidOperationException("The client did not connect to the local game server.");
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _raw.Connect(IPAddress.Loopback, _rawServer.Port);
        SpinWait.SpinUntil(() => _clientServer.OpenConnections == 1 && _rawServer.OpenConnections == 1, TimeSpan.FromSeconds(30));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ClientNetwork.Instance.Dispose();
        _raw?.Dispose();
        _clientServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _rawServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "plain socket loop counting the bytes")]
    public long RawLoopback()
    {
        // Not awaited here: the reads below must run while the server sends, or a large burst
        // could fill the socket buffers and stall.
        Task push = _rawServer!.PushRawAsync(_burst);
        long total = 0;
        while (total < _burst.Length) total += _raw!.Receive(_rawBuffer, 0, _rawBuffer.Length, SocketFlags.None);
        push.GetAwaiter().GetResult();
        return total;
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "reader thread, cutter, queue and drain")]
    public int ThroughTheClient()
    {
        // Reset before the push starts, so that no message of this burst is lost from the count.
        _delivered = 0;
        Task push = _clientServer!.PushRawAsync(_burst);
        while (_delivered < Frames)
        {
            MsgCallManager.Run(0);
            Thread.SpinWait(100);
        }
        push.GetAwaiter().GetResult();
        return _delivered;
    }
}
