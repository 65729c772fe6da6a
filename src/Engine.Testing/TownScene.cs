using System.Numerics;

namespace Engine.Testing;

/// <summary>
/// The full town as the map draws it, for benchmarks and tests: 100 × 100 isometric cells (1 × 0.5) on six
/// tile layers, a sea of the cells along two edges as one mesh, buildings and walkers on cells sorted by the
/// map's order 2·(W + H − x − y), and one camera that sees it all.
/// </summary>
public sealed class TownScene
{
    public const int Side = 100;
    public const int SeaDepth = 8;

    public Camera Camera { get; }
    public IReadOnlyList<TileLayer> Layers { get; }
    public MeshRenderer Sea { get; }
    public IReadOnlyList<SpriteRenderer> Buildings { get; }
    public IReadOnlyList<SpriteRenderer> Walkers { get; }

    /// <summary>Tiles, buildings and walkers in drawing order, each as its sprite and the world point of its pivot.</summary>
    public List<(Sprite Sprite, Vector3 At)> Quads { get; } = new();

    public TownScene(Sprite[] terrain, Sprite[] town, int buildings = 500, int walkers = 200, int layers = 6)
    {
        Camera = new SceneObject("SceneCamera").Add<Camera>();
        Camera.Transform.Position = new Vector3(0, Side * 0.25f, -10);
        Camera.OrthographicSize = Side * 0.3f;

        var grid = new SceneObject("Lands").Add<Grid>();
        grid.Shape = GridShape.Isometric;
        grid.CellSize = new Vector3(1, 0.5f, 1);
        var pictures = terrain.Select(s => new TilePicture(s.Name, s)).ToArray();
        var made = new List<TileLayer>();
        for (int l = 0; l < layers; l++)
        {
            var land = new SceneObject("Land_" + l);
            land.Transform.SetParent(grid.Transform, keepWorld: false);
            var layer = land.Add<TileLayer>();
            land.Add<TileLayerRenderer>().SortingOrder = l == 0 ? -210 : -207 + l;   // the water under the sea, the rest over it
            for (int y = 0; y < Side; y++)
                for (int x = 0; x < Side; x++)
                    layer.SetTile(new Vector3Int(x, y), pictures[(x * 7 + y * 13 + l) % pictures.Length]);
            made.Add(layer);
        }
        Layers = made;
        for (int l = 0; l < layers; l++)
            for (int d = 2 * (Side - 1); d >= 0; d--)
                for (int x = Math.Max(0, d - Side + 1); x <= Math.Min(Side - 1, d); x++)
                    Quads.Add((pictures[(x * 7 + (d - x) * 13 + l) % pictures.Length].Sprite!, CellCentre(x, d - x)));

        Sea = MakeSea();

        var random = new Random(7);
        var b = new List<SpriteRenderer>();
        var w = new List<SpriteRenderer>();
        for (int i = 0; i < buildings + walkers; i++)
        {
            int x = random.Next(SeaDepth, Side), y = random.Next(SeaDepth, Side);
            var o = new SceneObject(i < buildings ? "Build" + i : "Role" + i);
            o.Transform.Position = CellCentre(x, y);
            if (i >= buildings && i % 2 == 0) o.Transform.LocalScale = new Vector3(-1, 1, 1);
            var r = o.Add<SpriteRenderer>();
            r.Sprite = town[i % town.Length];
            r.SortingOrder = 2 * (Side + Side - x - y) + (i < buildings ? 0 : 1);
            (i < buildings ? b : w).Add(r);
        }
        Buildings = b;
        Walkers = w;
        foreach (var r in b.Concat(w).OrderBy(r => r.SortingOrder)) Quads.Add((r.Sprite!, r.Transform.Position));
    }

    public static Vector3 CellCentre(int x, int y) => new((x - y) * 0.5f, (x + y) * 0.25f, 0);

    private static MeshRenderer MakeSea()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                if (x >= SeaDepth && y >= SeaDepth) continue;
                var c = CellCentre(x, y);
                int first = vertices.Count;
                vertices.AddRange([c + new Vector3(-0.5f, 0, 0), c + new Vector3(0, 0.25f, 0), c + new Vector3(0.5f, 0, 0), c + new Vector3(0, -0.25f, 0)]);
                triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            }
        var mesh = new Mesh("WaterMesh") { Vertices = vertices.ToArray() };
        mesh.Triangles = triangles.ToArray();
        mesh.Colors = Enumerable.Repeat(new Color(0.2f, 0.4f, 0.9f), vertices.Count).ToArray();
        var sea = new SceneObject("Sea");
        sea.Transform.Position = new Vector3(0, 0, 10);
        sea.Add<MeshFilter>().Mesh = mesh;
        var r = sea.Add<MeshRenderer>();
        r.SortingOrder = -208;
        return r;
    }

    /// <summary>A synthetic atlas of count pictures of the given size, side by side, pivot at the bottom middle.</summary>
    public static Sprite[] Atlas(string name, int count, int width, int height, Vector2 pivot, float pixelsPerUnit = 100)
    {
        var texture = Pictures.Checker(width * count, height, name);
        return Enumerable.Range(0, count)
            .Select(i => new Sprite($"{name}_{i}", texture, new Rect(i * width, 0, width, height), pivot, pixelsPerUnit))
            .ToArray();
    }
}
