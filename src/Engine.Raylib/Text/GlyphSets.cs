using System.Text;

namespace Engine.RaylibBackend.Text;

/// <summary>
/// The codepoints each font size bucket must hold. A raylib font only has the glyphs it was loaded with,
/// so a bucket whose set grew is reloaded once with the whole set; texts seen before never reload it.
/// </summary>
internal sealed class GlyphSets
{
    /// <summary>Atlas sizes; text is drawn at its own size from the nearest bucket at or above it.</summary>
    public static readonly int[] BucketSizes = [12, 16, 20, 24, 32, 40, 48, 64, 96];

    public const int FirstPrintable = 32;
    public const int LastPrintable = 126;

    private readonly HashSet<int>[] _sets = new HashSet<int>[BucketSizes.Length];
    private readonly bool[] _grown = new bool[BucketSizes.Length];

    public GlyphSets()
    {
        for (int b = 0; b < _sets.Length; b++)
        {
            _sets[b] = new HashSet<int>();
            for (int c = FirstPrintable; c <= LastPrintable; c++) _sets[b].Add(c);
            _grown[b] = true; // never loaded yet
        }
    }

    public static int BucketFor(float fontSize)
    {
        for (int b = 0; b < BucketSizes.Length; b++)
        {
            if (fontSize <= BucketSizes[b]) return b;
        }
        return BucketSizes.Length - 1;
    }

    /// <summary>Adds the text's codepoints (controls excluded) to the bucket's set.</summary>
    public void Add(int bucket, string text)
    {
        var set = _sets[bucket];
        foreach (Rune rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c < FirstPrintable || (c >= 0x7F && c < 0xA0)) continue;
            if (set.Add(c)) _grown[bucket] = true;
        }
    }

    /// <summary>True when the bucket's font must be (re)loaded before drawing.</summary>
    public bool NeedsLoad(int bucket) => _grown[bucket];

    /// <summary>The bucket's whole set, sorted, for loading; clears its reload mark.</summary>
    public int[] TakeForLoad(int bucket)
    {
        _grown[bucket] = false;
        var codepoints = _sets[bucket].ToArray();
        Array.Sort(codepoints);
        return codepoints;
    }
}
