using Engine;

/// <summary>A stack of reusable objects with optional actions on hand-out and on return.</summary>
public class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> m_Stack = new();
    // The free objects by identity, so that any second release is caught, not only one in a row.
    private readonly HashSet<T> _free = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public int countAll { get; private set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public T Get()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else
        {
            element = m_Stack.Pop();
            _free.Remove(element);
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Returns an element; one that is already free is logged and refused, so it never goes to two users.</summary>
    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (_free.Contains(element))
        {
            EngineLog.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        _free.Add(element);
    }
}
