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
/// Where the shell reaches the network: the socket client, the heartbeat and the dispatcher themselves unless
/// replaced (null puts them back).
/// </summary>
public static class NetworkServices
{
    private static IGameServerClient? _client;
    private static IHeartBeat? _heartBeat;
    private static IMessageDispatcher _messages = Dispatcher.Instance;

    /// <summary>The process-wide game-server client: <see cref="ClientNetwork.Instance"/>, which a reset replaces.</summary>
    public static IGameServerClient Client { get => _client ?? ClientNetwork.Instance; set => _client = value; }

    /// <summary>The heartbeat's single instance on "Singleton"; before that object exists, a heartbeat that does nothing.</summary>
    public static IHeartBeat HeartBeat { get => _heartBeat ?? SingleHeartBeat.Instance; set => _heartBeat = value; }

    public static IMessageDispatcher Messages { get => _messages; set => _messages = value ?? Dispatcher.Instance; }

    private sealed class Dispatcher : IMessageDispatcher
    {
        public static readonly Dispatcher Instance = new();
        public void Run(int limit) => MsgCallManager.Run(limit);
    }

    private sealed class SingleHeartBeat : IHeartBeat
    {
        public static readonly SingleHeartBeat Instance = new();
        public void Stop() => network.protobuf.HeartBeat.Existing?.Stop();
        public void ReStart(bool bCheckFirst) => network.protobuf.HeartBeat.getInstance()?.ReStart(bCheckFirst);
    }
}
