using System.Net.Sockets;

namespace network.protobuf;

/// <summary>
/// The body of one reader thread: blocking reads of at most 1,024 bytes, handed to the codec of the same
/// connection attempt. A read that returns after the owner asked it to stop is dropped unseen.
/// </summary>
public sealed class ClientSocketReadThread
{
    public readonly MsgStream recieveState;
    public volatile bool bNetworkDisconnect;
    public volatile bool toStop;

    private readonly ClientProtoMsg _codec;

    /// <summary>Test seam: the receive itself (socket, buffer) -> bytes read. Null is a plain blocking receive.</summary>
    internal static Func<Socket, byte[], int>? ReceiveHook;

    public ClientSocketReadThread(MsgStream state, ClientProtoMsg codec)
    {
        recieveState = state;
        _codec = codec;
    }

    public void BeginListen()
    {
        Socket? socket = recieveState.workSocket;
        if (socket is null)
        {
            if (!toStop) bNetworkDisconnect = true;
            return;
        }
        try
        {
            while (!toStop)
            {
                int read;
                try { read = ReceiveHook?.Invoke(socket, recieveState.buffer) ?? socket.Receive(recieveState.buffer, 0, MsgStream.BufferSize, SocketFlags.None); }
                catch (ObjectDisposedException)
                {
                    if (!toStop) bNetworkDisconnect = true;
                    return;
                }
                catch (SocketException e)
                {
                    if (toStop) return;
                    if (e.SocketErrorCode is SocketError.ConnectionAborted or SocketError.ConnectionReset)
                    {
                        bNetworkDisconnect = true;
                        return;
                    }
                    Thread.Sleep(5);
                    continue;
                }
                if (toStop) return;
                if (read <= 0)
                {
                    // The peer closed its side: nothing more can arrive on this connection.
                    bNetworkDisconnect = true;
                    return;
                }
                _codec.ReceiveJSonMsg(recieveState, read);
                bNetworkDisconnect = false;
            }
        }
        catch (Exception)
        {
            // Nothing may escape a reader thread; an unexpected failure counts as a lost connection.
            if (!toStop) bNetworkDisconnect = true;
        }
    }
}
