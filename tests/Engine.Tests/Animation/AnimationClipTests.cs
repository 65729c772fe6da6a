/*
 * Tests animation clips from JSON to their effect on scene objects. Package wraps clip JSON in an
 * asset package under the name "walk"; loading it yields an AnimationClip, which a ClipPlayback
 * applies to an object and its children, either directly or through an Animator whose states name
 * the clip. Hits records the methods that clip events call, and the log capture shows which faulty
 * input was reported. Direct playback is given its times by the test, whereas the Animator
 * advances with the world's clock, a quarter of a second a step.
 */
using System.Numerics;
using System.Text;
using Engine.Testing;

namespace Engine.Tests.Animation;

public sealed class AnimationClipTests : IDisposable
{
    /// <summary>
    /// A step of 0.25 is exact in binary, so times added up from it land precisely on the clip's
    /// event times.
    /// </summary>
    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(0.25));
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Clip events find these private methods by the name in their JSON, so renaming one breaks the
    /// tests. The recorded list keeps both the order of the calls and their arguments.
    /// </summary>
    private sealed class Hits : Behaviour
    {
        public readonly List<string> Calls = new();
        private void OnHit(string what) => Calls.Add(what);
        private void Count(int n) => Calls.Add($"count {n}");
        private void Flash() => Calls.Add("flash");
    }

    /// <summary>
    /// The clip is added to the caller's builder when there is one, so the sprites or the
    /// controller it refers to sit in the same package.
    /// </summary>
    private static AssetPackage Package(string json, PackageBuilder? builder = null)
    {
        builder ??= new PackageBuilder();
        builder.Raw("walk", AnimationClip.Kind, Encoding.UTF8.GetBytes(json));
        return AssetPackage.OpenBytes(builder.ToBytes())!;
    }

    /// <summary>
    /// Moves x from 0 to 10 over one second, so x is ten times the played time. One event lies in
    /// the middle and one exactly on the end, where looping could lose or double it.
    /// </summary>
    private const string MoveX = """
        {"length":1,"loop":true,
         "curves":[{"path":"","property":"localPosition.x","keys":[{"time":0,"value":0},{"time":1,"value":10}]}],
         "events":[{"time":0.5,"method":"OnHit","text":"x"},{"time":1,"method":"Count","int":3}]}
        """;

    [Theory]
    [InlineData(0.25, true, 2.5f)]
    [InlineData(1.25, true, 2.5f)]
    [InlineData(1.0, false, 10f)]
    [InlineData(3.0, false, 10f)]
    public void AClipOfLocalXMovesItsObjectByPlayedTime(double played, bool loop, float x)
    {
        var clip = Package(MoveX).Get<AnimationClip>("walk")!;
        var obj = new SceneObject("Walker");
        // Looped, 1.25 seconds wrap to 0.25 and give x 2.5; not looped, 3 seconds are held at the
        // clip's end and give 10.
        new ClipPlayback(clip, obj).Advance(0, played, loop);
        Assert.Equal(x, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void EventsFireOncePerPassTheEndIncludedWithTheirArguments()
    {
        var clip = Package(MoveX).Get<AnimationClip>("walk")!;
        var obj = new SceneObject("Walker");
        var hits = obj.Add<Hits>();
        var playback = new ClipPlayback(clip, obj);
        double t = 0;
        // Events fall due at 0.5, 1, 1.5, 2 and 2.5 seconds. Those times are the end of one step
        // and the start of the next, and they must fire just once.
        for (int frame = 0; frame < 10; frame++, t += 0.25) playback.Advance(t, t + 0.25, loop: true);   // 2.5 s
        Assert.Equal(["x", "count 3", "x", "count 3", "x"], hits.Calls);

        hits.Calls.Clear();
        // An empty span with its start included fires nothing, because no event lies at 0.9.
        playback.Advance(0.9, 0.9, loop: false, includeFrom: true);
        Assert.Empty(hits.Calls);
        playback.Advance(0.9, 5, loop: false);                 // held at the end: the end fires once
        Assert.Equal(["count 3"], hits.Calls);
    }

    [Fact]
    public void SpriteKeysSwapPicturesStepwiseAndAlphaAndSwitchAndScaleApply()
    {
        // One picture of 8 × 4 is cut into two sprites, and the clip's keys refer to them by name.
        var builder = new PackageBuilder()
            .Picture("sheet", 8, 4)
            .Sprite("walk_0", "sheet", new Rect(0, 0, 4, 4))
            .Sprite("walk_1", "sheet", new Rect(4, 0, 4, 4));
        var package = Package("""
            {"length":1,
             "curves":[
               {"path":"Body","property":"sprite","sprites":[{"time":0.5,"sprite":"walk_1"},{"time":0,"sprite":"walk_0"}]},
               {"path":"Body","property":"alpha","keys":[{"time":0,"value":1},{"time":1,"value":0}]},
               {"path":"Body/Hat","property":"switchedOn","keys":[{"time":0,"value":1}]},
               {"path":"","property":"localScale.y","keys":[{"time":0,"value":1},{"time":1,"value":3}]},
               {"path":"","property":"localEulerAngles.z","keys":[{"time":0,"value":0},{"time":1,"value":90}]},
               {"path":"Body","property":"material._Cut","keys":[{"time":0,"value":0},{"time":1,"value":4}]}]}
            """, builder);
        var clip = package.Get<AnimationClip>("walk")!;
        Assert.Empty(_log.Errors);
        Assert.Single(_log.Texts(LogKind.Warning));                                       // the sprite keys were sorted

        var root = new SceneObject("Walker");
        var body = new SceneObject("Body", typeof(SpriteRenderer));
        body.Transform.SetParent(root.Transform);
        var renderer = body.Get<SpriteRenderer>()!;
        var playback = new ClipPlayback(clip, root);

        // A quarter of the way, alpha has fallen from 1 to 0.75 and _Cut has risen to 1 of 4, but
        // the sprite does not blend: the key at 0 holds until 0.5.
        playback.Apply(0.25f);
        Assert.Equal("walk_0", renderer.Sprite!.Name);
        Assert.Equal(0.75f, renderer.Color.A, 3);
        Assert.Equal(1f, renderer.OwnMaterial.GetFloat("_Cut"), 3);
        playback.Apply(0.5f);
        Assert.Equal("walk_1", renderer.Sprite!.Name);
        playback.Apply(1f);
        Assert.Equal(3f, root.Transform.LocalScale.Y, 3);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 2);
        // No curve drives the position, so it must be untouched.
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);
    }

    [Fact]
    public void AnAnimatorStateDrivesItsClipAndFiresItsEvents()
    {
        _world.Step();                                           // the first frame reports the physics step
        // The walk entry gives no length and takes it from its animation. The still entry names an
        // animation that does not exist: that is logged as an error, yet the controller loads and
        // uses the length of 1 given here.
        var builder = new PackageBuilder().Raw("walker", AnimationController.Kind, Encoding.UTF8.GetBytes("""
            {"clips":[{"name":"walk","loop":true,"animation":"walk"},{"name":"still","length":1,"loop":false,"animation":"gone"}],
             "states":[{"name":"Walk","clip":"walk"},{"name":"Still","clip":"still","next":"Walk"}],
             "transitions":[{"from":"Walk","trigger":"Stop","to":"Still"}]}
            """));
        var package = Package(MoveX, builder);
        var controller = package.Get<AnimationController>("walker")!;
        Assert.Contains(_log.Errors, e => e.Contains("\"gone\""));
        Assert.Equal(1f, controller.ClipLength("walk"));          // taken from the animation

        var obj = new SceneObject("Walker");
        var hits = obj.Add<Hits>();
        var animator = obj.Add<Animator>();
        animator.Controller = controller;
        _world.Step();                                           // 0.25 s of the looping walk
        Assert.Equal(2.5f, obj.Transform.LocalPosition.X, 3);
        // Four more steps bring the time to 1.25 seconds, which wraps to 0.25 and the same x as
        // before; on the way the events at 0.5 and 1 fire once each.
        _world.Step(4);                                          // 1.25 s
        Assert.Equal(2.5f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(["x", "count 3"], hits.Calls);

        animator.SetTrigger("Stop");                             // a state whose clip drives nothing holds the pose
        // Half a second is less than the one-second length of Still, so its move on to Walk is not
        // due yet.
        _world.Step(2);
        Assert.Equal("Still", animator.CurrentState().Name);
        Assert.Equal(2.5f, obj.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData("{not json", "not valid JSON")]
    [InlineData("""{"length":-1}""", "no valid length")]
    [InlineData("[1,2]", "not a JSON object")]
    public void ClipJsonThatIsWrongLoadsAsNullWithAnErrorNamingTheAsset(string json, string problem)
    {
        // A clip that cannot be read comes back as null instead of throwing, with a single error
        // that holds both the asset's name and the reason.
        Assert.Null(Package(json).Get<AnimationClip>("walk"));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("walk", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void BadCurvesAndEventsAreSkippedAndAMissingPathOrMethodIsLoggedOnce()
    {
        // The four errors are the unknown property, the curve with a negative key time, the event
        // with a negative time and the event with no time. The curve for Nowhere and the event for
        // Missing are kept, as their targets are looked up during playback; the unsorted keys are
        // put in order with a warning.
        var clip = Package("""
            {"length":1,
             "curves":[
               {"path":"","property":"colour.r","keys":[{"time":0,"value":1}]},
               {"path":"","property":"localPosition.y","keys":[{"time":-1,"value":1}]},
               {"path":"Nowhere","property":"localPosition.x","keys":[{"time":0,"value":1}]},
               {"path":"","property":"localPosition.z","keys":[{"time":1,"value":5},{"time":0,"value":1}]}],
             "events":[{"time":-2,"method":"OnHit"},{"method":"OnHit"},{"time":0.5,"method":"Missing"}]}
            """).Get<AnimationClip>("walk")!;
        Assert.Equal(2, clip.Curves.Count);
        Assert.Single(clip.Events);
        Assert.Equal(4, _log.Errors.Count());
        Assert.Contains(_log.Errors, e => e.Contains("\"colour.r\" is unknown"));
        Assert.Single(_log.Texts(LogKind.Warning));

        var obj = new SceneObject("Walker");
        obj.Add<Hits>();
        var playback = new ClipPlayback(clip, obj);
        // The same playback runs three times over the whole clip, so a report repeated on each
        // pass would raise the error count above six.
        for (int i = 0; i < 3; i++) playback.Advance(0, 1, loop: false);
        Assert.Equal(6, _log.Errors.Count());   // the path and the method, once each
        // After sorting, the key at time 1 comes last, so z ends on its value of 5.
        Assert.Equal(5f, obj.Transform.LocalPosition.Z, 3);
    }
}
