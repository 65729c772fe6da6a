using System.Numerics;
using Engine;
using Utils;

/// <summary>
/// A spawn pool: copies of one template, switched on while handed out and off while ready, made in
/// advance one per frame up to <see cref="_preLoad"/> and optionally capped. A pool placed in a
/// template registers itself with <see cref="PoolManager"/> when it wakes; one made by
/// <see cref="PoolManager.CreatePool"/> makes copies only when asked. Main thread only.
/// </summary>
[TemplateComponent]
public sealed class Pool : Behaviour
{
    public SceneObject? _poolPrefab;
    public int _totalCount;
    public int _preLoad;
    public bool _limit;
    public int _maxCount;
    public SceneObject? _poolParent;
    public Vector3 _initPosition;

    // Read-only fields are each copy's own: a pool copied from a template starts empty.
    public readonly BetterList<SceneObject> _active = new();
    public readonly BetterList<SceneObject> _inactive = new();

    // How often each copy was handed out, so that a timed despawn cannot return a later hand-out.
    private readonly Dictionary<SceneObject, int> _handOuts = new(ReferenceEqualityComparer.Instance);

    // Pools made by the manager keep _preLoad only as the number DestroyUnused keeps.
    private bool _preloadsAhead = true;

    public int totalCount => _active.size + _inactive.size;

    internal void StopPreloading() => _preloadsAhead = false;

    protected override void OnWake()
    {
        if (_poolPrefab is not null)
            PoolManager.getInstance()?.Add(this);
    }

    protected override void OnFrame()
    {
        if (!_preloadsAhead || _poolPrefab is null || totalCount >= _preLoad)
            return;
        SceneObject copy = MakeCopy();
        copy.SetActive(false);
        _inactive.Add(copy);
    }

    public SceneObject? Spawn() => Spawn(null, null);

    public SceneObject? Spawn(Vector3 position, Quaternion rotation) => Spawn((Vector3?)position, rotation);

    private SceneObject? Spawn(Vector3? position, Quaternion? rotation)
    {
        SceneObject? copy = TakeReady();
        if (copy is null)
        {
            if (_limit && _active.size >= _maxCount)
                return null;
            if (_poolPrefab is null)
                return null;
            copy = MakeCopy();
        }
        if (position is { } p)
            copy.Transform.Position = p;
        if (rotation is { } r)
            copy.Transform.Rotation = r;
        _active.Add(copy);
        _handOuts[copy] = _handOuts.GetValueOrDefault(copy) + 1;
        copy.SetActive(true);
        return copy;
    }

    // The copy ready longest; one destroyed from outside is dropped rather than handed out.
    private SceneObject? TakeReady()
    {
        while (_inactive.size > 0)
        {
            SceneObject first = _inactive[0];
            _inactive.RemoveAt(0);
            if (first.IsAlive)
                return first;
            _handOuts.Remove(first);
        }
        return null;
    }

    public void DeSpawn(SceneObject go)
    {
        if (go is null || !_active.Remove(go))
            return;
        if (!go.IsAlive)
        {
            _handOuts.Remove(go);
            return;
        }
        _inactive.Add(go);
        go.SetActive(false);
    }

    public void DeSpawnAll()
    {
        for (int i = 0; i < _active.size; i++)
        {
            SceneObject go = _active[i];
            if (!go.IsAlive)
            {
                _handOuts.Remove(go);
                continue;
            }
            _inactive.Add(go);
            go.SetActive(false);
        }
        _active.Clear();
    }

    /// <summary>Despawns the copy once the seconds of game time have passed, unless it went back before.</summary>
    public void DeSpawn(SceneObject instance, float time)
    {
        if (instance is null)
            return;
        StartTask(TimedDespawn(new PoolTimeObject { instance = instance, time = time }));
    }

    private IEnumerator<object?> TimedDespawn(PoolTimeObject request)
    {
        SceneObject go = request.instance;
        int handOut = _handOuts.GetValueOrDefault(go);
        float due = Time.GameTime + request.time;
        while (IsSameHandOut(go, handOut) && Time.GameTime < due)
            yield return null;
        if (IsSameHandOut(go, handOut))
            DeSpawn(go);
    }

    private bool IsSameHandOut(SceneObject go, int handOut) =>
        go.IsAlive && go.IsActiveInHierarchy && _handOuts.GetValueOrDefault(go) == handOut;

    public void DestroyUnused(bool limitToPreLoad)
    {
        int keep = limitToPreLoad ? Math.Max(0, _preLoad) : 0;
        while (_inactive.size > keep)
            DestroyLastReady();
    }

    public void DestroyCount(int count)
    {
        if (_inactive.size < count)
        {
            DestroyUnused(false);
            return;
        }
        for (int i = 0; i < count; i++)
            DestroyLastReady();
    }

    private void DestroyLastReady()
    {
        SceneObject? go = _inactive.Pop();
        if (go is null)
            return;
        _handOuts.Remove(go);
        EngineObject.Destroy(go);
    }

    protected override void OnDestroyed()
    {
        // The copies themselves are left alone.
        _active.Release();
        _inactive.Release();
        _handOuts.Clear();
    }

    private SceneObject MakeCopy()
    {
        SceneObject copy = SceneObject.Instantiate(_poolPrefab!);
        if (EngineObject.Live(_poolParent))
            copy.Transform.SetParent(_poolParent!.Transform, keepWorld: true);
        copy.Transform.Position = _initPosition;
        copy.Transform.LocalScale = Vector3.One;
        return copy;
    }
}
