/*
 * Runs the client's socket layer against loopback servers and checks what it reports, sends and
 * delivers. NetWorld gathers the connect results, delivered messages, disconnects and log lines.
 * Bytes from a server are read on the client's reader thread, cut into frames and queued;
 * MsgCallManager.Run then dispatches them on the test's thread, and a Run with nothing to dispatch
 * acts on a lost connection. Since the reader runs on its own, tests wait with NetWorld.Until for
 * a state before they run a frame. The client and its hooks are static, so tests share them and
 * each disposes its NetWorld.
 */
using System.Net.Sockets;
using System.Text;
using DevServer.GameServer;
using network.protobuf;

namespace Client.Tests.Network;

public sealed class ClientSocketTests : IDisposable
{
    private readonly NetWorld _net = new();

    public void Dispose() => _net.Dispose();

    private static ClientNetwork Net => NetWorld.Net;

    /// <summary>
    /// Looked up anew at each use, so it needs a socket that still has its reader. A test that must
    /// ask the reader after a loss was handled has to keep the reference beforehand.
    /// </summary>
    private static ClientSocketReadThread Reader => Net.clientSocket!.readThreadObj!;

    private static MemoryStream Json(string text) => new(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void A_closed_port_reports_false_once()
    {
        Net.Connect("127.0.0.1", DevGameServer.ClosedPort());
        NetWorld.Until(() => !_net.Results.IsEmpty, "the result");
        // A second report would need time to turn up; comparing the whole queue after the pause
        // shows that there was just one.
        Thread.Sleep(50);
        Assert.Equal([false], _net.Results);
        Assert.False(Net.IsConnected);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(65536)]
    public void A_port_outside_the_range_starts_no_attempt_and_reports_nothing(int port)
    {
        Net.Connect("127.0.0.1", port);
        // The ports lie one step outside 0 to 65535. No event marks "nothing happened", so a fixed
        // pause gives a wrong report the chance to appear.
        Thread.Sleep(50);
        Assert.Empty(_net.Results);
        Assert.False(Net.clientSocket!.HasClientSocket);
    }

    [Fact]
    public void An_unknown_host_reports_false_once()
    {
        // The .invalid top-level domain is reserved and never resolves, so the failure comes from
        // the name lookup and not from the port.
        Net.Connect("no-such-host.invalid", 18090);
        NetWorld.Until(() => !_net.Results.IsEmpty, "the result");
        Assert.Equal([false], _net.Results);
    }

    [Fact]
    public void Connect_while_connected_does_nothing_and_Init_then_Connect_replaces_the_connection_silently()
    {
        DevGameServer first = _net.Server(), second = _net.Server();
        _net.Connect(first);
        // The client is still connected here, so this call must neither reach the server a second
        // time nor add a result.
        Net.Connect("127.0.0.1", first.Port);
        Thread.Sleep(100);
        Assert.Equal([true], _net.Results);
        Assert.Equal(1, first.Accepted);

        // Init drops the current connection; without it the next Connect would be ignored like the
        // one above.
        Net.Init();
        // Results still holds the first true, so the wait is for two results in total.
        _net.Connect(second, results: 2);
        NetWorld.Until(() => first.OpenConnections == 0, "the old connection to close");
        Assert.Equal([true, true], _net.Results);
        Assert.Equal(1, second.Accepted);
        // An idle frame would act on a loss. Disconnects staying 0 shows that the end of the
        // replaced connection is not taken for a loss of the new one.
        MsgCallManager.Run(0);
        Assert.True(Net.IsConnected);
        Assert.Equal(0, _net.Disconnects);
    }

    [Fact]
    public void A_Connect_during_a_connect_replaces_the_pending_attempt_which_then_reports_nothing()
    {
        // A listener whose accept queue is full drops new handshakes, so a connect to it stays pending.
        using var stuck = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        stuck.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        stuck.Listen(0);
        int stuckPort = ((System.Net.IPEndPoint)stuck.LocalEndPoint!).Port;
        var fillers = Enumerable.Range(0, 3).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ToList();
        try
        {
            // Not awaited, because the connects that no longer fit the accept queue would not
            // complete.
            foreach (Socket filler in fillers) filler.ConnectAsync(System.Net.IPAddress.Loopback, stuckPort);
            Thread.Sleep(100);
            Net.Connect("127.0.0.1", stuckPort);
            // Kept so that the end of the test can tell the abandoned socket from the one that
            // took its place.
            Socket? pending = Net.clientSocket!.clientSocket;
            Thread.Sleep(100);
            // Guards the premise: had the stuck listener answered, the next Connect would meet a
            // finished connection and the test would prove nothing.
            Assert.True(_net.Results.IsEmpty, "the stuck listener answered; nothing pending to replace");

            DevGameServer server = _net.Server();
            _net.Connect(server);
            Thread.Sleep(100);
            // The single true belongs to the second attempt. The abandoned one must not add a
            // false, even after the pause.
            Assert.Equal([true], _net.Results);
            Assert.NotSame(pending, Net.clientSocket!.clientSocket);
            Assert.True(Net.IsConnected);
        }
        finally
        {
            foreach (Socket filler in fillers) filler.Dispose();
        }
    }

    /// <summary>
    /// ChangeConnect makes the same kind of connection, but its outcome goes to Changes and must
    /// leave Results empty.
    /// </summary>
    [Fact]
    public void ChangeConnect_reports_through_the_change_hook()
    {
        DevGameServer server = _net.Server();
        Net.ChangeConnect("127.0.0.1", server.Port);
        NetWorld.Until(() => !_net.Changes.IsEmpty, "the change result");
        Assert.Equal([true], _net.Changes);
        Assert.Empty(_net.Results);
    }

    [Fact]
    public async Task A_reset_is_acted_on_by_the_next_frame_without_messages_not_by_one_that_dispatched()
    {
        DevGameServer server = _net.Server();
        _net.Connect(server);
        await server.PushAsync(GameFrame.Json(10001, 9, "{\"n\":1}"));
        // The frame has to be in the queue before the reset, as a reset can discard bytes that
        // were not yet read.
        NetWorld.Until(() => MsgCallManager.QueuedCount == 1, "the pushed frame");
        server.ResetAll();
        NetWorld.Until(() => Reader.bNetworkDisconnect, "the reader to see the reset");

        // This Run has a frame to dispatch, so it delivers that and leaves the loss alone: the
        // socket is still held and no disconnect is reported.
        MsgCallManager.Run(0);
        // Delivered entries are ordered sequence number, id, result, text, while GameFrame.Json
        // takes the id first.
        Assert.Equal([(9u, 10001, 0, "{\"n\":1}")], _net.Delivered);
        Assert.True(Net.clientSocket!.HasClientSocket);
        Assert.Equal(0, _net.Disconnects);

        // The queue is empty now, so this Run closes the socket and reports the disconnect; the
        // Run after it must not report it again.
        MsgCallManager.Run(0);
        Assert.False(Net.IsConnected);
        Assert.False(Net.clientSocket!.HasClientSocket);
        Assert.Equal(1, _net.Disconnects);
        MsgCallManager.Run(0);
        Assert.Equal(1, _net.Disconnects);
        Assert.Equal([true], _net.Results);
    }

    [Fact]
    public void A_graceful_close_ends_the_reader_and_the_next_idle_frame_closes_the_socket()
    {
        DevGameServer server = _net.Server();
        _net.Connect(server);
        // Taken before the close, so that Join watches this very thread end by itself within the
        // limit.
        Thread reader = Net.clientSocket!.readThread!;
        server.CloseAll();
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)));
        Assert.True(Net.clientSocket.readThreadObj!.bNetworkDisconnect);

        MsgCallManager.Run(0);
        Assert.False(Net.IsConnected);
        Assert.Equal(1, _net.Disconnects);
        Assert.Equal([true], _net.Results);
    }

    [Fact]
    public void CloseSocket_ends_a_blocked_reader_and_nothing_acts_on_a_loss()
    {
        DevGameServer server = _net.Server();
        _net.Connect(server);
        Thread reader = Net.clientSocket!.readThread!;
        // Gives the reader time to enter its blocking receive, which is the state CloseSocket has
        // to break.
        Thread.Sleep(20);
        Net.CloseSocket();
        Assert.True(reader.Join(TimeSpan.FromSeconds(5)));
        // Either of these idle frames would act on a marked loss. A close asked for by the client
        // is not one, so the count stays 0.
        MsgCallManager.Run(0);
        MsgCallManager.Run(0);
        Assert.Equal(0, _net.Disconnects);
        Assert.False(Net.IsConnected);
        Assert.Equal([true], _net.Results);
    }

    [Fact]
    public void A_reader_of_an_old_connection_delivers_nothing_after_Init()
    {
        DevGameServer first = _net.Server(), second = _net.Server();
        // Two gates fix the order: inReceive tells the test that the old reader is inside its
        // receive, and held keeps it there until the second connection stands.
        using var held = new ManualResetEventSlim();
        using var inReceive = new ManualResetEventSlim();
        Socket? firstSocket = null;
        byte[] stale = GameFrame.Json(10001, 1, "{\"stale\":true}").ToServerBytes();
        // The reader may start before Connect returns, so the first socket the hook sees is the first connection's.
        ClientSocketReadThread.ReceiveHook = (socket, buffer) =>
        {
            Interlocked.CompareExchange(ref firstSocket, socket, null);
            // Sockets other than the first read normally, so the second connection works while the
            // first is held.
            if (!ReferenceEquals(socket, firstSocket)) return socket.Receive(buffer, 0, MsgStream.BufferSize, SocketFlags.None);
            inReceive.Set();
            held.Wait();
            // Once released, the old reader gets a complete, well-formed frame, so only its being
            // out of date can keep it from being delivered.
            stale.CopyTo(buffer, 0);
            return stale.Length;
        };
        Net.Connect("127.0.0.1", first.Port);
        NetWorld.Until(() => !_net.Results.IsEmpty, "the first result");
        Assert.True(inReceive.Wait(TimeSpan.FromSeconds(10)));
        Assert.Same(Net.clientSocket!.clientSocket, firstSocket);
        Thread oldReader = Net.clientSocket!.readThread!;

        Net.Init();
        // Queued before the connect, so that the server has it ready to send when it accepts.
        second.OnAccept.Enqueue(GameFrame.Json(10002, 2, "{\"fresh\":true}"));
        _net.Connect(second, results: 2);
        held.Set();
        // The old reader must have finished with the stale bytes before the checks; otherwise a
        // late delivery would go unseen.
        Assert.True(oldReader.Join(TimeSpan.FromSeconds(10)));
        _net.Pump(() => _net.Delivered.Count > 0, "the second server's frame");
        Assert.Equal([(2u, 10002, 0, "{\"fresh\":true}")], _net.Delivered);
        Assert.Equal(0, MsgCallManager.QueuedCount);
    }

    [Fact]
    public void Frames_reach_the_server_whole_and_in_order_and_sends_log_one_line()
    {
        DevGameServer server = _net.Server();
        _net.Connect(server);
        // The fixed seed gives the same bodies in each run. Next excludes its upper bound, so body
        // lengths run from 0 to 8192.
        var random = new Random(20);
        var sent = new List<(int Id, uint Seq, byte[] Body)>();
        // Clears earlier lines so that the count below covers the sends alone.
        _net.Log.Clear();
        for (int i = 0; i < 2000; i++)
        {
            var body = new byte[random.Next(0, 8193)];
            random.NextBytes(body);
            int id = 20000 + i % 500;
            // The numbers start at -1, which is logged as -1 but travels as the unsigned
            // 4294967295, as the cast in the next line expects.
            Net.SendLuaMsg(id, i - 1, new MemoryStream(body));
            sent.Add((id, (uint)(i - 1), body));
        }
        Assert.Equal("ooooOOOOOO>>> Send 20000 proto. ulSn: -1<<<<OOOOOOoooo", _net.Log.First());
        Assert.Equal(2000, _net.Log.Count);
        NetWorld.Until(() => server.Received.Count == 2000, "2,000 frames");
        var got = server.Received.ToList();
        for (int i = 0; i < sent.Count; i++)
        {
            Assert.Equal((1, sent[i].Id, sent[i].Seq), (got[i].Connection, got[i].Frame.Id, got[i].Frame.Seq));
            Assert.Equal(sent[i].Body, got[i].Frame.Body);
        }
    }

    [Fact]
    public void A_heartbeat_goes_out_as_its_ten_bytes_and_its_reply_reaches_the_handler_then_the_scripts()
    {
        DevGameServer server = _net.Server();
        _net.Connect(server);
        Net.clientProtoMsg!._encryptKey = new byte[16];
        var handled = new List<object?>();
        MsgCallManager.AddCallback((int)ProtoID.sc_heartbeat_rsp, handled.Add);
        Assert.True(Net.SendMsg((int)ProtoID.cs_heartbeat_rep, "{}"));
        _net.Pump(() => _net.Delivered.Count == 1, "the heartbeat reply");
        // Read in order: 0002 is the body length, 2777 the id 10103, 00000000 the sequence number
        // and 7B7D the body "{}".
        Assert.Equal("00022777000000007B7D", Convert.ToHexString(server.RawFrom(1)));
        string reply = Assert.IsType<string>(Assert.Single(handled));
        Assert.StartsWith("{\"time\":", reply);
        // The scripts get the same text as the registered handler, after it, under the reply's id
        // 10104.
        Assert.Equal((0u, 10104, 0, reply), _net.Delivered[0]);
    }

    [Fact]
    public void Without_a_connection_sends_are_dropped_silently()
    {
        Assert.False(Net.SendMsg((int)ProtoID.cs_heartbeat_rep, "{}"));
        Net.SendLuaMsg(10001, 7, Json("{}"));
        Assert.Empty(_net.Log);
    }

    [Fact]
    public void A_server_that_stops_reading_makes_the_send_limit_mark_the_loss()
    {
        ClientSocket.SendLimit = TimeSpan.FromMilliseconds(300);
        DevGameServer server = _net.Server();
        server.Faults.StopReading = true;
        _net.Connect(server);
        // Large bodies fill the socket buffers soon once the server no longer reads, so that a
        // send then blocks until the limit.
        byte[] body = new byte[60_000];
        NetWorld.Until(() =>
        {
            Net.SendLuaMsg(10001, 1, new MemoryStream(body));
            // Sending only marks the loss. A frame has to run in each turn for the disconnect to
            // be carried out and counted.
            MsgCallManager.Run(0);
            return _net.Disconnects > 0;
        }, "the send limit");
        Assert.False(Net.IsConnected);
        Assert.Equal(1, _net.Disconnects);
    }

    [Fact]
    public void A_store_build_connects_IPv6_when_the_bridge_says_so_and_refuses_a_host_name()
    {
        ClientSocket.IsAppStoreVersion = true;
        // For the IP address the bridge answers ::1, which replaces the IPv4 address passed in.
        // For game.local it answers nothing usable, so the name itself is kept and fails to parse
        // as an address.
        ClientSocket.funcGetIpv6Addr = (host, port) => host == "game.local" ? "" : "::1&&ipv6";
        if (Socket.OSSupportsIPv6)
        {
            DevGameServer server = _net.Server(ipv6: true);
            Net.Connect("127.0.0.1", server.Port);
            NetWorld.Until(() => !_net.Results.IsEmpty, "the result");
            Assert.Equal([true], _net.Results);
            Assert.Equal(AddressFamily.InterNetworkV6, Net.clientSocket!.clientSocket!.AddressFamily);
            // Drops the connection, or the Connect below would return without looking at the host.
            Net.Init();
        }
        _net.Results.Clear();
        // The exception reaches the caller of Connect directly, and no result is reported besides.
        Assert.Throws<FormatException>(() => Net.Connect("game.local", 18090));
        Thread.Sleep(50);
        Assert.Empty(_net.Results);
    }

    [Theory]
    [InlineData("family", "::1&&ipv6", "::1", AddressFamily.InterNetworkV6)]
    [InlineData("four", "10.0.0.2&&ipv4", "10.0.0.2", AddressFamily.InterNetwork)]
    [InlineData("empty", "", "host", AddressFamily.InterNetwork)]
    [InlineData("one part", "::1", "host", AddressFamily.InterNetwork)]
    [InlineData("other", "::1&&ipv7", "host", AddressFamily.InterNetwork)]
    public void The_address_family_follows_the_bridge_answer(string name, string answer, string address, AddressFamily family)
    {
        ClientSocket.funcGetIpv6Addr = (_, _) => answer;
        // An answer counts only as address&&ipv4 or address&&ipv6. In the other rows the given
        // host is kept with IPv4, so "::1&&ipv7" yields "host".
        ClientSocket.GetIpType("host", "1", out string chosen, out AddressFamily chosenFamily);
        Assert.True((address, family) == (chosen, chosenFamily), name);
        ClientSocket.funcGetIpv6Addr = null;
        Assert.Equal("host&&ipv4", ClientSocket.GetIPv6("host", "1"));
    }

    /// <summary>
    /// Columns: case name, fault to set, whole frames expected, whether the connection is lost,
    /// length of the second body. The first frame is 9 header and 13 body bytes, 22 in all, so a
    /// cut after 40 falls 18 bytes into the second and leaves one whole frame.
    /// </summary>
    public static TheoryData<string, Action<GameServerFaults>, int, bool, int> ServerCuts() => new()
    {
        { "split inside headers and bodies", f => f.SplitAt = [1, 4, 9, 12, 30, 31, 1000, 1024, 1025], 3, false, 65535 },
        { "trickled", f => f.Trickle = TimeSpan.FromMilliseconds(1), 3, false, 20 },
        { "coalesced", _ => { }, 3, false, 65535 },
        { "delayed", f => f.Delay = TimeSpan.FromMilliseconds(30), 3, false, 65535 },
        { "cut in the second frame and held", f => f.CutAfter = 40, 1, false, 65535 },
        { "cut in the second frame and closed", f => { f.CutAfter = 40; f.HoldAfterCut = false; }, 1, true, 65535 },
    };

    [Theory]
    [MemberData(nameof(ServerCuts))]
    public async Task Server_frames_are_cut_exactly_however_they_arrive(string name, Action<GameServerFaults> fault, int whole, bool lost, int middle)
    {
        DevGameServer server = _net.Server();
        _net.Connect(server);
        // Held here: once the loss is seen on an idle frame the socket lets go of its reader.
        ClientSocketReadThread reader = Reader;
        fault(server.Faults);
        // The second frame carries the largest sequence number and result and, in the longer rows,
        // the largest body; the third has no body at all.
        GameFrame[] frames =
        [
            GameFrame.Json(10001, 1, "{\"a\":\"first\"}"),
            new GameFrame(10002, uint.MaxValue, 255, new byte[middle]),
            new GameFrame(10003, 3, 0, []),
        ];
        await server.PushAsync(frames);
        // Where a loss is expected, the wait also covers the reader's mark, so that the Run below
        // finds it.
        _net.Pump(() => _net.Delivered.Count >= whole && (!lost || reader.bNetworkDisconnect), name);
        Thread.Sleep(50);
        // Delivers a frame cut by mistake during the pause or, with nothing queued, closes the
        // lost connection.
        MsgCallManager.Run(0);
        Assert.Equal(frames.Take(whole).Select(f => (f.Seq, f.Id, f.Result, f.Text)), _net.Delivered);
        Assert.Equal(!lost, Net.IsConnected);
    }
}
