/*
 * Converts asset bytes to typed objects and back under one set of serializer options, and flattens
 * rectangles and vectors into number arrays. Parse logs bad input and returns null, so callers
 * test the result. The array readers check only for null and length, and log nothing.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Shared JSON settings and small shapes of the stored forms (rectangles and vectors as number arrays).</summary>
internal static class AssetJson
{
    /// <summary>
    /// Names match case-sensitively on reading, so "Width" does not fill a property written as
    /// "width".
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    public static T? Parse<T>(AssetBlob blob, string what) where T : class
    {
        try
        {
            // The JSON literal null gives null here without throwing; zero bytes throw
            // JsonException instead.
            var value = JsonSerializer.Deserialize<T>(blob.Bytes.Span, Options);
            if (value is null) EngineLog.Error($"{what} \"{blob.Source}\" is empty.");
            return value;
        }
        catch (JsonException e)
        {
            EngineLog.Error($"{what} \"{blob.Source}\" is not valid: {e.Message}");
            return null;
        }
    }

    public static byte[] Write<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    public static float[] Of(Rect r) => [r.X, r.Y, r.Width, r.Height];
    public static float[] Of(Vector2 v) => [v.X, v.Y];
    public static float[] Of(Vector4 v) => [v.X, v.Y, v.Z, v.W];

    /// <summary>
    /// Element order must mirror Of(Rect); a three-number array gives false and a default
    /// rectangle.
    /// </summary>
    public static bool TryRect(float[]? a, out Rect r)
    {
        r = default;
        if (a is not { Length: 4 }) return false;
        r = new Rect(a[0], a[1], a[2], a[3]);
        return true;
    }

    /// <summary>
    /// [3, 4] gives (3, 4); [3] gives the fallback.
    /// </summary>
    public static Vector2 Vector2Of(float[]? a, Vector2 fallback) => a is { Length: 2 } ? new Vector2(a[0], a[1]) : fallback;
    public static Vector4 Vector4Of(float[]? a) => a is { Length: 4 } ? new Vector4(a[0], a[1], a[2], a[3]) : Vector4.Zero;
}
