namespace Engine;

public static class EngineMath
{
    public const float Rad2Deg = 57.29578f;
    public const float Deg2Rad = 0.017453292f;

    /// <summary>
    /// The engine's approximate equality: |a − b| below the larger of 1e-6 × the larger magnitude
    /// and 8 × the smallest positive float.
    /// </summary>
    public static bool NearlyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>From a to b by t, with t held to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where t lies between a and b, held to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>From current towards target by at most maxDelta, never past it; a negative maxDelta moves away.</summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
