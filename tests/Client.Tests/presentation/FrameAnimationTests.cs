/*
 * Drives three flip-book components, PListMonoSpriteRender, PListMono and PListSimpleSpriteRender,
 * on a clock that the tests advance step by step. The usual path is to register an atlas with
 * Atlas, build a component with Anim, UiAnim or Simple, start it, then step the world and read
 * which frame shows and when. The builders keep the owner inactive until the settings are in
 * place, so that start-up on activation already sees them. PListMonoSpriteRender holds its time
 * scale, list pool and reference counts in static members, which Dispose resets after each test.
 */
using System.Numerics;
using assetloader;
using Client.Tests.Assetloader;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using sluaAux;

namespace Client.Tests.Presentation;

/// <summary>Flip-book animations over atlases built in code, on a clock of 10 ms frames.</summary>
public sealed class FrameAnimationTests : IDisposable
{
    /// <summary>
    /// Seconds of game time per World.Step, so a default frame of 0.1 s spans 50 steps. Times read
    /// after a step can lie slightly off the nominal value, hence the rounding and ranges below.
    /// </summary>
    private const float Step = 0.002f;
    private readonly FrontWorld _w = new(configure: c => c.Clock = new ManualClock(Step));

    public FrameAnimationTests()
    {
        ClientDefine._IsFirstUseStreamingAssets = false;
        AssetLoaderMgr._objPathData = new FakeRegistry();
        PListMonoSpriteRender.fTimeScale = 1;
        _w.World.Step();
    }

    /// <summary>
    /// The pool and the counts are static and keyed by atlas and prefix. Several tests use the key
    /// FxAtlas+smoke, so entries left behind would reach the next test.
    /// </summary>
    public void Dispose()
    {
        PListMonoSpriteRender.fTimeScale = 1;
        PListMonoSpriteRender._dicPool.Clear();
        PListMonoSpriteRender._dicRefCount.Clear();
        _w.Dispose();
    }

    private IEnumerable<string> Errors(string start) => _w.Log.Errors.Where(e => e.StartsWith(start, StringComparison.Ordinal));

    /// <summary>A loaded built-in atlas holding the named sprites.</summary>
    private void Atlas(string name, params string[] sprites)
    {
        // Sprites lie side by side in 16 by 16 cells, sprite i at x = 16 * i, so three names need
        // a texture 48 wide.
        string path = "atlas/" + name.ToLowerInvariant() + ".spriteatlas";
        var texture = new Texture2D(16 * Math.Max(1, sprites.Length), 16, name + "_texture");
        var atlas = new SpriteAtlas(name, texture, sprites.Select((s, i) => new SpriteRegion(s, new Rect(16 * i, 0, 16, 16), new Vector2(0.5f, 0.5f))));
        SpriteAtlasTools.getInstance()!.AddSpriteAtlasPath(path, EAssetPathType.eResources);
        _w.Front.addAssetBundle(path, atlas);
    }

    /// <summary>
    /// Both ends count, so 0 to 7 gives eight names; padding affects only numbers below 10.
    /// </summary>
    private static string[] Numbered(string prefix, int from, int to, bool twoDigits = false) =>
        Enumerable.Range(from, to - from + 1).Select(i => prefix + (twoDigits && i < 10 ? "0" + i : i.ToString())).ToArray();

    /// <summary>
    /// Adding the component to an inactive object holds its start-up back until SetActive(true),
    /// when atlas, prefix and the changes made by set are in place. Playing on waking is off, so a
    /// test times its own Play.
    /// </summary>
    private static PListMonoSpriteRender Anim(string atlas, string prefix, Action<PListMonoSpriteRender>? set = null, string name = "anim")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var a = o.Add<PListMonoSpriteRender>();
        a.atlasName = atlas;
        a.pListName = prefix;
        a.bStartOnAwake = false;
        set?.Invoke(a);
        o.SetActive(true);
        return a;
    }

    /// <summary>The index of the frame object at the shown position, -1 when all are away.</summary>
    private static int Front(PListMonoSpriteRender a)
    {
        // Frames are hidden by moving them to farAwayPos, so position tells what is visible. The
        // frame must also be spriteRenderFirst, the one the component itself holds as its front.
        foreach (var (i, o) in a.dicFrames)
            if (o.Transform.LocalPosition != a.farAwayPos && o == a.spriteRenderFirst) return i;
        return -1;
    }

    /// <summary>Steps until the time given and records at which time each frame came to the front.</summary>
    private List<(int Frame, float At)> Run(PListMonoSpriteRender a, float seconds)
    {
        var seen = new List<(int, float)>();
        // Only changes are recorded, and the frame already showing is the starting point. A play
        // that begins on frame 0 therefore lists 1, 2, 3, and 0 only when it comes round again.
        int last = Front(a);
        float start = Time.GameTime;
        // Half a step of slack keeps float rounding in the summed time from adding an extra step.
        while (Time.GameTime - start < seconds - Step / 2)
        {
            _w.World.Step();
            // -2 marks the step at which the owner is found inactive with playing ended; -1 is
            // already taken by Front for no visible frame.
            if (!a.Owner.IsActiveInHierarchy && !a.isPlaying) { seen.Add((-2, Time.GameTime - start)); break; }
            int now = Front(a);
            if (now != last) seen.Add((now, Time.GameTime - start));
            last = now;
        }
        return seen;
    }

    /// <summary>
    /// The list ends at the first gap: fire01, fire02, fire04 gives 2, and fire5 alone gives 0. The
    /// body replaces null with 13 two-digit names and the empty array with 41 plain ones, of which
    /// 30 are kept.
    /// </summary>
    [Theory]
    [InlineData(new[] { "fire1", "fire2", "fire3", "fire4", "fire5", "fire6", "fire7", "fire8" }, 8, "fire1")]
    [InlineData(null, 13, "fire00")]
    [InlineData(new[] { "fire01", "fire02", "fire04" }, 2, "fire01")]
    [InlineData(new string[0], 30, "fire0")]
    [InlineData(new[] { "fire5" }, 0, null)]
    public void Frame_lists_run_from_0_or_1_without_gaps_up_to_30(string[]? sprites, int count, string? first)
    {
        sprites ??= Numbered("fire", 0, 12, twoDigits: true);
        if (sprites.Length == 0) sprites = Numbered("fire", 0, 40);
        Atlas("FxAtlas", sprites);
        var a = Anim("FxAtlas", "fire");
        Assert.Equal(count, a.frameCount);
        Assert.Equal(first, a.framSprites.FirstOrDefault()?.Name);
        // The line must appear exactly when no frame was found; a list cut short by a gap stays
        // silent.
        bool logged = Errors("未找到图集序列帧,图片帧命名出错！命名后缀要从0或1开始不能中断。  atlasKey=FxAtlas+fire,    gameObject = anim").Any();
        Assert.Equal(count == 0, logged);
    }

    /// <summary>
    /// Waking adds a reference to the key and destroying the owner removes one: 2, then 1 with the
    /// list still pooled, then 0 with the list dropped. The count entry stays at 0 instead of being
    /// removed, so it can still be read at the end.
    /// </summary>
    [Fact]
    public void Two_animations_of_one_atlas_and_prefix_share_one_pooled_list_until_both_are_gone()
    {
        Atlas("FxAtlas", Numbered("smoke", 0, 7, twoDigits: true));
        var a = Anim("FxAtlas", "smoke");
        var b = Anim("FxAtlas", "smoke");
        Assert.Same(a.framSprites, b.framSprites);
        Assert.Equal(2, PListMonoSpriteRender._dicRefCount["FxAtlas+smoke"]);
        EngineObject.DestroyNow(a.Owner);
        Assert.True(PListMonoSpriteRender._dicPool.ContainsKey("FxAtlas+smoke"));
        EngineObject.DestroyNow(b.Owner);
        Assert.False(PListMonoSpriteRender._dicPool.ContainsKey("FxAtlas+smoke"));
        Assert.Equal(0, PListMonoSpriteRender._dicRefCount["FxAtlas+smoke"]);
    }

    /// <summary>
    /// With four frames of 0.1 s, frame 0 stays for 0.2 s, so the changes come at 0.2, 0.3 and 0.4
    /// s and the end at 0.5 s. Adding iParam on each finish gives 7 for one call, where a second
    /// would make 14.
    /// </summary>
    [Fact]
    public void A_finite_play_keeps_frame_0_up_for_two_durations_then_hides_the_object_and_finishes_once()
    {
        Atlas("FxAtlas", Numbered("smoke", 0, 3, twoDigits: true));
        int finished = 0;
        var a = Anim("FxAtlas", "smoke", p => { p.bLoop = false; p.iParam = 7; p.onFinish = (o, i) => finished += i; });
        a.Play(true, 1);
        Assert.Equal(0, Front(a));
        var seen = Run(a, 1);
        Assert.Equal([1, 2, 3, -2], seen.Select(s => s.Frame));
        Assert.Equal([0.2f, 0.3f, 0.4f, 0.5f], seen.Select(s => MathF.Round(s.At, 1)));
        Assert.False(a.Owner.IsSwitchedOn);
        Assert.Equal(7, finished);
    }

    /// <summary>
    /// The extra hold of frame 0 counts once for the whole play: 0.1 + 3 * 4 * 0.1 = 1.3 s. With
    /// false as first argument of Play the owner stays on with frame 0 in front, where true
    /// switched it off.
    /// </summary>
    [Fact]
    public void A_play_count_above_1_plays_that_many_passes_and_finishes_once_after_the_last()
    {
        Atlas("FxAtlas", Numbered("smoke", 0, 3, twoDigits: true));
        int finished = 0;
        float finishedAt = 0;
        var a = Anim("FxAtlas", "smoke", p =>
        {
            p.bLoop = false;
            p.onFinish = (o, i) => { finished++; finishedAt = Time.GameTime; };
        });
        float start = Time.GameTime;
        a.Play(false, 3);
        var seen = Run(a, 2);
        Assert.Equal(3, seen.Count(s => s.Frame == 3));
        Assert.Equal(1, finished);
        Assert.Equal(1.3f, MathF.Round(finishedAt - start, 1));
        Assert.True(a.Owner.IsSwitchedOn);
        Assert.Equal(0, Front(a));
    }

    /// <summary>
    /// Pause counts from 1 and stops at the last frame: 100 gives index 7 of eight, 1 gives index
    /// 0. Zero leaves the shown frame alone, and -1 moves it to the far position.
    /// </summary>
    [Fact]
    public void Pause_shows_a_frame_counted_from_1_hides_below_0_and_keeps_it_at_0_also_on_a_component_that_never_woke()
    {
        Atlas("FxAtlas", Numbered("smoke", 0, 7, twoDigits: true));
        // Built without Anim because the owner must stay inactive: Pause has to make the frames
        // itself, and Play later switches the owner on.
        var o = new SceneObject("house");
        o.SetActive(false);
        var a = o.Add<PListMonoSpriteRender>();
        a.atlasName = "FxAtlas";
        a.pListName = "smoke";
        a.Pause(100);
        Assert.False(a.isPlaying);
        Assert.Equal(7, Front(a));
        a.Pause(1);
        Assert.Equal(0, Front(a));
        a.Pause(0);
        Assert.Equal(0, Front(a));
        a.Pause(-1);
        Assert.Equal(new Vector3(9999, 0, 0), a.spriteRenderFirst!.Transform.LocalPosition);
        a.Continue();
        Assert.True(a.isPlaying);
        a.Play(true, 1);
        Assert.True(o.IsSwitchedOn);
        a.ClearAllFrames();
        Assert.Empty(a.dicFrames);
    }

    /// <summary>
    /// The animation in keep holds a second reference to the key, so the count is 2. Clearing the
    /// frames leaves it there; only destroying the owner brings it down to 1.
    /// </summary>
    [Fact]
    public void After_clearing_its_frames_an_animation_is_inert_and_still_releases_its_pool_key()
    {
        Atlas("FxAtlas", Numbered("smoke", 0, 3, twoDigits: true));
        int finished = 0;
        var keep = Anim("FxAtlas", "smoke");
        var a = Anim("FxAtlas", "smoke", p => { p.bLoop = false; p.onFinish = (o, i) => finished++; });
        a.Play(true, 1);
        _w.World.StepSeconds(0.1f);
        a.ClearAllFrames();
        int children = a.Owner.Transform.ChildCount;
        a.Play(true, 1);
        a.PlayReverse(true, 1);
        a.Pause(2);
        a.Continue();
        a.SetSprite(1);
        a.SetColor(Color.Red);
        a.SetAlpha(0.5f);
        a.StartBlink(1, 3);
        // Longer than the 0.5 s that a single pass of four frames takes, so a play that had
        // started would have reported its finish by now.
        _w.World.StepSeconds(0.6f);
        Assert.Equal(children, a.Owner.Transform.ChildCount);
        Assert.Equal(0, children);
        Assert.Equal(0, finished);
        Assert.Equal(2, PListMonoSpriteRender._dicRefCount["FxAtlas+smoke"]);
        EngineObject.DestroyNow(a.Owner);
        Assert.Equal(1, PListMonoSpriteRender._dicRefCount["FxAtlas+smoke"]);
        Assert.NotNull(keep);
    }

    [Fact]
    public void Reversing_without_a_restart_in_the_middle_of_a_pass_goes_on_from_the_mirrored_frame()
    {
        Atlas("FxAtlas", Numbered("smoke", 0, 7, twoDigits: true));
        var a = Anim("FxAtlas", "smoke");
        a.RestartWhenPlay(false);
        a.Play(false, 1);
        while (a.nCurFrame < 4) _w.World.Step();
        // nCurFrame runs one ahead of the picture: it holds 4 while index 3 is in front.
        Assert.Equal(3, Front(a));
        a.PlayReverse(false, 1);
        var seen = Run(a, 0.6f);
        // Among eight frames index 3 mirrors to 7 - 3 = 4, so the reverse goes on at 4 and down to
        // 0.
        Assert.Equal([4, 3, 2, 1, 0], seen.Select(s => s.Frame).Take(5));
    }

    [Fact]
    public void Frame_durations_come_from_the_template_list_then_from_set_frame_speed_and_scale_with_the_speed()
    {
        Atlas("FxAtlas", Numbered("smoke", 0, 7, twoDigits: true));
        // Entries read index:seconds. Only 3:0.25 takes effect; the non-numeric index, the missing
        // duration, the index beyond eight frames and the empty text are passed over, leaving 0.1
        // s elsewhere.
        var a = Anim("FxAtlas", "smoke", p => p._specialFrameSpeed = ["3:0.25", "x:1", "3", "99:1", ""]);
        Assert.Equal(0.25f, a.framesSpeed![3]);
        Assert.All(a.framesSpeed.Where((_, i) => i != 3), d => Assert.Equal(0.1f, d));
        // SetFrameSpeed wins over the template entry although it is called before waking. Negative
        // indices count from the end: of eight frames, -1 is index 7 and -2 is index 6.
        var b = Anim("FxAtlas", "smoke", p => { p._specialFrameSpeed = ["3:0.25"]; p.SetFrameSpeed(3, 0.5f); p.SetFrameSpeed(-1, 0.5f); });
        Assert.Equal(0.5f, b.framesSpeed![3]);
        Assert.Equal(0.5f, b.framesSpeed[7]);
        b.SetFrameSpeed(-2, 0.4f);
        Assert.Equal(0.4f, b.framesSpeed[6]);

        var fast = Anim("FxAtlas", "smoke", p => { p.fLoopInterval = 0.3f; p.SetSpeedScale(2); });
        fast.Play(false, 1);
        var seen = Run(fast, 1);
        Assert.Equal(0.1f, MathF.Round(seen[0].At, 2));   // frame 0 twice at 0.05 s, then frame 1
        // Frame 0 was in front when Run began, so its first entry is the return after a full pass.
        // The gap is 0.1 / 2 = 0.05 s for frame 7 plus the interval of 0.3 s, 0.35 s in all; a
        // halved interval would give 0.2 s.
        var restart = seen.First(s => s.Frame == 0);
        var lastFrame = seen.Last(s => s.Frame == 7 && s.At < restart.At);
        Assert.InRange(restart.At - lastFrame.At, 0.34f, 0.37f);   // the loop interval is not scaled

        // Scale 0 must hold the due time of the next frame as well as the picture, so both are
        // compared after a full second.
        PListMonoSpriteRender.fTimeScale = 0;
        int frozen = Front(fast);
        float next = fast.nextFrameTime;
        _w.World.StepSeconds(1.0f);
        Assert.Equal(frozen, Front(fast));
        Assert.Equal(next, fast.nextFrameTime);
    }

    [Fact]
    public void Frames_share_the_default_material_so_a_tint_on_it_reaches_all_and_the_key_frame_fires_on_coming_to_the_front()
    {
        var shared = new Material(Shaders.DefaultSprite) { Name = "SpritesDefault" };
        // The default materials are static, so they are saved here and put back in the finally
        // block. The new one must be set before Anim, because waking already swaps the template's
        // material for it.
        var saved = (ApplicationMgr.defaultMat, ApplicationMgr.defaultMat_Light);
        ApplicationMgr.defaultMat = shared;
        try
        {
            Atlas("FxAtlas", Numbered("smoke", 0, 7, twoDigits: true));
            var keys = new List<float>();
            var a = Anim("FxAtlas", "smoke", p =>
            {
                // A renderer on the owner acts as template: waking switches it off, its sorting
                // order 12 goes to the frames, and its instance material gives way to the shared
                // one.
                var template = p.Owner.Add<SpriteRenderer>();
                template.SharedMaterial = new Material(shared) { Name = "SpritesDefault (Instance)" };
                template.SortingOrder = 12;
                p.keyFrame = 3;
                p.onKeyFrame = (o, i) => keys.Add(Time.GameTime);
            });
            var reference = a.Owner.Get<SpriteRenderer>()!;
            Assert.False(reference.Enabled);
            Assert.Same(shared, reference.SharedMaterial);
            a.Play(false, 2);
            _w.World.StepSeconds(1.0f);
            Assert.All(a.dicFrames.Values, f => Assert.Same(shared, f.Get<SpriteRenderer>()!.SharedMaterial));
            Assert.All(a.dicFrames.Values, f => Assert.Equal(12, f.Get<SpriteRenderer>()!.SortingOrder));
            shared.Color = new Color(0.5f, 0.5f, 0.7f);
            _w.World.StepSeconds(1.0f);
            Assert.All(a.dicFrames.Values, f => Assert.Equal(Color.White, f.Get<SpriteRenderer>()!.Color));
            Assert.Empty(a.dicSpriteRender);
            // Frame 3 came forward twice in the two seconds stepped. Pause(4) counts from 1 and so
            // brings index 3 up a third time, while SetSprite(3) counts from 0.
            Assert.Equal(2, keys.Count);
            a.Pause(4);
            Assert.Equal(3, keys.Count);
            a.SetSprite(3);
            Assert.Equal(3, keys.Count);   // already in front

            // The template is switched off but still watched during play: a change of its colour
            // is logged and passed on to the front frame.
            reference.Color = new Color(0.5f, 0.5f, 0.5f);
            a.Play(false, 1);
            _w.World.StepSeconds(0.05f);
            Assert.Contains("检测到序列帧颜色发生改变：anim", _w.Log.Errors);
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f), a.spriteRenderFirst!.Get<SpriteRenderer>()!.Color);
        }
        finally
        {
            (ApplicationMgr.defaultMat, ApplicationMgr.defaultMat_Light) = saved;
        }
    }

    [Fact]
    public void Missing_settings_log_their_lines_and_nothing_throws()
    {
        // Waking reports the empty atlas name; Play, Pause and the steps after it must then cope
        // without frames. The empty prefix further down has a message of its own.
        var a = Anim("", "smoke");
        Assert.Single(Errors("PListMonoSpriteRender: 未指定图集atlasName!!!   gameObject = anim"));
        a.Play(true, 1);
        a.Pause(1);
        _w.World.StepSeconds(0.05f);
        Atlas("FxAtlas", "other");
        Anim("FxAtlas", "");
        Assert.Single(Errors("未找到图集序列帧,PListMonoSpriteRender组件的PListName属性未为空！  atlas=FxAtlas,    gameObject = anim"));
    }

    // ----- the UI and simple siblings -----

    private static PListMono UiAnim(string prefix, int frames, Action<PListMono>? set = null)
    {
        // The caller states the frame count here, whereas PListMonoSpriteRender finds it from the
        // atlas. Playing on waking is left at its default.
        var o = new SceneObject("spinner");
        o.SetActive(false);
        o.Add<Image>();
        var m = o.Add<PListMono>();
        m.atlasName = "IconAtlas";
        m.pListName = prefix;
        m.frameCount = frames;
        set?.Invoke(m);
        o.SetActive(true);
        return m;
    }

    [Theory]
    [InlineData(1, false, "icon1")]
    [InlineData(0, true, "icon00")]
    [InlineData(1, true, "icon01")]
    public void A_ui_animation_shows_its_eight_sprites_in_order_whatever_the_numbering(int from, bool twoDigits, string first)
    {
        Atlas("IconAtlas", Numbered("icon", from, from + 7, twoDigits));
        var m = UiAnim("icon", 8);
        var image = m.Owner.Get<Image>()!;
        var shown = new List<string>();
        // A name is added only when it changes, since a sprite stays for many steps. The limit of
        // 1000 steps, 2 s, makes a stuck animation fail the comparison instead of looping without
        // end.
        for (int i = 0; i < 1000 && shown.Count < 8; i++)
        {
            _w.World.Step();
            string? name = image.Sprite?.Name;
            if (name is not null && (shown.Count == 0 || shown[^1] != name)) shown.Add(name);
        }
        Assert.Equal(Numbered("icon", from, from + 7, twoDigits), shown);
        Assert.Equal(first, shown[0]);
        // Negative numbers count from the end here, where PListMonoSpriteRender hides its frame:
        // of eight, -1 is the eighth and -8 the first. Numbers above the count stop at the last.
        m.Pause(-1);
        Assert.Equal(shown[7], image.Sprite!.Name);
        m.Pause(9);
        Assert.Equal(shown[7], image.Sprite!.Name);
        Assert.False(m.isPlaying());
        m.Pause(-8);
        Assert.Equal(shown[0], image.Sprite!.Name);
    }

    [Fact]
    public void A_ui_animation_with_a_play_count_of_2_plays_two_passes_then_finishes_once()
    {
        Atlas("IconAtlas", Numbered("icon", 0, 2, true));
        int finished = 0;
        var m = UiAnim("icon", 3, p => { p.bLoop = false; p.bStartOnAwake = false; p.onFinish = o => finished++; });
        var image = m.Owner.Get<Image>()!;
        m.Play(false, 2);
        var shown = new List<string> { image.Sprite!.Name };
        for (int i = 0; i < 1000 && finished == 0; i++)
        {
            _w.World.Step();
            // Once the finish has come, the sprite left showing is no longer part of a pass and
            // stays out of the list.
            if (finished == 0 && image.Sprite!.Name != shown[^1]) shown.Add(image.Sprite.Name);
        }
        Assert.Equal(["icon00", "icon01", "icon02", "icon00", "icon01", "icon02"], shown);
        _w.World.StepSeconds(0.5f);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Atlas name and prefix are empty as well, yet only the frame count is logged, so one missing
    /// setting does not set off a line for each of the others.
    /// </summary>
    [Fact]
    public void A_ui_animation_without_a_frame_count_logs_only_that()
    {
        UiAnim("", 0, p => p.atlasName = "");
        Assert.Equal(["PListMono: 未指定图集帧数frameCount!!!   gameObject = spinner"], _w.Log.Errors);
    }

    private static (PListSimpleSpriteRender Anim, List<SceneObject> Frames) Simple(int frames)
    {
        var o = new SceneObject("simple");
        o.SetActive(false);
        var list = Enumerable.Range(0, frames).Select(i =>
        {
            var f = new SceneObject("f" + i);
            f.Transform.SetParent(o.Transform, false);
            // A place away from the origin, so a test can tell that a shown frame stands at its
            // own position.
            f.Transform.LocalPosition = new Vector3(1, 2, 0);
            f.Add<SpriteRenderer>();
            return f;
        }).ToList();
        var a = o.Add<PListSimpleSpriteRender>();
        a._PList = list;
        a.bStartOnAwake = false;
        o.SetActive(true);
        return (a, list);
    }

    [Fact]
    public void A_simple_animation_without_frames_logs_once_and_never_moves()
    {
        var (a, _) = Simple(0);
        a.Play(true, 1);
        _w.World.StepSeconds(0.3f);
        Assert.Single(_w.Log.Errors, "PListSimpleSpriteRender: 未指定序列帧对象!!!   gameObject = simple");
    }

    [Fact]
    public void A_simple_animation_blinks_one_half_cycle_fires_its_key_frame_on_every_request_and_plays_its_count()
    {
        var (a, frames) = Simple(3);
        int keys = 0, finished = 0;
        a.mKeyframe = 1;
        a.onKeyFrame = (o, i) => keys++;
        // Asking twice for the same frame gives two key calls, unlike PListMonoSpriteRender, which
        // stays silent when the frame is already in front.
        a.SetSprite(1);
        a.SetSprite(1);
        Assert.Equal(2, keys);
        Assert.Equal(new Vector3(1, 2, 0), frames[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(9999, 0, 0), frames[0].Transform.LocalPosition);

        a.bLoop = false;
        a.frameSpeed = 0.1f;
        a.onFinish = (o, i) => finished++;
        a.Play(false, 2);
        a.StartBlink(1, -2, 1);
        Assert.True(a.bBlinking);
        _w.World.StepSeconds(0.6f);
        // The blink ends by itself within 0.6 s and leaves the alpha below 1, so it stops on the
        // faded side instead of returning to full.
        Assert.False(a.bBlinking);
        Assert.All(frames, f => Assert.InRange(f.Get<SpriteRenderer>()!.Color.A, 0, 0.99f));
        _w.World.StepSeconds(1.0f);
        Assert.Equal(1, finished);
        // Two calls came from SetSprite and one from each of the two passes.
        Assert.Equal(4, keys);
    }

    [Fact]
    public void Scripts_reach_both_pause_forms_and_the_time_scale()
    {
        Atlas("IconAtlas", Numbered("icon", 0, 7, true));
        var m = UiAnim("icon", 8);
        var image = m.Owner.Get<Image>()!;
        using var svr = new LuaSvr();
        svr.RegisterAllNow();
        // The script finds the component through the object name that UiAnim gives. Pause(2)
        // counts from 1, hence icon01.
        var (ok, _) = svr.luaState.DoString("""
            local m = Engine.SceneObject.Find("spinner"):Get("PListMono")
            m:Pause(2)
            """);
        Assert.True(ok, string.Join("\n", _w.Log.Errors));
        Assert.Equal("icon01", image.Sprite!.Name);
        // Playing is resumed first, so that the form without an argument has something to stop.
        m.PlayPList();
        Assert.True(svr.luaState.DoString("Engine.SceneObject.Find(\"spinner\"):Get(\"PListMono\"):Pause()").Item1);
        Assert.False(m.isPlaying());
        Assert.True(svr.luaState.DoString("PListMonoSpriteRender.fTimeScale = 0.5").Item1);
        Assert.Equal(0.5f, PListMonoSpriteRender.fTimeScale);
    }
}
