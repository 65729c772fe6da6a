using Client.Tests.Assetloader;
using DevServer;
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
    public async Task StartLogin_connects_sends_the_login_prints_the_answer_and_a_beat_is_answered_then_fetches_the_picture()
    {
        DevGameServer server = _w.Server();
        await using var web = await DevWebServer.StartAsync(0);
        web.Files.PlaceImage("sample.png", Engine.Testing.Pictures.CheckerPng(4, 4));
        Assert.True(_w.Host.Start().IsLoaded);
        _w.Run("named = GameConfig.gameServer.host .. ':' .. GameConfig.gameServer.port .. ' ' .. GameConfig.webServer");
        Assert.Equal("127.0.0.1:18090 http://127.0.0.1:18080", _w.Host.Global("named"));
        _w.Run($"GameConfig.gameServer.port = {server.Port}");
        _w.Run($"GameConfig.webServer = '{web.BaseUrl}'");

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

        // Logged in, the scripts fetch the sample picture from the web server.
        _w.FramesUntil(() => Lines.Contains("DownloadTexture 0"), "the picture");
        Assert.Equal(1, web.Transfers.RequestCount("/img/sample.png"));
        Assert.True(Lines.IndexOf("DownloadTexture 0") > answer);
        Assert.Empty(_w.Host.Log.Errors);
    }
}
