namespace network.protobuf;

/// <summary>
/// The process-wide game-server client: one connection attempt and its codec at a time. Everything
/// client-specific reaches it through static hooks that the application shell installs.
/// </summary>
public class ClientNetwork : IGameServerClient
{
    /// <summary>Called after a detected loss has closed the socket; not installed in this client.</summary>
    public static Action? funcDisconnectCallback;

    /// <summary>The network library's log sink (send and receive lines), called on the main and reader threads.</summary>
    public static Action<string>? funcLog;

    public static bool _bLoginOut;

    private static ClientNetwork? instance;
    private static readonly object InstanceLock = new();

    public volatile ClientSocket? clientSocket;
    public volatile ClientProtoMsg? clientProtoMsg;
    public bool disposed;

    public static ClientNetwork Instance
    {
        get
        {
            ClientNetwork? current = instance;
            if (current is not null) return current;
            lock (InstanceLock) return instance ??= new ClientNetwork();
        }
    }

    /// <summary>Drops the current connection without a report and sets up a fresh attempt and codec.</summary>
    public void Init()
    {
        Dispose();
        disposed = false;
        var codec = new ClientProtoMsg();
        clientProtoMsg = codec;
        clientSocket = new ClientSocket(codec);
    }

    public void Dispose()
    {
        disposed = true;
        clientSocket?.Dispose();
        clientProtoMsg?.Dispose();
        clientSocket = null;
        clientProtoMsg = null;
    }

    public static void ResetAllData()
    {
        lock (InstanceLock)
        {
            if (instance is null) return;
            instance.Dispose();
            instance = new ClientNetwork();
        }
        instance.Init();
    }

    public void Connect(string socket_ip, int socket_port) => clientSocket!.Connect(socket_ip, socket_port);

    public void ChangeConnect(string socket_ip, int socket_port) => clientSocket?.ChangeConnect(socket_ip, socket_port);

    public bool IsConnected => clientSocket?.IsConnected == true;

    public bool SendMsg(int protoType, object? msg) => clientProtoMsg?.SendProtoMsg(protoType, msg) is not null;

    public void SendLuaMsg(int idMsg, int seqNo, MemoryStream stream) => clientProtoMsg?.SendLuaProtoMsg(idMsg, seqNo, stream);

    public void CloseSocket() => clientSocket?.Close();

    public void ReconnectWithAsk()
    {
        clientSocket?.Close();
        funcDisconnectCallback?.Invoke();
    }

    public bool HasClientSocket() => clientSocket is not null;

    public void NewClientSocket()
    {
        clientSocket?.Close();
        clientSocket = clientProtoMsg is { } codec ? new ClientSocket(codec) : null;
    }

    public void CheckIsLostConnect() => clientSocket?.CheckIsLostConnect();

    public ulong GetServerDlsn() => clientProtoMsg?.ServerDlsn ?? 0;

    public void SendSavingMsg(MsgSaving save) => clientProtoMsg?.SendSavingMsg(save);

    public void SendStreamMsg(byte[] stream) => clientSocket?.Send(stream);

    public bool ReceiveProtoMsg(MsgStream state, int bytesRead) => clientProtoMsg?.ReceiveJSonMsg(state, bytesRead) ?? false;

    public virtual void SendReconnect(string user, uint sdkID) { }

    public void ToLoginScecond() { }
}
