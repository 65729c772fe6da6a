namespace Engine.Testing;

/// <summary>A shared list of "Name.Moment" entries that test behaviours write, in call order.</summary>
public sealed class LifecycleLedger
{
    private readonly List<string> _entries = new();

    /// <summary>The ledger test behaviours write into when none is given.</summary>
    public static LifecycleLedger Shared { get; } = new();

    public IReadOnlyList<string> Entries => _entries;

    public void Write(string objectName, string moment) => _entries.Add(objectName + "." + moment);

    public void Write(string entry) => _entries.Add(entry);

    /// <summary>The entries so far, and an empty ledger after.</summary>
    public List<string> Take()
    {
        var taken = new List<string>(_entries);
        _entries.Clear();
        return taken;
    }

    public void Clear() => _entries.Clear();
}

/// <summary>A behaviour that writes every lifecycle moment of its object into a ledger.</summary>
public class LedgerBehaviour : Behaviour
{
    /// <summary>Where entries go; the shared ledger unless set.</summary>
    public LifecycleLedger Ledger = LifecycleLedger.Shared;

    /// <summary>Written instead of the object's name when set.</summary>
    public string? Label;

    /// <summary>Called from the per-frame moment, so tests can act from inside a frame.</summary>
    public Action<LedgerBehaviour>? OnFrameAction;

    private string Who => Label ?? Name;

    protected void Note(string moment) => Ledger.Write(Who, moment);

    protected override void OnWake() => Note("Wake");
    protected override void OnEnabled() => Note(IsFirstEnable ? "FirstEnable" : "Enable");
    protected override void OnStart() => Note("Start");
    protected override void OnFrame()
    {
        Note("Frame");
        OnFrameAction?.Invoke(this);
    }
    protected override void OnDisabled() => Note("Disable");
    protected override void OnDestroyed() => Note("Destroyed");
    protected override void OnQuitting() => Note("Quitting");
    protected override void OnParentChanged() => Note("ParentChanged");
    protected override void OnPauseNotification(bool paused) => Note(paused ? "Paused" : "Resumed");
    protected override void OnFocusNotification(bool focused) => Note(focused ? "Focused" : "Unfocused");
}
