using System.Text.Json;
using Engine;

namespace Utils;

/// <summary>
/// Reads the Android plugin's message texts: each value as its JSON text, then cleaned. A text that is no JSON
/// object, or lacks a key, fails the receiver: the error is logged and no handler runs.
/// </summary>
internal static class NativeMessageJson
{
    /// <summary>Runs the handler with the object's root; false (after logging why) when the text is no JSON object or a key is missing.</summary>
    public static void Receive(string receiver, string? msg, Action<JsonElement> handler)
    {
        try
        {
            using var doc = JsonDocument.Parse(msg ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the message is not a JSON object");
            handler(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or OverflowException)
        {
            EngineLog.Error($"{receiver}: unreadable message \"{msg}\": {e.Message}");
        }
    }

    public static string Raw(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) ? value.GetRawText() : throw new KeyNotFoundException($"the message has no \"{key}\"");

    /// <summary>Every double quote removed.</summary>
    public static string subString(string text) => text.Replace("\"", "");

    /// <summary>Every backslash removed, then every double quote.</summary>
    public static string subStringSlash(string text) => text.Replace("\\", "").Replace("\"", "");

    /// <summary>A byte count read as a 32-bit float and truncated, as the plugin's sizes are read.</summary>
    public static long Size(JsonElement root, string key)
    {
        string text = subString(Raw(root, key));
        if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float value)
            || !float.IsFinite(value))
            throw new FormatException($"\"{key}\" is not a number: {text}");
        return (long)value;
    }
}
