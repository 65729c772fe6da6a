namespace Engine;

public enum Rolloff { Logarithmic, Linear, Custom }

/// <summary>
/// Plays one clip at a time, any number per object. Playback and delays run on unscaled time: a source at volume 0
/// or muted keeps playing and its position advances; a source that does not loop stops by itself at its clip's end.
/// What it asks for reaches the sound device in the frame's animation phase.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum Phase { Stopped, Waiting, Playing }

    [TemplateField] private SoundClip? _clip;
    [TemplateField] private float _volume = 1f;
    [TemplateField] private bool _mute;
    [TemplateField] private bool _loop;
    [TemplateField] private bool _playOnWake = true;
    [TemplateField] private Rolloff _rolloff = Rolloff.Logarithmic;
    [TemplateField] private float _minDistance = 1f;
    [TemplateField] private float _maxDistance = 500f;

    private Phase _phase;
    private bool _paused;
    private double _delay;
    private double _position;
    private int _playFrame = -1;
    private int _generation;

    // What the device was last told.
    private int _deviceGeneration;
    private bool _deviceSounding;
    private bool _devicePaused;
    private float _deviceVolume;
    private bool _deviceMute;
    internal SoundClip? DeviceClip;
    internal int StepIndex = -1;

    public SoundClip? Clip
    {
        get { ThrowIfGone(); return _clip; }
        set { ThrowIfGone(); _clip = value; }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get { ThrowIfGone(); return _volume; }
        set { ThrowIfGone(); _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get { ThrowIfGone(); return _mute; }
        set { ThrowIfGone(); _mute = value; }
    }

    /// <summary>Read when playback starts.</summary>
    public bool Loop
    {
        get { ThrowIfGone(); return _loop; }
        set { ThrowIfGone(); _loop = value; }
    }

    /// <summary>Plays the clip when the source is first enabled.</summary>
    public bool PlayOnWake
    {
        get { ThrowIfGone(); return _playOnWake; }
        set { ThrowIfGone(); _playOnWake = value; }
    }

    /// <summary>How loudness falls with distance; kept as data, the sound is not placed in space.</summary>
    public Rolloff Rolloff
    {
        get { ThrowIfGone(); return _rolloff; }
        set { ThrowIfGone(); _rolloff = value; }
    }

    public float MinDistance
    {
        get { ThrowIfGone(); return _minDistance; }
        set { ThrowIfGone(); _minDistance = Math.Max(0f, value); }
    }

    public float MaxDistance
    {
        get { ThrowIfGone(); return _maxDistance; }
        set { ThrowIfGone(); _maxDistance = Math.Max(0f, value); }
    }

    /// <summary>True from the end of the delay until the clip ends or the source stops; false while paused.</summary>
    public bool IsPlaying => IsAlive && _phase == Phase.Playing && !_paused;

    /// <summary>Seconds into the clip.</summary>
    public float Position => IsAlive && _phase == Phase.Playing ? (float)_position : 0f;

    /// <summary>Plays the clip from its start after the delay (unscaled seconds); a sound already playing starts over.</summary>
    public void Play(float delaySeconds = 0)
    {
        ThrowIfGone();
        double delay = float.IsFinite(delaySeconds) ? Math.Max(0, delaySeconds) : 0;
        Start(delay, 0);
    }

    /// <summary>Plays the clip from a place in it, at once (a timeline entering a sound clip part way).</summary>
    public void PlayFrom(float position)
    {
        ThrowIfGone();
        Start(0, float.IsFinite(position) ? Math.Max(0, position) : 0);
    }

    public void Stop()
    {
        ThrowIfGone();
        _phase = Phase.Stopped;
        _paused = false;
    }

    public void Pause()
    {
        ThrowIfGone();
        if (_phase != Phase.Stopped) _paused = true;
    }

    public void Resume()
    {
        ThrowIfGone();
        _paused = false;
    }

    private void Start(double delay, double position)
    {
        if (!IsEnabledAndActive)
        {
            EngineLog.Warning($"Sound source '{Name}' is switched off and cannot play.", this);
            return;
        }
        _phase = Phase.Waiting;
        _paused = false;
        _delay = delay;
        _position = position;
        _playFrame = Time.FrameCount;
        _generation++;
    }

    protected override void OnWake() => AudioSources.Add(this);

    protected override void OnEnabled()
    {
        AudioSources.Enable(this);
        if (_playOnWake && IsFirstEnable && _clip is not null) Play();
    }

    protected override void OnDisabled()
    {
        _phase = Phase.Stopped;
        _paused = false;
        SilenceDevice();
        AudioSources.Disable(this);
    }

    protected override void OnDestroyed()
    {
        SilenceDevice();
        AudioSources.Remove(this);
    }

    private void SilenceDevice()
    {
        if (!_deviceSounding) return;
        _deviceSounding = false;
        AudioSources.Device.Stop(InstanceId);
    }

    /// <summary>Animation phase: the playback clock moves, then the device hears what changed.</summary>
    internal void Step(IAudioDevice device, double dt, bool listenerPaused, float listenerVolume)
    {
        bool holding = _paused || listenerPaused;
        if (_phase == Phase.Waiting && !holding)
        {
            if (_delay > 0 && _playFrame < Time.FrameCount) _delay -= dt;
            if (_delay <= 0)
            {
                // Time past the end of the delay already counts as played.
                _position += _playFrame < Time.FrameCount ? -_delay : 0;
                _delay = 0;
                _phase = Phase.Playing;
                _playFrame = Time.FrameCount;
            }
        }
        else if (_phase == Phase.Playing && !holding && _playFrame < Time.FrameCount)
        {
            _position += dt;
        }

        if (_phase == Phase.Playing)
        {
            var clip = _clip;
            if (clip is null || !clip.IsAlive || clip.Length <= 0) _phase = Phase.Stopped;
            else if (_position >= clip.Length)
            {
                if (_loop) _position %= clip.Length;
                else _phase = Phase.Stopped;
            }
        }

        float volume = _volume * listenerVolume;
        if (_phase == Phase.Playing)
        {
            if (!_deviceSounding || _deviceGeneration != _generation)
            {
                var clip = _clip!;
                _deviceGeneration = _generation;
                _deviceSounding = true;
                _devicePaused = false;
                _deviceVolume = volume;
                _deviceMute = _mute;
                DeviceClip = clip;
                device.Play(InstanceId, clip, (float)_position, _loop, volume, _mute);
            }
        }
        else if (_phase == Phase.Stopped && _deviceSounding)
        {
            _deviceSounding = false;
            device.Stop(InstanceId);
        }
        if (!_deviceSounding) return;
        if (holding != _devicePaused)
        {
            _devicePaused = holding;
            if (holding) device.Pause(InstanceId); else device.Resume(InstanceId);
        }
        if (volume != _deviceVolume) { _deviceVolume = volume; device.SetVolume(InstanceId, volume); }
        if (_mute != _deviceMute) { _deviceMute = _mute; device.SetMute(InstanceId, _mute); }
    }
}
