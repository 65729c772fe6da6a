/*
 * Checks the QR encoder in two ways: its parts against known tables and words, and whole codes by
 * decoding them again. For the second, a code is copied into a bool matrix and given to
 * QrReader.Read, which verifies the fixed patterns, takes the mask from the format word, collects
 * the bits in zigzag order, undoes the interleaving of blocks, checks the error correction and
 * returns the text. The reader has its own tables and mask rules but takes the alignment positions
 * from QrCode, which have a separate test.
 */
using System.Text;
using sdk;

namespace Client.Tests.Sdk;

/// <summary>
/// The QR encoder against published vectors (Reed-Solomon, format and version words, alignment positions,
/// capacities), and its codes read back by a reader of the standard's layout written here on its own.
/// </summary>
public sealed class QrCodeTests
{
    [Fact]
    public void ReedSolomonGivesThePublishedErrorCorrectionOfAKnownBlock()
    {
        // "HELLO WORLD" at 1-M: the worked example's data and error-correction codewords.
        byte[] data = [32, 91, 11, 120, 209, 114, 220, 77, 67, 64, 236, 17, 236, 17, 236, 17];
        // A divisor of degree 10 gives ten check codewords. The block is from level M while the
        // other tests use level L, which does not matter here, since the arithmetic depends only
        // on the data and the divisor.
        byte[] ecc = QrCode.ReedSolomonRemainder(data, QrCode.ReedSolomonDivisor(10));
        Assert.Equal([196, 35, 39, 119, 235, 215, 231, 226, 93, 23], ecc);
    }

    [Theory]
    [InlineData(0, 0b111011111000100)]
    [InlineData(1, 0b111001011110011)]
    [InlineData(2, 0b111110110101010)]
    [InlineData(3, 0b111100010011101)]
    [InlineData(4, 0b110011000101111)]
    [InlineData(5, 0b110001100011000)]
    [InlineData(6, 0b110110001000001)]
    [InlineData(7, 0b110100101110110)]
    public void FormatWordsOfLevelLAreTheStandardsTable(int mask, int word) => Assert.Equal(word, QrCode.FormatBits(mask));

    [Theory]
    [InlineData(1, new int[0])]
    [InlineData(2, new[] { 6, 18 })]
    [InlineData(7, new[] { 6, 22, 38 })]
    [InlineData(32, new[] { 6, 34, 60, 86, 112, 138 })]
    [InlineData(40, new[] { 6, 30, 58, 86, 114, 142, 170 })]
    public void AlignmentCentresAreTheStandardsTable(int version, int[] centres) => Assert.Equal(centres, QrCode.AlignmentPositions(version));

    /// <summary>
    /// These are the codewords left after error correction: version 10 has 346 in total, less 4
    /// blocks of 18, which gives 274.
    /// </summary>
    [Theory]
    [InlineData(1, 19)]
    [InlineData(5, 108)]
    [InlineData(10, 274)]
    [InlineData(40, 2956)]
    public void DataCodewordsOfLevelL(int version, int codewords) => Assert.Equal(codewords, QrCode.DataCodewords(version));

    /// <summary>
    /// Version 1 has 19 data codewords, or 152 bits. The mode takes 4 and the count 8, which leaves
    /// 140 bits or 17 whole bytes, so 18 bytes need version 2.
    /// </summary>
    [Theory]
    [InlineData(17, 1)]
    [InlineData(18, 2)]
    [InlineData(2953, 40)]
    public void TheSmallestVersionThatHoldsTheBytesIsChosen(int bytes, int version) =>
        Assert.Equal(version, QrCode.EncodeBytes(new byte[bytes])!.Version);

    [Fact]
    public void MoreBytesThanTheLargestVersionHoldsGiveNoCode() => Assert.Null(QrCode.EncodeBytes(new byte[QrCode.MaxBytes + 1]));

    /// <summary>
    /// The empty text covers a count of zero. The two long ones have 202 and 360 bytes and need
    /// versions 9 and 12, on either side of version 10, where the count field grows from 8 to 16
    /// bits.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "http://s/i?c=1",
        "",
        "我的小镇 https://example.test/share?u=42&c=邀请",
        // Version 7 and more: version words, several blocks of two lengths.
        new string('a', 200) + "/z",
        string.Concat(Enumerable.Range(0, 120).Select(i => i.ToString("D3"))),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void AReaderOfTheStandardLayoutGetsTheTextBack(string text)
    {
        var code = QrCode.Encode(text)!;
        Assert.Equal(text, QrReader.Read(Matrix(code)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void EveryMaskReadsBack(int mask)
    {
        // The second argument fixes the mask instead of leaving the choice to the encoder.
        var code = QrCode.EncodeBytes(Encoding.UTF8.GetBytes("http://s/i?c=" + mask), mask)!;
        Assert.Equal(mask, code.Mask);
        Assert.Equal("http://s/i?c=" + mask, QrReader.Read(Matrix(code)));
    }

    [Fact]
    public void AVersionSevenCodeCarriesThePublishedVersionWord()
    {
        // As many bytes as version 6 has data codewords can't fit there, because mode and count
        // need room too. The encoder moves on to 7, the first version with version words.
        var code = QrCode.EncodeBytes(new byte[QrCode.DataCodewords(6)])!;
        Assert.Equal(7, code.Version);
        int n = code.Size, word = 0;
        // Bits 0..17 run down the 6 × 3 block above the bottom-left finder, column by column.
        for (int i = 17; i >= 0; i--) word = word << 1 | (code[n - 11 + i % 3, i / 3] ? 1 : 0);
        // The upper six bits, 000111, are the version number 7; the other twelve are its check
        // bits.
        Assert.Equal(0b000111110010010100, word);
    }

    internal static bool[,] Matrix(QrCode code)
    {
        var m = new bool[code.Size, code.Size];
        for (int r = 0; r < code.Size; r++)
            for (int c = 0; c < code.Size; c++) m[r, c] = code[r, c];
        return m;
    }
}

/// <summary>
/// A reader of byte-mode, level-L QR matrices ([row, column], dark true) following the standard's layout: checks the
/// finders, timing and both format copies, reads the zigzag, checks each block's syndromes and gives the text.
/// </summary>
internal static class QrReader
{
    /// <summary>
    /// Ecc gives the error-correction codewords per block and Blocks the number of blocks, both for
    /// level L and indexed by version, with entry 0 unused. Version 7 has 2 blocks with 20 each.
    /// </summary>
    private static readonly int[] Ecc = [0, 7, 10, 15, 20, 26, 18, 20, 24, 30, 18, 20, 24, 26, 30, 22, 24, 28, 30, 28, 28, 28, 28, 30, 30, 26, 28, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30];
    private static readonly int[] Blocks = [0, 1, 1, 1, 1, 1, 2, 2, 2, 2, 4, 4, 4, 4, 4, 6, 6, 6, 6, 7, 8, 8, 9, 9, 10, 12, 12, 12, 13, 14, 15, 16, 17, 18, 19, 19, 20, 21, 22, 24, 25];
    /// <summary>
    /// Indexed by mask, so the position of a word found here is the mask itself.
    /// </summary>
    private static readonly int[] Formats = [0x77C4, 0x72F3, 0x7DAA, 0x789D, 0x662F, 0x6318, 0x6C41, 0x6976];

    public static string Read(bool[,] m)
    {
        int n = m.GetLength(0);
        // A side is 17 + 4 × version: 21 for version 1, 45 for version 7.
        Assert.True((n - 17) % 4 == 0 && n >= 21, $"side {n}");
        int version = (n - 17) / 4;
        foreach (var (r, c) in new[] { (0, 0), (0, n - 7), (n - 7, 0) }) AssertFinder(m, r, c);
        // The bottom-right corner must have no finder, since its absence is what shows which way
        // up the code is.
        Assert.False(IsFinderAt(m, n - 7, n - 7));
        for (int i = 8; i < n - 8; i++) Assert.Equal((i % 2 == 0, i % 2 == 0), (m[6, i], m[i, 6]));
        // This module is dark in all versions and carries no data.
        Assert.True(m[n - 8, 8]);

        // Both copies of the 15-bit format word are read from bit 14 down. The first bends around
        // the top-left finder and jumps over row 6 and column 6, which belong to the timing lines.
        // The second has bits 0 to 7 in row 8, inwards from the right edge, and bits 8 to 14 in
        // the last seven rows of column 8.
        int first = 0, second = 0;
        int[] firstRows = [0, 1, 2, 3, 4, 5, 7, 8, 8, 8, 8, 8, 8, 8, 8];
        int[] firstCols = [8, 8, 8, 8, 8, 8, 8, 8, 7, 5, 4, 3, 2, 1, 0];
        for (int i = 14; i >= 0; i--)
        {
            first = first << 1 | (m[firstRows[i], firstCols[i]] ? 1 : 0);
            second = second << 1 | (i < 8 ? (m[8, n - 1 - i] ? 1 : 0) : (m[n - 15 + i, 8] ? 1 : 0));
        }
        Assert.Equal(first, second);
        int mask = Array.IndexOf(Formats, first);
        Assert.True(mask >= 0, $"format word {first:X}");

        var function = FunctionModules(n, version);
        var bits = new List<bool>();
        for (int right = n - 1; right >= 1; right -= 2)
        {
            // Column 6 is all timing, so the pair that would start there moves one to the left.
            // The remaining pairs are then 5 and 4, 3 and 2, 1 and 0.
            if (right == 6) right = 5;
            for (int vert = 0; vert < n; vert++)
                for (int j = 0; j < 2; j++)
                {
                    int x = right - j;
                    // The direction alternates between pairs. With side 21, right = 20 gives 21 &
                    // 2 = 0 and is read upwards; right = 18 gives 19 & 2 = 2 and is read
                    // downwards.
                    int y = ((right + 1) & 2) == 0 ? n - 1 - vert : vert;
                    if (!function[y, x]) bits.Add(m[y, x] ^ Masked(mask, y, x));
                }
        }
        // Bits that do not fill a codeword are dropped: version 2 has 359 data modules, which make
        // 44 codewords and 7 spare bits.
        int total = bits.Count / 8;
        var codewords = new byte[total];
        for (int i = 0; i < total * 8; i++) if (bits[i]) codewords[i >> 3] |= (byte)(0x80 >> (i & 7));

        int blocks = Blocks[version], ecc = Ecc[version];
        // When the codewords don't divide evenly, the later blocks are one longer. Version 12 has
        // 466 in 4 blocks, so two of 116 come first and then two of 117.
        int shortBlocks = blocks - total % blocks, shortLength = total / blocks;
        var lists = Enumerable.Range(0, blocks).Select(_ => new List<byte>()).ToArray();
        int k = 0;
        // Data codewords are dealt out one per block in turn. In the last round only the long
        // blocks have one left, so the short ones are skipped; the error correction that follows
        // has the same length in all blocks.
        for (int i = 0; i < shortLength - ecc + 1; i++)
            for (int b = 0; b < blocks; b++)
                if (i < shortLength - ecc || b >= shortBlocks) lists[b].Add(codewords[k++]);
        for (int i = 0; i < ecc; i++)
            for (int b = 0; b < blocks; b++) lists[b].Add(codewords[k++]);
        var data = new List<byte>();
        foreach (var block in lists)
        {
            // An undamaged block has a zero syndrome at each of these powers. The reader corrects
            // nothing, so a single wrong codeword fails the test.
            for (int s = 0; s < ecc; s++) Assert.Equal(0, Syndrome(block, s));
            data.AddRange(block.Take(block.Count - ecc));
        }

        var reader = new Bits(data.ToArray());
        // 0100 is the indicator of byte mode. The width of the count that follows depends on the
        // version: 8 bits up to version 9, 16 above.
        Assert.Equal(0b0100, reader.Take(4));
        int count = reader.Take(version <= 9 ? 8 : 16);
        var text = new byte[count];
        for (int i = 0; i < count; i++) text[i] = (byte)reader.Take(8);
        return Encoding.UTF8.GetString(text);
    }

    private static bool IsFinderAt(bool[,] m, int top, int left)
    {
        for (int r = 0; r < 7; r++)
            for (int c = 0; c < 7; c++)
            {
                // The distance from the centre names the ring: 0 and 1 are the dark core, 2 is the
                // light ring and 3 the dark border.
                int d = Math.Max(Math.Abs(r - 3), Math.Abs(c - 3));
                if (m[top + r, left + c] != (d != 2)) return false;
            }
        return true;
    }

    private static void AssertFinder(bool[,] m, int top, int left)
    {
        Assert.True(IsFinderAt(m, top, left), $"finder at ({top}, {left})");
        int n = m.GetLength(0);
        // The light separator around it, inside the code.
        for (int i = -1; i <= 7; i++)
            foreach (var (r, c) in new[] { (top - 1, left + i), (top + 7, left + i), (top + i, left - 1), (top + i, left + 7) })
                if (r >= 0 && r < n && c >= 0 && c < n) Assert.False(m[r, c], $"separator ({r}, {c})");
    }

    /// <summary>
    /// Marks the modules that carry no data, so the zigzag can skip them. Areas may overlap, as
    /// they are only ever set to true. The corner areas take in the finder, its separator and the
    /// format word beside it.
    /// </summary>
    private static bool[,] FunctionModules(int n, int version)
    {
        var f = new bool[n, n];
        void Fill(int r0, int c0, int h, int w)
        {
            for (int r = r0; r < r0 + h; r++)
                for (int c = c0; c < c0 + w; c++) f[r, c] = true;
        }
        // Alignment patterns first: the three whose centre lies in a finder's corner are left out.
        int[] centres = QrCode.AlignmentPositions(version);
        foreach (int r in centres)
            foreach (int c in centres)
                if (!((r < 9 && c < 9) || (r < 9 && c >= n - 8) || (r >= n - 8 && c < 9))) Fill(r - 2, c - 2, 5, 5);
        Fill(0, 0, 9, 9);
        Fill(0, n - 8, 9, 8);
        Fill(n - 8, 0, 8, 9);
        Fill(6, 0, 1, n);
        Fill(0, 6, n, 1);
        // From version 7 on, the version word stands twice: 6 × 3 left of the top-right finder
        // and, transposed, 3 × 6 above the bottom-left one.
        if (version >= 7)
        {
            Fill(0, n - 11, 6, 3);
            Fill(n - 11, 0, 3, 6);
        }
        return f;
    }

    /// <summary>
    /// Tells whether the mask flips the module at row r and column c; XOR with the same mask
    /// restores the data bit. The last arm is mask 7, because Read takes the mask from a table of
    /// eight entries.
    /// </summary>
    private static bool Masked(int mask, int r, int c) => mask switch
    {
        0 => (r + c) % 2 == 0,
        1 => r % 2 == 0,
        2 => c % 3 == 0,
        3 => (r + c) % 3 == 0,
        4 => (r / 2 + c / 3) % 2 == 0,
        5 => r * c % 2 + r * c % 3 == 0,
        6 => (r * c % 2 + r * c % 3) % 2 == 0,
        _ => ((r + c) % 2 + r * c % 3) % 2 == 0,
    };

    /// <summary>
    /// Exp is filled twice over, so that a logarithm plus a power can index it without a modulo: at
    /// most 254 + 29 = 283.
    /// </summary>
    private static readonly int[] Exp = new int[512];
    private static readonly int[] Log = new int[256];

    static QrReader()
    {
        for (int i = 0, x = 1; i < 255; i++)
        {
            Exp[i] = x;
            Log[x] = i;
            x <<= 1;
            // A product that leaves eight bits is reduced by the field's polynomial: 128 doubled
            // is 256, and 256 ^ 0x11D is 29.
            if (x >= 256) x ^= 0x11D;
        }
        for (int i = 255; i < 512; i++) Exp[i] = Exp[i - 255];
    }

    /// <summary>The block read as a polynomial (first codeword highest), evaluated at α^s.</summary>
    private static int Syndrome(List<byte> block, int s)
    {
        // Works by Horner's scheme: the value so far is multiplied by α^s by adding logarithms,
        // then the next codeword is XORed in. Zero has no logarithm and is handled apart.
        int value = 0;
        foreach (byte b in block)
            value = (value == 0 ? 0 : Exp[Log[value] + s]) ^ b;
        return value;
    }

    /// <summary>
    /// Reads bits from the highest of each byte down. The position is kept between calls, so the
    /// fields must be taken in the order they were written: mode, count, then the bytes.
    /// </summary>
    private sealed class Bits(byte[] bytes)
    {
        private int _at;

        public int Take(int count)
        {
            int v = 0;
            for (int i = 0; i < count; i++, _at++) v = v << 1 | ((bytes[_at >> 3] >> (7 - (_at & 7))) & 1);
            return v;
        }
    }
}
