using Engine;

namespace network.protobuf;

/// <summary>The client-side operations that the start-up puts into the network library's hook slots.</summary>
public sealed class NetworkHooks
{
    public required Action<string> Log { get; init; }
    /// <summary>Called on a worker thread with the connect outcome.</summary>
    public required Action<bool> ConnectCallback { get; init; }
    /// <summary>Called on a worker thread with the server-change outcome.</summary>
    public required Action<bool> ChangeCallback { get; init; }
    public required Func<string, string, string> GetIpv6Addr { get; init; }
    public required bool IsAppStoreVersion { get; init; }
    /// <summary>Null when the message mode installs no body hooks.</summary>
    public Func<int, MemoryStream, object?>? ProtoParse { get; init; }
    public Action<int, MemoryStream, object?>? ProtoSerialize { get; init; }
    public required Action<uint, int, int, MemoryStream> LuaRunMsg { get; init; }
    public required Func<int, bool> LuaHasListener { get; init; }
}

/// <summary>What the start-up asks of the network library beyond the client and the heartbeat.</summary>
public interface INetworkStartup
{
    void InstallHooks(NetworkHooks hooks);

    /// <summary>Keeps a copy of an inbound message until the scripts are loaded, then replays the kept ones in order.</summary>
    void PushStreamCache(uint sqno, int pid, int result, MemoryStream stream);

    /// <summary>Hands the kept messages to the scripts in arrival order; called once the scripts are loaded.</summary>
    void ProcessCaches();

    /// <summary>Disposes the game-server client and sets up a fresh one.</summary>
    void ResetAllData();

    /// <summary>Adds the head-picture cache to the UI root when it has none.</summary>
    void EnsureHeadLoader(SceneObject uiRoot);
}

/// <summary>
/// Where the start-up reaches the network library: <see cref="NetworkLibrary"/> unless replaced (null puts it back).
/// </summary>
public static class NetworkStartup
{
    private static INetworkStartup _current = NetworkLibrary.Instance;

    public static INetworkStartup Current { get => _current; set => _current = value ?? NetworkLibrary.Instance; }
}
