using System.Numerics;
using asset;
using assetloader;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Google.Protobuf;

namespace Bench;

/// <summary>
/// The first phase of building the town (<see cref="TilesManager.CreateTile_FromMapData"/>) from a full 100 × 100
/// map (every cell grass with a stored picture, 500 buildings, 2,000 fences, 200 floors, 1,000 lock cells of 20
/// models; every model's pool exists, so nothing loads and the second phase starts at its end and creates the first
/// lock group); against a plain loop decoding the same cell infos and drawing their stored pictures into the tile
/// layers. The second phase's frames and its largest frame are printed once by the setup.
/// </summary>
[MemoryDiagnoser]
public class TownCreationBenchmarks
{
    public const int Buildings = 500, Fences = 2000, Floors = 200, Locks = 1000, LockModels = 20;

    private TestWorld _world = null!;
    private TilesManager _tiles = null!;
    private MapData _map = null!;
    private TileLayer[] _layers = [];
    private TilePicture[][] _sets = [];
    private byte[][] _infos = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        AssetManager.InitConfig();
        AssetLoaderMgr.getInstance()!.addAssetBundle("resources/config/map_base.bytes", new TextAsset("map_base.bytes", Record().ToByteArray()));
        _map = MapData.getInstance()!;
        _map.InitSelf("bench", 1);
        MakeTerrain();
        _tiles = TilesManager.getInstance()!;
        _tiles.Init();
        _tiles.InitMap(100, 100);
        var pools = ObjectPools.getInstance()!;
        var root = _tiles.SceneItemsLand;
        void Pool(string name) => pools.InitObj(name, Model(name), root, true, 0, null);
        for (int m = 1; m <= LockModels; m++) Pool("lockmod_" + m);
        Pool("7001");
        Pool("9105");
        Pool("1205");
        _infos = _map._dicCell.Values.Select(c => c.Info.ToByteArray()).ToArray();

        // One build to the end, frame by frame, for the figures the README records.
        int most = 0, frames = 0, inFrame = 0;
        _tiles.onCreated = go =>
        {
            if (go is null) { most = Math.Max(most, inFrame); inFrame = 0; }
            else inFrame++;
        };
        Build();
        while (_tiles.createdCount < _tiles.waitListCount && frames < 1000)
        {
            _world.Step();
            frames++;
        }
        most = Math.Max(most, inFrame);
        Console.WriteLine($"// groups {_tiles.waitListCount}, frames after the first phase to completion {frames}, most objects created in one frame {most}");
        _tiles.onCreated = null;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>The map as the first phase finds it: cleared for a new town, with its size.</summary>
    [IterationSetup(Target = nameof(FirstPhase))]
    public void Clear()
    {
        _tiles.StopTask(TilesManager.CreateTaskName);
        _tiles.ClearDataForFriend();
        _tiles.InitMap(100, 100);
    }

    [Benchmark(Baseline = true, Description = "plain decode of 10,000 cell infos, stored pictures into the layers")]
    public int Plain()
    {
        int drawn = 0;
        foreach (var info in _infos)
        {
            int pos = (info[0] * 256 + info[1]) % 10000;
            var at = new Vector3Int(pos / 100, pos % 100, 0);
            for (int l = 0; l < 5; l++)
            {
                int index = info[4 + l] - 1;
                if (index < 0) continue;
                _layers[l].SetTile(at, _sets[l][index]);
                drawn++;
            }
        }
        return drawn;
    }

    [Benchmark(Description = "TilesManager.CreateTile_FromMapData, first phase")]
    public void FirstPhase() => Build();

    private void Build() => _tiles.CreateTile_FromMapData(0);

    private static SceneObject Model(string name)
    {
        var go = new SceneObject(name);
        go.Add<SpriteRenderer>();
        return go;
    }

    /// <summary>Grass everywhere with a stored picture; fences, floors, locked blocks and buildings on their own cells.</summary>
    private static worldmap Record()
    {
        var record = MapData.NewRecord();
        for (int pos = 0; pos < 10000; pos++)
        {
            var info = new byte[MapData.BYTE_SIZE];
            int v = pos + (int)TileState.Normal * 10000;
            info[0] = (byte)(v >> 8);
            info[1] = (byte)v;
            info[(int)ByteDataType.TileType] = (byte)((int)TileType.Grass + 1);
            info[(int)ByteDataType.Grass] = (byte)(1 + pos % 3);
            int x = pos / 100, y = pos % 100;
            if (x < 20) info[(int)ByteDataType.Fence] = 22;                                   // 2,000 fences of model 9105
            else if (x < 22) info[(int)ByteDataType.Road] = 2;                                // 200 floors of model 7001
            else if (x < 32) info[(int)ByteDataType.Lock] = (byte)(1 + 1 + (pos % LockModels)); // 1,000 lock cells
            record.ListCell.Add(new map_cell { Info = ByteString.CopyFrom(info) });
        }
        for (int id = 1; id <= Buildings; id++)
            record.ListBuild.Add(new map_build { Id = id, Pos = (40 + id / 100) * 100 + id % 100, Model = 1, Prefabid = -1205 });
        return record;
    }

    /// <summary>"Lands" with its layers and picture sets of 3 full and 14 partial pictures per land layer.</summary>
    private void MakeTerrain()
    {
        var lands = new SceneObject("Lands");
        var grid = lands.Add<Grid>();
        grid.Shape = GridShape.Isometric;
        grid.CellSize = new Vector3(1, 0.5f, 1);
        var layers = new TileLayer[7];
        for (int i = 0; i < 7; i++)
        {
            var land = new SceneObject("Land_" + i);
            land.Transform.SetParent(lands.Transform, keepWorld: false);
            layers[i] = land.Add<TileLayer>();
            land.Add<TileLayerRenderer>().SortingOrder = -210 + i;
        }
        new SceneObject("SceneItemsLand").Transform.SetParent(layers[3].Transform, keepWorld: false);
        new SceneObject("EditorLand").Transform.SetParent(lands.Transform, keepWorld: false);
        var draw = lands.Add<DrawTiles>();
        draw.lands = layers[..6];
        _sets = Enumerable.Range(0, 5).Select(l => Enumerable.Range(0, 17).Select(i => new TilePicture($"land{l}_{i}")).ToArray()).ToArray();
        var roads = Enumerable.Range(0, 6).Select(t => Enumerable.Range(0, 16).Select(i => new TilePicture($"road{t}_{i}")).ToArray()).ToArray();
        (draw.bulkTiles_1, draw.bulkTiles_2, draw.bulkTiles_3, draw.bulkTiles_4, draw.bulkTiles_5) = (_sets[0], _sets[1], _sets[2], _sets[3], _sets[4]);
        draw.bulkTiles_1_RnadomCount = draw.bulkTiles_2_RnadomCount = draw.bulkTiles_3_RnadomCount = draw.bulkTiles_4_RnadomCount = draw.bulkTiles_5_RnadomCount = 3;
        (draw.roadTiles_1, draw.roadTiles_2, draw.roadTiles_3, draw.roadTiles_4, draw.roadTiles_5, draw.roadTiles_6) = (roads[0], roads[1], roads[2], roads[3], roads[4], roads[5]);
        draw.Rebuild();
        _layers = layers[..5];
    }
}
