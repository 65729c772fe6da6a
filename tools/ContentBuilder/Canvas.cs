/*
 * Holds a pixel buffer and rasterises shapes into it. The shapes clip themselves to the canvas and
 * end in Blend, which does no bounds check; StrokeRect is built from FillRect, and Line from
 * FillPolygon. Blit stands apart: it overwrites whole rows and does not clip. Curves and polygons
 * take a pixel when its centre, at + 0.5, lies inside.
 */
using System.Numerics;

namespace ContentBuilder;

/// <summary>An RGBA picture drawn with a few plain shapes; edges are hard, so the same calls give the same bytes.</summary>
internal sealed class Canvas
{
    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        // The array starts zeroed, so a new canvas is fully transparent.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows top to bottom, 4 bytes a pixel.</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// A translucent colour blends with what is already there and does not replace it.
    /// </summary>
    public void Fill(Rgba c) => FillRect(0, 0, Width, Height, c);

    /// <summary>The pixel's alpha; 0 outside the picture.</summary>
    public byte Alpha(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height ? Pixels[(y * Width + x) * 4 + 3] : (byte)0;

    public void FillRect(int x, int y, int w, int h, Rgba c)
    {
        // Clipping happens in the loop bounds: x = -3 with w = 5 paints columns 0 and 1.
        for (int row = Math.Max(0, y); row < Math.Min(Height, y + h); row++)
            for (int col = Math.Max(0, x); col < Math.Min(Width, x + w); col++)
                Blend(col, row, c);
    }

    /// <summary>A rectangle's border, <paramref name="thickness"/> pixels inward.</summary>
    public void StrokeRect(int x, int y, int w, int h, int thickness, Rgba c)
    {
        FillRect(x, y, w, thickness, c);
        FillRect(x, y + h - thickness, w, thickness, c);
        // The sides leave out the rows of the top and bottom strips, so a translucent border
        // blends each corner once, as long as h is at least twice the thickness.
        FillRect(x, y + thickness, thickness, h - 2 * thickness, c);
        FillRect(x + w - thickness, y + thickness, thickness, h - 2 * thickness, c);
    }

    /// <summary>A rectangle with quarter-circle corners.</summary>
    public void FillRoundRect(int x, int y, int w, int h, int radius, Rgba c)
    {
        for (int row = Math.Max(0, y); row < Math.Min(Height, y + h); row++)
            for (int col = Math.Max(0, x); col < Math.Min(Width, x + w); col++)
            {
                float px = col + 0.5f, py = row + 0.5f;
                // The nearest point of the inner rectangle; the distance is zero except near the
                // edges. With x = y = 0 and radius 5, pixel (0, 0) is 4.5 away on both axes, and
                // 40.5 > 25 leaves it out. The radius may be at most half of w and h, or Clamp
                // throws.
                float cx = Math.Clamp(px, x + radius, x + w - radius), cy = Math.Clamp(py, y + radius, y + h - radius);
                float dx = px - cx, dy = py - cy;
                if (dx * dx + dy * dy <= radius * radius) Blend(col, row, c);
            }
    }

    public void FillCircle(float cx, float cy, float radius, Rgba c)
    {
        // The loops cover the bounding box only; the centre test below decides. Centre (2, 2) with
        // radius 1 paints the 2 × 2 pixels from (1, 1).
        for (int row = Math.Max(0, (int)(cy - radius)); row < Math.Min(Height, (int)(cy + radius) + 1); row++)
            for (int col = Math.Max(0, (int)(cx - radius)); col < Math.Min(Width, (int)(cx + radius) + 1); col++)
            {
                float dx = col + 0.5f - cx, dy = row + 0.5f - cy;
                if (dx * dx + dy * dy <= radius * radius) Blend(col, row, c);
            }
    }

    /// <summary>Fills the pixels whose centres lie inside the polygon (even-odd rule).</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba c)
    {
        if (points.Length < 3) return;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        var crossings = new List<float>();
        for (int row = Math.Max(0, (int)MathF.Floor(minY)); row < Math.Min(Height, (int)MathF.Ceiling(maxY) + 1); row++)
        {
            float y = row + 0.5f;
            crossings.Clear();
            for (int i = 0; i < points.Length; i++)
            {
                // The modulo joins the last point back to the first.
                Vector2 a = points[i], b = points[(i + 1) % points.Length];
                // One end is inclusive and the other exclusive, so a vertex exactly on the scan
                // line is not counted twice where the outline passes through it. Horizontal edges
                // never match, which keeps the division below from having a zero divisor.
                if ((a.Y <= y && b.Y > y) || (b.Y <= y && a.Y > y))
                    crossings.Add(a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            crossings.Sort();
            for (int k = 0; k + 1 < crossings.Count; k += 2)
            {
                // Crossings at 2.2 and 5.0 give columns 2 to 4, whose centres 2.5 to 4.5 lie
                // between them.
                int from = Math.Max(0, (int)MathF.Ceiling(crossings[k] - 0.5f));
                int to = Math.Min(Width - 1, (int)MathF.Floor(crossings[k + 1] - 0.5f));
                for (int col = from; col <= to; col++) Blend(col, row, c);
            }
        }
    }

    /// <summary>A straight band of the given width between two points.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Rgba c)
    {
        Vector2 d = b - a;
        // Equal points have no direction to normalise.
        if (d.LengthSquared() == 0) return;
        // A perpendicular of half the width, so the band is centred on the line and ends flat at
        // both points.
        Vector2 n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2);
        FillPolygon([a + n, b + n, b - n, a - n], c);
    }

    /// <summary>Copies another canvas in, pixel for pixel (no blending).</summary>
    public void Blit(Canvas source, int x, int y)
    {
        // The source must fit wholly inside this canvas at (x, y), because a row that is too wide
        // would run on into the next one.
        for (int row = 0; row < source.Height; row++)
            Array.Copy(source.Pixels, row * source.Width * 4, Pixels, ((y + row) * Width + x) * 4, source.Width * 4);
    }

    private void Blend(int x, int y, Rgba c)
    {
        int i = (y * Width + x) * 4;
        if (c.A == 255)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = 255;
            return;
        }
        // Source-over with colours not premultiplied by alpha. White at alpha 128 over opaque
        // black gives outA = 128 + 127 = 255 and a channel of 255 × 128 / 255 = 128.
        int a = c.A, inv = 255 - a;
        int dstA = Pixels[i + 3];
        int outA = a + dstA * inv / 255;
        // Zero only when both alphas are zero; returning avoids dividing by it.
        if (outA == 0) return;
        Pixels[i] = (byte)((c.R * a + Pixels[i] * dstA * inv / 255) / outA);
        Pixels[i + 1] = (byte)((c.G * a + Pixels[i + 1] * dstA * inv / 255) / outA);
        Pixels[i + 2] = (byte)((c.B * a + Pixels[i + 2] * dstA * inv / 255) / outA);
        Pixels[i + 3] = (byte)outA;
    }
}

internal readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Takes 0xRRGGBB; bits above the lowest 24 are dropped by the casts.
    /// </summary>
    public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>
    /// Scales the colour and keeps alpha; 200 at factor 1.5 is 300 and is held at 255 instead of
    /// wrapping.
    /// </summary>
    public Rgba Shade(float factor) => new(
        (byte)Math.Clamp((int)(R * factor), 0, 255), (byte)Math.Clamp((int)(G * factor), 0, 255), (byte)Math.Clamp((int)(B * factor), 0, 255), A);
}
