/*
 * Turns colour text into a Color of 0..1 floats, without throwing on bad input. A leading '#'
 * selects the hex path, which checks length and digits before converting any channel; other
 * non-empty text is looked up whole in the name table.
 */
using System.Globalization;

namespace Engine;

/// <summary>Colours written as in HTML: "#rgb", "#rgba", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
public static class HtmlColor
{
    /// <summary>
    /// Case is ignored, but spaces are not trimmed. "green" is half-bright here (128/255), unlike
    /// Color.Green, which equals "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0),
        ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1),
        ["blue"] = new(0, 0, 1),
        ["darkblue"] = new(0, 0, 160 / 255f),
        ["lightblue"] = new(173 / 255f, 216 / 255f, 230 / 255f),
        ["purple"] = new(128 / 255f, 0, 128 / 255f),
        ["yellow"] = new(1, 1, 0),
        ["lime"] = new(0, 1, 0),
        ["fuchsia"] = new(1, 0, 1),
        ["magenta"] = new(1, 0, 1),
        ["white"] = new(1, 1, 1),
        ["silver"] = new(192 / 255f, 192 / 255f, 192 / 255f),
        ["grey"] = new(128 / 255f, 128 / 255f, 128 / 255f),
        ["gray"] = new(128 / 255f, 128 / 255f, 128 / 255f),
        ["black"] = new(0, 0, 0),
        ["orange"] = new(1, 165 / 255f, 0),
        ["brown"] = new(165 / 255f, 42 / 255f, 42 / 255f),
        ["maroon"] = new(128 / 255f, 0, 0),
        ["green"] = new(0, 128 / 255f, 0),
        ["olive"] = new(128 / 255f, 128 / 255f, 0),
        ["navy"] = new(0, 0, 128 / 255f),
        ["teal"] = new(0, 128 / 255f, 128 / 255f),
    };

    /// <summary>False, with black, for a text that is neither form; a short form repeats each digit ("#f00" is "#ff0000").</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // Opaque black remains the result for null, empty or malformed hex text.
        color = new Color(0, 0, 0, 1);
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#') return Names.TryGetValue(text, out color);
        var digits = text.AsSpan(1);
        if (digits.Length is not (3 or 4 or 6 or 8)) return false;
        // Checking every digit first means int.Parse below cannot throw.
        foreach (char c in digits)
            if (!char.IsAsciiHexDigit(c)) return false;
        bool shortForm = digits.Length <= 4;
        int count = shortForm ? digits.Length : digits.Length / 2;
        // Alpha starts at 1, so forms with three channels come out opaque.
        Span<float> channels = [0, 0, 0, 1];
        for (int i = 0; i < count; i++)
        {
            // Multiplying by 17 repeats a hex digit: 8 gives 136, which is 0x88, and f gives 255.
            int value = shortForm
                ? int.Parse(digits.Slice(i, 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) * 17
                : int.Parse(digits.Slice(2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            channels[i] = value / 255f;
        }
        color = new Color(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }
}
