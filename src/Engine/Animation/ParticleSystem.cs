using System.Numerics;

namespace Engine;

public enum ParticleShapeKind { Cone, Box, Sphere, Circle, Mesh }

/// <summary>A number of particles emitted at once, at a time into each run of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>How long a run lasts and what each new particle starts with; the values live on the system.</summary>
public sealed class ParticleMainModule
{
    private readonly ParticleSystem _p;
    internal ParticleMainModule(ParticleSystem p) => _p = p;

    public float Duration { get => _p._duration; set => _p._duration = value; }
    public bool Loops { get => _p._loops; set => _p._loops = value; }
    public float StartDelay { get => _p._startDelay; set => _p._startDelay = value; }
    public float StartLifetime { get => _p._startLifetime; set => _p._startLifetime = value; }
    public float StartSpeed { get => _p._startSpeed; set => _p._startSpeed = value; }
    public float StartSize { get => _p._startSize; set => _p._startSize = value; }
    /// <summary>Degrees about the view axis.</summary>
    public float StartRotation { get => _p._startRotation; set => _p._startRotation = value; }
    public Color StartColor { get => _p._startColor; set => _p._startColor = value; }
    public float SimulationSpeed { get => _p._simulationSpeed; set => _p._simulationSpeed = value; }
    public bool PlayOnWake { get => _p._playOnWake; set => _p._playOnWake = value; }
    public int MaxParticles { get => _p._maxParticles; set => _p._maxParticles = value; }
}

public sealed class ParticleEmissionModule
{
    private readonly ParticleSystem _p;
    internal ParticleEmissionModule(ParticleSystem p) => _p = p;

    public bool Enabled { get => _p._emissionEnabled; set => _p._emissionEnabled = value; }
    public float RatePerSecond { get => _p._ratePerSecond; set => _p._ratePerSecond = value; }
    public List<ParticleBurst> Bursts => _p._bursts;
}

/// <summary>Where particles are born and which way they go: out of the centre for a sphere or circle, up the local y axis otherwise.</summary>
public sealed class ParticleShapeModule
{
    private readonly ParticleSystem _p;
    internal ParticleShapeModule(ParticleSystem p) => _p = p;

    public bool Enabled { get => _p._shapeEnabled; set => _p._shapeEnabled = value; }
    public ParticleShapeKind Kind { get => _p._shapeKind; set => _p._shapeKind = value; }
    public Vector3 Scale { get => _p._shapeScale; set => _p._shapeScale = value; }
    public float Radius { get => _p._radius; set => _p._radius = value; }
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public Color Color;
}

/// <summary>
/// A simple emitter: while it plays it emits at its rate and bursts for its duration (again and again when it
/// loops), after its start delay; particles move straight on at their start speed until their lifetime ends.
/// Stopped, it emits no more and has no live particle; paused, nothing moves and its particles stay. The
/// <see cref="ParticleSystemRenderer"/> on the same object draws them. Stepped in the animation phase.
/// </summary>
public sealed class ParticleSystem : Behaviour, IFrameStepped
{
    private enum PlayState { Stopped, Playing, Paused }

    private PlayState _state;
    private bool _emitting;
    private double _runTime;        // seconds since play, delay included
    private double _emitDebt;
    private Particle[] _particles = [];
    private int _count;
    private uint _random;
    private bool _reportedNumbers;
    int IFrameStepped.StepSlot { get; set; } = -1;

    // The modules' values, stored with templates and copied with objects.
    [TemplateField] internal float _duration = 5f;
    [TemplateField] internal bool _loops = true;
    [TemplateField] internal float _startDelay;
    [TemplateField] internal float _startLifetime = 5f;
    [TemplateField] internal float _startSpeed = 5f;
    [TemplateField] internal float _startSize = 1f;
    [TemplateField] internal float _startRotation;
    [TemplateField] internal Color _startColor = Color.White;
    [TemplateField] internal float _simulationSpeed = 1f;
    [TemplateField] internal bool _playOnWake = true;
    [TemplateField] internal int _maxParticles = 1000;
    [TemplateField] internal bool _emissionEnabled = true;
    [TemplateField] internal float _ratePerSecond = 10f;
    [TemplateField] internal List<ParticleBurst> _bursts = new();
    [TemplateField] internal bool _shapeEnabled = true;
    [TemplateField] internal ParticleShapeKind _shapeKind = ParticleShapeKind.Cone;
    [TemplateField] internal Vector3 _shapeScale = Vector3.One;
    [TemplateField] internal float _radius = 1f;

    public ParticleSystem()
    {
        Main = new ParticleMainModule(this);
        Emission = new ParticleEmissionModule(this);
        Shape = new ParticleShapeModule(this);
    }

    public ParticleMainModule Main { get; }
    public ParticleEmissionModule Emission { get; }
    public ParticleShapeModule Shape { get; }

    /// <summary>The renderer on the same object, if it has one.</summary>
    public ParticleSystemRenderer? Renderer => Owner.Get<ParticleSystemRenderer>();

    /// <summary>Playing: emitting, or with particles still alive after a stop.</summary>
    public bool IsPlaying => IsAlive && _state == PlayState.Playing && (_emitting || _count > 0);
    public bool IsStopped => IsAlive && _state != PlayState.Paused && !_emitting && _count == 0;
    public bool IsPaused => IsAlive && _state == PlayState.Paused;
    public bool IsEmitting => IsAlive && _emitting && _state == PlayState.Playing;
    public int ParticleCount => IsAlive ? _count : 0;

    /// <summary>Seconds into the current run (after the start delay).</summary>
    public float PlaybackTime
    {
        get
        {
            ThrowIfGone();
            double t = Math.Max(0, _runTime - Main.StartDelay);
            if (Main.Loops && Main.Duration > 0) t %= Main.Duration;
            else t = Math.Min(t, Main.Duration);
            return (float)t;
        }
    }

    /// <summary>The live particles; valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play(bool withChildren = true) => Each(withChildren, static p => p.PlayOne());
    public void Stop(bool withChildren = true, bool clear = false) => Each(withChildren, clear ? static p => { p.StopOne(); p._count = 0; } : static p => p.StopOne());
    public void Pause(bool withChildren = true) => Each(withChildren, static p => p.PauseOne());
    public void Clear(bool withChildren = true) => Each(withChildren, static p => p._count = 0);

    private void Each(bool withChildren, Action<ParticleSystem> act)
    {
        ThrowIfGone();
        if (!withChildren) { act(this); return; }
        var all = ListPool<ParticleSystem>.Rent();
        try
        {
            Owner.GetAllInChildren(all, includeInactive: true);
            foreach (var p in all) act(p);
        }
        finally { ListPool<ParticleSystem>.Return(all); }
    }

    private void PlayOne()
    {
        if (_state == PlayState.Paused) { _state = PlayState.Playing; return; }
        if (_state == PlayState.Playing && _emitting) return;
        _state = PlayState.Playing;
        _emitting = true;
        _runTime = 0;
        _emitDebt = 0;
    }

    private void StopOne()
    {
        _emitting = false;
        if (_state == PlayState.Paused) _state = PlayState.Playing;   // what is left dies out
    }

    private void PauseOne()
    {
        if (_state == PlayState.Playing) _state = PlayState.Paused;
    }

    protected override void OnWake() => _random = (uint)InstanceId * 2654435761u | 1u;

    protected override void OnEnabled()
    {
        SteppedList<ParticleSystem>.Add(this);
        if (IsFirstEnable && Main.PlayOnWake) PlayOne();
    }

    protected override void OnDisabled() => SteppedList<ParticleSystem>.Remove(this);

    void IFrameStepped.FrameStep(float frameSeconds)
    {
        if (_state != PlayState.Playing) return;
        var main = Main;
        float speed = main.SimulationSpeed;
        if (!float.IsFinite(speed) || !float.IsFinite(main.Duration) || !float.IsFinite(main.StartDelay) || !float.IsFinite(main.StartLifetime))
        {
            if (!_reportedNumbers) EngineLog.Error($"ParticleSystem '{Name}': a duration, delay, lifetime or speed is not a number; it stands still.", this);
            _reportedNumbers = true;
            return;
        }
        _reportedNumbers = false;
        float dt = frameSeconds * Math.Max(0f, speed);
        if (dt <= 0) return;

        // Age and move what lives; the dead make room by taking the last one's place.
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; continue; }
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!_emitting) return;
        double before = _runTime - main.StartDelay;
        _runTime += dt;
        double after = _runTime - main.StartDelay;
        if (after <= 0) return;
        double duration = Math.Max(main.Duration, 1e-4);
        if (!main.Loops && after >= duration)
        {
            Emit(before, duration);
            _emitting = false;
            return;
        }
        Emit(before, after);
    }

    /// <summary>Rate and bursts between two run times (seconds after the delay), wrapping at each run's end.</summary>
    private void Emit(double from, double to)
    {
        from = Math.Max(0, from);
        if (to <= from) return;
        var emission = Emission;
        if (!emission.Enabled) return;
        float rate = float.IsFinite(emission.RatePerSecond) ? Math.Max(0, emission.RatePerSecond) : 0;
        _emitDebt += rate * (to - from);
        int n = (int)_emitDebt;
        _emitDebt -= n;
        for (int i = 0; i < n; i++) Spawn();

        double duration = Math.Max(Main.Duration, 1e-4);
        foreach (var burst in emission.Bursts)
        {
            if (burst.Count <= 0) continue;
            // Each run's burst time that falls in (from, to], the very start included.
            double first = Math.Floor(from / duration) * duration + burst.Time;
            for (double at = first; at <= to; at += duration)
            {
                if (at > from || (from == 0 && at == 0)) for (int k = 0; k < burst.Count; k++) Spawn();
                if (!Main.Loops) break;
            }
        }
    }

    private void Spawn()
    {
        var main = Main;
        int max = Math.Max(0, main.MaxParticles);
        if (_count >= max) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        var t = Transform;
        Vector3 local, direction;
        var shape = Shape;
        if (!shape.Enabled) { local = Vector3.Zero; direction = Vector3.UnitY; }
        else switch (shape.Kind)
            {
                case ParticleShapeKind.Sphere:
                    direction = Vector3.Normalize(new Vector3(Signed(), Signed(), Signed()) + new Vector3(1e-4f, 0, 0));
                    local = direction * shape.Radius * Next01();
                    break;
                case ParticleShapeKind.Circle:
                    float angle = Next01() * MathF.Tau;
                    direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                    local = direction * shape.Radius * Next01();
                    break;
                case ParticleShapeKind.Box:
                    local = new Vector3(Signed() * shape.Scale.X, Signed() * shape.Scale.Y, Signed() * shape.Scale.Z) * 0.5f;
                    direction = Vector3.UnitY;
                    break;
                default:
                    local = new Vector3(Signed() * shape.Radius, 0, 0);
                    direction = Vector3.UnitY;
                    break;
            }
        _particles[_count++] = new Particle
        {
            Position = t.ToWorld(local),
            Velocity = t.DirectionToWorld(direction) * main.StartSpeed,
            Age = 0,
            Lifetime = main.StartLifetime,
            Size = main.StartSize,
            Rotation = main.StartRotation,
            Color = main.StartColor,
        };
    }

    // The system's own generator: particles never move the engine's shared random sequence.
    private float Next01()
    {
        uint x = _random;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / (1 << 24));
    }

    private float Signed() => Next01() * 2f - 1f;
}
