/*
 * Checks the static message dispatcher: how queued network messages reach the client's handlers
 * and the scripts' hook, and what happens when either throws. Arrive queues a message, and nothing
 * is called until Run takes it from the queue. The handlers and hooks append lines to _ledger, so
 * the order of those lines is the evidence for the order of calls. Queue, hooks and handlers
 * belong to the dispatcher and not to the test object, so the constructor sets both hooks again
 * for each test.
 */
using System.Text;
using network.protobuf;

namespace Client.Tests.Network;

public sealed class MsgCallManagerTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the hooks set there come after
    /// whatever this sets up.
    /// </summary>
    private readonly NetWorld _net = new();
    private readonly List<string> _ledger = new();

    /// <summary>
    /// The word "parsed" marks a value that went through the parse hook, so the ledger shows that
    /// handlers get the parsed object while the scripts get the raw body.
    /// </summary>
    public MsgCallManagerTests()
    {
        MsgCallManager.funcProtoParse = (id, body) => "parsed " + Encoding.UTF8.GetString(body.ToArray());
        MsgCallManager.funcLuaRunMsg = (seq, id, result, body) => _ledger.Add($"script {id} {seq} {result} {Encoding.UTF8.GetString(body.ToArray())}");
    }

    public void Dispose() => _net.Dispose();

    private static void Arrive(int id, uint seq = 1, int result = 0, string body = "{}") =>
        MsgCallManager.addMsgObj(seq, id, result, new MemoryStream(Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// A count of 0 means the whole queue. Message 10104 has a handler, whose line comes before the
    /// script's line for the same message. The sequence 4294967295 is the largest uint and must not
    /// turn negative on its way.
    /// </summary>
    [Fact]
    public void One_frame_hands_over_every_queued_message_in_arrival_order_the_client_handler_first()
    {
        MsgCallManager.AddCallback(10104, proto => _ledger.Add("handler " + proto));
        Arrive(10001, 5, 0, "{\"a\":1}");
        Arrive(10104, 0, 0, "{\"time\":9}");
        Arrive(10002, 4294967295, 255);

        MsgCallManager.Run(0);
        Assert.Equal(["script 10001 5 0 {\"a\":1}", "handler parsed {\"time\":9}", "script 10104 0 0 {\"time\":9}", "script 10002 4294967295 255 {}"],
            _ledger);
        Assert.Equal(0, MsgCallManager.QueuedCount);
    }

    /// <summary>
    /// Run(2) takes two of three messages. Run(5) then finds one left and ends when the queue is
    /// empty.
    /// </summary>
    [Fact]
    public void A_count_leaves_the_rest_queued_in_order()
    {
        Arrive(1);
        Arrive(2);
        Arrive(3);
        MsgCallManager.Run(2);
        Assert.Equal(["script 1 1 0 {}", "script 2 1 0 {}"], _ledger);
        MsgCallManager.Run(5);
        Assert.Equal("script 3 1 0 {}", _ledger[^1]);
    }

    /// <summary>
    /// Both handlers for 7 form one multicast delegate, so the first fault skips the second
    /// handler. Run catches it, and the script still receives 7 and then 8.
    /// </summary>
    [Fact]
    public void A_throwing_handler_stops_neither_the_hand_off_nor_the_next_message()
    {
        ProtoCallback failing = _ => throw new InvalidOperationException("handler fault");
        MsgCallManager.AddCallback(7, failing);
        MsgCallManager.AddCallback(7, proto => _ledger.Add("never: a multicast stops at its first fault"));
        Arrive(7);
        Arrive(8);
        MsgCallManager.Run(0);
        Assert.Equal(["script 7 1 0 {}", "script 8 1 0 {}"], _ledger);
    }

    /// <summary>
    /// A fault in the script hook is not caught, unlike one in a handler. Message 2 had already
    /// left the queue, so it is not tried again: the next Run starts with 3.
    /// </summary>
    [Fact]
    public void A_throwing_hand_off_leaves_Run_and_the_untaken_messages_wait_for_the_next_frame()
    {
        MsgCallManager.funcLuaRunMsg = (_, id, _, _) =>
        {
            if (id == 2) throw new InvalidOperationException("script fault");
            _ledger.Add("script " + id);
        };
        Arrive(1);
        Arrive(2);
        Arrive(3);
        Assert.Throws<InvalidOperationException>(() => MsgCallManager.Run(0));
        Assert.Equal(["script 1"], _ledger);
        MsgCallManager.Run(0);
        Assert.Equal(["script 1", "script 3"], _ledger);
    }

    /// <summary>
    /// With the script hook null, Run still serves the handlers. Message 5 is parsed once for its
    /// two handlers and 6 not at all. The ledger then grows from two lines to three, and stays at
    /// three once all handlers are removed.
    /// </summary>
    [Fact]
    public void Handlers_are_added_after_each_other_removed_by_equality_and_parsing_runs_only_for_handled_ids()
    {
        var parsed = new List<int>();
        MsgCallManager.funcProtoParse = (id, _) => { parsed.Add(id); return id; };
        ProtoCallback first = proto => _ledger.Add("first " + proto), second = proto => _ledger.Add("second " + proto);
        MsgCallManager.AddCallback(5, first);
        MsgCallManager.AddCallback(5, second);
        Arrive(5);
        Arrive(6);
        MsgCallManager.funcLuaRunMsg = null;
        MsgCallManager.Run(0);
        Assert.Equal(["first 5", "second 5"], _ledger);
        Assert.Equal([5], parsed);

        MsgCallManager.RemoveCallback(5, first);
        Arrive(5);
        MsgCallManager.Run(0);
        Assert.Equal("second 5", _ledger[^1]);
        MsgCallManager.RemoveAllCallback();
        Arrive(5);
        MsgCallManager.Run(0);
        Assert.Equal(3, _ledger.Count);
    }

    /// <summary>
    /// Disposing a package closes its stream and clears its fields; a second call must do no harm.
    /// </summary>
    [Fact]
    public void Dispose_drops_the_queue_and_a_package_disposes_once()
    {
        Arrive(1);
        MsgCallManager.Dispose();
        MsgCallManager.Run(0);
        Assert.Empty(_ledger);

        var body = new MemoryStream([1]);
        var package = new NetThreadMsgPackage(1, 9, 0, body, "x");
        package.Dispose();
        package.Dispose();
        Assert.Equal((0, null, null, true), (package.id, package.stream, package.msg_obj, package._disposed));
        Assert.False(body.CanRead);
    }

    /// <summary>
    /// Setting the three entries to null makes them fall back to the real objects. After
    /// ResetAllData, NetworkServices.Client must follow the new instance instead of holding the old
    /// one, which has been disposed.
    /// </summary>
    [Fact]
    public void The_shell_reaches_the_real_client_and_dispatcher_by_default()
    {
        NetworkServices.Client = null!;
        NetworkServices.Messages = null!;
        NetworkStartup.Current = null!;
        Assert.Same(ClientNetwork.Instance, NetworkServices.Client);
        Assert.Same(NetworkLibrary.Instance, NetworkStartup.Current);

        Arrive(3);
        NetworkServices.Messages.Run(0);
        Assert.Equal(["script 3 1 0 {}"], _ledger);

        ClientNetwork before = ClientNetwork.Instance;
        NetworkStartup.Current.ResetAllData();
        Assert.NotSame(before, ClientNetwork.Instance);
        Assert.Same(ClientNetwork.Instance, NetworkServices.Client);
        Assert.NotNull(ClientNetwork.Instance.clientSocket);
        Assert.True(before.clientProtoMsg is null && before.disposed);
    }
}
