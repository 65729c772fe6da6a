using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace DevServer.UpdateServer;

/// <summary>
/// The local update server on 127.0.0.1: a GET of any path serves the file at that path under the root, the query
/// ignored (the client adds one to defeat caches). It can hold every answer back, and counts the requests per path,
/// so tests can make a slow server or show that the client did not ask. Single paths can be made to fail in one of
/// the ways of <see cref="FileFault"/>, for all or only the first requests; the server can also speak https with a
/// certificate it signed itself, which no client trusts.
/// </summary>
public sealed class DevUpdateServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _app;
    private long _delayTicks;
    private volatile UrlTableFault _tableFault;
    private int _totalRequests;
    private int _connections;
    private readonly ConcurrentQueue<string> _requestLog = new();
    private readonly ConcurrentDictionary<string, (FileFault Fault, int Remaining)> _faults = new(StringComparer.Ordinal);
    private long _trickleTicks = TimeSpan.FromSeconds(0.5).Ticks;

    private DevUpdateServer(string root, TimeSpan delay)
    {
        Root = root;
        Delay = delay;
    }

    /// <summary>The folder served, as a full path.</summary>
    public string Root { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? "" : "/") + path;

    /// <summary>How long each answer is held back; zero for none.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative time.</exception>
    public TimeSpan Delay
    {
        get => new(Volatile.Read(ref _delayTicks));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            Volatile.Write(ref _delayTicks, value.Ticks);
        }
    }

    /// <summary>How the server URL table's path is answered; the other paths are served as ever.</summary>
    public UrlTableFault TableFault { get => _tableFault; set => _tableFault = value; }

    /// <summary>
    /// Answers requests for the path (as <see cref="RequestCount"/> names it) with the fault: the next
    /// <paramref name="times"/> requests, or every one when it is negative. <see cref="FileFault.None"/> clears it.
    /// </summary>
    public void SetFault(string path, FileFault fault, int times = -1)
    {
        ArgumentNullException.ThrowIfNull(path);
        string key = path.StartsWith('/') ? path : "/" + path;
        if (fault == FileFault.None || times == 0) _faults.TryRemove(key, out _);
        else _faults[key] = (fault, times);
    }

    public void ClearFaults() => _faults.Clear();

    /// <summary>The pause between the bytes of a <see cref="FileFault.Trickle"/> answer.</summary>
    public TimeSpan TrickleInterval
    {
        get => new(Volatile.Read(ref _trickleTicks));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            Volatile.Write(ref _trickleTicks, value.Ticks);
        }
    }

    /// <summary>Connections accepted, counted before any TLS handshake, so refused handshakes count too.</summary>
    public int ConnectionCount => Volatile.Read(ref _connections);

    /// <summary>Publishes the server URL table, the web server's "127.0.0.1:port" as its login host.</summary>
    public void WriteUrlTable(string webHost) => UrlTable.Write(Root, webHost, BaseUrl);

    /// <summary>Requests received for the path (percent-decoded, without the query), answered or not.</summary>
    public int RequestCount(string path) => _requests.GetValueOrDefault(path.StartsWith('/') ? path : "/" + path);

    /// <summary>Every request's path (as <see cref="RequestCount"/> names it), in the order received.</summary>
    public IReadOnlyList<string> RequestLog => _requestLog.ToArray();

    /// <summary>Requests received for any path.</summary>
    public int TotalRequests => Volatile.Read(ref _totalRequests);

    /// <summary>Starts serving the folder on the port (0: one the system picks).</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <param name="https">Serve https with a self-signed certificate instead of http.</param>
    public static async Task<DevUpdateServer> StartAsync(string root, int port = 0, TimeSpan? delay = null, bool https = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        string full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"The update server's folder \"{root}\" does not exist.");

        var server = new DevUpdateServer(full, delay ?? TimeSpan.Zero);
        var builder = ServerHost.CreateBuilder();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, port, listen =>
        {
            listen.Use(next => connection =>
            {
                Interlocked.Increment(ref server._connections);
                return next(connection);
            });
            if (https) listen.UseHttps(SelfSignedCertificate());
        }));
        var app = builder.Build();
        app.Run(server.AnswerAsync);
        try { await ServerHost.StartAwayAsync(app).ConfigureAwait(false); }
        catch
        {
            await ServerHost.StopAwayAsync(app, stop: false).ConfigureAwait(false);
            server._stopping.Dispose();
            throw;
        }
        server._app = app;

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        string address = addresses?.Addresses.FirstOrDefault() ?? throw new InvalidOperationException("The update server reports no address.");
        server.BaseUrl = $"{(https ? "https" : "http")}://127.0.0.1:{new Uri(address).Port}";
        return server;
    }

    private static X509Certificate2 SelfSignedCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Exported and read back so the key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    private bool TakeFault(string path, out FileFault fault)
    {
        fault = FileFault.None;
        while (_faults.TryGetValue(path, out var entry))
        {
            if (entry.Remaining < 0)
            {
                fault = entry.Fault;
                return true;
            }
            bool taken = entry.Remaining == 1
                ? _faults.TryRemove(new KeyValuePair<string, (FileFault, int)>(path, entry))
                : _faults.TryUpdate(path, (entry.Fault, entry.Remaining - 1), entry);
            if (!taken) continue;
            fault = entry.Fault;
            return true;
        }
        return false;
    }

    private async Task AnswerAsync(HttpContext context)
    {
        // The raw target, since the decoded path has its dot segments already folded away and could not be refused.
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        int query = raw.IndexOf('?');
        if (query >= 0) raw = raw[..query];
        string decoded = Uri.UnescapeDataString(raw);
        _requests.AddOrUpdate(decoded, 1, (_, n) => n + 1);
        _requestLog.Enqueue(decoded);
        Interlocked.Increment(ref _totalRequests);

        var response = context.Response;
        using var abandoned = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            var delay = Delay;
            if (delay > TimeSpan.Zero) await Task.Delay(delay, abandoned.Token).ConfigureAwait(false);

            if (Uri.UnescapeDataString(raw) == "/" + UrlTable.RelativePath && TableFault != UrlTableFault.None)
            {
                await AnswerTableFaultAsync(context, abandoned.Token).ConfigureAwait(false);
                return;
            }
            bool faulty = TakeFault(decoded, out var fault);
            if (faulty && fault is FileFault.NotFound or FileFault.Refused or FileFault.Stall or FileFault.Empty or FileFault.Malformed or FileFault.Dtd)
            {
                await AnswerFaultAsync(context, fault, [], abandoned.Token).ConfigureAwait(false);
                return;
            }
            bool head = HttpMethods.IsHead(context.Request.Method);
            if (!head && !HttpMethods.IsGet(context.Request.Method))
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                response.Headers.Allow = "GET, HEAD";
                return;
            }
            switch (UpdateFilePath.Resolve(Root, raw, out string file))
            {
                case UpdateFilePath.Outcome.Refused:
                    response.StatusCode = StatusCodes.Status400BadRequest;
                    return;
                case UpdateFilePath.Outcome.Missing:
                    response.StatusCode = StatusCodes.Status404NotFound;
                    return;
            }
            byte[] bytes;
            try { bytes = await File.ReadAllBytesAsync(file, abandoned.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            }
            if (faulty)
            {
                await AnswerFaultAsync(context, fault, bytes, abandoned.Token).ConfigureAwait(false);
                return;
            }
            response.ContentType = "application/octet-stream";
            response.ContentLength = bytes.Length;
            if (!head) await response.Body.WriteAsync(bytes, abandoned.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (abandoned.IsCancellationRequested)
        {
            // The client gave up, or the server is stopping: the connection goes, rather than an empty answer.
            context.Abort();
        }
    }

    private async Task AnswerFaultAsync(HttpContext context, FileFault fault, byte[] file, CancellationToken token)
    {
        var response = context.Response;
        byte[] body;
        switch (fault)
        {
            case FileFault.Refused:
                context.Abort();
                return;
            case FileFault.NotFound:
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case FileFault.Stall:
                await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
                return;
            case FileFault.Empty:
                response.ContentLength = 0;
                return;
            case FileFault.Malformed:
                body = "<version><programVersion version=\"1.0.1\"><v version="u8.ToArray();
                break;
            case FileFault.Dtd:
                body = System.Text.Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><!DOCTYPE version [<!ENTITY e SYSTEM \"file:///etc/hostname\">]>"
                    + "<version><programVersion version=\"1.0.1\"><v version=\"&e;\"/></programVersion></version>");
                break;
            case FileFault.Cut:
                body = file[..(file.Length / 2)];
                break;
            case FileFault.WrongBody:
                body = file.Length == 0 ? "wrong"u8.ToArray() : file.Select(b => (byte)~b).ToArray();
                break;
            case FileFault.Trickle:
                response.ContentType = "application/octet-stream";
                response.ContentLength = file.Length;
                await response.StartAsync(token).ConfigureAwait(false);
                for (int i = 0; i < file.Length; i++)
                {
                    if (i > 0) await Task.Delay(TrickleInterval, token).ConfigureAwait(false);
                    await response.Body.WriteAsync(file.AsMemory(i, 1), token).ConfigureAwait(false);
                    await response.Body.FlushAsync(token).ConfigureAwait(false);
                }
                return;
            default:
                body = file;
                break;
        }
        response.ContentType = "application/octet-stream";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body, token).ConfigureAwait(false);
    }

    private async Task AnswerTableFaultAsync(HttpContext context, CancellationToken token)
    {
        var response = context.Response;
        string? body = null;
        switch (TableFault)
        {
            case UrlTableFault.Refused:
                context.Abort();
                return;
            case UrlTableFault.NotFound:
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case UrlTableFault.Empty:
                response.ContentLength = 0;
                return;
            case UrlTableFault.Malformed:
                body = "<SDKManager><SDK SDKName=\"version_default\"><Item name=\"LoginServer\"";
                break;
            case UrlTableFault.Dtd:
                body = "<!DOCTYPE SDKManager [<!ENTITY h \"10.0.0.9\">]><SDKManager><SDK SDKName=\"version_default\">"
                    + "<Item name=\"LoginServer\" url=\"&h;\"/></SDK></SDKManager>";
                break;
            case UrlTableFault.Stall:
                await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
                return;
        }
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(body ?? "");
        response.ContentType = "text/xml; charset=utf-8";
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stopping.IsCancellationRequested) return;
        _stopping.Cancel();
        if (_app is not null) await ServerHost.StopAwayAsync(_app).ConfigureAwait(false);
        _stopping.Dispose();
    }
}
