/*
 * Follows crops in Field and FieldHole from planting through growth to ripeness and reset, and
 * checks the "Field:Mature" event along the way. Crop builds and registers the building,
 * UpdateData starts the growth, and the tests then move time. Wait jumps the device clock behind
 * the server time and runs one frame, which suits growth; StepSeconds runs the world for tweens
 * and effects. The event host is static, so the constructor sets it and Dispose clears it.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Map;

/// <summary>Crop fields and holes on the injected server clock (the test world's device clock), with the script events recorded.</summary>
public sealed class FieldTests : IDisposable
{
    private readonly TownMap _t = new(TownMap.AllGrass());
    private readonly BuildKit.Events _events = new();
    private static BuildsManager Builds => BuildsManager.getInstance()!;

    public FieldTests() => ScriptEvents.Host = _events;

    public void Dispose()
    {
        ScriptEvents.Host = null!;
        _t.Dispose();
    }

    private static int Now => UtilTools.GetServerTime();

    /// <summary>
    /// The clock moves first, so the single frame that follows already sees the new time, however
    /// long the jump was.
    /// </summary>
    private void Wait(float seconds)
    {
        _t.W.World.DeviceClock.Advance(TimeSpan.FromSeconds(seconds));
        _t.W.World.Step();
    }

    /// <summary>
    /// The sprites share one texture but are separate objects, so Assert.Same can tell which
    /// picture is shown.
    /// </summary>
    private static Sprite[] Pictures(int n)
    {
        var texture = new Texture2D(4, 4, "crop");
        return Enumerable.Range(0, n).Select(i => new Sprite("crop" + i, texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f))).ToArray();
    }

    /// <summary>A registered field building (id 9) with a <typeparamref name="T"/> on "normal/seed".</summary>
    private T Crop<T>(Action<SceneObject>? parts = null) where T : Component
    {
        var view = BuildKit.View(2002, 1, 1);
        // Without this flag the manager's crop queries treat the building as no field.
        view.BaseData.bField = true;
        var seed = TownMap.Child(view.Transform.Find("normal")!.Owner, "seed");
        // The parts go in before the crop component is added, so they are already there when it
        // looks for them.
        parts?.Invoke(seed);
        TownMap.Child(seed, "completeEffect");
        var crop = seed.Add<T>();
        Builds.AddBuild(9, 20, 20, view);
        // Gives the new component one frame before the test starts to use it.
        _t.W.World.Step();
        return crop;
    }

    private static void FieldParts(SceneObject seed)
    {
        seed.Add<SpriteRenderer>();
        TownMap.Child(seed, "actionIcon").Add<SpriteRenderer>();
        seed.Add<Animator>().Controller = new AnimationController("plot", [new ControllerClip("idle", 1, true), new ControllerClip("click", 0.3f, false)],
            [new ControllerState("idle", "idle", null), new ControllerState("click", "click", "idle")]);
    }

    [Fact]
    public void A_field_grows_picture_by_picture_and_ripens_in_one_frame_with_its_event_and_sway()
    {
        var field = Crop<Field>(FieldParts);
        // This id comes back as the number in the ripening event.
        field.BuildId = 9;
        var sp = field.Owner.Get<SpriteRenderer>()!;
        var defaultMat = sp.SharedMaterial;
        var pictures = Pictures(4);
        // Four pictures over 300 s make three steps of 100 s: picture 0 until 99 s, 1 at 100 s, 2
        // at 200 s and 3 at 300 s, when the field is ripe.
        field.UpdateData(5, false, Now + 300, 300, pictures[0], pictures);
        Assert.Equal(FieldState.Growing, field.State);
        Assert.Same(pictures[0], sp.Sprite);
        Wait(99);
        Assert.Same(pictures[0], sp.Sprite);
        Wait(1);
        Assert.Same(pictures[1], sp.Sprite);
        Wait(100);
        Assert.Same(pictures[2], sp.Sprite);
        Assert.Empty(_events.Raised);
        Wait(99);
        Assert.Same(pictures[2], sp.Sprite);
        Wait(1);
        Assert.Same(pictures[3], sp.Sprite);
        // In the frame that ripens the field, the material changes to the plant shader; Reset must
        // later put back the very material object saved above.
        Assert.Equal("Custom/Plant", sp.SharedMaterial!.Shader.Name);
        Assert.Equal([("Field:Mature", "1", 9)], _events.Raised);
        Assert.Equal(FieldState.Ripe, field.State);
        var effect = field.Transform.Find("completeEffect")!.Owner;
        Assert.True(effect.IsSwitchedOn);
        // The completion effect switches itself off within 1.1 s, and these extra frames must not
        // raise the event again.
        _t.W.World.StepSeconds(1.1f);
        Assert.False(effect.IsSwitchedOn);
        Assert.Single(_events.Raised);

        field.Reset();
        Assert.Equal((FieldState.UnGrow, 1, 0), (field.State, field.CurStage, field.SeedId));
        Assert.Same(defaultMat, sp.SharedMaterial);
        Assert.Null(sp.Sprite);
    }

    [Fact]
    public void A_field_loaded_after_its_finish_shows_the_ripe_picture_and_ripens_without_an_event()
    {
        var field = Crop<Field>(FieldParts);
        var pictures = Pictures(4);
        // The finish time lies 10 s in the past, so the last picture shows at once, while the
        // state waits for the next frame to become Ripe. No event is raised for a crop that was
        // ripe before loading.
        field.UpdateData(5, false, Now - 10, 300, pictures[0], pictures);
        Assert.Same(pictures[3], field.Owner.Get<SpriteRenderer>()!.Sprite);
        Assert.Equal(FieldState.Growing, field.State);
        _t.W.World.Step();
        Assert.Equal(FieldState.Ripe, field.State);
        Assert.Empty(_events.Raised);
        // The seed query still answers 5, the value given to UpdateData, and not the 77 set here.
        field.SeedId = 77;
        Assert.Equal(5, Builds.GetFieldPlantSeed(9));
        Assert.Equal((int)FieldState.Ripe, Builds.CheckFieldOrHoleState(9));
    }

    [Fact]
    public void Planting_tweens_the_seed_icon_in_then_grows_and_plays_the_tap()
    {
        var field = Crop<Field>(FieldParts);
        var icon = field.Transform.Find("actionIcon")!;
        var pictures = Pictures(4);
        // With true as the second argument the field starts in Plant: the icon begins above the
        // plot, sinks to height 0 at scale 0.4, and hides as growth begins.
        field.UpdateData(5, true, Now + 300, 300, pictures[0], pictures);
        Assert.Equal(FieldState.Plant, field.State);
        Assert.Equal(new Vector3(0.05f, 0.4f, -1), icon.LocalPosition);
        Assert.True(icon.Owner.IsSwitchedOn);
        Assert.Same(pictures[0], icon.Owner.Get<SpriteRenderer>()!.Sprite);
        _t.W.World.StepSeconds(0.4f);
        Assert.Equal(0.4f, icon.LocalScale.X, 3);
        Assert.Equal(0, icon.LocalPosition.Y, 3);
        Assert.False(icon.Owner.IsSwitchedOn);
        Assert.Equal(FieldState.Growing, field.State);
        Assert.True(field.Following);
        var plot = field.Owner.Get<Animator>()!;
        // Updates the animator without moving its time, so the click state can be read before its
        // 0.3 s clip runs out.
        plot.Advance(0);
        Assert.Equal("click", plot.CurrentState().Name);
    }

    [Fact]
    public void A_hole_ripens_at_once_when_quickened_with_one_event_and_keeps_its_sparkles_after_the_reap()
    {
        var hole = Crop<FieldHole>(seed =>
        {
            TownMap.Child(seed, "Growing").Add<SpriteRenderer>();
            TownMap.Child(seed, "Mature").Add<SpriteRenderer>();
            TownMap.Child(seed, "actionIcon").Add<SpriteRenderer>();
            var effect = TownMap.Child(seed, "Effect");
            // Switched off at first, so that finding it on later proves the ripening did it.
            effect.SetActive(false);
            TownMap.Child(effect, "lizi").Add<ParticleSystem>();
            TownMap.Child(effect, "glow").Add<ParticleSystem>();
            TownMap.Child(effect, "2002_growingIcon").Add<SpriteRenderer>();
        });
        hole.BuildId = 9;
        var pictures = Pictures(2);
        hole.UpdateData(6, false, Now + 600, 600, pictures[0], pictures[1], Color.Red, Color.Blue);
        Assert.Equal(FieldState.Growing, hole.State);
        Assert.Equal(Color.Red, hole.Transform.Find("Effect/lizi")!.Owner.Get<ParticleSystem>()!.Main.StartColor);
        Assert.Equal(Color.Blue, hole.Transform.Find("Effect/2002_growingIcon")!.Owner.Get<SpriteRenderer>()!.Color);
        Assert.True(hole.Transform.Find("Growing")!.Owner.IsSwitchedOn);
        // Ripens the hole with the full 600 s still to go. The extra UpdateState and three more
        // frames check that the event is raised once; its text is "2" here, where a field sends
        // "1".
        hole.QuickGrowing();
        hole.UpdateState();
        _t.W.World.Step(3);
        Assert.Equal([("Field:Mature", "2", 9)], _events.Raised);
        Assert.Equal(FieldState.Ripe, hole.State);
        Assert.True(hole.Transform.Find("Mature")!.Owner.IsSwitchedOn);
        var effect = hole.Transform.Find("Effect")!.Owner;
        Assert.True(effect.IsSwitchedOn);
        // Reset hides the ripe picture but leaves the effect object on, so its sparkles can play
        // on.
        hole.Reset();
        Assert.Equal(FieldState.UnGrow, hole.State);
        Assert.True(effect.IsSwitchedOn);
        Assert.False(hole.Transform.Find("Mature")!.Owner.IsSwitchedOn);
        // After the reset the seed query gives 0, even though SeedId has just been set to 3.
        hole.SeedId = 3;
        Assert.Equal(0, Builds.GetFieldPlantSeed(9));
    }
}
