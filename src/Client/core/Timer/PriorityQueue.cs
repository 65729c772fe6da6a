/// <summary>
/// A heap with the greatest element (by <see cref="IComparable.CompareTo"/>) on top. The root is element 0 with
/// the single child 1; element n ≥ 1 has the children 2n and 2n+1. Equal elements leave in no promised order.
/// </summary>
public sealed class PriorityQueue<T> where T : IComparable
{
    public const string EmptyMessage = "优先队列为空";

    private T[] heap;
    private int _count;

    public PriorityQueue() : this(16) { }

    public PriorityQueue(int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A queue needs room for at least one element.");
        heap = new T[capacity];
    }

    /// <summary>
    /// The number of elements. It may be lowered, which drops the last elements of the heap (the rest stays a
    /// heap); raising it would expose empty slots, so that is refused.
    /// </summary>
    public int Count
    {
        get => _count;
        set
        {
            if (value < 0 || value > _count)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Count can only be lowered, to 0 at least.");
            Array.Clear(heap, value, _count - value);
            _count = value;
        }
    }

    public void Push(T v)
    {
        if (_count >= heap.Length) Array.Resize(ref heap, _count * 2);
        heap[_count] = v;
        _count++;
        SiftUp(_count - 1);
    }

    public T Pop()
    {
        T top = Top();
        _count--;
        heap[0] = heap[_count];
        // The moved slot no longer belongs to the heap; do not keep its element alive.
        heap[_count] = default!;
        if (_count > 0) SiftDown(0);
        return top;
    }

    public T Top()
    {
        if (_count == 0) throw new InvalidOperationException(EmptyMessage);
        return heap[0];
    }

    private void SiftUp(int n)
    {
        T item = heap[n];
        while (n > 0)
        {
            int p = n / 2;
            if (item.CompareTo(heap[p]) <= 0) break;
            heap[n] = heap[p];
            n = p;
        }
        heap[n] = item;
    }

    private void SiftDown(int n)
    {
        T item = heap[n];
        int c = 2 * n;
        while (c < _count)
        {
            // For n = 0 this weighs element 1 against element 0 (the root's single child); otherwise the right
            // child against the left one, the left one winning ties.
            int other = c | 1;
            if (other < _count && heap[other].CompareTo(heap[c]) > 0) c = other;
            if (item.CompareTo(heap[c]) >= 0) break;
            heap[n] = heap[c];
            n = c;
            c = 2 * n;
        }
        heap[n] = item;
    }
}
