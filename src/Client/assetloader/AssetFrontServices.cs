namespace assetloader;

/// <summary>What the client constants ask of the asset front when they wake.</summary>
public interface IAssetFrontConfig
{
    /// <summary>Copies the platform name and the client constants into the asset library and installs its hooks.</summary>
    void InitConfig();
}

/// <summary>Where the shell reaches the asset front: the front itself unless replaced; null puts a stand-in that configures nothing.</summary>
public static class AssetFrontServices
{
    private static IAssetFrontConfig _config = asset.AssetManager.FrontConfig;

    public static IAssetFrontConfig Config { get => _config; set => _config = value ?? NoAssetFront.Instance; }

    private sealed class NoAssetFront : IAssetFrontConfig
    {
        public static readonly NoAssetFront Instance = new();
        public void InitConfig() { }
    }
}
