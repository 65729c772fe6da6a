/*
 * Moves a clip's length and picture size between JSON bytes and an engine object. ToJson writes
 * the private Stored record, and Read parses the same shape and passes it through the constructor,
 * which cleans the numbers.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>A video clip as the headless engine knows it: its length and picture size (no frames are decoded).</summary>
public sealed class VideoClip : EngineObject
{
    public const string Kind = "video";

    public VideoClip(string name, float length, int width = 0, int height = 0) : base(name)
    {
        // NaN, infinity and negative lengths all become 0, so Length is finite and never below
        // zero even when the stored JSON holds a bad number.
        Length = float.IsFinite(length) && length > 0 ? length : 0;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Stored as JSON: <c>{"length": seconds, "width": pixels, "height": pixels}</c>.</summary>
    public static byte[] ToJson(VideoClip clip) =>
        JsonSerializer.SerializeToUtf8Bytes(new Stored(clip.Length, clip.Width, clip.Height));

    internal static EngineObject? Read(AssetBlob blob, IAssetResolver _)
    {
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(blob.Bytes.Span);
            // The JSON literal null deserializes to a null record without throwing and falls
            // through to the "is empty" error; a zero-byte blob throws JsonException instead.
            if (stored is not null) return new VideoClip(blob.Name, stored.Length, stored.Width, stored.Height);
        }
        catch (JsonException e)
        {
            EngineLog.Error($"Video clip '{blob.Name}' of {blob.Source} is not readable: {e.Message}");
            return null;
        }
        EngineLog.Error($"Video clip '{blob.Name}' of {blob.Source} is empty.");
        return null;
    }

    private sealed record Stored(
        [property: JsonPropertyName("length")] float Length,
        [property: JsonPropertyName("width")] int Width,
        [property: JsonPropertyName("height")] int Height);
}
