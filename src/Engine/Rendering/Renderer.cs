using System.Numerics;

namespace Engine;

/// <summary>
/// Something a camera draws. Every renderer of an active object whose layer the camera sees goes into that
/// camera's sorted list each frame, keyed by sorting layer, sorting order, distance along the view (farther
/// first) and creation order.
/// </summary>
public abstract class Renderer : Component
{
    private static int _created;

    [TemplateField] private bool _enabled = true;
    [TemplateField] private int _sortingLayerId = SortingLayers.DefaultId;
    [TemplateField] private int _sortingOrder;

    internal int RegistryIndex = -1;
    internal bool VisibleFlag;

    protected Renderer()
    {
        CreationIndex = ++_created;
        RendererRegistry.Add(this);
    }

    /// <summary>Ties of every other key draw in this order, so equal renderers never swap between frames.</summary>
    internal int CreationIndex { get; }

    public bool Enabled
    {
        get { ThrowIfGone(); return _enabled; }
        set { ThrowIfGone(); _enabled = value; }
    }

    public int SortingLayerId
    {
        get { ThrowIfGone(); return _sortingLayerId; }
        set
        {
            ThrowIfGone();
            if (!SortingLayers.IsKnown(value))
            {
                EngineLog.Warning($"Sorting layer {value} refused for '{Name}': it is not in the sorting layer table.");
                return;
            }
            _sortingLayerId = value;
        }
    }

    /// <summary>An unknown name is refused with a warning and the layer stays.</summary>
    public string SortingLayerName
    {
        get => SortingLayers.NameOf(SortingLayerId);
        set
        {
            ThrowIfGone();
            int id = value is null ? -1 : SortingLayers.IdOf(value);
            if (id < 0)
            {
                EngineLog.Warning($"Sorting layer '{value}' refused for '{Name}': it is not in the sorting layer table.");
                return;
            }
            _sortingLayerId = id;
        }
    }

    public int SortingOrder
    {
        get { ThrowIfGone(); return _sortingOrder; }
        set { ThrowIfGone(); _sortingOrder = value; }
    }

    /// <summary>True when some camera listed this renderer in the last rendered frame.</summary>
    public bool IsVisible => IsAlive && VisibleFlag;

    /// <summary>The world-space box of what is drawn; a point at the object's position when nothing is.</summary>
    public virtual Bounds Bounds => new(Transform.Position, Vector3.Zero);

    /// <summary>What this renderer draws this frame; false when it draws nothing (no sprite, say).</summary>
    internal abstract bool Describe(out RenderItem item);

    internal bool IsDrawable => _enabled && OwnerOrNull is { IsActiveInHierarchy: true };

    internal override void RunDestroyed()
    {
        RendererRegistry.Remove(this);
        base.RunDestroyed();
    }
}

/// <summary>Every live renderer, in no particular order: the render lists sort their own copies.</summary>
internal static class RendererRegistry
{
    internal static readonly List<Renderer> All = new();

    static RendererRegistry() => EnginePlayer.Ended += () =>
    {
        foreach (var r in All) r.RegistryIndex = -1;
        All.Clear();
    };

    internal static void Add(Renderer r)
    {
        r.RegistryIndex = All.Count;
        All.Add(r);
    }

    internal static void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= All.Count || All[i] != r) return;
        var last = All[^1];
        All[i] = last;
        last.RegistryIndex = i;
        All.RemoveAt(All.Count - 1);
        r.RegistryIndex = -1;
    }
}
