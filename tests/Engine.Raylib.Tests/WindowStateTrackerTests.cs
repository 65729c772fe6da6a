/*
 * Feeds WindowStateTracker a series of polled window states and compares the events it raises, in
 * order, with the expected list.
 */
using Engine.RaylibBackend;

namespace Engine.Raylib.Tests;

public class WindowStateTrackerTests
{
    /// <param name="samples">Polls, each "F" (focused) or "f", then "M" (minimised) or "m".</param>
    [Theory]
    [InlineData("Fm Fm", "")]
    [InlineData("fM", "focus:False pause:True")]
    [InlineData("fM fM Fm", "focus:False pause:True pause:False focus:True")]
    [InlineData("fm fm Fm Fm", "focus:False focus:True")]
    [InlineData("FM Fm", "pause:True pause:False")]
    public void ReportsChangesOnly_FocusLossBeforePauseAndFocusAfterResume(string samples, string expected)
    {
        // A new tracker takes the window as focused and not minimised: "Fm" first reports nothing,
        // while "fM" first reports both changes, and repeating it adds none.
        var tracker = new WindowStateTracker();
        var events = new RecordedWindowEvents();
        foreach (string sample in samples.Split(' '))
        {
            tracker.Update(sample[0] == 'F', sample[1] == 'M', events);
        }
        Assert.Equal(expected, string.Join(' ', events.Events));
    }
}
