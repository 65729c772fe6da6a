namespace Engine;

/// <summary>The kinds the engine itself reads; registered before the first lookup of any kind.</summary>
internal static class StandardAssetKinds
{
    internal static void RegisterInto(Action<string, Type, Func<AssetBlob, IAssetResolver, EngineObject?>> register)
    {
        register(Texture2D.Kind, typeof(Texture2D), Texture2D.Read);
        register(Sprite.Kind, typeof(Sprite), Sprite.Read);
        register(SpriteAtlas.Kind, typeof(SpriteAtlas), SpriteAtlas.Read);
    }
}
