namespace network.protobuf;

/// <summary>One outbound message before framing.</summary>
public sealed class MsgSaving
{
    /// <summary>Bytes before the body of an outbound frame: length, id, sequence number.</summary>
    public const int HeaderSize = 8;

    public int _protoType;
    public MemoryStream _stream;
    public ulong _sn;

    public MsgSaving(int protoType, MemoryStream stream, ulong sn)
    {
        _protoType = protoType;
        _stream = stream;
        _sn = sn;
    }

    public ulong Sn => _sn;

    public bool NeedSave => _sn != 0;

    /// <summary>
    /// The frame: big-endian body length, the id's low 16 bits, the sequence number's low 32 bits, then the body.
    /// The key is taken for the frame writer's signature only; bodies always go out in the clear.
    /// </summary>
    public byte[] GetStreamToSend(byte[]? encryptKey)
    {
        int length = (int)_stream.Length;
        byte[] frame = new byte[length + HeaderSize];
        WriteHeader(frame, length, _protoType, (uint)_sn);
        if (length == 0) return frame;
        if (_stream.TryGetBuffer(out ArraySegment<byte> body)) body.AsSpan(0, length).CopyTo(frame.AsSpan(HeaderSize));
        else _stream.ToArray().CopyTo(frame, HeaderSize);
        return frame;
    }

    internal static void WriteHeader(Span<byte> frame, int length, int id, uint sn)
    {
        frame[0] = (byte)(length >> 8);
        frame[1] = (byte)length;
        frame[2] = (byte)(id >> 8);
        frame[3] = (byte)id;
        frame[4] = (byte)(sn >> 24);
        frame[5] = (byte)(sn >> 16);
        frame[6] = (byte)(sn >> 8);
        frame[7] = (byte)sn;
    }
}
