using Engine;

/// <summary>A component base that finds its children by path below the transform it keeps when it wakes.</summary>
public abstract class BaseMono : Behaviour
{
    protected Transform? _root;

    protected sealed override void OnWake()
    {
        _root = Transform;
        ReplaceAwake();
    }

    /// <summary>What a derived component does when it wakes.</summary>
    protected virtual void ReplaceAwake() { }

    public SceneObject? FindGameObject(string path) => FindTransform(path)?.Owner;

    public Transform? FindTransform(string path) => _root?.Find(path);

    public T? FindComponent<T>(string path) where T : class => FindTransform(path)?.Owner.Get<T>();
}
