using System.Numerics;

namespace Engine;

/// <summary>
/// Pictures at whole positions 0 to <see cref="MaxPosition"/> on x and y (z is 0), laid out by the
/// <see cref="Grid"/> above it and placed by its own transform; its <see cref="TileLayerRenderer"/> draws them
/// back to front. The tiles are drawn from chunks, bands of positions at the same depth, whose triangles are
/// rebuilt only when one of their tiles changes.
/// </summary>
public sealed class TileLayer : Component
{
    public const int MaxPosition = 100;
    internal const int Side = MaxPosition + 1;

    /// <summary>Depths (x + y on a diamond grid, y on a rectangle) per chunk.</summary>
    internal const int BandDepths = 16;

    [TemplateField] private Color _color = Color.White;

    private TilePicture?[]? _tiles;
    private int _count;
    private Chunk[] _chunks = [];
    private Grid? _grid;
    private int _gridVersion = -1;
    private GridShape _shape;
    private Vector3 _cellSize = Vector3.One;
    private int _pictureEdits = -1;
    private HashSet<Vector3Int>? _refused;
    private bool _reportedTexture, _reportedGrid;

    /// <summary>One chunk: its triangles back to front, split into runs of one texture.</summary>
    internal sealed class Chunk
    {
        public readonly RenderGeometry Geometry = new();
        public readonly List<(Texture2D Texture, int FirstIndex, int IndexCount)> Runs = new();
        public bool Dirty = true;
    }

    /// <summary>Multiplies every tile's colour.</summary>
    public Color Color
    {
        get { ThrowIfGone(); return _color; }
        set { ThrowIfGone(); _color = value; }
    }

    /// <summary>Tiles placed now.</summary>
    public int TileCount => _count;

    /// <summary>Chunks rebuilt since the layer was made, for tests and benchmarks.</summary>
    internal int ChunkRebuilds { get; private set; }

    /// <summary>Puts the picture at the position (null removes it). A position outside 0 to 100 is refused with a logged error.</summary>
    public void SetTile(Vector3Int position, TilePicture? picture)
    {
        ThrowIfGone();
        if (!Inside(position))
        {
            if ((_refused ??= new()).Add(position) && _refused.Count <= 64)
                EngineLog.Error($"TileLayer '{Name}': the position {position} is outside 0 to {MaxPosition} (z 0); the tile was not {(picture is null ? "removed" : "put")}.");
            return;
        }
        if (picture is not null && !picture.IsAlive) picture = null;
        var tiles = _tiles ??= new TilePicture?[Side * Side];
        int i = position.Y * Side + position.X;
        var old = tiles[i];
        if (old == picture) return;
        tiles[i] = picture;
        _count += (picture is null ? 0 : 1) - (old is null ? 0 : 1);
        MarkDirty(position);
    }

    /// <summary>The picture at the position; null when none is there or the position is outside.</summary>
    public TilePicture? GetTile(Vector3Int position)
    {
        ThrowIfGone();
        if (_tiles is null || !Inside(position)) return null;
        var t = _tiles[position.Y * Side + position.X];
        return t is { IsAlive: true } ? t : null;
    }

    public bool HasTile(Vector3Int position) => GetTile(position) is not null;

    /// <summary>The sprite of the picture at the position; null when there is none.</summary>
    public Sprite? GetSprite(Vector3Int position) => GetTile(position)?.Sprite;

    /// <summary>Removes every tile.</summary>
    public void Clear()
    {
        ThrowIfGone();
        if (_tiles is null || _count == 0) return;
        Array.Clear(_tiles);
        _count = 0;
        foreach (var c in _chunks) c.Dirty = true;
    }

    /// <summary>The cell of this layer under a world point.</summary>
    public Vector3Int CellAt(Vector3 world)
    {
        ReadGrid();
        return Grid.LocalCellAt(_shape, _cellSize, Transform.ToLocal(world));
    }

    /// <summary>The world point at the centre of a cell of this layer.</summary>
    public Vector3 CellCentre(Vector3Int cell)
    {
        ReadGrid();
        return Transform.ToWorld(Grid.LocalCentre(_shape, _cellSize, cell));
    }

    /// <summary>The world point at a cell's origin: a rectangle's bottom-left corner, a diamond's bottom corner.</summary>
    public Vector3 CellOrigin(Vector3Int cell)
    {
        ReadGrid();
        return Transform.ToWorld(Grid.LocalOrigin(_shape, _cellSize, cell));
    }

    private static bool Inside(Vector3Int p) => (uint)p.X <= MaxPosition && (uint)p.Y <= MaxPosition && p.Z == 0;

    private int Depth(int x, int y) => _shape == GridShape.Isometric ? x + y : y;
    private int DepthCount => _shape == GridShape.Isometric ? 2 * MaxPosition + 1 : Side;

    private void MarkDirty(Vector3Int p)
    {
        int band = Depth(p.X, p.Y) / BandDepths;
        if (band < _chunks.Length) _chunks[band].Dirty = true;
    }

    /// <summary>Takes the layout of the grid above; a changed layout redraws every chunk.</summary>
    private void ReadGrid()
    {
        ThrowIfGone();
        var grid = _grid is { IsAlive: true } g && Transform.IsChildOf(g.Transform) ? g : GetInParents<Grid>(includeInactive: true);
        if (grid is null)
        {
            if (!_reportedGrid) EngineLog.Warning($"TileLayer '{Name}' has no grid above it; it lays its tiles out as rectangles of one unit.");
            _reportedGrid = true;
            if (_grid is not null || _gridVersion != 0) { _grid = null; _gridVersion = 0; _shape = GridShape.Rectangle; _cellSize = Vector3.One; Relayout(); }
            return;
        }
        _reportedGrid = false;
        if (grid == _grid && grid.Version == _gridVersion) return;
        _grid = grid;
        _gridVersion = grid.Version;
        _shape = grid.Shape;
        _cellSize = grid.CellSize;
        Relayout();
    }

    private void Relayout()
    {
        int bands = (DepthCount + BandDepths - 1) / BandDepths;
        if (_chunks.Length != bands)
        {
            var chunks = new Chunk[bands];
            for (int i = 0; i < bands; i++) chunks[i] = i < _chunks.Length ? _chunks[i] : new Chunk();
            _chunks = chunks;
        }
        foreach (var c in _chunks) c.Dirty = true;
    }

    /// <summary>The renderer's items: one per run of a texture in each chunk that holds tiles, farthest first.</summary>
    internal void AddItems(TileLayerRenderer renderer, List<RenderItem> into)
    {
        ReadGrid();
        if (_count == 0) return;
        if (_pictureEdits != TilePicture.Edits)
        {
            _pictureEdits = TilePicture.Edits;
            foreach (var c in _chunks) c.Dirty = true;
        }
        var world = Transform.LocalToWorld;
        if (!SpriteRenderer.IsFinite(world))
        {
            renderer.ReportOnce(ref renderer.ReportedPlacement, "its placement is not a number; it is not drawn.");
            return;
        }
        renderer.ReportedPlacement = false;
        var item = renderer.NewItem(null, null, default, _color, world.Translation) with { Matrix = world };
        int sub = 0;
        for (int band = _chunks.Length - 1; band >= 0; band--)
        {
            var chunk = _chunks[band];
            if (chunk.Dirty) Rebuild(band, chunk);
            if (chunk.Runs.Count == 0) continue;
            var bounds = SpriteRenderer.WorldBox(chunk.Geometry.LocalBounds, world);
            foreach (var run in chunk.Runs)
                into.Add(item with
                {
                    Texture = run.Texture,
                    Source = new Rect(0, 0, run.Texture.Width, run.Texture.Height),
                    Geometry = chunk.Geometry,
                    FirstIndex = run.FirstIndex,
                    IndexCount = run.IndexCount,
                    SubOrder = sub++,
                    WorldBounds = bounds,
                });
        }
    }

    /// <summary>The band's tiles as quads, deepest first and along each depth by x.</summary>
    private void Rebuild(int band, Chunk chunk)
    {
        ChunkRebuilds++;
        chunk.Dirty = false;
        var g = chunk.Geometry;
        g.Clear();
        chunk.Runs.Clear();
        var tiles = _tiles;
        if (tiles is null) { g.Seal(); return; }
        int first = band * BandDepths, last = Math.Min(first + BandDepths, DepthCount) - 1;
        Texture2D? runTexture = null;
        int runStart = 0;
        for (int d = last; d >= first; d--)
        {
            int xFrom = _shape == GridShape.Isometric ? Math.Max(0, d - MaxPosition) : 0;
            int xTo = _shape == GridShape.Isometric ? Math.Min(MaxPosition, d) : MaxPosition;
            for (int x = xFrom; x <= xTo; x++)
            {
                int y = _shape == GridShape.Isometric ? d - x : d;
                var picture = tiles[y * Side + x];
                if (picture is null) continue;
                if (!picture.IsAlive) { tiles[y * Side + x] = null; _count--; continue; }
                var sprite = picture.Sprite;
                if (sprite is null) continue;
                if (!sprite.IsAlive || !sprite.Texture.IsAlive)
                {
                    if (!_reportedTexture) EngineLog.Error($"TileLayer '{Name}': the sprite '{sprite.Name}' at ({x}, {y}) has no live texture; such tiles are not drawn.");
                    _reportedTexture = true;
                    continue;
                }
                if (sprite.Texture != runTexture)
                {
                    if (runTexture is not null && g.IndexCount > runStart) chunk.Runs.Add((runTexture, runStart, g.IndexCount - runStart));
                    runTexture = sprite.Texture;
                    runStart = g.IndexCount;
                }
                AddQuad(g, sprite, Grid.LocalCentre(_shape, _cellSize, new Vector3Int(x, y, 0)), (Color32)picture.Color);
            }
        }
        if (runTexture is not null && g.IndexCount > runStart) chunk.Runs.Add((runTexture, runStart, g.IndexCount - runStart));
        g.Seal();
    }

    private static void AddQuad(RenderGeometry g, Sprite sprite, Vector3 centre, Color32 color)
    {
        var size = sprite.Size;
        float left = centre.X - sprite.Pivot.X * size.X, right = left + size.X;
        float bottom = centre.Y - sprite.Pivot.Y * size.Y, top = bottom + size.Y;
        var r = sprite.Rect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        float u0 = r.X / tw, u1 = r.XMax / tw, vTop = r.Y / th, vBottom = r.YMax / th;
        int first = g.AddVertex(new Vector3(left, bottom, centre.Z), new Vector2(u0, vBottom), color);
        g.AddVertex(new Vector3(left, top, centre.Z), new Vector2(u0, vTop), color);
        g.AddVertex(new Vector3(right, top, centre.Z), new Vector2(u1, vTop), color);
        g.AddVertex(new Vector3(right, bottom, centre.Z), new Vector2(u1, vBottom), color);
        g.AddQuad(first);
    }
}

/// <summary>Draws the <see cref="TileLayer"/> of its object with its material, property block and sorting.</summary>
public sealed class TileLayerRenderer : Renderer
{
    internal bool ReportedPlacement;

    internal override void AddItems(List<RenderItem> into) => Owner.Get<TileLayer>()?.AddItems(this, into);
}
