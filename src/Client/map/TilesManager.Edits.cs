using System.Numerics;
using Engine;

// Lookups and geometry, edits of single cells with what they write into the map data, walkers on cells, display
// switches, and the corner grids for the scripts.
public sealed partial class TilesManager
{
    // ---- lookups and geometry ----

    /// <summary>The cell; none outside columns and rows 0 to 99, where (x, 100) would be the key of (x + 1, 0).</summary>
    public Tile? GetTile(int x, int y) =>
        (uint)x < MaxSide && (uint)y < MaxSide && dicTiles.TryGetValue(x * 100 + y, out var t) ? t : null;

    public Tile? GetTileByPos(int key) => dicTiles.TryGetValue(key, out var t) ? t : null;

    public bool HasTile(int x, int y) => GetTile(x, y) is not null;

    private Tile? GetTile(Vector3Int p) => GetTile(p.X, p.Y);

    /// <summary>The centre of the cell in map space.</summary>
    public Vector2 GetPosByTile(int x, int y) => CellCentre(x, y);

    [DoNotToLua]
    public static Vector2 CellCentre(int x, int y)
    {
        float r = GameDefine.TILE_ASPECT_RATIO;
        return new Vector2((x - y) * 0.5f, r + (x + y) * 0.5f * r);
    }

    /// <summary>Cells nearer the bottom of the diamond draw in front.</summary>
    public int GetTileSortingLayer(int x, int y) => 2 * (_width + _height - x - y);

    /// <summary>
    /// The cell under a map point: the first land layer's tile position holding it sits on the corner of four
    /// cells, and the two lines through its centre parallel to the cell edges tell which quarter, and so which cell.
    /// </summary>
    public Vector3Int GetTileIndexByPos(Vector3 p)
    {
        if (drawTiles is null) return default;
        var t = drawTiles.GetTileIndex(p);
        var c = drawTiles.GetTileCenterPos(t);
        float h = GameDefine.TILE_ASPECT_RATIO * 0.25f;
        float along = (p.Y - c.Y + h) * 0.5f / (2 * h);
        float a = c.X + 0.25f - along, b = c.X - 0.25f + along;
        bool leftOfA = p.X <= a, leftOfB = p.X <= b;
        return leftOfA
            ? (leftOfB ? new Vector3Int(t.X - 1, t.Y, 0) : new Vector3Int(t.X - 1, t.Y - 1, 0))
            : (leftOfB ? new Vector3Int(t.X, t.Y, 0) : new Vector3Int(t.X, t.Y - 1, 0));
    }

    /// <summary>1 when p is on the left of the line through p1 and p2, or on it; else −1.</summary>
    public int SideOfLine(Vector2 p, Vector2 p1, Vector2 p2) =>
        p.X <= p2.X + (p.Y - p2.Y) * (p1.X - p2.X) / (p1.Y - p2.Y) ? 1 : -1;

    // ---- terrain ----

    public void ChangeTileState(Vector3Int point, TileState state) => GetTile(point)?.ChangeState(state);

    public void ChangeTileType(Vector3Int point, TileType type)
    {
        if (type < TileType.UnSet || type > TileType.Desert)
        {
            EngineLog.Error($"ChangeTileType: no terrain type {(int)type}.");
            return;
        }
        GetTile(point)?.ChangeType(type);
    }

    public void ChangeTileType(int x, int y, int type)
    {
        switch (type)
        {
            case 0: DigHole(x, y); break;
            case 1: DrawBeach(x, y); break;
            case 2: DrawGrass(x, y); break;
            case 3: DrawSnow(x, y); break;
            case 4: DrawDesert(x, y); break;
        }
    }

    public void DigHole(int x, int y) => GetTile(x, y)?.ChangeType(TileType.Sea);
    public void DigHole(Vector3Int point) => GetTile(point)?.ChangeType(TileType.Sea);
    public void DrawBeach(int x, int y) => GetTile(x, y)?.ChangeType(TileType.Beach);
    public void DrawBeach(Vector3Int point) => GetTile(point)?.ChangeType(TileType.Beach);
    public void DrawGrass(int x, int y) => GetTile(x, y)?.ChangeType(TileType.Grass);
    public void DrawGrass(Vector3Int point) => GetTile(point)?.ChangeType(TileType.Grass);
    public void DrawSnow(int x, int y) => GetTile(x, y)?.ChangeType(TileType.Snow);
    public void DrawSnow(Vector3Int point) => GetTile(point)?.ChangeType(TileType.Snow);
    public void DrawDesert(int x, int y) => GetTile(x, y)?.ChangeType(TileType.Desert);
    public void DrawDesert(Vector3Int point) => GetTile(point)?.ChangeType(TileType.Desert);

    public void RefreshTileType(Vector3Int point) => RefreshTileType(point.X, point.Y);

    /// <summary>Draws or removes each land layer of the cell by its type, and keeps the sea in step.</summary>
    public void RefreshTileType(int x, int y)
    {
        if ((uint)x >= MaxSide || (uint)y >= MaxSide) return;
        var tile = GetTile(x, y);
        if (GameDefine.IS_EDITOR && tile is { State: TileState.Hide })
        {
            EngineLog.Information($"RefreshTileType  x={x},  y={y}");
            return;
        }
        if (tile is null || drawTiles is null) return;
        onRefreshTileType?.Invoke(x, y);
        var cell = new Vector3Int(x, y, 0);
        var type = tile.Type;
        bool land = type is TileType.Grass or TileType.UnSet or TileType.Snow or TileType.Desert;
        drawTiles.DrawTile(cell, LandLayer.Water, type != TileType.Sea);
        drawTiles.DrawTile(cell, LandLayer.Base, !(type == TileType.Beach || land && tile.IsCoast()));
        drawTiles.DrawTile(cell, LandLayer.Grass, type is not (TileType.Grass or TileType.UnSet));
        drawTiles.DrawTile(cell, LandLayer.Snow, type != TileType.Snow);
        drawTiles.DrawTile(cell, LandLayer.Desert, type != TileType.Desert);

        int key = x * 100 + y;
        if (type == TileType.Sea)
        {
            if (!seaTiles.ContainsKey(key))
            {
                AddSeaTile(x, y);
                seaCreator?.UpdateMesh();
            }
            else if (GameDefine.IS_EDITOR) seaCreator?.UpdateMesh();
        }
        else if (seaTiles.Remove(key) || GameDefine.IS_EDITOR) seaCreator?.UpdateMesh();
    }

    /// <summary>The cell's diamond round the centre of its tile position: left, top, right, bottom.</summary>
    private void AddSeaTile(int x, int y)
    {
        if (drawTiles is null) return;
        var c = drawTiles.GetTileCenterLocal(new Vector3Int(x, y, 0));
        float half = GameDefine.TILE_ASPECT_RATIO * 0.5f;
        seaTiles[x * 100 + y] =
        [
            new Vector3(c.X - 0.5f, c.Y, 0), new Vector3(c.X, c.Y + half, 0),
            new Vector3(c.X + 0.5f, c.Y, 0), new Vector3(c.X, c.Y - half, 0),
        ];
    }

    public void UpdateSea() => seaCreator?.UpdateMesh();

    // ---- roads, fences, decorations ----

    public void AddRoad(int x, int y, int roadId)
    {
        if (GetTile(x, y) is not { } tile) return;
        tile.AddRoad(roadId);
        drawTiles?.DrawRoad(x, y, roadId);
    }

    public void DelRoad(int x, int y)
    {
        if (GetTile(x, y) is not { } tile) return;
        tile.DelRoad();
        drawTiles?.DrawRoad(x, y, 0);
    }

    public void AddFence(int x, int y, int id, SceneObject? go, int perfabId) => GetTile(x, y)?.AddFence(id, go, perfabId);
    public void AddFenceObj(int x, int y, SceneObject? go) => GetTile(x, y)?.AddFenceObj(go);
    public void ForceUpdateFencePerfab(int x, int y, int prefabId) => GetTile(x, y)?.ForceUpdateFencePerfab(prefabId);
    public void DelFence(int x, int y) => GetTile(x, y)?.DelFence();
    public void DelDecoration(int x, int y) => GetTile(x, y)?.DelDecoration();

    public void AddDecorationTile(Vector3Int cell) => listDecorations.Add(new Vector2Int(cell.X, cell.Y));
    public void DelDecorationTile(Vector3Int cell) => listDecorations.Remove(new Vector2Int(cell.X, cell.Y));

    // ---- walkers ----

    public void AddRole(int x, int y, int roleId) => SetRole(GetTile(x, y), roleId);
    public void AddRole(Vector3Int cell, int roleId) => SetRole(GetTile(cell), roleId);

    private static void SetRole(Tile? tile, int roleId)
    {
        if (tile is null) return;
        tile.RoleId = roleId;
        tile.ComeRoleId = 0;
    }

    public void AddComeRole(Vector3Int cell, int roleId)
    {
        if (GetTile(cell) is { } t) t.ComeRoleId = roleId;
    }

    public void RemoveRole(Vector3Int cell)
    {
        if (GetTile(cell) is { } t) t.RoleId = 0;
    }

    public void RemoveComeRole(Vector3Int cell)
    {
        if (GetTile(cell) is { } t) t.ComeRoleId = 0;
    }

    // ---- display ----

    public void DecoratioTranslucent(bool bTranslucent)
    {
        foreach (var o in listDecorations) GetTile(o.X, o.Y)?.DecoratioTranslucent(bTranslucent);
    }

    public void FloorTranslucent(bool bTranslucent)
    {
        if (FloorLand is { } floor) floor.Color = new Color(1, 1, 1, bTranslucent ? 0.5f : 1f);
    }

    /// <summary>The common colour again on the cells that show scenery: locked cells, floors and fences.</summary>
    /// <summary>Counts changes of what cells carry (occupants, decorations, fences), so the tint's cell list is rebuilt only after one.</summary>
    internal static int sceneryVersion;
    private readonly List<Tile> _tintedTiles = new();
    private int _tintedVersion = -1;
    private Dictionary<int, Tile>? _tintedOf;

    private static bool TakesTint(Tile tile) =>
        tile.Locked || tile.BuildID == Tile.SpecialLockId || tile.DecorationPrefab is not null || tile.FencePrefab is not null;

    public void UpdateAllSpriteColor()
    {
        if (_tintedVersion != sceneryVersion || _tintedOf != dicTiles)
        {
            _tintedTiles.Clear();
            foreach (var tile in dicTiles.Values)
                if (TakesTint(tile)) _tintedTiles.Add(tile);
            (_tintedVersion, _tintedOf) = (sceneryVersion, dicTiles);
        }
        foreach (var tile in _tintedTiles) tile.UpdateSpriteColor();
    }

    public void IsShowTilesState(bool bShow)
    {
        if (!GameDefine.IS_EDITOR) return;
        foreach (var tile in dicTiles.Values) tile.ShowEditMask(bShow);
    }

    public void IsShowTiles(bool bShow)
    {
        if (!GameDefine.IS_EDITOR) return;
        foreach (var tile in dicTiles.Values) tile.Show(bShow);
    }

    public void IsShowLockSign(bool bShow)
    {
        if (!GameDefine.IS_EDITOR) return;
        foreach (var tile in dicTiles.Values) tile.ShowLockSign(bShow);
    }

    // ---- corner grids ----

    public Vector2Int[] GetDrawTileMapTileIndexs(Vector3Int point) => drawTileMap?.GetTileIndexs(point) ?? [];
    public void SetDrawTileMapTiles(LandLayer layer, Vector3Int point, int state) => drawTileMap?.SetTiles(layer, point, state);
    public void SetDrawTileMapTile(LandLayer layer, Vector2Int corner, int state) => drawTileMap?.SetTile(layer, corner, state);
    public int GetDrawTileMapTile(LandLayer layer, Vector2Int corner) => drawTileMap?.GetTile(layer, corner) ?? -1;
    public int[] GetDrawTileMapTiles(LandLayer layer, Vector3Int point) => drawTileMap?.GetTiles(layer, point) ?? [];
}
