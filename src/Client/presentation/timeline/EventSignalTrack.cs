using System.Text.Json.Serialization;
using Engine;
using EventManager;

/// <summary>A signal track's clip: the argument keys of the callbacks to call.</summary>
public sealed class EventSignalAsset
{
    public string[] SignalKeys = [];
    [JsonIgnore] public double EndTime;
}

/// <summary>The track kind whose clips call callbacks the caller of the timeline passed among its arguments.</summary>
public static class EventSignalTrack
{
    public const string Kind = "EventSignalTrack";

    internal static IClipBehaviour CreatePlayable(TimelinePlayer player, TimelineClip clip)
    {
        var asset = clip.Settings as EventSignalAsset ?? new EventSignalAsset();
        asset.EndTime = clip.ExtendedStart + clip.ExtendedDuration;
        return new EventSignalBehaviour(player, clip, asset);
    }
}

/// <summary>
/// Fires its signals once per run: when its clip starts, when the timeline's time passes the clip's end (a jump over
/// it), or at a normal end; a forced stop fires nothing.
/// </summary>
public sealed class EventSignalBehaviour : ClipBehaviour
{
    private bool _isPlayed;
    private EventMultiArgs? _args;
    public string[] SignalKeys;
    public double EndTime;
    public Action<double>? OnTimelineUpdate;
    public Action<ETimelineStopType>? OnTimelineStop;

    internal EventSignalBehaviour(TimelinePlayer player, TimelineClip clip, EventSignalAsset asset) : base(player, clip)
    {
        SignalKeys = asset.SignalKeys ?? [];
        EndTime = asset.EndTime;
    }

    public override void Created()
    {
        var manager = TimelineManager.getInstance();
        if (EndTime > 0) OnTimelineUpdate = time => { if (time >= EndTime) Fire(); };
        OnTimelineStop = type => { if (type == ETimelineStopType.Normal) Fire(); };
        manager?.RegisterEventSignal(this);
        _args = manager?.Args;
    }

    public override void ClipStarted() => Fire();

    private void Fire()
    {
        if (_isPlayed) return;
        _isPlayed = true;
        if (_args is null)
        {
            EngineLog.Error("Timeline signal args not found ! ");
            return;
        }
        var values = _args.GetDictionary();
        foreach (string key in SignalKeys)
        {
            if (key is not null && values.TryGetValue(key, out var value) && value is Action callback)
            {
                try { callback(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            else EngineLog.Error("Timeline signal is not found ! ====> key = " + key);
        }
    }
}
