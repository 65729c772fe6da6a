/*
 * Drives an ImmediateGui directly, one pass at a time, with scripted input and a fresh FrameReport
 * per pass. Pass feeds one scripted frame to the engine, runs the drawing code and returns the
 * recorded calls. The same ImmediateGui serves a whole test, so drags, pending clicks and
 * unbalanced views can be followed from pass to pass. Rects and scroll positions are held by the
 * tests and handed back in on each pass, as immediate-mode callers must do.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Tests.Services;

namespace Engine.Tests.Gui;

public sealed class ImmediateGuiTests : IDisposable
{
    private const int ScreenHeight = 640;
    private readonly PlayerSandbox _sandbox = new();
    private readonly ScriptedInput _script = new();
    private readonly ImmediateGui _gui = new();
    /// <summary>
    /// Raised before use, so the first report is frame 1.
    /// </summary>
    private int _frames;

    public ImmediateGuiTests() => _sandbox.Start(c => c.ScreenHeight = ScreenHeight);

    public void Dispose() => _sandbox.Dispose();

    /// <summary>A frame's input phase, then its GUI pass with the given drawing code.</summary>
    private List<GuiCall> Pass(Action<ImmediateGui> draw)
    {
        var report = new FrameReport();
        report.Reset(++_frames);
        // Uses up one frame of the script, so a loop of n passes plays n frames. It must precede
        // drawing, or the buttons would answer to the previous frame's pointer.
        EngineServices.SnapshotInput(_script);
        _gui.BeginPass(report);
        draw(_gui);
        _gui.EndPass();
        return report.GuiCalls;
    }

    /// <summary>
    /// GUI y runs down from the top while pointer y runs up from the bottom: GUI y 105 is pointer y
    /// 640 - 105 = 535.
    /// </summary>
    private static Vector2 AtGui(float x, float y) => new(x, ScreenHeight - y);

    [Fact]
    public void CallsAreRecordedInOrderWithStyleTintAndScreenClip()
    {
        var fps = new GuiStyle { FontSize = 50, TextColor = Color.Red };
        var calls = Pass(g =>
        {
            g.Color = Color.Red;
            g.Label(new Rect(0, 50, 200, 50), "FPS: 60", fps);
            g.Color = Color.Green;
            g.Button(new Rect(10, 10, 100, 30), "OK");
            g.TextArea(new Rect(0, 0, 50, 50), "line");
        });

        Assert.Equal([GuiCallKind.Label, GuiCallKind.Button, GuiCallKind.TextArea], calls.Select(c => c.Kind));
        // Outside windows and scroll views the clip is the whole screen. The style recorded is the
        // one passed in, and the tint is the one current at the call, not the last one set.
        Assert.Equal(new GuiCall(GuiCallKind.Label, new Rect(0, 50, 200, 50), "FPS: 60", fps, Color.Red, new Rect(0, 0, 1136, ScreenHeight)), calls[0]);
        Assert.Equal(Color.Green, calls[1].Color);
        Assert.True(calls[1].Style.Background);
        Assert.NotNull(calls[2].Style);

        // The next pass starts over: no calls carried, the tint back to white.
        var next = Pass(g => g.Label(new Rect(0, 0, 1, 1), "x"));
        Assert.Equal(Color.White, Assert.Single(next).Color);
    }

    [Fact]
    public void AScriptedClickIsTakenByTheNextPassOnly()
    {
        // Matched by the button's text, so only "Clear" answers, and only once.
        ImmediateGui.ScriptClick("Clear");
        var answers = new List<(bool Clear, bool Close)>();
        for (int i = 0; i < 2; i++)
            Pass(g => answers.Add((g.Button(new Rect(0, 0, 200, 100), "Clear"), g.Button(new Rect(200, 0, 200, 100), "Close"))));
        Assert.Equal([(true, false), (false, false)], answers);

        // Not taken by a pass that drew no such button: gone all the same.
        ImmediateGui.ScriptClick("Save");
        Pass(_ => { });
        bool late = false;
        Pass(g => late = g.Button(new Rect(0, 0, 10, 10), "Save"));
        Assert.False(late);
    }

    [Theory]
    [InlineData(50, 20, new[] { false, true })]    // inside: clicked on the release
    [InlineData(150, 20, new[] { false, false })]  // outside
    [InlineData(99.9f, 39.9f, new[] { false, true })]
    [InlineData(100, 40, new[] { false, false })]  // the far edges are outside
    public void ARealReleaseInsideTheButtonClicksIt(float x, float y, bool[] expected)
    {
        _script.ClickGui(new(x, y));
        var clicked = new List<bool>();
        // The first pass sees the press and the second the release, so a hit shows up as false,
        // then true.
        for (int i = 0; i < 2; i++) Pass(g => clicked.Add(g.Button(new Rect(0, 0, 100, 40), "OK")));
        Assert.Equal(expected, clicked);
    }

    [Fact]
    public void DraggingTheTitleBarMovesTheWindowAndItsContents()
    {
        var rect = new Rect(100, 100, 300, 200);
        // The press grabs the window 10 right of and 5 below its corner, and that offset is kept:
        // pointer (160,135) puts the corner at (150,130), and the release at (170,145) still moves
        // it to (160,140). The last move comes with the button up and changes nothing.
        _script.Press(AtGui(110, 105)).MoveTo(AtGui(160, 135)).Release(AtGui(170, 145)).MoveTo(AtGui(400, 400));

        var rects = new List<Rect>();
        List<GuiCall> calls = new();
        for (int i = 0; i < 4; i++)
        {
            bool clicked = false;
            calls = Pass(g =>
            {
                // The returned rect has to be stored and passed back in, otherwise the window
                // would snap back on the next pass.
                rect = g.Window(0, rect, id => clicked |= g.Button(new Rect(0, 0, 300, 100), "Clear"), "Console");
            });
            rects.Add(rect);
            Assert.False(clicked);   // the release that ends the drag is no click
        }

        Assert.Equal([new Rect(100, 100, 300, 200), new Rect(150, 130, 300, 200), new Rect(160, 140, 300, 200), new Rect(160, 140, 300, 200)], rects);
        Assert.Equal(new GuiCall(GuiCallKind.Window, new Rect(160, 140, 300, 200), "Console", calls[0].Style, Color.White, new Rect(0, 0, 1136, ScreenHeight)), calls[0]);
        var button = calls[1];
        // Contents are drawn relative to the area under the title bar, so local (0,0) lands at the
        // window's corner plus TitleBarHeight. The clip is that same area, with the bar's height
        // taken off the window's 200.
        Assert.Equal(new Rect(160, 140 + ImmediateGui.TitleBarHeight, 300, 100), button.Rect);
        Assert.Equal(new Rect(160, 140 + ImmediateGui.TitleBarHeight, 300, 200 - ImmediateGui.TitleBarHeight), button.Clip);
    }

    [Fact]
    public void APressBelowTheTitleBarDoesNotMoveTheWindow()
    {
        var rect = new Rect(100, 100, 300, 200);
        // The press is 50 below the window's top edge, so it lands in the contents, and the move
        // of (90,100) must be ignored.
        _script.Press(AtGui(110, 150)).MoveTo(AtGui(200, 250)).Release(AtGui(200, 250));
        for (int i = 0; i < 3; i++) Pass(g => rect = g.Window(0, rect, _ => { }, "Console"));
        Assert.Equal(new Rect(100, 100, 300, 200), rect);
    }

    [Fact]
    public void ScrollViewsOffsetAndClipTheirContentsAndTheWheelScrollsThem()
    {
        var view = new Rect(10, 10, 100, 100);
        var content = new Rect(0, 0, 100, 300);
        var position = new Vector2(0, 30);
        List<GuiCall> calls = new();
        bool clickedHidden = false;
        // A click on a part of a button that the view hides is no click.
        _script.Click(AtGui(20, 5)).Wheel(AtGui(50, 50), -2f).Wheel(AtGui(50, 50), -100f).Wheel(AtGui(500, 50), 5f);

        var positions = new List<Vector2>();
        for (int i = 0; i < 5; i++)
        {
            calls = Pass(g =>
            {
                position = g.BeginScrollView(view, position, content);
                g.TextArea(new Rect(0, 50, 100, 20), "entry");
                clickedHidden |= g.Button(new Rect(0, 0, 100, 30), "hidden");
                g.EndScrollView();
                g.Label(new Rect(0, 0, 5, 5), "after");
            });
            positions.Add(position);
        }

        Assert.False(clickedHidden);
        Assert.Equal([new(0, 30), new(0, 30), new(0, 70), new(0, 200), new(0, 200)], positions);
        Assert.Equal([GuiCallKind.BeginScrollView, GuiCallKind.TextArea, GuiCallKind.Button, GuiCallKind.EndScrollView, GuiCallKind.Label],
            calls.Select(c => c.Kind));
        // At scroll 200 the entry lies at y -140, wholly outside the view. It is recorded all the
        // same, with the view as its clip.
        Assert.Equal(new Rect(10, 10 + 50 - 200, 100, 20), calls[1].Rect);
        Assert.Equal(view, calls[1].Clip);
        // EndScrollView restores both the origin and the screen clip for what follows.
        Assert.Equal(new Rect(0, 0, 5, 5), calls[4].Rect);
        Assert.Equal(new Rect(0, 0, 1136, ScreenHeight), calls[4].Clip);
    }

    [Fact]
    public void AnUnbalancedScrollViewIsReportedAndDoesNotLeakIntoTheNextPass()
    {
        var log = new LogRecorder();
        // This pass leaves a view open and the next closes one that was never opened: two errors
        // in all.
        Pass(g => { g.BeginScrollView(new Rect(50, 50, 10, 10), Vector2.Zero, new Rect(0, 0, 10, 10)); });
        Pass(g => g.EndScrollView());
        var calls = Pass(g => g.Label(new Rect(1, 1, 1, 1), "top"));
        Assert.Equal(2, log.Messages.Count(m => m.Kind == LogKind.Error));
        // With the first pass's view still in force the label would have landed at (51,51).
        Assert.Equal(new Rect(1, 1, 1, 1), Assert.Single(calls).Rect);
    }
}
