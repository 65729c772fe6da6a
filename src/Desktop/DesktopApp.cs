using System.Globalization;
using Engine;
using Engine.RaylibBackend;
using Scene;

namespace Desktop;

/// <summary>What a test changes of the play command: input, ports and folders. The defaults are play's.</summary>
public sealed record DesktopAppSettings
{
    /// <summary>In place of the window's mouse and keys (e.g. a scripted input); null: the backend's own.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>The local servers on ports the system picks, told to the scripts, in place of the fixed ones.</summary>
    public bool FreePorts { get; init; }

    /// <summary>The persistent folder; null: the engine's default.</summary>
    public string? PersistentFolder { get; init; }

    /// <summary>The temporary cache folder; null: the engine's default.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>The folder the content build filled (scripts, scenes, resources, fonts, the update server's files); null: this program's.</summary>
    public string? ProgramFolder { get; init; }

    /// <summary>The folder the local update server serves; null: the one in the program's folder.</summary>
    public string? UpdateRoot { get; init; }

    /// <summary>The device's clock; null: the system's local time.</summary>
    public IDeviceClock? DeviceClock { get; init; }

    /// <summary>Where start-up problems and taken ports are reported; null: the standard error.</summary>
    public TextWriter? Warnings { get; init; }
}

/// <summary>
/// The play command's composition: the local servers, the host's bridges, the backend (a window, or none) and the
/// player on the start scene. The program runs its frames until done; a test drives them one by one.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    public const int DesktopFrameRate = 60;
    private const string FontFile = "WenQuanYiMicroHei.ttf";

    private readonly DesktopAppSettings _settings;
    private Action<string>? _capture;
    private Func<string?>? _captureError;
    private bool _serversTold;
    private bool _disposed;

    public DesktopApp(DesktopOptions options, DesktopAppSettings? settings = null)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        _settings = settings ?? new DesktopAppSettings();
    }

    public DesktopOptions Options { get; }

    /// <summary>Null before <see cref="Start"/>, with --no-local-servers, and after <see cref="Dispose"/>.</summary>
    public LocalServers? Servers { get; private set; }

    public EnginePlayer? Player { get; private set; }
    public IBackend? Backend { get; private set; }
    public EngineConfig? Config { get; private set; }

    /// <summary>The window was closed or the application quit itself.</summary>
    public bool Ended => Backend is { CloseRequested: true } || Player is { HasQuit: true };

    /// <summary>Why the last screenshot could not be written, or null.</summary>
    public string? CaptureError => _captureError?.Invoke();

    private TextWriter Warnings => _settings.Warnings ?? Console.Error;

    /// <summary>Starts the servers, opens the backend and the start scene.</summary>
    /// <exception cref="DesktopStartException">The servers' folder or the window could not be used; the message says why.</exception>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Player is not null) throw new InvalidOperationException("The app has started already.");
        if (!Options.NoLocalServers)
        {
            try
            {
                string data = Options.ServersData ?? ServersDataBeside(PersistentFolder());
                bool free = _settings.FreePorts;
                Servers = LocalServers.Start(Warnings, free ? 0 : LocalServers.GamePort, free ? 0 : LocalServers.WebPort,
                    free ? 0 : LocalServers.UpdatePort, _settings.UpdateRoot, Options.SampleUpdate, data, _settings.ProgramFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DesktopStartException($"the local servers' folder cannot be used: {e.Message}", e);
            }
        }
        // The URL table and the scripts come from here; the manager refuses any base that is neither https nor local.
        sdk.SDKManager.UpdateServerBase = Options.UpdateBase ?? Servers?.Update?.BaseUrl ?? sdk.SDKManager.DefaultUpdateServerBase;
        try { StartPlayer(); }
        catch
        {
            StopServers();
            throw;
        }
    }

    private string PersistentFolder() => _settings.PersistentFolder ?? new EngineConfig().PersistentDataPath;

    /// <summary>"servers" beside the persistent folder: the local servers' data outlives a run, as a real server's would.</summary>
    public static string ServersDataBeside(string persistentFolder)
    {
        string persistent = Path.GetFullPath(persistentFolder).TrimEnd(Path.DirectorySeparatorChar);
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

    private void StartPlayer()
    {
        var config = new EngineConfig
        {
            TargetFrameRate = Options.Headless ? -1 : DesktopFrameRate,
            Java = new Platform.DesktopJavaBridge(PlatformSettings(Options, Servers)),
            Input = _settings.Input,
            DeviceClock = _settings.DeviceClock,
        };
        if (_settings.PersistentFolder is { } persistent) config.PersistentDataPath = persistent;
        if (_settings.CacheFolder is { } cache) config.TemporaryCachePath = cache;
        if (_settings.ProgramFolder is { } program)
        {
            config.StreamingAssetsPath = Path.Combine(program, "StreamingAssets");
            config.DataPath = Path.Combine(program, "Data");
            config.BuiltInResourcesPath = Path.Combine(program, "Resources");
        }
        IBackend backend;
        if (Options.Headless)
        {
            var headless = new HeadlessCaptureBackend();
            (backend, _capture, _captureError) = (headless, headless.CaptureNextFrame, () => headless.LastCaptureError);
        }
        else
        {
            var window = new RaylibBackend(_settings.ProgramFolder is { } folder ? Path.Combine(folder, "fonts", FontFile) : null);
            (backend, _capture, _captureError) = (window, window.CaptureNextFrame, () => window.LastCaptureError);
        }

        try
        {
            Player = new EnginePlayer(config, backend);
        }
        catch (InvalidOperationException e) when (!Options.Headless)
        {
            backend.Dispose();
            throw new DesktopStartException($"{e.Message} Run with --headless to go without a window.", e);
        }
        Backend = backend;
        Config = config;
        App.TargetFrameRate = config.TargetFrameRate;
        // The album the photo picker takes its pictures from.
        Directory.CreateDirectory(Platform.DesktopPhotos.AlbumFolder);
        OpenStartScene();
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

    public void RunFrame()
    {
        var player = Player ?? throw new InvalidOperationException("The app has not started.");
        player.RunFrame();
        if (!_serversTold) TellScriptsTheServers();
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>A PNG of the next frame's picture.</summary>
    public void CaptureNextFrame(string path)
    {
        var capture = _capture ?? throw new InvalidOperationException("The app has not started.");
        capture(path);
    }

    /// <summary>
    /// Runs frames until the count is reached, the window is closed, the application quits or the stop is asked for.
    /// The screenshot is of the last frame: asked for before it runs, or, when the window was closed, of one more frame.
    /// </summary>
    public void Run(int? frames, string? screenshot, CancellationToken stop)
    {
        for (int ran = 0; ;)
        {
            bool last = frames is int n && ran + 1 >= n;
            if (last && screenshot is not null) CaptureNextFrame(screenshot);
            RunFrame();
            ran++;
            if (last) return;
            if (Backend!.CloseRequested || stop.IsCancellationRequested)
            {
                if (screenshot is null) return;
                CaptureNextFrame(screenshot);
                RunFrame();
                return;
            }
            if (Player!.HasQuit) return;
        }
    }

    /// <summary>
    /// The scripts' settings name the local servers at their fixed ports; on other ports the settings are told
    /// the ports the servers got, once the scripts have run them and before anything connects.
    /// </summary>
    private void TellScriptsTheServers()
    {
        if (Servers is not { } servers || (servers.Game?.Port is null or LocalServers.GamePort
            && (servers.Web is null || servers.Web.BaseUrl == "http://127.0.0.1:" + LocalServers.WebPort)))
        {
            _serversTold = true;
            return;
        }
        // Asked only once the script host exists: asking the manager for itself would make it.
        if (sluaAux.ScriptGlobals.Current is null) return;
        var host = sluaAux.luaSvrManager.getInstance();
        if (host is null || !host.IsLoaded || host.GetLuaState() is not { IsDisposed: false } state) return;
        _serversTold = true;
        var lines = new List<string>();
        if (servers.Game is { } game)
            lines.Add("GameConfig.gameServer = { host = \"127.0.0.1\", port = " + game.Port.ToString(CultureInfo.InvariantCulture) + " }");
        if (servers.Web is { } web) lines.Add("GameConfig.webServer = \"" + web.BaseUrl + "\"");
        var (ok, _) = state.DoString("if GameConfig ~= nil then\n" + string.Join("\n", lines) + "\nend", "local servers");
        if (!ok) EngineLog.Warning("The scripts were not told the local servers' ports.");
    }

    private void StopServers()
    {
        var servers = Servers;
        Servers = null;
        servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Ends the player, closes the window, stops the host's reminders and the local servers.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            try { Player?.Dispose(); }
            finally { Backend?.Dispose(); } // closes the window even where the player leaves its backend open
        }
        finally
        {
            // The reminders' timer and a running ad's task would outlive the player.
            (Config?.Java as IDisposable)?.Dispose();
            Player = null;
            Backend = null;
            StopServers();
        }
    }
}

/// <summary>The app could not start; the message says why, for the program to report.</summary>
public sealed class DesktopStartException(string message, Exception inner) : Exception(message, inner);
