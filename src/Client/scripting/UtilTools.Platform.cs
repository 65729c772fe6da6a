using Engine;
using Engine.Widgets;
using sdk;

// The device and platform members: the Android bridge and what goes through it, permissions and the iOS bridge.
public static partial class UtilTools
{
    /// <summary>The completion of a video the plugin plays.</summary>
    public delegate void onPlayVideoComplete();

    /// <summary>
    /// The Android bridge component, on "ApplicationProtocol" or else on "UIRoot", kept once found; null when neither
    /// carries it, and then the next call looks again.
    /// </summary>
    public static JARUtilTools? GetJARUtilTools()
    {
        if (EngineObject.Live(jarTools)) return jarTools;
        jarTools = null;
        foreach (string name in (ReadOnlySpan<string>)["ApplicationProtocol", "UIRoot"])
        {
            uiRootObj = SceneObject.Find(name);
            if (uiRootObj?.Get<JARUtilTools>() is { } found)
            {
                jarTools = found;
                break;
            }
        }
        return jarTools;
    }

    public static void SaveScreenshot() => GetJARUtilTools()?.SaveScreenshot(null);

    /// <summary>As <see cref="SaveScreenshot()"/>, also showing the shot in the image.</summary>
    public static void TakePicture(Image? screenImage) => GetJARUtilTools()?.SaveScreenshot(screenImage);

    public static void CopyString2Clipboard(string text) => GetJARUtilTools()?.copyString2Clipboard(text);

    /// <summary>The clipboard's text; "" without the bridge.</summary>
    public static string GetStringFromClipboard() => GetJARUtilTools()?.getStringFromClipboard() ?? "";

    /// <summary>The video by its name in lower case; mp4Path has no effect.</summary>
    [DoNotToLua]
    public static void PlayMovie(string mp4Path, string videoName, int videoWidth, int videoHeight, int clipCount, int mode, onPlayVideoComplete? callback) =>
        GetJARUtilTools()?.playVideo((videoName ?? "").ToLowerInvariant(), videoWidth, videoHeight, clipCount, mode, callback);

    [DoNotToLua]
    public static void PickPhotoFormAlbum(string compressFormat, bool crop, int outputX, int outputY, string gameObjectName) =>
        GetJARUtilTools()?.pickPhotoFromAlbum(compressFormat, crop, outputX, outputY, gameObjectName);

    [DoNotToLua]
    public static void pickPhotoFromCamera(string compressFormat, bool crop, int outputX, int outputY, string gameObjectName) =>
        GetJARUtilTools()?.pickPhotoFromCamera(compressFormat, crop, outputX, outputY, gameObjectName);

    /// <summary>The recorded voice file of that name to the voice upload address; the answers go to "UIRoot".</summary>
    [DoNotToLua]
    public static void asyncAudioUploadFile(string destFileName)
    {
        if (GetJARUtilTools() is not { } bridge) return;
        string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/Audio/{1}",
            AppPaths.PersistentData.Replace('\\', '/'), destFileName);
        bridge.asyncHttpUploadFile(SDKManager.AudioUpUrl, false, destFileName, path, "UIRoot");
    }

    private static ISDKCommonInterfce? CommonSDK => SDKManager.getInstance()?.CommonSDKInterface;

    /// <summary>Whether the Android permission is granted; true where nothing asks.</summary>
    public static bool HasPermission(string permission) => CommonSDK?.hasPermission(permission) ?? true;

    public static void RequestPermission(string permission, string rationString) => CommonSDK?.requestPermission(permission, rationString);

    /// <summary>The merchant identifiers for payment.</summary>
    public static void InitPayConfig(string appId, string partnerId) => CommonSDK?.InitShangHu(appId, partnerId);

    public static void SetSplashSwitch(string flag) => ObjectCInterface.iosbridge_SetSplashSwitch(flag);

    public static void OpenStoreReview(string url) => ObjectCInterface.iosbridge_OpenStoreReview(url);

    /// <summary>320 off iOS.</summary>
    public static int GetScreenWidth() => ObjectCInterface.iosbridge_GetScreenWidth();

    /// <summary>480 off iOS.</summary>
    public static int GetScreenHeight() => ObjectCInterface.iosbridge_GetScreenHeight();

    [DoNotToLua]
    public static void PhoneVibrate(long milliseconds, int amplitude) { }
}
