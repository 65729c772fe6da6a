/*
 * Builds a QR code in one pass from bytes to a finished module grid. EncodeBytes picks the
 * version, DataBits packs header, data and padding, and AddEcc adds Reed-Solomon codewords and
 * interleaves the blocks. Two grids of equal size then travel through the drawing methods: one
 * holds the colours, the other marks the function modules. The function patterns must be drawn
 * first, because PlaceCodewords and ApplyMask use those marks to keep off them. Masks are tried on
 * the same grid and scored by Penalty before the chosen one is applied for good.
 */
using System.Text;

namespace sdk;

/// <summary>
/// A QR code of a text: byte mode in UTF-8, error correction level L, the smallest version that holds the text, the
/// mask with the lowest penalty. Modules are indexed [row, column] from the top-left, dark when true; no quiet zone.
/// </summary>
public sealed class QrCode
{
    /// <summary>Bytes the largest version holds at level L in byte mode.</summary>
    public const int MaxBytes = 2953;

    // Error-correction codewords per block and number of blocks at level L, by version (index 0 unused).
    private static readonly int[] EccPerBlock =
    [
        -1, 7, 10, 15, 20, 26, 18, 20, 24, 30, 18, 20, 24, 26, 30, 22, 24, 28, 30, 28, 28,
        28, 28, 30, 30, 26, 28, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30,
    ];
    /// <summary>
    /// Read together with EccPerBlock at the same version: version 10 has 4 blocks with 18
    /// correction codewords each, 72 in all.
    /// </summary>
    private static readonly int[] BlockCount =
    [
        -1, 1, 1, 1, 1, 1, 2, 2, 2, 2, 4, 4, 4, 4, 4, 6, 6, 6, 6, 7, 8,
        8, 9, 9, 10, 12, 12, 12, 13, 14, 15, 16, 17, 18, 19, 19, 20, 21, 22, 24, 25,
    ];
    // The two format bits of level L.
    private const int LevelBits = 1;

    /// <summary>
    /// The constructor keeps the arrays it is given without copying; EncodeBytes hands over its own
    /// and doesn't touch them afterwards.
    /// </summary>
    private readonly bool[,] _modules;
    private readonly bool[,] _function;

    private QrCode(int version, int mask, bool[,] modules, bool[,] function)
    {
        Version = version;
        Mask = mask;
        _modules = modules;
        _function = function;
    }

    public int Version { get; }

    /// <summary>
    /// The mask actually applied, 0 to 7, whether it was forced or chosen by penalty.
    /// </summary>
    public int Mask { get; }

    /// <summary>Modules a side: 17 + 4 × version.</summary>
    public int Size => _modules.GetLength(0);

    public bool this[int row, int column] => _modules[row, column];

    /// <summary>True for finder, timing, alignment, format and version modules.</summary>
    public bool IsFunction(int row, int column) => _function[row, column];

    /// <summary>The code of the text's UTF-8 bytes; null when they exceed <see cref="MaxBytes"/>.</summary>
    public static QrCode? Encode(string text) => EncodeBytes(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>The code of the bytes; with a mask of 0 to 7 that mask is used instead of the best one.</summary>
    public static QrCode? EncodeBytes(byte[] data, int forcedMask = -1)
    {
        // The header takes 4 mode bits plus the length field. Version 1 has 19 data codewords, 152
        // bits, so 17 bytes fit (4 + 8 + 136 = 148) and 18 move on to version 2.
        int version = 1;
        for (; version <= 40; version++)
            if (4 + CountBits(version) + data.Length * 8 <= DataCodewords(version) * 8) break;
        if (version > 40) return null;

        byte[] codewords = AddEcc(version, DataBits(version, data));
        int size = version * 4 + 17;
        var modules = new bool[size, size];
        var function = new bool[size, size];
        DrawFunctionPatterns(version, modules, function);
        PlaceCodewords(codewords, modules, function);

        int mask = forcedMask;
        // Any value outside 0 to 7, not only -1, asks for the search over all eight masks.
        if (mask is < 0 or > 7)
        {
            int best = int.MaxValue;
            for (int m = 0; m < 8; m++)
            {
                ApplyMask(m, modules, function);
                // The format modules depend on the mask and count in the penalty, so they must be
                // written before scoring.
                DrawFormat(m, modules, function);
                int penalty = Penalty(modules);
                // The strict comparison keeps the lowest mask number when penalties tie.
                if (penalty < best) { best = penalty; mask = m; }
                ApplyMask(m, modules, function);     // masking twice undoes it
            }
        }
        // Each trial has been undone by now, so the data is unmasked here, but the format modules
        // may still show the last mask tried; both are set to the final mask.
        ApplyMask(mask, modules, function);
        DrawFormat(mask, modules, function);
        return new QrCode(version, mask, modules, function);
    }

    /// <summary>
    /// Width of the length field in bits. Eight are enough up to version 9, which holds at most 230
    /// bytes; version 10 can hold more than 255.
    /// </summary>
    internal static int CountBits(int version) => version <= 9 ? 8 : 16;

    /// <summary>
    /// Modules left for codewords after the function patterns are taken out. Version 1 gives 208,
    /// exactly 26 codewords; version 2 gives 384 - 25 = 359, which is 44 codewords and 7 spare
    /// modules. The 36 taken off from version 7 are the two 18-bit version fields.
    /// </summary>
    internal static int RawDataModules(int version)
    {
        int result = (16 * version + 128) * version + 64;
        if (version >= 2)
        {
            int align = version / 7 + 2;
            result -= (25 * align - 10) * align - 55;
            if (version >= 7) result -= 36;
        }
        return result;
    }

    /// <summary>
    /// Integer division drops the spare modules. For version 1 this is 208 / 8 - 7 × 1 = 19.
    /// </summary>
    internal static int DataCodewords(int version) => RawDataModules(version) / 8 - EccPerBlock[version] * BlockCount[version];

    /// <summary>
    /// The caller must have checked that the data fits this version; the writer's buffer has
    /// exactly the data capacity and doesn't grow.
    /// </summary>
    private static byte[] DataBits(int version, byte[] data)
    {
        int capacity = DataCodewords(version);
        var bits = new BitWriter(capacity);
        bits.Append(0b0100, 4);
        bits.Append(data.Length, CountBits(version));
        foreach (byte b in data) bits.Append(b, 8);
        // The header is 12 or 20 bits, so the data ends halfway through a byte, and the four
        // terminator bits fill the rest of it.
        bits.Append(0, Math.Min(4, capacity * 8 - bits.Length));
        bits.Append(0, (8 - bits.Length % 8) % 8);
        // The XOR switches the pad byte between 0xEC and 0x11 until the capacity is reached.
        for (int pad = 0xEC; bits.Length < capacity * 8; pad ^= 0xEC ^ 0x11) bits.Append(pad, 8);
        return bits.Bytes;
    }

    /// <summary>Splits the data into blocks, appends each block's error correction and interleaves them.</summary>
    private static byte[] AddEcc(int version, byte[] data)
    {
        int blocks = BlockCount[version], ecc = EccPerBlock[version];
        int raw = RawDataModules(version) / 8;
        // When the codewords don't divide evenly, the later blocks get one more data byte. Version
        // 10 has 346 codewords in 4 blocks: two short ones of 86 and two of 87, with 68 and 69
        // data bytes.
        int shortBlocks = blocks - raw % blocks, shortLength = raw / blocks;
        byte[] divisor = ReedSolomonDivisor(ecc);
        var all = new byte[blocks][];
        for (int i = 0, k = 0; i < blocks; i++)
        {
            int length = shortLength - ecc + (i < shortBlocks ? 0 : 1);
            // Every block gets the long length, so correction bytes start at the same index in all
            // of them; a short block leaves one unused place just before them, which the
            // interleaving skips.
            var block = new byte[shortLength + 1];
            Array.Copy(data, k, block, 0, length);
            k += length;
            byte[] remainder = ReedSolomonRemainder(data.AsSpan(k - length, length), divisor);
            remainder.CopyTo(block, shortLength + 1 - ecc);
            all[i] = block;
        }
        var result = new byte[raw];
        int n = 0;
        // Takes the first byte of each block, then the second, and so on, so that damage to
        // neighbouring codewords is spread over several blocks.
        for (int i = 0; i <= shortLength; i++)
            for (int j = 0; j < blocks; j++)
                // Short blocks have no codeword at the last data place.
                if (i != shortLength - ecc || j >= shortBlocks) result[n++] = all[j][i];
        return result;
    }

    /// <summary>
    /// Coefficients of (x - 1)(x - 2)(x - 4)… in GF(2^8), highest power first, with the leading 1
    /// left out. Degree 2 starts as [0, 1], becomes [1, 1] after root 1 and [3, 2] after root 2,
    /// meaning x² + 3x + 2.
    /// </summary>
    internal static byte[] ReedSolomonDivisor(int degree)
    {
        var result = new byte[degree];
        result[degree - 1] = 1;
        int root = 1;
        for (int i = 0; i < degree; i++)
        {
            for (int j = 0; j < degree; j++)
            {
                result[j] = Multiply(result[j], root);
                if (j + 1 < degree) result[j] ^= result[j + 1];
            }
            root = Multiply(root, 2);
        }
        return result;
    }

    /// <summary>
    /// Polynomial long division kept in a shift register: each data byte combines with the leading
    /// coefficient, the rest move up one place, and the divisor times that factor is XORed in. What
    /// remains is the block's correction bytes.
    /// </summary>
    internal static byte[] ReedSolomonRemainder(ReadOnlySpan<byte> data, byte[] divisor)
    {
        var result = new byte[divisor.Length];
        foreach (byte b in data)
        {
            int factor = b ^ result[0];
            Array.Copy(result, 1, result, 0, result.Length - 1);
            result[^1] = 0;
            for (int i = 0; i < result.Length; i++) result[i] ^= Multiply(divisor[i], factor);
        }
        return result;
    }

    /// <summary>Product in GF(2^8) modulo x^8 + x^4 + x^3 + x^2 + 1.</summary>
    internal static byte Multiply(int x, int y)
    {
        int z = 0;
        for (int i = 7; i >= 0; i--)
        {
            // Doubles the running product and reduces it when bit 7 was set, which keeps it below
            // 256. Multiply(0x80, 2) passes through 0x100 and ends as 0x1D.
            z = (z << 1) ^ ((z >> 7) * 0x11D);
            z ^= ((y >> i) & 1) * x;
        }
        return (byte)z;
    }

    /// <summary>
    /// Centre coordinates used for both rows and columns, in ascending order. The first is 6, and
    /// the others are counted back from size - 7 in even steps, so any irregular gap falls after
    /// the first. Version 7 has 3 with step 16: 6, 22, 38.
    /// </summary>
    internal static int[] AlignmentPositions(int version)
    {
        if (version == 1) return [];
        int count = version / 7 + 2;
        int step = (version * 8 + count * 3 + 5) / (count * 4 - 4) * 2;
        var result = new int[count];
        result[0] = 6;
        for (int i = count - 1, pos = version * 4 + 10; i >= 1; i--, pos -= step) result[i] = pos;
        return result;
    }

    /// <summary>
    /// Marking the module as function is what keeps data and masks off it, so every fixed pattern
    /// has to go through here.
    /// </summary>
    private static void Set(bool[,] modules, bool[,] function, int row, int column, bool dark)
    {
        modules[row, column] = dark;
        function[row, column] = true;
    }

    private static void DrawFunctionPatterns(int version, bool[,] modules, bool[,] function)
    {
        int size = modules.GetLength(0);
        // The timing lines run the full width and height; the finders drawn next overwrite their
        // ends, so this order matters.
        for (int i = 0; i < size; i++)
        {
            Set(modules, function, 6, i, i % 2 == 0);
            Set(modules, function, i, 6, i % 2 == 0);
        }
        DrawFinder(3, 3, modules, function);
        DrawFinder(3, size - 4, modules, function);
        DrawFinder(size - 4, 3, modules, function);

        int[] align = AlignmentPositions(version);
        for (int i = 0; i < align.Length; i++)
            for (int j = 0; j < align.Length; j++)
            {
                // These three corners are occupied by finders; an alignment pattern there would
                // damage them.
                if ((i == 0 && j == 0) || (i == 0 && j == align.Length - 1) || (i == align.Length - 1 && j == 0)) continue;
                for (int dy = -2; dy <= 2; dy++)
                    for (int dx = -2; dx <= 2; dx++)
                        Set(modules, function, align[i] + dy, align[j] + dx, Math.Max(Math.Abs(dx), Math.Abs(dy)) != 1);
            }

        DrawFormat(0, modules, function);     // reserved now, written with the chosen mask later
        if (version >= 7)
        {
            int rem = version;
            // Appends 12 BCH check bits to the 6-bit version number. Version 7 leaves the
            // remainder 0xC94, so the 18 bits are 0x07C94.
            for (int i = 0; i < 12; i++) rem = (rem << 1) ^ ((rem >> 11) * 0x1F25);
            int bits = version << 12 | rem;
            for (int i = 0; i < 18; i++)
            {
                bool dark = ((bits >> i) & 1) != 0;
                // Places two transposed copies, 6 × 3 and 3 × 6, beside the top-right and
                // bottom-left finders.
                int a = size - 11 + i % 3, b = i / 3;
                Set(modules, function, b, a, dark);
                Set(modules, function, a, b, dark);
            }
        }
    }

    private static void DrawFinder(int row, int column, bool[,] modules, bool[,] function)
    {
        int size = modules.GetLength(0);
        for (int dy = -4; dy <= 4; dy++)
            for (int dx = -4; dx <= 4; dx++)
            {
                int r = row + dy, c = column + dx;
                // The 9 × 9 area includes the light separator at distance 4, part of which falls
                // outside the grid at a corner and is skipped.
                if (r < 0 || r >= size || c < 0 || c >= size) continue;
                int distance = Math.Max(Math.Abs(dx), Math.Abs(dy));
                Set(modules, function, r, c, distance != 2 && distance != 4);
            }
    }

    /// <summary>The 15 format bits of level L with the mask: BCH(15, 5), then the fixed XOR pattern.</summary>
    internal static int FormatBits(int mask)
    {
        // Two level bits and three mask bits make the 5-bit value. Mask 0 gives 8, the remainder
        // is 0x3D6, and 0x23D6 XOR 0x5412 is 0x77C4.
        int data = LevelBits << 3 | mask;
        int rem = data;
        for (int i = 0; i < 10; i++) rem = (rem << 1) ^ ((rem >> 9) * 0x537);
        return (data << 10 | rem) ^ 0x5412;
    }

    private static void DrawFormat(int mask, bool[,] modules, bool[,] function)
    {
        int size = modules.GetLength(0);
        int bits = FormatBits(mask);
        bool Bit(int i) => ((bits >> i) & 1) != 0;
        // The first copy bends around the top-left finder and jumps over row 6 and column 6, where
        // the timing lines run.
        for (int i = 0; i <= 5; i++) Set(modules, function, i, 8, Bit(i));
        Set(modules, function, 7, 8, Bit(6));
        Set(modules, function, 8, 8, Bit(7));
        Set(modules, function, 8, 7, Bit(8));
        for (int i = 9; i < 15; i++) Set(modules, function, 8, 14 - i, Bit(i));
        // The second copy is split: bits 0 to 7 go leftwards from the right edge of row 8, bits 8
        // to 14 down the last seven rows of column 8.
        for (int i = 0; i < 8; i++) Set(modules, function, 8, size - 1 - i, Bit(i));
        for (int i = 8; i < 15; i++) Set(modules, function, size - 15 + i, 8, Bit(i));
        // This module is dark for every mask and isn't part of the format bits.
        Set(modules, function, size - 8, 8, true);
    }

    /// <summary>Codeword bits in the two-column zigzag from the bottom-right, skipping function modules.</summary>
    private static void PlaceCodewords(byte[] codewords, bool[,] modules, bool[,] function)
    {
        int size = modules.GetLength(0);
        int i = 0, total = codewords.Length * 8;
        for (int right = size - 1; right >= 1; right -= 2)
        {
            // Column 6 is the vertical timing line, so the pairs shift by one and continue as 5-4,
            // 3-2 and 1-0.
            if (right == 6) right = 5;
            // Size - 1 is a multiple of 4, so the first pair runs upward and the direction
            // alternates from there, also across the shift at column 6.
            bool upward = ((right + 1) & 2) == 0;
            for (int vert = 0; vert < size; vert++)
                for (int j = 0; j < 2; j++)
                {
                    int x = right - j, y = upward ? size - 1 - vert : vert;
                    // Once the codewords run out, spare modules such as the 7 of version 2 stay
                    // light, though the mask may still flip them.
                    if (function[y, x] || i >= total) continue;
                    modules[y, x] = ((codewords[i >> 3] >> (7 - (i & 7))) & 1) != 0;
                    i++;
                }
        }
    }

    /// <summary>
    /// True where the mask inverts a data module; the default arm is mask 7.
    /// </summary>
    internal static bool MaskBit(int mask, int row, int column) => mask switch
    {
        0 => (column + row) % 2 == 0,
        1 => row % 2 == 0,
        2 => column % 3 == 0,
        3 => (column + row) % 3 == 0,
        4 => (column / 3 + row / 2) % 2 == 0,
        5 => column * row % 2 + column * row % 3 == 0,
        6 => (column * row % 2 + column * row % 3) % 2 == 0,
        _ => ((column + row) % 2 + column * row % 3) % 2 == 0,
    };

    private static void ApplyMask(int mask, bool[,] modules, bool[,] function)
    {
        int size = modules.GetLength(0);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (!function[y, x] && MaskBit(mask, y, x)) modules[y, x] = !modules[y, x];
    }

    /// <summary>The four penalty rules: long runs, 2 × 2 blocks, finder-like patterns, dark balance.</summary>
    private static int Penalty(bool[,] modules)
    {
        int size = modules.GetLength(0);
        int penalty = 0, dark = 0;
        var line = new bool[size];
        // The first pass scores rows, the second columns, with the same line rules.
        for (int pass = 0; pass < 2; pass++)
            for (int a = 0; a < size; a++)
            {
                for (int b = 0; b < size; b++) line[b] = pass == 0 ? modules[a, b] : modules[b, a];
                penalty += LinePenalty(line);
            }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                if (modules[y, x]) dark++;
                if (y + 1 < size && x + 1 < size)
                {
                    bool c = modules[y, x];
                    if (c == modules[y, x + 1] && c == modules[y + 1, x] && c == modules[y + 1, x + 1]) penalty += 3;
                }
            }
        int total = size * size;
        // Counts the full or started 5% steps by which the dark share leaves 50%, less one, so 45%
        // to 55% costs nothing. With 250 dark of 441, 590 + 440 = 1030 divides to 2, k is 1 and 10
        // points are added.
        int k = (Math.Abs(dark * 20 - total * 10) + total - 1) / total - 1;
        return penalty + Math.Max(0, k) * 10;
    }

    private static int LinePenalty(bool[] line)
    {
        int penalty = 0, run = 1;
        // Runs one step past the end so that the last run is closed and scored too. A run of 5
        // costs 3, a run of 7 costs 5.
        for (int i = 1; i <= line.Length; i++)
        {
            if (i < line.Length && line[i] == line[i - 1]) { run++; continue; }
            if (run >= 5) penalty += run - 2;
            run = 1;
        }
        // 1:1:3:1:1 with four light modules on one side; outside the code counts as light.
        bool At(int i) => i >= 0 && i < line.Length && line[i];
        for (int i = -4; i < line.Length; i++)
        {
            if (!(At(i) && !At(i + 1) && At(i + 2) && At(i + 3) && At(i + 4) && !At(i + 5) && At(i + 6))) continue;
            // Light modules on both sides still cost 40 once, not twice.
            bool before = !At(i - 1) && !At(i - 2) && !At(i - 3) && !At(i - 4);
            bool after = !At(i + 7) && !At(i + 8) && !At(i + 9) && !At(i + 10);
            if (before || after) penalty += 40;
        }
        return penalty;
    }

    /// <summary>
    /// Length counts bits, not bytes, and is the position of the next write.
    /// </summary>
    private sealed class BitWriter(int capacityBytes)
    {
        public readonly byte[] Bytes = new byte[capacityBytes];
        public int Length;

        public void Append(int value, int count)
        {
            // Writes the highest bit first. The buffer starts as zeros, so only ones are stored
            // and a zero just advances the position.
            for (int i = count - 1; i >= 0; i--, Length++)
                if (((value >> i) & 1) != 0) Bytes[Length >> 3] |= (byte)(0x80 >> (Length & 7));
        }
    }
}
