/// <summary>A double-ended queue on a ring buffer that doubles when it fills, so a push never fails.</summary>
public class CircularQueue<T>
{
    private T[] _elements;
    private int _head;
    private int _tail;
    private int _len;

    public CircularQueue(int len)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(len, 1);
        _elements = new T[len];
        _len = len;
    }

    public int Count => _tail >= _head ? _tail - _head : _tail - _head + _len;

    /// <summary>The i-th element from the front.</summary>
    /// <exception cref="IndexOutOfRangeException">"访问超界" when i is not below <see cref="Count"/>.</exception>
    public T At(int i)
    {
        if (i < 0 || i >= Count)
            throw new IndexOutOfRangeException("访问超界");
        return _elements[(_head + i) % _len];
    }

    public void PushFront(T t)
    {
        _head = (_head - 1 + _len) % _len;
        _elements[_head] = t;
        CheckAndDoubleArray();
    }

    public void PushBack(T t)
    {
        _elements[_tail] = t;
        _tail = (_tail + 1) % _len;
        CheckAndDoubleArray();
    }

    private void CheckAndDoubleArray()
    {
        if (_head != _tail)
            return;
        var bigger = new T[_len * 2];
        int firstPart = _len - _head;
        Array.Copy(_elements, _head, bigger, 0, firstPart);
        Array.Copy(_elements, 0, bigger, firstPart, _tail);
        _elements = bigger;
        _head = 0;
        _tail = _len;
        _len *= 2;
    }

    /// <exception cref="InvalidOperationException">"队列为空" on an empty queue.</exception>
    public T PopFront()
    {
        ThrowIfEmpty();
        T front = _elements[_head];
        _elements[_head] = default!;
        _head = (_head + 1) % _len;
        return front;
    }

    /// <exception cref="InvalidOperationException">"队列为空" on an empty queue.</exception>
    public T PopBack()
    {
        ThrowIfEmpty();
        _tail = (_tail - 1 + _len) % _len;
        T back = _elements[_tail];
        _elements[_tail] = default!;
        return back;
    }

    /// <exception cref="InvalidOperationException">"队列为空" on an empty queue.</exception>
    public T Front()
    {
        ThrowIfEmpty();
        return _elements[_head];
    }

    public void Clear()
    {
        if (_tail >= _head)
        {
            Array.Clear(_elements, _head, _tail - _head);
        }
        else
        {
            Array.Clear(_elements, _head, _len - _head);
            Array.Clear(_elements, 0, _tail);
        }
        _head = _tail = 0;
    }

    private void ThrowIfEmpty()
    {
        if (_head == _tail)
            throw new InvalidOperationException("队列为空");
    }
}
