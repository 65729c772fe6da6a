/*
 * Plays timeline assets on a single TimelinePlayer and keeps what the current run shares with its
 * clips: the arguments, the object environment and the callback lists. Play takes the asset from
 * the cache, or preloads it and calls itself again, then sets that state before it starts the
 * player. Clip behaviours reach back through the singleton to read Args and Env, register signals
 * and report finished binds. A natural end and a Stop both lead to OnPlayableStopped, which clears
 * the run before it tells the stop callbacks. The named script hooks are static and stand apart
 * from any run.
 */
using System.Collections;
using System.Globalization;
using Engine;
using EventManager;
using sluaAux;
using Utils;

/// <summary>How a run ended.</summary>
public enum ETimelineStopType : uint
{
    /// <summary>The timeline reached its end.</summary>
    Normal = 0,
    /// <summary>Stopped on request.</summary>
    Force = 1,
}

/// <summary>A named script hook: one key-value table.</summary>
public delegate void onLuaFuncEventHashTableHandle(Hashtable args);

/// <summary>
/// The client's one timeline player: cutscenes by path, each run with its named arguments for the custom tracks,
/// its audio through the own "SoundSource", play, bind, update and stop reported to callbacks. Starting a run stops
/// the one before; a load that a later start overtook only fills the cache. Main thread only.
/// </summary>
[CustomExLuaClass]
public sealed class TimelineManager : Singleton<TimelineManager>
{
    public const string TIMELINE_FILE_ROOT = "Timeline/{0}.playable";
    private const string SoundSourceName = "SoundSource";

    private static readonly Dictionary<string, List<onLuaFuncEventHashTableHandle>> _luaFuncCallDict = new(StringComparer.Ordinal);

    private TimelineEnvironment _env = new();
    private AudioSource? _soundSource;
    private TimelinePlayer? _playable;
    private Action<TimelinePlayer>? _onPlayableStopped;
    private bool _isForceStop;
    private Action? _onPlayCallback;
    private Action? _onBindCompleteCallback;
    private Action<double>? _onUpdateCallback;
    private Action<ETimelineStopType>? _onStopCallback;
    /// <summary>
    /// A null value records a load that gave no TimelineAsset. The key still counts as cached, so
    /// the path is not loaded again and Play returns early for it.
    /// </summary>
    private readonly Dictionary<string, TimelineAsset?> _cachePlayableAssets = new(20, StringComparer.Ordinal);
    private EventMultiArgs? _args;
    /// <summary>
    /// Rises with each accepted Play and marks the newest request. If A takes 1 and waits, and B
    /// then takes 2, A's completion finds 1 != 2 and does not start.
    /// </summary>
    private long _playId;
    private bool _isPlayAssetLoading;
#pragma warning disable CS0169 // kept as the manager has it: never used
    private bool _isStoped;
#pragma warning restore CS0169

    static TimelineManager()
    {
        // The track kinds are registered once, before the first use of the manager.
        TimelineTracks.Register();
        EnginePlayer.Ended += () => _luaFuncCallDict.Clear();
    }

    public TimelineEnvironment Env => _env;
    public AudioSource? SoundSource => _soundSource;
    public TimelinePlayer? Playable => _playable;
    public bool IsPlayablePlaying => EngineObject.Live(_playable) && _playable!.State == TimelineState.Playing;
    public bool IsLogicPlaying => IsPlayablePlaying || _isPlayAssetLoading;
    public EventMultiArgs? Args => _args;
    public bool IsPlayAssetLoading => _isPlayAssetLoading;

    internal int CachedCount => _cachePlayableAssets.Count;

    public TimelineEnvironment getEnv() => _env;

    public EventMultiArgs? getArgs() => _args;

    protected override void OnWake()
    {
        _env = new TimelineEnvironment();
        _playable = Owner.Add<TimelinePlayer>();
        _playable.PlayOnWake = false;
        _onPlayableStopped = OnPlayableStopped;
        _playable.Stopped += _onPlayableStopped;
        var holder = new SceneObject(SoundSourceName);
        holder.Transform.SetParent(Owner.Transform, keepWorld: false);
        _soundSource = holder.Add<AudioSource>();
        _soundSource.PlayOnWake = false;
    }

    /// <summary>
    /// The id fills the path pattern, so 12 plays "Timeline/12.playable"; this form reports to no
    /// callbacks.
    /// </summary>
    public void Play(int id, EventMultiArgs? args, Transform? parent) =>
        Play(string.Format(CultureInfo.InvariantCulture, TIMELINE_FILE_ROOT, id), args, parent, null, null, null);

    public void Play(string path, EventMultiArgs? args, Transform? parent, Action? onPlay, Action? onBind, Action<ETimelineStopType>? onStop)
    {
        if (path is null || !EngineObject.Live(_playable)) return;
        // Must come before the new state is stored, because the cleanup wipes the arguments,
        // environment and callbacks. The earlier run's stop callbacks receive Force.
        if (IsLogicPlaying) Stop();
        long playId = ++_playId;
        if (!_cachePlayableAssets.TryGetValue(path, out var asset))
        {
            _isPlayAssetLoading = true;
            Preload(path, () =>
            {
                // Cleared before the second call, or Play would take its own load for a running
                // timeline and stop it first.
                _isPlayAssetLoading = false;
                if (playId == _playId) Play(path, args, parent, onPlay, onBind, onStop);
            });
            return;
        }
        // A failed load ends here without calling onPlay, onBind or onStop.
        if (asset is null || !asset.IsAlive) return;

        _env.SetEnvParent(parent);
        // Set before the player gets the asset, since signal clips copy this reference in Created
        // and bind clips look their objects up in it. It is not null during a run, even when the
        // caller passes null.
        _args = args ?? new EventMultiArgs();
        _isForceStop = false;

        var player = _playable!;
        player.Asset = asset;
        // Sound tracks are bound here because BindBehaviour refuses them with an error.
        if (EngineObject.Live(_soundSource))
            foreach (var output in asset.Outputs)
                if (output.IsSoundTrack) player.Bind(output, _soundSource!.Owner);
        if (EngineObject.Live(_soundSource))
        {
            // The voice switch and volume are read at each start, so a change made during a run is
            // not picked up here until the next one.
            _soundSource!.Mute = !Zentrova_SoundEffect.GetLocalVoiceSwitch();
            _soundSource.Volume = Zentrova_SoundEffect.GetLocalVoiceVolume();
        }

        _onPlayCallback += onPlay;
        _onBindCompleteCallback += onBind;
        _onStopCallback += onStop;
        player.Play();
        Raise(_onPlayCallback);
    }

    /// <summary>
    /// A run whose arguments come from a script table: whole numbers become ints, other numbers floats, functions
    /// callbacks without arguments, anything else stays as it is.
    /// </summary>
    public void PlayForLua(string path, LuaTable? hash, Transform? parent, Action? onPlay, Action? onBind, Action<ETimelineStopType>? onStop)
    {
        var args = new EventMultiArgs();
        if (hash is not null)
            foreach (var (key, value) in hash.Pairs())
                args.AddArg(Convert.ToString(key, CultureInfo.InvariantCulture) ?? "", FromScript(value));
        Play(path, args, parent, onPlay, onBind, onStop);
    }

    /// <summary>
    /// The range test guards the int cast: 3.0 becomes int 3, while 2.5 and 3000000000.0 become
    /// floats. Functions must become Action, as EventSignalBehaviour calls only values of that
    /// type.
    /// </summary>
    private static object? FromScript(object? value) => value switch
    {
        double d when d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue => (int)d,
        double d => (float)d,
        LuaFunction f => f.ToDelegate<Action>(),
        _ => value,
    };

    /// <summary>
    /// For a cached path onComplete runs before this method returns, otherwise when the load
    /// reports back. It runs after a failed load too, so it does not prove that an asset exists.
    /// </summary>
    public void Preload(string path, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_cachePlayableAssets.ContainsKey(path))
        {
            Raise(onComplete);
            return;
        }
        TimelineLoader.Current.LoadAsync(path, () =>
        {
            // Two loads of one path may overlap; the first to finish fills the entry and the
            // second leaves it alone.
            if (!_cachePlayableAssets.ContainsKey(path))
                _cachePlayableAssets[path] = TimelineLoader.Current.Get(path) as TimelineAsset;
            Raise(onComplete);
        });
    }

    public void Pause()
    {
        EngineLog.Information("timeline Pause");
        if (EngineObject.Live(_playable)) _playable!.Pause();
    }

    public void Resume()
    {
        EngineLog.Information("timeline Resume");
        if (EngineObject.Live(_playable)) _playable!.Resume();
    }

    /// <summary>Ends the run; a start still waiting for its asset goes on and starts when the asset comes.</summary>
    public void Stop()
    {
        EngineLog.Information("timeline Stop");
        // Set before the player stops, because OnPlayableStopped reads it to choose between Force
        // and Normal.
        _isForceStop = true;
        // A playing timeline reaches the cleanup through the player's Stopped event; in any other
        // state the cleanup is called directly.
        if (EngineObject.Live(_playable) && _playable!.State == TimelineState.Playing) _playable.Stop();
        else OnPlayableStopped(_playable);
    }

    private void OnPlayableStopped(TimelinePlayer? player)
    {
        EngineLog.Information("timeline OnPlayableStopped");
        // With a dead or inactive owner, or outside play, nothing is cleared and no stop callback
        // runs.
        if (!IsAlive || !Owner.IsActiveInHierarchy) return;
        EngineLog.Information("timeline OnPlayableStopped2");
        if (!EnginePlayer.IsPlaying) return;
        _args = null;
        _env.Clear();
        EngineLog.Information("timeline OnPlayableStopped3");
        if (EngineObject.Live(_playable)) _playable!.Asset = null;
        // The list is copied and the fields emptied before any callback runs, so an onStop that
        // calls Play can register its own callbacks without losing them.
        var onStop = _onStopCallback;
        _onPlayCallback = null;
        _onBindCompleteCallback = null;
        _onUpdateCallback = null;
        _onStopCallback = null;
        if (onStop is null) return;
        // Read once before the loop, since a Play inside a callback resets the flag.
        var type = _isForceStop ? ETimelineStopType.Force : ETimelineStopType.Normal;
        foreach (var d in onStop.GetInvocationList())
        {
            try { ((Action<ETimelineStopType>)d)(type); }
            catch (Exception e) { EngineLog.Exception(e, this); }
        }
    }

    /// <summary>
    /// Passes the current time to the signal clips while the timeline plays. A signal whose clip
    /// ends at 4.0 fires on the first frame at or past 4.0, even if a jump skipped the clip.
    /// </summary>
    protected override void OnFrame()
    {
        var update = _onUpdateCallback;
        if (update is null || !IsPlayablePlaying) return;
        double time = _playable!.CurrentTime;
        foreach (var d in update.GetInvocationList())
        {
            try { ((Action<double>)d)(time); }
            catch (Exception e) { EngineLog.Exception(e, this); }
        }
    }

    /// <summary>
    /// Signal clips call this from Created, after setting their delegates; one with EndTime 0 has
    /// no update delegate. There is no matching removal, as the run's cleanup drops the whole
    /// lists.
    /// </summary>
    public void RegisterEventSignal(EventSignalBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (behaviour.OnTimelineUpdate is { } update) _onUpdateCallback += update;
        if (behaviour.OnTimelineStop is { } stop) _onStopCallback += stop;
    }

    /// <summary>
    /// BindBehaviour calls this after binding its objects and before jumping to its clip's end, so
    /// a run with two bind clips can raise it twice.
    /// </summary>
    internal void RaiseBindComplete() => Raise(_onBindCompleteCallback);

    public static void RegisterLuaFuncCall(string eventName, onLuaFuncEventHashTableHandle handler)
    {
        if (eventName is null || handler is null) return;
        if (!_luaFuncCallDict.TryGetValue(eventName, out var list)) _luaFuncCallDict[eventName] = list = new List<onLuaFuncEventHashTableHandle>();
        // Duplicates are kept: a handler registered twice is called twice and needs two removals.
        list.Add(handler);
    }

    public static void UnRegisterLuaFuncCall(string eventName, onLuaFuncEventHashTableHandle handler)
    {
        if (eventName is null || handler is null || !_luaFuncCallDict.TryGetValue(eventName, out var list)) return;
        int i = list.IndexOf(handler);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>
    /// Handlers share one Hashtable, so a change made by one is seen by the next. With no handler
    /// the call does nothing, and a dialogue's CloseCallback reaches nobody.
    /// </summary>
    public static void CallLuaFuncCall(string eventName, Hashtable args)
    {
        if (eventName is null || !_luaFuncCallDict.TryGetValue(eventName, out var list) || list.Count == 0) return;
        // A handler may change the list; this call reaches the ones registered when it began.
        foreach (var handler in list.ToArray())
        {
            try { handler(args); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>
    /// Calls each delegate on its own, so one that throws is logged and the rest still run.
    /// </summary>
    private void Raise(Action? callback)
    {
        if (callback is null) return;
        foreach (var d in callback.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { EngineLog.Exception(e, this); }
        }
    }
}
