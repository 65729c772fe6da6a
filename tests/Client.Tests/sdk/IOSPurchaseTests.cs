/*
 * Checks the purchase component against an emulated iPhone, a recording native bridge and the
 * stored settings. The constructor builds the world, hooks a recorder onto the script callback and
 * adds the component to an object called Singleton; tests then call the static IOSPurchase
 * operations or post messages to that object as the native side would. Results are read from three
 * places that must agree: the comma-separated wait list in StoredSettings, the in-memory receipt
 * map and the calls the bridge recorded. Time-based behaviour is driven by stepping the world, so
 * no test waits for real time. A second class checks the entry points of the bridge itself on and
 * off the iPhone.
 */
using Engine;
using Engine.Testing;
using object_c;
using sdk;
using UI.Controller;

namespace Client.Tests.Sdk;

/// <summary>The store build's purchase flow on the emulated iPhone: receipts kept, confirmed and handed over again.</summary>
public sealed class IOSPurchaseTests : IDisposable
{
    /// <summary>
    /// The recorder is registered under this exact text, so a different spelling on either side
    /// leaves _events empty.
    /// </summary>
    private const string Recharge = "gamePay:ApppStoreRechargeCallback";
    private readonly FakeNativeBridge _native = new();
    private readonly TestWorld _world;
    private readonly List<string> _events = new();
    private readonly SceneObject _singleton;
    private readonly IOSPurchase _purchase;

    /// <summary>
    /// The platform and the bridge are set while the world is built, before the component is added,
    /// because adding it already calls native code. The callback is registered first as well, so no
    /// raised event can be missed.
    /// </summary>
    public IOSPurchaseTests()
    {
        _world = new TestWorld(c =>
        {
            c.EmulatedPlatform = DevicePlatform.IPhone;
            c.Native = _native;
        });
        SDKManager.bAppStore = true;
        // An event is recorded as object name, value and text separated by spaces, for example
        // "Scene 0 " followed by the receipt. The name shows on which object the callback was
        // raised.
        UIManager.RegisterLuaFuncCall(Recharge, go => _events.Add(go!.Name + " " + ComponentData.Get(go).Value + " " + ComponentData.Get(go).Text));
        _singleton = new SceneObject("Singleton");
        _purchase = _singleton.Add<IOSPurchase>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// All three fields are quoted texts, the result included; a receipt with a bare number as its
    /// result is refused in a test below.
    /// </summary>
    private static string Receipt(string result, string id) => $"{{\"result\":\"{result}\",\"transactionID\":\"{id}\",\"productID\":\"p\"}}";

    private static string WaitList => StoredSettings.GetString(IOSPurchase.WaitListKey);

    private int Calls(string entryPoint) => _native.Calls.Count(c => c.EntryPoint == entryPoint);

    /// <summary>
    /// Delivers a receipt the way the native side does, by object and method name. The step that
    /// follows lets its effects show before the caller asserts.
    /// </summary>
    private void Answer(string receipt)
    {
        EngineMessages.Post("Singleton", "OnBuyCompleteItem", receipt);
        _world.Step();
    }

    /// <summary>
    /// Handing old receipts over again depends on this flag of the shared heartbeat instance.
    /// </summary>
    private void Beating(bool on)
    {
        var beat = network.protobuf.HeartBeat.getInstance()!;
        beat.bBeating = on;
    }

    /// <summary>
    /// No step is needed here: both registrations have happened by the time the constructor has
    /// added the component.
    /// </summary>
    [Fact]
    public void WakingRegistersBothMessageNames()
    {
        Assert.Contains(_native.Calls, c => c.EntryPoint == "iosbridge_registerScriptOnResponseRequest" && (string)c.Args[0]! == "OnRequestItem");
        Assert.Contains(_native.Calls, c => c.EntryPoint == "iosbridge_registerScriptObserver" && (string)c.Args[0]! == "OnBuyCompleteItem");
    }

    [Fact]
    public void SavedOrdersAreListedAndWrittenAndAConfirmationRemovesEveryOccurrence()
    {
        IOSPurchase.IOSPay_SaveOrder("11", Receipt("1", "11"), true);
        // The second id begins with the first, so removal has to compare whole entries. Plain text
        // replacement of "11" would turn "11,112" into ",2".
        IOSPurchase.IOSPay_SaveOrder("112", Receipt("1", "112"), true);
        Assert.Equal("11,112", WaitList);
        // Reading the file itself proves that the order reached the disk at once and would survive
        // the game being killed.
        string file = File.ReadAllText(Path.Combine(_world.Config.PersistentDataPath, StoredSettings.FileName));
        Assert.Contains("11,112", file, StringComparison.Ordinal);

        // With no entry for the transaction in the receipt map, a confirmation changes nothing and
        // does not finish the payment natively.
        IOSPurchase.IOSPay_DelOrderNum("p", "o", "11");
        Assert.Equal("11,112", WaitList);
        Assert.Equal(0, Calls("iosbridge_finishPayment"));

        // Saving an order did not fill the map, so the entry is put in by hand; the same call now
        // goes through.
        IOSPurchase._dicIOSPayJson["11"] = Receipt("1", "11");
        IOSPurchase.IOSPay_DelOrderNum("p", "o", "11");
        Assert.Equal("112", WaitList);
        Assert.False(StoredSettings.HasKey("11"));
        Assert.Equal(Receipt("1", "112"), StoredSettings.GetString("112"));
        var finish = Assert.Single(_native.Calls, c => c.EntryPoint == "iosbridge_finishPayment");
        Assert.Equal(["p", "o", "11"], finish.Args);

        // An order without a transaction id is not listed, so the list gains no blank entry.
        IOSPurchase.IOSPay_SaveOrder("", Receipt("1", ""), true);
        Assert.Equal("112", WaitList);
    }

    [Fact]
    public void TheSameTransactionAnsweredTwiceIsListedTwiceAndOneConfirmationEmptiesTheList()
    {
        // The list takes repeats while the map is keyed by transaction, so two answers leave "7,7"
        // but one map entry. One confirmation therefore clears both and finishes the payment once.
        Answer(Receipt("1", "7"));
        Answer(Receipt("1", "7"));
        Assert.Equal("7,7", WaitList);

        IOSPurchase.IOSPay_DelOrderNum("p", "o", "7");
        Assert.Equal("", WaitList);
        Assert.Equal(1, Calls("iosbridge_finishPayment"));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("3", true)]
    [InlineData("2", false)]
    [InlineData("0", false)]
    public void EveryAnswerReachesTheSceneAndOnlyCompletedOnesAreKept(string result, bool kept)
    {
        var scene = new SceneObject("Scene");
        // The two flags start out different, so the later check passes only if the answer itself
        // switched _isAlwaysRelogin on.
        HomeKey._isAlwaysReloginBake = true;
        HomeKey._isAlwaysRelogin = false;
        string receipt = Receipt(result, "t1");

        Answer(receipt);

        // The value is 0 whatever the result was; a script has to read the outcome from the
        // receipt text.
        Assert.Equal(["Scene 0 " + receipt], _events);
        Assert.Equal(receipt, ComponentData.Get(scene).Text);
        Assert.True(HomeKey._isAlwaysRelogin);
        Assert.Equal(kept, IOSPurchase._dicIOSPayJson.ContainsKey("t1"));
        Assert.Equal(kept ? "t1" : "", WaitList);
        Assert.Equal(kept ? receipt : "", StoredSettings.GetString("t1"));
    }

    /// <summary>
    /// The rows cover text that does not parse, an array, an object whose value is a number, and no
    /// text at all. The raw text is still passed on, so the last row gives "Scene 0 " with nothing
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"result\":1}")]
    [InlineData("")]
    public void AReceiptThatIsNotAnObjectOfTextsStoresNothingButStillReachesTheScripts(string receipt)
    {
        _ = new SceneObject("Scene");
        Answer(receipt);
        Assert.Equal(["Scene 0 " + receipt], _events);
        Assert.Empty(IOSPurchase._dicIOSPayJson);
        Assert.Equal("", WaitList);
    }

    /// <summary>
    /// Storing must not depend on the scene, or a payment answered while no scene exists would be
    /// lost.
    /// </summary>
    [Fact]
    public void WithoutASceneTheAnswerIsStoredAndNothingIsRaised()
    {
        HomeKey._isAlwaysReloginBake = true;
        Answer(Receipt("1", "t1"));
        Assert.Empty(_events);
        Assert.Equal("t1", WaitList);
        Assert.True(HomeKey._isAlwaysRelogin);
    }

    [Fact]
    public void ReceiptsOfAnEarlierRunComeBackOnePerTenSecondsOnlyAfterAPurchaseAnswerOfThisRun()
    {
        StoredSettings.SetString("old1", Receipt("1", "old1"));
        StoredSettings.SetString("old2", Receipt("1", "old2"));
        // Blank entries and an id with no stored receipt are mixed in on purpose; they must be
        // skipped without using up a turn.
        StoredSettings.SetString(IOSPurchase.WaitListKey, ",old1,,gone,old2");
        Beating(true);

        // Loading the old receipts is not enough: 25 seconds pass without a hand-over because no
        // purchase has been answered in this run.
        IOSPurchase.IOSPay_GetLostOrder();
        _world.StepSeconds(25);
        Assert.Empty(_events);

        // This answer starts the ten-second clock and raises nothing itself, as there is no scene.
        // Counted from here, the checks fall at 9.5, 10.5, 19.5 and 21 seconds, so old1 arrives
        // after 10 and old2 after 20.
        Answer(Receipt("1", "new"));
        _world.StepSeconds(9.5f);
        Assert.Empty(_events);
        _world.StepSeconds(1);
        // Receipts handed over again are raised on the component's own object, not on Scene.
        Assert.Equal(["Singleton 0 " + Receipt("1", "old1")], _events);
        _world.StepSeconds(9);
        Assert.Single(_events);
        _world.StepSeconds(1.5f);
        Assert.Equal("Singleton 0 " + Receipt("1", "old2"), _events[^1]);
        Assert.Equal(2, _events.Count);

        // Everything handed over: the map is emptied and the cycle rests.
        _world.StepSeconds(11);
        Assert.Empty(IOSPurchase._dicIOSPayJson);
        _world.StepSeconds(30);
        Assert.Equal(2, _events.Count);
        Assert.Equal(0f, IOSPurchase.fUsedTime);
    }

    /// <summary>
    /// Either condition alone blocks the hand-over. The 30 seconds would cover three turns, and the
    /// timer staying at 0 shows that blocked time is not saved up.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void WithoutAHeartbeatOrWhilePausedNothingComesBack(bool beating, bool paused)
    {
        StoredSettings.SetString("old", Receipt("1", "old"));
        StoredSettings.SetString(IOSPurchase.WaitListKey, "old");
        Beating(beating);
        IOSPurchase.IOSPay_GetLostOrder();
        Answer(Receipt("1", "new"));
        HomeKey._isPause = paused;

        _world.StepSeconds(30);

        Assert.Empty(_events);
        Assert.Equal(0f, IOSPurchase.fUsedTime);
        // The flag is static and would otherwise stay set for later tests.
        HomeKey._isPause = false;
    }

    [Fact]
    public void ProductsAreRequestedInTheOrderTheyWereAdded()
    {
        // With no products added the request still goes out, with an empty list.
        IOSPurchase.RequestPurchase();
        IOSPurchase.AddAppStorePurchase(1, "a");
        IOSPurchase.AddAppStorePurchase(2, "b");
        IOSPurchase.RequestPurchase();
        Assert.Equal(["", "a,b"], _native.Calls.Where(c => c.EntryPoint == "iosbridge_requestItemInfo").Select(c => (string)c.Args[0]!));

        Assert.Equal(2, IOSPurchase.GetKeyByProductID("b"));
        // An unknown product gives 1, which is also the key of "a", so the result alone does not
        // prove that a product exists. The reverse lookup gives null instead.
        Assert.Equal(1, IOSPurchase.GetKeyByProductID("unknown"));
        Assert.Equal(0, IOSPurchase.GetPriceByProductID("a"));
        Assert.Equal("a", IOSPurchase.GetProductIDByKey(1));
        Assert.Null(IOSPurchase.GetProductIDByKey(9));
        Assert.Throws<ArgumentException>(() => IOSPurchase.AddAppStorePurchase(1, "c"));

        IOSPurchase.InitPurchase();
        IOSPurchase.AppStoreBuyItem("a", "o1", "u1");
        Assert.Equal(1, Calls("iosbridge_init"));
        Assert.Equal(["a", "o1", "u1"], Assert.Single(_native.Calls, c => c.EntryPoint == "iosbridge_buyItem").Args);

        // With the store switch off the request stops before the bridge, so the count stays at the
        // two made above.
        SDKManager.bAppStore = false;
        IOSPurchase.RequestPurchase();
        Assert.Equal(2, Calls("iosbridge_requestItemInfo"));
    }

    [Fact]
    public void TheCountOfTheStoresProductsIsLogged()
    {
        using var log = new LogCapture();
        EngineMessages.Post("Singleton", "OnRequestItem", "3");
        _world.Step();
        Assert.True(log.Has(LogKind.Information, "OnRequestItem sCount=3"));
    }
}

/// <summary>The bridge's entry points off the iPhone and with a native side that does not answer.</summary>
public sealed class ObjectCInterfaceTests
{
    /// <summary>
    /// Each row holds the native name, a deferred call and the result expected without a native
    /// answer. The call is deferred so that it runs inside the world the test builds.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> EntryPoints => new()
    {
        { "iosbridge_GetScreenWidth", () => ObjectCInterface.iosbridge_GetScreenWidth(), 320 },
        { "iosbridge_GetScreenHeight", () => ObjectCInterface.iosbridge_GetScreenHeight(), 480 },
        { "iosbridge_getIPv6", () => ObjectCInterface.iosbridge_getIPv6("h", "1"), "" },
        { "iosbridge_getUUID", () => ObjectCInterface.iosbridge_getUUID(), "" },
        { "iosbridge_getIDFA", () => ObjectCInterface.iosbridge_getIDFA(), "" },
        { "iosbridge_IfAppInstalled", () => ObjectCInterface.iosbridge_IfAppInstalled("x"), false },
        { "iosbridge_GetSafeSession", () => ObjectCInterface.iosbridge_GetSafeSession(), "" },
        { "iosbridge_GetUserAgent", () => ObjectCInterface.iosbridge_GetUserAgent(), "" },
        { "iosbridge_GetGreenTime", () => ObjectCInterface.iosbridge_GetGreenTime(), "" },
        { "iosbridge_getRoomID", () => MainAppController.iosbridge_getRoomID(), 0 },
        { "iosbridge_getOpenInstallData", () => MainAppController.iosbridge_getOpenInstallData(), "" },
        { "iosbridge_getOpenInstallCode", () => MainAppController.iosbridge_getOpenInstallCode(), "" },
        { "iosbridge_getChannelName", () => MainAppController.iosbridge_getChannelName(), "" },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void OffTheIPhoneEveryEntryPointGivesItsAndroidResultWithoutCallingNative(string entryPoint, Func<object?> call, object? android)
    {
        // The native side is primed with a wrong answer, so consulting it would show in the result
        // as well as in the call list.
        var native = new FakeNativeBridge().Answer(entryPoint, "wrong");
        using var world = new TestWorld(c => c.Native = native);
        Assert.Equal(android, call());
        ObjectCInterface.iosbridge_buyItem("a", "b", "c");
        MainAppController.iosbridge_requestWXLogin();
        Assert.Empty(native.Calls);
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void OnTheIPhoneANullAnswerCountsAsTheAndroidResult(string entryPoint, Func<object?> call, object? android)
    {
        // No answers are set, so the call does reach native and the null that returns must become
        // the fallback, for numbers and booleans too.
        var native = new FakeNativeBridge();
        using var world = new TestWorld(c =>
        {
            c.EmulatedPlatform = DevicePlatform.IPhone;
            c.Native = native;
        });
        Assert.Equal(android, call());
        Assert.Equal(entryPoint, Assert.Single(native.Calls).EntryPoint);
    }

    [Fact]
    public void OnTheIPhoneTheNativeAnswerIsTakenAndArgumentsPassAsGiven()
    {
        // The answer is built from the first argument, so "::1" comes back as "::1&&ipv6" only if
        // the host was passed in first place.
        var native = new FakeNativeBridge()
            .Answer("iosbridge_getIPv6", a => a[0] + "&&ipv6")
            .Answer("iosbridge_GetScreenWidth", 1170)
            .Answer("iosbridge_IfAppInstalled", true);
        using var world = new TestWorld(c =>
        {
            c.EmulatedPlatform = DevicePlatform.IPhone;
            c.Native = native;
        });
        Assert.Equal("::1&&ipv6", ObjectCInterface.iosbridge_getIPv6("::1", "80"));
        Assert.Equal("::1&&ipv6", ApplicationMgr.GetIpv6Addr("::1", "80"));
        Assert.Equal(1170, ObjectCInterface.iosbridge_GetScreenWidth());
        Assert.True(ObjectCInterface.iosbridge_IfAppInstalled("x"));
        ObjectCInterface.iosbridge_SetAvmUrl("u", 3, true);
        // Text, number and boolean arrive with their types unchanged.
        Assert.Equal(["u", 3, true], native.Calls[^1].Args);
    }
}
