namespace Engine;

/// <summary>The four words of the generator; saving and restoring them replays a sequence exactly.</summary>
public readonly record struct RandomState(uint X, uint Y, uint Z, uint W);

/// <summary>
/// The engine's one shared random generator (main thread).
/// </summary>
/// <remarks>
/// FROZEN: scrambled files are made from its output, so neither the algorithm nor the seed expansion may ever change.
/// Algorithm: Marsaglia's xorshift128. Seed expansion of a 32-bit seed s:
///   x = s, y = x·1812433253 + 1, z = y·1812433253 + 1, w = z·1812433253 + 1 (all mod 2³²);
///   the state is never all zero, since y = 1 whenever x = 0.
/// Step: t = x ^ (x &lt;&lt; 11); x = y; y = z; z = w; w = w ^ (w &gt;&gt; 19) ^ t ^ (t &gt;&gt; 8); the output is w.
/// Derived draws, one step each:
///   IntBetween(min, max), max &gt; min: min + (output mod (max − min));
///   max &lt; min: min − (output mod (min − max)), so min stays included and max excluded; max = min: min, no step.
///   Next01: (output &gt;&gt; 9) / (2²³ − 1), in [0, 1] with both ends reachable.
///   FloatBetween(min, max): min + Next01·(max − min), both ends included, either order.
/// </remarks>
public static class EngineRandom
{
    /// <summary>The seed the player starts from, so runs are reproducible until someone reseeds.</summary>
    public const int StartSeed = 0x5EED;

    private const uint SeedMultiplier = 1812433253;
    private const float MaxFraction = (1 << 23) - 1;

    private static uint _x, _y, _z, _w;

    static EngineRandom() => Seed(StartSeed);

    public static void Seed(int seed)
    {
        _x = unchecked((uint)seed);
        _y = unchecked(_x * SeedMultiplier + 1);
        _z = unchecked(_y * SeedMultiplier + 1);
        _w = unchecked(_z * SeedMultiplier + 1);
    }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public static int IntBetween(int minInclusive, int maxExclusive)
    {
        if (maxExclusive == minInclusive) return minInclusive;
        uint output = NextUInt();
        if (maxExclusive > minInclusive)
        {
            uint span = unchecked((uint)(maxExclusive - minInclusive));
            return unchecked(minInclusive + (int)(output % span));
        }
        uint back = unchecked((uint)(minInclusive - maxExclusive));
        return unchecked(minInclusive - (int)(output % back));
    }

    /// <summary>A number between the bounds, both included.</summary>
    public static float FloatBetween(float minInclusive, float maxInclusive) =>
        minInclusive + Next01() * (maxInclusive - minInclusive);

    /// <summary>A number from 0 to 1, both included.</summary>
    public static float Next01() => (NextUInt() >> 9) / MaxFraction;

    public static RandomState SaveState() => new(_x, _y, _z, _w);

    public static void RestoreState(RandomState state)
    {
        if ((state.X | state.Y | state.Z | state.W) == 0)
            throw new ArgumentException("An all-zero state would only ever give zeros.", nameof(state));
        (_x, _y, _z, _w) = (state.X, state.Y, state.Z, state.W);
    }

    /// <summary>The raw generator output; the derived draws above are built on it.</summary>
    public static uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }
}

/// <summary>
/// A generator of its own with the shared generator's algorithm and seed expansion (frozen as above), for users
/// whose draws must neither disturb nor depend on the shared sequence.
/// </summary>
public sealed class EngineRandomGenerator
{
    private uint _x, _y, _z, _w;

    public EngineRandomGenerator(int seed)
    {
        _x = unchecked((uint)seed);
        _y = unchecked(_x * 1812433253 + 1);
        _z = unchecked(_y * 1812433253 + 1);
        _w = unchecked(_z * 1812433253 + 1);
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>As <see cref="EngineRandom.IntBetween"/>.</summary>
    public int IntBetween(int minInclusive, int maxExclusive)
    {
        if (maxExclusive == minInclusive) return minInclusive;
        uint output = NextUInt();
        if (maxExclusive > minInclusive)
            return unchecked(minInclusive + (int)(output % unchecked((uint)(maxExclusive - minInclusive))));
        return unchecked(minInclusive - (int)(output % unchecked((uint)(minInclusive - maxExclusive))));
    }
}
