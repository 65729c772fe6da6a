/*
 * Moves an object from StartPos to EndPos at constant speed after an optional delay, then raises
 * one event. FastMoveManager.Begin links a move whose parameters are set and calls Prepare; the
 * manager then calls Doing step by step until it returns false, and unlinks the move. IsWorld
 * decides whether positions are world or local. The links live in the move itself, so it can be in
 * only one list at a time.
 */
using System.Numerics;
using Engine;

namespace FastAction;

public delegate void OnMoveEvent(FastMove move);

/// <summary>
/// One straight-line move of a small object, stepped by a <see cref="FastMoveManager"/> whose list is threaded
/// through <see cref="Previous"/> and <see cref="Next"/>.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public class FastMove : Behaviour
{
    private const float Arrived = 0.0001f;

    /// <summary>
    /// Both links are null for a move queued alone as well as for a free one; _queuedBy tells them
    /// apart.
    /// </summary>
    public FastMove? Previous;
    public FastMove? Next;
    public OnMoveEvent? OnDefaultEvent;
    public OnMoveEvent? OnOtherEvent;
    public bool IsOtherEvent;
    public bool NoEvent;
    public int Duration;
    public int Delay;
    public Vector3 StartPos;
    public Vector3 EndPos;
    public bool IsWorld;
    public bool _doingAction;
    internal Vector3 _tempPos;
    internal float _speed;
    internal float _delay;
    internal bool _isInit;
    internal bool _isGold;
    public int _renderQueue = 3000;
    internal Material? _mat;
    internal bool _stopManual;
    public int name;
    public double time;

    // The manager that queued this move, so that a move going away can take itself out of its list.
    internal FastMoveManager? _queuedBy;

    // Kept from waking: the walk reads and writes it for thousands of moves a frame.
    private Transform? _tf;

    protected override void OnWake() => _tf = Transform;

    protected override void OnStart() => Start();

    public void Start() => _isGold = Owner.Name.Contains("goldPrefab", StringComparison.Ordinal);

    /// <summary>
    /// Takes effect in the next Doing past the delay: the object stays where it is, but the event
    /// is still raised.
    /// </summary>
    public void Stop() => _stopManual = true;

    public void Clean()
    {
        for (var m = this; m is not null;)
        {
            // Read before Clear, which sets Next to null and would end the loop after one move.
            var next = m.Next;
            m.Clear();
            m = next;
        }
    }

    public void Clear()
    {
        Previous = null;
        Next = null;
        _queuedBy = null;
    }

    public void Prepare()
    {
        _isInit = false;
        _stopManual = false;
        _doingAction = true;
        // Units per second, fixed here, so positions and Duration must be set before queueing. 10
        // units in 500 ms give 20; a 0.05 s step then covers 1 unit.
        _speed = Vector3.Distance(StartPos, EndPos) / (Duration * 0.001f);
        _delay = Delay * 0.001f;
    }

    public void SetParams(int duration, int delay, bool world, bool noEvt)
    {
        Duration = duration;
        Delay = delay;
        IsWorld = world;
        NoEvent = noEvt;
    }

    public void SetRenderQ(int render) => _renderQueue = render;

    public void SetPositionToStartPos() => Place(StartPos);

    public void SetDefaultCall(OnMoveEvent evt) => OnDefaultEvent = evt;

    public void SetOtherCall(OnMoveEvent evt) => OnOtherEvent = evt;

    public void SetStartPos(float x, float y, float z) => StartPos = new Vector3(x, y, z);

    public void SetEndPos(float x, float y, float z) => EndPos = new Vector3(x, y, z);

    /// <summary>
    /// Reads the space IsWorld selects, so IsWorld must be set first, as actionBegin does through
    /// SetParams.
    /// </summary>
    public void SetStartPos() => StartPos = Current;

    public void SetEndPos() => EndPos = Current;

    /// <summary>One step of delta seconds; true while the move goes on.</summary>
    public bool Doing(float delta)
    {
        if (!_isInit)
        {
            if (_delay > 0)
            {
                // The step that uses up the delay does not move yet: 100 ms at 0.04 s a step waits
                // three steps and moves on the fourth.
                _delay -= delta;
                return true;
            }
            _delay = 0;
            SetPositionToStartPos();
            _isInit = true;
            if (_isGold)
            {
                var local = Transform.LocalPosition;
                Transform.LocalPosition = new Vector3(local.X, local.Y, FastMoveManager.RenderIndex);
                // For a local move, start and end now share one Z, so it keeps that depth all the
                // way.
                EndPos.Z = FastMoveManager.RenderIndex;
            }
        }
        if (!_stopManual)
        {
            var at = Current;
            var way = EndPos - at;
            float remaining = way.Length();
            float step = _speed * delta;
            // A zero duration gives an endless (or undefined) speed: it lands at once.
            var next = !(remaining > step) ? EndPos : at + way * (step / remaining);
            Place(next);
            if (!Near(next, EndPos)) return true;
        }
        if (!NoEvent)
        {
            var evt = IsOtherEvent ? OnOtherEvent : OnDefaultEvent;
            if (evt is not null)
            {
                // Runs while the move is still linked; a throwing handler is logged, and the move
                // completes all the same.
                try { evt(this); }
                catch (Exception e) { EngineLog.Error("FastMove callback: " + e); }
            }
        }
        _doingAction = false;
        return false;
    }

    public void pause() { }

    public void end() { }

    protected override void OnDestroyed()
    {
        // Must come before Clear, which drops the neighbours and _queuedBy that Unlink needs to
        // mend the list.
        if (_queuedBy is { } manager && Live(manager)) manager.Unlink(this);
        _mat = null;
        Clear();
        OnDefaultEvent = null;
        OnOtherEvent = null;
    }

    private Transform Tf => _tf ??= Transform;

    private Vector3 Current => IsWorld ? Tf.Position : Tf.LocalPosition;

    private void Place(Vector3 p)
    {
        if (IsWorld) Tf.Position = p;
        else Tf.LocalPosition = p;
    }

    private static bool Near(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= Arrived && MathF.Abs(a.Y - b.Y) <= Arrived && MathF.Abs(a.Z - b.Z) <= Arrived;
}
