/*
 * Lays sprites out in rows and copies them into one texture. Pack sorts the pictures, picks a
 * width, assigns each a place, then derives the height and blits. The sort makes the result
 * independent of input order.
 */
namespace ContentBuilder;

/// <summary>A sprite's place in its atlas, in pixels from the top-left corner.</summary>
internal readonly record struct SpriteRect(string Name, int X, int Y, int Width, int Height);

/// <summary>One atlas picture and the sprites it holds, sorted by name.</summary>
internal sealed record BuiltAtlas(string Name, Canvas Texture, IReadOnlyList<SpriteRect> Sprites);

/// <summary>Packs pictures into one power-of-two atlas on shelves, tallest first, ties by name.</summary>
internal static class AtlasPacker
{
    private const int Padding = 2;

    public static BuiltAtlas Pack(string name, IEnumerable<(string Name, Canvas Picture)> pictures)
    {
        var order = pictures.OrderByDescending(p => p.Picture.Height).ThenBy(p => p.Name, StringComparer.Ordinal).ToList();
        if (order.Select(p => p.Name).Distinct(StringComparer.Ordinal).Count() != order.Count)
            throw new ArgumentException($"Atlas \"{name}\" names a sprite twice.", nameof(pictures));
        // Three 30 × 30 pictures take 3 × 32 × 32 = 3072; half as much again is 4608, more than 64
        // × 64, so the width becomes 128. The widest picture must also fit with padding on both
        // sides. At least one picture is needed, since Max throws on an empty list.
        long area = order.Sum(p => (long)(p.Picture.Width + Padding) * (p.Picture.Height + Padding));
        int width = 64;
        while ((long)width * width < area * 3 / 2 || width < order.Max(p => p.Picture.Width) + 2 * Padding) width *= 2;

        var rects = new List<SpriteRect>();
        int x = Padding, y = Padding, shelf = 0;
        foreach (var (sprite, picture) in order)
        {
            // A full shelf is closed and the next starts below its tallest picture.
            if (x + picture.Width + Padding > width) { x = Padding; y += shelf + Padding; shelf = 0; }
            rects.Add(new SpriteRect(sprite, x, y, picture.Width, picture.Height));
            x += picture.Width + Padding;
            shelf = Math.Max(shelf, picture.Height);
        }
        int height = 64;
        while (height < y + shelf + Padding) height *= 2;

        var texture = new Canvas(width, height);
        // rects is still parallel to order here; only the returned copy is sorted by name.
        for (int i = 0; i < order.Count; i++) texture.Blit(order[i].Picture, rects[i].X, rects[i].Y);
        return new BuiltAtlas(name, texture, rects.OrderBy(r => r.Name, StringComparer.Ordinal).ToArray());
    }
}
