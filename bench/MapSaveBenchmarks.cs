/*
 * Times saving and loading a player's map changes against plain file calls on the same bytes.
 * Setup registers a base map, changes every cell of it, saves once, and keeps the saved bytes for
 * the plain rows. It then proves that the file loads back whole before anything is timed. The map
 * rows share one MapData object and one file, so each load reads what the latest save wrote.
 */
using asset;
using assetloader;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Google.Protobuf;

namespace Bench;

/// <summary>
/// <see cref="MapData.SaveMap"/> of a full difference record (10,000 changed cells, 500 buildings, flushed to the
/// disk) and the load of it afresh by <see cref="MapData.InitSelf"/>, which also reads the 10,000-cell base map;
/// against writing and reading the same bytes with the plain file calls and parsing them once.
/// </summary>
[MemoryDiagnoser]
public class MapSaveBenchmarks
{
    public const int Buildings = 500;
    private const string Player = "bench";

    private TestWorld _world = null!;
    private MapData _map = null!;
    private string _file = "";
    private string _plainFile = "";
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        AssetManager.InitConfig();
        var baseMap = MapData.NewRecord();
        for (int pos = 0; pos < 10000; pos++)
        {
            var info = new byte[MapData.BYTE_SIZE];
            // Cell position and state share one number, stored high byte first. Position 300 with
            // a state of 1 would give 10300, stored as 40 and 60. Two bytes hold at most 65535,
            // which limits how large the state can be.
            int v = pos + (int)TileState.Normal * 10000;
            info[0] = (byte)(v >> 8);
            info[1] = (byte)v;
            info[3] = (byte)((int)TileType.Grass + 1);
            baseMap.ListCell.Add(new map_cell { Info = ByteString.CopyFrom(info) });
        }
        AssetLoaderMgr.getInstance()!.addAssetBundle("resources/config/map_base.bytes", new TextAsset("map_base.bytes", baseMap.ToByteArray()));

        _map = MapData.getInstance()!;
        _map.InitSelf(Player, 1);
        for (int x = 0; x < 100; x++)
            for (int y = 0; y < 100; y++)
            {
                // The base map is all grass, so setting sea makes each of the 10,000 cells differ
                // and enter the change record.
                _map.SetValue(x, y, ByteDataType.TileType, (int)TileType.Sea);
                _map.SetRoad(x, y, (x + y) % 7, 7000 + (x * y) % 39);
            }
        for (int id = 1; id <= Buildings; id++)
        {
            // Spreads the ids over distinct cells, 100 to a row: id 1 goes to (1, 0), id 100 to
            // (0, 1) and id 500 to (0, 5).
            _map.SetBuildPos(id, id % 100, id / 100);
            _map.SetBuildModel(id, 1000 + id, id % 2 == 0, 1200 + id);
        }
        _map.SaveMap(1);
        _file = Path.Combine(AppPaths.PersistentData, "MapData", $"map_{Player}.data");
        _bytes = File.ReadAllBytes(_file);
        _plainFile = Path.Combine(AppPaths.PersistentData, "plain.data");
        // Loading "other" first must find no save, and it pushes the player's record out of
        // memory, so the count that follows comes from the file. The order also leaves the bench
        // player loaded for the timed methods.
        if (!_map.InitSelf("other", 1) && _map.InitSelf(Player, 1) && _map.mapChanged.ListCell.Count == 10000) return;
        throw new InvalidOperationException("The benchmark map does not load back whole.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// map file: {_bytes.Length} bytes");
        _world.Dispose();
    }

    [Benchmark(Baseline = true, Description = "File.WriteAllBytes + File.ReadAllBytes + ParseFrom")]
    public int Plain()
    {
        File.WriteAllBytes(_plainFile, _bytes);
        return worldmap.Parser.ParseFrom(File.ReadAllBytes(_plainFile)).ListCell.Count;
    }

    [Benchmark(Description = "FileStream write flushed to disk + ReadAllBytes + ParseFrom")]
    public int PlainFlushed()
    {
        // The block must end before the read, since FileShare.None bars a second open while the
        // stream lives.
        using (var stream = new FileStream(_plainFile, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(_bytes);
            stream.Flush(flushToDisk: true);
        }
        return worldmap.Parser.ParseFrom(File.ReadAllBytes(_plainFile)).ListCell.Count;
    }

    [Benchmark(Description = "MapData.SaveMap + InitSelf afresh")]
    public int SaveThenLoad()
    {
        _map.SaveMap(1);
        // Another player in between makes the load read the file again.
        _map._playerid = "";
        _map.InitSelf(Player, 1);
        return _map.mapChanged.ListCell.Count;
    }

    [Benchmark(Description = "MapData.SaveMap alone")]
    public int SaveOnly()
    {
        _map.SaveMap(1);
        // Saving does not need this count; returning a value gives the benchmark runner a result
        // to consume.
        return _map.mapChanged.ListCell.Count;
    }

    [Benchmark(Description = "MapData.InitSelf afresh alone")]
    public int LoadOnly()
    {
        // Clearing the id makes InitSelf treat the player as a new one and read the file again,
        // rather than keep the loaded record.
        _map._playerid = "";
        _map.InitSelf(Player, 1);
        return _map.mapChanged.ListCell.Count;
    }
}
