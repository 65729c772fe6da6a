using Engine;

/// <summary>Called with an object that has just returned to its named pool.</summary>
public delegate void RecycleCallBack(SceneObject obj);

/// <summary>One named pool of <see cref="ObjectPools"/>: the template, the parent of its copies, and the copies out and ready.</summary>
public sealed class PoolObject
{
    public SceneObject prefab = null!;
    public Transform? tfRoot;
    public bool bNeedRecycle;
    public bool bNeedControllerActive = true;

    /// <summary>Copies handed out and not yet returned.</summary>
    public readonly PoolObjectList list_active = new();

    /// <summary>Copies ready to hand out, in the order they became ready.</summary>
    public readonly PoolObjectList list_unactive = new();

    public RecycleCallBack? OnRecycleCallBack;
}
