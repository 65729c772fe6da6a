/*
 * Builds the deer, sea ship, flying boat and an ellipse mover from bare scene objects, changes
 * their state, and checks which children are shown, which animation plays and how sprites are
 * sorted. C and Ani make the named children and animators that the actors look up by path, so
 * these names must match the actors' own. Roots are switched off while a full tree is built and on
 * again once the actor is added. Time passes either in stepped frames or on the device clock, and
 * the resting deer needs both.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Map;

/// <summary>The travelling actors built in code with the children their templates hold.</summary>
public sealed class MovingActorTests : IDisposable
{
    private readonly TownMap _t = new(TownMap.AllGrass());

    /// <summary>
    /// Fixes the random draw at 7, so the deer's standing time is exactly seven seconds.
    /// </summary>
    public MovingActorTests() => UtilTools.FloatDraws = (_, _) => 7;

    public void Dispose() => _t.Dispose();

    private static SceneObject C(SceneObject parent, string name) => TownMap.Child(parent, name);

    /// <summary>
    /// Gives every state a clip of its own name, so a test can tell what is playing by comparing
    /// state names.
    /// </summary>
    private static Animator Ani(SceneObject at, params string[] states)
    {
        var a = at.Add<Animator>();
        a.Controller = new AnimationController(at.Name, states.Select(s => new ControllerClip(s, 1, true)).ToList(),
            states.Select(s => new ControllerState(s, s, null)).ToList());
        return a;
    }

    /// <summary>
    /// Advancing by zero lets a requested state take effect without moving time on.
    /// </summary>
    private static string Playing(Animator a)
    {
        a.Advance(0);
        return a.CurrentState().Name;
    }

    private static Deer MakeDeer()
    {
        var root = new SceneObject("deer");
        // The deer is added and switched on only when all children exist, so it does not start on
        // a half-built tree.
        root.SetActive(false);
        // The two views share one layout; the animator's name is also the prefix of its five
        // states.
        foreach (var (view, ani, prefix) in new[] { ("lu_fanmian", "lu_fan", "lu_fan"), ("lu_zhengmian", "lu_zheng", "lu_zheng") })
        {
            var v = C(root, view);
            var a = C(v, ani);
            Ani(a, prefix + "_none", prefix + "_stand", prefix + "_run", prefix + "_paxia", prefix + "_xiuxistand");
            C(C(a, "xiaolu"), "lululu");
            for (int i = 1; i <= 5; i++)
            {
                var c = C(v, "cheban" + i);
                var s1 = C(c, "state1");
                // Only the lu_fanmian view has a satisfy sprite, so the actor has to cope with its
                // absence in the other one.
                if (view == "lu_fanmian") C(s1, "satisfy").Add<SpriteRenderer>();
                C(C(c, "state2"), "Item").Add<SpriteRenderer>();
                C(c, "state3");
            }
        }
        var deer = root.Add<Deer>();
        root.SetActive(true);
        return deer;
    }

    [Fact]
    public void An_ellipse_motion_takes_four_seconds_at_ninety_degrees_a_second_and_stays_at_depth_zero()
    {
        var o = new Vector3(3, 4, 5);
        var m = new SceneObject("boat").Add<MotionOfAnObject>();
        // Radii 2 and 1 around (3, 4), 90 degrees a second, starting at 0. The start is (3 + 2,
        // 4), and the centre's depth of 5 is replaced by 0.
        m.ResetData(2, 1, o, 90, 0);
        Assert.Equal(new Vector3(5, 4, 0), m.Transform.LocalPosition);
        _t.W.World.Step();
        Assert.Equal(new Vector3(5, 4, 0), m.Transform.LocalPosition);   // paused until replayed
        m.Replay();
        // After one second the angle is 90 degrees, so the position is (3, 4 + 1).
        _t.W.World.StepSeconds(1);
        Assert.Equal(3, m.Transform.LocalPosition.X, 1);
        Assert.Equal(5, m.Transform.LocalPosition.Y, 1);
        Assert.Equal(0, m.Transform.LocalPosition.Z);
        // Four seconds make 360 degrees, back at (5, 4). One decimal is compared, because whole
        // frames need not hit the angle exactly.
        _t.W.World.StepSeconds(3);
        Assert.Equal(5, m.Transform.LocalPosition.X, 1);
        Assert.Equal(4, m.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void A_resting_deer_lies_down_after_its_drawn_time_and_rests_a_wall_clock_second_later_once_per_state()
    {
        var deer = MakeDeer();
        var back = deer.Transform.Find("lu_fanmian/lu_fan")!.Owner.Get<Animator>()!;
        deer.ChangeState(DeerState.SetoutIdel);
        Assert.Equal("lu_fan_stand", Playing(back));
        Assert.False(deer.Transform.Find("lu_zhengmian")!.Owner.IsSwitchedOn);
        Assert.False(deer.Transform.Find("lu_fanmian/lu_fan/xiaolu/lululu")!.Owner.IsSwitchedOn);
        // 6.9 seconds is just short of the drawn 7, and the next 0.2 passes it.
        _t.W.World.StepSeconds(6.9f);
        Assert.Equal("lu_fan_stand", Playing(back));
        _t.W.World.StepSeconds(0.2f);
        Assert.Equal("lu_fan_paxia", Playing(back));
        // This second is measured on the device clock, not in frames: the clock is advanced and
        // the timers are triggered by hand, with no Step between.
        _t.W.World.DeviceClock.Advance(TimeSpan.FromSeconds(1.01));
        TimerManager.GetInstance().Trigger();
        Assert.Equal("lu_fan_xiuxistand", Playing(back));
        // Ten more seconds exceed another draw of 7, so lying down a second time would show here.
        _t.W.World.StepSeconds(10);
        Assert.Equal("lu_fan_xiuxistand", Playing(back));
        Assert.True(deer.Sitting);
        // A new state ends the rest and shows the lululu object again, which was hidden while the
        // deer stood.
        deer.ChangeState(DeerState.Setout);
        Assert.Equal("lu_fan_run", Playing(back));
        Assert.True(deer.Transform.Find("lu_fanmian/lu_fan/xiaolu/lululu")!.Owner.IsSwitchedOn);
    }

    [Fact]
    public void The_train_s_carriages_show_by_count_fullness_and_satisfaction_and_a_bad_index_fails_the_call()
    {
        var deer = MakeDeer();
        SceneObject Car(string view, int i) => deer.Transform.Find(view + "/cheban" + i)!.Owner;
        // Zero is a valid count and hides all five carriages in both views.
        deer.ChangeCarriageCount(0);
        Assert.All(Enumerable.Range(1, 5), i => Assert.False(Car("lu_fanmian", i).IsSwitchedOn || Car("lu_zhengmian", i).IsSwitchedOn));
        deer.ChangeCarriageCount(5);
        Assert.All(Enumerable.Range(1, 5), i => Assert.True(Car("lu_fanmian", i).IsSwitchedOn && Car("lu_zhengmian", i).IsSwitchedOn));
        deer.ChangeCarriageFull(2, true);
        // A full carriage shows state3 in place of state1.
        Assert.Equal((false, true), (Car("lu_zhengmian", 2).Transform.Find("state1")!.Owner.IsSwitchedOn, Car("lu_zhengmian", 2).Transform.Find("state3")!.Owner.IsSwitchedOn));
        var satisfy = Car("lu_fanmian", 3).Transform.Find("state1/satisfy")!.Owner;
        Assert.False(satisfy.IsSwitchedOn);
        deer.ChangeSatisfyState(3, true);
        Assert.True(satisfy.IsSwitchedOn);
        // The count may be 0 to 5, but a carriage index starts at 1, so 6 and 0 are both refused
        // with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => deer.ChangeCarriageCount(6));
        Assert.Throws<ArgumentOutOfRangeException>(() => deer.ChangeCarriageFull(0, true));

        deer.SetSortingLayer(50);
        // The satisfy sprite does not follow the given order of 50; it gets a fixed place relative
        // to TOPBUILD_LAYER.
        Assert.Equal(GameDefine.TOPBUILD_LAYER - 5, satisfy.Get<SpriteRenderer>()!.SortingOrder);
        var item = Car("lu_fanmian", 1).Transform.Find("state2/Item")!.Owner.Get<SpriteRenderer>()!;
        Assert.Equal(50, item.SortingOrder);
        // Changed by hand to detect work: a second call with the same 50 leaves the 3, so an
        // unchanged order is not applied again.
        item.SortingOrder = 3;
        deer.SetSortingLayer(50);
        Assert.Equal(3, item.SortingOrder);
        deer.SetIsAccpetMask(false);
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, item.MaskInteraction);
    }

    [Fact]
    public void The_sea_ship_arrives_with_its_flag_and_sorts_its_flag_above_and_its_particles_below()
    {
        var root = new SceneObject("ship");
        root.SetActive(false);
        var back = C(C(root, "Back"), "chuan_fan");
        var backAni = Ani(back, "chuan_fan_none", "chuan_fan_daiji", "chuan_fan_chufa");
        C(back, "chuan1_2").Add<SpriteRenderer>();
        C(back, "chuan1_3").Add<SpriteRenderer>();
        C(back, "complete").Add<SpriteRenderer>();
        // The renderer sits on the same object as the particle system, and that is where the
        // sorting order is read below.
        C(back, "spray").Add<ParticleSystem>().Owner.Add<ParticleSystemRenderer>();
        Ani(C(C(root, "Front"), "chuan_zheng"), "chuan_zheng");
        var ship = root.Add<SeaShip>();
        root.SetActive(true);

        ship.ChangeState(SeaShipState.Arrival);
        // On arrival the back view shows its flag and chuan1_2; chuan1_3 stays hidden.
        Assert.True(back.Transform.Find("complete")!.Owner.IsSwitchedOn);
        Assert.Equal("chuan_fan_daiji", Playing(backAni));
        Assert.Equal((true, false), (back.Transform.Find("chuan1_2")!.Owner.IsSwitchedOn, back.Transform.Find("chuan1_3")!.Owner.IsSwitchedOn));
        ship.ChangeState(SeaShipState.Leaving);
        // Leaving hides the flag and turns to the front view.
        Assert.False(back.Transform.Find("complete")!.Owner.IsSwitchedOn);
        Assert.True(root.Transform.Find("Front")!.Owner.IsSwitchedOn);

        ship.SetSortingLayer(50);
        // With 50 given, the hull gets 50, the flag 51 and the spray 49, so the flag is drawn over
        // the hull and the spray behind it.
        Assert.Equal(50, back.Transform.Find("chuan1_2")!.Owner.Get<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(51, back.Transform.Find("complete")!.Owner.Get<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(49, back.Transform.Find("spray")!.Owner.Get<ParticleSystemRenderer>()!.SortingOrder);
        ship.ChangeState(SeaShipState.Hide);
        Assert.False(root.IsSwitchedOn);
    }

    [Fact]
    public void The_flying_boat_rows_out_and_back_and_names_its_missing_parts()
    {
        var root = new SceneObject("boat");
        root.SetActive(false);
        var front = C(C(root, "Front"), "zhou_zheng");
        var frontAni = Ani(front, "zhou_none", "zhou_zheng");
        // The oars are sprite players apart from the animator, so the boat has to start and stop
        // them itself.
        var oar = C(C(front, "jiang_qian"), "01").Add<PListMonoSpriteRender>();
        C(C(front, "jiang_hou"), "09").Add<PListMonoSpriteRender>();
        var boxes = C(front, "zhou_02");
        Ani(C(C(root, "Back"), "zhou_fan"), "zhou_fan");
        var boat = root.Add<FlyShip>();
        root.SetActive(true);
        boat.ChangeState(FlyShipState.Leaving);
        Assert.Equal("zhou_zheng", Playing(frontAni));
        Assert.True(oar.isPlaying);
        boat.ChangeState(FlyShipState.Idel);
        // At rest the animator is disabled as a whole, and the oar stops with it.
        Assert.False(frontAni.Enabled);
        Assert.False(oar.isPlaying);
        boat.ChangeBoxesState(false);
        Assert.False(boxes.IsSwitchedOn);
        boat.ChangeState(FlyShipState.Hide);
        Assert.False(root.IsSwitchedOn);

        // A boat without children must not throw. It logs one message naming each missing part,
        // and its state stays Unset, so a failed change is not recorded as done.
        var bare = new SceneObject("bare").Add<FlyShip>();
        bare.ChangeState(FlyShipState.Leaving);
        bare.ChangeBoxesState(true);
        Assert.Equal(FlyShipState.Unset, bare.State);
        Assert.Contains("飞鱼身上的frontObj是空的", _t.W.Log.Errors);
        Assert.Contains("飞鱼身上的boxesObj是空的", _t.W.Log.Errors);
    }
}
