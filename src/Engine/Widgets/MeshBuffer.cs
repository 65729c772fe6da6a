namespace Engine.Widgets;

/// <summary>
/// The vertices and triangles a UI element builds at its rebuild, and that its mesh effects rewrite. A quad is
/// four vertices (bottom-left, top-left, top-right, bottom-right) with the triangles (0, 1, 2) and (2, 3, 0),
/// so its triangle stream is v0 v1 v2 v2 v3 v0. Storage grows and is reused.
/// </summary>
public sealed class MeshBuffer
{
    private WidgetVertex[] _vertices = new WidgetVertex[16];
    private int[] _indices = new int[24];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<WidgetVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public void AddVertex(WidgetVertex v)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)VertexCount || (uint)b >= (uint)VertexCount || (uint)c >= (uint)VertexCount)
            throw new ArgumentOutOfRangeException(nameof(a), $"A triangle ({a}, {b}, {c}) names a vertex beyond the {VertexCount} there are.");
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Four vertices in quad order and their two triangles.</summary>
    public void AddQuad(in WidgetVertex bottomLeft, in WidgetVertex topLeft, in WidgetVertex topRight, in WidgetVertex bottomRight)
    {
        int first = VertexCount;
        AddVertex(bottomLeft);
        AddVertex(topLeft);
        AddVertex(topRight);
        AddVertex(bottomRight);
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    public WidgetVertex GetVertex(int i)
    {
        if ((uint)i >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(i));
        return _vertices[i];
    }

    public void SetVertex(int i, WidgetVertex v)
    {
        if ((uint)i >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(i));
        _vertices[i] = v;
    }

    /// <summary>The triangle stream: three vertices per triangle, in triangle order. The list is cleared first.</summary>
    public void ReadTriangles(List<WidgetVertex> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (into.Capacity < IndexCount) into.Capacity = IndexCount;
        for (int i = 0; i < IndexCount; i++) into.Add(_vertices[_indices[i]]);
    }

    /// <summary>Replaces the mesh by a triangle stream (a whole number of triangles; a trailing part is left out).</summary>
    public void WriteTriangles(List<WidgetVertex> from)
    {
        ArgumentNullException.ThrowIfNull(from);
        Clear();
        int whole = from.Count - from.Count % 3;
        for (int i = 0; i < whole; i++) AddVertex(from[i]);
        for (int i = 0; i < whole; i += 3) AddTriangle(i, i + 1, i + 2);
    }
}
