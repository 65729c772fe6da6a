using System.Numerics;
using System.Reflection;
using Engine.Widgets;

namespace Engine;

/// <summary>
/// A clip bound to the object it animates: each curve's path is found once (the binding is kept until
/// <see cref="Rebind"/>), and the clip's events call methods on the animated object's behaviours as engine messages
/// do. A path with no object, or an event no behaviour takes, is logged once and skipped.
/// </summary>
public sealed class ClipPlayback
{
    private struct Target
    {
        public SceneObject? Object;
        public Transform? Transform;
        public SpriteRenderer? Sprite;
        public Graphic? Graphic;
        public Renderer? Renderer;
        public bool Missing;
    }

    private ClipCurve[] _curves = [];
    private AnimationEvent[] _events = [];
    private Target[] _targets = [];
    private bool[] _eventReported = [];
    private bool _bound;

    public ClipPlayback(AnimationClip clip, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(root);
        Clip = clip;
        Root = root;
        Snapshot();
    }

    public AnimationClip Clip { get; }
    public SceneObject Root { get; }

    /// <summary>Finds the curves' objects again (after the tree under the animated object, or the clip, changed).</summary>
    public void Rebind() => _bound = false;

    private void Snapshot()
    {
        // Arrays, not the clip's lists: the per-frame loops index them directly.
        if (_curves.Length != Clip.Curves.Count)
        {
            _curves = Clip.Curves.ToArray();
            _targets = new Target[_curves.Length];
        }
        if (_events.Length != Clip.Events.Count)
        {
            _events = Clip.Events.ToArray();
            _eventReported = new bool[_events.Length];
        }
    }

    /// <summary>The clip time for a played time: repeating when looping, else held to the clip.</summary>
    public static float WrapTime(double time, float length, bool loop)
    {
        if (!(length > 0)) return 0;
        if (time <= 0) return 0;
        if (time < length) return (float)time;
        if (!loop) return length;
        double m = time - Math.Floor(time / length) * length;
        return (float)m;
    }

    /// <summary>Applies every curve at the clip time.</summary>
    public void Apply(float time)
    {
        if (!Root.IsAlive) return;
        if (!_bound) Bind();
        var curves = _curves;
        // Curves of one object's placement are gathered and written once.
        Transform? placing = null;
        Vector3 position = default, scale = default;
        bool moved = false, scaled = false;
        for (int i = 0; i < _targets.Length; i++)
        {
            ref var target = ref _targets[i];
            var obj = target.Object;
            if (obj is null || !obj.IsAlive) continue;
            var c = curves[i];
            var property = c.Property;
            if (property <= ClipProperty.LocalScaleZ)
            {
                var t = target.Transform!;
                if (t != placing)
                {
                    Flush(placing, position, moved, scale, scaled);
                    placing = t;
                    position = t.LocalPosition;
                    scale = t.LocalScale;
                    moved = scaled = false;
                }
                float v = c.Curve!.Evaluate(time);
                switch (property)
                {
                    case ClipProperty.LocalPositionX: position.X = v; moved = true; break;
                    case ClipProperty.LocalPositionY: position.Y = v; moved = true; break;
                    case ClipProperty.LocalPositionZ: position.Z = v; moved = true; break;
                    case ClipProperty.LocalScaleX: scale.X = v; scaled = true; break;
                    case ClipProperty.LocalScaleY: scale.Y = v; scaled = true; break;
                    default: scale.Z = v; scaled = true; break;
                }
                continue;
            }
            switch (property)
            {
                case ClipProperty.Sprite:
                    if (target.Sprite is { IsAlive: true } sr) sr.Sprite = c.SpriteAt(time);
                    break;
                case ClipProperty.SwitchedOn:
                    bool on = c.Curve!.Evaluate(time) > 0.5f;
                    if (obj.IsSwitchedOn != on) obj.SetActive(on);
                    break;
                case ClipProperty.Alpha:
                    if (target.Sprite is { IsAlive: true } fade) fade.Color = fade.Color with { A = c.Curve!.Evaluate(time) };
                    break;
                case ClipProperty.GraphicAlpha:
                    if (target.Graphic is { IsAlive: true } g) g.Color = g.Color with { A = c.Curve!.Evaluate(time) };
                    break;
                case ClipProperty.MaterialFloat:
                    // The renderer's own copy: the value reaches this renderer only, not others sharing its material.
                    if (target.Renderer is { IsAlive: true } r) r.OwnMaterial.SetFloat(c.MaterialProperty!, c.Curve!.Evaluate(time));
                    break;
                case ClipProperty.LocalEulerZ:
                {
                    var t = target.Transform!;
                    var e = t.LocalEulerAngles;
                    float z = c.Curve!.Evaluate(time);
                    t.LocalRotation = Quaternion.CreateFromYawPitchRoll(e.Y * EngineMath.Deg2Rad, e.X * EngineMath.Deg2Rad, z * EngineMath.Deg2Rad);
                    break;
                }
            }
        }
        Flush(placing, position, moved, scale, scaled);
    }

    private static void Flush(Transform? t, Vector3 position, bool moved, Vector3 scale, bool scaled)
    {
        if (t is null || !t.IsAlive) return;
        if (moved) t.LocalPosition = position;
        if (scaled) t.LocalScale = scale;
    }

    /// <summary>
    /// Fires the events whose times lie in (from, to] of the clip's own time, or [from, to] when
    /// <paramref name="includeFrom"/>; nothing when to is before from.
    /// </summary>
    public void FireEvents(float from, float to, bool includeFrom = false)
    {
        if (!_bound) Bind();
        // Events may be added while the clip plays.
        if (_events.Length != Clip.Events.Count) Snapshot();
        var events = _events;
        if (events.Length == 0 || to < from || !Root.IsAlive) return;
        for (int i = 0; i < events.Length; i++)
        {
            float t = events[i].Time;
            if (t > to) break;
            if (t < from || (t == from && !includeFrom)) continue;
            Fire(i);
            if (!Root.IsAlive) return;
        }
    }

    /// <summary>
    /// Moves a played time from <paramref name="from"/> to <paramref name="to"/> (seconds since the start, not
    /// wrapped): every event passed fires once per pass, the end included, then the curves apply at the new time.
    /// </summary>
    public void Advance(double from, double to, bool loop, bool includeFrom = false, bool apply = true)
    {
        float length = Clip.Length;
        if (!_bound) Bind();
        if (_events.Length != Clip.Events.Count) Snapshot();
        if (_events.Length > 0 && to >= from)
        {
            if (!loop || !(length > 0))
                FireEvents(WrapTime(from, length, false), WrapTime(to, length, false), includeFrom && from <= length);
            else
            {
                long first = (long)Math.Floor(from / length), last = (long)Math.Floor(to / length);
                if (last - first > 2) first = last - 2;   // a huge step fires a bounded number of passes
                for (long k = first; k <= last; k++)
                {
                    double start = k * (double)length;
                    float a = (float)Math.Max(0, from - start), b = (float)Math.Min(length, to - start);
                    // Each later pass starts at its clip time 0, which counts in that pass.
                    FireEvents(a, b, k == first ? includeFrom : true);
                }
            }
        }
        if (apply) Apply(loop ? WrapTime(to, length, true) : WrapTime(to, length, false));
    }

    /// <summary>
    /// Adds the clip's placement curves at the time, weighted, into the sums of a blend: per transform and property,
    /// the weighted value and the weight.
    /// </summary>
    internal void Accumulate(float time, float weight, Dictionary<(Transform, ClipProperty), (float Sum, float Weight)> into)
    {
        if (!Root.IsAlive || weight <= 0) return;
        if (!_bound) Bind();
        for (int i = 0; i < _targets.Length; i++)
        {
            var t = _targets[i].Transform;
            var c = _curves[i];
            if (t is null || !t.IsAlive || c.Curve is null || c.Property > ClipProperty.LocalEulerZ) continue;
            var key = (t, c.Property);
            into.TryGetValue(key, out var sum);
            into[key] = (sum.Sum + c.Curve.Evaluate(time) * weight, sum.Weight + weight);
        }
    }

    private void Fire(int index)
    {
        var e = _events[index];
        bool received = false;
        var components = Root.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsAlive) continue;
            received |= EventCalls.TryCall(b, e);
        }
        if (!received && !_eventReported[index])
        {
            _eventReported[index] = true;
            EngineLog.Error($"Animation \"{Clip.Name}\" on '{Root.Name}': no behaviour has a method '{e.Method}' for its event at {e.Time} s.");
        }
    }

    private void Bind()
    {
        _bound = true;
        Snapshot();
        var curves = _curves;
        for (int i = 0; i < _targets.Length; i++)
        {
            var c = curves[i];
            var t = c.Path.Length == 0 ? Root.Transform : Root.Transform.Find(c.Path);
            if (t is null)
            {
                if (!_targets[i].Missing)
                    EngineLog.Error($"Animation \"{Clip.Name}\" on '{Root.Name}': no object at the path \"{c.Path}\"; its {c.Property} curve is skipped.");
                _targets[i] = new Target { Missing = true };
                continue;
            }
            var obj = t.Owner;
            SpriteRenderer? sprite = null;
            if (c.Property is ClipProperty.Sprite or ClipProperty.Alpha)
            {
                sprite = obj.Get<SpriteRenderer>();
                if (sprite is null)
                {
                    if (!_targets[i].Missing)
                        EngineLog.Error($"Animation \"{Clip.Name}\" on '{Root.Name}': '{obj.Name}' has no sprite renderer; its {c.Property} curve is skipped.");
                    _targets[i] = new Target { Missing = true };
                    continue;
                }
            }
            Graphic? graphic = null;
            if (c.Property == ClipProperty.GraphicAlpha)
            {
                graphic = obj.Get<Graphic>();
                if (graphic is null)
                {
                    if (!_targets[i].Missing)
                        EngineLog.Error($"Animation \"{Clip.Name}\" on '{Root.Name}': '{obj.Name}' has no UI graphic; its {c.Property} curve is skipped.");
                    _targets[i] = new Target { Missing = true };
                    continue;
                }
            }
            Renderer? renderer = null;
            if (c.Property == ClipProperty.MaterialFloat)
            {
                renderer = obj.Get<Renderer>();
                if (renderer is null)
                {
                    if (!_targets[i].Missing)
                        EngineLog.Error($"Animation \"{Clip.Name}\" on '{Root.Name}': '{obj.Name}' has no renderer; its material curve \"{c.MaterialProperty}\" is skipped.");
                    _targets[i] = new Target { Missing = true };
                    continue;
                }
            }
            _targets[i] = new Target { Object = obj, Transform = t, Sprite = sprite, Graphic = graphic, Renderer = renderer };
        }
    }
}

/// <summary>Event methods by name and argument type, looked up once per behaviour type.</summary>
internal static class EventCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<(Type, string, EventArgument), (MethodInfo? Method, bool PassArgument)> Cache = new();

    internal static bool TryCall(Behaviour target, in AnimationEvent e)
    {
        var key = (target.GetType(), e.Method, e.Argument);
        if (!Cache.TryGetValue(key, out var found)) Cache[key] = found = Lookup(key.Item1, e.Method, e.Argument);
        if (found.Method is null) return false;
        object? arg = e.Argument switch
        {
            EventArgument.Int => e.IntValue,
            EventArgument.Float => e.FloatValue,
            EventArgument.Text => e.TextValue,
            _ => null,
        };
        try { found.Method.Invoke(target, found.PassArgument ? [arg] : null); }
        catch (TargetInvocationException x) { EngineLog.Exception(x.InnerException ?? x, target); }
        catch (ArgumentException x) { EngineLog.Exception(x, target); }
        return true;
    }

    private static (MethodInfo?, bool) Lookup(Type type, string name, EventArgument argument)
    {
        Type? argType = argument switch
        {
            EventArgument.Int => typeof(int),
            EventArgument.Float => typeof(float),
            EventArgument.Text => typeof(string),
            _ => null,
        };
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (argType is not null && t.GetMethod(name, Flags, null, [argType], null) is { } withArg) return (withArg, true);
            if (t.GetMethod(name, Flags, null, Type.EmptyTypes, null) is { } bare) return (bare, false);
        }
        return (null, false);
    }

    internal static void Clear() => Cache.Clear();
}
