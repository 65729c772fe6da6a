using System.Net;
using System.Net.Sockets;

namespace network.protobuf;

/// <summary>
/// One connection attempt to the game server: the asynchronous connect, the reader thread, the ordered
/// asynchronous writes and the lost-connection check. Outcomes leave only through the static hooks.
/// </summary>
public sealed class ClientSocket
{
    public const int SendTimeoutMs = 10000;

    public static Action<bool>? funcConnectCallback;
    public static Action<bool>? funcChangeCallback;
    public static Func<string, string, string>? funcGetIpv6Addr;
    public static bool IsAppStoreVersion;

    /// <summary>How long one write may take before the connection counts as lost; shortened by tests.</summary>
    internal static TimeSpan SendLimit = TimeSpan.FromMilliseconds(SendTimeoutMs);

    public ulong verifySn;
    public volatile bool isDisposed;
    public Socket? clientSocket;
    public Thread? readThread;
    public MsgStream? recieveState;
    public ClientSocketReadThread? readThreadObj;
    public bool bNetworkDisconnect;
    public DateTime _lostConnectTime;

    private readonly ClientProtoMsg _codec;
    private readonly object _gate = new();

    // Frames wait here so that exactly one write is in flight and they reach the wire whole and in call order.
    private readonly Queue<byte[]> _outbox = new();
    private bool _writing;
    // Set when a write could not start or did not finish in time: no frame may follow a partial one.
    private volatile bool _sendLost;

    /// <summary>An attempt whose reader hands what it reads to the codec of the same connection.</summary>
    public ClientSocket(ClientProtoMsg codec) => _codec = codec;

    public ulong VerifySn => ++verifySn;

    public bool IsConnected => clientSocket?.Connected == true;

    public bool HasClientSocket => clientSocket is not null;

    public void Connect(string socket_ip, int socket_port, Action<bool>? asyncCall = null)
    {
        if (IsConnected || isDisposed) return;
        Action<bool>? report = asyncCall ?? (static result => funcConnectCallback?.Invoke(result));
        Socket socket;
        EndPoint target;
        if (IsAppStoreVersion)
        {
            GetIpType(socket_ip, socket_port.ToString(System.Globalization.CultureInfo.InvariantCulture), out string address, out AddressFamily family);
            socket = NewSocket(family);
            try { target = new IPEndPoint(IPAddress.Parse(address), socket_port); }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        else
        {
            socket = NewSocket(AddressFamily.InterNetwork);
            try { target = new DnsEndPoint(socket_ip, socket_port); }
            catch (ArgumentException)
            {
                // A port out of range or an empty host: no attempt, and so no report.
                socket.Dispose();
                return;
            }
        }
        Socket? previous;
        lock (_gate)
        {
            previous = clientSocket;
            clientSocket = socket;
        }
        // A previous socket here never connected; its completion, if it comes, finds itself replaced.
        if (previous is not null && !ReferenceEquals(previous, socket)) CloseQuietly(previous);
        Task connecting;
        try { connecting = socket.ConnectAsync(target); }
        catch (Exception)
        {
            return;
        }
        connecting.ContinueWith(done => SocketCallback(socket, done, report), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void ChangeConnect(string socket_ip, int socket_port) =>
        Connect(socket_ip, socket_port, static result => funcChangeCallback?.Invoke(result));

    private static Socket NewSocket(AddressFamily family) =>
        new(family, SocketType.Stream, ProtocolType.Tcp) { SendTimeout = SendTimeoutMs, NoDelay = true };

    /// <summary>Connect completion, on a runtime thread: starts the reader and reports, unless the socket was closed meanwhile.</summary>
    private void SocketCallback(Socket socket, Task connecting, Action<bool> report)
    {
        bool result = !connecting.IsFaulted && !connecting.IsCanceled;
        _ = connecting.Exception;
        var state = new MsgStream();
        lock (_gate)
        {
            if (!ReferenceEquals(clientSocket, socket))
            {
                CloseQuietly(socket);
                return;
            }
            recieveState = state;
            if (result && isDisposed) result = false;
            if (result)
            {
                state.workSocket = socket;
                if (readThreadObj is not null) readThreadObj.toStop = true;
                var reader = new ClientSocketReadThread(state, _codec);
                readThreadObj = reader;
                readThread = new Thread(reader.BeginListen) { IsBackground = true, Name = "game-server reader" };
                readThread.Start();
            }
        }
        try { report(result); }
        catch (Exception)
        {
            // The installed hooks only post an event; nothing a hook does may end the completion thread.
        }
    }

    /// <summary>Writes one whole frame. Writes go out one at a time, in the order of the calls.</summary>
    public void Send(byte[] stream)
    {
        if (isDisposed || _sendLost) return;
        Socket? socket = clientSocket;
        if (socket is null) return;
        lock (_outbox)
        {
            _outbox.Enqueue(stream);
            if (_writing) return;
            _writing = true;
        }
        _ = WriteAllAsync(socket);
    }

    private async Task WriteAllAsync(Socket socket)
    {
        while (true)
        {
            byte[] frame;
            lock (_outbox)
            {
                if (_outbox.Count == 0 || _sendLost || isDisposed)
                {
                    _outbox.Clear();
                    _writing = false;
                    return;
                }
                frame = _outbox.Dequeue();
            }
            bool finished;
            try { finished = await WriteOneAsync(socket, frame).ConfigureAwait(false); }
            catch (Exception)
            {
                // A failed write: the reader sees the broken connection; nothing more goes out on it.
                finished = false;
            }
            if (!finished) MarkSendLost();
        }
    }

    /// <summary>False when the write did not end within the send limit.</summary>
    private static async Task<bool> WriteOneAsync(Socket socket, byte[] frame)
    {
        using var limit = new CancellationTokenSource(SendLimit);
        int sent = 0;
        try
        {
            while (sent < frame.Length)
            {
                int n = await socket.SendAsync(frame.AsMemory(sent), SocketFlags.None, limit.Token).ConfigureAwait(false);
                if (n <= 0) return false;
                sent += n;
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        return true;
    }

    private void MarkSendLost()
    {
        _sendLost = true;
        ClientSocketReadThread? reader = readThreadObj;
        if (reader is not null) reader.bNetworkDisconnect = true;
    }

    /// <summary>Stops the reader (before the socket goes, so a woken reader ends) and closes the socket.</summary>
    public void Close()
    {
        Socket? socket;
        lock (_gate)
        {
            if (readThreadObj is not null)
            {
                readThreadObj.toStop = true;
                readThreadObj = null;
            }
            socket = clientSocket;
            clientSocket = null;
        }
        if (socket is not null) CloseQuietly(socket);
    }

    private static void CloseQuietly(Socket socket)
    {
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (Exception)
        {
            // An unconnected or already broken socket has nothing to shut down.
        }
        try { socket.Close(); }
        catch (Exception)
        {
            // Closing is best effort.
        }
    }

    /// <summary>Main thread, on frames without inbound messages: closes a connection that its reader or a write found lost.</summary>
    public void CheckIsLostConnect()
    {
        ClientSocketReadThread? reader = readThreadObj;
        if (reader is null || bNetworkDisconnect) return;
        if (!reader.bNetworkDisconnect && !_sendLost) return;
        bNetworkDisconnect = true;
        _lostConnectTime = DateTime.Now;
        ClientNetwork.Instance.ReconnectWithAsk();
    }

    public void Dispose()
    {
        Close();
        isDisposed = true;
    }

    /// <summary>The address to use for a host, as the platform answers it: "address&amp;&amp;ipv6" or "address&amp;&amp;ipv4".</summary>
    public static string GetIPv6(string mHost, string mPort) =>
        funcGetIpv6Addr is { } hook ? hook(mHost, mPort) : mHost + "&&ipv4";

    public static void GetIpType(string serverIp, string serverPort, out string newServerIp, out AddressFamily mIPType)
    {
        newServerIp = serverIp;
        mIPType = AddressFamily.InterNetwork;
        try
        {
            string answer = GetIPv6(serverIp, serverPort);
            if (string.IsNullOrEmpty(answer)) return;
            string[] parts = answer.Split("&&");
            if (parts.Length < 2) return;
            if (parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
            else if (parts[1] == "ipv4")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetwork;
            }
        }
        catch (Exception)
        {
            newServerIp = serverIp;
            mIPType = AddressFamily.InterNetwork;
        }
    }
}
