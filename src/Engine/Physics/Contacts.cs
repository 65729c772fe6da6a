/*
 * Tracks which collider boxes overlap from one physics step to the next and turns the changes into
 * calls on behaviours. Step integrates the bodies, FindPairs stamps the pairs it meets with the
 * step number and queues their calls, pairs left unstamped are queued as ended, and Dispatch runs
 * the queue last. Destruction enters through EndPairsOf, which uses the same queue. The state is
 * static, and pair objects are pooled, so a pair must leave the dictionary before it is recycled.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The bodies' step: moves them, then finds the overlapping collider pairs of which one belongs to a body and
/// whose layers collide, by their world boxes. Solid pairs are pushed apart along the axis of least overlap;
/// both sides hear begin, stay and end. The calls run after the pass, so a handler that destroys a collider
/// cannot disturb it; a destroyed collider ends its pairs at once.
/// </summary>
internal static class Contacts
{
    private sealed class Pair
    {
        public Collider A = null!, B = null!;   // A has the lower id
        public bool Trigger;
        public bool Ended;
        public int SeenStep;
        public readonly ContactInfo ForA = new(), ForB = new();
    }

    /// <summary>
    /// Tell casts these to int for the behaviours, so their order is part of that contract.
    /// </summary>
    private enum Moment { Begin, Stay, End }

    private static readonly Dictionary<long, Pair> Pairs = new();
    private static readonly Stack<Pair> Spare = new();
    private static readonly List<(Pair Pair, Moment Moment)> Queue = new();
    private static readonly List<Pair> Finished = new();
    /// <summary>
    /// Runs parallel to _bodies and the collider registry's list for one pass; it may be longer
    /// than the list, so loops stop at the list's count.
    /// </summary>
    private static Bounds[] _bounds = [];
    private static RigidBody?[] _bodies = [];
    private static int _step;
    private static bool _dispatching;

    /// <summary>
    /// Pairs still open when the player ends are dropped without an End call.
    /// </summary>
    static Contacts() => EnginePlayer.Ended += () =>
    {
        Pairs.Clear();
        Queue.Clear();
        Finished.Clear();
        _bounds = [];
        _bodies = [];
    };

    internal static void Step(float dt)
    {
        _step++;
        var gravity = Physics3D.Gravity;
        var bodies = LiveRegistry<RigidBody>.All;
        for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(dt, gravity);
        FindPairs();
        // A pair goes unstamped when its boxes parted, a collider stopped being hittable or the
        // layers no longer collide. Collecting first keeps the removals out of the enumeration.
        foreach (var pair in Pairs.Values)
            if (pair.SeenStep != _step) Finished.Add(pair);
        foreach (var pair in Finished)
        {
            Pairs.Remove(Key(pair.A, pair.B));
            Queue.Add((pair, Moment.End));
        }
        Finished.Clear();
        Dispatch();
    }

    private static void FindPairs()
    {
        var all = LiveRegistry<Collider>.All;
        int n = all.Count;
        if (_bounds.Length < n)
        {
            _bounds = new Bounds[Math.Max(n, _bounds.Length * 2)];
            _bodies = new RigidBody?[_bounds.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var c = all[i];
            // The size of -1 marks a collider to skip, tested below as Size.X < 0; clearing the
            // body drops last step's entry.
            if (!c.IsHittable) { _bodies[i] = null; _bounds[i] = new Bounds(default, new Vector3(-1)); continue; }
            _bodies[i] = c.OwnerOrNull!.GetInParents<RigidBody>();
            _bounds[i] = c.Bounds;
        }
        for (int i = 0; i < n; i++)
        {
            if (_bounds[i].Size.X < 0) continue;
            var a = all[i];
            int layerA = a.Owner.Layer;
            for (int j = i + 1; j < n; j++)
            {
                var bodyA = _bodies[i];
                var bodyB = _bodies[j];
                // Skips two colliders without a body, and two that belong to the same body.
                if (bodyA is null && bodyB is null || bodyA == bodyB || _bounds[j].Size.X < 0) continue;
                if (!Overlap(_bounds[i], _bounds[j], out var overlap, out var middle)) continue;
                var b = all[j];
                if (!Physics3D.LayersCollideRaw(layerA, b.Owner.Layer)) continue;
                // Ordering by id gives the pair one key whichever collider comes first in the
                // list.
                bool first = a.PhysicsId < b.PhysicsId;
                var key = first ? Key(a, b) : Key(b, a);
                bool began = false;
                if (!Pairs.TryGetValue(key, out var pair))
                {
                    pair = Spare.Count > 0 ? Spare.Pop() : new Pair();
                    pair.A = first ? a : b;
                    pair.B = first ? b : a;
                    pair.Ended = false;
                    // Decided when the pair begins and kept until it ends.
                    pair.Trigger = a.IsTriggerRaw || b.IsTriggerRaw;
                    Pairs.Add(key, pair);
                    began = true;
                }
                pair.SeenStep = _step;
                // Read before PushApart changes the velocities, so handlers get the speed at which
                // the two met.
                var relative = VelocityOf(bodyA) - VelocityOf(bodyB);
                if (!pair.Trigger)
                {
                    Fill(first ? pair.ForA : pair.ForB, b, middle, relative);
                    Fill(first ? pair.ForB : pair.ForA, a, middle, -relative);
                    PushApart(i, j, bodyA, bodyB, overlap);
                }
                Queue.Add((pair, began ? Moment.Begin : Moment.Stay));
            }
        }
    }

    /// <summary>
    /// Overwrites the pair's own info object each step, so its values hold only until the pair is
    /// next filled or recycled.
    /// </summary>
    private static void Fill(ContactInfo info, Collider other, Vector3 point, Vector3 relative)
    {
        info.OtherCollider = other;
        info.Other = other.Owner;
        info.PointBuffer[0] = point;
        info.RelativeVelocity = relative;
    }

    private static Vector3 VelocityOf(RigidBody? body) => body is { IsMoving: true } ? body.RawVelocity : Vector3.Zero;

    /// <summary>
    /// The comparison is strict: boxes spanning 0 to 1 and 1 to 2 on an axis overlap by 0 and do
    /// not meet.
    /// </summary>
    private static bool Overlap(in Bounds a, in Bounds b, out Vector3 overlap, out Vector3 middle)
    {
        var lo = Vector3.Max(a.Min, b.Min);
        var hi = Vector3.Min(a.Max, b.Max);
        overlap = hi - lo;
        middle = (lo + hi) * 0.5f;
        return overlap.X > 0 && overlap.Y > 0 && overlap.Z > 0;
    }

    /// <summary>A body against a static collider moves alone; two bodies share the way by mass and meet at one speed.</summary>
    private static void PushApart(int i, int j, RigidBody? bodyA, RigidBody? bodyB, Vector3 overlap)
    {
        // Ties go to the earlier axis: an overlap of (0.2, 0.5, 0.2) pushes along X.
        int axis = overlap.X <= overlap.Y ? (overlap.X <= overlap.Z ? 0 : 2) : (overlap.Y <= overlap.Z ? 1 : 2);
        float sign = _bounds[i].Center[axis] >= _bounds[j].Center[axis] ? 1f : -1f;   // the way A leaves
        bool moveA = bodyA is { IsMoving: true } && bodyA.Frees(axis);
        bool moveB = bodyB is { IsMoving: true } && bodyB.Frees(axis);
        if (!moveA && !moveB) return;
        // The lighter body moves further: with masses 1 and 3 and a depth of 0.4, A moves 0.3 and
        // B 0.1.
        float shareA = moveA && moveB ? bodyB!.RawMass / (bodyA!.RawMass + bodyB.RawMass) : moveA ? 1f : 0f;
        float depth = overlap[axis];
        if (moveA) Shift(bodyA!, i, axis, sign * depth * shareA);
        if (moveB) Shift(bodyB!, j, axis, -sign * depth * (1 - shareA));
        if (moveA && moveB)
        {
            var va = bodyA!.RawVelocity;
            var vb = bodyB!.RawVelocity;
            if ((va[axis] - vb[axis]) * sign >= 0) return;   // already parting
            // Keeps the momentum along the axis: masses 1 and 3 at speeds 4 and 0 both leave at 1.
            float common = (va[axis] * bodyA.RawMass + vb[axis] * bodyB.RawMass) / (bodyA.RawMass + bodyB.RawMass);
            va[axis] = common;
            vb[axis] = common;
            bodyA.RawVelocity = va;
            bodyB.RawVelocity = vb;
        }
        else
        {
            var body = moveA ? bodyA! : bodyB!;
            float away = moveA ? sign : -sign;
            var v = body.RawVelocity;
            // Only speed into the other collider is cancelled; the other axes keep theirs, so the
            // body can slide.
            if (v[axis] * away < 0) { v[axis] = 0; body.RawVelocity = v; }
        }
    }

    private static void Shift(RigidBody body, int index, int axis, float by)
    {
        var delta = Vector3.Zero;
        delta[axis] = by;
        body.Transform.Position += delta;
        // The cached box moves too, so later pairs in this pass test the pushed position.
        var b = _bounds[index];
        _bounds[index] = b with { Center = b.Center + delta };
    }

    /// <summary>A destroyed collider's pairs end now, while both sides can still hear it.</summary>
    internal static void EndPairsOf(Collider c)
    {
        foreach (var pair in Pairs.Values)
            if (pair.A == c || pair.B == c) Finished.Add(pair);
        if (Finished.Count == 0) return;
        foreach (var pair in Finished)
        {
            Pairs.Remove(Key(pair.A, pair.B));
            Queue.Add((pair, Moment.End));
        }
        Finished.Clear();
        // During a dispatch the running loop reaches the new entries itself, as it rereads the
        // count.
        if (!_dispatching) Dispatch();
    }

    private static void Dispatch()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Handlers may end more pairs (by destroying colliders); those join the queue and run in turn.
            for (int k = 0; k < Queue.Count; k++)
            {
                var (pair, moment) = Queue[k];
                if (pair.Ended) continue;
                if (moment == Moment.End) pair.Ended = true;
                Tell(pair.A, pair.B, pair.ForA, pair.Trigger, moment);
                Tell(pair.B, pair.A, pair.ForB, pair.Trigger, moment);
            }
            // Recycling waits until the calls are done because a pair can be queued twice, such as
            // Stay then End; a null A shows it was already recycled.
            for (int k = 0; k < Queue.Count; k++)
            {
                var pair = Queue[k].Pair;
                if (pair.Ended && pair.A is not null) Recycle(pair);
            }
        }
        finally
        {
            Queue.Clear();
            _dispatching = false;
        }
    }

    /// <summary>
    /// Clearing the references keeps a pooled pair from holding on to dead colliders.
    /// </summary>
    private static void Recycle(Pair pair)
    {
        pair.A = null!;
        pair.B = null!;
        pair.ForA.OtherCollider = null!;
        pair.ForA.Other = null!;
        pair.ForB.OtherCollider = null!;
        pair.ForB.Other = null!;
        Spare.Push(pair);
    }

    private static void Tell(Collider self, Collider other, ContactInfo info, bool trigger, Moment moment)
    {
        if (self.OwnerOrNull is not { IsAlive: true } owner) return;
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsAlive: true } b) continue;
            if (trigger) b.CallTrigger((int)moment, other);
            else b.CallContact((int)moment, info);
        }
    }

    /// <summary>
    /// Expects the lower id first. Ids 2 and 5 give 2 in the high 32 bits and 5 in the low; the
    /// uint cast stops a sign from spreading into the high half.
    /// </summary>
    private static long Key(Collider a, Collider b) => ((long)a.PhysicsId << 32) | (uint)b.PhysicsId;
}
