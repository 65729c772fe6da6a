using Engine;

namespace sdk;

/// <summary>What the asset front asks of the Android plugin bridge.</summary>
public partial interface IJARUtilTools
{
    /// <summary>The native sound player's id for the sound file.</summary>
    int loadSound(string soundName);

    /// <summary>The phone's free memory in kilobytes.</summary>
    long getAvailableMemoryKB();

    /// <summary>0 no network, 1 Wi-Fi, any other value a mobile network.</summary>
    int GetNetType() => 0;

    /// <summary>The Android API level.</summary>
    int GetAndroidVersion() => 0;

    /// <summary>True when the system installer was started for the package.</summary>
    bool startInstallAPK(string path) => false;

    /// <summary>Starts a background download whose messages go to the named scene object.</summary>
    void asyncHttpDownloadFile(string url, bool relativeUrl, string destPath, string destFileName, int vibrator, string gameObjectName) { }
}

/// <summary>Where the asset front reaches the Android plugin bridge.</summary>
public static class JARUtilBridge
{
    /// <summary>
    /// The start scene's bridge component while its plugin is there; a stand-in set here (tests) takes its place,
    /// and the component then hands the calls the stand-in knows to it.
    /// </summary>
    public static IJARUtilTools? Current
    {
        get => Override ?? (UtilTools.GetJARUtilTools() is { HasPlugin: true } bridge ? bridge : null);
        set => Override = value;
    }

    internal static IJARUtilTools? Override { get; private set; }

    static JARUtilBridge()
    {
        EnginePlayer.Ended += () => Override = null;
    }
}
