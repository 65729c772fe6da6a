/*
 * Checks how frames are written and cut, with no server involved. Outgoing frames have an 8-byte
 * header of length, id and sequence number; incoming ones add a result byte, which makes 9. Feed
 * copies bytes into the buffer of a MsgStream and calls ReceiveJSonMsg as a reader would. The
 * codec passes each whole frame to the callback, which records it in _cut, and keeps an unfinished
 * rest in the stream for the next call.
 */
using System.Text;
using FrameFuzz;
using network.protobuf;

namespace Client.Tests.Network;

public sealed class FrameCodecTests : IDisposable
{
    private readonly NetWorld _net = new();
    private readonly List<(uint Seq, int Id, int Result, byte[] Body)> _cut = new();
    private readonly ClientProtoMsg _codec;
    /// <summary>
    /// One state for all Feed calls of a test, since a frame split between reads is continued from
    /// its stream.
    /// </summary>
    private readonly MsgStream _state = new();

    /// <summary>
    /// ToArray copies the body, so later reads into the reused buffer cannot change what was
    /// recorded.
    /// </summary>
    public FrameCodecTests() => _codec = new ClientProtoMsg((seq, id, result, body) => _cut.Add((seq, id, result, body.ToArray())));

    public void Dispose() => _net.Dispose();

    private static string Hex(byte[] bytes, int count = int.MaxValue) => Convert.ToHexString(bytes, 0, Math.Min(count, bytes.Length));

    private static MemoryStream Body(int length) => new(new byte[length]);

    /// <summary>
    /// Only the low 16 bits of the id and the low 32 of the number are written: 70000 is 0x11170
    /// and gives 1170, 4294967301 gives 00000005, and -1 gives FFFFFFFF.
    /// </summary>
    [Theory]
    [InlineData(10103, 0L, 2, "000227770000000000")]
    [InlineData(70000, 0L, 0, "000011700000000000")]
    [InlineData(10001, -1L, 0, "00002711FFFFFFFF")]
    [InlineData(10001, 4294967296L + 5, 0, "0000271100000005")]
    [InlineData(10001, 7L, 65534, "FFFE271100000007")]
    public void The_frame_writer_puts_the_low_bits_of_id_and_sequence_number_big_endian(int id, long sn, int bodyLength, string header)
    {
        var save = new MsgSaving(id, Body(bodyLength), (ulong)sn);
        byte[] frame = save.GetStreamToSend([]);
        Assert.Equal(bodyLength + MsgSaving.HeaderSize, frame.Length);
        // Sixteen hex digits are the 8 header bytes; some rows list further digits, which are not
        // compared.
        Assert.StartsWith(header[..16], Hex(frame, 8));
    }

    [Fact]
    public void A_heartbeat_request_is_the_ten_byte_frame_and_a_key_changes_nothing()
    {
        MsgSaving save = _codec.GenerateStreamFromProto((int)ProtoID.cs_heartbeat_rep, "{}");
        Assert.Equal(0UL, save._sn);
        Assert.Equal("00022777000000007B7D", Hex(save.GetStreamToSend(new byte[16])));
        // Ids outside the client's own go out with an empty body.
        Assert.Equal("0000271100000000", Hex(_codec.GenerateStreamFromProto(10001, "{}").GetStreamToSend([])));
    }

    [Fact]
    public void A_body_over_65534_bytes_is_refused_before_any_connection_test_and_the_codec_stays_usable()
    {
        // With no connection, an exception below shows that the size is tested before the
        // connection.
        Assert.False(NetWorld.Net.IsConnected);
        var e = Assert.Throws<ArgumentException>(() => _codec.SendLuaProtoMsg(10001, 1, Body(65535)));
        Assert.Equal("Message Length is too large", e.Message);
        _codec.SendLuaProtoMsg(10001, 1, Body(65534));   // fits; dropped silently without a connection
        // Makes the serializer write one byte too many whatever the text, so that SendProtoMsg
        // meets the same limit.
        ClientProtoMsg.funcProtoSerialize = (_, stream, _) => stream.Write(new byte[65535]);
        Assert.Equal("Message Length is too large", Assert.Throws<ArgumentException>(() => _codec.SendProtoMsg(10103, "{}")).Message);
        Assert.Empty(_net.Log);
    }

    /// <summary>
    /// Plays the bytes as a series of reads. The sizes in reads are used in turn and the last one
    /// repeats; with none given, each read fills the buffer. Sizes 4, 5, 1024 on a 19-byte frame
    /// give reads of 4, 5 and 10.
    /// </summary>
    private void Feed(byte[] bytes, params int[] reads)
    {
        int at = 0, turn = 0;
        while (at < bytes.Length)
        {
            int size = Math.Min(reads.Length == 0 ? MsgStream.BufferSize : reads[Math.Min(turn++, reads.Length - 1)], bytes.Length - at);
            // Each read overwrites the buffer from its start, so the codec must have taken the
            // earlier bytes over before it returned.
            bytes.AsSpan(at, size).CopyTo(_state.buffer);
            _codec.ReceiveJSonMsg(_state, size);
            at += size;
        }
    }

    private static byte[] Frame(int id, uint seq, int result, string body) => FrameFuzzTarget.Frame(id, seq, result, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Columns: case name, bytes, read sizes, number of whole frames. "A frame and a half" is 19
    /// bytes plus 6 of the next frame, so one frame is cut and 6 bytes stay.
    /// </summary>
    public static TheoryData<string, byte[], int[], int> Streams()
    {
        byte[] a = Frame(10104, 0, 0, "{\"time\":5}"), b = Frame(10001, 7, 3, "{}");
        return new()
        {
            { "two frames in one read", [.. a, .. b], [], 2 },
            { "one frame in reads of 4, 5 and the rest", a, [4, 5, 1024], 1 },
            { "an empty body", Frame(10001, 1, 0, ""), [], 1 },
            { "5,000 bytes in 1,024-byte reads", Frame(10002, 2, 0, new string('x', 5000)), [1024], 1 },
            { "the header alone", a[..9], [], 0 },
            { "a frame and a half", [.. a, .. b[..6]], [], 1 },
            { "byte by byte", [.. a, .. b], [1], 2 },
            { "a full-size body", FrameFuzzTarget.Frame(10003, 0, 0, new byte[65535]), [1024], 1 },
        };
    }

    [Theory]
    [MemberData(nameof(Streams))]
    public void The_cutter_delivers_each_whole_frame_once_in_order_and_keeps_the_tail(string name, byte[] bytes, int[] reads, int frames)
    {
        Feed(bytes, reads);
        var expected = new List<(uint, int, int, byte[])>();
        int at = 0;
        // A second, plain cutter works out the expected frames from the same bytes. It goes on
        // only while a full header and the body length it names are present.
        while (bytes.Length - at >= 9 && bytes.Length - at >= 9 + ((bytes[at] << 8) | bytes[at + 1]))
        {
            int length = (bytes[at] << 8) | bytes[at + 1];
            expected.Add(((uint)((bytes[at + 4] << 24) | (bytes[at + 5] << 16) | (bytes[at + 6] << 8) | bytes[at + 7]),
                (bytes[at + 2] << 8) | bytes[at + 3], bytes[at + 8], bytes[(at + 9)..(at + 9 + length)]));
            at += 9 + length;
        }
        // The count in the table is checked as well as the computed one, so a mistake in the plain
        // cutter cannot hide.
        Assert.True(frames == _cut.Count, name);
        Assert.Equal(expected.Count, _cut.Count);
        for (int i = 0; i < frames; i++)
        {
            Assert.Equal((expected[i].Item1, expected[i].Item2, expected[i].Item3), (_cut[i].Seq, _cut[i].Id, _cut[i].Result));
            Assert.Equal(expected[i].Item4, _cut[i].Body);
        }
        // What follows the last whole frame must still be in the stream, byte for byte.
        Assert.Equal(bytes[at..], _state.stream.ToArray());
    }

    [Fact]
    public void Result_and_sequence_number_are_unsigned_and_each_frame_logs_one_line()
    {
        ClientNetwork.funcLog = _net.Log.Enqueue;
        Feed([.. FrameFuzzTarget.Frame(10104, uint.MaxValue, 255, "{}"u8), .. Frame(10001, 3, 0, "")]);
        Assert.Equal([(4294967295u, 10104, 255), (3u, 10001, 0)], _cut.Select(c => (c.Seq, c.Id, c.Result)));
        // The logged size is that of the body without its header: 2 for "{}" and 0 for the empty
        // one.
        Assert.Equal(["╮（╯◇╰）╭  Receive Msg :  10104 Seqno: 4294967295   (size:2)", "╮（╯◇╰）╭  Receive Msg :  10001 Seqno: 3   (size:0)"], _net.Log);
    }

    [Fact]
    public void A_failing_hand_off_loses_only_its_own_frame()
    {
        var codec = new ClientProtoMsg((seq, id, result, body) =>
        {
            if (id == 1) throw new InvalidOperationException("refused");
            _cut.Add((seq, id, result, body.ToArray()));
        });
        byte[] bytes = [.. Frame(1, 0, 0, "{}"), .. Frame(2, 0, 0, "{}")];
        bytes.CopyTo(_state.buffer, 0);
        // Both frames arrive in one read. The exception for id 1 must not leave the call, nor keep
        // id 2 from being cut.
        Assert.True(codec.ReceiveJSonMsg(_state, bytes.Length));
        Assert.Equal([2], _cut.Select(c => c.Id));
    }

    [Fact]
    public void After_Dispose_received_and_buffered_bytes_are_dropped_and_nothing_is_sent()
    {
        byte[] frame = Frame(10001, 1, 0, "{}");
        // Five bytes end inside the header, so they are buffered when Dispose comes; the rest
        // would complete the frame if they were kept.
        Feed(frame[..5]);
        _codec.Dispose();
        Feed(frame[5..]);
        Assert.Empty(_cut);
        Assert.Equal(0, _state.stream.Length);
        Assert.Null(_codec.SendProtoMsg(10103, "{}"));
        _codec.SendLuaProtoMsg(10001, 1, Body(70000));   // a disposed codec does not even check the size
    }

    [Fact]
    public void The_word_readers_are_big_endian()
    {
        // The three reads take 2, 4 and 3 bytes, which uses up all nine, so the last ReadWord runs
        // past the end.
        var stream = new MemoryStream([0x12, 0x34, 0xFF, 0xFF, 0xFF, 0xFE, 0x01, 0x02, 0x03]);
        Assert.Equal(0x1234, _codec.ReadWord(stream));
        Assert.Equal(0xFFFFFFFEu, _codec.ReadLong(stream));
        Assert.Equal(0x010203, _codec.Read3Bytes(stream));
        Assert.Throws<EndOfStreamException>(() => _codec.ReadWord(stream));
    }
}
