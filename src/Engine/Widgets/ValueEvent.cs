namespace Engine.Widgets;

/// <summary>
/// A widget's event: listeners added and removed at run time, called in the order added. A listener that throws
/// is logged with the widget and the rest still run. Listeners added while the event is raised wait for the next
/// raise; removed ones are not called again.
/// </summary>
public class ValueEvent
{
    private readonly List<Action?> _plain = new();
    private readonly Component? _owner;
    private protected int Raising;
    private protected bool Removed;

    public ValueEvent(Component? owner = null) => _owner = owner;

    /// <summary>Listeners added and not removed.</summary>
    public virtual int Count => CountLive(_plain);

    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _plain.Add(listener);
    }

    /// <summary>Removes the listener once (the latest added first); false when it was not there.</summary>
    public bool Remove(Action listener) => RemoveFrom(_plain, listener);

    /// <summary>Removes every listener, whoever added it.</summary>
    public virtual void RemoveAll() => ClearList(_plain);

    /// <summary>Calls the listeners that take no value.</summary>
    public void Raise()
    {
        Raising++;
        try { CallPlain(); }
        finally { EndRaise(); }
    }

    private protected void CallPlain()
    {
        int n = _plain.Count;
        for (int i = 0; i < n && i < _plain.Count; i++)
        {
            var l = _plain[i];
            if (l is null) continue;
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e, _owner); }
        }
    }

    private protected void Call<T>(List<Action<T>?> list, T value)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var l = list[i];
            if (l is null) continue;
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e, _owner); }
        }
    }

    private protected void EndRaise()
    {
        if (--Raising > 0 || !Removed) return;
        Removed = false;
        Compact();
    }

    private protected virtual void Compact() => _plain.RemoveAll(static l => l is null);

    private protected static int CountLive<T>(List<T?> list) where T : class
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (list[i] is not null) n++;
        return n;
    }

    private protected bool RemoveFrom<T>(List<T?> list, T listener) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(listener);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is not { } l || !l.Equals(listener)) continue;
            if (Raising > 0) { list[i] = null; Removed = true; }
            else list.RemoveAt(i);
            return true;
        }
        return false;
    }

    private protected void ClearList<T>(List<T?> list) where T : class
    {
        if (Raising == 0) { list.Clear(); return; }
        for (int i = 0; i < list.Count; i++) list[i] = null;
        Removed = true;
    }
}

/// <summary>A widget's event with a value: listeners take the value, or nothing.</summary>
public sealed class ValueEvent<T> : ValueEvent
{
    private readonly List<Action<T>?> _typed = new();

    public ValueEvent(Component? owner = null) : base(owner) { }

    public override int Count => base.Count + CountLive(_typed);

    public void Add(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _typed.Add(listener);
    }

    public bool Remove(Action<T> listener) => RemoveFrom(_typed, listener);

    public override void RemoveAll()
    {
        base.RemoveAll();
        ClearList(_typed);
    }

    /// <summary>Calls the listeners that take the value, then those that take nothing.</summary>
    public void Raise(T value)
    {
        Raising++;
        try
        {
            Call(_typed, value);
            CallPlain();
        }
        finally { EndRaise(); }
    }

    private protected override void Compact()
    {
        base.Compact();
        _typed.RemoveAll(static l => l is null);
    }
}
