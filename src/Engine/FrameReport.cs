namespace Engine;

/// <summary>
/// What a frame produced, kept for tests and handed to the backend to draw.
/// Each engine area adds its own part of this class in its own file and clears it when its phase begins.
/// </summary>
public sealed partial class FrameReport
{
    public int FrameCount { get; internal set; }

    /// <summary>Screenshot files requested during the frame (absolute paths), written at its end.</summary>
    public List<string> ScreenshotRequests { get; } = new();

    internal void Reset(int frameCount)
    {
        FrameCount = frameCount;
        ScreenshotRequests.Clear();
    }
}
