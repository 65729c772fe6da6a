using System.Net.Sockets;

namespace network.protobuf;

/// <summary>The receive state of one connection: the socket read target and the bytes not yet cut into frames.</summary>
public sealed class MsgStream
{
    public const int BufferSize = 1024;

    public Socket? workSocket;
    public readonly byte[] buffer = new byte[BufferSize];
    public MemoryStream stream = new();
}
