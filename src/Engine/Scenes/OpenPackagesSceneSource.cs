namespace Engine;

/// <summary>Scenes stored (kind "scene") in the asset packages open at the time of the load, in opening order.</summary>
public sealed class OpenPackagesSceneSource : ISceneSource
{
    public static OpenPackagesSceneSource Instance { get; } = new();

    public SceneAsset? Find(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        foreach (var package in AssetPackage.AllOpen)
        {
            if (package.IsClosed || !package.Has(sceneName)) continue;
            if (package.Get(sceneName, typeof(SceneAsset)) is SceneAsset scene) return scene;
        }
        return null;
    }
}
