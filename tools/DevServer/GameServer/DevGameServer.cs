using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace DevServer.GameServer;

/// <summary>
/// The local game server: TCP on 127.0.0.1 (or [::1]), binary frames with JSON bodies. It answers the heartbeat
/// with its clock, answers other ids from a reply table echoing the sequence number, pushes frames (also right
/// after accept) and misbehaves on request (<see cref="Faults"/>). Its loops are bounded in count and in time.
/// </summary>
public sealed class DevGameServer : IAsyncDisposable
{
    public const int HeartbeatRequest = 10103, HeartbeatReply = 10104;

    /// <summary>The sample scripts' login: request and reply ids.</summary>
    public const int LoginRequest = 10001, LoginReply = 10002;

    /// <summary>The players the server knows: request and reply ids.</summary>
    public const int PlayersRequest = 10005, PlayersReply = 10006;

    /// <summary>How many received frames <see cref="Received"/> keeps; a long run keeps the newest.</summary>
    public const int MaxKeptFrames = 100_000;

    /// <summary>Limits of the server's loops; generous for play, small enough that nothing runs on forever.</summary>
    public int MaxConnections { get; init; } = 10_000;
    public int MaxFramesPerConnection { get; init; } = 10_000_000;
    public TimeSpan IdleLimit { get; init; } = TimeSpan.FromMinutes(10);

    private readonly TcpListener _listener;
    private TimeProvider _clock;
    private long _clockAheadTicks;
    private int _beats;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, Connection> _connections = new();
    private readonly ConcurrentDictionary<string, int> _players = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, GameFrame> _replies = new();
    private readonly ConcurrentQueue<(int Connection, GameFrame Frame)> _received = new();
    private readonly ConcurrentQueue<string> _lines = new();
    private Task _acceptLoop = Task.CompletedTask;
    private int _accepted;

    private DevGameServer(TcpListener listener, TimeProvider clock, string? dataFolder)
    {
        _listener = listener;
        _clock = clock;
        Accounts = new GameAccounts(dataFolder, Log);
    }

    /// <summary>Who logged in; kept in the data folder when the server has one.</summary>
    public GameAccounts Accounts { get; }

    /// <summary>The clock whose time the heartbeat answers carry; may be changed at any time.</summary>
    public TimeProvider Clock { get => Volatile.Read(ref _clock); set => Volatile.Write(ref _clock, value ?? TimeProvider.System); }

    /// <summary>Heartbeat answers carry this Unix time from now on; what the clock was moved on is forgotten.</summary>
    public void SetTime(long unixSeconds)
    {
        Interlocked.Exchange(ref _clockAheadTicks, 0);
        Clock = new FixedClock(DateTimeOffset.FromUnixTimeSeconds(unixSeconds));
    }

    /// <summary>How far the server's time runs ahead of <see cref="Clock"/>; tests move it on to let timers run out.</summary>
    public TimeSpan ClockAhead => TimeSpan.FromTicks(Interlocked.Read(ref _clockAheadTicks));

    /// <summary>Moves the server's time on (a negative span moves it back); the next heartbeat answer tells the client.</summary>
    public void AdvanceClock(TimeSpan by)
    {
        Interlocked.Add(ref _clockAheadTicks, by.Ticks);
        Log($"clock moved {by.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s, now {Now().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>The server's time: the clock's plus what it was moved on.</summary>
    public DateTimeOffset Now() => Clock.GetUtcNow() + ClockAhead;

    /// <summary>Heartbeats received so far.</summary>
    public int Beats => Volatile.Read(ref _beats);

    public GameServerFaults Faults { get; } = new();

    /// <summary>Frames pushed to every connection right after it is accepted.</summary>
    public ConcurrentQueue<GameFrame> OnAccept { get; } = new();

    /// <summary>Also gets every log line as it is written (the program prints them).</summary>
    public Action<string>? LogLine { get; set; }

    /// <summary>Keeps every byte each connection sent, for tests that check the wire exactly.</summary>
    public bool KeepRaw { get; set; }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    public int Port => EndPoint.Port;

    /// <summary>"127.0.0.1:port" or "[::1]:port".</summary>
    public string Address => EndPoint.ToString();

    public IReadOnlyCollection<string> Lines => _lines;

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    public int OpenConnections => _connections.Count;

    /// <summary>Client frames received so far, with the number of the connection they came on (1, 2, ...).</summary>
    public IReadOnlyCollection<(int Connection, GameFrame Frame)> Received => _received;

    /// <summary>
    /// Starts listening on the loopback address (IPv6 on request); port 0 lets the system pick one. The accounts are
    /// kept in the data folder when one is given, else for this run only.
    /// </summary>
    public static DevGameServer Start(int port = 0, bool ipv6 = false, TimeProvider? clock = null, string? dataFolder = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var listener = new TcpListener(ipv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, port);
        listener.Start();
        DevGameServer server;
        try { server = new DevGameServer(listener, clock ?? TimeProvider.System, dataFolder); }
        catch
        {
            listener.Stop();
            throw;
        }
        server._acceptLoop = server.AcceptLoopAsync();
        server.Log("listening on " + server.Address);
        return server;
    }

    /// <summary>Answers a request of this id with the given frame, carrying the request's sequence number.</summary>
    public void SetReply(int requestId, int replyId, string body, int result = 0) =>
        _replies[requestId] = GameFrame.Json(replyId, 0, body, result);

    public void SetReply(int requestId, GameFrame reply) => _replies[requestId] = reply;

    /// <summary>Pushes the frames to every open connection, all in one write.</summary>
    public Task PushAsync(params GameFrame[] frames) => PushRawAsync(GameFrame.Concat(frames));

    /// <summary>Writes the bytes as they stand to every open connection.</summary>
    public async Task PushRawAsync(byte[] bytes)
    {
        foreach (Connection connection in _connections.Values) await connection.WriteAsync(bytes).ConfigureAwait(false);
    }

    /// <summary>Pushes the frame to the open connection whose login was answered with this player id; false when there is none.</summary>
    public async Task<bool> PushToPlayerAsync(string playerId, GameFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!_players.TryGetValue(playerId, out int number) || !_connections.TryGetValue(number, out Connection? connection)) return false;
        await connection.WriteAsync(frame.ToServerBytes()).ConfigureAwait(false);
        Log($"connection {number} pushed: id {frame.Id} to player {playerId}");
        return true;
    }

    private void NoteLogin(int connection, GameFrame reply)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(reply.Body);
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("player_id", out var id))
                _players[id.ValueKind == System.Text.Json.JsonValueKind.String ? id.GetString() ?? "" : id.GetRawText()] = connection;
        }
        catch (System.Text.Json.JsonException) { }
    }

    /// <summary>Closes the listening port: new connects are refused.</summary>
    public void Refuse()
    {
        _listener.Stop();
        Log("refusing connections");
    }

    /// <summary>Resets every open connection (RST).</summary>
    public void ResetAll()
    {
        foreach (Connection connection in _connections.Values) connection.Close(reset: true);
    }

    /// <summary>Closes every open connection gracefully (FIN).</summary>
    public void CloseAll()
    {
        foreach (Connection connection in _connections.Values) connection.Close(reset: false);
    }

    /// <summary>The bytes connection number n sent (with <see cref="KeepRaw"/>).</summary>
    public byte[] RawFrom(int connection) => _connections.TryGetValue(connection, out Connection? open) ? open.Raw() : _closedRaw.GetValueOrDefault(connection, []);

    private readonly ConcurrentDictionary<int, byte[]> _closedRaw = new();

    /// <summary>A port on 127.0.0.1 where nothing listens (just closed), for refused connects.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested && _accepted < MaxConnections)
            {
                Socket socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
                int number = Interlocked.Increment(ref _accepted);
                var connection = new Connection(this, number, socket);
                _connections[number] = connection;
                Log($"connection {number} from {socket.RemoteEndPoint}");
                connection.Start();
            }
            if (_accepted >= MaxConnections) Log($"accepted {MaxConnections} connections, accepting no more");
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
            // Stopped or refusing.
        }
    }

    private GameFrame? ReplyTo(GameFrame request)
    {
        if (request.Id == HeartbeatRequest)
        {
            int beat = Interlocked.Increment(ref _beats);
            if (Faults.BeatsUnansweredFrom is int from && beat >= from) return null;
            long now = Now().ToUnixTimeSeconds();
            return GameFrame.Json(HeartbeatReply, 0, Faults.BeatBody ?? "{\"time\":" + now.ToString(CultureInfo.InvariantCulture) + "}");
        }
        if (_replies.TryGetValue(request.Id, out GameFrame? reply)) return reply with { Seq = request.Seq };
        return request.Id switch
        {
            LoginRequest => LoginAnswer(request),
            PlayersRequest => GameFrame.Json(PlayersReply, request.Seq, Accounts.PlayersJson()),
            _ => null,
        };
    }

    /// <summary>The player's id for {"account":…} or {"wx_code":…}; anything else is refused with result 1 and a reason.</summary>
    private GameFrame LoginAnswer(GameFrame request)
    {
        string? account = null, code = null;
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(request.Text) is System.Text.Json.Nodes.JsonObject body)
            {
                account = Named(body, "account");
                code = Named(body, "wx_code");
            }
        }
        catch (System.Text.Json.JsonException) { }
        if (account is null && code is null)
        {
            Log("login refused: neither an account nor a WeChat code");
            return GameFrame.Json(LoginReply, request.Seq, "{\"error\":\"no account\"}", result: 1);
        }
        GameAccounts.Player player = Accounts.Login(account, code);
        Log($"login of player {player.Id}");
        return GameFrame.Json(LoginReply, request.Seq, new System.Text.Json.Nodes.JsonObject { ["player_id"] = player.Id }.ToJsonString());
    }

    private static string? Named(System.Text.Json.Nodes.JsonObject body, string name) =>
        body[name] is System.Text.Json.Nodes.JsonValue value && value.TryGetValue(out string? text) && text.Trim().Length > 0 ? text.Trim() : null;

    private void Log(string line)
    {
        _lines.Enqueue(line);
        // The log is for looking at; a long run keeps the newest lines.
        while (_lines.Count > 10_000 && _lines.TryDequeue(out string? dropped)) { }
        LogLine?.Invoke("game server: " + line);
    }

    private int _disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        try { _listener.Stop(); }
        catch (SocketException) { }
        foreach (Connection connection in _connections.Values) connection.Close(reset: false);
        try { await _acceptLoop.ConfigureAwait(false); }
        catch (Exception) { }
        _stop.Dispose();
    }

    private sealed class Connection(DevGameServer server, int number, Socket socket)
    {
        private readonly SemaphoreSlim _writing = new(1, 1);
        private readonly MemoryStream _raw = new();
        private bool _held;
        private int _closed;

        public byte[] Raw()
        {
            lock (_raw) return _raw.ToArray();
        }

        private Task _run = Task.CompletedTask;

        public void Start() => _run = RunAsync();

        private async Task RunAsync()
        {
            var pending = new byte[70_000];
            int filled = 0, frames = 0;
            long lastRead = Environment.TickCount64;
            var cut = new List<GameFrame>();
            try
            {
                if (!server.Faults.Silent)
                    foreach (GameFrame push in server.OnAccept) await WriteAsync(push.ToServerBytes()).ConfigureAwait(false);
                while (frames < server.MaxFramesPerConnection && Volatile.Read(ref _closed) == 0)
                {
                    if (server.Faults.StopReading)
                    {
                        if (Environment.TickCount64 - lastRead > (long)server.IdleLimit.TotalMilliseconds) break;
                        await Task.Delay(10, server._stop.Token).ConfigureAwait(false);
                        continue;
                    }
                    using var idle = CancellationTokenSource.CreateLinkedTokenSource(server._stop.Token);
                    idle.CancelAfter(server.IdleLimit);
                    int read = await socket.ReceiveAsync(pending.AsMemory(filled), SocketFlags.None, idle.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        server.Log($"connection {number} closed by the client");
                        break;
                    }
                    lastRead = Environment.TickCount64;
                    if (server.KeepRaw) lock (_raw) _raw.Write(pending, filled, read);
                    filled += read;
                    cut.Clear();
                    int used = GameFrame.TakeClientFrames(pending.AsSpan(0, filled), cut);
                    pending.AsSpan(used, filled - used).CopyTo(pending);
                    filled -= used;
                    foreach (GameFrame frame in cut)
                    {
                        frames++;
                        server._received.Enqueue((number, frame));
                        while (server._received.Count > MaxKeptFrames && server._received.TryDequeue(out (int, GameFrame) old)) { }
                        server.Log($"connection {number} in: id {frame.Id} seq {frame.Seq} ({frame.Body.Length} bytes)");
                        if (server.Faults.Silent) continue;
                        if (server.ReplyTo(frame) is not { } reply) continue;
                        if (frame.Id == LoginRequest) server.NoteLogin(number, reply);
                        if (frame.Id == HeartbeatRequest && server.Faults.BeatDelay is { Ticks: > 0 } late) _ = WriteLaterAsync(reply.ToServerBytes(), late);
                        else await WriteAsync(reply.ToServerBytes()).ConfigureAwait(false);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
            {
                if (Volatile.Read(ref _closed) == 0) server.Log($"connection {number} ended: {e.GetType().Name}");
            }
            finally { Close(reset: false); }
        }

        private async Task WriteLaterAsync(byte[] bytes, TimeSpan delay)
        {
            try
            {
                await Task.Delay(delay, server._stop.Token).ConfigureAwait(false);
                await WriteAsync(bytes).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { }
        }

        public async Task WriteAsync(byte[] bytes)
        {
            GameServerFaults faults = server.Faults;
            await _writing.WaitAsync().ConfigureAwait(false);
            try
            {
                if (_held || Volatile.Read(ref _closed) != 0) return;
                if (faults.Delay > TimeSpan.Zero) await Task.Delay(faults.Delay).ConfigureAwait(false);
                int length = bytes.Length;
                bool cutting = faults.CutAfter is int after && after < length;
                if (cutting)
                {
                    length = faults.CutAfter!.Value;
                    faults.CutAfter = null;
                }
                await WritePiecesAsync(bytes, length, faults).ConfigureAwait(false);
                server.Log($"connection {number} out: {length} of {bytes.Length} bytes");
                if (cutting)
                {
                    if (faults.HoldAfterCut) _held = true;
                    else Close(reset: false);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                server.Log($"connection {number} write failed: {e.GetType().Name}");
            }
            finally { _writing.Release(); }
        }

        private async Task WritePiecesAsync(byte[] bytes, int length, GameServerFaults faults)
        {
            if (faults.Trickle is TimeSpan pause)
            {
                for (int i = 0; i < length; i++)
                {
                    await socket.SendAsync(bytes.AsMemory(i, 1), SocketFlags.None).ConfigureAwait(false);
                    if (i + 1 < length) await Task.Delay(pause).ConfigureAwait(false);
                }
                return;
            }
            int start = 0;
            foreach (int offset in faults.SplitAt ?? [])
            {
                if (offset <= start || offset >= length) continue;
                await SendAllAsync(bytes.AsMemory(start, offset - start)).ConfigureAwait(false);
                await Task.Delay(faults.SplitPause).ConfigureAwait(false);
                start = offset;
            }
            await SendAllAsync(bytes.AsMemory(start, length - start)).ConfigureAwait(false);
        }

        private async Task SendAllAsync(ReadOnlyMemory<byte> bytes)
        {
            while (bytes.Length > 0)
            {
                int sent = await socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
                bytes = bytes[sent..];
            }
        }

        public void Close(bool reset)
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            server._connections.TryRemove(number, out Connection? removed);
            if (server.KeepRaw) server._closedRaw[number] = Raw();
            try
            {
                if (reset) socket.LingerState = new LingerOption(true, 0);
                else socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            socket.Close();
            server.Log($"connection {number} {(reset ? "reset" : "closed")}");
        }
    }
}

/// <summary>A clock that stands still.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
