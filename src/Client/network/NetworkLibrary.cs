/*
 * Passes start-up requests on to the static network classes and keeps no state of its own. The
 * hooks have to be installed before messages flow, because the dispatcher skips a null parse or
 * script hook without an error.
 */
using Engine;

namespace network.protobuf;

/// <summary>The start-up's view of the network library: the hooks go into the library's static slots.</summary>
public sealed class NetworkLibrary : INetworkStartup
{
    public static readonly NetworkLibrary Instance = new();

    private NetworkLibrary() { }

    public void InstallHooks(NetworkHooks hooks)
    {
        ClientNetwork.funcLog = hooks.Log;
        ClientSocket.funcConnectCallback = hooks.ConnectCallback;
        ClientSocket.funcChangeCallback = hooks.ChangeCallback;
        ClientSocket.funcGetIpv6Addr = hooks.GetIpv6Addr;
        ClientSocket.IsAppStoreVersion = hooks.IsAppStoreVersion;
        ClientProtoMsg.funcProtoSerialize = hooks.ProtoSerialize;
        // May be null; bodies then stay unparsed and client handlers receive null.
        MsgCallManager.funcProtoParse = hooks.ProtoParse;
        MsgCallManager.funcLuaRunMsg = hooks.LuaRunMsg;
        // The same delegate as the dispatcher's, so a replayed message takes the path of a live
        // one.
        LuaStreamCache.funcLuaRunMsg = hooks.LuaRunMsg;
        MsgCallManager.funcLuaHasListener = hooks.LuaHasListener;
    }

    public void ResetAllData() => ClientNetwork.ResetAllData();

    public void PushStreamCache(uint sqno, int pid, int result, MemoryStream stream) => LuaStreamCache.PushStreamCache(sqno, pid, result, stream);

    public void ProcessCaches() => LuaStreamCache.ProcessCaches();

    public void EnsureHeadLoader(SceneObject uiRoot)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        uiRoot.GetOrAdd<Utils.GameHeadLoader>();
    }
}
