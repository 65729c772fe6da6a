namespace assetloader;

/// <summary>
/// The library's class-wide configuration that the path registry and the persistent-file lookup read.
/// The asset front fills it at start.
/// </summary>
public partial class AssetLoaderMgr
{
    public delegate void AddSpriteAtlasPath(string path, EAssetPathType eType);

    public static bool _IsLoadResourcesFromCDN = true;
    public static string PlatformName = "";
    public static string VersionXMLUrl = "";
    public static string VersionDownloadUrl = "";
    public static string CacheDownloadUrl = "";
    public static string LOCAL_PROGRAM_VERSION = "";
    public static string LOCAL_SOURCE_VERSION = "";
    public static AddSpriteAtlasPath? funcAddSpriteAtlasPath;
}
