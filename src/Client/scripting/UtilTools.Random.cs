using System.Runtime.InteropServices;
using Engine;

// Random draws for the scripts and the map, from the engine's shared generator, and fresh identifiers.
public static partial class UtilTools
{
    /// <summary>Where tests fix the integer draws (from, to → result); null draws from the generator.</summary>
    [DoNotToLua]
    internal static Func<int, int, int>? IntDraws;

    /// <summary>Where tests fix the float draws (from, to → result); null draws from the generator.</summary>
    [DoNotToLua]
    internal static Func<float, float, float>? FloatDraws;

    /// <summary>
    /// A whole number from <paramref name="from"/> to <paramref name="to"/>, both included; <paramref name="to"/> =
    /// from − 1 gives from, which callers drawing from a one-element list rely on, and so does any lower end.
    /// The shared generator is reseeded from a fresh GUID first.
    /// </summary>
    public static int BestIntRandom(int from, int to)
    {
        if (IntDraws is { } fixedDraws) return fixedDraws(from, to);
        ReseedFromGuid();
        if (to < from) return from;
        if (to == int.MaxValue)
        {
            // to + 1 does not exist: the span (up to 2³²) is taken from the raw output instead.
            ulong span = (ulong)((long)to - from + 1);
            return unchecked((int)(from + (long)(EngineRandom.NextUInt() % span)));
        }
        return EngineRandom.IntBetween(from, to + 1);
    }

    /// <summary>A number between the two bounds, both included, in either order; the generator is reseeded first.</summary>
    public static float BestFloatRandom(float from, float to)
    {
        if (FloatDraws is { } fixedDraws) return fixedDraws(from, to);
        ReseedFromGuid();
        return EngineRandom.FloatBetween(from, to);
    }

    /// <summary>A new random GUID as 36 characters of lower-case hexadecimal groups (8-4-4-4-12).</summary>
    public static string GetUUID() => Guid.NewGuid().ToString("D");

    private static void ReseedFromGuid() => EngineRandom.Seed(SeedOf(Guid.NewGuid()));

    /// <summary>
    /// The seed of a GUID: its four 32-bit words (in the GUID's byte order) folded with exclusive or. A version 4
    /// GUID has 122 random bits spread over all four words, so the fold keeps 32 of them; no allocation.
    /// </summary>
    internal static int SeedOf(Guid guid)
    {
        ReadOnlySpan<int> words = MemoryMarshal.Cast<Guid, int>(new ReadOnlySpan<Guid>(in guid));
        return words[0] ^ words[1] ^ words[2] ^ words[3];
    }
}
