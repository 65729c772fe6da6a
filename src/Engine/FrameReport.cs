namespace Engine;

/// <summary>What a frame produced, kept for tests and handed to the backend to draw.</summary>
public sealed class FrameReport
{
    public int FrameCount { get; internal set; }

    /// <summary>The immediate-mode GUI pass, in call order; drawn on top of everything.</summary>
    public List<GuiCall> GuiCalls { get; } = new();

    /// <summary>
    /// Each camera's sorted render list, lowest depth first; drawn before the GUI pass. The lists are reused
    /// from frame to frame, so read them before the next frame runs.
    /// </summary>
    public List<CameraFrame> Cameras { get; } = new();

    /// <summary>
    /// The screen-overlay canvases, sorted, drawn in screen pixels after every camera and before the GUI pass.
    /// Its <see cref="CameraFrame.Camera"/> is null.
    /// </summary>
    public CameraFrame Overlay { get; } = new();

    /// <summary>
    /// The batches the cameras' lists and the overlay were cut into, a canvas item counting its own batches:
    /// the draw calls a window should need.
    /// </summary>
    public int BatchCount
    {
        get
        {
            int n = Count(Overlay);
            for (int i = 0; i < Cameras.Count; i++) n += Count(Cameras[i]);
            return n;
        }
    }

    private static int Count(CameraFrame frame)
    {
        int n = 0;
        var batches = frame.Batches;
        for (int b = 0; b < batches.Count; b++)
            n += frame.Items[batches[b].First].Canvas is { } canvas ? canvas.Batches.Count : 1;
        return n;
    }

    /// <summary>Draw calls the backend made for the cameras' lists; 0 headless.</summary>
    public int DrawCalls { get; set; }

    /// <summary>The drawing steps run at once this frame (blits, command lists), in order.</summary>
    public List<GraphicsCommand> Commands { get; } = new();

    /// <summary>Addresses the application asked the device to open.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Screenshot files requested during the frame (absolute paths), written at its end.</summary>
    public List<string> ScreenshotRequests { get; } = new();

    /// <summary>What the null sound device was asked for this frame, in order: plays, stops, pauses, volume and mute changes.</summary>
    public List<SoundEvent> Sounds { get; } = new();

    /// <summary>Called by the player at the start of each frame.</summary>
    internal void Reset(int frameCount)
    {
        FrameCount = frameCount;
        GuiCalls.Clear();
        Cameras.Clear();
        Overlay.Items.Clear();
        Overlay.Batches.Clear();
        Commands.Clear();
        DrawCalls = 0;
        OpenedUrls.Clear();
        ScreenshotRequests.Clear();
        Sounds.Clear();
    }
}
