using System.Collections;
using Engine;

/// <summary>
/// The scene objects of one side of a named pool, in the order they joined, with membership, removal
/// of any member and taking the first member in constant (amortised) time. Removal leaves a gap that
/// later compaction closes, so nothing is allocated in the steady state.
/// </summary>
public sealed class PoolObjectList : IReadOnlyCollection<SceneObject>
{
    private SceneObject?[] _items = new SceneObject?[16];
    private int _head;     // first slot that may hold a member
    private int _end;      // one past the last used slot
    private readonly Dictionary<SceneObject, int> _slots = new(ReferenceEqualityComparer.Instance);

    public int Count => _slots.Count;

    public bool Contains(SceneObject obj) => _slots.ContainsKey(obj);

    /// <summary>Appends the object; false (and nothing changes) when it is already a member.</summary>
    public bool Add(SceneObject obj)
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

    public bool Remove(SceneObject obj)
    {
        if (!_slots.Remove(obj, out int slot))
            return false;
        _items[slot] = null;
        if (_slots.Count == 0)
            _head = _end = 0;
        return true;
    }

    /// <summary>The member that joined first, taken out of the list; null when empty.</summary>
    public SceneObject? TakeFirst()
    {
        if (_slots.Count == 0)
            return null;
        while (_items[_head] is null)
            _head++;
        SceneObject first = _items[_head]!;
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
    public void CopyTo(List<SceneObject> into)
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
                SceneObject? o = _items[from];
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
    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly PoolObjectList _list;
        private int _index;

        internal Enumerator(PoolObjectList list)
        {
            _list = list;
            _index = list._head - 1;
            Current = null!;
        }

        public SceneObject Current { get; private set; }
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
