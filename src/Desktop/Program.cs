using Engine;
using Engine.RaylibBackend;
using Scene;

namespace Desktop;

/// <summary>The program TownClient: a window (or none, with --headless) running the engine's frames.</summary>
public static class Program
{
    public const int DesktopFrameRate = 60;

    public static int Main(string[] args)
    {
        DesktopOptions? options = DesktopOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"TownClient: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        return Run(options);
    }

    private static int Run(DesktopOptions options)
    {
        LocalServers? servers = null;
        if (!options.NoLocalServers)
        {
            try
            {
                servers = LocalServers.Start(Console.Error, sampleUpdate: options.SampleUpdate,
                    dataFolder: options.ServersData ?? DefaultServersData());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"TownClient: the local servers' folder cannot be used: {e.Message}");
                return 1;
            }
        }
        // The URL table and the scripts come from here; the manager refuses any base that is neither https nor local.
        sdk.SDKManager.UpdateServerBase = options.UpdateBase ?? servers?.Update?.BaseUrl ?? sdk.SDKManager.DefaultUpdateServerBase;
        try { return RunPlayer(options, servers); }
        finally { servers?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    /// <summary>"servers" beside the persistent folder: the local servers' data outlives a run, as a real server's would.</summary>
    public static string DefaultServersData()
    {
        string persistent = Path.GetFullPath(new EngineConfig().PersistentDataPath).TrimEnd(Path.DirectorySeparatorChar);
        return Path.Combine(Path.GetDirectoryName(persistent) ?? persistent, "servers");
    }

    /// <summary>The host activity's answers point at the local servers that did start.</summary>
    internal static Platform.DesktopPlatformSettings PlatformSettings(DesktopOptions options, LocalServers? servers) => new()
    {
        WxAccount = options.WxAccount,
        GameServer = servers?.Game is { } game ? ("127.0.0.1", game.Port) : null,
        WebServer = servers?.Web is { } web && Uri.TryCreate(web.BaseUrl, UriKind.Absolute, out var uri) ? (uri.Host, uri.Port) : null,
        AppVersion = ClientDefine.LOCAL_PROGRAM_VERSION,
        NetType = options.NetType,
        ChannelId = options.ChannelId,
        GalleryFolder = options.Gallery ?? Platform.DesktopPlatformSettings.DefaultGallery,
    };

    private static int RunPlayer(DesktopOptions options, LocalServers? servers)
    {
        var config = new EngineConfig
        {
            TargetFrameRate = options.Headless ? -1 : DesktopFrameRate,
            Java = new Platform.DesktopJavaBridge(PlatformSettings(options, servers)),
        };
        IBackend backend;
        Action<string> capture;
        Func<string?> captureError;
        if (options.Headless)
        {
            var headless = new HeadlessCaptureBackend();
            (backend, capture, captureError) = (headless, headless.CaptureNextFrame, () => headless.LastCaptureError);
        }
        else
        {
            var window = new RaylibBackend();
            (backend, capture, captureError) = (window, window.CaptureNextFrame, () => window.LastCaptureError);
        }

        EnginePlayer player;
        try
        {
            player = new EnginePlayer(config, backend);
        }
        catch (InvalidOperationException e) when (!options.Headless)
        {
            backend.Dispose();
            Console.Error.WriteLine($"TownClient: {e.Message} Run with --headless to go without a window.");
            return 1;
        }

        var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            App.TargetFrameRate = config.TargetFrameRate;
            // The album the photo picker takes its pictures from.
            Directory.CreateDirectory(Platform.DesktopPhotos.AlbumFolder);
            OpenStartScene();
            RunFrames(player, backend, options, capture, stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            player.Dispose();
            backend.Dispose(); // closes the window even where the player leaves its backend open
        }

        if (options.Screenshot is not null && captureError() is { } failure)
        {
            Console.Error.WriteLine($"TownClient: {failure}");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// The client's start scene from the data folder (when it is there; a load that fails has logged why), with the
    /// title screen on top, since the start scene's own windows do not draw anything yet; its loading canvas draws
    /// the start-up's status tip below the title.
    /// </summary>
    private static void OpenStartScene()
    {
        ClientComponents.Register();
        string file = Path.Combine(AppPaths.Data, "Scenes", SceneName.s_StartupScene + FolderSceneSource.Extension);
        if (File.Exists(file)) Scenes.Load(SceneName.s_StartupScene, additive: false);
        StartScreen.Open();
    }

    /// <summary>
    /// Runs frames until the count is reached, the window is closed or Ctrl+C is pressed. The screenshot
    /// is of the last frame: asked for before it runs, or, when the window was closed, of one more frame.
    /// </summary>
    private static void RunFrames(EnginePlayer player, IBackend backend, DesktopOptions options, Action<string> capture, CancellationToken stop)
    {
        for (int ran = 0; ;)
        {
            bool last = options.Frames is int frames && ran + 1 >= frames;
            if (last && options.Screenshot is not null) capture(options.Screenshot);
            player.RunFrame();
            ran++;
            if (last) return;
            if (backend.CloseRequested || stop.IsCancellationRequested)
            {
                if (options.Screenshot is null) return;
                capture(options.Screenshot);
                player.RunFrame();
                return;
            }
            if (player.HasQuit) return; // the application quit itself
        }
    }
}
