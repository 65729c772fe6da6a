using Engine;
using Utils;

/// <summary>
/// The corner grids of the land layers: per layer one flag per cell corner, 1 where the corner carries the layer.
/// Cell (x, y) owns the entries (2x + 1, 2y + 1), (2x + 2, 2y + 1), (2x + 2, 2y + 2) and (2x + 1, 2y + 2); a tile
/// position (tx, ty) reads the four corners a (2tx, 2ty + 1), b (2tx + 1, 2ty + 1), c (2tx + 1, 2ty), d (2tx, 2ty).
/// </summary>
public sealed class DrawTileMap
{
    public int width, height;
    public Dictionary<LandLayer, int[,]> drawTile = new();
    /// <summary>Results of every call, reused: a caller copies them before the next call.</summary>
    public Vector2Int[] tilesTmp = new Vector2Int[4];
    public int[] tilesDataTmp = new int[4];

    public DrawTileMap(int width, int height)
    {
        LogSys.Log("DrawTileMap()");
        this.width = Math.Max(0, width) * 4;
        this.height = Math.Max(0, height) * 4;
        for (var layer = LandLayer.Water; layer <= LandLayer.Desert; layer++)
            drawTile[layer] = new int[this.width, this.height];
    }

    public Vector2Int[] GetTileIndexs(Vector3Int pos)
    {
        int x = pos.X, y = pos.Y;
        tilesTmp[0] = new Vector2Int(2 * x, 2 * y + 1);
        tilesTmp[1] = new Vector2Int(2 * x + 1, 2 * y + 1);
        tilesTmp[2] = new Vector2Int(2 * x + 1, 2 * y);
        tilesTmp[3] = new Vector2Int(2 * x, 2 * y);
        return tilesTmp;
    }

    /// <summary>The corners a, b, c, d; a position beyond the grid leaves the array as it was.</summary>
    public int[] GetTiles(LandLayer layer, Vector3Int pos)
    {
        if (pos.X < 0 || pos.Y < 0 || pos.X >= width || pos.Y >= height) return tilesDataTmp;
        var entries = GetTileIndexs(pos);
        for (int i = 0; i < 4; i++) tilesDataTmp[i] = GetTile(layer, entries[i]);
        return tilesDataTmp;
    }

    /// <summary>A corner's flag; −1 beyond the grid and on a layer without one.</summary>
    public int GetTile(LandLayer layer, Vector2Int entry)
    {
        if (!drawTile.TryGetValue(layer, out var grid) || !Inside(entry)) return -1;
        return grid[entry.X, entry.Y];
    }

    public void SetTile(LandLayer layer, Vector2Int entry, int state)
    {
        if (!drawTile.TryGetValue(layer, out var grid))
        {
            EngineLog.Error("DrawTileMap.SetTile the given key was not persent in the dictionary  key=" + layer);
            return;
        }
        if (Inside(entry)) grid[entry.X, entry.Y] = state;
    }

    public void SetTiles(LandLayer layer, Vector3Int pos, int state)
    {
        var entries = GetTileIndexs(pos);
        for (int i = 0; i < 4; i++) SetTile(layer, entries[i], state);
    }

    /// <summary>The four corners that cell (x, y) owns.</summary>
    internal void SetCell(LandLayer layer, int x, int y, int state)
    {
        SetTile(layer, new Vector2Int(2 * x + 1, 2 * y + 1), state);
        SetTile(layer, new Vector2Int(2 * x + 2, 2 * y + 1), state);
        SetTile(layer, new Vector2Int(2 * x + 2, 2 * y + 2), state);
        SetTile(layer, new Vector2Int(2 * x + 1, 2 * y + 2), state);
    }

    public void ClearData()
    {
        drawTile.Clear();
        EngineLog.Information("DrawTileMap,ClearData()");
    }

    public void ClearData_ForFriend()
    {
        foreach (var grid in drawTile.Values) Array.Clear(grid);
    }

    private bool Inside(Vector2Int e) => e.X >= 0 && e.Y >= 0 && e.X < width && e.Y < height;
}
