using Client.Tests.Scripting;
using DevServer.GameServer;
using Engine;
using EventManager;
using network.protobuf;
using Scene;

namespace Client.Tests.Network;

/// <summary>
/// The script host, the network hooks as the application shell installs them and a scene root whose frame runs
/// the main loop (timers, dispatch, event bus), with the connect results passed on to the scripts as the start
/// scene does. A frame is a step of the player.
/// </summary>
internal sealed class ScriptNetWorld : IDisposable
{
    public readonly NetWorld Net = new();
    public readonly HostWorld Host;
    private readonly StartUpScene _bridge = new();

    public ScriptNetWorld(Action<EngineConfig>? configure = null)
    {
        EventSystem.ResetForTests();
        Host = new HostWorld(configure);
        // As the client at start: the sample windows' templates name client components.
        Scene.ClientComponents.Register();
        NetworkLibrary.Instance.InstallHooks(new NetworkHooks
        {
            Log = ApplicationMgr.MsgLogFunc,
            ConnectCallback = ApplicationMgr.ConnectSocketCallback,
            ChangeCallback = ApplicationMgr.ChangeSocketCallback,
            GetIpv6Addr = (ip, _) => ip + "&&ipv4",
            IsAppStoreVersion = false,
            ProtoParse = ApplicationMgr.JsonParse,
            ProtoSerialize = ApplicationMgr.JsonSerilize,
            LuaRunMsg = ApplicationMgr.LuaRunMsg,
            LuaHasListener = ApplicationMgr.LuaHasListener,
        });
        ClientNetwork.funcDisconnectCallback = null;
        EventSystem.RegisterEvent(EventID.SOKECT_CONNECT_RESULT, _bridge.OnEventSocketConnectOK);
        EventSystem.RegisterEvent(EventID.SOKECT_CHANGE_RESULT, _bridge.OnEventSocketChangeOK);
        new SceneObject("Scene").Add<BaseScene>();
    }

    public Engine.Testing.TestWorld World => Host.World;

    public sluaAux.LuaState Lua => Host.Lua;

    public DevGameServer Server() => Net.Server();

    /// <summary>Frames until the condition holds; waits on the network are real.</summary>
    public void FramesUntil(Func<bool> done, string what) => NetWorld.Until(() =>
    {
        World.Step();
        return done();
    }, what);

    public void Run(string code)
    {
        var (ok, result) = Lua.DoString(code);
        Assert.True(ok, $"{code}: {result} {string.Join("\n", Host.Log.Errors)}");
    }

    public void Dispose()
    {
        network.protobuf.HeartBeat.Existing?.Stop();
        Net.Dispose();
        LuaStreamCache.funcLuaRunMsg = null;
        EventSystem.ResetForTests();
        Host.Dispose();
    }
}
