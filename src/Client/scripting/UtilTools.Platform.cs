using Engine;
using sdk;

// Platform members: the Android bridge lookup and the permission questions.
public static partial class UtilTools
{
    private static JARUtilTools? _jarUtilTools;

    /// <summary>The Android bridge component on "ApplicationProtocol" or else "UIRoot"; null when neither carries it.</summary>
    public static JARUtilTools? GetJARUtilTools()
    {
        if (EngineObject.Live(_jarUtilTools)) return _jarUtilTools;
        _jarUtilTools = SceneObject.Find("ApplicationProtocol")?.Get<JARUtilTools>() ?? SceneObject.Find("UIRoot")?.Get<JARUtilTools>();
        return _jarUtilTools;
    }

    public static bool HasPermission(string permission) =>
        SDKManager.getInstance()?.CommonSDKInterface?.hasPermission(permission) ?? true;

    public static void RequestPermission(string permission, string rationString) =>
        SDKManager.getInstance()?.CommonSDKInterface?.requestPermission(permission, rationString);

    /// <summary>The status line of the version-check screen on the current scene root; nothing when the screen is gone.</summary>
    public static void SetServerListTip(string sTip, bool isShowProgress, float process)
    {
        SceneObject? versionCheck = Scene.GameSceneManager.getInstance()?.CurSceneObject?.Transform.Find("VersionCheck")?.Owner;
        if (versionCheck is null) return;
        assetloader.VersionCheckScreens.Current.SetServerListTip(versionCheck, sTip ?? "", isShowProgress, process);
    }
}
