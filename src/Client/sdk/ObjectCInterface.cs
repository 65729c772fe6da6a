/*
 * Funnels the entry points of two thin static classes through IosNative, where Ask alone checks
 * the platform, makes the native call and catches its exceptions. The public methods differ in the
 * wrapper they choose: Call drops the result, Text reduces it to a string, and Answer reduces it
 * to a value type with a given fallback. No state is kept here, so this code enforces no order
 * between calls. A caller can't tell a failed native call from one made off the iPhone except by
 * the log.
 */
using Engine;

namespace object_c;

/// <summary>
/// The iOS build's native entry points. Off the iPhone each gives its fixed Android answer; on it the native side is
/// called by the entry point's name, and a missing or mistyped answer counts as the Android one.
/// </summary>
public static class ObjectCInterface
{
    /// <summary>
    /// The nameof expression makes the C# method name the native entry point's name, so renaming
    /// this method, or any other here that does the same, changes which native function is asked
    /// for.
    /// </summary>
    public static void iosbridge_registerCallbackGameObject(string objName) => IosNative.Call(nameof(iosbridge_registerCallbackGameObject), objName);

    public static void iosbridge_registerScriptOnResponseRequest(string callbackFunc) =>
        IosNative.Call(nameof(iosbridge_registerScriptOnResponseRequest), callbackFunc);

    public static void iosbridge_registerScriptObserver(string completeCallbackFunc) =>
        IosNative.Call(nameof(iosbridge_registerScriptObserver), completeCallbackFunc);

    /// <summary>
    /// With no arguments the params array is empty, not null, when it reaches the bridge.
    /// </summary>
    public static void iosbridge_init() => IosNative.Call(nameof(iosbridge_init));

    public static void iosbridge_requestItemInfo(string strItemList) => IosNative.Call(nameof(iosbridge_requestItemInfo), strItemList);

    /// <summary>
    /// Arguments reach the native side by position alone, so the order here is part of the
    /// contract; swapping two of these strings would still compile.
    /// </summary>
    public static void iosbridge_buyItem(string identifier, string orderID, string userID) =>
        IosNative.Call(nameof(iosbridge_buyItem), identifier, orderID, userID);

    public static void iosbridge_finishPayment(string identifier, string orderID, string transactionId) =>
        IosNative.Call(nameof(iosbridge_finishPayment), identifier, orderID, transactionId);

    public static void iosbridge_openURL(string sUrl) => IosNative.Call(nameof(iosbridge_openURL), sUrl);

    public static void iosbridge_copyToPasteBoard(string copyStr) => IosNative.Call(nameof(iosbridge_copyToPasteBoard), copyStr);

    /// <summary>
    /// An empty string covers a native null, a result that isn't a string, a failed call and
    /// another platform, so callers should treat it as "no id".
    /// </summary>
    public static string iosbridge_getUUID() => IosNative.Text(nameof(iosbridge_getUUID));

    public static string iosbridge_getIDFA() => IosNative.Text(nameof(iosbridge_getIDFA));

    /// <summary>"address&amp;&amp;ipv6" or "address&amp;&amp;ipv4" for the host; "" on Android.</summary>
    public static string iosbridge_getIPv6(string mHost, string mPort) => IosNative.Text(nameof(iosbridge_getIPv6), mHost, mPort);

    /// <summary>
    /// False means either not installed or not known, since a failed call gives the same answer.
    /// </summary>
    public static bool iosbridge_IfAppInstalled(string sUrl) => IosNative.Answer(nameof(iosbridge_IfAppInstalled), false, sUrl);

    public static void iosbridge_StartOtherApp(string sUrl) => IosNative.Call(nameof(iosbridge_StartOtherApp), sUrl);

    public static void iosbridge_OpenStoreReview(string sUrl) => IosNative.Call(nameof(iosbridge_OpenStoreReview), sUrl);

    public static void iosbridge_SetSplashSwitch(string sFlag) => IosNative.Call(nameof(iosbridge_SetSplashSwitch), sFlag);

    /// <summary>
    /// The int and the bool are boxed into the object array with their own types, not converted to
    /// text.
    /// </summary>
    public static void iosbridge_SetAvmUrl(string url, int step, bool bUseAvmGDT) => IosNative.Call(nameof(iosbridge_SetAvmUrl), url, step, bUseAvmGDT);

    public static void iosbridge_SendAvmMsg(string c_url, string c_msg) => IosNative.Call(nameof(iosbridge_SendAvmMsg), c_url, c_msg);

    /// <summary>
    /// The type of the fallback fixes the type expected from the native side: 320 makes it int, so
    /// a boxed long or a string would be dropped and 320 returned.
    /// </summary>
    public static int iosbridge_GetScreenWidth() => IosNative.Answer(nameof(iosbridge_GetScreenWidth), 320);

    public static int iosbridge_GetScreenHeight() => IosNative.Answer(nameof(iosbridge_GetScreenHeight), 480);

    public static void iosbridge_SetSafeSwitch(bool isOpen) => IosNative.Call(nameof(iosbridge_SetSafeSwitch), isOpen);

    public static string iosbridge_GetSafeSession() => IosNative.Text(nameof(iosbridge_GetSafeSession));

    public static string iosbridge_GetUserAgent() => IosNative.Text(nameof(iosbridge_GetUserAgent));

    /// <summary>The review date as a JSON object of texts; "" on Android.</summary>
    public static string iosbridge_GetGreenTime() => IosNative.Text(nameof(iosbridge_GetGreenTime));

    public static void SaveImageToPhoto(string imgPath) => IosNative.Call(nameof(SaveImageToPhoto), imgPath);
}

/// <summary>The iOS build's messaging, room and install-attribution entry points; nothing in the client calls them.</summary>
public static class MainAppController
{
    public static void iosbridge_setEngineObjectName(string gameObjectName) => IosNative.Call(nameof(iosbridge_setEngineObjectName), gameObjectName);

    public static void iosbridge_requestWXLogin() => IosNative.Call(nameof(iosbridge_requestWXLogin));

    public static void iosbridge_requestWXWebShare(int scene, string shareTitle, string shareText, string iconPath, string webUrl) =>
        IosNative.Call(nameof(iosbridge_requestWXWebShare), scene, shareTitle, shareText, iconPath, webUrl);

    public static void iosbridge_requestWXImageShare(int scene, string iconPath, string imagePath) =>
        IosNative.Call(nameof(iosbridge_requestWXImageShare), scene, iconPath, imagePath);

    /// <summary>
    /// Zero is also the result of a failed call, so it can't be read as proof that the native side
    /// returned a room.
    /// </summary>
    public static int iosbridge_getRoomID() => IosNative.Answer(nameof(iosbridge_getRoomID), 0);

    public static void iosbridge_clearRoomID() => IosNative.Call(nameof(iosbridge_clearRoomID));

    /// <summary>
    /// All six image arguments are passed even when some are null or empty, so the native side
    /// receives eight values each time.
    /// </summary>
    public static void iosbridge_ShareMutilPic(int flag, string desc, string img1, string img2, string img3, string img4, string img5, string img6) =>
        IosNative.Call(nameof(iosbridge_ShareMutilPic), flag, desc, img1, img2, img3, img4, img5, img6);

    public static void iosbridge_requestInstallParamsFromOpenInstall() => IosNative.Call(nameof(iosbridge_requestInstallParamsFromOpenInstall));

    public static string iosbridge_getOpenInstallData() => IosNative.Text(nameof(iosbridge_getOpenInstallData));

    public static string iosbridge_getOpenInstallCode() => IosNative.Text(nameof(iosbridge_getOpenInstallCode));

    public static string iosbridge_getChannelName() => IosNative.Text(nameof(iosbridge_getChannelName));
}

/// <summary>Calls the engine's native bridge on the emulated iPhone only; a failing native side is logged, not thrown.</summary>
internal static class IosNative
{
    /// <summary>
    /// A single null string still arrives as an array holding one null, because a string argument
    /// is wrapped by params.
    /// </summary>
    internal static void Call(string entryPoint, params object?[] args) => Ask(entryPoint, args);

    internal static string Text(string entryPoint, params object?[] args) => Ask(entryPoint, args) as string ?? "";

    /// <summary>
    /// The struct constraint lets the pattern unbox straight to T. Unboxing needs the exact type,
    /// so no numeric conversion happens: a boxed 1 doesn't count as true for a bool.
    /// </summary>
    internal static T Answer<T>(string entryPoint, T onAndroid, params object?[] args) where T : struct =>
        Ask(entryPoint, args) is T t ? t : onAndroid;

    /// <summary>
    /// Null stands for three outcomes: not an iPhone, a native null, or an exception. The wrappers
    /// above turn it into their own fallbacks.
    /// </summary>
    private static object? Ask(string entryPoint, object?[] args)
    {
        // This check comes before NativeBridges.Native is touched, so other platforms never reach
        // the bridge.
        if (App.Platform != DevicePlatform.IPhone) return null;
        // Reading the Native property is inside the try as well, so a failure to obtain the bridge
        // is logged like a failed call.
        try { return NativeBridges.Native.Call(entryPoint, args); }
        catch (Exception e) { EngineLog.Exception(e); return null; }
    }
}
