namespace Engine;

/// <summary>
/// A backend's copy of an asset (a GPU texture, a loaded sound), kept apart from the asset so it can still be
/// freed after the asset itself became unreachable.
/// </summary>
internal sealed class BackendCopySlot(Func<Action<object>?> drop)
{
    private object? _copy;

    public object? Copy
    {
        get { lock (this) return _copy; }
        set { lock (this) _copy = value; }
    }

    /// <summary>Hands the copy to the backend's drop hook, once; true when there was one.</summary>
    public bool Release()
    {
        object? copy;
        lock (this) { copy = _copy; _copy = null; }
        if (copy is null) return false;
        drop()?.Invoke(copy);
        return true;
    }
}
