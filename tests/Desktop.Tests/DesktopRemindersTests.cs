/*
 * Checks how DesktopReminders turns a schedule into dated entries, stores them and shows them when
 * due. The tests call Check with times of their own choosing, so days pass without waiting, and
 * read the results from three places: the Show hook's list, the stored file and the log. Schedule
 * comes first, since Check works on the entries it made.
 */
using System.Text.Json;
using Desktop.Platform;
using Engine;
using Engine.Testing;

namespace Desktop.Tests;

/// <summary>The desktop's reminders: scheduled by the client's reading of the schedule, kept on disk, shown on time.</summary>
public sealed class DesktopRemindersTests : IDisposable
{
    private const string Daily = """{"list":[{"id":"1","title":"Town","text":"Harvest","hour":"20","minute":"0","yy":"-1","mm":"-1","dd":"-1"}]}""";
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _shown = new();
    private readonly DesktopReminders _reminders;

    public DesktopRemindersTests()
    {
        // This clock stays at 19:00, before the due times used here, so the reminders' own
        // periodic check finds nothing and the explicit Check calls decide.
        _world.DeviceClock.LocalNow = new DateTime(2025, 1, 15, 19, 0, 0);
        _reminders = new DesktopReminders(_world.Config.PersistentDataPath) { Show = e => _shown.Add(e.Title + " " + e.Message) };
    }

    public void Dispose()
    {
        _reminders.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Reads the file instead of the entries in memory, giving texts such as "Town 2025-01-15
    /// 20:00:00", so the assertions cover what a restart would find.
    /// </summary>
    private string[] Stored()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(_reminders.FilePath));
        return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("title").GetString() + " " + e.GetProperty("due").GetString()).ToArray();
    }

    [Fact]
    public void ADailyReminderIsShownWhenItsTimeComesAndAgainADayLater()
    {
        _reminders.Schedule(Daily);
        Assert.True(_log.Has(LogKind.Information, "local notification: Town 2025-01-15 20:00:00 day"));
        Assert.Equal(["Town 2025-01-15 20:00:00"], Stored());

        _reminders.Check(new DateTime(2025, 1, 15, 19, 59, 59));
        Assert.Empty(_shown);
        _reminders.Check(new DateTime(2025, 1, 15, 20, 0, 1));
        // The check before has already moved the entry to the next day, so a second later nothing
        // more is shown.
        _reminders.Check(new DateTime(2025, 1, 15, 20, 0, 2));
        Assert.Equal(["Town Harvest"], _shown);
        Assert.Equal(["Town 2025-01-16 20:00:00"], Stored());

        // A time equal to the due time counts as reached.
        _reminders.Check(new DateTime(2025, 1, 16, 20, 0, 0));
        Assert.Equal(2, _shown.Count);
    }

    [Fact]
    public void ASecondStartsScheduleReplacesTheFirstWholeAndAPastWeeklyEntryWaitsForItsNextWeek()
    {
        _reminders.Schedule(Daily);
        // Ends the first instance before another opens the same folder. The test's Dispose calls
        // it again, so disposing twice has to be harmless.
        _reminders.Dispose();
        // The program started again: a Wednesday entry at 9:00, read on a Wednesday at 19:00, its time today passed.
        using var second = new DesktopReminders(_world.Config.PersistentDataPath) { Show = e => _shown.Add(e.Title) };
        // 15 January 2025 is a Wednesday, day 3. 9:00 has passed by 19:00, so seven days are added
        // and the entry falls on the 22nd.
        second.Schedule("""{"list":[{"title":"Market","week":"3","hour":"9","minute":"0","yy":"-1","mm":"-1","dd":"-1"}]}""");

        Assert.Equal(["Market 2025-01-22 09:00:00"], Stored());
        Assert.False(File.Exists(_reminders.FilePath + ".tmp"));
        // The daily entry would be overdue by now; nothing shown means the new schedule replaced
        // it and was not merged with it.
        second.Check(new DateTime(2025, 1, 16, 20, 0, 0));
        Assert.Empty(_shown);
    }

    [Fact]
    public void ASchedulesWithoutEntriesLeavesNothingAndSaysWhy()
    {
        _reminders.Schedule(Daily);
        // A schedule without a list still replaces the old one: the file ends up empty and the
        // reason is logged as an error.
        _reminders.Schedule("{}");
        Assert.Empty(Stored());
        Assert.Contains(_log.Errors, e => e == Zentrova_PushNotification.Zentrova_LocalNotificationMgr.NullConfigLine);
    }

    [Fact]
    public void WithoutAShowingHookTheReminderIsALogLine()
    {
        // Without a hook, Check writes the title and text to the log, so the reminder is not lost.
        _reminders.Show = null;
        _reminders.Schedule(Daily);
        _reminders.Check(new DateTime(2025, 1, 15, 20, 0, 0));
        Assert.True(_log.Has(LogKind.Information, "reminder: Town Harvest"));
    }
}
