using Engine;
using Utils;

/// <summary>
/// Named pools of plain data cells (not scene objects), each with a function that makes a cell and an optional
/// one that deletes it. A pool can fill gradually, one cell per frame, up to half its requested count.
/// Main thread only.
/// </summary>
[CustomExLuaClass]
public sealed class PoolsMgr : Singleton<PoolsMgr>
{
    [DoNotToLua] public readonly Dictionary<string, PoolsOnePool> pool = new();

    // Scratch of the walks, kept so that a frame allocates nothing.
    private readonly List<PoolsOnePool> _pools = new();
    private readonly List<PoolsCellBase> _cells = new();
    private readonly List<string> _names = new();

    public void InitPool(string poolName, CreateCellDelegate? createFunc, DeleteCellDelegate? deleteFunc, int createCount, bool bCreatePerFrame)
    {
        if (poolName is null) return;
        if (pool.TryGetValue(poolName, out var existing))
        {
            // An existing pool keeps its functions; only its fill level may rise.
            if (existing.list_unactive.Count * 2 < createCount)
            {
                existing.count = createCount;
                existing.createComplete = false;
            }
            return;
        }
        var p = new PoolsOnePool { poolName = poolName, count = createCount, createCellFunc = createFunc, deleteCellFunc = deleteFunc };
        pool.Add(poolName, p);
        if (createCount <= 0) return;
        int now = bCreatePerFrame ? 1 : createCount;
        for (int i = 0; i < now && pool.TryGetValue(poolName, out var still) && still == p; i++)
            if (NewCell(p) is { } cell) p.list_unactive.Add(cell);
    }

    /// <summary>The per-frame fill: one cell more for each pool still below half its count.</summary>
    public void Update()
    {
        _pools.Clear();
        foreach (var p in pool.Values)
            if (!p.createComplete) _pools.Add(p);
        // A create function may change the pools; each is checked against the map before it grows.
        for (int i = 0; i < _pools.Count; i++)
        {
            var p = _pools[i];
            if (!pool.TryGetValue(p.poolName, out var current) || current != p) continue;
            if (p.list_unactive.Count * 2 >= p.count) p.createComplete = true;
            else if (NewCell(p) is { } cell) p.list_unactive.Add(cell);
        }
        _pools.Clear();
    }

    protected override void OnFrame() => Update();

    public PoolsCellBase? GetOne(string poolName)
    {
        if (poolName is null || !pool.TryGetValue(poolName, out var p))
        {
            LogSys.LogError("GetObj --- 并没有一个名为 " + poolName + " 的对象池！");
            return null;
        }
        var cell = p.list_unactive.TakeFirst() ?? NewCell(p);
        if (cell is null) return null;
        p.list_active.Add(cell);
        return cell;
    }

    public void RecycleOne(PoolsCellBase? obj)
    {
        if (obj is null) return;
        if (obj.poolName is null || !pool.TryGetValue(obj.poolName, out var p))
        {
            LogSys.LogError("PoolsMgr:RecycleObj() --- 并没有一个名为 " + obj.poolName + " 的对象池！");
            return;
        }
        p.list_active.Remove(obj);
        p.list_unactive.Add(obj);
    }

    public void RecyclePool(string poolName)
    {
        if (poolName is null || !pool.TryGetValue(poolName, out var p)) return;
        _cells.Clear();
        p.list_active.CopyTo(_cells);
        foreach (var cell in _cells)
        {
            p.list_active.Remove(cell);
            p.list_unactive.Add(cell);
        }
        _cells.Clear();
    }

    public void DeletePool(string poolName)
    {
        if (poolName is null || !pool.TryGetValue(poolName, out var p)) return;
        // The pool is gone before its delete function hears of the cells, so the function may use the pools freely.
        var cells = new List<PoolsCellBase>(p.list_unactive.Count + p.list_active.Count);
        p.list_unactive.CopyTo(cells);
        p.list_active.CopyTo(cells);
        p.list_unactive.Clear();
        p.list_active.Clear();
        pool.Remove(poolName);
        if (p.deleteCellFunc is not { } delete) return;
        foreach (var cell in cells)
        {
            try { delete(cell); }
            catch (Exception e) { EngineLog.Exception(e, this); }
        }
    }

    public void ClearData()
    {
        _names.Clear();
        _names.AddRange(pool.Keys);
        var names = _names.ToArray();
        _names.Clear();
        foreach (var name in names) DeletePool(name);
    }

    private PoolsCellBase? NewCell(PoolsOnePool p)
    {
        if (p.createCellFunc is not { } create) return null;
        PoolsCellBase? cell;
        try { cell = create(); }
        catch (Exception e)
        {
            EngineLog.Exception(e, this);
            return null;
        }
        if (cell is not null) cell.poolName = p.poolName;
        return cell;
    }
}
