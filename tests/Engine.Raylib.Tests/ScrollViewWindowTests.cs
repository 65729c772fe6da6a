/*
 * Checks scrolling and mask clipping by reading single pixels from real window shots. The
 * constructor hands a ScriptedInput to the player's config, the test queues a wheel notch on it,
 * and the next Shot shows where the content went. The wheel reaches the ScrollView through the
 * PointerEventSystem and the canvas's UiRaycaster, so both must be in the scene.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Widgets;

using Canvas = Engine.Widgets.Canvas;

namespace Engine.Raylib.Tests;

/// <summary>
/// A scroll view on a real window, driven by scripted wheel notches through the event system: a 200 × 100 masked
/// viewport in the middle of the screen over a column of four 100-pixel items, red, green, blue and yellow.
/// </summary>
public sealed class ScrollViewWindowTests : WindowPlayerTest
{
    private const uint Background = 0x102030FF, Red = 0xFF0000FF, Green = 0x00FF00FF, Blue = 0x0000FFFF;
    private readonly ScriptedInput _input;

    public ScrollViewWindowTests()
        : this(new ScriptedInput())
    {
    }

    /// <summary>
    /// The base constructor needs the input before this class can set a field, so the public
    /// constructor creates it and passes it here, where config and field get the same object.
    /// </summary>
    private ScrollViewWindowTests(ScriptedInput input)
        : base(_ => new WindowBackend { ClearColor = new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f) }, config => config.Input = input)
    {
        _input = input;
    }

    /// <summary>
    /// Creating the object with a RectTransform is what makes the cast below valid. Positions count
    /// from the parent's middle to the element's middle, y up.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(parent, keepWorld: false);
        var rect = (RectTransform)o.Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static Image Box(Transform parent, string name, Vector2 size, Vector2 position, Sprite white, Color colour)
    {
        var image = Rect(parent, name, size, position).Owner.Add<Image>();
        image.Sprite = white;
        image.Color = colour;
        return image;
    }

    [WindowFact]
    public void WheelNotchesShowTheNextItemsClippedByTheMask()
    {
        var t = new Texture2D(4, 4, "white");
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel32(x, y, new Color32(255, 255, 255));
        t.Apply();
        var white = Sprite.Whole(t);
        new SceneObject("Events").Add<PointerEventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).Add<Canvas>();
        canvas.Owner.Add<UiRaycaster>();
        // The viewport: x 468..668, y 270..370.
        var view = Box(canvas.Transform, "View", new Vector2(200, 100), Vector2.Zero, white, new Color(0.25f, 0.25f, 0.25f));
        view.Owner.Add<Mask>().ShowGraphic = false;
        var scroll = view.Owner.Add<ScrollView>();
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 100;
        // The content's middle is at y 320 − 150 = 170, so it spans −30..370 and its top meets the
        // viewport's top. Item 0 then sits at 170 + 150 = 320, exactly filling the viewport.
        var content = Rect(view.Transform, "Content", new Vector2(200, 400), new Vector2(0, -150));
        scroll.Content = content;
        Color[] colours = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0)];
        for (int i = 0; i < colours.Length; i++) Box(content, $"Item{i}", new Vector2(200, 100), new Vector2(0, 150 - 100 * i), white, colours[i]);

        // Canvas y counts up from the bottom and shot rows count down from the top, so y 320 is
        // row 319.
        int Row(int y) => 639 - y;
        var first = Shot("first");
        Assert.Equal(Red, first[568, Row(320)]);
        Assert.Equal(Background, first[568, Row(250)]);   // the green item below is clipped

        // One notch of −1 at sensitivity 100 lifts the content by one item: green moves to y
        // 270..370 and red to 370..470.
        _input.Wheel(new Vector2(568, 320), -1);
        var second = Shot("second");
        Assert.Equal(Green, second[568, Row(320)]);
        Assert.Equal(Background, second[568, Row(400)]);  // the red one above is clipped

        _input.Wheel(new Vector2(568, 320), -1);
        Assert.Equal(Blue, Shot("third")[568, Row(320)]);
    }
}
