using Engine;

namespace sdk;

/// <summary>What the asset front asks of the Android plugin bridge.</summary>
public partial interface IJARUtilTools
{
    /// <summary>The native sound player's id for the sound file.</summary>
    int loadSound(string soundName);

    /// <summary>The phone's free memory in kilobytes.</summary>
    long getAvailableMemoryKB();

    /// <summary>The Android API level.</summary>
    int GetAndroidVersion() => 0;

    /// <summary>True when the system installer was started for the package.</summary>
    bool startInstallAPK(string path) => false;

    /// <summary>Starts a background download whose messages go to the named scene object.</summary>
    void asyncHttpDownloadFile(string url, bool relativeUrl, string destPath, string destFileName, int vibrator, string gameObjectName) { }
}

/// <summary>
/// The Android bridge component; null in the editor, on the iPhone and on the desktop, as the engine's absent
/// Java bridge answers. The plugin's component installs itself here when it exists.
/// </summary>
public static class JARUtilBridge
{
    public static IJARUtilTools? Current { get; set; }

    static JARUtilBridge()
    {
        EnginePlayer.Ended += () => Current = null;
    }
}
