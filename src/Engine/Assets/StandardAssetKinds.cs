namespace Engine;

/// <summary>The kinds the engine itself reads; registered before the first lookup of any kind.</summary>
internal static class StandardAssetKinds
{
    public const string TextKind = "text";

    internal static void RegisterInto(Action<string, Type, Func<AssetBlob, IAssetResolver, EngineObject?>> register)
    {
        register(TextKind, typeof(TextAsset), (blob, _) => new TextAsset(blob.Name, blob.Bytes.ToArray()));
        register(Texture2D.Kind, typeof(Texture2D), Texture2D.Read);
        register(Sprite.Kind, typeof(Sprite), Sprite.Read);
        register(SpriteAtlas.Kind, typeof(SpriteAtlas), SpriteAtlas.Read);
        register(MaterialJson.Kind, typeof(Material), MaterialJson.Read);
        register(SoundClip.Kind, typeof(SoundClip), SoundClip.Read);
        register(DataAsset.Kind, typeof(DataAsset), DataAsset.Read);
        register(PackageManifest.Kind, typeof(PackageManifest), PackageManifest.Read);
    }
}
