using System.Numerics;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Paints the base map with the client's map editor, run headless on a player of its own: a blank map of every
/// cell, each cell's state and terrain type, the roads, and the editor's writer of the base map. So the terrain
/// pictures the base map stores are chosen by the client's own rule; its random draws come from a fixed sequence,
/// so every build stores the same pictures.
/// </summary>
internal static class BaseMapPainter
{
    private const int Side = 100;

    /// <exception cref="InvalidOperationException">Another engine player runs in this process.</exception>
    public static worldmap Paint(IReadOnlyList<BaseMap.Paint> cells, IReadOnlyList<BaseMap.RoadLine> roads)
    {
        if (EnginePlayer.Current is not null)
            throw new InvalidOperationException("The base map is painted on a player of its own, and another one is running.");
        string root = Path.Combine(Path.GetTempPath(), "basemap-" + Guid.NewGuid().ToString("N"));
        string Folder(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;
        var config = new EngineConfig
        {
            PersistentDataPath = Folder("persistent"),
            StreamingAssetsPath = Folder("streaming"),
            DataPath = Folder("data"),
            BuiltInResourcesPath = Folder("resources"),
            TemporaryCachePath = Folder("cache"),
        };
        bool wasEditor = GameDefine.IS_EDITOR;
        var player = new EnginePlayer(config, new HeadlessBackend());
        // The editor reports its counts as errors; anything else it reports fails the build.
        var sinks = EngineLog.Sinks;
        EngineLog.Sinks = [];
        var problems = new List<string>();
        void Listen(string text, string trace, LogKind kind)
        {
            if (kind is LogKind.Error or LogKind.Exception && !text.StartsWith("_Lock.Count=", StringComparison.Ordinal)
                && !text.StartsWith("_dicNewCell.Count=", StringComparison.Ordinal))
                problems.Add(text);
        }
        EngineLog.MessageReceived += Listen;
        try
        {
            GameDefine.IS_EDITOR = true;
            uint state = 0x5EED;
            UtilTools.IntDraws = (from, to) =>
            {
                state = state * 1664525u + 1013904223u;
                return to < from ? from : from + (int)((state >> 8) % (uint)(to - from + 1));
            };
            new SceneObject("Singleton");
            MakeTerrain();
            var tiles = TilesManager.getInstance()!;
            tiles.Init();
            tiles.CreateTiles(Side, Side);
            // A new cell's near flag writes its lock byte with model 0, a lock; the sample town has no locked area.
            foreach (var tile in tiles.dicTiles.Values) tile.SetLock(false, false);
            // The base map keeps no sea mesh; the town rebuilds it when it opens.
            tiles.seaCreator = null;
            foreach (var c in cells)
            {
                tiles.ChangeTileState(new Vector3Int(c.X, c.Y, 0), c.State);
                tiles.ChangeTileType(c.X, c.Y, (int)c.Type);
            }
            foreach (var r in roads)
                for (int x = Math.Min(r.X0, r.X1); x <= Math.Max(r.X0, r.X1); x++)
                    for (int y = Math.Min(r.Y0, r.Y1); y <= Math.Max(r.Y0, r.Y1); y++)
                        tiles.AddRoad(x, y, r.Type);
            MapData.getInstance()!.SaveMap_ForEditor();
            if (problems.Count > 0) throw new InvalidDataException("Painting the base map failed: " + string.Join(" | ", problems));
            var painted = worldmap.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(config.DataPath, "Resources", "Config", "map_base.bytes")));
            // In key order, as a reader walking the file expects.
            var ordered = painted.ListCell.OrderBy(c => (c.Info[0] * 256 + c.Info[1]) % 10000).ToArray();
            painted.ListCell.Clear();
            painted.ListCell.Add(ordered);
            return painted;
        }
        finally
        {
            EngineLog.MessageReceived -= Listen;
            EngineLog.Sinks = sinks;
            GameDefine.IS_EDITOR = wasEditor;
            UtilTools.IntDraws = null;
            player.Dispose();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The start scene's terrain: its layers and picture sets of the shipped sizes (the pictures themselves are not needed).</summary>
    private static void MakeTerrain()
    {
        var lands = new SceneObject("Lands");
        var grid = lands.Add<Grid>();
        grid.Shape = GridShape.Isometric;
        grid.CellSize = new Vector3(1, GameDefine.TILE_ASPECT_RATIO, 1);
        var layers = new TileLayer?[6];
        for (int i = 0; i < 7; i++)
        {
            var land = new SceneObject("Land_" + i);
            land.Transform.SetParent(lands.Transform, keepWorld: false);
            land.Transform.LocalPosition = new Vector3(0, i < 5 ? 0.25f : 0.5f, 0);
            var layer = land.Add<TileLayer>();
            if (i < 6) layers[i] = layer;
        }
        new SceneObject("EditorLand").Transform.SetParent(lands.Transform, keepWorld: false);
        var draw = lands.Add<DrawTiles>();
        draw.lands = layers;
        TilePicture[] Set(int count) => Enumerable.Range(0, count).Select(i => new TilePicture("p" + i)).ToArray();
        var sets = TerrainTiles.Lands;
        (draw.bulkTiles_1, draw.bulkTiles_2, draw.bulkTiles_3, draw.bulkTiles_4, draw.bulkTiles_5) =
            (Set(sets[0].RandomCount + 14), Set(sets[1].RandomCount + 14), Set(sets[2].RandomCount + 14), Set(sets[3].RandomCount + 14), Set(sets[4].RandomCount + 14));
        (draw.bulkTiles_1_RnadomCount, draw.bulkTiles_2_RnadomCount, draw.bulkTiles_3_RnadomCount, draw.bulkTiles_4_RnadomCount, draw.bulkTiles_5_RnadomCount) =
            (sets[0].RandomCount, sets[1].RandomCount, sets[2].RandomCount, sets[3].RandomCount, sets[4].RandomCount);
        foreach (var (type, _) in TerrainTiles.Roads)
        {
            var set = Set(16);
            switch (type)
            {
                case 1: draw.roadTiles_1 = set; break;
                case 2: draw.roadTiles_2 = set; break;
            }
        }
        draw.Rebuild();
    }
}
