/*
 * Drives UI listeners with scripted pointer input and judges the outcome by pixels read back from
 * screenshots. The constructor hands the player a ScriptedInput that the test keeps, so a press or
 * drag queued on it reaches the event system in the frames run afterwards. A test builds its scene
 * with a PointerEventSystem, queues input, runs frames for the feedback or the carousel to play
 * out, then takes a Shot and samples it. Input positions count y from the bottom of the 640-row
 * screen while pictures count rows from the top, so samples go through Row.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Widgets;

using Canvas = Engine.Widgets.Canvas;

namespace Engine.Raylib.Tests;

/// <summary>
/// The client's UI listeners on a real window, driven by scripted input through the event system: a button's press
/// feedback, and the sample share window's carousel after a swipe.
/// </summary>
public sealed class UiListenerWindowTests : WindowPlayerTest
{
    /// <summary>
    /// A grey well below white leaves room to brighten: 0.4 of 255 is about 102, whereas a white
    /// image is already at the top of its range and could show no gain.
    /// </summary>
    private const float Shade = 0.4f;
    private readonly ScriptedInput _input;

    public UiListenerWindowTests()
        : this(new ScriptedInput())
    {
    }

    /// <summary>
    /// The input comes in as a parameter because the base constructor configures and starts the
    /// player before this body can set the field. Both must refer to the same object, or scripted
    /// presses would not reach the player.
    /// </summary>
    private UiListenerWindowTests(ScriptedInput input)
        : base(_ => new WindowBackend { ClearColor = new Color(0.1f, 0.1f, 0.1f) }, config => config.Input = input)
    {
        _input = input;
    }

    private sealed class Silent : IUiSounds
    {
        public void PlaySoundEffect(string name, float autoDestroyTime, bool bLoop, float fPerTime, SceneObject? taget, int soundType, float delay) { }
    }

    /// <summary>
    /// Turns a y counted from the bottom into a picture row counted from the top: 0 becomes 639 and
    /// 410 becomes 229.
    /// </summary>
    private static int Row(int y) => 639 - y;

    /// <summary>
    /// Splits a pixel packed as 0xRRGGBBAA and drops the alpha, so 0x102030FF gives (16, 32, 48).
    /// </summary>
    private static (int R, int G, int B) Rgb(uint pixel) => ((int)(pixel >> 24), (int)(pixel >> 16 & 0xFF), (int)(pixel >> 8 & 0xFF));

    [WindowFact]
    public void A_button_with_both_feedbacks_shows_larger_and_brighter_while_pressed()
    {
        // This is static state that outlives the test, so the finally block clears it again.
        UiSounds.Current = new Silent();
        var t = new Texture2D(4, 4, "white");
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel32(x, y, new Color32(255, 255, 255));
        t.Apply();
        new SceneObject("Events").Add<PointerEventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).Add<Canvas>();
        canvas.Owner.Add<UiRaycaster>();
        // At 100 pixels wide and centred on x 568, the button covers x 518 to 618 until it is
        // pressed.
        var button = new SceneObject("Button", typeof(RectTransform));
        button.Transform.SetParent(canvas.Transform, keepWorld: false);
        ((RectTransform)button.Transform).SizeDelta = new Vector2(100, 100);
        var image = button.Add<Image>();
        image.Sprite = Sprite.Whole(t);
        image.Color = new Color(Shade, Shade, Shade);
        ButtonEventListener.Bind(button, "onClick", (_, _, _) => { }, 0, "");
        ButtonEventListener.Get(button)!.actionType = ButtonEventListener.ButtonTransition.Both;
        try
        {
            var rest = Shot("rest");
            _input.Press(new Vector2(568, 320));
            // The press is not released, so these five frames, a twelfth of a second of manual
            // time, let the feedback develop before the screenshot frame.
            for (int i = 0; i < 5; i++) Player.RunFrame();
            var pressed = Shot("pressed");

            // At rest the edge is at 50 pixels from the centre; pressed it reaches 57.
            Assert.Equal(Rgb(rest[568 + 80, Row(320)]), Rgb(rest[568 + 54, Row(320)]));
            // The spot 54 pixels out matched the empty background at rest; matching the button's
            // centre now proves the button has grown over it.
            Assert.Equal(Rgb(pressed[568, Row(320)]), Rgb(pressed[568 + 54, Row(320)]));
            Assert.True(Rgb(pressed[568, Row(320)]).R > Rgb(rest[568, Row(320)]).R + 20,
                $"pressed {Rgb(pressed[568, Row(320)])} against {Rgb(rest[568, Row(320)])} at rest");
        }
        finally { UiSounds.Current = null!; }
    }

    private sealed class FontResolver : IAssetResolver
    {
        private readonly FontAsset _font = TestFonts.Fixed(TestFonts.Ascii + "分享给好友或朋友圈", "share");
        public EngineObject? Resolve(string name, Type type) => name == "Fonts/WenQuanYiMicroHei" ? _font : null;
    }

    [WindowFact]
    public void The_share_window_after_a_swipe_left_shows_the_third_card_centred_and_larger()
    {
        Scene.ClientComponents.Register();
        string json = File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "resources", "prefabs", "ui", "sharewin.template.json"));
        var template = TemplateJson.Read(json, new FontResolver(), "sharewin")!;
        new SceneObject("Events").Add<PointerEventSystem>();
        SceneObject.Instantiate(template.Root);
        // Gives the new window one frame of its own before the drag begins.
        Player.RunFrame();

        // The strip's middle is 90 pixels above the screen's centre.
        var at = new Vector2(568, 410);
        _input.Drag(at, at - new Vector2(60, 0), steps: 3);
        // Fifty frames are about 0.83 seconds of manual time, in which the carousel comes to rest
        // after the swipe.
        for (int i = 0; i < 50; i++) Player.RunFrame();
        var shot = Shot("swiped");

        static bool Blue((int R, int G, int B) c) => c.B > 180 && c.R < 120;
        static bool Green((int R, int G, int B) c) => c.G > 150 && c.R < 120 && c.B < 140;
        // Counting along a single row measures the cards' widths. No pixel counts twice, since
        // Blue needs a blue channel above 180 and Green one below 140.
        int blue = 0, green = 0;
        for (int x = 0; x < 1136; x++)
        {
            var c = Rgb(shot[x, Row(410)]);
            if (Blue(c)) blue++;
            if (Green(c)) green++;
        }
        Assert.True(Blue(Rgb(shot[568, Row(410)])), $"centre {Rgb(shot[568, Row(410)])}");
        Assert.True(Green(Rgb(shot[568 - 381, Row(410)])), $"left {Rgb(shot[568 - 381, Row(410)])}");
        Assert.True(blue > green + 20, $"the centred card is {blue} pixels wide, the one beside it {green}");
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries towards the drive's root until a folder holds the solution
        // file; Parent is null above the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TownClient.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }
}
