/*
 * Moves flat bodies, finds which box and circle colliders overlap, and tells behaviours when an
 * overlap begins, lasts or ends. Colliders and bodies join a live registry when constructed and
 * leave it when destroyed. Contacts2D.Step integrates the bodies, then tests the colliders pair by
 * pair against the overlaps remembered in Pairs, which gives the moment queued for each pair.
 * Dispatch empties that queue after the scan, so behaviours run once the registries are no longer
 * being walked. Destroying a collider ends its pairs through the same queue.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Dynamic comes first, so it is the default value and the kind of a new body.
/// </summary>
public enum BodyKind2D { Dynamic, Kinematic, Static }

/// <summary>
/// A flat shape in the x–y plane, placed by its object's position plus <see cref="Offset"/> and grown by the
/// object's scale; turning is not followed. Flat shapes only meet as triggers: an overlap with a trigger, one of the
/// two with a body, is heard by both objects' behaviours; nothing is pushed.
/// </summary>
public abstract class Collider2D : Component, IRegistryItem
{
    private static int _lastId;
    [TemplateField] private bool _enabled = true;
    [TemplateField] private bool _isTrigger;
    [TemplateField] private Vector2 _offset;
    int IRegistryItem.RegistryIndex { get; set; } = -1;
    /// <summary>
    /// Unique per collider; Contacts2D orders and keys its pairs by it.
    /// </summary>
    internal readonly int PhysicsId = Interlocked.Increment(ref _lastId);

    private protected Collider2D() => LiveRegistry<Collider2D>.Add(this);

    public bool Enabled
    {
        get { ThrowIfGone(); return _enabled; }
        set { ThrowIfGone(); _enabled = value; }
    }

    public bool IsTrigger
    {
        get { ThrowIfGone(); return _isTrigger; }
        set { ThrowIfGone(); _isTrigger = value; }
    }

    public Vector2 Offset
    {
        get { ThrowIfGone(); return _offset; }
        set
        {
            ThrowIfGone();
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) { Refuse($"an offset of {value}"); return; }
            _offset = value;
        }
    }

    internal bool IsTriggerRaw => _isTrigger;
    internal bool IsLive => _enabled && OwnerOrNull is { IsActiveInHierarchy: true };

    /// <summary>
    /// The offset is multiplied by the absolute scale, so a mirrored object does not flip it:
    /// position (1, 0), offset (0.5, 0) and scale (-2, 1) give a centre of (2, 0).
    /// </summary>
    internal Vector2 WorldCentre(out Vector2 scale)
    {
        var t = Transform;
        var s = t.WorldScale;
        scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        var p = t.Position;
        return new Vector2(p.X, p.Y) + _offset * scale;
    }

    private protected void Refuse(string what) => EngineLog.Error($"{GetType().Name} '{Name}' refused {what}; nothing changed.");

    internal override void RunDestroyed()
    {
        // Ends are queued before the collider leaves the registry and the base teardown runs. If a
        // dispatch is already running, that dispatch tells them later.
        Contacts2D.EndPairsOf(this);
        LiveRegistry<Collider2D>.Remove(this);
        base.RunDestroyed();
    }
}

public sealed class BoxCollider2D : Collider2D
{
    [TemplateField] private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get { ThrowIfGone(); return _size; }
        set
        {
            ThrowIfGone();
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 0 || value.Y < 0) { Refuse($"a size of {value}"); return; }
            _size = value;
        }
    }

    internal Vector2 RawSize => _size;
}

public sealed class CircleCollider2D : Collider2D
{
    [TemplateField] private float _radius = 0.5f;

    public float Radius
    {
        get { ThrowIfGone(); return _radius; }
        set
        {
            ThrowIfGone();
            if (!float.IsFinite(value) || value < 0) { Refuse($"a radius of {value}"); return; }
            _radius = value;
        }
    }

    internal float RawRadius => _radius;
}

/// <summary>
/// Moves its object in the x–y plane each physics step: a dynamic body by gravity (the x and y of
/// <see cref="Physics3D.Gravity"/> times <see cref="GravityScale"/>) and pushes, as a body of mass 1; a kinematic one
/// by its velocity alone; a static one not at all.
/// </summary>
public sealed class RigidBody2D : Component, IRegistryItem
{
    [TemplateField] private BodyKind2D _kind;
    [TemplateField] private float _gravityScale = 1f;
    [TemplateField] private Vector2 _velocity;
    /// <summary>
    /// Pushes gathered between steps: the first is multiplied by the step's length, the second is
    /// added whole.
    /// </summary>
    private Vector2 _acceleration, _velocityChange;
    int IRegistryItem.RegistryIndex { get; set; } = -1;

    internal RigidBody2D() => LiveRegistry<RigidBody2D>.Add(this);

    public BodyKind2D Kind
    {
        get { ThrowIfGone(); return _kind; }
        set { ThrowIfGone(); _kind = value; }
    }

    public float GravityScale
    {
        get { ThrowIfGone(); return _gravityScale; }
        set
        {
            ThrowIfGone();
            if (!float.IsFinite(value)) { Refuse($"a gravity scale of {value}"); return; }
            _gravityScale = value;
        }
    }

    public Vector2 Velocity
    {
        get { ThrowIfGone(); return _velocity; }
        set
        {
            ThrowIfGone();
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) { Refuse($"a velocity of {value}"); return; }
            _velocity = value;
        }
    }

    /// <summary>Counts at the next physics step, on a dynamic body only.</summary>
    public void Push(Vector2 push, PushKind kind = PushKind.Force)
    {
        ThrowIfGone();
        if (!float.IsFinite(push.X) || !float.IsFinite(push.Y)) { Refuse($"a push of {push}"); return; }
        // With a mass of 1 a force equals an acceleration; every other kind changes the velocity
        // at once.
        if (kind is PushKind.Force or PushKind.Acceleration) _acceleration += push;
        else _velocityChange += push;
    }

    internal void Integrate(float dt, Vector2 gravity)
    {
        var acceleration = _acceleration;
        var change = _velocityChange;
        // Cleared before the early return, so pushes on a static or inactive body are dropped
        // instead of piling up until it can move.
        _acceleration = default;
        _velocityChange = default;
        if (_kind == BodyKind2D.Static || OwnerOrNull is not { IsActiveInHierarchy: true }) return;
        // The velocity changes first and the move uses the new one. From rest, with gravity -9.81
        // and dt 0.02, the velocity becomes -0.1962 and the object moves by -0.003924.
        if (_kind == BodyKind2D.Dynamic) _velocity += (acceleration + gravity * _gravityScale) * dt + change;
        if (_velocity == Vector2.Zero) return;
        var t = Transform;
        var p = t.Position;
        t.Position = new Vector3(p.X + _velocity.X * dt, p.Y + _velocity.Y * dt, p.Z);
    }

    private void Refuse(string what) => EngineLog.Error($"RigidBody2D '{Name}' refused {what}; nothing changed.");

    internal override void RunDestroyed()
    {
        LiveRegistry<RigidBody2D>.Remove(this);
        base.RunDestroyed();
    }
}

internal static class Contacts2D
{
    private sealed class Pair
    {
        public Collider2D A = null!, B = null!;
        /// <summary>
        /// The last step in which the two overlapped; an older number than _step means they have
        /// parted.
        /// </summary>
        public int SeenStep;
        /// <summary>
        /// Set as the end is told; Dispatch recycles only pairs that carry it.
        /// </summary>
        public bool Ended;
    }

    private static readonly Dictionary<long, Pair> Pairs = new();
    private static readonly Stack<Pair> Spare = new();
    /// <summary>
    /// Moment is 0 for a begin, 1 for a stay and 2 for an end.
    /// </summary>
    private static readonly List<(Pair Pair, int Moment)> Queue = new();
    private static readonly List<Pair> Finished = new();
    /// <summary>
    /// Matches the collider registry index by index, and holds good only within one step.
    /// </summary>
    private static bool[] _hasBody = [];
    private static int _step;
    private static bool _dispatching;

    static Contacts2D() => EnginePlayer.Ended += () =>
    {
        Pairs.Clear();
        Queue.Clear();
        Finished.Clear();
    };

    internal static void Step(float dt)
    {
        _step++;
        var g = Physics3D.Gravity;
        var bodies = LiveRegistry<RigidBody2D>.All;
        // All bodies move before any overlap is tested, so contacts reflect the new positions.
        for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(dt, new Vector2(g.X, g.Y));
        var all = LiveRegistry<Collider2D>.All;
        int n = all.Count;
        if (_hasBody.Length < n) _hasBody = new bool[Math.Max(n, _hasBody.Length * 2)];
        // Looked up once per collider rather than once per pair. Every entry below n is rewritten,
        // so values left from an earlier step are not read.
        for (int i = 0; i < n; i++) _hasBody[i] = all[i].IsLive && all[i].OwnerOrNull!.GetInParents<RigidBody2D>() is not null;
        for (int i = 0; i < n; i++)
        {
            var a = all[i];
            if (!a.IsLive) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = all[j];
                // The shape test comes last because it costs the most.
                if (!a.IsTriggerRaw && !b.IsTriggerRaw || !_hasBody[i] && !_hasBody[j] || !b.IsLive || !Overlap(a, b)) continue;
                // The lower id goes into A, so a pair has one key whatever order the registry
                // lists the two in.
                bool first = a.PhysicsId < b.PhysicsId;
                long key = first ? Key(a, b) : Key(b, a);
                int moment = 1;
                if (!Pairs.TryGetValue(key, out var pair))
                {
                    pair = Spare.Count > 0 ? Spare.Pop() : new Pair();
                    pair.A = first ? a : b;
                    pair.B = first ? b : a;
                    pair.Ended = false;
                    Pairs.Add(key, pair);
                    moment = 0;
                }
                pair.SeenStep = _step;
                Queue.Add((pair, moment));
            }
        }
        // Pairs not seen now have moved apart, or one side was switched off or no longer
        // qualifies.
        foreach (var pair in Pairs.Values)
            if (pair.SeenStep != _step) Finished.Add(pair);
        EndFinished();
        Dispatch();
    }

    /// <summary>
    /// Touching edges do not count, as the comparisons are strict. A circle grows by the larger
    /// axis: radius 0.5 at scale (2, 3) becomes 1.5. Whatever is not a circle is cast to a box, so
    /// a new shape needs its own branch here.
    /// </summary>
    private static bool Overlap(Collider2D a, Collider2D b)
    {
        var ca = a.WorldCentre(out var sa);
        var cb = b.WorldCentre(out var sb);
        if (a is CircleCollider2D circleA)
        {
            float ra = circleA.RawRadius * MathF.Max(sa.X, sa.Y);
            if (b is CircleCollider2D circleB)
            {
                float rb = circleB.RawRadius * MathF.Max(sb.X, sb.Y);
                return Vector2.DistanceSquared(ca, cb) < (ra + rb) * (ra + rb);
            }
            return CircleMeetsBox(ca, ra, cb, ((BoxCollider2D)b).RawSize * sb * 0.5f);
        }
        var ha = ((BoxCollider2D)a).RawSize * sa * 0.5f;
        if (b is CircleCollider2D circle) return CircleMeetsBox(cb, circle.RawRadius * MathF.Max(sb.X, sb.Y), ca, ha);
        var hb = ((BoxCollider2D)b).RawSize * sb * 0.5f;
        var d = Vector2.Abs(ca - cb);
        return d.X < ha.X + hb.X && d.Y < ha.Y + hb.Y;
    }

    /// <summary>
    /// Clamping finds the box point nearest the circle's centre. For a box of half size (1, 1) at
    /// the origin and a circle at (2, 0) of radius 1.5, that is (1, 0), and 1 &lt; 2.25 is a hit. A
    /// radius of 0 never hits.
    /// </summary>
    private static bool CircleMeetsBox(Vector2 centre, float radius, Vector2 boxCentre, Vector2 half)
    {
        var nearest = Vector2.Clamp(centre, boxCentre - half, boxCentre + half);
        return Vector2.DistanceSquared(nearest, centre) < radius * radius;
    }

    internal static void EndPairsOf(Collider2D c)
    {
        foreach (var pair in Pairs.Values)
            if (pair.A == c || pair.B == c) Finished.Add(pair);
        if (Finished.Count == 0) return;
        EndFinished();
        Dispatch();
    }

    private static void EndFinished()
    {
        foreach (var pair in Finished)
        {
            // A and B are already in id order, so this rebuilds the key they were stored under.
            Pairs.Remove(Key(pair.A, pair.B));
            Queue.Add((pair, 2));
        }
        Finished.Clear();
    }

    private static void Dispatch()
    {
        // A behaviour that destroys a collider gets back here; the outer loop rereads Queue.Count
        // and tells the added ends.
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            for (int k = 0; k < Queue.Count; k++)
            {
                var (pair, moment) = Queue[k];
                if (pair.Ended) continue;
                if (moment == 2) pair.Ended = true;
                Tell(pair.A, pair.B, moment);
                Tell(pair.B, pair.A, moment);
            }
            // Recycling waits until everything is told, since several entries may share a pair.
            // The null check keeps a pair queued for both a stay and an end from entering Spare
            // twice.
            for (int k = 0; k < Queue.Count; k++)
            {
                var pair = Queue[k].Pair;
                if (!pair.Ended || pair.A is null) continue;
                pair.A = null!;
                pair.B = null!;
                Spare.Push(pair);
            }
        }
        finally
        {
            // Runs even if a behaviour throws: the untold rest is dropped, and later dispatches
            // are not blocked.
            Queue.Clear();
            _dispatching = false;
        }
    }

    private static void Tell(Collider2D self, Collider2D other, int moment)
    {
        // Asks only that the owner is alive, not active, so the end is passed on to an object that
        // was switched off.
        if (self.OwnerOrNull is not { IsAlive: true } owner) return;
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { IsAlive: true } b) b.CallTrigger2D(moment, other);
    }

    /// <summary>
    /// The first id fills the high 32 bits, the second the low: ids 3 and 7 give 12884901895.
    /// </summary>
    private static long Key(Collider2D a, Collider2D b) => ((long)a.PhysicsId << 32) | (uint)b.PhysicsId;
}
