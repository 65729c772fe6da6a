namespace network.protobuf;

/// <summary>What the shell asks of the game-server client.</summary>
public interface IGameServerClient
{
    /// <summary>Drops the current socket client (reader stopped, socket closed) and sets up a fresh, unconnected one.</summary>
    void Init();

    /// <summary>A socket client exists and its socket reports connected.</summary>
    bool IsConnected { get; }
}

/// <summary>What the shell asks of the heartbeat.</summary>
public interface IHeartBeat
{
    /// <summary>Pauses the heartbeat and removes its reply handler.</summary>
    void Stop();

    /// <summary>Resumes the heartbeat; with bCheckFirst the next reply raises "OnCheckFirstOnlyOnce".</summary>
    void ReStart(bool bCheckFirst);
}

/// <summary>What the main loop asks of the inbound message dispatcher.</summary>
public interface IMessageDispatcher
{
    /// <summary>Dispatches every message the reader threads queued since the last call, on the main thread.</summary>
    void Run(int limit);
}

/// <summary>
/// Where the shell reaches the network. The network subsystem installs its own parts; the stand-ins
/// have no socket, so nothing is connected, no heartbeat runs and no message arrives.
/// </summary>
public static class NetworkServices
{
    private static IGameServerClient _client = Unconnected.Instance;
    private static IHeartBeat _heartBeat = Unconnected.Instance;
    private static IMessageDispatcher _messages = Unconnected.Instance;

    /// <summary>The process-wide game-server client; null puts back the stand-in.</summary>
    public static IGameServerClient Client { get => _client; set => _client = value ?? Unconnected.Instance; }

    public static IHeartBeat HeartBeat { get => _heartBeat; set => _heartBeat = value ?? Unconnected.Instance; }

    public static IMessageDispatcher Messages { get => _messages; set => _messages = value ?? Unconnected.Instance; }

    private sealed class Unconnected : IGameServerClient, IHeartBeat, IMessageDispatcher
    {
        public static readonly Unconnected Instance = new();
        public void Init() { }
        public bool IsConnected => false;
        public void Stop() { }
        public void ReStart(bool bCheckFirst) { }
        public void Run(int limit) { }
    }
}
