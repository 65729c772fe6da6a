/*
 * Runs the SDK manager's download of the URL table against a local update server and checks the
 * callback, the number of requests and the addresses taken from the table. Each test gets a new
 * server over a temporary folder with a published table, sets a fault if it needs one, and calls
 * Load, which points the manager at the server and steps the world until the callback comes.
 * Results land in static fields, so InitializeAsync and DisposeAsync also save and reset some of
 * them.
 */
using DevServer.UpdateServer;
using Engine;
using Engine.Testing;
using sdk;

namespace Client.Tests.Sdk;

/// <summary>The URL table from the local update server, as published and in each of its fault modes.</summary>
public sealed class LocalUpdateServerTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each test its own folder, so no run meets another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sdk-update-" + Guid.NewGuid().ToString("N"));
    private readonly List<(bool Res, int Code)> _calls = new();
    private TestWorld _world = null!;
    private LogCapture _log = null!;
    private DevUpdateServer _server = null!;
    private string _savedLibraryVersion = "";

    public async Task InitializeAsync()
    {
        _world = new TestWorld();
        _log = new LogCapture();
        // The asset library holds its own static program version. It is set to the client's for
        // the test and restored in DisposeAsync.
        _savedLibraryVersion = assetloader.AssetLoaderMgr.LOCAL_PROGRAM_VERSION;
        assetloader.AssetLoaderMgr.LOCAL_PROGRAM_VERSION = ClientDefine.LOCAL_PROGRAM_VERSION;
        Directory.CreateDirectory(_root);
        _server = await DevUpdateServer.StartAsync(_root);
        _server.WriteUrlTable("127.0.0.1:18080");
    }

    public async Task DisposeAsync()
    {
        // The server stops first, because it works on the folder that is deleted last.
        await _server.DisposeAsync();
        _log.Dispose();
        _world.Dispose();
        assetloader.AssetLoaderMgr.LOCAL_PROGRAM_VERSION = _savedLibraryVersion;
        assetloader.AssetLoaderMgr.VersionXMLUrl = assetloader.AssetLoaderMgr.VersionDownloadUrl = assetloader.AssetLoaderMgr.CacheDownloadUrl = "";
        Directory.Delete(_root, recursive: true);
    }

    private void Load()
    {
        _ = new SceneObject("Singleton");
        var manager = SDKManager.getInstance()!;
        // The callback and the server's address must be set before LoadUrlXml, which starts the
        // download.
        manager.loadCallback = (res, code) => _calls.Add((res, code));
        SDKManager.UpdateServerBase = _server.BaseUrl;
        var ini = new Zentrova_INIParser();
        ini.OpenFromString("[platform]\nname=version_window\n");
        SDKManager.Init(ini);
        manager.LoadUrlXml();
        // The download takes real time while the world moves only when stepped, so the loop steps,
        // sleeps a millisecond and gives up after 30 seconds.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (_calls.Count == 0)
        {
            if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("no callback");
            _world.Step();
            Thread.Sleep(1);
        }
        // These further steps give a second callback or a late request the chance to appear; the
        // tests then compare the whole list with a single entry.
        _world.Step(90);
    }

    private int TableRequests => _server.RequestCount("/" + UrlTable.RelativePath);

    [Fact]
    public void ThePublishedTableNamesTheWebServerAndTheUpdateServer()
    {
        Load();
        Assert.Equal([(true, 0)], _calls);
        Assert.Equal(1, TableRequests);
        Assert.Equal("127.0.0.1:18080", ClientDefine.LOGIN_SERVER_IP);
        Assert.Equal("http://127.0.0.1:18080/api/index/loginByOpenid", SDKManager.LoginUrl);
        Assert.Equal("http://127.0.0.1:18080/api/game/clientErrorLogs", ErrorReportAddress.Source.ExcetionReportUrl);
        Assert.Equal(_server.BaseUrl + "/VERSION_PELLIMOR3/version_window/", SdkServices.Scripts.LuaXiaZaiURL);
        Assert.Equal(_server.BaseUrl + "/VERSION_PELLIMOR3/version_window/version.xml", assetloader.AssetLoaderMgr.VersionXMLUrl);
    }

    /// <summary>
    /// When no table arrives (refused, not found, stalled) the manager asks four times and ends
    /// with code 2. A table that arrives but can't be used is not asked for again: empty gives 3,
    /// malformed or with a DTD gives 4.
    /// </summary>
    [Theory]
    [InlineData(UrlTableFault.Refused, 2, 4)]
    [InlineData(UrlTableFault.NotFound, 2, 4)]
    [InlineData(UrlTableFault.Empty, 3, 1)]
    [InlineData(UrlTableFault.Malformed, 4, 1)]
    [InlineData(UrlTableFault.Dtd, 4, 1)]
    [InlineData(UrlTableFault.Stall, 2, 4)]
    public void EachFaultEndsInOneCallbackWithItsCode(UrlTableFault fault, int code, int requests)
    {
        _server.TableFault = fault;
        // One second without progress keeps the four attempts of the stalled case well inside the
        // 30 seconds that Load waits.
        SDKManager.NoProgressLimitSeconds = 1;
        Load();
        Assert.Equal([(false, code)], _calls);
        Assert.Equal(requests, TableRequests);
        Assert.Equal("", ClientDefine.LOGIN_SERVER_IP);
        Assert.Null(ErrorReportAddress.Source.ExcetionReportUrl);
        if (requests == 4)
        {
            var errors = _log.Errors.ToList();
            Assert.Contains("Load SDKManager.xml 3", errors);
            Assert.Contains("Load SDKManager.xml 4", errors);
        }
    }
}
