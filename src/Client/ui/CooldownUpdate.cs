/*
 * Turns a stored end or start second into label text, fill values and callbacks. SetEndTime and
 * SetStartTime store the second and choose the direction; OnFrame then compares it with the chosen
 * clock and handles pause, ticket, count-up and countdown in that order, so isTicket wins over
 * isCooldown. A stored second of 0 means that nothing runs. Show, SetText and the ticket branch
 * share _shown to skip unchanged text, while preTime holds the tick to one per second.
 */
using System.Globalization;
using Data;
using Engine;
using Engine.Widgets;
using sluaAux;

/// <summary>
/// A clock-based countdown, count-up or ticket label in whole seconds on the server or client clock, with pause, a
/// tick sound near the end, fill displays and a completion. The text is written only when the shown second changes.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class CooldownUpdate : Behaviour
{
    public delegate void TimeOverCallback(SceneObject go, int iParam, string sParam);

    [DoNotToLua] public const string TicketSound = "Sounds/Dovrask/start";
    [DoNotToLua] public const string ClockSound = "Sounds/clock";

    /// <summary>How the tick sound is played; tests swap it for a recorder.</summary>
    internal static Action<string> PlaySound = static path => UtilTools.PlaySoundEffect(path, 1, false, 1, null, 1, 0);

    public TimeOverCallback? OnComplete;
    public Action? OnUpdate;
    public bool isCooldown = true;
    public bool isServerTime = true;
    public bool isNoHour;
    public bool isTicket;
    public bool isSecond;
    public Image? mSlider;
    public Slider? sSlider;
    public bool bForwardSlider;
    public float CurTime;
    [DoNotToLua] public float maxTime;
    [DoNotToLua] public TextLabel? textLabel;
    [DoNotToLua] public uint end_time;
    [DoNotToLua] public uint start_time;
    /// <summary>
    /// The tick starts when this many seconds remain: 5 sounds at 5, 4, 3, 2 and 1, and 0 turns it
    /// off.
    /// </summary>
    public uint cooldownSound;
    public int pauseStartTime;
    public bool mSliderNoReset;
    public bool isPause;
    [DoNotToLua] public long preTime;
    [DoNotToLua] public int _iParam;
    [DoNotToLua] public string _sParam = "";

    // The second (or ticket number) last shown, so an unchanged one formats nothing.
    private long _shown = long.MinValue;

    public float MaxTime
    {
        get => maxTime;
        set
        {
            maxTime = value;
            // Elapsed time is the full length less what remains: with 120 in all and 30 left,
            // CurTime becomes 90. The setter reads end_time, so it has to be set after SetEndTime
            // for the fill to match.
            CurTime = maxTime - ((long)end_time - Now());
        }
    }

    protected override void OnWake() => textLabel = Owner.Get<TextLabel>();

    private long Now() => isServerTime ? UtilTools.GetServerTime() : UtilTools.GetClientTime();

    private string ZeroForm => isNoHour ? "00:00" : "00:00:00";

    public void SetEndTime(uint endtime, int iParam, string sParam)
    {
        isPause = false;
        pauseStartTime = 0;
        end_time = endtime;
        _iParam = iParam;
        _sParam = sParam ?? "";
        isCooldown = true;
        // Without a label the first text and fill are skipped, but the end is already stored, so
        // OnFrame still counts down and completes.
        if (textLabel is null) return;
        _shown = long.MinValue;
        if (endtime == 0)
        {
            textLabel.Text = ZeroForm;
            return;
        }
        long remaining = (long)end_time - Now();
        if (remaining > 0)
        {
            Show(remaining);
            // With 30 of 120 seconds left the fill is 0.25, or 0.75 when it runs forward.
            if (maxTime != 0) SetDisplays(bForwardSlider ? (maxTime - remaining) / maxTime : remaining / maxTime);
        }
        else
        {
            textLabel.Text = ZeroForm;
            SetDisplays(mSliderNoReset ? 1 : 0);
        }
    }

    /// <summary>
    /// Apart from the zero form, no text is written here; clearing _shown makes the next frame
    /// write it.
    /// </summary>
    public void SetStartTime(uint starttime, int iParam, string sParam)
    {
        isCooldown = false;
        isPause = false;
        pauseStartTime = 0;
        start_time = starttime;
        _iParam = iParam;
        _sParam = sParam ?? "";
        _shown = long.MinValue;
        if (starttime == 0 && textLabel is not null) textLabel.Text = ZeroForm;
    }

    public void Pause() => isPause = true;

    protected override void OnFrame()
    {
        long now = Now();
        if (isPause)
        {
            // Only the first paused frame records the time; later ones must not overwrite it, or
            // the length of the pause would be lost.
            if (pauseStartTime == 0) pauseStartTime = (int)now;
            return;
        }
        if (pauseStartTime > 0)
        {
            // The end moves on by the length of the pause: an end of 100, paused at 40 and resumed
            // at 70, becomes 130.
            end_time = (uint)(now + end_time - pauseStartTime);
            pauseStartTime = 0;
        }

        if (isTicket)
        {
            if (end_time == 0) return;
            long remaining = (long)end_time - now;
            if (remaining <= 0)
            {
                SetText("0", 0);
                SetDisplays(mSliderNoReset ? 1 : 0);
                // Cleared before the callback, so that a handler can call SetEndTime for a new run
                // without having it wiped, and so that completion fires once.
                end_time = 0;
                OnComplete?.Invoke(Owner, _iParam, _sParam);
                return;
            }
            Tick(remaining, TicketSound);
            if (textLabel is not null && remaining != _shown)
            {
                _shown = remaining;
                textLabel.Text = remaining.ToString(CultureInfo.InvariantCulture) + (isSecond ? "秒" : "");
            }
            OnUpdate?.Invoke();
            return;
        }

        if (!isCooldown)
        {
            if (start_time == 0) return;
            long elapsed = now - start_time;
            if (elapsed > 0) Show(elapsed);
            else SetText(ZeroForm, 0);
            return;
        }

        if (end_time == 0) return;
        long left = (long)end_time - now;
        // The clock gives whole seconds, so the fill follows frame time instead and moves smoothly
        // between them.
        CurTime += Time.FrameTime;
        if (left <= 0)
        {
            SetDisplays(mSliderNoReset ? 1 : 0);
            SetText(ZeroForm, 0);
            // The same order as for tickets: clear first, then call, so a handler may start the
            // next countdown.
            end_time = 0;
            OnComplete?.Invoke(Owner, _iParam, _sParam);
            return;
        }
        Tick(left, ClockSound);
        Show(left);
        if (maxTime != 0) SetDisplays(bForwardSlider ? CurTime / maxTime : (maxTime - CurTime) / maxTime);
        OnUpdate?.Invoke();
    }

    private void Tick(long remaining, string sound)
    {
        // OnFrame comes here many times within one second; preTime lets only the first of them
        // play.
        if (cooldownSound == 0 || remaining > cooldownSound || preTime == remaining) return;
        PlaySound(sound);
        preTime = remaining;
    }

    private void Show(long seconds)
    {
        if (textLabel is null || seconds == _shown) return;
        _shown = seconds;
        textLabel.Text = Format(seconds, isNoHour);
    }

    private void SetText(string text, long shown)
    {
        if (textLabel is null) return;
        // A shown value of 0 resets the memory, so the next Show writes its text whatever was
        // shown before.
        _shown = shown == 0 ? long.MinValue : shown;
        textLabel.Text = text;
    }

    private void SetDisplays(float value)
    {
        if (mSlider is { IsAlive: true } image) image.Fill = value;
        if (sSlider is { IsAlive: true } slider) slider.Value = value;
    }

    /// <summary>
    /// hh:mm:ss (mm:ss when no hours are wanted and it is under a day); from a day on the game text
    /// "time_cool_down" with the days and the hh:mm:ss rest.
    /// </summary>
    [DoNotToLua]
    public static string Format(long seconds, bool noHour)
    {
        var span = TimeSpan.FromSeconds(seconds);
        string text = span.ToString("c", CultureInfo.InvariantCulture);
        // The cut drops the leading "hh:", so 65 seconds turn from "00:01:05" into "01:05".
        if (noHour && span.Days == 0) text = text[3..];
        // Below a day the text has at most 8 characters. 90061 seconds give "1.01:01:01", so the
        // day count is 1 and the last 8 characters are "01:01:01". If the game text gives null,
        // the plain form is returned.
        if (text.Length < 9) return text;
        return GameText.Format("time_cool_down", span.Days, text[^8..]) ?? text;
    }
}
