/*
 * Reads the command line into settings, starts the web server and then, as asked, the update and
 * game servers, and waits for a stop signal before shutting them down. Settings are checked
 * together before anything starts. Signal handlers are in place before the first start, and all of
 * them complete one task that the end of the program awaits. The exit code is 2 for bad arguments,
 * 1 for a folder or server that cannot be used, and 0 after a signal.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using DevServer;
using DevServer.GameServer;
using DevServer.UpdateServer;
using DevServer.WebServer;

// The local servers for play and tests: the web server with its error-report path, and with a folder to serve,
// the update server.
const string Usage = "Usage: DevServer [--web-port PORT (0: any free one)] [--reports FILE (JSON lines)]"
                     + " [--web-files FOLDER (uploads and pictures; a temporary one by default)]"
                     + " [--update-root FOLDER [--update-port PORT]] [--game-port PORT [--game-data FOLDER (its accounts)]]"
                     + " [--store-fault cancel|failure|delay|stall|500|duplicate (the store's purchase and payment answers)]";
int webPort = 0;
// Null means the option was not given, which differs from port 0, where the system picks one.
int? updatePort = null, gamePort = null;
string? reportsFile = null, updateRoot = null, webFiles = null, gameData = null;
StoreFault storeFault = StoreFault.None;
// A case matches only when its value is present and valid, and then moves i past that value.
// Otherwise the argument falls to the default: "--web-port 70000" fails TryPort and ends with 2.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--web-port" when i + 1 < args.Length && TryPort(args[i + 1], out webPort):
            i++;
            break;
        case "--reports" when i + 1 < args.Length && args[i + 1].Length > 0:
            reportsFile = Path.GetFullPath(args[++i]);
            break;
        case "--web-files" when i + 1 < args.Length && args[i + 1].Length > 0:
            webFiles = Path.GetFullPath(args[++i]);
            break;
        case "--update-port" when i + 1 < args.Length && TryPort(args[i + 1], out int port):
            updatePort = port;
            i++;
            break;
        case "--game-port" when i + 1 < args.Length && TryPort(args[i + 1], out int game):
            gamePort = game;
            i++;
            break;
        case "--store-fault" when i + 1 < args.Length && StoreFault.TryParse(args[i + 1], out storeFault):
            i++;
            break;
        case "--game-data" when i + 1 < args.Length && args[i + 1].Length > 0:
            gameData = Path.GetFullPath(args[++i]);
            break;
        case "--update-root" when i + 1 < args.Length && args[i + 1].Length > 0:
            updateRoot = Path.GetFullPath(args[++i]);
            break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete argument \"{args[i]}\".");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
if (updatePort is not null && updateRoot is null)
{
    Console.Error.WriteLine("--update-port needs --update-root, the folder the update server serves.");
    Console.Error.WriteLine(Usage);
    return 2;
}
if (gameData is not null && gamePort is null)
{
    Console.Error.WriteLine("--game-data needs --game-port, the game server whose accounts it keeps.");
    Console.Error.WriteLine(Usage);
    return 2;
}
if (updateRoot is not null && !Directory.Exists(updateRoot))
{
    Console.Error.WriteLine($"The update server's folder \"{updateRoot}\" does not exist.");
    return 1;
}

// Ctrl+C and SIGTERM alike, also while the servers start: they stop listening, let the requests under way (a
// report being written) finish, and the program ends with 0.
var stop = new TaskCompletionSource();
void Stop(PosixSignalContext signal)
{
    // Without this the runtime would go on to end the process at once, before the servers are
    // disposed.
    signal.Cancel = true;
    // A second signal finds the task already completed; SetResult would throw there.
    stop.TrySetResult();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

DevWebServer web;
try { web = await DevWebServer.StartAsync(webPort, reportsFile, filesFolder: webFiles); }
catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("The web server could not start: " + e.Message);
    return 1;
}
// Disposes the web server on each later return too, after the finally block below has stopped the
// others.
await using var webServer = web;
Console.WriteLine("web server: " + web.BaseUrl);
Console.WriteLine("web server files: " + web.Files.Folder);
web.Store.SetFault(StoreRoute.Buy, storeFault);
web.Store.SetFault(StoreRoute.Pay, storeFault);

DevUpdateServer? update = null;
if (updateRoot is not null)
{
    // A folder deleted since the check above arrives here as DirectoryNotFoundException, an
    // IOException.
    try { update = await DevUpdateServer.StartAsync(updateRoot, updatePort ?? 0); }
    catch (Exception e) when (e is ArgumentException or IOException)
    {
        Console.Error.WriteLine("The update server could not start: " + e.Message);
        return 1;
    }
    Console.WriteLine("update server: " + update.BaseUrl);
}
DevGameServer? gameServer = null;
if (gamePort is not null)
{
    try { gameServer = DevGameServer.Start(gamePort.Value, dataFolder: gameData); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"The game server's folder \"{gameData}\" cannot be used: " + e.Message);
        // The update server has no using declaration, and this return comes before the try/finally
        // that disposes it.
        if (update is not null) await update.DisposeAsync();
        return 1;
    }
    catch (SocketException e)
    {
        Console.Error.WriteLine($"The game server could not start on port {gamePort}: " + e.Message);
        if (update is not null) await update.DisposeAsync();
        return 1;
    }
    gameServer.LogLine = Console.WriteLine;
    web.ReportPaymentsTo(gameServer);
    Console.WriteLine("game server: " + gameServer.Address);
}
try
{
    // A signal that came during startup has already completed the task, so this returns at once.
    await stop.Task;
}
finally
{
    if (update is not null) await update.DisposeAsync();
    if (gameServer is not null) await gameServer.DisposeAsync();
}
return 0;

// NumberStyles.None takes digits only, so "-1", "+80", " 80" and an empty text fail; 0 and 65535
// pass, 65536 does not.
static bool TryPort(string text, out int port) =>
    int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;
