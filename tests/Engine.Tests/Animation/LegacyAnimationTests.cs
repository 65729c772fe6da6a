/*
 * Exercises LegacyAnimation with clips read from in-memory asset packages: wrapping, speed,
 * events, switching between clips, sampling, templates and alpha curves. The clock moves 0.25 s
 * per frame, so a number of frames gives an exact clip time, and the main clip maps that time to
 * an x position of ten times its value. Most tests build a package, hang the clip on an object
 * through Walker, step the world and then read the transform, the states and the recorded event
 * calls. Errors are captured, since some tests require that a problem is reported just once.
 */
using System.Numerics;
using System.Text;
using Engine.Testing;
using Engine.Widgets;

namespace Engine.Tests.Animation;

public sealed class LegacyAnimationTests : IDisposable
{
    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(0.25));
    private readonly LogCapture _log = new();

    public LegacyAnimationTests() => _world.Step();   // the first frame reports the physics step

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Keeps the event calls in the order they arrive. The two private methods match the names in
    /// the clip's JSON, one taking the text argument and the other the int.
    /// </summary>
    private sealed class Hits : Behaviour
    {
        public readonly List<string> Calls = new();
        private void OnHit(string what) => Calls.Add(what);
        private void Count(int n) => Calls.Add($"count {n}");
    }

    /// <summary>
    /// Calls Play from inside an event, while the state that raised the event is still being
    /// advanced.
    /// </summary>
    private sealed class Switcher : Behaviour
    {
        private void OnHit(string what) => Get<LegacyAnimation>()!.Play("rise");
    }

    /// <summary>
    /// One pass moves x from 0 to 10 in a second. The second event sits exactly at the end, where a
    /// careless range check would lose it or fire it twice.
    /// </summary>
    private const string MoveX = """
        {"length":1,"loop":true,
         "curves":[{"path":"","property":"localPosition.x","keys":[{"time":0,"value":0},{"time":1,"value":10}]}],
         "events":[{"time":0.5,"method":"OnHit","text":"x"},{"time":1,"method":"Count","int":3}]}
        """;

    /// <summary>
    /// The clip is stored as "walk" whatever JSON is given, so a test with its own JSON still asks
    /// for that name. A passed builder gets "walk" added to what it already holds.
    /// </summary>
    private static AssetPackage Package(PackageBuilder? builder = null, string json = MoveX)
    {
        builder ??= new PackageBuilder();
        builder.Raw("walk", AnimationClip.Kind, Encoding.UTF8.GetBytes(json));
        return AssetPackage.OpenBytes(builder.ToBytes())!;
    }

    private static (SceneObject Obj, LegacyAnimation Animation, Hits Hits) Walker(AnimationClip clip)
    {
        var obj = new SceneObject("Walker");
        var hits = obj.Add<Hits>();
        var animation = obj.Add<LegacyAnimation>();
        animation.DefaultClip = clip;
        return (obj, animation, hits);
    }

    /// <summary>
    /// x is ten times the wrapped time. Five frames are 1.25 s: Loop wraps that to 0.25, giving
    /// 2.5, and PingPong mirrors it to 0.75, giving 7.5. Once and Clamp show the same end pose and
    /// differ only in whether the state goes on playing.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Loop, 1, 2.5f, true)]
    [InlineData(CurveWrap.Loop, 5, 2.5f, true)]          // 1.25 s: the second pass
    [InlineData(CurveWrap.Once, 3, 7.5f, true)]
    [InlineData(CurveWrap.Once, 4, 10f, false)]          // 1 s: the end is shown, and the state stops
    [InlineData(CurveWrap.Once, 9, 10f, false)]
    [InlineData(CurveWrap.Clamp, 9, 10f, true)]          // holds the end while playing on
    [InlineData(CurveWrap.PingPong, 5, 7.5f, true)]      // 1.25 s: on the way back
    public void PlayingStatesAdvanceByFrameTimeAndWrapByTheirMode(CurveWrap wrap, int frames, float x, bool playing)
    {
        var (obj, animation, _) = Walker(Package().Get<AnimationClip>("walk")!);
        Assert.True(animation.Play());
        animation["walk"]!.Wrap = wrap;
        _world.Step(frames);
        Assert.Equal(x, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(playing, animation.IsPlaying);
        if (!playing) Assert.Equal(0f, animation["walk"]!.CurrentTime);   // rewound for the next play
    }

    [Fact]
    public void SpeedScalesTheTimeAndEventsFireOncePerPassTheEndIncluded()
    {
        var (obj, animation, hits) = Walker(Package().Get<AnimationClip>("walk")!);
        animation.Play();
        _world.Step(10);                                                   // 2.5 s of the looping clip
        // The events passed lie at 0.5, 1, 1.5, 2 and 2.5 s. The last one falls exactly on the
        // final frame's time, so a frame's span includes its end.
        Assert.Equal(["x", "count 3", "x", "count 3", "x"], hits.Calls);

        hits.Calls.Clear();
        var state = animation["walk"]!;
        state.Speed = 2;
        // The frame covers 0.25 × 2 = 0.5 s. The event at 2.5 s is not heard again, so a span
        // leaves out its start. The current time also runs on past the length instead of wrapping:
        // 3 means three full passes.
        _world.Step();                                                     // 2.5 → 3.0 s
        Assert.Equal(3f, state.CurrentTime, 3);
        Assert.Equal(["count 3"], hits.Calls);
        Assert.Equal(3f, state.NormalizedTime, 3);

        hits.Calls.Clear();
        state.Wrap = CurveWrap.Once;
        state.CurrentTime = 0.75f;                                         // a jump fires nothing passed over
        // The first frame would reach 1.25 s and is cut off at the end of the clip, which fires
        // the end event. The two further frames show that the stopped state fires nothing more.
        _world.Step(3);                                                    // 0.75 → 1.0, then stopped
        Assert.Equal(["count 3"], hits.Calls);
        Assert.False(animation.IsPlaying);
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void PlayByNameStopsTheOthersAndSampleAppliesTheTimeOnceWithoutEvents()
    {
        var package = Package(new PackageBuilder().Raw("rise", AnimationClip.Kind, Encoding.UTF8.GetBytes("""
            {"length":2,"curves":[{"path":"","property":"localPosition.y","keys":[{"time":0,"value":0},{"time":2,"value":4}]}]}
            """)));
        var (obj, animation, hits) = Walker(package.Get<AnimationClip>("walk")!);
        Assert.NotNull(animation.AddClip(package.Get<AnimationClip>("rise")!));
        // The default clip comes first and added clips follow in the order they were added.
        Assert.Equal(["walk", "rise"], animation.States.Select(s => s.Name));

        animation.Play();
        _world.Step();
        Assert.True(animation.Play("rise"));
        Assert.False(animation["walk"]!.Enabled);
        Assert.Equal(0f, animation["walk"]!.CurrentTime);
        // Two frames of rise are 0.5 s, which is y = 1 on a line from 0 to 4 over two seconds.
        // Rise has no x curve, so nothing overwrites the 2.5 that walk left after its single
        // frame.
        _world.Step(2);
        Assert.Equal(2.5f, obj.Transform.LocalPosition.X, 3);              // walk holds the pose it had
        Assert.Equal(1f, obj.Transform.LocalPosition.Y, 3);
        Assert.Equal(2f, animation["rise"]!.Length);

        // Show the first frame and stay there: play, time 0, sample once, disable.
        Assert.True(animation.Play("walk"));
        var walk = animation["walk"]!;
        walk.CurrentTime = 0.5f;
        // Sample writes the pose for 0.5 s at once, without a world step. An event lies at exactly
        // that time and must stay silent.
        animation.Sample();
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(0.5f, walk.CurrentTime);
        Assert.Empty(hits.Calls);
        // Disabling the state keeps the sampled pose, as nothing writes x in the next two frames.
        walk.Enabled = false;
        _world.Step(2);
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 3);
        Assert.False(animation.IsPlaying);

        animation.Stop();
        Assert.All(animation.States, s => Assert.Equal((false, 0f), (s.Enabled, s.CurrentTime)));
        Assert.Empty(_log.Errors);
        Assert.False(animation.Play("run"));
        // The second request for the unknown name fails like the first but adds no second error.
        Assert.False(animation.Play("run"));
        Assert.Null(animation["run"]);
        Assert.Contains("\"run\"", Assert.Single(_log.Errors));

        // With no clip at all, Play returns false and does not throw.
        var bare = new SceneObject("Bare").Add<LegacyAnimation>();
        Assert.False(bare.Play());
        Assert.False(bare.IsPlaying);
    }

    [Fact]
    public void AnEventThatPlaysAnotherClipStopsItsOwnStateRewound()
    {
        var package = Package(new PackageBuilder().Raw("rise", AnimationClip.Kind, Encoding.UTF8.GetBytes("""
            {"length":2,"curves":[{"path":"","property":"localPosition.y","keys":[{"time":0,"value":0},{"time":2,"value":4}]}]}
            """)));
        var (obj, animation, _) = Walker(package.Get<AnimationClip>("walk")!);
        obj.Add<Switcher>();
        animation.AddClip(package.Get<AnimationClip>("rise")!);
        animation.Play();
        _world.Step(2);                                                    // the event at 0.5 s plays "rise"
        // The switch happens in the middle of walk's own advance, so the rest of that advance must
        // not write 0.5 s back over the rewound time. The pose of that frame still counts, which
        // is why x ends at 5.
        Assert.Equal((false, 0f), (animation["walk"]!.Enabled, animation["walk"]!.CurrentTime));
        Assert.True(animation["rise"]!.Enabled);
        _world.Step(2);
        // Rise climbs 2 units a second, so 0.75 s gives 1.5. Had it started only on the next
        // frame, y would be 1.
        Assert.Equal(1.5f, obj.Transform.LocalPosition.Y, 3);             // 0.75 s of rise: the frame it began, then two
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ATemplateNamesItsClipsAsAssetsAndEachCopyPlaysItsOwnStatesSwappingSpritesStepwise()
    {
        // The clip's path "Body" names a child of the animated object, so the curve changes the
        // child's sprite and not one on the root. The component's clips are given by asset name,
        // and "walk" comes from Package.
        var builder = new PackageBuilder()
            .Picture("sheet", 8, 4)
            .Sprite("walk_0", "sheet", new Rect(0, 0, 4, 4))
            .Sprite("walk_1", "sheet", new Rect(4, 0, 4, 4))
            .Raw("blink", AnimationClip.Kind, Encoding.UTF8.GetBytes("""
                {"length":1,"loop":true,
                 "curves":[{"path":"Body","property":"sprite","sprites":[{"time":0,"sprite":"walk_0"},{"time":0.5,"sprite":"walk_1"}]}]}
                """))
            .Raw("hero", TemplateJson.TemplateKind, Encoding.UTF8.GetBytes("""
                { "name": "Hero", "components": [
                    { "type": "LegacyAnimation", "fields": { "_defaultClip": { "asset": "blink" }, "_clips": [ { "asset": "walk" } ] } } ],
                  "children": [ { "name": "Body", "components": [ { "type": "SpriteRenderer" } ] } ] }
                """));
        var template = Package(builder).Get<ObjectTemplate>("hero")!;
        // Checked before any copy is made, so a failed asset reference shows up here and not as a
        // missing sprite later.
        Assert.Empty(_log.Errors);

        var first = template.Instantiate();
        var second = template.Instantiate();
        var animation = first.Get<LegacyAnimation>()!;
        Assert.Equal(["blink", "walk"], animation.States.Select(s => s.Name));
        Assert.True(animation.IsPlaying);                                  // the default clip plays on wake
        var body = first.Transform.Find("Body")!.Owner.Get<SpriteRenderer>()!;
        var otherBody = second.Transform.Find("Body")!.Owner.Get<SpriteRenderer>()!;

        string[] seen = new string[6];
        for (int i = 0; i < seen.Length; i++)
        {
            _world.Step();                                                 // 0.25, 0.5, 0.75, 1.0, 1.25, 1.5 s
            seen[i] = body.Sprite!.Name;
            // Stopping the second copy while the first plays on proves that copies share the clip
            // but not the playing state.
            if (i == 0) second.Get<LegacyAnimation>()!.Stop();
        }
        // The sprite changes only at a key: walk_1 appears at 0.5 s and holds through 0.75 s. At
        // 1.0 s the loop starts over with walk_0, and 1.5 s is again the second key.
        Assert.Equal(["walk_0", "walk_1", "walk_1", "walk_0", "walk_0", "walk_1"], seen);
        Assert.Equal("walk_0", otherBody.Sprite!.Name);                    // stopped after its first frame
        Assert.False(second.Get<LegacyAnimation>()!.IsPlaying);
    }

    [Fact]
    public void AGraphicsAlphaCurveFadesTheGraphicBesideASpriteRenderersAlpha()
    {
        // "alpha" drives a sprite renderer and "graphic.alpha" a UI graphic. Glow carries both
        // curves but has only the renderer, so one of its curves works and the other has no
        // target.
        var clip = Package(json: """
            {"length":1,
             "curves":[{"path":"Icon","property":"graphic.alpha","keys":[{"time":0,"value":1},{"time":1,"value":0}]},
                       {"path":"Glow","property":"alpha","keys":[{"time":0,"value":0},{"time":1,"value":1}]},
                       {"path":"Glow","property":"graphic.alpha","keys":[{"time":0,"value":1}]}]}
            """).Get<AnimationClip>("walk")!;
        Assert.Equal([ClipProperty.GraphicAlpha, ClipProperty.Alpha, ClipProperty.GraphicAlpha], clip.Curves.Select(c => c.Property));

        var root = new SceneObject("Panel", typeof(RectTransform));
        var icon = new SceneObject("Icon", typeof(RectTransform));
        // The curve paths are looked up below the animated root, so the children must be attached
        // under it with matching names.
        icon.Transform.SetParent(root.Transform, keepWorld: false);
        var image = icon.Add<Image>();
        image.Color = new Color(1, 0, 0, 1);
        var glow = new SceneObject("Glow", typeof(SpriteRenderer));
        glow.Transform.SetParent(root.Transform, keepWorld: false);

        var animation = root.Add<LegacyAnimation>();
        animation.DefaultClip = clip;
        animation.Play();
        _world.Step();
        // A quarter of the way the alpha is 1 - 0.25 = 0.75, and the red set before stays
        // untouched.
        Assert.Equal(new Color(1, 0, 0, 0.75f), image.Color);
        Assert.Equal(0.25f, glow.Get<SpriteRenderer>()!.Color.A, 3);
        var error = Assert.Single(_log.Errors);                           // the glow has no graphic: its curve is skipped
        Assert.Contains("'Glow' has no UI graphic", error);
        _world.Step(3);
        Assert.Equal(0f, image.Color.A, 3);
        // Still one error after three more frames: the curve without a target is not reported on
        // each frame.
        Assert.Single(_log.Errors);
    }
}
