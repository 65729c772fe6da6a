/*
 * Follows messages both ways between the network queue and Lua. Incoming ones are queued directly
 * or sent by a local server, taken out on a frame and handed to the script function reciveJsonMsg;
 * outgoing ones start at sendJsonMessage and are checked as the server received them. The script
 * in Make notes what reaches it in the globals got and events, which the tests read back as text.
 * The constructor only writes the script archive, so each test decides what happens before Start
 * loads it.
 */
using System.Text;
using DevServer.GameServer;
using Engine;
using network.protobuf;

namespace Client.Tests.Network;

/// <summary>Messages between the game server and the scripts, through the hooks the shell installs and a real script host.</summary>
public sealed class ScriptMessageTests : IDisposable
{
    /// <summary>
    /// Id 666 raises its error before anything is noted, so it leaves no trace in got. math.type
    /// tells an integer sequence number from a float. send passes on whatever sendJsonMessage
    /// returns, so a test can also count the values.
    /// </summary>
    private const string Make = """
        ___all_unbind_scripts___ = {}
        ___lua_win_table___ = {}
        got = {}
        function main() end
        function reciveJsonMsg(sqno, id, result, text)
          if id == 666 then error("bad message") end
          got[#got + 1] = math.type(sqno) .. " " .. sqno .. " " .. id .. " " .. result .. " " .. text
        end
        events = {}
        for _, name in ipairs({ "LoginController:SocketConnectOK", "LoginController:SocketConnectFailed",
                                "LoginController:SocketChangeOK", "LoginController:SocketChangeFailed" }) do
          UI.Controller.UIManager.RegisterLuaFuncCall(name, function() events[#events + 1] = name end)
        end
        function send(id, seq, text) return sluaAux.luaProtobuf.getInstance():sendJsonMessage(id, seq, text) end
        """;

    private readonly ScriptNetWorld _w = new();

    public ScriptMessageTests() => _w.Host.WriteArchive(new Dictionary<string, string> { ["luaScripts/make.lua"] = Make });

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Global gives the entries of a table joined by spaces, so one string compare checks both
    /// content and order.
    /// </summary>
    private string Got => _w.Host.Global("got")!;

    /// <summary>
    /// Puts a message in the queue without a socket. The script sees nothing of it until a frame
    /// drains the queue.
    /// </summary>
    private static void Arrive(int id, uint seq, string body, int result = 0) =>
        MsgCallManager.addMsgObj(seq, id, result, new MemoryStream(Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// Needs a started host with no events yet: it waits for the first entry in events and requires
    /// it to be the only one.
    /// </summary>
    private void Connect(DevGameServer server)
    {
        UtilTools.ConnectSocket("127.0.0.1", server.Port);
        _w.FramesUntil(() => _w.Host.Global("events")!.Length > 0, "the connect event");
        Assert.Equal("LoginController:SocketConnectOK", _w.Host.Global("events"));
    }

    [Fact]
    public void Messages_of_a_frame_reach_reciveJsonMsg_in_order_the_heartbeat_handler_first_and_a_script_error_stops_none()
    {
        _w.Host.Start();
        MsgCallManager.AddCallback((int)ProtoID.sc_heartbeat_rsp, _ => _w.Run("got[#got + 1] = 'handler'"));
        Arrive(10002, 3, "{\"a\":1}");
        Arrive(666, 4, "{}");
        Arrive(10104, 0, "{\"time\":5}");
        Arrive(10005, 4294967295, "é", result: 255);

        _w.World.Step();
        // Four messages went in and three came out, with 666 missing. The word handler stands just
        // before 10104, so the C# callback ran ahead of the script. 4294967295 is the largest uint
        // and must arrive as that integer, not as -1.
        Assert.Equal("integer 3 10002 0 {\"a\":1} handler integer 0 10104 0 {\"time\":5} integer 4294967295 10005 255 é", Got);
        Assert.Contains(_w.Host.Log.Errors, e => e.Contains("bad message", StringComparison.Ordinal));
    }

    [Fact]
    public void The_function_is_looked_up_at_every_message_and_a_body_of_bad_UTF_8_arrives_decoded()
    {
        _w.Host.Start();
        // Message 1 runs this wrapper, which swaps in a second function; message 2 and 3 must
        // already reach that one, although they are drained in the same frame. Message 3 then
        // removes the function.
        _w.Run("""
            local first = reciveJsonMsg
            function reciveJsonMsg(sqno, id, result, text)
              first(sqno, id, result, text)
              reciveJsonMsg = function(s, i)
                got[#got + 1] = "second " .. i
                if i == 3 then reciveJsonMsg = nil end
              end
            end
            """);
        // 0xFF cannot occur in UTF-8 and decodes to the replacement character U+FFFD; 0x41 is the
        // letter A.
        MsgCallManager.addMsgObj(9, 1, 0, new MemoryStream([0xFF, 0x41]));
        Arrive(2, 1, "{}");
        Arrive(3, 1, "{}");
        _w.World.Step();
        // No function is left for message 4: it is dropped, with no entry in got and no error in
        // the log.
        Arrive(4, 1, "{}");
        _w.World.Step();
        Assert.Equal("integer 9 1 0 \uFFFDA second 2 second 3", Got);
        Assert.Empty(_w.Host.Log.Errors);
    }

    [Fact]
    public async Task Messages_pushed_before_the_scripts_load_arrive_in_order_at_load_before_the_next()
    {
        DevGameServer server = _w.Server();
        for (uint i = 1; i <= 5; i++) server.OnAccept.Enqueue(GameFrame.Json(20000 + (int)i, i, "{\"n\":" + i + "}"));
        UtilTools.ConnectSocket("127.0.0.1", server.Port);
        // Drains the queue by hand, since the host has not started. With no script to take them,
        // the five messages wait in LuaStreamCache.
        NetWorld.Until(() =>
        {
            MsgCallManager.Run(0);
            return LuaStreamCache.Count == 5;
        }, "five messages held");

        _w.Host.Start();
        // No frame has run since Start, so loading the scripts is itself what delivers the held
        // messages.
        Assert.Equal(0, LuaStreamCache.Count);
        string five = string.Join(" ", Enumerable.Range(1, 5).Select(i => $"integer {i} {20000 + i} 0 {{\"n\":{i}}}"));
        Assert.Equal(five, Got);

        await server.PushAsync(GameFrame.Json(20006, 6, "{}"));
        _w.FramesUntil(() => Got.Contains("20006", StringComparison.Ordinal), "the sixth");
        Assert.Equal(five + " integer 6 20006 0 {}", Got);
    }

    [Fact]
    public void The_caches_are_dropped_with_the_dispatcher()
    {
        LuaStreamCache.PushStreamCache(1, 2, 0, new MemoryStream([1]));
        MsgCallManager.Dispose();
        Assert.Equal(0, LuaStreamCache.Count);
    }

    /// <summary>
    /// The first send finds no connection and still returns true, so a script cannot tell from the
    /// result that nothing went out.
    /// </summary>
    [Fact]
    public void A_script_message_goes_out_framed_with_its_id_and_sequence_number_and_nothing_goes_unconnected()
    {
        _w.Host.Start();
        _w.Run("unconnected = tostring(send(10001, 7, '{}'))");
        Assert.Equal("true", _w.Host.Global("unconnected"));

        DevGameServer server = _w.Server();
        Connect(server);
        _w.Run("sent = tostring(send(10001, 7, '{\"n\":\"é\"}'))");
        Assert.Equal("true", _w.Host.Global("sent"));
        NetWorld.Until(() => server.Received.Count >= 1, "the frame");
        byte[] raw = server.RawFrom(1);
        // The header is eight bytes, high byte first: 000A is the body length, 10, as é takes two
        // bytes; 2711 is the id, 10001; 00000007 is the sequence number.
        Assert.Equal("000A271100000007", Convert.ToHexString(raw, 0, 8));
        Assert.Equal("{\"n\":\"é\"}", Encoding.UTF8.GetString(raw, 8, raw.Length - 8));
        // One frame in all: the message sent before the connection was not kept and sent later.
        Assert.Single(server.Received);
    }

    /// <summary>
    /// The text is pasted in as Lua source, so the cases pass a table and a number, not strings.
    /// select('#') tells no values at all from a single nil.
    /// </summary>
    [Theory]
    [InlineData("{}", "LUA message error! idMsg = 10001")]
    [InlineData("12", "LUA message error! idMsg = 10001")]
    public void A_text_that_is_not_a_string_gives_no_values_and_the_log_line(string text, string line)
    {
        _w.Host.Start();
        DevGameServer server = _w.Server();
        Connect(server);
        _w.Run($"count = select('#', send(10001, 7, {text}))");
        Assert.Equal("0", _w.Host.Global("count"));
        Assert.Contains(line, _w.Host.Log.Errors);
        // Gives a frame that was wrongly sent time to arrive before the server is found empty.
        Thread.Sleep(50);
        Assert.Empty(server.Received);
    }

    /// <summary>
    /// The argument numbers in the errors are one higher than in send, because the colon call
    /// passes the object itself as the first argument.
    /// </summary>
    [Theory]
    [InlineData("send(1.5, 7, '{}')", "bad argument #2 to 'sendJsonMessage' (number has no integer representation)")]
    [InlineData("send(10001, 'x', '{}')", "bad argument #3 to 'sendJsonMessage' (number expected, got string)")]
    [InlineData("send(10001, nil, '{}')", "bad argument #3 to 'sendJsonMessage' (number expected, got nil)")]
    [InlineData("send(10001, 7, string.rep('a', 65535))", "Message Length is too large")]
    public void Bad_arguments_and_an_oversized_body_fail_the_script_and_send_nothing(string call, string error)
    {
        _w.Host.Start();
        DevGameServer server = _w.Server();
        Connect(server);
        _w.Run($"ok, err = pcall(function() return {call} end) ok = tostring(ok)");
        Assert.Equal("false", _w.Host.Global("ok"));
        Assert.Contains(error, _w.Host.Global("err"));
        // 65534 bytes is the largest body accepted; one more fails above. This frame also shows
        // that the connection survived the failed call, and as the only one received, that the
        // call sent nothing.
        _w.Run("send(10009, 1, string.rep('a', 65534))");
        NetWorld.Until(() => server.Received.Count >= 1, "the largest frame");
        Assert.Equal([(10009, 65534)], server.Received.Select(r => (r.Frame.Id, r.Frame.Body.Length)));
    }

    [Fact]
    public void ConnectSocket_while_connected_gives_one_new_ok_and_ChangeSocket_the_change_ok_and_Logout_leaves_all_off()
    {
        _w.Host.Start();
        DevGameServer server = _w.Server();
        Connect(server);
        UtilTools.ConnectSocket("127.0.0.1", server.Port);
        _w.FramesUntil(() => _w.Host.Global("events")!.Split(' ').Length >= 2, "the second connect event");
        // Five more frames let a surplus event appear, so the compare below proves exactly one new
        // event.
        _w.World.Step(5);
        Assert.Equal("LoginController:SocketConnectOK LoginController:SocketConnectOK", _w.Host.Global("events"));
        NetWorld.Until(() => server.OpenConnections == 1, "the first connection closed");
        // Two connections were accepted and one is open: the second connect made a new connection
        // and closed the first.
        Assert.Equal(2, server.Accepted);

        UtilTools.ChangeSocket("127.0.0.1", server.Port);
        _w.FramesUntil(() => _w.Host.Global("events")!.Contains("Change", StringComparison.Ordinal), "the change event");
        Assert.EndsWith("LoginController:SocketChangeOK", _w.Host.Global("events"));
        Assert.True(ClientNetwork.Instance.IsConnected);

        // Switched on first, so that Logout has a running heartbeat to stop and the check below
        // means something.
        UtilTools.HeartBeastSwitch(true);
        UtilTools.Logout();
        Assert.False(ClientNetwork.Instance.IsConnected);
        Assert.False(UtilTools.IsHeartBeast());
        UtilTools.CloseSocket();
        Assert.DoesNotContain("Failed", _w.Host.Global("events"));
    }
}
