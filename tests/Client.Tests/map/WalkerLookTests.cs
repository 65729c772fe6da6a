/*
 * Places a walker on a fresh grass map, changes it through its own methods and reads the outcome
 * from its named child objects. Animators are advanced by hand instead of by the world's clock, so
 * a test decides when a played state or a set trigger takes hold. xUnit makes a new instance of
 * the class for each test, so the map is built before and disposed after each one.
 */
using Engine;

namespace Client.Tests.Map;

/// <summary>A walker's looks: facing by its step, its state animations and actions, and its sorting.</summary>
public sealed class WalkerLookTests : IDisposable
{
    private readonly TownMap _t = new(TownMap.AllGrass());

    public void Dispose() => _t.Dispose();

    private static Animator Face(RoleMono w) => w.Transform.Find("face")!.Owner.Get<Animator>()!;
    private static Animator Back(RoleMono w) => w.Transform.Find("back")!.Owner.Get<Animator>()!;

    [Theory]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, true, true)]
    [InlineData(-1, 0, false, false)]
    [InlineData(0, -1, false, true)]
    public void A_step_shows_the_back_away_from_the_viewer_and_mirrors_for_the_other_side(int dx, int dy, bool back, bool mirrored)
    {
        var w = WalkerKit.Placed(7, 10, 10);
        w.ChangeRoleDirection(RoleDirection.Down);   // away from the first direction, so every step turns
        // The walker stands on (10, 10), so the target is a neighbouring cell: dx = -1 gives (9,
        // 10), for which the face is expected, unmirrored.
        w.NextIndex = new Vector3Int(10 + dx, 10 + dy);
        w.CheckDirection();
        Assert.Equal((back, mirrored), (w.IsTurnedAround, w.IsMirrored));
        Assert.Equal(mirrored, w.CachTransform.LocalScale.X < 0);
        Assert.Equal((!back, back), (w.Transform.Find("face")!.Owner.IsSwitchedOn, w.Transform.Find("back")!.Owner.IsSwitchedOn));
    }

    [Fact]
    public void States_play_the_walker_kind_s_animations_on_the_shown_body_and_nothing_without_a_back_controller()
    {
        var w = WalkerKit.Placed(7, 10, 10);
        w.SetWalkPaths("10:11", 0);
        Face(w).Advance(0);
        Assert.Equal("1201_face_walk", Face(w).CurrentState().Name);
        // No new route is given here: turning around alone has to carry the walking state over to
        // the back's animator.
        w.TurnAround(true);
        Back(w).Advance(0);
        Assert.Equal("1201_back_walk", Back(w).CurrentState().Name);

        // This walker's "back" child has no Animator, while its face has a full controller, so a
        // missing back keeps even the face from playing.
        var plain = WalkerKit.Walker(1202, back: false);
        plain.InitData(8, 1202, 0, 12, 12, RoleType.Pedestrian, false, 1000, 90);
        plain.SetWalkPaths("12:13", 0);
        var face = plain.Transform.Find("face")!.Owner.Get<Animator>()!;
        face.Advance(0);
        Assert.Equal("1202_face_stand", face.CurrentState().Name);   // the default state: nothing was played
    }

    [Fact]
    public void Actions_reset_the_triggers_then_set_their_own()
    {
        var w = WalkerKit.Placed(7, 10, 10);
        var face = Face(w);
        face.Enabled = true;
        // In the kit's controller this trigger leads from standing to running, so still standing
        // after 0.1 seconds shows that it was cleared.
        face.SetTrigger("Attack");
        w.PlayAnimation(RoleAction.Unset);
        face.Advance(0.1f);
        Assert.Equal("1201_face_stand", face.CurrentState().Name);   // the trigger was reset

        var back = Back(w);
        back.Enabled = true;
        // The kit's transitions all start from the standing state, so the back must be there for a
        // trigger to show as running.
        back.Rebind();
        w.PlayAnimation(RoleAction.LookAround);
        back.Advance(0.1f);
        Assert.Equal("1201_back_run", back.CurrentState().Name);

        // Normalized time 1 without any time passing means the death clip is shown at its end at
        // once, not played through.
        w.PlayAnimation(RoleAction.DeathRightNow);
        face.Advance(0);
        Assert.Equal(("1201_face_die", 1f), (face.CurrentState().Name, face.CurrentState().NormalizedTime));
        Assert.Empty(_t.W.Log.Errors);
    }

    [Fact]
    public void The_layer_goes_to_every_sprite_and_particle_the_shadow_under_everything_but_in_battle()
    {
        var w = WalkerKit.Placed(7, 10, 10);
        var body = w.Transform.Find("face_body/body")!.Owner.Get<SpriteRenderer>()!;
        var shadow = w.Transform.Find("shadow")!.Owner.Get<SpriteRenderer>()!;
        var particles = w.Transform.Find("flyeffect")!.Owner.Get<ParticleSystemRenderer>()!;
        w.ChangeRoleLayer(340);
        Assert.Equal((340, GameDefine.SHADOW_LAYER, 340), (body.SortingOrder, shadow.SortingOrder, particles.SortingOrder));
        // The value 5 works as a marker: a second call with the layer already set must return
        // without writing the sprites again.
        body.SortingOrder = 5;
        w.ChangeRoleLayer(340);
        Assert.Equal(5, body.SortingOrder);

        w.InitBattleData(1201);
        // 341 instead of 340, because a repeated layer is ignored and the shadow would keep its
        // old order.
        w.ChangeRoleLayer(341);
        Assert.Equal(341, shadow.SortingOrder);

        var tint = new Color(0.5f, 0.5f, 0.7f, 1);
        // The colour is static and outlives the walker, so the finally block puts it back even
        // when the assertion fails.
        var before = TilesManager.commonSpriteColor;
        try
        {
            TilesManager.commonSpriteColor = tint;
            RolesManager.getInstance()!.UpdateAllSpriteColor();
            Assert.Equal(tint, body.Color);
        }
        finally { TilesManager.commonSpriteColor = before; }
    }
}
