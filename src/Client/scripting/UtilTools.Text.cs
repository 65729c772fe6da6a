using System.Numerics;
using System.Text;
using Engine;
using Engine.Widgets;

// Label texts: no-break spaces, cut texts with dots, widths and character positions.
public static partial class UtilTools
{
    /// <summary>The text with every space a no-break space, so the label never breaks lines at spaces.</summary>
    public static void ReplaceSpaceText(TextLabel text, string content)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(content);
        text.Text = content.Replace(' ', '\u00A0');
    }

    /// <summary>The first showCount − 1 characters and "...", always.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is shorter than showCount − 1, or showCount is 0.</exception>
    public static void SetTextWithLabelCount(TextLabel text, string value, int showCount)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(value);
        text.Text = value.Substring(0, showCount - 1) + "...";
    }

    /// <summary>The value cut to what the label's rectangle shows, its last shown character given over to "...".</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not one character fits.</exception>
    public static void SetTextWithEllipsis(TextLabel text, string value)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(value);
        var layout = LayOut(text, value);
        int shown = layout.VisibleCharacterCount;
        if (shown < value.Length) value = value.Substring(0, shown - 1) + "...";
        text.Text = value;
    }

    /// <summary>The width in pixels of the label's text: the advances of its characters in its font at its size.</summary>
    public static int CalculateLengthOfText(TextLabel text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var font = text.DrawnFont;
        if (font is null) return 0;
        string content = text.Text;
        int size = text.FontSize;
        font.PrepareCharacters(content, size);
        float width = 0;
        foreach (Rune rune in content.EnumerateRunes())
            if (font.TryGetGlyph(rune.Value, size, out var glyph)) width += glyph.Advance;
        return (int)width;
    }

    /// <summary>
    /// The world position of character charIndex (from 1) of the label: the middle of its quad in the label's layout,
    /// divided by the canvas's scale factor; the label's own position outside the text.
    /// </summary>
    public static Vector3 GetPosAtText(Canvas canvas, TextLabel text, int charIndex)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(text);
        var p = Vector3.Zero;
        string content = text.Text;
        if (charIndex >= 1 && charIndex <= content.Length)
        {
            var layout = LayOut(text, content);
            int lines = content.AsSpan(0, charIndex).Count('\n') + 1;
            int k = 4 * (charIndex + lines) - 8;
            if (k >= 0 && k + 3 < layout.VertexCount)
            {
                var v = layout.Vertices;
                p = (v[k].Position + v[k + 1].Position + v[k + 2].Position + v[k + 3].Position) / 4;
            }
        }
        return text.Transform.ToWorld(p / canvas.ScaleFactor);
    }

    /// <summary>The world midpoint of the fragment's first and last characters; (−999, −999, 0) when the text lacks it.</summary>
    public static Vector3 GetPosAtText(Canvas canvas, TextLabel text, string strFragment)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(strFragment);
        int at = text.Text.IndexOf(strFragment, StringComparison.Ordinal);
        if (at < 0) return new Vector3(-999, -999, 0);
        return (GetPosAtText(canvas, text, at + 1) + GetPosAtText(canvas, text, at + strFragment.Length)) / 2;
    }

    // A layout of its own, so the label's drawn one is left as it is.
    private static TextGenerator LayOut(TextLabel label, string value)
    {
        var extents = label.RectTransform?.Rect.Size ?? Vector2.Zero;
        var layout = new TextGenerator();
        layout.Run(value, label.LayoutSettings(extents));
        return layout;
    }
}
