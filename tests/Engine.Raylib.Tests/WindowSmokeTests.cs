/*
 * Exercises WindowBackend directly, without a player: a test starts a backend, hands it frame
 * reports made of GUI calls, and reads the screenshot or the backend's state afterwards. Frame and
 * Label build the reports, and RunFrame takes one through polling, input, drawing and the end of
 * the frame. A screenshot requested in a report can be read as soon as RunFrame returns. Every
 * backend is disposed at the end of its test, which matters because a second window is refused
 * while one is open.
 */
namespace Engine.Raylib.Tests;

/// <summary>A real window (under Xvfb in CI): what is drawn shows up in the screenshot, where it was asked for.</summary>
public class WindowSmokeTests
{
    /// <summary>
    /// The whole default window, used as the clip of calls that should not be cut off.
    /// </summary>
    private static readonly Rect Screen = new(0, 0, 1136, 640);

    private static FrameReport Frame(params GuiCall[] calls)
    {
        var frame = new FrameReport();
        frame.GuiCalls.AddRange(calls);
        return frame;
    }

    /// <summary>
    /// Plays one whole frame in the order the tests rely on: window events, input, drawing, end of
    /// frame. The backend must have been started, since Input is dereferenced without a check.
    /// Events go to a throwaway recorder unless the caller passes its own.
    /// </summary>
    private static void RunFrame(WindowBackend backend, FrameReport frame, IWindowEvents? events = null)
    {
        backend.PollWindow(events ?? new RecordedWindowEvents());
        backend.Input!.Fill(new InputFrame());
        backend.Draw(frame);
        backend.EndFrame(frame);
    }

    private static GuiCall Label(Rect rect, string text, int size, Rect? clip = null) =>
        new(GuiCallKind.Label, rect, text, new GuiStyle { FontSize = size }, Color.White, clip ?? Screen);

    [WindowFact]
    public void AChineseLabelIsDrawnWhereItWasPlacedAndTheFontReloadsOnlyForNewCharacters()
    {
        using var temp = new TempFolder();
        // The two folders in this path do not exist yet, so reading the picture back also proves
        // that they get created.
        string shot = temp.File("new", "folder", "label.png");
        var labelArea = new Rect(100, 60, 400, 80);
        using var backend = new WindowBackend();
        backend.Start(new EngineConfig());

        var first = Frame(Label(labelArea, "城镇建设 Town", 48));
        first.ScreenshotRequests.Add(shot);
        RunFrame(backend, first);

        Assert.False(backend.Fonts!.UsingFallback);
        var picture = Picture.Read(shot);
        Assert.Equal((1136, 640), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 1);
        // The top left corner lies outside the label's area, which starts at (100, 60), so it
        // gives the clear colour.
        uint background = picture[0, 0];
        Assert.True(picture.CountOther(labelArea, background) > 300);
        // Top-left origin: the mirror image of the label's place (bottom of the screen) stays empty.
        Assert.Equal(0, picture.CountOther(labelArea with { Y = 640 - labelArea.YMax }, background));

        // The counter is compared from here on. The next two frames use characters that were
        // already loaded, the second of them a subset of the first text.
        int loads = backend.Fonts.LoadCount;
        RunFrame(backend, Frame(Label(labelArea, "城镇建设 Town", 48)));
        RunFrame(backend, Frame(Label(labelArea, "建设", 48)));
        Assert.Equal(loads, backend.Fonts.LoadCount); // steady state: nothing reloaded

        // Four new characters spread over two labels of one frame must cost a single reload, not
        // one for each label.
        RunFrame(backend, Frame(Label(labelArea, "道路", 48), Label(labelArea, "农田", 48)));
        Assert.Equal(loads + 1, backend.Fonts.LoadCount); // new characters: one reload for the bucket
        // Combines the characters of both earlier labels, which shows that the one reload took in
        // the two of them.
        RunFrame(backend, Frame(Label(labelArea, "道路农田", 48)));
        Assert.Equal(loads + 1, backend.Fonts.LoadCount);
    }

    [WindowFact]
    public void EachKindOfCallDrawsInsideItsClipAndTheOverlayIsDrawnOnTop()
    {
        using var temp = new TempFolder();
        string shot = temp.File("kinds.png");
        var style = new GuiStyle { FontSize = 16 };
        var button = new Rect(40, 40, 200, 60);
        var window = new Rect(300, 40, 300, 200);
        var textArea = new Rect(650, 40, 300, 200);
        var clipped = new Rect(40, 300, 400, 100);      // a button in a scroll view showing only its left half
        // Keeps x 40 to 240 of a button that reaches x 440.
        var clip = clipped with { Width = 200 };
        var hidden = new Rect(40, 450, 200, 60);        // a call scrolled wholly out of its view

        using var backend = new WindowBackend();
        // The callback appends its call to the report it is given, so the overlay's button does
        // not appear in the frame built below.
        backend.Overlay = frame => frame.GuiCalls.Add(
            new GuiCall(GuiCallKind.Button, new Rect(700, 400, 300, 100), "", new GuiStyle(), Color.Red, Screen));
        backend.Start(new EngineConfig());
        var frame = Frame(
            new GuiCall(GuiCallKind.Button, button, "OK", style, Color.White, Screen),
            new GuiCall(GuiCallKind.Window, window, "窗口", style, Color.White, Screen),
            new GuiCall(GuiCallKind.TextArea, textArea, "第一行\n第二行", style, Color.White, Screen),
            new GuiCall(GuiCallKind.BeginScrollView, clipped, "", style, Color.White, Screen),
            new GuiCall(GuiCallKind.Button, clipped, "", style, Color.White, clip),
            new GuiCall(GuiCallKind.Button, hidden, "", style, Color.White, hidden with { Width = 0 }),
            new GuiCall(GuiCallKind.EndScrollView, default, "", style, Color.White, Screen));
        frame.ScreenshotRequests.Add(shot);
        RunFrame(backend, frame);

        var picture = Picture.Read(shot);
        // None of the calls, the overlay's included, reaches the bottom right corner, so it shows
        // the clear colour.
        uint background = picture[1135, 639];
        foreach (Rect drawn in new[] { button, window, textArea, clip })
        {
            // The rectangle is part of both tuples so that a failure names the one concerned. The
            // count must equal the area, for example 200 × 60 = 12,000 pixels for the first
            // button.
            Assert.Equal((drawn, (int)(drawn.Width * drawn.Height)), (drawn, picture.CountOther(drawn, background))); // fully covered
        }
        Assert.NotEqual(picture[50, 50], picture[310, 45]);  // a button is not a window's title bar
        // Searches x 241 to 391, which is inside the button but beyond its clip; one stray pixel
        // there fails the test.
        Assert.Equal(0, picture.CountOther(clipped with { X = clip.XMax + 1, Width = 150 }, background));
        Assert.Equal(0, picture.CountOther(hidden, background));
        // The middle of the overlay's button, which spans x 700 to 1000 and y 400 to 500. Red is
        // the top byte and green the next, and a lead of more than 60 counts as a red tint.
        uint overlay = picture[850, 450];
        Assert.True(overlay >> 24 > ((overlay >> 16) & 0xFF) + 60, $"overlay pixel {overlay:X8} is not tinted red");
    }

    [WindowFact]
    public void RaylibIsRefusedFromAnotherThreadAndForASecondWindow()
    {
        using var backend = new WindowBackend();
        backend.Start(new EngineConfig());

        Exception? offThread = null;
        // The exception is recorded inside the thread because one left unhandled there would end
        // the test process. Join makes sure the result is written before it is read.
        var thread = new Thread(() => offThread = Record.Exception(() => backend.Draw(new FrameReport())));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(offThread);

        // Making the second backend is allowed; it is Start that must refuse while the first
        // window is open.
        using var second = new WindowBackend();
        Assert.Throws<InvalidOperationException>(() => second.Start(new EngineConfig()));

        RunFrame(backend, new FrameReport()); // the first window is unharmed
        Assert.False(backend.CloseRequested);
    }

    [WindowFact]
    public void AMissingFontFallsBackToTheDefaultFontWithAWarning()
    {
        var warnings = new List<string>();
        void Listen(string text, string stack, LogKind kind) { if (kind == LogKind.Warning) warnings.Add(text); }
        // The event is static, so the handler is attached before the backend starts, to hear a
        // warning given while the font loads, and detached in the finally block, so that it does
        // not outlive the test.
        EngineLog.MessageReceived += Listen;
        try
        {
            using var temp = new TempFolder();
            // The path lies in a fresh temporary folder, so no such font file exists.
            using var backend = new WindowBackend(temp.File("missing.ttf"));
            backend.Start(new EngineConfig());
            string shot = temp.File("fallback.png");
            // The text is plain Latin, which the default font can draw; that lets the pixel count
            // below show that text still appears.
            var frame = Frame(Label(new Rect(20, 20, 300, 40), "TownClient", 20));
            frame.ScreenshotRequests.Add(shot);
            RunFrame(backend, frame);

            Assert.True(backend.Fonts!.UsingFallback);
            var picture = Picture.Read(shot);
            Assert.True(picture.CountOther(new Rect(20, 20, 300, 40), picture[0, 0]) > 50);
        }
        finally
        {
            EngineLog.MessageReceived -= Listen;
        }
        Assert.Contains(warnings, w => w.Contains("missing.ttf"));
    }
}
