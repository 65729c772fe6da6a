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

    private readonly string? _ownedFolder;

    private DevWebServer(WebApplication app, string baseUrl, ErrorReportStore reports, WebFileStore files, TransferRoutes transfers, string? ownedFolder)
    {
        _app = app;
        BaseUrl = baseUrl;
        Reports = reports;
        Files = files;
        Transfers = transfers;
        _ownedFolder = ownedFolder;
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public ErrorReportStore Reports { get; }

    /// <summary>Uploaded and placed files, pictures, and the uploads received.</summary>
    public WebFileStore Files { get; }

    /// <summary>Request counts and fault modes of the transfer paths.</summary>
    public TransferRoutes Transfers { get; }

    /// <summary>Request counts of the share link paths.</summary>
    public ShareRoutes Shares { get; private init; } = new();

    /// <summary>The ad stand-in: its answers, the events received and its fault mode.</summary>
    public AdRoutes Ads { get; private init; } = new();

    /// <summary>The store stand-in: products, transactions and fault modes.</summary>
    public StoreRoutes Store { get; private init; } = new();

    /// <summary>The store's payments are pushed to the paying player's connection on this game server.</summary>
    public void ReportPaymentsTo(GameServer.DevGameServer game)
    {
        ArgumentNullException.ThrowIfNull(game);
        Store.NotifyPlayer = (player, body) => game.PushToPlayerAsync(player, GameServer.GameFrame.Json(StoreRoutes.PayResultMessage, 0, body));
    }

    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? "" : "/") + path;

    /// <summary>
    /// Starts on the port (0: one the system picks); with a reports file, every new report is appended to it. Files
    /// are kept in the folder given, or else in a temporary one that goes with the server.
    /// </summary>
    public static async Task<DevWebServer> StartAsync(int port = 0, string? reportsFile = null, TimeProvider? clock = null, string? filesFolder = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        if (reportsFile is not null && !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(reportsFile))))
            throw new ArgumentException($"The folder of the reports file \"{reportsFile}\" does not exist.", nameof(reportsFile));
        var builder = ServerHost.CreateBuilder();
        builder.WebHost.UseKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, port);
            // The default for every path; the upload path raises it for itself.
            options.Limits.MaxRequestBodySize = ErrorReportRoute.MaxBodyBytes;
        });
        var app = builder.Build();
        var reports = new ErrorReportStore(reportsFile);
        ErrorReportRoute.Map(app, reports, clock ?? TimeProvider.System);
        string? owned = filesFolder is null ? Path.Combine(Path.GetTempPath(), "devweb-" + Guid.NewGuid().ToString("N")) : null;
        var files = new WebFileStore(filesFolder ?? owned!);
        var transfers = new TransferRoutes(files);
        transfers.Map(app);
        var shares = new ShareRoutes();
        shares.Map(app);
        var store = new StoreRoutes();
        store.Map(app);
        var ads = new AdRoutes();
        ads.Map(app, files);
        try { await ServerHost.StartAwayAsync(app).ConfigureAwait(false); }
        catch
        {
            await ServerHost.StopAwayAsync(app, stop: false).ConfigureAwait(false);
            DeleteFolder(owned);
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        string address = addresses?.Addresses.FirstOrDefault() ?? throw new InvalidOperationException("The web server reports no address.");
        int chosen = new Uri(address).Port;
        return new DevWebServer(app, $"http://127.0.0.1:{chosen}", reports, files, transfers, owned) { Shares = shares, Store = store, Ads = ads };
    }

    public async ValueTask DisposeAsync()
    {
        await ServerHost.StopAwayAsync(_app).ConfigureAwait(false);
        DeleteFolder(_ownedFolder);
    }

    private static void DeleteFolder(string? folder)
    {
        if (folder is null) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
