using Client.Tests.Assetloader;
using DevServer.GameServer;
using Engine;
using network.protobuf;
using UI.Controller;

namespace Client.Tests.Network;

/// <summary>The sample scripts, as built, log in on the local game server headless.</summary>
public sealed class SampleLoginTests : IClassFixture<SampleContent>, IDisposable
{
    private readonly ScriptNetWorld _w;

    public SampleLoginTests(SampleContent content) => _w = new ScriptNetWorld(config =>
    {
        config.StreamingAssetsPath = Path.Combine(content.Output, "StreamingAssets");
        config.BuiltInResourcesPath = Path.Combine(content.Output, "Resources");
    });

    public void Dispose() => _w.Dispose();

    private List<string> Lines => _w.Host.Log.Messages.Select(m => m.Text).ToList();

    [Fact]
    public void StartLogin_connects_sends_the_login_prints_the_answer_and_a_beat_is_answered()
    {
        DevGameServer server = _w.Server();
        Assert.True(_w.Host.Start().IsLoaded);
        _w.Run("named = GameConfig.gameServer.host .. ':' .. GameConfig.gameServer.port");
        Assert.Equal("127.0.0.1:18090", _w.Host.Global("named"));
        _w.Run($"GameConfig.gameServer.port = {server.Port}");

        UIManager.CallLuaFuncCall("LoginController:StartLogin", null);
        _w.FramesUntil(() => Lines.Any(l => l.Contains(HeartBeat.ReplyLine, StringComparison.Ordinal)), "the first heartbeat answer");
        _w.FramesUntil(() => Lines.Any(l => l.StartsWith("LoginController:LoginAnswer", StringComparison.Ordinal)), "the login answer");

        List<string> lines = Lines;
        int ok = lines.IndexOf("LoginController:SocketConnectOK");
        int answer = lines.IndexOf("LoginController:LoginAnswer 0 {\"player_id\":\"1\"}");
        Assert.True(lines.IndexOf("LoginController:StartLogin") is >= 0 and var start && start < ok && ok < answer, string.Join("\n", lines));
        var login = server.Received.Single(r => r.Frame.Id == DevGameServer.LoginRequest);
        Assert.Equal((1u, "{\"account\":\"guest\"}"), (login.Frame.Seq, login.Frame.Text));
        Assert.True(UtilTools.IsHeartBeast());
        Assert.DoesNotContain(lines, l => l.Contains("LoginController:SocketConnectFailed", StringComparison.Ordinal));
        Assert.Empty(_w.Host.Log.Errors);
    }
}
