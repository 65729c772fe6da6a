/*
 * Runs a headless start-up on the shared sample content until the login script logs its line, then
 * checks the order of the logged steps and the state left behind. The start-up works through
 * static services, so the constructor resets them before the run and Dispose clears them for the
 * next test.
 */
using Client.Tests.App;
using Client.Tests.Assetloader;
using Engine;
using EventManager;
using assetloader;
using Scene;
using sluaAux;

namespace Client.Tests.Scripting;

/// <summary>The start-up on the sample content with the real script host, window record and script events.</summary>
public sealed class SampleScriptStartupTests : IClassFixture<SampleContent>, IDisposable
{
    private readonly FrontWorld _w;
    private readonly StartUpFakes _fakes = new();

    public SampleScriptStartupTests(SampleContent content)
    {
        EventSystem.ResetForTests();
        _w = new FrontWorld(content.Output);
        _fakes.Install();
        StartupAssets.Current = StartupAssets.Library;
        LuaHostServices.Lua = null!;
        LuaHostServices.Windows = null!;
        ScriptEvents.Host = null!;
    }

    public void Dispose()
    {
        network.protobuf.NetworkServices.Messages = null!;
        StartUpFakes.Uninstall();
        StartupAssets.Current = StartupAssets.Library;
        EventSystem.ResetForTests();
        _w.Dispose();
    }

    private List<string> Lines() => _w.Log.Texts(LogKind.Information).ToList();

    [Fact]
    public void AHeadlessStartUpRunsTheSampleScriptsAndReachesTheLogin()
    {
        StartUpFakes.MakeScene(out _);
        // Waits for the last line of the expected sequence, with a limit so that a stalled
        // start-up ends.
        _w.RunUntil(() => Lines().Contains("LoginController:StartLogin"), limit: 300);

        var lines = Lines();
        int loaded = lines.IndexOf(luaSvrManager.LoadedText);
        int main = lines.IndexOf("main");
        int initOk = lines.IndexOf("main:GameInitOK");
        int notice = lines.IndexOf("GameNoticeWin:NoticeOpen");
        int login = lines.IndexOf("LoginController:StartLogin");
        // IndexOf gives -1 for a missing line. Once main is known to be present, the chain of
        // comparisons can hold only if the later lines are present too.
        Assert.True(main >= 0 && main < loaded, "main runs inside the start-up sequence");
        Assert.True(loaded < initOk && initOk < notice && notice < login, string.Join(" | ", lines));
        Assert.True(luaSvrManager.getInstance()!.IsLoaded);
        Assert.Equal(100, luaSvrManager._loadLuaPercent);
        Assert.True(global::UI.Controller.UIManager.IsWinShow("WaitingWin"));
        // This is how the warning for a script file that was not found begins; such a miss does
        // not stop the caller, so it has to be looked for.
        Assert.DoesNotContain(_w.Log.Messages, m => m.Kind == LogKind.Warning && m.Text.StartsWith("Can't find", StringComparison.Ordinal));
        Assert.Empty(_w.Log.Errors);
    }
}
