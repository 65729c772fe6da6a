using assetloader;
using Engine;

namespace presentation;

/// <summary>What the asset front asks of the sprite atlas manager: the registered atlas paths.</summary>
public interface ISpriteAtlasPaths
{
    void AddSpriteAtlasPath(string path, EAssetPathType eType);
}

/// <summary>The sprite atlas manager; null until it exists, and then the registered paths go nowhere.</summary>
public static class SpriteAtlasServices
{
    public static ISpriteAtlasPaths? Atlases { get; set; }

    static SpriteAtlasServices()
    {
        EnginePlayer.Ended += () => Atlases = null;
    }
}
