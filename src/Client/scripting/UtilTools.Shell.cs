using Engine;

// The facade's members that the pause handling and the client clock rest on.
public static partial class UtilTools
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Set by the scripts while the account is logged in on another device; a resume then raises nothing.</summary>
    public static bool bLoginOtherDev;

    /// <summary>The client clock in whole seconds since 1970-01-01 00:00 of the device's local time.</summary>
    public static int GetClientTime() => (int)Math.Floor(GetCurrentTime());

    /// <summary>The client clock of <see cref="GetClientTime"/> in fractional seconds.</summary>
    public static double GetCurrentTime() =>
        (DateTime.SpecifyKind(DeviceTime.LocalNow, DateTimeKind.Unspecified) - Epoch).TotalSeconds;

    /// <summary>Local wall-clock milliseconds since 0001-01-01; only differences mean anything.</summary>
    public static double GetMilliseconds() => DeviceTime.LocalNow.Ticks / (double)TimeSpan.TicksPerMillisecond;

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
