using System.Numerics;

namespace Engine.Testing;

/// <summary>
/// An input source that plays back frames queued by a test. Each queued step is one frame; held buttons and keys
/// stay held across frames until released, and the pointer stays where it was last put.
/// Positions are screen pixels, origin bottom-left, like real input; use <see cref="ImmediateGui.GuiToScreen"/> for GUI points.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<Step>> _frames = new();
    private readonly Step _step = new();

    /// <summary>Frames queued and not yet played.</summary>
    public int PendingFrames => _frames.Count;

    /// <summary>Queues one frame with any number of changes.</summary>
    public ScriptedInput Frame(Action<Step> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        _frames.Enqueue(changes);
        return this;
    }

    /// <summary>Queues frames in which nothing changes (held buttons stay held).</summary>
    public ScriptedInput Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _frames.Enqueue(_ => { });
        return this;
    }

    public ScriptedInput Press(Vector2 at, int button = 0) => Frame(s => s.MoveTo(at).Press(button));
    public ScriptedInput MoveTo(Vector2 at) => Frame(s => s.MoveTo(at));
    public ScriptedInput Release(Vector2 at, int button = 0) => Frame(s => s.MoveTo(at).Release(button));

    /// <summary>A press in one frame and the release at the same place in the next.</summary>
    public ScriptedInput Click(Vector2 at, int button = 0) => Press(at, button).Release(at, button);

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int steps = 1, int button = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        Press(from, button);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        return Release(to, button);
    }

    /// <summary>A click at a GUI point (origin top-left), turned into screen pixels when the frame plays.</summary>
    public ScriptedInput ClickGui(Vector2 gui, int button = 0) =>
        Frame(s => s.MoveToGui(gui).Press(button)).Frame(s => s.MoveToGui(gui).Release(button));

    public ScriptedInput KeyDown(Key key) => Frame(s => s.KeyDown(key));
    public ScriptedInput KeyUp(Key key) => Frame(s => s.KeyUp(key));
    /// <summary>Key down in one frame, up in the next.</summary>
    public ScriptedInput KeyTap(Key key) => KeyDown(key).KeyUp(key);

    /// <summary>A frame in which the text is typed.</summary>
    public ScriptedInput Type(string text) => Frame(s => s.Type(text));

    public ScriptedInput Wheel(Vector2 at, float steps) => Frame(s => s.MoveTo(at).Wheel(new Vector2(0, steps)));

    /// <summary>A frame with exactly these touches (touches are not kept across frames).</summary>
    public ScriptedInput Touches(params Touch[] touches) => Frame(s => s.Touches(touches));

    void IInputSource.Fill(InputFrame frame)
    {
        _step.BeginFrame();
        if (_frames.TryDequeue(out var changes)) changes(_step);
        _step.WriteTo(frame);
    }

    /// <summary>The changes of one frame.</summary>
    public sealed class Step
    {
        private readonly bool[] _held = new bool[InputFrame.ButtonCount];
        private readonly bool[] _down = new bool[InputFrame.ButtonCount];
        private readonly bool[] _up = new bool[InputFrame.ButtonCount];
        private readonly HashSet<Key> _keysHeld = new();
        private readonly HashSet<Key> _keysDown = new();
        private readonly HashSet<Key> _keysUp = new();
        private readonly List<Touch> _touches = new();
        private readonly List<char> _typed = new();
        private Vector2 _pointer, _wheel;
        private Vector3 _acceleration;

        public Step MoveTo(Vector2 at) { _pointer = at; return this; }

        /// <summary>Moves to a GUI point (origin top-left) on the screen as it is when the frame plays.</summary>
        public Step MoveToGui(Vector2 gui) => MoveTo(ImmediateGui.GuiToScreen(gui));

        public Step Press(int button = 0)
        {
            if (!_held[button]) { _held[button] = true; _down[button] = true; }
            return this;
        }

        public Step Release(int button = 0)
        {
            if (_held[button]) { _held[button] = false; _up[button] = true; }
            return this;
        }

        public Step KeyDown(Key key) { if (_keysHeld.Add(key)) _keysDown.Add(key); return this; }
        public Step KeyUp(Key key) { if (_keysHeld.Remove(key)) _keysUp.Add(key); return this; }
        public Step Type(string text) { _typed.AddRange(text); return this; }
        public Step Wheel(Vector2 delta) { _wheel += delta; return this; }
        public Step Touches(params Touch[] touches) { _touches.AddRange(touches); return this; }
        public Step Touch(int fingerId, Vector2 at, TouchPhase phase, Vector2 delta = default)
        {
            _touches.Add(new Touch(fingerId, at, delta, phase));
            return this;
        }

        /// <summary>The accelerometer reading, kept until changed.</summary>
        public Step Accelerate(Vector3 gravities) { _acceleration = gravities; return this; }

        internal void BeginFrame()
        {
            Array.Clear(_down); Array.Clear(_up);
            _keysDown.Clear(); _keysUp.Clear();
            _touches.Clear();
            _typed.Clear();
            _wheel = default;
        }

        internal void WriteTo(InputFrame frame)
        {
            frame.PointerPosition = _pointer;
            _held.CopyTo(frame.ButtonsHeld, 0);
            _down.CopyTo(frame.ButtonsDown, 0);
            _up.CopyTo(frame.ButtonsUp, 0);
            frame.Wheel = _wheel;
            frame.KeysHeld.UnionWith(_keysHeld);
            frame.KeysDown.UnionWith(_keysDown);
            frame.KeysUp.UnionWith(_keysUp);
            frame.Touches.AddRange(_touches);
            frame.Acceleration = _acceleration;
            frame.Characters.AddRange(_typed);
        }
    }
}
