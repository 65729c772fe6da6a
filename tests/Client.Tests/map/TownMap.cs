using System.Numerics;
using Engine;
using Google.Protobuf;

namespace Client.Tests.Map;

/// <summary>
/// The map data with a base map, the start scene's terrain built in code (an isometric "Lands" with its seven
/// layers, picture sets of R full and 14 partial pictures per land layer, 16 pictures per road type) and the tile
/// grid set up for a 100 × 100 map.
/// </summary>
internal sealed class TownMap : IDisposable
{
    public const int R = 3;
    public readonly MapWorld W;
    public readonly TilesManager Tiles;
    public readonly DrawTiles Draw;
    public readonly SceneObject Lands;
    public readonly TilePicture[][] Sets = new TilePicture[5][];
    public readonly TilePicture[][] Roads = new TilePicture[6][];
    /// <summary>Integer draws handed out in order; when they run out a draw gives its lower end.</summary>
    public readonly Queue<int> Draws = new();
    public readonly List<(int From, int To)> DrawCalls = new();

    public TownMap(worldmap baseMap, bool fromBase = true)
    {
        W = new MapWorld(baseMap);
        W.Map.InitSelf("123", 1);
        UtilTools.IntDraws = (from, to) =>
        {
            DrawCalls.Add((from, to));
            return Draws.Count > 0 ? Draws.Dequeue() : from;
        };
        Lands = new SceneObject("Lands");
        var grid = Lands.Add<Grid>();
        grid.Shape = GridShape.Isometric;
        grid.CellSize = new Vector3(1, 0.5f, 1);
        var layers = new TileLayer[7];
        for (int i = 0; i < 7; i++)
        {
            var land = Child(Lands, "Land_" + i);
            land.Transform.LocalPosition = new Vector3(0, i < 5 ? 0.25f : 0.5f, 0);
            layers[i] = land.Add<TileLayer>();
            land.Add<TileLayerRenderer>().SortingOrder = -210 + i;
        }
        Child(layers[3].Owner, "SceneItemsLand");
        Child(Lands, "EditorLand");
        Child(new SceneObject("Cameras"), "SceneCamera");
        Draw = Lands.Add<DrawTiles>();
        Draw.lands = layers[..6];
        for (int l = 0; l < 5; l++) Sets[l] = Enumerable.Range(0, R + 14).Select(i => new TilePicture($"land{l}_{i}")).ToArray();
        for (int t = 0; t < 6; t++) Roads[t] = Enumerable.Range(0, 16).Select(i => new TilePicture($"road{t + 1}_{i}")).ToArray();
        (Draw.bulkTiles_1, Draw.bulkTiles_2, Draw.bulkTiles_3, Draw.bulkTiles_4, Draw.bulkTiles_5) = (Sets[0], Sets[1], Sets[2], Sets[3], Sets[4]);
        Draw.bulkTiles_1_RnadomCount = Draw.bulkTiles_2_RnadomCount = Draw.bulkTiles_3_RnadomCount = Draw.bulkTiles_4_RnadomCount = Draw.bulkTiles_5_RnadomCount = R;
        (Draw.roadTiles_1, Draw.roadTiles_2, Draw.roadTiles_3, Draw.roadTiles_4, Draw.roadTiles_5, Draw.roadTiles_6) = (Roads[0], Roads[1], Roads[2], Roads[3], Roads[4], Roads[5]);
        Draw.Rebuild();
        Tiles = TilesManager.getInstance()!;
        Tiles.Init();
        Tiles.InitMap(100, 100);
        if (fromBase) Tiles.InitTile_FromMapBase();
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, keepWorld: false);
        return c;
    }

    public TileLayer Layer(LandLayer layer) => Draw.lands[(int)layer]!;

    /// <summary>The picture index shown at a position of a land layer (a road index on the road layer), −1 for none.</summary>
    public int Shown(LandLayer layer, int x, int y)
    {
        var p = Layer(layer).GetTile(new Vector3Int(x, y, 0));
        if (p is null) return -1;
        var set = layer == LandLayer.Road ? Roads.First(s => s.Contains(p)) : Sets[(int)layer];
        return Array.IndexOf(set, p);
    }

    /// <summary>A stored value of a cell (byte − 1).</summary>
    public int Value(int x, int y, ByteDataType type)
    {
        W.Map.GetValue(x, y, type, out int v);
        return v;
    }

    public byte Byte(int x, int y, ByteDataType type) => W.Map.GetByte(x * 100 + y, (int)type);

    /// <summary>A 100 × 100 base map of Normal cells of the type given per cell.</summary>
    public static worldmap Base(Func<int, int, TileType> typeAt)
    {
        var record = MapData.NewRecord();
        for (int x = 0; x < 100; x++)
            for (int y = 0; y < 100; y++)
                record.ListCell.Add(new map_cell { Info = ByteString.CopyFrom(MapWorld.Info(x * 100 + y, TileState.Normal, 0, (byte)((int)typeAt(x, y) + 1))) });
        return record;
    }

    public static worldmap AllGrass() => Base((_, _) => TileType.Grass);

    public void Dispose() => W.Dispose();
}
