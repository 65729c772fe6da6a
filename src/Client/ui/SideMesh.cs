/*
 * Replaces the image's usual mesh with two triangles over four stored points. UpdateMesh stores
 * the points and marks the vertices dirty; BuildMesh later reads them together with the colour.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>One free quadrilateral from four points, in one colour.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class SideMesh : Image
{
    /// <summary>
    /// Read only in BuildMesh, so a new colour shows at the next rebuild.
    /// </summary>
    public Color meshColor = Color.White;
    [DoNotToLua] public Vector3 Point1;
    [DoNotToLua] public Vector3 Point2;
    [DoNotToLua] public Vector3 Point3;
    [DoNotToLua] public Vector3 Point4;

    public void UpdateMesh(Vector2 point1, Vector2 point2, Vector2 point3, Vector2 point4)
    {
        Point1 = new Vector3(point1, 0);
        Point2 = new Vector3(point2, 0);
        Point3 = new Vector3(point3, 0);
        Point4 = new Vector3(point4, 0);
        MarkVerticesDirty();
    }

    protected override void BuildMesh(MeshBuffer buffer)
    {
        buffer.Clear();
        var c = (Color32)meshColor;
        buffer.AddVertex(new WidgetVertex(Point1, c, Vector2.Zero));
        buffer.AddVertex(new WidgetVertex(Point2, c, Vector2.Zero));
        buffer.AddVertex(new WidgetVertex(Point3, c, Vector2.Zero));
        buffer.AddVertex(new WidgetVertex(Point4, c, Vector2.Zero));
        // The triangles share the edge between points 2 and 3, so points go in zigzag order, not
        // around the rim: (0,0), (0,1), (1,0), (1,1) fills a square.
        buffer.AddTriangle(0, 1, 2);
        buffer.AddTriangle(2, 3, 1);
    }
}
