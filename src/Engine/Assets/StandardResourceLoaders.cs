namespace Engine;

/// <summary>
/// The stored forms the built-in resources folder holds for the engine's own kinds, by extension:
/// pictures ".png", ".jpg", ".jpeg"; sounds ".wav", ".ogg"; materials ".mat.json"; meshes ".mesh.json"; atlases ".atlas.json";
/// sprites ".sprite.json" (or a whole picture of the same path); data records ".data.json"; animation controllers ".controller.json".
/// References inside them name other resources by path without extension, from the folder's root or, failing
/// that, beside the file.
/// </summary>
internal static class StandardResourceLoaders
{
    public static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    internal static void RegisterInto(Action<Type, IReadOnlyList<string>, Func<string, string, EngineObject?>> register)
    {
        register(typeof(Texture2D), PictureExtensions, (file, key) => Texture2D.Decode(File.ReadAllBytes(file), NameOf(key), file));
        register(typeof(Sprite), [".sprite.json", .. PictureExtensions], LoadSprite);
        register(typeof(SpriteAtlas), [".atlas.json"], (file, key) => Read(file, key, SpriteAtlas.Kind, SpriteAtlas.Read));
        register(typeof(Material), [".mat.json"], (file, key) => Read(file, key, MaterialJson.Kind, MaterialJson.Read));
        register(typeof(Mesh), [".mesh.json"], (file, key) => Read(file, key, MeshJson.Kind, MeshJson.Read));
        register(typeof(SoundClip), [".wav", ".ogg"], (file, key) => SoundClip.Decode(File.ReadAllBytes(file), NameOf(key), file));
        register(typeof(DataAsset), [".data.json"], (file, key) => Read(file, key, DataAsset.Kind, DataAsset.Read));
        register(typeof(AnimationController), [".controller.json"],
            (file, key) => Read(file, key, AnimationController.Kind, AnimationController.Read));
    }

    private static EngineObject? LoadSprite(string file, string key)
    {
        if (file.EndsWith(".sprite.json", StringComparison.OrdinalIgnoreCase)) return Read(file, key, Sprite.Kind, Sprite.Read);
        // A plain picture loaded as a sprite is the whole picture, sharing the texture of that path.
        return BuiltInResources.Load<Texture2D>(key) is { } texture ? Sprite.Whole(texture, NameOf(key)) : null;
    }

    private static EngineObject? Read(string file, string key, string kind, Func<AssetBlob, IAssetResolver, EngineObject?> read) =>
        read(new AssetBlob(NameOf(key), kind, File.ReadAllBytes(file), file), new Resolver(key));

    private static string NameOf(string key) => key[(key.LastIndexOf('/') + 1)..];

    private sealed class Resolver(string key) : IAssetResolver
    {
        public EngineObject? Resolve(string name, Type type)
        {
            if (BuiltInResources.Load(name, type) is { } found) return found;
            int slash = key.LastIndexOf('/');
            return slash < 0 ? null : BuiltInResources.Load(key[..(slash + 1)] + name, type);
        }
    }
}
