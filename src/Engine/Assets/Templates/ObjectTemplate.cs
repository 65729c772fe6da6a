namespace Engine;

/// <summary>
/// A stored tree of objects. Its root stays dormant (never woken, updated, found or drawn); copies are made with
/// <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/> and keep the template's name.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    private readonly SceneObject _root;

    /// <summary>Wraps a dormant root made with <see cref="SceneObject.CreateTemplate"/>.</summary>
    public ObjectTemplate(SceneObject root, IReadOnlyList<string>? problems = null) : base(root?.Name ?? throw new ArgumentNullException(nameof(root)))
    {
        if (!root.IsTemplate) throw new ArgumentException($"'{root.Name}' is a live object; an object template holds a dormant tree.", nameof(root));
        if (root.Transform.Parent is not null) throw new ArgumentException($"'{root.Name}' is not the root of its template tree.", nameof(root));
        _root = root;
        Problems = problems ?? [];
    }

    public SceneObject Root
    {
        get { ThrowIfGone(); return _root; }
    }

    /// <summary>What was left out when the template was read (unknown types, missing paths); empty when it is whole.</summary>
    public IReadOnlyList<string> Problems { get; }

    public bool IsComplete => Problems.Count == 0;

    /// <summary>A live copy, woken before this returns.</summary>
    public SceneObject Instantiate(Transform? parent = null, bool keepWorld = false) => SceneObject.Instantiate(Root, parent, keepWorld);

    internal override void DestroyCore()
    {
        if (!IsAlive) return;
        if (_root.IsAlive) _root.DestroyCore();
        MarkGone();
    }
}
