using System.Numerics;

namespace Engine;

/// <summary>How a tween moves between its start and end values over its time.</summary>
public enum EaseKind
{
    /// <summary>Quadratic ease-out, 1 − (1 − t)²: fast at first, settling on the end value.</summary>
    Default,
    Linear,
    /// <summary>Overshoots the end value (by the usual 1.70158) and comes back to land on it.</summary>
    OutBack,
}

/// <summary>What a repeat does once a run ends.</summary>
public enum RepeatKind
{
    /// <summary>Begins again at the start value.</summary>
    Restart,
    /// <summary>Runs back to the start value, then forward again.</summary>
    BackAndForth,
}

/// <summary>
/// A value driven from where it stood to an end value over some seconds of scaled time, stepped once a frame in
/// the animation phase. A tween begins in the frame after the one that made it, reading its start value then.
/// It ends after its last repeat (its completion then runs once), when stopped (no completion), or quietly
/// when its target is destroyed.
/// </summary>
public sealed class Tween
{
    private enum ValueKind { Float, Vector3, Color }

    private readonly ValueKind _kind;
    private readonly Func<float>? _getFloat;
    private readonly Action<float>? _setFloat;
    private readonly Func<Vector3>? _getVector;
    private readonly Action<Vector3>? _setVector;
    private readonly Func<Color>? _getColor;
    private readonly Action<Color>? _setColor;
    private readonly Vector4 _end;
    private Vector4 _start;
    private readonly double _duration;
    private double _elapsed, _delay;
    private EaseKind _ease;
    private int _repeats = 1;          // runs in all; -1 without end
    private int _runsDone;
    private RepeatKind _repeatKind;
    private Action? _whenDone;
    private bool _begun;
    private readonly int _madeInFrame;

    private Tween(ValueKind kind, Vector4 end, float seconds, object? target)
    {
        _kind = kind;
        _end = end;
        _duration = seconds;
        Target = target;
        _madeInFrame = Time.FrameCount;
        IsRunning = true;
    }

    internal Tween(Func<float> get, Action<float> set, float end, float seconds, object? target)
        : this(ValueKind.Float, new Vector4(end, 0, 0, 0), seconds, target) { _getFloat = get; _setFloat = set; }

    internal Tween(Func<Vector3> get, Action<Vector3> set, Vector3 end, float seconds, object? target)
        : this(ValueKind.Vector3, new Vector4(end, 0), seconds, target) { _getVector = get; _setVector = set; }

    internal Tween(Func<Color> get, Action<Color> set, Color end, float seconds, object? target)
        : this(ValueKind.Color, end, seconds, target) { _getColor = get; _setColor = set; }

    /// <summary>A tween that was refused: it never runs.</summary>
    internal static Tween Refused(object? target) => new(ValueKind.Float, default, 0, target) { IsRunning = false };

    public bool IsRunning { get; private set; }

    /// <summary>What the tween belongs to, for <see cref="Tweens.StopAll"/>; it ends when this engine object is destroyed.</summary>
    public object? Target { get; }

    public Tween Ease(EaseKind ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Runs <paramref name="count"/> times in all (−1: without end); the completion follows the last run.</summary>
    public Tween Repeat(int count, RepeatKind kind = RepeatKind.Restart)
    {
        if (count == 0 || count < -1)
        {
            EngineLog.Error($"Tween on {Tweens.Describe(Target)}: a repeat count of {count} is refused; it runs {Describe(_repeats)}.");
            return this;
        }
        _repeats = count;
        _repeatKind = kind;
        return this;
    }

    /// <summary>Waits this many seconds of scaled time before beginning.</summary>
    public Tween Delay(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
        {
            EngineLog.Error($"Tween on {Tweens.Describe(Target)}: a delay of {seconds} seconds is refused.");
            return this;
        }
        _delay = seconds;
        return this;
    }

    /// <summary>Runs once after the last repeat; never for a stopped or endless tween.</summary>
    public Tween WhenDone(Action done)
    {
        _whenDone = done;
        return this;
    }

    /// <summary>Ends the tween where it stands, without its completion.</summary>
    public void Stop() => IsRunning = false;

    private static string Describe(int repeats) => repeats < 0 ? "without end" : repeats == 1 ? "once" : $"{repeats} times";

    /// <summary>One frame; false once the tween has ended.</summary>
    internal bool Step(float seconds)
    {
        if (!IsRunning) return false;
        if (Target is EngineObject { IsAlive: false }) { IsRunning = false; return false; }
        if (_madeInFrame == Time.FrameCount) return true;   // made during this frame: it begins with the next
        double left = seconds;
        if (_delay > 0)
        {
            if (left < _delay) { _delay -= left; return true; }
            left -= _delay;
            _delay = 0;
        }
        try
        {
            if (!_begun)
            {
                _begun = true;
                _start = Read();
            }
            _elapsed += left;
            // Time left over at the end of a run goes on into the next one.
            while (_duration <= 0 || _elapsed >= _duration - 1e-7)
            {
                _runsDone++;
                if (_repeats >= 0 && _runsDone >= _repeats)
                {
                    Write(ValueAt(1f));
                    IsRunning = false;
                    return false;
                }
                _elapsed = _duration <= 0 ? 0 : Math.Max(0, _elapsed - _duration);
                if (_duration <= 0) break;
            }
            Write(ValueAt((float)(_elapsed / _duration)));
            return true;
        }
        catch (ObjectGoneException)
        {
            // What the tween drives went with its object: the tween ends without a word.
            IsRunning = false;
            return false;
        }
    }

    /// <summary>The completion, once the tween ended after its last run; run by the stepper inside its guard.</summary>
    internal Action? TakeCompletion()
    {
        var done = _whenDone;
        _whenDone = null;
        return _runsDone > 0 && _repeats >= 0 && _runsDone >= _repeats ? done : null;
    }

    /// <summary>The value at a fraction of the current run.</summary>
    private Vector4 ValueAt(float t)
    {
        bool backwards = _repeatKind == RepeatKind.BackAndForth && (_runsDone & 1) == 1;
        if (t >= 1f && backwards) return _start;
        float k = Eased(_ease, backwards ? 1f - t : t);
        return _start + (_end - _start) * k;
    }

    internal static float Eased(EaseKind ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case EaseKind.Linear: return t;
            case EaseKind.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            default:
                float r = 1f - t;
                return 1f - r * r;
        }
    }

    private Vector4 Read() => _kind switch
    {
        ValueKind.Float => new Vector4(_getFloat!(), 0, 0, 0),
        ValueKind.Vector3 => new Vector4(_getVector!(), 0),
        _ => _getColor!(),
    };

    private void Write(Vector4 v)
    {
        switch (_kind)
        {
            case ValueKind.Float: _setFloat!(v.X); break;
            case ValueKind.Vector3: _setVector!(new Vector3(v.X, v.Y, v.Z)); break;
            default: _setColor!(v); break;
        }
    }
}

/// <summary>Starts and stops tweens; the animation phase steps every running one.</summary>
public static class Tweens
{
    private static readonly List<Tween> Running = new();
    private static readonly List<Action> Completions = new();
    private static readonly List<object?> CompletionTargets = new();

    static Tweens() => EnginePlayer.Ended += () => { Running.Clear(); Completions.Clear(); CompletionTargets.Clear(); };

    /// <summary>The number of tweens running.</summary>
    public static int Count => Running.Count;

    public static Tween Run(Func<float> get, Action<float> set, float end, float seconds, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        if (!Check(float.IsFinite(end), seconds, target)) return Tween.Refused(target);
        return Add(new Tween(get, set, end, seconds, target));
    }

    public static Tween Run(Func<Vector3> get, Action<Vector3> set, Vector3 end, float seconds, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        if (!Check(float.IsFinite(end.X + end.Y + end.Z), seconds, target)) return Tween.Refused(target);
        return Add(new Tween(get, set, end, seconds, target));
    }

    public static Tween Run(Func<Color> get, Action<Color> set, Color end, float seconds, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        if (!Check(float.IsFinite(end.R + end.G + end.B + end.A), seconds, target)) return Tween.Refused(target);
        return Add(new Tween(get, set, end, seconds, target));
    }

    /// <summary>Stops, without completing, every running tween of that target; gives how many.</summary>
    public static int StopAll(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        foreach (var t in Running)
            if (t.IsRunning && Equals(t.Target, target)) { t.Stop(); n++; }
        return n;
    }

    /// <summary>Stops every running tween whose target is the object or one of its components.</summary>
    internal static int StopAllOn(SceneObject owner)
    {
        int n = 0;
        foreach (var t in Running)
        {
            if (!t.IsRunning) continue;
            bool mine = t.Target switch
            {
                SceneObject o => o == owner,
                Component c => c.OwnerOrNull == owner,
                _ => false,
            };
            if (mine) { t.Stop(); n++; }
        }
        return n;
    }

    internal static string Describe(object? target) => target switch
    {
        null => "no target",
        EngineObject o => $"'{o.Name}'",
        _ => target.ToString() ?? target.GetType().Name,
    };

    private static bool Check(bool endIsNumber, float seconds, object? target)
    {
        if (target is EngineObject { IsAlive: false })
        {
            EngineLog.Error($"Tween refused: its target {Describe(target)} was destroyed.");
            return false;
        }
        if (!endIsNumber)
        {
            EngineLog.Error($"Tween on {Describe(target)} refused: its end value is not a number.");
            return false;
        }
        if (!(seconds >= 0) || float.IsInfinity(seconds))
        {
            EngineLog.Error($"Tween on {Describe(target)} refused: a duration of {seconds} seconds.");
            return false;
        }
        return true;
    }

    private static Tween Add(Tween t)
    {
        Running.Add(t);
        return t;
    }

    /// <summary>
    /// The animation phase: every tween steps on the frame's scaled time, then the completions of those that
    /// ended run in order, each in its own guard. Tweens started by a completion begin next frame.
    /// </summary>
    internal static void Step()
    {
        float dt = Time.FrameTime;
        int count = Running.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var t = Running[i];
            if (t.Step(dt))
            {
                Running[kept++] = t;
                continue;
            }
            if (t.TakeCompletion() is { } done)
            {
                Completions.Add(done);
                CompletionTargets.Add(t.Target);
            }
        }
        // Tweens added while stepping (from a setter) keep their place after the survivors.
        for (int i = count; i < Running.Count; i++) Running[kept++] = Running[i];
        Running.RemoveRange(kept, Running.Count - kept);

        for (int i = 0; i < Completions.Count; i++)
        {
            try { Completions[i](); }
            catch (Exception e) { EngineLog.Exception(e, CompletionTargets[i]); }
        }
        Completions.Clear();
        CompletionTargets.Clear();
    }
}

/// <summary>The tween-animation component: stops the tweens of its own object.</summary>
public sealed class TweenHolder : Behaviour
{
    /// <summary>Stops, without completing, every tween whose target is this object or one of its components.</summary>
    public int StopAll() => Tweens.StopAllOn(Owner);
}

/// <summary>Tweens of a transform's placement and a sprite renderer's colour.</summary>
public static class TweenShortcuts
{
    /// <summary>World position y.</summary>
    public static Tween TweenMoveY(this Transform t, float y, float seconds) =>
        Tweens.Run(() => t.Position.Y, v => { var p = t.Position; t.Position = p with { Y = v }; }, y, seconds, t);

    public static Tween TweenLocalMoveX(this Transform t, float x, float seconds) =>
        Tweens.Run(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, seconds, t);

    public static Tween TweenLocalMoveY(this Transform t, float y, float seconds) =>
        Tweens.Run(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, y, seconds, t);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float seconds) =>
        Tweens.Run(() => t.LocalPosition, v => t.LocalPosition = v, to, seconds, t);

    public static Tween TweenScale(this Transform t, Vector3 to, float seconds) =>
        Tweens.Run(() => t.LocalScale, v => t.LocalScale = v, to, seconds, t);

    /// <summary>Local rotation by Euler angles in degrees, through the angles between (0 → 360 is a whole turn).</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float seconds) =>
        Tweens.Run(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, eulerDegrees, seconds, t);

    public static Tween TweenColor(this SpriteRenderer r, Color to, float seconds) =>
        Tweens.Run(() => r.Color, v => r.Color = v, to, seconds, r);

    public static Tween TweenFade(this SpriteRenderer r, float alpha, float seconds) =>
        Tweens.Run(() => r.Color.A, v => r.Color = r.Color with { A = v }, alpha, seconds, r);
}
