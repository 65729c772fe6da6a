using Engine;

/// <summary>
/// Reader and writer of the scrambled file format: the six-byte head "Kelmar", then the payload exclusive-or a
/// fixed 128-byte pad, the pad starting over every 128 payload bytes. It hides text; it is no cipher.
/// </summary>
/// <remarks>
/// FROZEN: the content builder scrambles the packaged files with the same pad, so neither the seed nor the way the
/// pad is drawn may change. The pad comes from a private generator of the engine's algorithm, so making it leaves
/// the shared generator's sequence alone.
/// </remarks>
public sealed class Zentrova_EncryptFile
{
    public static int ENCRYPT_SIZE = 128;
    public static byte[]? m_bufCode;

    /// <summary>The six ASCII letters every scrambled file begins with.</summary>
    public static ReadOnlySpan<byte> Head => "Kelmar"u8;

    private static readonly object PadLock = new();
    private const int Seed = 0x4B5A3E71;

    public int seeeeeeed;

    public Zentrova_EncryptFile()
    {
        seeeeeeed = Seed;
        lock (PadLock)
        {
            if (m_bufCode is not null) return;
            var random = new EngineRandomGenerator(seeeeeeed);
            var pad = new byte[ENCRYPT_SIZE];
            for (int i = 0; i < pad.Length; i++) pad[i] = (byte)random.IntBetween(0, 255);
            m_bufCode = pad;
        }
    }

    /// <summary>The head and the first nSize bytes scrambled; null for no buffer or nSize 0 or less.</summary>
    public byte[]? Encrypt(byte[]? pBuf, int nSize)
    {
        if (pBuf is null || nSize <= 0) return null;
        if (nSize > pBuf.Length) throw new ArgumentOutOfRangeException(nameof(nSize), $"Size {nSize} is beyond the buffer's {pBuf.Length} bytes.");
        var result = new byte[nSize + Head.Length];
        Head.CopyTo(result);
        Scramble(pBuf.AsSpan(0, nSize), result.AsSpan(Head.Length));
        return result;
    }

    /// <summary>
    /// The bytes after the head unscrambled (the head is not examined: test it first with
    /// <see cref="UtilTools.FileHeadIsKelmar"/>); null for no buffer, nSize 0 or less, or fewer than six bytes.
    /// </summary>
    public byte[]? Decrypt(byte[]? pBuf, int nSize)
    {
        if (pBuf is null || nSize <= 0 || nSize < Head.Length) return null;
        if (nSize > pBuf.Length) throw new ArgumentOutOfRangeException(nameof(nSize), $"Size {nSize} is beyond the buffer's {pBuf.Length} bytes.");
        var result = new byte[nSize - Head.Length];
        Scramble(pBuf.AsSpan(Head.Length, result.Length), result);
        return result;
    }

    /// <summary>
    /// The form a writer stores: payloads shorter than six bytes stay plain, since their scrambled form (under twelve
    /// bytes) would not pass the head test and would be read back as the head plus garbage. Empty stays empty.
    /// </summary>
    public static byte[] EncryptForStore(byte[] plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        if (plain.Length < Head.Length) return (byte[])plain.Clone();
        return new Zentrova_EncryptFile().Encrypt(plain, plain.Length)!;
    }

    /// <summary>What every reader does: unscramble when the head test passes, else the bytes unchanged (null for null).</summary>
    public static byte[]? DecryptIfScrambled(byte[]? stored)
    {
        if (!UtilTools.FileHeadIsKelmar(stored)) return stored;
        return new Zentrova_EncryptFile().Decrypt(stored, stored!.Length);
    }

    private static void Scramble(ReadOnlySpan<byte> from, Span<byte> to)
    {
        var pad = m_bufCode!;
        for (int i = 0; i < from.Length; i++) to[i] = (byte)(from[i] ^ pad[i % pad.Length]);
    }
}
