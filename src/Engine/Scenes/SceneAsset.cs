namespace Engine;

/// <summary>A scene as stored: its JSON text and the assets its references are resolved against.</summary>
public sealed class SceneAsset : EngineObject
{
    public SceneAsset(string name, string json, string source, IAssetResolver? assets) : base(name ?? throw new ArgumentNullException(nameof(name)))
    {
        Json = json ?? throw new ArgumentNullException(nameof(json));
        Source = source ?? "";
        Assets = assets;
    }

    public string Json { get; }

    /// <summary>Where the scene came from, for messages (a file, a package).</summary>
    public string Source { get; }

    public IAssetResolver? Assets { get; }
}

/// <summary>Where scenes are found by name: a folder of scene files, asset packages.</summary>
public interface ISceneSource
{
    /// <summary>The scene of that name, or null when this source has none.</summary>
    SceneAsset? Find(string sceneName);
}

/// <summary>Scenes held as assets of kind "scene" by anything that resolves assets by name (an asset package).</summary>
public sealed class ResolverSceneSource : ISceneSource
{
    private readonly IAssetResolver _assets;

    public ResolverSceneSource(IAssetResolver assets) => _assets = assets ?? throw new ArgumentNullException(nameof(assets));

    public SceneAsset? Find(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        return _assets.Resolve(sceneName, typeof(SceneAsset)) as SceneAsset;
    }
}

/// <summary>Resolves asset names against the built-in resources, by path without extension.</summary>
public sealed class BuiltInResourcesResolver : IAssetResolver
{
    public static BuiltInResourcesResolver Instance { get; } = new();

    public EngineObject? Resolve(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        return BuiltInResources.Load(name, type);
    }
}
