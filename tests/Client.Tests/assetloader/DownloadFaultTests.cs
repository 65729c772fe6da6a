/*
 * Runs the downloads against a server on this machine, so that timeouts, retries and connection
 * failures come from actual traffic. Setup writes one file, starts the server on its folder and
 * lowers the static no-progress limit to one second; teardown puts back 30. The tests choose a
 * fault or an https server, run tasks to their end and judge them by outcome and by what the
 * server counted.
 */
using assetloader;
using DevServer.UpdateServer;
using sdk;

namespace Client.Tests.Assetloader;

/// <summary>The three download tasks against the local update server's faults, over the real transport.</summary>
public sealed class DownloadFaultTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dl-faults-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _body = System.Text.Encoding.UTF8.GetBytes("ten bytes!");
    private AssetTaskWorld _w = null!;
    private DevUpdateServer _server = null!;

    public async Task InitializeAsync()
    {
        _w = new AssetTaskWorld();
        // Shortens each stalled attempt; with 30 seconds a single attempt would already use up
        // RunToEnd's time.
        SDKManager.NoProgressLimitSeconds = 1;
        Directory.CreateDirectory(Path.Combine(_root, "c"));
        File.WriteAllBytes(Path.Combine(_root, "c", "a.ab"), _body);
        _server = await DevUpdateServer.StartAsync(_root);
    }

    public async Task DisposeAsync()
    {
        SDKManager.NoProgressLimitSeconds = 30;
        // The server is stopped before the folder it serves is deleted.
        await _server.DisposeAsync();
        _w.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private CacheLoadTask Cache(string url) =>
        new("resources/ui/a.ab", url, Md5Text.Of(_body), "ui", "", true, 1);

    [Fact]
    public void AStalledServerFailsEachTaskAfterItsAttempts()
    {
        _server.SetFault("c/a.ab", FileFault.Stall);
        var file = new WWWLoadTask("", _server.Url("c/a.ab"), "", true);
        _w.RunToEnd(file);
        Assert.False(file._bSuccess);
        Assert.Null(file.GetWebRequest());
        // The server's count runs on through the test: 3 for this task, 3 more for the cache task,
        // and 1 for HttpLoadTask, which does not retry.
        Assert.Equal(3, _server.RequestCount("c/a.ab"));
        Assert.Contains("LoadFileFailed:" + _server.Url("c/a.ab"), _w.LibraryLines);

        var cache = Cache(_server.Url("c/a.ab"));
        _w.RunToEnd(cache);
        Assert.Equal(1, cache.errorCode);
        Assert.Equal(6, _server.RequestCount("c/a.ab"));

        var package = new HttpLoadTask(_server.Url("c/a.ab"), 0, true);
        _w.RunToEnd(package);
        Assert.False(package._bSuccess);
        Assert.Equal(7, _server.RequestCount("c/a.ab"));
    }

    [Fact]
    public void ATrickleLongerThanTheNoProgressLimitStillSucceeds()
    {
        // A byte every half second: ten bytes take about five seconds, each gap well inside the one-second limit.
        _server.SetFault("c/a.ab", FileFault.Trickle);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var cache = Cache(_server.Url("c/a.ab"));
        _w.RunToEnd(cache);
        // More than four seconds in total under a one-second limit shows that the limit applies to
        // the gaps between bytes and not to the whole download.
        Assert.True(watch.Elapsed.TotalSeconds >= 4, "the answer came in " + watch.Elapsed);
        Assert.Equal(0, cache.errorCode);
        Assert.Equal(1, _server.RequestCount("c/a.ab"));
        Assert.Equal(_body, File.ReadAllBytes(CacheResourcesManager.CachePersistent + "resources/ui/a/0_" + Md5Text.Of(_body) + ".ab"));
    }

    [Fact]
    public void NotFoundTwiceThenTheFileGivesTheFileOnTheThirdRequest()
    {
        // The fault covers the first two requests only, so the third and last attempt gets the
        // file.
        _server.SetFault("c/a.ab", FileFault.NotFound, times: 2);
        var file = new WWWLoadTask("a.ab", _server.Url("c/a.ab"), "", true);
        _w.RunToEnd(file);
        Assert.True(file._bSuccess);
        Assert.Equal(_body, file.GetWebRequest()!.Data);
        Assert.Equal(3, _server.RequestCount("c/a.ab"));
    }

    [Fact]
    public async Task ACertificateNoOneTrustsFailsLikeAConnectionError()
    {
        await using var https = await DevUpdateServer.StartAsync(_root, https: true);
        var cache = Cache(https.Url("c/a.ab"));
        _w.RunToEnd(cache);
        Assert.Equal(1, cache.errorCode);
        // The handshake fails before a request is sent: three connections, one for each attempt,
        // and no request reaches the server.
        Assert.Equal(0, https.RequestCount("c/a.ab"));
        Assert.Equal(3, https.ConnectionCount);
        Assert.False(File.Exists(CacheResourcesManager.CachePersistent + "resources/ui/a/0_" + Md5Text.Of(_body) + ".ab"));
    }
}
