using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The kinds the engine itself reads; registered before the first lookup of any kind.</summary>
internal static class StandardAssetKinds
{
    public const string TextKind = "text";

    internal static void RegisterInto(Action<string, Type, Func<AssetBlob, IAssetResolver, EngineObject?>> register)
    {
        register(TextKind, typeof(TextAsset), (blob, _) => new TextAsset(blob.Name, WholeArray(blob.Bytes)));
        register(Texture2D.Kind, typeof(Texture2D), Texture2D.Read);
        register(Sprite.Kind, typeof(Sprite), Sprite.Read);
        register(SpriteAtlas.Kind, typeof(SpriteAtlas), SpriteAtlas.Read);
        register(MaterialJson.Kind, typeof(Material), MaterialJson.Read);
        register(MeshJson.Kind, typeof(Mesh), MeshJson.Read);
        register(SoundClip.Kind, typeof(SoundClip), SoundClip.Read);
        register(VideoClip.Kind, typeof(VideoClip), VideoClip.Read);
        register(DataAsset.Kind, typeof(DataAsset), DataAsset.Read);
        register(AnimationController.Kind, typeof(AnimationController), AnimationController.Read);
        register(AnimationClip.Kind, typeof(AnimationClip), AnimationClip.Read);
        register(TimelineAsset.Kind, typeof(TimelineAsset), TimelineAsset.Read);
        register(PackageManifest.Kind, typeof(PackageManifest), PackageManifest.Read);
    }

    /// <summary>The blob's own array when it spans one whole (as a package hands it over), else a copy.</summary>
    internal static byte[] WholeArray(ReadOnlyMemory<byte> bytes) =>
        MemoryMarshal.TryGetArray(bytes, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : bytes.ToArray();
}
