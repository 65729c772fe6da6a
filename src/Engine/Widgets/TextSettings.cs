using System.Numerics;

namespace Engine.Widgets;

/// <summary>Upper left 0 … lower right 8, rows first.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Horizontally: <see cref="Wrap"/> or <see cref="Overflow"/>; vertically: <see cref="Truncate"/> or <see cref="Overflow"/>.</summary>
public enum TextOverflow
{
    /// <summary>Lines run past the rectangle.</summary>
    Overflow,
    /// <summary>Lines break to stay inside the rectangle's width.</summary>
    Wrap,
    /// <summary>Lines that do not fit the rectangle's height are not shown.</summary>
    Truncate,
}

/// <summary>What a text is laid out with, in a rectangle of <see cref="Extents"/> placed by <see cref="Pivot"/>.</summary>
public readonly record struct TextLayoutSettings(
    FontAsset? Font,
    int FontSize,
    FontStyle Style,
    TextAlign Align,
    bool RichText,
    float LineSpacing,
    TextOverflow Horizontal,
    TextOverflow Vertical,
    Vector2 Extents,
    Vector2 Pivot,
    Color Color)
{
    /// <summary>Also reads link tags (their regions are reported).</summary>
    public bool Links { get; init; }
}

/// <summary>A link of a rich text: its id, the text it shows and its range of the source text (UTF-16 units).</summary>
public sealed record TextLink(string Id, string Text, int Start, int Length);
