/*
 * Checks the static helpers of HelperTools: measuring and cutting text, canvas orders, tweens,
 * text colours, both kinds of animation and rigid bodies. A test builds the component a helper
 * works on, calls the helper and reads the effect from the component. Interface objects are made
 * by Element under one shared canvas, and helpers that act over time are followed by stepping the
 * world a known number of frames. The captured log shows an expected warning, or that null and
 * incomplete objects cause no error.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.UI;

public sealed class HelperToolsTests : IDisposable
{
    // Frames are a sixtieth of a second each.
    private readonly TestWorld _world = new();
    /// <summary>
    /// Collects engine messages from the start of the test, so that an empty error list at the end
    /// covers the whole test.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly SceneObject _root;

    public HelperToolsTests()
    {
        _root = new SceneObject("Canvas", typeof(RectTransform)) { Layer = 5 };
        _root.Add<Canvas>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Makes an interface object of the given size under the shared canvas, without any graphic;
    /// tests add the component they need, or leave it bare to try the helper on an object that
    /// lacks it.
    /// </summary>
    private SceneObject Element(string name, Vector2 size)
    {
        var o = new SceneObject(name, typeof(RectTransform)) { Layer = 5 };
        o.Transform.SetParent(_root.Transform, keepWorld: false);
        ((RectTransform)o.Transform).SizeDelta = size;
        return o;
    }

    /// <summary>
    /// An opening tag with six digits has 15 characters and the closing tag 8, together the step of
    /// 23. One letter between them makes 24 and counts, while the three-digit pair with one letter
    /// is 21 long and does not. In the fifth case the second tag is never closed, so it adds
    /// nothing although 27 characters remain.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>a</color><color=#00ff00>b</color>", 2)]
    [InlineData("<color=#ff0000>a</color>", 1)]
    [InlineData("<color=#f00>a</color>", 0)]
    [InlineData("<color=#f00>abcdefgh</color>", 1)]   // the 23-character step runs past the end and stops
    [InlineData("<color=#ff0000>a</color><color=#00ff00>bbbbbbbbbbbb", 1)]
    [InlineData("plain text of more than twenty letters", 0)]
    [InlineData("", 0)]
    public void RemoveStringRichCountsTheColourPairs(string text, int pairs) =>
        Assert.Equal(pairs, HelperTools.RemoveStringRich(text));

    // The test font is built at 20: at 18 an advance of 10 is 9 whole units.
    private const int Whole18 = TestFonts.Advance * 18 / TestFonts.Size;

    [Fact]
    public void GetStrFontlenSumsWholeAdvancesOfTheDeviceFontMadeOnce()
    {
        TestFonts.Bundled("刚");
        Assert.Equal(0, HelperTools.GetStrFontlen(""));
        // Chinese and Latin characters share one advance in the test font, so four of them give 4
        // × 9 = 36.
        Assert.Equal(4 * Whole18, HelperTools.GetStrFontlen("刚刚ab"));
        var font = HelperTools.MeasuringFont;
        Assert.Equal(4 * Whole18, HelperTools.GetStrFontlen("刚刚ab"));
        Assert.Same(font, HelperTools.MeasuringFont);
        // Several measurements leave a single warning about the font's name, which shows with the
        // identity check above that the font is looked up once and then kept.
        Assert.Single(_log.Texts(LogKind.Warning), w => w.Contains("FZY4JW", StringComparison.Ordinal));

        var label = Element("Label", new Vector2(100, 30)).Add<TextLabel>();
        label.Font = TestFonts.Fixed();
        label.FontSize = TestFonts.Size;
        // Here the label's own font and size count. At the size the font was built for nothing is
        // rounded, so three characters give three full advances.
        Assert.Equal(3f * TestFonts.Advance, HelperTools.GetStrFontlenByText(label, "abc"));
    }

    /// <summary>
    /// With an advance of 10, a width of 40 shows four characters; one is given up and the dots
    /// follow the remaining three. A width of 10 shows one character and so leaves the dots alone,
    /// as zero width does. At 60 the whole text shows and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, "...")]
    [InlineData(10f, "...")]
    [InlineData(40f, "abc...")]
    [InlineData(60f, "abcdef")]
    public void GetTextWithEllipsisStrCutsToWhatTheRectangleShows(float width, string expected)
    {
        // The extra half unit gives slack, so a row that exactly fills the width does not hang on
        // a float comparison.
        var label = Element("Name", new Vector2(width + 0.5f, TestFonts.LineHeight)).Add<TextLabel>();
        label.Font = TestFonts.Fixed();
        label.FontSize = TestFonts.Size;
        // Wrapping with truncation at one line's height drops the characters that do not fit. If
        // the label could overflow, nothing would be hidden and nothing cut.
        label.Horizontal = TextOverflow.Wrap;
        label.Vertical = TextOverflow.Truncate;
        Assert.Equal(expected, HelperTools.GetTextWithEllipsisStr(label, "abcdef"));
    }

    [Fact]
    public void CanvasOrdersAreAddedSetAndRead()
    {
        var plain = Element("Plain", new Vector2(10, 10));
        // Without a canvas, or without an object, the answer is 0 and the offset of 5 is not
        // added; SetCanvas on such an object must pass quietly.
        Assert.Equal(0, HelperTools.GetCanvasSort(plain, 5));
        Assert.Equal(0, HelperTools.GetCanvasSort(null!, 5));
        HelperTools.SetCanvas(plain, 5);

        var panel = Element("Panel", new Vector2(10, 10));
        var canvas = panel.Add<Canvas>();
        canvas.SortingOverride = true;
        canvas.SortingOrder = 300;
        // GetCanvasSort returns 300 + 5 without storing it. Had it stored the sum, SetCanvas would
        // then have reached 310 instead of 305.
        Assert.Equal(305, HelperTools.GetCanvasSort(panel, 5));
        HelperTools.SetCanvas(panel, 5);
        Assert.Equal(305, canvas.SortingOrder);
        // This helper replaces the order, where SetCanvas adds to it.
        HelperTools.SetCanvasByValue(panel, 7);
        Assert.Equal(7, canvas.SortingOrder);
    }

    [Fact]
    public void DoMoveByRectTransformEasesOutOverHalfASecond()
    {
        var rect = (RectTransform)Element("Mover", new Vector2(10, 10)).Transform;
        _world.Step();
        HelperTools.DoMoveByRectTransform(rect, new Vector2(100, 0));
        _world.Step(15);
        // Fifteen frames are half of the half second. A quadratic ease-out is then at 1 - 0.5² =
        // 0.75 of the way, so X is 75 where a linear move would be at 50.
        Assert.Equal(75, rect.AnchoredPosition.X, 2);
        _world.Step(15);
        Assert.Equal(new Vector2(100, 0), rect.AnchoredPosition);
    }

    [Fact]
    public void DoFacadeFadesAGraphicInAndOutWithoutEnd()
    {
        // An object without a graphic gives null, and the tween count shows that nothing was
        // started for it.
        Assert.Null(HelperTools.DoFacade(Element("Bare", new Vector2(10, 10))));
        Assert.Equal(0, Tweens.Count);

        var image = Element("Glow", new Vector2(10, 10)).Add<Image>();
        image.Color = new Color(1, 1, 1, 0.2f);
        _world.Step();
        var tween = HelperTools.DoFacade(image.Owner);
        Assert.NotNull(tween);
        // One second takes the alpha from its own 0.2 up to 1 and the next brings it back to 0.2.
        // The tween still runs after this full round, so whoever starts it has to end it.
        _world.Step(60);
        Assert.Equal(1f, image.Color.A, 3);
        _world.Step(60);
        Assert.Equal(0.2f, image.Color.A, 3);
        Assert.True(tween!.IsRunning);
    }

    [Fact]
    public void SetTextColorReachesTheTextAndEveryOutline()
    {
        var o = Element("Title", new Vector2(100, 30));
        var text = o.Add<TextLabel>();
        var outline = o.Add<OutlineEffect>();
        var outline8 = o.Add<Outline8>();
        var outlineEx = o.Add<OutLineEx>();
        var red = new Color(1, 0, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        HelperTools.SetTextColor(o, red, blue);
        // The first colour goes to the text and the second to the three kinds of outline.
        Assert.Equal((red, blue, blue, blue), (text.Color, outline.EffectColor, outline8.EffectColor, outlineEx.OutlineColor));

        var bare = Element("Bare", new Vector2(10, 10));
        // An object with neither text nor outline, and a null one, are passed over without an
        // error.
        HelperTools.SetTextColor(bare, red, blue);
        HelperTools.SetTextColor(null!, red, blue);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Makes a one-second clip that moves local X from 10 to 20. Its first frame differs from the X
    /// of 0 a new object has, so holding that frame can be told from not playing at all.
    /// </summary>
    private static AnimationClip Slide(string name)
    {
        var clip = new AnimationClip(name);
        clip.Length = 1;
        clip.AddCurve("", ClipProperty.LocalPositionX, new KeyCurve(new CurveKey(0, 10), new CurveKey(1, 20)));
        return clip;
    }

    [Fact]
    public void LegacyAnimationHelpersLoopAClipOrHoldItsFirstFrame()
    {
        var o = new SceneObject("Flag");
        var anim = o.Add<LegacyAnimation>();
        anim.PlayOnWake = false;
        HelperTools.PlayAnimationLoop(anim, "wave");   // no clips: nothing
        anim.AddClip(Slide("wave"));
        anim.AddClip(Slide("rest"));
        // Switched off first, so the test can see that the loop helper switches the component on.
        anim.Enabled = false;

        HelperTools.PlayAnimationLoop(anim, "wave");
        Assert.True(anim.Enabled);
        Assert.Equal(CurveWrap.Loop, anim["wave"]!.Wrap);
        // Ninety frames are 1.5 s of a one-second clip. Looping puts it half a second into the
        // second round, at X 15; without looping it would have ended.
        _world.Step(90);
        Assert.True(anim["wave"]!.Enabled);
        Assert.Equal(15, o.Transform.LocalPosition.X, 0);

        // The helper has to apply the first frame at once and stop: X is 10 before any step and
        // still 10 ten frames later.
        HelperTools.StopAnimationAtFirstFrame(anim, "rest");
        Assert.Equal(10, o.Transform.LocalPosition.X);
        Assert.False(anim.IsPlaying);
        _world.Step(10);
        Assert.Equal(10, o.Transform.LocalPosition.X);

        // An unknown clip name or a null component changes nothing and logs no error.
        HelperTools.PlayAnimationLoop(anim, "missing");
        HelperTools.StopAnimationAtFirstFrame(anim, "missing");
        HelperTools.PlayAnimationLoop(null!, "wave");
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AnimatorHelpersReadAndSetTheCurrentState()
    {
        var controller = new AnimationController("door",
            [new ControllerClip("open", 1, false), new ControllerClip("idle", 2, true)],
            [new ControllerState("Idle", "idle", null), new ControllerState("Open", "open", null)], "Idle");
        var o = new SceneObject("Door");
        var animator = o.Add<Animator>();
        animator.Controller = controller;
        // A step lets the animator enter the controller's default state, Idle, before it is asked
        // for.
        _world.Step();
        Assert.True(HelperTools.IsAnimatorPlayName(animator, "Idle"));

        // Jumps into Open at a quarter of its one second. The step that applies it may add a
        // frame, 1/60, hence the range from 0.25 to 0.30 instead of an exact figure.
        HelperTools.SetAnimatorNormalizedTime(animator, "Open", 0, 0.25f);
        _world.Step();
        Assert.True(HelperTools.IsAnimatorPlayName(animator, "Open"));
        Assert.False(HelperTools.IsAnimatorPlayName(animator, "Idle"));
        Assert.InRange(HelperTools.AnimatorPlayPercent(animator, 0), 0.25f, 0.30f);
        Assert.Equal(0, HelperTools.AnimatorPlayPercent(null!, 0));
    }

    [Fact]
    public void AddRigidbody3DAddsOneBodyAtMost()
    {
        var o = new SceneObject("Crate");
        var body = HelperTools.AddRigidbody3D(o);
        // The second call finds the body already there and returns it; a null object gives null.
        Assert.Same(body, HelperTools.AddRigidbody3D(o));
        Assert.Null(HelperTools.AddRigidbody3D(null!));
    }
}
