using System.Numerics;
using Engine;

/// <summary>What becomes of a run's object when the run ends.</summary>
public enum EObjectRecycleMode
{
    Destroy = 0,
    Recover = 1,
    Keep = 2,
}

/// <summary>Where an object stood before a run took it, to put it back.</summary>
public sealed class TimelineObjectOriginInfo
{
    public Transform? Parent;
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale;
    public bool Active;
    public AnimatorCulling AnimCullMode;

    internal void Reset()
    {
        Parent = null;
        LocalPosition = Vector3.Zero;
        LocalRotation = Quaternion.Identity;
        LocalScale = Vector3.Zero;
        Active = false;
        AnimCullMode = AnimatorCulling.AlwaysAnimate;
    }
}

/// <summary>One object of a run, spawned or handed in; the records are pooled across runs.</summary>
public sealed class TimelineEnvironmentObject
{
    public const int MAX_POOL_SIZE = 50;

    private static readonly Stack<TimelineEnvironmentObject> _pool = new(MAX_POOL_SIZE);

    private int _id;
    private bool _bIsActive;
    private SceneObject? _go;
    private EObjectRecycleMode _recycleMode;
    private readonly TimelineObjectOriginInfo _originInfo = new();
    // Rises at every draw, so a load that was meant for an earlier holder of the record can tell.
    private int _drawSerial;

    static TimelineEnvironmentObject()
    {
        EnginePlayer.Ended += () => _pool.Clear();
    }

    public int Id => _id;
    public bool IsActive => _bIsActive;
    public SceneObject? Go => _go;
    public EObjectRecycleMode RecycleMode => _recycleMode;
    public bool IsSpawnComplete => EngineObject.Live(_go);

    internal int DrawSerial => _drawSerial;
    internal bool Loading;
    internal static int PoolCount => _pool.Count;

    /// <summary>Draws a record from the pool, or makes one, for the id.</summary>
    public static TimelineEnvironmentObject Get(int id)
    {
        var record = _pool.Count > 0 ? _pool.Pop() : new TimelineEnvironmentObject();
        record._id = id;
        record._bIsActive = true;
        record._drawSerial++;
        return record;
    }

    public void SetGameObject(SceneObject? instGo, Transform? parent, EObjectRecycleMode recycleMode)
    {
        _go = instGo;
        _recycleMode = recycleMode;
        if (!EngineObject.Live(instGo)) return;
        var t = instGo!.Transform;
        if (recycleMode == EObjectRecycleMode.Recover)
        {
            _originInfo.Parent = t.Parent;
            _originInfo.LocalPosition = t.LocalPosition;
            _originInfo.LocalRotation = t.LocalRotation;
            _originInfo.LocalScale = t.LocalScale;
            _originInfo.Active = instGo.IsSwitchedOn;
        }
        if (instGo.Get<Animator>() is { } animator)
        {
            if (recycleMode != EObjectRecycleMode.Destroy) _originInfo.AnimCullMode = animator.Culling;
            animator.Culling = AnimatorCulling.AlwaysAnimate;
        }
        if (parent is not null) t.SetParent(parent, keepWorld: true);
    }

    /// <summary>Puts the object back where it was taken from.</summary>
    public void Restore()
    {
        if (!EngineObject.Live(_go)) return;
        var t = _go!.Transform;
        t.SetParent(EngineObject.Live(_originInfo.Parent) ? _originInfo.Parent : null, keepWorld: false);
        t.LocalPosition = _originInfo.LocalPosition;
        t.LocalRotation = _originInfo.LocalRotation;
        t.LocalScale = _originInfo.LocalScale;
        _go.SetActive(_originInfo.Active);
        if (_go.Get<Animator>() is { } animator) animator.Culling = _originInfo.AnimCullMode;
    }

    public static void Recycle(TimelineEnvironmentObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (EngineObject.Live(obj._go))
        {
            var go = obj._go!;
            switch (obj._recycleMode)
            {
                case EObjectRecycleMode.Keep:
                    if (go.Get<Animator>() is { } animator) animator.Culling = obj._originInfo.AnimCullMode;
                    EngineLog.Information("timeline end Keep:" + go.Name);
                    break;
                case EObjectRecycleMode.Recover:
                    obj.Restore();
                    EngineLog.Information("timeline end recover:" + go.Name);
                    break;
                default:
                    EngineLog.Information("timeline end Destroy:" + go.Name);
                    EngineObject.Destroy(go);
                    break;
            }
        }
        obj._id = 0;
        obj._go = null;
        obj._recycleMode = EObjectRecycleMode.Destroy;
        obj._bIsActive = false;
        obj.Loading = false;
        obj._originInfo.Reset();
        if (_pool.Count < MAX_POOL_SIZE) _pool.Push(obj);
    }
}

/// <summary>
/// The objects of the current run: spawned from templates, or handed in through the run's arguments. Each goes the
/// way of its recycle mode when the run is cleared.
/// </summary>
public sealed class TimelineEnvironment
{
    public const string ARGS_PATH_HEAD = "args:";
    public const string SCENE_GO_HEAD = "scene:";

    private readonly Dictionary<int, TimelineEnvironmentObject> _instObjects = new(20);
    private int _maxId;
    private readonly Dictionary<string, TimelineEnvironmentObject> _exportObjects = new(20);
    private int _instCount;
    private Transform? _envParent;

    public Transform? EnvParent => _envParent;

    public void SetEnvParent(Transform? parent) => _envParent = parent;

    public bool IsInstComplete() => _instCount <= 0;

    /// <summary>
    /// A record for a template path, for "args:" and a key holding such a path, or for "args:scene:" and a key
    /// holding a scene object. The object of a template comes on a later frame.
    /// </summary>
    public TimelineEnvironmentObject Add(string path, Transform? parent, EObjectRecycleMode recycleMode)
    {
        path ??= "";
        int id = ++_maxId;
        var record = TimelineEnvironmentObject.Get(id);
        _instObjects[id] = record;
        if (path.StartsWith(ARGS_PATH_HEAD, StringComparison.Ordinal))
        {
            var args = TimelineManager.getInstance()?.Args;
            if (args is null)
            {
                EngineLog.Error("Timeline Args is null!");
                return record;
            }
            string key = path[ARGS_PATH_HEAD.Length..];
            if (key.StartsWith(SCENE_GO_HEAD, StringComparison.Ordinal))
            {
                var found = args.GetArg<object>(key[SCENE_GO_HEAD.Length..]) switch
                {
                    SceneObject o => o,
                    Component c when EngineObject.Live(c) => c.Owner,
                    _ => null,
                };
                record.SetGameObject(found, parent, recycleMode);
                return record;
            }
            path = args.ContainsKey(key) ? args.GetArg<object>(key) as string ?? "" : "";
            if (path.Length == 0)
            {
                EngineLog.Error("Timeline Args key is not found! key =" + key);
                return record;
            }
        }
        _instCount++;
        record.Loading = true;
        int serial = record.DrawSerial;
        string templatePath = path;
        TimelineLoader.Current.LoadAsync(templatePath, () => OnTemplateLoaded(record, serial, templatePath, parent, recycleMode));
        return record;
    }

    /// <summary>An existing object, put back where it was when the run ends.</summary>
    public TimelineEnvironmentObject Add(SceneObject go, Transform? parent)
    {
        int id = ++_maxId;
        var record = TimelineEnvironmentObject.Get(id);
        _instObjects[id] = record;
        record.SetGameObject(go, parent, EObjectRecycleMode.Recover);
        return record;
    }

    private void OnTemplateLoaded(TimelineEnvironmentObject record, int serial, string path, Transform? parent, EObjectRecycleMode mode)
    {
        // The run was cleared meanwhile, or the record went to another run.
        if (!record.IsActive || record.DrawSerial != serial) return;
        record.Loading = false;
        _instCount--;
        SceneObject? instance = TimelineLoader.Current.Get(path) switch
        {
            ObjectTemplate t when t.IsAlive => t.Instantiate(),
            SceneObject o when o.IsAlive => SceneObject.Instantiate(o),
            _ => null,
        };
        record.SetGameObject(instance, parent, mode);
    }

    public void ExportEnvObj(string exportKey, TimelineEnvironmentObject obj)
    {
        ArgumentNullException.ThrowIfNull(exportKey);
        ArgumentNullException.ThrowIfNull(obj);
        if (!_exportObjects.TryAdd(exportKey, obj))
            EngineLog.Error("TimelineManager : export object key is contains! key = " + exportKey);
    }

    public SceneObject? GetExportGameObject(string exportKey)
    {
        if (exportKey is null || !_exportObjects.TryGetValue(exportKey, out var record))
        {
            EngineLog.Error("TimelineManager : export object key is not found! key = " + exportKey);
            return null;
        }
        if (!record.IsSpawnComplete)
        {
            EngineLog.Error("TimelineManager : export object gameObject is not ready! key = " + exportKey);
            return null;
        }
        return record.Go;
    }

    public TimelineEnvironmentObject? Get(int id) => _instObjects.GetValueOrDefault(id);

    public void Remove(int id)
    {
        if (!_instObjects.Remove(id, out var record)) return;
        // Its load will be ignored when it comes, so it no longer counts as outstanding.
        if (record.Loading) _instCount--;
        foreach (var (key, exported) in _exportObjects)
        {
            if (exported != record) continue;
            _exportObjects.Remove(key);
            break;
        }
        TimelineEnvironmentObject.Recycle(record);
    }

    /// <summary>Ends the run's objects by their modes; the next run's ids start at 1.</summary>
    public void Clear()
    {
        foreach (var record in _instObjects.Values) TimelineEnvironmentObject.Recycle(record);
        _instObjects.Clear();
        _exportObjects.Clear();
        _instCount = 0;
        _maxId = 0;
    }

    internal int Count => _instObjects.Count;
}
