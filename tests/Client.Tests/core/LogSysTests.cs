/*
 * Checks how LogSys handles messages that reach it from the engine's log, through HandleLog, or
 * through its own Log, LogWarning and LogError. Its state is static, so the constructor and
 * Dispose clear it around every test case, for which xUnit builds a new instance. Results are read
 * as screen lines, as a count of lines waiting for the file, or from the file itself. Tests that
 * write the file or draw a frame create a TestWorld first.
 */
using Engine;
using Engine.Testing;
using Utils;

namespace Client.Tests.Core;

public sealed class LogSysTests : IDisposable
{
    public LogSysTests() => LogSys.ClearForTests();
    public void Dispose() => LogSys.ClearForTests();

    [Theory]
    [InlineData(LogKind.Error, "[ERROR] ")]
    [InlineData(LogKind.Warning, "[WARNING] ")]
    [InlineData(LogKind.Information, "[Normal] ")]
    [InlineData(LogKind.Exception, "[Normal] ")]
    [InlineData(LogKind.Assertion, "[Normal] ")]
    public void Screen_line_gets_prefix_and_colour_by_kind(LogKind kind, string prefix)
    {
        LogSys.HandleLog("boom", "at somewhere", kind);

        var (text, color) = Assert.Single(LogSys.ScreenLines());
        Assert.Equal(prefix + "boom", text);
        // The default arm stands for Information, Exception and Assertion, which share white just
        // as they share the [Normal] prefix.
        Color expected = kind switch
        {
            LogKind.Error => new Color(1, 0, 0, 1),
            LogKind.Warning => new Color(1, 0.92156863f, 0.015686275f, 1),
            _ => new Color(1, 1, 1, 1),
        };
        Assert.Equal(expected, color);
    }

    [Fact]
    public void Screen_log_keeps_the_latest_21_lines_with_their_colours()
    {
        for (int i = 1; i <= 22; i++)
        {
            if (i % 2 == 0) EngineLog.Warning("line " + i);
            else EngineLog.Information("line " + i);
        }

        var lines = LogSys.ScreenLines();
        Assert.Equal(21, lines.Count);
        Assert.Equal("[WARNING] line 2", lines[0].Text);
        Assert.Equal("[WARNING] line 22", lines[^1].Text);
        for (int i = 0; i < lines.Count; i++)
        {
            bool warning = (i + 2) % 2 == 0;
            Assert.Equal("[" + (warning ? "WARNING" : "Normal") + "] line " + (i + 2), lines[i].Text);
            Assert.Equal(warning ? Color.Yellow : Color.White, lines[i].Color);
        }
    }

    [Fact]
    public void Installing_the_listener_again_does_not_capture_lines_twice()
    {
        LogSys.Init();
        // If the second call subscribed again, the one message below would arrive twice and
        // Assert.Single would fail.
        LogSys.Init();
        EngineLog.Information("once");

        Assert.Equal("[Normal] once", Assert.Single(LogSys.ScreenLines()).Text);
    }

    [Fact]
    public void An_exception_logged_by_the_engine_is_a_normal_screen_line()
    {
        EngineLog.Exception(new InvalidOperationException("bad"));

        Assert.StartsWith("[Normal] ", Assert.Single(LogSys.ScreenLines()).Text);
    }

    [Fact]
    public void Switch_off_drops_front_messages_but_the_listener_still_captures_engine_lines()
    {
        using var log = new LogCapture();
        // Gates the three front methods and nothing else: EngineLog.Error goes straight to the
        // engine, and the listener turns it into a screen line.
        LogSys._bEnableLog = false;

        LogSys.Log("info");
        LogSys.LogWarning("warn", context: null);
        LogSys.LogError("err");
        EngineLog.Error("direct");

        Assert.Equal(["direct"], log.Messages.Select(l => l.Text));
        Assert.Equal("[ERROR] direct", Assert.Single(LogSys.ScreenLines()).Text);
    }

    [Theory]
    [InlineData(LogKind.Information)]
    [InlineData(LogKind.Warning)]
    [InlineData(LogKind.Error)]
    public void Switch_on_forwards_front_messages_with_their_kind(LogKind kind)
    {
        // Nothing here sets _bEnableLog, so the test depends on the switch being on after
        // ClearForTests.
        using var log = new LogCapture();
        switch (kind)
        {
            case LogKind.Information: LogSys.Log("m"); break;
            case LogKind.Warning: LogSys.LogWarning("m"); break;
            default: LogSys.LogError("m", context: new Shader("ctx")); break;
        }

        Assert.Equal(("m", kind), Assert.Single(log.Messages));
    }

    [Fact]
    public void Lines_waiting_for_the_file_are_bounded()
    {
        // Goes 50 lines past the limit. Just the count is checked, not which lines were dropped.
        for (int i = 0; i < LogSys.WriteLineLimit + 50; i++) LogSys.HandleLog("x" + i, "", LogKind.Information);

        Assert.Equal(LogSys.WriteLineLimit, LogSys.PendingFileLines);
    }

    [Fact]
    public void Output_appends_the_waiting_lines_in_order_and_empties_the_list()
    {
        using var world = new Engine.Testing.TestWorld(); // gives the persistent folder
        // Has to match the path LogSys builds character for character, because that path is itself
        // part of an expected line below.
        string path = AppPaths.PersistentData.TrimEnd('/', '\\') + LogSys._strLogFileName;
        // Output appends, so a leftover file would put its lines ahead of the expected ones.
        // File.Delete does not complain when the file is missing.
        File.Delete(path);
        try
        {
            LogSys.HandleLog("first", "", LogKind.Information);
            LogSys.HandleLog("second", "", LogKind.Error);

            LogSys.outputLogFile();

            string[] lines = File.ReadAllLines(path);
            // The front logs the file path as an error before writing, so that line is captured too.
            Assert.Equal(["[Normal] first", "[ERROR] second", "[ERROR] " + path], lines);
            Assert.Equal(0, LogSys.PendingFileLines);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_capture_outlives_a_player_that_ended()
    {
        // A whole world is made and ended first, so a subscription tied to the life of one player
        // would be gone before the two messages below.
        new Engine.Testing.TestWorld().Dispose();
        LogSys.ClearForTests();

        EngineLog.Warning("after the player");
        using (var world = new Engine.Testing.TestWorld()) EngineLog.Error("during the next");

        Assert.Equal(["[WARNING] after the player", "[ERROR] during the next"], LogSys.ScreenLines().Select(l => l.Text));
    }

    /// <summary>
    /// Gives DrawScreenLog a caller inside the engine's GUI pass, where the ImmediateGui it draws
    /// with is handed in.
    /// </summary>
    private sealed class ScreenLogPass : Behaviour
    {
        protected override void OnImmediateGui(ImmediateGui gui) => LogSys.DrawScreenLog(gui);
    }

    [Fact]
    public void The_screen_log_draws_its_lines_in_their_colours_only_while_switched_on()
    {
        using var world = new Engine.Testing.TestWorld();
        new SceneObject("Log").Add<ScreenLogPass>();
        // Cleared after the world and the object are up, so nothing logged while making them can
        // add to the two expected lines.
        LogSys.ClearForTests();
        EngineLog.Information("one");
        EngineLog.Error("two");

        world.Step();
        // The lines are already captured at this point; with the switch untouched since the
        // clearing, none of them is drawn.
        Assert.Empty(world.LastFrame.GuiCalls);

        LogSys._bEnableScreenLog = true;
        world.Step();
        var calls = world.LastFrame.GuiCalls;
        Assert.Equal(["[Normal] one", "[ERROR] two"], calls.Select(c => c.Text));
        Assert.Equal([Color.White, new Color(1, 0, 0, 1)], calls.Select(c => c.Color));
        Assert.True(calls[0].Rect.Y < calls[1].Rect.Y);
    }

    [Fact]
    public void A_log_file_left_from_before_is_replaced_when_its_deletion_had_to_wait_for_a_player()
    {
        using var world = new Engine.Testing.TestWorld();
        string path = AppPaths.PersistentData.TrimEnd('/', '\\') + LogSys._strLogFileName;
        File.WriteAllText(path, "stale line\n");
        // Puts LogSys in the state where the old file still has to be deleted. The first output
        // must remove the stale content and lower the flag; if the flag stayed up, the second
        // output would throw away "fresh" as well.
        LogSys._oldFileDeletePending = true;
        try
        {
            LogSys.HandleLog("fresh", "", LogKind.Information);
            LogSys.outputLogFile();
            LogSys.HandleLog("later", "", LogKind.Information);
            LogSys.outputLogFile();

            // Output also logs the path as an error, so more lines than "fresh" and "later" are
            // present. That is why the first line is compared by index and the later one by
            // Contains.
            string[] lines = File.ReadAllLines(path);
            Assert.DoesNotContain("stale line", lines);
            Assert.Equal("[Normal] fresh", lines[0]);
            Assert.Contains("[Normal] later", lines); // the second write appends
            Assert.False(LogSys._oldFileDeletePending);
        }
        finally
        {
            // The flag is static, so it is lowered even when an assertion fails; left up, it could
            // affect the next test that writes the file.
            LogSys._oldFileDeletePending = false;
            File.Delete(path);
        }
    }
}
