using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// Sets the scale factor of the root canvas on its object each frame so that the design size fits the screen:
/// a screen wider than the design's aspect fits its short side to the design height, any other its long side to
/// the design width. Portrait screens are measured by their long side as width.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    [TemplateField] private Vector2 _designSize = new(1136, 640);

    public Vector2 DesignSize
    {
        get { ThrowIfGone(); return _designSize; }
        set
        {
            ThrowIfGone();
            if (!(value.X > 0) || !(value.Y > 0))
            {
                EngineLog.Warning($"Design size {value} refused for '{Name}': both sides must be positive.");
                return;
            }
            _designSize = value;
        }
    }

    /// <summary>The scale factor for a screen of that size.</summary>
    public static float ScaleFor(float width, float height, Vector2 designSize)
    {
        float longSide = MathF.Max(width, height), shortSide = MathF.Min(width, height);
        if (!(shortSide > 0)) return 1f;
        float designLong = MathF.Max(designSize.X, designSize.Y), designShort = MathF.Min(designSize.X, designSize.Y);
        return longSide / shortSide > designLong / designShort ? shortSide / designShort : longSide / designLong;
    }

    internal void Apply()
    {
        if (OwnerOrNull?.Get<Canvas>() is not { IsEnabledAndActive: true } canvas || !canvas.IsRoot) return;
        var pixels = canvas.ScreenCamera?.PixelRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        float scale = ScaleFor(pixels.Width, pixels.Height, _designSize);
        if (canvas.ScaleFactor != scale) canvas.ScaleFactor = scale;
    }

    protected override void OnEnabled() => Canvases.AddFit(this);
    protected override void OnDisabled() => Canvases.RemoveFit(this);
}
