namespace assetloader;

/// <summary>Where the current copy of an asset lives.</summary>
public enum EAssetPathType
{
    eNone = 0,
    eResources = 1,
    eStreamingAssets = 2,
    ePersistent = 3,
    eCache = 4,
    eSDCard = 5,
}
