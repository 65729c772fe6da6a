using System.Collections;

/// <summary>
/// One side of a cell pool: the cells in the order they joined, with membership, removal of any member and taking
/// the first in constant (amortised) time. Removal leaves a gap that a later compaction closes, so the steady state
/// allocates nothing.
/// </summary>
public sealed class PoolsCellList : IReadOnlyCollection<PoolsCellBase>
{
    private PoolsCellBase?[] _items = new PoolsCellBase?[16];
    private int _head;
    private int _end;
    private readonly Dictionary<PoolsCellBase, int> _slots = new(ReferenceEqualityComparer.Instance);

    public int Count => _slots.Count;

    public bool Contains(PoolsCellBase cell) => _slots.ContainsKey(cell);

    /// <summary>Appends the cell; false when it is already a member.</summary>
    public bool Add(PoolsCellBase cell)
    {
        if (_end == _items.Length)
        {
            if (_slots.ContainsKey(cell)) return false;
            MakeRoom();
        }
        if (!_slots.TryAdd(cell, _end)) return false;
        _items[_end] = cell;
        _end++;
        return true;
    }

    public bool Remove(PoolsCellBase cell)
    {
        if (!_slots.Remove(cell, out int slot)) return false;
        _items[slot] = null;
        if (_slots.Count == 0) _head = _end = 0;
        return true;
    }

    /// <summary>The member that joined first, taken out; null when empty.</summary>
    public PoolsCellBase? TakeFirst()
    {
        if (_slots.Count == 0) return null;
        while (_items[_head] is null) _head++;
        var first = _items[_head]!;
        Remove(first);
        return first;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _end);
        _slots.Clear();
        _head = _end = 0;
    }

    /// <summary>Appends the members in order to the list given (for walks that change this one).</summary>
    public void CopyTo(List<PoolsCellBase> into)
    {
        for (int i = _head; i < _end; i++)
            if (_items[i] is { } c) into.Add(c);
    }

    // Closes the gaps when they are at least half the array, else doubles it.
    private void MakeRoom()
    {
        if (_slots.Count * 2 <= _items.Length)
        {
            int to = 0;
            for (int from = _head; from < _end; from++)
            {
                var c = _items[from];
                if (c is null) continue;
                _items[to] = c;
                _slots[c] = to;
                to++;
            }
            Array.Clear(_items, to, _end - to);
            _head = 0;
            _end = to;
        }
        if (_end == _items.Length) Array.Resize(ref _items, _items.Length * 2);
    }

    public IEnumerator<PoolsCellBase> GetEnumerator()
    {
        for (int i = _head; i < _end; i++)
            if (_items[i] is { } c) yield return c;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
