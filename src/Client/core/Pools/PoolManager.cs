using System.Numerics;
using Engine;
using Utils;

/// <summary>
/// Registers spawn pools by their template and spawns and despawns through them. Pools made here
/// live on objects of their own below the manager, so that they can run timed despawns and be
/// destroyed like pools placed in templates, but they preload nothing. Main thread only.
/// </summary>
[CustomExLuaClass]
public sealed class PoolManager : Singleton<PoolManager>
{
    public readonly Dictionary<SceneObject, Pool> _pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>Registers the pool under its template; the first pool of a template wins.</summary>
    public void Add(Pool pool)
    {
        if (pool is null || pool._poolPrefab is null || LivePool(pool._poolPrefab) is not null)
            return;
        _pools[pool._poolPrefab] = pool;
    }

    public void CreatePool(SceneObject prefab, SceneObject? parentObj, int preLoad, bool limit, int maxCount, Vector3 initPos)
    {
        if (prefab is null || LivePool(prefab) is not null)
            return;
        // Set up while switched off, so that the pool's wake sees its settings.
        var holder = new SceneObject(prefab.Name + "Pool");
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, keepWorld: false);
        Pool pool = holder.Add<Pool>();
        pool.StopPreloading();
        pool._poolPrefab = prefab;
        pool._poolParent = parentObj;
        pool._preLoad = preLoad;
        pool._limit = limit;
        pool._maxCount = maxCount;
        pool._initPosition = initPos;
        holder.SetActive(true);
        Add(pool);   // in case the wake found another manager
    }

    /// <summary>The first pool that has handed out the object; null when none has.</summary>
    public Pool? GetPool(SceneObject go)
    {
        if (go is null)
            return null;
        foreach (Pool pool in _pools.Values)
            if (pool.IsAlive && pool._active.Contains(go))
                return pool;
        return null;
    }

    public SceneObject? Spawn(SceneObject prefab)
    {
        if (prefab is null)
            return null;
        Pool? pool = LivePool(prefab);
        if (pool is null)
        {
            // Copies cannot live below a template, so a template's own parent does not count.
            Transform? parent = prefab.Transform.Parent;
            SceneObject? parentObj = parent is not null && !parent.Owner.IsTemplate ? parent.Owner : null;
            CreatePool(prefab, parentObj, 0, false, 0, Vector3.Zero);
            pool = LivePool(prefab);
        }
        return pool?.Spawn();
    }

    public void Despawn(SceneObject go)
    {
        Pool? pool = GetPool(go);
        if (pool is null)
        {
            RefuseForeign(go);
            return;
        }
        pool.DeSpawn(go);
    }

    public void Despawn(SceneObject instance, float time)
    {
        Pool? pool = GetPool(instance);
        if (pool is null)
        {
            RefuseForeign(instance);
            return;
        }
        if (time > 0)
            pool.DeSpawn(instance, time);
        else
            pool.DeSpawn(instance);
    }

    public void DeactivatePool(SceneObject prefab)
    {
        Pool? pool = prefab is null ? null : LivePool(prefab);
        if (pool is null)
            return;
        for (int i = pool._active.size - 1; i >= 0; i--)
            pool.DeSpawn(pool._active[i]);
    }

    public void DestroyAllInactive(bool limitToPreLoad)
    {
        foreach (Pool pool in _pools.Values)
            if (pool.IsAlive)
                pool.DestroyUnused(limitToPreLoad);
    }

    /// <summary>Destroys the object that carries the template's pool (at the frame's end) and forgets the template.</summary>
    public void DestroyPool(SceneObject prefab)
    {
        if (prefab is null || !_pools.Remove(prefab, out Pool? pool))
            return;
        if (pool.IsAlive)
            EngineObject.Destroy(pool.Owner);
    }

    /// <summary>Destroys the objects of every registered pool and forgets them all.</summary>
    public void DestroyAllPools()
    {
        foreach (Pool pool in _pools.Values.ToArray())
            if (pool.IsAlive)
                EngineObject.Destroy(pool.Owner);
        _pools.Clear();
    }

    // Replaces the base's handling: the type is not marked destroyed, so a later call makes a new manager.
    protected override void OnDestroyed() => _pools.Clear();

    // A pool whose object was destroyed elsewhere no longer counts as the template's pool.
    private Pool? LivePool(SceneObject prefab)
    {
        if (!_pools.TryGetValue(prefab, out Pool? pool))
            return null;
        if (pool.IsAlive)
            return pool;
        _pools.Remove(prefab);
        return null;
    }

    private static void RefuseForeign(SceneObject? go) =>
        EngineLog.Warning("PoolManager.Despawn --- " + (go is null ? "null" : go.Name) + " was not handed out by any pool");
}
