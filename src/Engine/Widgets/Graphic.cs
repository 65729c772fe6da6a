using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// A UI element that draws: it builds its mesh in its rectangle's local space only when marked dirty (or when its
/// rectangle changed), then hands the mesh to its object's mesh effects in component order. The canvas it sits
/// under draws the result in hierarchy order. No material draws with <see cref="Material.DefaultUI"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    [TemplateField] private Color _color = Color.White;
    [TemplateField] private Material? _material;
    [TemplateField] private bool _raycastTarget = true;

    private readonly MeshBuffer _buffer = new();
    private readonly List<WidgetVertex> _stream = new();
    private bool _verticesDirty = true;
    private Rect _builtRect;
    private bool _reportedNegativeSize;

    public Color Color
    {
        get { ThrowIfGone(); return _color; }
        set { ThrowIfGone(); if (_color == value) return; _color = value; MarkVerticesDirty(); }
    }

    /// <summary>The material set on this element; null draws with the default UI material.</summary>
    public Material? Material
    {
        get { ThrowIfGone(); return _material; }
        set { ThrowIfGone(); _material = value; MarkMaterialDirty(); }
    }

    /// <summary>Whether pointer hits may land on this element.</summary>
    public bool RaycastTarget
    {
        get { ThrowIfGone(); return _raycastTarget; }
        set { ThrowIfGone(); _raycastTarget = value; }
    }

    /// <summary>The nearest enabled canvas at or above the element; null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            ThrowIfGone();
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Owner.Get<Canvas>() is { IsEnabledAndActive: true } c) return c;
            return null;
        }
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The texture the element's mesh samples; none draws with plain white.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The material drawn with: the element's own while it lives, else the default UI material.</summary>
    public Material DrawnMaterial => _material is { IsAlive: true } m ? m : Material.DefaultUI;

    /// <summary>Asks for a rebuild of the mesh (and a new run of the mesh effects) before the next drawing.</summary>
    public void MarkVerticesDirty() => _verticesDirty = true;

    /// <summary>The material or texture changed: the canvas takes the new drawing state; the mesh stays.</summary>
    public void MarkMaterialDirty() => MaterialVersion++;

    /// <summary>Times the mesh was rebuilt.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The mesh after the effects, as a triangle stream in local space (three vertices a triangle).</summary>
    public IReadOnlyList<WidgetVertex> TriangleStream => _stream;

    /// <summary>The mesh after the effects, as built (vertices and triangles).</summary>
    public MeshBuffer Mesh => _buffer;

    internal int MaterialVersion;
    internal int StreamVersion;

    /// <summary>The rectangle the mesh is built in: the rectangle transform's, its size at least zero.</summary>
    protected Rect DrawRect { get; private set; }

    /// <summary>The rectangle as laid out (the object's rectangle transform's; empty without one).</summary>
    public Rect PixelAdjustedRect => RectTransform is { } r ? r.Rect : default;

    /// <summary>Builds the element's own mesh in <see cref="DrawRect"/>; by default one quad in the element's colour.</summary>
    protected virtual void BuildMesh(MeshBuffer buffer)
    {
        var r = DrawRect;
        var c = (Color32)Color;
        buffer.AddQuad(
            new WidgetVertex(new Vector3(r.X, r.Y, 0), c, new Vector2(0, 0)),
            new WidgetVertex(new Vector3(r.X, r.YMax, 0), c, new Vector2(0, 1)),
            new WidgetVertex(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(1, 1)),
            new WidgetVertex(new Vector3(r.XMax, r.Y, 0), c, new Vector2(1, 0)));
    }

    /// <summary>Whether the mesh must be built again before it is drawn.</summary>
    internal bool NeedsRebuild => _verticesDirty || PixelAdjustedRect != _builtRect;

    /// <summary>
    /// Builds the mesh and runs the effects. An effect that throws is logged and left out of this rebuild: the
    /// mesh is built again without it, so the element still draws.
    /// </summary>
    internal void Rebuild()
    {
        _verticesDirty = false;
        var rect = PixelAdjustedRect;
        _builtRect = rect;
        if (rect.Width < 0 || rect.Height < 0)
        {
            ReportOnce(ref _reportedNegativeSize, $"its size {rect.Width} x {rect.Height} is negative; it draws as empty");
            rect = rect with { Width = MathF.Max(0, rect.Width), Height = MathF.Max(0, rect.Height) };
        }
        DrawRect = rect;
        ulong skipped = 0;
        while (true)
        {
            _buffer.Clear();
            try { BuildMesh(_buffer); }
            catch (Exception e)
            {
                EngineLog.Exception(e, this);
                _buffer.Clear();
            }
            if (!RunEffects(ref skipped)) break;
        }
        _buffer.ReadTriangles(_stream);
        LocalBounds = BoundsOf(_stream);
        RebuildCount++;
        StreamVersion++;
    }

    /// <summary>The box of the triangles in local space (x and y), what the canvas orders its batches by.</summary>
    internal Rect LocalBounds { get; private set; }

    private static Rect BoundsOf(List<WidgetVertex> stream)
    {
        if (stream.Count == 0) return default;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < stream.Count; i++)
        {
            var p = stream[i].Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return Rect.FromMinMax(minX, minY, maxX, maxY);
    }

    /// <summary>True when an effect failed and was added to the skipped ones, so the mesh needs building again.</summary>
    private bool RunEffects(ref ulong skipped)
    {
        var components = Owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IMeshEffect effect || !c.IsAlive) continue;
            if (c is Behaviour { IsEnabledAndActive: false }) continue;
            ulong bit = i < 64 ? 1UL << i : 0;
            if ((skipped & bit) != 0) continue;
            try { effect.Apply(_buffer); }
            catch (Exception e)
            {
                EngineLog.Exception(e, c);
                if (bit == 0) { _buffer.Clear(); return false; }   // past what the mask can mark: drop the mesh, not loop
                skipped |= bit;
                return true;
            }
        }
        return false;
    }

    /// <summary>Logs a problem of this element once, naming it, not every rebuild it persists.</summary>
    protected void ReportOnce(ref bool reported, string problem)
    {
        if (reported) return;
        reported = true;
        EngineLog.Error($"{GetType().Name} '{Name}': {problem}.", this);
    }

    protected override void OnEnabled() => MarkVerticesDirty();
    protected override void OnDisabled() => MarkVerticesDirty();
}
