using System.Numerics;

namespace Engine.Widgets;

public enum CanvasPlacement
{
    /// <summary>Screen pixels, drawn after every camera.</summary>
    ScreenOverlay,
    /// <summary>Fills its camera's view at the plane distance; without a camera, as an overlay.</summary>
    ScreenWithCamera,
    /// <summary>A rectangle in the world, drawn by every camera that sees its layer.</summary>
    World,
}

/// <summary>Vertex channels beyond position, colour and the first texture coordinate that the canvas keeps.</summary>
[Flags]
public enum VertexChannels
{
    None = 0,
    Uv1 = 1,
    Uv2 = 2,
    Normal = 4,
    Tangent = 8,
}

/// <summary>
/// The root of a UI tree, or a nested canvas that sorts on its own. A root canvas, or a nested one with
/// <see cref="SortingOverride"/>, is one item of the lists of the cameras that see it, in the same order space as
/// the renderers; it draws its graphics in hierarchy order and leaves out nested override canvases, which are
/// items of their own. A nested canvas without override draws inside its parent's item.
/// A root screen canvas is the screen ÷ <see cref="ScaleFactor"/> in size.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Sprite pixels per UI unit at a sprite's own pixels per unit of 100.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    [TemplateField] private CanvasPlacement _placement = CanvasPlacement.ScreenOverlay;
    [TemplateField] private Camera? _worldCamera;
    [TemplateField] private float _planeDistance = 100f;
    [TemplateField] private int _sortingOrder;
    [TemplateField] private bool _sortingOverride;
    [TemplateField] private int _sortingLayerId = SortingLayers.DefaultId;
    [TemplateField] private float _scaleFactor = 1f;
    [TemplateField] private VertexChannels _extraVertexChannels;

    private CanvasRenderer? _item;
    internal CanvasRenderer? Item => _item;
    internal readonly CanvasMesh Mesh = new();

    public CanvasPlacement Placement { get { ThrowIfGone(); return _placement; } set { ThrowIfGone(); _placement = value; PlaceNow(); } }

    /// <summary>The camera a screen-with-camera canvas fills; also what a world canvas's masks are measured through.</summary>
    public Camera? WorldCamera { get { ThrowIfGone(); return _worldCamera; } set { ThrowIfGone(); _worldCamera = value; PlaceNow(); } }

    /// <summary>How far in front of its camera a screen-with-camera canvas stands.</summary>
    public float PlaneDistance { get { ThrowIfGone(); return _planeDistance; } set { ThrowIfGone(); _planeDistance = value; PlaceNow(); } }

    /// <summary>A nested canvas without override reports its root's.</summary>
    public int SortingOrder
    {
        get { ThrowIfGone(); return OwnsItem ? _sortingOrder : RootCanvas._sortingOrder; }
        set { ThrowIfGone(); _sortingOrder = value; }
    }

    public bool SortingOverride { get { ThrowIfGone(); return _sortingOverride; } set { ThrowIfGone(); _sortingOverride = value; } }

    public int SortingLayerId
    {
        get { ThrowIfGone(); return _sortingLayerId; }
        set
        {
            ThrowIfGone();
            if (!SortingLayers.IsKnown(value))
            {
                EngineLog.Warning($"Sorting layer {value} refused for canvas '{Name}': it is not in the sorting layer table.");
                return;
            }
            _sortingLayerId = value;
        }
    }

    /// <summary>UI units to screen pixels; a nested canvas reports its root's.</summary>
    public float ScaleFactor
    {
        get { ThrowIfGone(); return IsRoot ? _scaleFactor : RootCanvas._scaleFactor; }
        set
        {
            ThrowIfGone();
            if (!(value > 0) || !float.IsFinite(value))
            {
                EngineLog.Warning($"Scale factor {value} refused for canvas '{Name}': it must be a positive number.");
                return;
            }
            _scaleFactor = value;
            PlaceNow();
        }
    }

    public VertexChannels ExtraVertexChannels { get { ThrowIfGone(); return _extraVertexChannels; } set { ThrowIfGone(); _extraVertexChannels = value; } }

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRoot
    {
        get
        {
            ThrowIfGone();
            return ParentCanvas() is null;
        }
    }

    /// <summary>The outermost enabled canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas(); c is not null; c = c.ParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>Whether this canvas is an item of the render lists rather than part of its parent's.</summary>
    public bool OwnsItem => IsRoot || _sortingOverride;

    /// <summary>What the canvas drew last frame (empty headless until a frame was rendered).</summary>
    public CanvasMesh LastMesh => Mesh;

    internal Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.Owner.Get<Canvas>() is { IsEnabledAndActive: true } c) return c;
        return null;
    }

    /// <summary>The camera a screen canvas is drawn by, or null when it draws as an overlay.</summary>
    internal Camera? ScreenCamera =>
        _placement == CanvasPlacement.ScreenWithCamera && _worldCamera is { IsEnabledAndActive: true } cam ? cam : null;

    internal bool IsOverlay => _placement == CanvasPlacement.ScreenOverlay
        || (_placement == CanvasPlacement.ScreenWithCamera && ScreenCamera is null);

    /// <summary>
    /// Sizes and places a root screen canvas: screen ÷ scale factor; an overlay in screen pixels with its origin
    /// at the screen's centre, a camera canvas facing its camera at the plane distance, filling the view.
    /// </summary>
    internal void Place()
    {
        if (_placement == CanvasPlacement.World || !IsRoot) return;
        if (Transform is not RectTransform rect) return;
        var camera = ScreenCamera;
        var pixels = camera?.PixelRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        var size = new Vector2(pixels.Width, pixels.Height) / _scaleFactor;
        Vector3 position;
        Quaternion rotation;
        float k;
        if (camera is null)
        {
            position = new Vector3(pixels.Center, 0);
            rotation = Quaternion.Identity;
            k = _scaleFactor;
        }
        else
        {
            var ct = camera.Transform;
            float viewHeight = camera.Orthographic
                ? 2 * camera.OrthographicSize
                : 2 * _planeDistance * MathF.Tan(camera.FieldOfView * 0.5f * EngineMath.Deg2Rad);
            k = size.Y > 0 ? viewHeight / size.Y : 1f;
            position = ct.Position + ct.Forward * _planeDistance;
            rotation = ct.Rotation;
        }
        // A root canvas may still hang under a plain object (a UI root): its placement is in that object's space.
        var parent = rect.Parent;
        var local = parent is null ? position : parent.ToLocal(position);
        var parentScale = parent?.WorldScale ?? Vector3.One;
        var scale = new Vector3(k / NonZero(parentScale.X), k / NonZero(parentScale.Y), k / NonZero(parentScale.Z));
        var half = new Vector2(0.5f, 0.5f);
        if (rect.AnchorMin != half) rect.AnchorMin = half;
        if (rect.AnchorMax != half) rect.AnchorMax = half;
        if (rect.Pivot != half) rect.Pivot = half;
        if (rect.SizeDelta != size) rect.SizeDelta = size;
        // Without a rectangle above it, the anchored position is the local position.
        var xy = new Vector2(local.X, local.Y);
        if (rect.AnchoredPosition != xy) rect.AnchoredPosition = xy;
        if (rect.LocalPosition.Z != local.Z) rect.LocalPosition = local;
        if (rect.Rotation != rotation) rect.Rotation = rotation;
        if (rect.LocalScale != scale) rect.LocalScale = scale;
    }

    private static float NonZero(float f) => f == 0 ? 1 : f;

    private void PlaceNow()
    {
        if (IsEnabledAndActive) Place();
    }

    protected override void OnEnabled()
    {
        Canvases.Add(this);
        _item ??= new CanvasRenderer(this);
        _item.Enabled = true;
        Place();
    }

    protected override void OnDisabled()
    {
        Canvases.Remove(this);
        if (_item is { IsAlive: true }) _item.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        Canvases.Remove(this);
        _item?.Release();
        _item = null;
    }
}
