using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Engine;

namespace Desktop.Platform;

/// <summary>
/// An emulated iPhone's native side against the local store stand-in: product queries, purchases and their
/// finishing over HTTP on a worker, with the answers posted to "Singleton" as the store's native side would; the
/// address family of a host; URLs through the engine. Every other entry point gives the Android answer.
/// </summary>
public sealed class DesktopStore : INativeBridge
{
    private const string Receiver = "Singleton";
    private readonly HttpClient _http;
    private readonly string _storeBase;
    private int _announced;

    /// <summary>The store's base address ("http://127.0.0.1:port"); a store that does not answer within the timeout is given up.</summary>
    public DesktopStore(string storeBase, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(storeBase);
        _storeBase = storeBase.TrimEnd('/');
        _http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(30) };
    }

    /// <summary>The work under way, for tests that wait for a purchase to be answered or given up.</summary>
    public Task Pending { get; private set; } = Task.CompletedTask;

    public object? Call(string entryPoint, params object?[] args)
    {
        if (Interlocked.Exchange(ref _announced, 1) == 0) EngineLog.Information("desktop store: the iPhone's store is the local stand-in at " + _storeBase);
        switch (entryPoint)
        {
            case "iosbridge_requestItemInfo":
                Run(() => RequestItemsAsync(Text(args, 0)));
                return null;
            case "iosbridge_buyItem":
                Run(() => BuyAsync(Text(args, 0), Text(args, 1), Text(args, 2)));
                return null;
            case "iosbridge_finishPayment":
                Run(() => PostAsync("/store/finish", ("transaction", Text(args, 2))));
                return null;
            case "iosbridge_getIPv6":
                return AddressOf(Text(args, 0));
            case "iosbridge_openURL":
                App.OpenUrl(Text(args, 0));
                return null;
            default:
                return null;
        }
    }

    /// <summary>"address&amp;&amp;ipv4" or "address&amp;&amp;ipv6" by the first address of the host; "" when it does not resolve.</summary>
    public static string AddressOf(string host)
    {
        if (host.Length == 0) return "";
        try
        {
            var address = IPAddress.TryParse(host, out var literal) ? literal : Dns.GetHostAddresses(host).FirstOrDefault();
            if (address is null) return "";
            return address + (address.AddressFamily == AddressFamily.InterNetworkV6 ? "&&ipv6" : "&&ipv4");
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            EngineLog.Warning("desktop store: the host " + host + " does not resolve: " + e.Message);
            return "";
        }
    }

    private void Run(Func<Task> work)
    {
        Task next = Task.Run(async () =>
        {
            try { await work().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
            {
                EngineLog.Warning("desktop store: no answer from the store: " + e.Message);
            }
        });
        lock (_http) Pending = Task.WhenAll(Pending, next);
    }

    private async Task RequestItemsAsync(string itemList)
    {
        string text = await _http.GetStringAsync(_storeBase + "/store/products").ConfigureAwait(false);
        using var doc = JsonDocument.Parse(text);
        var known = doc.RootElement.GetProperty("products").EnumerateArray().Select(p => p.GetString()).ToHashSet(StringComparer.Ordinal);
        int count = itemList.Split(',', StringSplitOptions.RemoveEmptyEntries).Count(known.Contains);
        EngineMessages.Post(Receiver, "OnRequestItem", count.ToString(CultureInfo.InvariantCulture));
    }

    private async Task BuyAsync(string product, string order, string user)
    {
        string text = await PostAsync("/store/buy", ("product", product), ("order", order), ("user", user)).ConfigureAwait(false);
        using var doc = JsonDocument.Parse(text);
        // The store may hand the same transaction over more than once, as a real one does after an interruption.
        if (doc.RootElement.ValueKind == JsonValueKind.Array)
            foreach (var receipt in doc.RootElement.EnumerateArray()) EngineMessages.Post(Receiver, "OnBuyCompleteItem", receipt.GetRawText());
        else EngineMessages.Post(Receiver, "OnBuyCompleteItem", text);
    }

    private async Task<string> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var form = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var answer = await _http.PostAsync(_storeBase + path, form).ConfigureAwait(false);
        answer.EnsureSuccessStatusCode();
        return await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
    }

    private static string Text(object?[] args, int i) => i < args.Length ? args[i] as string ?? "" : "";
}
