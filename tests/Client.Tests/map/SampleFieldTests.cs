using Client.Tests.Assetloader;
using Client.Tests.Network;
using DevServer;
using DevServer.GameServer;
using Engine;
using Engine.Widgets;
using network.protobuf;
using UI.Controller;

namespace Client.Tests.Map;

/// <summary>
/// The sample scripts' crop field, as built, headless: logged in on the local game server, whose clock the test
/// moves on; the field view is the built field model, registered as the town registers it.
/// </summary>
public sealed class SampleFieldTests : IClassFixture<SampleContent>, IDisposable
{
    private const int FieldId = 100;
    private readonly SampleContent _content;
    private readonly ScriptNetWorld _w;
    private DevGameServer _server = null!;
    private DevWebServer? _web;

    public SampleFieldTests(SampleContent content)
    {
        _content = content;
        _w = new ScriptNetWorld(config =>
        {
            config.StreamingAssetsPath = Path.Combine(content.Output, "StreamingAssets");
            config.BuiltInResourcesPath = Path.Combine(content.Output, "Resources");
        });
    }

    public void Dispose()
    {
        UIManager.uiRoot = null;
        _web?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _w.Dispose();
    }

    private List<string> Lines => _w.Host.Log.Messages.Select(m => m.Text).ToList();

    private int Beats => Lines.Count(l => l.Contains(HeartBeat.ReplyLine, StringComparison.Ordinal));

    private string Eval(string expression)
    {
        _w.Run("crop_test_result = tostring(" + expression + ")");
        return _w.Host.Global("crop_test_result")!;
    }

    /// <summary>Logged in as the guest with the heartbeat answered, the player's coins started, the field planted.</summary>
    private async Task<(SceneObject View, Field Crop)> PlantedFieldAsync()
    {
        _server = _w.Server();
        // The server's clock stands still but for what the test moves on.
        _server.SetTime(1_700_000_000);
        _web = await DevWebServer.StartAsync(0);
        _web.Files.PlaceImage("sample.png", Engine.Testing.Pictures.CheckerPng(4, 4));
        _web.Files.PlaceImage("poster_0.png", Engine.Testing.Pictures.CheckerPng(375, 667));
        _web.Files.PlaceImage("poster_1.png", Engine.Testing.Pictures.CheckerPng(375, 667));
        Assert.True(_w.Host.Start().IsLoaded);
        _w.Run($"GameConfig.gameServer.port = {_server.Port}");
        _w.Run($"GameConfig.webServer = '{_web.BaseUrl}'");
        _w.Run("GameConfig.autoLoginSeconds = 600");
        UIManager.CallLuaFuncCall("LoginController:StartLogin", null);
        _w.Run("LoginController.Login('guest')");
        _w.FramesUntil(() => Beats >= 1, "the first heartbeat answer");
        _w.FramesUntil(() => Lines.Any(l => l.StartsWith("LoginController:LoginAnswer 0", StringComparison.Ordinal)), "the login answer");
        _w.Run("PlayerController.Start('1', 'guest')");
        // The events with a text and a number reach the scripts through the UI root, as in the client.
        UIManager.uiRoot ??= new SceneObject("UIRoot");

        // The common atlas, which the client preloads at start-up, holds the crop's pictures.
        string packages = Path.Combine(_content.Output, "StreamingAssets", "android");
        const string common = "resources/map/commonbuildatlas.spriteatlas";
        SpriteAtlasTools.getInstance()!.AddSpriteAtlasPath(common, assetloader.EAssetPathType.eStreamingAssets);
        assetloader.AssetLoaderMgr.getInstance()!.addAssetBundle(common, AssetPackage.Open(Path.Combine(packages, common), AssetPackageWriter.ClientHeadLength)!);
        var template = Assert.IsType<ObjectTemplate>(AssetPackage.Open(
            Path.Combine(packages, "resources", "prefabs", "buildings", "2001.prefab"), AssetPackageWriter.ClientHeadLength)!.MainAsset);
        var view = template.Instantiate();
        _w.Lua["crop_test_view"] = view.Get<BuildMono>();
        _w.Run($"FieldController.Add({FieldId}, crop_test_view)");
        _w.FramesUntil(() => Timer(view) is not null, "the field's timer");
        return (view, view.Transform.Find("normal/seed")!.Owner.Get<Field>()!);
    }

    /// <summary>The errors but the friend map's: its address needs the URL table, which no update server gives here.</summary>
    private IEnumerable<string> Errors => _w.Host.Log.Errors.Where(e => e != "malformed URL");

    private static SceneObject? Timer(SceneObject view) => view.Transform.Find("timer/FieldTimer_" + FieldId)?.Owner;

    private static string TimerText(SceneObject view) => Timer(view)!.Transform.Find("Text")!.Owner.Get<TextLabel>()!.Text;

    private static string? Picture(Field crop) => crop.Owner.Get<SpriteRenderer>()!.Sprite?.Name;

    /// <summary>The server's clock moved on; frames until the client has the next heartbeat's answer.</summary>
    private void MoveServerClock(int seconds)
    {
        _server.AdvanceClock(TimeSpan.FromSeconds(seconds));
        int before = Beats;
        // The next beat is due 5 s after the last; the answer's time then stands for the client's own clock.
        _w.World.DeviceClock.Advance(TimeSpan.FromSeconds(5.5));
        _w.FramesUntil(() => Beats > before, "the next heartbeat answer");
        _w.World.Step();
    }

    [Fact]
    public async Task A_planted_field_counts_down_its_60_s_ripens_when_the_server_clock_moves_on_and_a_tap_reaps_20_coins_and_plants_again()
    {
        var (view, crop) = await PlantedFieldAsync();
        Assert.Equal(1_700_000_000, UtilTools.GetServerTime());
        Assert.Contains($"Field: planted {FieldId} ripe at 1700000060", Lines);
        Assert.Equal((FieldState.Growing, "field_0"), (crop.State, Picture(crop)));
        Assert.True(Timer(view)!.IsActiveInHierarchy);
        Assert.Equal("01:00", TimerText(view));
        Assert.Equal("60", Eval($"FieldController.TimeLeft({FieldId})"));

        // Half-way on the server clock: the growing picture, 30 s left.
        MoveServerClock(30);
        Assert.Equal((FieldState.Growing, "field_1"), (crop.State, Picture(crop)));
        Assert.Equal("00:30", TimerText(view));
        Assert.DoesNotContain(Lines, l => l.StartsWith("Field:Mature", StringComparison.Ordinal));

        MoveServerClock(30);
        Assert.Contains($"Field:Mature {FieldId}", Lines);
        Assert.Equal((FieldState.Ripe, "field_2"), (crop.State, Picture(crop)));
        Assert.False(Timer(view)!.IsActiveInHierarchy);
        Assert.Equal("500", Eval("PlayerController.coins"));

        // A tap on the ripe field: the press reaps it, and the map's input sweeps on until the release.
        UIManager.CallLuaFuncParam("Build:ClickDown", "", FieldId);
        Assert.Contains($"Field: reaped {FieldId} +20, coins 520", Lines);
        Assert.Equal("520", Eval("PlayerController.coins"));
        Assert.Equal("520", Eval("WXPlayerPrefs.GetInt(PlayerController.CoinsKey('1'), 0)"));
        Assert.Equal(MouseEditorState.Reap, OperationManager.getInstance()!.editorState);
        Assert.Equal((FieldState.Growing, "field_0"), (crop.State, Picture(crop)));
        _w.World.Step();
        Assert.True(Timer(view)!.IsActiveInHierarchy);
        Assert.Equal("01:00", TimerText(view));
        Assert.Contains($"Field: planted {FieldId} ripe at 1700000120", Lines);

        // Growing again, a tap or a sweep over it reaps nothing.
        UIManager.CallLuaFuncParam("Build:ClickDown", "", FieldId);
        UIManager.CallLuaFuncParam("Field:Reap", "", FieldId);
        Assert.Equal("520", Eval("PlayerController.coins"));
        Assert.Single(Lines, l => l.StartsWith("Field: reaped", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public async Task A_sweep_reaps_a_ripe_field_it_passes_over_and_a_tap_on_another_building_leaves_the_field_as_it_is()
    {
        var (view, crop) = await PlantedFieldAsync();
        MoveServerClock(60);
        Assert.Equal(FieldState.Ripe, crop.State);

        UIManager.CallLuaFuncParam("Build:ClickDown", "", 1);
        Assert.Equal(FieldState.Ripe, crop.State);
        Assert.Equal(MouseEditorState.Null, OperationManager.getInstance()!.editorState);

        UIManager.CallLuaFuncParam("Field:Reap", "", FieldId);
        Assert.Equal("520", Eval("PlayerController.coins"));
        Assert.Equal((FieldState.Growing, "field_0"), (crop.State, Picture(crop)));
        Assert.Empty(Errors);
    }
}
