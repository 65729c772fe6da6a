/*
 * Tests the game server at the level of bytes: requests are framed by hand, sent over a TCP
 * socket, and the answers are taken apart again by hand. InitializeAsync starts a server on a free
 * port with a stopped clock and a queued greeting; a test then calls ConnectAsync, reads that
 * greeting, and goes on with its own requests. The helpers share one socket and read frames
 * strictly in order of arrival, so a frame left unread would be taken for the next answer. Two
 * tests start servers with a data folder, and the last one runs the server as a separate program.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer.GameServer;

namespace DevServer.Tests;

/// <summary>The local game server spoken to with a plain socket and frames written by hand.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// A clock that stands still, so the times in heartbeat answers can be compared exactly.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private DevGameServer _server = null!;
    /// <summary>
    /// Stays null in a test that never connects, hence the null check in DisposeAsync.
    /// </summary>
    private Socket _socket = null!;

    public Task InitializeAsync()
    {
        _server = DevGameServer.Start(0, clock: new FixedClock(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000)));
        // Queued before any client can connect, so it is the first frame a new client reads.
        // Servers that tests start themselves have no such greeting.
        _server.OnAccept.Enqueue(GameFrame.Json(10500, 0, "{\"hello\":1}"));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _socket?.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Replaces the shared socket, so a test that connects twice disposes the first one itself.
    /// </summary>
    private async Task ConnectAsync()
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await _socket.ConnectAsync(IPAddress.Loopback, _server.Port);
    }

    /// <summary>
    /// Builds a client frame: body length and id as 16-bit numbers, the sequence number as 32 bits,
    /// all big-endian, then the UTF-8 body. Request(10103, 0, "{}") gives 00 02 27 77 00 00 00 00
    /// 7B 7D. The length counts bytes, not characters, and must fit 16 bits.
    /// </summary>
    private static byte[] Request(int id, uint seq, string body)
    {
        byte[] text = Encoding.UTF8.GetBytes(body);
        var frame = new byte[8 + text.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)text.Length);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)id);
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(4), seq);
        text.CopyTo(frame, 8);
        return frame;
    }

    /// <summary>
    /// A server frame has the same first eight bytes and then a result byte, so its header is nine
    /// bytes long. A length of 0 gives an empty body without another receive.
    /// </summary>
    private async Task<(int Id, uint Seq, int Result, string Body)> ReadFrameAsync()
    {
        byte[] header = await ReadExactlyAsync(9);
        byte[] body = await ReadExactlyAsync(BinaryPrimitives.ReadUInt16BigEndian(header));
        return (BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)), BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)), header[8],
            Encoding.UTF8.GetString(body));
    }

    /// <summary>
    /// TCP may deliver a frame in pieces, so this receives until the count is reached. A receive of
    /// 0 bytes means the other side closed, and throws; the 20 seconds cover the whole read, not
    /// each piece.
    /// </summary>
    private async Task<byte[]> ReadExactlyAsync(int count)
    {
        var bytes = new byte[count];
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        for (int got = 0; got < count;)
        {
            int n = await _socket.ReceiveAsync(bytes.AsMemory(got), SocketFlags.None, bound.Token);
            if (n == 0) throw new EndOfStreamException();
            got += n;
        }
        return bytes;
    }

    [Fact]
    public async Task It_pushes_on_accept_answers_the_heartbeat_with_its_clock_and_other_ids_from_its_table()
    {
        // Request 10001 is now answered with id 10002, this body and result 3, in place of the
        // built-in login answer.
        _server.SetReply(10001, 10002, "{\"ok\":true}", result: 3);
        await ConnectAsync();
        Assert.Equal((10500, 0u, 0, "{\"hello\":1}"), await ReadFrameAsync());

        // Three frames in one buffer, the first of them ten bytes long. Cutting after five bytes
        // splits its header inside the sequence number, so the server has to keep a partial header
        // and then separate three frames from what follows. The sequence number 4294967295 is the
        // largest 32-bit value and must come back unsigned.
        byte[] requests = [.. Request(10103, 0, "{}"), .. Request(10001, 4294967295, "{\"q\":1}"), .. Request(10999, 8, "")];
        await _socket.SendAsync(requests.AsMemory(0, 5));
        // The pause makes it likely that the two parts arrive separately rather than joined by
        // TCP.
        await Task.Delay(20);
        await _socket.SendAsync(requests.AsMemory(5));
        Assert.Equal((10104, 0u, 0, "{\"time\":1700000000}"), await ReadFrameAsync());
        Assert.Equal((10002, 4294967295u, 3, "{\"ok\":true}"), await ReadFrameAsync());

        // Id 10999 has no reply to wait for, so the test polls until the server has recorded it.
        // If the time runs out, the comparison below fails.
        SpinWait.SpinUntil(() => _server.Received.Count == 3, TimeSpan.FromSeconds(20));
        Assert.Equal([(10103, 0u), (10001, 4294967295u), (10999, 8u)], _server.Received.Select(r => (r.Frame.Id, r.Frame.Seq)));
        Assert.Contains(_server.Lines, l => l.StartsWith("connection 1 from 127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains("connection 1 in: id 10999 seq 8 (0 bytes)", _server.Lines);
    }

    [Fact]
    public async Task The_sample_login_is_answered_and_beats_go_unanswered_from_beat_N_or_carry_a_set_body_or_time()
    {
        // Beats count from 1, so the first two are answered and the third is not.
        _server.Faults.BeatsUnansweredFrom = 3;
        await ConnectAsync();
        await ReadFrameAsync();
        await _socket.SendAsync(Request(10001, 41, "{\"account\":\"guest\"}"));
        Assert.Equal((10002, 41u, 0, "{\"player_id\":\"1\"}"), await ReadFrameAsync());

        await _socket.SendAsync(Request(10103, 0, "{}"));
        Assert.Equal((10104, 0u, 0, "{\"time\":1700000000}"), await ReadFrameAsync());
        _server.SetTime(1_800_000_000);
        // The set body replaces the whole answer, so the time set just before does not show until
        // the body is cleared.
        _server.Faults.BeatBody = "not json";
        await _socket.SendAsync(Request(10103, 0, "{}"));
        Assert.Equal((10104, 0u, 0, "not json"), await ReadFrameAsync());
        // Beat 3 gets no answer; the next frame read is the answer to what follows it.
        _server.Faults.BeatBody = null;
        await _socket.SendAsync((byte[])[.. Request(10103, 0, "{}"), .. Request(10001, 42, "{\"account\":\"guest\"}")]);
        Assert.Equal((10002, 42u, 0, "{\"player_id\":\"1\"}"), await ReadFrameAsync());
        // The unanswered beat is counted as well.
        Assert.Equal(3, _server.Beats);

        // Null ends the silence. This fourth beat is also the first to show the time set earlier.
        _server.Faults.BeatsUnansweredFrom = null;
        await _socket.SendAsync(Request(10103, 0, "{}"));
        Assert.Equal((10104, 0u, 0, "{\"time\":1800000000}"), await ReadFrameAsync());
    }

    [Fact]
    public async Task A_clock_moved_on_is_what_later_beats_carry_moves_add_up_and_a_set_time_starts_afresh()
    {
        await ConnectAsync();
        await ReadFrameAsync();
        // One heartbeat and the body of its answer, for comparing the time it carries.
        async Task<string> BeatAsync()
        {
            await _socket.SendAsync(Request(10103, 0, "{}"));
            return (await ReadFrameAsync()).Body;
        }

        _server.AdvanceClock(TimeSpan.FromSeconds(60));
        Assert.Equal("{\"time\":1700000060}", await BeatAsync());
        // 30.5 - 0.5 adds 30 s to the 60 already there, so the beat tells 1700000000 + 90. Moves
        // may be fractional and may go backwards.
        _server.AdvanceClock(TimeSpan.FromSeconds(30.5));
        _server.AdvanceClock(TimeSpan.FromSeconds(-0.5));
        Assert.Equal("{\"time\":1700000090}", await BeatAsync());
        Assert.Equal(TimeSpan.FromSeconds(90), _server.ClockAhead);
        Assert.Contains("clock moved 60 s, now 1700000060", _server.Lines);

        _server.SetTime(1_800_000_000);
        // Setting a time brings the lead back to zero instead of adding the earlier 90 s to it.
        Assert.Equal((TimeSpan.Zero, "{\"time\":1800000000}"), (_server.ClockAhead, await BeatAsync()));
        // A clock that runs goes on running ahead.
        _server.Clock = TimeProvider.System;
        _server.AdvanceClock(TimeSpan.FromHours(1));
        // The prefix {"time": is eight characters long and the closing brace is one, so the range
        // leaves only the digits.
        long told = long.Parse((await BeatAsync())[8..^1], System.Globalization.CultureInfo.InvariantCulture);
        // The system clock is read after the beat, so the difference cannot exceed 3600 unless
        // that clock is set back; the lower end allows ten seconds for a slow run.
        Assert.InRange(told - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 3590, 3600);
    }

    [Fact]
    public async Task Each_account_and_WeChat_code_gets_its_own_id_10005_lists_them_and_a_restart_on_the_folder_keeps_them()
    {
        string folder = Path.Combine(Path.GetTempPath(), "devgame-" + Guid.NewGuid().ToString("N"));
        // The server from InitializeAsync has no data folder, so it is stopped and replaced by one
        // that has.
        await _server.DisposeAsync();
        try
        {
            _server = DevGameServer.Start(0, dataFolder: folder);
            {
                await ConnectAsync();
                // The first new account gets 2, not 1: id 1 goes to "guest", even though that
                // account logs in later.
                Assert.Equal((10002, 1u, 0, "{\"player_id\":\"2\"}"), await LoginAsync(1, "{\"account\":\"alice\"}"));
                Assert.Equal((10002, 2u, 0, "{\"player_id\":\"1\"}"), await LoginAsync(2, "{\"account\":\"guest\"}"));
                Assert.Equal((10002, 3u, 0, "{\"player_id\":\"3\"}"), await LoginAsync(3, "{\"wx_code\":\"c0de\"}"));
                // A known account gets its earlier id again, and no new player.
                Assert.Equal((10002, 4u, 0, "{\"player_id\":\"2\"}"), await LoginAsync(4, "{\"account\":\"alice\"}"));
                // Neither field, a blank one or no JSON: refused with a reason, and no player is made.
                foreach (string body in new[] { "{}", "{\"account\":\"  \"}", "{\"account\":7}", "not json" })
                    Assert.Equal((10002, 5u, 1, "{\"error\":\"no account\"}"), await LoginAsync(5, body));
                // The first server is fully stopped before the second one reads the same folder,
                // so what the second knows comes from disk.
                _socket.Dispose();
                await _server.DisposeAsync();
            }
            _server = DevGameServer.Start(0, dataFolder: folder);
            await ConnectAsync();
            Assert.Equal((10002, 1u, 0, "{\"player_id\":\"3\"}"), await LoginAsync(1, "{\"wx_code\":\"c0de\"}"));
            // Numbering goes on after the restart with 4, which also shows that the refused logins
            // used up no id.
            Assert.Equal((10002, 2u, 0, "{\"player_id\":\"4\"}"), await LoginAsync(2, "{\"account\":\"bob\"}"));
            await _socket.SendAsync(Request(10005, 3, "{}"));
            // Players are listed in the order they were made, not by id, so alice comes before
            // guest. An account's name is its text; the player made from a code gets a name that
            // ends in its id.
            Assert.Equal((10006, 3u, 0, "{\"players\":[{\"id\":\"2\",\"name\":\"alice\"},{\"id\":\"1\",\"name\":\"guest\"},"
                + "{\"id\":\"3\",\"name\":\"微信玩家3\"},{\"id\":\"4\",\"name\":\"bob\"}]}"), await ReadFrameAsync());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public async Task An_unreadable_accounts_file_is_kept_aside_and_the_server_starts_with_none()
    {
        string folder = Path.Combine(Path.GetTempPath(), "devgame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, GameAccounts.FileName), "{ broken");
        try
        {
            // Declared inside the try block, so the server is disposed before the finally block
            // deletes its folder.
            await using var server = DevGameServer.Start(0, dataFolder: folder);
            Assert.Empty(server.Accounts.Players);
            // The broken text survives under the added ".bad" ending, where it can still be
            // examined.
            Assert.Equal("{ broken", File.ReadAllText(Path.Combine(folder, GameAccounts.FileName + ".bad")));
            Assert.Contains(server.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Takes the next frame as the answer, so the greeting and any earlier answers must have been
    /// read before.
    /// </summary>
    private async Task<(int Id, uint Seq, int Result, string Body)> LoginAsync(uint seq, string body)
    {
        await _socket.SendAsync(Request(10001, seq, body));
        return await ReadFrameAsync();
    }

    [Fact]
    public async Task A_late_beat_answer_lets_later_requests_be_answered_first()
    {
        // Long enough for the login sent right behind the beat to be answered first, provided the
        // server does not hold up the connection while it waits.
        _server.Faults.BeatDelay = TimeSpan.FromMilliseconds(300);
        await ConnectAsync();
        await ReadFrameAsync();
        // The login has no account and is refused, but only its id and sequence number matter
        // here.
        await _socket.SendAsync((byte[])[.. Request(10103, 0, "{}"), .. Request(10001, 5, "{}")]);
        var login = await ReadFrameAsync();
        Assert.Equal((10002, 5u), (login.Id, login.Seq));
        Assert.Equal(10104, (await ReadFrameAsync()).Id);
    }

    [Fact]
    public async Task Bodies_of_0_and_65535_bytes_go_out_whole_and_a_larger_one_is_refused()
    {
        await ConnectAsync();
        await ReadFrameAsync();
        // 65535 is the largest length the 16-bit field can hold, and the empty body is the other
        // end of the range; both go out without a request.
        await _server.PushAsync(new GameFrame(1, 1, 0, []), new GameFrame(2, 2, 0, new byte[65535]));
        Assert.Equal((1, 1u, 0, ""), await ReadFrameAsync());
        // The body is all zero bytes, each decoding to one character, so the text length equals
        // the byte count.
        Assert.Equal(65535, (await ReadFrameAsync()).Body.Length);
        Assert.Throws<ArgumentException>(() => new GameFrame(3, 3, 0, new byte[65536]).ToServerBytes());
    }

    [Fact]
    public async Task Silent_answers_nothing_a_reset_is_an_RST_and_Refuse_closes_the_port()
    {
        _server.Faults.Silent = true;
        await ConnectAsync();
        await _socket.SendAsync(Request(10103, 0, "{}"));
        // The request must have arrived before the reset; otherwise the server might not yet have
        // a connection to reset.
        SpinWait.SpinUntil(() => _server.Received.Count == 1, TimeSpan.FromSeconds(20));
        _server.ResetAll();
        var e = await Assert.ThrowsAsync<SocketException>(() => ReadExactlyAsync(1));
        // An orderly close would make the receive return 0 and raise EndOfStreamException, so this
        // error code tells a reset from a close.
        Assert.Equal(SocketError.ConnectionReset, e.SocketErrorCode);

        _server.Refuse();
        using var refused = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var r = await Assert.ThrowsAsync<SocketException>(() => refused.ConnectAsync(IPAddress.Loopback, _server.Port));
        // Refused, rather than timed out, means that nothing listens on the port any more.
        Assert.Equal(SocketError.ConnectionRefused, r.SocketErrorCode);
    }

    [Fact]
    public async Task The_program_starts_the_game_server_on_the_port_asked_and_prints_its_address()
    {
        string program = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", [program, "--game-port", "0"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
        })!;
        try
        {
            string? line;
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Reads past other output up to the address line. A null line means the program ended
            // its output without printing one, which the next assertion reports.
            do line = await process.StandardOutput.ReadLineAsync(bound.Token);
            while (line is not null && !line.StartsWith("game server: 127.0.0.1:", StringComparison.Ordinal));
            Assert.NotNull(line);
            int port = int.Parse(line["game server: 127.0.0.1:".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // Kept in the shared field so that ReadFrameAsync can use it and DisposeAsync closes
            // it. This program sends no greeting, so the first frame is the beat's answer.
            _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await _socket.ConnectAsync(IPAddress.Loopback, port);
            await _socket.SendAsync(Request(10103, 0, "{}"));
            Assert.Equal(10104, (await ReadFrameAsync()).Id);
        }
        finally
        {
            // The server would go on running after the test, so it is ended here whether the
            // assertions passed or not.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }
}
