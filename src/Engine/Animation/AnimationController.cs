using System.Text.Json;

namespace Engine;

/// <summary>
/// A clip as a controller knows it: its name, length in seconds and whether it loops, and the keyframed clip a
/// state playing it applies to the animator's object (none: the state only keeps its time).
/// </summary>
public readonly record struct ControllerClip(string Name, float Length, bool Loops, AnimationClip? Animation = null);

/// <summary>A state of a controller, playing one of its clips; <see cref="Next"/> follows a non-looping clip's end.</summary>
public sealed record ControllerState(string Name, string Clip, string? Next);

/// <summary>Leaves the state <see cref="From"/> for <see cref="To"/> when the trigger is set.</summary>
public sealed record ControllerTransition(string From, string Trigger, string To);

/// <summary>
/// The states an <see cref="Animator"/> moves between, stored as JSON (kind "animation-controller", built-in
/// resources ".controller.json"):
/// <c>{"clips":[{"name":"idle","length":1,"loop":true,"animation":"idle"}],"states":[{"name":"Idle","clip":"idle","next":null}],
/// "defaultState":"Idle","transitions":[{"from":"Idle","trigger":"Look","to":"Look"}]}</c>.
/// The first state is the default when none is named. A clip's "animation" names an asset of kind "animation";
/// its length stands for a clip stored without one.
/// </summary>
public sealed class AnimationController : EngineObject
{
    public const string Kind = "animation-controller";

    private readonly Dictionary<string, ControllerState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ControllerClip> _clipsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string From, string Trigger), string> _transitions = new();
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    public AnimationController(string name, IReadOnlyList<ControllerClip> clips, IReadOnlyList<ControllerState> states,
        string? defaultState = null, IReadOnlyList<ControllerTransition>? transitions = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(clips);
        ArgumentNullException.ThrowIfNull(states);
        foreach (var c in clips)
        {
            if (string.IsNullOrEmpty(c.Name)) throw new ArgumentException("A clip needs a name.", nameof(clips));
            if (!(c.Length >= 0) || float.IsInfinity(c.Length))
                throw new ArgumentException($"The clip \"{c.Name}\" has a length of {c.Length} seconds.", nameof(clips));
            _clipsByName[c.Name] = c;   // the last of equal names wins
        }
        Clips = clips.ToArray();
        if (states.Count == 0) throw new ArgumentException("A controller needs a state.", nameof(states));
        foreach (var s in states)
        {
            if (string.IsNullOrEmpty(s.Name)) throw new ArgumentException("A state needs a name.", nameof(states));
            if (!_clipsByName.ContainsKey(s.Clip ?? ""))
                throw new ArgumentException($"The state \"{s.Name}\" plays the clip \"{s.Clip}\", which the controller lacks.", nameof(states));
            if (!_states.TryAdd(s.Name, s)) throw new ArgumentException($"Two states are named \"{s.Name}\".", nameof(states));
        }
        foreach (var s in states)
            if (s.Next is { } next && !_states.ContainsKey(next))
                throw new ArgumentException($"The state \"{s.Name}\" goes on to \"{next}\", which the controller lacks.", nameof(states));
        DefaultState = defaultState ?? states[0].Name;
        if (!_states.ContainsKey(DefaultState))
            throw new ArgumentException($"The default state \"{DefaultState}\" is not a state of the controller.", nameof(defaultState));
        foreach (var t in transitions ?? [])
        {
            if (!_states.ContainsKey(t.From) || !_states.ContainsKey(t.To))
                throw new ArgumentException($"The transition on \"{t.Trigger}\" joins \"{t.From}\" and \"{t.To}\"; both must be states.", nameof(transitions));
            if (string.IsNullOrEmpty(t.Trigger)) throw new ArgumentException("A transition needs a trigger.", nameof(transitions));
            _transitions[(t.From, t.Trigger)] = t.To;
            _triggers.Add(t.Trigger);
        }
    }

    /// <summary>The clips, in stored order (equal names included).</summary>
    public IReadOnlyList<ControllerClip> Clips { get; }

    public string DefaultState { get; }

    public IEnumerable<string> StateNames => _states.Keys;

    public bool HasState(string name) => name is not null && _states.ContainsKey(name);

    public bool HasTrigger(string name) => name is not null && _triggers.Contains(name);

    /// <summary>The length of the clip of that name (the last of equal names); −1 when there is none.</summary>
    public float ClipLength(string name) => name is not null && _clipsByName.TryGetValue(name, out var c) ? c.Length : -1f;

    internal ControllerState State(string name) => _states[name];
    internal ControllerClip ClipOf(ControllerState s) => _clipsByName[s.Clip];
    internal string? TransitionOn(string from, string trigger) => _transitions.GetValueOrDefault((from, trigger));

    private sealed record Stored(List<StoredClip>? Clips, List<StoredState>? States, string? DefaultState, List<ControllerTransition>? Transitions);
    private sealed record StoredClip(string Name, float Length, bool Loop, string? Animation = null);
    private sealed record StoredState(string Name, string Clip, string? Next);

    internal static EngineObject? Read(AssetBlob blob, IAssetResolver assets)
    {
        var stored = AssetJson.Parse<Stored>(blob, "Animation controller");
        if (stored is null) return null;
        try
        {
            return new AnimationController(blob.Name,
                (stored.Clips ?? []).Select(c => Clip(c, assets, blob.Source)).ToList(),
                (stored.States ?? []).Select(s => new ControllerState(s.Name, s.Clip, s.Next)).ToList(),
                stored.DefaultState, stored.Transitions);
        }
        catch (ArgumentException e)
        {
            EngineLog.Error($"Animation controller \"{blob.Source}\" is not loaded: {e.Message.Split(" (Parameter")[0]}");
            return null;
        }
    }

    private static ControllerClip Clip(StoredClip c, IAssetResolver assets, string source)
    {
        if (string.IsNullOrEmpty(c.Animation)) return new ControllerClip(c.Name, c.Length, c.Loop);
        var animation = assets.Resolve(c.Animation, typeof(AnimationClip)) as AnimationClip;
        // A missing animation costs the clip its pictures, not the controller its states.
        if (animation is null) EngineLog.Error($"Animation controller \"{source}\": the animation \"{c.Animation}\" of the clip \"{c.Name}\" is not found; the clip drives nothing.");
        float length = c.Length > 0 || animation is null ? c.Length : animation.Length;
        return new ControllerClip(c.Name, length, c.Loop, animation);
    }

    /// <summary>The stored form of a controller, for content tools and tests.</summary>
    public static byte[] Write(AnimationController c) => JsonSerializer.SerializeToUtf8Bytes(new Stored(
        c.Clips.Select(x => new StoredClip(x.Name, x.Length, x.Loops, x.Animation?.Name)).ToList(),
        c._states.Values.Select(s => new StoredState(s.Name, s.Clip, s.Next)).ToList(),
        c.DefaultState,
        c._transitions.Select(t => new ControllerTransition(t.Key.From, t.Key.Trigger, t.Value)).ToList()), AssetJson.Options);
}
