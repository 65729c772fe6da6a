/*
 * Draws an image as a three by three grid whose middle cell is left out. BuildMesh sets four grid
 * lines per axis, the outer ones from the image's rectangle and the inner ones from Center, Width
 * and Height, and pairs them with texture lines from the sprite and its border. The setters only
 * store numbers for it to read.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>A frame of eight quads around a rectangular hole, sliced from the sprite's borders.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class ImageWithHole : Image
{
    /// <summary>
    /// Shared by all instances and refilled in each BuildMesh, so nothing may be kept here between
    /// calls.
    /// </summary>
    private static readonly Vector2[] s_VertScratch = new Vector2[4];
    private static readonly Vector2[] s_UVScratch = new Vector2[4];

    /// <summary>
    /// In the same local coordinates as the image's rectangle.
    /// </summary>
    public Vector2 Center;
    public float Height = 200;
    public float Width = 100;

    /// <summary>Stores the size; the hole follows at the next rebuild.</summary>
    public void SetHeightWidth(float h, float w)
    {
        Height = h;
        Width = w;
    }

    /// <summary>Stores the centre; the hole follows at the next rebuild.</summary>
    public void SetCenter(float x, float y) => Center = new Vector2(x, y);

    protected override void BuildMesh(MeshBuffer buffer)
    {
        var sprite = Sprite is { IsAlive: true } s ? s : null;
        // Without a live sprite the texture coordinates stay zero; padding is zero in either case.
        Vector4 outer = default, inner = default, padding = default;
        if (sprite is not null)
        {
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            var r = sprite.Rect;
            // Sprite rows count from the top and V from the bottom, hence the flip: rows 20 to 60
            // of a texture 100 high become V 0.4 to 0.8.
            outer = new Vector4(r.X / tw, 1 - r.YMax / th, r.XMax / tw, 1 - r.Y / th);
            var b = sprite.Border;   // left, bottom, right, top in pixels
            inner = new Vector4(outer.X + b.X / tw, outer.Y + b.Y / th, outer.Z - b.Z / tw, outer.W - b.W / th);
        }
        var rect = PixelAdjustedRect;
        float ppu = PixelsPerUnit;
        s_VertScratch[0] = new Vector2(rect.X + padding.X / ppu, rect.Y + padding.Y / ppu);
        s_VertScratch[3] = new Vector2(rect.XMax - padding.Z / ppu, rect.YMax - padding.W / ppu);
        // Center (0, 0) with the default size gives lines at -50 and 50 across, -100 and 100 up.
        // The lines rise in order only while the hole lies inside the rectangle.
        s_VertScratch[1] = Center - new Vector2(Width / 2, Height / 2);
        s_VertScratch[2] = Center + new Vector2(Width / 2, Height / 2);
        s_UVScratch[0] = new Vector2(outer.X, outer.Y);
        s_UVScratch[1] = new Vector2(inner.X, inner.Y);
        s_UVScratch[2] = new Vector2(inner.Z, inner.W);
        s_UVScratch[3] = new Vector2(outer.Z, outer.W);

        buffer.Clear();
        var c = (Color32)Color;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Skipping the middle cell is what makes the hole.
                if (i == 1 && j == 1) continue;
                var min = new Vector2(s_VertScratch[i].X, s_VertScratch[j].Y);
                var max = new Vector2(s_VertScratch[i + 1].X, s_VertScratch[j + 1].Y);
                var uvMin = new Vector2(s_UVScratch[i].X, s_UVScratch[j].Y);
                var uvMax = new Vector2(s_UVScratch[i + 1].X, s_UVScratch[j + 1].Y);
                buffer.AddQuad(
                    new WidgetVertex(new Vector3(min.X, min.Y, 0), c, uvMin),
                    new WidgetVertex(new Vector3(min.X, max.Y, 0), c, new Vector2(uvMin.X, uvMax.Y)),
                    new WidgetVertex(new Vector3(max.X, max.Y, 0), c, uvMax),
                    new WidgetVertex(new Vector3(max.X, min.Y, 0), c, new Vector2(uvMax.X, uvMin.Y)));
            }
    }
}
