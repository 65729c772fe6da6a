namespace Engine;

/// <summary>No window: frames are only recorded in the player's report.</summary>
public sealed class HeadlessBackend : IBackend
{
    public bool CloseRequested => false;
    public IInputSource? Input => null;
    public void Start(EngineConfig config) { }
    public void PollWindow(IWindowEvents events) { }
    public void Draw(FrameReport frame) { }
    public void EndFrame(FrameReport frame) { }
    public void Dispose() { }
}
