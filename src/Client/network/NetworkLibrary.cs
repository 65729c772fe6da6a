using Engine;

namespace network.protobuf;

/// <summary>The start-up's view of the network library: the hooks go into the library's static slots.</summary>
public sealed class NetworkLibrary : INetworkStartup
{
    public static readonly NetworkLibrary Instance = new();

    private int _toldCache, _toldHeads;

    private NetworkLibrary() { }

    public void InstallHooks(NetworkHooks hooks)
    {
        ClientNetwork.funcLog = hooks.Log;
        ClientSocket.funcConnectCallback = hooks.ConnectCallback;
        ClientSocket.funcChangeCallback = hooks.ChangeCallback;
        ClientSocket.funcGetIpv6Addr = hooks.GetIpv6Addr;
        ClientSocket.IsAppStoreVersion = hooks.IsAppStoreVersion;
        ClientProtoMsg.funcProtoSerialize = hooks.ProtoSerialize;
        MsgCallManager.funcProtoParse = hooks.ProtoParse;
        MsgCallManager.funcLuaRunMsg = hooks.LuaRunMsg;
        MsgCallManager.funcLuaHasListener = hooks.LuaHasListener;
    }

    public void ResetAllData() => ClientNetwork.ResetAllData();

    public void PushStreamCache(uint sqno, int pid, int result, MemoryStream stream) => TellOnce(ref _toldCache,
        "No message cache for the scripts: game-server messages that arrive before the scripts are loaded are dropped.");

    public void ProcessCaches() => TellOnce(ref _toldCache,
        "No message cache for the scripts: game-server messages that arrive before the scripts are loaded are dropped.");

    public void EnsureHeadLoader(SceneObject uiRoot) => TellOnce(ref _toldHeads, "No head-picture cache: the UI root gets none.");

    private static void TellOnce(ref int told, string line)
    {
        if (Interlocked.Exchange(ref told, 1) == 0) EngineLog.Information(line);
    }
}
