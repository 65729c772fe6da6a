/*
 * Runs a timer over a key curve. Usually initLinearCurve sets the curve and its time window,
 * startTimer rewinds and starts the clock, and OnFrame advances it and reports values. Editing
 * keys changes the curve but not the window, which stays at 0 to 0 until it is set.
 */
using Engine;
using sluaAux;
using Utils;

/// <summary>
/// A value curve scripts build and run: once started it calls back each frame with the time and the curve's value
/// inside the window set by <see cref="initLinearCurve"/>, and stops by itself after its end.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class SimpleAniCurve : Behaviour
{
    public delegate void gameObjectCallBack(SceneObject go, float key, float value);

    public gameObjectCallBack? updateCallBack;
    [DoNotToLua] public RectTransform? rectTransform;
    public KeyCurve animationCurve = new() { Before = CurveWrap.Once, After = CurveWrap.Once };
    [DoNotToLua] public CurveKey[] keyframs = [];
    [DoNotToLua] public bool bStart;
    [DoNotToLua] public bool bPause;
    [DoNotToLua] public float countTime;
    [DoNotToLua] public float startTime;
    [DoNotToLua] public float endTime;

    public static SimpleAniCurve Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetOrAdd<SimpleAniCurve>();
    }

    /// <summary>
    /// Waking installs a fresh curve, so keys and wrap modes have to be set after it.
    /// </summary>
    protected override void OnWake() => animationCurve = new KeyCurve { Before = CurveWrap.Once, After = CurveWrap.Once };

    protected override void OnStart() => rectTransform = Transform as RectTransform;

    protected override void OnFrame()
    {
        if (!bStart || bPause) return;
        countTime += Time.FrameTime;
        // The frame that passes the end stops without a callback: with a window of 0 to 1 and
        // frames of 0.4, calls come at 0.4 and 0.8, and 1.2 only stops.
        if (countTime > endTime) bStart = false;
        else if (countTime >= startTime) updateCallBack?.Invoke(Owner, countTime, animationCurve.Evaluate(countTime));
    }

    public void initLinearCurve(float startT, float startV, float endT, float endV)
    {
        animationCurve.ClearKeys();
        startTime = startT;
        endTime = endT;
        // This is a new curve object, so wrap modes set earlier do not carry over; call
        // setWrapMode afterwards.
        animationCurve = KeyCurve.Line(startT, startV, endT, endV);
    }

    public void addKey(float t, float v) => animationCurve.AddKey(t, v);

    public void removeKey(int keyIndex)
    {
        // Snapshot from before the removal: it still holds the removed key, and its length is the
        // range reported when the index is rejected.
        keyframs = [.. animationCurve.Keys];
        if (!animationCurve.RemoveKey(keyIndex))
            LogSys.LogError(" keyIndex = " + keyIndex + "越界 + 范围 + " + keyframs.Length);
    }

    public void resetKeyFrames() => animationCurve.ClearKeys();

    /// <summary>
    /// Starts again from zero but leaves the pause flag alone, so a paused curve stays still until
    /// setPause(false).
    /// </summary>
    public void startTimer()
    {
        countTime = 0;
        bStart = true;
    }

    public void stop() => bStart = false;

    public void setPause(bool bSwitch) => bPause = bSwitch;

    public float evaluate(float fTime) => animationCurve.Evaluate(fTime);

    public void setWrapMode(CurveWrap pre, CurveWrap post)
    {
        animationCurve.Before = pre;
        animationCurve.After = post;
    }
}
