using System.Text.Json;
using Engine;
using object_c;
using UI.Controller;

namespace sdk;

/// <summary>
/// The store purchase flow of the store build, on "Singleton". Receipts stay in the stored settings, listed under
/// <see cref="WaitListKey"/>, until the scripts confirm that the server accepted them; receipts of earlier runs are
/// handed to the scripts again, one every 10 seconds, once a purchase of this run has been answered.
/// </summary>
[CustomLuaClass]
public sealed class IOSPurchase : Behaviour
{
    [DoNotToLua] public const string WaitListKey = "TransactionList_WaitForComplete";
    private const string RechargeCallback = "gamePay:ApppStoreRechargeCallback";
    private const float RedeliveryPeriod = 10f;

    /// <summary>Transaction id to receipt JSON: the receipts known in this run.</summary>
    public static readonly Dictionary<string, string> _dicIOSPayJson = new(StringComparer.Ordinal);

    /// <summary>The scripts' product keys to the store's product ids, in the order they were added.</summary>
    [DoNotToLua] public static readonly Dictionary<int, string> _purchaseList = new();

    /// <summary>The periodic re-delivery of unconfirmed receipts is switched on.</summary>
    [DoNotToLua] public static bool _bStartCheckLostOrder;

    /// <summary>Seconds since the last re-delivery step.</summary>
    [DoNotToLua] public static float fUsedTime;

    static IOSPurchase() => EnginePlayer.Ended += () =>
    {
        _dicIOSPayJson.Clear();
        _purchaseList.Clear();
        _bStartCheckLostOrder = false;
        fUsedTime = 0;
    };

    protected override void OnWake()
    {
        ObjectCInterface.iosbridge_registerScriptOnResponseRequest("OnRequestItem");
        ObjectCInterface.iosbridge_registerScriptObserver("OnBuyCompleteItem");
    }

    protected override void OnFrame() => IOSPay_Update();

    /// <summary>A key that is listed already is refused with an error.</summary>
    public static void AddAppStorePurchase(int key, string productID) => _purchaseList.Add(key, productID);

    public static void InitPurchase() => ObjectCInterface.iosbridge_init();

    /// <summary>Asks the store about every listed product; only in the store build.</summary>
    public static void RequestPurchase()
    {
        if (!SDKManager.bAppStore) return;
        ObjectCInterface.iosbridge_requestItemInfo(string.Join(",", _purchaseList.Values));
    }

    public static int GetPriceByProductID(string productID) => 0;

    /// <summary>The first key listed for the product; 1 when none is.</summary>
    public static int GetKeyByProductID(string productID)
    {
        foreach (var (key, id) in _purchaseList)
            if (id == productID) return key;
        return 1;
    }

    public static string? GetProductIDByKey(int key) => _purchaseList.GetValueOrDefault(key);

    public static void AppStoreBuyItem(string productID, string orderID, string userID) =>
        ObjectCInterface.iosbridge_buyItem(productID, orderID, userID);

    /// <summary>Keeps the receipt under its transaction id and lists the id (again, if it is listed already).</summary>
    public static void IOSPay_SaveOrder(string transactionId, string receipt, bool writeNow)
    {
        if (string.IsNullOrEmpty(transactionId)) return;
        WXPlayerPrefs.SetString(transactionId, receipt ?? "");
        string list = WXPlayerPrefs.GetString(WaitListKey, "");
        WXPlayerPrefs.SetString(WaitListKey, list.Length == 0 ? transactionId : list + "," + transactionId);
        if (writeNow) WXPlayerPrefs.Save();
    }

    /// <summary>Starts the search for receipts of earlier runs that the server has not confirmed.</summary>
    public static void IOSPay_GetLostOrder()
    {
        _dicIOSPayJson.Clear();
        _bStartCheckLostOrder = true;
    }

    /// <summary>
    /// The server accepted the receipt: for a transaction known in this run, its stored receipt and every place of it
    /// in the wait list go, and the store is told the transaction is finished. Unknown transactions change nothing.
    /// </summary>
    public static void IOSPay_DelOrderNum(string id, string orderID, string transactionId)
    {
        if (transactionId is null || !_dicIOSPayJson.Remove(transactionId)) return;
        WXPlayerPrefs.DeleteKey(transactionId);
        var waiting = WXPlayerPrefs.GetString(WaitListKey, "").Split(',').Where(t => t.Length > 0 && t != transactionId);
        WXPlayerPrefs.SetString(WaitListKey, string.Join(",", waiting));
        ObjectCInterface.iosbridge_finishPayment(id, orderID, transactionId);
    }

    /// <summary>One re-delivery step: every 10 seconds the next listed receipt this run has not handed over yet.</summary>
    public void IOSPay_Update()
    {
        if (!_bStartCheckLostOrder || !UtilTools.IsHeartBeast() || _dicIOSPayJson.Count == 0 || HomeKey._isPause)
        {
            fUsedTime = 0;
            return;
        }
        fUsedTime += Time.FrameTime;
        if (fUsedTime < RedeliveryPeriod) return;
        fUsedTime = 0;

        foreach (string transactionId in WXPlayerPrefs.GetString(WaitListKey, "").Split(','))
        {
            if (transactionId.Length == 0 || _dicIOSPayJson.ContainsKey(transactionId)) continue;
            string receipt = WXPlayerPrefs.GetString(transactionId, "");
            if (receipt.Length == 0) continue;
            _dicIOSPayJson[transactionId] = receipt;
            var holder = ComponentData.Get(Owner);
            holder.Value = 0;
            holder.Text = receipt;
            UIManager.CallLuaFuncCall(RechargeCallback, Owner);
            return;
        }
        _dicIOSPayJson.Clear();
        fUsedTime = RedeliveryPeriod;
    }

    [DoNotToLua]
    public void OnRequestItem(string sCount) => EngineLog.Information("OnRequestItem sCount=" + sCount);

    /// <summary>The store's answer to a purchase: a completed one is kept until confirmed; every answer reaches the scripts.</summary>
    [DoNotToLua]
    public void OnBuyCompleteItem(string receipt)
    {
        receipt ??= "";
        var (result, transactionId) = ReadReceipt(receipt);
        if (result is "1" or "3")
        {
            if (transactionId.Length > 0) _dicIOSPayJson[transactionId] = receipt;
            IOSPay_SaveOrder(transactionId, receipt, true);
        }
        HomeKey.SetAlwaysReloginRevert();
        if (SceneObject.Find("Scene") is not { } scene) return;
        ComponentData.Get(scene).Text = receipt;
        UIManager.CallLuaFuncCall(RechargeCallback, scene);
    }

    private static (string Result, string TransactionId) ReadReceipt(string receipt)
    {
        try
        {
            using var doc = JsonDocument.Parse(receipt);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return ("", "");
            return (Member(doc.RootElement, "result"), Member(doc.RootElement, "transactionID"));
        }
        catch (JsonException) { return ("", ""); }
    }

    private static string Member(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        } : "";
}
