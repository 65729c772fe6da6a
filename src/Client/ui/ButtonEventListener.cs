using System.Numerics;
using Engine;
using Engine.Widgets;
using sluaAux;
using Utils;

/// <summary>
/// Turns a UI object into a button for the scripts, in place of the engine's button: press, release, click, double
/// click, long and held press and submit reach bound callbacks with their parameters; a press brightens or scales the
/// object, a click plays the click sound and tells the static hook in which window it happened.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class ButtonEventListener : Behaviour, IPressReceiver, IReleaseReceiver, IClickReceiver, ISubmitReceiver
{
    public delegate void VoidDelegate(SceneObject go, int iParam, string sParam);

    public delegate void PosDelegate(string winName);

    public enum ButtonTransition
    {
        None = 0,
        HighLightTint = 1,
        ScaleTint = 2,
        Both = 3,
    }

    internal const string ClickSound = "Sounds/audio/normal_button";
    internal const string NoClickSoundTag = "noClickSound";
    private const float DoubleClickSeconds = 0.3f;
    private const float ClickSlopPixels = 10f;

    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public VoidDelegate? onPress;
    public VoidDelegate? onUp;
    public VoidDelegate? onSubmit;
    public VoidDelegate? onLongPressed;
    public VoidDelegate? onLongPressed2;
    private readonly Dictionary<string, CallbackParams> _dicCallback = new(StringComparer.Ordinal);
    public static PosDelegate? onClickPosition;
    [DoNotToLua] public float lastRealTime;
    [DoNotToLua] public float longLastTime;
    [DoNotToLua] public float longPresseTime = 0.5f;
    public float longPresseTime2 = 0.3f;
    [DoNotToLua] public bool longBegin;
    public int iParam;
    public string? sParam;
    public Vector2 clickPosition;
    public bool bGetPos;
    [DoNotToLua] public bool bRunClickFunc;
    [DoNotToLua] public Vector3 originalScale;
    [DoNotToLua] public bool bInited;
    public ButtonTransition actionType = ButtonTransition.None;
    public float scalePress = 1.15f;
    public float scaleDeltaTime = 0.06f;
    public float hightLightValue = 1.3f;

    private PointerButton _guardButton;
    private Vector2 _guardPosition;

    static ButtonEventListener() => EnginePlayer.Ended += () => onClickPosition = null;

    /// <summary>The object's listener, added when missing; an engine button on the object goes at the frame's end. Null for a gone object.</summary>
    public static ButtonEventListener? Get(SceneObject? go)
    {
        if (!EngineObject.Live(go)) return null;
        if (go!.Get<Button>() is { } button) Destroy(button);
        return go.GetOrAdd<ButtonEventListener>();
    }

    /// <summary>Stores the parameters under the bind name, assigns the callback of that name, and makes them the component's own.</summary>
    public static void Bind(SceneObject? go, string sType, VoidDelegate? func, int iParam, string sParam)
    {
        var listener = Get(go);
        if (listener is null)
        {
            LogSys.LogError((go?.Name ?? "null") + " 上还有Button");
            return;
        }
        sType ??= "";
        if (!listener._dicCallback.TryGetValue(sType, out var entry)) listener._dicCallback[sType] = entry = new CallbackParams();
        entry.iParam = iParam;
        entry.sParam = sParam ?? "";
        switch (sType)
        {
            case "onClick": listener.onClick = func; break;
            case "onDoubleClick": listener.onDoubleClick = func; break;
            case "onPress": listener.onPress = func; break;
            case "onUp": listener.onUp = func; break;
            case "longPress": listener.onLongPressed = func; break;
            case "longPress2": listener.onLongPressed2 = func; break;
        }
        listener.iParam = iParam;
        listener.sParam = sParam;
    }

    /// <summary>Unbinds the click, press and long-press callbacks and destroys the listener at once.</summary>
    public static void Remove(SceneObject? go)
    {
        if (!EngineObject.Live(go) || go!.Get<ButtonEventListener>() is not { } listener) return;
        listener.onClick = null;
        listener.onPress = null;
        listener.onLongPressed = null;
        listener.onLongPressed2 = null;
        DestroyNow(listener);
    }

    /// <summary>Calls the click callback with its bound parameters, without sound or hook.</summary>
    public void TriggerButton()
    {
        var (i, s) = ParamsOf("onClick");
        Call(onClick, i, s);
    }

    /// <summary>Calls the click callback with the given parameters; an empty text takes the component's own.</summary>
    public void TriggerButton(int ip, string? sp) => Call(onClick, ip, string.IsNullOrEmpty(sp) ? sParam ?? "" : sp);

    /// <summary>The enable handler: the first time records the scale, later ones put it back.</summary>
    public void OnEnable()
    {
        if (!bInited)
        {
            originalScale = Transform.LocalScale;
            bInited = true;
        }
        else Transform.LocalScale = originalScale;
    }

    protected override void OnEnabled() => OnEnable();

    public void OnPointerPress(PointerEvent e)
    {
        bRunClickFunc = false;
        switch (actionType)
        {
            case ButtonTransition.HighLightTint: HighLightMono.Set(Owner, hightLightValue, true); break;
            case ButtonTransition.ScaleTint: PressScale(); break;
            case ButtonTransition.Both: HighLightMono.Set(Owner, hightLightValue, true); PressScale(); break;
        }
        if (bGetPos) clickPosition = e.Position;
        if (e.Button != PointerButton.Left) return;
        if (onLongPressed is not null || onLongPressed2 is not null)
        {
            if (longBegin) return;
            longBegin = true;
            longLastTime = 0;
            return;
        }
        var (i, s) = ParamsOf("onPress");
        Call(onPress, i, s);
    }

    public void OnPointerRelease(PointerEvent e)
    {
        switch (actionType)
        {
            case ButtonTransition.HighLightTint: HighLightMono.Reverse(Owner, true); break;
            case ButtonTransition.ScaleTint: ReleaseScale(); break;
            case ButtonTransition.Both: ReleaseScale(); HighLightMono.Reverse(Owner, true); break;
        }
        bool left = e.Button == PointerButton.Left;
        if (left && onUp is not null) Call(onUp, iParam, sParam ?? "");
        if (left && onLongPressed is not null && longBegin)
        {
            longBegin = false;
            if (longLastTime >= longPresseTime)
            {
                var (i, s) = ParamsOf("longPress");
                Call(onLongPressed, i, s);
            }
            else if (onPress is not null)
            {
                var (i, s) = ParamsOf("onPress");
                Call(onPress, i, s);
            }
        }
        if (left && onLongPressed2 is not null && longBegin) longBegin = false;
        if (onClick is not null && actionType is ButtonTransition.ScaleTint or ButtonTransition.Both
            && Vector2.Distance(e.Position, e.PressPosition) <= ClickSlopPixels)
        {
            _guardButton = e.Button;
            _guardPosition = e.Position;
            StartTask(needClick());
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        bRunClickFunc = true;
        if (bGetPos) clickPosition = e.Position;
        Click(e.Button);
    }

    /// <summary>The submit action while the object is selected: the component's own parameters.</summary>
    public void OnSubmit(PointerEvent e) => Call(onSubmit, iParam, sParam ?? "");

    private void Click(PointerButton button)
    {
        bool left = button == PointerButton.Left;
        if (left && onDoubleClick is not null && Time.RealTimeSinceStartup - lastRealTime <= DoubleClickSeconds)
        {
            lastRealTime = 0;
            var (di, ds) = ParamsOf("onDoubleClick");
            Call(onDoubleClick, di, ds);
            return;
        }
        if (left && onClick is not null)
        {
            if (!Owner.CompareTag(NoClickSoundTag)) PlayClickSound(ClickSound);
            if (onClickPosition is { } hook)
            {
                try { hook(NearestBehaviourName(Owner)); }
                catch (Exception ex) { EngineLog.Exception(ex, this); }
            }
            var (i, s) = ParamsOf("onClick");
            Call(onClick, i, s);
        }
        lastRealTime = Time.RealTimeSinceStartup;
    }

    // Holds are timed on frame time; with both long-press callbacks bound the time runs twice as fast.
    protected override void OnFrame()
    {
        if (!longBegin) return;
        float dt = Time.FrameTime;
        if (onLongPressed is not null) longLastTime += dt;
        if (onLongPressed2 is not null) longLastTime += dt;
        if (onLongPressed2 is not null && longLastTime >= longPresseTime2)
        {
            longBegin = false;
            var (i, s) = ParamsOf("longPress2");
            Call(onLongPressed2, i, s);
        }
    }

    // The click guard: the scaled button may have moved out from under the pointer, so the engine reports no click.
    private IEnumerator<object?> needClick()
    {
        yield return Wait.EndOfFrame;
        if (!IsAlive || !Owner.IsAlive || bRunClickFunc) yield break;
        bRunClickFunc = true;
        if (bGetPos) clickPosition = _guardPosition;
        Click(_guardButton);
    }

    private void PressScale()
    {
        Transform.LocalScale = originalScale;
        StartTask(ScaleTo(originalScale * scalePress, scaleDeltaTime));
    }

    private void ReleaseScale() => StartTask(ScaleAnimation(scaleDeltaTime, scaleDeltaTime));

    private IEnumerator<object?> ScaleTo(Vector3 to_scale, float time) => ScaleSteps(to_scale, time);

    private IEnumerator<object?> ScaleAnimation(float scaleDeltaTimeAB, float scaleDeltaTimeBC)
    {
        var o = originalScale;
        var e = ScaleSteps(o - new Vector3(0.15f), scaleDeltaTimeAB);
        while (e.MoveNext()) yield return e.Current;
        e = ScaleSteps(new Vector3((scalePress + o.X) / 2, (scalePress + o.Y) / 2, (scalePress + o.Z) / 2), scaleDeltaTimeBC);
        while (e.MoveNext()) yield return e.Current;
        e = ScaleSteps(o, scaleDeltaTimeBC);
        while (e.MoveNext()) yield return e.Current;
    }

    private IEnumerator<object?> ScaleSteps(Vector3 target, float duration)
    {
        float timer = 0;
        while (timer <= duration)
        {
            timer += Time.FrameTime;
            float t = duration > 0 ? Math.Clamp(timer / duration, 0, 1) : 1;
            var current = Transform.LocalScale;
            Transform.LocalScale = current + (target - current) * t;
            yield return null;
        }
    }

    private (int, string) ParamsOf(string key) =>
        _dicCallback.TryGetValue(key, out var entry) ? (entry.iParam, entry.sParam) : (iParam, sParam ?? "");

    private void Call(VoidDelegate? callback, int i, string s)
    {
        if (callback is null) return;
        try { callback(Owner, i, s); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }

    internal static void PlayClickSound(string name)
    {
        try { UiSounds.PlayClick(name); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    /// <summary>The name of the object carrying the nearest window behaviour at or above the object; "" without one.</summary>
    internal static string NearestBehaviourName(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.Owner.Get<luaBehaviour>() is { } b and not luaBind) return b.Owner.Name;
        return "";
    }
}
