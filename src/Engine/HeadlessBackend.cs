namespace Engine;

/// <summary>No window: frames are only recorded in the player's report.</summary>
public sealed class HeadlessBackend : IBackend
{
    public bool CloseRequested => false;
    public IInputSource? Input => null;
    public void Start(EngineConfig config) { }
    public void PollWindow(IWindowEvents events) { }
    public void Draw(FrameReport frame) { }
    /// <summary>Screenshots are written blank (opaque black) at the screen's size, as a window would write them.</summary>
    public void EndFrame(FrameReport frame)
    {
        if (frame.ScreenshotRequests.Count == 0) return;
        int w = Screen.Width, h = Screen.Height;
        if (_blank.Length != w * h * 4)
        {
            _blank = new byte[w * h * 4];
            for (int i = 3; i < _blank.Length; i += 4) _blank[i] = 255;
        }
        foreach (var path in frame.ScreenshotRequests)
        {
            try { PngWriting.Write(path, _blank, w, h); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.Error($"Screenshot not written to {path}: {e.Message}");
            }
        }
    }

    private byte[] _blank = [];
    public void Dispose() { }
}
