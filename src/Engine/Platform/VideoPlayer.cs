namespace Engine;

/// <summary>How a video's picture is fitted into its target.</summary>
public enum VideoFit
{
    /// <summary>Scaled to lie wholly inside the target, bars where it does not fill it.</summary>
    FitInside,
    /// <summary>Scaled to cover the target, the rest cropped.</summary>
    FitOutside,
    Stretch,
}

/// <summary>
/// Plays a video clip into a render texture. Headless stand-in: nothing is decoded; a playing clip runs for its
/// length in frame time × <see cref="Speed"/>, then stops, or starts over when it loops.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? _clip;
    private RenderTexture? _target;
    private float _speed = 1f;
    private double _time;
    private bool _playing;
    private static bool _announced;

    public VideoClip? Clip { get { ThrowIfGone(); return _clip; } set { ThrowIfGone(); _clip = value; _time = 0; } }
    public RenderTexture? Target { get { ThrowIfGone(); return _target; } set { ThrowIfGone(); _target = value; } }
    public VideoFit Fit { get; set; } = VideoFit.FitInside;
    public bool Loops { get; set; }

    /// <summary>Playback speed; a value that is not a finite number of 0 or more is refused.</summary>
    public float Speed
    {
        get { ThrowIfGone(); return _speed; }
        set
        {
            ThrowIfGone();
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A video plays at a finite speed of 0 or more.");
            _speed = value;
        }
    }

    /// <summary>Seconds played of the clip.</summary>
    public double Time { get { ThrowIfGone(); return _time; } }

    public bool IsPlaying { get { ThrowIfGone(); return _playing; } }

    /// <summary>Starts (or goes on); without a clip nothing plays.</summary>
    public void Play()
    {
        ThrowIfGone();
        if (_clip is not { IsAlive: true }) return;
        if (!_announced)
        {
            _announced = true;
            EngineLog.Information("Videos are not decoded here: a video player only keeps the time of its clip.");
        }
        _playing = true;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        ThrowIfGone();
        _playing = false;
        _time = 0;
    }

    protected override void OnFrame()
    {
        if (!_playing || _clip is not { IsAlive: true } clip) return;
        _time += Engine.Time.FrameTime * _speed;
        if (_time < clip.Length) return;
        if (Loops && clip.Length > 0) _time %= clip.Length;
        else Stop();
    }
}
