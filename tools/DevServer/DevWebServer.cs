using System.Net;
using DevServer.WebServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace DevServer;

/// <summary>
/// The local web server on 127.0.0.1, for play and for tests in the same process. Each of its paths lives in
/// the WebServer folder; the game server and the update server get folders of their own beside it.
/// </summary>
public sealed class DevWebServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private DevWebServer(WebApplication app, string baseUrl, ErrorReportStore reports)
    {
        _app = app;
        BaseUrl = baseUrl;
        Reports = reports;
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public ErrorReportStore Reports { get; }

    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? "" : "/") + path;

    /// <summary>Starts on the port (0: one the system picks); with a reports file, every new report is appended to it.</summary>
    public static async Task<DevWebServer> StartAsync(int port = 0, string? reportsFile = null, TimeProvider? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        if (reportsFile is not null && !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(reportsFile))))
            throw new ArgumentException($"The folder of the reports file \"{reportsFile}\" does not exist.", nameof(reportsFile));
        var builder = ServerHost.CreateBuilder();
        builder.WebHost.UseKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, port);
            options.Limits.MaxRequestBodySize = ErrorReportRoute.MaxBodyBytes;
        });
        var app = builder.Build();
        var reports = new ErrorReportStore(reportsFile);
        ErrorReportRoute.Map(app, reports, clock ?? TimeProvider.System);
        await app.StartAsync().ConfigureAwait(false);

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        string address = addresses?.Addresses.FirstOrDefault() ?? throw new InvalidOperationException("The web server reports no address.");
        int chosen = new Uri(address).Port;
        return new DevWebServer(app, $"http://127.0.0.1:{chosen}", reports);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
