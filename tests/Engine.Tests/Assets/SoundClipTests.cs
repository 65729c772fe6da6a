/*
 * Checks that SoundClip reads format, channels, frequency and length out of raw bytes, with no
 * audio device involved. Most tests hand a byte array to SoundClip.Decode, either built by
 * Sounds.Wav or read from the OGG fixture, and compare the figures. One test takes the package
 * route instead, where a table entry can state the figures itself. Input that fails to decode
 * gives null plus a logged error, which the LogCapture created for each test collects.
 */
using System.Buffers.Binary;
using Engine.Testing;

namespace Engine.Tests.Assets;

public sealed class SoundClipTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private static readonly string OggFixture = Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone-0.5s-stereo-22050.ogg");

    /// <summary>
    /// Samples are counted per channel, so length is samples / frequency whatever the channel
    /// count: 11025 stereo samples at 22050 Hz last 0.5 s. Zero samples is still a valid clip, with
    /// length 0.
    /// </summary>
    [Theory]
    [InlineData(8000, 1, 8000, 16, 1.0f)]
    [InlineData(11025, 2, 22050, 16, 0.5f)]
    [InlineData(4410, 2, 44100, 8, 0.1f)]
    [InlineData(0, 1, 8000, 16, 0f)]
    public void AWavLengthComesFromItsHeader(int samples, int channels, int frequency, int bits, float seconds)
    {
        var clip = SoundClip.Decode(Sounds.Wav(samples, channels, frequency, bits), "beep");

        Assert.NotNull(clip);
        Assert.Equal((SoundFormat.Wav, channels, frequency, (long)samples), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(seconds, clip.Length, 5);
    }

    [Fact]
    public void AWavWithOtherChunksAndACutDataChunkCountsTheSamplesThatAreThere()
    {
        var plain = Sounds.Wav(1000, 1, 1000);
        // a "LIST" chunk of odd length (padded) between format and data, then the data cut by 200 samples
        var list = new byte[8 + 3 + 1];
        "LIST"u8.CopyTo(list);
        // The size field holds the 3 payload bytes without the pad byte. A reader that does not
        // round up to an even offset would look for the data chunk one byte too early.
        BinaryPrimitives.WriteInt32LittleEndian(list.AsSpan(4), 3);
        // The first 36 bytes are the RIFF header and the format chunk. Dropping 400 bytes at the
        // end removes 200 mono 16-bit samples while the data header keeps its old size, so the
        // expected 800 comes from the bytes present.
        var bytes = plain[..36].Concat(list).Concat(plain[36..^400]).ToArray();

        var clip = SoundClip.Decode(bytes, "cut");

        Assert.NotNull(clip);
        Assert.Equal(800, clip.Samples);
        Assert.Equal(0.8f, clip.Length, 5);
    }

    [Fact]
    public void AnOggLengthIsReadWithoutADevice()
    {
        var clip = SoundClip.Decode(File.ReadAllBytes(OggFixture), "tone");

        Assert.NotNull(clip);
        Assert.Equal((SoundFormat.Ogg, 2, 22050, true), (clip.Format, clip.Channels, clip.Frequency, clip.Streamed));
        Assert.Equal(11025, clip.Samples);
        Assert.Equal(0.5f, clip.Length, 4);
    }

    [Fact]
    public void APackageClipTakesItsFiguresFromTheTableAndKeepsTheBytes()
    {
        var ogg = File.ReadAllBytes(OggFixture);
        var package = AssetPackage.OpenBytes(new PackageBuilder()
            .Clip("tone", ogg)
            .Raw("stated", SoundClip.Kind, ogg, "length=3.25;channels=1;frequency=8000")
            .ToBytes())!;

        var tone = package.Get<SoundClip>("tone")!;
        Assert.Equal(0.5f, tone.Length, 4);
        Assert.Equal(ogg, tone.Bytes);
        // The stated figures win over the sound's own: these same bytes decode to 0.5 s of stereo
        // at 22050 Hz.
        Assert.Equal((3.25f, 1, 8000), (package.Get<SoundClip>("stated")!.Length, package.Get<SoundClip>("stated")!.Channels, package.Get<SoundClip>("stated")!.Frequency));
    }

    /// <summary>
    /// The rows fail at successive depths: no known signature, a RIFF file of another type, and an
    /// OGG signature with too little behind it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 }, "neither a WAV nor an OGG")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' }, "no WAVE")]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0 }, "damaged")]
    public void BytesThatAreNoSoundAreNullWithAnErrorNamingTheSource(byte[] bytes, string problem)
    {
        Assert.Null(SoundClip.Decode(bytes, "x", "Sounds/x.wav"));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("Sounds/x.wav", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void AWavWithoutFormatOrDataIsRefused()
    {
        // The data chunk's header starts at byte 36, so this cut leaves a complete format chunk
        // and nothing after it.
        var noData = Sounds.Wav(10)[..36];
        Assert.Null(SoundClip.Decode(noData, "x"));
        Assert.Contains("no data chunk", Assert.Single(_log.Errors));
    }
}
