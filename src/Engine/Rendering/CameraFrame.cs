namespace Engine;

/// <summary>What one camera draws in a frame: its screen area, background and sorted items.</summary>
public sealed class CameraFrame
{
    internal CameraFrame() { }

    public Camera Camera { get; internal set; } = null!;

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Rect PixelRect { get; internal set; }

    public Color Background { get; internal set; }

    /// <summary>Where the camera draws: its render texture, or the screen when null.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>What the camera's image hook wrote, shown in place of the list; null without a hook or when it failed.</summary>
    public RenderTexture? PostImage { get; internal set; }

    /// <summary>Back to front.</summary>
    public List<RenderItem> Items { get; } = new();

    /// <summary>The items cut into runs of one drawing state, in order; one draw call each.</summary>
    public List<RenderBatch> Batches { get; } = new();
}
