using System.Collections;
using System.Globalization;
using System.Text.Json.Serialization;
using Engine;
using EventManager;

/// <summary>How a dialogue clip names its message.</summary>
public enum ELoadType
{
    /// <summary><see cref="TrackDialogCfg.MessageParam"/> is the message id.</summary>
    Id = 0,
    /// <summary>The run's argument under <see cref="TrackDialogCfg.MessageParam"/> holds the message id.</summary>
    Key = 1,
}

public sealed class TrackDialogCfg
{
    public ELoadType LoadType;
    public string MessageParam = "";
    public int LeftId;
    public int RightId;
}

/// <summary>A dialogue track's clip: which dialogue, and how the clip loops while it is open.</summary>
public sealed class DialogueAsset
{
    public TrackDialogCfg Cfg = new();
    public double LoopDuration;
    public bool ResumeOnEnd = true;
    [JsonIgnore] public double StartTime;
    [JsonIgnore] public double EndTime;
}

/// <summary>The track kind whose clips ask the scripts for a dialogue; its binding is a scene object, unused.</summary>
public static class DialogueTrack
{
    public const string Kind = "DialogueTrack";

    internal static IClipBehaviour CreatePlayable(TimelinePlayer player, TimelineClip clip)
    {
        var asset = clip.Settings as DialogueAsset ?? new DialogueAsset();
        asset.StartTime = clip.ExtendedStart;
        asset.EndTime = clip.ExtendedStart + clip.ExtendedDuration;
        return new DialogueBahaviour(player, clip, asset);
    }
}

/// <summary>
/// Opens its dialogue through the hook "Timeline:Dialogue" when no other is open, and loops its clip until the
/// scripts close it. A close that comes after its run only ends its own looping.
/// </summary>
public sealed class DialogueBahaviour : ClipBehaviour
{
    public const uint TIMELINE_DIALOGUE_FILL = 350;
    public const uint TIMELINE_DIALOGUE_START = 351;
    public const uint TIMELINE_DIALOGUE_END = 352;
    public const string DialogueHook = "Timeline:Dialogue";

    private static bool _bIsGlobalPlaying;

    public TrackDialogCfg Cfg;
    private readonly double _clipStartTime;
    private readonly double _clipEndTime;
    private readonly double _loopDuration;
    private readonly bool _isResumeOnEnd;
    private bool _bIsPlayed;
    private bool _bIsLooping;
    private TimelinePlayer? _playable;
    private bool _destroyed;

    static DialogueBahaviour()
    {
        EnginePlayer.Ended += () => _bIsGlobalPlaying = false;
    }

    internal DialogueBahaviour(TimelinePlayer player, TimelineClip clip, DialogueAsset asset) : base(player, clip)
    {
        Cfg = asset.Cfg ?? new TrackDialogCfg();
        _clipStartTime = asset.StartTime;
        _clipEndTime = asset.EndTime;
        _loopDuration = asset.LoopDuration;
        _isResumeOnEnd = asset.ResumeOnEnd;
    }

    /// <summary>A dialogue is open, across all dialogue clips.</summary>
    public static bool IsGlobalPlaying => _bIsGlobalPlaying;

    private double LoopHead => _loopDuration > _clipEndTime - _clipStartTime ? _clipStartTime : _clipEndTime - _loopDuration;

    public override void Created() => _bIsGlobalPlaying = false;

    public override void Destroyed()
    {
        _destroyed = true;
        _bIsGlobalPlaying = false;
    }

    public override void ProcessFrame(float weight, EngineObject? binding, double localTime, double duration)
    {
        if (!_bIsPlayed && !_bIsGlobalPlaying && weight > 0) Open();
        if (localTime >= duration - duration * 0.03f) CheckLooping();
    }

    private void Open()
    {
        var manager = TimelineManager.getInstance();
        int messageId = 0;
        if (Cfg.LoadType == ELoadType.Id
            && !int.TryParse(Cfg.MessageParam, NumberStyles.Integer, CultureInfo.InvariantCulture, out messageId))
        {
            // A fault of the timeline asset: this clip shows nothing, and the timeline plays on.
            _bIsPlayed = true;
            EngineLog.Error("Timeline dialogue message id is not a whole number ! ====> MessageParam = " + Cfg.MessageParam);
            return;
        }
        if (Cfg.LoadType == ELoadType.Key)
        {
            var args = manager?.Args;
            messageId = args is null ? 0 : args.GetArg<int>(Cfg.MessageParam ?? "");
        }
        _bIsPlayed = true;
        _bIsLooping = true;
        _bIsGlobalPlaying = true;
        _playable = manager?.Playable ?? Player;
        var table = new Hashtable();
        if (Cfg.LoadType is ELoadType.Id or ELoadType.Key) table["MessageId"] = messageId;
        table["LeftId"] = Cfg.LeftId;
        table["RightId"] = Cfg.RightId;
        table["CloseCallback"] = (Action)Resume;
        TimelineManager.CallLuaFuncCall(DialogueHook, table);
    }

    public override void ClipStopped() => CheckLooping();

    public void CheckLooping()
    {
        if (!_bIsLooping || !Player.IsAlive) return;
        Player.CurrentTime = _loopDuration > 0 ? LoopHead : _clipStartTime;
    }

    /// <summary>Closes the dialogue: the timeline plays on, to the clip's end when the clip says so.</summary>
    public void Resume()
    {
        _bIsLooping = false;
        if (_destroyed)
        {
            // The run is over: the flag, the player and its time are another run's now.
            EventSystem.CallEvent(TIMELINE_DIALOGUE_END, null, false);
            return;
        }
        _bIsGlobalPlaying = false;
        TimelineManager.getInstance()?.Resume();
        EventSystem.CallEvent(TIMELINE_DIALOGUE_END, null, false);
        if (_isResumeOnEnd && EngineObject.Live(_playable)) _playable!.CurrentTime = _clipEndTime;
    }
}
