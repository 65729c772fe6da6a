namespace Engine.Widgets;

/// <summary>
/// Clips what is drawn under it to its rectangle (on screen, as a scissor rectangle); masks inside masks clip to
/// the intersection. Without <see cref="ShowGraphic"/> the mask's own graphic is not drawn.
/// </summary>
public sealed class Mask : Behaviour
{
    [TemplateField] private bool _showGraphic = true;

    public bool ShowGraphic { get { ThrowIfGone(); return _showGraphic; } set { ThrowIfGone(); _showGraphic = value; } }
}
