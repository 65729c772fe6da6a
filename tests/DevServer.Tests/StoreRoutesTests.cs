/*
 * Runs the development server's store over real HTTP on loopback and checks what a client would
 * see when it buys, reports a receipt, finishes or pays. A new server is started for each test
 * case, so transactions, faults and credited receipts do not carry over between cases. Requests go
 * out as form posts through one helper, and the tests then read either the JSON answer or the
 * server's own transaction list. Messages meant for a player are caught by a callback that stands
 * in for the game connection.
 */
using System.Net;
using System.Text.Json;
using DevServer.WebServer;

namespace DevServer.Tests;

/// <summary>The store stand-in: purchases and their receipts, finishing, crediting, payments, and fault modes.</summary>
public sealed class StoreRoutesTests : IAsyncLifetime
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Filled by the callback on a server thread, hence the lock there. Tests read it only after
    /// the payment's answer has arrived, when the callback has already run.
    /// </summary>
    private readonly List<(string Player, string Body)> _told = new();
    private DevWebServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await DevWebServer.StartAsync(0);
        // The returned flag says whether the player could be reached. Only player "1" counts as
        // reachable, yet a message for another player is recorded too, so a test can see both the
        // attempt and its outcome.
        _server.Store.NotifyPlayer = (player, body) =>
        {
            lock (_told) _told.Add((player, body));
            return Task.FromResult(player == "1");
        };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private async Task<(HttpStatusCode Status, string Body)> Post(string path, params (string, string)[] fields)
    {
        using var answer = await _http.PostAsync(_server.Url(path), new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    private Task<(HttpStatusCode Status, string Body)> Buy() =>
        Post(StoreRoutes.BuyPath, ("product", "com.town.gems60"), ("order", "o1"), ("user", "1"));

    private async Task<string[]> Unfinished()
    {
        // Asks the HTTP route instead of the in-memory list, so the JSON shape the client depends
        // on is checked along the way.
        using var doc = JsonDocument.Parse(await _http.GetStringAsync(_server.Url(StoreRoutes.UnfinishedPath)));
        return doc.RootElement.GetProperty("transactions").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    [Fact]
    public async Task A_purchase_gives_a_receipt_that_is_credited_once_and_finishing_it_empties_the_unfinished_list()
    {
        Assert.Contains("com.town.gems60", await _http.GetStringAsync(_server.Url(StoreRoutes.ProductsPath)), StringComparison.Ordinal);
        var (status, receipt) = await Buy();
        Assert.Equal(HttpStatusCode.OK, status);
        using var doc = JsonDocument.Parse(receipt);
        Assert.Equal("1", doc.RootElement.GetProperty("result").GetString());
        Assert.Equal("t1", doc.RootElement.GetProperty("transactionID").GetString());
        Assert.Equal("o1", doc.RootElement.GetProperty("orderID").GetString());
        Assert.NotEmpty(doc.RootElement.GetProperty("receipt").GetString()!);
        Assert.Equal(["t1"], await Unfinished());

        // The whole purchase answer is posted back as the receipt, not just its inner "receipt"
        // field. The first post gives code 0, the repeat code 2, and an unknown or absent receipt
        // code 1.
        Assert.Equal("""{"code":0}""", (await Post(StoreRoutes.NotifyPath, ("receipt", receipt))).Body);
        Assert.Equal("""{"code":2}""", (await Post(StoreRoutes.NotifyPath, ("receipt", receipt))).Body);
        Assert.Equal("""{"code":1}""", (await Post(StoreRoutes.NotifyPath, ("receipt", """{"receipt":"forged"}"""))).Body);
        Assert.Equal("""{"code":1}""", (await Post(StoreRoutes.NotifyPath)).Body);

        Assert.Equal("""{"code":0}""", (await Post(StoreRoutes.FinishPath, ("transaction", "t1"))).Body);
        // An id that was never issued gets code 1, and t1 stays finished.
        Assert.Equal("""{"code":1}""", (await Post(StoreRoutes.FinishPath, ("transaction", "t9"))).Body);
        Assert.Empty(await Unfinished());
    }

    [Theory]
    [InlineData(StoreFaultKind.Cancel, "2")]
    [InlineData(StoreFaultKind.Failure, "0")]
    public async Task A_cancel_or_failure_answers_its_result_and_keeps_no_transaction(StoreFaultKind kind, string result)
    {
        _server.Store.SetFault(StoreRoute.Buy, new StoreFault(kind));
        using var doc = JsonDocument.Parse((await Buy()).Body);
        Assert.Equal(result, doc.RootElement.GetProperty("result").GetString());
        Assert.Empty(_server.Store.Transactions);
    }

    [Fact]
    public async Task The_duplicate_mode_answers_the_same_transaction_twice_and_it_is_credited_once()
    {
        _server.Store.SetFault(StoreRoute.Buy, new StoreFault(StoreFaultKind.Duplicate));
        using var doc = JsonDocument.Parse((await Buy()).Body);
        // The raw text is taken so that each copy can be posted back exactly as it was received.
        // In this mode the answer is a JSON array instead of a single object.
        var both = doc.RootElement.EnumerateArray().Select(e => e.GetRawText()).ToArray();
        Assert.Equal(2, both.Length);
        Assert.Equal(both[0], both[1]);
        Assert.Equal("""{"code":0}""", (await Post(StoreRoutes.NotifyPath, ("receipt", both[0]))).Body);
        Assert.Equal("""{"code":2}""", (await Post(StoreRoutes.NotifyPath, ("receipt", both[1]))).Body);
    }

    [Fact]
    public async Task Server_error_delay_and_stall_modes()
    {
        _server.Store.SetFault(StoreRoute.Buy, new StoreFault(StoreFaultKind.ServerError));
        Assert.Equal(HttpStatusCode.InternalServerError, (await Buy()).Status);

        _server.Store.SetFault(StoreRoute.Buy, new StoreFault(StoreFaultKind.Slow, TimeSpan.FromMilliseconds(300)));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, (await Buy()).Status);
        // The bound is 50 ms under the 300 ms delay, leaving room for timer inaccuracy.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(250));

        _server.Store.SetFault(StoreRoute.Buy, new StoreFault(StoreFaultKind.Stall));
        using var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(500) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => quick.PostAsync(_server.Url(StoreRoutes.BuyPath), new FormUrlEncodedContent([])));
        // Three purchases were tried but only the slow one left a transaction, so neither the
        // server error nor the stall may store one.
        Assert.Single(_server.Store.Transactions);
    }

    /// <summary>
    /// The answer reports delivery and the message reports the payment. A failed payment for player
    /// 1 still answers code 0 while the message carries result 1; a good payment for player 7
    /// answers code 2 while the message carries result 0.
    /// </summary>
    [Theory]
    [InlineData(StoreFaultKind.None, "1", """{"code":0}""", 0)]
    [InlineData(StoreFaultKind.Failure, "1", """{"code":0}""", 1)]
    [InlineData(StoreFaultKind.None, "7", """{"code":2}""", 0)]
    public async Task A_payment_tells_the_players_connection_its_order_and_result(StoreFaultKind kind, string player, string answer, int result)
    {
        _server.Store.SetFault(StoreRoute.Pay, new StoreFault(kind));
        string orderInfo = $$"""{"player_id":"{{player}}","product":"com.town.gems60","order":"o5"}""";
        Assert.Equal(answer, (await Post(StoreRoutes.PayPath, ("orderInfo", orderInfo), ("extrasParams", "x"))).Body);
        // Comparing the full list also proves that exactly one message was sent.
        Assert.Equal([(player, "{\"order\":\"o5\",\"result\":" + result + "}")], _told);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"product":"p"}""")]
    public async Task A_payment_without_a_player_is_refused_and_nobody_is_told(string orderInfo)
    {
        Assert.Equal("""{"code":1}""", (await Post(StoreRoutes.PayPath, ("orderInfo", orderInfo))).Body);
        Assert.Empty(_told);
    }
}
