/*
 * Runs battle actors, a follower and a 2D trigger relay in a physics world whose manual clock
 * advances 0.25 s per step, which makes movements exact enough to compare. The helpers build
 * actors and walls, and Listen turns an actor's contact callbacks into lines in the shared _heard
 * list. Contacts are worked out inside a step, so each test places its objects, steps, and then
 * reads _heard or the captured log. Destroyed objects likewise need a further step before their
 * exit is reported.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Client.Tests.Presentation;

public sealed class BattleActorTests : IDisposable
{
    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(0.25));
    private readonly LogCapture _log = new();
    private readonly List<string> _heard = new();

    public BattleActorTests() => _world.Step();   // past the first frame, whose time is the physics step

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Add has already given the actor its body when it returns, so gravity can be turned off here.
    /// Without that, actors would fall and the tests that compare heights or rely on touching would
    /// drift.
    /// </summary>
    private static People Actor(string name, Vector3 at)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        var people = go.Add<People>();
        people._rigidbody!.UseGravity = false;
        return people;
    }

    private static SceneObject Wall(string name, Vector3 at, bool trigger = false)
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = at;
        wall.Add<BoxCollider>().IsTrigger = trigger;
        return wall;
    }

    /// <summary>
    /// The exit entry looks up the log at the moment the callback runs, so its True or False
    /// records whether the exit line was written before the call.
    /// </summary>
    private void Listen(People people)
    {
        people.OnEnterCallBack = (self, other) => _heard.Add($"enter {self.Name} {other.Name}");
        people.OnStayCallBack = (self, other) => _heard.Add($"stay {self.Name} {other.Name}");
        people.OnExitCallBack = (self, other) => _heard.Add($"exit {self.Name} {other.Name} after log: {_log.Has(LogKind.Information, "我出来了！Wall")}");
    }

    [Fact]
    public void An_actor_takes_the_body_and_box_it_has_and_adds_those_it_lacks()
    {
        var bare = new SceneObject("Bare").Add<People>();
        Assert.Same(bare.Owner.Get<RigidBody>(), bare._rigidbody);
        Assert.Same(bare.Owner.Get<BoxCollider>(), bare._boxCollider);

        // The body and box exist before People is added; the counts of one show that it reuses
        // them and adds no second pair.
        var equipped = new SceneObject("Equipped", typeof(RigidBody), typeof(BoxCollider));
        var body = equipped.Get<RigidBody>();
        var people = equipped.Add<People>();
        Assert.Same(body, people._rigidbody);
        Assert.Single(equipped.Components.OfType<RigidBody>());
        Assert.Single(equipped.Components.OfType<BoxCollider>());
    }

    [Fact]
    public void A_jump_marks_the_move_and_pushes_the_body_up_at_once()
    {
        var people = Actor("Hero", Vector3.Zero);
        // The velocity is the direction times the force, (0, 1, 0) * 5, and with gravity off it is
        // unchanged after the step.
        people.Jump(new Vector3(0, 1, 0), 5);
        Assert.Equal(2, people.moveStatus);
        _world.Step();
        Assert.Equal(new Vector3(0, 5, 0), people._rigidbody!.Velocity);
        Assert.True(people.Transform.Position.Y > 0);
    }

    [Fact]
    public void Standing_on_a_target_follows_its_x_z_and_turn_and_keeps_the_own_height()
    {
        var people = Actor("Hero", new Vector3(0, 3, 0));
        var boat = new SceneObject("Boat").Transform;
        boat.Position = new Vector3(1, 0, 1);
        boat.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);

        // The turn is taken over within the call, before any step; later changes of the target are
        // followed as the world steps.
        people.StandFollowTarget(boat);
        Assert.Equal(2, people.status);
        Assert.Equal(boat.Rotation, people.Transform.Rotation);

        boat.Position = new Vector3(4, -2, 6);
        boat.Rotation = Quaternion.CreateFromYawPitchRoll(1.5f, 0, 0);
        _world.Step();
        // X and z come from the boat, 4 and 6, while y stays at the actor's own 3 although the
        // boat sank to -2.
        Assert.Equal(new Vector3(4, 3, 6), people.Transform.Position);
        Assert.Equal(boat.Rotation, people.Transform.Rotation);
    }

    [Fact]
    public void Contacts_reach_the_callbacks_with_the_exit_line_logged_first()
    {
        var people = Actor("Hero", Vector3.Zero);
        people._rigidbody!.IsKinematic = true;   // stays in the wall, so the contact stays
        Listen(people);
        var wall = Wall("Wall", new Vector3(0.5f, 0, 0));
        _world.Step();
        Assert.Equal("enter Hero Wall", _heard[0]);
        Assert.Contains("stay Hero Wall", _heard);

        // The destruction is carried out by the next step, which also ends the contact; the exit
        // is therefore the last entry heard.
        EngineObject.Destroy(wall);
        _world.Step();
        Assert.Equal("exit Hero Wall after log: True", _heard[^1]);
    }

    [Fact]
    public void Triggers_log_their_enter_and_exit_and_the_switch_silences_everything()
    {
        var people = Actor("Hero", Vector3.Zero);
        Listen(people);
        var zone = Wall("Zone", new Vector3(0.2f, 0, 0), trigger: true);
        _world.Step();
        EngineObject.Destroy(zone);
        _world.Step();
        // One line for entering and one for leaving. Trigger contacts are logged but don't reach
        // the callbacks, which is why _heard stays empty.
        Assert.Equal(2, _log.Texts(LogKind.Information).Count(t => t.Contains("Zone", StringComparison.Ordinal)));
        Assert.Empty(_heard);

        // Placed 20 units away so that Hero, still at the origin, touches none of the new objects.
        // It gets both a solid wall and a trigger, because the switch has to silence callbacks and
        // log lines alike.
        var quiet = Actor("Quiet", new Vector3(20, 0, 0));
        Listen(quiet);
        quiet.SetForbidTrigger(true);
        var wall = Wall("Wall", new Vector3(20.5f, 0, 0));
        var zone2 = Wall("Zone2", new Vector3(19.8f, 0, 0), trigger: true);
        _world.Step();
        EngineObject.Destroy(wall);
        EngineObject.Destroy(zone2);
        _world.Step();
        Assert.Empty(_heard);
        Assert.DoesNotContain(_log.Texts(LogKind.Information), t => t.Contains("Zone2", StringComparison.Ordinal) || t.Contains("我出来了！", StringComparison.Ordinal));
    }

    [Fact]
    public void Constraints_lock_the_axes_they_name_and_look_rotation_faces_the_way()
    {
        var people = Actor("Hero", Vector3.Zero);
        people._rigidbody!.UseGravity = true;
        // Gravity is on again, so four steps, one second, would pull the actor down if the lock
        // didn't hold y at 0.
        people.SetConstraints((int)BodyLocks.PositionY);
        _world.Step(4);
        Assert.Equal(0, people.Transform.Position.Y);
        Assert.Equal(BodyLocks.PositionY, people._rigidbody.Locks);

        people.LookRotation(new Vector3(1, 0, 0));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), people.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void A_smooth_follower_closes_a_quarter_of_the_gap_per_quarter_second_and_a_hard_one_stands_on_the_mark()
    {
        var target = new SceneObject("Target").Transform;
        var follower = new SceneObject("Follower").Add<FollowMove>();
        // Without delay the follower jumps to target plus offset within the call, so it starts at
        // (0, 1, 0).
        follower.SetFollowTarget(target, new Vector3(0, 1, 0));
        Assert.Equal(new Vector3(0, 1, 0), follower.Transform.Position);

        follower.SetDelay(true);
        // Each step closes 0.25 of what is left: from 0 towards 8 gives 2, then 2 + 6 * 0.25 =
        // 3.5. The gap shrinks but is not closed in equal pieces.
        target.Position = new Vector3(8, 0, 0);
        _world.Step();
        Assert.Equal(new Vector3(2, 1, 0), follower.Transform.Position);
        _world.Step();
        Assert.Equal(new Vector3(3.5f, 1, 0), follower.Transform.Position);

        // While paused the follower keeps its place, even with a gap of 4.5 left.
        follower.SetPauseMove(true);
        _world.Step();
        Assert.Equal(new Vector3(3.5f, 1, 0), follower.Transform.Position);

        follower.SetPauseMove(false);
        // With the delay off again, one step covers the whole remaining gap.
        follower.SetDelay(false);
        _world.Step();
        Assert.Equal(new Vector3(8, 1, 0), follower.Transform.Position);
    }

    [Fact]
    public void A_2D_trigger_relay_adds_its_body_and_passes_on_enter_stay_and_exit()
    {
        // The object is made with a collider but no body; after the first step the relay must have
        // one.
        var relay = new SceneObject("Coin", typeof(CircleCollider2D)).Add<baseTrigger2D>();
        relay.OnEnterCallBack = other => _heard.Add("enter " + other.Name);
        relay.OnStayCallBack = other => _heard.Add("stay " + other.Name);
        relay.OnExitCallBack = other => _heard.Add("exit " + other.Name);
        _world.Step();
        Assert.NotNull(relay.rigidbody2D);
        // A kinematic body isn't pulled away by gravity, so the coin stays inside the zone long
        // enough for a stay to be reported.
        relay.rigidbody2D!.Kind = BodyKind2D.Kinematic;

        var zone = new SceneObject("Zone");
        zone.Add<BoxCollider2D>().IsTrigger = true;
        _world.Step();
        EngineObject.Destroy(zone);
        _world.Step();

        Assert.Equal("enter Zone", _heard[0]);
        Assert.Contains("stay Zone", _heard);
        Assert.Equal("exit Zone", _heard[^1]);
    }
}
