/*
 * Builds a grass town and times two things on it: path searches through a maze of fences, and
 * frames of 200 walkers. Each setup creates the test world first, then calls GrassTown.Build for
 * the map and its tile manager, and only then adds its own fences or buildings. The literal search
 * runs on the same tiles as the manager's path finder, and setup compares their paths before
 * anything is timed. The walker benchmark lets the town run for a while, then pauses the walkers
 * or leaves them moving.
 */
using System.Numerics;
using asset;
using assetloader;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Google.Protobuf;

namespace Bench;

/// <summary>A 100 × 100 grass town on a test world: the map data, "Lands" with its layers, the tile grid.</summary>
internal static class GrassTown
{
    public static TilesManager Build()
    {
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        AssetManager.InitConfig();
        var record = MapData.NewRecord();
        for (int pos = 0; pos < 10000; pos++)
        {
            var info = new byte[MapData.BYTE_SIZE];
            // State and position share one 16-bit number, high byte first. With a state of 1, cell
            // 1234 gives 11234, stored as 43 and 226. States 0 to 5 fit for all 10,000 positions.
            int v = pos + (int)TileState.Normal * 10000;
            info[0] = (byte)(v >> 8);
            info[1] = (byte)v;
            // The type is stored one higher than its enum value. Bytes not set here stay zero.
            info[(int)ByteDataType.TileType] = (byte)((int)TileType.Grass + 1);
            record.ListCell.Add(new map_cell { Info = ByteString.CopyFrom(info) });
        }
        // The record is registered before InitSelf, so it is already in place when the map data
        // starts up.
        AssetLoaderMgr.getInstance()!.addAssetBundle("resources/config/map_base.bytes", new TextAsset("map_base.bytes", record.ToByteArray()));
        MapData.getInstance()!.InitSelf("bench", 1);
        var lands = new SceneObject("Lands");
        var grid = lands.Add<Grid>();
        grid.Shape = GridShape.Isometric;
        grid.CellSize = new Vector3(1, 0.5f, 1);
        var layers = new TileLayer[7];
        for (int i = 0; i < 7; i++)
        {
            var land = new SceneObject("Land_" + i);
            land.Transform.SetParent(lands.Transform, keepWorld: false);
            // Cells are 0.5 high, so the first five layers are raised by half a cell and the last
            // two by a whole one.
            land.Transform.LocalPosition = new Vector3(0, i < 5 ? 0.25f : 0.5f, 0);
            layers[i] = land.Add<TileLayer>();
            land.Add<TileLayerRenderer>().SortingOrder = -210 + i;
        }
        new SceneObject("SceneItemsLand").Transform.SetParent(layers[3].Transform, keepWorld: false);
        var draw = lands.Add<DrawTiles>();
        draw.lands = layers[..6];
        var sets = Enumerable.Range(0, 5).Select(l => Enumerable.Range(0, 17).Select(i => new TilePicture($"land{l}_{i}")).ToArray()).ToArray();
        (draw.bulkTiles_1, draw.bulkTiles_2, draw.bulkTiles_3, draw.bulkTiles_4, draw.bulkTiles_5) = (sets[0], sets[1], sets[2], sets[3], sets[4]);
        draw.bulkTiles_1_RnadomCount = draw.bulkTiles_2_RnadomCount = draw.bulkTiles_3_RnadomCount = draw.bulkTiles_4_RnadomCount = draw.bulkTiles_5_RnadomCount = 3;
        var roads = Enumerable.Range(0, 6).Select(t => Enumerable.Range(0, 16).Select(i => new TilePicture($"road{t}_{i}")).ToArray()).ToArray();
        (draw.roadTiles_1, draw.roadTiles_2, draw.roadTiles_3, draw.roadTiles_4, draw.roadTiles_5, draw.roadTiles_6) = (roads[0], roads[1], roads[2], roads[3], roads[4], roads[5]);
        draw.Rebuild();
        var tiles = TilesManager.getInstance()!;
        tiles.Init();
        tiles.InitMap(100, 100);
        tiles.InitTile_FromMapBase();
        return tiles;
    }
}

/// <summary>
/// The search as its Part writes it: plain open and closed lists, membership by a linear scan, the open list
/// sorted stably after every expansion. Only here, to measure the path finder against.
/// </summary>
internal sealed class LiteralAStar
{
    /// <summary>
    /// The order counts: of tiles with equal f, the one opened first is expanded first, so changing
    /// it can change which of several equal paths is returned.
    /// </summary>
    private static readonly (int X, int Y)[] Sides = [(1, 0), (0, 1), (-1, 0), (0, -1)];
    /// <summary>
    /// Kept between searches to reuse their memory and cleared at the start of each, so one
    /// instance can run only one search at a time.
    /// </summary>
    private readonly List<Tile> _open = new(), _close = new();

    /// <summary>
    /// Returns the tiles from start to end, both included, or null once the open list runs empty.
    /// Costs and parents are written into the tiles' own nodes, so a later search overwrites them.
    /// </summary>
    public List<Tile>? FindNearlyPath(TilesManager tm, Tile start, Tile end, bool canThroughSea)
    {
        start.node.Clear();
        end.node.Clear();
        _open.Clear();
        _close.Clear();
        _close.Add(start);
        var current = start;
        while (true)
        {
            foreach (var (dx, dy) in Sides)
            {
                // Skips places off the map and tiles already listed. A listed tile keeps its first
                // parent and cost even when it is met again by another way.
                if (tm.GetTile(current.X + dx, current.Y + dy) is not { } n || _open.Contains(n) || _close.Contains(n)) continue;
                n.node.Clear();
                if (tm.TileCanMove(current.X, current.Y, n.X, n.Y, canThroughSea, out float add))
                {
                    n.node.g = current.node.g + 1;
                    n.node.h = Math.Abs(end.X - n.X) + Math.Abs(end.Y - n.Y);
                    // The bonus lowers f only, not g, so it moves this tile forward in the queue
                    // without passing on to the tiles behind it. From (0, 0) towards (98, 99),
                    // tile (0, 1) gets g 1, h 98 + 98 = 196 and f 197 less the bonus.
                    n.node.f = n.node.g + n.node.h - add;
                }
                else if (n != end) continue;
                // Also reached by an end tile that cannot be entered: it is opened with the f that
                // Clear left, so a path can lead up to a blocked target.
                n.node.father = current;
                _open.Add(n);
            }
            if (_open.Count == 0) return null;
            for (int i = 1; i < _open.Count; i++)   // insertion sort: stable
            {
                var t = _open[i];
                int j = i - 1;
                // The strict comparison keeps the sort stable: a tile moves past larger f values
                // but stops at an equal one, so 5, 7a, 7b, 6 becomes 5, 6, 7a, 7b.
                while (j >= 0 && _open[j].node.f > t.node.f)
                {
                    _open[j + 1] = _open[j];
                    j--;
                }
                _open[j + 1] = t;
            }
            current = _open[0];
            _open.RemoveAt(0);
            _close.Add(current);
            if (current == end) break;
        }
        var path = new List<Tile>();
        // Walks the parents back from the end. It stops at the start because that node was cleared
        // before the search and is never opened again.
        for (Tile? t = end; t is not null; t = t.node.father) path.Add(t);
        path.Reverse();
        return path;
    }
}

/// <summary>
/// The path finder's worst cases on a 100 × 100 maze of fences (a serpentine of walls with one gap each, alternately
/// at the top and the bottom): the longest way through it, and a target walled in; against the literal search.
/// </summary>
[MemoryDiagnoser]
public class AStarBenchmarks
{
    private TestWorld _world = null!;
    private TilesManager _tiles = null!;
    private readonly LiteralAStar _literal = new();
    private Tile _start = null!, _far = null!, _shut = null!;

    [Params("longest", "unreachable")]
    public string Case { get; set; } = "longest";

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        _tiles = GrassTown.Build();
        // Odd columns become walls: column 1 is open at y 99, column 3 at y 0, and so on. With
        // fences closed to the search, the way to (98, 99) takes 49 columns of 100 cells, 49 gaps
        // and the goal itself, 4,950 cells.
        for (int x = 1; x < 100; x += 2)
            for (int y = 0; y < 100; y++)
                if (y != ((x / 2) % 2 == 0 ? 99 : 0)) _tiles.GetTile(x, y)!.AddFence(1, null, 0);
        _start = _tiles.GetTile(0, 0)!;
        _far = _tiles.GetTile(98, 99)!;
        _shut = _tiles.GetTile(98, 50)!;
        // Columns 97 and 99 are already fenced beside (98, 50); these two close it above and
        // below. The target itself stays free of a fence.
        foreach (var (x, y) in new[] { (98, 49), (98, 51) }) _tiles.GetTile(x, y)!.AddFence(1, null, 0);
        // Both searches must give the same paths, or the comparison means nothing.
        foreach (var (from, to) in new[] { (_start, _far), (_start, _shut), (_tiles.GetTile(10, 3)!, _tiles.GetTile(40, 80)!), (_far, _start) })
        {
            var a = Cells(_tiles.aStar!.FindNearlyPath(from, to, false));
            var b = Cells(_literal.FindNearlyPath(_tiles, from, to, false));
            if (a != b) throw new InvalidOperationException($"the searches differ from ({from.X}, {from.Y}) to ({to.X}, {to.Y})");
        }
        Console.WriteLine($"// longest path: {_tiles.aStar!.FindNearlyPath(_start, _far, false)!.Count} cells");
    }

    /// <summary>
    /// Writes a path as text so that two can be compared cell by cell and in order. As y stays
    /// below 100, x * 100 + y is unique: (98, 99) becomes 9899. No path gives "none", which matches
    /// only another missing path.
    /// </summary>
    private static string Cells(List<Tile>? path) => path is null ? "none" : string.Join(";", path.Select(t => t.X * 100 + t.Y));

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private Tile Goal => Case == "longest" ? _far : _shut;

    [Benchmark(Baseline = true, Description = "the literal search: plain lists, scans, a stable sort per expansion")]
    public int Literal() => _literal.FindNearlyPath(_tiles, _start, Goal, false)?.Count ?? 0;

    [Benchmark(Description = "AStar.FindNearlyPath: heap and stamps")]
    public int Heap() => _tiles.aStar!.FindNearlyPath(_start, Goal, false)?.Count ?? 0;
}

/// <summary>
/// One frame of 200 walkers wandering among 100 buildings on a grass town (state animations on front and back
/// controllers, steps chosen one at a time), against the same frame with the walkers paused.
/// </summary>
[MemoryDiagnoser]
public class WalkerFrameBenchmarks
{
    private TestWorld _world = null!;
    private readonly List<RoleMono> _walkers = new();

    [Params(false, true)]
    public bool Paused { get; set; }

    /// <summary>
    /// States are named by id, side and action, such as 1201_back_walk, and each plays the clip of
    /// the same name. The last argument names the stand state.
    /// </summary>
    private static AnimationController Controller(int baseId, string side)
    {
        string b = baseId + "_" + side;
        string[] states = [b + "_walk", b + "_run", b + "_die", b + "_stand"];
        return new AnimationController(b, states.Select(s => new ControllerClip(s, 1, true)).ToList(),
            states.Select(s => new ControllerState(s, s, null)).ToList(), b + "_stand");
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        var tiles = GrassTown.Build();
        var builds = BuildsManager.getInstance()!;
        for (int i = 0; i < 100; i++)
        {
            var root = new SceneObject("build");
            new SceneObject("normal").Transform.SetParent(root.Transform, keepWorld: false);
            var view = root.Add<BuildMono>();
            view.InitDataByLua(i + 1, 1001, BuildType.Functional, 1, false, false, SubgradeType.Land, "", 0, 0, 1, 1, 1001, false, true, true, true);
            // A 10 × 10 grid of buildings, 9 cells apart: number 37 of the loop stands at (68,
            // 32).
            builds.AddBuild(i + 1, 5 + i % 10 * 9, 5 + i / 10 * 9, view);
        }
        var roles = RolesManager.getInstance()!;
        var face = Controller(1201, "face");
        var back = Controller(1201, "back");
        for (int i = 0; i < 200; i++)
        {
            var root = new SceneObject("walker");
            foreach (var (name, controller) in new[] { ("face", face), ("back", back) })
            {
                var part = new SceneObject(name);
                part.Transform.SetParent(root.Transform, keepWorld: false);
                part.Add<Animator>().Controller = controller;
                part.Add<SpriteRenderer>();
            }
            var w = root.Add<RoleMono>();
            int id = roles.NextAutoId();
            // Walkers start in four rows of 50, on every second cell: number 137 of the loop
            // starts at (75, 42). The rows 2, 22, 42 and 62 miss the buildings' rows, so no walker
            // starts on a building's own position. The same id goes to the walker and to the
            // manager.
            w.InitData(id, 1201, 0, 1 + i % 50 * 2, 2 + i / 50 * 20, RoleType.Pedestrian, false, 2000, 60);
            roles.AddRole(id, w);
            _walkers.Add(w);
        }
        _world.StepSeconds(20);   // every walker has planned, walked and stopped a few times: steady state
        int walking = _walkers.Count(w => w.State == RoleState.Walking);
        Console.WriteLine($"// walking after 20 s: {walking} of {_walkers.Count}");
        // Pausing comes after the 20 seconds in both cases, so the paused walkers too are spread
        // over the town rather than standing in their starting rows.
        foreach (var w in _walkers) w.Pause(Paused);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Description = "EnginePlayer.RunFrame with 200 walkers")]
    public void RunFrame() => _world.Step();
}
