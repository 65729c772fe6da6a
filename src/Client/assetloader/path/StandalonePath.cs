/*
 * Turns an asset path into the place this platform reads it from. The constructor runs the three
 * inherited loads and then reads the green-path list, which getLatestVersionPath consults for
 * streaming assets. That method picks a form by the record found for the path, while urlForWWW
 * picks by the type its caller passes and falls back on getLatestVersionPath behind a file prefix.
 */
namespace assetloader;

/// <summary>The path rules of the editors and web builds: delivered packages come straight from the update server.</summary>
public class StandalonePath : IPath
{
    public StandalonePath()
    {
        LoadAssetsPathsInfo();
        LoadPersistentPathInfo();
        LoadCachePathInfo();
        GreenPathXML.Read();
    }

    /// <summary>"file:///" on Windows, nothing elsewhere (there is no macOS editor here).</summary>
    private static string Prefix => OperatingSystem.IsWindows() ? "file:///" : "";

    public override string getLatestVersionPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = path.Replace('\\', '/');
        // The lower-case form serves the lookups; apart from green paths, the result keeps the
        // caller's case.
        string lower = path.ToLowerInvariant();
        var record = getAssetBundleConfig(lower);
        switch (record.eType)
        {
            case EAssetPathType.eStreamingAssets:
                return GreenPathXML.IsGreenPath(lower)
                    ? streamingAssetsPath() + "/" + GreenPathXML.GetGreenPath(lower)
                    : streamingAssetsPathPlatform() + "/" + path;
            case EAssetPathType.ePersistent:
                return _strVersionDownloadUrl + record.sourceVersion + "/" + path;
            case EAssetPathType.eCache:
                return path;
            case EAssetPathType.eSDCard:
                return persistentDataPath() + "/" + path;
            default:
                int slash = path.LastIndexOf('/');
                string file = slash < 0 ? path : path[(slash + 1)..];
                // The dot is sought in the last segment alone, so "a.b/c.prefab" gives "a.b/c" and
                // "a.b/c" stays as it is.
                int dot = file.LastIndexOf('.');
                if (dot >= 0) file = file[..dot];
                return slash < 0 ? file : path[..slash] + "/" + file;
        }
    }

    public override string urlForWWW(string path, EAssetPathType eType) => eType switch
    {
        EAssetPathType.ePersistent or EAssetPathType.eCache => AndroidPath.DownloadUrl(this, _strVersionDownloadUrl, path, eType, zeroIsCacheFolder: false),
        _ => Prefix + getLatestVersionPath(path),
    };

    public override string urlWWWForHead(string path) => path;
}
