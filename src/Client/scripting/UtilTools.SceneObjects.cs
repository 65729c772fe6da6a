using System.Numerics;
using Engine;
using Engine.Widgets;

// Scene objects: making them, their layers and activity, and the sorting orders of whole trees.
public static partial class UtilTools
{
    /// <summary>A new empty, active object at the top of the scene.</summary>
    public static SceneObject CreateGameObject(string name) => new(name ?? "");

    public static SceneObject AddChild(SceneObject? parent, SceneObject template) => AddChild(parent, template, Vector3.Zero);

    /// <summary>
    /// A copy of the template; under a live parent it sits at initPos, unrotated, at scale 1, on the parent's layer
    /// (the copy's children keep theirs). Without a parent the copy stays at the top of the scene.
    /// </summary>
    public static SceneObject AddChild(SceneObject? parent, SceneObject template, Vector3 initPos)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = SceneObject.Instantiate(template);
        if (copy is null || !EngineObject.Live(parent)) return copy!;
        var t = copy.Transform;
        t.SetParent(parent!.Transform, false);
        t.LocalPosition = initPos;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        copy.Layer = parent.Layer;
        return copy;
    }

    /// <summary>A sprite renderer with the default sprite material.</summary>
    public static SpriteRenderer AddSpriteRenderer(SceneObject obj) => NewSpriteRenderer(obj);

    public static Image AddImage(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Add<Image>();
    }

    /// <summary>The sprite renderers of the object and of its active children.</summary>
    public static SpriteRenderer[] GetSpriteRenderersInChildren(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetAllInChildren<SpriteRenderer>().ToArray();
    }

    /// <summary>The layer of the object and of every descendant, depth first.</summary>
    public static void SetLayerRecursive(SceneObject? obj, int layer)
    {
        if (!EngineObject.Live(obj))
        {
            EngineLog.Error("SetLayerRecursive: target obj is null");
            return;
        }
        obj!.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursive(t.GetChild(i).Owner, layer);
    }

    /// <summary>As by number; a name that is no layer passes −1, which the object refuses.</summary>
    public static void SetLayerRecursive(SceneObject? obj, string layer) => SetLayerRecursive(obj, Layers.NameToNumber(layer ?? ""));

    public static void SetActiveRecursive(SceneObject obj, bool active)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SetActive(active);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetActiveRecursive(t.GetChild(i).Owner, active);
    }

    /// <summary>The object's own canvas and every renderer under it, switched off or not, end at value.</summary>
    public static void SetSortingOrder(SceneObject obj, int value) => ChangeSortingOrders(obj, value, add: false);

    public static void SetSortingOrder_SpriteRenderer(SceneObject obj, int value)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var sr in obj.GetAllInChildren<SpriteRenderer>(includeInactive: true)) sr.SortingOrder = value;
    }

    /// <summary>
    /// Adds value to the object's canvas and to every renderer under it, list by list as the sorting orders are set:
    /// particle, sprite, mesh and skinned-mesh renderers are in two of the lists and rise twice.
    /// </summary>
    public static void AddSortingOrder(SceneObject obj, int value) => ChangeSortingOrders(obj, value, add: true);

    private static void ChangeSortingOrders(SceneObject obj, int value, bool add)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Get<Canvas>() is { } canvas) canvas.SortingOrder = add ? canvas.SortingOrder + value : value;
        foreach (var ps in obj.GetAllInChildren<ParticleSystem>(includeInactive: true))
            if (ps.Renderer is { } r) Order(r, value, add);
        foreach (var r in obj.GetAllInChildren<SpriteRenderer>(includeInactive: true)) Order(r, value, add);
        foreach (var r in obj.GetAllInChildren<Renderer>(includeInactive: true)) Order(r, value, add);
        foreach (var r in obj.GetAllInChildren<MeshRenderer>(includeInactive: true)) Order(r, value, add);
        foreach (var r in obj.GetAllInChildren<SkinnedMeshRenderer>(includeInactive: true)) Order(r, value, add);
    }

    private static void Order(Renderer r, int value, bool add) => r.SortingOrder = add ? r.SortingOrder + value : value;
}
