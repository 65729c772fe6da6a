namespace Engine;

/// <summary>
/// What the player asks of the thing that shows a frame: a headless recorder or a real window.
/// All calls come from the main thread, in the frame order of <see cref="EnginePlayer"/>.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Opens the window, if there is one. Called once, from the player's constructor.</summary>
    void Start(EngineConfig config);

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Start of a frame's queue phase: report focus and minimise changes through the sink.</summary>
    void PollWindow(IWindowEvents events);

    /// <summary>The backend's own device polling, used when the config gives no input source.</summary>
    IInputSource? Input { get; }

    /// <summary>The backend's sound out, open once <see cref="Start"/> returned; null for none (the null device plays).</summary>
    IAudioDevice? Audio => null;

    /// <summary>Render phase: draw the frame (clear, then the immediate-mode GUI calls on top).</summary>
    void Draw(FrameReport frame);

    /// <summary>End of frame: write the requested screenshots, then pace to the target frame rate.</summary>
    void EndFrame(FrameReport frame);

    /// <summary>
    /// The finished screen, the interface included, rows top to bottom, 4 bytes a pixel; asked for by tasks
    /// waiting for the end of the frame, after <see cref="Draw"/>. Null when there is no screen (read as blank).
    /// </summary>
    byte[]? ReadScreen(out int width, out int height)
    {
        width = height = 0;
        return null;
    }

    /// <summary>The window's clipboard text; null where the backend has no clipboard (the engine keeps a plain text).</summary>
    string? GetClipboardText() => null;

    /// <summary>Puts the text on the window's clipboard; false where the backend has none.</summary>
    bool SetClipboardText(string text) => false;

    /// <summary>Draws one camera's list into the render texture at once (a camera rendered on demand).</summary>
    void RenderInto(CameraFrame frame, RenderTexture target) { }

    /// <summary>
    /// Runs one drawing step at once into its target: a clear, a blit, or a renderer's items (given as a list of the
    /// camera whose hook runs, sized to the target).
    /// </summary>
    void RunCommand(in GraphicsCommand command, CameraFrame? items) { }

    /// <summary>A render texture's pixels, rows top to bottom; null when the backend keeps none (read as blank).</summary>
    byte[]? ReadTexture(RenderTexture texture) => null;
}

/// <summary>Window events the backend reports; the player turns them into pause and focus notifications.</summary>
public interface IWindowEvents
{
    void FocusChanged(bool focused);
    void PauseChanged(bool paused);
}
