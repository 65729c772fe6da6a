using System.Text.RegularExpressions;
using assetloader;
using Engine;
using Engine.Testing;
using sdk;

namespace Client.Tests.Sdk;

/// <summary>The server URL table's download from a loopback update server, stepped frame by frame.</summary>
public sealed class UrlTableDownloadTests : IDisposable
{
    private const string TablePath = "/VERSION_PELLIMOR3/version_window/SDKManager.xml";
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly List<(bool Res, int Code)> _calls = new();
    private readonly SDKManager _manager;
    private readonly string _savedLibraryVersion = AssetLoaderMgr.LOCAL_PROGRAM_VERSION;

    public UrlTableDownloadTests()
    {
        AssetLoaderMgr.LOCAL_PROGRAM_VERSION = ClientDefine.LOCAL_PROGRAM_VERSION;
        _ = new SceneObject("Singleton");
        _manager = SDKManager.getInstance()!;
        _manager.loadCallback = (res, code) => _calls.Add((res, code));
    }

    public void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
        _world.Dispose();
        AssetLoaderMgr.LOCAL_PROGRAM_VERSION = _savedLibraryVersion;
        AssetLoaderMgr.VersionXMLUrl = AssetLoaderMgr.VersionDownloadUrl = AssetLoaderMgr.CacheDownloadUrl = "";
    }

    private void Load(string updateBase)
    {
        SDKManager.UpdateServerBase = updateBase;
        var ini = new Zentrova_INIParser();
        ini.OpenFromString("[platform]\nname=version_window\n");
        SDKManager.Init(ini);
        _manager.LoadUrlXml();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (_calls.Count == 0)
        {
            if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("no callback");
            _world.Step();
            Thread.Sleep(1);
        }
        _world.Step(90);     // and nothing more comes
    }

    private IReadOnlyList<LoopbackRequest> TableRequests => _server.Requests.Where(r => r.Path == TablePath).ToList();

    [Fact]
    public void ATableFromTheLoopbackServerIsAppliedAndItsUpdateUrlsReachTheAssetLibrary()
    {
        string folder = _server.BaseUrl + "/VERSION_PELLIMOR3/version_window/";
        _server.Map("GET", TablePath, LoopbackResponse.Text(200,
            "<root><SDK SDKName=\"version_default\"><Item name=\"LoginServer\" url=\"127.0.0.1:1\"/>"
            + "<Item name=\"VersionXMLUrl\" url=\"" + folder + "v.xml\"/></SDK></root>"));
        Load(_server.BaseUrl);

        Assert.Equal([(true, 0)], _calls);
        var request = Assert.Single(_server.Requests);
        Assert.Equal(TablePath, request.Path);
        Assert.Matches(new Regex("^p=[0-9]+$"), request.Query.TrimStart('?'));
        Assert.True(SDKManager.bLoadSDKManagerSuccess);
        Assert.Equal(folder + "v.xml", AssetLoaderMgr.VersionXMLUrl);
        Assert.Equal(folder, AssetLoaderMgr.VersionDownloadUrl);
        Assert.True(_log.Has(LogKind.Information, "CurSDK-------------->version_window"));
        Assert.Equal("http://127.0.0.1:1/api/game/clientErrorLogs", ErrorReportAddress.Source.ExcetionReportUrl);
    }

    [Fact]
    public void AnUntrustedBaseMakesNoRequest()
    {
        Load("http://updates.example.test");
        Assert.Equal([(false, 1)], _calls);
        Assert.Contains(_log.Errors, e => e.StartsWith("Load SDKManager.xml Error:  1", StringComparison.Ordinal)
            && e.Contains("http://updates.example.test/VERSION_PELLIMOR3/version_window/SDKManager.xml", StringComparison.Ordinal));
        Assert.Null(ErrorReportAddress.Source.ExcetionReportUrl);
    }

    [Fact]
    public void ARefusedServerIsTriedFourTimesASecondApart()
    {
        string refusing = LoopbackHttpServer.RefusingUrl("");
        float t0 = Time.RealTimeSinceStartup;
        Load(refusing.TrimEnd('/'));

        Assert.Equal([(false, 2)], _calls);
        var errors = _log.Errors.ToList();
        for (int i = 1; i <= 3; i++)
            Assert.Contains(errors, e => e.StartsWith("Load SDKManager.xml Failed:  " + i + "  ", StringComparison.Ordinal));
        Assert.Contains("Load SDKManager.xml 3", errors);
        Assert.Contains("Load SDKManager.xml 4", errors);
        Assert.Contains(errors, e => e.StartsWith("Load SDKManager.xml Error:  2  ", StringComparison.Ordinal));
        Assert.True(Time.RealTimeSinceStartup - t0 >= 3f);
    }

    [Fact]
    public void ANotFoundIsAFailedRequestEachTime()
    {
        Load(_server.BaseUrl);
        Assert.Equal([(false, 2)], _calls);
        Assert.Equal(4, TableRequests.Count);
    }

    [Fact]
    public void AnEmptyAnswerReportsThree()
    {
        _server.Map("GET", TablePath, LoopbackResponse.Text(200, ""));
        Load(_server.BaseUrl);
        Assert.Equal([(false, 3)], _calls);
        Assert.Single(TableRequests);
    }

    [Fact]
    public void AMalformedAnswerReportsFourAndChangesNothing()
    {
        _server.Map("GET", TablePath, LoopbackResponse.Text(200, "<root><SDK SDKName=\"version_default\"><Item name=\"LoginServer\" url=\"x\""));
        string login = SDKManager.LoginUrl;
        Load(_server.BaseUrl);
        Assert.Equal([(false, 4)], _calls);
        Assert.Equal(login, SDKManager.LoginUrl);
        Assert.Equal("", ClientDefine.LOGIN_SERVER_IP);
    }

    [Fact]
    public void AServerThatNeverAnswersFailsAtTheNoProgressLimit()
    {
        SDKManager.NoProgressLimitSeconds = 1;
        _server.Map("GET", TablePath, new LoopbackResponse { DelayMs = 20_000, Body = [] });
        Load(_server.BaseUrl);
        Assert.Equal([(false, 2)], _calls);
        Assert.Equal(4, TableRequests.Count);
    }

    [Fact]
    public async Task AnHttpsServerWithASelfSignedCertificateIsRefusedEachTime()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using var certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12(
            made.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx), null);
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        int handshakes = 0;
        using var stop = new CancellationTokenSource();
        var serving = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                System.Net.Sockets.TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (OperationCanceledException) { return; }
                Interlocked.Increment(ref handshakes);
                using (client)
                using (var tls = new System.Net.Security.SslStream(client.GetStream()))
                {
                    try { await tls.AuthenticateAsServerAsync(certificate); }
                    catch (Exception e) when (e is System.Security.Authentication.AuthenticationException or IOException) { }
                }
            }
        });
        float t0 = Time.RealTimeSinceStartup;
        try { Load("https://127.0.0.1:" + port); }
        finally
        {
            stop.Cancel();
            listener.Stop();
            await serving.WaitAsync(TimeSpan.FromSeconds(5));
        }

        Assert.Equal([(false, 2)], _calls);
        Assert.True(Volatile.Read(ref handshakes) >= 4);
        Assert.True(Time.RealTimeSinceStartup - t0 >= 3f);
    }

    [Fact]
    public void ARedirectToAnUntrustedAddressIsAFailedRequest()
    {
        _server.Map("GET", TablePath, new LoopbackResponse
        {
            Status = 302,
            Headers = [new("Location", "http://updates.example.test/t.xml")],
        });
        Load(_server.BaseUrl);
        Assert.Equal([(false, 2)], _calls);
    }
}
