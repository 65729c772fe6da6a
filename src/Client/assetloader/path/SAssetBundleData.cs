namespace assetloader;

/// <summary>What the path registry knows of one path.</summary>
public sealed class SAssetBundleData
{
    /// <summary>Package checksum of a shipped package; 0 for every other kind.</summary>
    public uint md5;
    /// <summary>MD5 text of the downloaded file; empty for built-in assets.</summary>
    public string sMD5 = "";
    /// <summary>The resource version that delivered the file; empty when none is known.</summary>
    public string sourceVersion = "";
    /// <summary>Content hash of a shipped package, or the group of a cache file.</summary>
    public string hash = "";
    public EAssetPathType eType = EAssetPathType.eNone;
}
