using System.Buffers.Binary;
using System.Text;

namespace DevServer.GameServer;

/// <summary>
/// One game-server frame. This framing code is the server's own, written apart from the client's codec, so that
/// a fault in either shows against the other. Server to client: length, id, sequence number, result, body;
/// client to server: the same without the result byte. Every field is big-endian.
/// </summary>
public sealed record GameFrame(int Id, uint Seq, int Result, byte[] Body)
{
    public const int ClientHeader = 8;
    public const int ServerHeader = 9;

    public static GameFrame Json(int id, uint seq, string body, int result = 0) => new(id, seq, result, Encoding.UTF8.GetBytes(body));

    public string Text => Encoding.UTF8.GetString(Body);

    /// <summary>The frame as the server sends it.</summary>
    public byte[] ToServerBytes()
    {
        if (Body.Length > ushort.MaxValue) throw new ArgumentException("A frame body holds at most 65,535 bytes.");
        var bytes = new byte[ServerHeader + Body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, (ushort)Body.Length);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)Id);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), Seq);
        bytes[8] = (byte)Result;
        Body.CopyTo(bytes, ServerHeader);
        return bytes;
    }

    /// <summary>Several frames back to back, as one write.</summary>
    public static byte[] Concat(IEnumerable<GameFrame> frames)
    {
        var all = new MemoryStream();
        foreach (GameFrame frame in frames) all.Write(frame.ToServerBytes());
        return all.ToArray();
    }

    /// <summary>Takes every whole client frame off the front of the buffer; returns how many bytes they used.</summary>
    public static int TakeClientFrames(ReadOnlySpan<byte> buffer, List<GameFrame> into)
    {
        int used = 0;
        while (buffer.Length - used >= ClientHeader)
        {
            ReadOnlySpan<byte> rest = buffer[used..];
            int length = BinaryPrimitives.ReadUInt16BigEndian(rest);
            if (rest.Length < ClientHeader + length) break;
            into.Add(new GameFrame(BinaryPrimitives.ReadUInt16BigEndian(rest[2..]), BinaryPrimitives.ReadUInt32BigEndian(rest[4..]), 0,
                rest.Slice(ClientHeader, length).ToArray()));
            used += ClientHeader + length;
        }
        return used;
    }
}
