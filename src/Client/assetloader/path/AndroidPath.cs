/*
 * Turns an asset path into the place to read it from or the URL to download it from.
 * getLatestVersionPath chooses by the storage type in the asset's registry record, while urlForWWW
 * chooses by the type its caller passes. Downloads go through DownloadUrl, which takes the server
 * folder from the same record.
 */
using Engine;

namespace assetloader;

/// <summary>The path rules of the Android client; the desktop build follows them too.</summary>
public class AndroidPath : IPath
{
    public AndroidPath()
    {
        LoadAssetsPathsInfo();
        LoadCachePathInfo();
        LoadPersistentPathInfo();
        deleteOldVersionFile();
    }

    public override string getLatestVersionPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = path.Replace('\\', '/');
        string lower = path.ToLowerInvariant();
        // The record is looked up in lower case, and files are named so too; only the built-in
        // resource name keeps the caller's casing. The cache prefix is joined without a separator,
        // so it must end in one.
        var record = getAssetBundleConfig(lower);
        return record.eType switch
        {
            EAssetPathType.eStreamingAssets => streamingAssetsPathPlatform() + "/" + lower,
            EAssetPathType.ePersistent => persistentDataPath() + "/" + VersionedFileName(lower, record.sourceVersion, record.sMD5, false),
            EAssetPathType.eSDCard => persistentDataPath() + "/" + lower,
            EAssetPathType.eCache => _strCachePersistent + VersionedFileName(lower, record.sourceVersion, record.sMD5, true),
            _ => ResourceName(path),
        };
    }

    public override string urlForWWW(string path, EAssetPathType eType) => eType switch
    {
        EAssetPathType.ePersistent or EAssetPathType.eCache => DownloadUrl(this, _strVersionDownloadUrl, path, eType, zeroIsCacheFolder: true),
        EAssetPathType.eStreamingAssets => getLatestVersionPath(path),
        EAssetPathType.eSDCard => "file://" + getLatestVersionPath(path),
        _ => "jar:file://" + AppPaths.Data.Replace('\\', '/') + "/assets/" + path,
    };

    public override string urlWWWForHead(string path) => "file://" + path.Replace('\\', '/');

    /// <summary>
    /// The update server's file: the version folder of the record; cache files without a real version live in the
    /// server's cache folder (on Android also those of version "0").
    /// </summary>
    internal static string DownloadUrl(IPath registry, string versionUrl, string path, EAssetPathType eType, bool zeroIsCacheFolder)
    {
        string folder = registry.getAssetBundleConfig(path).sourceVersion;
        // With zeroIsCacheFolder, a cache file of version "0" goes to the cache folder; a
        // persistent file of version "1000" still uses folder "1000".
        if (eType == EAssetPathType.eCache && (folder.Length == 0 || folder == "1000" || (zeroIsCacheFolder && folder == "0")))
            folder = CacheResourcesManager.HttpFolderName;
        // No separator is put after versionUrl, so it must bring its own.
        return BetterString.Builder(versionUrl, folder, "/", path)!;
    }
}
