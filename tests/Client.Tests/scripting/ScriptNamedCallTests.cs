/*
 * Checks which methods a script can reach by passing their name to SendMessageToComponents,
 * CallLater or CallRepeating, and that the client's own use of such calls is not narrowed. Cases
 * lists operation, target and method, and Call turns each into Lua source. The theory runs that
 * source under pcall, steps the world so that delayed calls can fire, then reads the counters of
 * NamedCallProbe to see what really ran.
 */
using Engine;
using sluaAux;

namespace Client.Tests.Scripting;

/// <summary>A behaviour for scripts: one method they may call, one hidden from them and one private.</summary>
[CustomLuaClass]
public sealed class NamedCallProbe : Behaviour
{
    public int Pings, Hidden, Secrets;
    public void Ping() => Pings++;
    [DoNotToLua] public void HiddenPing() => Hidden++;
    private void Secret() => Secrets++;
    public void Reach() => Secret();
}

/// <summary>Engine operations that call a method by name reach, for a script, only what the script could call itself.</summary>
public sealed class ScriptNamedCallTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Lua source for the target, pasted unquoted into the chunk; Probe below names the Lua global
    /// that the test sets.
    /// </summary>
    private const string Host = "Engine.SceneObject.Find('Singleton'):Get('luaSvrManager')";
    private const string Probe = "probe";

    /// <summary>
    /// For example "later", "probe", "Ping" gives probe.CallLater(probe, 'Ping', 0). A message goes
    /// to a scene object and not to a component, so "send" swaps the target for the object that
    /// carries it.
    /// </summary>
    private static string Call(string operation, string target, string method) => operation switch
    {
        "send" => $"{(target == Host ? "Engine.SceneObject.Find('Singleton')" : "probe.Owner")}:SendMessageToComponents('{method}')",
        "later" => $"probe.CallLater({target}, '{method}', 0)",
        "repeating" => $"probe.CallRepeating({target}, '{method}', 0, 100)",
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    public static TheoryData<string, string, string, bool> Cases()
    {
        var data = new TheoryData<string, string, string, bool>();
        foreach (var op in new[] { "send", "later", "repeating" })
        {
            data.Add(op, Host, "svrInitComplete", false);
            data.Add(op, Host, "InitLuaData", false);
            data.Add(op, Probe, "HiddenPing", false);
            data.Add(op, Probe, "Secret", false);
            data.Add(op, Probe, "Ping", true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AScriptReachesByNameOnlyWhatItCouldCallDirectly(string operation, string target, string method, bool reached)
    {
        // Counts the runs of make.lua; a count still at 1 afterwards shows that no named call made
        // the host run its scripts again.
        _w.WriteArchive(new Dictionary<string, string> { ["luaScripts/make.lua"] = "makeRuns = (makeRuns or 0) + 1" });
        _w.Start();
        var probe = new SceneObject("Probe").Add<NamedCallProbe>();
        _w.Lua["probe"] = probe;

        // pcall turns a refusal into returned text, so the chunk itself succeeds in both outcomes
        // and the test can look at the message.
        var (ok, result) = _w.Lua.DoString($"""
            local ok, err = pcall(function() {Call(operation, target, method)} end)
            return ok and "ok" or tostring(err)
            """);
        // Even a delay of 0 needs the world to step. A call accepted by mistake also gets its
        // chance to run here, before the counters are read.
        _w.World.Step(3);

        Assert.True(ok);
        Assert.Equal("1", _w.Global("makeRuns"));
        Assert.Equal(0, probe.Hidden + probe.Secrets);
        if (reached)
        {
            Assert.Equal("ok", result);
            Assert.Equal(1, probe.Pings);
        }
        else
        {
            Assert.Contains($"'{method}'", (string)result!);
            Assert.Equal(0, probe.Pings);
        }
    }

    [Fact]
    public void TheClientsOwnCallsByNameAndEngineMessagesAreUnchanged()
    {
        _w.Start();
        var probe = new SceneObject("Probe").Add<NamedCallProbe>();
        probe.Owner.SendMessageToComponents("Secret");
        probe.CallLater("HiddenPing", 0);
        EngineMessages.Post("Probe", "Secret", null);
        _w.Lua["probe"] = probe;
        // A method a script may call runs as the client's own code: what it calls by name is not the script's asking.
        Assert.True(_w.Lua.DoString("probe.Owner:SendMessageToComponents('Reach')").Ok);
        _w.World.Step(3);
        // Secret ran three times: by the client's message, by the posted engine message and inside
        // Reach, which the script called.
        Assert.Equal(3, probe.Secrets);
        Assert.Equal(1, probe.Hidden);
    }
}
