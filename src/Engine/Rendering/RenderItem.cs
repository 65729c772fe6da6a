using System.Numerics;
using Engine.Widgets;

namespace Engine;

/// <summary>
/// One entry of a camera's render list. A quad item (no <see cref="Geometry"/>) is a texture's pixel rectangle
/// (top-left origin) stretched over four world corners, named after where the rectangle's own corners go, so a
/// flipped or rotated sprite keeps them. A geometry item is a range of <see cref="Geometry"/>'s triangles in the
/// renderer's local space, placed by <see cref="Matrix"/>: a tile chunk, a mesh, a sliced sprite.
/// <see cref="Color"/> is the renderer's tint and <see cref="MaterialColor"/> the "_Color" drawn with (the
/// property block's, else the material's), unclamped; <see cref="Distance"/> is along the camera's view.
/// </summary>
public readonly record struct RenderItem(
    Renderer Renderer,
    Sprite? Sprite,
    Texture2D? Texture,
    Rect Source,
    Color Color,
    Vector3 BottomLeft,
    Vector3 TopLeft,
    Vector3 TopRight,
    Vector3 BottomRight,
    Vector3 Position,
    int SortingLayerOrder,
    int SortingOrder,
    float Distance,
    int CreationIndex)
{
    public RenderGeometry? Geometry { get; init; }
    public int FirstIndex { get; init; }
    public int IndexCount { get; init; }
    public Matrix4x4 Matrix { get; init; } = Matrix4x4.Identity;
    public Material Material { get; init; } = null!;
    public Color MaterialColor { get; init; } = Color.White;
    public PropertyBlock? Block { get; init; }

    /// <summary>Orders the items of one renderer (a tile layer's chunks, back to front).</summary>
    public int SubOrder { get; init; }

    /// <summary>World-space box of what the item covers.</summary>
    public Bounds WorldBounds { get; init; }

    /// <summary>A canvas item: the canvas's triangles and batches, drawn as they are, each batch one draw call.</summary>
    public CanvasMesh? Canvas { get; init; }

    /// <summary>When set, only this camera lists the item (a canvas that fills one camera's view).</summary>
    public Camera? OnlyCamera { get; init; }

    public bool IsQuad => Geometry is null && Canvas is null;

    /// <summary>The tint a plain vertex gets before the texture: renderer colour × "_Color".</summary>
    public Color DrawnColor => Color * MaterialColor;

    public Shader Shader => Material.Shader;
}
