/*
 * Keeps an object's place in a tree of parents and children and its position, rotation and scale
 * relative to its parent. Those three local values are the stored state; world values are worked
 * out at each read by walking up the parent chain, and world setters convert back to local ones.
 * An object without a parent sits in one of two root lists in SceneRegistry, one for templates and
 * one for live objects. Reparenting therefore edits the lists, the parent link and, if the world
 * placement is to be kept, the local values. Matrices follow the row-vector convention of
 * System.Numerics, so a child's factor stands to the left of its parent's.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Place in the hierarchy and in space. Left-handed: +X right, +Y up, +Z forward; Euler angles in degrees,
/// applied Z, then X, then Y. Not sealed: layout transforms derive from it.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Null means a root. The link and the parent's child list must change together:
    /// DetachFromParent, SetParent and AttachRaw keep the two in step.
    /// </summary>
    private Transform? _parent;
    /// <summary>
    /// List order is sibling order, the last entry being the front.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent
    {
        get { ThrowIfGone(); return _parent; }
    }

    public Transform Root
    {
        // Makes no liveness check, and a root returns itself.
        get { var t = this; while (t._parent is not null) t = t._parent; return t; }
    }

    /// <summary>
    /// The list itself, not a copy: adding or removing here does not touch the child's parent link.
    /// </summary>
    internal List<Transform> ChildList => _children;

    public int ChildCount
    {
        get { ThrowIfGone(); return _children.Count; }
    }

    public Transform GetChild(int index)
    {
        ThrowIfGone();
        // The unsigned cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children.");
        return _children[index];
    }

    /// <summary>
    /// True for the object itself too, which SetParent relies on to refuse putting an object under
    /// itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>A descendant by a "/"-separated path of names; inactive children are found. A missing step gives null.</summary>
    public Transform? Find(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        return Find(relativePath.AsSpan());
    }

    /// <summary>
    /// Walks one name per turn without backtracking: the first living child that matches is taken.
    /// If two children are called "a" and only the second holds "b", "a/b" gives null. Names are
    /// compared character by character, case included.
    /// </summary>
    internal Transform? Find(ReadOnlySpan<char> path)
    {
        ThrowIfGone();
        var current = this;
        while (true)
        {
            int slash = path.IndexOf('/');
            var step = slash < 0 ? path : path[..slash];
            Transform? next = null;
            var children = current._children;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].IsAlive && step.SequenceEqual(children[i].Owner.Name)) { next = children[i]; break; }
            }
            if (next is null) return null;
            current = next;
            // No slash was left, so this step was the last; otherwise the path is cut behind the
            // slash and the search goes one level down.
            if (slash < 0) return current;
            path = path[(slash + 1)..];
        }
    }

    // ----- sibling order (front = drawn last) -----

    public int SiblingIndex
    {
        get
        {
            ThrowIfGone();
            // Roots have no parent list to be counted in, so their index comes from the template
            // or live root list.
            if (_parent is not null) return _parent._children.IndexOf(this);
            return (Owner.IsTemplate ? SceneRegistry.TemplateRoots : SceneRegistry.Roots).IndexOf(Owner);
        }
        set
        {
            ThrowIfGone();
            if (_parent is not null) MoveWithin(_parent._children, this, value);
            else MoveWithin(Owner.IsTemplate ? SceneRegistry.TemplateRoots : SceneRegistry.Roots, Owner, value);
        }
    }

    /// <summary>
    /// The index counts places after the item has been taken out: moving A to 2 in [A, B, C] leaves
    /// [B, C], then gives [B, C, A]. Clamping lets int.MaxValue mean last. An item not in the list
    /// changes nothing.
    /// </summary>
    private static void MoveWithin<T>(List<T> list, T item, int index) where T : class
    {
        int from = list.IndexOf(item);
        if (from < 0) return;
        list.RemoveAt(from);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    public void BringToFront() => SiblingIndex = int.MaxValue;
    public void SendToBack() => SiblingIndex = 0;

    // ----- parenting -----

    /// <summary>Moves the object under a new parent (null: a root), as the last child.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        ThrowIfGone();
        // The same parent again is a no-op: sibling order stays and nobody is notified.
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (!parent.IsAlive) throw new ObjectGoneException(parent);
            if (parent.IsChildOf(this)) throw new InvalidOperationException($"'{Name}' cannot be put under itself or one of its own children.");
            if (parent.Owner.IsTemplate != Owner.IsTemplate)
                throw new InvalidOperationException($"'{Name}' and '{parent.Name}' cannot be joined: templates and live objects stay apart; copy the template instead.");
        }
        // World placement must be read before detaching, because it is computed through the old
        // parent chain.
        Matrix4x4 world = LocalToWorld;
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;

        DetachFromParent();
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else (Owner.IsTemplate ? SceneRegistry.TemplateRoots : SceneRegistry.Roots).Add(Owner);
        if (parent is not null) Owner.ClearSurviveFlag();

        if (keepWorld)
        {
            // A world rotation is the local one followed by the parent's, so following it with the
            // parent's inverse leaves the local one. Without keepWorld the local values stay and
            // the object moves with its new parent's space.
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.Rotation)));
            _localPosition = parent is null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocal);
            Vector3 parentScale = parent?.WorldScale ?? Vector3.One;
            Vector3 worldScale = ScaleOf(world);
            // World scale 6 under a parent scaled by 2 gives local scale 3.
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }

        if (!Owner.IsTemplate) Owner.RefreshActiveState();
        NotifyParentChanged();
    }

    /// <summary>
    /// A parent axis scaled to 0 cannot be divided out; the world value is kept, which avoids
    /// infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// With row vectors, the first three rows are the images of the local axes, so their lengths
    /// are the scales.
    /// </summary>
    private static Vector3 ScaleOf(Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    private void NotifyParentChanged()
    {
        // Checked at each level, since a callback further up may have ended this object. Its own
        // behaviours hear of the change before its children do, and the counts are read anew each
        // turn, so a list shortened by a callback is not overrun.
        if (!IsAlive) return;
        var comps = Owner.ComponentList;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Behaviour b && b.IsAlive) b.CallParentChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].NotifyParentChanged();
    }

    /// <summary>Takes the object out of its parent's children (or the root list), leaving it parentless.</summary>
    internal void DetachFromParent()
    {
        if (_parent is not null) { _parent._children.Remove(this); _parent = null; }
        else
        {
            // A root is listed by its owner, not by its transform. Afterwards it is in no list, so
            // a caller that keeps the object must add it somewhere.
            var owner = OwnerOrNull;
            if (owner is not null) (owner.IsTemplate ? SceneRegistry.TemplateRoots : SceneRegistry.Roots).Remove(owner);
        }
    }

    /// <summary>Puts a freshly made object under a parent without moving or notifying; used while copying.</summary>
    internal void AttachRaw(Transform? parent)
    {
        // Detaching first keeps an object already in a root list from being listed twice. Unlike
        // SetParent, nothing here checks for cycles or for mixing templates with live objects; the
        // caller must ensure both.
        DetachFromParent();
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else (Owner.IsTemplate ? SceneRegistry.TemplateRoots : SceneRegistry.Roots).Add(Owner);
    }

    // ----- placement -----

    public Vector3 LocalPosition
    {
        get { ThrowIfGone(); return _localPosition; }
        set { ThrowIfGone(); _localPosition = value; }
    }

    public Quaternion LocalRotation
    {
        get { ThrowIfGone(); return _localRotation; }
        // Kept at unit length, because the rotations multiplied up the chain count on it.
        set { ThrowIfGone(); _localRotation = Quaternion.Normalize(value); }
    }

    public Vector3 LocalScale
    {
        get { ThrowIfGone(); return _localScale; }
        set { ThrowIfGone(); _localScale = value; }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            ThrowIfGone();
            // The local position is expressed in the parent's space, so the parent's matrix
            // applies, not the object's own.
            return _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        }
        set
        {
            ThrowIfGone();
            _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            ThrowIfGone();
            var r = _localRotation;
            // Concatenate applies its first argument first: the child's turn, then each parent's
            // in order up to the root.
            for (var p = _parent; p is not null; p = p._parent) r = Quaternion.Concatenate(r, p._localRotation);
            return r;
        }
        set
        {
            ThrowIfGone();
            _localRotation = _parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation)));
        }
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>The product of the scales up the chain (exact without rotated, non-uniform parents).</summary>
    public Vector3 WorldScale
    {
        get
        {
            ThrowIfGone();
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>
    /// Scale, then rotation, then translation: the offset is thus neither scaled nor turned by the
    /// object's own values.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            ThrowIfGone();
            var m = LocalMatrix;
            for (var p = _parent; p is not null; p = p._parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>
    /// A matrix without an inverse, such as one with a scale of 0 on an axis, yields identity, so
    /// points pass through unchanged. Each read walks the chain and inverts again; keep the result
    /// when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 ToWorld(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);
    public Vector3 ToLocal(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);
    /// <summary>
    /// Directions use rotation alone, so position and scale leave their length untouched.
    /// </summary>
    public Vector3 DirectionToWorld(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);
    public Vector3 DirectionToLocal(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Turns the object so its forward axis points at the world point.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var forward = worldPoint - Position;
        // A target practically at the object's own position gives no direction, so the rotation
        // stays.
        if (forward.LengthSquared() < 1e-12f) return;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // An up vector parallel to forward gives no cross product, so another axis stands in.
        // Looking straight up, with forward (0, 1, 0), uses X and gives right (0, 0, 1).
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var realUp = Vector3.Cross(forward, right);
        // The rows are where local X, Y and Z end up.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            realUp.X, realUp.Y, realUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        Rotation = Quaternion.CreateFromRotationMatrix(m);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Turns by Euler degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = FromEuler(eulerDegrees);
        // A world turn comes after the present rotation; a turn about the object's own axes comes
        // before it.
        if (world) Rotation = Quaternion.Concatenate(Rotation, q);
        else LocalRotation = Quaternion.Concatenate(q, LocalRotation);
    }

    /// <summary>Turns the object by degrees about a world axis through a world point: it moves on the circle and turns with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * EngineMathConstants.Deg2Rad);
        // The offset from the point is turned and added back: (1, 0, 0) turned 90 degrees about Y
        // through the origin lands on (0, 0, -1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Normalize(Quaternion.Concatenate(Rotation, q));
    }

    public void Translate(Vector3 offset, bool world = false) =>
        Position += world ? offset : DirectionToWorld(offset);

    /// <summary>
    /// The arguments go in as yaw, pitch, roll, hence Y, X, Z rather than the vector's order.
    /// </summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * EngineMathConstants.Deg2Rad, degrees.X * EngineMathConstants.Deg2Rad, degrees.Z * EngineMathConstants.Deg2Rad);

    /// <summary>Euler degrees in 0..360 for the Z, X, Y order of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        // Rounding may push the value slightly past 1, where Asin would return NaN.
        float sinPitch = Math.Clamp(-m.M32, -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw, roll;
        // Close to 90 degrees up or down, yaw and roll turn about the same axis and both Atan2
        // pairs below shrink towards 0. Yaw is then set to 0 and roll takes the whole turn: (90,
        // 30, 0) comes back as about (90, 0, 330), the same rotation.
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            yaw = 0;
            roll = MathF.Atan2(-m.M21, m.M11);
        }
        return new Vector3(Wrap(pitch), Wrap(yaw), Wrap(roll));

        static float Wrap(float radians)
        {
            // The remainder keeps its sign, so -30 becomes 330. Values a hair under 360, as from a
            // tiny negative angle, are reported as 0.
            float d = radians * EngineMathConstants.Rad2Deg % 360f;
            if (d < 0) d += 360f;
            if (d >= 359.9999f) d = 0;
            return d;
        }
    }

    /// <summary>Copies placement from the same kind of transform; derived transforms add their own fields.</summary>
    protected internal virtual void CopyFrom(Transform source)
    {
        // Local values are copied, so the copy sits relative to its own parent as the source does
        // to its parent; links and children stay as they are.
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
    }
}

internal static class EngineMathConstants
{
    internal const float Rad2Deg = 57.29578f;
    internal const float Deg2Rad = 0.017453292f;
}
