/*
 * Stands in for a windowed backend: it offers no input, never asks to close and draws nothing, yet
 * still answers screenshot requests. Start has to run before a capture is written, since it
 * supplies the image size.
 */
using Engine;
using Engine.RaylibBackend;

namespace Desktop;

/// <summary>No window, but screenshots are written: a blank (opaque black) image of the screen's size.</summary>
public sealed class HeadlessCaptureBackend : IBackend
{
    private readonly ScreenCaptureWriter _captures = new();
    private byte[] _blank = [];
    private int _width, _height;

    public bool CloseRequested => false;
    public IInputSource? Input => null;
    public int FailedCaptures => _captures.Failures;
    public string? LastCaptureError => _captures.LastError;

    public void Start(EngineConfig config)
    {
        _width = config.ScreenWidth;
        _height = config.ScreenHeight;
    }

    public void CaptureNextFrame(string path) => _captures.CaptureNextFrame(path);

    public void PollWindow(IWindowEvents events) { }
    public void Draw(FrameReport frame) { }

    public void EndFrame(FrameReport frame)
    {
        if (!_captures.IsDue(frame)) return;
        // The image is built on the first due capture and reused while its byte count still fits.
        if (_blank.Length != _width * _height * 4)
        {
            _blank = new byte[_width * _height * 4];
            // New bytes are zero, so only each pixel's fourth byte, the alpha, needs setting:
            // indices 3 and 7 for two pixels.
            for (int i = 3; i < _blank.Length; i += 4) _blank[i] = 255;
        }
        _captures.Write(frame, _blank, _width, _height);
    }

    public void Dispose() { }
}
