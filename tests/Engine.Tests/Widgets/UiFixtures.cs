/*
 * Builds the objects that widget tests share, with sizes simple enough to work out expected
 * positions by hand. A test makes a canvas first, then hangs elements under its transform; Element
 * does the parenting and sizing, and Label adds the text settings on top. Area measures what a
 * widget finally draws.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Widgets;

namespace Engine.Tests.Widgets;

/// <summary>Small UI trees built in code: a font of fixed metrics, sprites, canvases and elements.</summary>
internal static class UiFixtures
{
    public const int FontSize = TestFonts.Size, LineHeight = TestFonts.LineHeight, Advance = TestFonts.Advance, UiLayer = 5;

    /// <summary>
    /// Characters outside this set have no glyph, which tests of missing characters depend on.
    /// </summary>
    public static FontAsset Font(string chars = TestFonts.Ascii + "中文你好", string name = "ui-fixture") => TestFonts.Fixed(chars, name);

    /// <summary>A 30 × 30 sprite with 10-pixel borders all round, at 100 pixels per unit.</summary>
    public static Sprite FramedSprite(string name = "frame")
    {
        var texture = new Texture2D(30, 30, name);
        texture.Apply();
        // Borders of 10 on a side of 30 leave a 10 × 10 centre.
        return new Sprite(name, texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
    }

    public static Sprite PlainSprite(string name = "plain", int width = 16, int height = 16)
    {
        var texture = new Texture2D(width, height, name);
        texture.Apply();
        return Sprite.Whole(texture, name);
    }

    public static Canvas OverlayCanvas(string name = "Canvas", int order = 0)
    {
        // Elements copy the layer from their parent, so setting it here carries down the tree.
        var o = new SceneObject(name, typeof(RectTransform)) { Layer = UiLayer };
        var canvas = o.Add<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>A child of the parent with a rectangle of the size at the parent's centre.</summary>
    public static T Element<T>(Transform parent, string name, Vector2 size, Vector2 position = default) where T : Component
    {
        var o = new SceneObject(name, typeof(RectTransform)) { Layer = parent.Owner.Layer };
        o.Transform.SetParent(parent, keepWorld: false);
        // The cast holds because the object was created with a RectTransform. The component is
        // added last, when parent, size and position are already set.
        var rect = (RectTransform)o.Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return o.Add<T>();
    }

    public static TextLabel Label(Transform parent, string text, FontAsset font, Vector2 size, string name = "Label")
    {
        var label = Element<TextLabel>(parent, name, size);
        label.Font = font;
        label.FontSize = FontSize;
        label.Text = text;
        return label;
    }

    public static float Area(IReadOnlyList<WidgetVertex> stream)
    {
        // Half the cross product is a triangle's area, and the absolute value makes winding
        // irrelevant. A 10 × 20 quad gives 100 + 100 = 200; overlapping triangles count twice, and
        // an incomplete last one is ignored.
        float area = 0;
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            var a = stream[i].Position; var b = stream[i + 1].Position; var c = stream[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }
}
