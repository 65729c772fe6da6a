using System.Buffers.Binary;
using System.Globalization;
using NVorbis;

namespace Engine;

public enum SoundFormat { Wav, Ogg }

/// <summary>
/// A sound as stored (WAV or OGG Vorbis; kind "clip"): its length, channels and frequency are known without a sound
/// device, and its bytes are kept for the backend to decode and play.
/// </summary>
public sealed class SoundClip : EngineObject
{
    public const string Kind = "clip";

    private readonly BackendCopySlot _device = new(() => DropDeviceCopy);

    public SoundClip(string name, SoundFormat format, byte[] bytes, float length, int channels, int frequency, long samples)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Format = format;
        Bytes = bytes;
        Length = length;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public SoundFormat Format { get; }

    /// <summary>The file's bytes, for the backend.</summary>
    public byte[] Bytes { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }
    public int Channels { get; }

    /// <summary>Samples a second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one per channel set).</summary>
    public long Samples { get; }

    /// <summary>True for compressed clips that a backend decodes while playing.</summary>
    public bool Streamed => Format == SoundFormat.Ogg;

    /// <summary>Frees a backend's copy of a clip (set by the audio backend; it gets the <see cref="DeviceCopy"/> value).</summary>
    public static Action<object>? DropDeviceCopy { get; set; }

    /// <summary>Whatever the audio backend loaded for this clip; null while there is none.</summary>
    public object? DeviceCopy
    {
        get => _device.Copy;
        set => _device.Copy = value;
    }

    internal BackendCopySlot CopySlot => _device;

    internal override void DestroyCore()
    {
        try { _device.Release(); }
        finally { base.DestroyCore(); }
    }

    /// <summary>A clip from WAV or OGG bytes; null, with a logged error naming <paramref name="source"/>, when they are neither.</summary>
    public static SoundClip? Decode(byte[] bytes, string name = "", string? source = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        source ??= name;
        string? problem;
        SoundClip? clip;
        if (bytes.AsSpan().StartsWith("RIFF"u8)) clip = ReadWav(bytes, name, out problem);
        else if (bytes.AsSpan().StartsWith("OggS"u8)) clip = ReadOgg(bytes, name, out problem);
        else { clip = null; problem = "it is neither a WAV nor an OGG file"; }
        if (clip is null) EngineLog.Error($"Sound \"{source}\" could not be read: {problem}.");
        return clip;
    }

    /// <summary>The table-of-contents text a package stores with a clip, so its length is known without decoding.</summary>
    public string ToMeta() => string.Create(CultureInfo.InvariantCulture,
        $"length={Length:R};channels={Channels};frequency={Frequency};samples={Samples}");

    internal static EngineObject? Read(AssetBlob blob, IAssetResolver _)
    {
        byte[] bytes = StandardAssetKinds.WholeArray(blob.Bytes);
        // Stored figures spare decoding an OGG only to learn its length; the format is still checked.
        if (TryMeta(blob.Meta, out float length, out int channels, out int frequency, out long samples))
        {
            if (bytes.AsSpan().StartsWith("OggS"u8)) return new SoundClip(blob.Name, SoundFormat.Ogg, bytes, length, channels, frequency, samples);
            if (bytes.AsSpan().StartsWith("RIFF"u8)) return new SoundClip(blob.Name, SoundFormat.Wav, bytes, length, channels, frequency, samples);
        }
        return Decode(bytes, blob.Name, blob.Source);
    }

    private static bool TryMeta(string meta, out float length, out int channels, out int frequency, out long samples)
    {
        length = 0; channels = frequency = 0; samples = 0;
        if (string.IsNullOrEmpty(meta)) return false;
        bool l = false, c = false, f = false;
        foreach (var part in meta.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq < 0) continue;
            string key = part[..eq], value = part[(eq + 1)..];
            var inv = CultureInfo.InvariantCulture;
            switch (key)
            {
                case "length": l = float.TryParse(value, NumberStyles.Float, inv, out length) && length >= 0 && float.IsFinite(length); break;
                case "channels": c = int.TryParse(value, NumberStyles.Integer, inv, out channels) && channels > 0; break;
                case "frequency": f = int.TryParse(value, NumberStyles.Integer, inv, out frequency) && frequency > 0; break;
                case "samples": long.TryParse(value, NumberStyles.Integer, inv, out samples); break;
            }
        }
        return l && c && f;
    }

    private static SoundClip? ReadWav(byte[] bytes, string name, out string? problem)
    {
        problem = null;
        ReadOnlySpan<byte> s = bytes;
        if (s.Length < 12 || !s[8..12].SequenceEqual("WAVE"u8)) { problem = "the RIFF file is no WAVE"; return null; }
        int channels = 0, frequency = 0, blockAlign = 0;
        bool haveFormat = false;
        long at = 12;
        while (at + 8 <= s.Length)
        {
            var id = s.Slice((int)at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(s[(int)(at + 4)..]);
            long body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > s.Length) { problem = "the format chunk is cut short"; return null; }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s[(int)(body + 2)..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(s[(int)(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(s[(int)(body + 12)..]);
                if (channels <= 0 || frequency <= 0 || blockAlign <= 0) { problem = "the format chunk names no channels, frequency or sample size"; return null; }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { problem = "the data chunk comes before the format chunk"; return null; }
                // A data size past the end (a file cut short) counts only the samples that are there.
                long dataBytes = Math.Min(size, s.Length - body);
                long samples = dataBytes / blockAlign;
                return new SoundClip(name, SoundFormat.Wav, bytes, (float)((double)samples / frequency), channels, frequency, samples);
            }
            at = body + size + (size & 1);
        }
        problem = haveFormat ? "it holds no data chunk" : "it holds no format chunk";
        return null;
    }

    private static SoundClip? ReadOgg(byte[] bytes, string name, out string? problem)
    {
        problem = null;
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (reader.Channels <= 0 || reader.SampleRate <= 0) { problem = "the Vorbis header names no channels or rate"; return null; }
            long samples = reader.TotalSamples;
            return new SoundClip(name, SoundFormat.Ogg, bytes, (float)((double)samples / reader.SampleRate), reader.Channels, reader.SampleRate, samples);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"the OGG stream is damaged ({e.Message})";
            return null;
        }
    }
}
