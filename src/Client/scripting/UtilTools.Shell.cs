using Engine;

// The facade's members that the pause handling rests on.
public static partial class UtilTools
{
    /// <summary>Set by the scripts while the account is logged in on another device; a resume then raises nothing.</summary>
    public static bool bLoginOtherDev;

    /// <summary>Store-review mode: no hot-updated scripts, review texts. Once on, it stays on for the run.</summary>
    public static bool IsReviewingVersion()
    {
        var sdkState = sdk.SdkServices.Scripts;
        if (sdkState.bGreenBag) return true;
        if (sdkState.ReviewingVersion == ClientDefine.LOCAL_PROGRAM_VERSION + "." + ClientDefine.LOCAL_SOURCE_VERSION)
        {
            sdkState.bGreenBag = true;
            return true;
        }
        return assetloader.VersionData.IsReviewingVersion();
    }

    /// <summary>0 without a network (or without the device's plugin); 1 is Wi-Fi, anything else a mobile network.</summary>
    public static int GetCurrentNetworkType() => sdk.SdkServices.Device.GetCurrentNetworkType();

    /// <summary>Asks the scripts to log in again.</summary>
    public static void AutoReLogin() => ScriptEvents.Host.CallLuaFuncCall("LoginController:AutoReLogin", null);

    public static void SetHomeKeyAlwaysRelogin(bool flag, int nTime) => HomeKey.SetAlwaysRelogin(flag, nTime);
}
