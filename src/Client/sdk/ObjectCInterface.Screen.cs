/*
 * Guards native calls by platform and catches their exceptions, so callers get a fallback or
 * nothing instead of an error. CallOnIPhone serves the calls without a result, ScreenSide those
 * that return a size.
 */
using Engine;

namespace sdk;

// The iOS bridge's splash, review and screen-size entry points; off iOS they do nothing and the size is 320 × 480.
public static partial class ObjectCInterface
{
    public static void iosbridge_SetSplashSwitch(string flag) => CallOnIPhone("iosbridge_SetSplashSwitch", flag);

    public static void iosbridge_OpenStoreReview(string url) => CallOnIPhone("iosbridge_OpenStoreReview", url);

    public static int iosbridge_GetScreenWidth() => ScreenSide("iosbridge_GetScreenWidth", 320);

    public static int iosbridge_GetScreenHeight() => ScreenSide("iosbridge_GetScreenHeight", 480);

    private static void CallOnIPhone(string entryPoint, string arg)
    {
        if (App.Platform != DevicePlatform.IPhone) return;
        try { NativeBridges.Native.Call(entryPoint, arg); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private static int ScreenSide(string entryPoint, int offIPhone)
    {
        if (App.Platform != DevicePlatform.IPhone) return offIPhone;
        // Only a boxed int matches; null or another numeric type, such as a long, gives the
        // fallback, so 320 may also mean a failed width call.
        try { return NativeBridges.Native.Call(entryPoint) is int n ? n : offIPhone; }
        catch (Exception e) { EngineLog.Exception(e); return offIPhone; }
    }
}
