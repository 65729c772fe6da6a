using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A real window through raylib: draws the cameras' sprites and the frame's GUI, polls mouse and keys, reports
/// focus and minimise, writes screenshots of the back buffer and paces to <see cref="App.TargetFrameRate"/>.
/// raylib keeps one window per process and must be called from one thread: the thread that calls
/// <see cref="Start"/>; any other thread is refused.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    public const string WindowTitle = "TownClient";

    private static int _openWindows;

    private readonly FramePacer _pacer = new();
    private readonly WindowStateTracker _windowState = new();
    private readonly ScreenCaptureWriter _captures = new();
    private RaylibInputSource? _input;
    private IAudioDevice? _audio;
    private GuiPainter? _painter;
    private WorldPainter? _sprites;
    private FontCache? _fonts;
    private int _thread = -1;
    private bool _drawing;
    private bool _disposed;

    /// <param name="fontPath">The CJK font; by default the one shipped in fonts/ beside this assembly.</param>
    public RaylibBackend(string? fontPath = null)
    {
        FontPath = fontPath ?? Path.Combine(AppContext.BaseDirectory, "fonts", "WenQuanYiMicroHei.ttf");
    }

    public string FontPath { get; }

    /// <summary>Where content shaders are found by name; by default "Shaders" in the data folder.</summary>
    public string? ShaderFolder { get; init; }

    /// <summary>Called at the start of <see cref="Draw"/>; may add GUI calls that are then drawn with the frame's.</summary>
    public Action<FrameReport>? Overlay { get; set; }

    /// <summary>What the screen is cleared to before the GUI is drawn.</summary>
    public Color ClearColor { get; set; } = new(0.12f, 0.14f, 0.18f);

    /// <summary>Screenshots that could not be written, and why the latest one failed.</summary>
    public int FailedCaptures => _captures.Failures;
    public string? LastCaptureError => _captures.LastError;

    internal bool IsOpen => _thread >= 0 && !_disposed;
    internal FontCache? Fonts => _fonts;
    internal FontAtlasTextures? FontAtlases => _painter?.Atlases;
    internal SpriteTextures? SpriteTextures => _sprites?.Textures;
    internal ShaderLibrary? Shaders => _sprites?.Shaders;

    public bool CloseRequested
    {
        get
        {
            if (!IsOpen) return _disposed;
            CheckThread();
            return Raylib.WindowShouldClose();
        }
    }

    public IInputSource? Input => _input;

    /// <summary>raylib's sound device, or the null device when none opened.</summary>
    public IAudioDevice? Audio => _audio;

    /// <summary>How the sound device is opened: a device, or null and why not.</summary>
    internal Func<(IAudioDevice? Device, string? Problem)> OpenAudio { get; set; } = static () =>
    {
        var device = RaylibAudioDevice.TryOpen(out var problem);
        return (device, problem);
    };

    public void Start(EngineConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_thread >= 0) throw new InvalidOperationException("The window is already open.");
        if (Interlocked.Increment(ref _openWindows) != 1)
        {
            Interlocked.Decrement(ref _openWindows);
            throw new InvalidOperationException("Another window is open in this process; raylib has only one.");
        }
        if (DisplayCheck.Problem() is { } problem)
        {
            Interlocked.Decrement(ref _openWindows);
            throw new InvalidOperationException($"The window could not be opened. {problem}");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(config.ScreenWidth, config.ScreenHeight, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Decrement(ref _openWindows);
            throw new InvalidOperationException("The window could not be opened: the display offers no usable OpenGL.");
        }
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);

        _thread = Environment.CurrentManagedThreadId;
        _fonts = new FontCache(FontPath);
        _painter = new GuiPainter(_fonts);
        _sprites = new WorldPainter(ShaderFolder ?? Path.Combine(config.DataPath, "Shaders"));
        _input = new RaylibInputSource(this);
        var (audio, audioProblem) = OpenAudio();
        if (audio is null) EngineLog.Warning($"No sound device: {audioProblem ?? "it could not be opened"}. Sounds play on the null device.");
        _audio = audio ?? new NullAudioDevice();
    }

    public void PollWindow(IWindowEvents events)
    {
        ArgumentNullException.ThrowIfNull(events);
        CheckOpen();
        _windowState.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), events);
    }

    public void Draw(FrameReport frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        CheckOpen();
        try { Overlay?.Invoke(frame); }
        catch (Exception e) { EngineLog.Exception(e); } // a faulty overlay costs its own calls, not the frame
        BeginFrame();
        _sprites!.Paint(frame);
        _painter!.Paint(frame.GuiCalls);
    }

    public byte[]? ReadScreen(out int width, out int height)
    {
        CheckOpen();
        if (!_drawing) { width = height = 0; return null; }
        return ReadBackBuffer(out width, out height);
    }

    public void RenderInto(CameraFrame frame, Engine.RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(target);
        CheckOpen();
        _sprites!.PaintInto(frame, target);
    }

    public void RunCommand(in GraphicsCommand command, CameraFrame? items)
    {
        CheckOpen();
        _sprites!.Run(command, items);
    }

    public byte[]? ReadTexture(Engine.RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        CheckOpen();
        return _sprites!.ReadTarget(texture);
    }

    /// <summary>Asks for a PNG of the next frame that ends, as a frame's own screenshot requests are.</summary>
    public void CaptureNextFrame(string path) => _captures.CaptureNextFrame(path);

    public void EndFrame(FrameReport frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        CheckOpen();
        BeginFrame(); // a frame that was not drawn still shows and polls

        byte[]? pixels = null;
        int width = 0, height = 0;
        if (_captures.IsDue(frame)) pixels = ReadBackBuffer(out width, out height);
        Raylib.EndDrawing();
        _drawing = false;
        if (pixels is not null) _captures.Write(frame, pixels, width, height);
        if (frame.OpenedUrls.Count > 0) SystemUrls.OpenAll(frame.OpenedUrls, static url => Raylib.OpenURL(url));

        _pacer.Pace(App.TargetFrameRate);
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (IsOpen)
        {
            CheckThread();
            if (_drawing) Raylib.EndDrawing();
            _sprites?.Dispose();
            _painter?.Dispose();
            try { _audio?.Dispose(); }
            catch (Exception e) { EngineLog.Exception(e); }
            _audio = null;
            Raylib.CloseWindow();
            Interlocked.Decrement(ref _openWindows);
        }
        _disposed = true;
    }

    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("The window is called from another thread; raylib calls belong to the thread that opened it.");
    }

    private void CheckOpen()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_thread < 0) throw new InvalidOperationException("The window is not open: call Start first.");
        CheckThread();
    }

    private void BeginFrame()
    {
        if (_drawing) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(GuiPainter.ToRaylib(ClearColor, Color.White));
        _drawing = true;
    }

    /// <summary>The drawn frame at the window's pixel size, rows top to bottom, RGBA.</summary>
    private static unsafe byte[] ReadBackBuffer(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive(); // what is still batched is not in the buffer yet
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            var pixels = new byte[width * height * 4];
            Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
