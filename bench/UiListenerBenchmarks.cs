using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Button = Engine.Widgets.Button;

namespace Bench;

/// <summary>The click sound left out, so the figures are the listeners' own.</summary>
internal sealed class SilentUiSounds : IUiSounds
{
    public void PlaySoundEffect(string name, float autoDestroyTime, bool bLoop, float fPerTime, SceneObject? taget, int soundType, float delay) { }
}

/// <summary>A pointer on one spot: pressed in one frame and released in the next, or held from the first frame on.</summary>
internal sealed class SpotInput(Vector2 at, bool hold) : IInputSource
{
    public int Frame;

    public void Fill(InputFrame frame)
    {
        int f = Frame++;
        frame.PointerPosition = at;
        bool down = hold ? f == 0 : f % 2 == 0;
        frame.ButtonsDown[0] = down;
        frame.ButtonsHeld[0] = hold || down;
        frame.ButtonsUp[0] = !hold && !down;
    }
}

/// <summary>
/// The 200 widgets of <see cref="WidgetWindow"/> each as a button: a press and the release with its click (two
/// frames) on the first one through the event system, with a <see cref="ButtonEventListener"/> on every widget
/// against the engine's <see cref="Button"/> with one click listener; and an idle frame of the 200 listeners with
/// one held under both long-press callbacks (timed without end) against 200 behaviours with an empty frame step.
/// </summary>
[MemoryDiagnoser]
public class ButtonListenerBenchmarks
{
    private sealed class EmptyStep : Behaviour
    {
        protected override void OnFrame() { }
    }

    // The first widget's centre on the 1136 × 640 screen.
    private static readonly Vector2 First = new(568 - 520, 320 + 290);
    private static readonly ButtonEventListener.VoidDelegate Nothing = static (_, _, _) => { };

    private TestWorld? _world;
    public int Clicks;

    private void Build(bool hold, Action<SceneObject> each)
    {
        _world = new TestWorld(c => c.Input = new SpotInput(First, hold));
        UiSounds.Current = new SilentUiSounds();
        var window = new WidgetWindow();
        window.Canvas.Owner.Add<UiRaycaster>();
        var root = window.Canvas.Transform;
        for (int i = 0; i < root.ChildCount; i++) each(root.GetChild(i).Owner);
        new SceneObject("Events").Add<PointerEventSystem>();
        _world.Step(64);
    }

    [GlobalSetup(Target = nameof(EngineButtonClick))]
    public void SetupButtons() => Build(false, o => o.Add<Button>().Clicked.Add(() => Clicks++));

    [GlobalSetup(Target = nameof(ListenerClick))]
    public void SetupListeners() => Build(false, o => ButtonEventListener.Bind(o, "onClick", (_, _, _) => Clicks++, 0, ""));

    [GlobalSetup(Target = nameof(EmptyStepsIdle))]
    public void SetupEmptySteps() => Build(true, o => o.Add<EmptyStep>());

    [GlobalSetup(Target = nameof(ListenersIdleOneHeld))]
    public void SetupHeld() => Build(true, o =>
    {
        ButtonEventListener.Bind(o, "longPress", Nothing, 0, "");
        ButtonEventListener.Bind(o, "longPress2", Nothing, 0, "");
        o.Get<ButtonEventListener>()!.longPresseTime2 = float.MaxValue;
    });

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Dispose();
        UiSounds.Current = null!;
    }

    [Benchmark(Baseline = true, Description = "engine Button with a click listener: press, release and click (2 frames)")]
    public void EngineButtonClick() => _world!.Step(2);

    [Benchmark(Description = "ButtonEventListener: press, release and click (2 frames)")]
    public void ListenerClick() => _world!.Step(2);

    [Benchmark(Description = "200 behaviours with an empty frame step, pointer held (1 frame)")]
    public void EmptyStepsIdle() => _world!.Step();

    [Benchmark(Description = "200 ButtonEventListeners, one held under both long presses (1 frame)")]
    public void ListenersIdleOneHeld() => _world!.Step();
}

/// <summary>
/// A drag across the 200-widget window, one move a frame (back and forth over 300 pixels, never released): the
/// press on an item carrying a <see cref="DragEvent"/> with its ghost and callbacks, against the same pointer over
/// the window without the component.
/// </summary>
[MemoryDiagnoser]
public class DragEventBenchmarks
{
    private sealed class Sweep(Vector2 from) : IInputSource
    {
        private int _frame;

        public void Fill(InputFrame frame)
        {
            int f = _frame++;
            int step = f % 40;
            float dx = step < 20 ? step * 15 : (40 - step) * 15;
            frame.PointerPosition = from + new Vector2(dx + (f > 0 ? 15 : 0), 0);
            frame.ButtonsDown[0] = f == 0;
            frame.ButtonsHeld[0] = true;
        }
    }

    // Moves the same ghost the plain way, to see what the canvas's rebuild for a moved widget costs.
    private sealed class PlainGhost : Behaviour, IDragReceiver
    {
        public SceneObject? Ghost;
        public void OnDrag(PointerEvent e) => UiPlacement.SetPosition(Ghost!.Transform, new Vector3(e.Position, 0));
    }

    private TestWorld? _world;
    public int Moves;

    private void Build(bool withComponent, bool plainGhost = false)
    {
        var at = new Vector2(568, 320);
        _world = new TestWorld(c => c.Input = new Sweep(at));
        var window = new WidgetWindow();
        window.Canvas.Owner.Add<UiRaycaster>();
        var item = new SceneObject("Item", typeof(RectTransform));
        item.Transform.SetParent(window.Canvas.Transform, false);
        ((RectTransform)item.Transform).SizeDelta = new Vector2(40, 40);
        item.Add<Image>();
        if (plainGhost)
        {
            var ghost = new SceneObject("Ghost", typeof(RectTransform));
            ghost.Transform.SetParent(window.Canvas.Transform, false);
            ghost.Add<Image>().RaycastTarget = false;
            item.Add<PlainGhost>().Ghost = ghost;
        }
        if (withComponent)
        {
            var ghost = new SceneObject("Ghost", typeof(RectTransform));
            ghost.Transform.SetParent(window.Canvas.Transform, false);
            ghost.Add<Image>().RaycastTarget = false;
            var drag = item.Add<DragEvent>();
            drag.cellShow = ghost;
            drag.onDrag = (_, _) => Moves++;
        }
        new SceneObject("Events").Add<PointerEventSystem>();
        _world.Step(64);
    }

    [GlobalSetup(Target = nameof(WithoutComponent))]
    public void SetupWithout() => Build(false);

    [GlobalSetup(Target = nameof(DragEventMove))]
    public void SetupWith() => Build(true);

    [GlobalSetup(Target = nameof(PlainGhostMove))]
    public void SetupPlain() => Build(false, plainGhost: true);

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Description = "the same ghost moved by a plain drag receiver, no hit test (1 frame)")]
    public void PlainGhostMove() => _world!.Step();

    [Benchmark(Baseline = true, Description = "pointer held and moved over the window, no component (1 frame)")]
    public void WithoutComponent() => _world!.Step();

    [Benchmark(Description = "DragEvent ghost dragged over the window, one move (1 frame)")]
    public void DragEventMove() => _world!.Step();
}
