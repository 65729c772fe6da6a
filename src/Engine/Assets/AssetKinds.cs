// Pinned seam between the package reader and the areas that read their own kinds of asset (templates, scenes,
// fonts): keep these members.
namespace Engine;

/// <summary>Finds another asset by name while one is being read (a template's sprite, an atlas's texture).</summary>
public interface IAssetResolver
{
    EngineObject? Resolve(string name, Type type);
}

/// <summary>One stored asset's bytes, with where it came from for error messages.</summary>
public sealed record AssetBlob(string Name, string Kind, ReadOnlyMemory<byte> Bytes, string Source)
{
    /// <summary>The short text stored with the asset in its package's table (a clip's length); empty when none.</summary>
    public string Meta { get; init; } = "";
}

/// <summary>How one kind of stored asset becomes an engine object.</summary>
public sealed record AssetKind(string Name, Type Type, Func<AssetBlob, IAssetResolver, EngineObject?> Read);

/// <summary>
/// The kinds of asset packages and built-in resources can hold, by the kind name stored with each asset.
/// A reader gives null (after logging what is wrong) when the bytes are no such asset.
/// </summary>
public static class AssetKinds
{
    private static readonly Dictionary<string, AssetKind> ByName = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static AssetKinds()
    {
        StandardAssetKinds.RegisterInto((kind, type, read) => ByName[kind] = new AssetKind(kind, type, read));
    }

    public static void Register(string kind, Type type, Func<AssetBlob, IAssetResolver, EngineObject?> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(read);
        if (!typeof(EngineObject).IsAssignableFrom(type)) throw new ArgumentException("An asset kind's type must be an engine object.", nameof(type));
        lock (Gate) ByName[kind] = new AssetKind(kind, type, read);
    }

    public static bool TryGet(string kind, out AssetKind assetKind)
    {
        lock (Gate) return ByName.TryGetValue(kind, out assetKind!);
    }

    /// <summary>The kind whose type is, or derives from, the given one; null when none.</summary>
    public static string? KindOf(Type type)
    {
        lock (Gate)
        {
            foreach (var k in ByName.Values) if (k.Type == type) return k.Name;
            foreach (var k in ByName.Values) if (type.IsAssignableFrom(k.Type)) return k.Name;
        }
        return null;
    }
}
