namespace assetloader;

// The manager's configuration and log front that the tasks and the path registry both use.
public partial class AssetLoaderMgr
{
    /// <summary>errorFlag: 1 error, 0 and 2 plain lines.</summary>
    public delegate void LogFunction(string sLog, int errorFlag);

    public static bool _isFirstUseStreamingAssets = true;
    public static bool bRecordUsefullAsset;
    public static string SHORT_PROGRAM_VERSION = "";

    /// <summary>Null silences the library's own lines.</summary>
    public static LogFunction? funcLog;

    public static bool CanLog() => funcLog is not null;

    public static void Log(string sLog, int errorFlag) => funcLog?.Invoke(sLog, errorFlag);

    /// <summary>In packaged mode a path gets the "resources/" prefix unless it already has it (and is longer than it).</summary>
    public static string PathCheck(string strAssetPath)
    {
        if (!_isFirstUseStreamingAssets) return strAssetPath;
        if (strAssetPath.Length > 10 && (strAssetPath.StartsWith("Resources/", StringComparison.Ordinal)
                                         || strAssetPath.StartsWith("resources/", StringComparison.Ordinal)))
            return strAssetPath;
        return "resources/" + strAssetPath;
    }
}
