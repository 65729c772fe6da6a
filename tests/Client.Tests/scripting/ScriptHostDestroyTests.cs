using Engine;
using sluaAux;

namespace Client.Tests.Scripting;

/// <summary>A script that takes its own host away, while the host's machine is still running that script.</summary>
public sealed class ScriptHostDestroyTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    private const string DestroyObject = "Engine.EngineObject.DestroyNow(Engine.SceneObject.Find('Singleton'))";
    private const string DestroyHost = "Engine.EngineObject.DestroyNow(Engine.SceneObject.Find('Singleton'):Get('luaSvrManager'))";

    public static TheoryData<string, bool> Routes => new()
    {
        { DestroyObject, false },
        { DestroyObject, true },
        { DestroyHost, false },
        { DestroyHost, true },
    };

    /// <summary>
    /// The chunk goes on after the host is gone; a script function the client holds is then refused, once, and
    /// the frames go on without the host.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void AScriptDestroyingItsHostEndsTheMachineAfterTheCallAndTheFramesGoOn(string destroy, bool inLoop)
    {
        string body = $"""
            {destroy}
            after = true
            UI.Controller.UIManager.CallLuaFuncCall("Probe:Back", nil)
            """;
        _w.WriteArchive(new Dictionary<string, string>
        {
            ["luaScripts/make.lua"] = $$"""
                UI.Controller.UIManager.RegisterLuaFuncCall("Probe:Back", function() reached = true end)
                function main() {{(inLoop ? "" : body)}} end
                function luaLoop() if done then return end done = true {{(inLoop ? body : "")}} end
                """,
        });
        var host = _w.Host;
        host.initialize();
        // The registration takes a frame per few exported classes, so the bound grows with the export list.
        int bound = LuaExports.All().Count / LuaSvr.ClassesPerFrame + 20;
        for (int i = 0; i < bound && !_w.Log.Has(LogKind.Error, LuaFunction.InvalidCall); i++) _w.World.Step();
        int frame = Time.FrameCount;
        _w.World.Step(10);

        Assert.Equal(frame + 10, Time.FrameCount);
        Assert.Null(host.GetLuaState());
        Assert.False(EngineObject.Live(host));
        Assert.Equal([LuaFunction.InvalidCall], _w.Log.Errors);
    }

    /// <summary>The third route, the host's disposal sent to it as a message, is refused: it is no method for scripts.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScriptSendingTheHostItsDisposalIsRefusedAndTheHostGoesOn(bool inLoop)
    {
        string body = "local ok, e = pcall(function() Engine.SceneObject.Find('Singleton'):SendMessageToComponents('OnDestroyed') end) refusal = e";
        _w.WriteArchive(new Dictionary<string, string>
        {
            ["luaScripts/make.lua"] = $$"""
                function main() {{(inLoop ? "" : body)}} end
                function luaLoop() frames = (frames or 0) + 1 if frames == 1 then {{(inLoop ? body : "")}} end end
                """,
        });
        var host = _w.Start();
        _w.World.Step(10);

        Assert.True(EngineObject.Live(host));
        Assert.Contains("'OnDestroyed'", _w.Global("refusal"));
        Assert.Equal("10", _w.Global("frames"));
        Assert.Empty(_w.Log.Errors);
    }
}
