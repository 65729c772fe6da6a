using System.Diagnostics;
using network.protobuf;

namespace FrameFuzz;

/// <summary>What the frame cutter did wrong on one input.</summary>
public sealed class FrameFuzzFailure(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The fuzz entry point of the inbound frame cutter. The input's first byte says how many of the next bytes
/// choose the read sizes (cycled); the rest is fed to a fresh codec in reads of those sizes. The deliveries must
/// be those of a plain cutter over the same bytes in one piece, and what stays buffered must be exactly the
/// unfinished tail.
/// </summary>
public static class FrameFuzzTarget
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(1);

    public static void Check(ReadOnlySpan<byte> input)
    {
        var clock = Stopwatch.StartNew();
        if (input.Length == 0) return;
        int controls = Math.Min(input[0] & 7, input.Length - 1);
        ReadOnlySpan<byte> sizes = input.Slice(1, controls), data = input[(1 + controls)..];

        var delivered = new List<(uint Seq, int Id, int Result, byte[] Body)>();
        var codec = new ClientProtoMsg((seq, id, result, body) => delivered.Add((seq, id, result, body.ToArray())));
        var state = new MsgStream();
        int at = 0, turn = 0;
        try
        {
            while (at < data.Length)
            {
                int size = sizes.Length == 0 ? MsgStream.BufferSize : ReadSize(sizes[turn++ % sizes.Length]);
                size = Math.Min(size, data.Length - at);
                data.Slice(at, size).CopyTo(state.buffer);
                codec.ReceiveJSonMsg(state, size);
                at += size;
            }
        }
        catch (Exception e)
        {
            throw new FrameFuzzFailure("an exception escaped the cutter", e);
        }

        var expected = new List<(uint Seq, int Id, int Result, byte[] Body)>();
        int tail = ReferenceCut(data, expected);
        if (delivered.Count != expected.Count)
            throw new FrameFuzzFailure($"{delivered.Count} frames delivered, {expected.Count} expected");
        for (int i = 0; i < expected.Count; i++)
        {
            var (got, want) = (delivered[i], expected[i]);
            if (got.Seq != want.Seq || got.Id != want.Id || got.Result != want.Result || !got.Body.AsSpan().SequenceEqual(want.Body))
                throw new FrameFuzzFailure($"frame {i} differs");
        }
        byte[] buffered = state.stream.ToArray();
        if (!buffered.AsSpan().SequenceEqual(data[tail..]))
            throw new FrameFuzzFailure($"{buffered.Length} bytes left buffered, {data.Length - tail} expected");
        if (clock.Elapsed > Limit) throw new FrameFuzzFailure($"ran {clock.ElapsedMilliseconds} ms");
    }

    /// <summary>1 to 1,024 bytes per read.</summary>
    private static int ReadSize(byte control) => Math.Min(MsgStream.BufferSize, 1 + control * 4);

    /// <summary>The plain cutter: whole frames from the front, in order; returns where the unfinished tail starts.</summary>
    private static int ReferenceCut(ReadOnlySpan<byte> data, List<(uint, int, int, byte[])> into)
    {
        int at = 0;
        while (data.Length - at >= 9)
        {
            int length = (data[at] << 8) | data[at + 1];
            if (data.Length - at < 9 + length) break;
            int id = (data[at + 2] << 8) | data[at + 3];
            uint seq = (uint)((data[at + 4] << 24) | (data[at + 5] << 16) | (data[at + 6] << 8) | data[at + 7]);
            into.Add((seq, id, data[at + 8], data.Slice(at + 9, length).ToArray()));
            at += 9 + length;
        }
        return at;
    }

    /// <summary>Inputs to start from: whole, cut, coalesced and empty-bodied frames under a few read patterns.</summary>
    public static IReadOnlyList<byte[]> Seeds()
    {
        byte[] heartbeat = Frame(10104, 0, 0, "{\"time\":1700000000}"u8);
        byte[] empty = Frame(10001, 7, 0, []);
        byte[] extremes = Frame(65535, uint.MaxValue, 255, "{\"a\":1}"u8);
        byte[] large = Frame(10002, 3, 1, new byte[5000]);
        byte[][] bodies = [heartbeat, empty, extremes, large, [.. heartbeat, .. empty, .. extremes], heartbeat[..5], [.. empty, .. heartbeat[..12]]];
        byte[][] patterns = [[0], [1, 0], [3, 0, 1, 255], [2, 5, 9], [7, 1, 2, 3, 4, 5, 6, 255]];
        var seeds = new List<byte[]>();
        foreach (byte[] pattern in patterns)
            foreach (byte[] body in bodies) seeds.Add([.. pattern, .. body]);
        return seeds;
    }

    public static byte[] Frame(int id, uint seq, int result, ReadOnlySpan<byte> body)
    {
        var frame = new byte[9 + body.Length];
        frame[0] = (byte)(body.Length >> 8);
        frame[1] = (byte)body.Length;
        frame[2] = (byte)(id >> 8);
        frame[3] = (byte)id;
        frame[4] = (byte)(seq >> 24);
        frame[5] = (byte)(seq >> 16);
        frame[6] = (byte)(seq >> 8);
        frame[7] = (byte)seq;
        frame[8] = (byte)result;
        body.CopyTo(frame.AsSpan(9));
        return frame;
    }
}
