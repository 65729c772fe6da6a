using System.Numerics;

namespace Engine;

/// <summary>One named rectangle of an atlas.</summary>
public sealed record SpriteRegion(string Name, Rect Rect, Vector2 Pivot, float PixelsPerUnit = Sprite.DefaultPixelsPerUnit, Vector4 Border = default);

/// <summary>
/// One texture cut into named sprites. Stored (kind "atlas") as JSON naming its texture and listing the
/// rectangles: <c>{"texture":"ui_atlas","sprites":[{"name":"ok","rect":[0,0,32,16],"pivot":[0.5,0.5]}]}</c>.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    public const string Kind = "atlas";

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    /// <exception cref="ArgumentException">Two regions share a name, or a region does not fit the texture.</exception>
    public SpriteAtlas(string name, Texture2D texture, IEnumerable<SpriteRegion> regions) : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(regions);
        Texture = texture;
        foreach (var r in regions)
        {
            if (_sprites.ContainsKey(r.Name)) throw new ArgumentException($"The atlas already has a sprite named \"{r.Name}\".", nameof(regions));
            _sprites[r.Name] = new Sprite(r.Name, texture, r.Rect, r.Pivot, r.PixelsPerUnit, r.Border);
            _names.Add(r.Name);
        }
    }

    private SpriteAtlas(string name, Texture2D texture, List<Sprite> sprites) : base(name)
    {
        Texture = texture;
        foreach (var s in sprites) { _sprites[s.Name] = s; _names.Add(s.Name); }
    }

    public Texture2D Texture { get; }
    public int SpriteCount => _names.Count;

    /// <summary>The sprites' names in stored order.</summary>
    public IReadOnlyList<string> SpriteNames => _names;

    /// <summary>The sprite of that name (the same object each time); null when the atlas has none.</summary>
    public Sprite? GetSprite(string name)
    {
        ThrowIfGone();
        return name is not null && _sprites.TryGetValue(name, out var s) ? s : null;
    }

    public Sprite[] GetSprites()
    {
        ThrowIfGone();
        return _names.Select(n => _sprites[n]).ToArray();
    }

    internal override void DestroyCore()
    {
        foreach (var s in _sprites.Values) if (s.IsAlive) s.DestroyCore();
        base.DestroyCore();
    }

    /// <summary>The stored form, naming the texture as the package or resources folder knows it.</summary>
    public byte[] ToJson(string textureName) => ToJson(textureName, _names.Select(n =>
    {
        var s = _sprites[n];
        return new SpriteRegion(n, s.Rect, s.Pivot, s.PixelsPerUnit, s.Border);
    }));

    /// <summary>A stored atlas from its parts, without making the texture or the sprites.</summary>
    public static byte[] ToJson(string textureName, IEnumerable<SpriteRegion> regions)
    {
        ArgumentException.ThrowIfNullOrEmpty(textureName);
        ArgumentNullException.ThrowIfNull(regions);
        var list = regions.Select(r => new StoredSprite(r.Name, AssetJson.Of(r.Rect), AssetJson.Of(r.Pivot), r.PixelsPerUnit, AssetJson.Of(r.Border))).ToArray();
        return AssetJson.Write(new Stored(textureName, list));
    }

    internal static EngineObject? Read(AssetBlob blob, IAssetResolver resolver)
    {
        var stored = AssetJson.Parse<Stored>(blob, "Sprite atlas");
        if (stored is null) return null;
        if (string.IsNullOrEmpty(stored.Texture))
        {
            EngineLog.Error($"Sprite atlas \"{blob.Source}\" names no texture.");
            return null;
        }
        if (resolver.Resolve(stored.Texture, typeof(Texture2D)) is not Texture2D texture)
        {
            EngineLog.Error($"Sprite atlas \"{blob.Source}\": its texture \"{stored.Texture}\" was not found.");
            return null;
        }
        var sprites = new List<Sprite>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in stored.Sprites ?? [])
        {
            if (string.IsNullOrEmpty(s.Name) || !names.Add(s.Name))
            {
                EngineLog.Error($"Sprite atlas \"{blob.Source}\": a sprite has no name or a name used twice (\"{s.Name}\").");
                return null;
            }
            var sprite = Sprite.FromRegion(blob.Source, s.Name, texture, s.Rect, s.Pivot, s.PixelsPerUnit, s.Border);
            if (sprite is null) return null;
            sprites.Add(sprite);
        }
        return new SpriteAtlas(blob.Name, texture, sprites);
    }

    private sealed record StoredSprite(string? Name, float[]? Rect, float[]? Pivot, float? PixelsPerUnit, float[]? Border);
    private sealed record Stored(string? Texture, StoredSprite[]? Sprites);
}
