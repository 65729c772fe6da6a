using System.Numerics;

namespace Engine;

/// <summary>Axes a body may not move or turn on. Bodies never turn here; the rotation flags are kept for callers.</summary>
[Flags]
public enum BodyLocks
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>
/// How a push changes a body's velocity: a force and an acceleration act over the step (a force divided by the
/// mass), an impulse at once divided by the mass, a velocity change at once as it stands.
/// </summary>
public enum PushKind { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// Moves its object each physics step, after the behaviours' physics calls: gravity and the pushes since the
/// last step change the velocity, locked axes keep still, then the object moves by the velocity. A kinematic
/// body is moved by code alone, yet still meets colliders. The colliders of the object and its children are the
/// body's.
/// </summary>
public sealed class RigidBody : Component, IRegistryItem
{
    [TemplateField] private float _mass = 1f;
    [TemplateField] private bool _useGravity = true;
    [TemplateField] private bool _isKinematic;
    [TemplateField] private BodyLocks _locks;
    [TemplateField] private Vector3 _velocity;
    private Vector3 _acceleration;   // per second, from forces and accelerations since the last step
    private Vector3 _velocityChange; // at once, from impulses and velocity changes

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    internal RigidBody() => LiveRegistry<RigidBody>.Add(this);

    public float Mass
    {
        get { ThrowIfGone(); return _mass; }
        set
        {
            ThrowIfGone();
            if (!float.IsFinite(value) || value <= 0) { Refuse($"a mass of {value}; a mass is a number above 0"); return; }
            _mass = value;
        }
    }

    public bool UseGravity
    {
        get { ThrowIfGone(); return _useGravity; }
        set { ThrowIfGone(); _useGravity = value; }
    }

    public bool IsKinematic
    {
        get { ThrowIfGone(); return _isKinematic; }
        set { ThrowIfGone(); _isKinematic = value; }
    }

    public BodyLocks Locks
    {
        get { ThrowIfGone(); return _locks; }
        set { ThrowIfGone(); _locks = value; }
    }

    public Vector3 Velocity
    {
        get { ThrowIfGone(); return _velocity; }
        set
        {
            ThrowIfGone();
            if (!Physics3D.IsFinite(value)) { Refuse($"a velocity of {value}"); return; }
            _velocity = value;
        }
    }

    /// <summary>Counts at the next physics step; a kinematic body ignores pushes.</summary>
    public void Push(Vector3 push, PushKind kind = PushKind.Force)
    {
        ThrowIfGone();
        if (!Physics3D.IsFinite(push)) { Refuse($"a push of {push}"); return; }
        switch (kind)
        {
            case PushKind.Force: _acceleration += push / _mass; break;
            case PushKind.Acceleration: _acceleration += push; break;
            case PushKind.Impulse: _velocityChange += push / _mass; break;
            case PushKind.VelocityChange: _velocityChange += push; break;
            default: Refuse($"a push of kind {kind}"); break;
        }
    }

    internal bool IsMoving => !_isKinematic && OwnerOrNull is { IsActiveInHierarchy: true };

    internal bool Frees(int axis) => ((int)_locks & (1 << axis)) == 0;

    internal Vector3 RawVelocity { get => _velocity; set => _velocity = value; }
    internal float RawMass => _mass;

    internal void Integrate(float dt, Vector3 gravity)
    {
        var acceleration = _acceleration;
        var change = _velocityChange;
        _acceleration = default;
        _velocityChange = default;
        if (!IsMoving) return;
        if (_useGravity) acceleration += gravity;
        var v = _velocity + acceleration * dt + change;
        for (int axis = 0; axis < 3; axis++) if (!Frees(axis)) v[axis] = 0;
        _velocity = v;
        if (v != Vector3.Zero) Transform.Position += v * dt;
    }

    private void Refuse(string what) => EngineLog.Error($"RigidBody '{Name}' refused {what}; nothing changed.");

    internal override void RunDestroyed()
    {
        LiveRegistry<RigidBody>.Remove(this);
        base.RunDestroyed();
    }
}

/// <summary>What a behaviour hears of a solid contact, seen from its own object. Valid during the call it is given to.</summary>
public sealed class ContactInfo
{
    internal readonly Vector3[] PointBuffer = new Vector3[1];

    public Collider OtherCollider { get; internal set; } = null!;
    public SceneObject Other { get; internal set; } = null!;

    /// <summary>The middle of where the two boxes overlapped.</summary>
    public IReadOnlyList<Vector3> Points => PointBuffer;

    /// <summary>This object's body velocity less the other's, before they were pushed apart.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
