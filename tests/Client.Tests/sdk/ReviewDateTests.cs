using Engine;
using Engine.Testing;
using sdk;

namespace Client.Tests.Sdk;

/// <summary>The store build's review date, read through the emulated iPhone's native side.</summary>
public sealed class ReviewDateTests
{
    private static (List<(bool, int)> Calls, LoopbackHttpServer Server) LoadOnIPhone(TestWorld world, string greenTime)
    {
        var server = new LoopbackHttpServer();
        _ = new SceneObject("Singleton");
        var manager = SDKManager.getInstance()!;
        var calls = new List<(bool, int)>();
        manager.loadCallback = (res, code) => calls.Add((res, code));
        SDKManager.UpdateServerBase = server.BaseUrl;
        var ini = new Zentrova_INIParser();
        ini.OpenFromString("[platform]\nname=version_window\n[version_window]\nappstore=1\n");
        SDKManager.Init(ini);
        manager.LoadUrlXml();
        world.Step(30);
        return (calls, server);
    }

    private static TestWorld IPhone(string greenTime, FakeNativeBridge native) => new(c =>
    {
        c.EmulatedPlatform = DevicePlatform.IPhone;
        c.Native = native.Answer("iosbridge_GetGreenTime", greenTime);
    });

    [Theory]
    [InlineData("{\"y\":\"2999\",\"m\":\"1\",\"d\":\"1\",\"h\":\"0\",\"min\":\"0\",\"s\":\"0\",\"ShowLog\":\"1\"}", true)]
    [InlineData("{\"y\":\"2000\",\"m\":\"1\",\"d\":\"1\",\"h\":\"0\",\"min\":\"0\",\"s\":\"0\"}", false)]
    [InlineData("not json", false)]
    public void BeforeTheReviewTimeTheStoreBuildReportsReviewModeWithoutARequest(string greenTime, bool review)
    {
        var native = new FakeNativeBridge();
        using var world = IPhone(greenTime, native);
        using var log = new LogCapture();
        var (calls, server) = LoadOnIPhone(world, greenTime);
        using (server)
        {
            Assert.Contains(native.Calls, c => c.EntryPoint == "iosbridge_GetGreenTime");
            if (review)
            {
                Assert.Equal([(true, 10)], calls);
                Assert.Empty(server.Requests);
                Assert.True(SDKManager.bGreenBag);
                Assert.Equal("1", SDKManager.ShowLog);
                Assert.True(log.Has(LogKind.Information, "green time offset = -"));
                Assert.Equal(SDKManager.VersionXMLUrl, assetloader.AssetLoaderMgr.VersionXMLUrl);
            }
            else
            {
                Assert.DoesNotContain((true, 10), calls);
                Assert.False(SDKManager.bGreenBag);
            }
        }
        assetloader.AssetLoaderMgr.VersionXMLUrl = assetloader.AssetLoaderMgr.VersionDownloadUrl = assetloader.AssetLoaderMgr.CacheDownloadUrl = "";
    }
}
