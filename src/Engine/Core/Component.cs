namespace Engine;

/// <summary>A part of a scene object. Component types need a constructor without parameters (it may be non-public).</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    public SceneObject Owner
    {
        get { ThrowIfGone(); return _owner!; }
    }

    public Transform Transform => Owner.Transform;

    public string Tag => Owner.Tag;

    public T? Get<T>() where T : class => Owner.Get<T>();
    public Component? Get(Type type) => Owner.Get(type);
    public Component? Get(string typeName) => Owner.Get(typeName);
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Owner.GetInChildren<T>(includeInactive);
    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class => Owner.GetAllInChildren<T>(includeInactive);
    public T? GetInParents<T>(bool includeInactive = false) where T : class => Owner.GetInParents<T>(includeInactive);

    internal SceneObject? OwnerOrNull => _owner;

    internal static Component Create(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"{type.Name} needs a constructor without parameters to be added as a component.", nameof(type));
        }
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>A component goes by its object's name; renaming it renames the object.</summary>
    private protected override string GetName() => _owner?.Name ?? "";

    private protected override void SetName(string value)
    {
        if (_owner is not null) _owner.Name = value;
    }

    /// <summary>The owner became active in the hierarchy.</summary>
    internal virtual void OwnerActivated() { }

    /// <summary>The owner stopped being active in the hierarchy.</summary>
    internal virtual void OwnerDeactivated() { }

    /// <summary>First step of destruction, while the tree is still whole.</summary>
    internal virtual void BeforeDestroy() { }

    /// <summary>Second step of destruction.</summary>
    internal virtual void RunDestroyed() { }

    internal override bool CanBeDestroyed(out string? why)
    {
        if (this is Transform) { why = $"The transform of '{Name}' cannot be destroyed; destroy its scene object instead."; return false; }
        why = null;
        return true;
    }

    internal override void DestroyCore()
    {
        if (!IsAlive) return;
        BeforeDestroy();
        RunDestroyed();
        _owner?.RemoveComponent(this);
        MarkGone();
    }
}
