/*
 * Round plays a scripted pointer from a frame counter, and the world reads it as its input source.
 * Frame and FrameWithoutEvents make the same call and differ only in setup, where the latter has
 * the event system disabled, so the gap between them is the cost of dispatch. Plain draws on the
 * same counter but tests rectangles captured once in Setup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Button = Engine.Widgets.Button;

namespace Bench;

/// <summary>
/// Pointer dispatch over the 200-widget window (a button on every image, the window itself dragged): each
/// invocation is one frame of a 32-frame round of hovering, a press, a drag of 300 pixels across the window in 20
/// frames, the release and more hovering. Against a plain loop testing the pointer against the 200 rectangles.
/// </summary>
[MemoryDiagnoser]
public class PointerDispatchBenchmarks
{
    private sealed class Round : IInputSource
    {
        public int Frame;

        public void Fill(InputFrame frame)
        {
            int f = Frame++ % 32;
            // x stays at 100 for frames 0 and 1, moves by 15 a frame from 115 at frame 2 to 400 at
            // frame 21, then stays at 400. y cycles through 300 to 302, so the pointer moves even
            // while hovering.
            var at = new Vector2(100 + (f >= 2 && f <= 21 ? (f - 1) * 15 : f < 2 ? 0 : 300), 300 + f % 3);
            frame.PointerPosition = at;
            frame.ButtonsDown[0] = f == 1;
            frame.ButtonsHeld[0] = f >= 1 && f <= 21;
            frame.ButtonsUp[0] = f == 22;
        }
    }

    private sealed class Dragged : Behaviour, IDragReceiver, IDragEndReceiver
    {
        public int Moves;
        public void OnDrag(PointerEvent e) => Moves++;
        public void OnDragEnd(PointerEvent e) { }
    }

    private TestWorld? _world;
    private WidgetWindow? _window;
    private readonly Round _input = new();
    private readonly List<Rect> _rects = new();

    private PointerEventSystem? _events;

    /// <summary>
    /// This setup runs in place of the other for its target, so it calls Setup itself to get the
    /// same scene.
    /// </summary>
    [GlobalSetup(Target = nameof(FrameWithoutEvents))]
    public void SetupWithoutEvents()
    {
        Setup();
        _events!.Enabled = false;
    }

    [GlobalSetup(Targets = [nameof(Plain), nameof(Frame)])]
    public void Setup()
    {
        _world = new TestWorld(c => c.Input = _input);
        _window = new WidgetWindow();
        _window.Canvas.Owner.Add<UiRaycaster>();
        _window.Canvas.Owner.Add<Dragged>();
        foreach (var image in _window.ImageList) image.Owner.Add<Button>().Clicked.Add(static () => { });
        _events = new SceneObject("Events").Add<PointerEventSystem>();
        // Two whole rounds of 32 frames, so first-time work is done before measuring.
        _world.Step(64);
        var corners = new Vector3[4];
        var root = _window.Canvas.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            ((RectTransform)root.GetChild(i)).GetWorldCorners(corners);
            // Corners 0 and 2 are opposite, taken as minimum and maximum, which holds for
            // unrotated rectangles.
            _rects.Add(Rect.FromMinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop: the pointer against 200 rectangles")]
    public int Plain()
    {
        int f = _input.Frame++ % 32;
        var at = new Vector2(100 + f * 10, 300);
        int top = -1;
        for (int i = 0; i < _rects.Count; i++)
        {
            var r = _rects[i];
            // No early exit: the last match wins, edges included, and -1 means no hit.
            if (at.X >= r.X && at.X <= r.XMax && at.Y >= r.Y && at.Y <= r.YMax) top = i;
        }
        return top;
    }

    [Benchmark(Description = "frame with pointer dispatch (hover, press, drag, release round)")]
    public void Frame() => _world!.Step();

    [Benchmark(Description = "the same frame with the event system off")]
    public void FrameWithoutEvents() => _world!.Step();
}
