using Engine;

namespace assetloader;

/// <summary>
/// The library's class-wide configuration that the path registry and the persistent-file lookup read.
/// The asset front fills it at start; the rest of the manager lives in its other parts.
/// </summary>
public partial class AssetLoaderMgr
{
    /// <summary>errorFlag: 1 error, 0 and 2 plain lines.</summary>
    public delegate void LogFunction(string sLog, int errorFlag);

    public delegate void AddSpriteAtlasPath(string path, EAssetPathType eType);

    public static bool _isFirstUseStreamingAssets = true;
    public static bool _IsLoadResourcesFromCDN = true;
    public static string PlatformName = "";
    public static string VersionXMLUrl = "";
    public static string VersionDownloadUrl = "";
    public static string CacheDownloadUrl = "";
    public static string LOCAL_PROGRAM_VERSION = "";
    public static string SHORT_PROGRAM_VERSION = "";
    public static string LOCAL_SOURCE_VERSION = "";
    public static bool bRecordUsefullAsset;
    public static LogFunction? funcLog;
    public static AddSpriteAtlasPath? funcAddSpriteAtlasPath;
    public static IPath? _objPathData;

    public static IPath? PathData => _objPathData;

    public static bool CanLog() => funcLog is not null;

    public static void Log(string sLog, int errorFlag = 0) => funcLog?.Invoke(sLog, errorFlag);

    /// <summary>In packaged mode a path gets the "resources/" prefix unless it already has it (and is longer than it).</summary>
    public static string PathCheck(string strAssetPath)
    {
        ArgumentNullException.ThrowIfNull(strAssetPath);
        if (!_isFirstUseStreamingAssets) return strAssetPath;
        if (strAssetPath.Length > 10 && (strAssetPath.StartsWith("Resources/", StringComparison.Ordinal)
                                         || strAssetPath.StartsWith("resources/", StringComparison.Ordinal)))
            return strAssetPath;
        return "resources/" + strAssetPath;
    }
}
