/*
 * Checks the static build values of ClientDefine, which of them are hidden from the scripts, and
 * what waking its component does. A Recorder takes the place of both the SDK settings and the
 * asset front and logs their calls in one list, so their order can be compared. A test first calls
 * StartWith, which creates the world with or without a settings file, and then usually Wake, which
 * adds the component. The values are static and tests change them, so each test relies on a new
 * world bringing the build values back, which the last test checks.
 */
using System.Reflection;
using assetloader;
using Engine;
using Engine.Testing;
using sdk;
using Utils;

namespace Client.Tests.App;

public sealed class ClientDefineTests : IDisposable
{
    private sealed class Recorder : ISdkSettings, IAssetFrontConfig
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Makes the matching call throw after it has been recorded, so a failed call still shows
        /// in Calls.
        /// </summary>
        public bool FailSdk, FailAssets;

        public void Init(Zentrova_INIParser ini)
        {
            // "none" is the fallback of the read, so "sdk none" in the list means that no channel
            // setting was found.
            Calls.Add("sdk " + ini.ReadValue("platform", "channel", "none"));
            if (FailSdk) throw new InvalidOperationException("sdk failed");
        }

        public void InitConfig()
        {
            // Reads the version at the time of the call, so the entry shows the value the asset
            // front would see.
            Calls.Add("assets " + ClientDefine.LOCAL_PROGRAM_VERSION);
            if (FailAssets) throw new InvalidOperationException("assets failed");
        }
    }

    private readonly Recorder _recorder = new();
    private TestWorld? _world;

    public ClientDefineTests()
    {
        SdkServices.Settings = _recorder;
        AssetFrontServices.Config = _recorder;
    }

    public void Dispose()
    {
        // Both services are static and would otherwise keep this test's recorder for the next one.
        SdkServices.Settings = null!;
        AssetFrontServices.Config = null!;
        _world?.Dispose();
    }

    private void StartWith(string? settings)
    {
        _world = new TestWorld(config =>
        {
            // Written inside the configuration callback so that the file is there before any
            // component wakes. Null writes no file, which is the missing settings case.
            if (settings is not null)
                File.WriteAllText(Path.Combine(config.BuiltInResourcesPath, "SDKManager.txt"), settings);
        });
    }

    /// <summary>
    /// Tests assert right after this without a step, so the component's wake must run inside Add.
    /// </summary>
    private static ClientDefine Wake() => new SceneObject("ClientDefine").Add<ClientDefine>();

    [Theory]
    [InlineData(nameof(ClientDefine.bInited), false, true)]
    [InlineData(nameof(ClientDefine.PROJECT_NAME), "VERSION_PELLIMOR3", true)]
    [InlineData(nameof(ClientDefine.APP_NAME), "Vashmere", true)]
    [InlineData(nameof(ClientDefine.LUA_NAME), "Pellimor_", true)]
    [InlineData(nameof(ClientDefine.LOCAL_PROGRAM_VERSION), "1.0.1", true)]
    [InlineData(nameof(ClientDefine.LOCAL_SOURCE_VERSION), "1006", true)]
    [InlineData(nameof(ClientDefine.VERSION_CODE), 6, true)]
    [InlineData(nameof(ClientDefine.LOGIN_SERVER_IP), "", true)]
    [InlineData(nameof(ClientDefine.LOGIN_SERVER_GREEN), "127.0.0.1", true)]
    [InlineData(nameof(ClientDefine.GAME_IN_DEVELOPING), 0, true)]
    [InlineData(nameof(ClientDefine.THIRD_PARTY_SDK), false, true)]
    [InlineData(nameof(ClientDefine.LUA_MODULE), true, true)]
    [InlineData(nameof(ClientDefine.EditorAuthor), "client-tools", false)]
    [InlineData(nameof(ClientDefine.bEnableLog), false, true)]
    [InlineData(nameof(ClientDefine.iMessageType), 1, false)]
    [InlineData(nameof(ClientDefine._IsLoadResourcesFromCDN), true, false)]
    [InlineData(nameof(ClientDefine._IsFirstUseStreamingAssets), true, true)]
    [InlineData(nameof(ClientDefine._OpenGuideFlag), 1, true)]
    [InlineData(nameof(ClientDefine._ShowGuideSwitch), 0, true)]
    [InlineData(nameof(ClientDefine._OpenNotice), 1, true)]
    [InlineData(nameof(ClientDefine._DoNotCheckVersion), false, true)]
    [InlineData(nameof(ClientDefine._LoginType), 1, true)]
    public void Each_field_starts_with_its_build_value_and_the_scripts_see_it_unless_hidden(string name, object value, bool visible)
    {
        // The component is not woken here, so these are the values before any settings are read;
        // bInited is therefore still false.
        StartWith(null);
        FieldInfo? field = typeof(ClientDefine).GetField(name, BindingFlags.Public | BindingFlags.Static);

        Assert.NotNull(field);
        Assert.Equal(value, field!.GetValue(null));
        Assert.Equal(value.GetType(), field.FieldType);
        // A field counts as visible to the scripts when it lacks DoNotToLuaAttribute.
        Assert.Equal(visible, !field.IsDefined(typeof(DoNotToLuaAttribute), false));
        // Only the project name is read-only to the scripts.
        Assert.Equal(name == nameof(ClientDefine.PROJECT_NAME), field.IsLiteral);
    }

    [Theory]
    [InlineData("[client_define]\nenableLog=1\n[platform]\nchannel=local\n", true)]
    [InlineData("[client_define]\nenableLog=2\n[platform]\nchannel=local\n", false)]
    [InlineData("[client_define]\nenableLog=yes\n[platform]\nchannel=local\n", false)]
    [InlineData("[platform]\nchannel=local\n", false)]
    public void Waking_reads_the_log_switch_initialises_the_sdk_stores_the_version_code_and_configures_assets(string settings, bool log)
    {
        // Only the text "1" switches the log on: "2", "yes" and an absent section all leave it
        // off.
        StartWith(settings);

        Wake();

        Assert.True(ClientDefine.bInited);
        Assert.Equal(log, ClientDefine.bEnableLog);
        Assert.Equal(["sdk local", "assets 1.0.1"], _recorder.Calls);
        // The stored 6 is VERSION_CODE; the fallback of 0 would show that nothing was stored.
        Assert.Equal(6, WXPlayerPrefs.GetInt("versionCode", 0));
    }

    [Fact]
    public void A_second_component_reads_nothing_again_but_stores_the_version_code_again()
    {
        StartWith("[client_define]\nenableLog=1\n[platform]\nchannel=local\n");
        Wake();
        // The file still says enableLog=1, so a second read would turn this back to true.
        ClientDefine.bEnableLog = false;
        // Differs from the 6 stored by the first wake, so finding 7 later proves a second store.
        ClientDefine.VERSION_CODE = 7;

        Wake();

        Assert.False(ClientDefine.bEnableLog);
        // The SDK is initialised once, but the asset front is configured on each wake.
        Assert.Equal(["sdk local", "assets 1.0.1", "assets 1.0.1"], _recorder.Calls);
        Assert.Equal(7, WXPlayerPrefs.GetInt("versionCode", 0));
    }

    [Fact]
    public void Missing_settings_are_logged_and_the_defaults_stay()
    {
        StartWith(null);
        using var log = new LogCapture();

        Wake();

        Assert.True(log.Has(LogKind.Warning, "\"SDKManager\" are missing"));
        Assert.False(ClientDefine.bEnableLog);
        // The SDK is still initialised without a file; it receives a parser that answers with the
        // fallback.
        Assert.Equal(["sdk none", "assets 1.0.1"], _recorder.Calls);
        Assert.Equal(6, WXPlayerPrefs.GetInt("versionCode", 0));
    }

    [Fact]
    public void A_failing_sdk_or_asset_front_is_logged_and_the_wake_goes_on()
    {
        StartWith("[client_define]\nenableLog=1\n");
        // Both fail in one wake, so the test also shows that the SDK failure does not keep the
        // asset front from being called.
        _recorder.FailSdk = _recorder.FailAssets = true;
        using var log = new LogCapture();

        Wake();

        Assert.True(ClientDefine.bEnableLog);
        Assert.Equal(6, WXPlayerPrefs.GetInt("versionCode", 0));
        // One logged exception for each failing call.
        Assert.Equal(2, log.Messages.Count(m => m.Kind == LogKind.Exception));
    }

    [Fact]
    public void A_new_player_starts_from_the_build_values()
    {
        StartWith("[client_define]\nenableLog=1\n");
        Wake();
        ClientDefine.LOGIN_SERVER_IP = "10.0.0.1";
        // Ends the first world early; StartWith then replaces _world, so Dispose only has the
        // second one left to end.
        _world!.Dispose();
        _recorder.Calls.Clear();

        StartWith(null);

        // Wake is not called again, so a true value here could only be left over from the first
        // world.
        Assert.False(ClientDefine.bInited);
        Assert.False(ClientDefine.bEnableLog);
        Assert.Equal("", ClientDefine.LOGIN_SERVER_IP);
    }
}
