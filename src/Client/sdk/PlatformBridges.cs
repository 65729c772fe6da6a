using Engine;

namespace sdk
{
    /// <summary>The channel values the Android plugin reads from the install package; empty without the plugin.</summary>
    public static class JARUtilTools
    {
        public static string Channel_Name = "";
        public static string Channel_QID = "";
        public static string Channel_SQID = "";
        public static string Channel_ApkName = "";
        public static string Channel_XmlFile = "";
    }

    /// <summary>The iOS bridge's entry points the client calls.</summary>
    public static class ObjectCInterface
    {
        /// <summary>The review date as a JSON object of texts, from the native entry point; "" off iOS.</summary>
        public static string iosbridge_GetGreenTime()
        {
            if (App.Platform != DevicePlatform.IPhone) return "";
            try { return NativeBridges.Native.Call("iosbridge_GetGreenTime") as string ?? ""; }
            catch (Exception e) { EngineLog.Exception(e); return ""; }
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
    public abstract class ISDKCommonInterfce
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
