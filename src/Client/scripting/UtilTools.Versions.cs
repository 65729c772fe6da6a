using asset;
using assetloader;
using Engine;
using sdk;
using Utils;

// Versions, the store build, the log switch, the frame rate and the time scale.
public static partial class UtilTools
{
    /// <summary>The store build.</summary>
    public static bool isAppStoreVersion() => SDKManager.bAppStore;

    /// <summary>The channel number of the SDK settings.</summary>
    public static int GetQID() => SDKManager.Q_ID;

    /// <summary>The stored resource version, or the packaged one when the stored one is lower.</summary>
    public static string GetCurSourceVersion() => VersionData.GetLocalVersion();

    [DoNotToLua]
    public static string GetDefineProgramVersion() => ClientDefine.LOCAL_PROGRAM_VERSION;

    [DoNotToLua]
    public static string GetDefineSourceVersion() => ClientDefine.LOCAL_SOURCE_VERSION;

    /// <summary>The platform folder of the packages.</summary>
    [DoNotToLua]
    public static string getPlatformName() => AssetManager.PlatformName;

    public static bool getIsEditor() => false;

    /// <summary>The client's log switch; the asset library logs through the asset front only while it is on.</summary>
    public static void SetLogSwitch(bool bEnable)
    {
        LogSys._bEnableLog = bEnable;
        AssetLoaderMgr.funcLog = bEnable ? AssetManager.logActoin : null;
    }

    public static void DoRbsCode() { }

    /// <summary>Both levels run at the normal 60 frames a second; any other value changes nothing.</summary>
    [DoNotToLua]
    public static void SetFPS(FPSLevel level)
    {
        if (level is FPSLevel.Normal or FPSLevel.OnlyUI) ApplicationMgr.SetFPS(ApplicationMgr.NormalFPS);
    }

    /// <summary>The value becomes the normal frame rate and the target at once.</summary>
    public static void SetFPSForLua(int value) => ApplicationMgr.SetFPS(value);

    /// <summary>The target frame rate for that many seconds of frame time; then the normal rate returns.</summary>
    public static void SetFPSByTime(int value, float time) => ApplicationMgr.SetFPSByTime(value, time);

    /// <summary>One over the last frame's duration.</summary>
    public static float GetFPS() => 1f / Time.FrameTime;

    /// <summary>1 is normal speed; it scales frame time and physics steps.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not a finite number.</exception>
    public static void SetTimeScale(float value) => Time.TimeScale = value;
}
