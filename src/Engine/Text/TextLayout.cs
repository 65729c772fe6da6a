namespace Engine;

/// <summary>Horizontal advances of a font's glyphs at a given size, spacing included.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, float fontSize);
}

/// <summary>One laid-out line: a range of the text in UTF-16 units and its drawn width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width)
{
    /// <summary>The line's top in the laid-out element's local space (the text generator fills it in).</summary>
    public float Top { get; init; }
}

/// <summary>
/// Breaks a text into lines: hard breaks at '\n', and when wrapping, at the last space that fits,
/// or between any two characters when none does (CJK text has no spaces to break at).
/// </summary>
public static class TextLayout
{
    /// <param name="maxWidth">Widest line; <see cref="float.PositiveInfinity"/> for no wrapping.</param>
    /// <param name="lines">Cleared and filled; reused by the caller so steady frames do not allocate.</param>
    public static void Break(ReadOnlySpan<char> text, float fontSize, float maxWidth, IGlyphMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        int lineStart = 0;
        float width = 0;
        int spaceRun = -1;           // where the current line's last run of spaces starts
        float widthBeforeSpace = 0;  // line width up to that run

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, i), width));
                i++;
                lineStart = i; width = 0; spaceRun = -1;
                continue;
            }

            int units = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            int codepoint = units == 2 ? char.ConvertToUtf32(c, text[i + 1]) : c;
            float advance = c == '\r' ? 0 : metrics.Advance(codepoint, fontSize);

            if (width + advance > maxWidth && i > lineStart && c != ' ')
            {
                if (spaceRun > lineStart)
                {
                    // Break at the spaces, which are dropped; the word after them starts the next line.
                    lines.Add(new TextLine(lineStart, spaceRun - lineStart, widthBeforeSpace));
                    int next = SkipSpaces(text, spaceRun);
                    width = Measure(text, next, i, fontSize, metrics);
                    lineStart = next;
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i; width = 0;
                }
                spaceRun = -1;
                continue; // the same character is measured again against the new line
            }

            if (c == ' ' && (i == lineStart || text[i - 1] != ' ')) { spaceRun = i; widthBeforeSpace = width; }
            width += advance;
            i += units;
        }
        lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, text.Length), width));
    }

    private static int TrimEnd(ReadOnlySpan<char> text, int start, int end)
    {
        while (end > start && text[end - 1] == '\r') end--;
        return end - start;
    }

    private static int SkipSpaces(ReadOnlySpan<char> text, int i)
    {
        while (i < text.Length && text[i] == ' ') i++;
        return i;
    }

    private static float Measure(ReadOnlySpan<char> text, int start, int end, float fontSize, IGlyphMetrics metrics)
    {
        float width = 0;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                width += metrics.Advance(char.ConvertToUtf32(c, text[i + 1]), fontSize);
                i++;
            }
            else if (c != '\r')
            {
                width += metrics.Advance(c, fontSize);
            }
        }
        return width;
    }
}
