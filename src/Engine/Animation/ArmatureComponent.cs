namespace Engine;

/// <summary>One animation of an armature as it plays: its name, whether it plays, and its start and completion.</summary>
public sealed class ArmatureAnimationState
{
    internal ArmatureAnimationState(string name) => Name = name;

    public string Name { get; }
    public bool IsPlaying { get; internal set; }
    public event Action<ArmatureAnimationState>? Started;
    public event Action<ArmatureAnimationState>? Completed;

    internal void RaiseStarted() => Started?.Invoke(this);
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Where a slot's display comes from: a display of a slot of an armature in a data set.</summary>
public readonly record struct ArmatureDisplay(string DataSet, string Armature, string Slot, string Display);

/// <summary>A slot of an armature: its displays, one shown at a time.</summary>
public sealed class ArmatureSlot
{
    internal ArmatureSlot(string name) => Name = name;

    public string Name { get; }
    public int DisplayIndex { get; set; }
    public Dictionary<int, ArmatureDisplay> Displays { get; } = new();
}

/// <summary>
/// The skeletal armature stand-in: it keeps the names of its data and armature, its animations as they are
/// told to play and end, and its slots' displays; it moves no bones and draws nothing.
/// </summary>
public sealed class ArmatureComponent : Behaviour
{
    private readonly List<ArmatureAnimationState> _states = new();
    private readonly Dictionary<string, ArmatureSlot> _slots = new(StringComparer.Ordinal);

    /// <summary>The skeleton data set the component shows.</summary>
    public string DataName { get; set; } = "";
    public string ArmatureName { get; set; } = "";

    /// <summary>Animation states in the order they were first played.</summary>
    public IReadOnlyList<ArmatureAnimationState> AnimationStates => _states;

    /// <summary>Plays the animation (again from its start), raising its start; the state is returned for callbacks.</summary>
    public ArmatureAnimationState Play(string animationName)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        ThrowIfGone();
        var state = _states.Find(s => s.Name == animationName);
        if (state is null) _states.Add(state = new ArmatureAnimationState(animationName));
        state.IsPlaying = true;
        state.RaiseStarted();
        return state;
    }

    /// <summary>The animation reaches its end: it stops playing and raises its completion.</summary>
    public void Complete(string animationName)
    {
        var state = _states.Find(s => s.Name == animationName);
        if (state is null || !state.IsPlaying) return;
        state.IsPlaying = false;
        state.RaiseCompleted();
    }

    public void StopAll()
    {
        foreach (var s in _states) s.IsPlaying = false;
    }

    /// <summary>The slot of that name, made on first use.</summary>
    public ArmatureSlot Slot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_slots.TryGetValue(name, out var slot)) _slots[name] = slot = new ArmatureSlot(name);
        return slot;
    }
}

/// <summary>One load of skeleton or atlas data the factory was asked for.</summary>
public readonly record struct ArmatureDataLoad(string Kind, string Name, string Path, float Scale, bool ForUI);

/// <summary>The skeletal runtime's factory stand-in: it records what it is asked to load, by name.</summary>
public static class ArmatureFactory
{
    public const string SkeletonKind = "skeleton";
    public const string AtlasKind = "atlas";
    private static readonly List<ArmatureDataLoad> LoadList = new();

    static ArmatureFactory() => EnginePlayer.Ended += LoadList.Clear;

    public static IReadOnlyList<ArmatureDataLoad> Loads => LoadList;

    /// <summary>The skeleton and atlas data the component refers to.</summary>
    public static void LoadData(ArmatureComponent component, float armatureScale, float textureScale, bool forUI)
    {
        ArgumentNullException.ThrowIfNull(component);
        LoadList.Add(new ArmatureDataLoad(SkeletonKind, component.DataName, "", armatureScale, forUI));
        LoadList.Add(new ArmatureDataLoad(AtlasKind, component.DataName, "", textureScale, forUI));
    }

    public static void LoadSkeletonData(string path, string name, float scale) =>
        LoadList.Add(new ArmatureDataLoad(SkeletonKind, name ?? "", path ?? "", scale, false));

    public static void LoadTextureAtlasData(string path, string name, float scale) =>
        LoadList.Add(new ArmatureDataLoad(AtlasKind, name ?? "", path ?? "", scale, false));
}
