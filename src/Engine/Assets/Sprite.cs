using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle of a texture drawn as a picture: pixel rectangle (top-left origin, as the texture's rows),
/// pivot as a fraction of the rectangle, pixels per world unit, and borders (left, bottom, right, top, in pixels)
/// for nine-slice drawing. Stored (kind "sprite") as JSON naming its texture.
/// </summary>
public sealed class Sprite : EngineObject
{
    public const string Kind = "sprite";
    public const float DefaultPixelsPerUnit = 100f;

    /// <exception cref="ArgumentException">The rectangle is empty or leaves the texture, or pixels per unit is not positive.</exception>
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (Problem(texture, rect, pixelsPerUnit, border) is { } why) throw new ArgumentException(why, nameof(rect));
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite over the whole texture, pivot in the middle.</summary>
    public static Sprite Whole(Texture2D texture, string? name = null) =>
        new(name ?? texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The stored form, naming the texture as the package or resources folder knows it.</summary>
    public byte[] ToJson(string textureName)
    {
        ArgumentException.ThrowIfNullOrEmpty(textureName);
        return AssetJson.Write(new Stored(textureName, AssetJson.Of(Rect), AssetJson.Of(Pivot), PixelsPerUnit, AssetJson.Of(Border)));
    }

    internal static EngineObject? Read(AssetBlob blob, IAssetResolver resolver)
    {
        var stored = AssetJson.Parse<Stored>(blob, "Sprite");
        if (stored is null) return null;
        if (string.IsNullOrEmpty(stored.Texture))
        {
            EngineLog.Error($"Sprite \"{blob.Source}\" names no texture.");
            return null;
        }
        if (resolver.Resolve(stored.Texture, typeof(Texture2D)) is not Texture2D texture)
        {
            EngineLog.Error($"Sprite \"{blob.Source}\": its texture \"{stored.Texture}\" was not found.");
            return null;
        }
        return FromRegion(blob.Source, blob.Name, texture, stored.Rect, stored.Pivot, stored.PixelsPerUnit, stored.Border);
    }

    /// <summary>A sprite from stored numbers; null, with a logged error, when they do not fit the texture.</summary>
    internal static Sprite? FromRegion(string source, string name, Texture2D texture, float[]? rect, float[]? pivot, float? pixelsPerUnit, float[]? border)
    {
        Rect r;
        if (rect is null) r = new Rect(0, 0, texture.Width, texture.Height);
        else if (!AssetJson.TryRect(rect, out r))
        {
            EngineLog.Error($"Sprite \"{name}\" in \"{source}\": the rectangle needs four numbers.");
            return null;
        }
        float ppu = pixelsPerUnit ?? DefaultPixelsPerUnit;
        var b = AssetJson.Vector4Of(border);
        if (Problem(texture, r, ppu, b) is { } why)
        {
            EngineLog.Error($"Sprite \"{name}\" in \"{source}\": {why}");
            return null;
        }
        return new Sprite(name, texture, r, AssetJson.Vector2Of(pivot, new Vector2(0.5f, 0.5f)), ppu, b);
    }

    private static string? Problem(Texture2D texture, Rect r, float ppu, Vector4 border)
    {
        if (!(r.Width > 0 && r.Height > 0)) return $"the rectangle {r} is empty.";
        if (r.X < 0 || r.Y < 0 || r.XMax > texture.Width || r.YMax > texture.Height)
            return $"the rectangle {r} leaves the {texture.Width} x {texture.Height} texture \"{texture.Name}\".";
        if (!(ppu > 0) || float.IsInfinity(ppu)) return $"pixels per unit must be positive, got {ppu}.";
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > r.Width || border.Y + border.W > r.Height)
            return $"the borders {border} do not fit the rectangle {r}.";
        return null;
    }

    private sealed record Stored(string? Texture, float[]? Rect, float[]? Pivot, float? PixelsPerUnit, float[]? Border);
}
