using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.WebServer;

public enum AdFaultKind
{
    None,
    /// <summary>No ad to give: <c>{"code":1}</c>.</summary>
    NoFill,
    /// <summary>500 with an HTML page.</summary>
    ServerError,
    /// <summary>The usual answer after <see cref="AdFault.Delay"/>.</summary>
    Slow,
    /// <summary>No answer at all, until the caller gives up or the server stops.</summary>
    Stall,
    /// <summary>An ad whose picture does not decode.</summary>
    BadPicture,
}

public sealed record AdFault(AdFaultKind Kind, TimeSpan Delay = default)
{
    public static readonly AdFault None = new(AdFaultKind.None);
}

/// <summary>
/// The ad stand-in: <c>GET /ads/next?kind=…&amp;placement=…</c> gives an ad of the sample picture for a few seconds;
/// <c>POST /ads/event</c> records what the client reports. One fault mode for both.
/// </summary>
public sealed class AdRoutes
{
    public const string NextPath = "/ads/next";
    public const string EventPath = "/ads/event";
    public const string BadPictureName = "not-a-picture.png";
    public static readonly string[] Kinds = ["video", "inter", "banner", "feed"];

    private readonly ConcurrentQueue<string> _events = new();
    private int _next;
    private CancellationToken _stopping;

    public AdFault Fault { get; set; } = AdFault.None;

    /// <summary>How long an ad shows before it can be closed.</summary>
    public int Seconds { get; set; } = 5;

    public string Picture { get; set; } = "/img/sample.png";

    /// <summary>The event bodies the client posted, in order.</summary>
    public IReadOnlyCollection<string> Events => _events;

    public void Map(WebApplication app, WebFileStore files)
    {
        _stopping = app.Lifetime.ApplicationStopping;
        files.PlaceImage(BadPictureName, [1, 2, 3, 4]);
        app.MapGet(NextPath, NextAsync);
        app.MapPost(EventPath, async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            _events.Enqueue(await reader.ReadToEndAsync(context.RequestAborted));
            return Results.Text("""{"code":0}""", "application/json");
        });
    }

    private async Task NextAsync(HttpContext context)
    {
        var fault = Fault;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping);
        try
        {
            if (fault.Kind == AdFaultKind.Stall) await Task.Delay(Timeout.Infinite, linked.Token);
            if (fault.Kind == AdFaultKind.Slow) await Task.Delay(fault.Delay, linked.Token);
            if (fault.Kind == AdFaultKind.ServerError)
            {
                await Results.Content("<html><body><h1>500 Internal Server Error</h1></body></html>", "text/html", null, 500).ExecuteAsync(context);
                return;
            }
            string kind = context.Request.Query["kind"].ToString();
            string body = fault.Kind == AdFaultKind.NoFill || !Kinds.Contains(kind)
                ? """{"code":1}"""
                : "{\"code\":0,\"id\":\"ad" + Interlocked.Increment(ref _next).ToString(CultureInfo.InvariantCulture) + "\",\"picture\":"
                  + JsonSerializer.Serialize(fault.Kind == AdFaultKind.BadPicture ? "/img/" + BadPictureName : Picture)
                  + ",\"seconds\":" + Seconds.ToString(CultureInfo.InvariantCulture) + "}";
            await Results.Text(body, "application/json").ExecuteAsync(context);
        }
        catch (OperationCanceledException) { context.Abort(); }
    }
}
