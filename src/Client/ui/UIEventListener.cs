/*
 * Routes the engine's input events on one object to at most one callback per event, each called
 * with the object, an int and a string. The static binders find or add the listener, record the
 * parameters under the event's name and set the matching callback field. When the engine raises an
 * event, its handler looks the parameters up under the same name and calls the field, logging
 * whatever the callback throws. The slider and input-field helpers stand apart: they subscribe
 * closures directly to those widgets and neither need nor create a listener.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>
/// Hands every pointer, drag, drop, selection, submit and cancel event of a UI object to bound script callbacks with
/// their parameters; the engine's button on the object stays. A press selects the object. No double click is
/// raised: <see cref="onDoubleClick"/> may be bound and is never called, and every left click goes to <see cref="onClick"/>.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class UIEventListener : Behaviour,
    IEnterReceiver, IExitReceiver, IPressReceiver, IReleaseReceiver, IClickReceiver,
    IDragStartReceiver, IDragReceiver, IDragEndReceiver, IDropReceiver,
    ISelectReceiver, IDeselectReceiver, IUpdateSelectedReceiver, ISubmitReceiver, ICancelReceiver
{
    public delegate void VoidDelegate(SceneObject go, int iParam, string sParam);
    public delegate void PointDataDelegate(SceneObject go, int iParam, string sParam, Vector2 inputPos);
    public delegate void SliderValueChanged(float fValue);
    public delegate void InputOnEndEdit(string strValue);
    public delegate void InputOnEndEditWithData(string strValue, object? obj);
    public delegate void InputOnEndEditWithObj(SceneObject obj, string strValue);

    internal const string ClickSound = "Sounds/effect/Other/onclick";

    /// <summary>
    /// Parameters by event name, so one object can carry different values per event. Keys compare
    /// by exact case and must match the names the handlers pass, such as "onDeSelect" with its
    /// capital S.
    /// </summary>
    private readonly Dictionary<string, CallbackParams> _dicCallback = new(StringComparer.Ordinal);
    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public VoidDelegate? onPress;
    public VoidDelegate? onHover;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onDeSelect;
    public VoidDelegate? onUpdateSelect;
    public PointDataDelegate? onDragStart;
    public PointDataDelegate? onDrag;
    public PointDataDelegate? onDragEnd;
    public PointDataDelegate? onDrop;
    public VoidDelegate? onSubmit;
    public VoidDelegate? onCancel;
    /// <summary>
    /// Time of the latest click by any button, bound or not. It is written after the click
    /// callback, so a callback reading it still sees the previous click's time.
    /// </summary>
    public float lastRealTime;
    /// <summary>
    /// The values of the latest bind, whatever its event; they serve events that have no entry of
    /// their own.
    /// </summary>
    public int iParam;
    public string sParam = "";

    /// <summary>The object's listener, added when missing; null for a gone object.</summary>
    public static UIEventListener? Get(SceneObject? go) => EngineObject.Live(go) ? go!.GetOrAdd<UIEventListener>() : null;

    public static void BindVoid(SceneObject? go, string sType, VoidDelegate? func, int iParam, string sParam)
    {
        // The parameters are stored before the name is matched, so a null callback silences the
        // event yet still replaces the component's own values.
        if (Store(go, sType, iParam, sParam) is not { } listener) return;
        switch (sType)
        {
            case "onClick": listener.onClick = func; break;
            case "onDoubleClick": listener.onDoubleClick = func; break;
            case "onPress": listener.onPress = func; break;
            case "onCancel": listener.onCancel = func; break;
            case "onUp": listener.onUp = func; break;
            case "onHover": listener.onHover = func; break;
        }
    }

    public static void BindPointData(SceneObject? go, string sType, PointDataDelegate? func, int iParam, string sParam)
    {
        if (Store(go, sType, iParam, sParam) is not { } listener) return;
        switch (sType)
        {
            case "onDrag": listener.onDrag = func; break;
            case "onDragStart": listener.onDragStart = func; break;
            case "onDragEnd": listener.onDragEnd = func; break;
        }
    }

    // Every bind keeps its key's entry, even one that assigns nothing, and makes its values the component's own.
    private static UIEventListener? Store(SceneObject? go, string? sType, int iParam, string? sParam)
    {
        var listener = Get(go);
        if (listener is null)
        {
            EngineLog.Error((go?.Name ?? "null") + " 上还有Button");
            return null;
        }
        sType ??= "";
        // Binding the same event again reuses its entry, so the newest parameters win.
        if (!listener._dicCallback.TryGetValue(sType, out var entry)) listener._dicCallback[sType] = entry = new CallbackParams();
        entry.iParam = iParam;
        entry.sParam = sParam ?? "";
        listener.iParam = iParam;
        listener.sParam = sParam ?? "";
        return listener;
    }

    /// <summary>Clears the click and press callbacks and destroys the listener at once.</summary>
    public static void Remove(SceneObject? go)
    {
        // Looks the listener up without adding one, so removing from an object that has none
        // changes nothing.
        if (!EngineObject.Live(go) || go!.Get<UIEventListener>() is not { } listener) return;
        listener.onClick = null;
        listener.onPress = null;
        DestroyNow(listener);
    }

    /// <summary>Calls back with the slider's value at each change; no callback removes every listener of the change.</summary>
    public static void AddSliderOnValueChanged(SceneObject? go, SliderValueChanged? callback)
    {
        if (!EngineObject.Live(go) || go!.Get<Slider>() is not { } slider) return;
        if (callback is null)
        {
            slider.Changed.RemoveAll();
            return;
        }
        // Each call adds a further handler: binding twice calls back twice per change. The event's
        // argument is ignored and the value is read from the slider, once it is known to be live.
        slider.Changed.Add(_ =>
        {
            if (EngineObject.Live(slider)) callback(slider.Value);
        });
    }

    /// <summary>Calls back with the field's text when editing ends; no callback removes every listener of the end.</summary>
    public static void AddInputOnEndEdit(SceneObject? go, InputOnEndEdit? callback)
    {
        // A null callback also ends here, because Field then clears the listeners and returns
        // null; the closure below can therefore rely on a callback being present.
        if (Field(go, callback is null) is not { } field) return;
        field.EditEnded.Add(_ =>
        {
            if (EngineObject.Live(field)) callback!(field.Text);
        });
    }

    public static void AddInputOnEndEditWithData(SceneObject? go, InputOnEndEditWithData? callback, object? userData)
    {
        if (Field(go, callback is null) is not { } field) return;
        // The closure holds the user data, so the same reference is handed over at each end of
        // editing until the listeners are removed.
        field.EditEnded.Add(_ =>
        {
            if (EngineObject.Live(field)) callback!(field.Text, userData);
        });
    }

    public static void AddInputOnEndEditWithObj(SceneObject? go, InputOnEndEditWithObj? callback)
    {
        if (Field(go, callback is null) is not { } field) return;
        var owner = go!;
        field.EditEnded.Add(_ =>
        {
            if (EngineObject.Live(field)) callback!(owner, field.Text);
        });
    }

    /// <summary>
    /// Returns the field only when a handler is to be added. Null means a gone object, no input
    /// field, or a removal already done, and the callers stop on all three alike.
    /// </summary>
    private static InputField? Field(SceneObject? go, bool removeAll)
    {
        if (!EngineObject.Live(go) || go!.Get<InputField>() is not { } field) return null;
        if (!removeAll) return field;
        field.EditEnded.RemoveAll();
        return null;
    }

    public void OnPointerEnter(PointerEvent e)
    {
        if (IsLeft(e)) CallVoid(onHover, "onHover");
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (IsLeft(e)) CallVoid(onExit, "onExit");
    }

    public void OnPointerPress(PointerEvent e)
    {
        if (IsLeft(e)) CallVoid(onPress, "onPress");
    }

    public void OnPointerRelease(PointerEvent e)
    {
        // Release passes the component's own values, not an entry: after binding "onUp" with 1 and
        // then "onClick" with 2, a release passes 2.
        if (IsLeft(e)) Call(onUp, iParam, sParam);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsLeft(e) && onClick is { } click)
        {
            // Callback and parameters are both taken before the sound plays. An object with the
            // no-sound tag stays silent, and so does a click with nothing bound.
            var (i, s) = ParamsOf("onClick");
            if (!Owner.CompareTag(ButtonEventListener.NoClickSoundTag)) ButtonEventListener.PlayClickSound(ClickSound);
            Call(click, i, s);
        }
        lastRealTime = Time.RealTimeSinceStartup;
    }

    /// <summary>
    /// Drags and drops are not filtered by button, unlike the pointer handlers above.
    /// </summary>
    public void OnDragStart(PointerEvent e) => CallPoint(onDragStart, "onDragStart", e);
    public void OnDrag(PointerEvent e) => CallPoint(onDrag, "onDrag", e);
    public void OnDragEnd(PointerEvent e) => CallPoint(onDragEnd, "onDragEnd", e);
    public void OnDrop(PointerEvent e) => CallPoint(onDrop, "onDrop", e);
    public void OnSelect(PointerEvent e) => CallVoid(onSelect, "onSelect");
    public void OnDeselect(PointerEvent e) => CallVoid(onDeSelect, "onDeSelect");
    public void OnUpdateSelected(PointerEvent e) => CallVoid(onUpdateSelect, "onUpdateSelect");
    public void OnSubmit(PointerEvent e) => CallVoid(onSubmit, "onSubmit");
    public void OnCancel(PointerEvent e) => CallVoid(onCancel, "onCancel");

    private static bool IsLeft(PointerEvent e) => e.Button == PointerButton.Left;

    // Drags and drops pass the first current touch where there is one, else the pointer's own position.
    private static Vector2 InputPosition(PointerEvent e) => Input.TouchCount > 0 ? Input.GetTouch(0).Position : e.Position;

    /// <summary>
    /// An event's own entry wins, else the component's values apply. With "onClick" bound to 1 and
    /// then "onPress" to 2, a click passes 1, while a select callback set straight on its field
    /// gets 2.
    /// </summary>
    private (int, string) ParamsOf(string key) =>
        _dicCallback.TryGetValue(key, out var entry) ? (entry.iParam, entry.sParam) : (iParam, sParam);

    private void CallVoid(VoidDelegate? callback, string key)
    {
        if (callback is null) return;
        var (i, s) = ParamsOf(key);
        Call(callback, i, s);
    }

    private void Call(VoidDelegate? callback, int i, string s)
    {
        if (callback is null) return;
        // The string field is public and may have been set to null, so callbacks get an empty
        // string instead. A throwing callback is logged, which lets the click handler go on to
        // record its time.
        try { callback(Owner, i, s ?? ""); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }

    private void CallPoint(PointDataDelegate? callback, string key, PointerEvent e)
    {
        if (callback is null) return;
        var (i, s) = ParamsOf(key);
        try { callback(Owner, i, s, InputPosition(e)); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }
}
