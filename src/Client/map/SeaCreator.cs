/*
 * Builds the water surface from the sea cells held by TilesManager. CreateSea must run first,
 * since it makes the scene object and the mesh; UpdateMesh then rebuilds the whole mesh from
 * scratch on each call. Cells are handled one after another, each taking over vertex numbers from
 * neighbours already handled and adding vertices just for the corners left. Destory drops the
 * object and the mesh, after which UpdateMesh fills nothing until CreateSea runs again.
 */
using System.Numerics;
using Engine;

/// <summary>A sea cell in the mesh: the vertex numbers of its left, top, right and bottom corner.</summary>
public sealed class VerticesInfo
{
    public Vector3Int tileIndex;
    /// <summary>
    /// Indexed by Left, Top, Right and Bottom; −1 marks a corner that has no vertex yet.
    /// </summary>
    public int[] posIndexs = [-1, -1, -1, -1];

    public VerticesInfo(Vector3Int tileIndex) => this.tileIndex = tileIndex;
}

/// <summary>
/// The open water as one mesh: a diamond of two triangles per sea cell, the corners that neighbouring sea cells
/// share merged into one vertex.
/// </summary>
public sealed class SeaCreator
{
    public const string SeaMaterial = "Base/Sea";
    public const int SeaSortingOrder = -208;
    private const int Left = 0, Top = 1, Right = 2, Bottom = 3;

    public SceneObject? sea;
    public readonly Dictionary<Vector3Int, VerticesInfo> _dicVerticesInfo = new();
    /// <summary>
    /// The order is tied to Shared: entry n there describes the offset at n here, so both must
    /// change together.
    /// </summary>
    public readonly Vector3Int[] neighborPositions =
        [new(-1, 1, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(1, -1, 0), new(0, -1, 0), new(-1, -1, 0), new(-1, 0, 0)];

    /// <summary>Per neighbour offset, the corners taken over as (own corner, the neighbour's corner).</summary>
    private static readonly (int Own, int Theirs)[][] Shared =
    [
        [(Left, Right)],
        [(Left, Bottom), (Top, Right)],
        [(Top, Bottom)],
        [(Top, Left), (Right, Bottom)],
        [(Right, Left)],
        [(Right, Top), (Bottom, Left)],
        [(Bottom, Top)],
        [(Left, Top), (Bottom, Right)],
    ];

    private readonly List<VerticesInfo> _order = new();
    private readonly List<Vector3> _vertices = new();
    private readonly List<int> _triangles = new();
    private Mesh? _mesh;

    public SceneObject CreateSea()
    {
        var go = new SceneObject("Sea");
        _mesh = new Mesh("WaterMesh");
        go.Add<MeshFilter>().Mesh = _mesh;
        var r = go.Add<MeshRenderer>();
        r.SharedMaterial = BuiltInResources.Load<Material>(SeaMaterial);
        r.SortingLayerId = 0;
        r.SortingOrder = SeaSortingOrder;
        sea = go;
        return go;
    }

    /// <summary>The mesh of the sea object, null before <see cref="CreateSea"/>.</summary>
    public Mesh? Mesh => _mesh is { IsAlive: true } m ? m : null;

    public void UpdateMesh()
    {
        _dicVerticesInfo.Clear();
        _order.Clear();
        _vertices.Clear();
        _triangles.Clear();
        var mesh = Mesh;
        // Emptied before the early return, so a map without sea shows no leftover water.
        mesh?.Clear();
        var seaTiles = TilesManager.getInstance()?.Sea;
        if (mesh is null || seaTiles is null || seaTiles.Count == 0) return;
        foreach (var (key, corners) in seaTiles)
        {
            // The key packs the cell as x * 100 + y, so 1205 is cell (12, 5); this holds for y
            // from 0 to 99.
            var cell = new Vector3Int(key / 100, key % 100, 0);
            var info = new VerticesInfo(cell);
            for (int n = 0; n < neighborPositions.Length; n++)
            {
                var o = neighborPositions[n];
                if (!_dicVerticesInfo.TryGetValue(new Vector3Int(cell.X + o.X, cell.Y + o.Y, 0), out var other)) continue;
                // For the neighbour at (0, 1), the own Left is its Bottom and the own Top is its
                // Right. Two such cells need 6 vertices instead of 8.
                foreach (var (own, theirs) in Shared[n]) info.posIndexs[own] = other.posIndexs[theirs];
            }
            for (int c = 0; c < 4; c++)
            {
                // A number of 0 or more was taken over from a neighbour; adding the corner again
                // would split the shared vertex.
                if (info.posIndexs[c] >= 0) continue;
                info.posIndexs[c] = _vertices.Count;
                _vertices.Add(corners[c] with { Z = 0 });
            }
            _dicVerticesInfo[cell] = info;
            _order.Add(info);
        }
        mesh.Vertices = _vertices.ToArray();
        foreach (var info in _order)
        {
            var p = info.posIndexs;
            // Both triangles share the Left–Right diagonal and run the same way round; reversing
            // one would turn its normal against the other's.
            _triangles.Add(p[Left]); _triangles.Add(p[Top]); _triangles.Add(p[Right]);
            _triangles.Add(p[Left]); _triangles.Add(p[Right]); _triangles.Add(p[Bottom]);
        }
        mesh.Triangles = _triangles.ToArray();
        mesh.RecalculateNormals();
    }

    public void Destory()
    {
        if (EngineObject.Live(sea)) EngineObject.Destroy(sea!);
        sea = null;
        _mesh = null;
    }
}
