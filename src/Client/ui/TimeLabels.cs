/*
 * Contains small components that show or animate time and numbers, each advancing in its own
 * OnFrame. Callers set values through the start or set methods, and the components then write to a
 * label, image or sprite; several raise a callback at the end. They add up frame time, except
 * SimpleTimeDesc, which compares a stored timestamp with the server's clock. They work
 * independently of one another, apart from ChangeNumber borrowing EasyCountDown.Formatted.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Widgets;
using sluaAux;

/// <summary>A skill's cooldown on frame time: whole seconds above one, tenths below, a fill, an arrival and an end.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class SkillCooldownUpdate : Behaviour
{
    public delegate void TimeOverCallback(SceneObject go, int iParam, string sParam);
    public delegate void TimeArriveCallback(SceneObject go);

    public TimeOverCallback? OnComplete;
    public TimeArriveCallback? OnArrive;
    public Action? OnUpdate;
    public TextLabel? textLabel;
    public Image? cdImage;
    public bool bDecimal = true;
    [DoNotToLua] public float totalTime;
    [DoNotToLua] public float currentTime;
    /// <summary>
    /// Seconds left at which OnArrive is due; zero or less, as by default, turns it off.
    /// </summary>
    [DoNotToLua] public float arriveTime = -1;
    [DoNotToLua] public bool bArrive;
    [DoNotToLua] public int _iParam;
    [DoNotToLua] public string _sParam = "";
    [DoNotToLua] public bool bStart;
    /// <summary>
    /// The text last written, kept so that the label is touched only when its text changes.
    /// </summary>
    private string? _shown;

    public void SetEndTime(float endtime, int iParam, string sParam)
    {
        totalTime = currentTime = endtime;
        _iParam = iParam;
        _sParam = sParam ?? "";
        bStart = true;
    }

    public void SetArriveTime(float arrivetime) => arriveTime = arrivetime;

    public void Pause() => bStart = false;

    public void Play() => bStart = true;

    protected override void OnFrame()
    {
        // Without a live label the countdown itself stands still, not just its display.
        if (!bStart || textLabel is not { IsAlive: true } label) return;
        // The frame that reaches zero raises OnComplete and leaves bStart set; the next one stops
        // here. A SetEndTime call made inside OnComplete therefore carries on counting. A start at
        // zero or below ends here without OnComplete.
        if (currentTime <= 0)
        {
            bStart = false;
            return;
        }
        currentTime -= Time.FrameTime;
        string text;
        // Rounding up keeps a whole second on show until it has fully passed, so 2.3 reads 3. At
        // one second or less, with bDecimal set, 0.42 reads 0.4.
        if (currentTime > 1 || !bDecimal)
        {
            text = ((long)MathF.Ceiling(currentTime)).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            if (currentTime < 0) currentTime = 0;
            text = currentTime.ToString("F1", CultureInfo.InvariantCulture);
        }
        // bArrive latches, so OnArrive is raised on the first frame at or below arriveTime and not
        // again while the flag stays set.
        if (arriveTime > 0 && !bArrive && arriveTime >= currentTime)
        {
            bArrive = true;
            OnArrive?.Invoke(Owner);
        }
        if (text != _shown)
        {
            _shown = text;
            label.Text = text;
        }
        if (cdImage is { IsAlive: true } image && totalTime != 0) image.Fill = currentTime / totalTime;
        if (currentTime <= 0) OnComplete?.Invoke(Owner, _iParam, _sParam);
    }
}

/// <summary>A fill that grows over a set time and then says so.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class CoolSlider : Behaviour
{
    public delegate void TimeOverCallback(SceneObject go, int iParam, string sParam);

    public TimeOverCallback? timeOverCallback;
    public float currentTime;
    public float totalTime;
    [DoNotToLua] public bool bStart;
    [DoNotToLua] public int iParam;
    [DoNotToLua] public string sParam = "";
    public Image? slider;

    public void SetEndTime(float total, int i, string s)
    {
        currentTime = 0;
        totalTime = total;
        iParam = i;
        sParam = s ?? "";
        if (slider is { IsAlive: true } image) image.Fill = 0;
        bStart = true;
    }

    public void SetPause() => bStart = false;

    protected override void OnFrame()
    {
        if (!bStart) return;
        currentTime += Time.FrameTime;
        if (slider is { IsAlive: true } image && totalTime != 0) image.Fill = currentTime / totalTime;
        // A total of zero or less finishes on the first frame; the division above is skipped for
        // zero.
        if (currentTime < totalTime) return;
        // Stopped before the callback, so the callback can start a new run with SetEndTime.
        bStart = false;
        // The last step usually overshoots the total, so the fill is set to exactly full.
        if (slider is { IsAlive: true } done) done.Fill = 1;
        timeOverCallback?.Invoke(Owner, iParam, sParam);
    }
}

/// <summary>Whole seconds counted down through a format; the callback is raised once and then dropped.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class EasyCountDown : Behaviour
{
    public Action<int, string>? OnComplete;
    public bool isPause;
    [DoNotToLua] public int _iParam;
    [DoNotToLua] public string _sParam = "";
    [DoNotToLua] public TextLabel? textLabel;
    [DoNotToLua] public float _countDownTime;
    public string sFormatStr = "{0}";
    /// <summary>
    /// The whole second last shown; long.MinValue matches no real value and so forces the next one
    /// to be written.
    /// </summary>
    private long _shown = long.MinValue;

    protected override void OnWake() => textLabel = Owner.Get<TextLabel>();

    /// <summary>
    /// A time of zero or less leaves the component idle: the label is not written and OnComplete is
    /// not raised.
    /// </summary>
    public void SetCoutDownTime(float countT, int iparam, string sParam)
    {
        _countDownTime = countT;
        _iParam = iparam;
        _sParam = sParam ?? "";
        _shown = long.MinValue;
    }

    protected override void OnFrame()
    {
        if (isPause || textLabel is not { IsAlive: true } label || _countDownTime <= 0) return;
        _countDownTime -= Time.FrameTime;
        if (_countDownTime <= 0)
        {
            // Zero is stored and shown before the callback, so a new time set inside it is kept. A
            // handler assigned inside it is lost, since OnComplete is cleared afterwards.
            _countDownTime = 0;
            label.Text = Formatted(sFormatStr, "0");
            _shown = 0;
            var done = OnComplete;
            done?.Invoke(_iParam, _sParam);
            OnComplete = null;
            return;
        }
        long whole = (long)MathF.Ceiling(_countDownTime);
        if (whole == _shown) return;
        _shown = whole;
        label.Text = Formatted(sFormatStr, whole.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The format with the value; a format that does not take it is shown as it stands.</summary>
    internal static string Formatted(string format, string value)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format ?? "{0}", value); }
        catch (FormatException) { return format ?? ""; }
    }
}

/// <summary>A number rolling up to a target, one step per interval and at most one a frame.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class ChangeNumber : Behaviour
{
    public delegate void stepCallBack(SceneObject go, float value, string s);
    public delegate void compeleteCallBack(SceneObject go, float value, string s);

    public stepCallBack? stepcallback;
    public compeleteCallBack? compeletecallBack;
    [DoNotToLua] public string sparam = "";
    [DoNotToLua] public float startNum;
    [DoNotToLua] public float endNum;
    [DoNotToLua] public bool bPause;
    public float interValTime = 0.02f;
    public float interValStep;
    public string sFormatStr = "{0}";
    [DoNotToLua] public float countTime;
    [DoNotToLua] public TextLabel? _text;

    public static ChangeNumber Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetOrAdd<ChangeNumber>();
    }

    protected override void OnWake() => _text = Owner.Get<TextLabel>() ?? Owner.Add<TextLabel>();

    /// <exception cref="FormatException">A text is not a number.</exception>
    public void StartChange(string s, string e, float step) =>
        StartChange(float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture), float.Parse(e, NumberStyles.Float, CultureInfo.InvariantCulture), step);

    /// <summary>
    /// Counts upwards only. If s is not below e, the label shows s and neither callback follows.
    /// The step has to be positive for the roll to reach its end.
    /// </summary>
    public void StartChange(float s, float e, float step)
    {
        startNum = s;
        bPause = false;
        endNum = e;
        interValStep = step;
        ShowNumber();
    }

    public float GetNowValue() => startNum;

    public void SetStartNum(float newNum) => startNum = newNum;

    public void SetPause(bool bSwitch) => bPause = bSwitch;

    /// <summary>
    /// Shows zero and leaves the component idle, since start and end are equal.
    /// </summary>
    public void Reset()
    {
        startNum = endNum = 0;
        bPause = false;
        interValStep = 1;
        ShowNumber();
    }

    /// <summary>The general form with at most seven significant digits, as a float holds them.</summary>
    [DoNotToLua]
    public static string NumberText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    private void ShowNumber()
    {
        if (_text is { IsAlive: true } text) text.Text = EasyCountDown.Formatted(sFormatStr, NumberText(startNum));
    }

    protected override void OnFrame()
    {
        if (bPause || startNum >= endNum) return;
        countTime += Time.FrameTime;
        if (countTime < interValTime) return;
        // Time beyond the interval is dropped, not carried over: with an interval of 0.02 and
        // frames of 0.016 seconds, a step comes every second frame.
        countTime = 0;
        // The last step is cut to land on the target: from 0 to 10 by 4 the label shows 4, 8 and
        // 10.
        startNum = Math.Min(startNum + interValStep, endNum);
        ShowNumber();
        stepcallback?.Invoke(Owner, startNum, sparam);
        // startNum is read again after the step callback, so a SetStartNum call made there can
        // bring the end forward or put it off.
        if (startNum >= endNum) compeletecallBack?.Invoke(Owner, startNum, sparam);
    }
}

/// <summary>A sprite that shrinks in width over a time and then says so.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class SpriteRenderSlider : Behaviour
{
    public delegate void OnTimeEnd(SceneObject go);

    public OnTimeEnd? onTimeEnd;
    public float maxTime = 1;
    public bool pause = true;
    public float passTime;
    [DoNotToLua] public SpriteRenderer? spRender;
    [DoNotToLua] public bool bInited;

    protected override void OnWake()
    {
        spRender = Owner.Get<SpriteRenderer>();
        bInited = true;
    }

    /// <summary>
    /// Only true has an effect: it starts again from zero. There is no resuming from passTime after
    /// Stop through this method.
    /// </summary>
    public void StartTime(bool bRestart)
    {
        if (!bRestart) return;
        passTime = 0;
        pause = false;
    }

    public void Stop() => pause = true;

    public void Reset()
    {
        pause = true;
        passTime = 0;
        if (spRender is { IsAlive: true } r) r.Size = Vector2.One;
    }

    protected override void OnFrame()
    {
        if (pause) return;
        passTime += Time.FrameTime;
        // Checked before the division below, so a maxTime of zero ends at once.
        if (passTime >= maxTime)
        {
            // Paused before the callback, so onTimeEnd may call StartTime(true) to run again.
            pause = true;
            if (spRender is { IsAlive: true } r) r.Size = new Vector2(0, 1);
            onTimeEnd?.Invoke(Owner);
            return;
        }
        // The width is the share of time left: a quarter of the way through it is 0.75.
        if (spRender is { IsAlive: true } s) s.Size = new Vector2(1 - passTime / maxTime, 1);
    }
}

/// <summary>Elapsed seconds with a fixed number of decimals and an "s".</summary>
[TemplateComponent]
public sealed class Timekeeping : Behaviour
{
    public float curTime;
    public TextLabel? textLabel;
    public int reservedDecimal;
    public bool bPlay;

    protected override void OnWake() => textLabel ??= Owner.Get<TextLabel>();

    public void SetCurrentTime(float time)
    {
        curTime = time;
        Show();
    }

    public float GetCurrentTime() => curTime;

    public void Play() => bPlay = true;

    public void Pasue() => bPlay = false;

    /// <summary>
    /// The label keeps its old text until the next frame shows the new count.
    /// </summary>
    public void ReStart()
    {
        curTime = 0;
        bPlay = true;
    }

    protected override void OnFrame()
    {
        if (!bPlay) return;
        curTime += Time.FrameTime;
        Show();
    }

    private void Show()
    {
        // A negative number of decimals would make an invalid format, so it counts as zero. With
        // two decimals, 3.14159 reads "3.14s".
        if (textLabel is { IsAlive: true } label)
            label.Text = curTime.ToString("F" + Math.Max(0, reservedDecimal).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + "s";
    }
}

/// <summary>How long ago a server time was: just now, minutes, hours or days up to a cap.</summary>
[TemplateComponent]
public sealed class SimpleTimeDesc : Behaviour
{
    public int targetTimestamp;
    public bool bPause;
    public string desc = "";
    public int maxDay = 3;
    public int tempTimeGap;
    public TextLabel? _text;

    protected override void OnWake() => _text = Owner.Get<TextLabel>();

    public void SetTime(int st) => targetTimestamp = st;

    /// <summary>
    /// Expects a gap in seconds and drops the remainder: 3599 gives 59 minutes, 7199 gives 1 hour,
    /// and five days with maxDay 3 give 3 days.
    /// </summary>
    public static string Describe(int gap, int maxDay) => gap switch
    {
        < 60 => "刚刚",
        < 3600 => (gap / 60).ToString(CultureInfo.InvariantCulture) + "分钟前",
        < 86400 => (gap / 3600).ToString(CultureInfo.InvariantCulture) + "小时前",
        _ => Math.Min(maxDay, gap / 86400).ToString(CultureInfo.InvariantCulture) + "天前",
    };

    protected override void OnFrame()
    {
        if (bPause || _text is not { IsAlive: true } label) return;
        int gap = UtilTools.GetServerTime() - targetTimestamp;
        // An unchanged second needs no work. The length test lets the first text through when the
        // gap is 0, which equals tempTimeGap's initial value.
        if (gap == tempTimeGap && desc.Length > 0) return;
        tempTimeGap = gap;
        // A target later than the server's time leaves the label as it was.
        if (gap < 0) return;
        string text = Describe(gap, maxDay);
        if (text == desc) return;
        desc = text;
        label.Text = text;
    }
}
