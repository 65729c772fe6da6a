using System.Globalization;
using DevServer;

// The local servers for play and tests. For now the web server with its error-report path.
int webPort = 0;
string? reportsFile = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--web-port" when i + 1 < args.Length
            && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out webPort) && webPort <= 65535:
            i++;
            break;
        case "--reports" when i + 1 < args.Length && args[i + 1].Length > 0:
            reportsFile = Path.GetFullPath(args[++i]);
            break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete argument \"{args[i]}\".");
            Console.Error.WriteLine("Usage: DevServer [--web-port PORT (0: any free one)] [--reports FILE (JSON lines)]");
            return 2;
    }
}

DevWebServer web;
try { web = await DevWebServer.StartAsync(webPort, reportsFile); }
catch (Exception e) when (e is ArgumentException or IOException)
{
    Console.Error.WriteLine("The web server could not start: " + e.Message);
    return 1;
}
await using var _ = web;
Console.WriteLine("web server: " + web.BaseUrl);
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
return 0;
