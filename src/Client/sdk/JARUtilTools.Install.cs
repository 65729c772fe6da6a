namespace sdk;

// The install-package calls of the version-check screen.
public sealed partial class JARUtilTools
{
    /// <summary>The Android API level; 0 without the plugin.</summary>
    public int GetAndroidVersion() => Plugin?.GetAndroidVersion() ?? 0;

    /// <summary>True when the system installer was started for the package; false without the plugin.</summary>
    public bool startInstallAPK(string path) => Plugin?.startInstallAPK(path) ?? false;

    /// <summary>A background download whose messages go to the scene object of that name; nothing without the plugin.</summary>
    public void asyncHttpDownloadFile(string url, bool relativeUrl, string destPath, string destFileName, int vibrator, string gameObjectName) =>
        Plugin?.asyncHttpDownloadFile(url, relativeUrl, destPath, destFileName, vibrator, gameObjectName);
}
