namespace Engine;

public enum TimelineState { Stopped, Playing, Paused }

/// <summary>
/// Plays a <see cref="TimelineAsset"/> in the frame's animation phase. <see cref="Play"/> makes one clip behaviour
/// per clip from its track kind; while playing the time moves by the frame time, and each evaluation every behaviour
/// hears <see cref="IClipBehaviour.BeforeFrame"/>, clips the time left hear ClipStopped, clips it entered hear
/// ClipStarted, and every clip holding the time is processed. A time set during an evaluation counts at the next
/// one; a jump over a clip enters nothing. At the end, or on <see cref="Stop"/>, the run's behaviours are destroyed
/// and <see cref="Stopped"/> is raised once.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    private struct Slot
    {
        public IClipBehaviour Behaviour;
        public TimelineClip Clip;
        public TimelineOutput Output;
        public bool Active;
        public bool HearsBeforeFrame;
        public EngineObject? Binding;
        public int BindingVersion;
    }

    [TemplateField] private TimelineAsset? _asset;
    [TemplateField] private bool _playOnWake = true;

    private readonly Dictionary<TimelineOutput, EngineObject> _bindings = new();
    private int _bindingsVersion = 1;   // slots keep their binding until the bindings change
    private Slot[] _slots = [];
    private int _slotCount;
    private int _run;             // changes whenever the playables are torn down, so a loop over them can tell
    private double _time;
    private bool _fresh;          // the first evaluation of a run does not move the time
    internal int StepIndex = -1;

    public TimelineAsset? Asset
    {
        get { ThrowIfGone(); return _asset; }
        set
        {
            ThrowIfGone();
            if (value == _asset) return;
            // Taking the asset out ends the run quietly: its behaviours are destroyed, no stopped notice.
            if (State != TimelineState.Stopped) TearDown(notify: false);
            _asset = value;
            _bindings.Clear();
            _bindingsVersion++;
        }
    }

    public bool PlayOnWake
    {
        get { ThrowIfGone(); return _playOnWake; }
        set { ThrowIfGone(); _playOnWake = value; }
    }

    public TimelineState State { get; private set; }

    /// <summary>Seconds into the timeline.</summary>
    public double CurrentTime
    {
        get => _time;
        set
        {
            ThrowIfGone();
            if (double.IsFinite(value)) _time = Math.Max(0, value);
        }
    }

    public double Duration => _asset is { IsAlive: true } a ? a.Duration : 0;

    /// <summary>Raised once when a run ends: at the timeline's end or on <see cref="Stop"/>.</summary>
    public Action<TimelinePlayer>? Stopped { get; set; }

    public void Play()
    {
        ThrowIfGone();
        if (State == TimelineState.Paused) { Resume(); return; }
        if (State == TimelineState.Playing) return;
        if (_asset is not { IsAlive: true } asset)
        {
            EngineLog.Warning($"Timeline player '{Name}' has no timeline to play.", this);
            return;
        }
        if (!IsEnabledAndActive)
        {
            EngineLog.Warning($"Timeline player '{Name}' is switched off and cannot play.", this);
            return;
        }
        Build(asset);
        State = TimelineState.Playing;
        _fresh = true;
        int run = _run;
        for (int i = 0; i < _slotCount && run == _run; i++) Guard(_slots[i].Behaviour, static b => b.Created());
    }

    /// <summary>The clips playing stop; the time holds.</summary>
    public void Pause()
    {
        ThrowIfGone();
        if (State != TimelineState.Playing) return;
        State = TimelineState.Paused;
        int run = _run;
        for (int i = 0; i < _slotCount && run == _run; i++)
        {
            if (!_slots[i].Active) continue;
            _slots[i].Active = false;
            Guard(_slots[i].Behaviour, static b => b.ClipStopped());
        }
    }

    /// <summary>The clips holding the time start again.</summary>
    public void Resume()
    {
        ThrowIfGone();
        if (State != TimelineState.Paused) return;
        State = TimelineState.Playing;
        double t = _time;
        int run = _run;
        for (int i = 0; i < _slotCount && run == _run; i++)
        {
            if (_slots[i].Active || !Holds(_slots[i].Clip, t)) continue;
            _slots[i].Active = true;
            Guard(_slots[i].Behaviour, static b => b.ClipStarted());
        }
    }

    public void Stop()
    {
        ThrowIfGone();
        if (State == TimelineState.Stopped) return;
        TearDown(notify: true);
    }

    /// <summary>One evaluation at the current time, without moving it (clips are entered only while playing).</summary>
    public void Evaluate()
    {
        ThrowIfGone();
        if (State == TimelineState.Stopped) return;
        EvaluateAt(_time);
    }

    /// <summary>Binds a track's output of the current timeline to an object (a scene object or a component).</summary>
    public void Bind(TimelineOutput output, EngineObject? target)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(output);
        if (target is null) _bindings.Remove(output);
        else _bindings[output] = target;
        _bindingsVersion++;
    }

    public EngineObject? BoundTo(TimelineOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        return _bindings.TryGetValue(output, out var o) && o.IsAlive ? o : null;
    }

    public void Unbind(TimelineOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        _bindings.Remove(output);
        _bindingsVersion++;
    }

    // ----- the engine's side -----

    protected override void OnEnabled()
    {
        TimelinePlayers.Enable(this);
        if (IsFirstEnable && _playOnWake && _asset is not null) Play();
    }

    protected override void OnDisabled()
    {
        if (State != TimelineState.Stopped) TearDown(notify: true);
        TimelinePlayers.Disable(this);
    }

    protected override void OnDestroyed() => TimelinePlayers.Disable(this);

    /// <summary>Animation phase.</summary>
    internal void Step()
    {
        if (State != TimelineState.Playing) return;
        if (_fresh) _fresh = false;
        else _time += Time.FrameTime;
        double duration = Duration;
        bool ending = _time >= duration;
        if (ending) _time = duration;
        int run = _run;
        EvaluateAt(_time);
        // A callback may have stopped the run, or moved the time back from the end.
        if (ending && run == _run && State == TimelineState.Playing && _time >= duration) TearDown(notify: true);
    }

    private void EvaluateAt(double t)
    {
        int run = _run;
        bool playing = State == TimelineState.Playing;
        for (int i = 0; i < _slotCount; i++)
        {
            if (!_slots[i].HearsBeforeFrame) continue;
            Guard(_slots[i].Behaviour, static b => b.BeforeFrame());
            if (run != _run) return;
        }
        for (int i = 0; i < _slotCount; i++)
        {
            if (!_slots[i].Active || Holds(_slots[i].Clip, t)) continue;
            _slots[i].Active = false;
            Guard(_slots[i].Behaviour, static b => b.ClipStopped());
            if (run != _run) return;
        }
        if (playing)
        {
            for (int i = 0; i < _slotCount; i++)
            {
                if (_slots[i].Active || !Holds(_slots[i].Clip, t)) continue;
                _slots[i].Active = true;
                Guard(_slots[i].Behaviour, static b => b.ClipStarted());
                if (run != _run) return;
            }
        }
        for (int i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            if (!Holds(s.Clip, t) || (playing && !s.Active)) continue;
            var clip = s.Clip;
            if (s.BindingVersion != _bindingsVersion)
            {
                s.Binding = _bindings.TryGetValue(s.Output, out var bound) ? bound : null;
                s.BindingVersion = _bindingsVersion;
            }
            var binding = s.Binding is { IsAlive: true } live ? live : null;
            double local = Math.Clamp(t - clip.Start, 0, clip.Duration);
            try { s.Behaviour.ProcessFrame(1f, binding, local, clip.Duration); }
            catch (Exception e) { EngineLog.Exception(e, this); }
            if (run != _run) return;
        }
    }

    private static readonly Dictionary<Type, bool> BeforeFrameByType = new();

    /// <summary>Clip behaviours that leave <see cref="ClipBehaviour.BeforeFrame"/> as it is are not called for it.</summary>
    private static bool HearsBeforeFrame(IClipBehaviour behaviour)
    {
        var type = behaviour.GetType();
        if (!typeof(ClipBehaviour).IsAssignableFrom(type)) return true;
        lock (BeforeFrameByType)
        {
            if (!BeforeFrameByType.TryGetValue(type, out bool hears))
                BeforeFrameByType[type] = hears = type.GetMethod(nameof(ClipBehaviour.BeforeFrame), Type.EmptyTypes)!.DeclaringType != typeof(ClipBehaviour);
            return hears;
        }
    }

    private static bool Holds(TimelineClip clip, double t) => t >= clip.ExtendedStart && t <= clip.ExtendedEnd;

    private void Build(TimelineAsset asset)
    {
        int count = 0;
        foreach (var track in asset.Tracks) count += track.Clips.Count;
        if (_slots.Length < count) _slots = new Slot[count];
        _slotCount = 0;
        foreach (var track in asset.Tracks)
        {
            if (!TimelineTrackKinds.TryGet(track.Kind, out var kind)) continue;
            foreach (var clip in track.Clips)
            {
                IClipBehaviour? behaviour = null;
                try { behaviour = kind.Factory(this, clip); }
                catch (Exception e) { EngineLog.Exception(e, this); }
                if (behaviour is null) continue;
                _slots[_slotCount++] = new Slot { Behaviour = behaviour, Clip = clip, Output = track.Output, HearsBeforeFrame = HearsBeforeFrame(behaviour) };
            }
        }
    }

    private void TearDown(bool notify)
    {
        int count = _slotCount;
        var slots = _slots;
        // The run's array is handed over whole: a Play from one of the callbacks below builds into a new one.
        _slots = [];
        _run++;
        _slotCount = 0;
        State = TimelineState.Stopped;
        for (int i = 0; i < count; i++)
        {
            if (!slots[i].Active) continue;
            slots[i].Active = false;
            Guard(slots[i].Behaviour, static b => b.ClipStopped());
        }
        for (int i = 0; i < count; i++) Guard(slots[i].Behaviour, static b => b.Destroyed());
        _time = 0;
        if (!notify) return;
        var stopped = Stopped;
        if (stopped is null) return;
        try { stopped(this); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    private void Guard(IClipBehaviour behaviour, Action<IClipBehaviour> moment)
    {
        try { moment(behaviour); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }
}

/// <summary>The enabled timeline players, stepped in the animation phase.</summary>
internal static class TimelinePlayers
{
    private static readonly List<TimelinePlayer> Enabled = new();

    internal static void Enable(TimelinePlayer p)
    {
        if (p.StepIndex >= 0) return;
        p.StepIndex = Enabled.Count;
        Enabled.Add(p);
    }

    internal static void Disable(TimelinePlayer p)
    {
        int i = p.StepIndex;
        if (i < 0) return;
        int last = Enabled.Count - 1;
        if (i != last) { Enabled[i] = Enabled[last]; Enabled[i].StepIndex = i; }
        Enabled.RemoveAt(last);
        p.StepIndex = -1;
    }

    internal static void Step()
    {
        for (int i = 0; i < Enabled.Count; i++)
        {
            var p = Enabled[i];
            try { p.Step(); }
            catch (Exception e) { EngineLog.Exception(e, p); }
        }
    }

    internal static void Reset()
    {
        foreach (var p in Enabled) p.StepIndex = -1;
        Enabled.Clear();
    }
}
