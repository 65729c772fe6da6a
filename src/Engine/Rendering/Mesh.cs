using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles over vertices in local space, with optional texture coordinates (v from the texture's bottom) and
/// vertex colours. Arrays are copied in and out. Triangles that name missing vertices, or that do not come in
/// threes, are refused with a logged error and the mesh keeps what it had.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private Vector3[] _normals = [];
    private readonly RenderGeometry _geometry = new();
    private int _version, _geometryVersion = -1;

    public Mesh(string name = "") : base(name) { }

    public int VertexCount => _vertices.Length;

    /// <summary>Triangle corners; three per triangle.</summary>
    public int IndexCount => _triangles.Length;

    public Vector3[] Vertices
    {
        get { ThrowIfGone(); return (Vector3[])_vertices.Clone(); }
        set
        {
            ThrowIfGone();
            ArgumentNullException.ThrowIfNull(value);
            for (int i = 0; i < value.Length; i++)
                if (!float.IsFinite(value[i].X) || !float.IsFinite(value[i].Y) || !float.IsFinite(value[i].Z))
                {
                    Refuse($"vertex {i} is {value[i]}, not a number");
                    return;
                }
            if (MaxIndex(_triangles) >= value.Length)
            {
                Refuse($"its triangles name vertex {MaxIndex(_triangles)}, beyond the {value.Length} vertices given");
                return;
            }
            _vertices = (Vector3[])value.Clone();
            if (_uv.Length != _vertices.Length) _uv = [];
            if (_colors.Length != _vertices.Length) _colors = [];
            if (_normals.Length != _vertices.Length) _normals = [];
            Changed();
        }
    }

    public int[] Triangles
    {
        get { ThrowIfGone(); return (int[])_triangles.Clone(); }
        set
        {
            ThrowIfGone();
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
            {
                Refuse($"{value.Length} triangle corners do not come in threes");
                return;
            }
            for (int i = 0; i < value.Length; i++)
                if ((uint)value[i] >= (uint)_vertices.Length)
                {
                    Refuse($"triangle corner {i} names vertex {value[i]}, but there are {_vertices.Length} vertices");
                    return;
                }
            _triangles = (int[])value.Clone();
            Changed();
        }
    }

    /// <summary>One per vertex, or none.</summary>
    public Vector2[] Uv
    {
        get { ThrowIfGone(); return (Vector2[])_uv.Clone(); }
        set
        {
            ThrowIfGone();
            if (!PerVertex(value, "texture coordinates")) return;
            _uv = value is null ? [] : (Vector2[])value.Clone();
            Changed();
        }
    }

    /// <summary>One per vertex, or none (white).</summary>
    public Color[] Colors
    {
        get { ThrowIfGone(); return (Color[])_colors.Clone(); }
        set
        {
            ThrowIfGone();
            if (!PerVertex(value, "colours")) return;
            _colors = value is null ? [] : (Color[])value.Clone();
            Changed();
        }
    }

    /// <summary>One per vertex after <see cref="RecalculateNormals"/>; none before.</summary>
    public Vector3[] Normals { get { ThrowIfGone(); return (Vector3[])_normals.Clone(); } }

    /// <summary>The box of the vertices, local space.</summary>
    public Bounds Bounds
    {
        get
        {
            ThrowIfGone();
            return Geometry.LocalBounds;
        }
    }

    /// <summary>Drops every vertex and triangle.</summary>
    public void Clear()
    {
        ThrowIfGone();
        _vertices = [];
        _triangles = [];
        _uv = [];
        _colors = [];
        _normals = [];
        Changed();
    }

    /// <summary>Each vertex's normal: the normalised sum of the faces that use it, weighted by their area.</summary>
    public void RecalculateNormals()
    {
        ThrowIfGone();
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitZ;
        _normals = n;
    }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;
    internal int Version => _version;

    /// <summary>The drawn form, rebuilt only after a change.</summary>
    internal RenderGeometry Geometry
    {
        get
        {
            if (_geometryVersion == _version) return _geometry;
            _geometryVersion = _version;
            var g = _geometry;
            g.Clear();
            var white = new Color32(255, 255, 255);
            for (int i = 0; i < _vertices.Length; i++)
            {
                var uv = _uv.Length > 0 ? new Vector2(_uv[i].X, 1f - _uv[i].Y) : Vector2.Zero;
                g.AddVertex(_vertices[i], uv, _colors.Length > 0 ? (Color32)_colors[i] : white);
            }
            for (int i = 0; i + 2 < _triangles.Length; i += 3) g.AddTriangle(_triangles[i], _triangles[i + 1], _triangles[i + 2]);
            g.Seal();
            return g;
        }
    }

    private bool PerVertex<T>(T[]? values, string what)
    {
        if (values is null || values.Length == 0 || values.Length == _vertices.Length) return true;
        Refuse($"{values.Length} {what} for {_vertices.Length} vertices");
        return false;
    }

    private void Refuse(string why) => EngineLog.Error($"Mesh '{Name}': {why}; nothing was stored.");

    private void Changed() => _version++;

    private static int MaxIndex(int[] indices)
    {
        int max = -1;
        foreach (int i in indices) if (i > max) max = i;
        return max;
    }
}

/// <summary>Holds the mesh that the object's mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    [TemplateField] private Mesh? _mesh;

    public Mesh? Mesh
    {
        get { ThrowIfGone(); return _mesh; }
        set { ThrowIfGone(); _mesh = value; }
    }
}
