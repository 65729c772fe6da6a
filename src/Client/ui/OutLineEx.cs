/*
 * Installs its own material on the graphic at start, then reshapes each mesh handed to Apply.
 * OnStart makes the material, asks the canvas for two extra vertex channels and calls Refresh.
 * Apply unpacks the mesh into a flat triangle list, lets Widen rewrite it three vertices at a
 * time, and writes it back. The outline width is used both in the material and in the vertex
 * positions, so call Refresh after changing either public setting.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>
/// An outline drawn by a shader: each glyph's triangles are widened by <see cref="OutlineWidth"/> and carry their
/// texture box in the second and third texture coordinates, so the shader samples only inside the glyph.
/// </summary>
[TemplateComponent]
public sealed class OutLineEx : MeshEffect
{
    public const string ShaderName = "UI/OutlineEx";
    /// <summary>
    /// Scratch list shared by all instances; its contents belong to one Apply call, which empties
    /// it before returning.
    /// </summary>
    private static readonly List<WidgetVertex> m_VetexList = new();

    public Color OutlineColor = Color.White;
    public float OutlineWidth;
    public Shader? shader;
    private Material? _material;

    protected override void OnStart()
    {
        shader = Shaders.Find(ShaderName);
        if (Graphic is not { } graphic || shader is null) return;
        _material = new Material(shader);
        graphic.Material = _material;
        if (graphic.Canvas is { } canvas)
        {
            // Widen stores the texture box in Uv1 and Uv2, so the canvas has to carry both. They
            // are ORed in so that channels already enabled stay on.
            const VertexChannels channels = VertexChannels.Uv1 | VertexChannels.Uv2;
            if ((canvas.ExtraVertexChannels & channels) != channels) canvas.ExtraVertexChannels |= channels;
        }
        Refresh();
    }

    /// <summary>The material takes the colour and width, and the element rebuilds with the width.</summary>
    public void Refresh()
    {
        // Before OnStart there is no material to write, but OnStart ends with its own Refresh, so
        // a colour or width set earlier still reaches it.
        if (_material is { IsAlive: true } m)
        {
            m.SetColor("_OutlineColor", OutlineColor);
            m.SetFloat("_OutlineWidth", OutlineWidth);
        }
        Changed();
    }

    public override void Apply(MeshBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!IsEnabledAndActive) return;
        var list = m_VetexList;
        buffer.ReadTriangles(list);
        // Stops at the last whole triangle: 7 vertices give i = 0 and 3, and fewer than 3 give no
        // pass.
        for (int i = 0; i <= list.Count - 3; i += 3) Widen(list, i);
        buffer.WriteTriangles(list);
        list.Clear();
    }

    /// <summary>
    /// Pushes each corner away from the centre of the triangle's bounding box and moves its texture
    /// coordinate by the matching amount, so the glyph keeps its size inside the larger triangle.
    /// </summary>
    private void Widen(List<WidgetVertex> list, int i)
    {
        var v1 = list[i];
        var v2 = list[i + 1];
        var v3 = list[i + 2];
        var p1 = new Vector2(v1.Position.X, v1.Position.Y);
        var p2 = new Vector2(v2.Position.X, v2.Position.Y);
        var p3 = new Vector2(v3.Position.X, v3.Position.Y);
        float minX = MathF.Min(p1.X, MathF.Min(p2.X, p3.X)), maxX = MathF.Max(p1.X, MathF.Max(p2.X, p3.X));
        float minY = MathF.Min(p1.Y, MathF.Min(p2.Y, p3.Y)), maxY = MathF.Max(p1.Y, MathF.Max(p2.Y, p3.Y));
        var centre = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);

        var triX = p2 - p1;
        var triY = p3 - p2;
        var uv1 = new Vector2(v1.Uv0.X, v1.Uv0.Y);
        var uv2 = new Vector2(v2.Uv0.X, v2.Uv0.Y);
        var uv3 = new Vector2(v3.Uv0.X, v3.Uv0.Y);
        var uvX = uv2 - uv1;
        var uvY = uv3 - uv2;
        // The edge lying closer to the horizontal must serve as triX. For (0,0), (0,10), (10,10)
        // the first edge is vertical, so the edges swap, and their texture deltas with them.
        if (MathF.Abs(Vector2.Dot(Direction(triY), Vector2.UnitX)) > MathF.Abs(Vector2.Dot(Direction(triX), Vector2.UnitX)))
        {
            (triX, triY) = (triY, triX);
            (uvX, uvY) = (uvY, uvX);
        }
        // Taken before the loop shifts any coordinate, so the box is that of the unwidened
        // triangle.
        var uvMin = Vector2.Min(uv1, Vector2.Min(uv2, uv3));
        var uvMax = Vector2.Max(uv1, Vector2.Max(uv2, uv3));
        float lengthX = triX.Length(), lengthY = triY.Length();
        // An edge may run right to left or downwards; the sign turns its texture delta to match a
        // positive step on the axis.
        float signX = Vector2.Dot(triX, Vector2.UnitX) > 0 ? 1 : -1;
        float signY = Vector2.Dot(triY, Vector2.UnitY) > 0 ? 1 : -1;

        for (int k = 0; k < 3; k++)
        {
            var v = list[i + k];
            float dx = v.Position.X > centre.X ? OutlineWidth : -OutlineWidth;
            float dy = v.Position.Y > centre.Y ? OutlineWidth : -OutlineWidth;
            v.Position.X += dx;
            v.Position.Y += dy;
            // Texture change per unit of edge times the push: an edge 10 long spanning 0.1 in u,
            // with width 2, moves u by 0.02 outwards.
            var uv = new Vector2(v.Uv0.X, v.Uv0.Y);
            // A degenerate edge has no texture direction to follow.
            if (lengthX >= 0.00001f) uv += uvX / lengthX * dx * signX;
            if (lengthY >= 0.00001f) uv += uvY / lengthY * dy * signY;
            v.Uv0 = new Vector4(uv, v.Uv0.Z, v.Uv0.W);
            v.Uv1 = new Vector4(uvMin.X, uvMin.Y, 0, 0);
            v.Uv2 = new Vector4(uvMax.X, uvMax.Y, 0, 0);
            list[i + k] = v;
        }
    }

    /// <summary>
    /// A near-zero edge yields zero rather than the NaN of normalising it, so it loses the
    /// comparison against an edge with any horizontal extent.
    /// </summary>
    private static Vector2 Direction(Vector2 v) => v.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(v);
}
