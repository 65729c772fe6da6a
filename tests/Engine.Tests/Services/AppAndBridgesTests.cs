/*
 * Exercises the app-wide services that a player sets up from its config: platform, paths, screen,
 * opened addresses, quitting and native bridges. Each test changes the config in the sandbox's
 * Start call and then reads the static services, which is why Start has to come first. Disposing
 * the sandbox ends each test.
 */
using Engine.Testing;

namespace Engine.Tests.Services;

public sealed class AppAndBridgesTests : IDisposable
{
    private readonly PlayerSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    [Theory]
    [InlineData(DevicePlatform.Android, 11)]
    [InlineData(DevicePlatform.IPhone, 8)]
    [InlineData(DevicePlatform.Desktop, 7)]
    public void ThePlatformAndItsNumberComeFromTheConfig(DevicePlatform platform, int number)
    {
        _sandbox.Start(c => c.EmulatedPlatform = platform);
        Assert.Equal(platform, App.Platform);
        Assert.Equal(number, App.PlatformNumber);
    }

    [Fact]
    public void TheConfigSetsPathsScreenDeviceAndAppState()
    {
        _sandbox.Start(c =>
        {
            c.ScreenWidth = 2340; c.ScreenHeight = 1080; c.ScreenDpi = 440;
            c.DeviceModel = "HUAWEI LIO-AL00"; c.DeviceUniqueId = "id-1"; c.AppVersion = "1.0.3"; c.TargetFrameRate = 30;
        });

        Assert.Equal(_sandbox.PersistentData, AppPaths.PersistentData);
        // Start has to leave both folders existing on disk, not merely report their paths.
        Assert.True(Directory.Exists(AppPaths.PersistentData));
        Assert.True(Directory.Exists(AppPaths.TemporaryCache));
        Assert.Equal(_sandbox.Resources, AppPaths.BuiltInResources);
        Assert.Equal((2340, 1080, 440f), (Screen.Width, Screen.Height, Screen.Dpi));
        Assert.Equal(("HUAWEI LIO-AL00", "id-1"), (Device.Model, Device.UniqueId));
        Assert.Equal(("1.0.3", 30, true, false), (App.Version, App.TargetFrameRate, App.IsPlaying, App.IsEditor));

        // A zero size is ignored and the last real size stays, so code that divides by the
        // screen's width or height does not meet a zero.
        Screen.Resize(0, 0);   // a minimised window
        Assert.Equal((2340, 1080), (Screen.Width, Screen.Height));

        _sandbox.Stop();
        Assert.False(App.IsPlaying);
    }

    [Fact]
    public void OpenedAddressesAreRecordedInTheFrameAndLoggedWithoutTheirQuery()
    {
        var player = _sandbox.Start();
        var log = new LogRecorder();
        player.RunFrame();
        App.OpenUrl("https://example.test/download?token=s3cret#x");

        // The address was opened after RunFrame returned, yet it is already in LastFrame, complete
        // with query and fragment; only the log line is shortened. The next frame starts with an
        // empty list.
        Assert.Equal(["https://example.test/download?token=s3cret#x"], player.LastFrame.OpenedUrls);
        Assert.True(log.Heard(LogKind.Information, "https://example.test/download"));
        Assert.DoesNotContain(log.Messages, m => m.Text.Contains("s3cret"));
        player.RunFrame();
        Assert.Empty(player.LastFrame.OpenedUrls);
    }

    [Fact]
    public void QuitIsRequestedUntilTheNextStart()
    {
        _sandbox.Start();
        Assert.False(App.QuitRequested);
        App.Quit();
        Assert.True(App.QuitRequested);
        // No Stop comes between, so Start itself must reset the request.
        _sandbox.Start();
        Assert.False(App.QuitRequested);
    }

    [Fact]
    public void WithoutBridgesInTheConfigTheNullBridgesAnswer()
    {
        _sandbox.Start();
        Assert.Null(NativeBridges.Java.Class("com.town.Plugin"));
        Assert.Null(NativeBridges.Java.New("com.town.Plugin"));
        Assert.Null(NativeBridges.Native.Call("iosbridge_openURL", "x"));
    }

    [Fact]
    public void FakeBridgesRecordCallsAndAnswerFromTheirTable()
    {
        // An answer is either a fixed value or a function of the call's arguments, and it is keyed
        // by class and member. It does not say whether the call is static, so one table serves
        // Call and CallStatic.
        var java = new FakeJavaBridge().Answer("com.town.Util", "getBattery", 87).Answer("com.town.Util", "sum", a => (int)a[0]! + (int)a[1]!)
                                       .Missing("com.other.Gone");
        var native = new FakeNativeBridge().Answer("iosbridge_getVersion", "17.1");
        _sandbox.Start(c => { c.Java = java; c.Native = native; });

        var util = NativeBridges.Java.Class("com.town.Util")!;
        Assert.Equal(87, util.CallStatic<int>("getBattery"));
        // The table holds a boxed int, and C# cannot unbox that straight to long, so the fake has
        // to convert the value.
        Assert.Equal(87L, util.CallStatic<long>("getBattery"));     // boxed answers convert like the bridge's would
        Assert.Equal(5, util.Call<int>("sum", 2, 3));
        // A member with no entry gives null instead of throwing, but the call is still recorded.
        Assert.Null(util.Call<string>("unanswered"));
        Assert.Null(NativeBridges.Java.Class("com.other.Gone"));
        util.Dispose();
        Assert.Throws<ObjectDisposedException>(() => util.Call("late"));

        // Class lookups are absent from the record, and so is the late call: it threw, which
        // leaves Dispose as the last entry.
        Assert.Equal(
            [(JavaCallKind.CallStatic, "getBattery"), (JavaCallKind.CallStatic, "getBattery"), (JavaCallKind.Call, "sum"),
             (JavaCallKind.Call, "unanswered"), (JavaCallKind.Dispose, "")],
            java.Calls.Select(c => (c.Kind, c.Member)));
        Assert.Equal("17.1", NativeBridges.Native.Call("iosbridge_getVersion"));
        Assert.Equal(["iosbridge_getVersion"], native.Calls.Select(c => c.EntryPoint));
        // Takes a new handle because the first is disposed. An int has no conversion to an array
        // of dates, so the answer is refused with an exception rather than turned into null.
        Assert.Throws<InvalidCastException>(() => NativeBridges.Java.Class("com.town.Util")!.CallStatic<DateTime[]>("getBattery"));
    }
}
