using System.Text.Json.Serialization;
using Engine;

/// <summary>Where a bind config's object comes from.</summary>
public enum EBindParamType
{
    /// <summary><see cref="TrackBindCfg.Param"/> is a template path.</summary>
    FromAssetPath = 0,
    /// <summary>The run's argument under <see cref="TrackBindCfg.Param"/> holds a template path.</summary>
    FromArgsString = 1,
    /// <summary>The run's argument under <see cref="TrackBindCfg.Param"/> holds a scene object.</summary>
    FromArgsGameObject = 2,
}

/// <summary>One object a cutscene places, and the tracks it is bound to.</summary>
public sealed class TrackBindCfg
{
    public List<string> TrackNames = new();
    public string Param = "";
    public EBindParamType Type = EBindParamType.FromArgsGameObject;
    public EObjectRecycleMode RecycleMode = EObjectRecycleMode.Keep;
    public bool UseAssignParent;
    public string AssignParentKey = "";
    public bool ExportGameObject;
    public string ExportGameObjectKey = "";
}

/// <summary>A bind track's clip: the objects to place while the timeline waits in it.</summary>
public sealed class BindClip
{
    public List<TrackBindCfg> Cfgs = new();
    [JsonIgnore] public double StartTime;
    [JsonIgnore] public double EndTime;
}

/// <summary>The track kind whose clips spawn or fetch the run's objects and bind them to the other tracks.</summary>
public static class BindTrack
{
    public const string Kind = "BindTrack";

    internal static IClipBehaviour CreatePlayable(TimelinePlayer player, TimelineClip clip)
    {
        var asset = clip.Settings as BindClip ?? new BindClip();
        asset.StartTime = clip.ExtendedStart;
        asset.EndTime = clip.ExtendedStart + clip.ExtendedDuration;
        return new BindBehaviour(player, clip, asset);
    }
}

/// <summary>
/// Places its clip's objects when the clip starts, holds the timeline in the clip until they are loaded, then binds
/// them and jumps to the clip's end. Its task ends with its run.
/// </summary>
public sealed class BindBehaviour : ClipBehaviour
{
    private const int MapCapacity = 20;

    private bool _bIsPlayed;
    private TimelineEnvironment? _timelineEnv;
    public List<TrackBindCfg> Cfgs;
    private Dictionary<string, TimelineEnvironmentObject>? _trackBindMap;
    private Dictionary<string, TimelineOutput>? _trackObjectMap;
    private TaskHandle? _coWaitInst;
    public double StartTime;
    public double EndTime;
    private bool _bIsLoadComplete;
    private bool _destroyed;
    private TimelineManager? _manager;

    internal BindBehaviour(TimelinePlayer player, TimelineClip clip, BindClip asset) : base(player, clip)
    {
        Cfgs = asset.Cfgs ?? new List<TrackBindCfg>();
        StartTime = asset.StartTime;
        EndTime = asset.EndTime;
    }

    public override void ClipStarted()
    {
        if (_bIsPlayed || _destroyed) return;
        var manager = TimelineManager.getInstance();
        if (manager is null) return;
        _timelineEnv = manager.Env;
        _trackBindMap = new Dictionary<string, TimelineEnvironmentObject>(MapCapacity, StringComparer.Ordinal);
        _trackObjectMap = new Dictionary<string, TimelineOutput>(MapCapacity, StringComparer.Ordinal);
        if (Player.Asset is { } asset)
            foreach (var output in asset.Outputs) _trackObjectMap[output.Name] = output;

        foreach (var cfg in Cfgs)
        {
            if (cfg is null) continue;
            string key = cfg.Type switch
            {
                EBindParamType.FromArgsGameObject => TimelineEnvironment.ARGS_PATH_HEAD + TimelineEnvironment.SCENE_GO_HEAD + cfg.Param,
                EBindParamType.FromArgsString => TimelineEnvironment.ARGS_PATH_HEAD + cfg.Param,
                EBindParamType.FromAssetPath => cfg.Param ?? "",
                _ => "",
            };
            Transform? parent;
            if (cfg.UseAssignParent)
            {
                parent = null;
                var args = manager.Args;
                if (args is not null && args.ContainsKey(cfg.AssignParentKey ?? "")) parent = args.GetArg<Transform>(cfg.AssignParentKey ?? "");
                else EngineLog.Error("Timeline AssignParent is not found ! ====> key = " + cfg.AssignParentKey);
            }
            else parent = _timelineEnv.EnvParent;
            var record = _timelineEnv.Add(key, parent, cfg.RecycleMode);
            if (cfg.TrackNames is not null)
                foreach (string name in cfg.TrackNames)
                    if (name is not null) _trackBindMap[name] = record;
            if (cfg.ExportGameObject) _timelineEnv.ExportEnvObj(cfg.ExportGameObjectKey ?? "", record);
        }

        _bIsPlayed = true;
        _manager = manager;
        if (manager.Owner.IsActiveInHierarchy) _coWaitInst = manager.StartTask(WaitForObjects(manager));
    }

    private IEnumerator<object?> WaitForObjects(TimelineManager manager)
    {
        while (!_destroyed && !_timelineEnv!.IsInstComplete()) yield return null;
        // The run ended while the objects loaded: they belong to no timeline now.
        if (_destroyed) yield break;
        foreach (var (name, record) in _trackBindMap!)
        {
            if (!_trackObjectMap!.TryGetValue(name, out var output)) EngineLog.Error("Timeline bind track not found ! name = " + name);
            else if (output.IsSoundTrack) EngineLog.Error("Timeline can't bind audio track ! name = " + name);
            else Player.Bind(output, record.Go);
        }
        manager.RaiseBindComplete();
        _bIsLoadComplete = true;
        if (!_destroyed) Player.CurrentTime = EndTime;
    }

    public override void ClipStopped()
    {
        if (_bIsPlayed && !_bIsLoadComplete && !_destroyed) Player.CurrentTime = StartTime;
    }

    public override void Destroyed()
    {
        _destroyed = true;
        if (_coWaitInst is { } task && EngineObject.Live(_manager)) _manager!.StopTask(task);
        _coWaitInst = null;
        if (_trackObjectMap is null || !Player.IsAlive) return;
        foreach (var output in _trackObjectMap.Values) Player.Unbind(output);
    }
}
