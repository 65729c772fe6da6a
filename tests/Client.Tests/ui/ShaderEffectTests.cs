/*
 * Builds small scenes in a TestWorld, steps it frame by frame and checks what a glow effect, a
 * radar sweep, a height cut-off, particle clipping, a key-frame curve and an orbiting object write
 * to materials, transforms and the recorded graphics commands. The tests reach the world and the
 * log through two fields, which World replaces when a test needs its own configuration. Several
 * objects are assembled switched off and switched on last, so that their components wake with
 * their fields already set. Values checked before the first step therefore come from waking, and
 * later ones from frames or events.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.UI;

public sealed class ShaderEffectTests : IDisposable
{
    private TestWorld _world = new();
    private LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Swaps the default world for a configured one. Call it before making any scene object,
    /// because whatever was built earlier belongs to the world disposed here. The log is replaced
    /// along with the world, so messages captured before the call are gone.
    /// </summary>
    private void World(Action<EngineConfig> configure)
    {
        _log.Dispose();
        _world.Dispose();
        _world = new TestWorld(configure);
        _log = new LogCapture();
    }

    /// <summary>
    /// Gives a bloom on a 1920 by 1080 screen with blurDownSample at 1, from which the tests expect
    /// textures of 960 by 540. The building is the only object with a renderer, which lets a test
    /// count draws exactly.
    /// </summary>
    private FastBloom Bloom()
    {
        World(c => { c.ScreenWidth = 1920; c.ScreenHeight = 1080; });
        var building = new SceneObject("Building");
        building.Add<SpriteRenderer>().Sprite = Sprite.Whole(new Texture2D(4, 4, "house"));
        var o = new SceneObject("SceneCamera");
        o.SetActive(false);
        o.Add<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var bloom = o.Add<FastBloom>();
        bloom.blurDownSample = 1;
        bloom.targetObjects.Add(building);
        // The bloom wakes here, with its downsampling and target list already filled in. Its
        // textures and materials exist once this returns, so callers can read them without
        // stepping a frame.
        o.SetActive(true);
        return bloom;
    }

    [Fact]
    public void The_glow_works_on_downsampled_textures_with_doubling_blur_steps()
    {
        var bloom = Bloom();
        var camera = bloom.Owner.Get<Camera>()!;
        Assert.True(camera.RendersDepth);
        foreach (var t in new[] { bloom.preTex!, bloom.blurTex!, bloom.temp! }) Assert.Equal((960, 540), (t.Width, t.Height));
        // The building is drawn into preTex, which has a 24-bit depth buffer; blurTex carries
        // none.
        Assert.Equal(24, bloom.preTex!.DepthBits);
        Assert.Equal(0, bloom.blurTex!.DepthBits);
        Assert.Same(bloom.preTex, bloom.compositeMat!.GetTexture("_PreTex"));
        Assert.Same(bloom.blurTex, bloom.compositeMat.GetTexture("_blurTex"));
        Assert.Equal(2, bloom.compositeMat.GetFloat("_Intensity"));
        Assert.Equal(Color.White, bloom.compositeMat.GetColor("_GlowColor"));
        Assert.Equal("Unlit/GlowComposite", bloom.compositeMat.Shader.Name);
        Assert.Equal("Hidden/SeparableGlassBlur", bloom.blurMat!.Shader.Name);

        _world.Step();

        // Offsets are pixel distances divided by the texture size, one horizontal and one vertical
        // per round. The first round moves 2 pixels (2/960, then 2/540) and the second doubles
        // that to 4. The list is compared in order, so swapping the two directions or adding a
        // round fails here.
        var offsets = _world.LastFrame.Commands.Where(c => c.Kind == GraphicsCommandKind.SetGlobalVector && c.Name == "offsets").Select(c => c.Vector).ToList();
        Assert.Equal(
            [new Vector4(2 / 960f, 0, 0, 0), new Vector4(0, 2 / 540f, 0, 0), new Vector4(4 / 960f, 0, 0, 0), new Vector4(0, 4 / 540f, 0, 0)],
            offsets);
        // Counts draws over the whole frame, so drawing the building a second time, even into
        // another target, would fail.
        var draws = _world.LastFrame.Commands.Where(c => c.Kind == GraphicsCommandKind.DrawRenderer).ToList();
        Assert.Single(draws);
        Assert.Same(bloom.preTex, draws[0].Target);
        Assert.Contains(_world.LastFrame.Commands, c => c.Kind == GraphicsCommandKind.Blit && c.Material == bloom.compositeMat);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Enabled_again_the_glow_takes_new_textures_and_never_draws_with_those_it_gave_up()
    {
        var bloom = Bloom();
        _world.Step();
        // The references are kept now because disabling clears the bloom's fields, and the old
        // textures are needed later for comparison.
        var old = new[] { bloom.preTex!, bloom.blurTex!, bloom.temp! };

        bloom.Enabled = false;
        Assert.Null(bloom.preTex);
        Assert.Null(bloom.Owner.Get<Camera>()!.PostImage);
        _world.Step();
        bloom.Enabled = true;

        var now = new[] { bloom.preTex!, bloom.blurTex!, bloom.temp! };
        foreach (var t in now)
        {
            Assert.Equal((960, 540), (t.Width, t.Height));
            Assert.DoesNotContain(t, old);
        }
        Assert.All(old, t => Assert.False(t.IsAlive));
        _world.Step();
        Assert.Contains(_world.LastFrame.Commands, c => c.Kind == GraphicsCommandKind.Blit && c.Material == bloom.compositeMat);
        // A texture that was given up could turn up as the target of a command or as the source of
        // a blit, so both ends are checked.
        Assert.DoesNotContain(_world.LastFrame.Commands, c => old.Contains(c.Target) || old.Contains(c.Source));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Returns the very material given to the Image. The radar writes its shader values to that
    /// instance, so tests can read them from it directly.
    /// </summary>
    private (RadarAnim Radar, Material Material, SceneObject Target) Radar()
    {
        _world.Step();   // the world's first frame is not a sixtieth long
        var o = new SceneObject("Radar", typeof(RectTransform));
        o.SetActive(false);
        var material = new Material(Shaders.Find("UI/RadarSweep")!);
        o.Add<Image>().Material = material;
        var target = new SceneObject("Scan");
        var radar = o.Add<RadarAnim>();
        radar.m_Target = target;
        // The radar wakes here with m_Target set. No frame follows, so a test sees the starting
        // angle of 30 before any sweep has been subtracted.
        o.SetActive(true);
        return (radar, material, target);
    }

    [Fact]
    public void The_radar_sweeps_clockwise_from_its_wake_and_wraps_below_a_full_turn()
    {
        var (radar, mat, target) = Radar();
        Assert.Equal(30, mat.GetFloat("_Mode"));
        Assert.Equal(0, mat.GetFloat("_Mode2"));
        Assert.Equal(10, mat.GetFloat("_Mode3"));
        Assert.Equal(new Vector4(0.5f, 1, 0, 0), mat.GetVector("_EndDir"));
        Assert.Equal(Vector4.Zero, mat.GetVector("_EndDir2"));
        Assert.Equal(30, radar.endAngle);
        Assert.Same(radar, RadarAnim.Get(radar.Owner));

        _world.Step(60);   // one second at 30 degrees a second

        // Sixty frames of half a degree bring 30 down to 0. The comparison is to three places
        // because repeated subtraction can leave a small rounding error.
        Assert.Equal(0, radar.endAngle, 3);
        Assert.Equal(radar.endAngle, radar.enterAngle);
        Assert.Equal(radar.endAngle + 10, radar.MaskAngle);
        var dir = mat.GetVector("_EndDirMask");
        // The cosine is mapped from the range -1 to 1 onto 0 to 1. At a mask angle of 0 + 10
        // degrees it is about 0.985, which gives about 0.992. The factor 0.017453292 turns degrees
        // into radians.
        Assert.Equal(MathF.Cos(10 * 0.017453292f) * 0.5f + 0.5f, dir.X, 3);
        Assert.InRange(radar.mScan, 30, 30.6f);   // 30 degrees of scan, restarted at 30 once the sweep passed 0
        Assert.Equal(360 - radar.mScan, target.Transform.LocalEulerAngles.Z, 2);

        // An angle already past a full turn is put back to exactly 0, not to its remainder of
        // -0.5, and that frame sweeps no further. The next frame takes off its half degree as
        // usual, which gives -0.5.
        radar.endAngle = -360.5f;
        _world.Step();
        Assert.Equal(0, radar.endAngle);
        _world.Step();
        Assert.Equal(-0.5f, radar.endAngle, 4);
    }

    [Fact]
    public void The_closing_sweep_runs_once_and_ends_with_its_callback()
    {
        var (radar, mat, target) = Radar();
        int done = 0;
        SceneObject? with = null;
        radar.OnCompletion = go => { done++; with = go; };
        // Ten frames take the sweep from 30 to about 25 degrees, so the closing mode starts in the
        // middle of a sweep and not at its wake position.
        _world.Step(10);
        radar.IsMode2 = true;

        // The limit of 600 frames, ten seconds at sixty a second, makes a sweep that never closes
        // fail on the count below instead of hanging. The loop stops on the frame of the callback,
        // so the following checks see the state right after it.
        for (int i = 0; i < 600 && done == 0; i++) _world.Step();

        Assert.Equal(1, done);
        Assert.Same(radar.Owner, with);
        Assert.False(target.IsSwitchedOn);
        Assert.Equal(30, radar.speed);
        Assert.False(radar.IsMode2);
        Assert.True(radar.IsMode2Enter);   // until the next reset
        Assert.Equal(180, mat.GetFloat("_Mode"));
        Assert.Equal(180, mat.GetFloat("_Mode2"));
        Assert.Equal(0, mat.GetFloat("_Mode3"));
        // Two more seconds show that the finished sweep does not call back again.
        _world.Step(120);
        Assert.Equal(1, done);

        // Reset can follow a completed closing: it clears the entry flag, takes _Mode from 180
        // back to its wake value of 30 and undoes the rotation of the scan target.
        radar.Reset();
        Assert.False(radar.IsMode2Enter);
        Assert.Equal(30, mat.GetFloat("_Mode"));
        Assert.Equal(Quaternion.Identity, target.Transform.LocalRotation);
    }

    [Fact]
    public void The_cut_off_is_written_after_the_first_frame()
    {
        var o = new SceneObject("Tower");
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Find("Custom/CutOff")!);
        o.Add<Cut_50033>();
        // The material is fetched before the step and read again through the same reference, so
        // the component has to write to the renderer's own material. The property is still absent
        // here, which shows that adding the component alone does not set it.
        var mat = o.Get<MeshRenderer>()!.OwnMaterial;
        Assert.False(mat.HasProperty("_CutOffY"));
        _world.Step();
        Assert.Equal(6.5f, mat.GetFloat("_CutOffY"));
    }

    [Fact]
    public void Particles_are_clipped_to_the_mask_at_wake_and_on_each_scroll()
    {
        var view = new SceneObject("View", typeof(RectTransform));
        var scroll = view.Add<ScrollView>();
        var maskRect = new SceneObject("Mask", typeof(RectTransform));
        maskRect.Transform.SetParent(view.Transform, keepWorld: false);
        ((RectTransform)maskRect.Transform).SizeDelta = new Vector2(200, 100);
        var fx = new SceneObject("Fx");
        fx.SetActive(false);
        fx.Transform.SetParent(view.Transform, keepWorld: false);
        fx.Add<ParticleSystem>();
        fx.Add<ParticleSystemRenderer>().SharedMaterial = new Material(Shaders.Find("Particles/ClipRect")!);
        var clip = fx.Add<ParticleMask>();
        clip.mask = maskRect;
        fx.SetActive(true);

        var mat = clip.mt!;
        // The vector holds the left, bottom, right and top edges. A mask of 200 by 100 centred on
        // the origin gives -100, -50, 100 and 50.
        Assert.Equal(new Vector4(-100, -50, 100, 50), mat.GetVector("_ClipRect"));
        Assert.Equal(1, mat.GetFloat("_UseClipRect"));

        ((RectTransform)maskRect.Transform).AnchoredPosition = new Vector2(10, 20);
        // Moving the mask does not refresh the clip by itself; the old edges stay until the scroll
        // view raises Changed. The move by (10, 20) then shifts both corners: -100 + 10 = -90, -50
        // + 20 = -30, 100 + 10 = 110 and 50 + 20 = 70.
        Assert.Equal(new Vector4(-100, -50, 100, 50), mat.GetVector("_ClipRect"));
        scroll.Changed.Raise(Vector2.Zero);
        Assert.Equal(new Vector4(-90, -30, 110, 70), mat.GetVector("_ClipRect"));

        var bare = new SceneObject("Bare");
        bare.SetActive(false);
        bare.Add<ParticleSystem>();
        bare.Add<ParticleSystemRenderer>();
        // No mask is assigned. Waking and the explicit SetClip call together give a single
        // warning, and the material is left without a clip rectangle.
        var unclipped = bare.Add<ParticleMask>();
        bare.SetActive(true);
        unclipped.SetClip();
        Assert.Single(_log.Texts(LogKind.Warning), t => t.Contains("ParticleMask", StringComparison.Ordinal));
        Assert.False(unclipped.mt!.HasProperty("_ClipRect"));
    }

    [Fact]
    public void A_linear_curve_calls_back_rising_values_for_its_second_and_stops()
    {
        var o = new SceneObject("Curve");
        // Get also serves an object that has no curve yet, as here, so no separate Add is needed.
        var curve = SimpleAniCurve.Get(o);
        var values = new List<(float Key, float Value)>();
        curve.updateCallBack = (go, key, value) => values.Add((key, value));
        curve.initLinearCurve(0, 0, 1, 100);
        curve.startTimer();

        _world.Step(90);

        // The 90 frames last about 1.5 seconds, longer than the curve's one second, so the timer
        // has to stop by itself. The range leaves room for frames at either end that bring no
        // callback.
        Assert.InRange(values.Count, 58, 60);
        for (int i = 1; i < values.Count; i++) Assert.True(values[i].Value > values[i - 1].Value);
        // A frame adds about 1.7 to the value, so the last callback may fall just short of 100.
        Assert.InRange(values[^1].Value, 98, 100);
        Assert.All(values, v => Assert.Equal(v.Key * 100, v.Value, 2));
        Assert.False(curve.bStart);
        Assert.Equal(50, curve.evaluate(0.5f), 3);
    }

    [Fact]
    public void Removing_a_key_out_of_range_logs_and_keeps_the_keys()
    {
        var curve = SimpleAniCurve.Get(new SceneObject("Curve"));
        curve.initLinearCurve(0, 0, 1, 100);

        curve.removeKey(5);
        // The expected text carries the rejected index 5 and the current key count of 2.
        Assert.True(_log.Has(LogKind.Error, " keyIndex = 5越界 + 范围 + 2"));
        Assert.Equal(2, curve.animationCurve.KeyCount);
        Assert.Equal(2, curve.keyframs.Length);

        curve.addKey(0.5f, 10);
        // The key at 0.5 was sorted in between those at 0 and 1, so index 1 is the new key and not
        // the last one. That is why the curve still ends at 100.
        curve.removeKey(1);
        Assert.Equal(2, curve.animationCurve.KeyCount);
        Assert.Equal(100, curve.evaluate(1));
        curve.resetKeyFrames();
        Assert.Equal(0, curve.animationCurve.KeyCount);
    }

    [Fact]
    public void Without_a_window_of_time_the_curve_stops_on_its_first_frame()
    {
        var curve = SimpleAniCurve.Get(new SceneObject("Curve"));
        int calls = 0;
        curve.updateCallBack = (_, _, _) => calls++;
        // A single key spans no time, so the timer ends without one callback even though a
        // callback is set and three frames run.
        curve.addKey(0, 1);
        curve.startTimer();
        _world.Step(3);
        Assert.Equal(0, calls);
        Assert.False(curve.bStart);
    }

    [Theory]
    [InlineData(1 / 30.0)]
    [InlineData(1 / 60.0)]
    public void The_star_revolves_a_fixed_angle_a_frame_whatever_the_rate(double step)
    {
        World(c => c.Clock = new ManualClock(step));
        var axis = new SceneObject("Axis");
        axis.Transform.Position = new Vector3(5, 5, 0);
        var star = new SceneObject("Star");
        star.Transform.Position = new Vector3(15, 5, 0);
        var turn = star.Add<Revolution>();
        turn.Axis = axis;
        // The speed is in degrees per frame: 45 frames of 2 degrees make 90 at either clock step,
        // although they last 1.5 seconds at one and 0.75 at the other. The star starts 10 units to
        // the right of the axis and ends straight above it, at the same distance.
        turn.RotateSpeed = 2;

        _world.Step(45);

        var d = star.Transform.Position - axis.Transform.Position;
        Assert.Equal(90, MathF.Atan2(d.Y, d.X) * 180 / MathF.PI, 2);
        Assert.Equal(10, d.Length(), 3);
    }
}
