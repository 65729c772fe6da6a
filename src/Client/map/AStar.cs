using Engine;
using Utils;

/// <summary>
/// The town's path finder over the four side neighbours of each cell. The open list is a binary heap ordered by
/// (f, the order cells joined it), which gives the paths of a stably re-sorted list; open and closed are marks
/// stamped on the cells' nodes, so a full search allocates only its result.
/// </summary>
public sealed class AStar
{
    private static readonly (int X, int Y)[] Sides = [(1, 0), (0, 1), (-1, 0), (0, -1)];
    public static readonly Vector3Int NoCell = new(-1, 0, 0);

    private readonly List<Tile> listOpen = new();
    private readonly List<Tile> listClose = new();
    private Tile? startTile, endTile;
    private int _stamp, _joined, _closedCount;
    private Tile[] _heap = new Tile[64];
    private int _heapCount;

    private static TilesManager? Tiles => TilesManager.getInstance();

    /// <summary>The ends of the last full search.</summary>
    internal (Tile? Start, Tile? End) LastEnds => (startTile, endTile);

    /// <summary>Cells expanded by the last full search (tests and the benchmark compare searches by it).</summary>
    internal int ClosedCount => _closedCount;

    /// <summary>The open-list order: 1 when a's f is greater, −1 when smaller, 0 when equal (the stable order decides).</summary>
    internal static int OpenListSort(Tile a, Tile b) => a.node.f.CompareTo(b.node.f);

    /// <summary>The path from start to end, both included, or null when end cannot be reached.</summary>
    public List<Tile>? FindNearlyPath(Tile start, Tile end, bool canThroughSea)
    {
        var tm = Tiles;
        if (tm is null) return null;
        startTile = start;
        endTile = end;
        start.node.Clear();
        end.node.Clear();
        listOpen.Clear();
        listClose.Clear();
        NewSearch();
        Close(start);
        var current = start;
        while (true)
        {
            foreach (var (dx, dy) in Sides)
                FindNearTileToOpenList(tm, current, current.X + dx, current.Y + dy, end, canThroughSea);
            if (_heapCount == 0) return null;
            current = Pop();
            Close(current);
            if (current == end) break;
        }
        var path = new List<Tile>();
        for (Tile? t = end; t is not null; t = t.node.father) path.Add(t);
        path.Reverse();
        return path;
    }

    private void FindNearTileToOpenList(TilesManager tm, Tile current, int x, int y, Tile end, bool canThroughSea)
    {
        if (tm.GetTile(x, y) is not { } n || n.node.stamp == _stamp) return;
        var node = n.node;
        node.Clear();
        if (tm.TileCanMove(current.X, current.Y, x, y, canThroughSea, out float add))
        {
            node.g = current.node.g + 1;
            node.h = Math.Abs(end.X - x) + Math.Abs(end.Y - y);
            node.f = node.g + node.h - add;
        }
        else if (n != end) return;
        node.father = current;
        Push(n);
    }

    /// <summary>One step from stand towards target, never back to pre; (−1, 0) when no neighbour can be entered.</summary>
    public Vector3Int FindNextTile(Vector3Int pre, Vector3Int stand, Vector3Int target, bool canThroughSea)
    {
        var tm = Tiles;
        listOpen.Clear();
        listClose.Clear();
        if (tm is null) return NoCell;
        var goal = tm.GetTile(target.X, target.Y);
        foreach (var (dx, dy) in Sides)
        {
            int x = stand.X + dx, y = stand.Y + dy;
            if (x == pre.X && y == pre.Y) continue;
            if (tm.GetTile(x, y) is not { } n) continue;
            n.node.Clear();
            if (tm.TileCanMove(stand.X, stand.Y, x, y, canThroughSea, out float add))
                n.node.f = Math.Abs(target.X - x) + Math.Abs(target.Y - y) + 1 - add;
            else if (n != goal) continue;
            InsertStably(n);
        }
        if (listOpen.Count == 0) return NoCell;
        float best = listOpen[0].node.f;
        listClose.Add(listOpen[0]);   // the candidates, reusing the closed list the step never needs
        for (int i = 1; i < listOpen.Count; i++)
        {
            float f = listOpen[i].node.f;
            if (LocalMathf.Approximately(f, best) || LocalMathf.Approximately(f, best + 0.2f)) listClose.Add(listOpen[i]);
        }
        var pick = listClose[UtilTools.BestIntRandom(0, listClose.Count - 1)];
        return new Vector3Int(pick.X, pick.Y, 0);
    }

    // At most four cells: an insertion after the last of equal f keeps them in the order they came.
    private void InsertStably(Tile n)
    {
        int i = listOpen.Count;
        while (i > 0 && OpenListSort(listOpen[i - 1], n) > 0) i--;
        listOpen.Insert(i, n);
    }

    /// <summary>The order the open list hands out the cells in, given their scores (tests).</summary>
    internal List<Tile> OpenOrder(IReadOnlyList<Tile> cells)
    {
        NewSearch();
        foreach (var c in cells) Push(c);
        var order = new List<Tile>();
        while (_heapCount > 0) order.Add(Pop());
        return order;
    }

    private void NewSearch()
    {
        _stamp++;
        _joined = 0;
        _heapCount = 0;
        _closedCount = 0;
        if (_stamp == int.MaxValue) _stamp = 1;
    }

    private void Close(Tile t)
    {
        t.node.stamp = _stamp;
        t.node.closed = true;
        _closedCount++;
    }

    private static bool Before(Tile a, Tile b)
    {
        int c = OpenListSort(a, b);
        return c < 0 || c == 0 && a.node.order < b.node.order;
    }

    private void Push(Tile t)
    {
        var node = t.node;
        node.stamp = _stamp;
        node.closed = false;
        node.order = _joined++;
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(t, _heap[parent])) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = t;
    }

    private Tile Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        _heap[_heapCount] = null!;
        if (_heapCount > 0)
        {
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= _heapCount) break;
                if (child + 1 < _heapCount && Before(_heap[child + 1], _heap[child])) child++;
                if (!Before(_heap[child], last)) break;
                _heap[i] = _heap[child];
                i = child;
            }
            _heap[i] = last;
        }
        return top;
    }
}
