using Engine;

namespace sdk
{
    /// <summary>
    /// The Android bridge component, found through <c>UtilTools.GetJARUtilTools</c>; its members are in a file of
    /// their own. The statics are the channel values the plugin reads from the install package, empty without it.
    /// </summary>
    [CustomLuaClass]
    [TemplateComponent]
    public sealed partial class JARUtilTools : Behaviour
    {
        [DoNotToLua] public static string Channel_Name = "";
        [DoNotToLua] public static string Channel_QID = "";
        [DoNotToLua] public static string Channel_SQID = "";
        [DoNotToLua] public static string Channel_ApkName = "";
        [DoNotToLua] public static string Channel_XmlFile = "";
    }

    /// <summary>The iOS bridge's entry points the client calls.</summary>
    public static partial class ObjectCInterface
    {
        /// <summary>The review date as a JSON object of texts, from the native entry point; "" off iOS.</summary>
        public static string iosbridge_GetGreenTime()
        {
            if (App.Platform != DevicePlatform.IPhone) return "";
            try { return NativeBridges.Native.Call("iosbridge_GetGreenTime") as string ?? ""; }
            catch (Exception e) { EngineLog.Exception(e); return ""; }
        }

        /// <summary>Opens the URL (the store page) on iOS; does nothing elsewhere.</summary>
        public static void iosbridge_openURL(string url)
        {
            if (App.Platform != DevicePlatform.IPhone) return;
            try { NativeBridges.Native.Call("iosbridge_openURL", url); }
            catch (Exception e) { EngineLog.Exception(e); }
        }

        /// <summary>Tells the store the transaction is done with; nothing off iOS.</summary>
        public static void iosbridge_finishPayment(string identifier, string orderID, string transactionId)
        {
            if (App.Platform != DevicePlatform.IPhone) return;
            try { NativeBridges.Native.Call("iosbridge_finishPayment", identifier, orderID, transactionId); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>The common SDK interface; the base bodies answer as a missing native side does.</summary>
    public abstract partial class ISDKCommonInterfce
    {
        public virtual void init() { }
        public virtual void Exit() { }
    }
}

namespace sdk.local
{
    /// <summary>The Android SDK; without an activity it does nothing.</summary>
    public sealed class LocalSDKInterface : sdk.ISDKCommonInterfce
    {
        /// <summary>The shield login address the SDK received; empty and 0 before any answer.</summary>
        public static string _taijidun_login_ip = "";
        public static int _taijidun_login_port;

        public LocalSDKInterface(SceneObject owner) => Owner = owner;

        [DoNotToLua] public SceneObject Owner { get; }
    }
}
