using Engine;

namespace Desktop;

/// <summary>The program TownClient: a window (or none, with --headless) running the engine's frames.</summary>
public static class Program
{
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
        using var app = new DesktopApp(options);
        try { app.Start(); }
        catch (DesktopStartException e)
        {
            Console.Error.WriteLine($"TownClient: {e.Message}");
            return 1;
        }

        var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try { app.Run(options.Frames, options.Screenshot, stop.Token); }
        finally { Console.CancelKeyPress -= onCancel; }

        string? failure = app.CaptureError;
        app.Dispose();
        if (options.Screenshot is not null && failure is not null)
        {
            Console.Error.WriteLine($"TownClient: {failure}");
            return 1;
        }
        return 0;
    }

    /// <summary>"servers" beside the persistent folder: the local servers' data outlives a run, as a real server's would.</summary>
    public static string DefaultServersData() => DesktopApp.ServersDataBeside(new EngineConfig().PersistentDataPath);

    /// <summary>The host activity's answers point at the local servers that did start.</summary>
    internal static Platform.DesktopPlatformSettings PlatformSettings(DesktopOptions options, LocalServers? servers) =>
        DesktopApp.PlatformSettings(options, servers);
}
