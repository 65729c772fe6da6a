using System.Numerics;
using Engine;
using Utils;

/// <summary>
/// Moves scene objects in local coordinates towards a point at a constant speed; the arrival comes when the
/// computed travel time has passed, and the object then stands exactly on the point. Move records are cells of
/// the pool "moveTargetData". Main thread only.
/// </summary>
/// <remarks>
/// Arrival callbacks may start, stop or clear moves: each frame walks a snapshot of the ids and skips those no
/// longer in the map, and an arrived record leaves the map (and returns to its pool) before its callback runs, so a
/// move started from the callback, even on the same object, has a record of its own.
/// </remarks>
[CustomExLuaClass]
public sealed class MoveManager : Singleton<MoveManager>
{
    internal const string PoolName = "moveTargetData";
    private const float NeverArrives = 999999f;

    [DoNotToLua] public float deltaTime;
    /// <summary>The last id given; ids are never given twice.</summary>
    [DoNotToLua] public int id;
    [DoNotToLua] public readonly Dictionary<int, MoveTargetData> workerDic = new();
    /// <summary>Ids of records whose object was lost, removed after the frame's walk.</summary>
    [DoNotToLua] public readonly List<int> _listData = new();

    private readonly Dictionary<Transform, int> _idByTransform = new(ReferenceEqualityComparer.Instance);
    // The map's moves in a dense list, so that the frame's snapshot is one block copy.
    private readonly List<(int Id, MoveTargetData Data)> _order = new();
    private readonly List<(int Id, MoveTargetData Data)> _walk = new();

    private static readonly CreateCellDelegate MakeRecord = static () => new MoveTargetData();

    protected override void OnWake() => PoolsMgr.getInstance()?.InitPool(PoolName, MakeRecord, null, 15, true);

    public void StartMove(SceneObject? go, Vector3 toPos, float speed, MoveComplete? onFinish, int iParam)
    {
        if (!EngineObject.Live(go))
        {
            LogSys.LogError("MoveManager:StartMove  error !!  go is null");
            return;
        }
        var tf = go!.Transform;
        if (!_idByTransform.TryGetValue(tf, out int key) || !workerDic.TryGetValue(key, out var data))
        {
            data = TakeRecord();
            key = ++id;
            workerDic[key] = data;
            data.workerId = key;
            data.walkIndex = _order.Count;
            _order.Add((key, data));
            _idByTransform[tf] = key;
        }
        data.tfPlayer = tf;
        data.endPos = toPos;
        data.speed = speed;
        data.onFinish = onFinish;
        data.iParam = iParam;
        data.bStartMove = true;
        data.useTime = EngineMath.NearlyEqual(speed, 0f) ? NeverArrives : Vector3.Distance(tf.LocalPosition, toPos) / speed;
    }

    public void PauseMove(int id, bool bPause)
    {
        if (workerDic.TryGetValue(id, out var data)) data.bStartMove = !bPause;
    }

    public void PauseMove(SceneObject? go, bool bPause)
    {
        if (IdOf(go) is int key) PauseMove(key, bPause);
    }

    /// <summary>Ends the move without its callback; its record goes back to the pool.</summary>
    public void StopMove(int id)
    {
        if (!workerDic.TryGetValue(id, out var data)) return;
        data.bStartMove = false;
        Forget(id, data);
        PoolsMgr.getInstance()?.RecycleOne(data);
    }

    public void StopMove(SceneObject? go)
    {
        if (IdOf(go) is int key) StopMove(key);
    }

    /// <summary>Forgets every move at once; the records are not returned, so the pool makes new ones.</summary>
    public void ClearWorker()
    {
        foreach (var data in workerDic.Values)
        {
            data.workerId = 0;
            data.walkIndex = -1;
        }
        workerDic.Clear();
        _order.Clear();
        _idByTransform.Clear();
    }

    protected override void OnFrame() => Step(Time.FrameTime);

    internal void Step(float frameTime)
    {
        deltaTime = frameTime;
        _listData.Clear();
        _walk.Clear();
        _walk.AddRange(_order);
        for (int i = 0; i < _walk.Count; i++)
        {
            var (key, data) = _walk[i];
            // A record that left the map during the walk (or came back under another id) is not this move any more.
            if (data.workerId != key || !data.bStartMove) continue;
            data.useTime -= deltaTime;
            var tf = data.tfPlayer;
            if (!EngineObject.Live(tf))
            {
                _listData.Add(key);
                continue;
            }
            if (data.useTime < 0)
            {
                Arrive(key, data, tf!);
                continue;
            }
            var position = tf!.LocalPosition;
            var way = data.endPos - position;
            float left = way.Length();
            if (left > 0.00001f) tf.LocalPosition = position + way / left * (data.speed * deltaTime);
        }
        _walk.Clear();
        var pools = PoolsMgr.getInstance();
        for (int i = 0; i < _listData.Count; i++)
        {
            int key = _listData[i];
            if (!workerDic.TryGetValue(key, out var data)) continue;
            Forget(key, data);
            pools?.RecycleOne(data);
        }
        _listData.Clear();
    }

    private void Arrive(int key, MoveTargetData data, Transform tf)
    {
        tf.LocalPosition = data.endPos;
        data.bStartMove = false;
        var go = tf.Owner;
        var onFinish = data.onFinish;
        int iParam = data.iParam;
        Forget(key, data);
        PoolsMgr.getInstance()?.RecycleOne(data);
        if (onFinish is null) return;
        try { onFinish(go, iParam); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    // The record leaves the map and lets go of its object and callback, so a pooled record holds nothing.
    private void Forget(int key, MoveTargetData data)
    {
        workerDic.Remove(key);
        data.workerId = 0;
        int at = data.walkIndex;
        if (at >= 0 && at < _order.Count && _order[at].Data == data)
        {
            var last = _order[^1];
            _order[at] = last;
            last.Data.walkIndex = at;
            _order.RemoveAt(_order.Count - 1);
        }
        data.walkIndex = -1;
        // The object's entry names this move unless the object has moved on to a newer one.
        if (data.tfPlayer is { } tf && _idByTransform.Remove(tf, out int mapped) && mapped != key) _idByTransform[tf] = mapped;
        data.tfPlayer = null;
        data.onFinish = null;
    }

    private int? IdOf(SceneObject? go)
    {
        if (go is null || !go.IsAlive) return null;
        return _idByTransform.TryGetValue(go.Transform, out int key) && workerDic.ContainsKey(key) ? key : null;
    }

    private static MoveTargetData TakeRecord()
    {
        var pools = PoolsMgr.getInstance();
        if (pools?.GetOne(PoolName) is MoveTargetData pooled) return pooled;
        // The scripts may have deleted the pool or made it with cells of their own: the move still runs.
        return new MoveTargetData { poolName = PoolName };
    }
}
