using System.Numerics;
using Engine;

/// <summary>Called with the actor's own object and the other object of a contact.</summary>
public delegate void PeopleContactCallBack(SceneObject self, SceneObject other);

/// <summary>
/// A physics actor of the battle: a body with a box, a jump, standing on a moving target, and contact callbacks
/// for the scripts.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class People : Behaviour
{
    private const int StandOnTarget = 2;   // the status of an actor on its follow target

    public PeopleContactCallBack? OnEnterCallBack;
    public PeopleContactCallBack? OnStayCallBack;
    public PeopleContactCallBack? OnExitCallBack;
    public RigidBody? _rigidbody;
    public BoxCollider? _boxCollider;
    public int status;
    public int moveStatus;
    [DoNotToLua] public Transform? _followTar;
    public bool bForbidTirgger;

    protected override void OnWake()
    {
        _rigidbody = Owner.GetOrAdd<RigidBody>();
        _boxCollider = Owner.GetOrAdd<BoxCollider>();
    }

    protected override void OnFrame()
    {
        if (status != StandOnTarget || !EngineObject.Live(_followTar)) return;
        var t = Transform;
        t.Rotation = _followTar!.Rotation;
        var target = _followTar.Position;
        t.Position = new Vector3(target.X, t.Position.Y, target.Z);
    }

    public void Jump(Vector3 direction, float force)
    {
        moveStatus = 2;
        if (EngineObject.Live(_rigidbody)) _rigidbody!.Push(direction * force, PushKind.Impulse);
    }

    public void StandFollowTarget(Transform target)
    {
        _followTar = target;
        status = StandOnTarget;
        if (EngineObject.Live(target)) Transform.Rotation = target.Rotation;
    }

    /// <summary>Faces along the direction, world up as up.</summary>
    public void LookRotation(Vector3 direction) => Transform.LookAt(Transform.Position + direction, Vector3.UnitY);

    /// <summary>The value as the body's lock flags; bits that name no axis are ignored.</summary>
    public void SetConstraints(int value)
    {
        if (EngineObject.Live(_rigidbody)) _rigidbody!.Locks = (BodyLocks)value & BodyLocks.All;
    }

    public void SetForbidTrigger(bool bSwitch) => bForbidTirgger = bSwitch;

    protected override void OnContactBegin(ContactInfo contact)
    {
        if (!bForbidTirgger) OnEnterCallBack?.Invoke(Owner, contact.Other);
    }

    protected override void OnContactStay(ContactInfo contact)
    {
        if (!bForbidTirgger) OnStayCallBack?.Invoke(Owner, contact.Other);
    }

    protected override void OnContactEnd(ContactInfo contact)
    {
        if (bForbidTirgger) return;
        EngineLog.Information("我出来了！" + contact.OtherCollider.Name);
        OnExitCallBack?.Invoke(Owner, contact.Other);
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (!bForbidTirgger) EngineLog.Information("People: trigger entered by " + other.Name);
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (!bForbidTirgger) EngineLog.Information("People: trigger left by " + other.Name);
    }
}
