/*
 * Checks how the client fits cameras, widgets and panels to screens of different shapes, along
 * with a spin window layout and a follow camera. A typical test builds a simulated world with a
 * chosen screen size and device model, wakes the measurer so that the static values in
 * AdjustorTools are filled, then wakes the component under test and reads numbers back. Components
 * that need settings are added to switched-off objects, configured, and only then switched on. The
 * world advances only when a test steps it, so delayed effects can be checked on both sides of
 * their due time.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Client.Tests.UI;

public sealed class ScreenAdaptationTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so a case starts with its own world and
    /// log. The fields cannot be readonly because Screen swaps them.
    /// </summary>
    private TestWorld _world = new();
    private LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Call this before creating scene objects, since earlier ones belong to the world it disposes.
    /// The tests also write their stored settings only after it.
    /// </summary>
    private void Screen(int width, int height, string model = "Desktop")
    {
        // The old pair is released before the new one is built, so the two worlds do not overlap,
        // and Dispose later releases the replacements.
        _world.Dispose();
        _log.Dispose();
        _world = new TestWorld(c => { c.ScreenWidth = width; c.ScreenHeight = height; c.DeviceModel = model; });
        _log = new LogCapture();
    }

    /// <summary>
    /// The new object is already switched on, so adding the component wakes it at once, and callers
    /// read AdjustorTools without stepping the world. The screen must be set by then.
    /// </summary>
    private static void Measure() => new SceneObject("UIRoot").Add<AdjustorTools>();

    /// <summary>
    /// No measurer is created here, so these are the static starting values. The cap of 2 is what
    /// later holds a 2340 by 1080 screen (2.167) to an aspect of 2.
    /// </summary>
    [Fact]
    public void Before_it_wakes_the_aspects_read_one_and_the_sizes_zero()
    {
        Assert.Equal(1, AdjustorTools.curAspect);
        Assert.Equal(1, AdjustorTools.curAspect_UI);
        Assert.Equal(1, AdjustorTools.initialAspect);
        Assert.Equal(0, AdjustorTools.curWidth);
        Assert.Equal(0, AdjustorTools.curHeight_UI);
        Assert.Equal(2, AdjustorTools.maxAspect);
    }

    /// <summary>
    /// The design is 1136 by 640, aspect 1.775, and the height stays 640 throughout. 2340 by 1080
    /// is held to aspect 2, so the width is 2 × 640 = 1280, while 2048 by 1536 (1.333) is raised to
    /// 1.775. The expected canvas scale equals the smaller of long side / width and short side /
    /// 640: min(1.803, 2.4) = 1.803 for 2048 by 1536, and min(1.690, 1.6875) = 1.6875 for 1920 by
    /// 1080.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "Desktop", 1136, 1.775, 1.6875)]
    [InlineData(1080, 1920, "Desktop", 1136, 1.775, 1.6875)]   // portrait: the long side is the width
    [InlineData(2340, 1080, "Desktop", 1280, 2, 1.6875)]
    [InlineData(2048, 1536, "Desktop", 1136, 1.775, 2048 / 1136.0)]
    [InlineData(2400, 1176, "HUAWEI LIO-AL00", 1220, 1.90625, 1176 / 640.0)]
    [InlineData(2400, 1176, "HUAWEI LIO-AN00", 1220, 1.90625, 1176 / 640.0)]
    public void The_measurer_adapts_the_screen(int w, int h, string model, float width, float aspect, float canvasScale)
    {
        Screen(w, h, model);
        Measure();

        Assert.Equal(width, AdjustorTools.curWidth, 3);
        Assert.Equal(640, AdjustorTools.curHeight);
        Assert.Equal(aspect, AdjustorTools.curAspect, 4);
        Assert.Equal(width, AdjustorTools.curWidth_UI, 3);
        Assert.Equal(640, AdjustorTools.curHeight_UI);
        Assert.Equal(canvasScale, AdjustorTools.canvasScale, 4);
        Assert.Equal(1.775f, AdjustorTools.initialAspect);
        Assert.Equal(new Vector2(Math.Max(w, h), Math.Min(w, h)), AdjustorTools.screen);
    }

    [Fact]
    public void A_stored_device_override_sets_the_widest_aspect_and_the_panel_size()
    {
        Screen(2340, 1080, "Pad X");
        // The keys are "deviceModel " plus the model name, with X or Y appended for the panel
        // size, so the model "Pad X" gives "Pad XX" and "Pad XY". 960 / 640 = 1.5 then replaces
        // the usual cap of 2.
        StoredSettings.SetInt("deviceModel Pad X", 1);
        StoredSettings.SetFloat("deviceModel Pad XX", 960);
        StoredSettings.SetFloat("deviceModel Pad XY", 640);
        Measure();

        Assert.Equal(1.5f, AdjustorTools.maxAspect);
        Assert.Equal(1.5f, AdjustorTools.maxAspect_UI);
        Assert.Equal(960, AdjustorTools.curWidth);
        Assert.Equal((960f, 640f), (AdjustorTools.specialWidth, AdjustorTools.specialHeight));

        // Without the X and Y keys the override takes their defaults, 640 by 1280.
        Screen(2340, 1080, "Pad Y");
        StoredSettings.SetInt("deviceModel Pad Y", 1);
        Measure();
        Assert.Equal((640f, 1280f), (AdjustorTools.specialWidth, AdjustorTools.specialHeight));
        // 640 / 1280 = 0.5, so a panel taller than it is wide brings the widest aspect below 1.
        Assert.Equal(0.5f, AdjustorTools.maxAspect);
    }

    /// <summary>
    /// The object is switched off before the adjuster is added, so the projection and view angle
    /// are in place when it wakes. The caller must measure the screen and then switch the owner on.
    /// </summary>
    private static Camera SceneCamera(string name, bool orthographic, float fov = 60)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var camera = o.Add<Camera>();
        camera.Orthographic = orthographic;
        camera.FieldOfView = fov;
        camera.OrthographicSize = 5;
        o.Add<CameraAjustor>();
        return camera;
    }

    /// <summary>
    /// 2048 by 1536 has aspect 1.333, below 1.775, so each pass multiplies the view angle by 0.92:
    /// 60 becomes 55.2, then 50.784. The second pass works on the already narrowed angle.
    /// </summary>
    [Fact]
    public void A_perspective_camera_on_a_narrow_screen_narrows_its_view_at_wake_and_again_after_two_and_a_half_seconds()
    {
        Screen(2048, 1536);
        Measure();
        var camera = SceneCamera("Main", orthographic: false);
        camera.Owner.SetActive(true);

        Assert.Equal(55.2f, camera.FieldOfView, 3);
        Assert.False(CameraAjustor._isHeightFull);
        // Steps of 2.4 and 0.2 seconds bracket the 2.5 second mark, and the final 5 seconds show
        // that no third pass follows.
        _world.StepSeconds(2.4f);
        Assert.Equal(55.2f, camera.FieldOfView, 3);
        _world.StepSeconds(0.2f);
        Assert.Equal(50.784f, camera.FieldOfView, 3);
        _world.StepSeconds(5);
        Assert.Equal(50.784f, camera.FieldOfView, 3);
    }

    [Fact]
    public void An_orthographic_camera_narrower_than_the_design_grows_and_logs_its_size()
    {
        Screen(2340, 1080, "Pad X");
        StoredSettings.SetInt("deviceModel Pad X", 1);
        StoredSettings.SetFloat("deviceModel Pad XX", 960);
        StoredSettings.SetFloat("deviceModel Pad XY", 640);
        Measure();
        var camera = SceneCamera("Main", orthographic: true);
        camera.Owner.SetActive(true);

        // The stored panel makes the aspect 1.5 although the screen itself is 2.167. The size
        // becomes 1.775 / 1.5 = 1.1833, and the starting size of 5 plays no part in it.
        Assert.Equal(1.775f / 1.5f, camera.OrthographicSize, 4);
        Assert.False(CameraAjustor._isHeightFull);
        Assert.Contains(_log.Texts(LogKind.Information), t => t.StartsWith("=========orthographicSize===========1.18", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_adjuster_works_on_the_camera_that_woke_last()
    {
        Screen(2048, 1536);
        Measure();
        var first = SceneCamera("First", orthographic: false);
        first.Owner.SetActive(true);
        var second = SceneCamera("Second", orthographic: false);
        second.Owner.SetActive(true);

        // The target camera is held in a static, which the second wake overwrites. No time is
        // stepped in this test, so the delayed pass cannot affect the angles.
        Assert.Same(second.Owner, CameraAjustor.go);
        Assert.Equal(2, CameraAjustor._listAllCamera.Count);
        Assert.Equal(55.2f, first.FieldOfView, 3);
        Assert.Equal(55.2f, second.FieldOfView, 3);

        first.Owner.Get<CameraAjustor>()!.Init();   // the first's own call still changes the second camera
        Assert.Equal(55.2f, first.FieldOfView, 3);
        Assert.Equal(50.784f, second.FieldOfView, 3);

        // Destroying the owner must also take its entry out of the static list, or the list would
        // keep a dead camera.
        EngineObject.DestroyNow(first.Owner);
        Assert.Single(CameraAjustor._listAllCamera);
    }

    [Fact]
    public void SetFieldOfView_stores_sets_and_runs_the_fit()
    {
        Screen(1920, 1080);
        Measure();
        var camera = SceneCamera("Main", orthographic: false);
        camera.Owner.SetActive(true);
        var adjuster = camera.Owner.Get<CameraAjustor>()!;
        Assert.Equal(60, adjuster._fFieldOfView);

        adjuster.SetFieldOfView(40);

        Assert.Equal(40, adjuster._fFieldOfView);
        Assert.Equal(40, camera.FieldOfView);   // 1.7778 is not below 1.775: unchanged
    }

    [Fact]
    public void The_widget_adjuster_stretches_colliders_positions_and_full_screen_widgets()
    {
        Screen(2048, 1536);   // curAspect 1.775, so k = 2 / 1.775
        Measure();
        float k = 2 / 1.775f;
        var parent = new SceneObject("Window", typeof(RectTransform));
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(1136, 852);
        var o = new SceneObject("Back", typeof(RectTransform));
        // Switched off so that the collider, the child and the flags are ready before the adjuster
        // runs on waking.
        o.SetActive(false);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = new Vector3(5, 100, 0);
        var child = new SceneObject("Child");
        child.Transform.SetParent(o.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(3, -50, 0);
        var box = o.Add<BoxCollider>();
        box.Size = new Vector3(1130, 640, 1);
        var adjust = o.Add<UIAdjustor>();
        adjust._bAdjustUIBoxCollider = adjust._bAdjustSelfPos = adjust._bAdjustChildrenPos = true;
        adjust._bAdjustUIWidget = false;
        var full = new SceneObject("Full", typeof(RectTransform));
        full.SetActive(false);
        full.Transform.SetParent(parent.Transform, keepWorld: false);
        ((RectTransform)full.Transform).SizeDelta = Vector2.Zero;
        full.Add<UIAdjustor>();

        o.SetActive(true);
        full.SetActive(true);

        Assert.Equal(1600, box.Size.X);
        Assert.Equal(640 * k, box.Size.Y, 3);
        Assert.Equal(100 * k, o.Transform.LocalPosition.Y, 3);
        Assert.Equal(5, o.Transform.LocalPosition.X);
        Assert.Equal(-50 * k, child.Transform.LocalPosition.Y, 3);
        var rect = (RectTransform)full.Transform;
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorMin, rect.AnchorMax));
        // The parent is 852 high and the fitted height is 640, so (852 - 640) / 2 = 106 is taken
        // off at both top and bottom, leaving a band 640 high.
        Assert.Equal(new Vector2(0, 106), rect.OffsetMin);
        Assert.Equal(new Vector2(0, -106), rect.OffsetMax);
    }

    /// <summary>
    /// The width is replaced rather than scaled. 1129 stays as it is, while the 1130 used in the
    /// test above already becomes 1600. The height is multiplied by 2 / 1.775 in both rows.
    /// </summary>
    [Theory]
    [InlineData(1129, 1129)]
    [InlineData(1500, 1600)]
    public void Only_a_collider_wide_as_the_design_becomes_1600_wide(float x, float expected)
    {
        Screen(1920, 1080);
        Measure();
        var o = new SceneObject("Back");
        o.SetActive(false);
        var box = o.Add<BoxCollider>();
        box.Size = new Vector3(x, 10, 1);
        o.Add<UIAdjustor>()._bAdjustUIBoxCollider = true;
        o.SetActive(true);
        Assert.Equal(expected, box.Size.X);
        Assert.Equal(10 * 2 / 1.775f, box.Size.Y, 3);
    }

    /// <summary>
    /// The panel's own switch is set while the root is off, so OcclusionMono first wakes with that
    /// state in place. Returns the panel, not the root.
    /// </summary>
    private static SceneObject Occluder(bool panelOn)
    {
        var root = new SceneObject("Occlusion", typeof(RectTransform));
        root.SetActive(false);
        var panel = new SceneObject("Panel", typeof(RectTransform));
        panel.Transform.SetParent(root.Transform, keepWorld: false);
        panel.SetActive(panelOn);
        root.Add<OcclusionMono>();
        root.SetActive(true);
        return panel;
    }

    /// <summary>
    /// 1920 by 1080 counts as wider because its raw ratio 1.7778 exceeds 1.775, even though the
    /// measured curAspect is 1.775.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(2340, 1080, true)]
    [InlineData(2048, 1536, false)]
    public void The_occluding_panel_goes_on_for_screens_wider_than_the_design_and_never_off(int w, int h, bool on)
    {
        Screen(w, h);
        Measure();
        var panel = Occluder(panelOn: false);
        _world.Step();
        Assert.Equal(on, panel.IsSwitchedOn);
        _world.StepSeconds(7.1f);
        Assert.Equal(on, panel.IsSwitchedOn);
        Assert.True(_log.Has(LogKind.Information, "Screen.width=" + w));
        Assert.True(_log.Has(LogKind.Information, "Screen.height=" + h));

        // A panel that starts on must stay on in the 2048 by 1536 row too, where the component
        // would not have switched it on.
        var shown = Occluder(panelOn: true);
        _world.StepSeconds(7.1f);
        Assert.True(shown.IsSwitchedOn);
    }

    [Fact]
    public void On_a_special_device_the_panel_takes_the_special_size()
    {
        Screen(2400, 1176, "HUAWEI LIO-AL00");
        Measure();
        var panel = Occluder(panelOn: false);
        _world.Step();
        // 1220 by 640 is the same size the measurer reports for this model, aspect 1.90625, and
        // not the 2.041 of the raw screen.
        Assert.Equal(new Vector2(1220, 640), ((RectTransform)panel.Transform).SizeDelta);
    }

    [Fact]
    public void The_spin_window_fix_moves_and_scales_its_parts_for_its_height()
    {
        var root = new SceneObject("Fruit", typeof(RectTransform));
        root.SetActive(false);
        ((RectTransform)root.Transform).SizeDelta = new Vector2(640, 1280);
        root.Transform.LocalScale = new Vector3(2, 1, 1);
        // Walks the path from the root and creates only the missing segments, so parts with a
        // common prefix such as bot/spin share parents, and "bot" is the same object each time.
        RectTransform Part(string path)
        {
            Transform at = root.Transform;
            foreach (var name in path.Split('/'))
            {
                var next = at.Find(name);
                if (next is null)
                {
                    var o = new SceneObject(name, typeof(RectTransform));
                    o.Transform.SetParent(at, keepWorld: false);
                    next = o.Transform;
                }
                at = next;
            }
            return (RectTransform)at;
        }
        var bot = Part("bot");
        bot.AnchoredPosition = new Vector2(7, 0);
        var left = Part("bottomleft");
        var container = Part("Container");
        var spin1 = Part("bot/spin/auto/zidonghuxi/ParticleSystem1");
        var spin2 = Part("bot/spin/normal/mianfeicishu/ParticleSystem2");
        var spin5 = Part("bot/spin/free/mianfeicishu/ParticleSystem5");
        var glow = Part("Container/topbg/mianfei/jiemi_mianfei_light/k_lizi (1)/k_l");
        glow.LocalScale = new Vector3(9, 3, 4);
        root.Add<FruitAdjust>();

        root.SetActive(true);
        _world.Step();

        Assert.Equal(new Vector2(7, -645), bot.AnchoredPosition);
        Assert.Equal(-375, left.AnchoredPosition.Y, 3);
        Assert.Equal(-567, container.AnchoredPosition.Y, 3);
        // The x scale is multiplied by the root's x scale of 2, while y and z are plain constants.
        // The second particle system has the same size with x negated, which mirrors it.
        Assert.Equal(new Vector3(16.853193f * 2, 12.966549f, 12.966549f), spin1.LocalScale);
        Assert.Equal(new Vector3(-16.853193f * 2, 12.966549f, 12.966549f), spin2.LocalScale);
        Assert.Equal(new Vector3(13.866666f * 2, 13.866666f, 13.866666f), spin5.LocalScale);
        // Only x is replaced, by about 1.12 whatever it was before (9 here). The y and z set above
        // must survive.
        Assert.Equal(1.2065f - 0.08650005f, glow.LocalScale.X, 5);
        Assert.Equal((3f, 4f), (glow.LocalScale.Y, glow.LocalScale.Z));
        Assert.True(_log.Has(LogKind.Error, "rootX = 2 rootY = 1rootZ =1"));
        Assert.True(_log.Has(LogKind.Error, "expandHeight == 1280"));
    }

    [Fact]
    public void The_follow_camera_closes_half_the_way_in_a_tenth_of_a_second_and_looks_down_only_once()
    {
        _world.Dispose();
        _world = new TestWorld(c => c.Clock = new ManualClock(0.1));
        var hero = new SceneObject("Hero");
        hero.Transform.Position = new Vector3(10, 0, 0);
        var cam = new SceneObject("Cam");
        cam.SetActive(false);
        var follow = cam.Add<CameraLookToHero>();
        cam.SetActive(true);
        Assert.Equal((45f, 7.5f), (follow._depressionAngles, follow._height));
        // A frame passes without a target. The halfway point expected below is counted from the
        // origin, so this frame must leave the camera there.
        _world.Step();
        follow.setLookAtTarget(hero.Transform);

        _world.Step();

        // d = 7.5 × tan 45° = 7.5 and the direction 0: the wanted point is (17.5, 7.5, 0).
        Assert.True(Vector3.Distance(new Vector3(8.75f, 3.75f, 0), cam.Transform.Position) < 1e-3f, cam.Transform.Position.ToString());
        var forward = cam.Transform.Forward;
        // The angle is that of the view from the wanted point: (10 - 17.5, -7.5) = (-7.5, -7.5),
        // 45 degrees down and towards negative x. From the camera's actual place at (8.75, 3.75)
        // the hero would lie towards positive x.
        Assert.Equal(-45, MathF.Asin(forward.Y) * 180 / MathF.PI, 2);
        Assert.True(forward.X < 0, forward.ToString());

        cam.Transform.LocalRotation = Quaternion.Identity;
        _world.Step();
        Assert.Equal(Quaternion.Identity, cam.Transform.LocalRotation);   // later frames only follow

        // While Lock is set, a new target is ignored and the hero stays the target.
        follow.Lock = true;
        follow.setLookAtTarget(cam.Transform);
        Assert.Same(hero.Transform, follow._tfLookAtTarget);
        follow.Pause();
        var at = cam.Transform.Position;
        // The camera is still short of its wanted point, so without the pause this step would move
        // it.
        _world.Step();
        Assert.Equal(at, cam.Transform.Position);
    }
}
