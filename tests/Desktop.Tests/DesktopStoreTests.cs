/*
 * Runs two payment paths end to end against servers started in the test process. The first class
 * plays an emulated iPhone: Run builds a world around DesktopStore and registers the handler that
 * collects receipts, a test buys through IOSPurchase, and Settle waits for the store before
 * stepping the frames that deliver its answer. The second class logs a raw socket in as a player,
 * pays through the activity's SDK interface and reads the outcome as a game server frame. Faults
 * set on the web server's store choose how a purchase or payment ends.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Desktop.Platform;
using DevServer;
using DevServer.GameServer;
using DevServer.WebServer;
using Engine;
using Engine.Testing;
using sdk;
using sdk.local;
using UI.Controller;

namespace Desktop.Tests;

/// <summary>The store purchase on an emulated iPhone against the local store, and the activity's payments.</summary>
public sealed class DesktopStoreTests : IAsyncLifetime
{
    private const string Recharge = "gamePay:ApppStoreRechargeCallback";
    private const string Product = "com.town.gems60";
    /// <summary>
    /// xUnit makes a new instance for each test, so tests do not share this folder, while two calls
    /// of Run in one test do; that is how stored settings reach the second run.
    /// </summary>
    private readonly string _persistent = Path.Combine(Path.GetTempPath(), "store-run-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Filled by the handler that Run registers, one entry per answer, and not cleared when Run is
    /// called again.
    /// </summary>
    private readonly List<string> _receipts = new();
    private DevWebServer _web = null!;
    private TestWorld? _world;
    private DesktopStore _store = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_persistent);
        _web = await DevWebServer.StartAsync(0);
    }

    public async Task DisposeAsync()
    {
        // The world goes first, since its store talks to the web server and its data lies in the
        // folder deleted last.
        _world?.Dispose();
        _http.Dispose();
        await _web.DisposeAsync();
        Directory.Delete(_persistent, recursive: true);
    }

    /// <summary>A run of the store build; with a confirmation, the handler plays the scripts' part: the server's notification, then the confirmation.</summary>
    private TestWorld Run(bool confirm, TimeSpan? timeout = null)
    {
        // Ending the previous world makes a second call act as a restart: the folder and the web
        // server's transactions stay, the client starts anew.
        _world?.Dispose();
        _store = new DesktopStore(_web.BaseUrl, timeout);
        _world = new TestWorld(c =>
        {
            c.EmulatedPlatform = DevicePlatform.IPhone;
            c.Native = _store;
            c.PersistentDataPath = _persistent;
        });
        SDKManager.bAppStore = true;
        _ = new SceneObject("Scene");
        new SceneObject("Singleton").Add<IOSPurchase>();
        UIManager.RegisterLuaFuncCall(Recharge, go =>
        {
            string receipt = ComponentData.Get(go!).Text;
            _receipts.Add(receipt);
            // Without the confirmation the receipt is only recorded, so the transaction stays on
            // the wait list and unfinished in the store.
            if (!confirm) return;
            using var doc = JsonDocument.Parse(receipt);
            // Only result 1 is notified and confirmed; a cancel arrives here too, with result 2.
            if (doc.RootElement.GetProperty("result").GetString() != "1") return;
            string code = Notify(receipt);
            // Code 0 answers the first notification of a transaction and code 2 a repeated one.
            // The transaction is credited in both cases, so both confirm; without 2 a repeated one
            // would stay on the wait list.
            if (code == """{"code":0}""" || code == """{"code":2}""")
                IOSPurchase.IOSPay_DelOrderNum(Product, doc.RootElement.GetProperty("orderID").GetString()!, doc.RootElement.GetProperty("transactionID").GetString()!);
        });
        return _world;
    }

    /// <summary>
    /// Blocks on the request because the handler calling it is synchronous and needs the code
    /// before it can confirm.
    /// </summary>
    private string Notify(string receipt)
    {
        using var form = new FormUrlEncodedContent([KeyValuePair.Create("receipt", receipt)]);
        using var answer = _http.PostAsync(_web.Url(StoreRoutes.NotifyPath), form).GetAwaiter().GetResult();
        return answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The store works off the test clock, so its pending task is awaited in real time first; only
    /// then do the two frames have an answer to hand to the handler.
    /// </summary>
    private void Settle()
    {
        Assert.True(_store.Pending.Wait(TimeSpan.FromSeconds(20)));
        _world!.Step(2);
    }

    private async Task<string[]> Unfinished()
    {
        using var doc = JsonDocument.Parse(await _http.GetStringAsync(_web.Url(StoreRoutes.UnfinishedPath)));
        return doc.RootElement.GetProperty("transactions").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    [Fact]
    public async Task A_purchase_is_answered_credited_and_confirmed_and_the_store_has_nothing_unfinished()
    {
        Run(confirm: true);
        IOSPurchase.AddAppStorePurchase(1, Product);
        IOSPurchase.RequestPurchase();
        IOSPurchase.AppStoreBuyItem(Product, "o1", "1");
        // The first round delivers the purchase's answer, during which the handler confirms; the
        // second waits for whatever the confirmation left pending.
        Settle();
        Settle();

        string receipt = Assert.Single(_receipts);
        Assert.Contains("\"transactionID\":\"t1\"", receipt, StringComparison.Ordinal);
        Assert.True(_web.Store.Transactions.Single().Credited);
        Assert.Equal("", StoredSettings.GetString(IOSPurchase.WaitListKey));
        Assert.Empty(await Unfinished());
    }

    [Fact]
    public async Task A_run_stopped_before_the_confirmation_leaves_the_receipt_for_the_next_run()
    {
        Run(confirm: false);
        IOSPurchase.AppStoreBuyItem(Product, "o1", "1");
        Settle();
        Assert.Equal("t1", StoredSettings.GetString(IOSPurchase.WaitListKey));

        // The new world reads the same folder: the wait list still names t1, and the receipt
        // itself is stored under that id.
        Run(confirm: false);
        Assert.Equal("t1", StoredSettings.GetString(IOSPurchase.WaitListKey));
        Assert.Contains("\"transactionID\":\"t1\"", StoredSettings.GetString("t1"), StringComparison.Ordinal);
        Assert.Equal(["t1"], await Unfinished());
    }

    [Fact]
    public void A_cancel_reaches_the_scripts_and_stores_nothing()
    {
        _web.Store.SetFault(StoreRoute.Buy, new StoreFault(StoreFaultKind.Cancel));
        Run(confirm: true);
        IOSPurchase.AppStoreBuyItem(Product, "o1", "1");
        Settle();

        Assert.Contains("\"result\":\"2\"", Assert.Single(_receipts), StringComparison.Ordinal);
        Assert.Empty(IOSPurchase._dicIOSPayJson);
        Assert.Equal("", StoredSettings.GetString(IOSPurchase.WaitListKey));
    }

    [Fact]
    public void The_same_transaction_answered_twice_is_listed_twice_and_credited_once()
    {
        _web.Store.SetFault(StoreRoute.Buy, new StoreFault(StoreFaultKind.Duplicate));
        Run(confirm: false);
        IOSPurchase.AppStoreBuyItem(Product, "o1", "1");
        Settle();

        Assert.Equal(2, _receipts.Count);
        Assert.Equal("t1,t1", StoredSettings.GetString(IOSPurchase.WaitListKey));
        // Notify runs on the receipts in order, so the first credits the transaction (0) and the
        // second finds it already credited (2).
        Assert.Equal(["""{"code":0}""", """{"code":2}"""], _receipts.Select(Notify));
    }

    [Fact]
    public void A_store_that_never_answers_gives_no_answer_and_the_client_goes_on()
    {
        _web.Store.SetFault(StoreRoute.Buy, new StoreFault(StoreFaultKind.Stall));
        // The 300 ms limit lets the stalled purchase give up long before the 20 seconds Settle
        // allows.
        var world = Run(confirm: true, timeout: TimeSpan.FromMilliseconds(300));
        using var log = new LogCapture();
        IOSPurchase.AppStoreBuyItem(Product, "o1", "1");
        Settle();
        world.Step(10);

        Assert.Empty(_receipts);
        Assert.Equal("", StoredSettings.GetString(IOSPurchase.WaitListKey));
        Assert.True(log.Has(LogKind.Warning, "desktop store: no answer from the store"));
    }

    /// <summary>
    /// The answer is the address, "&amp;&amp;" and the family; the port does not appear in it. An
    /// empty address gives an empty answer without a suffix.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1&&ipv4")]
    [InlineData("::1", "::1&&ipv6")]
    [InlineData("", "")]
    public void The_address_family_comes_from_the_address(string host, string answer)
    {
        Run(confirm: false);
        Assert.Equal(answer, ApplicationMgr.GetIpv6Addr(host, "80"));
    }
}

/// <summary>The desktop activity's payment, reported by the store to the paying player over the game server.</summary>
public sealed class DesktopPaymentTests : IAsyncLifetime
{
    /// <summary>
    /// Port 0 takes a free port, so the number is known only from the running server; the settings
    /// below are therefore built after both servers have started.
    /// </summary>
    private readonly DevGameServer _game = DevGameServer.Start(0);
    private DevWebServer _web = null!;
    private TestWorld _world = null!;
    private LocalSDKInterface _sdk = null!;
    private Socket _player = null!;

    public async Task InitializeAsync()
    {
        _web = await DevWebServer.StartAsync(0);
        _web.ReportPaymentsTo(_game);
        var settings = new DesktopPlatformSettings { GameServer = ("127.0.0.1", _game.Port), WebServer = ("127.0.0.1", new Uri(_web.BaseUrl).Port) };
        _world = new TestWorld(c => c.Java = new DesktopJavaBridge(settings));
        UIManager.uiRoot = new SceneObject("UIRoot");
        _ = new SceneObject("Singleton");
        var manager = SDKManager.getInstance()!;
        manager.initCommonSDK();
        _sdk = (LocalSDKInterface)manager.CommonSDKInterface!;

        _player = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await _player.ConnectAsync(IPAddress.Loopback, _game.Port);
        // The login reply is consumed here, so the next frame a test reads is the payment's
        // message.
        await _player.SendAsync(Request(DevGameServer.LoginRequest, 1, """{"account":"guest"}"""));
        Assert.Equal(DevGameServer.LoginReply, (await ReadFrameAsync()).Id);
    }

    public async Task DisposeAsync()
    {
        _player.Dispose();
        _world.Dispose();
        await _web.DisposeAsync();
        await _game.DisposeAsync();
    }

    /// <summary>
    /// A request is an 8-byte big-endian header, holding body length (2 bytes), id (2) and sequence
    /// (4), followed by the UTF-8 body. The length leaves the header out: the 19-byte guest login
    /// gives length 19 in a frame of 27 bytes.
    /// </summary>
    private static byte[] Request(int id, uint seq, string body)
    {
        byte[] text = Encoding.UTF8.GetBytes(body);
        var frame = new byte[8 + text.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)text.Length);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)id);
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(4), seq);
        text.CopyTo(frame, 8);
        return frame;
    }

    /// <summary>
    /// A frame from the server has a 9-byte header, one byte longer than a request's; only the
    /// length at 0 and the id at 2 are used. One 20-second limit covers header and body together.
    /// </summary>
    private async Task<(int Id, string Body)> ReadFrameAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        byte[] header = new byte[9];
        // TCP may deliver the header in pieces, so each pass reads on from the bytes already
        // received until the array is full.
        for (int got = 0; got < header.Length; got += await Fill(header, got, timeout.Token)) { }
        var body = new byte[BinaryPrimitives.ReadUInt16BigEndian(header)];
        for (int got = 0; got < body.Length; got += await Fill(body, got, timeout.Token)) { }
        return (BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)), Encoding.UTF8.GetString(body));
    }

    private async Task<int> Fill(byte[] buffer, int offset, CancellationToken token)
    {
        int read = await _player.ReceiveAsync(buffer.AsMemory(offset), SocketFlags.None, token);
        // A read of zero bytes means the connection has ended; without the exception the loops in
        // ReadFrameAsync would never advance or finish.
        if (read == 0) throw new IOException("the game server closed the connection");
        return read;
    }

    /// <summary>
    /// A failed payment is reported to the player as well: the message has the same id and order,
    /// and only the result changes from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(StoreFaultKind.None, 0)]
    [InlineData(StoreFaultKind.Failure, 1)]
    public async Task A_payment_of_a_logged_in_player_comes_back_as_the_game_servers_message(StoreFaultKind fault, int result)
    {
        _web.Store.SetFault(StoreRoute.Pay, new StoreFault(fault));
        _sdk.pay("""{"player_id":"1","product":"com.town.gems60","order":"o5"}""", "extra");

        var (id, body) = await ReadFrameAsync();
        Assert.Equal(StoreRoutes.PayResultMessage, id);
        Assert.Equal("{\"order\":\"o5\",\"result\":" + result + "}", body);
    }
}
