using System.Numerics;

namespace Engine;

/// <summary>
/// Something a camera draws. Every renderer of an active object whose layer the camera sees, and whose box the
/// camera's view reaches, goes into that camera's sorted list each frame, keyed by sorting layer, sorting order,
/// distance along the view (farther first) and creation order. It draws with its shared material (the default
/// sprite material when it has none), or with its own copy once <see cref="OwnMaterial"/> was read; a property
/// block overrides the material's values for this renderer alone.
/// </summary>
public abstract class Renderer : Component, IRegistryItem
{
    private static int _created;

    [TemplateField] private bool _enabled = true;
    [TemplateField] private int _sortingLayerId = SortingLayers.DefaultId;
    [TemplateField] private int _sortingOrder;
    [TemplateField] private Material? _sharedMaterial;
    [TemplateField] private List<Material?> _moreMaterials = new();   // for sub-meshes 1 on

    private bool _ownsMaterial;
    private PropertyBlock? _block;

    int IRegistryItem.RegistryIndex { get; set; } = -1;
    internal bool VisibleFlag;
    internal bool WasVisible;

    protected Renderer()
    {
        CreationIndex = ++_created;
        LiveRegistry<Renderer>.Add(this);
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

    /// <summary>
    /// The material this renderer draws with, shared with every renderer given the same one; null draws with
    /// <see cref="Material.DefaultSprite"/>. Setting it drops an own copy.
    /// </summary>
    public Material? SharedMaterial
    {
        get { ThrowIfGone(); return _sharedMaterial; }
        set
        {
            ThrowIfGone();
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>One material per sub-mesh; the first is <see cref="SharedMaterial"/>. Arrays are copied in and out.</summary>
    public Material?[] SharedMaterials
    {
        get
        {
            ThrowIfGone();
            var all = new Material?[1 + _moreMaterials.Count];
            all[0] = _sharedMaterial;
            _moreMaterials.CopyTo(all, 1);
            return all;
        }
        set
        {
            ThrowIfGone();
            _moreMaterials.Clear();
            SharedMaterial = value is { Length: > 0 } ? value[0] : null;
            if (value is null) return;
            for (int i = 1; i < value.Length; i++) _moreMaterials.Add(value[i]);
        }
    }

    internal int MaterialCount => 1 + _moreMaterials.Count;

    /// <summary>What sub-mesh i draws with; null when it has no live material and is not the first.</summary>
    internal Material? DrawnMaterialAt(int index) =>
        index == 0 ? DrawnMaterial : index - 1 < _moreMaterials.Count && _moreMaterials[index - 1] is { IsAlive: true } m ? m : null;

    /// <summary>
    /// This renderer's own material: on first read a copy of the shared one (or of the default) is made and drawn
    /// with from then on, so changes to it reach this renderer only and changes to the old shared one no longer do.
    /// </summary>
    public Material OwnMaterial
    {
        get
        {
            ThrowIfGone();
            if (_ownsMaterial && _sharedMaterial is { IsAlive: true } own) return own;
            var source = _sharedMaterial is { IsAlive: true } shared ? shared : Material.DefaultSprite;
            var copy = new Material(source) { Name = source.Name + " (Instance)" };
            _sharedMaterial = copy;
            _ownsMaterial = true;
            return copy;
        }
        set
        {
            ThrowIfGone();
            ArgumentNullException.ThrowIfNull(value);
            _sharedMaterial = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>Copies the block's values onto this renderer; null or an empty block removes them.</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        ThrowIfGone();
        if (block is null || block.IsEmpty)
        {
            _block = null;
            return;
        }
        block.CopyTo(_block ??= new PropertyBlock());
    }

    /// <summary>Fills the block with this renderer's values (empties it when there are none).</summary>
    public void ReadPropertyBlock(PropertyBlock into)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(into);
        if (_block is null) into.Clear();
        else _block.CopyTo(into);
    }

    public bool HasPropertyBlock => _block is not null;

    /// <summary>What draws: the live shared or own material, else the default.</summary>
    internal Material DrawnMaterial => _sharedMaterial is { IsAlive: true } m ? m : Material.DefaultSprite;

    internal PropertyBlock? Block => _block;

    /// <summary>"_Color" drawn with: the property block's, else the material's.</summary>
    internal Color DrawnMaterialColor(Material material) =>
        _block is not null && _block.TryGetColor(Material.ColorProperty, out var c) ? c : material.ColorOrWhite;

    /// <summary>An item with the renderer's sort keys and drawing state filled in.</summary>
    internal RenderItem NewItem(Sprite? sprite, Texture2D? texture, Rect source, Color color, Vector3 position, Material? with = null)
    {
        var material = with ?? DrawnMaterial;
        return new RenderItem(this, sprite, texture, source, color, default, default, default, default, position,
            SortingLayers.OrderOf(_sortingLayerId), _sortingOrder, 0f, CreationIndex)
        {
            Material = material,
            MaterialColor = DrawnMaterialColor(material),
            Block = _block,
        };
    }

    /// <summary>True when some camera listed this renderer in the last rendered frame.</summary>
    public bool IsVisible => IsAlive && VisibleFlag;

    /// <summary>The world-space box of what is drawn; a point at the object's position when nothing is.</summary>
    public Bounds Bounds
    {
        get
        {
            ThrowIfGone();
            var items = ListPool<RenderItem>.Rent();
            try
            {
                AddItems(items);
                if (items.Count == 0) return new(Transform.Position, Vector3.Zero);
                Vector3 min = items[0].WorldBounds.Min, max = items[0].WorldBounds.Max;
                for (int i = 1; i < items.Count; i++)
                {
                    min = Vector3.Min(min, items[i].WorldBounds.Min);
                    max = Vector3.Max(max, items[i].WorldBounds.Max);
                }
                return Bounds.FromMinMax(min, max);
            }
            finally { ListPool<RenderItem>.Return(items); }
        }
    }

    /// <summary>Adds what this renderer draws this frame (nothing when it has nothing to draw, no sprite, say).</summary>
    internal abstract void AddItems(List<RenderItem> into);

    /// <summary>Logs a problem of this renderer once, not every frame it persists.</summary>
    internal void ReportOnce(ref bool reported, string problem)
    {
        if (reported) return;
        reported = true;
        EngineLog.Error($"{GetType().Name} '{Name}': {problem}");
    }

    internal bool IsDrawable => _enabled && OwnerOrNull is { IsActiveInHierarchy: true };

    internal override void RunDestroyed()
    {
        LiveRegistry<Renderer>.Remove(this);
        base.RunDestroyed();
    }
}
