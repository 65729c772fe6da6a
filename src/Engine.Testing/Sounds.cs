/*
 * Lays out a WAV in memory by writing a 44-byte little-endian header at fixed offsets, leaving the
 * sample bytes after it at the new array's zeros.
 */
using System.Buffers.Binary;

namespace Engine.Testing;

/// <summary>Sound files made in code.</summary>
public static class Sounds
{
    /// <summary>A 16-bit PCM WAV of silence: <paramref name="samples"/> frames of <paramref name="channels"/> channels.</summary>
    public static byte[] Wav(int samples, int channels = 1, int frequency = 8000, int bitsPerSample = 16)
    {
        // One frame's bytes across the channels: 2 channels at 16 bits give 4.
        int blockAlign = channels * bitsPerSample / 8;
        int dataBytes = samples * blockAlign;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size excludes its own tag and this field, 8 bytes: 400 data bytes give 436 in a
        // 444-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), frequency);
        // Bytes per second; the defaults give 8000 × 2 = 16000.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), frequency * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bitsPerSample);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        return b;
    }
}
