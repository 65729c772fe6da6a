namespace Engine;

/// <summary>Settings of a clip that name other assets: resolved once, while the timeline is read.</summary>
public interface ITimelineClipSettings
{
    /// <summary>Null when every name was found; else what is wrong, and the timeline is refused.</summary>
    string? ResolveAssets(IAssetResolver assets);
}

/// <summary>
/// The kinds of timeline track, by the name stored in the timeline. This registry is the only way a kind exists: no
/// type is ever made from a name in the data. Kept across players.
/// </summary>
public static class TimelineTrackKinds
{
    public const string Sound = "sound";
    public const string Switch = "switch";
    public const string Animation = "animation";

    public sealed record TrackKind(string Name, Type? SettingsType, Func<TimelinePlayer, TimelineClip, IClipBehaviour> Factory);

    private static readonly Dictionary<string, TrackKind> ByName = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static TimelineTrackKinds()
    {
        Register(Sound, typeof(SoundClipSettings), static (p, c) => new SoundClipBehaviour(p, c));
        Register(Switch, null, static (p, c) => new SwitchClipBehaviour(p, c));
        Register(Animation, typeof(AnimationClipSettings), static (p, c) => new AnimationClipBehaviour(p, c));
    }

    /// <param name="settingsType">Read from each clip's "settings" (public fields and properties); null for none.</param>
    /// <exception cref="InvalidOperationException">The kind is already registered.</exception>
    public static void Register(string kind, Type? settingsType, Func<TimelinePlayer, TimelineClip, IClipBehaviour> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(factory);
        if (settingsType is not null && (settingsType.IsAbstract || settingsType.IsInterface))
            throw new ArgumentException($"{settingsType.Name} cannot be made: a clip's settings type must be a concrete class.", nameof(settingsType));
        lock (Gate)
        {
            if (ByName.ContainsKey(kind)) throw new InvalidOperationException($"The timeline track kind \"{kind}\" is already registered.");
            ByName[kind] = new TrackKind(kind, settingsType, factory);
        }
    }

    public static bool TryGet(string kind, out TrackKind trackKind)
    {
        lock (Gate) return ByName.TryGetValue(kind, out trackKind!);
    }

    public static bool IsRegistered(string kind) => TryGet(kind, out _);
}
