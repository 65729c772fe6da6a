using System.Collections;

/// <summary>
/// Members in the order they joined, with membership, removal of any member and taking the first member in
/// constant (amortised) time. Removal leaves a gap that later compaction closes, so nothing is allocated in the
/// steady state. One side of a pool: its ready or its handed-out members.
/// </summary>
public class JoinOrderList<T> : IReadOnlyCollection<T> where T : class
{
    private T?[] _items = new T?[16];
    private int _head;     // first slot that may hold a member
    private int _end;      // one past the last used slot
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);

    public int Count => _slots.Count;

    public bool Contains(T obj) => _slots.ContainsKey(obj);

    /// <summary>Appends the member; false (and nothing changes) when it is already a member.</summary>
    public bool Add(T obj)
    {
        if (_slots.ContainsKey(obj))
            return false;
        if (_end == _items.Length)
            MakeRoom();
        _items[_end] = obj;
        _slots.Add(obj, _end);
        _end++;
        return true;
    }

    public bool Remove(T obj)
    {
        if (!_slots.Remove(obj, out int slot))
            return false;
        _items[slot] = null;
        if (_slots.Count == 0)
            _head = _end = 0;
        return true;
    }

    /// <summary>The member that joined first, taken out of the list; null when empty.</summary>
    public T? TakeFirst()
    {
        if (_slots.Count == 0)
            return null;
        while (_items[_head] is null)
            _head++;
        T first = _items[_head]!;
        Remove(first);
        return first;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _end);
        _slots.Clear();
        _head = _end = 0;
    }

    /// <summary>Copies the members in order into the list given (for walks that change this one).</summary>
    public void CopyTo(List<T> into)
    {
        for (int i = _head; i < _end; i++)
            if (_items[i] is { } o)
                into.Add(o);
    }

    // Closes the gaps when they are at least half the array, else doubles it.
    private void MakeRoom()
    {
        if (_slots.Count * 2 <= _items.Length)
        {
            int to = 0;
            for (int from = _head; from < _end; from++)
            {
                T? o = _items[from];
                if (o is null)
                    continue;
                _items[to] = o;
                _slots[o] = to;
                to++;
            }
            Array.Clear(_items, to, _end - to);
            _head = 0;
            _end = to;
        }
        if (_end == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly JoinOrderList<T> _list;
        private int _index;

        internal Enumerator(JoinOrderList<T> list)
        {
            _list = list;
            _index = list._head - 1;
            Current = null!;
        }

        public T Current { get; private set; }
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_index < _list._end)
            {
                if (_list._items[_index] is { } o)
                {
                    Current = o;
                    return true;
                }
            }
            return false;
        }

        public void Reset() => _index = _list._head - 1;
        public void Dispose() { }
    }
}
