/// <summary>
/// A growable list whose buffer is public, so that hot code can walk it without an enumerator.
/// Indices are checked against the buffer only, not against <see cref="size"/>.
/// </summary>
public class BetterList<T>
{
    public T[]? buffer;
    public int size;

    public delegate int CompareFunc(T left, T right);

    public T this[int i]
    {
        get => (buffer ?? throw new IndexOutOfRangeException())[i];
        set => (buffer ?? throw new IndexOutOfRangeException())[i] = value;
    }

    public IEnumerator<T> GetEnumerator()
    {
        // Read live: changes made during the walk show.
        for (int i = 0; buffer is not null && i < size; i++)
            yield return buffer[i];
    }

    private void AllocateMore()
    {
        var bigger = buffer is null ? new T[32] : new T[Math.Max(32, buffer.Length << 1)];
        if (buffer is not null && size > 0)
            Array.Copy(buffer, bigger, size);
        buffer = bigger;
    }

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length)
            AllocateMore();
        buffer![size++] = item;
    }

    /// <summary>Inserts at index when 0 ≤ index &lt; size; any other index appends.</summary>
    public void Insert(int index, T item)
    {
        if (buffer is null || size == buffer.Length)
            AllocateMore();
        if (index > -1 && index < size)
        {
            Array.Copy(buffer!, index, buffer!, index + 1, size - index);
            buffer![index] = item;
            size++;
        }
        else
        {
            Add(item);
        }
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>The first entry whose own equality test holds with the item, or −1.</summary>
    public int IndexOf(T item)
    {
        if (buffer is null)
            return -1;
        for (int i = 0; i < size; i++)
        {
            T entry = buffer[i];
            if (entry is null ? item is null : entry.Equals(item))
                return i;
        }
        return -1;
    }

    public bool Remove(T item)
    {
        if (buffer is null)
            return false;
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < size; i++)
        {
            if (comparer.Equals(buffer[i], item))
            {
                RemoveAtValid(i);
                return true;
            }
        }
        return false;
    }

    public void RemoveAt(int index)
    {
        if (buffer is not null && index > -1 && index < size)
            RemoveAtValid(index);
    }

    private void RemoveAtValid(int index)
    {
        size--;
        Array.Copy(buffer!, index + 1, buffer!, index, size - index);
        buffer![size] = default!;
    }

    /// <summary>Removes and returns the last entry; the default of T when empty.</summary>
    public T? Pop()
    {
        if (buffer is null || size == 0)
            return default;
        T last = buffer[--size];
        buffer[size] = default!;
        return last;
    }

    /// <summary>Forgets the entries but keeps the buffer (and the references in it).</summary>
    public void Clear() => size = 0;

    public void Release()
    {
        size = 0;
        buffer = null;
    }

    public void Trim()
    {
        if (size == 0)
        {
            buffer = null;
            return;
        }
        if (buffer is not null && size < buffer.Length)
        {
            var exact = new T[size];
            Array.Copy(buffer, exact, size);
            buffer = exact;
        }
    }

    /// <summary>Trims and returns the buffer itself, which the list and the caller then share; null when empty.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>Stable exchange sort: adjacent pairs swap while the comparer says left is greater.</summary>
    public void Sort(CompareFunc comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        if (buffer is null)
            return;
        int start = 0;
        int max = size - 1;
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = start; i < max; i++)
            {
                if (comparer(buffer[i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    // Pairs before this one are in order; the next pass can begin just before it.
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
    }
}
