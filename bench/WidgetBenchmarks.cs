/*
 * Measures what a window of 200 widgets costs the engine, first headless and then drawn on screen.
 * WidgetWindow creates the whole scene in its constructor, so callers set up a test world or a
 * player first. WidgetBuildBenchmarks steps a test world through a full rebuild, a single changed
 * label and an idle frame, next to a loop that only writes vertices. WidgetDrawBenchmarks opens a
 * real player in a separate setup for each benchmark, so the canvas and the immediate-mode texts
 * are timed apart; without a display both do nothing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using Engine.RaylibBackend;
using Engine.Testing;
using Engine.Widgets;
using Canvas = Engine.Widgets.Canvas;

namespace Bench;

/// <summary>
/// A window of 200 widgets on one overlay canvas: 100 Chinese labels of 11 characters and 100 sliced images,
/// laid out in a 10 × 20 grid, with the bundled font built at 24 for the labels' characters.
/// </summary>
internal sealed class WidgetWindow
{
    public const int Labels = 100, Images = 100, Chars = 11;
    public readonly List<TextLabel> LabelList = new();
    public readonly List<Image> ImageList = new();
    public readonly List<string> Texts = new();
    public readonly Canvas Canvas;
    public readonly FontAsset Font;

    public WidgetWindow()
    {
        for (int i = 0; i < Labels; i++) Texts.Add($"第{i:D3}号建筑正在建造中");
        string ttf = Path.Combine(AppContext.BaseDirectory, "fonts", "WenQuanYiMicroHei.ttf");
        // The font gets each code point once, in ascending order. Later text changes pick from
        // Texts again, so they need no character outside this set.
        var chars = string.Concat(Texts).EnumerateRunes().Select(r => r.Value).Append('*').Distinct().Order().ToArray();
        Font = FontBuilder.Build("Window", File.ReadAllBytes(ttf), chars, [24], out _);
        var texture = Engine.Testing.Pictures.Checker(30, 30);
        // The 30 × 30 picture has a border of 10 on each side, which leaves a middle of 10 × 10:
        // three columns by three rows, hence nine quads per image.
        var frame = new Sprite("frame", texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var o = new SceneObject("Window", typeof(RectTransform));
        Canvas = o.Add<Canvas>();
        for (int i = 0; i < Labels + Images; i++)
        {
            var child = new SceneObject($"W{i}", typeof(RectTransform));
            child.Transform.SetParent(o.Transform, keepWorld: false);
            var rect = (RectTransform)child.Transform;
            rect.SizeDelta = new Vector2(105, 30);
            // Integer arithmetic gives column i % 10 and row i / 10. Widget 37 is in column 7 and
            // row 3, so it sits at x = -520 + 770 = 250 and y = 290 - 90 = 200.
            rect.AnchoredPosition = new Vector2(-520 + i % 10 * 110, 290 - i / 10 * 30);
            // Even numbers become labels and odd ones images, so the columns alternate. Halving an
            // even i walks the texts without gaps: widget 36 shows text 18.
            if (i % 2 == 0)
            {
                var label = child.Add<TextLabel>();
                label.Font = Font;
                label.FontSize = 12;
                label.Text = Texts[i / 2];
                LabelList.Add(label);
            }
            else
            {
                var image = child.Add<Image>();
                image.Sprite = frame;
                image.Sizing = ImageSizing.Sliced;
                ImageList.Add(image);
            }
        }
    }

    /// <summary>The quads the window draws: a quad per character, nine per sliced image.</summary>
    public const int QuadCount = Labels * Chars + Images * 9;
}

/// <summary>
/// Headless: one frame that builds the window from scratch (every widget marked dirty), one where a single
/// label changed, one where nothing changed, against a plain loop writing the same 2,000 quads into a
/// preallocated array.
/// </summary>
[MemoryDiagnoser]
public class WidgetBuildBenchmarks
{
    private TestWorld? _world;
    private WidgetWindow? _window;
    private WidgetVertex[] _plain = [];
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        _window = new WidgetWindow();
        // Four vertices per quad: 1,100 + 900 = 2,000 quads need 8,000 entries, which Plain fills
        // exactly.
        _plain = new WidgetVertex[WidgetWindow.QuadCount * 4];
        // Gets the first build done before timing starts, so OneLabelChanged and Unchanged measure
        // a window that already stands.
        _world.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop: 2,000 quads into a preallocated array")]
    public void Plain()
    {
        var c = new Color32(255, 255, 255);
        int v = 0;
        for (int q = 0; q < WidgetWindow.QuadCount; q++)
        {
            float x = q % 10 * 110, y = q / 10 * 30;
            _plain[v++] = new WidgetVertex(new Vector3(x, y, 0), c, new Vector2(0, 0));
            _plain[v++] = new WidgetVertex(new Vector3(x, y + 10, 0), c, new Vector2(0, 1));
            _plain[v++] = new WidgetVertex(new Vector3(x + 10, y + 10, 0), c, new Vector2(1, 1));
            _plain[v++] = new WidgetVertex(new Vector3(x + 10, y, 0), c, new Vector2(1, 0));
        }
    }

    [Benchmark(Description = "frame, every widget rebuilt (first build)")]
    public void FirstBuild()
    {
        // After the setup's frames the widgets are already built, so each call has to mark them
        // again to make the step do the full work.
        foreach (var l in _window!.LabelList) l.MarkVerticesDirty();
        foreach (var i in _window.ImageList) i.MarkVerticesDirty();
        _world!.Step();
    }

    [Benchmark(Description = "frame, one label changed")]
    public void OneLabelChanged()
    {
        // The counter's lowest bit picks the text. The first call sets Texts[8], because the label
        // was built with Texts[7], and the calls then alternate, so no call sets the text already
        // shown.
        _window!.LabelList[7].Text = (++_flip & 1) == 0 ? _window.Texts[7] : _window.Texts[8];
        _world!.Step();
    }

    [Benchmark(Description = "frame, nothing changed")]
    public void Unchanged() => _world!.Step();
}

/// <summary>
/// On a window (skipped without a display): the widget window drawn by its canvas batches, against the same
/// 100 texts drawn by the immediate-mode GUI's painter glyph by glyph (and no images).
/// </summary>
[MemoryDiagnoser]
public class WidgetDrawBenchmarks
{
    /// <summary>
    /// The random part keeps runs from sharing a folder, so Cleanup can delete all of it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "townclient-bench-" + Guid.NewGuid().ToString("N"));
    private RaylibBackend? _backend;
    private EnginePlayer? _player;

    /// <summary>
    /// Decides by the DISPLAY variable alone. When it is missing or empty, _player stays null and
    /// the benchmark bodies skip their frame through the null check.
    /// </summary>
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private sealed class GuiTexts : Behaviour
    {
        public WidgetWindow? Window;
        private readonly GuiStyle _style = new() { FontSize = 12 };

        protected override void OnImmediateGui(ImmediateGui gui)
        {
            // The field is assigned only after the component has been added, so a call before that
            // has nothing to draw.
            if (Window is null) return;
            _style.Font = Window.Font;
            // Five columns 220 apart repeat the spacing of the canvas labels, which fill every
            // second column of 110. Text 7 goes to x = 48 + 440 = 488, y = 30 + 30 = 60.
            for (int i = 0; i < Window.Texts.Count; i++)
                gui.Label(new Rect(48 + i % 5 * 220, 30 + i / 5 * 30, 105, 30), Window.Texts[i], _style);
        }
    }

    private void Open()
    {
        _backend = new RaylibBackend();
        _player = new EnginePlayer(new EngineConfig
        {
            PersistentDataPath = Path.Combine(_folder, "persistent"),
            StreamingAssetsPath = Path.Combine(_folder, "streaming"),
            DataPath = Path.Combine(_folder, "data"),
            BuiltInResourcesPath = Path.Combine(_folder, "resources"),
            TemporaryCachePath = Path.Combine(_folder, "cache"),
        }, _backend);
        App.TargetFrameRate = -1;
    }

    [GlobalSetup(Target = nameof(Canvas))]
    public void SetupCanvas()
    {
        if (!HasDisplay) { Console.WriteLine("// no display: the drawn benchmarks are skipped"); return; }
        Open();
        // The reference can be dropped: the scene objects made by the constructor are what the
        // player's frames draw.
        _ = new WidgetWindow();
        for (int i = 0; i < 3; i++) _player!.RunFrame();
        Console.WriteLine($"// draw calls per frame: {_player!.LastFrame.DrawCalls} (planned batches {_player.LastFrame.BatchCount})");
    }

    [GlobalSetup(Target = nameof(ImmediateGui))]
    public void SetupGui()
    {
        if (!HasDisplay) { Console.WriteLine("// no display: the drawn benchmarks are skipped"); return; }
        Open();
        var window = new WidgetWindow();
        // Turns the canvas off so that only GuiTexts draws; the window still supplies the texts
        // and the font.
        window.Canvas.Owner.SetActive(false);
        new SceneObject("Gui").Add<GuiTexts>().Window = window;
        for (int i = 0; i < 3; i++) _player!.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player?.Dispose();
        _backend?.Dispose();
        // A missing folder also lands in this catch, since DirectoryNotFoundException is an
        // IOException; that covers a skipped setup.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "the 100 texts by the immediate-mode GUI, glyph by glyph")]
    public void ImmediateGui() => _player?.RunFrame();

    [Benchmark(Description = "the 200-widget canvas, its batches")]
    public void Canvas() => _player?.RunFrame();
}
