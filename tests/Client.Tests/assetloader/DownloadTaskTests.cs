/*
 * Provides a scripted transport and uses it to test the plain file download and the package
 * download without a network. A test queues replies, creates a task and runs it to its end;
 * SendAsync takes one reply per request and notes the address, so the count in Urls tells how many
 * attempts were made. The file task asks up to three times and the package task once, while a
 * refused address produces no request. Replies must be queued before the task sends its requests.
 */
using System.Collections.Concurrent;
using assetloader;
using Engine.Web;
using sdk;

namespace Client.Tests.Assetloader;

/// <summary>A transport that answers each request with the next scripted reply and records the addresses asked for.</summary>
internal sealed class ScriptedTransport : IWebTransport
{
    /// <summary>
    /// A null entry stands for a server that does not answer; an empty queue gives a failed
    /// connection instead, so a missing reply cannot hang a test.
    /// </summary>
    private readonly ConcurrentQueue<Func<WebRequestData, WebResponse>?> _replies = new();
    public readonly ConcurrentQueue<string> Urls = new();

    public ScriptedTransport Then(Func<WebRequestData, WebResponse>? reply)
    {
        _replies.Enqueue(reply);
        return this;
    }

    public ScriptedTransport Status(int code, byte[]? body = null) => Then(_ => WebResponse.FromStatus(code, body ?? []));
    public ScriptedTransport Stall() => Then(null);

    public ScriptedTransport Refused() => Then(_ => WebResponse.ConnectionFailed("connection refused"));

    private static async Task<WebResponse> StallAsync(CancellationToken token)
    {
        // Ends only through the token, so the downloader has to cancel the request when its
        // no-progress limit passes.
        await Task.Delay(Timeout.Infinite, token);
        return WebResponse.ConnectionFailed("unreachable");
    }

    public Task<WebResponse> SendAsync(WebRequestData request, IProgress<WebProgress>? progress, CancellationToken cancellationToken)
    {
        // Recorded before a reply is chosen, so stalled and unscripted requests count too.
        Urls.Enqueue(request.Url.AbsoluteUri);
        var reply = _replies.TryDequeue(out var r) ? r : _ => WebResponse.ConnectionFailed("no reply scripted");
        if (reply is null) return StallAsync(cancellationToken);
        return Task.FromResult(reply(request).From(request.Url));
    }
}

public sealed class DownloadTaskTests : IDisposable
{
    private readonly ScriptedTransport _web = new();
    private readonly AssetTaskWorld _w;

    public DownloadTaskTests()
    {
        _w = new AssetTaskWorld(c => c.Web = _web);
        SDKManager.NoProgressLimitSeconds = 30;
    }

    public void Dispose()
    {
        SDKManager.NoProgressLimitSeconds = 30;
        _w.Dispose();
    }

    private void Run(TaskBase task) => _w.RunToEnd(task);

    [Fact]
    public void TwoNotFoundsThenSuccessKeepTheThirdRequest()
    {
        _web.Status(404).Status(404).Status(200, "body"u8.ToArray());
        var task = new WWWLoadTask("a.txt", "http://127.0.0.1:9/a.txt", "", true);
        Assert.Equal(0f, task.getProgress());
        Run(task);
        Assert.True(task._bSuccess);
        Assert.Equal(3, _web.Urls.Count);
        Assert.Equal("body", task.GetWebRequest()!.Text);
        Assert.Equal(1f, task.getProgress());
        Assert.True(task._bCompelete);
        Assert.False(task._bDownLoading);
    }

    [Fact]
    public void ThreeConnectionFailuresLeaveNoRequestAndLogTheError()
    {
        // The fourth reply would succeed; three recorded addresses show that no fourth attempt is
        // made.
        _web.Refused().Refused().Refused().Status(200);
        var task = new WWWLoadTask("", "http://127.0.0.1:9/v.xml", "", true);
        Run(task);
        Assert.False(task._bSuccess);
        Assert.Null(task.GetWebRequest());
        Assert.Equal(3, _web.Urls.Count);
        Assert.Contains("LoadFileFailed:http://127.0.0.1:9/v.xml", _w.LibraryLines);
        Assert.Contains("LoadFileFailed error msg : connection refused", _w.LibraryLines);
    }

    [Fact]
    public void AStalledServerCountsAsAConnectionErrorAfterTheNoProgressLimit()
    {
        // One second for each of the three stalled attempts keeps the test within RunToEnd's 30
        // seconds.
        SDKManager.NoProgressLimitSeconds = 1;
        _web.Stall().Stall().Stall();
        var task = new WWWLoadTask("", "http://127.0.0.1:9/v.xml", "", true);
        Run(task);
        Assert.False(task._bSuccess);
        Assert.Null(task.GetWebRequest());
        Assert.Equal(3, _web.Urls.Count);
        Assert.Contains("LoadFileFailed:http://127.0.0.1:9/v.xml", _w.LibraryLines);
        // This message shows that the failure came from the limit and not from a script that had
        // run out of replies.
        Assert.Contains(_w.LibraryLines, l => l.StartsWith("LoadFileFailed error msg : no data moved", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUntrustedAddressIsRefusedWithoutARequest()
    {
        var task = new WWWLoadTask("a.ab", "http://update.example/a.ab", "", true);
        Run(task);
        Assert.False(task._bSuccess);
        Assert.Null(task.GetWebRequest());
        Assert.Empty(_web.Urls);
        Assert.Contains(_w.LibraryLines, l => l.Contains("http://update.example/a.ab"));
    }

    private static byte[] PackageBytes(int head)
    {
        // The builder writes to a path, so the bytes go through a uniquely named temporary file
        // that is deleted even if building fails.
        string file = Path.Combine(Path.GetTempPath(), "dl-" + Guid.NewGuid().ToString("N") + ".ab");
        try
        {
            new Engine.Testing.PackageBuilder().Text("greeting", "hello").Write(file, head);
            return File.ReadAllBytes(file);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData(126, true)]
    [InlineData(0, true)]
    [InlineData(126, false)]
    public void APackageDownloadOpensTheBodyWhenItsCrcMatches(int head, bool crcMatches)
    {
        byte[] body = PackageBytes(head);
        // The checksum is taken over the whole body as served; for the failing row crc ^ 1 flips
        // its lowest bit, so a valid package is rejected by the checksum alone.
        uint crc = Crc32.Compute(body);
        // The second reply is a spare that a retry would take; the single address shows there is
        // none, even after a mismatch.
        _web.Status(200, body).Status(200, body);
        var task = new HttpLoadTask("http://127.0.0.1:9/scene.ab", crcMatches ? crc : crc ^ 1, true);
        Run(task);
        Assert.Single(_web.Urls);
        Assert.Equal(crcMatches, task._bSuccess);
        if (crcMatches)
        {
            Assert.Equal("hello", task.getTargetAssetbundle()!.Get<Engine.TextAsset>("greeting")!.Text);
            Assert.Equal(1f, task.getProgress());
        }
        else
        {
            Assert.Null(task.getTargetAssetbundle());
            Assert.Contains(_w.Log.Errors, l => l.Contains("CRC", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void APackageDownloadFailsOnceOnABodyThatIsNoPackageAStallOrAnUntrustedAddress()
    {
        SDKManager.NoProgressLimitSeconds = 1;
        // The first two replies serve a.ab and b.ab; the third, a good package, stays unused
        // because the update.example address is refused without a request.
        _web.Status(200, "not a package"u8.ToArray()).Stall().Status(200, PackageBytes(0));
        var junk = new HttpLoadTask("http://127.0.0.1:9/a.ab", 0, true);
        Run(junk);
        var stalled = new HttpLoadTask("http://127.0.0.1:9/b.ab", 0, true);
        Run(stalled);
        var untrusted = new HttpLoadTask("http://update.example/a.ab", 0, true);
        Run(untrusted);
        Assert.False(junk._bSuccess);
        Assert.False(stalled._bSuccess);
        Assert.False(untrusted._bSuccess);
        Assert.Null(untrusted.getTargetAssetbundle());
        // Each address appears once, so neither a bad body nor a stall is tried again.
        Assert.Equal(["http://127.0.0.1:9/a.ab", "http://127.0.0.1:9/b.ab"], _web.Urls.ToArray());
    }
}
