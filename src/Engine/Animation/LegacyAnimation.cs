namespace Engine;

/// <summary>
/// One clip of a <see cref="LegacyAnimation"/>: its time, speed and wrap. While enabled it plays: the animation phase
/// moves its time by the frame time × <see cref="Speed"/> and applies the clip at it.
/// </summary>
public sealed class AnimationState
{
    private readonly LegacyAnimation _owner;
    private double _time;            // seconds since the start, not wrapped (a looping state's time keeps growing)
    private float _speed = 1f;
    private float _weight = 1f;
    private bool _enabled;
    internal bool Entered;           // the next step counts an event at its start time
    internal float FadeStart;        // its weight when a cross-fade began
    internal ClipPlayback? Playback;

    internal AnimationState(LegacyAnimation owner, string name, AnimationClip clip)
    {
        _owner = owner;
        Name = name;
        Clip = clip;
        Wrap = clip.Loop ? CurveWrap.Loop : CurveWrap.Once;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Seconds. Setting it jumps: the events between are not fired, one at the new time is.</summary>
    public float CurrentTime
    {
        get => (float)_time;
        set
        {
            if (!float.IsFinite(value)) { _owner.ReportOnce($"the time {value} of \"{Name}\" is not a number"); return; }
            _time = value;
            Entered = true;
        }
    }

    /// <summary>The time as a fraction of the clip's length (above 1 after a looping state's first pass).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? (float)(_time / Length) : 0f;
        set
        {
            if (!float.IsFinite(value)) { _owner.ReportOnce($"the time {value} of \"{Name}\" is not a number"); return; }
            _time = (double)value * Length;
            Entered = true;
        }
    }

    /// <summary>How fast the time passes; below 0 it runs backwards, firing no events.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) { _owner.ReportOnce($"the speed {value} of \"{Name}\" is not a number"); return; }
            _speed = value;
        }
    }

    public float Length => Clip.Length;

    /// <summary>How much the state counts while a cross-fade blends it with others; otherwise a playing state applies its clip in full.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _weight;
    }

    /// <summary>Whether the state plays.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value && !_enabled) Entered = true;
            _enabled = value;
        }
    }

    /// <summary>
    /// What happens at the clip's end: <see cref="CurveWrap.Once"/> applies the end and stops (rewound to 0),
    /// <see cref="CurveWrap.Clamp"/> holds the end while playing on, <see cref="CurveWrap.Loop"/> repeats,
    /// <see cref="CurveWrap.PingPong"/> goes back and forth (its events fire on the forward passes).
    /// The clip's own loop flag gives the first value.
    /// </summary>
    public CurveWrap Wrap { get; set; }

    internal double PlayedTime { get => _time; set => _time = value; }

    /// <summary>Stopped and rewound, without applying anything.</summary>
    internal void Rewind()
    {
        _enabled = false;
        _time = 0;
    }

    internal float ClipTime()
    {
        float length = Clip.Length;
        return Wrap switch
        {
            CurveWrap.Loop => Repeat(_time, length),
            CurveWrap.PingPong => PingPong(_time, length),
            _ => (float)Math.Clamp(_time, 0, length),
        };
    }

    internal static float Repeat(double t, float length) =>
        length > 0 ? (float)(t - Math.Floor(t / length) * length) : 0f;

    internal static float PingPong(double t, float length)
    {
        if (!(length > 0)) return 0f;
        double span = 2.0 * length;
        double m = t - Math.Floor(t / span) * span;
        return (float)(m <= length ? m : span - m);
    }
}

/// <summary>
/// Plays clips by name on its object: each clip is a state (<see cref="this[string]"/>), and
/// <see cref="Play(string)"/> plays one, stopping the others. Stepped in the animation phase, before timelines (whose
/// animation tracks win over it), on scaled time; a switched-off animation's states stand still. Events fire each
/// time a playing state's time passes them, calling the methods on the object's behaviours as engine messages do.
/// Templates name the clips as assets: <c>"_defaultClip": {"asset": "…"}, "_clips": [{"asset": "…"}]</c>.
/// </summary>
public sealed class LegacyAnimation : Behaviour, IFrameStepped
{
    [TemplateField] private AnimationClip? _defaultClip;
    [TemplateField] private AnimationClip[] _clips = [];
    [TemplateField] private bool _playOnWake = true;

    private List<AnimationState>? _states;
    private AnimationState? _fadeTo;
    private float _fadeSeconds, _fadeElapsed;
    private readonly Dictionary<(Transform, ClipProperty), (float Sum, float Weight)> _blend = new();
    private Dictionary<string, AnimationState>? _byName;
    private HashSet<string>? _reported;
    int IFrameStepped.StepSlot { get; set; } = -1;

    /// <summary>What <see cref="Play()"/> plays; setting a clip the animation does not have adds its state.</summary>
    public AnimationClip? DefaultClip
    {
        get { ThrowIfGone(); return _defaultClip; }
        set
        {
            ThrowIfGone();
            _defaultClip = value;
            if (value is not null && StateOf(value) is null) AddState(value, value.Name);
        }
    }

    /// <summary>Whether the default clip starts playing when the animation is first switched on.</summary>
    public bool PlayOnWake
    {
        get { ThrowIfGone(); return _playOnWake; }
        set { ThrowIfGone(); _playOnWake = value; }
    }

    /// <summary>The states, in the order their clips were added (the default clip first when stored with it).</summary>
    public IReadOnlyList<AnimationState> States
    {
        get { ThrowIfGone(); return States_(); }
    }

    /// <summary>The state of that name; null when none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            ThrowIfGone();
            States_();
            return name is not null && _byName!.TryGetValue(name, out var s) ? s : null;
        }
    }

    public bool IsPlaying
    {
        get
        {
            ThrowIfGone();
            var states = States_();
            for (int i = 0; i < states.Count; i++) if (states[i].Enabled) return true;
            return false;
        }
    }

    /// <summary>Adds a clip as a state of its name (or the name given); a name already taken keeps its first clip.</summary>
    public AnimationState? AddClip(AnimationClip clip, string? name = null)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        States_();
        if (_byName!.TryGetValue(name, out var taken))
        {
            if (taken.Clip != clip) ReportOnce($"the name \"{name}\" is already taken by a clip; the clip '{clip.Name}' is not added");
            return taken.Clip == clip ? taken : null;
        }
        _clips = [.. _clips, clip];
        return AddState(clip, name);
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        ThrowIfGone();
        if (_defaultClip is not { IsAlive: true } clip) { ReportOnce("it has no default clip to play"); return false; }
        var state = StateOf(clip) ?? AddState(clip, clip.Name);
        PlayState(state);
        return true;
    }

    /// <summary>
    /// Plays the named state and stops the others; a state already playing goes on from its time. False, with an
    /// error logged once, when there is no state of that name.
    /// </summary>
    public bool Play(string name)
    {
        ThrowIfGone();
        var state = this[name];
        if (state is null) { ReportOnce($"it has no clip \"{name}\""); return false; }
        PlayState(state);
        return true;
    }

    /// <summary>
    /// Plays the named state, blending into it over the seconds: its weight rises linearly from 0 to 1 while the other
    /// playing states' fall to 0, and then they stop. Placement curves show the weighted sum of the states; the
    /// other curves the heavier state's value. False, logged once, when there is no state of that name.
    /// </summary>
    public bool CrossFade(string name, float seconds)
    {
        ThrowIfGone();
        var state = this[name];
        if (state is null) { ReportOnce($"it has no clip \"{name}\""); return false; }
        var states = _states!;
        bool others = false;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i] == state || !states[i].Enabled) continue;
            others = true;
            states[i].FadeStart = states[i].Weight;
        }
        if (!(seconds > 0) || !others)
        {
            PlayState(state);
            return true;
        }
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Weight = 0;
        }
        state.FadeStart = state.Weight;
        _fadeTo = state;
        _fadeSeconds = seconds;
        _fadeElapsed = 0;
        return true;
    }

    /// <summary>Every state stops and is rewound to 0; the object keeps the pose it has.</summary>
    public void Stop()
    {
        ThrowIfGone();
        EndFade();
        var states = States_();
        for (int i = 0; i < states.Count; i++) states[i].Rewind();
    }

    /// <summary>Applies the playing states' clips at their current times once, firing no events and moving no time.</summary>
    public void Sample()
    {
        ThrowIfGone();
        var states = States_();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled || !s.Clip.IsAlive) continue;
            PlaybackOf(s).Apply(s.ClipTime());
        }
    }

    /// <summary>The clips' objects are found again (after the tree below changed).</summary>
    public void Rebind()
    {
        ThrowIfGone();
        var states = States_();
        for (int i = 0; i < states.Count; i++) states[i].Playback?.Rebind();
    }

    protected override void OnEnabled()
    {
        SteppedList<LegacyAnimation>.Add(this);
        if (IsFirstEnable && _playOnWake && _defaultClip is not null && !IsPlaying) Play();
    }

    protected override void OnDisabled() => SteppedList<LegacyAnimation>.Remove(this);
    protected override void OnDestroyed() => SteppedList<LegacyAnimation>.Remove(this);

    private void PlayState(AnimationState state)
    {
        EndFade();
        var states = _states!;
        for (int i = 0; i < states.Count; i++) if (states[i] != state) states[i].Rewind();
        state.Enabled = true;
    }

    void IFrameStepped.FrameStep(float seconds)
    {
        var states = _states;
        if (states is null) return;
        if (_fadeTo is not null)
        {
            StepFade(states, seconds);
            return;
        }
        for (int i = 0; i < states.Count && IsAlive; i++)
        {
            var s = states[i];
            if (s.Enabled) Step(s, seconds * s.Speed);
        }
    }

    private void EndFade()
    {
        if (_fadeTo is null || _states is null) return;
        _fadeTo = null;
        foreach (var s in _states) s.Weight = 1f;
    }

    private void StepFade(List<AnimationState> states, float seconds)
    {
        var to = _fadeTo!;
        _fadeElapsed += seconds;
        float k = Math.Clamp(_fadeElapsed / _fadeSeconds, 0f, 1f);
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s == to) s.Weight = to.FadeStart + (1f - to.FadeStart) * k;
            else if (s.Enabled) s.Weight = s.FadeStart * (1f - k);
        }
        for (int i = 0; i < states.Count && IsAlive; i++)
            if (states[i].Enabled) Step(states[i], seconds * states[i].Speed, apply: false);
        if (!IsAlive || _fadeTo != to) return;

        AnimationState? heaviest = null;
        for (int i = 0; i < states.Count; i++)
            if (states[i].Enabled && states[i].Clip.IsAlive && (heaviest is null || states[i].Weight > heaviest.Weight)) heaviest = states[i];
        if (heaviest is not null) PlaybackOf(heaviest).Apply(heaviest.ClipTime());
        _blend.Clear();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Enabled && s.Clip.IsAlive) PlaybackOf(s).Accumulate(s.ClipTime(), s.Weight, _blend);
        }
        foreach (var ((t, property), (sum, weight)) in _blend)
            if (weight > 0) Place(t, property, sum / weight);

        if (k < 1f) return;
        for (int i = 0; i < states.Count; i++) if (states[i] != to) states[i].Rewind();
        EndFade();
    }

    private static void Place(Transform t, ClipProperty property, float v)
    {
        if (!t.IsAlive) return;
        switch (property)
        {
            case ClipProperty.LocalEulerZ:
                var e = t.LocalEulerAngles;
                t.LocalRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(e.Y * EngineMath.Deg2Rad, e.X * EngineMath.Deg2Rad, v * EngineMath.Deg2Rad);
                return;
            case <= ClipProperty.LocalPositionZ:
                var p = t.LocalPosition;
                if (property == ClipProperty.LocalPositionX) p.X = v;
                else if (property == ClipProperty.LocalPositionY) p.Y = v;
                else p.Z = v;
                t.LocalPosition = p;
                return;
            default:
                var sc = t.LocalScale;
                if (property == ClipProperty.LocalScaleX) sc.X = v;
                else if (property == ClipProperty.LocalScaleY) sc.Y = v;
                else sc.Z = v;
                t.LocalScale = sc;
                return;
        }
    }

    private void Step(AnimationState s, float delta, bool apply = true)
    {
        var clip = s.Clip;
        if (!clip.IsAlive) { s.Rewind(); return; }
        var playback = PlaybackOf(s);
        float length = clip.Length;
        double from = s.PlayedTime, to = from + delta;
        bool entered = s.Entered;
        s.Entered = false;

        if (delta < 0)
        {
            // Backwards: the pose follows, no event fires; once and clamp stop or hold at the start.
            if (s.Wrap is CurveWrap.Once or CurveWrap.Clamp && to <= 0)
            {
                s.PlayedTime = 0;
                if (apply) playback.Apply(0);
                if (s.Wrap == CurveWrap.Once) s.Rewind();
                return;
            }
            s.PlayedTime = to;
            if (apply) playback.Apply(s.ClipTime());
            return;
        }

        switch (s.Wrap)
        {
            case CurveWrap.Loop:
                playback.Advance(from, to, loop: true, includeFrom: entered, apply: apply);
                break;
            case CurveWrap.PingPong:
                FirePingPongEvents(playback, from, to, length, entered);
                if (apply && s.Enabled && !s.Entered) playback.Apply(AnimationState.PingPong(to, length));
                break;
            case CurveWrap.Clamp:
                to = Math.Min(to, length);
                playback.Advance(Math.Min(from, length), to, loop: false, includeFrom: entered && from <= length, apply: apply);
                break;
            default:
                playback.Advance(from, Math.Min(to, length), loop: false, includeFrom: entered, apply: apply);
                break;
        }
        // An event that stopped the state or set its time has the last word.
        if (!s.Enabled || s.Entered) return;
        if (s.Wrap == CurveWrap.Once && to >= length) s.Rewind();   // the end is shown and its events fired; the state stops
        else s.PlayedTime = to;
    }

    private static void FirePingPongEvents(ClipPlayback playback, double from, double to, float length, bool includeFrom)
    {
        if (!(length > 0)) return;
        long first = (long)Math.Floor(from / length), last = (long)Math.Floor(to / length);
        if (last - first > 4) first = last - 4;   // a huge step fires a bounded number of passes
        for (long k = first; k <= last; k++)
        {
            if ((k & 1) != 0) continue;            // backward passes fire nothing
            double start = k * (double)length;
            float a = (float)Math.Max(0, from - start), b = (float)Math.Min(length, to - start);
            if (b < a) continue;
            playback.FireEvents(a, b, k == first ? includeFrom : true);
        }
    }

    private ClipPlayback PlaybackOf(AnimationState s) => s.Playback ??= new ClipPlayback(s.Clip, Owner);

    private List<AnimationState> States_()
    {
        if (_states is not null) return _states;
        _states = new List<AnimationState>();
        _byName = new Dictionary<string, AnimationState>(StringComparer.Ordinal);
        if (_defaultClip is not null) AddState(_defaultClip, _defaultClip.Name);
        foreach (var clip in _clips)
        {
            if (clip is null || StateOf(clip) is not null) continue;
            if (_byName.ContainsKey(clip.Name)) { ReportOnce($"two clips are named \"{clip.Name}\"; the later one is left out"); continue; }
            AddState(clip, clip.Name);
        }
        return _states;
    }

    private AnimationState? StateOf(AnimationClip clip)
    {
        var states = States_();
        for (int i = 0; i < states.Count; i++) if (states[i].Clip == clip) return states[i];
        return null;
    }

    private AnimationState AddState(AnimationClip clip, string name)
    {
        States_();
        var s = new AnimationState(this, name, clip);
        _states!.Add(s);
        _byName![name] = s;
        return s;
    }

    internal void ReportOnce(string problem)
    {
        if (!(_reported ??= new HashSet<string>(StringComparer.Ordinal)).Add(problem)) return;
        EngineLog.Error($"Animation '{Name}': {problem}; nothing is done.", this);
    }
}
