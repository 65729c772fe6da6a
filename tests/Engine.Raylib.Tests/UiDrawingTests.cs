using System.Numerics;
using ContentBuilder;
using Engine.Testing;
using Engine.Widgets;

using Canvas = Engine.Widgets.Canvas;

namespace Engine.Raylib.Tests;

/// <summary>
/// A screen-overlay canvas on a real window, in screen pixels with the origin at the bottom-left (the shot's rows
/// count from the top): a grey masked panel centred on the screen holding a Chinese label, a sliced button twice
/// its sprite's width and a bar that reaches past the mask's right edge.
/// </summary>
public sealed class UiDrawingTests : WindowPlayerTest
{
    private const string Welcome = "欢迎来到我的小镇";
    private const uint Background = 0x102030FF, Panel = 0x404040FF, Bar = 0x00FF00FF;

    public UiDrawingTests()
        : base(_ => new WindowBackend { ClearColor = new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f) })
    {
    }

    private static T Element<T>(Transform parent, string name, Vector2 size, Vector2 position) where T : Component
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(parent, keepWorld: false);
        var rect = (RectTransform)o.Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return o.Add<T>();
    }

    /// <summary>30 × 30: a 10-pixel frame of dark red round a dark blue middle, sliced at 10 all round.</summary>
    private static Sprite ButtonSprite()
    {
        var t = new Texture2D(30, 30, "button") { Filter = TextureFilter.Point };
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 30; x++)
                t.SetPixel32(x, y, x < 10 || x >= 20 || y < 10 || y >= 20 ? new Color32(150, 0, 0) : new Color32(0, 0, 100));
        t.Apply();
        return new Sprite("button", t, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
    }

    private static Sprite White()
    {
        var t = new Texture2D(4, 4, "white");
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel32(x, y, new Color32(255, 255, 255));
        t.Apply();
        return Sprite.Whole(t);
    }

    [WindowFact]
    public void AMaskedCanvasDrawsAChineseLabelAndASlicedButtonThatABrightMaterialLightensAndTheGreyOneGreys()
    {
        byte[] ttf = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "WenQuanYiMicroHei.ttf"));
        var font = FontBuilder.Build("Welcome", ttf, Welcome.EnumerateRunes().Select(r => r.Value).Distinct().Order().ToArray(), [32], out _);
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).Add<Canvas>();
        var white = White();
        // The panel: x 368..768, y 220..420 (rows 220..419 from the top).
        var panel = Element<Image>(canvas.Transform, "Panel", new Vector2(400, 200), Vector2.Zero);
        panel.Sprite = white;
        panel.Color = new Color(0x40 / 255f, 0x40 / 255f, 0x40 / 255f);
        panel.Owner.Add<Mask>();
        // The label: x 418..718, y 330..380.
        var label = Element<TextLabel>(panel.Transform, "Welcome", new Vector2(300, 50), new Vector2(0, 35));
        label.Font = font;
        label.FontSize = 32;
        label.Align = TextAlign.MiddleCenter;
        label.Text = Welcome;
        // The button, 60 × 30 from a 30 × 30 sprite: x 438..498, y 250..280.
        var button = Element<Image>(panel.Transform, "Button", new Vector2(60, 30), new Vector2(-100, -55));
        button.Sprite = ButtonSprite();
        button.Sizing = ImageSizing.Sliced;
        var shared = new Material(Material.DefaultUI);
        button.Material = shared;
        // The bar, x 718..818, y 280..300: its right half is outside the mask.
        var bar = Element<Image>(panel.Transform, "Bar", new Vector2(100, 20), new Vector2(200, -30));
        bar.Sprite = white;
        bar.Color = new Color(0, 1, 0);

        var plain = Shot("plain");

        int Row(int y) => 639 - y;
        Assert.Equal(Background, plain[10, 10]);
        Assert.Equal(Panel, plain[380, Row(240)]);
        // The frame keeps its 10 pixels at twice the width: frame at x 440 and 490, middle from 448 to 487.
        Assert.Equal(0x960000FFu, plain[442, Row(265)]);
        Assert.Equal(0x960000FFu, plain[495, Row(265)]);
        Assert.Equal(0x000064FFu, plain[450, Row(265)]);
        Assert.Equal(0x000064FFu, plain[486, Row(265)]);
        // The label's rectangle holds glyph pixels.
        Assert.True(plain.CountOther(new Rect(418, Row(380), 300, 50), Panel) > 300, "the label left no ink");
        // The bar is cut at the mask's edge.
        Assert.Equal(Bar, plain[740, Row(290)]);
        Assert.Equal(Background, plain[790, Row(290)]);
        // The panel, then inside the mask the label, the button and the bar: one draw call each.
        Assert.Equal(4, Player.LastFrame.BatchCount);
        Assert.Equal(4, Player.LastFrame.DrawCalls);

        shared.SetColor(Material.ColorProperty, new Color(1.3f, 1.3f, 1.3f, 1));
        var bright = Shot("bright");

        Assert.Equal(0xC30000FFu, bright[442, Row(265)]);   // 150 × 1.3
        Assert.Equal(0x000082FFu, bright[450, Row(265)]);   // 100 × 1.3
        Assert.Equal(Panel, bright[380, Row(240)]);         // only the button's material changed

        button.Material = new Material(Shaders.Find(Shaders.GreyUIName)!);
        uint frame = Shot("grey")[442, Row(265)];
        byte r = (byte)(frame >> 24), g = (byte)(frame >> 16), b = (byte)(frame >> 8);
        Assert.True(r == g && g == b && Math.Abs(r - 45) <= 1, $"{frame:X8} is not the frame's grey");   // 0.299 × 150
    }
}
