namespace Engine;

public enum GuiCallKind { Label, Button, Window, BeginScrollView, EndScrollView, TextArea }

public enum GuiAlignment { UpperLeft, UpperCenter, MiddleLeft, MiddleCenter, LowerLeft }

/// <summary>How a GUI text is shown.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
    /// <summary>False: the text alone, no box behind it.</summary>
    public bool Background { get; set; }
    public GuiAlignment Alignment { get; set; } = GuiAlignment.UpperLeft;
    public bool WordWrap { get; set; }
    /// <summary>A font asset to draw with; null for the backend's own font.</summary>
    public FontAsset? Font { get; set; }
}

/// <summary>
/// One recorded immediate-mode GUI call. <see cref="Rect"/> is absolute on the screen (origin top-left),
/// already moved by enclosing windows and scroll views; <see cref="Clip"/> is where it may draw.
/// </summary>
public sealed record GuiCall(GuiCallKind Kind, Rect Rect, string Text, GuiStyle Style, Color Color, Rect Clip);
