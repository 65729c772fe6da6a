using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.WebServer;

/// <summary>The store stand-in's routes, each with a fault mode of its own.</summary>
public enum StoreRoute
{
    /// <summary>GET /store/products</summary>
    Products,
    /// <summary>POST /store/buy</summary>
    Buy,
    /// <summary>POST /store/finish</summary>
    Finish,
    /// <summary>GET /store/unfinished</summary>
    Unfinished,
    /// <summary>POST /store/pay</summary>
    Pay,
    /// <summary>POST /api/pay/applePayNotify</summary>
    Notify,
}

public enum StoreFaultKind
{
    None,
    /// <summary>A purchase answered as cancelled: result "2"; a payment reported as failed.</summary>
    Cancel,
    /// <summary>A purchase answered as failed: result "0"; a payment reported as failed.</summary>
    Failure,
    /// <summary>The usual answer after <see cref="StoreFault.Delay"/>.</summary>
    Slow,
    /// <summary>No answer at all, until the caller gives up or the server stops.</summary>
    Stall,
    /// <summary>500 with an HTML page.</summary>
    ServerError,
    /// <summary>A purchase answered with the same transaction twice (a JSON array of the two receipts).</summary>
    Duplicate,
}

public sealed record StoreFault(StoreFaultKind Kind, TimeSpan Delay = default)
{
    public static readonly StoreFault None = new(StoreFaultKind.None);

    /// <summary>The program's names: cancel, failure, delay, stall, 500, duplicate.</summary>
    public static bool TryParse(string text, out StoreFault fault)
    {
        fault = text switch
        {
            "cancel" => new StoreFault(StoreFaultKind.Cancel),
            "failure" => new StoreFault(StoreFaultKind.Failure),
            "delay" => new StoreFault(StoreFaultKind.Slow, TimeSpan.FromSeconds(3)),
            "stall" => new StoreFault(StoreFaultKind.Stall),
            "500" => new StoreFault(StoreFaultKind.ServerError),
            "duplicate" => new StoreFault(StoreFaultKind.Duplicate),
            _ => None,
        };
        return text is "cancel" or "failure" or "delay" or "stall" or "500" or "duplicate";
    }
}

/// <summary>One purchase the store answered: finished by the client, credited by the game's notification path.</summary>
public sealed record StoreTransaction(string TransactionId, string ProductId, string OrderId, string UserId, string Receipt)
{
    public bool Finished { get; internal set; }
    public bool Credited { get; internal set; }
}

/// <summary>
/// A store stand-in with its products and transactions in memory: product list, purchases with receipts, their
/// finishing, the payments of the Android road (reported to the game server's player), and the game's payment
/// notification that credits a receipt once.
/// </summary>
public sealed class StoreRoutes
{
    public const string ProductsPath = "/store/products";
    public const string BuyPath = "/store/buy";
    public const string FinishPath = "/store/finish";
    public const string UnfinishedPath = "/store/unfinished";
    public const string PayPath = "/store/pay";
    public const string NotifyPath = "/api/pay/applePayNotify";
    /// <summary>The payment result the game server pushes to the paying player.</summary>
    public const int PayResultMessage = 10301;

    private readonly ConcurrentDictionary<StoreRoute, StoreFault> _faults = new();
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly List<StoreTransaction> _transactions = new();
    private int _next;
    private CancellationToken _stopping;

    public IReadOnlyList<string> Products { get; set; } = ["com.town.gems60", "com.town.gems300", "com.town.monthcard"];

    /// <summary>Tells the game server's player of a payment: player id and the message body; false when the player is not on.</summary>
    public Func<string, string, Task<bool>>? NotifyPlayer { get; set; }

    public IReadOnlyList<StoreTransaction> Transactions { get { lock (_gate) return _transactions.ToList(); } }

    public int RequestCount(string path) => _requests.GetValueOrDefault(path);

    public StoreFault FaultOf(StoreRoute route) => _faults.GetValueOrDefault(route, StoreFault.None);

    public void SetFault(StoreRoute route, StoreFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentOutOfRangeException.ThrowIfLessThan(fault.Delay, TimeSpan.Zero);
        _faults[route] = fault;
    }

    public void Map(WebApplication app)
    {
        _stopping = app.Lifetime.ApplicationStopping;
        app.MapGet(ProductsPath, context => Answer(context, StoreRoute.Products, ProductsAsync));
        app.MapPost(BuyPath, context => Answer(context, StoreRoute.Buy, BuyAsync));
        app.MapPost(FinishPath, context => Answer(context, StoreRoute.Finish, FinishAsync));
        app.MapGet(UnfinishedPath, context => Answer(context, StoreRoute.Unfinished, UnfinishedAsync));
        app.MapPost(PayPath, context => Answer(context, StoreRoute.Pay, PayAsync));
        app.MapPost(NotifyPath, context => Answer(context, StoreRoute.Notify, NotifyAsync));
    }

    private Task<IResult> ProductsAsync(HttpContext context) => Task.FromResult(Results.Json(new { products = Products }));

    private Task<IResult> UnfinishedAsync(HttpContext context)
    {
        lock (_gate)
            return Task.FromResult(Results.Json(new { transactions = _transactions.Where(t => !t.Finished).Select(t => t.TransactionId).Distinct().ToList() }));
    }

    private async Task<IResult> BuyAsync(HttpContext context)
    {
        var form = await Fields(context);
        string product = form.GetValueOrDefault("product", ""), order = form.GetValueOrDefault("order", ""), user = form.GetValueOrDefault("user", "");
        var kind = FaultOf(StoreRoute.Buy).Kind;
        if (kind is StoreFaultKind.Cancel or StoreFaultKind.Failure)
            return Text(JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["result"] = kind == StoreFaultKind.Cancel ? "2" : "0", ["transactionID"] = "", ["productID"] = product, ["orderID"] = order,
            }));
        if (product.Length == 0 || !Products.Contains(product))
            return Text(JsonSerializer.Serialize(new Dictionary<string, string> { ["result"] = "0", ["transactionID"] = "", ["productID"] = product, ["orderID"] = order }));
        StoreTransaction t;
        lock (_gate)
        {
            string id = "t" + (++_next).ToString(CultureInfo.InvariantCulture);
            t = new StoreTransaction(id, product, order, user, Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)));
            _transactions.Add(t);
        }
        string receipt = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["result"] = "1", ["transactionID"] = t.TransactionId, ["productID"] = product, ["orderID"] = order, ["receipt"] = t.Receipt,
        });
        return Text(kind == StoreFaultKind.Duplicate ? "[" + receipt + "," + receipt + "]" : receipt);
    }

    private async Task<IResult> FinishAsync(HttpContext context)
    {
        string id = (await Fields(context)).GetValueOrDefault("transaction", "");
        bool found = false;
        lock (_gate)
            foreach (var t in _transactions.Where(t => t.TransactionId == id))
                found = t.Finished = true;
        return Text(found ? """{"code":0}""" : """{"code":1}""");
    }

    private async Task<IResult> PayAsync(HttpContext context)
    {
        var form = await Fields(context);
        string player = "", order = "";
        try
        {
            using var doc = JsonDocument.Parse(form.GetValueOrDefault("orderInfo", ""));
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                player = TextOf(doc.RootElement, "player_id");
                order = TextOf(doc.RootElement, "order");
            }
        }
        catch (JsonException) { }
        if (player.Length == 0) return Text("""{"code":1}""");
        int result = FaultOf(StoreRoute.Pay).Kind is StoreFaultKind.Cancel or StoreFaultKind.Failure ? 1 : 0;
        string body = "{\"order\":" + JsonSerializer.Serialize(order) + ",\"result\":" + result.ToString(CultureInfo.InvariantCulture) + "}";
        bool told = NotifyPlayer is { } notify && await notify(player, body);
        return Text(told ? """{"code":0}""" : """{"code":2}""");
    }

    /// <summary>Credits a receipt the store issued, once: 0 credited now, 2 credited before, 1 unknown.</summary>
    private async Task<IResult> NotifyAsync(HttpContext context)
    {
        string receipt = await ReceiptOf(context);
        lock (_gate)
        {
            var t = receipt.Length == 0 ? null : _transactions.FirstOrDefault(t => t.Receipt == receipt);
            if (t is null) return Text("""{"code":1}""");
            if (t.Credited) return Text("""{"code":2}""");
            foreach (var same in _transactions.Where(s => s.TransactionId == t.TransactionId)) same.Credited = true;
            return Text("""{"code":0}""");
        }
    }

    /// <summary>The opaque receipt: a form field "receipt" (the receipt JSON or the opaque text), or the body itself.</summary>
    private static async Task<string> ReceiptOf(HttpContext context)
    {
        string text;
        if (context.Request.HasFormContentType) text = (await Fields(context)).GetValueOrDefault("receipt", "");
        else
        {
            using var reader = new StreamReader(context.Request.Body);
            text = await reader.ReadToEndAsync(context.RequestAborted);
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? TextOf(doc.RootElement, "receipt") : "";
        }
        catch (JsonException) { return text.Trim(); }
    }

    private static async Task<Dictionary<string, string>> Fields(HttpContext context)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!context.Request.HasFormContentType) return fields;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        foreach (var (key, value) in form) fields[key] = value.ToString();
        return fields;
    }

    private static string TextOf(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText() : "";

    private static IResult Text(string json) => Results.Text(json, "application/json");

    private async Task Answer(HttpContext context, StoreRoute route, Func<HttpContext, Task<IResult>> normal)
    {
        _requests.AddOrUpdate(context.Request.Path.Value ?? "", 1, (_, n) => n + 1);
        var fault = FaultOf(route);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping);
        try
        {
            switch (fault.Kind)
            {
                case StoreFaultKind.ServerError:
                    await Results.Content("<html><body><h1>500 Internal Server Error</h1></body></html>", "text/html", null, 500).ExecuteAsync(context);
                    return;
                case StoreFaultKind.Stall:
                    await Task.Delay(Timeout.Infinite, linked.Token);
                    return;
                case StoreFaultKind.Slow:
                    await Task.Delay(fault.Delay, linked.Token);
                    break;
            }
            await (await normal(context)).ExecuteAsync(context);
        }
        catch (OperationCanceledException) { context.Abort(); }
        catch (Exception e) when (e is IOException or InvalidDataException or BadHttpRequestException)
        {
            if (!context.Response.HasStarted) context.Response.StatusCode = 400;
        }
    }
}
