using Engine;

namespace sdk
{
    /// <summary>
    /// The Android bridge component, found through <c>UtilTools.GetJARUtilTools</c>. It forwards to the plugin
    /// (<see cref="JARUtilBridge.Current"/>); without the plugin object each call answers as the engine's absent
    /// Java bridge does: 0, false or nothing. The statics are the channel values the plugin reads from the package.
    /// </summary>
    public sealed class JARUtilTools : Behaviour
    {
        public static string Channel_Name = "";
        public static string Channel_QID = "";
        public static string Channel_SQID = "";
        public static string Channel_ApkName = "";
        public static string Channel_XmlFile = "";

        private static IJARUtilTools? Plugin => JARUtilBridge.Current;

        public int loadSound(string soundName) => Plugin?.loadSound(soundName) ?? 0;

        public long getAvailableMemoryKB() => Plugin?.getAvailableMemoryKB() ?? 0;

        /// <summary>The Android API level; 0 without the plugin.</summary>
        public int GetAndroidVersion() => Plugin?.GetAndroidVersion() ?? 0;

        /// <summary>True when the system installer was started for the package.</summary>
        public bool startInstallAPK(string path) => Plugin?.startInstallAPK(path) ?? false;

        /// <summary>A background download; its messages go to the scene object of that name.</summary>
        public void asyncHttpDownloadFile(string url, bool relativeUrl, string destPath, string destFileName, int vibrator, string gameObjectName) =>
            Plugin?.asyncHttpDownloadFile(url, relativeUrl, destPath, destFileName, vibrator, gameObjectName);
    }

    /// <summary>The iOS bridge's review-date query.</summary>
    public static class ObjectCInterface
    {
        /// <summary>Opens the URL (the store page) on iOS; does nothing elsewhere.</summary>
        public static void iosbridge_openURL(string url)
        {
            if (App.Platform != DevicePlatform.IPhone) return;
            try { NativeBridges.Native.Call("iosbridge_openURL", url); }
            catch (Exception e) { EngineLog.Exception(e); }
        }

        /// <summary>The review date as a JSON object of texts, from the native entry point; "" off iOS.</summary>
        public static string iosbridge_GetGreenTime()
        {
            if (App.Platform != DevicePlatform.IPhone) return "";
            try { return NativeBridges.Native.Call("iosbridge_GetGreenTime") as string ?? ""; }
            catch (Exception e) { EngineLog.Exception(e); return ""; }
        }
    }

    /// <summary>The common SDK interface; the base bodies answer as a missing native side does.</summary>
    public abstract class ISDKCommonInterfce
    {
        public virtual void init() { }
        public virtual void Exit() { }

        /// <summary>Whether the Android permission is granted; true where nothing asks.</summary>
        public virtual bool hasPermission(string permission) => true;

        /// <summary>Asks the player for the permission with the explanation; the answer is not returned.</summary>
        public virtual void requestPermission(string permission, string rationString) { }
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
