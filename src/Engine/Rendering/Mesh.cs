using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles over vertices in local space, in one or more sub-meshes (each drawn with its own material), with
/// optional texture coordinates (v from the texture's bottom), vertex colours, bone weights and bind poses.
/// Arrays are copied in and out. Triangles that name missing vertices, or that do not come in threes, are refused
/// with a logged error and the mesh keeps what it had.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];           // every sub-mesh's, in order
    private int[][] _subMeshes = [[]];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private Vector3[] _normals = [];
    private readonly RenderGeometry _geometry = new();
    private int _version, _geometryVersion = -1;

    public const string Kind = MeshJson.Kind;

    public Mesh(string name = "") : base(name) { }

    /// <summary>The stored form of the "mesh" asset kind.</summary>
    public byte[] ToJson()
    {
        ThrowIfGone();
        return MeshJson.Write(this);
    }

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
            if (_boneWeights.Length != _vertices.Length) _boneWeights = [];
            Changed();
        }
    }

    /// <summary>Every sub-mesh's triangles in turn; setting them leaves one sub-mesh.</summary>
    public int[] Triangles
    {
        get { ThrowIfGone(); return (int[])_triangles.Clone(); }
        set
        {
            ThrowIfGone();
            ArgumentNullException.ThrowIfNull(value);
            if (!ValidTriangles(value)) return;
            _subMeshes = [(int[])value.Clone()];
            Joined();
        }
    }

    /// <summary>At least one; more adds empty sub-meshes, fewer drops the last ones.</summary>
    public int SubMeshCount
    {
        get { ThrowIfGone(); return _subMeshes.Length; }
        set
        {
            ThrowIfGone();
            if (value < 1) { Refuse($"a sub-mesh count of {value}"); return; }
            if (value == _subMeshes.Length) return;
            int old = _subMeshes.Length;
            Array.Resize(ref _subMeshes, value);
            for (int i = old; i < value; i++) _subMeshes[i] = [];
            Joined();
        }
    }

    public int[] GetTriangles(int subMesh)
    {
        ThrowIfGone();
        if ((uint)subMesh >= (uint)_subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh '{Name}' has {_subMeshes.Length} sub-meshes.");
        return (int[])_subMeshes[subMesh].Clone();
    }

    public void SetTriangles(int[] triangles, int subMesh)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)subMesh >= (uint)_subMeshes.Length) { Refuse($"triangles for sub-mesh {subMesh} of {_subMeshes.Length}"); return; }
        if (!ValidTriangles(triangles)) return;
        _subMeshes[subMesh] = (int[])triangles.Clone();
        Joined();
    }

    /// <summary>One per vertex, or none. Bone indices count in the skinned renderer's bone list.</summary>
    public BoneWeight[] BoneWeights
    {
        get { ThrowIfGone(); return (BoneWeight[])_boneWeights.Clone(); }
        set
        {
            ThrowIfGone();
            if (!PerVertex(value, "bone weights")) return;
            if (value is not null)
                for (int i = 0; i < value.Length; i++)
                    if (!value[i].IsValid)
                    {
                        Refuse($"bone weight {i} ({value[i]}) has a negative bone or a weight that is not a number");
                        return;
                    }
            _boneWeights = value is null ? [] : (BoneWeight[])value.Clone();
            Changed();
        }
    }

    /// <summary>Per bone: from the mesh's space into that bone's own space as the mesh was bound to it.</summary>
    public Matrix4x4[] BindPoses
    {
        get { ThrowIfGone(); return (Matrix4x4[])_bindPoses.Clone(); }
        set
        {
            ThrowIfGone();
            if (value is not null)
                for (int i = 0; i < value.Length; i++)
                    if (!SpriteRenderer.IsFinite(value[i])) { Refuse($"bind pose {i} is not a number"); return; }
            _bindPoses = value is null ? [] : (Matrix4x4[])value.Clone();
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
        _subMeshes = [[]];
        _uv = [];
        _colors = [];
        _normals = [];
        _boneWeights = [];
        _bindPoses = [];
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
    internal ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;
    internal ReadOnlySpan<Matrix4x4> BindPoseSpan => _bindPoses;
    internal int SubMeshCountRaw => _subMeshes.Length;

    /// <summary>Where a sub-mesh's corners lie among the drawn indices.</summary>
    internal (int First, int Count) SubMeshRange(int subMesh)
    {
        int first = 0;
        for (int i = 0; i < subMesh; i++) first += _subMeshes[i].Length;
        return (first, _subMeshes[subMesh].Length);
    }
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

    private bool ValidTriangles(int[] value)
    {
        if (value.Length % 3 != 0)
        {
            Refuse($"{value.Length} triangle corners do not come in threes");
            return false;
        }
        for (int i = 0; i < value.Length; i++)
            if ((uint)value[i] >= (uint)_vertices.Length)
            {
                Refuse($"triangle corner {i} names vertex {value[i]}, but there are {_vertices.Length} vertices");
                return false;
            }
        return true;
    }

    private void Joined()
    {
        int total = 0;
        foreach (var sub in _subMeshes) total += sub.Length;
        var all = new int[total];
        int at = 0;
        foreach (var sub in _subMeshes)
        {
            sub.CopyTo(all, at);
            at += sub.Length;
        }
        _triangles = all;
        Changed();
    }

    /// <summary>
    /// Replaces this mesh with the entries' meshes one after another: all of an entry's vertices, placed by its
    /// matrix when applyMatrices, and the triangles of its one sub-mesh; those make one sub-mesh when merged, else one
    /// each. Bone indices move up by the entry's offset, so meshes whose bones were appended to one list keep
    /// pointing at theirs, and their bind poses land at the same places. An entry naming no mesh, a missing sub-mesh
    /// or a negative offset is skipped with a logged error.
    /// </summary>
    public void Combine(IReadOnlyList<CombineEntry> entries, bool mergeSubMeshes, bool applyMatrices)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(entries);
        var kept = new List<CombineEntry>(entries.Count);
        for (int e = 0; e < entries.Count; e++)
        {
            var entry = entries[e];
            string? problem = entry.Mesh is not { IsAlive: true } m ? "names no mesh"
                : (uint)entry.SubMeshIndex >= (uint)m._subMeshes.Length ? $"names sub-mesh {entry.SubMeshIndex} of '{m.Name}', which has {m._subMeshes.Length}"
                : entry.BoneOffset < 0 ? $"has a bone offset of {entry.BoneOffset}"
                : applyMatrices && !SpriteRenderer.IsFinite(entry.Matrix) ? "has a matrix that is not a number"
                : null;
            if (problem is null) kept.Add(entry);
            else EngineLog.Error($"Mesh '{Name}': combine entry {e} {problem}; it was skipped.");
        }

        bool anyUv = false, anyColours = false, anyWeights = false;
        int vertexCount = 0, boneCount = 0;
        foreach (var entry in kept)
        {
            var m = entry.Mesh!;
            anyUv |= m._uv.Length > 0;
            anyColours |= m._colors.Length > 0;
            anyWeights |= m._boneWeights.Length > 0;
            vertexCount += m._vertices.Length;
            if (m._bindPoses.Length > 0) boneCount = Math.Max(boneCount, entry.BoneOffset + m._bindPoses.Length);
        }
        var vertices = new Vector3[vertexCount];
        var uv = anyUv ? new Vector2[vertexCount] : [];
        var colours = anyColours ? new Color[vertexCount] : [];
        var weights = anyWeights ? new BoneWeight[vertexCount] : [];
        var bindPoses = new Matrix4x4[boneCount];
        for (int i = 0; i < boneCount; i++) bindPoses[i] = Matrix4x4.Identity;
        var subMeshes = new int[mergeSubMeshes || kept.Count == 0 ? 1 : kept.Count][];
        var merged = new List<int>();
        int at = 0;
        for (int e = 0; e < kept.Count; e++)
        {
            var entry = kept[e];
            var m = entry.Mesh!;
            int n = m._vertices.Length;
            for (int i = 0; i < n; i++) vertices[at + i] = applyMatrices ? Vector3.Transform(m._vertices[i], entry.Matrix) : m._vertices[i];
            if (anyUv && m._uv.Length > 0) m._uv.CopyTo(uv, at);
            if (anyColours) for (int i = 0; i < n; i++) colours[at + i] = m._colors.Length > 0 ? m._colors[i] : Color.White;
            if (anyWeights && m._boneWeights.Length > 0)
                for (int i = 0; i < n; i++) weights[at + i] = m._boneWeights[i].Shifted(entry.BoneOffset);
            // A bind pose takes the combined space back to the entry's own before binding.
            var back = applyMatrices && Matrix4x4.Invert(entry.Matrix, out var inverse) ? inverse : Matrix4x4.Identity;
            for (int b = 0; b < m._bindPoses.Length; b++) bindPoses[entry.BoneOffset + b] = back * m._bindPoses[b];
            var source = m._subMeshes[entry.SubMeshIndex];
            var target = mergeSubMeshes ? null : new int[source.Length];
            for (int i = 0; i < source.Length; i++)
            {
                if (target is null) merged.Add(source[i] + at);
                else target[i] = source[i] + at;
            }
            if (target is not null) subMeshes[e] = target;
            at += n;
        }
        if (mergeSubMeshes || kept.Count == 0) subMeshes[0] = merged.ToArray();
        _vertices = vertices;
        _uv = uv;
        _colors = colours;
        _normals = [];
        _boneWeights = weights;
        _bindPoses = bindPoses;
        _subMeshes = subMeshes;
        Joined();
    }

    private static int MaxIndex(int[] indices)
    {
        int max = -1;
        foreach (int i in indices) if (i > max) max = i;
        return max;
    }
}

/// <summary>Up to four bones that move a vertex, and how much each counts.</summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0, int Bone2 = 0, float Weight2 = 0, int Bone3 = 0, float Weight3 = 0)
{
    internal bool IsValid =>
        Bone0 >= 0 && Bone1 >= 0 && Bone2 >= 0 && Bone3 >= 0
        && float.IsFinite(Weight0) && float.IsFinite(Weight1) && float.IsFinite(Weight2) && float.IsFinite(Weight3);

    internal BoneWeight Shifted(int by) => this with { Bone0 = Bone0 + by, Bone1 = Bone1 + by, Bone2 = Bone2 + by, Bone3 = Bone3 + by };

    internal int BoneAt(int k) => k switch { 0 => Bone0, 1 => Bone1, 2 => Bone2, _ => Bone3 };
    internal float WeightAt(int k) => k switch { 0 => Weight0, 1 => Weight1, 2 => Weight2, _ => Weight3 };
}

/// <summary>One part of a <see cref="Mesh.Combine"/>: a mesh's sub-mesh, where it goes, and where its bones start.</summary>
public readonly record struct CombineEntry(Mesh? Mesh, int SubMeshIndex, Matrix4x4 Matrix, int BoneOffset = 0);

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
