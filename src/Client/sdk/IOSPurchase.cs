using Engine;

namespace sdk;

/// <summary>
/// The store purchase's unconfirmed receipts: those known in this run by transaction id, and the stored list of the
/// ids still awaiting the server. This holds the part the scripts' confirmation and the lost-order check reach;
/// the purchase flow itself is not here yet.
/// </summary>
public sealed class IOSPurchase : Behaviour
{
    public const string WaitListKey = "TransactionList_WaitForComplete";

    /// <summary>Transaction id to receipt JSON: the receipts known in this run.</summary>
    public static readonly Dictionary<string, string> _dicIOSPayJson = new(StringComparer.Ordinal);

    /// <summary>The periodic re-delivery of unconfirmed receipts is switched on.</summary>
    public static bool _bStartCheckLostOrder;

    static IOSPurchase() => EnginePlayer.Ended += () =>
    {
        _dicIOSPayJson.Clear();
        _bStartCheckLostOrder = false;
    };

    /// <summary>Starts the search for receipts of earlier runs that the server has not confirmed.</summary>
    public static void IOSPay_GetLostOrder()
    {
        _dicIOSPayJson.Clear();
        _bStartCheckLostOrder = true;
    }

    /// <summary>
    /// The server accepted the receipt: for a transaction known in this run, its stored receipt and its place in the
    /// wait list go, and the store is told the transaction is finished. Unknown transactions change nothing.
    /// </summary>
    public static void IOSPay_DelOrderNum(string id, string orderID, string transactionId)
    {
        if (transactionId is null || !_dicIOSPayJson.Remove(transactionId)) return;
        StoredSettings.DeleteKey(transactionId);
        var waiting = StoredSettings.GetString(WaitListKey).Split(',').Where(t => t != transactionId);
        StoredSettings.SetString(WaitListKey, string.Join(",", waiting));
        ObjectCInterface.iosbridge_finishPayment(id, orderID, transactionId);
    }
}
