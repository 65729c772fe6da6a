using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles in their owner's local space, as the render list hands them to the backend: positions, texture
/// coordinates (fractions of the texture, v counted from its top row), vertex colours and indices. The arrays
/// grow and are reused; only the first <see cref="VertexCount"/> and <see cref="IndexCount"/> entries count.
/// </summary>
public sealed class RenderGeometry
{
    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Color32[] _colors = [];
    private int[] _indices = [];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Counts rebuilds, so that a backend keeping a copy knows when it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>The box of the positions, in local space.</summary>
    public Bounds LocalBounds { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color32> Colors => _colors.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    internal void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        LocalBounds = default;
        Version++;
    }

    internal int AddVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        if (VertexCount == _positions.Length) Grow(ref _positions, ref _uvs, ref _colors);
        int i = VertexCount++;
        _positions[i] = position;
        _uvs[i] = uv;
        _colors[i] = color;
        return i;
    }

    internal void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, Math.Max(12, _indices.Length * 2));
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Two triangles over four vertices given in turn round the quad.</summary>
    internal void AddQuad(int first)
    {
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first, first + 2, first + 3);
    }

    /// <summary>Ends a rebuild: the bounds are measured once here rather than by every reader.</summary>
    internal void Seal()
    {
        if (VertexCount == 0) { LocalBounds = default; Version++; return; }
        Vector3 min = _positions[0], max = min;
        for (int i = 1; i < VertexCount; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }
        LocalBounds = Bounds.FromMinMax(min, max);
        Version++;
    }

    private void Grow(ref Vector3[] p, ref Vector2[] uv, ref Color32[] c)
    {
        int size = Math.Max(8, p.Length * 2);
        Array.Resize(ref p, size);
        Array.Resize(ref uv, size);
        Array.Resize(ref c, size);
    }
}
