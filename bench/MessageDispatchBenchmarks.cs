using System.Text;
using asset;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using KeraLua;
using network.protobuf;
using sluaAux;

namespace Bench;

/// <summary>
/// One frame's drain of 500 queued 200-byte messages into a "reciveJsonMsg" that does nothing, through the
/// dispatcher and the shell's hand-off on a started script host, against raw KeraLua pushing the same four values
/// (the body as a string straight from its bytes) and making the protected call, 500 times. Two more rows show
/// where the difference lies: the binding's own call of the script function, and raw KeraLua making that call
/// the binding's way (with an error handler and a stack reset).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
[MedianColumn]
public class MessageDispatchBenchmarks
{
    public const int Messages = 500;

    private TestWorld? _world;
    private Lua _raw = null!;
    private sluaAux.LuaFunction? _fn;
    private int _handlerRef;
    private readonly byte[] _body = Body();

    private static readonly KeraLua.LuaFunction NoHandler = _ => 0;

    private static byte[] Body()
    {
        var text = new StringBuilder("{\"player_id\":\"1\",\"town\":\"");
        while (text.Length < 198) text.Append('x');
        text.Append("\"}");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        AssetManager.InitConfig();
        var writer = new AssetPackageWriter();
        writer.Add("make", "text", Encoding.UTF8.GetBytes("function reciveJsonMsg(sqno, id, result, text) end\n"));
        string path = AppPaths.StreamingAssets + "/android/" + luaSvrManager.ArchiveName;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToBytes(AssetPackageWriter.ClientHeadLength));

        var host = luaSvrManager.getInstance()!;
        host.initialize();
        for (int i = 0; i < 1000 && !host.IsLoaded; i++) _world.Step();
        if (!host.IsLoaded) throw new InvalidOperationException("The script host did not load.");
        MsgCallManager.funcLuaRunMsg = ApplicationMgr.LuaRunMsg;
        _raw = host.GetLuaState()!.RawState;
        _fn = host.GetLuaState()!.GetFunction("reciveJsonMsg");
        // A stand-in error handler at the stack's bottom for the raw call with a handler.
        _raw.PushCFunction(NoHandler);
        _handlerRef = _raw.Ref(LuaRegistry.Index);
        if (_body.Length != 200) throw new InvalidOperationException("The body is not 200 bytes.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MsgCallManager.funcLuaRunMsg = null;
        MsgCallManager.Dispose();
        AssetPackage.CloseAll(destroyTakenAssets: true);
        _world?.Dispose();
    }

    [IterationSetup(Target = nameof(Drain))]
    public void Queue()
    {
        for (int i = 0; i < Messages; i++)
            MsgCallManager.addMsgObj((uint)i, 10002, 0, new MemoryStream(_body, 0, _body.Length, writable: false, publiclyVisible: true));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages, Description = "raw KeraLua: getglobal, 4 pushes, pcall (per message)")]
    public void Raw()
    {
        Lua lua = _raw;
        for (int i = 0; i < Messages; i++)
        {
            lua.GetGlobal("reciveJsonMsg");
            lua.PushInteger(i);
            lua.PushInteger(10002);
            lua.PushInteger(0);
            lua.PushBuffer(_body);
            if (lua.PCall(4, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        }
    }

    [Benchmark(OperationsPerInvoke = Messages, Description = "binding: BeginCall, 4 PushArg, EndCallVoid on reciveJsonMsg (per call)")]
    public void FnCall()
    {
        var fn = _fn!;
        for (int i = 0; i < Messages; i++)
        {
            int top = fn.BeginCall();
            fn.PushArg((double)i);
            fn.PushArg((double)10002);
            fn.PushArg((double)0);
            fn.PushArg((object)_body);
            fn.EndCallVoid(top, 4);
        }
    }

    [Benchmark(OperationsPerInvoke = Messages, Description = "raw KeraLua with an error handler and stack reset, as the binding calls (per call)")]
    public void RawHandler()
    {
        Lua lua = _raw;
        for (int i = 0; i < Messages; i++)
        {
            int top = lua.GetTop();
            lua.RawGetInteger(LuaRegistry.Index, _handlerRef);
            lua.GetGlobal("reciveJsonMsg");
            lua.PushInteger(i);
            lua.PushInteger(10002);
            lua.PushInteger(0);
            lua.PushBuffer(_body);
            if (lua.PCall(4, 0, top + 1) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
            lua.SetTop(top);
        }
    }

    [Benchmark(OperationsPerInvoke = Messages, Description = "MsgCallManager.Run(0) of 500 queued messages (per message)")]
    public void Drain() => MsgCallManager.Run(0);
}
