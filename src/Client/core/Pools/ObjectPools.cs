using System.Numerics;
using Engine;
using Utils;

/// <summary>
/// Pools of scene objects under a text name, each made from a template and filled in advance. Ready
/// copies are switched off, or, for pools without activity control, left on and parked far outside
/// the map. Every operation costs the same however many objects a pool holds. Main thread only.
/// </summary>
[CustomExLuaClass]
public sealed class ObjectPools : Singleton<ObjectPools>
{
    internal static readonly Vector3 ParkingPlace = new(10000, 10000, 0);

    [DoNotToLua] public readonly Dictionary<string, PoolObject> pool = new();
    [DoNotToLua] public readonly Dictionary<string, bool> poolCtrlActive = new();

    private readonly List<SceneObject> _snapshot = new();

    public void InitObj(string objName, SceneObject obj, Transform? tfRoot, bool mustRecycle, int createCount, RecycleCallBack? onCallBack)
    {
        if (pool.ContainsKey(objName))
            return;
        if (!EngineObject.Live(obj))
        {
            LogSys.LogError("InitObj --- no template for the pool " + objName);
            return;
        }
        var p = new PoolObject
        {
            bNeedRecycle = mustRecycle,
            bNeedControllerActive = !poolCtrlActive.TryGetValue(objName, out bool ctrl) || ctrl,
            prefab = obj,
            tfRoot = tfRoot,
            OnRecycleCallBack = onCallBack,
        };
        if (p.bNeedControllerActive)
        {
            obj.SetActive(false);
        }
        else
        {
            obj.SetActive(true);
            obj.Transform.Position = ParkingPlace;
        }
        for (int i = 1; i <= createCount; i++)
            p.list_unactive.Add(MakeCopy(p, i));
        pool.Add(objName, p);
    }

    /// <summary>The activity-control switch for a pool created under the name later on.</summary>
    public void SetControllerActive(string objName, bool bCtrl) => poolCtrlActive[objName] = bCtrl;

    public bool HasPool(string objName) => pool.ContainsKey(objName);

    /// <summary>A copy, still switched off or parked: the caller switches it on and places it.</summary>
    public SceneObject? GetObj(string objName)
    {
        if (!pool.TryGetValue(objName, out PoolObject? p))
        {
            LogSys.LogError("GetObj --- 并没有一个名为 " + objName + " 的对象池！");
            return null;
        }
        // A ready copy destroyed from outside would only fail in the caller's hands.
        while (p.list_unactive.TakeFirst() is { } ready)
        {
            if (!ready.IsAlive)
                continue;
            p.list_active.Add(ready);
            return ready;
        }
        SceneObject copy = SceneObject.Instantiate(p.prefab);
        p.list_active.Add(copy);
        Place(p, copy, p.list_unactive.Count + p.list_active.Count);
        return copy;
    }

    /// <summary>Takes a copy back; an object from elsewhere is adopted by the pool.</summary>
    public void RecycleObj(string objName, SceneObject obj)
    {
        if (!pool.TryGetValue(objName, out PoolObject? p))
        {
            LogSys.LogError("RecycleObj --- 并没有一个名为 " + objName + " 的对象池！");
            return;
        }
        if (obj is null || !obj.IsAlive)
        {
            // A destroyed object cannot be handed out again; it only leaves the pool's books.
            if (obj is not null)
                p.list_active.Remove(obj);
            LogSys.LogError("RecycleObj --- a missing or destroyed object refused by the pool " + objName);
            return;
        }
        Park(p, obj);
        p.list_active.Remove(obj);
        if (!p.list_unactive.Add(obj))
            return;
        p.OnRecycleCallBack?.Invoke(obj);
    }

    public void RecycleAllObj(string objName)
    {
        if (!pool.TryGetValue(objName, out PoolObject? p))
            return;
        _snapshot.Clear();
        p.list_active.CopyTo(_snapshot);
        try
        {
            foreach (SceneObject obj in _snapshot)
            {
                if (!obj.IsAlive)
                    continue;   // destroyed elsewhere: stays listed as handed out
                Park(p, obj);
                p.list_active.Remove(obj);
                p.list_unactive.Add(obj);
                p.OnRecycleCallBack?.Invoke(obj);
            }
        }
        finally
        {
            _snapshot.Clear();
        }
    }

    public void RecycleNeedObjs()
    {
        foreach (var (name, p) in SnapshotPools())
            if (p.bNeedRecycle)
                RecycleAllObj(name);
    }

    /// <summary>Destroys every copy (at the frame's end) and forgets the pool and the name's switch; the template stays.</summary>
    public void DeleteObj(string objName)
    {
        if (!pool.TryGetValue(objName, out PoolObject? p))
            return;
        foreach (SceneObject obj in p.list_unactive)
            EngineObject.Destroy(obj);
        foreach (SceneObject obj in p.list_active)
            EngineObject.Destroy(obj);
        p.list_unactive.Clear();
        p.list_active.Clear();
        pool.Remove(objName);
        poolCtrlActive.Remove(objName);
    }

    public void ClearData()
    {
        foreach (var (name, _) in SnapshotPools())
            DeleteObj(name);
    }

    // Callbacks may add or delete pools while a walk over all of them runs.
    private KeyValuePair<string, PoolObject>[] SnapshotPools() => pool.ToArray();

    private static SceneObject MakeCopy(PoolObject p, int number)
    {
        SceneObject copy = SceneObject.Instantiate(p.prefab);
        Place(p, copy, number);
        return copy;
    }

    private static void Place(PoolObject p, SceneObject copy, int number)
    {
        copy.Name = BetterString.Builder(p.prefab.Name, "_", number.ToString())!;
        if (p.tfRoot is not null)
            copy.Transform.SetParent(p.tfRoot, keepWorld: true);
        copy.Transform.LocalScale = Vector3.One;
        Park(p, copy);
    }

    private static void Park(PoolObject p, SceneObject obj)
    {
        if (p.bNeedControllerActive)
            obj.SetActive(false);
        else
            obj.Transform.Position = ParkingPlace;
    }
}
