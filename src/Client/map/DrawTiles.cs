using System.Numerics;
using Engine;

/// <summary>
/// The town's ground on the tile layers of "Lands": five land layers on a grid whose positions sit on the cells'
/// bottom corners, each position's picture chosen from which of the four cells meeting there carry the layer, and
/// a road layer on the cells themselves. Chosen picture indices go into the cell records, so a load draws what was
/// stored and never chooses again.
/// </summary>
[TemplateComponent]
public sealed class DrawTiles : Behaviour
{
    /// <summary>Partial picture offsets from R by the corners a b c d read as a binary number (1 to 14).</summary>
    private static readonly int[] PartialOffset = [-1, 8, 10, 0, 11, 3, 13, 5, 9, 12, 2, 7, 1, 6, 4];
    private static readonly Vector3Int[] RoadNeighbours = [new(-1, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, -1, 0)];
    /// <summary>Road picture by which of the left, up, right and down neighbours have a road (binary L U R D).</summary>
    private static readonly int[] RoadIndex = [15, 12, 11, 2, 14, 13, 1, 7, 9, 0, 10, 5, 3, 6, 8, 4];

    /// <summary>The six tile layers by <see cref="LandLayer"/>.</summary>
    public TileLayer?[] lands = new TileLayer?[6];
    public TilePicture?[]? bulkTiles_1, bulkTiles_2, bulkTiles_3, bulkTiles_4, bulkTiles_5;
    public int bulkTiles_1_RnadomCount, bulkTiles_2_RnadomCount, bulkTiles_3_RnadomCount, bulkTiles_4_RnadomCount, bulkTiles_5_RnadomCount;
    public TilePicture?[]? roadTiles_1, roadTiles_2, roadTiles_3, roadTiles_4, roadTiles_5, roadTiles_6;

    public readonly Dictionary<LandLayer, BulkTiles> _dicBulkTiles = new();
    public readonly Dictionary<int, TilePicture?[]> _dicRoadTiles = new();
    private SceneObject? motherLand, editorLand;
    private Transform? seaLand, sceneItemsLand;
    private TileLayer? floorLand;
    private bool _ready;

    public SceneObject? MotherLand { get { Ready(); return motherLand; } }
    public Transform? SeaLand { get { Ready(); return seaLand; } }
    public Transform? SceneItemsLand { get { Ready(); return sceneItemsLand; } }
    public TileLayer? FloorLand { get { Ready(); return floorLand; } }
    public SceneObject? EditorLand { get { Ready(); return editorLand; } }

    protected override void OnStart() => Ready();

    /// <summary>
    /// The picture sets by layer and road type, and the roots by name; done when the component starts, or at its
    /// first use when the map is set up in the same frame the scene came up.
    /// </summary>
    private void Ready()
    {
        if (_ready) return;
        _ready = true;
        Rebuild();
    }

    /// <summary>Takes the fields again, after the picture sets were changed.</summary>
    public void Rebuild()
    {
        _dicBulkTiles.Clear();
        _dicBulkTiles[LandLayer.Water] = new BulkTiles(bulkTiles_1_RnadomCount, bulkTiles_1);
        _dicBulkTiles[LandLayer.Base] = new BulkTiles(bulkTiles_2_RnadomCount, bulkTiles_2);
        _dicBulkTiles[LandLayer.Grass] = new BulkTiles(bulkTiles_3_RnadomCount, bulkTiles_3);
        _dicBulkTiles[LandLayer.Snow] = new BulkTiles(bulkTiles_4_RnadomCount, bulkTiles_4);
        _dicBulkTiles[LandLayer.Desert] = new BulkTiles(bulkTiles_5_RnadomCount, bulkTiles_5);
        _dicRoadTiles.Clear();
        TilePicture?[]?[] roads = [roadTiles_1, roadTiles_2, roadTiles_3, roadTiles_4, roadTiles_5, roadTiles_6];
        for (int i = 0; i < roads.Length; i++) _dicRoadTiles[i + 1] = roads[i] ?? [];
        // A layer the scene left unset is the child of its number.
        if (lands.Length < 6) Array.Resize(ref lands, 6);
        for (int i = 0; i < 6; i++)
            if (lands[i] is not { IsAlive: true }) lands[i] = Transform.Find("Land_" + i)?.Owner.Get<TileLayer>();
        motherLand = Owner;
        seaLand = Transform.Find("Land_0");
        sceneItemsLand = Transform.Find("Land_3/SceneItemsLand");
        floorLand = Transform.Find("Land_6")?.Owner.Get<TileLayer>();
        editorLand = Transform.Find("EditorLand")?.Owner;
    }

    private TileLayer? Layer(LandLayer layer) => (uint)layer < (uint)lands.Length && lands[(int)layer] is { IsAlive: true } l ? l : null;
    private static MapData? Map => MapData.getInstance();
    private static TilesManager? Manager => TilesManager.getInstance();

    // ---- land layers ----

    /// <summary>Draws (or removes) one cell on one land layer and chooses its four positions again.</summary>
    public void DrawTile(Vector3Int cell, LandLayer layer, bool bDel)
    {
        Ready();
        var m = Manager;
        int x = cell.X, y = cell.Y;
        if (GameDefine.IS_EDITOR && m?.GetTile(x, y) is { State: TileState.Hide })
        {
            EngineLog.Information($"DrawTile  x={x},  y={y}");
            return;
        }
        var map = m?.drawTileMap;
        if (map is null || layer == LandLayer.Road) return;
        Span<Vector3Int> positions = [new(x, y + 1, 0), new(x + 1, y + 1, 0), new(x + 1, y, 0), new(x, y, 0)];
        if (bDel)
            foreach (var p in positions)
            {
                Layer(layer)?.SetTile(p, null);
                WriteLandByte(p, layer, -1);
            }
        map.SetCell(layer, x, y, bDel ? 0 : 1);
        foreach (var p in positions) CheckTile(p, layer);
    }

    /// <summary>Chooses the picture at a position from its four corners, puts it and stores its index.</summary>
    private void CheckTile(Vector3Int pos, LandLayer layer)
    {
        var map = Manager?.drawTileMap;
        if (map is null || !_dicBulkTiles.TryGetValue(layer, out var set)) return;
        int[] corners = map.GetTiles(layer, pos);
        int code = 0;
        for (int i = 0; i < 4; i++)
        {
            // Only the scripts' direct corner access can put anything but 0 or 1 here; such a position draws as none.
            if (corners[i] is not (0 or 1)) { code = 0; break; }
            code = code * 2 + corners[i];
        }
        if (code == 0)
        {
            WriteLandByte(pos, layer, -1);
            return;
        }
        int r = set.randomCount;
        int index = code == 15 ? FullPicture(pos, layer, r) : r + PartialOffset[code];
        Layer(layer)?.SetTile(pos, set[index]);
        WriteLandByte(pos, layer, index);
    }

    /// <summary>The base map's variant when it has one; else four in five positions show the plain picture.</summary>
    private static int FullPicture(Vector3Int pos, LandLayer layer, int r)
    {
        int v = -1;
        if (pos.X <= 99 && pos.Y <= 99) Map?.GetBaseValue(pos.X, pos.Y, LandByte(layer), out v);
        if (v >= 0 && v < r) return v;
        if (UtilTools.BestIntRandom(1, 100) > 80 && r >= 2) return UtilTools.BestIntRandom(1, r - 1);
        return 0;
    }

    private static ByteDataType LandByte(LandLayer layer) => (ByteDataType)((int)layer + 4);

    /// <summary>Positions beyond the last column or row have no record: their key would name another cell.</summary>
    private static void WriteLandByte(Vector3Int pos, LandLayer layer, int index)
    {
        if (pos.X < 0 || pos.Y < 0 || pos.X > 99 || pos.Y > 99) return;
        Map?.SetValue(pos.X, pos.Y, LandByte(layer), index);
    }

    /// <summary>Puts a stored picture; on the base layer also restores the corners it stands for. Writes nothing.</summary>
    public void DrawTile_FromMapData(int x, int y, LandLayer layer, int indexImage)
    {
        Ready();
        if (!_dicBulkTiles.TryGetValue(layer, out var set)) return;
        var pos = new Vector3Int(x, y, 0);
        if (set[indexImage] is { } picture) Layer(layer)?.SetTile(pos, picture);
        if (layer != LandLayer.Base || Manager?.drawTileMap is not { } map || indexImage < 0) return;
        int r = set.randomCount;
        int code;
        if (indexImage < r) code = 15;
        else
        {
            code = Array.IndexOf(PartialOffset, indexImage - r, 1);
            if (code < 0) return;
        }
        var entries = map.GetTileIndexs(pos);
        Span<Vector2Int> own = [entries[0], entries[1], entries[2], entries[3]];
        for (int i = 0; i < 4; i++) map.SetTile(layer, own[i], (code >> (3 - i)) & 1);
    }

    // ---- roads ----

    /// <summary>Draws (or with road type 0 removes) the cell's road, then redraws its road neighbours.</summary>
    public void DrawRoad(int x, int y, int roadType)
    {
        Ready();
        var m = Manager;
        if (m is null) return;
        if (m.GetTile(x, y) is not null) DrawOneRoad(m, x, y, roadType);
        foreach (var o in RoadNeighbours)
            if (m.GetTile(x + o.X, y + o.Y) is { } n && n.HasRoad()) DrawOneRoad(m, n.X, n.Y, n.RoadId);
    }

    private void DrawOneRoad(TilesManager m, int x, int y, int roadType)
    {
        var pos = new Vector3Int(x, y, 0);
        if (roadType <= 0)
        {
            Layer(LandLayer.Road)?.SetTile(pos, null);
            Map?.SetRoad(x, y, -1, 0);
            return;
        }
        int code = 0;
        foreach (var o in RoadNeighbours) code = code * 2 + (m.GetTile(x + o.X, y + o.Y) is { } n && n.HasRoad() ? 1 : 0);
        int index = RoadIndex[code];
        if (m.GetTile(x, y) is { Type: TileType.Sea }) return;
        if (!_dicRoadTiles.TryGetValue(roadType, out var set) || (uint)index >= (uint)set.Length)
        {
            EngineLog.Error($"DrawRoad: no road picture {index} for road type {roadType}.");
            return;
        }
        Layer(LandLayer.Road)?.SetTile(pos, set[index]);
        Map?.SetRoad(x, y, roadType, index);
    }

    /// <summary>Puts a stored road picture; one beyond its set is logged and not drawn. Writes nothing.</summary>
    public void DrawRoad_FromMapData(int x, int y, int roadType, int roadIndex)
    {
        Ready();
        if (_dicRoadTiles.TryGetValue(roadType, out var set) && roadIndex >= 0 && roadIndex < set.Length)
        {
            Layer(LandLayer.Road)?.SetTile(new Vector3Int(x, y, 0), set[roadIndex]);
            return;
        }
        EngineLog.Error($"DrawRoad_FromMapData: index outside the bounds of the array.  roadType={roadType},  roadIndex={roadIndex}");
    }

    // ---- geometry and the rest ----

    /// <summary>The tile position of the first land layer holding a map point.</summary>
    public Vector3Int GetTileIndex(Vector3 pos) => Layer(LandLayer.Water)?.CellAt(pos) ?? default;

    /// <summary>The centre of a tile position of the first land layer in map space: the bottom corner of the cell with its index.</summary>
    public Vector3 GetTileCenterPos(Vector3Int pos) => Layer(LandLayer.Water)?.CellCentre(pos) ?? default;

    /// <summary>
    /// The same centre in the first land layer's own space, where the sea root's children stand: the sea's lift
    /// then puts its diamonds on the cells.
    /// </summary>
    internal Vector3 GetTileCenterLocal(Vector3Int pos) =>
        Layer(LandLayer.Water) is { } l ? l.Transform.ToLocal(l.CellCentre(pos)) : default;

    /// <summary>Removes every picture of the six layers; the floor layer keeps its own.</summary>
    public void ClearData()
    {
        foreach (var l in lands)
            if (l is { IsAlive: true }) l.Clear();
    }

    public void SetTile(Vector3Int pos, LandLayer layer, int index)
    {
        Ready();
        if (!_dicBulkTiles.TryGetValue(layer, out var set)) return;
        Layer(layer)?.SetTile(pos, set[index]);
        WriteLandByte(pos, layer, index);
    }

    public Sprite? GetSprite(LandLayer layer, Vector3Int pos) => Layer(layer)?.GetSprite(pos);
}
