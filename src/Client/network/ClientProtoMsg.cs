namespace network.protobuf;

/// <summary>
/// The message codec of one connection: frames outbound messages and cuts the inbound byte stream into messages.
/// The cutter is pure (bytes in, deliveries out) and runs on the reader thread; sending runs on the main thread.
/// </summary>
public class ClientProtoMsg
{
    /// <summary>Bytes before the body of an inbound frame: length, id, sequence number, result.</summary>
    public const int InboundHeaderSize = 9;

    /// <summary>A body is sent only while its length plus 2 fits in 65,536, so 65,534 bytes at most.</summary>
    public const int MaxSendBody = 65534;

    public const string TooLargeMessage = "Message Length is too large";

    public ulong serverDlsn;
    public ulong clientSn;
    public string _reconnectKey = "";
    public byte[] _encryptKey = [];
    public volatile bool isDisposed;

    /// <summary>Writes a client-side message's body; installed by the application shell.</summary>
    public static Action<int, MemoryStream, object?>? funcProtoSerialize;

    /// <summary>Inbound body lengths in units of 1,024 bytes; kept, never read.</summary>
    public static double totalMsgSize;

    private readonly Action<uint, int, int, MemoryStream> _deliver;

    /// <summary>A codec whose messages go to the dispatcher's queue.</summary>
    public ClientProtoMsg() : this(MsgCallManager.addMsgObj) { }

    /// <summary>A codec whose cut messages go to the given sink (sequence number, id, result, body).</summary>
    public ClientProtoMsg(Action<uint, int, int, MemoryStream> deliver) => _deliver = deliver;

    public ulong ServerDlsn => serverDlsn;

    public ulong ClientSn => ++clientSn;

    public string ReconnectKey { get => _reconnectKey; set => _reconnectKey = value; }

    public byte[] EncryptKey { get => _encryptKey; set => _encryptKey = value; }

    public virtual int ReadWord(MemoryStream stream)
    {
        int high = stream.ReadByte(), low = stream.ReadByte();
        if (low < 0) throw new EndOfStreamException();
        return (high << 8) | low;
    }

    public uint ReadLong(MemoryStream stream) => ((uint)ReadWord(stream) << 16) | (uint)ReadWord(stream);

    public virtual int Read3Bytes(MemoryStream stream)
    {
        int high = stream.ReadByte();
        if (high < 0) throw new EndOfStreamException();
        return (high << 16) | ReadWord(stream);
    }

    /// <summary>A client-side message (the heartbeat): its body comes from the serialisation hook, its sequence number is 0.</summary>
    public virtual MsgSaving? SendProtoMsg(int protoType, object? msg)
    {
        if (isDisposed) return null;
        MsgSaving save = GenerateStreamFromProto(protoType, msg);
        if (!HasConnectedSocket()) return null;
        SendSavingMsg(save);
        return save;
    }

    /// <summary>A script message whose body is ready. An oversized body fails before any connection test.</summary>
    public virtual void SendLuaProtoMsg(int idMsg, int seqNo, MemoryStream stream)
    {
        if (isDisposed) return;
        CheckSize(stream.Length);
        var save = new MsgSaving(idMsg, stream, (ulong)(long)seqNo);
        if (!HasConnectedSocket()) return;
        ClientNetwork.funcLog?.Invoke("ooooOOOOOO>>> Send " + idMsg + " proto. ulSn: " + seqNo + "<<<<OOOOOOoooo");
        SendSavingMsg(save);
    }

    public virtual MsgSaving GenerateStreamFromProto(int protoType, object? msg)
    {
        var body = new MemoryStream();
        funcProtoSerialize?.Invoke(protoType, body, msg);
        CheckSize(body.Length);
        return new MsgSaving(protoType, body, 0);
    }

    public void SendSavingMsg(MsgSaving save)
    {
        if (isDisposed) return;
        byte[] frame = save.GetStreamToSend(_encryptKey);
        ClientNetwork.Instance.clientSocket?.Send(frame);
    }

    /// <summary>
    /// Reader thread, after every read of one or more bytes into state.buffer: appends them and delivers every
    /// complete frame in order. True when a frame was delivered or the bytes were dropped, false when it only buffered.
    /// </summary>
    public bool ReceiveJSonMsg(MsgStream state, int bytesRead)
    {
        try
        {
            if (isDisposed)
            {
                state.stream = new MemoryStream();
                return true;
            }
            MemoryStream pending = state.stream;
            pending.Seek(0, SeekOrigin.End);
            pending.Write(state.buffer, 0, bytesRead);
            return Cut(state, pending);
        }
        catch (Exception)
        {
            // Nothing the server sends may end the reader; what was buffered stays for the next read.
            return false;
        }
    }

    private bool Cut(MsgStream state, MemoryStream pending)
    {
        if (!pending.TryGetBuffer(out ArraySegment<byte> segment))
        {
            // A buffer that cannot be read in place is copied once into one that can.
            var copy = new MemoryStream();
            pending.Position = 0;
            pending.CopyTo(copy);
            state.stream = pending = copy;
            pending.TryGetBuffer(out segment);
        }
        byte[] data = segment.Array!;
        int start = segment.Offset, count = segment.Count;
        if (count < InboundHeaderSize) return false;
        int length = (data[start] << 8) | data[start + 1];
        totalMsgSize += length / 1024.0;
        if (count < length + InboundHeaderSize) return false;

        int position = start;
        while (true)
        {
            int id = (data[position + 2] << 8) | data[position + 3];
            uint sn = ((uint)data[position + 4] << 24) | ((uint)data[position + 5] << 16)
                      | ((uint)data[position + 6] << 8) | data[position + 7];
            int result = data[position + 8];
            byte[] bodyBytes = length == 0 ? [] : data.AsSpan(position + InboundHeaderSize, length).ToArray();
            var body = new MemoryStream(bodyBytes, 0, bodyBytes.Length, writable: false, publiclyVisible: true);
            ClientNetwork.funcLog?.Invoke("╮（╯◇╰）╭  Receive Msg :  " + id + " Seqno: " + sn + "   (size:" + length + ")");
            try { _deliver(sn, id, result, body); }
            catch (Exception)
            {
                // A failing hand-off loses its own message only.
            }

            position += InboundHeaderSize + length;
            int left = start + count - position;
            if (left == 0)
            {
                pending.SetLength(0);
                return true;
            }
            if (left >= InboundHeaderSize)
            {
                int next = (data[position] << 8) | data[position + 1];
                if (left >= next + InboundHeaderSize)
                {
                    length = next;
                    totalMsgSize += length / 1024.0;
                    continue;
                }
            }
            Buffer.BlockCopy(data, position, data, start, left);
            pending.SetLength(left);
            return true;
        }
    }

    public void Dispose() => isDisposed = true;

    private static void CheckSize(long bodyLength)
    {
        if (bodyLength + 2 > 65536) throw new ArgumentException(TooLargeMessage);
    }

    private static bool HasConnectedSocket() => ClientNetwork.Instance.clientSocket?.IsConnected == true;
}
