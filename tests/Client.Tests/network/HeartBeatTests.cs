/*
 * Checks the heartbeat's timing, its handling of lost replies and the server clock it keeps.
 * HeartBeatWorld supplies a fake clock, which FrameAt and RunTo move forward, while the server
 * answers over a real connection in real time. So a test first calls AwaitAnswers until a reply
 * has arrived, and then runs a frame to dispatch it. A beat goes out every 5 s and is checked 3 s
 * later. Two misses in a row, or one in a resume check or on a closed connection, lead to
 * AutoReLogin.
 */
using DevServer.GameServer;
using Engine;
using network.protobuf;

namespace Client.Tests.Network;

public sealed class HeartBeatTests : IDisposable
{
    private readonly HeartBeatWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Counts beats by their log line, so it also counts those the server leaves unanswered.
    /// </summary>
    private int BeatsSent => _w.Log.Texts(LogKind.Information).Count(t => t == HeartBeat.SendLine2);

    [Fact]
    public void Answered_beats_go_every_5_s_and_a_second_switch_on_sends_no_extra_beat_nor_adds_a_handler()
    {
        UtilTools.HeartBeastSwitch(true);
        UtilTools.HeartBeastSwitch(true);
        Assert.Equal(1, BeatsSent);
        Assert.True(UtilTools.IsHeartBeast());

        _w.AwaitAnswers(1);
        for (double t = 0.25; t <= 59; t += 0.25)
        {
            int before = BeatsSent;
            _w.FrameAt(t);
            // Waits in real time for the new beat's answer, so that it is queued before the fake
            // clock moves on.
            if (BeatsSent > before) _w.AwaitAnswers(BeatsSent);
        }
        _w.FrameAt(59.25);
        // One beat at switch-on and eleven more at 5 s steps up to 55 s. A second timer or handler
        // from the repeated switch-on would raise these counts.
        Assert.Equal(12, _w.Dispatched);
        Assert.Equal(12, BeatsSent);
        Assert.Equal(12, _w.Server.Beats);
        // One handler: the reply line is logged once per reply.
        Assert.Equal(12, _w.Log.Texts(LogKind.Information).Count(t => t.Contains(HeartBeat.ReplyLine)));
        Assert.Equal(0, _w.Beat.lostCount);
        Assert.Equal(0, _w.AutoReLogins);
        Assert.True(ClientNetwork.Instance.IsConnected);
    }

    [Fact]
    public void Ping_time_is_the_time_to_the_reply_and_1000_while_a_reply_is_over_a_second_late()
    {
        _w.Server.Faults.BeatDelay = TimeSpan.FromMilliseconds(100);
        UtilTools.HeartBeastSwitch(true);
        _w.AwaitAnswers(1);
        // The ping is taken on the fake clock at the frame that dispatches the reply: 0.2 s gives
        // 200, whatever the real delay was.
        _w.FrameAt(0.2);
        Assert.Equal(200, _w.Beat.ping_time, 1);
        Assert.Equal(200, UtilTools.GetPing(), 1);

        // The next beat's answer is held back long enough in real time that only the fake clock decides.
        _w.Server.Faults.BeatDelay = TimeSpan.FromSeconds(1);
        _w.FrameAt(5.25);
        Assert.Equal(2, BeatsSent);
        // Only 0.75 s after the beat at 5.25, so the old value stays. At 6.5 it is 1.25 s, and
        // 1000 is shown while the reply is missing.
        _w.FrameAt(6.0);
        Assert.Equal(200, _w.Beat.ping_time, 1);
        _w.FrameAt(6.5);
        Assert.Equal(1000, _w.Beat.ping_time);
        _w.AwaitAnswers(2);
        _w.FrameAt(6.75);
        // The late reply replaces the 1000 with the measured time, 6.75 - 5.25 = 1.5 s.
        Assert.Equal(1500, _w.Beat.ping_time, 1);
        Assert.Equal(0, _w.AutoReLogins);
    }

    [Fact]
    public void Unanswered_from_T_counts_one_at_T_plus_3_beats_at_T_plus_5_and_goes_offline_at_T_plus_8_then_every_5_s()
    {
        _w.Server.Faults.BeatsUnansweredFrom = 2;
        UtilTools.HeartBeastSwitch(true);
        _w.AwaitAnswers(1);
        _w.FrameAt(0.25);
        Assert.Equal(0, _w.Beat.lostCount);

        _w.RunTo(5.25);   // T: the beat at 5 s goes unanswered
        Assert.Equal(2, BeatsSent);
        _w.RunTo(8.0);
        Assert.Equal(0, _w.Beat.lostCount);
        // The check 3 s after the beat counts the first miss, and that alone does not go offline.
        _w.RunTo(8.5);
        Assert.Equal(1, _w.Beat.lostCount);
        Assert.Equal(0, _w.AutoReLogins);
        _w.RunTo(10.25);
        Assert.Equal(3, BeatsSent);
        Assert.True(ClientNetwork.Instance.IsConnected);
        _w.RunTo(13.0);
        Assert.Equal(0, _w.AutoReLogins);
        // The beat at T+5 is checked at T+8. This second miss closes the connection, asks for a
        // new login and sets the count back to 0.
        _w.RunTo(13.5);
        Assert.Equal(1, _w.AutoReLogins);
        Assert.False(ClientNetwork.Instance.IsConnected);
        Assert.Equal(0, _w.Beat.lostCount);
        Assert.True(_w.Log.Has(LogKind.Error, HeartBeat.OfflineLine));

        // With the connection gone, further attempts come with the beats at 15 and 20 s and do not
        // wait for a check 3 s later.
        _w.RunTo(15.25);
        Assert.Equal(2, _w.AutoReLogins);
        _w.RunTo(20.25);
        Assert.Equal(3, _w.AutoReLogins);
        Assert.True(UtilTools.IsHeartBeast());
    }

    [Fact]
    public void A_half_answer_and_then_silence_goes_offline_at_the_second_check_too()
    {
        // Five bytes are less than the 9-byte header, so no frame is cut and the beat counts as
        // unanswered.
        _w.Server.Faults.CutAfter = 5;
        UtilTools.HeartBeastSwitch(true);
        // Waits until the server has logged the partial send, so that the silence tested is the
        // one after half an answer.
        NetWorld.Until(() => _w.Server.Lines.Any(l => l.Contains("out: 5 of", StringComparison.Ordinal)), "the half answer");
        _w.RunTo(3.25);
        Assert.Equal(1, _w.Beat.lostCount);
        _w.RunTo(8.0);
        Assert.Equal(0, _w.AutoReLogins);
        _w.RunTo(8.5);
        Assert.Equal(1, _w.AutoReLogins);
        Assert.False(ClientNetwork.Instance.IsConnected);
    }

    [Fact]
    public void A_peer_that_closes_is_closed_on_the_next_idle_frame_and_the_next_check_goes_offline()
    {
        ClientNetwork.funcDisconnectCallback = null;   // as the shell leaves it
        UtilTools.HeartBeastSwitch(true);
        _w.AwaitAnswers(1);
        _w.FrameAt(0.25);
        // Kept before the close, because the idle frame that handles the loss lets go of the
        // reader.
        ClientSocketReadThread reader = ClientNetwork.Instance.clientSocket!.readThreadObj!;
        _w.Server.CloseAll();
        NetWorld.Until(() => reader.bNetworkDisconnect, "the reader to see the close");
        _w.FrameAt(0.5);
        Assert.False(ClientNetwork.Instance.IsConnected);
        Assert.Empty(_w.Events.Calls);   // nothing from the socket layer reaches the scripts

        _w.RunTo(3.0);
        Assert.Empty(_w.Events.Calls);
        // The first check after the beat finds the connection closed and goes offline at once,
        // without a second miss.
        _w.RunTo(3.25);
        Assert.Equal(["LoginController:AutoReLogin"], _w.Events.Calls);
    }

    [Fact]
    public void A_resume_check_reports_0_for_a_reply_in_time_and_1_with_offline_at_once_without()
    {
        _w.Beat.ReStart(true);
        _w.AwaitAnswers(1);
        _w.FrameAt(0.25);
        Assert.Equal(["OnCheckFirstOnlyOnce \"\" 0"], _w.Events.Calls);
        // Runs past the 3 s check to show that a check already answered is not reported again.
        _w.RunTo(3.25);
        Assert.Single(_w.Events.Calls);

        // The second round starts at 3.25, so its check falls due after 6.0 and before the frame
        // at 6.5.
        _w.Beat.Stop();
        _w.Server.Faults.BeatsUnansweredFrom = 1;
        _w.Beat.ReStart(true);
        _w.RunTo(6.0);
        Assert.Single(_w.Events.Calls);
        _w.RunTo(6.5);
        // A resume check allows no second miss: the 1 is reported first and the login request
        // follows in the same check.
        Assert.Equal(["OnCheckFirstOnlyOnce \"\" 0", "OnCheckFirstOnlyOnce \"\" 1", "LoginController:AutoReLogin"], _w.Events.Calls);
        Assert.False(ClientNetwork.Instance.IsConnected);
    }

    [Fact]
    public void The_reply_sets_the_server_clock_and_a_time_that_is_no_whole_number_leaves_it_with_a_warning()
    {
        // Before any reply there is no time stamp, and the server time falls back to the client's
        // own clock.
        Assert.Equal(0, UtilTools.GetTimeStamp());
        Assert.Equal(UtilTools.GetClientTime(), UtilTools.GetServerTime());
        _w.Server.SetTime(1_700_000_000);
        // Late enough in real time that no answer is dispatched in the frame of its own beat.
        _w.Server.Faults.BeatDelay = TimeSpan.FromMilliseconds(50);
        UtilTools.HeartBeastSwitch(true);
        _w.AwaitAnswers(1);
        _w.FrameAt(0.25);
        // The offset is client time minus server time. The client clock stands at 1,700,000,010
        // here, which gives 10.
        Assert.Equal((1_700_000_000, 10), (_w.Beat.NowTime, _w.Beat.OffsetTime));
        Assert.Equal(1_700_000_000, UtilTools.GetTimeStamp());

        _w.Server.Faults.BeatBody = "{\"time\":\"abc\"}";
        _w.RunTo(5.25);
        _w.AwaitAnswers(2);
        _w.FrameAt(5.5);
        // The bad time leaves the old offset, so the server time runs on as 1,700,000,015 - 10.
        // The reply still counts as an answer: nothing is awaited and the ping is measured.
        Assert.Equal(10, _w.Beat.OffsetTime);
        Assert.Equal(1_700_000_005, UtilTools.GetServerTime());
        Assert.Equal(0, _w.Beat.lostCount);
        Assert.False(_w.Beat.heartBeatReplyWaiting);
        Assert.Equal(250, _w.Beat.ping_time, 1);
        Assert.Single(_w.Log.Texts(LogKind.Warning), t => t.Contains("\"abc\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_clock_moved_on_reaches_the_client_with_the_next_beat_and_counts_on_from_there()
    {
        _w.Server.SetTime(1_700_000_000);
        _w.Server.Faults.BeatDelay = TimeSpan.FromMilliseconds(50);
        UtilTools.HeartBeastSwitch(true);
        _w.AwaitAnswers(1);
        _w.FrameAt(0.25);
        Assert.Equal(1_700_000_000, UtilTools.GetServerTime());

        _w.Server.AdvanceClock(TimeSpan.FromSeconds(60));
        // Until the next beat the client counts on its own clock.
        _w.RunTo(4.75);
        Assert.Equal(1_700_000_004, UtilTools.GetServerTime());
        _w.RunTo(5.25);
        _w.AwaitAnswers(2);
        _w.FrameAt(5.5);
        // At 5.5 s the client clock reads 1,700,000,015, so a server time of 1,700,000,060 gives
        // -45. Two seconds later the result is 1,700,000,017 + 45.
        Assert.Equal((1_700_000_060, -45), (_w.Beat.NowTime, _w.Beat.OffsetTime));
        Assert.Equal(1_700_000_060, UtilTools.GetServerTime());
        _w.FrameAt(7.5);
        Assert.Equal(1_700_000_062, UtilTools.GetServerTime());
    }

    [Theory]
    [InlineData("{\"time\":\"abc\"}", true)]
    [InlineData("{\"time\":1.5}", true)]
    [InlineData("{\"time\":\"1700000003\"}", false)]
    public void As_the_first_reply_a_bad_time_leaves_the_server_clock_on_the_client_clock(string body, bool bad)
    {
        _w.Server.Faults.BeatBody = body;
        UtilTools.HeartBeastSwitch(true);
        _w.AwaitAnswers(1);
        _w.FrameAt(0.25);
        // A time given as a string of digits is accepted: 1,700,000,010 - 1,700,000,003 = 7. With
        // a bad first time the offset stays 0, so server and client time agree.
        Assert.Equal(bad ? 0 : 7, _w.Beat.OffsetTime);
        Assert.Equal(bad ? UtilTools.GetClientTime() : 1_700_000_003, UtilTools.GetServerTime());
        Assert.False(_w.Beat.heartBeatReplyWaiting);
        Assert.Equal(bad ? 1 : 0, _w.Log.Texts(LogKind.Warning).Count());
    }

    /// <summary>On a near server the reply is read before the switch-on returns; it is handled all the same.</summary>
    [Fact]
    public void A_reply_read_while_its_beat_is_still_being_sent_sets_the_server_clock()
    {
        // Keeps the server silent, so that the only reply is the one the hook below queues.
        _w.Server.Faults.BeatsUnansweredFrom = 1;
        // The hook runs while the beat is being serialized, so its reply is in the queue before
        // the send has finished. The beat's own state must not wipe out or miss that reply.
        ClientProtoMsg.funcProtoSerialize = (id, body, msg) =>
        {
            ApplicationMgr.JsonSerilize(id, body, msg);
            if (id == (int)ProtoID.cs_heartbeat_rep)
                MsgCallManager.addMsgObj(0, (int)ProtoID.sc_heartbeat_rsp, 0, new MemoryStream("{\"time\":1700000003}"u8.ToArray()));
        };
        UtilTools.HeartBeastSwitch(true);
        _w.FrameAt(0.25);
        Assert.False(_w.Beat.heartBeatReplyWaiting);
        Assert.Equal(7, _w.Beat.OffsetTime);
        Assert.Equal(1_700_000_003, UtilTools.GetServerTime());
        Assert.Equal(1, _w.Dispatched);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData("[1]")]
    public void A_reply_without_a_time_resets_the_lost_count_but_leaves_the_reply_awaited(string body)
    {
        _w.Server.Faults.BeatBody = body;
        UtilTools.HeartBeastSwitch(true);
        // Set by hand, so that the reset by the reply can be seen.
        _w.Beat.lostCount = 1;
        _w.AwaitAnswers(1);
        _w.FrameAt(0.25);
        Assert.Equal(0, _w.Beat.lostCount);
        // With no time in the body the reply is not taken as the answer awaited, though it did
        // reset the count.
        Assert.True(_w.Beat.heartBeatReplyWaiting);
        Assert.Equal(1, _w.Dispatched);   // a failing handler: the scripts still get the reply
        Assert.Equal(0, UtilTools.GetTimeStamp());
    }

    [Fact]
    public void Each_beat_clears_the_pause_flag_and_stop_is_harmless_when_stopped()
    {
        _w.Beat.Stop();
        HomeKey._isPause = true;
        UtilTools.HeartBeastSwitch(true);
        Assert.False(HomeKey._isPause);
        // Raised again to show that the timed beat clears it too, not just the one sent at
        // switch-on.
        HomeKey._isPause = true;
        _w.RunTo(5.25);
        Assert.False(HomeKey._isPause);

        UtilTools.HeartBeastSwitch(false);
        UtilTools.HeartBeastSwitch(false);
        Assert.False(UtilTools.IsHeartBeast());
        int sent = BeatsSent;
        // Runs past several beat times, so a timer left running would show up as a further beat.
        _w.RunTo(20);
        Assert.Equal(sent, BeatsSent);
        Assert.Equal(0, _w.AutoReLogins);
    }

    [Fact]
    public void A_reply_queued_in_the_frame_of_its_check_counts_as_missed()
    {
        _w.Server.Faults.BeatsUnansweredFrom = 1;
        UtilTools.HeartBeastSwitch(true);
        // Provides the first miss, so that the next one decides whether the client goes offline.
        _w.RunTo(3.25);
        Assert.Equal(1, _w.Beat.lostCount);
        _w.Server.Faults.BeatsUnansweredFrom = null;
        _w.Server.Faults.BeatDelay = TimeSpan.FromMilliseconds(50);
        _w.FrameAt(5.25);
        // Two beats have gone out but only the second is answered, hence the separate number of
        // answers.
        _w.AwaitAnswers(2, answers: 1);
        // The first frame after the answer came is the check's: the timers run first.
        _w.FrameAt(8.5);
        // The reply was already queued, but the check ran before the dispatch and took it as the
        // second miss.
        Assert.Equal(1, _w.AutoReLogins);
        Assert.Equal(0, _w.Beat.lostCount);
    }

    [Fact]
    public void The_shell_reaches_this_heartbeat_by_default()
    {
        NetworkServices.HeartBeat = null!;
        // Reading the property after it was set to null yields the default, and the flag of
        // _w.Beat shows that this is the same heartbeat.
        NetworkServices.HeartBeat.ReStart(false);
        Assert.True(_w.Beat.bBeating);
        NetworkServices.HeartBeat.Stop();
        Assert.False(_w.Beat.bBeating);
    }
}
