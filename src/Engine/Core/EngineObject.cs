namespace Engine;

/// <summary>Thrown when a destroyed engine object is used.</summary>
public sealed class ObjectGoneException : InvalidOperationException
{
    public ObjectGoneException(EngineObject gone)
        : base($"{gone.GetType().Name} '{gone.Name}' has been destroyed") { }
}

/// <summary>Anything the engine owns and can destroy: scene objects, components, assets.</summary>
public abstract class EngineObject
{
    private static int _nextId;
    private string _name;

    protected EngineObject(string name = "")
    {
        _name = name ?? "";
        InstanceId = ++_nextId;
    }

    /// <summary>Readable after destruction, so messages about a gone object can name it.</summary>
    public string Name
    {
        get => GetName();
        set
        {
            ThrowIfGone();
            SetName(value ?? "");
        }
    }

    private protected virtual string GetName() => _name;

    private protected virtual void SetName(string value)
    {
        if (value == _name) return;
        string old = _name;
        _name = value;
        OnRenamed(old);
    }

    public int InstanceId { get; }
    public bool IsAlive { get; private set; } = true;

    /// <summary>Set from the destroy call until the destruction phase has run.</summary>
    internal bool DestroyPending { get; set; }

    public static bool Live(EngineObject? o) => o is not null && o.IsAlive;

    /// <summary>Destroys the object at the destruction phase of the frame in which the delay (game time) has passed.</summary>
    public static void Destroy(EngineObject o, float delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (!o.IsAlive) return;   // a second, shorter delay still counts: whichever is due first destroys
        if (!o.CanBeDestroyed(out string? why)) { EngineLog.Error(why); return; }
        SceneRegistry.ScheduleDestroy(o, delaySeconds);
    }

    /// <summary>Destroys the object at once, running its destruction moments inside this call.</summary>
    public static void DestroyNow(EngineObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (!o.IsAlive) return;
        if (!o.CanBeDestroyed(out string? why)) { EngineLog.Error(why); return; }
        o.DestroyCore();
    }

    public override string ToString() => $"{Name} ({GetType().Name})";

    internal virtual bool CanBeDestroyed(out string? why) { why = null; return true; }

    /// <summary>Runs the object's destruction and marks it gone.</summary>
    internal virtual void DestroyCore() => MarkGone();

    internal void MarkGone() { IsAlive = false; DestroyPending = false; }

    private protected virtual void OnRenamed(string oldName) { }

    protected void ThrowIfGone()
    {
        if (!IsAlive) throw new ObjectGoneException(this);
    }

    internal static void ResetIds() => _nextId = 0;
}
