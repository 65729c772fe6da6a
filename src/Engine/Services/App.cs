namespace Engine;

/// <summary>The running application: its platform, its version, and what it asks of the device. Main thread.</summary>
public static class App
{
    public static DevicePlatform Platform { get; private set; } = DevicePlatform.Android;

    /// <summary>
    /// The platform in the engine's numbering, as scripts and servers receive it:
    /// 11 Android, 8 iPhone, 7 desktop. These numbers are sent to servers; never renumber them.
    /// </summary>
    public static int PlatformNumber => NumberOf(Platform);

    /// <summary>True from the player's start until its end.</summary>
    public static bool IsPlaying { get; private set; }

    /// <summary>There is no editor: the client never takes its editor paths.</summary>
    public static bool IsEditor => false;

    public static string Version { get; private set; } = "";

    /// <summary>Frames a second the window paces to; -1 or 0: as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>The screen is kept from dimming while the application runs.</summary>
    public static bool NeverSleep { get; set; }

    public static int QualityLevel { get; set; }

    public static bool FullScreen { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the player ends its run after the current frame.</summary>
    internal static bool QuitRequested { get; private set; }

    /// <summary>Asks the player to end after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Asks the device to open the address; headless, the frame's report keeps it.</summary>
    public static void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        EnginePlayer.Current?.LastFrame.OpenedUrls.Add(url);
        // Query and fragment may carry tokens; the log gets the address without them.
        EngineLog.Information("Opening address " + WithoutQuery(url));
    }

    internal static int NumberOf(DevicePlatform platform) => platform switch
    {
        DevicePlatform.Android => 11,
        DevicePlatform.IPhone => 8,
        _ => 7,
    };

    private static IBackend? _clipboardBackend;
    private static string _plainClipboard = "";

    /// <summary>The clipboard's text: the window's where there is one, else a plain text kept for the run.</summary>
    public static string Clipboard
    {
        get => _clipboardBackend?.GetClipboardText() ?? _plainClipboard;
        set
        {
            value ??= "";
            if (_clipboardBackend?.SetClipboardText(value) != true) _plainClipboard = value;
        }
    }

    internal static void UseClipboardOf(IBackend? backend)
    {
        _clipboardBackend = backend;
        _plainClipboard = "";
    }

    internal static void Start(EngineConfig config)
    {
        Platform = config.EmulatedPlatform;
        Version = config.AppVersion;
        TargetFrameRate = config.TargetFrameRate;
        NeverSleep = false;
        QualityLevel = 0;
        FullScreen = false;
        QuitRequested = false;
        IsPlaying = true;
    }

    /// <summary>Quitting: from here on the application is shutting down.</summary>
    internal static void EndPlaying() => IsPlaying = false;

    internal static void Stop()
    {
        IsPlaying = false;
        QuitRequested = false;
        TargetFrameRate = -1;
    }

    private static string WithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}

/// <summary>The screen in pixels. The window backend reports resizes.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1136;
    public static int Height { get; private set; } = 640;
    public static float Dpi { get; private set; } = 160f;

    /// <summary>For the window backend when the window changes size.</summary>
    internal static void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;   // a minimised window reports 0: keep the last real size
        Width = width;
        Height = height;
    }

    internal static void Start(EngineConfig config)
    {
        Width = Math.Max(1, config.ScreenWidth);
        Height = Math.Max(1, config.ScreenHeight);
        Dpi = config.ScreenDpi;
    }
}

/// <summary>The device, as the client's overrides and reports name it.</summary>
public static class Device
{
    public static string Model { get; private set; } = "Desktop";
    public static string UniqueId { get; private set; } = "";

    internal static void Start(EngineConfig config)
    {
        Model = config.DeviceModel;
        UniqueId = config.DeviceUniqueId;
    }
}
