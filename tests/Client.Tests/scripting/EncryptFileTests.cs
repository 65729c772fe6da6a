/*
 * Pins the stored form of scrambled files: the six bytes "Kelmar", then the payload XORed with a
 * 128-byte pad that repeats. Making a Zentrova_EncryptFile fills the static pad m_bufCode, so an
 * instance has to exist before the pad is read. Encrypt and Decrypt work on an explicit size,
 * while EncryptForStore and DecryptIfScrambled go by the length and the head to tell scrambled
 * data from plain.
 */
using System.Text;
using Engine;

namespace Client.Tests.Scripting;

public sealed class EncryptFileTests
{
    // The pad every packaged and cached file is scrambled with; the content builder must produce the same bytes.
    private const string GoldenPad =
        "99020784C897E01487C6B56DFDB0A987D1306D6F46F67EBE07E17EAB850711BC47FC4F89AFFC527BBD5984B3BC484DA2EBDF60E53A9148C89F100FEE340410F2" +
        "BE14975CDA438D8322E151872C8CDFCD1A7D2F754B81E16253C3322808185BD19B1BBBFC9B526614B968CBEC0D57614B14015E14727077ED49B0D3902898341D";

    /// <summary>
    /// Makes an instance first because the constructor fills the static pad; read earlier, it could
    /// still be null.
    /// </summary>
    private static byte[] Pad()
    {
        _ = new Zentrova_EncryptFile();
        return Zentrova_EncryptFile.m_bufCode!;
    }

    [Fact]
    public void ThePadIsFixedForEver()
    {
        var pad = Pad();
        Assert.Equal(128, pad.Length);
        // The pad is drawn with IntBetween(0, 255), which leaves out its upper end, so 255 does
        // not occur.
        Assert.All(pad, b => Assert.True(b <= 254));
        // Data scrambled with one pad can only be read back with the same one, so a change to the
        // seed, the generator or the draw range has to fail here.
        Assert.Equal(GoldenPad, Convert.ToHexString(pad));
    }

    [Fact]
    public void MakingThePadLeavesTheSharedGeneratorAlone()
    {
        EngineRandom.Seed(1234);
        var before = EngineRandom.SaveState();
        // Cleared so that the constructor has to draw the pad again while the shared generator's
        // state is being compared.
        Zentrova_EncryptFile.m_bufCode = null;
        var scrambler = new Zentrova_EncryptFile();
        Assert.Equal(before, EngineRandom.SaveState());
        Assert.NotNull(Zentrova_EncryptFile.m_bufCode);
        // The private generator is the shared one's algorithm: same seed, same draws.
        EngineRandom.Seed(scrambler.seeeeeeed);
        var expected = Enumerable.Range(0, 128).Select(_ => (byte)EngineRandom.IntBetween(0, 255)).ToArray();
        Assert.Equal(expected, Zentrova_EncryptFile.m_bufCode);
    }

    [Fact]
    public void ThreeBytesGetTheHeadAndTheFirstPadBytes()
    {
        var pad = Pad();
        var scrambler = new Zentrova_EncryptFile();
        var stored = scrambler.Encrypt("abc"u8.ToArray(), 3)!;
        Assert.Equal(9, stored.Length);
        Assert.Equal("Kelmar", Encoding.ASCII.GetString(stored, 0, 6));
        Assert.Equal(new[] { (byte)('a' ^ pad[0]), (byte)('b' ^ pad[1]), (byte)('c' ^ pad[2]) }, stored[6..]);
        Assert.Equal("abc"u8.ToArray(), scrambler.Decrypt(stored, stored.Length));
    }

    [Fact]
    public void ThePadStartsOverEvery128PayloadBytes()
    {
        var pad = Pad();
        // XOR with zero bytes leaves the pad itself in the output: 300 bytes take it twice and
        // then its first 44. Counting starts after the head, not at the start of the file.
        var stored = new Zentrova_EncryptFile().Encrypt(new byte[300], 300)!;
        var expected = pad.Concat(pad).Concat(pad[..44]).ToArray();
        Assert.Equal(expected, stored[6..]);
    }

    [Fact]
    public void EveryLengthFrom0To300ComesBackAsWritten()
    {
        var random = new EngineRandomGenerator(99);
        for (int n = 0; n <= 300; n++)
        {
            var plain = Enumerable.Range(0, n).Select(_ => (byte)random.IntBetween(0, 256)).ToArray();
            var stored = Zentrova_EncryptFile.EncryptForStore(plain);
            // Below six bytes the data is stored without a head: 5 stays 5, but 6 becomes 12. That
            // is exactly the minimum FileHeadIsKelmar asks for, so even the shortest scrambled
            // payload is recognised when read back.
            Assert.Equal(n < 6 ? n : n + 6, stored.Length);
            Assert.Equal(n >= 6, UtilTools.FileHeadIsKelmar(stored));
            Assert.Equal(plain, Zentrova_EncryptFile.DecryptIfScrambled(stored));
        }
    }

    /// <summary>
    /// The first text has the right head but only 11 bytes; one more byte makes it pass. The third
    /// is long enough and fails on its sixth letter.
    /// </summary>
    [Theory]
    [InlineData("Kelmar12345", false)]
    [InlineData("Kelmar123456", true)]
    [InlineData("Kelmax123456", false)]
    [InlineData("", false)]
    public void TheHeadTestWantsTheHeadAndAtLeast12Bytes(string text, bool scrambled) =>
        Assert.Equal(scrambled, UtilTools.FileHeadIsKelmar(Encoding.ASCII.GetBytes(text)));

    /// <summary>
    /// Null data, a size of 0 and a size shorter than the head give null, while a size beyond the
    /// array throws. A bare head is a valid empty payload for Decrypt, so six bytes give an empty
    /// array and not null.
    /// </summary>
    [Fact]
    public void NullShortAndOversizedInputs()
    {
        var scrambler = new Zentrova_EncryptFile();
        Assert.False(UtilTools.FileHeadIsKelmar(null));
        Assert.Null(scrambler.Encrypt(null, 3));
        Assert.Null(scrambler.Encrypt([1, 2], 0));
        Assert.Null(scrambler.Decrypt(null, 8));
        Assert.Null(scrambler.Decrypt("Kelma"u8.ToArray(), 5));
        Assert.Empty(scrambler.Decrypt("Kelmar"u8.ToArray(), 6)!);
        Assert.Throws<ArgumentOutOfRangeException>(() => scrambler.Encrypt([1, 2], 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => scrambler.Decrypt("Kelmar"u8.ToArray(), 9));
        Assert.Null(Zentrova_EncryptFile.DecryptIfScrambled(null));
        // Only the first nSize bytes are taken.
        Assert.Equal(8, scrambler.Encrypt([1, 2, 3, 4], 2)!.Length);
    }
}
