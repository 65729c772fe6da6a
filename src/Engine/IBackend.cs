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
}

/// <summary>Window events the backend reports; the player turns them into pause and focus notifications.</summary>
public interface IWindowEvents
{
    void FocusChanged(bool focused);
    void PauseChanged(bool paused);
}
