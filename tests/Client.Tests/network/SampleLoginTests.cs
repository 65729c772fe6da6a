/*
 * Runs the built sample scripts against a local game server and follows a login through the script
 * log, the frames the server received, script globals and the picture files on disk. Each test
 * starts the host, points GameConfig at the port the server really got, calls StartLogin and then
 * logs in, with an account name or a WeChat code. The port must be set after the host starts,
 * which loads the scripts, and before StartLogin, which leads to the connection. The work advances
 * as FramesUntil steps frames, so each group of asserts follows a wait for a log line.
 */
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

    /// <summary>
    /// Points the engine at the built sample's own folders, so the scripts and resources under test
    /// are those the fixture produced.
    /// </summary>
    public SampleLoginTests(SampleContent content) => _w = new ScriptNetWorld(config =>
    {
        config.StreamingAssetsPath = Path.Combine(content.Output, "StreamingAssets");
        config.BuiltInResourcesPath = Path.Combine(content.Output, "Resources");
    });

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds a new list at each read. A wait must read it again inside its condition, while order
    /// checks need one copy held still.
    /// </summary>
    private List<string> Lines => _w.Host.Log.Messages.Select(m => m.Text).ToList();

    [Fact]
    public async Task StartLogin_connects_sends_the_login_prints_the_answer_and_a_beat_is_answered_then_fetches_the_picture()
    {
        DevGameServer server = _w.Server();
        await using var web = await DevWebServer.StartAsync(0);
        web.Files.PlaceImage("sample.png", Engine.Testing.Pictures.CheckerPng(4, 4));
        web.Files.PlaceImage("poster_0.png", Engine.Testing.Pictures.CheckerPng(375, 667));
        web.Files.PlaceImage("poster_1.png", Engine.Testing.Pictures.CheckerPng(375, 667));
        Assert.True(_w.Host.Start().IsLoaded);
        _w.Run("named = GameConfig.gameServer.host .. ':' .. GameConfig.gameServer.port .. ' ' .. GameConfig.webServer");
        // Checks the addresses the scripts ship with before the next lines replace them with the
        // ports chosen for this run.
        Assert.Equal("127.0.0.1:18090 http://127.0.0.1:18080", _w.Host.Global("named"));
        _w.Run($"GameConfig.gameServer.port = {server.Port}");
        _w.Run($"GameConfig.webServer = '{web.BaseUrl}'");

        UIManager.CallLuaFuncCall("LoginController:StartLogin", null);
        // As the login window's count or its button does.
        _w.Run("LoginController.Login('guest')");
        _w.FramesUntil(() => Lines.Any(l => l.Contains(HeartBeat.ReplyLine, StringComparison.Ordinal)), "the first heartbeat answer");
        _w.FramesUntil(() => Lines.Any(l => l.StartsWith("LoginController:LoginAnswer", StringComparison.Ordinal)), "the login answer");

        List<string> lines = Lines;
        int ok = lines.IndexOf("LoginController:SocketConnectOK");
        int answer = lines.IndexOf("LoginController:LoginAnswer 0 {\"player_id\":\"1\"}");
        // IndexOf gives -1 for a missing line, and -1 would pass as smaller than the rest, so the
        // first index is tested for 0 or more. The other two need no such test: at -1 they fail
        // the comparison.
        Assert.True(lines.IndexOf("LoginController:StartLogin") is >= 0 and var start && start < ok && ok < answer, string.Join("\n", lines));
        var login = server.Received.Single(r => r.Frame.Id == DevGameServer.LoginRequest);
        // The login is the first numbered message of the connection, and its body carries the
        // account name given to Login.
        Assert.Equal((1u, "{\"account\":\"guest\"}"), (login.Frame.Seq, login.Frame.Text));
        Assert.True(UtilTools.IsHeartBeast());
        Assert.DoesNotContain(lines, l => l.Contains("LoginController:SocketConnectFailed", StringComparison.Ordinal));

        // Logged in, the scripts fetch the sample picture from the web server, and it is the head on two posters.
        _w.FramesUntil(() => Lines.Contains("DownloadTexture 0"), "the picture");
        _w.FramesUntil(() => Lines.Contains("posters 2"), "the posters");
        Assert.Equal(2, web.Transfers.RequestCount("/img/sample.png"));
        Assert.Equal(1, web.Transfers.RequestCount("/img/poster_1.png"));
        Assert.True(Lines.IndexOf("DownloadTexture 0") > answer);
        foreach (string poster in new[] { "0_qri.png", "1_qri.png" })
        {
            var picture = Texture2D.Decode(File.ReadAllBytes(Path.Combine(AppPaths.PersistentData, "ShareIcon", "1", poster)))!;
            var qr = new Texture2D(picture.Width, picture.Height);
            // The QR block alone, on white, for the reader.
            var white = Enumerable.Repeat(new Color32(255, 255, 255, 255), picture.Width * picture.Height).ToArray();
            qr.SetPixels32(white);
            // Centre and side of the QR block, which differ between the two posters. y is measured
            // from the opposite edge to the pixel rows, so it is turned round: in a picture 667
            // high, y 220 and side 150 give 667 - 145 - 150 = row 372, and x 187 gives column 112.
            var (x, y, side) = poster == "0_qri.png" ? (187, 220, 150) : (100, 100, 120);
            int top = picture.Height - (y - side / 2) - side;
            qr.SetPixels32(x - side / 2, top, side, side, picture.GetPixels32(x - side / 2, top, side, side));
            // Reading the code back proves that the poster holds a scannable link with the
            // player's id, 1, as the login answer gave it.
            Assert.Equal(web.BaseUrl + "/share?u=1", Client.Tests.Sdk.QrPicture.Read(qr).Text);
        }
        Assert.Empty(_w.Host.Log.Errors);
    }

    /// <summary>
    /// Logs in by the code the SDK listener receives instead of by an account name, beside a player
    /// who already exists. That player gives the list a second entry to check.
    /// </summary>
    [Fact]
    public void A_WeChat_code_logs_in_as_its_own_player_who_learns_the_name_from_the_players_list()
    {
        DevGameServer server = _w.Server();
        server.Accounts.Login("alice", null);
        Assert.True(_w.Host.Start().IsLoaded);
        _w.Run($"GameConfig.gameServer.port = {server.Port}");
        // The posters and pictures are another test's; here no web server runs.
        _w.Run("ShareController.Start = function() end; LoginController.FetchPicture = function() end; LoginController.FetchFriendMap = function() end");
        // The script functions replaced above exist only once the host has started, and must be
        // replaced before the login answer can lead to them.
        UIManager.CallLuaFuncCall("LoginController:StartLogin", null);

        // As the phone answers the WeChat login.
        new SceneObject("SDKListener").Add<sdk.local.LocalSDKListener>().onWXLogin("{\"errCode\":0,\"code\":\"wx-desktop\"}");
        _w.FramesUntil(() => Lines.Any(l => l.StartsWith("FriendsController: ", StringComparison.Ordinal)), "the players list");

        var login = server.Received.Single(r => r.Frame.Id == DevGameServer.LoginRequest);
        // The code goes to the server as it came, under wx_code, with no account field.
        Assert.Equal("{\"wx_code\":\"wx-desktop\"}", login.Frame.Text);
        Assert.Contains("LoginController:LoginAnswer 0 {\"player_id\":\"3\"}", Lines);
        Assert.Contains("FriendsController: 2 players", Lines);
        _w.Run("name = PlayerController.id .. ' ' .. PlayerController.name .. ' ' .. PlayerController.coins");
        Assert.Equal("3 微信玩家3 500", _w.Host.Global("name"));
        // Lua counts from 1, so [1] is the first entry. The list has 2 players and Others gives 1,
        // because the player's own entry is left out.
        _w.Run("others = #FriendsController.Others() .. ' ' .. FriendsController.Others()[1].name");
        Assert.Equal("1 alice", _w.Host.Global("others"));
        Assert.Empty(_w.Host.Log.Errors);
    }
}
