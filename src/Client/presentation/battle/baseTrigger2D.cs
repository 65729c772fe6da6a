using Engine;

/// <summary>Called with the other object of a 2D trigger contact.</summary>
public delegate void Trigger2DCallBack(SceneObject other);

/// <summary>Relays the 2D trigger contacts of its object to the scripts.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class baseTrigger2D : Behaviour
{
    [DoNotToLua] public RigidBody2D? rigidbody2D;
    public Trigger2DCallBack? OnEnterCallBack;
    public Trigger2DCallBack? OnStayCallBack;
    public Trigger2DCallBack? OnExitCallBack;

    protected override void OnStart() => rigidbody2D = Owner.GetOrAdd<RigidBody2D>();

    protected override void OnTrigger2DBegin(Collider2D other) => OnEnterCallBack?.Invoke(other.Owner);

    protected override void OnTrigger2DStay(Collider2D other) => OnStayCallBack?.Invoke(other.Owner);

    protected override void OnTrigger2DEnd(Collider2D other) => OnExitCallBack?.Invoke(other.Owner);
}
