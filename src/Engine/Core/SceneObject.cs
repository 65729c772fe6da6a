using System.Numerics;

namespace Engine;

/// <summary>A named node of the scene: a transform, components, a tag, a layer and an own active flag.</summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new(2);

    /// <summary>Some renderer of this object was in a camera's list in the last rendered frame.</summary>
    internal bool SeenByCamera;
    internal int VisibilityCheckFrame = -1;
    private string _tag = DefaultTag;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>A new switched-on root at the origin. A component type deriving from <see cref="Transform"/> becomes its transform.</summary>
    public SceneObject(string name = "Object", params Type[] components) : this(name, false, components) { }

    private SceneObject(string name, bool template, Type[] components, bool bare = false) : base(name)
    {
        IsTemplate = template;
        Type transformType = typeof(Transform);
        foreach (var t in components)
        {
            ArgumentNullException.ThrowIfNull(t);
            if (typeof(Transform).IsAssignableFrom(t)) transformType = t;
        }
        _transform = (Transform)Component.Create(transformType);
        _transform.Attach(this);
        _components.Add(_transform);

        if (template) SceneRegistry.TemplateRoots.Add(this);
        else
        {
            if (!bare)
            {
                SceneRegistry.Roots.Add(this);
                SetActiveInHierarchy(true);
            }
        }
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) Add(t);
    }

    /// <summary>
    /// A dormant object for a template tree built in code: never woken, updated, found or drawn; only copied.
    /// </summary>
    public static SceneObject CreateTemplate(string name, params Type[] components) => new(name, true, components);

    /// <summary>A live object not yet placed nor woken: the copier places it, then switches the tree on.</summary>
    internal static SceneObject CreateBare(string name, Type transformType) => new(name, false, [transformType], bare: true);

    private readonly Transform _transform;

    public Transform Transform
    {
        get { ThrowIfGone(); return _transform; }
    }

    public bool IsTemplate { get; }

    public string Tag
    {
        get { ThrowIfGone(); return _tag; }
        set
        {
            ThrowIfGone();
            value ??= DefaultTag;
            if (value == _tag) return;
            if (_activeInHierarchy) { SceneRegistry.RemoveTag(this, _tag); SceneRegistry.AddTag(this, value); }
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>0..31; anything else is refused with a logged error and the layer stays.</summary>
    public int Layer
    {
        get { ThrowIfGone(); return _layer; }
        set
        {
            ThrowIfGone();
            if (value < 0 || value > Layers.MaxLayer)
            {
                EngineLog.Error($"Layer {value} refused for '{Name}': a layer must be a number from 0 to {Layers.MaxLayer}.");
                return;
            }
            _layer = value;
        }
    }

    private bool _isStatic;

    public bool IsStatic
    {
        get { ThrowIfGone(); return _isStatic; }
        set { ThrowIfGone(); _isStatic = value; }
    }

    /// <summary>The object's own switch, whatever its parents say.</summary>
    public bool IsSwitchedOn => _activeSelf;

    /// <summary>Switched on, with every parent switched on (never true for a template).</summary>
    public bool IsActiveInHierarchy => _activeInHierarchy;

    public bool SurvivesSceneLoads { get; private set; }

    /// <summary>Only root objects can survive scene loads; for others the request is refused with a logged error.</summary>
    public void MarkSurviveSceneLoads()
    {
        ThrowIfGone();
        if (Transform.Parent is not null)
        {
            EngineLog.Error($"'{Name}' cannot survive scene loads: only root objects can.");
            return;
        }
        SurvivesSceneLoads = true;
    }

    internal void ClearSurviveFlag() => SurvivesSceneLoads = false;

    public void SetActive(bool on)
    {
        ThrowIfGone();
        if (_activeSelf == on) return;
        _activeSelf = on;
        RefreshActiveState();
    }

    /// <summary>Brings the subtree's in-hierarchy state up to date and runs the wake/enable or disable moments of what changed.</summary>
    internal void RefreshActiveState()
    {
        var parent = Transform.Parent;
        bool parentActive = parent is null ? !IsTemplate : parent.Owner._activeInHierarchy;
        var changed = ListPool<SceneObject>.Rent();
        try
        {
            CollectActiveChanges(parentActive, changed);
            foreach (var o in changed)
            {
                if (!o.IsAlive) continue;
                bool now = o._activeInHierarchy;
                for (int i = 0; i < o._components.Count; i++)
                {
                    if (o._activeInHierarchy != now) break;   // a moment switched it back
                    var c = o._components[i];
                    if (!c.IsAlive) continue;
                    if (now) c.OwnerActivated(); else c.OwnerDeactivated();
                }
            }
        }
        finally { ListPool<SceneObject>.Return(changed); }
    }

    private void CollectActiveChanges(bool parentActive, List<SceneObject> changed)
    {
        bool now = _activeSelf && parentActive && !IsTemplate && IsAlive;
        if (now == _activeInHierarchy) return;
        SetActiveInHierarchy(now);
        changed.Add(this);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Owner.CollectActiveChanges(now, changed);
    }

    // ----- components -----

    public IReadOnlyList<Component> Components
    {
        get { ThrowIfGone(); return _components; }
    }

    public T Add<T>() where T : Component => (T)Add(typeof(T));

    /// <summary>Adds a component; on an object active in the hierarchy its wake (and enable) runs inside this call.</summary>
    public Component Add(Type type)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"'{Name}' already has its transform; a transform type can only be given when the object is created.", nameof(type));
        var c = Component.Create(type);
        c.Attach(this);
        _components.Add(c);
        if (_activeInHierarchy) c.OwnerActivated();
        return c;
    }

    public T? Get<T>() where T : class
    {
        ThrowIfGone();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) return t;
        return null;
    }

    public Component? Get(Type type)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(type);
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && _components[i].IsAlive) return _components[i];
        return null;
    }

    /// <summary>By the type's short or full name, base types included.</summary>
    public Component? Get(string typeName)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(typeName);
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsAlive) continue;
            for (var t = c.GetType(); t is not null && t != typeof(EngineObject); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public T GetOrAdd<T>() where T : Component => Get<T>() ?? Add<T>();

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfGone();
        return FirstInSubtree<T>(includeInactive);
    }

    private T? FirstInSubtree<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        if (!includeInactive && IsTemplate && !_activeSelf) return null;
        var own = Get<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Owner.FirstInSubtree<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Own components first, then depth-first in sibling order.</summary>
    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetAllInChildren(result, includeInactive);
        return result;
    }

    /// <summary>Fills the caller's list (cleared first), so hot paths can reuse one.</summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        CollectInSubtree(into, includeInactive);
    }

    /// <summary>Appends without clearing.</summary>
    internal void AppendInChildren<T>(List<T> into, bool includeInactive) where T : class => CollectInSubtree(into, includeInactive);

    private void CollectInSubtree<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !(IsTemplate ? _activeSelf : _activeInHierarchy)) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) into.Add(t);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Owner.CollectInSubtree(into, includeInactive);
    }

    /// <summary>The nearest component of the type at or above this object.</summary>
    public T? GetInParents<T>(bool includeInactive = false) where T : class
    {
        ThrowIfGone();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.Owner;
            if (!includeInactive && !(o.IsTemplate ? o._activeSelf : o._activeInHierarchy)) continue;
            var c = o.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public Component? GetInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        var all = ListPool<Component>.Rent();
        try
        {
            GetAllInChildren(all, includeInactive);
            foreach (var c in all) if (type.IsInstanceOfType(c)) return c;
            return null;
        }
        finally { ListPool<Component>.Return(all); }
    }

    public List<Component> GetAllInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        var all = GetAllInChildren<Component>(includeInactive);
        all.RemoveAll(c => !type.IsInstanceOfType(c));
        return all;
    }

    public Component? GetInParents(Type type, bool includeInactive = false)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(type);
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.Owner;
            if (!includeInactive && !(o.IsTemplate ? o._activeSelf : o._activeInHierarchy)) continue;
            var c = o.Get(type);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the named method on every behaviour of this object that has one; logs when none has. For a restricted
    /// caller (<see cref="NamedCallGate"/>) every receiver is checked first, and none is called when one is refused.
    /// </summary>
    [CallsMethodByName]
    public void SendMessageToComponents(string method, string? arg = null)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(method);
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour { IsAlive: true } b && MethodCalls.ResolveWithText(b, method, arg, out _) is { } m)
                NamedCallGate.Check(b, m);
        bool received = false;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not Behaviour b || !b.IsAlive) continue;
            if (MethodCalls.ResolveWithText(b, method, arg, out bool passText) is not { } m) continue;
            received = true;
            MethodCalls.Call(b, m, passText, arg);
        }
        if (!received) EngineLog.Error($"No behaviour on '{Name}' has a method '{method}' to receive the message.");
    }

    // ----- global finds -----

    /// <summary>A live object active in the hierarchy by its name, or by a "Root/Child/..." path walked from a root.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        ReadOnlySpan<char> path = nameOrPath.AsSpan();
        int slash = path.IndexOf('/');
        if (slash < 0) return SceneRegistry.FirstActiveNamed(path, rootsOnly: false);

        if (slash == 0) { path = path[1..]; slash = path.IndexOf('/'); if (slash < 0) return SceneRegistry.FirstActiveNamed(path, true); }
        var rootName = path[..slash];
        var rest = path[(slash + 1)..];
        var candidates = SceneRegistry.Named(rootName);
        if (candidates is null) return null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var root = candidates[i];
            if (!root.IsAlive || root.Transform.Parent is not null || !root._activeInHierarchy) continue;
            var found = root.Transform.Find(rest);
            if (found is not null && found.Owner._activeInHierarchy) return found.Owner;
        }
        return null;
    }

    public static SceneObject? FindTagged(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var list = SceneRegistry.Tagged(tag);
        if (list is null) return null;
        foreach (var o in list) if (o.IsAlive && o._activeInHierarchy) return o;
        return null;
    }

    public static List<SceneObject> FindAllTagged(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var result = new List<SceneObject>();
        var list = SceneRegistry.Tagged(tag);
        if (list is null) return result;
        foreach (var o in list) if (o.IsAlive && o._activeInHierarchy) result.Add(o);
        return result;
    }

    /// <summary>The first live component of the type in the scene, roots in order and depth-first below each.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var roots = SceneRegistry.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].IsAlive) continue;
            var found = roots[i].FirstInSubtree<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static Component? FindFirst(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        var roots = SceneRegistry.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].IsAlive) continue;
            var found = roots[i].GetInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    // ----- copies -----

    /// <summary>Copies a live object or a template tree; the copy's components wake before this returns.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool keepWorld = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        return ObjectCopier.Copy(template, parent, keepWorld, null, null);
    }

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return ObjectCopier.Copy(template, parent, false, position, rotation);
    }

    // ----- internals -----

    internal List<Component> ComponentList => _components;

    internal bool ActiveSelfRaw { get => _activeSelf; set => _activeSelf = value; }

    internal void SetLayerRaw(int layer) => _layer = layer;
    internal void SetTagRaw(string tag) => Tag = tag;

    /// <summary>The lookups by name and tag hold exactly the objects active in the hierarchy.</summary>
    private void SetActiveInHierarchy(bool now)
    {
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now) { SceneRegistry.AddName(this); SceneRegistry.AddTag(this, _tag); }
        else { SceneRegistry.RemoveName(this, Name); SceneRegistry.RemoveTag(this, _tag); }
    }

    private protected override void OnRenamed(string oldName)
    {
        if (!_activeInHierarchy) return;
        SceneRegistry.RemoveName(this, oldName);
        SceneRegistry.AddName(this);
    }

    internal override void DestroyCore()
    {
        if (!IsAlive) return;
        var subtree = ListPool<SceneObject>.Rent();
        try
        {
            CollectSubtree(subtree);
            // Every moment sees the whole tree still in place: first all disables, then all destroys.
            foreach (var o in subtree)
                for (int i = 0; i < o._components.Count; i++)
                    o._components[i].BeforeDestroy();
            foreach (var o in subtree)
                for (int i = 0; i < o._components.Count; i++)
                    o._components[i].RunDestroyed();
            Transform.DetachFromParent();
            for (int k = subtree.Count - 1; k >= 0; k--)
            {
                var o = subtree[k];
                foreach (var c in o._components) c.MarkGone();
                o.SetActiveInHierarchy(false);
                o.MarkGone();
            }
        }
        finally { ListPool<SceneObject>.Return(subtree); }
    }

    private void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Owner.CollectSubtree(into);
    }

    /// <summary>A component's own removal from this object, at its destruction.</summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);
}

/// <summary>Small reuse pool of lists for walks that may nest.</summary>
internal static class ListPool<T>
{
    [ThreadStatic] private static Stack<List<T>>? _free;

    internal static List<T> Rent()
    {
        _free ??= new Stack<List<T>>();
        return _free.Count > 0 ? _free.Pop() : new List<T>();
    }

    internal static void Return(List<T> list)
    {
        list.Clear();
        _free ??= new Stack<List<T>>();
        if (_free.Count < 16) _free.Push(list);
    }
}
