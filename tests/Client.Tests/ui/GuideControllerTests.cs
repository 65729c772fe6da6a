/*
 * Drives a guide mask that covers the screen and leaves a round or rectangular hole over a target
 * control. The constructor builds a world with scripted input and one canvas; a test then adds
 * targets with Rect and the mask with Mask, calls Guide or GuideWithoutCanvas and steps frames.
 * The result is read back from the floats and vectors of the two materials, which the test object
 * shares with the mask. Presses are checked through IsRaycastLocationValid and through real clicks
 * on buttons under the mask.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.UI;

/// <summary>
/// xUnit makes a new instance for each case, so the world, the log and both materials start fresh
/// and no slider or centre carries over from another case.
/// </summary>
public sealed class GuideControllerTests : IDisposable
{
    // Frames are a sixtieth of a second each.
    private static readonly Vector2 Centre = new(568, 320);
    /// <summary>
    /// The world is configured with this same object, so clicks queued here are what the event
    /// system reads on the following steps.
    /// </summary>
    private readonly ScriptedInput _input = new();
    private readonly TestWorld _world;
    private readonly LogCapture _log = new();
    private readonly Canvas _canvas;
    private readonly Material _circle = new(Shaders.Find("UI/GuideCircle")!);
    private readonly Material _rect = new(Shaders.Find("UI/GuideRect")!);

    public GuideControllerTests()
    {
        _world = new TestWorld(c => c.Input = _input);
        var root = new SceneObject("Canvas", typeof(RectTransform)) { Layer = 5 };
        _canvas = root.Add<Canvas>();
        root.Add<UiRaycaster>();
        new SceneObject("Events").Add<PointerEventSystem>();
        // One frame runs before the test body, so the canvas and the event system have been
        // through a step before a target is placed.
        _world.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Makes a target directly under the canvas. With keepWorld false the position is taken
    /// relative to the canvas, and the tests rely on it being measured from the middle: a rectangle
    /// at (100, 0) is clicked at Centre + (100, 0).
    /// </summary>
    private RectTransform Rect(string name, Vector2 size, Vector2 at)
    {
        var o = new SceneObject(name, typeof(RectTransform)) { Layer = 5 };
        o.Transform.SetParent(_canvas.Transform, keepWorld: false);
        var rect = (RectTransform)o.Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        return rect;
    }

    /// <summary>A full-screen mask with both guides, its materials set before it wakes.</summary>
    private GuideController Mask(bool image = true, bool materials = true)
    {
        var o = new SceneObject("Mask", typeof(RectTransform)) { Layer = 5 };
        // The object stays inactive while it is assembled, since the controller checks its image
        // and materials on waking. Activating it earlier would report missing materials even in
        // the tests that supply them.
        o.SetActive(false);
        o.Transform.SetParent(_canvas.Transform, keepWorld: false);
        var rect = (RectTransform)o.Transform;
        // Anchors at opposite corners with no extra size stretch the mask over the whole canvas.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        if (image) o.Add<Image>().Color = new Color(0, 0, 0, 0.6f);
        o.Add<CircleGuide>();
        o.Add<RectGuide>();
        var guide = o.Add<GuideController>();
        if (materials)
        {
            guide.circleMat = _circle;
            guide.rectMat = _rect;
        }
        guide.canvas = _canvas;
        o.SetActive(true);
        return guide;
    }

    [Fact]
    public void TheShapesTakeTheTargetsSizeAndCentre()
    {
        var guide = Mask();
        var target = Rect("Target", new Vector2(200, 100), new Vector2(50, 30));

        guide.Guide(_canvas, target, GuideType.Circle, TranslateType.Direct, 1);
        // The circle's radius is half the target's diagonal: for 200 by 100 that is the root of
        // 100² + 50², or 111.803, so the corners lie on the circle.
        Assert.Equal(111.803, _circle.GetFloat("_Slider"), 3);
        Assert.Equal(new Vector4(50, 30, 0, 0), _circle.GetVector("_Center"));
        Assert.Equal(new Vector3(50, 30, 0), guide.Center);
        Assert.Same(_circle, guide.Owner.Get<Image>()!.Material);

        guide.GuideWithoutCanvas(target, GuideType.Rect, TranslateType.Direct, 1);
        // The rectangle takes half sizes, 100 and 50, not the full width and height.
        Assert.Equal((100f, 50f), (_rect.GetFloat("_SliderX"), _rect.GetFloat("_SliderY")));
        Assert.Same(_rect, guide.Owner.Get<Image>()!.Material);
    }

    [Fact]
    public void TheCircleShrinksFromItsScaledSizeOntoTheTargetInTheTimeGiven()
    {
        var guide = Mask();
        var target = Rect("Target", new Vector2(200, 100), Vector2.Zero);
        guide.Guide(_canvas, target, GuideType.Circle, 3, 0.5f, TranslateType.Direct, 1);
        // The circle starts at scale 3, 3 × 111.803 = 335.41. Fifteen frames are 0.25 s, half of
        // the 0.5 s given, so a linear shrink has covered half the way and stands at 223.61. After
        // thirty it is exactly on the target, and further frames leave it there.
        Assert.Equal(335.41, _circle.GetFloat("_Slider"), 2);
        _world.Step(15);
        Assert.Equal(223.61, _circle.GetFloat("_Slider"), 1);
        _world.Step(15);
        Assert.Equal(MathF.Sqrt(100 * 100 + 50 * 50), _circle.GetFloat("_Slider"));
        _world.Step(5);
        Assert.Equal(MathF.Sqrt(100 * 100 + 50 * 50), _circle.GetFloat("_Slider"));

        // The rectangle shows its target size until the next frame.
        guide.Guide(_canvas, target, GuideType.Rect, 2, 0.5f, TranslateType.Direct, 1);
        Assert.Equal(100f, _rect.GetFloat("_SliderX"));
        _world.Step();
        // From scale 2 the half width starts at 200 and has 100 to lose. One frame is 1/60 s of
        // 0.5 s, a thirtieth of the way, which gives about 196.67.
        Assert.Equal(200 - 100 * (1 / 30f), _rect.GetFloat("_SliderX"), 2);
    }

    /// <summary>
    /// Compares by distance, because a gliding centre is built up from float frame times and does
    /// not land on round numbers.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 0.01f, $"{actual} is not {expected}");

    [Fact]
    public void ASlowGuideGlidesTheCentreLinearly()
    {
        var guide = Mask();
        guide.Guide(_canvas, Rect("First", new Vector2(10, 10), Vector2.Zero), GuideType.Circle, TranslateType.Direct, 1);
        // The glide starts from the first target's centre and lasts one second: 15 frames are a
        // quarter of the way, (75, -30), and 45 are three quarters, (225, -90).
        guide.Guide(_canvas, Rect("Second", new Vector2(10, 10), new Vector2(300, -120)), GuideType.Circle, TranslateType.Slow, 1);
        Assert.Equal(Vector4.Zero, _circle.GetVector("_Center"));
        _world.Step(15);
        AssertNear(new Vector4(75, -30, 0, 0), _circle.GetVector("_Center"));
        _world.Step(30);
        AssertNear(new Vector4(225, -90, 0, 0), _circle.GetVector("_Center"));
        _world.Step(16);   // the frames' sum of times reaches the second one frame late in floats
        Assert.Equal(new Vector4(300, -120, 0, 0), _circle.GetVector("_Center"));
    }

    [Fact]
    public void WithoutATargetTheHoleOpensAndEveryPressPasses()
    {
        var guide = Mask();
        guide.Guide(_canvas, Rect("Target", new Vector2(10, 10), new Vector2(40, 40)), GuideType.Circle, TranslateType.Direct, 1);
        guide.Guide(_canvas, null, GuideType.Circle, TranslateType.Direct, 1);
        // With a null target the centre stays at the last one, (40, 40). The farthest screen
        // corner is about 707 away from there, well inside the radius of 2828.43.
        Assert.Equal(new Vector4(40, 40, 0, 0), _circle.GetVector("_Center"));
        Assert.Equal(2828.43, _circle.GetFloat("_Slider"), 2);
        // False means the mask does not take the press, so it goes on to whatever lies below; true
        // means the mask catches it.
        Assert.False(guide.IsRaycastLocationValid(Centre, null));
        Assert.False(guide.IsRaycastLocationValid(Vector2.Zero, null));
    }

    [Fact]
    public void WithATargetPressesOutsideAreCaughtAndThoseInsideReachTheControl()
    {
        var button = Rect("Button", new Vector2(100, 60), new Vector2(100, 0));
        button.Owner.Add<Image>();
        int clicks = 0;
        button.Owner.Add<Button>().Clicked.Add(() => clicks++);
        var behind = Rect("Behind", new Vector2(100, 60), new Vector2(-200, 0));
        behind.Owner.Add<Image>();
        int behindClicks = 0;
        behind.Owner.Add<Button>().Clicked.Add(() => behindClicks++);
        // The mask comes after both buttons and covers them, so a click reaches a button only
        // where the mask declines it.
        var guide = Mask();
        guide.Guide(_canvas, button, GuideType.Rect, TranslateType.Direct, 1);

        // The first click falls in the middle of the 100 by 60 hole. The second is in the middle
        // of the other button but outside the hole, so that button must not count it. Both are
        // queued here and played during the five steps.
        _input.Click(Centre + new Vector2(100, 0));
        _input.Click(Centre + new Vector2(-200, 0));
        _world.Step(5);

        Assert.Equal((1, 0), (clicks, behindClicks));
        Assert.True(guide.IsRaycastLocationValid(Centre + new Vector2(-200, 0), null));
    }

    [Theory]
    [InlineData(false, true, "mask 初始化失败!")]
    [InlineData(true, false, "材质未赋值!")]
    public void ABadlySetUpMaskThrowsWhenItWakesAndStaysUnusable(bool image, bool materials, string error)
    {
        // The exception does not reach this call: it is raised while the mask wakes inside
        // SetActive, and the engine writes it to the log, where the next line looks for it.
        var guide = Mask(image, materials);
        Assert.Contains(_log.Errors, e => e.Contains(error, StringComparison.Ordinal));
        // Guide must do nothing on a mask that failed to wake. A working one would set the slider
        // to 111.803 for this target.
        guide.Guide(_canvas, Rect("Target", new Vector2(200, 100), Vector2.Zero), GuideType.Circle, TranslateType.Direct, 1);
        Assert.Equal(0f, _circle.GetFloat("_Slider"));
        Assert.Equal(Vector3.Zero, guide.Center);
    }
}
