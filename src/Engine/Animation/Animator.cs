namespace Engine;

/// <summary>Whether an animator's time passes while none of its object's renderers is seen.</summary>
public enum AnimatorCulling { AlwaysAnimate, NotWhileInvisible }

/// <summary>An animator's state on a layer: the state's name, time as a fraction of its clip, the clip's length.</summary>
public readonly record struct StateInfo(string Name, float NormalizedTime, float Length)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Moves through the states of its <see cref="AnimationController"/>: a trigger takes the transition that leaves
/// the current state on it, a non-looping state goes on to its next state at its clip's end. Stepped in the
/// animation phase on scaled time times <see cref="Speed"/>; a switched-off animator's time stands still.
/// A state whose clip has a keyframed <see cref="ControllerClip.Animation"/> applies it to the animator's object at
/// the state's time, its events firing as the time passes them; other states only keep their time. One layer, 0.
/// </summary>
public sealed class Animator : Behaviour, IFrameStepped
{
    [TemplateField] private AnimationController? _controller;
    [TemplateField] private float _speed = 1f;
    [TemplateField] private AnimatorCulling _culling = AnimatorCulling.AlwaysAnimate;

    private string? _state;
    private float _time;                          // seconds into the state's clip
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private string? _pendingState;
    private float _pendingNormalized;
    private HashSet<string>? _reported;
    private Dictionary<AnimationClip, ClipPlayback>? _playbacks;
    int IFrameStepped.StepSlot { get; set; } = -1;

    public AnimationController? Controller
    {
        get { ThrowIfGone(); return _controller; }
        set
        {
            ThrowIfGone();
            _controller = value;
            Reset();
        }
    }

    public float Speed
    {
        get { ThrowIfGone(); return _speed; }
        set
        {
            ThrowIfGone();
            if (!float.IsFinite(value)) { ReportOnce($"the speed {value} is not a number; it stays {_speed}"); return; }
            _speed = value;
        }
    }

    public AnimatorCulling Culling
    {
        get { ThrowIfGone(); return _culling; }
        set { ThrowIfGone(); _culling = value; }
    }

    /// <summary>Plays the state from that fraction of its clip at the next step (or <see cref="Advance"/>(0)).</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        ThrowIfGone();
        if (layer is not (0 or -1)) { ReportOnce($"there is no layer {layer}; only layer 0"); return; }
        if (!HasController()) return;
        if (state is null || !_controller!.HasState(state)) { ReportOnce($"the controller '{_controller!.Name}' has no state \"{state}\""); return; }
        if (float.IsNaN(normalizedTime)) normalizedTime = 0f;
        if (float.IsInfinity(normalizedTime)) { ReportOnce($"the time {normalizedTime} is not a number"); return; }
        _pendingState = state;
        _pendingNormalized = normalizedTime;
    }

    public void SetTrigger(string name)
    {
        ThrowIfGone();
        if (!HasController()) return;
        if (name is null || !_controller!.HasTrigger(name)) { ReportOnce($"the controller '{_controller!.Name}' has no trigger \"{name}\""); return; }
        _triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        ThrowIfGone();
        if (name is not null) _triggers.Remove(name);
    }

    /// <summary>Back to the default state at time 0, with no trigger set and no play pending.</summary>
    public void Rebind()
    {
        ThrowIfGone();
        Reset();
        // The objects below may have changed: the clips find their paths again.
        if (_playbacks is not null) foreach (var p in _playbacks.Values) p.Rebind();
    }

    /// <summary>Applies a pending play, then moves time on by the seconds (times <see cref="Speed"/>).</summary>
    public void Advance(float seconds)
    {
        ThrowIfGone();
        if (!(seconds >= 0) || float.IsInfinity(seconds)) { ReportOnce($"it cannot advance by {seconds} seconds"); return; }
        Step(seconds * _speed);
    }

    public StateInfo CurrentState(int layer = 0)
    {
        ThrowIfGone();
        if (_controller is not { IsAlive: true } c) return new StateInfo("", 0f, 0f);
        var state = _state ?? c.DefaultState;   // a copy starts in the default state
        var clip = c.ClipOf(c.State(state));
        return new StateInfo(state, clip.Length > 0 ? _time / clip.Length : 1f, clip.Length);
    }

    /// <summary>The length of the controller's clip of that name (the last of equal names); −1 when none.</summary>
    public float ClipLength(string name)
    {
        ThrowIfGone();
        return _controller?.ClipLength(name) ?? -1f;
    }

    protected override void OnEnabled() => SteppedList<Animator>.Add(this);
    protected override void OnDisabled() => SteppedList<Animator>.Remove(this);

    private bool HasController()
    {
        if (_controller is { IsAlive: true }) return true;
        ReportOnce("it has no controller");
        return false;
    }

    private void Reset()
    {
        _triggers.Clear();
        _pendingState = null;
        _time = 0;
        _state = _controller is { IsAlive: true } c ? c.DefaultState : null;
    }

    /// <summary>The animation phase's step: nothing passes for an animator culled while unseen.</summary>
    void IFrameStepped.FrameStep(float seconds)
    {
        if (_culling == AnimatorCulling.NotWhileInvisible && !AnyRendererSeen()) return;
        Step(seconds * _speed);
    }

    private bool AnyRendererSeen()
    {
        var renderers = ListPool<Renderer>.Rent();
        try
        {
            Owner.GetAllInChildren(renderers);
            foreach (var r in renderers) if (r.IsVisible) return true;
            return false;
        }
        finally { ListPool<Renderer>.Return(renderers); }
    }

    private void Step(float seconds)
    {
        if (_controller is not { IsAlive: true } c) return;
        _state ??= c.DefaultState;
        string before = _state;
        float from = _time;
        bool jumped = _pendingState is not null;
        if (_pendingState is { } pending)
        {
            _state = pending;
            _time = _pendingNormalized * c.ClipOf(c.State(pending)).Length;
            _pendingState = null;
        }
        if (_triggers.Count > 0)
        {
            foreach (var trigger in _triggers)
            {
                if (c.TransitionOn(_state, trigger) is not { } to) continue;
                _triggers.Remove(trigger);
                _state = to;
                _time = 0;
                jumped = true;
                break;
            }
        }
        _time += seconds;
        // A non-looping clip holds its end, or hands on to its next state with the time left over.
        for (int guard = 0; guard < 16; guard++)
        {
            var state = c.State(_state);
            var clip = c.ClipOf(state);
            if (clip.Loops || _time < clip.Length) break;
            if (state.Next is null) { _time = clip.Length; break; }
            _time -= clip.Length;
            _state = state.Next;
            jumped = true;
        }
        Apply(c, jumped || before != _state, from);
    }

    /// <summary>The state's keyframed clip at its time; events fire for the time passed since the last step.</summary>
    private void Apply(AnimationController c, bool entered, float from)
    {
        var clip = c.ClipOf(c.State(_state!));
        if (clip.Animation is not { IsAlive: true } animation) return;
        _playbacks ??= new Dictionary<AnimationClip, ClipPlayback>();
        if (!_playbacks.TryGetValue(animation, out var playback))
        {
            _playbacks[animation] = playback = new ClipPlayback(animation, Owner);
            entered = true;
        }
        if (entered) playback.Advance(_time, _time, clip.Loops, includeFrom: true);
        else playback.Advance(from, _time, clip.Loops);
    }

    private void ReportOnce(string problem)
    {
        if (!(_reported ??= new HashSet<string>(StringComparer.Ordinal)).Add(problem)) return;
        EngineLog.Error($"Animator '{Name}': {problem}; nothing is done.", this);
    }
}
