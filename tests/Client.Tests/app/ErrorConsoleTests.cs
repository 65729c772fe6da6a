/*
 * Checks the error console: which log lines it collects, when it writes them to a file, and when
 * its window is drawn. ErrorLogOnGUI.Open opens it through a static call, and the world's Wake
 * returns the component under test. Lines gather in m_logAll and errors also in m_logEntries,
 * while m_getException decides whether an open console shows its window. Drawing is checked
 * through the GUI calls recorded for the last frame, so a step is needed before looking at them.
 */
using Engine;

namespace Client.Tests.App;

/// <summary>The open console: collected lines, its log files and its window in the GUI pass.</summary>
public sealed class ErrorConsoleTests : IDisposable
{
    // The fake device clock starts at 2024-01-01 12:00:00 local time.
    private const string Stamp = "20240101120000";
    private readonly ErrorReportWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static string PersistentFile(string name) => Path.Combine(AppPaths.PersistentData, name);

    [Fact]
    public void Two_thousand_lines_make_one_automatic_log_file_and_a_report_in_the_same_second_adds_to_it()
    {
        ErrorLogOnGUI.Open();
        var console = _w.Wake();
        string auto = PersistentFile($"Log_{Stamp}_Click.ini");

        // Information lines and a warning count alike.
        var lines = Enumerable.Range(0, ErrorLogOnGUI.AutoSaveLines - 1).Select(i => "line " + i).ToArray();
        foreach (var line in lines) EngineLog.Information(line);
        // One line below the limit, so nothing is written yet; the warning that follows is the
        // line that reaches it.
        Assert.False(File.Exists(auto));
        EngineLog.Warning("warned");
        Assert.True(File.Exists(auto));
        // Writing the file empties the buffer, so the count towards the next file starts from
        // zero.
        Assert.Empty(console.m_logAll);
        string[] written = File.ReadAllLines(auto);
        Assert.Equal([.. lines, "warned"], written);

        EngineLog.Information("after the file");
        Assert.Equal(["after the file"], console.m_logAll);

        // The fake clock has not moved, so the report gets the same file name and must append
        // instead of overwriting.
        string text = ErrorReportWorld.LogException("in the same second");
        Assert.Empty(console.m_logAll);
        string content = File.ReadAllText(auto);
        Assert.StartsWith(string.Join("\n", written) + "\nafter the file\n", content);
        Assert.EndsWith(text + "\n", content);
        // Only errors land in this list, and writing the file does not empty it.
        Assert.Equal([text], console.m_logEntries);
        Assert.Empty(Directory.GetFiles(AppPaths.PersistentData, "*.tmp"));
    }

    [Fact]
    public void Lines_are_collected_only_while_the_console_is_open()
    {
        // Woken without Open, so the console is closed.
        var console = _w.Wake();
        EngineLog.Information("closed");
        ErrorReportWorld.LogException("closed too");
        Assert.Empty(console.m_logAll);
        Assert.Empty(console.m_logEntries);
        // The flag is set even while closed, and this is why the window appears below as soon as
        // the console is open.
        Assert.True(console.m_getException);
        _w.World.Step();
        Assert.Empty(_w.World.LastFrame.GuiCalls);     // an error alone does not show a closed console

        ErrorLogOnGUI.Open();
        EngineLog.Information("open");
        Assert.Equal(["open"], console.m_logAll);
        _w.World.Step();
        Assert.Contains(_w.World.LastFrame.GuiCalls, c => c is { Kind: GuiCallKind.Window, Text: "Console" });
    }

    [Fact]
    public void The_console_window_lists_the_errors_in_red_and_its_buttons_clear_close_and_save()
    {
        ErrorLogOnGUI.Open();
        var console = _w.Wake();
        _w.World.Step();
        Assert.Empty(_w.World.LastFrame.GuiCalls);     // open, but no error yet

        string text = ErrorReportWorld.LogException("shown");
        _w.World.Step();
        var calls = _w.World.LastFrame.GuiCalls;
        var window = Assert.Single(calls, c => c.Kind == GuiCallKind.Window);
        Assert.Equal(("Console", new Rect(0, 0, Screen.Width, Screen.Height)), (window.Text, window.Rect));
        var buttons = calls.Where(c => c.Kind == GuiCallKind.Button).ToList();
        Assert.Equal(["Clear", "Close", "Save"], buttons.Select(b => b.Text));
        Assert.All(buttons, b => Assert.True(b.Rect.Width <= 200 && b.Rect.Height <= 100));
        var entry = Assert.Single(calls, c => c.Kind == GuiCallKind.TextArea);
        Assert.Equal((text, new Color(1, 0, 0, 1)), (entry.Text, entry.Color));
        Assert.Contains(calls, c => c.Kind == GuiCallKind.BeginScrollView);

        // The first step takes the click and the second draws the result, so the last frame no
        // longer holds the old entry.
        ImmediateGui.ScriptClick("Clear");
        _w.World.Step();
        _w.World.Step();
        Assert.Empty(console.m_logEntries);
        Assert.DoesNotContain(_w.World.LastFrame.GuiCalls, c => c.Kind == GuiCallKind.TextArea);
        // Clear empties the list but leaves the flag set, so the window stays.
        Assert.Contains(_w.World.LastFrame.GuiCalls, c => c.Kind == GuiCallKind.Window);

        EngineLog.Information("to be saved");
        ImmediateGui.ScriptClick("Save");
        _w.World.Step();
        // A save by button has no "_Click" in its name, so it does not mix with the automatic file
        // of the same second.
        string saved = PersistentFile($"Log_{Stamp}.ini");
        Assert.Contains("to be saved\n", File.ReadAllText(saved));
        Assert.Empty(console.m_logAll);
        // Saving also resets the flag, which hides the window until the next error although the
        // console stays open.
        Assert.False(console.m_getException);
        _w.World.Step();
        Assert.Empty(_w.World.LastFrame.GuiCalls);

        _w.World.DeviceClock.Advance(TimeSpan.FromSeconds(10));
        WXPlayerPrefs.SetString(ErrorLogOnGUI.HashKey, "");    // as if the first report was settled
        ErrorReportWorld.LogException("shown again");
        _w.World.Step();
        Assert.Contains(_w.World.LastFrame.GuiCalls, c => c.Kind == GuiCallKind.Window);
        ImmediateGui.ScriptClick("Close");
        _w.World.Step();
        _w.World.Step();
        Assert.Empty(_w.World.LastFrame.GuiCalls);
        // The one entry is "shown again"; the earlier "shown" went with Clear.
        Assert.Single(console.m_logEntries);                   // closing hides, it does not clear
    }
}
