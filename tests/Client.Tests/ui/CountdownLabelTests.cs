/*
 * Checks the labels, sliders and number displays that run on time, using two separate clocks.
 * Countdowns to a timestamp read the device clock, which the tests set by hand through At and
 * RunTo; the others advance with frame time through World.Step, about a sixtieth of a second a
 * frame. The constructor notes the clock's start both as a date and as a client timestamp, so
 * tests can speak of second 0, 10 or 1000. It also diverts the static sound hook into a list, and
 * Dispose puts the saved hook back and resets the texts.
 */
using System.Numerics;
using Data;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.UI;

/// <summary>The countdown and time labels on the manual clock; "now" is counted from the fake device clock's start.</summary>
public sealed class CountdownLabelTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _sounds = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hook as it was before
    /// the test replaced it.
    /// </summary>
    private readonly Action<string> _savedSound = CooldownUpdate.PlaySound;
    private readonly DateTime _origin;
    private readonly long _base;

    public CountdownLabelTests()
    {
        CooldownUpdate.PlaySound = _sounds.Add;
        // Both values are read at the same clock reading, which lets Now and U convert between
        // test seconds and timestamps.
        _origin = _world.DeviceClock.LocalNow;
        _base = UtilTools.GetClientTime();
    }

    public void Dispose()
    {
        CooldownUpdate.PlaySound = _savedSound;
        GameText.ResetForTests();
        _log.Dispose();
        _world.Dispose();
    }

    private long Now => (long)(_world.DeviceClock.LocalNow - _origin).TotalSeconds;

    /// <summary>Sets the client clock to the test's second t.</summary>
    private void At(long t) => _world.DeviceClock.LocalNow = _origin.AddSeconds(t);

    /// <summary>
    /// Turns a test second into the unsigned client timestamp that the countdown takes.
    /// </summary>
    private uint U(long t) => (uint)(_base + t);

    /// <summary>Steps frames until the test's second t, one frame at it.</summary>
    private void RunTo(long t, Action? eachFrame = null)
    {
        long from = (long)(_world.DeviceClock.LocalNow - _origin).TotalSeconds;
        // Each second gets exactly one frame, so the seconds are seen one by one but very little
        // frame time passes. A target at or before the current second runs nothing.
        for (long s = from + 1; s <= t; s++)
        {
            At(s);
            _world.Step();
            eachFrame?.Invoke();
        }
    }

    private (CooldownUpdate Cd, TextLabel Label) Cooldown(Action<CooldownUpdate>? setup = null)
    {
        var o = new SceneObject("Cd", typeof(RectTransform));
        var label = o.Add<TextLabel>();
        var cd = o.Add<CooldownUpdate>();
        // Makes the countdown read the client clock, the one these tests control.
        cd.isServerTime = false;
        setup?.Invoke(cd);
        return (cd, label);
    }

    [Theory]
    [InlineData(3599, true, "59:59")]
    [InlineData(3599, false, "00:59:59")]
    [InlineData(86399, true, "59:59")]        // the cut below a day
    [InlineData(59, false, "00:00:59")]
    public void The_time_format_below_a_day(long seconds, bool noHour, string expected) =>
        Assert.Equal(expected, CooldownUpdate.Format(seconds, noHour));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void From_a_day_on_the_day_form_is_used_with_or_without_hours(bool noHour)
    {
        // 93784 seconds are one day of 86400, two hours, three minutes and four seconds. Both
        // values of the flag must give the same text, as the hours are kept once days are shown.
        GameText.Instance.AddOrOverlay("time_cool_down", "{0}天 {1}");
        Assert.Equal("1天 02:03:04", CooldownUpdate.Format(93784, noHour));
        Assert.Equal(GameText.Format("time_cool_down", 1, "02:03:04"), CooldownUpdate.Format(93784, noHour));
        GameText.Instance.AddOrOverlay("time_cool_down", "{0天 {1}");
        Assert.Equal("{0天 {1}", CooldownUpdate.Format(93784, noHour));   // a stray brace: the text unformatted
    }

    [Fact]
    public void A_countdown_shows_the_remaining_time_fills_and_ends_once()
    {
        int done = 0, updates = 0;
        var fill = new SceneObject("Fill", typeof(RectTransform)).Add<Image>();
        var (cd, label) = Cooldown(c => { c.OnComplete = (_, i, s) => { done++; Assert.Equal((7, "x"), (i, s)); }; c.OnUpdate = () => updates++; c.mSlider = fill; });
        // The clock is set before the end time, because the label is written at once from the time
        // that remains.
        At(0);
        cd.SetEndTime(U(10), 7, "x");
        Assert.Equal("00:00:10", label.Text);
        cd.MaxTime = 10;
        Assert.Equal(0, cd.CurTime);

        RunTo(4);
        Assert.Equal("00:00:06", label.Text);
        // Four clock seconds pass in only four frames, so the frame-time CurTime has hardly moved
        // against a MaxTime of 10 and the fill is still near one.
        Assert.InRange(fill.Fill, 0.9f, 1f);   // shrinks with the frame-time CurTime
        RunTo(12);
        Assert.Equal("00:00:00", label.Text);
        // The run goes two seconds beyond the end, and completion is still raised once; end_time
        // is cleared to 0.
        Assert.Equal(1, done);
        Assert.Equal(0, fill.Fill);
        Assert.Equal(9, updates);
        Assert.Equal(0u, cd.end_time);
    }

    [Fact]
    public void A_zero_or_past_end_shows_the_zero_form_and_resets_the_displays()
    {
        var fill = new SceneObject("Fill", typeof(RectTransform)).Add<Image>();
        fill.Fill = 0.5f;
        var (cd, label) = Cooldown(c => { c.mSlider = fill; c.isNoHour = true; });
        At(100);
        // An end of zero changes the text but leaves the fill at 0.5. An end in the past also
        // empties the fill, or sets it to one when mSliderNoReset is on.
        cd.SetEndTime(0, 0, "");
        Assert.Equal("00:00", label.Text);
        Assert.Equal(0.5f, fill.Fill);
        cd.SetEndTime(U(50), 0, "");
        Assert.Equal("00:00", label.Text);
        Assert.Equal(0, fill.Fill);
        cd.mSliderNoReset = true;
        cd.SetEndTime(U(50), 0, "");
        Assert.Equal(1, fill.Fill);
    }

    [Fact]
    public void A_pause_of_thirty_seconds_ends_the_countdown_thirty_seconds_later()
    {
        int done = 0;
        var (cd, label) = Cooldown(c => c.OnComplete = (_, _, _) => done++);
        At(0);
        cd.SetEndTime(U(60), 0, "");
        RunTo(10);
        cd.Pause();
        // Thirty seconds pass while paused and the label keeps the 50 that were left at second 10.
        // The end moves from 60 to 90, so nothing completes at 89.
        RunTo(40);
        Assert.Equal("00:00:50", label.Text);
        cd.isPause = false;
        RunTo(89);
        Assert.Equal(0, done);
        RunTo(90);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_stale_pause_does_not_shift_a_new_countdown()
    {
        long doneAt = -1;
        var (cd, label) = Cooldown(c => c.OnComplete = (_, _, _) => doneAt = Now);
        At(1000);
        cd.SetEndTime(U(1100), 0, "");
        RunTo(1010);
        cd.Pause();
        _world.Step();   // the frame records the pause
        Assert.Equal((int)(_base + 1010), cd.pauseStartTime);
        RunTo(1040);
        // Set while the old pause is still open. The new countdown has 1200 - 1040 = 160 seconds,
        // or 2:40, and the pause record is cleared, so it ends at 1200 and not 30 seconds later.
        cd.SetEndTime(U(1200), 0, "");
        Assert.Equal("00:02:40", label.Text);
        Assert.Equal(0, cd.pauseStartTime);
        RunTo(1230);
        Assert.Equal(1200, doneAt);
    }

    [Fact]
    public void Resuming_by_writing_false_keeps_the_shift()
    {
        long doneAt = -1;
        var (cd, _) = Cooldown(c => c.OnComplete = (_, _, _) => doneAt = Now);
        At(1000);
        cd.SetEndTime(U(1100), 0, "");
        RunTo(1010);
        cd.Pause();
        RunTo(1040);
        // The pause lasted from 1010 to 1040, and those 30 seconds are added to the end: 1100
        // becomes 1130.
        cd.isPause = false;
        RunTo(1140);
        Assert.Equal(1130, doneAt);
    }

    [Fact]
    public void Ticket_mode_ticks_from_the_sound_second_and_ends_once_with_a_zero()
    {
        int done = 0;
        // With five seconds to run and a sound second of 3, three ticks are expected. Ticket mode
        // shows the bare number of seconds, "4" and not "00:00:04".
        var (cd, label) = Cooldown(c => { c.isTicket = true; c.cooldownSound = 3; c.OnComplete = (_, _, _) => done++; });
        At(0);
        cd.SetEndTime(U(5), 0, "");
        RunTo(1);
        Assert.Equal("4", label.Text);
        for (int i = 0; i < 5; i++) _world.Step();   // more frames in the same second tick nothing more
        RunTo(7);
        Assert.Equal([CooldownUpdate.TicketSound, CooldownUpdate.TicketSound, CooldownUpdate.TicketSound], _sounds);
        Assert.Equal("0", label.Text);
        Assert.Equal(1, done);

        // The same component is started again at second 7 after its first countdown has ended; at
        // second 8 two seconds remain, now with the unit added.
        cd.isSecond = true;
        cd.SetEndTime(U(10), 0, "");
        RunTo(8);
        Assert.Equal("2秒", label.Text);
    }

    [Fact]
    public void The_countdown_ticks_the_clock_and_a_count_up_raises_no_update()
    {
        int updates = 0;
        var (cd, label) = Cooldown(c => { c.cooldownSound = 2; c.OnUpdate = () => updates++; });
        At(0);
        // Only the last two of the four seconds tick, and with the clock sound, as ticket mode is
        // off.
        cd.SetEndTime(U(4), 0, "");
        RunTo(4);
        Assert.Equal([CooldownUpdate.ClockSound, CooldownUpdate.ClockSound], _sounds);
        updates = 0;
        // Counting up from second 4 to second 70 shows 66 seconds, or 1:06. The counter was
        // cleared just before, so it covers this phase alone.
        cd.SetStartTime(U(4), 0, "");
        RunTo(70);
        Assert.Equal("00:01:06", label.Text);
        Assert.Equal(0, updates);
        cd.SetStartTime(0, 0, "");
        Assert.Equal("00:00:00", label.Text);
    }

    [Fact]
    public void An_unchanged_second_rewrites_nothing()
    {
        var (cd, label) = Cooldown();
        At(0);
        cd.SetEndTime(U(100), 0, "");
        RunTo(1);
        // A marker text shows whether the label is written: it survives twenty frames within one
        // second and is replaced when the next begins, with 100 - 2 = 98 seconds left.
        label.Text = "marked";
        _world.Step(20);   // still the same second
        Assert.Equal("marked", label.Text);
        RunTo(2);
        Assert.Equal("00:01:38", label.Text);
    }

    /// <summary>
    /// Units are cut down, not rounded: 3599 seconds are 59 minutes and 86399 are 23 hours. The
    /// second argument caps the days, so ten days (864000 seconds) read as 3.
    /// </summary>
    [Theory]
    [InlineData(59, "刚刚")]
    [InlineData(3599, "59分钟前")]
    [InlineData(3600, "1小时前")]
    [InlineData(86399, "23小时前")]
    [InlineData(864000, "3天前")]
    public void Relative_times(int gap, string expected) => Assert.Equal(expected, SimpleTimeDesc.Describe(gap, 3));

    [Fact]
    public void A_negative_gap_leaves_the_relative_text()
    {
        var o = new SceneObject("Ago", typeof(RectTransform));
        var label = o.Add<TextLabel>();
        label.Text = "before";
        var ago = o.Add<SimpleTimeDesc>();
        // A time in the future gives a negative gap, and the label keeps its old text; 7200
        // seconds in the past is two hours.
        ago.SetTime(UtilTools.GetServerTime() + 100);
        _world.Step();
        Assert.Equal("before", label.Text);
        ago.SetTime(UtilTools.GetServerTime() - 7200);
        _world.Step();
        Assert.Equal("2小时前", label.Text);
    }

    /// <summary>
    /// The added 1/60 makes up for the frame stepped before the text is read, leaving about 1.0 or
    /// 0.5. Whole seconds are rounded up, so 3.2 shows as 4 and, without decimals, 0.5 shows as 1.
    /// </summary>
    [Theory]
    [InlineData(3.2f, true, "4")]
    [InlineData(1.0f + 1 / 60f, true, "1.0")]
    [InlineData(0.5f + 1 / 60f, true, "0.5")]
    [InlineData(0.5f + 1 / 60f, false, "1")]
    public void The_skill_cooldown_shows_whole_seconds_above_one_and_tenths_below(float left, bool decimals, string expected)
    {
        var o = new SceneObject("Skill", typeof(RectTransform));
        var skill = o.Add<SkillCooldownUpdate>();
        skill.textLabel = o.Add<TextLabel>();
        skill.bDecimal = decimals;
        skill.SetEndTime(left, 0, "");
        _world.Step();
        Assert.Equal(expected, skill.textLabel.Text);
    }

    [Fact]
    public void The_skill_cooldown_arrives_once_in_its_life_and_completes()
    {
        var o = new SceneObject("Skill", typeof(RectTransform));
        var skill = o.Add<SkillCooldownUpdate>();
        skill.textLabel = o.Add<TextLabel>();
        skill.cdImage = o.Add<Image>();
        int arrived = 0, done = 0;
        skill.OnArrive = _ => arrived++;
        skill.OnComplete = (_, _, _) => done++;
        skill.SetArriveTime(0.5f);
        skill.SetEndTime(1, 0, "");
        // Seventy frames are about 1.17 s, enough to pass both the arrive time of 0.5 and the end
        // at 1. The second run completes again but does not arrive again.
        _world.Step(70);
        skill.SetEndTime(1, 0, "");
        _world.Step(70);
        Assert.Equal(1, arrived);
        Assert.Equal(2, done);
        Assert.Equal(0, skill.cdImage.Fill);
        Assert.False(skill.bStart);
    }

    [Fact]
    public void The_cool_slider_and_the_easy_countdown()
    {
        var o = new SceneObject("Slider", typeof(RectTransform));
        var cool = o.Add<CoolSlider>();
        cool.slider = o.Add<Image>();
        int over = 0;
        cool.timeOverCallback = (_, i, s) => { over++; Assert.Equal((2, "b"), (i, s)); };
        cool.SetEndTime(1, 2, "b");
        // Thirty frames are half of the one second, so the fill is half; this slider grows and
        // stands at one when the time is over.
        _world.Step(30);
        Assert.Equal(0.5f, cool.slider.Fill, 2);
        _world.Step(40);
        Assert.Equal((1, 1f), (over, cool.slider.Fill));

        var n = new SceneObject("Notice", typeof(RectTransform));
        var text = n.Add<TextLabel>();
        var count = n.Add<EasyCountDown>();
        count.sFormatStr = "{0}秒";
        int closed = 0;
        count.OnComplete = (i, s) => { closed++; Assert.Equal((3, "c"), (i, s)); };
        count.SetCoutDownTime(2, 3, "c");
        // The first frame still shows the full 2, and the number drops only after about a whole
        // second of frames.
        _world.Step();
        Assert.Equal("2秒", text.Text);
        _world.Step(61);
        Assert.Equal("1秒", text.Text);
        _world.Step(70);
        Assert.Equal("0秒", text.Text);
        // The same parameters are started again without setting OnComplete, so a second call would
        // show in the count.
        count.SetCoutDownTime(1, 3, "c");
        _world.Step(70);
        Assert.Equal(1, closed);   // the callback was dropped after it was raised
    }

    [Fact]
    public void The_number_rolls_up_one_step_per_interval_and_at_most_one_a_frame()
    {
        _world.Step();   // the world's first frame is not a sixtieth long
        var o = new SceneObject("Gold", typeof(RectTransform));
        var roll = ChangeNumber.Get(o);
        var text = o.Get<TextLabel>()!;   // added when it had none
        var steps = new List<float>();
        float completed = -1;
        roll.stepcallback = (_, v, _) => steps.Add(v);
        roll.compeletecallBack = (_, v, _) => completed = v;
        roll.StartChange("0", "10", 3);
        Assert.Equal("0", text.Text);

        _world.Step();
        Assert.Empty(steps);   // 1/60 s is below the 0.02 s interval
        // Two frames are 0.033 s, past the interval, and give a single step of 3.
        _world.Step();
        Assert.Equal([3f], steps);
        _world.Step(6);
        // The last step is cut to the target: 9 + 3 would be 12, so 10 is shown and the completion
        // gets that value.
        Assert.Equal([3f, 6f, 9f, 10f], steps);
        Assert.Equal(10, completed);
        Assert.Equal("10", text.Text);
        // More frames after completion raise no further steps.
        _world.Step(4);
        Assert.Equal(4, steps.Count);
        // The start text is parsed as a number when the change starts, so bad text throws here and
        // not in a later frame.
        Assert.Throws<FormatException>(() => roll.StartChange("abc", "1", 1));
    }

    [Theory]
    [InlineData(10f, "10")]
    [InlineData(12.5f, "12.5")]
    public void Number_texts_are_the_short_general_form(float value, string expected) =>
        Assert.Equal(expected, ChangeNumber.NumberText(value));

    [Fact]
    public void Seven_steps_of_a_tenth_read_seven_tenths()
    {
        float v = 0;
        // Adding 0.1f seven times leaves a small rounding error, so the sum is not equal to 0.7f;
        // the text form must hide that error.
        for (int i = 0; i < 7; i++) v += 0.1f;
        Assert.NotEqual(0.7f, v);
        Assert.Equal("0.7", ChangeNumber.NumberText(v));
    }

    [Fact]
    public void The_sprite_slider_shrinks_and_a_start_without_restart_leaves_it_paused()
    {
        var o = new SceneObject("Bar");
        var sprite = o.Add<SpriteRenderer>();
        var slider = o.Add<SpriteRenderSlider>();
        slider.maxTime = 2;
        // Without a restart the slider stays paused, so these ten frames take nothing from its two
        // seconds and the half width below comes from the next sixty alone.
        slider.StartTime(false);
        _world.Step(10);
        Assert.True(slider.pause);
        slider.StartTime(true);
        _world.Step(60);
        Assert.Equal(0.5f, sprite.Size.X, 2);
        Assert.Equal(1, sprite.Size.Y);
        int ended = 0;
        slider.onTimeEnd = _ => ended++;
        // 130 running frames are more than two seconds, so the end is raised once with the width
        // at 0. The height does not change throughout.
        _world.Step(70);
        Assert.Equal((1, 0f), (ended, sprite.Size.X));
        slider.Reset();
        Assert.Equal(Vector2.One, sprite.Size);
    }

    [Fact]
    public void Timekeeping_shows_seconds_with_its_decimals()
    {
        var o = new SceneObject("Clock", typeof(RectTransform));
        var text = o.Add<TextLabel>();
        var keep = o.Add<Timekeeping>();
        keep.reservedDecimal = 2;
        // The third decimal is rounded and not cut: 12.345 with two decimals reads 12.35.
        keep.SetCurrentTime(12.345f);
        Assert.Equal("12.35s", text.Text);
        // The restart drops the time set above and counts from zero; thirty frames are half a
        // second.
        keep.ReStart();
        _world.Step(30);
        Assert.Equal("0.50s", text.Text);
    }
}
