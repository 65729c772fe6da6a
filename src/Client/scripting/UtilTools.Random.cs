using Engine;

// Random draws for the scripts and the map, from the engine's shared generator.
public static partial class UtilTools
{
    /// <summary>Where tests fix the integer draws (from, to → result); null draws from the generator.</summary>
    [DoNotToLua]
    internal static Func<int, int, int>? IntDraws;

    static UtilTools() => EnginePlayer.Ended += () =>
    {
        (IntDraws, FloatDraws) = (null, null);
        (seaMat, defaultSpriteMatColor, vSpriteMatColor, spriteColorA) = (null, Color.White, new Vector3Int(1, 1, 1), 1);
    };

    /// <summary>
    /// A whole number from <paramref name="from"/> to <paramref name="to"/>, both included; <paramref name="to"/> =
    /// from − 1 gives from, which callers drawing from a one-element list rely on. The shared generator is reseeded
    /// from a fresh GUID first.
    /// </summary>
    public static int BestIntRandom(int from, int to)
    {
        if (IntDraws is { } fixedDraws) return fixedDraws(from, to);
        EngineRandom.Seed(Guid.NewGuid().GetHashCode());
        return EngineRandom.IntBetween(from, unchecked(to + 1));
    }

    /// <summary>Where tests fix the float draws (from, to → result); null draws from the generator.</summary>
    [DoNotToLua]
    internal static Func<float, float, float>? FloatDraws;

    /// <summary>A number between the two bounds, both included; the shared generator is reseeded from a fresh GUID first.</summary>
    public static float BestFloatRandom(float from, float to)
    {
        if (FloatDraws is { } fixedDraws) return fixedDraws(from, to);
        EngineRandom.Seed(Guid.NewGuid().GetHashCode());
        return EngineRandom.FloatBetween(from, to);
    }
}
