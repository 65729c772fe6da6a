namespace Engine;

/// <summary>
/// A timeline (kind "timeline"): tracks of clips over a duration in seconds, with one output per track that a
/// <see cref="TimelinePlayer"/> binds to an object.
/// </summary>
public sealed class TimelineAsset : EngineObject
{
    public const string Kind = "timeline";

    internal TimelineAsset(string name, double duration, IReadOnlyList<TimelineTrack> tracks) : base(name)
    {
        Duration = duration;
        Tracks = tracks;
        var outputs = new TimelineOutput[tracks.Count];
        for (int i = 0; i < tracks.Count; i++) outputs[i] = tracks[i].Output;
        Outputs = outputs;
    }

    /// <summary>Seconds.</summary>
    public double Duration { get; }
    public IReadOnlyList<TimelineTrack> Tracks { get; }
    public IReadOnlyList<TimelineOutput> Outputs { get; }

    /// <summary>The output of that name; null when there is none.</summary>
    public TimelineOutput? Output(string name)
    {
        foreach (var o in Outputs) if (o.Name == name) return o;
        return null;
    }

    internal static EngineObject? Read(AssetBlob blob, IAssetResolver assets) => TimelineJson.Read(blob, assets);
}

/// <summary>A row of clips of one kind, in start order.</summary>
public sealed class TimelineTrack
{
    internal TimelineTrack(string name, string kind, IReadOnlyList<TimelineClip> clips)
    {
        Name = name; Kind = kind; Clips = clips;
        foreach (var c in clips) c.Track = this;
        Output = new TimelineOutput(this);
    }

    public string Name { get; }

    /// <summary>As registered with <see cref="TimelineTrackKinds"/>.</summary>
    public string Kind { get; }
    public IReadOnlyList<TimelineClip> Clips { get; }
    public TimelineOutput Output { get; }
}

/// <summary>Where a track's clips act: bound per player to a scene object or a component.</summary>
public sealed class TimelineOutput
{
    internal TimelineOutput(TimelineTrack track) => SourceTrack = track;

    public string Name => SourceTrack.Name;
    public string Kind => SourceTrack.Kind;
    public TimelineTrack SourceTrack { get; }
    public bool IsSoundTrack => SourceTrack.Kind == TimelineTrackKinds.Sound;
}

/// <summary>
/// A span of a track. <see cref="ExtendedStart"/> and <see cref="ExtendedDuration"/> take in the time the clip is
/// held before and after itself; the player runs the clip over that span.
/// </summary>
public sealed class TimelineClip
{
    internal TimelineClip(double start, double duration, double extendedStart, double extendedDuration, object? settings)
    {
        Start = start; Duration = duration; ExtendedStart = extendedStart; ExtendedDuration = extendedDuration; Settings = settings;
    }

    public double Start { get; }
    public double Duration { get; }
    public double End => Start + Duration;
    public double ExtendedStart { get; }
    public double ExtendedDuration { get; }
    public double ExtendedEnd => ExtendedStart + ExtendedDuration;

    /// <summary>Its kind's settings object (of the type the kind was registered with); null for a kind without.</summary>
    public object? Settings { get; }
    public TimelineTrack Track { get; internal set; } = null!;
}
