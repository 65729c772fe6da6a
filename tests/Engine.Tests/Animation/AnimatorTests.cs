/*
 * Drives an Animator through a small JSON controller and checks which state it reports, at what
 * normalised time and with what clip length. Each test gets a fresh TestWorld that has already run
 * one frame, then moves time either with world steps or by calling Advance directly. Controllers
 * are parsed from bytes in memory, except in the last class, which writes one to disk and loads it
 * as a built-in resource.
 */
using System.Text;
using Engine.Testing;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestWorld _world = new();

    public AnimatorTests() => _world.Step();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// "Work" has neither a loop nor a next state, so it can be held at its end, while "Look" hands
    /// back to "Idle". The clip name "look" is used twice on purpose, with lengths 0.5 and 0.8, to
    /// pin down which one wins.
    /// </summary>
    private const string Json = """
        {"clips":[{"name":"idle","length":1,"loop":true},{"name":"look","length":0.5,"loop":false},
                  {"name":"work","length":2,"loop":false},{"name":"look","length":0.8,"loop":false}],
         "states":[{"name":"Idle","clip":"idle"},{"name":"Look","clip":"look","next":"Idle"},{"name":"Work","clip":"work"}],
         "defaultState":"Idle",
         "transitions":[{"from":"Idle","trigger":"Look","to":"Look"}]}
        """;

    /// <summary>
    /// Passes null as the second argument, so this controller has to parse without it. A failed
    /// parse would return null and surface in the tests as a null controller.
    /// </summary>
    private static AnimationController Controller() =>
        (AnimationController)AnimationController.Read(new AssetBlob("walker", AnimationController.Kind, Encoding.UTF8.GetBytes(Json), "walker.json"), null!)!;

    private Animator Make()
    {
        var a = new SceneObject("walker").Add<Animator>();
        a.Controller = Controller();
        return a;
    }

    [Fact]
    public void PlayTriggersRebindAndAdvance()
    {
        var a = Make();
        Assert.Equal("Idle", a.CurrentState().Name);

        // Played at normalised time 1, a non-looping state is at its end; Advance(0) applies the play.
        a.Play("Work", 0, 1f);
        Assert.Equal("Idle", a.CurrentState().Name);
        a.Advance(0);
        Assert.Equal(new StateInfo("Work", 1f, 2f), a.CurrentState(0));
        // Thirty frames are half a second, yet the time stays at 1: a finished state without a
        // successor neither wraps nor runs past its end.
        _world.Step(30);
        Assert.Equal(1f, a.CurrentState().NormalizedTime);

        // Unlike Play, Rebind shows at once, with no Advance between the call and the check.
        a.Rebind();
        Assert.Equal(new StateInfo("Idle", 0f, 1f), a.CurrentState());

        // A trigger leads from the default state to its target; its clip's end hands on to the next state.
        a.SetTrigger("Look");
        a.Advance(0.1f);
        Assert.Equal("Look", a.CurrentState().Name);
        // Look is at 0.1 s and moves to 0.9 s. Its clip lasts 0.8 s, so the 0.1 s left over
        // carries into Idle, whose length of 1 makes that 0.1 normalised. With the first "look"
        // clip of 0.5 s the carry would be 0.4.
        a.Advance(0.8f);
        Assert.Equal("Idle", a.CurrentState().Name);
        Assert.Equal(0.1f, a.CurrentState().NormalizedTime, 0.001f);

        // Two clips of one name: the second's length.
        Assert.Equal(0.8f, a.ClipLength("look"));
        Assert.Equal(-1f, a.ClipLength("none"));
    }

    [Fact]
    public void ASwitchedOffOrUnseenAnimatorStandsStill()
    {
        var a = Make();
        _world.Step(6);
        float t = a.CurrentState().NormalizedTime;
        Assert.True(t > 0);
        a.Enabled = false;
        _world.Step(30);
        Assert.Equal(t, a.CurrentState().NormalizedTime);
        a.Enabled = true;
        // Six frames are 0.1 s, doubled by the speed to 0.2 of Idle's one-second clip. The sum
        // starts from t, so the time spent disabled must not be caught up.
        a.Speed = 2f;
        _world.Step(6);
        Assert.Equal(t + 0.2f, a.CurrentState().NormalizedTime, 0.01f);

        a.Culling = AnimatorCulling.NotWhileInvisible;   // no camera sees it
        float held = a.CurrentState().NormalizedTime;
        _world.Step(6);
        Assert.Equal(held, a.CurrentState().NormalizedTime);
    }

    [Fact]
    public void UnknownStatesTriggersAndBadTimesAreLoggedOnceAndIgnored()
    {
        var a = Make();
        using var log = new LogCapture();
        a.Play("Fly");
        a.Play("Fly");
        a.SetTrigger("Jump");
        a.Advance(float.NaN);
        a.Advance(-1);
        a.Advance(0);
        Assert.Equal("Idle", a.CurrentState().Name);
        // Five bad calls leave four errors, because a repeated mistake is not logged again. The
        // valid Advance(0) after them shows that no ignored call left a pending state change.
        Assert.Equal(4, log.Errors.Count());
        Assert.All(log.Errors, e => Assert.Contains("'walker'", e));
    }

    /// <summary>
    /// The cases are malformed JSON, a negative clip length, a state that names a missing clip, and
    /// a controller with no states. Each must give null and exactly one error naming the source
    /// file, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"clips":[{"name":"a","length":-1}],"states":[{"name":"A","clip":"a"}]}""")]
    [InlineData("""{"clips":[{"name":"a","length":1}],"states":[{"name":"A","clip":"b"}]}""")]
    [InlineData("""{"clips":[],"states":[]}""")]
    public void AControllerThatDoesNotParseIsNotLoaded(string json)
    {
        using var log = new LogCapture();
        var read = AnimationController.Read(new AssetBlob("bad", AnimationController.Kind, Encoding.UTF8.GetBytes(json), "bad.json"), null!);
        Assert.Null(read);
        Assert.Single(log.Errors, e => e.Contains("bad.json"));
    }
}

public sealed class AnimatorResourceTests
{
    [Fact]
    public void AControllerLoadsFromTheBuiltInResources()
    {
        const string json = """
            {"clips":[{"name":"idle","length":1,"loop":true}],"states":[{"name":"Idle","clip":"idle"},{"name":"Work","clip":"idle"}]}
            """;
        // The callback writes the file while the world is being configured, so it is in the
        // resources folder before Load asks for "walker" without the ".controller.json" ending.
        using var world = new TestWorld(c => File.WriteAllText(Path.Combine(c.BuiltInResourcesPath, "walker.controller.json"), json));
        var c = BuiltInResources.Load<AnimationController>("walker");
        Assert.NotNull(c);
        // The JSON sets no default state, so the one listed first is taken.
        Assert.Equal("Idle", c!.DefaultState);
        Assert.Equal(["Idle", "Work"], c.StateNames.Order());
    }
}
