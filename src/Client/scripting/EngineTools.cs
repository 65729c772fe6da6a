using Engine;

// The scripts' engine helpers. Members are spread over files by family.
[CustomLuaClass]
public partial class EngineTools
{
    /// <summary>The install attribution text ("bindData") the native SDK reported after install, for the scripts to read.</summary>
    public static string bindString = "";

    static EngineTools() => EnginePlayer.Ended += () => bindString = "";

    /// <summary>The away limit of a pause, in seconds.</summary>
    public static void SetHomeKeyTimeOut(int iTime) => HomeKey._lostTime = iTime;

    /// <summary>The store purchase looks for orders of earlier runs the server has not confirmed.</summary>
    public static void IOSPay_GetLostOrder() => sdk.IOSPurchase.IOSPay_GetLostOrder();

    /// <summary>Drops a confirmed order from the unfinished ones.</summary>
    public static void IOSPay_DelOrderNum(string id, string order, string transaction) =>
        sdk.IOSPurchase.IOSPay_DelOrderNum(id, order, transaction);
}
