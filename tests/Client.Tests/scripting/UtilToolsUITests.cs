/*
 * Checks the pointer, colour, layout, text and camera helpers of UtilTools on a small canvas. The
 * constructor builds a root with a canvas and raycaster, a 100 × 100 panel with an image, and a
 * pointer event system, in a TestWorld fed by scripted input. Tests hang further elements below
 * these with Child and Label. PointAt moves the pointer and steps one frame, which has to happen
 * before a hit test is asked. Each test runs on its own instance, so changes to the panel do not
 * carry over.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.Scripting;

/// <summary>The facade's pointer questions and the looks of UI elements over a small overlay canvas.</summary>
public sealed class UtilToolsUITests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly TestWorld _world;
    private readonly LogCapture _log = new();
    private readonly SceneObject _root;
    private readonly SceneObject _panel;

    public UtilToolsUITests()
    {
        // The scripted input goes in through the configuration, so it is in place from the world's
        // start.
        _world = new TestWorld(c => c.Input = _input);
        _root = new SceneObject("UIRoot", typeof(RectTransform)) { Layer = 5 };
        _root.Add<Canvas>();
        _root.Add<UiRaycaster>();
        _panel = Child(_root, "Panel", new Vector2(100, 100));
        _panel.Add<Image>();
        new SceneObject("Events").Add<PointerEventSystem>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 size)
    {
        // The layer is copied once, at creation. Changing the parent's layer later does not reach
        // the child, which is why the layer test sets both root and panel.
        var o = new SceneObject(name, typeof(RectTransform)) { Layer = parent.Layer };
        // keepWorld: false keeps the local offset, so the child sits centred on its parent and the
        // tests can reason with half sizes.
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        ((RectTransform)o.Transform).SizeDelta = size;
        return o;
    }

    /// <summary>Every character of the texts below, 10 pixels wide at size 20.</summary>
    private static FontAsset Font()
    {
        // The advance of 10 makes widths easy to work out: 30 characters fill the 300 pixels of a
        // Label.
        var glyphs = "abcdefghijklmnopqrstuvwxyz 很长的一段文字".Select(c => new Glyph(c, 0, 0, 8, 8, 0, 8, 10, 1));
        return new FontAsset("fixture", [new FontSizeTable(20, 24, 16, [.. glyphs])], new Texture2D(16, 8, "fixture"));
    }

    private static TextLabel Label(SceneObject parent)
    {
        var label = Child(parent, "Label", new Vector2(300, 40)).Add<TextLabel>();
        label.Font = Font();
        // Matches the one size table of the fixture font, so the glyph widths apply unscaled.
        label.FontSize = 20;
        return label;
    }

    private Vector2 Centre => new(_world.Config.ScreenWidth / 2f, _world.Config.ScreenHeight / 2f);

    private void PointAt(Vector2 screen)
    {
        // Moving the input alone is not enough; the step lets the event system take up the new
        // position.
        _input.MoveTo(screen);
        _world.Step();
    }

    [Fact]
    public void The_hit_tests_see_the_ui_under_the_pointer()
    {
        PointAt(Centre);
        Assert.True(UtilTools.IsTouchUI());
        Assert.True(UtilTools.ClickUI());
        Assert.True(UtilTools.ClickUI_2D());
        Assert.True(UtilTools.IsTouchUI_2D());
        Assert.Equal(new Vector3(Centre, 0), UtilTools.GetMousePosition());

        // A point near the screen's corner, well away from the panel in the middle.
        PointAt(new Vector2(5, 5));
        Assert.False(UtilTools.IsTouchUI());
        Assert.False(UtilTools.ClickUI_2D());
        Assert.False(UtilTools.IsTouchUI_2D());
    }

    [Fact]
    public void A_touch_on_ui_of_another_layer_is_a_touch_on_the_map()
    {
        // Root and panel both move to another layer. IsTouchUI ignores the layer, while
        // IsTouchUI_2D takes it into account.
        _root.Layer = _panel.Layer = Layers.NameToNumber("Builds");
        PointAt(Centre);
        Assert.True(UtilTools.IsTouchUI());
        Assert.False(UtilTools.IsTouchUI_2D());

        // No frame is stepped after this change, so the layer is read when the question is asked.
        _panel.Layer = Layers.NameToNumber("SceneUI");
        Assert.True(UtilTools.IsTouchUI_2D());
    }

    [Fact]
    public void The_valid_area_is_asked_while_it_exists()
    {
        PointAt(Centre);
        // The pointer is on the panel, yet the answer is no: without an area, nothing counts as
        // inside it.
        Assert.False(UtilTools.ClickInValidArea());

        // ClickInValidArea takes no argument and has to find the area itself. These objects carry
        // nothing but names and rectangles, so keep the names as they are.
        var strip = Child(_root, "OcclusionStrip", new Vector2(400, 400));
        Child(strip, "ValidArea", new Vector2(50, 50));
        Assert.True(UtilTools.ClickInValidArea());
        // 40 pixels to the right is beyond the area's half width of 25 but still within the
        // strip's 200, so the area decides and not the strip around it.
        PointAt(Centre + new Vector2(40, 0));
        Assert.False(UtilTools.ClickInValidArea());
    }

    [Theory]
    [InlineData(0, 255, 221, 199, 57, 18, 20)]
    [InlineData(1, 113, 234, 54, 17, 48, 5)]
    [InlineData(3, 239, 63, 255, 39, 5, 48)]
    [InlineData(5, 255, 104, 84, 60, 13, 9)]
    [InlineData(6, 255, 221, 199, 57, 18, 20)]
    public void Qualities_have_their_text_and_outline_colours(int quality, int r, int g, int b, int or, int og, int ob)
    {
        // The rows give channels from 0 to 255 and the colours hold 0 to 1, so each is divided by
        // 255; alpha is 1. Qualities 0 and 6 share the same pair of colours.
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1), UtilTools.GetQualityColor(quality));
        Assert.Equal(new Color(or / 255f, og / 255f, ob / 255f, 1), UtilTools.GetQualityEffectColor(quality));

        var label = Child(_root, "Name", new Vector2(100, 20)).Add<TextLabel>();
        // The outline sits on the label's own object; SetLabelQualityColor gets only the label and
        // has to find the outline from there.
        var outline = label.Owner.Add<OutlineEffect>();
        UtilTools.SetLabelQualityColor(label, "剑", quality);
        Assert.Equal(("剑", UtilTools.GetQualityColor(quality), UtilTools.GetQualityEffectColor(quality)), (label.Text, label.Color, outline.EffectColor));
    }

    [Fact]
    public void A_missing_label_only_warns()
    {
        UtilTools.SetLabelQualityColor(null, "x", 1);
        Assert.Equal(["SetLabelQualityColor：label不能为空"], _log.Texts(LogKind.Warning));
    }

    [Fact]
    public void Grey_and_colour_reach_the_object_or_all_active_ones_below()
    {
        // SetGray is given no material, yet the tests below expect this very object on the
        // elements. It is reachable through the GrayCube's renderer, so the cube has to be in the
        // scene before the first call.
        var grey = new Material(new Shader("UI/Gray"));
        var scene = new SceneObject("Scene");
        var cube = new SceneObject("GrayCube");
        cube.Transform.SetParent(scene.Transform);
        cube.Add<MeshRenderer>().SharedMaterial = grey;
        // The panel now carries an image and a text, which shows whether a call treats both or
        // stops at the first.
        var label = _panel.Add<TextLabel>();
        var image = _panel.Get<Image>()!;
        var inner = Child(_panel, "Inner", new Vector2(10, 10)).Add<RawImage>();
        var hidden = Child(_panel, "Hidden", new Vector2(10, 10));
        var hiddenImage = hidden.Add<Image>();
        hidden.SetActive(false);

        // With false the call stays on the panel itself: image and text turn grey, the child keeps
        // no material.
        UtilTools.SetGray(_panel, false);
        Assert.Equal((grey, grey, null), (image.Material, label.Material, inner.Material));
        UtilTools.RevertGray(_panel, false);             // only the first of image, text, raw image
        Assert.Equal((null, grey), (image.Material, label.Material));

        // With true the active children are included; the hidden one is skipped and keeps its null
        // material.
        UtilTools.SetGray(_panel, true);
        Assert.Equal((grey, grey, grey, null), (image.Material, label.Material, inner.Material, hiddenImage.Material));
        UtilTools.RevertGray(_panel, true);
        Assert.Equal((null, null, null), (image.Material, label.Material, inner.Material));

        UtilTools.SetColor(_panel, Color.Red, true);
        Assert.Equal((Color.Red, Color.Red, Color.Red, Color.White), (image.Color, label.Color, inner.Color, hiddenImage.Color));
        // Unlike RevertGray with false, this resets both image and text of the object. The child
        // stays red because the call does not go below the panel.
        UtilTools.RevertColor(_panel, false);
        Assert.Equal((Color.White, Color.White, Color.Red), (image.Color, label.Color, inner.Color));
    }

    [Fact]
    public void Alpha_goes_to_the_image_or_to_a_canvas_group_added_when_missing()
    {
        var image = _panel.Get<Image>()!;
        // Three different channels, so a call that overwrote more than the alpha would be noticed.
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        UtilTools.SetImageAlpha(image, 0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);

        // The panel has no CanvasGroup until this call adds one, and the SetBlocksRaycasts check
        // below depends on that group.
        UtilTools.SetTransformAlpha(_panel.Transform, 0.25f, true);
        Assert.Equal(0.25f, _panel.Get<CanvasGroup>()!.Alpha);
        UtilTools.SetBlocksRaycasts(_panel, false);
        Assert.False(_panel.Get<CanvasGroup>()!.BlocksRaycasts);
        UtilTools.SetBlocksRaycasts(_root, false);      // no canvas group: nothing
        Assert.Null(_root.Get<CanvasGroup>());
    }

    [Fact]
    public void A_button_func_calls_the_bound_click_with_its_arguments()
    {
        var seen = new List<string>();
        // The bound arguments 1 and "bound" differ from those passed to DoButtonFunc, so the
        // recorded line shows that the caller's values win. The root has no binding and must add
        // no line.
        ButtonEventListener.Bind(_panel, "onClick", (go, i, s) => seen.Add($"{go.Name} {i} {s}"), 1, "bound");
        UtilTools.DoButtonFunc(_panel, 7, "seven");
        UtilTools.DoButtonFunc(_root, 1, "no callback");

        Assert.Equal(["Panel 7 seven"], seen);
    }

    [Fact]
    public void Layouts_tweens_corners_and_angles_follow_the_engine()
    {
        var group = _panel.Add<GridLayoutGroup>();
        // The alignment arrives as a plain number, here 5 for MiddleRight.
        UtilTools.SetLayoutChildAlignment(group, 5);
        Assert.Equal(TextAlign.MiddleRight, group.ChildAlignment);

        float value = 0;
        var tween = Tweens.Run(() => value, v => value = v, 10, 1f);
        // Three frames are only part of the one-second tween, so it is killed halfway. The 60
        // frames after that must not move the value, and a result below 10 shows that killing does
        // not jump to the end.
        _world.Step(3);
        UtilTools.KillTweener(tween);
        float stopped = value;
        _world.Step(60);
        Assert.Equal(stopped, value);
        Assert.True(stopped < 10);

        var corners = UtilTools.GetWorldCorners(_panel);
        Assert.Equal(4, corners.Length);
        // The corners start at the lower left: number 1 lies straight above number 0, and number 2
        // lies diagonally opposite. Both differences equal the panel's size of 100.
        Assert.Equal(100f, corners[2].X - corners[0].X, 3);
        Assert.Equal(100f, corners[1].Y - corners[0].Y, 3);

        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        // The angle is measured from a's own right axis. With b straight above, that is 90
        // degrees; after a quarter turn about Z the axis points at b and the angle is 0.
        b.Position = new Vector3(0, 3, 0);
        Assert.Equal(90f, UtilTools.GetAngleBetweenAB(a, b), 3);
        a.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.Equal(0f, UtilTools.GetAngleBetweenAB(a, b), 3);
    }

    [Fact]
    public void Texts_are_cut_with_dots()
    {
        var label = Label(_root);
        // Spaces become no-break spaces (U+00A0), at which a line is not wrapped.
        UtilTools.ReplaceSpaceText(label, "a b c");
        Assert.Equal("a\u00A0b\u00A0c", label.Text);

        // A count of 4 keeps 4 - 1 = 3 characters and adds the dots. For "ab" that would be 3
        // characters out of 2, and a count of 0 would ask for -1, so both throw.
        UtilTools.SetTextWithLabelCount(label, "abcdef", 4);
        Assert.Equal("abc...", label.Text);
        Assert.Throws<ArgumentOutOfRangeException>(() => UtilTools.SetTextWithLabelCount(label, "ab", 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => UtilTools.SetTextWithLabelCount(label, "ab", 0));

        ((RectTransform)label.Transform).SizeDelta = new Vector2(300, 5);   // not one line fits
        Assert.Throws<ArgumentOutOfRangeException>(() => UtilTools.SetTextWithEllipsis(label, "abc"));
        ((RectTransform)label.Transform).SizeDelta = new Vector2(300, 40);
        // A text that fits is set unchanged, without dots.
        UtilTools.SetTextWithEllipsis(label, "short");
        Assert.Equal("short", label.Text);
        // 7 characters × 40 are 280, or 2800 pixels at 10 each. That needs more than nine lines of
        // 300 pixels, far more than a label 40 high can show.
        string longText = string.Concat(Enumerable.Repeat("很长的一段文字", 40));
        UtilTools.SetTextWithEllipsis(label, longText);
        Assert.EndsWith("...", label.Text);
        Assert.True(label.Text.Length < longText.Length);
    }

    [Fact]
    public void Character_positions_come_from_the_layout()
    {
        var label = Label(_root);
        label.Text = "abc";
        var canvas = _root.Get<Canvas>()!;

        // A part that is not in the text gives this fixed point far off instead of an exception.
        Assert.Equal(new Vector3(-999, -999, 0), UtilTools.GetPosAtText(canvas, label, "zz"));
        // Characters are counted from 1; index 0 gives the label's own position.
        Assert.Equal(label.Transform.Position, UtilTools.GetPosAtText(canvas, label, 0));
        var first = UtilTools.GetPosAtText(canvas, label, 1);
        var last = UtilTools.GetPosAtText(canvas, label, 3);
        Assert.True(last.X > first.X);
        // For a part of the text the result is the middle between its first and last character,
        // here numbers 1 and 3.
        var middle = UtilTools.GetPosAtText(canvas, label, "abc");
        Assert.Equal((first.X + last.X) / 2, middle.X, 3);
        Assert.Equal(label.NaturalWidth, UtilTools.CalculateLengthOfText(label), 1f);
    }

    [Fact]
    public void Screen_points_reach_the_world_through_the_start_scenes_cameras()
    {
        var sceneCamera = new SceneObject("SceneCamera").Add<Camera>();
        var uiCamera = new SceneObject("UICamera").Add<Camera>();
        sceneCamera.Orthographic = uiCamera.Orthographic = true;
        // The cameras must differ in place, or both conversions would give the same point and a
        // mix-up would go unnoticed.
        uiCamera.Transform.Position = new Vector3(100, 0, 0);
        (Scene.StartUpScene._sceneCamera, Scene.StartUpScene._uiCamera) = (sceneCamera, uiCamera);
        // The start scene's cameras are static. The finally block clears them even after a failed
        // check, so that no later test meets cameras from this world.
        try
        {
            Assert.Same(sceneCamera, UtilTools.GetSceneCamera());
            Assert.Same(uiCamera, UtilTools.GetUICamera());
            var centre = new Vector3(Centre, 10);
            Assert.Equal(sceneCamera.ScreenToWorld(centre), UtilTools.GetWorldPos(centre.X, centre.Y, 10));
            Assert.Equal(uiCamera.ScreenToWorld(centre), UtilTools.GetUIPos2World(centre.X, centre.Y, 10));
            Assert.NotEqual(UtilTools.GetWorldPos(1, 2, 3), UtilTools.GetUIPos2World(1, 2, 3));

            var canvas = _root.Get<Canvas>()!;
            UtilTools.SetCanvasCamera(canvas, uiCamera);
            // A null camera is ignored: the canvas keeps the one set just before.
            UtilTools.SetCanvasCamera(canvas, null);
            Assert.Same(uiCamera, canvas.WorldCamera);
        }
        finally
        {
            (Scene.StartUpScene._sceneCamera, Scene.StartUpScene._uiCamera) = (null, null);
        }
    }
}
