using System.Net.Sockets;
using DevServer.GameServer;

namespace Desktop;

/// <summary>
/// The local servers that play runs against, in this process, so that play works offline. The sample scripts
/// name the game server's address, so its port is fixed.
/// </summary>
public sealed class LocalServers : IAsyncDisposable
{
    public const int GamePort = 18090;

    private LocalServers(DevGameServer? game) => Game = game;

    /// <summary>Null when its port was taken.</summary>
    public DevGameServer? Game { get; }

    /// <summary>Starts what it can; a port in use gives one warning naming it, and play goes on without that server.</summary>
    public static LocalServers Start(TextWriter warnings, int gamePort = GamePort)
    {
        DevGameServer? game = null;
        try { game = DevGameServer.Start(gamePort); }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
        {
            warnings.WriteLine($"TownClient: port {gamePort} on 127.0.0.1 is in use, so the local game server is not started.");
        }
        return new LocalServers(game);
    }

    public async ValueTask DisposeAsync()
    {
        if (Game is not null) await Game.DisposeAsync().ConfigureAwait(false);
    }
}
