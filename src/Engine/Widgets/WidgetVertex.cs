using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// One vertex of a UI element's mesh, in the element's local space. Texture coordinates are fractions of the
/// texture with v counted from its bottom row; <see cref="Uv1"/> and <see cref="Uv2"/> are extra channels that
/// effects may fill for their shaders.
/// </summary>
public struct WidgetVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector4 Uv0, Uv1, Uv2;
    public Vector3 Normal;
    public Vector4 Tangent;

    public WidgetVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv0 = new Vector4(uv, 0, 0);
        Uv1 = Uv2 = default;
        Normal = -Vector3.UnitZ;
        Tangent = new Vector4(1, 0, 0, -1);
    }
}
