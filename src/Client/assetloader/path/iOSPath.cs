/*
 * Turns an asset path into a local file path or a URL for this platform. The constructor must fill
 * the inherited path records and the green-path list before getLatestVersionPath can use them.
 * That method builds persistent and cache names from the record's version and MD5, and urlForWWW
 * uses it for types that are neither downloaded nor built in.
 */
namespace assetloader;

/// <summary>The path rules of the iPhone client: Android's, with aliased streaming-asset paths.</summary>
public class iOSPath : IPath
{
    public iOSPath()
    {
        LoadAssetsPathsInfo();
        LoadCachePathInfo();
        LoadPersistentPathInfo();
        deleteOldVersionFile();
        GreenPathXML.Read();
    }

    public override string getLatestVersionPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = path.Replace('\\', '/');
        string lower = path.ToLowerInvariant();
        var record = getAssetBundleConfig(lower);
        return record.eType switch
        {
            EAssetPathType.eStreamingAssets => GreenPathXML.IsGreenPath(lower)
                ? streamingAssetsPath() + "/" + GreenPathXML.GetGreenPath(lower)
                : streamingAssetsPathPlatform() + "/" + lower,
            EAssetPathType.ePersistent => persistentDataPath() + "/" + VersionedFileName(lower, record.sourceVersion, record.sMD5, false),
            EAssetPathType.eSDCard => persistentDataPath() + "/" + lower,
            EAssetPathType.eCache => _strCachePersistent + VersionedFileName(lower, record.sourceVersion, record.sMD5, true),
            _ => ResourceName(path),
        };
    }

    /// <summary>
    /// Downloaded types get a server address, built-in resources have no URL and give an empty
    /// string.
    /// </summary>
    public override string urlForWWW(string path, EAssetPathType eType) => eType switch
    {
        EAssetPathType.ePersistent or EAssetPathType.eCache => AndroidPath.DownloadUrl(this, _strVersionDownloadUrl, path, eType, zeroIsCacheFolder: false),
        EAssetPathType.eResources => "",
        _ => "file://" + getLatestVersionPath(path),
    };

    /// <summary>
    /// Expects a path that is already resolved; no record is looked up here.
    /// </summary>
    public override string urlWWWForHead(string path) => "file://" + path.Replace('\\', '/');
}
