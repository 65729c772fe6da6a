/*
 * Steps small scenes of boxes, bodies and triggers and checks velocities, positions and the events
 * heard on both sides of a pair. Box and Body build the 3D objects and give each an Ear, which
 * writes down its contact and trigger callbacks as strings for the tests to count. The world and
 * the log capture are shared by a test's steps and disposed after it. Expected numbers follow from
 * the 1/60 s step, gravity of 9.81 and the half-sizes of the shapes. The last tests do the same
 * for flat bodies, with Ear2D as listener.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Physics;

/// <summary>Bodies stepping one physics step a frame (1/60 s), their contacts and triggers, the layer table.</summary>
public sealed class BodyTests : IDisposable
{
    private const float Dt = 1f / 60;
    private readonly TestWorld _world = new(c => c.PhysicsStep = Dt);
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Undone in the reverse order of their making.
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>Writes what its object hears, in order.</summary>
    private sealed class Ear : Behaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Set by begin alone, so it keeps the details of the first touch and not of later stays.
        /// Null until a contact begins.
        /// </summary>
        public ContactInfo? Last;
        public bool Throws;
        /// <summary>
        /// Writes the event down before throwing, so a failing handler still shows that it was
        /// called.
        /// </summary>
        protected override void OnContactBegin(ContactInfo c) { Heard.Add("begin " + c.Other.Name); Last = c; if (Throws) throw new InvalidOperationException("handler broke"); }
        protected override void OnContactStay(ContactInfo c) => Heard.Add("stay " + c.Other.Name);
        protected override void OnContactEnd(ContactInfo c) => Heard.Add("end " + c.Other.Name);
        protected override void OnTriggerBegin(Collider other) => Heard.Add("trigger begin " + other.Name);
        protected override void OnTriggerStay(Collider other) => Heard.Add("trigger stay " + other.Name);
        protected override void OnTriggerEnd(Collider other) => Heard.Add("trigger end " + other.Name);
        /// <summary>
        /// Compares whole strings, so "begin gate" does not count "trigger begin gate".
        /// </summary>
        public int Count(string what) => Heard.Count(h => h == what);
    }

    /// <summary>
    /// Makes a collider with no body, which serves as fixed scenery. Size is the full extent, so a
    /// height of 1 reaches 0.5 either way from the centre.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, Vector3 size, string layer = "Default")
    {
        var o = new SceneObject(name) { Layer = Layers.NameToNumber(layer) };
        o.Transform.Position = at;
        var box = o.Add<BoxCollider>();
        box.Size = size;
        o.Add<Ear>();
        return box;
    }

    /// <summary>
    /// A unit cube that moves: the named "ball" is really a box, and it rests with its centre 0.5
    /// above a surface.
    /// </summary>
    private static RigidBody Body(string name, Vector3 at, string layer = "Default")
    {
        var box = Box(name, at, Vector3.One, layer);
        return box.Owner.Add<RigidBody>();
    }

    /// <summary>
    /// Holds for objects made by Box or Body, since both give them an Ear; for others the result
    /// would be null despite the "!".
    /// </summary>
    private static Ear EarOf(Component c) => c.Owner.Get<Ear>()!;

    [Theory]
    [InlineData(BodyLocks.None, false, 5f - 9.81f * Dt)]
    [InlineData(BodyLocks.PositionY, false, 0f)]
    [InlineData(BodyLocks.PositionX | BodyLocks.PositionZ, false, 5f - 9.81f * Dt)]
    [InlineData(BodyLocks.None, true, 0f)]          // kinematic: neither gravity nor the push
    public void AnImpulseAndGravityChangeTheVelocityUnlessLockedOrKinematic(BodyLocks locks, bool kinematic, float expectedVy)
    {
        var body = Body("ball", new Vector3(0, 10, 0));
        body.Mass = 2;
        body.Locks = locks;
        body.IsKinematic = kinematic;
        _world.Step();   // wake and start
        // The first step has already added some fall, so it is cleared to leave just one step of
        // gravity in the result.
        body.Velocity = Vector3.Zero;
        var before = body.Transform.Position;

        body.Push(new Vector3(0, 10, 0), PushKind.Impulse);   // 10 / mass 2 = 5 up
        _world.Step();

        // Free case: 5 - 9.81 / 60 = 4.8365. A lock on y gives 0, while locks on x and z leave y
        // alone.
        Assert.Equal(expectedVy, body.Velocity.Y, 4);
        // The position moves by the velocity after the push and gravity, not by the one before
        // them.
        Assert.Equal(before.Y + expectedVy * Dt, body.Transform.Position.Y, 4);
        Assert.Equal(before.X, body.Transform.Position.X);
    }

    [Theory]
    [InlineData(PushKind.Force, 2f * Dt / 4)]
    [InlineData(PushKind.Acceleration, 2f * Dt)]
    [InlineData(PushKind.Impulse, 2f / 4)]
    [InlineData(PushKind.VelocityChange, 2f)]
    public void PushKindsDivideByTheMassAndTheStepAsNamed(PushKind kind, float expectedVx)
    {
        // With mass 4 and a push of 2, Force gives 2 / 60 / 4 = 0.0083, Acceleration 2 / 60 =
        // 0.0333, Impulse 0.5 and VelocityChange 2. Gravity is off, so x is the only motion.
        var body = Body("ball", Vector3.Zero);
        body.Mass = 4;
        body.UseGravity = false;
        _world.Step();
        body.Push(new Vector3(2, 0, 0), kind);
        _world.Step();
        Assert.Equal(expectedVx, body.Velocity.X, 5);
        _world.Step();
        Assert.Equal(expectedVx, body.Velocity.X, 5);   // a push counts once
    }

    [Fact]
    public void ABodyFallingOntoAFloorBeginsStaysAndEndsOnceWhenPushedOff()
    {
        // Centre -0.5 and height 1 put the floor's top at y 0.
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var body = Body("ball", new Vector3(0, 0.6f, 0));
        // Thrown up at 5, the body lands after roughly 62 steps, which leaves over 50 of the 120
        // for resting and its stays.
        body.Push(new Vector3(0, 5, 0), PushKind.Impulse);
        _world.Step(120);

        var ball = EarOf(body);
        Assert.Equal(1, ball.Count("begin floor"));
        Assert.Equal(1, EarOf(floor).Count("begin ball"));
        Assert.True(ball.Count("stay floor") > 10);
        // No end while at rest: a contact that flickered would show here, or as a second begin
        // above.
        Assert.Equal(0, ball.Count("end floor"));
        Assert.Equal(0.5f, body.Transform.Position.Y, 2);   // resting on the floor's top
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.2f, $"{body.Velocity}");
        Assert.Same(floor, ball.Last!.OtherCollider);
        Assert.InRange(ball.Last.Points[0].Y, -0.01f, 0.01f);

        body.Push(new Vector3(20, 0, 0), PushKind.VelocityChange);   // slides off the edge at x 5
        // The floor ends at x 5 and the body is 0.5 wide to each side, so they part beyond x 5.5.
        _world.Step(60);
        Assert.Equal(1, ball.Count("end floor"));
        Assert.Equal(1, EarOf(floor).Count("end ball"));
        Assert.Equal(1, ball.Count("begin floor"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ABodyCrossingATriggerHearsOneBeginAndOneEndAndIsNotPushed()
    {
        // The gate spans x 2.5 to 3.5, so with the body's half-width they overlap while its centre
        // is between 2 and 4, about 20 steps at 0.1 a step.
        var gate = Box("gate", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        gate.IsTrigger = true;
        var body = Body("ball", Vector3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vector3(6, 0, 0);
        _world.Step(90);

        var ball = EarOf(body);
        Assert.Equal(1, ball.Count("trigger begin gate"));
        Assert.Equal(1, ball.Count("trigger end gate"));
        Assert.True(ball.Count("trigger stay gate") > 0);
        Assert.Equal(1, EarOf(gate).Count("trigger begin ball"));
        // Trigger lines start with "trigger", so this looks for solid contacts only.
        Assert.DoesNotContain(ball.Heard, h => h.StartsWith("begin", StringComparison.Ordinal));
        Assert.Equal(6, body.Velocity.X, 4);
        // 90 steps at 6 per second is 9 units, so the gate has not slowed the body.
        Assert.Equal(9, body.Transform.Position.X, 1);
    }

    [Fact]
    public void LayersSetNotToCollideNeverMeetUntilSetBack()
    {
        int a = Layers.NameToNumber("Builds"), b = Layers.NameToNumber("Roles");
        Physics3D.SetLayersCollide(a, b, false);
        // Asked with the layers swapped, since a pair has no order. Setting it back below swaps
        // them again.
        Assert.False(Physics3D.LayersCollide(b, a));
        var wall = Box("wall", Vector3.Zero, new Vector3(2, 2, 2), "Roles");
        var body = Body("ball", new Vector3(0.5f, 0, 0), "Builds");
        body.UseGravity = false;
        _world.Step(5);
        Assert.Empty(EarOf(body).Heard);
        Assert.Equal(0.5f, body.Transform.Position.X, 4);   // not pushed out

        Physics3D.SetLayersCollide(b, a, true);
        _world.Step(2);
        Assert.Equal(1, EarOf(body).Count("begin wall"));
        // The half-sizes add up to 1.5. At x 0.5 the overlap is 1 along x but 1.5 along y and z,
        // so the body leaves along x and stops at 1.5.
        Assert.Equal(1.5f, body.Transform.Position.X, 3);   // out by the least overlap
        Assert.Equal(1, EarOf(wall).Count("begin ball"));

        // Layer 40 is out of range: the call logs an error naming both layers and does not throw.
        Physics3D.SetLayersCollide(40, 0, false);
        Assert.Single(_log.Errors, e => e.Contains("layers 40 and 0"));
    }

    [Fact]
    public void ABoxCollidersNewSizeCountsFromTheNextCastAndStep()
    {
        var box = Box("box", Vector3.Zero, Vector3.One);
        // The ray passes at x 1.5: beyond the box's half-width of 0.5, but within the 2 it has
        // after resizing. No step runs between the two casts, so the new size has to count by
        // itself.
        var ray = new Ray(new Vector3(1.5f, 0, -10), Vector3.UnitZ);
        Assert.False(Physics3D.CastRay(ray, 100, Physics3D.AllLayers, out _));
        box.Size = new Vector3(4, 1, 1);
        Assert.True(Physics3D.CastRay(ray, 100, Physics3D.AllLayers, out var hit));
        Assert.Same(box, hit.Collider);

        // The body's near side is at 1.7, which touches the box only at its new size.
        var body = Body("ball", new Vector3(2.2f, 0, 0));
        body.UseGravity = false;
        _world.Step();
        Assert.Equal(1, EarOf(body).Count("begin box"));
    }

    [Fact]
    public void DestroyingOrSwitchingOffAColliderEndsItsPairs()
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // Starts sunk 0.05 into the floor, so the contact begins without a fall.
        var body = Body("ball", new Vector3(0, 0.45f, 0));
        var other = Box("other", new Vector3(0, 0.45f, 0), new Vector3(0.2f, 0.2f, 0.2f));
        other.IsTrigger = true;
        _world.Step(3);
        var ball = EarOf(body);
        Assert.Equal(1, ball.Count("begin floor"));
        Assert.Equal(1, ball.Count("trigger begin other"));

        other.Enabled = false;
        // Switching a collider off is noticed by the next step, which sends the end.
        _world.Step();
        Assert.Equal(1, ball.Count("trigger end other"));

        EngineObject.DestroyNow(floor.Owner);
        // DestroyNow ends the pair at once, before any step. The steps after it must not send a
        // second end.
        Assert.Equal(1, ball.Count("end floor"));
        _world.Step(3);
        Assert.Equal(1, ball.Count("end floor"));
    }

    [Fact]
    public void AThrowingContactHandlerIsLoggedOnceAndTheOtherSideAndLaterStepsRun()
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var body = Body("ball", new Vector3(0, 0.45f, 0));
        EarOf(body).Throws = true;
        _world.Step(5);

        var exceptions = _log.Messages.Where(m => m.Kind == LogKind.Exception).ToList();
        // Only begin throws and begin comes once, so a second exception would mean the contact had
        // started anew.
        Assert.Single(exceptions);
        Assert.Contains("handler broke", exceptions[0].Text);
        Assert.Equal(1, EarOf(floor).Count("begin ball"));
        // The stays show that the pair is kept although its begin handler failed.
        Assert.True(EarOf(body).Count("stay floor") >= 3);
    }

    [Theory]
    [InlineData("mass", float.NaN)]
    [InlineData("mass", 0f)]
    [InlineData("mass", -1f)]
    [InlineData("push", float.PositiveInfinity)]
    [InlineData("velocity", float.NaN)]
    [InlineData("size", -1f)]
    [InlineData("radius", -1f)]
    [InlineData("flat velocity", float.NaN)]
    public void BadNumbersAreRefusedWithAnErrorNamingTheObject(string what, float value)
    {
        var body = Body("ball", Vector3.Zero);
        // The 3D and flat parts share one object, so whichever setter refuses the value, the error
        // must name 'ball'.
        var circle = body.Owner.Add<CircleCollider2D>();
        var flat = body.Owner.Add<RigidBody2D>();
        body.UseGravity = false;
        // Not zero, so a refusal that reset the velocity would be caught below.
        body.Velocity = new Vector3(1, 0, 0);
        switch (what)
        {
            case "mass": body.Mass = value; break;
            case "push": body.Push(new Vector3(value, 0, 0), PushKind.Impulse); break;
            case "velocity": body.Velocity = new Vector3(0, value, 0); break;
            case "size": body.Get<BoxCollider>()!.Size = new Vector3(value, 1, 1); break;
            case "radius": circle.Radius = value; break;
            case "flat velocity": flat.Velocity = new Vector2(value, 0); break;
        }
        _world.Step();
        // Exactly one error may name the object. The checks that follow run for each case, so a
        // bad value must neither stick nor disturb the other properties.
        Assert.Single(_log.Errors, e => e.Contains("'ball'"));
        Assert.Equal(1, body.Mass);
        Assert.Equal(new Vector3(1, 0, 0), body.Velocity);
        Assert.Equal(Vector3.One, body.Get<BoxCollider>()!.Size);
        Assert.Equal(0.5f, circle.Radius);
    }

    /// <summary>
    /// The flat counterpart of Ear. It hears triggers only, so its lines carry no "trigger" prefix.
    /// </summary>
    private sealed class Ear2D : Behaviour
    {
        public readonly List<string> Heard = new();
        protected override void OnTrigger2DBegin(Collider2D other) => Heard.Add("begin " + other.Name);
        protected override void OnTrigger2DStay(Collider2D other) => Heard.Add("stay " + other.Name);
        protected override void OnTrigger2DEnd(Collider2D other) => Heard.Add("end " + other.Name);
    }

    [Fact]
    public void AFlatBodyBoxCrossingATriggerCircleBeginsStaysAndEndsOnceEach()
    {
        var ring = new SceneObject("ring");
        // z 5 while the mover stays at z 0: flat shapes meet by x and y alone.
        ring.Transform.Position = new Vector3(3, 0, 5);
        var circle = ring.Add<CircleCollider2D>();
        circle.Radius = 1;
        circle.IsTrigger = true;
        var ringEar = ring.Add<Ear2D>();

        var mover = new SceneObject("mover");
        mover.Add<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        var body = mover.Add<RigidBody2D>();
        body.GravityScale = 0;
        body.Velocity = new Vector2(6, 0);
        var ear = mover.Add<Ear2D>();
        _world.Step(90);

        Assert.Equal(1, ear.Heard.Count(h => h == "begin ring"));
        Assert.Equal(1, ear.Heard.Count(h => h == "end ring"));
        Assert.InRange(ear.Heard.Count(h => h == "stay ring"), 10, 30);   // 2.5 units at 6 per second
        // Stays are dropped, which leaves the order to check: begin, then end, on the ring's side
        // too.
        Assert.Equal(["begin mover", "end mover"], ringEar.Heard.Where(h => !h.StartsWith("stay", StringComparison.Ordinal)));
        Assert.Equal(0, mover.Transform.Position.Z);
        Assert.Equal(9, mover.Transform.Position.X, 1);

        // Its velocity of 6 would carry the body to 9.1 in one step, and the one-decimal check
        // below would see that; a static body stays put.
        body.Kind = BodyKind2D.Static;
        _world.Step();
        Assert.Equal(9, mover.Transform.Position.X, 1);
    }

    [Fact]
    public void AFlatDynamicBodyFallsByScaledGravity()
    {
        var o = new SceneObject("leaf");
        var body = o.Add<RigidBody2D>();
        body.GravityScale = 0.5f;
        _world.Step();
        var before = body.Velocity.Y;
        _world.Step(60);
        // Taking the difference leaves out what the first step added. 60 steps make one second, so
        // the fall speeds up by 9.81 * 0.5 = 4.905.
        Assert.Equal(-9.81f * 0.5f, body.Velocity.Y - before, 3);
        Assert.Equal(0, body.Velocity.X);
    }
}

