using System.Numerics;

namespace Engine;

public enum GridShape { Rectangle, Isometric }

/// <summary>
/// The cell layout that the tile layers under it share. A rectangular cell (x, y) spans x·w to (x + 1)·w and
/// y·h to (y + 1)·h; an isometric cell is a diamond w wide and h high whose centre is
/// ((x − y)·w/2, (x + y)·h/2), so x grows towards the upper right and y towards the upper left.
/// The grid's own conversions use its transform; each layer's use the layer's.
/// </summary>
public sealed class Grid : Component
{
    [TemplateField] private GridShape _shape;
    [TemplateField] private Vector3 _cellSize = new(1, 1, 0);

    public GridShape Shape
    {
        get { ThrowIfGone(); return _shape; }
        set { ThrowIfGone(); if (_shape != value) { _shape = value; Version++; } }
    }

    /// <summary>Width and height of a cell in local units (z is kept for the layers' depth and not used).</summary>
    public Vector3 CellSize
    {
        get { ThrowIfGone(); return _cellSize; }
        set
        {
            ThrowIfGone();
            if (!(value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)))
            {
                EngineLog.Error($"Grid '{Name}': the cell size {value} needs a positive width and height; it stays {_cellSize}.");
                return;
            }
            if (_cellSize != value) { _cellSize = value; Version++; }
        }
    }

    /// <summary>Counts layout changes, so that the layers redraw their tiles.</summary>
    internal int Version { get; private set; }

    public Vector3Int CellAt(Vector3 world) => LocalCellAt(_shape, _cellSize, Transform.ToLocal(world));
    public Vector3 CellOrigin(Vector3Int cell) => Transform.ToWorld(LocalOrigin(_shape, _cellSize, cell));
    public Vector3 CellCentre(Vector3Int cell) => Transform.ToWorld(LocalCentre(_shape, _cellSize, cell));

    /// <summary>The cell holding a point of layer space.</summary>
    internal static Vector3Int LocalCellAt(GridShape shape, Vector3 size, Vector3 p)
    {
        if (shape == GridShape.Rectangle)
            return new Vector3Int((int)MathF.Floor(p.X / size.X), (int)MathF.Floor(p.Y / size.Y), 0);
        // In units of half a cell a = x − y and b = x + y at the centres; the diamond round a centre is the
        // square max(|Δx|, |Δy|) ≤ ½ once turned back, so rounding picks the cell.
        float a = p.X / (size.X * 0.5f), b = p.Y / (size.Y * 0.5f);
        return new Vector3Int((int)MathF.Floor((a + b) * 0.5f + 0.5f), (int)MathF.Floor((b - a) * 0.5f + 0.5f), 0);
    }

    internal static Vector3 LocalCentre(GridShape shape, Vector3 size, Vector3Int c) => shape == GridShape.Rectangle
        ? new Vector3((c.X + 0.5f) * size.X, (c.Y + 0.5f) * size.Y, 0)
        : new Vector3((c.X - c.Y) * size.X * 0.5f, (c.X + c.Y) * size.Y * 0.5f, 0);

    /// <summary>A rectangle's bottom-left corner; a diamond's bottom corner.</summary>
    internal static Vector3 LocalOrigin(GridShape shape, Vector3 size, Vector3Int c) => shape == GridShape.Rectangle
        ? new Vector3(c.X * size.X, c.Y * size.Y, 0)
        : LocalCentre(shape, size, c) - new Vector3(0, size.Y * 0.5f, 0);
}

/// <summary>A picture a tile layer shows at a position: a sprite and a colour.</summary>
public sealed class TilePicture : EngineObject
{
    private Sprite? _sprite;
    private Color _color = Color.White;

    public TilePicture(string name = "", Sprite? sprite = null) : base(name) => _sprite = sprite;

    /// <summary>Counts changes of any picture, so that the layers showing one redraw.</summary>
    internal static int Edits;

    public Sprite? Sprite
    {
        get { ThrowIfGone(); return _sprite; }
        set { ThrowIfGone(); _sprite = value; Edits++; }
    }

    public Color Color
    {
        get { ThrowIfGone(); return _color; }
        set { ThrowIfGone(); _color = value; Edits++; }
    }
}
