namespace Engine.RaylibBackend;

/// <summary>
/// The screenshots a backend owes at a frame's end: the frame's own requests and those asked of the
/// backend directly. A file that cannot be written is logged and counted; the others are still written.
/// </summary>
public sealed class ScreenCaptureWriter
{
    private readonly List<string> _pending = new();
    private readonly List<string> _targets = new();

    /// <summary>Screenshots that could not be written so far.</summary>
    public int Failures { get; private set; }

    /// <summary>Why the latest failed screenshot was not written.</summary>
    public string? LastError { get; private set; }

    /// <summary>Asks for a PNG of the next frame that ends.</summary>
    public void CaptureNextFrame(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _pending.Add(Path.GetFullPath(path));
    }

    public bool IsDue(FrameReport frame) => _pending.Count > 0 || frame.ScreenshotRequests.Count > 0;

    /// <summary>Writes every due screenshot from the frame's pixels (rows top to bottom, RGBA).</summary>
    public void Write(FrameReport frame, byte[] rgba, int width, int height)
    {
        _targets.Clear();
        foreach (string path in frame.ScreenshotRequests) AddTarget(path);
        foreach (string path in _pending) AddTarget(path);
        _pending.Clear();

        foreach (string path in _targets)
        {
            try
            {
                PngFile.Write(path, rgba, width, height);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Failures++;
                LastError = $"Screenshot not written to {path}: {e.Message}";
                EngineLog.Error(LastError);
            }
        }
    }

    private void AddTarget(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Failures++;
            LastError = $"Screenshot not written to \"{path}\": {e.Message}";
            EngineLog.Error(LastError);
            return;
        }
        if (!_targets.Contains(full)) _targets.Add(full);
    }
}
