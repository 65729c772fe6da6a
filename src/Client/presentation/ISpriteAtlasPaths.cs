using assetloader;
using Engine;

namespace presentation;

/// <summary>What the asset front asks of the sprite atlas manager: the registered atlas paths.</summary>
public interface ISpriteAtlasPaths
{
    void AddSpriteAtlasPath(string path, EAssetPathType eType);
}

/// <summary>Where the asset front sends the atlas paths: the sprite atlas tools unless a test puts its own in.</summary>
public static class SpriteAtlasServices
{
    private static ISpriteAtlasPaths? _atlases;

    public static ISpriteAtlasPaths? Atlases
    {
        get => _atlases ?? SpriteAtlasTools.getInstance();
        set => _atlases = value;
    }

    static SpriteAtlasServices()
    {
        EnginePlayer.Ended += () => _atlases = null;
    }
}
