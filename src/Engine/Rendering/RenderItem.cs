using System.Numerics;

namespace Engine;

/// <summary>
/// One quad of a camera's render list: a texture's pixel rectangle (top-left origin) stretched over four world
/// corners. The corners are named after where the rectangle's own corners go, so a flipped or rotated sprite
/// keeps them; <see cref="Distance"/> is along the camera's view.
/// </summary>
public readonly record struct RenderItem(
    Renderer Renderer,
    Sprite Sprite,
    Texture2D Texture,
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
    int CreationIndex);
